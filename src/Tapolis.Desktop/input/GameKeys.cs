using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Desktop.Input;

/// <summary>What the keys ask of the window that the scene cannot do itself.</summary>
internal interface IKeyHost
{
    void ToggleFullscreen();
    void SaveNow();
    void Quit(string reason);
}

/// <summary>
/// The game's keys. A key counts once per press: the system's auto-repeat sends more downs while the key
/// is held, and those find it still held. Presses are queued as the window reports them and carried out
/// in the input phase, as button presses that a click at the button's middle would make, so a key reaches
/// only what a click could reach (nothing behind a dialog, nothing on a hidden screen).
/// </summary>
internal sealed class GameKeys
{
    private readonly HashSet<Keys> _held = new();
    private readonly Queue<(Keys Key, bool Alt, bool Ctrl)> _presses = new();

    public int Pending => _presses.Count;

    /// <summary>A key went down. <paramref name="taken"/>: an overlay used it, so it is only remembered as held.</summary>
    public void Down(Keys key, bool taken = false)
    {
        if (!_held.Add(key) || taken) return;
        _presses.Enqueue((key, Held(Keys.LeftAlt, Keys.RightAlt), Held(Keys.LeftControl, Keys.RightControl)));
    }

    public void Up(Keys key) => _held.Remove(key);

    /// <summary>The window's own keys, which work even while an overlay has the keyboard.</summary>
    public bool IsWindowKey(Keys key) =>
        key == Keys.F11 ||
        key == Keys.Enter && Held(Keys.LeftAlt, Keys.RightAlt) ||
        key is Keys.S or Keys.Q && Held(Keys.LeftControl, Keys.RightControl);

    /// <summary>The window lost the keyboard: no key-up will come for what is held now.</summary>
    public void ReleaseAll() => _held.Clear();

    private bool Held(Keys a, Keys b) => _held.Contains(a) || _held.Contains(b);

    /// <summary>Carries out this frame's presses in order, through the scene's input.</summary>
    public void Dispatch(Scene scene, PointerInput input, IKeyHost host, Func<bool> overlayOpen)
    {
        while (_presses.TryDequeue(out var p))
        {
            // An overlay opened by an earlier press of this frame has the keyboard now.
            if (overlayOpen() && !(p.Key == Keys.F11 || p.Key == Keys.Enter && p.Alt || p.Key is Keys.S or Keys.Q && p.Ctrl)) continue;
            switch (p.Key)
            {
                case Keys.F11:
                case Keys.Enter when p.Alt:
                    host.ToggleFullscreen();
                    break;
                case Keys.S when p.Ctrl:
                    host.SaveNow();
                    break;
                case Keys.Q when p.Ctrl:
                    host.Quit("Ctrl+Q");
                    break;
                case Keys.Escape:
                    if (KeyCommands.EscapeTarget(scene) is { } close) PressIfReachable(scene, input, close);
                    break;
                case Keys.Space:
                case Keys.Enter:
                    if (!p.Ctrl && scene.Find("TapButton")?.Get<Button>() is { } coin) PressIfReachable(scene, input, coin);
                    break;
                default:
                    if (Slot(p.Key) is { } slot && !p.Ctrl && !p.Alt && KeyCommands.BarSlot(scene, slot) is { } nav)
                        PressIfReachable(scene, input, nav);
                    break;
            }
        }
    }

    private static int? Slot(Keys key) => key switch
    {
        >= Keys.D1 and <= Keys.D5 => key - Keys.D1 + 1,
        >= Keys.NumPad1 and <= Keys.NumPad5 => key - Keys.NumPad1 + 1,
        _ => null,
    };

    // A key stands for a click at the button's middle: if a dialog or another screen lies over it there,
    // the click would not reach it, and neither does the key.
    private static void PressIfReachable(Scene scene, PointerInput input, Button button)
    {
        if (!button.Owner.Visible || button.Owner.Get<LayoutRect>() is not { } layout) return;
        var r = layout.CanvasRect();
        var middle = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        if (PointerInput.ControlAt(scene, middle) != button.Owner) return;
        input.PressButton(button);
    }
}
