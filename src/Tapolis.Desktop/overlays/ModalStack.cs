using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Render;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// A stack of modal panels, bottom to top, each open exactly while its model says so. The topmost open
/// panel takes all input: the pointer, keys and typed text never reach what lies beneath it.
/// </summary>
internal abstract class ModalStack : IOverlay
{
    private readonly string _rootName;
    private ModalPanel? _lastTop;
    private bool _drawnOpen;

    protected ModalStack(string rootName) => _rootName = rootName;

    /// <summary>The panels with their dump names, bottom to top; set once by the constructor.</summary>
    protected (string Name, ModalPanel Panel)[] Panels { get; init; } = [];

    /// <summary>Where the pointer was last seen over the panels.</summary>
    protected Vector2 PointerAt { get; set; } = new(-1, -1);

    public bool IsOpen => Top is not null;

    /// <summary>Open, or still on the screen from the last frame drawn.</summary>
    public bool NeedsDrawing => IsOpen || _drawnOpen;

    protected ModalPanel? Top
    {
        get
        {
            ModalPanel? top = null;
            foreach (var (_, panel) in Panels)
                if (panel.IsOpen) top = panel;
            // A press begun on one panel must not land on the next one to come up.
            if (top != _lastTop)
            {
                if (_lastTop is null) FirstOpened();
                _lastTop?.Reset();
                top?.Reset();
                _lastTop = top;
            }
            return top;
        }
    }

    /// <summary>Called when a panel comes up over none.</summary>
    protected virtual void FirstOpened() { }

    public bool Pointer(OverlayPointer kind, Vector2 canvas)
    {
        var top = Top;
        if (kind != OverlayPointer.Wheel) PointerAt = canvas;
        if (top is null) return false;
        // Nothing in a panel scrolls, and nothing beneath it may.
        if (kind != OverlayPointer.Wheel) top.Pointer(kind, canvas);
        return true;
    }

    bool IOverlay.HandlePointer(OverlayPointer kind, Vector2 canvas, float wheel) => Pointer(kind, canvas);

    void IOverlay.Draw(OverlayPainter painter)
    {
        _drawnOpen = IsOpen;
        if (!_drawnOpen) return;
        Top?.Hover(PointerAt);
        DrawOpen(painter, painter.Time);
    }

    /// <summary>Draws the open panels; the stack is open when this is called.</summary>
    protected abstract void DrawOpen(OverlayPainter painter, double time);

    public bool Key(Keys key)
    {
        if (Top is not { } top) return false;
        top.Key(key);
        return true;
    }

    public bool Text(char character)
    {
        if (Top is not { } top) return false;
        top.Text(character);
        return true;
    }

    /// <summary>The panels as scene-dump entries, under the stack's root name.</summary>
    public IEnumerable<OverlayEntry> Entries()
    {
        yield return new OverlayEntry(_rootName, _rootName, true, true);
        foreach (var (name, panel) in Panels)
        {
            var path = _rootName + "/" + name;
            yield return new OverlayEntry(name, path, panel.IsOpen, panel.IsOpen);
            foreach (var entry in panel.Entries(path)) yield return entry;
        }
    }
}
