using Tapolis.Game.Core;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Design;

/// <summary>What a button does when pressed, in the designers' terms: call an operation, or show or hide an object.</summary>
public sealed record SceneAction(SceneActionKind Kind, string Target, string Operation = "", int? Argument = null)
{
    /// <summary>Calls the public operation of the behaviour registered under <paramref name="behaviour"/>.</summary>
    public static SceneAction Call(string behaviour, string operation, int? argument = null) =>
        new(SceneActionKind.Call, behaviour, operation, argument);

    public static SceneAction Show(string objectName) => new(SceneActionKind.Show, objectName);

    public static SceneAction Hide(string objectName) => new(SceneActionKind.Hide, objectName);

    public override string ToString() => Kind switch
    {
        SceneActionKind.Call when Argument is { } a => $"{Target}.{Operation}({a})",
        SceneActionKind.Call => $"{Target}.{Operation}",
        _ => $"{Kind} {Target}",
    };
}

public enum SceneActionKind
{
    Call,
    Show,
    Hide,
}

/// <summary>A button and the actions its press runs, in order.</summary>
public sealed record ButtonBinding(string Button, IReadOnlyList<SceneAction> Actions);

/// <summary>A slider whose value-changed notice goes to one operation taking the new value.</summary>
public sealed record SliderBinding(string Slider, string Behaviour, string Operation);

/// <summary>
/// Which button does what. Behaviours are named as they are registered by the scene: "Click" (the
/// controller), "Menu", "Sound", "BackGround", "MainMenuEvents", "CityStageOffers", "LowPowerOption",
/// "BuyAmount", "Confirmations", "CityPanels", "FullscreenOption", "ReduceMotionOption", "StatisticsScreen",
/// "SaveTransferPanel" and "OnlineOption".
/// </summary>
public static class SceneBindings
{
    private static readonly SceneAction ClickSound = SceneAction.Call("Click", "ClickSound");

    private static SceneAction MenuOp(string operation) => SceneAction.Call("Menu", operation);

    private static ButtonBinding Bind(string button, params SceneAction[] actions) =>
        new(button, actions.Append(ClickSound).ToArray());

    public static IReadOnlyList<ButtonBinding> Buttons { get; } = BuildButtons();

    public static IReadOnlyList<SliderBinding> Sliders { get; } = new SliderBinding[]
    {
        new("EffectsVolumeSlider", "Sound", "SetVolume"),
        new("MusicVolumeSlider", "BackGround", "SetVolume"),
    };

    private static IReadOnlyList<ButtonBinding> BuildButtons()
    {
        var list = new List<ButtonBinding>
        {
            // The dollars first, then the sound: the sound must never stand in the way of a tap.
            Bind("TapButton", SceneAction.Call("Click", "UpgradeButton", 0)),
        };
        // A card buys through the amount selector, which makes as many ordinary purchases as it was told.
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
            list.Add(Bind("btn" + n, SceneAction.Call("BuyAmount", "Buy", n)));
        foreach (var amount in BuyAmount.Choices)
            list.Add(Bind(BuyAmount.SelectorName(amount), SceneAction.Call("BuyAmount", "Choose", amount)));

        list.AddRange(new[]
        {
            // The bottom bar always lands on a clean screen, whatever was open over it.
            Bind("NavTap", MenuOp("Main2"), MenuOp("ClickOn")),
            Bind("NavUpgrades", MenuOp("Upgrade2")),
            Bind("CityBuyOffer", SceneAction.Show("CityBuyMenu")),
            Bind("CityButton", MenuOp("Main2"), MenuOp("CityOn"), SceneAction.Call("CityPanels", "LandOnStage")),
            Bind("NavMap", MenuOp("FullCity"), MenuOp("BuildingMapLevelOff"), MenuOp("OptionsOff"), MenuOp("CreditsOff"), MenuOp("UpdateOff")),
            Bind("NavOptions", MenuOp("OptionsOn"), SceneAction.Hide(StatisticsScreen.ScreenName), SceneAction.Hide("Keys")),

            // The tap screen.
            Bind("OfflineReportButton", MenuOp("AfkMoneyOn")),
            Bind("AfkMoneyClose", MenuOp("AfkMoneyOff")),
            Bind("BtnReward", SceneAction.Call("Click", "OnGetMorePointsClicked")),

            // The city view and its stages. Each city action re-checks the offers at once, so a second
            // press in the same frame finds its button closed.
            Bind("SmallCityTab", MenuOp("SmallCityOn")),
            Bind("UpgradeCityMedium", MenuOp("MediumCityOn")),
            Bind("CityMapButton", MenuOp("FullCity")),
            Bind("CityLevelsButton", MenuOp("BuildingMapLevelOn")),
            Bind("CityBackButton", MenuOp("ClickOn")),
            Bind("BuyCityButton", SceneAction.Call("Click", "BuildCity"), SceneAction.Call("CityStageOffers", "Refresh")),
            Bind("CityBuyMenuClose", SceneAction.Hide("CityBuyMenu")),
            Bind("GetMediumCityButton", SceneAction.Call("Click", "BuildMediumCity"), SceneAction.Call("CityStageOffers", "Refresh"),
                SceneAction.Call("CityPanels", "AfterMediumCityPress")),
            Bind("CityHallButton", SceneAction.Call("Click", "CityHallMediumOn"), SceneAction.Call("CityPanels", "MarkRequirements")),
            Bind("CityHallClose", SceneAction.Call("Click", "CityHallMediumOff")),

            // The maps.
            Bind("MapLevelsButton", MenuOp("BuildingMapLevelOn")),
            Bind("BuildingMapLevelClose", MenuOp("BuildingMapLevelOff")),

            // Options and what opens from it.
            Bind("signInButton", SceneAction.Call("MainMenuEvents", "SignIn")),
            Bind("leaderboardButton", SceneAction.Call("MainMenuEvents", "ShowLeaderboards")),
            Bind("achievementsButton", SceneAction.Call("MainMenuEvents", "ShowAchievements")),
            Bind("CreditsButton", MenuOp("CreditsOn")),
            Bind("CreditsClose", MenuOp("CreditsOff")),
            Bind("UpdateButton", MenuOp("UpdateOn")),
            Bind("UpdateClose", MenuOp("UpdateOff")),
            Bind("OptionsClose", MenuOp("OptionsOff")),
            Bind("LowPowerButton", SceneAction.Call("LowPowerOption", "Toggle")),
            Bind("FullscreenButton", SceneAction.Call("FullscreenOption", "Toggle")),
            Bind("ReduceMotionButton", SceneAction.Call("ReduceMotionOption", "Toggle")),
            Bind("SaveNowButton", SceneAction.Call("Click", "SaveNow")),
            Bind("StatisticsButton", SceneAction.Call("StatisticsScreen", "Refresh"), SceneAction.Show(StatisticsScreen.ScreenName)),
            Bind("StatisticsClose", SceneAction.Hide(StatisticsScreen.ScreenName)),
            Bind("KeysButton", SceneAction.Show("Keys")),
            Bind("ExportSaveButton", SceneAction.Call("SaveTransferPanel", "Export")),
            Bind("PasteSaveButton", SceneAction.Call("SaveTransferPanel", "PasteSave")),
            Bind("ImportFileButton", SceneAction.Call("SaveTransferPanel", "ImportFile")),
            Bind("SaveImportConfirm", SceneAction.Call("SaveTransferPanel", "Confirm")),
            Bind("SaveImportCancel", SceneAction.Call("SaveTransferPanel", "Cancel")),
            Bind("KeysClose", SceneAction.Hide("Keys")),
            Bind("OnlineButton", SceneAction.Call("OnlineOption", "Open")),
        });
        return list;
    }

    /// <summary>The objects that each belong to one city stage, and the stage they are offered at.</summary>
    /// <summary>
    /// The bottom bar's buttons and the screen each leads to, in the order they are asked: the first whose
    /// screen is on show is lit. Options and the map lie over the tap screen, so they come first.
    /// </summary>
    public static IReadOnlyList<(string Button, string Screen)> NavLights { get; } = new[]
    {
        ("NavOptions", "Options"),
        ("NavMap", "CityMap"),
        ("NavUpgrades", "Upgrade"),
        ("CityButton", "City"),
        ("NavTap", "Click"),
    };

    public static IReadOnlyList<(string Offer, int Stage)> CityStageOffers { get; } = new[]
    {
        ("CityBuyOffer", 0),
        ("BuyCityButton", 0),
        ("GetMediumCityButton", 1),
        // The small city's tab leads to its scenery, which the medium city replaces.
        ("SmallCityTab", 1),
    };

    /// <summary>
    /// The panels that Escape closes, each with the button that closes it. When several are open, the one
    /// drawn on top goes first; with none open, Escape goes back to the tap screen.
    /// </summary>
    public static IReadOnlyList<(string Panel, string Close)> EscapeCloses { get; } = new[]
    {
        ("SaveImport", "SaveImportCancel"),
        ("AfkMoney", "AfkMoneyClose"),
        ("CityHallMedium", "CityHallClose"),
        ("CityBuyMenu", "CityBuyMenuClose"),
        (StatisticsScreen.ScreenName, "StatisticsClose"),
        ("Keys", "KeysClose"),
        ("Update", "UpdateClose"),
        ("Credits", "CreditsClose"),
        ("Options", "OptionsClose"),
        ("BuildingMapLevel", "BuildingMapLevelClose"),
    };

    /// <summary>Where Escape goes when no panel is open.</summary>
    public const string EscapeHome = "NavTap";

    /// <summary>The bottom bar's slots, for the number keys 1 to 5; a slot holds one shown button at a time.</summary>
    public static IReadOnlyList<string[]> BarSlots { get; } = new[]
    {
        new[] { "NavTap" },
        new[] { "NavUpgrades" },
        new[] { "CityBuyOffer", "CityButton" },
        new[] { "NavMap" },
        new[] { "NavOptions" },
    };
}
