/*
 * Checks what a launch shows and pays for the time since the stored last login. LaunchAfter writes
 * a save with 1000 coins, a rate and a login time, then launches at noon plus the time away; the
 * first theory compares panel, texts and balance with that. The other two tests start from a login
 * that is absent or unreadable, where the panel stays hidden and nothing is paid. Each test works
 * on its own temporary save, disposed after it.
 */
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

public sealed class OfflineEarningsTests : IDisposable
{
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    private const double StartCoins = 1000;

    private TestGame LaunchAfter(string rate, TimeSpan away, string? lastLogin = null)
    {
        _save.Edit(s =>
        {
            s.SetString("coins", "1000");
            s.SetString("AfkMoneyP", rate);
            s.SetString("Last_Login", lastLogin ?? StoredNumbers.WriteDate(SavedGame.Noon));
        });
        return _save.Launch(SavedGame.Noon + away);
    }

    /// <summary>
    /// Pay is the rate times the whole seconds away: 5430 seconds at 2 gives 10860, and 59.9
    /// seconds at 1 gives 59. The time text drops leftover seconds, so 5430 reads as 1 hour 30
    /// minutes. Only the payment saturates in the seventy-year case; the text still shows all 25567
    /// and a half days.
    /// </summary>
    [Theory]
    [InlineData("2", 5430.0, "0 days 1 Hours 30 Minutes", "10860", 10860.0)]
    [InlineData("1", 123456.0, "1 days 10 Hours 17 Minutes", "1.23e5", 123456.0)]
    [InlineData("1", 100000.0, "1 days 3 Hours 46 Minutes", "100000", 100000.0)]
    [InlineData("1", 59.9, "0 days 0 Hours 0 Minutes", "59", 59.0)]
    [InlineData("0.5", 3.0, "0 days 0 Hours 0 Minutes", "1.5", 1.5)]
    [InlineData("0", 3600.0, "0 days 1 Hours 0 Minutes", "0", 0.0)]
    // Seventy years away saturates at the largest 32-bit count of seconds.
    [InlineData("1", 70 * 365.25 * 86400, "25567 days 12 Hours 0 Minutes", "2.15e9", 2147483647.0)]
    // The clock set back (or a move west) pays nothing rather than taking dollars away.
    [InlineData("2", -1200.0, "0 days 0 Hours 0 Minutes", "0", 0.0)]
    [InlineData("5", -3 * 86400.0, "0 days 0 Hours 0 Minutes", "0", 0.0)]
    public void The_time_away_is_shown_and_paid_per_whole_second(
        string rate, double seconds, string time, string amount, double paid)
    {
        // Rounded before the cast, because a product just under a whole tick would be truncated
        // and could cost a full second of pay.
        var game = LaunchAfter(rate, TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        Assert.True(game.Click.AfkMoney.Shown);
        Assert.Equal("You've been offline for: \n" + time, game.Click.timetext.Text);
        Assert.Equal("You earned \n" + amount + "Dollars", game.Click.CoinsAfk.Text);
        Assert.Equal(StartCoins + paid, game.Click.coins);
    }

    [Fact]
    public void Without_a_last_login_there_is_no_panel_no_text_and_no_payment()
    {
        _save.Edit(s => s.SetString("AfkMoneyP", "7"));
        var game = new TestGame(store: _save.Open());
        // Marker texts go in between construction and Start, so any write by the loading code
        // would show.
        game.Click.timetext.Text = "scene time";
        game.Click.CoinsAfk.Text = "scene amount";
        game.Start();
        Assert.False(game.Click.AfkMoney.Shown);
        Assert.Equal("scene time", game.Click.timetext.Text);
        Assert.Equal("scene amount", game.Click.CoinsAfk.Text);
        Assert.Equal(0, game.Click.coins);
    }

    /// <summary>
    /// Each text fails under its culture: 23 and 13 are no months where the month comes first, and
    /// the AM form is not accepted under de-DE.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("", "yesterday")]
    [InlineData("", "23.12.2026 10:00:00")]
    [InlineData("de-DE", "12/23/2026 10:00:00 AM")]
    [InlineData("en-US", "23.12.2026 10:00:00")]
    [InlineData("", "13/45/2026 10:00:00")]
    public void A_last_login_that_is_no_date_counts_as_absent_and_the_rest_still_loads(string culture, string text)
    {
        using var _ = new CultureScope(culture);
        _save.Edit(s =>
        {
            s.SetString("coins", "1000");
            s.SetString("AfkMoneyP", "7");
            s.SetString("CoinsClick", "4");
            s.SetString("upgrade2", "200");
            s.SetString("upgrade2.id", "Fishing (saved)");
            s.SetString("Last_Login", text);
        });
        // One day at rate 7 would pay 604800, so an unchanged 1000 proves the login was ignored.
        var game = new TestGame(store: _save.Open(), now: SavedGame.Noon.AddDays(1));
        game.Click.timetext.Text = "scene time";
        game.Start();

        Assert.False(game.Click.AfkMoney.Shown);
        Assert.Equal("scene time", game.Click.timetext.Text);
        Assert.Equal(1000, game.Click.coins);
        Assert.Equal(4, game.Click.CoinsClick);
        Assert.Equal(200, game.Click.upgrade2.cost);
        Assert.Equal("Fishing (saved)", game.Text("btn2"));
        Assert.Contains(game.Platform.Log.Lines, l => l.Contains("Last_Login", StringComparison.Ordinal));
    }
}
