/*
 * Plays through the overlays of the game's local services and checks the scene dump, the log, the
 * screenshots and the saved files once the process has ended. Most tests go through
 * RunWithDollars, which seeds a save, runs a script to its end and hands back the finished
 * process. The keyboard test instead keeps the game running while xdotool sends it real input,
 * then terminates it. Text and Shown read single entries of the dump.
 */
using System.Text.Json;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// The local services' overlays in the real window: the sponsor break from the bonus button to the
/// tripled dollars, the sign-in dialog, and the leaderboard after a save.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ServiceOverlayTests(XvfbFixture x)
{
    /// <summary>
    /// The caption must match the game's text to the letter, including the space before the line
    /// break. Both break tests expect it, as the button goes back to it with or without the bonus.
    /// </summary>
    private const string IdleRewardText = "Get 3x dollars \n(max 2 per hour)";

    /// <summary>A run whose data folder already holds a save with the given dollars.</summary>
    private GameProcess RunWithDollars(string dollars, string script, params string[] args)
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        // Doubled braces stand for single ones in an interpolated string: "1000" gives {"coins":
        // {"string": "1000"}}.
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), $"{{\"coins\": {{\"string\": \"{dollars}\"}}}}");
        // The caller's arguments follow the fixed ones. The process has exited by the time it is
        // returned, and the caller disposes it.
        var game = GameProcess.Start(x.Display, ["--window", "1920x1080", "--culture", "en-US", .. args], script, folder: folder);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        return game;
    }

    private static string? Text(JsonElement dump, string name) => GameProcess.Find(dump, name).GetProperty("text").GetString();

    /// <summary>
    /// The dump has both a "shown" and a "visible" value for each entry; this reads the first.
    /// </summary>
    private static bool Shown(JsonElement dump, string name) => GameProcess.Find(dump, name).GetProperty("shown").GetBoolean();

    /// <summary>
    /// The script presses TapButton while the break still covers it. That press must not count, so
    /// the result is exactly 1000 × 3 = 3000, and the log must say why it was refused. The longer
    /// wait after it lets the break run out.
    /// </summary>
    [Fact]
    public void A_watched_break_triples_the_dollars_and_gives_the_button_back()
    {
        using var game = RunWithDollars("1000",
            "wait 10\npress BtnReward\nwait 1.5s\nwait 5\nscreenshot break.png\nwait 2\npress TapButton\nwait 7s\nwait 5\n");

        var dump = game.Dump();
        Assert.Equal("3000", Text(dump, "CoinsText"));
        Assert.Equal(IdleRewardText, Text(dump, "BtnRewardText"));
        Assert.True(GameProcess.Find(dump, "BtnReward").GetProperty("interactable").GetBoolean());
        // ButtonAds is what tells a watched break from one closed early, where it stays hidden;
        // BtnReward looks the same after both.
        Assert.True(Shown(dump, "ButtonAds"));
        Assert.False(Shown(dump, "SponsorBreak"));
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json"))))
            Assert.Equal("3000", prefs.RootElement.GetProperty("coins").GetProperty("string").GetString());

        // The break covered the tap screen: the sea at the bottom, the close button's white face at the top.
        var shot = PngImage.Load(Path.Combine(game.Folder, "break.png"));
        // The screenshot is 1080 rows high, so this pixel lies 30 rows above the bottom edge.
        var (r, g, b) = shot[100, 1050];
        Assert.True(b > 120 && r < 80, $"sea expected at the bottom of the break, got {r},{g},{b}");
        // The dump dates from the end of the run, when the break is hidden, but it still lists the
        // button's rect as x, y, width and height. That rect is then looked up in the earlier
        // screenshot.
        var close = GameProcess.Find(dump, "SponsorCloseButton").GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // The sample sits an eighth of the width in from the left edge, at half height.
        var face = shot[close[0] + close[2] / 8, close[1] + close[3] / 2];
        Assert.True(face.R > 220 && face.G > 220 && face.B > 220, $"the close button's face expected, got {face}");
        Assert.True(game.LogLines.Any(l => l.Contains("'TapButton' is behind an open overlay")), game.Stdout);
    }

    [Fact]
    public void Closing_the_break_early_with_a_real_click_gives_no_bonus()
    {
        // The close button's middle on the canvas: a click there goes through hit-testing of the overlay.
        using var game = RunWithDollars("1000", "wait 10\npress BtnReward\nwait 2s\nclick 1765 82\nwait 1s\n");

        var dump = game.Dump();
        // The seeded amount is unchanged: neither the bonus nor a tap was added.
        Assert.Equal("1000", Text(dump, "CoinsText"));
        Assert.Equal(IdleRewardText, Text(dump, "BtnRewardText"));
        Assert.True(GameProcess.Find(dump, "BtnReward").GetProperty("interactable").GetBoolean());
        Assert.False(Shown(dump, "ButtonAds"));
        Assert.False(Shown(dump, "SponsorBreak"));
    }

    [Fact]
    public void Signing_in_through_the_dialog_then_a_save_puts_the_player_on_the_leaderboard()
    {
        // The first OK comes before anything is typed and must leave the dialog open; the second
        // follows the name. The pause makes the game save, which puts the player on the
        // leaderboard, so it has to come after the sign-in and before the leaderboard is opened.
        using var game = RunWithDollars("1234.5",
            "wait 10\npress NavOptions\npress signInButton\nwait 3\npress SignInOkButton\nwait 3\n" +
            "type Ann\npress SignInOkButton\nwait 3\npause\nresume\nwait 2\npress leaderboardButton\nwait 3\n");

        var dump = game.Dump();
        Assert.Equal("Sign out", Text(dump, "signInButtonText"));
        Assert.Equal("Signed in as: Ann", Text(dump, "authStatus"));
        Assert.False(Shown(dump, "SignInDialog"));
        Assert.True(Shown(dump, "ServiceScreen"));
        Assert.Equal("Leaderboard", Text(dump, "ServiceScreenTitle"));
        // 1234.5 dollars are listed as 1,234: the half is not shown, and the comma comes from the
        // en-US culture.
        Assert.Equal("1. Ann 1,234 (you)", Text(dump, "ServiceScreenRow1"));
        Assert.Contains("Ann", File.ReadAllText(Path.Combine(game.DataDir, "account.json")));

        // The empty name was refused and the dialog stayed open for the typing and the second OK.
        Assert.Contains(game.LogLines, l => l == "(Torvanel) Signed in!");
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("script:", StringComparison.Ordinal));
    }

    [Fact]
    public void Real_typing_Backspace_and_Enter_reach_the_dialog()
    {
        // The long last wait keeps the script from ending the run while xdotool works; Terminate
        // ends it below.
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720"],
            "wait 5\npress NavOptions\npress signInButton\nwait 100000\n");
        game.WaitForFirstFrame();
        // The search can print several window ids, one to a line; the first is used.
        var window = Tool.RunWith(x.Display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(), "--name", "^Tapolis$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // Without a window manager the keyboard follows the pointer.
        Tool.RunWith(x.Display, "xdotool", "mousemove", "--window", window, "640", "600");
        // The script needs time to open the dialog, or the keys would arrive before there is a
        // field for them.
        Thread.Sleep(1500);
        // The surplus x is there for BackSpace to remove: "Ann Leex" becomes "Ann Lee", so the
        // final name proves that all three kinds of key arrived.
        Tool.RunWith(x.Display, "xdotool", "type", "--delay", "60", "Ann Leex");
        Tool.RunWith(x.Display, "xdotool", "key", "BackSpace");
        Tool.RunWith(x.Display, "xdotool", "key", "Return");
        // The keys need a moment to be handled before the game is told to quit.
        Thread.Sleep(800);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var dump = game.Dump();
        Assert.True(Text(dump, "authStatus") == "Signed in as: Ann Lee", game.Stdout);
        Assert.False(Shown(dump, "SignInDialog"));
    }
}
