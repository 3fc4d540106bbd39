/*
 * Sends keys to the game on a virtual display and judges the result by what the run leaves behind:
 * the scene dump, the log, the saved prefs and screenshots. Play carries each test: it seeds the
 * save, starts the game with an opening script, waits until that script is through, focuses the
 * window, sends the keys and ends the game with SIGTERM. When it returns, the process has exited
 * with code 0 and its files can be read until the test disposes the GameProcess.
 */
using System.Text.Json;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>The game's keys in the real window, sent as real X key events by xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyWindowTests(XvfbFixture x)
{
    /// <summary>Starts the game on a data folder seeded with <paramref name="prefs"/>, runs the script's opening, then the keys.</summary>
    private GameProcess Play(string script, string? prefs, Action<string> keys, params string[] args)
    {
        // The save has to be in place before the start, so the folder is made here and handed to
        // Start instead of being left to it.
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        if (prefs is not null) File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), prefs);
        // The opening ends in a screenshot, whose log line says that everything before it has happened.
        var game = GameProcess.Start(x.Display, ["--culture", "en-US", .. args], script + "\nscreenshot ready.png\nwait 100000\n", folder: folder);
        game.WaitForFirstFrame();
        // With --sync the search blocks until a window of this process with exactly this title
        // exists; the first id printed is used.
        var window = Tool.RunWith(x.Display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(), "--name", "^Tapolis$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // Polls the log with a deadline of its own. The loop ends quietly either way, and the
        // assertion after it tells success from running out of time.
        var ready = DateTime.UtcNow.AddSeconds(90);
        while (!game.Stdout.Contains("screenshot saved: ready.png", StringComparison.Ordinal) && DateTime.UtcNow < ready) Thread.Sleep(50);
        Assert.True(game.Stdout.Contains("screenshot saved: ready.png", StringComparison.Ordinal), "the opening did not finish\n" + game.Stdout);
        // xdotool's key commands name no window here and go to whichever has the focus, so the
        // focus must be settled before the first key.
        Tool.RunWith(x.Display, "xdotool", "windowfocus", "--sync", window);
        keys(window);
        // The keys are in the X server's queue; give the game a moment to take them before the quit.
        Thread.Sleep(400);
        // SIGTERM and not Kill, so that the game ends by itself with the exit code checked below.
        // The script's long last wait keeps it running until then.
        game.Terminate();
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        return game;
    }

    /// <summary>
    /// One xdotool call per key, each finished before the next, which keeps the order. A
    /// combination such as alt+Return is a single entry.
    /// </summary>
    private void Key(params string[] keys)
    {
        foreach (var k in keys) Tool.RunWith(x.Display, "xdotool", "key", k);
    }

    private static bool Visible(JsonElement dump, string name) => GameProcess.Find(dump, name).GetProperty("visible").GetBoolean();

    /// <summary>
    /// Reads the file from the run's data folder, so call it after Play has returned and before the
    /// game is disposed.
    /// </summary>
    private static JsonElement Prefs(GameProcess game)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Space_and_Enter_tap_once_per_press_even_when_held_and_2_opens_the_upgrades()
    {
        // No save is given, so the count starts from nothing: two spaces and one Return make 3,
        // the held space adds 1, and the text must read 4. If repeats counted as taps, the second
        // of holding would push it higher.
        using var game = Play("wait 2", null, _ =>
        {
            Key("space", "space", "Return");
            // Held for a second: the system repeats the key many times, and it is still one tap.
            Tool.RunWith(x.Display, "xdotool", "keydown", "space");
            // Long enough for the X server's key repeat to set in; a shorter hold could pass
            // without testing it.
            Thread.Sleep(1000);
            Tool.RunWith(x.Display, "xdotool", "keyup", "space");
            Thread.Sleep(200);
            Key("2");
        }, "--window", "1280x720");

        var dump = game.Dump();
        Assert.Equal("4", GameProcess.Find(dump, "CoinsText").GetProperty("text").GetString());
        Assert.True(Visible(dump, "Upgrade"));
        Assert.False(Visible(dump, "Main"));
    }

    /// <summary>
    /// The first row opens the upgrades beforehand, so that key 1 has to bring Click back; the
    /// other rows need no opening.
    /// </summary>
    [Theory]
    [InlineData("press NavUpgrades", "1", "Click")]
    [InlineData("", "3", "CityBuyMenu")]
    [InlineData("", "4", "CityMap")]
    [InlineData("", "5", "Options")]
    public void The_number_keys_choose_the_bottom_bars_screens(string opening, string key, string shows)
    {
        using var game = Play(opening, null, _ => Key(key), "--window", "1280x720");
        Assert.True(Visible(game.Dump(), shows));
    }

    /// <summary>
    /// Saves for the two rows of Panels that need one: SmallCity for the city hall, Returning, with
    /// coins and a last login, for AfkMoney.
    /// </summary>
    private const string SmallCity = "{\"xyz\": {\"int\": 1}}";
    private const string Returning = "{\"coins\": {\"string\": \"10\"}, \"Last_Login\": {\"string\": \"12/24/2026 10:00:00\"}}";

    /// <summary>
    /// Each row is a test case with a game of its own. The last one signs in first and then opens
    /// the leaderboard, so ServiceScreen is the panel to close and Options must remain.
    /// </summary>
    public static TheoryData<string, string?, string, string> Panels() => new()
    {
        // opening, save, what Escape closes, what stays beneath it
        { "press NavOptions\npress CreditsButton", null, "Credits", "Options" },
        { "press NavOptions\npress UpdateButton", null, "Update", "Options" },
        { "press NavOptions\npress StatisticsButton", null, "Statistics", "Options" },
        { "press NavOptions\npress KeysButton", null, "Keys", "Options" },
        { "press NavOptions", null, "Options", "Click" },
        { "press NavMap\npress MapLevelsButton", null, "BuildingMapLevel", "CityMap" },
        { "press CityButton\npress CityHallButton", SmallCity, "CityHallMedium", "City" },
        { "wait 2", Returning, "AfkMoney", "Click" },
        { "press NavOptions\npress signInButton", null, "SignInDialog", "Options" },
        { "press NavOptions\npress signInButton\nwait 5\ntype Mia\npress SignInOkButton\nwait 1s\npress leaderboardButton\nwait 1s", null, "ServiceScreen", "Options" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Escape_closes_the_top_panel_and_only_that(string opening, string? save, string closes, string stays)
    {
        // The five extra waiting steps come after the opening's last press and before the
        // screenshot that releases the key.
        using var game = Play(opening + "\nwait 5", save, _ => Key("Escape"), "--window", "1280x720");
        var dump = game.Dump();
        // Checks both sides: the named panel must be gone, and the one beneath must still be
        // visible. An Escape that closed two layers would fail the second check.
        Assert.True(GameProcess.Find(dump, closes).GetProperty("shown").GetBoolean() == false, $"{closes} is still open\n{game.Stdout}");
        Assert.True(Visible(dump, stays), $"{stays} should still show");
    }

    [Fact]
    public void Escape_with_no_panel_open_goes_back_to_the_tap_screen()
    {
        // The upgrades are a screen and not a panel, so with nothing to close Escape has to change
        // the screen.
        using var game = Play("press NavUpgrades", null, _ => Key("Escape"), "--window", "1280x720");
        var dump = game.Dump();
        Assert.True(Visible(dump, "Click"));
        Assert.False(Visible(dump, "Upgrade"));
    }

    [Fact]
    public void F11_toggles_fullscreen_which_is_remembered_and_Alt_Enter_leaves_it()
    {
        // The screenshot's relative name lands in the run's folder, which is the game's working
        // directory. Its size shows that the picture itself grew to the full 2560x1440, beyond
        // what the log claims.
        using var first = Play("", null, _ => Key("F11"), "--window", "1280x720", "--screenshot", "full.png");
        Assert.Contains("fullscreen on: 2560x1440", first.LogLines);
        Assert.Equal(1, Prefs(first).GetProperty("fullscreen").GetProperty("int").GetInt32());
        var shot = PngImage.Load(Path.Combine(first.Folder, "full.png"));
        Assert.Equal((2560, 1440), (shot.Width, shot.Height));

        // The next start, with no window size asked for, comes back in fullscreen.
        var prefs = File.ReadAllText(Path.Combine(first.DataDir, "prefs.json"));
        // The second run has a folder of its own, so the first run's save is copied over as text.
        // Leaving out --window matters: the fullscreen start must come from the save alone, and
        // 1280x720 is the size the game falls back to when it leaves fullscreen.
        using var second = Play("", prefs, _ => Key("alt+Return"), "--screenshot", "windowed.png");
        Assert.Contains("fullscreen on: 2560x1440", second.LogLines);
        Assert.Contains("fullscreen off: 1280x720", second.LogLines);
        Assert.Equal(0, Prefs(second).GetProperty("fullscreen").GetProperty("int").GetInt32());
        var windowed = PngImage.Load(Path.Combine(second.Folder, "windowed.png"));
        Assert.Equal((1280, 720), (windowed.Width, windowed.Height));
    }
}
