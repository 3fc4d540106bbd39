using Tapolis.Game.Persistence;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>What reaches the save file when the game ends in any of the ways it can end, on the real game.</summary>
public static class SaveFile
{
    public static string Path(string dataDir) => System.IO.Path.Combine(dataDir, FilePreferenceStore.FileName);

    /// <summary>The dollars text the save holds, or null when there is no readable save.</summary>
    public static string? Coins(string dataDir)
    {
        var file = RegularFile.Read(Path(dataDir));
        if (!file.Ok) return null;
        var read = PrefsJson.Read(file.Bytes!);
        return read.IsReadable ? read.ToStore().GetString("coins", "") : null;
    }

    /// <summary>Waits for a line of the game's log (standard output), for up to a minute and a half.</summary>
    public static void WaitForLine(GameProcess game, string part)
    {
        for (var i = 0; i < 900; i++)
        {
            if (game.Stdout.Contains(part, StringComparison.Ordinal)) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the game never logged \"{part}\"\n{game.Stdout}\n{game.Stderr}");
    }

    /// <summary>A script that taps and then marks the moment with a screenshot the test can wait for.</summary>
    public static string TapsThenWait(string folder, int taps, string wait = "wait 600s") =>
        string.Concat(Enumerable.Repeat("press TapButton\n", taps)) + $"screenshot {System.IO.Path.Combine(folder, "mark.png")}\n{wait}\n";
}

/// <summary>
/// Quitting through every door: the quit signals, a killed display, a killed window, a quit after the
/// game was already paused, and a save that cannot be written at all. Each case gets its own X server,
/// since some of them kill it.
/// </summary>
public sealed class QuitSaveTests
{
    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    [InlineData("SIGQUIT")]
    [InlineData("x server killed")]
    [InlineData("window killed")]
    public void Every_way_of_ending_saves_the_session(string how)
    {
        using var x = new XvfbFixture();
        var folder = GameProcess.NewFolder();
        using var game = GameProcess.Start(x.Display, ["--window", "320x180"], SaveFile.TapsThenWait(folder, 5), folder: folder);
        SaveFile.WaitForLine(game, "screenshot saved");
        // No save has happened yet: the taps are only in memory.
        Assert.Null(SaveFile.Coins(game.DataDir));

        switch (how)
        {
            case "x server killed":
                x.Dispose();
                break;
            case "window killed":
                var window = Tool.RunWith(x.Display, "xdotool", "search", "--pid", game.Pid.ToString(), "--name", "Tapolis").Split('\n')[0].Trim();
                Tool.RunWith(x.Display, "xdotool", "windowkill", window);
                break;
            default:
                Tool.Run("kill", "-" + how[3..], game.Pid.ToString());
                break;
        }
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{game.Stdout}\n{game.Stderr}");
        Assert.Equal("5", SaveFile.Coins(game.DataDir));
        Assert.Contains(how.StartsWith("SIG", StringComparison.Ordinal) ? $"quit signal {how}" : "connection to the display was lost", game.Stdout);
    }

    [Fact]
    public void A_quit_after_the_game_was_paused_saves_what_happened_since()
    {
        using var x = new XvfbFixture();
        using var game = GameProcess.Run(x.Display, ["--window", "320x180"], "wait 2\npause\npress TapButton\npress TapButton\npress TapButton\nwait 1\nquit\n");
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.Equal("3", SaveFile.Coins(game.DataDir));
    }

    [Fact]
    public void A_save_that_cannot_be_written_shows_a_banner_logs_once_and_leaves_an_emergency_copy()
    {
        using var x = new XvfbFixture();
        var folder = GameProcess.NewFolder();
        var data = Path.Combine(folder, "data");
        // A folder where the file should be: no rename can replace it, as root or not.
        Directory.CreateDirectory(SaveFile.Path(data));
        using var game = GameProcess.Start(x.Display, ["--window", "320x180"],
            string.Concat(Enumerable.Repeat("press TapButton\n", 12)) + "press btn1\nwait 3s\nquit\n", folder: folder);
        game.WaitForExit();

        Assert.Equal(4, game.ExitCode);
        var banner = GameProcess.Find(game.Dump(), "SaveProblemText");
        Assert.True(banner.GetProperty("visible").GetBoolean());
        Assert.StartsWith("Progress cannot be saved: ", banner.GetProperty("text").GetString());
        // The purchase was saved at once, and failed; every flush of the seconds after failed too, and the
        // log says so once.
        Assert.Single(game.LogLines, l => l.StartsWith("The game cannot be saved", StringComparison.Ordinal));

        var emergency = Assert.Single(Directory.GetFiles(Path.Combine(folder, "state", "tapolis"), "prefs-emergency.json.saved-*"));
        Assert.Equal("2", PrefsJson.Read(File.ReadAllBytes(emergency)).ToStore().GetString("coins"));
        Assert.Contains(emergency, game.Stdout);
    }
}

/// <summary>One game per data folder, held by a lock that dies with its process.</summary>
public sealed class DataFolderLockTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public DataFolderLockTests(XvfbFixture x) => _x = x;

    [Fact]
    public void A_second_copy_and_a_restore_are_refused_while_the_game_runs_and_a_killed_copy_leaves_no_lock()
    {
        var folder = GameProcess.NewFolder();
        using var first = GameProcess.Start(_x.Display, ["--window", "320x180"], SaveFile.TapsThenWait(folder, 2), folder: folder);
        SaveFile.WaitForLine(first, "screenshot saved");

        using (var second = GameProcess.Run(null, ["--data-dir", first.DataDir, "--frames", "3"]))
        {
            Assert.Equal(3, second.ExitCode);
            Assert.Contains("already running on the data folder", second.Stderr);
            Assert.Contains($"process {first.Pid}", second.Stderr);
        }
        using (var restore = GameProcess.Run(null, ["--data-dir", first.DataDir, "--restore-backup", "m01.json"]))
        {
            Assert.Equal(3, restore.ExitCode);
            Assert.Contains("already running", restore.Stderr);
        }

        Tool.Run("kill", "-KILL", first.Pid.ToString());
        first.WaitForExit();
        using var next = GameProcess.Run(_x.Display, ["--data-dir", first.DataDir, "--window", "320x180", "--frames", "3"]);
        Assert.True(next.ExitCode == 0, next.Stdout + next.Stderr);
    }
}

/// <summary>Ctrl+C on the README's headless command: the whole process group gets SIGINT, the X server too.</summary>
public sealed class HeadlessInterruptTests
{
    [Fact]
    public void Ctrl_c_on_xvfb_run_dotnet_run_keeps_the_sessions_dollars()
    {
        WindowTools.EnsureInstalled();
        var folder = GameProcess.NewFolder();
        try
        {
            var data = Path.Combine(folder, "data");
            var script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, SaveFile.TapsThenWait(folder, 7));
            // bin/Release/net10.0/Tapolis.Desktop.dll, four folders down from the project
            var project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.DesktopDll)!, "..", "..", ".."));
            var start = new System.Diagnostics.ProcessStartInfo("setsid")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // setsid puts the command in a process group of its own, as a terminal does for a foreground job.
            foreach (var a in new[]
                     {
                         "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", "run", "--no-build", "-c", "Release",
                         "--project", project, "--", "--data-dir", data, "--window", "320x180", "--script", script,
                     })
                start.ArgumentList.Add(a);
            start.Environment["ALSOFT_DRIVERS"] = "null";
            start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
            using var run = System.Diagnostics.Process.Start(start)!;
            var output = new System.Text.StringBuilder();
            run.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            run.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            run.BeginOutputReadLine();
            run.BeginErrorReadLine();
            string Output() { lock (output) return output.ToString(); }

            for (var i = 0; i < 1200 && !Output().Contains("screenshot saved", StringComparison.Ordinal); i++) Thread.Sleep(100);
            Assert.Contains("screenshot saved", Output());
            Assert.Null(SaveFile.Coins(data));

            Tool.Run("kill", "-INT", "--", "-" + run.Id);
            if (!run.WaitForExit(90_000))
            {
                Tool.Run("kill", "-KILL", "--", "-" + run.Id);
                Assert.Fail("the command did not end after Ctrl+C\n" + Output());
            }
            run.WaitForExit();
            Assert.True(SaveFile.Coins(data) == "7", "the session's dollars are not in the save\n" + Output());
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
