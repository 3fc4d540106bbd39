using System.Numerics;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Overlays;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Scripting;

/// <summary>
/// What a script's commands do in the running game, each in the input phase of the frame it belongs to:
/// the same paths a player's input takes, overlays first.
/// </summary>
internal sealed class ScriptHost(Scene scene, InputRouter input, ServiceOverlays overlays, AppPauseGate pause, Screenshots screenshots, Action<string> quit)
    : IScriptHost
{
    private Log Log => scene.Platform.Log;

    public void Press(string name)
    {
        if (overlays.Press(name)) return;
        if (scene.Find(name)?.Get<Button>() is { } button) input.Scene.PressButton(button);
        else Log.Line($"script: no button named '{name}' now; press ignored");
    }

    public void Click(float canvasX, float canvasY)
    {
        var p = new Vector2(canvasX, canvasY);
        input.Pointer(OverlayPointer.Moved, p);
        input.Pointer(OverlayPointer.Down, p);
        input.Pointer(OverlayPointer.Up, p);
    }

    public void Wheel(float canvasX, float canvasY, float notches)
    {
        var p = new Vector2(canvasX, canvasY);
        input.Pointer(OverlayPointer.Moved, p);
        input.Pointer(OverlayPointer.Wheel, p, notches);
    }

    public void SetSlider(string name, float value)
    {
        if (scene.Find(name)?.Get<Slider>() is { } slider) input.Scene.SetSlider(slider, value);
        else Log.Line($"script: no slider named '{name}' now; ignored");
    }

    public void Pause() => pause.Set(true, "script");
    public void Resume() => pause.Set(false, "script");
    public void Screenshot(string path) => screenshots.Add(path);
    public void Type(string text) => overlays.Type(text);
    public void Quit(string reason) => quit(reason);
}
