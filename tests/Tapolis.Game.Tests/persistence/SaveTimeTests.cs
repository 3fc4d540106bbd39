using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>The time away is measured between two instants, whatever the culture and time zone of either start.</summary>
public sealed class SaveTimeTests : IDisposable
{
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    private TestGame Launch(DateTime localNow, TimeSpan utcOffset)
    {
        var game = new TestGame(store: _save.Open(), now: localNow);
        game.Clock.UtcOffset = utcOffset;
        return game.Start();
    }

    [Fact]
    public void A_save_writes_the_instant_in_utc_beside_the_local_text()
    {
        var game = Launch(new DateTime(2026, 12, 24, 9, 30, 5), TimeSpan.FromHours(1));
        SavedGame.Leave(game);
        var store = _save.Open();
        Assert.Equal("12/24/2026 09:30:05", store.GetString("Last_Login"));
        Assert.Equal("2026-12-24T08:30:05Z", store.GetString("Last_Login_Utc"));
    }

    [Fact]
    public void Moving_from_new_york_to_tokyo_between_two_starts_pays_only_the_seconds_between_them()
    {
        _save.Edit(s => { s.SetString("coins", "1000"); s.SetString("AfkMoneyP", "2"); });
        var newYork = Launch(new DateTime(2026, 12, 24, 12, 0, 0), TimeSpan.FromHours(-5));
        SavedGame.Leave(newYork);

        // 17:00:00 UTC was noon in New York; seven seconds later it is 02:00:07 the next day in Tokyo.
        var tokyo = Launch(new DateTime(2026, 12, 25, 2, 0, 7), TimeSpan.FromHours(9));
        Assert.Equal("You've been offline for: \n0 days 0 Hours 0 Minutes", tokyo.Click.timetext.Text);
        Assert.Equal(1000 + 2 * 7, tokyo.Click.coins);
    }

    // Older versions wrote "Last_Login" in the player's culture and no instant. A day-first date that also
    // reads month-first is taken the way that does not pay for a time that has not passed.
    [Theory]
    [InlineData("fr-FR", "01/12/2026 10:00:00")]
    [InlineData("en-GB", "01/12/2026 10:00:00")]
    [InlineData("de-DE", "01.12.2026 10:00:00")]
    [InlineData("", "12/01/2026 10:00:00")]
    public void An_old_save_in_a_day_first_culture_is_read_as_it_was_meant(string culture, string lastLogin)
    {
        _save.Edit(s => { s.SetString("coins", "0"); s.SetString("AfkMoneyP", "1"); s.SetString("Last_Login", lastLogin); });
        using var _ = new CultureScope(culture);
        var game = _save.Launch(new DateTime(2026, 12, 1, 10, 5, 0));
        Assert.Equal("You've been offline for: \n0 days 0 Hours 5 Minutes", game.Click.timetext.Text);
        Assert.Equal(300, game.Click.coins);
    }

    [Fact]
    public void A_damaged_instant_falls_back_to_the_local_text()
    {
        _save.Edit(s =>
        {
            s.SetString("AfkMoneyP", "1");
            s.SetString("Last_Login", StoredNumbers.WriteDate(SavedGame.Noon));
            s.SetString("Last_Login_Utc", "yesterday");
        });
        var game = _save.Launch(SavedGame.Noon.AddMinutes(2));
        Assert.Equal(120, game.Click.coins);
        Assert.Contains(game.Platform.Log.Lines, l => l.Contains("\"Last_Login_Utc\"", StringComparison.Ordinal));
    }
}
