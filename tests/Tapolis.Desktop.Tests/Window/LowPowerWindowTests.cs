/*
 * Moves the input focus between the game's window and the root window with xdotool and reads the
 * effect from the game's log. One test expects the loop to slow down while unfocused and to report
 * its ticks and draws on return; the other switches the option off in the save and expects no
 * pacing line at all. Both follow the same order: first frame, focus the game, take the focus
 * away, wait for the log to confirm it, let time pass, then quit with SIGTERM and check the log.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>The real window losing and regaining the focus: the loop sleeps in between and wakes at once.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class LowPowerWindowTests(XvfbFixture x)
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The groups are the seconds unfocused, the ticks and the draws in that time. The seconds use
    /// a point as decimal sign, hence the invariant culture when parsing.
    /// </summary>
    [GeneratedRegex(@"^pacing: focused after ([0-9.]+) s unfocused \((\d+) ticks, (\d+) draws\)")]
    private static partial Regex BackInFocus();

    [Fact]
    public void Unfocused_the_loop_ticks_about_once_a_second_and_focus_brings_it_back()
    {
        // The huge wait keeps the script busy for longer than the test lasts, so only Terminate
        // ends the game.
        using var game = GameProcess.Start(x.Display, ["--window", "640x360"], "wait 100000000\n");
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        // The game gets the focus first so that the next call really takes it away; without that
        // there might be no loss to report.
        Tool.RunWith(x.Display, "xdotool", "windowfocus", "--sync", window);
        Tool.RunWith(x.Display, "xdotool", "windowfocus", "--sync", RootWindow());
        // The pause below starts only after the game has reported the slower pace, so all of it
        // falls into the unfocused stretch and the check for at least 3 seconds can hold.
        WaitForLine(game, "pacing: unfocused after");
        // A stretch in the background; at the focused pace this would be some 180 ticks.
        Thread.Sleep(3000);
        Tool.RunWith(x.Display, "xdotool", "windowfocus", "--sync", window);
        var line = WaitForLine(game, "pacing: focused after");
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var m = BackInFocus().Match(line);
        Assert.True(m.Success, line);
        var seconds = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var ticks = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        var draws = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.True(seconds >= 3, line);
        // The limit follows the measured time: 3.2 seconds round up to 4, plus 2 to spare gives at
        // most 6 ticks, far from the 180 or so of the focused pace. A tick need not draw, so zero
        // draws are fine, but there can be no more draws than ticks.
        Assert.InRange(ticks, 1, (int)Math.Ceiling(seconds) + 2);
        Assert.InRange(draws, 0, ticks);
        Assert.Contains("app pause true (focus lost)", game.LogLines);
        Assert.Contains("app pause false (focus gained)", game.LogLines);
    }

    [Fact]
    public void With_the_option_off_losing_the_focus_keeps_the_full_pace()
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        // The spacing inside the entry matters, because the last assertion looks for the same text
        // in the file after the run.
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "{\n  \"lowPowerInBackground\": {\"int\":0}\n}\n");
        using var game = GameProcess.Start(x.Display, ["--window", "640x360"], "wait 100000000\n", folder: folder);
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        Tool.RunWith(x.Display, "xdotool", "windowfocus", "--sync", window);
        Tool.RunWith(x.Display, "xdotool", "windowfocus", "--sync", RootWindow());
        // No pacing line is expected here, so the pause line has to confirm that the focus was
        // lost. The second after it gives a wrong pacing line time to appear.
        WaitForLine(game, "app pause true (focus lost)");
        Thread.Sleep(1000);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("pacing:", StringComparison.Ordinal));
        // The option is the player's: the run left it as it was.
        Assert.Contains("\"lowPowerInBackground\": {\"int\":0}", File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
    }

    /// <summary>
    /// Polls the whole log and returns the first line that begins with the prefix, including one
    /// written before the call. Matching at the start keeps "pacing: focused after" apart from
    /// "pacing: unfocused after".
    /// </summary>
    private static string WaitForLine(GameProcess game, string prefix)
    {
        var deadline = DateTime.UtcNow + LineTimeout;
        while (DateTime.UtcNow < deadline)
        {
            var line = game.LogLines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line is not null) return line;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no log line '{prefix}...'\n{game.Stdout}\n{game.Stderr}");
    }

    /// <summary>
    /// Blocks until the window exists. When xdotool fails, Tool throws, so an empty result is not
    /// passed on as a window id.
    /// </summary>
    private string WindowOf(GameProcess game) =>
        Tool.RunWith(x.Display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(), "--name", "^Tapolis$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    // With no window manager, the root window taking the input focus is what another window taking it looks like.
    private string RootWindow() =>
        Tool.RunWith(x.Display, "xdotool", "search", "--maxdepth", "0", "--name", "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
}
