/*
 * Checks that a game left and launched again comes back as it was, and which keys are written,
 * when and in what text. Most tests launch on a SavedGame, act, leave through SavedGame.Leave and
 * then read the store or launch once more. PlayAWhile builds the shared mid-game state, which
 * SaveCorruptionTests uses too, so a change to it reaches those tests as well. The remaining tests
 * cover large costs, whose stored text keeps 15 digits, and the city stage.
 */
using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.Persistence;

public class SaveLoadTests
{
    /// <summary>A game some way in: purchases of every effect kind, a tap, some income, a hand-made caption.</summary>
    internal static TestGame PlayAWhile(SavedGame save)
    {
        save.Edit(s =>
        {
            s.SetString("coins", "123456789");
            // The mixed line endings and the trailing newline must come back unchanged, which a
            // loader that trims or normalises text would break.
            s.SetString("upgrade3.id", "Customer Advisor\r\nCost: 500\n\n(edited)\n");
        });
        var game = save.Launch();
        // btn3 is left out, so its edited caption stays as written for the restart test to
        // compare.
        foreach (var n in new[] { 1, 1, 2, 5, 6, 6, 7 }) game.Press("btn" + n);
        game.Press("TapButton");
        game.Tick(0.5f);
        game.Tick(0f);
        return game;
    }

    [Fact]
    public void A_mid_game_state_comes_back_whole_after_a_restart()
    {
        using var save = new SavedGame();
        var first = PlayAWhile(save);
        var before = SavedGame.Snapshot(first);
        SavedGame.Leave(first);

        // Relaunched at the same moment: the panel shows, with nothing to pay.
        var second = save.Launch();
        // The listed pairs are the only differences allowed between the two snapshots; everything
        // else must match.
        SnapshotAssert.Matches(before, SavedGame.Snapshot(second),
            ("AfkMoney", "shown"),
            ("timetext", "You've been offline for: \n0 days 0 Hours 0 Minutes"),
            ("CoinsAfk", "You earned \n0Dollars"));
        Assert.Equal("Customer Advisor\r\nCost: 500\n\n(edited)\n", second.Text("btn3"));
        Assert.Contains("\n", second.Click.upgrade6.id);
    }

    [Fact]
    public void A_pause_writes_the_saved_keys_in_order_and_then_the_city_stage_and_then_the_statistics()
    {
        using var save = new SavedGame();
        var game = save.Launch();
        // Subscribed after the launch, so the list holds only what the pause writes.
        var written = new List<string>();
        ((PreferenceStore)game.Store).Written += written.Add;

        game.Scene.Pause(true);

        var expected = new List<string> { "Last_Login", "coins" };
        expected.AddRange(UpgradeCatalogue.All.Select(u => u.CostKey));
        expected.AddRange(UpgradeCatalogue.All.Select(u => u.LevelKey));
        expected.AddRange(["CoinsClick", "coinsPerSec"]);
        expected.AddRange(UpgradeCatalogue.All.Select(u => u.CaptionKey));
        expected.Add("AfkMoneyP");
        // 86 is Last_Login and coins, three keys for each of 27 upgrades, then CoinsClick,
        // coinsPerSec and AfkMoneyP.
        Assert.Equal(86, expected.Count);
        // Our own addition after the original keys: the same instant as "Last_Login", in UTC.
        expected.Add("Last_Login_Utc");
        expected.Add("xyz");
        expected.AddRange(PlayStatistics.Keys);
        // Compares the sequence, not just the set, so moving a write in the save code fails here.
        Assert.Equal(expected, written);
    }

    [Fact]
    public void A_first_save_holds_the_first_start_state_in_the_invariant_texts()
    {
        using var save = new SavedGame();
        // A culture with decimal commas and day-first dates would show in the texts below if the
        // save used it.
        using (new CultureScope("de-DE"))
            SavedGame.Leave(save.Launch());

        var store = save.Open();
        Assert.Equal("12/23/2026 12:00:00", store.GetString("Last_Login"));
        foreach (var key in new[] { "coins", "AfkMoneyP", "CoinsClick", "coinsPerSec" })
            Assert.Equal("0", store.GetString(key, "?"));
        foreach (var info in UpgradeCatalogue.All) Assert.Equal("1", store.GetString(info.LevelKey, "?"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, store.GetInt("xyz", -1));
    }

    [Fact]
    public void Returning_from_the_background_writes_nothing_and_pays_nothing_and_no_save_touches_the_volumes()
    {
        using var save = new SavedGame(s =>
        {
            s.SetFloat("musicVolume", 0.25f);
            s.SetFloat("musicVolume2", 0.75f);
            s.SetString("AfkMoneyP", "3");
        });
        var game = save.Launch();
        var written = new List<string>();
        ((PreferenceStore)game.Store).Written += written.Add;

        // Five hours at rate 3 would be worth 54000, so a balance of 0 shows that resuming does
        // not count as time offline.
        game.Clock.Advance(TimeSpan.FromHours(5));
        game.Scene.Pause(false);
        Assert.Empty(written);
        Assert.Equal(0, game.Click.coins);

        SavedGame.Leave(game);
        Assert.DoesNotContain("musicVolume", written);
        Assert.DoesNotContain("musicVolume2", written);
        // The fallback of 1 differs from both stored volumes, so a lost key would be noticed.
        Assert.Equal(0.25f, game.Store.GetFloat("musicVolume", 1f));
        Assert.Equal(0.75f, game.Store.GetFloat("musicVolume2", 1f));
    }

    /// <summary>
    /// A null text leaves the key out and tests the default cost. All these costs have fewer than
    /// 15 significant digits, so their stored text loses nothing.
    /// </summary>
    [Theory]
    [InlineData(21, null, 1.00352e16, "1.00352E+16")]
    [InlineData(24, "4495769600000000000", 4.4957696e18, "4.4957696E+18")]
    [InlineData(25, "17983078400000000000", 1.79830784e19, "1.79830784E+19")]
    [InlineData(26, "14386462720000000000", 1.438646272e19, "1.438646272E+19")]
    [InlineData(27, null, 2.0141047808e18, "2.0141047808E+18")]
    public void Large_costs_read_exactly_and_come_back_the_same_through_their_general_text(
        int number, string? stored, double cost, string written)
    {
        using var save = new SavedGame(stored is null ? null : s => s.SetString("upgrade" + number, stored));
        var game = save.Launch();
        Assert.Equal(cost, game.Click.UpgradeOf(number).cost);
        SavedGame.Leave(game);
        Assert.Equal(written, save.Open().GetString("upgrade" + number, "?"));
        Assert.Equal(cost, save.Launch().Click.UpgradeOf(number).cost);
    }

    [Fact]
    public void Every_default_cost_text_reads_as_the_catalogue_cost()
    {
        using var save = new SavedGame();
        var game = save.Launch();
        foreach (var info in UpgradeCatalogue.All)
            Assert.Equal(info.BaseCost, game.Click.UpgradeOf(info.Number).cost);
    }

    [Fact]
    public void A_cost_beyond_fifteen_digits_is_saved_rounded_and_play_goes_on_from_the_rounded_value()
    {
        using var save = new SavedGame(s => s.SetString("coins", "1e17"));
        var game = save.Launch();
        // Each purchase doubles the cost from 10, so 50 of them take about 1.13e16 of the 1e17
        // coins and leave enough for the one after the restart.
        for (var i = 0; i < 50; i++) game.Press("btn1");
        Assert.Equal(10 * Math.Pow(2, 50), game.Click.upgrade1.cost);
        SavedGame.Leave(game);
        // The exact cost is 11258999068426240; fifteen digits keep 11258999068426200, so the
        // restart loses 40.
        Assert.Equal("1.12589990684262E+16", save.Open().GetString("upgrade1", "?"));

        var next = save.Launch();
        Assert.Equal(11258999068426200.0, next.Click.upgrade1.cost);
        next.Press("btn1");
        Assert.Equal(2 * 11258999068426200.0, next.Click.upgrade1.cost);
        // Levels start at 1: 50 purchases before the restart and one after it make 52.
        Assert.Equal(52.0, next.Click.upgrade1.level);
    }

    [Fact]
    public void The_city_stage_after_a_restart_is_the_one_held_at_the_last_pause_or_city_purchase()
    {
        using var save = new SavedGame(s => s.SetString("coins", "60000"));
        var game = save.Launch();
        game.Click.BuildCity();
        SavedGame.EndFrame(game);
        Assert.Equal(1, game.Click.xyz);

        // The purchase itself wrote the stage: it survives an end without a pause.
        var afterCrash = save.Launch();
        Assert.Equal(1, afterCrash.Click.xyz);
        SavedGame.Leave(afterCrash);
        Assert.Equal(1, save.Open().GetInt("xyz", -1));

        var next = save.Launch();
        Assert.Equal(1, next.Click.xyz);
        Assert.True(next.Click.smallcity.Shown);
    }
}
