using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Render;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// One modal overlay: while open it takes every pointer event and key, so nothing beneath it can be
/// pressed. Escape dismisses it, as players expect of any dialog.
/// </summary>
internal abstract class ModalPanel
{
    private OverlayButton? _held;

    public abstract bool IsOpen { get; }

    /// <summary>The buttons on show while the panel is open.</summary>
    public abstract IReadOnlyList<OverlayButton> Buttons { get; }

    public void Pointer(OverlayPointer kind, Vector2 canvas)
    {
        Hover(canvas);
        switch (kind)
        {
            case OverlayPointer.Down:
                _held = At(canvas);
                break;
            case OverlayPointer.Up:
                var held = _held;
                _held = null;
                if (held is not null && held.Bounds.Contains(canvas)) held.Press();
                break;
        }
        foreach (var b in Buttons) b.Held = b == _held;
    }

    public void Hover(Vector2 canvas)
    {
        foreach (var b in Buttons) b.Hovered = b.Bounds.Contains(canvas);
    }

    /// <summary>Forgets a press begun before the panel closed, so it cannot fire when the panel opens again.</summary>
    public void Reset()
    {
        _held = null;
        foreach (var b in Buttons) b.Held = false;
    }

    public virtual void Key(Keys key)
    {
        if (key == Keys.Escape) Dismiss();
    }

    public virtual void Text(char character)
    {
    }

    /// <summary>What Escape does: cancel, close, or stop the break.</summary>
    protected abstract void Dismiss();

    public abstract void Draw(OverlayPainter painter, double time);

    /// <summary>The panel's parts for the scene dump, below the given path.</summary>
    public abstract IEnumerable<OverlayEntry> Entries(string path);

    private OverlayButton? At(Vector2 canvas)
    {
        for (var i = Buttons.Count - 1; i >= 0; i--)
            if (Buttons[i].Bounds.Contains(canvas)) return Buttons[i];
        return null;
    }
}

/// <summary>An overlay part as the scene dump lists it, with its area in canvas units.</summary>
internal sealed record OverlayEntry(string Name, string Path, bool Shown, bool Visible, string? Text = null, bool? Interactable = null, Box? Rect = null);
