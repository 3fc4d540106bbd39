/*
 * Drives a game with hand-made ticks and checks which keys reach its preference store, and when.
 * Play turns a span of seconds into Tick calls, and the tests stop just short of a save interval,
 * then step past it. Writes are seen through the store's Written event or by reading keys back,
 * while the last test launches a second game from the same save.
 */
using Tapolis.Game.Core;
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>Saving during play, without any app pause: the state reaches the store on its own.</summary>
public sealed class AutosaveTests
{
    private static void Play(TestGame game, double seconds, float dt = 0.25f)
    {
        // Runs seconds divided by dt, rounded up: 1.25 at 0.25 ticks for t = 0, 0.25, 0.5, 0.75
        // and 1, five in all. The small margin keeps rounding in the sum from adding a tick.
        for (var t = 0.0; t < seconds - 1e-9; t += dt) game.Tick(dt);
    }

    [Fact]
    public void Taps_are_saved_after_thirty_seconds_of_play_with_last_login_and_the_city_stage()
    {
        var game = new TestGame().Start();
        var written = new List<string>();
        ((PreferenceStore)game.Store).Written += written.Add;
        for (var i = 0; i < 100; i++) game.Press("TapButton");

        Play(game, Click.AutosaveSeconds - 1);
        Assert.Empty(written);
        Play(game, 1.25);
        Assert.Equal("100", game.Store.GetString("coins", ""));
        Assert.Equal(StoredNumbers.WriteDate(game.Clock.Now), game.Store.GetString("Last_Login", ""));
        Assert.True(written.IndexOf("xyz") > written.IndexOf("Last_Login_Utc"));
        // A missing key has index -1, which the comparison above would accept for Last_Login_Utc,
        // so its presence needs its own check.
        Assert.Contains("Last_Login_Utc", written);
    }

    [Fact]
    public void A_game_in_which_nothing_changes_writes_nothing()
    {
        var game = new TestGame().Start();
        var written = new List<string>();
        ((PreferenceStore)game.Store).Written += written.Add;
        Play(game, 5 * Click.AutosaveSeconds, dt: 1f);
        Assert.Empty(written);
    }

    [Fact]
    public void A_purchase_is_saved_within_a_second_and_income_every_thirty_seconds()
    {
        var game = new TestGame(TestGame.WithCoins(20000)).Start();
        game.Press("btn5"); // income and tap bonus
        Assert.False(game.Store.HasKey("upgrade105"));
        Play(game, Click.PurchaseSaveSeconds + 0.25);
        Assert.Equal("2", game.Store.GetString("upgrade105", ""));

        var saved = game.Store.GetString("coins", "");
        Play(game, Click.AutosaveSeconds - 1.5);
        Assert.Equal(saved, game.Store.GetString("coins", ""));
        Play(game, 1.5);
        Assert.NotEqual(saved, game.Store.GetString("coins", ""));
    }

    [Fact]
    public void Offline_earnings_count_from_the_last_autosave()
    {
        using var save = new SavedGame(s => s.SetString("AfkMoneyP", "1"));
        var game = save.Launch(SavedGame.Noon);
        game.Press("TapButton");
        // The clock jumps without ticks, so a last login still dating from the launch would add
        // these ten minutes to the offline time.
        game.Clock.Advance(TimeSpan.FromMinutes(10)); // ten minutes of play
        Play(game, Click.AutosaveSeconds + 0.25);
        SavedGame.EndFrame(game);

        // killed here: no pause. The next start a minute later pays one minute, not eleven.
        var next = save.Launch(game.Clock.Now.AddMinutes(1));
        Assert.Equal("You've been offline for: \n0 days 0 Hours 1 Minutes", next.Click.timetext.Text);
    }
}
