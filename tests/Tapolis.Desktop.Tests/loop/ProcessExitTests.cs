/*
 * Starts the game through GameProcess with no display and checks the exit code and output of runs
 * that must end before a window opens. Refused input has to give exit code 2 and a reason on
 * stderr, while a request that only prints something gives 0 and writes to stdout. The tests share
 * no state, and each run is disposed by the test that made it.
 */
using Tapolis.Desktop.Tests.Window;

namespace Tapolis.Desktop.Tests.Loop;

/// <summary>Refusals that happen before any window opens, so they need no display at all.</summary>
public sealed class ProcessExitTests
{
    /// <summary>
    /// The last two rows put the bad line at 3 and at 1, so the message must carry the script's
    /// line number, counted from 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--speed", "3" }, null, "unknown option --speed")]
    [InlineData(new[] { "--culture", "xx-NOWHERE" }, null, "unknown culture")]
    [InlineData(new string[0], "wait 1\npress TapButton\nhop 3\n", "script.txt:3: unknown command 'hop'")]
    [InlineData(new string[0], "press NoSuchButton\n", "script.txt:1: no button named 'NoSuchButton'")]
    public void Bad_input_exits_2_with_a_clear_message_and_no_window(string[] args, string? script, string message)
    {
        using var game = GameProcess.Run(display: null, args, script);
        Assert.Equal(2, game.ExitCode);
        Assert.Contains(message, game.Stderr);
        Assert.DoesNotContain("first frame", game.Stdout);
    }

    [Fact]
    public void Backups_are_listed_and_a_restore_of_an_unknown_name_is_refused()
    {
        using (var list = GameProcess.Run(display: null, ["--list-backups"]))
        {
            Assert.Equal(0, list.ExitCode);
            Assert.Contains("no backups in", list.Stdout);
        }
        // The argument is a relative path leading out of a folder, so a restore has to take names
        // only and refuse this before touching any file.
        using var restore = GameProcess.Run(display: null, ["--restore-backup", "../prefs.json"]);
        Assert.Equal(2, restore.ExitCode);
        Assert.Contains("is not a backup name", restore.Stderr);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        using var game = GameProcess.Run(display: null, ["--help"]);
        Assert.Equal(0, game.ExitCode);
        foreach (var option in new[] { "--data-dir", "--culture", "--window", "--fullscreen", "--frames", "--screenshot", "--dump-scene", "--script" })
            Assert.Contains(option, game.Stdout);
    }
}
