/*
 * Looks up the button and screen pairs once at scene start, then each frame activates the button
 * of the first pair whose screen is visible.
 */
using Tapolis.Game.Design;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>Lights the bottom bar's button of the screen on show, after every frame's navigation.</summary>
public sealed class NavLights : Behaviour
{
    private (LayoutRect? Button, SceneObject? Screen)[] _lights = [];

    protected internal override void OnSceneStart()
    {
        _lights = SceneBindings.NavLights
            .Select(l => (Scene.Find(l.Button)?.Get<LayoutRect>(), Scene.Find(l.Screen)))
            .ToArray();
        OnFrameTick();
    }

    protected internal override void OnFrameTick()
    {
        LayoutRect? lit = null;
        foreach (var (button, screen) in _lights)
        {
            if (screen is { Visible: true })
            {
                lit = button;
                break;
            }
        }
        // With no screen visible, or its button not found, lit is null and every button found goes
        // inactive.
        foreach (var (button, _) in _lights)
            if (button is not null) button.Active = button == lit;
    }
}
