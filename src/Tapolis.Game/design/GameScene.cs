// Scene names. Every object a game field refers to is named after that field ("btn7", "CoinsText",
// "Shop1", "Main", ...). Where that rule alone would not say which object is meant:
//   "AfkMoney"             one object, referred to by both Click.AfkMoney and Menu.AfkMoney: the
//                          welcome-back dialog.
//   "Click"                Menu.Click, the tap screen's content inside "Main". The controller class
//                          Click is not an object: it sits on "GameController".
//   "MediumCity"           Click.MediumCity, the medium city's scenery; it lies inside "MediumCity2",
//                          Menu.MediumCity2, the medium-city view.
//   "smallcity"            Click.smallcity, the small city's scenery, inside "SmallCity", Menu.SmallCity,
//                          the small-city view; "CitySmall" (Menu) is the welcome hint in that view.
//   "EffectsVolumeSlider"  Sound.thisSlider.    "MusicVolumeSlider"  BackGround.thisSlider.
//   "GameController"       carries Click, Sound and the effects source Click.myFx; pop-ups are its children.
//   "Music"                carries BackGround and the music source.
//   "Menu", "MainMenu"     carry Menu and MainMenuEvents.
//   "TapButton"            the big coin, which has no field of its own.
//   "signInButtonText"     MainMenuEvents.signInButtonText, the caption of "signInButton"; every button's
//                          caption label is named after the button with "Text" appended.
//   "Camera"               the main camera, carrying CameraResolution.
using System.Numerics;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Services;

namespace Tapolis.Game.Design;

/// <summary>The two sounds the scene plays; the desktop synthesises them, tests use silence.</summary>
public sealed record SceneClips(AudioClip Click, AudioClip Music)
{
    public static SceneClips Silent { get; } = new(new AudioClip("click", new float[1], 44100), new AudioClip("music", new float[1], 44100));
}

/// <summary>
/// Builds the game's scene from the designers' layout: every object a game class names, the behaviours
/// on their objects with their fields wired, and the buttons and sliders bound to their actions.
/// </summary>
public static class GameScene
{
    public const string ControllerName = "GameController";

    private static readonly IReadOnlyDictionary<string, string> ClickRenames = new Dictionary<string, string> { ["myFx"] = ControllerName };
    private static readonly IReadOnlyDictionary<string, string> SoundRenames = new Dictionary<string, string> { ["thisSlider"] = "EffectsVolumeSlider" };
    private static readonly IReadOnlyDictionary<string, string> PanelRenames = new Dictionary<string, string> { ["Controller"] = ControllerName, ["Toasts"] = "Toast" };
    private static readonly IReadOnlyDictionary<string, string> MusicRenames = new Dictionary<string, string> { ["thisSlider"] = "MusicVolumeSlider" };

    public static Scene Build(PlatformServices platform) => Build(platform, SceneClips.Silent);

    public static Scene Build(PlatformServices platform, SceneClips clips)
    {
        var scene = new Scene(platform);
        Populate(scene, clips);
        return scene;
    }

    private static void Populate(Scene scene, SceneClips clips)
    {
        var cameraObject = scene.CreateObject("Camera");
        var camera = cameraObject.Add(new Camera());
        scene.MainCamera = camera;

        foreach (var node in SceneLayout.Roots) Create(scene, node, scene.Root);

        var musicObject = scene.CreateObject("Music");
        musicObject.Add(new AudioSource { Clip = clips.Music, Loop = true, PlayOnStart = true });
        var menuObject = scene.CreateObject("Menu");
        var servicesObject = scene.CreateObject("MainMenu");

        // Last in the tree, so the pop-ups it parents draw over everything; at the canvas origin, so a
        // pop-up placed at pointer minus controller lands on the pointer.
        var controllerObject = scene.CreateObject(ControllerName);
        controllerObject.LocalPosition = Vector3.Zero;
        controllerObject.Add(new AudioSource());
        var template = FloatingTextTemplate(controllerObject);

        // Attach order is start order: the controller restores the game before anything reads it.
        var behaviours = new Dictionary<string, Behaviour>();
        var click = controllerObject.Add(new Click());
        behaviours["Click"] = click;
        behaviours["Sound"] = controllerObject.Add(new Sound());
        behaviours["BackGround"] = musicObject.Add(new BackGround());
        behaviours["Menu"] = menuObject.Add(new Menu());
        behaviours["MainMenuEvents"] = servicesObject.Add(new MainMenuEvents());
        cameraObject.Add(new CameraResolution());
        var offers = controllerObject.Add(new CityStageOffers { Controller = click });
        behaviours["CityStageOffers"] = offers;
        controllerObject.Add(new UpgradeCardDimmer { Controller = click });
        Require(scene, "TapButton").Add(new CoinBounce());
        Require(scene, "BottomBar").Add(new NavLights());
        behaviours["BuyAmount"] = controllerObject.Add(new BuyAmount { Controller = click, Screen = Require(scene, "Upgrade") });
        behaviours["LowPowerOption"] = Require(scene, "LowPowerButton").Add(new LowPowerOption());
        Require(scene, SaveProblemBanner.ObjectName).Add(new SaveProblemBanner());
        Require(scene, "BtnReward").Add(new SponsorBonusTimer());
        behaviours["FullscreenOption"] = Require(scene, "FullscreenButton").Add(new OnOffOption { Key = OnOffOption.FullscreenKey, Caption = "Fullscreen: " });
        behaviours["ReduceMotionOption"] = Require(scene, "ReduceMotionButton").Add(new OnOffOption { Key = OnOffOption.ReduceMotionKey, Caption = "Reduce motion: " });
        Require(scene, "LastSavedText").Add(new LastSavedText());
        behaviours["SaveTransferPanel"] = controllerObject.Add(new SaveTransferPanel { Controller = click });
        behaviours["NewGameOption"] = Require(scene, NewGameOption.ButtonName).Add(new NewGameOption { Controller = click });
        behaviours["StatisticsScreen"] = Require(scene, StatisticsScreen.ScreenName).Add(new StatisticsScreen { Controller = click });
        behaviours["OnlineOption"] = Require(scene, "OnlineButton").Add(new Services.Online.OnlineOption());
        var toasts = Require(scene, "Toast").Add(new Toasts());
        behaviours["Confirmations"] = controllerObject.Add(new Confirmations());
        behaviours["CityPanels"] = controllerObject.Add(new CityPanels());
        controllerObject.Add(new WelcomeTitle());
        var events = (MainMenuEvents)behaviours["MainMenuEvents"];
        events.Controller = click;
        servicesObject.Add(new AchievementWatch { Controller = click, Toasts = toasts });
        template.Add(new TextPop());
        template.Add(new FloatingTextFade());
        Dormant(template);

        click.Clickfx = clips.Click;
        SceneWiring.Wire(click, scene, ClickRenames);
        SceneWiring.Wire(behaviours["Sound"], scene, SoundRenames);
        SceneWiring.Wire(behaviours["BackGround"], scene, MusicRenames);
        SceneWiring.Wire(behaviours["Menu"], scene);
        SceneWiring.Wire(behaviours["MainMenuEvents"], scene);
        SceneWiring.Wire(toasts, scene);
        SceneWiring.Wire(behaviours["Confirmations"], scene, PanelRenames);
        SceneWiring.Wire(behaviours["CityPanels"], scene, PanelRenames);
        SceneWiring.Wire(controllerObject.Get<WelcomeTitle>()!, scene);

        foreach (var (offer, stage) in SceneBindings.CityStageOffers) offers.Offer(Require(scene, offer), stage);
        foreach (var binding in SceneBindings.Buttons) Bind(scene, binding, behaviours);
        foreach (var binding in SceneBindings.Sliders) Bind(scene, binding, behaviours);
    }

    /// <summary>
    /// Starts the game again on what the store now holds, as loading the scene anew would: every object
    /// and behaviour of the old game is destroyed (their destroy notices detach what they subscribed to),
    /// the layout is built again in the same scene, and the new behaviours get their scene start at once.
    /// No app pause runs, so nothing of the old state is saved over the store. <paramref name="startedOn"/>
    /// says for the log what the store now holds.
    /// </summary>
    public static void Reload(Scene scene, string startedOn)
    {
        var old = ControllerOf(scene);
        var music = scene.Find("Music")?.Get<AudioSource>()?.Clip ?? SceneClips.Silent.Music;
        var clips = new SceneClips(old.Clickfx, music);
        scene.DestroyAll();
        Populate(scene, clips);
        scene.StartNew();
        scene.Platform.Log.Line($"The game started again on {startedOn}");
    }

    public static Click ControllerOf(Scene scene) =>
        scene.Find(ControllerName)!.Get<Click>()!;

    private static SceneObject Create(Scene scene, LayoutNode node, SceneObject parent)
    {
        var obj = scene.CreateObject(node.Name, parent, node.Shown);
        // World positions are canvas positions too, so a clone placed at a canvas point lands there.
        obj.LocalPosition = new Vector3(node.X, node.Y, 0f);
        obj.Add(new LayoutRect(node.X, node.Y, node.Width, node.Height, node.Style)
        {
            FontSize = node.FontSize,
            Color = node.Color,
            Scrolls = node.Style == LayoutStyle.Scroll,
            Backdrop = node.Backdrop,
            Accent = node.Accent,
            Placeholder = node.Placeholder,
            Align = node.Align,
            PointerTarget = node.PointerTarget,
        });
        switch (node.Widget)
        {
            case Widget.Label:
                obj.Add(new TextLabel(node.Text));
                break;
            case Widget.RichLabel:
                obj.Add(new RichTextLabel(node.Text));
                break;
            case Widget.Slider:
                obj.Add(new Slider(0f, 1f, 1f));
                break;
            case Widget.Button:
                obj.Add(new Button());
                var caption = obj.AddChild(LayoutNode.CaptionOf(node.Name));
                caption.Add(new LayoutRect(0, 0, node.Width, node.Height, LayoutStyle.Label) { FontSize = node.FontSize });
                caption.Add(new TextLabel(node.Text));
                break;
        }
        foreach (var child in node.Children) Create(scene, child, obj);
        return obj;
    }

    // The template is kept out of sight and each clone brings itself on screen; its label's text is the
    // template's own, never written by code.
    private static SceneObject FloatingTextTemplate(SceneObject controller)
    {
        var template = controller.AddChild("TextPopUp", shown: false);
        // Green rather than gold, so the text stands out against the coin it rises from.
        // Pop-ups rise over the coin while the player keeps tapping it: they must not catch those taps.
        template.Add(new LayoutRect(0, 0, 220, 70, LayoutStyle.Popup) { FontSize = 48, Color = ColorTokens.PopupGreen, PointerTarget = false });
        template.Add(new TextLabel("+$"));
        return template;
    }

    // A template is a pattern, not a live object: its behaviours never get the scene start (which would
    // book the template's own destruction), while every clone gets a fresh, unstarted copy.
    private static void Dormant(SceneObject template)
    {
        foreach (var obj in template.SelfAndDescendants())
            foreach (var c in obj.Components)
                if (c is Behaviour b) b.Started = true;
    }

    private static SceneObject Require(Scene scene, string name) =>
        scene.Find(name) ?? throw new InvalidOperationException($"the layout has no object \"{name}\"");

    private static void Bind(Scene scene, ButtonBinding binding, IReadOnlyDictionary<string, Behaviour> behaviours)
    {
        var button = Require(scene, binding.Button).Get<Button>()
            ?? throw new InvalidOperationException($"\"{binding.Button}\" is bound but is not a button");
        foreach (var action in binding.Actions)
        {
            button.Pressed += Resolve(scene, action, behaviours);
        }
    }

    private static void Bind(Scene scene, SliderBinding binding, IReadOnlyDictionary<string, Behaviour> behaviours)
    {
        var slider = Require(scene, binding.Slider).Get<Slider>()
            ?? throw new InvalidOperationException($"\"{binding.Slider}\" is bound but is not a slider");
        var target = behaviours[binding.Behaviour];
        slider.ValueChanged += SceneWiring.FloatOperation(target, binding.Operation)
            ?? throw new InvalidOperationException($"{binding.Behaviour} has no {binding.Operation}(float) for \"{binding.Slider}\"");
    }

    private static Action Resolve(Scene scene, SceneAction action, IReadOnlyDictionary<string, Behaviour> behaviours)
    {
        switch (action.Kind)
        {
            case SceneActionKind.Show:
                return Require(scene, action.Target).Show;
            case SceneActionKind.Hide:
                return Require(scene, action.Target).Hide;
        }
        var target = behaviours.TryGetValue(action.Target, out var found) ? found
            : throw new InvalidOperationException($"no behaviour \"{action.Target}\" for {action}");
        if (action.Argument is { } argument)
        {
            var call = SceneWiring.IntOperation(target, action.Operation)
                ?? throw new InvalidOperationException($"{action.Target} has no {action.Operation}(int)");
            return () => call(argument);
        }
        return SceneWiring.Operation(target, action.Operation)
            ?? throw new InvalidOperationException($"{action.Target} has no {action.Operation}()");
    }
}
