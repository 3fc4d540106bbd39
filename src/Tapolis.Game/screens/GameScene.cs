/*
 * Turns the public fields of the controller class into named scene objects, so that class is
 * itself the list of most of what gets built. Build makes these objects first, then adds the
 * controller to its own object and hands it to the wiring together with the scene. Only after that
 * does it bind the presses, and the services add their part last. ControllerOf gets the controller
 * back out of a built scene.
 */
using Tapolis.Game.Core;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Screens;

/// <summary>
/// Builds the game's scene: every object that a game class names, with its components, and the
/// behaviours wired to them. Button presses are bound here too.
/// </summary>
public static class GameScene
{
    public static Scene Build(PlatformServices platform)
    {
        var scene = new Scene(platform);
        var controllerObject = scene.CreateObject("GameController");
        var click = new Click();

        // The field's name becomes the object's name, so renaming a public field of the controller
        // also changes what a look-up by name must ask for. A field of a type not handled below
        // gets no object.
        foreach (var field in typeof(Click).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var t = field.FieldType;
            if (t == typeof(SceneObject))
            {
                // Building objects start hidden: their refreshes only ever show the tiers reached.
                scene.CreateObject(field.Name, shown: !IsBuilding(field.Name));
            }
            else if (t == typeof(TextLabel))
            {
                scene.CreateObject(field.Name).Add(new TextLabel());
            }
            else if (t == typeof(RichTextLabel))
            {
                scene.CreateObject(field.Name).Add(new RichTextLabel());
            }
            else if (t == typeof(Button))
            {
                var obj = scene.CreateObject(field.Name);
                obj.Add(new Button());
                obj.AddChild("Label").Add(new TextLabel());
            }
            else if (t == typeof(AudioSource))
            {
                controllerObject.Add(new AudioSource());
            }
        }
        click.myFx = controllerObject.Get<AudioSource>()!;
        click.Clickfx = new AudioClip("click", new float[1], 44100);
        controllerObject.Add(click);
        SceneWiring.Wire(click, scene, new Dictionary<string, string> { ["myFx"] = "GameController" });

        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
        {
            // A for loop's lambdas share its one variable; without this copy a press would pass
            // the value left at the end, Count + 1.
            var number = n;
            click.ButtonOf(n).Pressed += () => click.UpgradeButton(number);
        }
        var tap = scene.CreateObject("TapButton");
        tap.Add(new Button()).Pressed += () => click.UpgradeButton(0);
        ServicesScene.AddTo(scene, click);
        return scene;
    }

    public static Click ControllerOf(Scene scene) =>
        scene.Find("GameController")!.Get<Click>()!;

    /// <summary>
    /// A name missing from this list counts as a building, so a new SceneObject field starts hidden
    /// until it is added here.
    /// </summary>
    private static bool IsBuilding(string name) => name switch
    {
        "TextPopUp" or "CityBuy" or "ButtonAds" or "AfkMoney" or "CityHallMedium" or "MediumCityUpgradeList"
            or "CityButton" or "CityBuyMenu" or "UpgradeCityMedium" or "smallcity" or "MediumCity"
            or "CityHallmediummedium" => false,
        _ => true,
    };
}
