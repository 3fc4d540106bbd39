/*
 * Checks the button that starts a new game, from its question on the first press to the backup and
 * the rebuilt scene after the second. A seeded save on disk is launched, pressed and ticked. The
 * restart waits in the main loop's queue, so the tests call RunDue before looking at the result.
 * Reopening the store then shows what was reset and what was kept.
 */
using Tapolis.Game.Persistence;
using Tapolis.Game.Screens;
using Tapolis.Game.Tests.Persistence;

namespace Tapolis.Game.Tests.Screens;

/// <summary>Starting over is a choice made twice, and the old save stays behind as a backup.</summary>
public sealed class NewGameOptionTests : IDisposable
{
    /// <summary>
    /// Holds both progress, which must go, and the player's choices for sound and power, which must
    /// stay. xUnit creates the class anew for each test, so each has its own save.
    /// </summary>
    private readonly SavedGame _save = new(s =>
    {
        s.SetString("coins", "123456");
        s.SetString("upgrade101", "7");
        s.SetInt("xyz", 1);
        s.SetFloat("musicVolume2", 0.25f);
        s.SetInt("lowPowerInBackground", 0);
    });

    public void Dispose() => _save.Dispose();

    [Fact]
    public void Two_presses_start_over_keep_the_old_save_as_a_backup_and_keep_the_players_choices()
    {
        var game = _save.Launch();
        // The first press only changes the caption into a question; the coins are untouched.
        game.Press(NewGameOption.ButtonName);
        Assert.Equal(NewGameOption.ConfirmCaption, game.Text(NewGameOption.ButtonName));
        Assert.Equal(123456, game.Click.coins);

        game.Press(NewGameOption.ButtonName);
        // Carries out the queued restart; until then the game still runs on the old scene.
        game.Platform.MainLoop.RunDue();
        // The scene was built again, with a new controller on the empty progress.
        var click = Tapolis.Game.Design.GameScene.ControllerOf(game.Scene);
        Assert.Equal(0, click.coins);
        Assert.Equal(1, click.upgrade1.level);
        Assert.Equal(0, click.xyz);
        Assert.Equal(NewGameOption.Caption, game.Text(NewGameOption.ButtonName));
        Assert.Contains("The game started again on a new game", game.Platform.Log.Lines);

        // The session is left before the store is opened again, so the checks below read what it
        // put on disk.
        SavedGame.Leave(game);
        var store = _save.Open();
        Assert.Equal("0", store.GetString("coins"));
        // The fallbacks of 1 here and in the next check differ from the seeded 0.25 and 0, so a
        // lost key fails instead of passing by chance.
        Assert.Equal(0.25f, store.GetFloat("musicVolume2", 1f));
        Assert.Equal(0, store.GetInt("lowPowerInBackground", 1));
        // Single also demands that there is just one backup in this slot.
        var kept = StoreBackups.List(_save.DataDir).Single(s => s.Name == StoreBackups.BeforeNewGameSlot);
        Assert.Equal("123456", kept.DollarsText);
    }

    [Fact]
    public void A_single_press_changes_nothing_and_is_forgotten_after_a_few_seconds()
    {
        var game = _save.Launch();
        game.Press(NewGameOption.ButtonName);
        // Thirty ticks of 0.25 s make 7.5 s, long enough for the question to lapse.
        for (var i = 0; i < 30; i++) game.Tick(0.25f);
        Assert.Equal(NewGameOption.Caption, game.Text(NewGameOption.ButtonName));
        game.Press(NewGameOption.ButtonName); // asks again, does not act
        // Had the press counted as a confirmation, the restart would run here and the coins would
        // be 0.
        game.Platform.MainLoop.RunDue();
        Assert.Equal(123456, game.Click.coins);
    }
}
