using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// Frames drawn in part, in the real window: with --check-partial the game reads back every such frame
/// and compares it pixel by pixel with a whole redraw. Screenshots are drawn offscreen and cannot show a
/// fault of this kind; this can. The play goes through taps, income, the upgrades' scrolling (whose painted rows are moved, not painted again), the map, a
/// panel opening and closing, and a resize.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class PartialRedrawWindowTests(XvfbFixture x)
{
    private const string On = "partial redraws: on";

    [Fact]
    public void Every_frame_drawn_in_part_matches_a_whole_redraw()
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        // Two businesses bought from the start: income counts the dollars up all the time.
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "{\"coins\": {\"string\": \"65000\"}}");
        var taps = string.Concat(Enumerable.Repeat("click 960 440\nwait 6\n", 8));
        var notches = string.Concat(Enumerable.Range(0, 8).Select(i => $"wheel 960 600 {(i < 5 ? -1 : 1)}\nwait 5\n"));
        var script = "wait 10\npress NavUpgrades\npress btn5\npress btn6\nwait 2\npress NavTap\nwait 1s\n" + taps
                     + "wait 1s\npress NavUpgrades\nwait 10\n" + notches
                     + "press NavMap\nwait 1s\npress NavOptions\nwait 10\npress CreditsButton\nwait 0.5s\npress CreditsClose\nwait 0.5s\n"
                     + "press NavTap\nwait 1s\n" + taps + "screenshot played.png\nwait 100000\n";
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720", "--check-partial"], script, folder: folder);
        game.WaitForFirstFrame();
        WaitFor(game, () => game.Stdout.Contains("screenshot saved"));

        // A new size: the buffers may be new, so partial redraws stop until they are proven again.
        var window = Tool.RunWith(x.Display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(), "--name", "^Tapolis$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Tool.RunWith(x.Display, "xdotool", "windowsize", "--sync", window, "1024", "640");
        WaitFor(game, () => game.Stdout.Contains("window: 1024x640"));
        // Proven again at the new size, the dollars keep counting: let some of those frames be checked too.
        WaitFor(game, () => Regex.Matches(game.Stdout[game.Stdout.IndexOf("window: 1024x640", StringComparison.Ordinal)..], On).Count >= 1);
        var before = Checked(game.Stdout);
        WaitFor(game, () => Checked(game.Stdout) > before);
        game.Terminate();
        game.WaitForExit();

        var log = game.Stdout;
        Assert.True(game.ExitCode == 0, log + game.Stderr);
        Assert.Contains("partial redraws: off until the back buffer is checked again", log);
        var summary = Summary().Match(log);
        Assert.True(summary.Success, log);
        Assert.True(int.Parse(summary.Groups[1].Value) > 0, summary.Value);
        Assert.True(summary.Groups[2].Value == "0", string.Join('\n', game.LogLines.Where(l => l.StartsWith("partial"))));
        // The wheel's notches moved the list's painted rows rather than painting the list again.
        Assert.Contains("scrolling: a list's painted rows are moved as it scrolls", log);
        Assert.True(int.Parse(summary.Groups[3].Value) > 0, summary.Value);
        // And most of them moved the rows in the back buffer as well, rather than composing the list again.
        Assert.True(int.Parse(summary.Groups[4].Value) > 0, summary.Value);
    }

    [Fact]
    public void Without_the_check_the_frames_after_the_first_build_on_the_still_layer()
    {
        // The check draws layers of its own, so it could hide a game that never makes the still layer.
        var notches = string.Concat(Enumerable.Repeat("wheel 960 600 -1\nwait 5\n", 6));
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720", "--frames", "150"], "wait 10\npress NavUpgrades\nwait 10\n" + notches);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.Contains("scrolling: a list's painted rows are moved as it scrolls", game.Stdout);
    }

    // The frames checked so far, as the game reports them every hundred.
    private static int Checked(string log) =>
        Progress().Matches(log).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Max();

    private static void WaitFor(GameProcess game, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the game did not get there:\n" + game.Stdout + game.Stderr);
            Thread.Sleep(100);
        }
    }

    [GeneratedRegex(@"partial check: (\d+) frames checked so far")]
    private static partial Regex Progress();

    [GeneratedRegex(@"partial check: (\d+) partial frames checked, (\d+) differed from a whole redraw; (\d+) scrolls of a list kept its painted rows, (\d+) of them on the screen too")]
    private static partial Regex Summary();
}
