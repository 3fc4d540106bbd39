/*
 * Checks the built scene against the code that drives it: fields wired to objects, buildings
 * placed on the city map, buttons bound to operations, and the screens each press opens. Some
 * tests look at a scene that was only constructed, others call Start first and then press buttons
 * by name as a player would. Reflection over the fields of Click and the methods of Menu makes a
 * new field or operation show up as a failure until the scene knows it. Where a test reads dimming
 * or offers after the dollars or the stage changed, it ticks once with zero time so the scene
 * catches up without earning.
 */
using System.Reflection;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Design;

public class GameSceneTests
{
    // The objects the scene names on purpose differently from the field (see the scene's own list).
    private static readonly Dictionary<(Type, string), string> Renamed = new()
    {
        [(typeof(Click), "myFx")] = GameScene.ControllerName,
        [(typeof(Sound), "thisSlider")] = "EffectsVolumeSlider",
        [(typeof(BackGround), "thisSlider")] = "MusicVolumeSlider",
    };

    /// <summary>
    /// Scene objects held by Click that are not buildings. BuildingNames takes each other
    /// SceneObject field as a building, so a new field that is none must be listed here or the map
    /// tests fail.
    /// </summary>
    private static readonly HashSet<string> CityStageObjects = new()
    {
        "TextPopUp", "CityBuy", "ButtonAds", "AfkMoney", "CityHallMedium", "MediumCityUpgradeList", "CityButton",
        "CityBuyMenu", "UpgradeCityMedium", "smallcity", "MediumCity", "CityHallmediummedium",
    };

    /// <summary>
    /// Only public instance fields that hold a scene object or a component count as wiring;
    /// numbers, texts and private fields are passed over.
    /// </summary>
    private static IEnumerable<FieldInfo> SceneFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(SceneObject) || typeof(Component).IsAssignableFrom(f.FieldType));

    private static IEnumerable<string> BuildingNames() =>
        SceneFields(typeof(Click)).Where(f => f.FieldType == typeof(SceneObject) && !CityStageObjects.Contains(f.Name)).Select(f => f.Name);

    /// <summary>
    /// Matches the exact type, and Single fails when the scene holds none or two of them.
    /// </summary>
    private static Behaviour BehaviourOf(Scene scene, Type type) =>
        scene.AllObjects().SelectMany(o => o.Components).OfType<Behaviour>().Single(b => b.GetType() == type);

    public static TheoryData<string> WiredClasses()
    {
        return new TheoryData<string> { nameof(Click), nameof(Menu), nameof(Sound), nameof(BackGround), nameof(MainMenuEvents) };
    }

    [Theory]
    [MemberData(nameof(WiredClasses))]
    public void Every_scene_field_is_wired_to_the_object_named_after_it(string className)
    {
        // Not started: the wiring must already stand once the scene is built.
        var game = new TestGame();
        // Looked up by name among the behaviours only, so a class of the same name that is no
        // behaviour does not get in the way.
        var type = typeof(Click).Assembly.GetTypes().Single(t => t.Name == className && t.IsSubclassOf(typeof(Behaviour)));
        var behaviour = BehaviourOf(game.Scene, type);
        var fields = SceneFields(type).ToList();
        // Without this, a class with no matching fields would pass the loop untested.
        Assert.NotEmpty(fields);
        foreach (var field in fields)
        {
            var value = field.GetValue(behaviour);
            Assert.True(value is not null, $"{className}.{field.Name} is not wired");
            // A field can hold the object itself or a component on it; a component is traced back
            // to its owner, so both can be checked by name.
            var obj = value as SceneObject ?? ((Component)value!).Owner;
            // The field's own name is expected unless Renamed lists the pair: thisSlider of Sound
            // leads to EffectsVolumeSlider, that of BackGround to MusicVolumeSlider.
            var expected = Renamed.GetValueOrDefault((type, field.Name), field.Name);
            Assert.True(expected == obj.Name, $"{className}.{field.Name} is wired to \"{obj.Name}\", expected \"{expected}\"");
            // The right name alone would not do: it must be the very object a look-up returns.
            Assert.Same(obj, game.Scene.Find(expected));
        }
    }

    [Fact]
    public void Object_names_are_unique_so_that_a_look_up_by_name_finds_the_one_meant()
    {
        var game = new TestGame();
        var duplicates = game.Scene.AllObjects().GroupBy(o => o.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
    }

    [Fact]
    public void Building_objects_start_hidden_and_stand_on_the_city_map()
    {
        var game = new TestGame();
        var names = BuildingNames().ToList();
        // One field on Click for each piece placed on the map; a count that differs means one side
        // was changed alone.
        Assert.Equal(CityMapLayout.Placed().Count(), names.Count);
        var map = game.Scene.Find("CityMapBackdrop")!.Get<LayoutRect>()!.CanvasRect();
        foreach (var name in names)
        {
            var obj = game.Scene.Find(name)!;
            // The object's own flag is read, because Visible would be false anyway while the map
            // screen is closed.
            Assert.False(obj.Shown, name);
            var rect = obj.Get<LayoutRect>()!;
            Assert.Equal(LayoutStyle.Building, rect.Style);
            var (x, y, w, h) = rect.CanvasRect();
            // Touching the border of the map is allowed, crossing it is not.
            Assert.True(x >= map.X && y >= map.Y && x + w <= map.X + map.Width && y + h <= map.Y + map.Height, $"{name} lies outside the map");
        }
        game.Start();
        // Starting a game without purchases must not reveal a building.
        Assert.All(names, n => Assert.False(game.Scene.Find(n)!.Shown, n));
    }

    [Fact]
    public void Lots_along_each_street_do_not_overlap_and_keep_clear_of_the_avenue()
    {
        foreach (var group in CityMapLayout.LotSpans().GroupBy(s => s.Frontage))
        {
            // Sorted by left edge, so comparing each lot with its neighbour is enough to find an
            // overlap. Lots may touch.
            var spans = group.OrderBy(s => s.Left).ToList();
            for (var i = 1; i < spans.Count; i++)
                Assert.True(spans[i].Left >= spans[i - 1].Right, $"{spans[i - 1].Lot.Business} overlaps {spans[i].Lot.Business}");
            Assert.All(spans, s => Assert.True(s.Left >= group.Key.Left && s.Right <= group.Key.Right, $"{s.Lot.Business} runs off its street"));
        }
        // Only the frontages with a baseline beyond 300 are held clear of the avenue.
        var lower = CityMapLayout.Frontages.Where(f => f.Baseline > 300f).SelectMany(f => f.Lots.Select(l => (f, l)));
        // Roads and sidewalks are left out, because they may run across the avenue.
        foreach (var (piece, x, _) in CityMapLayout.Placed().Where(p => !p.Piece.Name.StartsWith("Road", StringComparison.Ordinal) && !p.Piece.Name.StartsWith("Sidewalk", StringComparison.Ordinal)))
        {
            var onLowerRow = lower.Any(fl => fl.l.Spots.Any(s => s.Pieces.Contains(piece)));
            if (!onLowerRow) continue;
            // A piece must end at the avenue's left edge or before it, or begin at its right edge
            // or after it.
            Assert.True(x + piece.Width <= CityMapLayout.AvenueLeft || x >= CityMapLayout.AvenueLeft + CityMapLayout.AvenueWidth, $"{piece.Name} stands on the avenue");
        }
    }

    [Fact]
    public void Each_building_object_appears_on_the_map_exactly_once()
    {
        var placed = CityMapLayout.Placed().Select(p => p.Piece.Name).ToList();
        // Comparing sorted lists would also catch a duplicate, but this names the problem more
        // directly.
        Assert.Equal(placed.Count, placed.Distinct().Count());
        // Equal sorted lists mean no building lacks a place and no place lacks a field. The
        // ordinal order keeps the culture out of it.
        Assert.Equal(BuildingNames().OrderBy(n => n, StringComparer.Ordinal), placed.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void The_tap_screen_is_what_a_first_start_shows()
    {
        var game = new TestGame().Start();
        Assert.True(game.Scene.Find("Main")!.Visible);
        Assert.True(game.Scene.Find("Click")!.Visible);
        Assert.True(game.Scene.Find("TapButton")!.Visible);
        // Each name is passed as the message too, so a failure tells which screen was open.
        foreach (var hidden in new[] { "Upgrade", "CityMap", "BuildingMapLevel", "Options", "Credits", "Update", "City", "AfkMoney", "CityBuyMenu", "CityHallMedium" })
            Assert.False(game.Scene.Find(hidden)!.Visible, hidden);
    }

    [Fact]
    public void A_returning_player_is_welcomed_back_and_can_close_it()
    {
        // Three hours lie between the last login and the start, which is what opens the welcome.
        var game = new TestGame(s => s.SetString("Last_Login", StoredNumbers.WriteDate(new DateTime(2026, 12, 23, 9, 0, 0))), now: new DateTime(2026, 12, 23, 12, 0, 0)).Start();
        Assert.True(game.Scene.Find("AfkMoney")!.Visible);
        game.Press("AfkMoneyClose");
        Assert.False(game.Scene.Find("AfkMoney")!.Visible);
        // The report is not lost on closing: its button opens it again.
        game.Press("OfflineReportButton");
        Assert.True(game.Scene.Find("AfkMoney")!.Visible);
    }

    [Fact]
    public void Every_button_has_a_caption_and_is_bound_and_every_binding_names_a_button()
    {
        var game = new TestGame();
        var bound = SceneBindings.Buttons.Select(b => b.Button).ToList();
        // A button bound twice would make Single fail where the bindings are looked up by name.
        Assert.Equal(bound.Count, bound.Distinct().Count());
        var buttons = game.Scene.AllObjects().Where(o => o.Get<Button>() is not null).ToList();
        foreach (var obj in buttons)
        {
            Assert.True(obj.Get<Button>()!.FirstTextLabel is not null, $"{obj.Name} has no caption");
            // From scene to bindings: a button without an entry would do nothing when pressed.
            Assert.Contains(obj.Name, bound);
        }
        // From bindings to scene: a name that finds no object, or one without a Button, fails
        // here.
        Assert.All(bound, name => Assert.NotNull(game.Scene.Find(name)?.Get<Button>()));
        Assert.All(SceneBindings.Sliders, s => Assert.NotNull(game.Scene.Find(s.Slider)?.Get<Slider>()));
    }

    [Fact]
    public void Every_menu_city_bonus_and_service_action_is_offered_by_some_button()
    {
        // Actions are compared by their text, such as BuyAmount.Buy(3), so the argument counts as
        // well as the operation.
        var calls = SceneBindings.Buttons.SelectMany(b => b.Actions).Where(a => a.Kind == SceneActionKind.Call).Select(a => a.ToString()).ToHashSet();
        // DeclaredOnly leaves out what Menu inherits, so just its own public methods are required.
        var menuOperations = typeof(Menu).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(m => "Menu." + m.Name).ToList();
        // A fixed count, so a method added to or taken from Menu has to be noticed here as well.
        Assert.Equal(17, menuOperations.Count);
        var required = menuOperations
            .Concat(new[] { "Click.BuildCity", "Click.BuildMediumCity", "Click.CityHallMediumOn", "Click.CityHallMediumOff", "Click.OnGetMorePointsClicked" })
            .Concat(new[] { "MainMenuEvents.SignIn", "MainMenuEvents.ShowAchievements", "MainMenuEvents.ShowLeaderboards" })
            // The cards reach the purchases through the amount selector, which calls UpgradeButton(n) itself.
            .Append("Click.UpgradeButton(0)")
            .Concat(Enumerable.Range(1, 27).Select(n => $"BuyAmount.Buy({n})"));
        // Asks only that each required action is present; further bindings are allowed.
        Assert.All(required, r => Assert.Contains(r, calls));
        Assert.Contains(SceneBindings.Sliders, s => s.Slider == "EffectsVolumeSlider" && s.Behaviour == "Sound" && s.Operation == "SetVolume");
        Assert.Contains(SceneBindings.Sliders, s => s.Slider == "MusicVolumeSlider" && s.Behaviour == "BackGround" && s.Operation == "SetVolume");
    }

    public static TheoryData<string> MenuButtons()
    {
        var data = new TheoryData<string>();
        // One row for each button that has at least one action on Menu, whatever else it does.
        foreach (var b in SceneBindings.Buttons.Where(b => b.Actions.Any(a => a.Target == "Menu"))) data.Add(b.Button);
        return data;
    }

    // A press must do exactly what its listed operations do when called by hand, in the listed order.
    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void A_navigation_press_runs_its_listed_operations(string button)
    {
        // At the medium-city stage every navigation button takes presses, but those offered at one stage only.
        var stage = SceneBindings.CityStageOffers.Where(o => o.Offer == button).Select(o => o.Stage).DefaultIfEmpty(2).First();
        // Two games from the same start: one gets the press, the other the listed operations by
        // hand.
        var pressed = new TestGame(s => s.SetInt("xyz", stage)).Start();
        var byHand = new TestGame(s => s.SetInt("xyz", stage)).Start();
        // Screens and unstyled objects are shown first in both games, so that an operation which
        // hides one leaves a difference to compare. Main is left as it is.
        foreach (var game in new[] { pressed, byHand })
            foreach (var o in game.Scene.AllObjects().Where(o => o.Get<LayoutRect>()?.Style is LayoutStyle.Screen or LayoutStyle.None && o.Name != "Main"))
                o.Show();
        // A button that takes no presses would prove nothing about its actions.
        Assert.True(pressed.Scene.Find(button)!.Get<Button>()!.Interactable);
        pressed.Press(button);
        var menu = byHand.Scene.Find("Menu")!.Get<Menu>()!;
        foreach (var action in SceneBindings.Buttons.Single(b => b.Button == button).Actions)
        {
            // Only calls on Menu and CityPanels and plain show or hide actions are repeated by
            // hand. A call on another target that changes what is shown would make the two games
            // differ.
            if (action.Target == "Menu") typeof(Menu).GetMethod(action.Operation)!.Invoke(menu, null);
            else if (action.Target == "CityPanels") typeof(CityPanels).GetMethod(action.Operation)!.Invoke(byHand.Scene.Find(GameScene.ControllerName)!.Get<CityPanels>(), null);
            else if (action.Kind == SceneActionKind.Show) byHand.Scene.Find(action.Target)!.Show();
            else if (action.Kind == SceneActionKind.Hide) byHand.Scene.Find(action.Target)!.Hide();
        }
        var a = pressed.Scene.AllObjects().Select(o => (o.Name, o.Shown)).ToList();
        var b = byHand.Scene.AllObjects().Select(o => (o.Name, o.Shown)).ToList();
        // Both trees were built alike, so the lists run in the same order and the comparison
        // covers each object's own flag.
        Assert.Equal(b, a);
    }

    // What the player sees after each press: the screens that are visible, from the top of the tree.
    [Theory]
    [InlineData("", "Main Click")]
    [InlineData("NavUpgrades", "Upgrade")]
    [InlineData("NavUpgrades NavMap", "CityMap")]
    [InlineData("NavMap MapLevelsButton", "CityMap BuildingMapLevel")]
    [InlineData("NavMap MapLevelsButton BuildingMapLevelClose", "CityMap")]
    [InlineData("NavOptions", "Main Click Options")]
    [InlineData("NavOptions CreditsButton", "Main Click Options Credits")]
    [InlineData("NavOptions CreditsButton CreditsClose UpdateButton", "Main Click Options Update")]
    [InlineData("NavOptions UpdateButton NavMap", "CityMap")]
    [InlineData("NavOptions OptionsClose", "Main Click")]
    [InlineData("NavUpgrades NavTap", "Main Click")]
    public void The_bottom_bar_and_the_screen_buttons_lead_where_their_captions_say(string presses, string visible)
    {
        // The empty text gives no presses, which tests the state right after the start.
        var game = new TestGame().Start();
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries)) game.Press(press);
        // The expected texts follow the order of this list, not the order of the presses.
        var screens = new[] { "Main", "Click", "City", "Upgrade", "CityMap", "BuildingMapLevel", "Options", "Credits", "Update" };
        Assert.Equal(visible, string.Join(" ", screens.Where(s => game.Scene.Find(s)!.Visible)));
    }

    /// <summary>
    /// Stage 0 has no city yet, 1 has the small one and 2 the medium one. The flags tell whether
    /// buying the small and getting the medium city are offered.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void Each_city_action_is_offered_only_at_its_own_stage(int stage, bool buySmall, bool getMedium)
    {
        var game = new TestGame(s => s.SetInt("xyz", stage)).Start();
        // Asks for the button's own state instead of Visible, because the dialog or screen around
        // it can still be closed.
        bool Offered(string name) => game.Scene.Find(name)!.Shown && game.Scene.Find(name)!.Get<Button>()!.Interactable;

        Assert.Equal(buySmall, game.Scene.Find("CityBuyOffer")!.Visible);
        Assert.Equal(buySmall, Offered("BuyCityButton"));
        Assert.Equal(!buySmall, game.Scene.Find("CityButton")!.Visible);
        Assert.Equal(getMedium, Offered("GetMediumCityButton"));
        Assert.Equal(stage == 2, game.Scene.Find("UpgradeCityMedium")!.Shown);

        // Without a city its button is not visible, so there is no city screen to open.
        if (stage == 0) return;
        game.Press("CityButton");
        Assert.True(game.Scene.Find("City")!.Visible);
        Assert.Equal(getMedium, game.Scene.Find("GetMediumCityButton")!.Visible);
        // Each stage opens on its own city, never on the lot the medium city cleared.
        Assert.Equal(stage == 1, game.Scene.Find("smallcity")!.Visible);
        // This name differs from the one above in case only; keep both spellings as they are.
        Assert.Equal(stage == 1, game.Scene.Find("SmallCity")!.Visible);
        Assert.Equal(stage == 2, game.Scene.Find("MediumCity")!.Visible);
        Assert.Equal(stage == 1, game.Scene.Find("SmallCityTab")!.Visible);
    }

    [Fact]
    public void Buying_the_small_city_closes_the_offer_in_the_same_press()
    {
        var game = new TestGame(TestGame.WithCoins(120000)).Start();
        game.Press("CityBuyOffer");
        Assert.True(game.Scene.Find("CityBuyMenu")!.Visible);
        game.Press("BuyCityButton");
        // After the first purchase 70000 dollars are left, enough for another, so a second press
        // that still bought would leave 20000.
        game.Press("BuyCityButton");
        Assert.Equal(70000, game.Click.coins);
        Assert.Equal(1, game.Click.xyz);
        Assert.False(game.Scene.Find("CityBuyMenu")!.Visible);
        // The offer and the city button change places only after the next tick.
        game.Tick(0f);
        Assert.False(game.Scene.Find("CityBuyOffer")!.Visible);
        Assert.True(game.Scene.Find("CityButton")!.Visible);
    }

    [Fact]
    public void A_small_city_the_player_cannot_afford_leaves_the_dialog_open()
    {
        // The small city takes 50000, but the dollars must exceed 50001, so this amount is just
        // refused.
        var game = new TestGame(TestGame.WithCoins(50001)).Start();
        game.Press("CityBuyOffer");
        game.Press("BuyCityButton");
        Assert.Equal(0, game.Click.xyz);
        Assert.Equal(50001, game.Click.coins);
        Assert.True(game.Scene.Find("CityBuyMenu")!.Visible);
        game.Press("CityBuyMenuClose");
        Assert.False(game.Scene.Find("CityBuyMenu")!.Visible);
    }

    [Fact]
    public void Getting_the_medium_city_closes_its_offer_and_opens_the_medium_view()
    {
        var game = new TestGame(s =>
        {
            // WithCoins returns an action on the store, called here so that stage and levels can
            // be set beside the dollars.
            TestGame.WithCoins(60000)(s);
            s.SetInt("xyz", 1);
            // The medium city also asks for levels, so upgrades 5 to 15 are all stored at 10.
            for (var n = 5; n <= 15; n++) s.SetString("upgrade" + (100 + n), "10");
        }).Start();
        game.Press("CityButton");
        game.Press("CityHallButton");
        Assert.True(game.Scene.Find("CityHallMedium")!.Visible);
        // Eleven lines, one for each of the upgrades 5 to 15.
        Assert.Equal(string.Join("\n", Enumerable.Repeat("10", 11)), game.Text("CityHallText"));
        game.Press("CityHallClose");
        Assert.False(game.Scene.Find("CityHallMedium")!.Visible);

        game.Press("GetMediumCityButton");
        Assert.Equal(2, game.Click.xyz);
        // At stage 2 the button must refuse presses, or the city could be asked for twice.
        Assert.False(game.Scene.Find("GetMediumCityButton")!.Get<Button>()!.Interactable);
        Assert.False(game.Scene.Find("CityHallmediummedium")!.Visible);
        game.Press("UpgradeCityMedium");
        Assert.True(game.Scene.Find("MediumCity")!.Visible);
        Assert.False(game.Scene.Find("SmallCity")!.Visible);
    }

    /// <summary>
    /// Upgrade 1 costs 10, and equal dollars leave it grey. Upgrade 26 is judged by its real price,
    /// ten times its stored cost.
    /// </summary>
    [Theory]
    [InlineData(9.99, 1, true)]
    [InlineData(10, 1, true)]
    [InlineData(10.01, 1, false)]
    [InlineData(1.438646272e20, 26, true)]
    [InlineData(1.4386462721e20, 26, false)]
    public void Upgrade_cards_grey_out_until_the_dollars_exceed_the_price(double coins, int upgrade, bool dimmed)
    {
        var game = new TestGame(TestGame.WithCoins(coins)).Start();
        // The dimming is worked out in a tick; zero time keeps the dollars at the value under
        // test.
        game.Tick(0f);
        Assert.Equal(dimmed, game.Scene.Find("btn" + upgrade)!.Get<LayoutRect>()!.Dimmed);
    }

    [Fact]
    public void A_purchase_greys_out_the_card_whose_price_just_doubled()
    {
        var game = new TestGame(TestGame.WithCoins(15)).Start();
        game.Tick(0f);
        // The same LayoutRect is read before and after the purchase, so it must be updated in
        // place.
        var card = game.Scene.Find("btn1")!.Get<LayoutRect>()!;
        Assert.False(card.Dimmed);
        game.Press("btn1");
        game.Tick(0f);
        // 15 dollars less 10 leave 5, and the next level costs 20.
        Assert.True(card.Dimmed);
        Assert.Equal(5, game.Click.coins, 9);
    }

    [Fact]
    public void The_tap_button_taps_and_clicks()
    {
        var game = new TestGame().Start();
        game.Press("TapButton");
        Assert.Equal(1, game.Click.coins);
        // One tap earns one dollar and plays one sound.
        Assert.Equal(1, game.Click.myFx.OneShotCount);
    }

    [Fact]
    public void Each_tier_label_sits_beside_its_business_name()
    {
        var game = new TestGame().Start();
        // Guards the loop below against a list that has lost entries.
        Assert.Equal(22, SceneLayout.TierLabels.Count);
        foreach (var (label, upgrade) in SceneLayout.TierLabels)
        {
            var obj = game.Scene.Find(label)!;
            // A label sits in a row and the row in the panel, so the panel is two parents up.
            Assert.Equal("BuildingMapLevel", obj.Parent!.Parent!.Name);
            // The catalogue's names can have blanks around them, which the label does not show.
            Assert.Equal(UpgradeCatalogue.Get(upgrade).Name.Trim(), game.Scene.Find(label + "Name")!.Get<TextLabel>()!.Text);
            // Sharing a parent is what keeps the name and the tier in the same row.
            Assert.Same(obj.Parent, game.Scene.Find(label + "Name")!.Parent);
        }
    }

    [Theory]
    [InlineData("leaderboardButton", "Cannot show leaderboard: not authenticated")]
    [InlineData("achievementsButton", "Cannot show Achievements, not logged in")]
    public void The_account_buttons_reach_the_game_services_menu(string button, string refusal)
    {
        var game = new TestGame().Start();
        game.Press(button);
        // The refusal in the log proves that the press reached the service call while nobody is
        // signed in.
        Assert.Contains(refusal, game.Platform.Log.Lines);
    }

    [Fact]
    public void Every_object_inside_a_panel_stays_inside_the_canvas()
    {
        var game = new TestGame();
        // TextPopUp is the one object named as an exception to the canvas bounds.
        foreach (var obj in game.Scene.AllObjects().Where(o => o.Name != "TextPopUp"))
        {
            var rect = obj.Get<LayoutRect>();
            // Objects without a rectangle have no place to check, and scrolled ones may lie
            // outside until they are scrolled into view.
            if (rect is null || ScrolledBy(obj)) continue;
            var (x, y, w, h) = rect.CanvasRect();
            Assert.True(x >= 0 && y >= 0 && x + w <= SceneLayout.CanvasWidth && y + h <= SceneLayout.CanvasHeight, $"{obj.Path} at {x},{y} {w}x{h}");
        }

        static bool ScrolledBy(SceneObject o)
        {
            // Starts at the parent, so a scrolling panel must itself fit the canvas unless it lies
            // inside another one.
            for (var p = o.Parent; p is not null; p = p.Parent)
                if (p.Get<LayoutRect>()?.Scrolls == true) return true;
            return false;
        }
    }
}
