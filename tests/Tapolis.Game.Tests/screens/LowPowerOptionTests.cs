/*
 * Checks the option that lowers power use in the background: its default, its stored form and its
 * button on the options screen. The setting lives in the preference store as an int, where a
 * missing key means on. The restart test opens two stores on one folder in turn, while the others
 * need no disk.
 */
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Tests.Persistence;

namespace Tapolis.Game.Tests.Screens;

public class LowPowerOptionTests
{
    private const string Label = "LowPowerButtonText";

    [Fact]
    public void On_by_default_and_a_toggle_is_stored_at_once_and_survives_a_restart()
    {
        using var folder = new TempFolder();
        var store = folder.Open();
        var first = new TestGame(store: store).Start();
        first.Tick();
        Assert.Equal("Low power when in background: On", first.Text(Label));
        Assert.True(LowPowerOption.IsOn(store));
        // The default is only read, not written, so the key stays absent until the player presses
        // the button.
        Assert.False(store.HasKey(LowPowerOption.Key));

        first.Press("LowPowerButton");
        Assert.Equal("Low power when in background: Off", first.Text(Label));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, store.GetInt(LowPowerOption.Key, -1));
        // The value must be on disk before the folder is opened again, or the second store would
        // not see it.
        Assert.True(store.Flush());

        var secondStore = folder.Open();
        var second = new TestGame(store: secondStore).Start();
        Assert.Equal("Low power when in background: Off", second.Text(Label));
        Assert.False(LowPowerOption.IsOn(secondStore));
        second.Press("LowPowerButton");
        Assert.Equal("Low power when in background: On", second.Text(Label));
        Assert.Equal(1, secondStore.GetInt(LowPowerOption.Key, -1));
    }

    /// <summary>
    /// Any int but 0 reads as on, as the row with 7 shows.
    /// </summary>
    [Theory]
    [InlineData("int", "0", false)]
    [InlineData("int", "1", true)]
    [InlineData("int", "7", true)]
    // A value of another type than the option's is a damaged setting: the default, on, applies.
    [InlineData("string", "0", true)]
    [InlineData("float", "0", true)]
    public void A_stored_value_reads_as_the_option(string type, string value, bool on)
    {
        var store = new Tapolis.Game.Persistence.PreferenceStore();
        switch (type)
        {
            case "int": store.SetInt(LowPowerOption.Key, int.Parse(value)); break;
            case "string": store.SetString(LowPowerOption.Key, value); break;
            // The text of the row is turned into a value of the wanted type here, so "0" is stored
            // as an int, a string or a float.
            default: store.SetFloat(LowPowerOption.Key, float.Parse(value)); break;
        }
        var game = new TestGame(store: store).Start();
        // Option and caption are checked together, since a player must not read "Off" while the
        // option counts as on.
        Assert.Equal(on, LowPowerOption.IsOn(store));
        Assert.Equal("Low power when in background: " + (on ? "On" : "Off"), game.Text(Label));
    }

    [Fact]
    public void The_toggle_is_on_the_options_screen_and_plays_the_click()
    {
        var game = new TestGame().Start();
        var button = game.Scene.Find("LowPowerButton")!;
        // The button sits two levels below the Options object.
        Assert.Equal("Options", button.Parent!.Parent!.Name);
        // The order counts: the toggle runs first, then the click sound.
        Assert.Contains(SceneBindings.Buttons, b => b.Button == "LowPowerButton"
            && b.Actions.Select(a => a.ToString()).SequenceEqual(["LowPowerOption.Toggle", "Click.ClickSound"]));
    }
}
