/*
 * Checks the on/off switches for fullscreen and reduced motion, what reduced motion does to the
 * coin and the pop-ups, and the save button with its "last saved" line. The switches keep their
 * state in the store, and their captions follow it on each tick. The save test uses a real folder
 * and moves the game's clock by hand, so the ages shown are exact.
 */
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Tests.Persistence;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public class OptionSwitchesTests
{
    [Theory]
    [InlineData("FullscreenButton", OnOffOption.FullscreenKey, "Fullscreen: ")]
    [InlineData("ReduceMotionButton", OnOffOption.ReduceMotionKey, "Reduce motion: ")]
    public void A_switch_is_off_at_first_stored_at_once_and_follows_the_store(string button, string key, string caption)
    {
        // With no key stored, the switch reads as off.
        var game = new TestGame().Start();
        Assert.Equal(caption + "Off", game.Text(button));
        game.Press(button);
        Assert.Equal(1, game.Store.GetInt(key, -1));
        Assert.Equal(caption + "On", game.Text(button));
        // The window flips the fullscreen key itself (F11); the switch shows what the store says.
        game.Store.SetInt(key, 0);
        // The tick makes the caption read the store again; no press was involved.
        game.Tick();
        Assert.Equal(caption + "Off", game.Text(button));
    }

    /// <summary>
    /// Taps once and returns the coin's scale at the end, and how far the pop-up moved during one
    /// second.
    /// </summary>
    private static (float Scale, float PopUpY) AfterATap(bool reduceMotion)
    {
        var game = new TestGame(s => s.SetInt(OnOffOption.ReduceMotionKey, reduceMotion ? 1 : 0)).Start();
        game.Platform.Pointer.Position = new System.Numerics.Vector2(960, 440);
        game.Press("TapButton");
        // A short first tick starts the pop-up, so its one-time step and shift are over before Y
        // is noted and only the steady rise is measured.
        game.Tick(0.05f);
        var coin = game.Scene.Find("TapButton")!.Get<LayoutRect>()!;
        // Pop-ups share their template's name, so the last child of that name is the one the tap
        // has just made.
        var popUp = game.Scene.Find("GameController")!.Children.Last(c => c.Name == "TextPopUp").Get<LayoutRect>()!;
        var y = popUp.Y;
        game.Tick(1f);
        return (coin.Scale, popUp.Y - y);
    }

    [Fact]
    public void Reduce_motion_stills_the_coins_bounce_and_the_rising_of_the_pop_ups()
    {
        var moving = AfterATap(reduceMotion: false);
        // Canvas Y shrinks upwards, so a rise is a negative difference.
        Assert.True(moving.PopUpY < -10, $"the pop-up should rise, moved {moving.PopUpY}");
        var still = AfterATap(reduceMotion: true);
        Assert.Equal(0f, still.PopUpY);

        // The bounce needs a fresh game looked at 0.01 s after the tap; a second later the coin
        // could be at rest in either mode.
        var game = new TestGame(s => s.SetInt(OnOffOption.ReduceMotionKey, 1)).Start();
        game.Press("TapButton");
        game.Tick(0.01f);
        Assert.Equal(1f, game.Scene.Find("TapButton")!.Get<LayoutRect>()!.Scale);
    }

    [Fact]
    public void Save_now_writes_the_game_and_options_tell_how_long_ago_it_reached_the_disk()
    {
        using var folder = new TempFolder();
        // The game's clock starts at the folder clock's time, so the age of the save is counted
        // from a common point.
        var game = new TestGame(store: folder.Open(), now: folder.Clock.Now).Start();
        game.Press("TapButton");
        game.Press("NavOptions");
        game.Tick();
        Assert.Equal("Not saved yet this session", game.Text("LastSavedText"));

        game.Press("SaveNowButton");
        // The line tells when the save reached the disk, so the write must be finished before the
        // clock moves on.
        Assert.True(((FilePreferenceStore)game.Store).Flush());
        game.Clock.Advance(TimeSpan.FromSeconds(12));
        game.Tick();
        Assert.Equal("Last saved 12 s ago", game.Text("LastSavedText"));
        game.Clock.Advance(TimeSpan.FromMinutes(5));
        game.Tick();
        // The save is now 5 min 12 s old, and the rest is dropped: from a minute on, whole minutes
        // are shown.
        Assert.Equal("Last saved 5 min ago", game.Text("LastSavedText"));

        // What was saved is the whole game, as an app pause writes it.
        var again = new TestGame(store: folder.Open()).Start();
        // Both the coin and the tap count come back, so the button saved more than the balance.
        Assert.Equal(1, again.Click.coins);
        Assert.Equal(1, again.Click.Stats.Taps);
    }
}
