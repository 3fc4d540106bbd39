/*
 * Checks the city's stages, from none through the small to the medium city: what each costs or
 * requires, what it shows, and how it survives a restart. NewGame lays out the scenery before
 * Start, since starting applies the stored stage on top of it, and Seed prepares the store with
 * dollars, a stage and business levels. Tests then call the build methods and compare either the
 * list of shown stage objects or, where nothing may change, a full Snapshot from before and after.
 * Restarts are played by building a second game on the first one's store.
 */
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.City;

public class CityStageTests
{
    /// <summary>
    /// ShownStageObjects reports names in this order, so the expected strings in the tests must
    /// follow it. The requirements panel, CityHallMedium, is left out and checked on its own.
    /// </summary>
    private static readonly string[] StageObjects =
        ["CityButton", "CityBuy", "CityBuyMenu", "smallcity", "UpgradeCityMedium", "MediumCity", "MediumCityUpgradeList", "CityHallmediummedium"];

    /// <summary>
    /// The game as the designers lay the city out before any stage is applied: the city scenery and its
    /// buttons hidden, the buy menu and the city hall's own sign shown, the requirements panel closed.
    /// </summary>
    private static TestGame NewGame(Action<IPreferenceStore>? seed = null, IPreferenceStore? store = null)
    {
        // The layout has to be in place before Start. Done afterwards, it would overwrite what the
        // stored stage had just shown or hidden.
        var game = new TestGame(seed, store);
        foreach (var name in new[] { "CityButton", "CityBuy", "smallcity", "UpgradeCityMedium", "MediumCity", "MediumCityUpgradeList", "CityHallMedium" })
            game.Scene.Find(name)!.Hide();
        game.Scene.Find("CityBuyMenu")!.Show();
        game.Scene.Find("CityHallmediummedium")!.Show();
        return game.Start();
    }

    /// <summary>
    /// Without a stage the key is not written at all, as on a first start. The extra action runs
    /// last, so it can override a level set here, which is how one business is lowered to 9 while
    /// the others stay at 10.
    /// </summary>
    private static Action<IPreferenceStore> Seed(double coins, int? stage = null, double mediumLevels = 1, Action<IPreferenceStore>? more = null) => s =>
    {
        TestGame.WithCoins(coins)(s);
        if (stage is { } st) s.SetInt("xyz", st);
        for (var n = 5; n <= 15; n++) s.SetString("upgrade" + (100 + n), mediumLevels.ToString(System.Globalization.CultureInfo.InvariantCulture));
        more?.Invoke(s);
    };

    private static bool Shown(TestGame game, string name) => game.Scene.Find(name)!.Shown;

    private static string ShownStageObjects(TestGame game) => string.Join(" ", StageObjects.Where(n => Shown(game, n)));

    /// <summary>Everything a player could see or keep: each object's flag and label text, the store's content, the state.</summary>
    private static string Snapshot(TestGame game)
    {
        // The cast needs a game on a PreferenceStore, which TestGame creates when it is given
        // none. Comparing everything as text also lets a NaN balance equal itself.
        var store = (PreferenceStore)game.Store;
        var objects = game.Scene.AllObjects().Select(o => $"{o.Path}={o.Shown}:{o.Get<TextLabel>()?.Text}");
        var prefs = store.Keys.Select(k => store.TryGet(k, out var v) ? $"{k}={v}" : k);
        var c = game.Click;
        return string.Join("\n", objects.Concat(prefs).Append($"coins={c.coins} xyz={c.xyz}"));
    }

    /// <summary>
    /// NewGame leaves the buy menu shown, so its absence here proves that stage zero was applied.
    /// Starting must not write the stage, hence the check that the key is missing.
    /// </summary>
    [Fact]
    public void A_first_start_is_stage_zero_and_only_closes_the_buy_menu()
    {
        var game = NewGame();
        Assert.Equal(0, game.Click.xyz);
        Assert.Equal("CityHallmediummedium", ShownStageObjects(game));
        Assert.False(game.Store.HasKey("xyz"));
    }

    /// <summary>
    /// The limit is exclusive: exactly 50001 is refused, although the price is only 50000. The
    /// equal snapshots show that a refusal touches neither scene, store nor balance.
    /// </summary>
    [Theory]
    [InlineData(50001)]
    [InlineData(50000)]
    [InlineData(0)]
    [InlineData(double.NaN)]
    public void The_small_city_needs_more_than_50001_dollars(double coins)
    {
        var game = NewGame(Seed(coins));
        var before = Snapshot(game);
        game.Click.BuildCity();
        Assert.Equal(before, Snapshot(game));
    }

    [Fact]
    public void Buying_the_small_city_pays_50000_and_shows_it()
    {
        // Half a dollar over the limit is enough, and 50001.5 - 50000 leaves exactly 1.5. The
        // default of -1 when reading the store tells a missing key from a stored stage.
        var game = NewGame(Seed(50001.5));
        game.Click.BuildCity();
        Assert.Equal(1.5, game.Click.coins);
        Assert.Equal(1, game.Click.xyz);
        Assert.Equal(1, game.Store.GetInt("xyz", -1));
        Assert.Equal("CityButton CityBuy smallcity CityHallmediummedium", ShownStageObjects(game));
    }

    [Fact]
    public void The_stage_is_in_the_store_before_the_scene_shows_it()
    {
        // 110000 dollars leave 60000 after the small city, still above the limit for the medium
        // one.
        var game = NewGame(Seed(110000, mediumLevels: 10));
        var seen = new List<string>();
        ((PreferenceStore)game.Store).Written += key =>
        {
            if (key == "xyz") seen.Add($"{game.Store.GetInt("xyz", -1)}: {ShownStageObjects(game)}");
        };

        game.Click.BuildCity();
        game.Click.BuildMediumCity();

        // Each entry pairs the new stored stage with the picture of the stage before it, which
        // proves that the write comes first. If the scene changed before the write, the first
        // entry would already list smallcity.
        Assert.Equal(
        [
            "1: CityHallmediummedium",
            "2: CityButton CityBuy smallcity CityHallmediummedium",
        ], seen);
    }

    [Fact]
    public void The_medium_city_is_granted_without_spending()
    {
        // No stage is seeded, so this also shows that the medium city can be reached straight from
        // stage zero. The balance must stay at 60000 although more than 50001 is required.
        var game = NewGame(Seed(60000, mediumLevels: 10));
        game.Click.BuildMediumCity();
        Assert.Equal(2, game.Click.xyz);
        Assert.Equal(2, game.Store.GetInt("xyz", -1));
        Assert.Equal(60000, game.Click.coins);
        Assert.Equal("CityButton CityBuy UpgradeCityMedium MediumCity MediumCityUpgradeList", ShownStageObjects(game));
    }

    public static TheoryData<int> RequiredUpgrades()
    {
        var data = new TheoryData<int>();
        for (var n = 5; n <= 15; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// All other conditions are met, so the single level of 9 is the only reason for the refusal;
    /// each of the eleven businesses takes its turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequiredUpgrades))]
    public void One_business_at_level_9_denies_the_medium_city(int upgrade)
    {
        var game = NewGame(Seed(60000, stage: 1, mediumLevels: 10, more: s => s.SetString("upgrade" + (100 + upgrade), "9")));
        var before = Snapshot(game);
        game.Click.BuildMediumCity();
        Assert.Equal(before, Snapshot(game));
    }

    [Fact]
    public void The_medium_city_needs_more_than_50001_dollars()
    {
        // All levels suffice here, which leaves the balance, exactly at the exclusive limit, as
        // the only reason to refuse.
        var game = NewGame(Seed(50001, stage: 1, mediumLevels: 10));
        var before = Snapshot(game);
        game.Click.BuildMediumCity();
        Assert.Equal(before, Snapshot(game));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1000, true)]
    [InlineData(1000, false)]
    public void Businesses_outside_five_to_fifteen_play_no_part(double otherLevels, bool requiredMet)
    {
        // Upgrades 1 to 4 and 16 to 27 get the other level. At 1 they must not block a city whose
        // requirements are met, and at 1000 they must not make up for required levels of 9.
        var game = NewGame(Seed(60000, mediumLevels: requiredMet ? 10 : 9, more: s =>
        {
            foreach (var n in Enumerable.Range(1, 4).Concat(Enumerable.Range(16, 12)))
                s.SetString("upgrade" + (100 + n), otherLevels.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }));
        game.Click.BuildMediumCity();
        Assert.Equal(requiredMet ? 2 : 0, game.Click.xyz);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unknown_stored_stage_is_kept_but_shows_nothing(int stage)
    {
        // The shown objects are exactly those NewGame laid out, so not even the buy menu is
        // closed, unlike at stage zero. After the pause the store is read with a default of 0,
        // which is none of the tested stages, so a lost key would fail.
        var game = NewGame(s => s.SetInt("xyz", stage));
        Assert.Equal(stage, game.Click.xyz);
        Assert.Equal("CityBuyMenu CityHallmediummedium", ShownStageObjects(game));
        game.Scene.Pause(true);
        Assert.Equal(stage, game.Store.GetInt("xyz", 0));
    }

    [Fact]
    public void A_stage_stored_as_text_leaves_the_stage_at_zero()
    {
        // The stage is stored as an integer elsewhere, and text under the same key is not
        // converted.
        var game = NewGame(s => s.SetString("xyz", "2"));
        Assert.Equal(0, game.Click.xyz);
        Assert.Equal("CityHallmediummedium", ShownStageObjects(game));
    }

    [Theory]
    [InlineData(1, "CityButton CityBuy smallcity CityHallmediummedium")]
    [InlineData(2, "CityButton CityBuy UpgradeCityMedium MediumCity MediumCityUpgradeList")]
    public void A_restart_after_a_pause_restores_the_stage(int stage, string shown)
    {
        var first = NewGame(s => s.SetInt("xyz", stage));
        first.Scene.Pause(true);
        var second = NewGame(store: first.Store);
        Assert.Equal(stage, second.Click.xyz);
        Assert.Equal(shown, ShownStageObjects(second));
    }

    [Fact]
    public void A_restart_without_a_pause_keeps_a_bought_city()
    {
        // The first game is never paused, so the stage can only have reached the store through
        // BuildCity itself.
        var first = NewGame(Seed(60000, mediumLevels: 10));
        first.Click.BuildCity();
        var second = NewGame(store: first.Store);
        Assert.Equal(1, second.Click.xyz);
        Assert.Equal("CityButton CityBuy smallcity CityHallmediummedium", ShownStageObjects(second));
    }

    /// <summary>
    /// The balances are too low and the levels stay at 1, so both builds must be refused. The stage
    /// is then followed through a pause and into a new game, because a wrong reset might surface
    /// only when it is saved or loaded.
    /// </summary>
    [Theory]
    [InlineData(2, 100)]
    [InlineData(2, 49999)]
    [InlineData(1, 100)]
    public void A_failed_build_never_moves_the_city_back(int stage, double coins)
    {
        var game = NewGame(Seed(coins, stage: stage));
        var before = Snapshot(game);
        game.Click.BuildCity();
        game.Click.BuildMediumCity();
        Assert.Equal(before, Snapshot(game));

        game.Scene.Pause(true);
        Assert.Equal(stage, game.Store.GetInt("xyz", -1));
        Assert.Equal(stage, NewGame(store: game.Store).Click.xyz);
    }

    [Fact]
    public void The_requirements_panel_lists_eleven_levels_of_one()
    {
        var game = NewGame();
        game.Click.CityHallMediumOn();
        Assert.True(Shown(game, "CityHallMedium"));
        Assert.Equal("1\n1\n1\n1\n1\n1\n1\n1\n1\n1\n1", game.Text("CityHallText"));
        game.Click.CityHallMediumOff();
        Assert.False(Shown(game, "CityHallMedium"));
    }

    [Fact]
    public void The_requirements_panel_lists_upgrades_five_to_fifteen_in_order_as_opened()
    {
        var game = NewGame(s =>
        {
            // Upgrades 4 and 16 border the listed range, so 77 or 88 in the text would reveal a
            // limit that is off by one. The listed levels all differ, which exposes a wrong order,
            // and the dollars pay for the purchase below.
            s.SetString("coins", "1e30");
            s.SetString("upgrade104", "77");
            s.SetString("upgrade116", "88");
            for (var n = 5; n <= 15; n++) s.SetString("upgrade" + (100 + n), (n * 2).ToString());
        });
        game.Click.CityHallMediumOn();
        const string opened = "10\n12\n14\n16\n18\n20\n22\n24\n26\n28\n30";
        Assert.Equal(opened, game.Text("CityHallText"));

        // Written when opened, not kept up while open.
        game.Press("btn5");
        Assert.Equal(opened, game.Text("CityHallText"));
        // Reopening rebuilds the text, so the purchase now shows: the first line goes from 10 to
        // 11.
        game.Click.CityHallMediumOff();
        game.Click.CityHallMediumOn();
        Assert.Equal("11\n12\n14\n16\n18\n20\n22\n24\n26\n28\n30", game.Text("CityHallText"));
    }
}
