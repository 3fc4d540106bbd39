using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Input;

/// <summary>
/// Where pointer input goes: to the overlays first, the topmost first, and to the scene only when none
/// of them takes it. Events from the window, from polling and from scripts all come through here, so
/// an overlay never misses a press that the scene would have seen.
/// </summary>
/// <remarks>The scene and its pointer input are read each time: a cloud save chosen in play builds both anew.</remarks>
internal sealed class InputRouter(Func<Scene> scene, Func<PointerInput> sceneInput, IReadOnlyList<IOverlay> overlays, Func<float, float, Vector2> toCanvas)
{
    private MouseState _lastMouse;

    public PointerInput Scene => sceneInput();

    /// <summary>A pointer event at a canvas point; a wheel turn goes where the pointer last was.</summary>
    public void Pointer(OverlayPointer kind, Vector2 canvas, float wheel = 0f)
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].HandlePointer(kind, canvas, wheel)) return;
        var input = sceneInput();
        switch (kind)
        {
            case OverlayPointer.Moved: input.Moved(canvas); break;
            case OverlayPointer.Down: input.Down(canvas); break;
            case OverlayPointer.Up: input.Up(canvas); break;
            case OverlayPointer.Wheel: input.Wheel(wheel); break;
        }
    }

    /// <summary>A pointer event from the window, in window coordinates; false for an event that is not the pointer's.</summary>
    public bool Apply(RawEvent e)
    {
        switch (e.Kind)
        {
            case RawEventKind.PointerMoved: Pointer(OverlayPointer.Moved, toCanvas(e.X, e.Y)); return true;
            case RawEventKind.PointerDown: Pointer(OverlayPointer.Down, toCanvas(e.X, e.Y)); return true;
            case RawEventKind.PointerUp: Pointer(OverlayPointer.Up, toCanvas(e.X, e.Y)); return true;
            case RawEventKind.Wheel: Pointer(OverlayPointer.Wheel, scene().Platform.Pointer.Position, e.Y); return true;
            default: return false;
        }
    }

    /// <summary>Without the event watch: the mouse as it is now, against how it was at the last poll.</summary>
    public void Poll(MouseState m)
    {
        var canvas = toCanvas(m.X, m.Y);
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y) Pointer(OverlayPointer.Moved, canvas);
        if (m.LeftButton == ButtonState.Pressed && _lastMouse.LeftButton == ButtonState.Released) Pointer(OverlayPointer.Down, canvas);
        if (m.LeftButton == ButtonState.Released && _lastMouse.LeftButton == ButtonState.Pressed) Pointer(OverlayPointer.Up, canvas);
        if (m.ScrollWheelValue != _lastMouse.ScrollWheelValue)
            Pointer(OverlayPointer.Wheel, canvas, (m.ScrollWheelValue - _lastMouse.ScrollWheelValue) / 120f);
        _lastMouse = m;
    }
}
