using System.Numerics;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Overlays;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Scripting;

/// <summary>
/// What a script's commands do in the running game, each in the input phase of the frame it belongs to:
/// the same paths a player's input takes, overlays first. <paramref name="otherPress"/> and
/// <paramref name="otherType"/> reach the panels above the service overlays (online play's), which take
/// a press or typing first when they want it.
/// </summary>
/// <remarks>The scene, its overlays and its pause are read each time: a cloud save chosen in play builds them anew.</remarks>
internal sealed class ScriptHost(
    Func<Scene> scene, InputRouter input, Func<ServiceOverlays> overlays, Func<AppPauseGate> pause, Screenshots screenshots,
    Action<string> quit, Func<string, bool> otherPress, Func<string, bool> otherType) : IScriptHost
{
    private Log Log => scene().Platform.Log;

    public void Press(string name)
    {
        if (otherPress(name) || overlays().Press(name)) return;
        if (scene().Find(name)?.Get<Button>() is { } button) input.Scene.PressButton(button);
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
        if (scene().Find(name)?.Get<Slider>() is { } slider) input.Scene.SetSlider(slider, value);
        else Log.Line($"script: no slider named '{name}' now; ignored");
    }

    public void Pause() => pause().Set(true, "script");
    public void Resume() => pause().Set(false, "script");
    public void Screenshot(string path) => screenshots.Add(path);

    public void Type(string text)
    {
        if (!otherType(text)) overlays().Type(text);
    }
    public void Quit(string reason) => quit(reason);
}
