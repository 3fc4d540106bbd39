/*
 * Plays short games and checks the figures PlayStatistics keeps: what they count, how they come
 * back from a save and how the statistics screen shows them. SavedGame supplies a store that
 * outlives one launch, so the same save can be opened again at a later time.
 */
using Tapolis.Game.Core;
using Tapolis.Game.Screens;
using Tapolis.Game.Tests.Persistence;

namespace Tapolis.Game.Tests.Core;

public class PlayStatisticsTests
{
    [Fact]
    public void The_statistics_count_every_source_of_dollars_and_survive_a_restart()
    {
        using var save = new SavedGame(s =>
        {
            s.SetString("coins", "100");
            s.SetString("AfkMoneyP", "2");
            s.SetString("coinsPerSec", "3");
            // Away for 50 seconds at 2 a second, which pays the 100 offline dollars checked after
            // the launch.
            s.SetString("Last_Login", Tapolis.Game.Persistence.StoredNumbers.WriteDate(SavedGame.Noon.AddSeconds(-50)));
        });
        var game = save.Launch();
        Assert.Equal(100, game.Click.Stats.FromOffline);
        // The taps come before the purchases, since the upgrade raises the worth of a tap; here
        // each still earns one dollar.
        for (var i = 0; i < 4; i++) game.Press("TapButton");
        game.Press("btn1");
        game.Press("btn1");
        // Ten ticks of half a second are 5 seconds, and at 3 a second they earn 15.
        for (var i = 0; i < 10; i++) game.Tick(0.5f);
        var stats = game.Click.Stats;
        Assert.Equal(4, stats.Taps);
        Assert.Equal(4, stats.FromTaps);
        Assert.Equal(15, stats.FromIncome, 6);
        Assert.Equal(5, stats.TimePlayed, 6);
        Assert.Equal(3, stats.BestIncomePerSecond);
        Assert.Equal(2, stats.UpgradesBought);
        // 100 offline, 4 from taps and 15 from income. The 100 dollars loaded from the save do not
        // count as earned, and spending takes nothing off.
        Assert.Equal(119, stats.EarnedInAll, 6);
        Assert.Equal(SavedGame.Noon, stats.FirstStart);
        SavedGame.Leave(game);

        var again = save.Launch(SavedGame.Noon.AddDays(3));
        var kept = again.Click.Stats;
        Assert.Equal(4, kept.Taps);
        Assert.Equal(2, kept.UpgradesBought);
        Assert.Equal(5, kept.TimePlayed, 6);
        Assert.Equal(SavedGame.Noon, kept.FirstStart);
        // Three days away at 2 a second, on top of the first payment.
        Assert.Equal(100 + 3 * 86400 * 2, kept.FromOffline);
    }

    [Fact]
    public void A_damaged_statistic_starts_again_from_zero_and_costs_nothing_else()
    {
        using var save = new SavedGame(s =>
        {
            s.SetString("coins", "7");
            // Three kinds of damage: not a number, a negative count and an unreadable date. The
            // intact value stored after them must survive.
            s.SetString(PlayStatistics.TapsKey, "NaN");
            s.SetString(PlayStatistics.UpgradesBoughtKey, "-4");
            s.SetString(PlayStatistics.FirstStartKey, "yesterday-ish");
            s.SetString(PlayStatistics.FromTapsKey, "12");
        });
        var game = save.Launch();
        Assert.Equal(7, game.Click.coins);
        Assert.Equal(0, game.Click.Stats.Taps);
        Assert.Equal(0, game.Click.Stats.UpgradesBought);
        Assert.Equal(12, game.Click.Stats.FromTaps);
        // With no readable date, the time of this launch becomes the first start.
        Assert.Equal(SavedGame.Noon, game.Click.Stats.FirstStart);
    }

    [Fact]
    public void The_statistics_screen_opens_from_options_and_shows_the_figures()
    {
        // The date and the dollar texts are expected in their American form.
        using var _ = new CultureScope("en-US");
        var game = new TestGame(TestGame.WithCoins(0)).Start();
        game.Press("TapButton");
        game.Press("NavOptions");
        game.Press("StatisticsButton");
        Assert.True(game.Scene.Find(StatisticsScreen.ScreenName)!.Visible);
        // The values share one label, one to a line, so their number must match the list of names.
        var lines = game.Text(StatisticsScreen.ValuesName).Split('\n');
        Assert.Equal(StatisticsScreen.Names.Count, lines.Length);
        Assert.Equal("1", lines[1]);
        Assert.Equal("$1", lines[2]);
        Assert.Equal("Wednesday, December 23, 2026", lines[^1]);
        // Leaving options by the bottom bar takes the statistics along.
        game.Press("NavUpgrades");
        game.Press("NavOptions");
        Assert.False(game.Scene.Find(StatisticsScreen.ScreenName)!.Visible);
    }
}
