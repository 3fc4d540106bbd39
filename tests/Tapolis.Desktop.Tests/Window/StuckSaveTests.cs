using System.Diagnostics;
using System.Globalization;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// A disk that stops answering, for real: a user-space file system (bindfs) mirrors a folder, and
/// stopping its process with SIGSTOP makes every file operation on the mirror wait, as on a hung
/// network or USB disk. A fatal signal still ends the waits for requests that the server has not read
/// yet, so a process that decides to leave can (see <see cref="Freeze"/>). Needs root and the FUSE device; <see cref="TryMount"/> returns null without them.
/// </summary>
internal sealed class FrozenDisk : IDisposable
{
    private readonly Process _server;

    private FrozenDisk(Process server, string backing, string mirror)
    {
        _server = server;
        Backing = backing;
        Mirror = mirror;
    }

    /// <summary>The real folder, which the test reads once the mirror is gone.</summary>
    public string Backing { get; }

    /// <summary>The mirror the game uses as its data folder.</summary>
    public string Mirror { get; }

    public static FrozenDisk? TryMount(string backing, string mirror)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/dev/fuse")) return null;
        WindowTools.EnsureInstalled("bindfs", "bindfs");
        Directory.CreateDirectory(backing);
        Directory.CreateDirectory(mirror);
        var start = new ProcessStartInfo("bindfs") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // In the foreground, so that this process is the file system's server and can be stopped.
        foreach (var a in new[] { "-f", backing, mirror }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("bindfs did not start");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var disk = new FrozenDisk(server, backing, mirror);
        for (var i = 0; i < 600 && !disk.IsMounted() && !server.HasExited; i++) Thread.Sleep(50);
        if (!disk.IsMounted())
        {
            // A container may hand out the device and still refuse the mount itself: no hung disk to be had here.
            Console.WriteLine($"FrozenDisk: bindfs could not mount {mirror} (exit {(server.HasExited ? server.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}); the hung-save test does not run here");
            disk.Dispose();
            return null;
        }
        return disk;
    }

    private bool IsMounted() =>
        File.ReadLines("/proc/self/mountinfo").Any(l => l.Split(' ') is { Length: > 4 } f && f[4] == Mirror);

    /// <summary>
    /// Stops the server while it holds none of the game's requests. One that the server had already read
    /// when it stopped is waited out even by a fatal signal, so a game that leaves at once could not end
    /// until the thaw. Such a request shows as a thread of the game waiting just after the stop; then the
    /// server runs again until it has answered, and is stopped anew.
    /// </summary>
    public void Freeze(int game)
    {
        var server = _server.Id.ToString(CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            Tool.Run("kill", "-STOP", server);
            Thread.Sleep(200);
            if (!WaitsOnTheDisk(game) || attempt == 20) return;
            Tool.Run("kill", "-CONT", server);
            for (var i = 0; i < 50 && WaitsOnTheDisk(game); i++) Thread.Sleep(100);
        }
    }

    /// <summary>Whether a thread of the process waits for the file system's answer.</summary>
    public static bool WaitsOnTheDisk(int pid)
    {
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "wchan")).Contains("request_wait_answer", StringComparison.Ordinal)) return true;
            }
            catch (IOException)
            {
                // the thread ended meanwhile
            }
        }
        return false;
    }

    /// <summary>Thaws the disk and takes the mirror away; what was written is then in <see cref="Backing"/>.</summary>
    public void Dispose()
    {
        if (!_server.HasExited)
        {
            Tool.Run("kill", "-CONT", _server.Id.ToString(CultureInfo.InvariantCulture));
            for (var i = 0; i < 100 && IsMounted(); i++)
            {
                try { Tool.Run("fusermount", "-u", Mirror); }
                catch (InvalidOperationException) { Thread.Sleep(100); }
            }
            // Still busy: detach it, so that nothing is left mounted once the test ends.
            if (IsMounted()) Tool.Run("umount", "-l", Mirror);
            if (!_server.WaitForExit(30_000)) _server.Kill();
        }
        _server.Dispose();
    }
}

/// <summary>
/// The quit save hangs on a disk that stopped answering, and the player asks again: the game leaves at
/// once, and the disk keeps the last whole save it had.
/// </summary>
public sealed class StuckSaveTests
{
    [Theory]
    [InlineData("INT", "INT")] // Ctrl+C twice
    [InlineData("TERM", "HUP")]
    public void A_second_signal_while_the_quit_save_hangs_leaves_at_once_and_the_last_whole_save_stays(string first, string second)
    {
        using var x = new XvfbFixture();
        var folder = GameProcess.NewFolder();
        var disk = FrozenDisk.TryMount(Path.Combine(folder, "disk"), Path.Combine(folder, "data"));
        if (disk is null) return; // no FUSE here
        GameProcess? game = null;
        try
        {
            // Three taps saved by an app pause, then four more that only memory holds. The pause's save,
            // with the backups it takes, is done before the frames go on to the taps.
            var script = "press TapButton\npress TapButton\npress TapButton\nwait 1\npause\nresume\nwait 1s\n" + SaveFile.TapsThenWait(folder, 4);
            game = GameProcess.Start(x.Display, ["--data-dir", disk.Mirror, "--window", "320x180"], script);
            SaveFile.WaitForLine(game, "screenshot saved");
            game.WaitForFirstFrame();
            Assert.Equal("3", SaveFile.Coins(disk.Backing));
            // The disk is frozen once the game has no write under way: its log file, read beside the
            // mirror, has the last lines it printed.
            var log = Path.Combine(disk.Backing, "tapolis.log");
            for (var i = 0; i < 600 && !(File.ReadAllText(log).Contains("screenshot saved", StringComparison.Ordinal) &&
                                         File.ReadAllText(log).Contains("first frame drawn", StringComparison.Ordinal)); i++)
                Thread.Sleep(100);

            disk.Freeze(game.Pid);
            Tool.Run("kill", "-" + first, game.Pid.ToString(CultureInfo.InvariantCulture));
            // The signal was taken: the save's worker or the main loop says so, whichever reaches the log
            // first (the other then waits behind that line, whose write to the log file hangs).
            bool Taken() => game.Stdout.Contains($"quit signal SIG{first}: saving", StringComparison.Ordinal) ||
                            game.Stdout.Contains($"quit (SIG{first})", StringComparison.Ordinal);
            for (var i = 0; i < 900 && !Taken(); i++) Thread.Sleep(100);
            Assert.True(Taken(), "the first signal was not taken\n" + game.Stdout);
            WaitUntilBlockedOnTheDisk(game);

            Tool.Run("kill", "-" + second, game.Pid.ToString(CultureInfo.InvariantCulture));
            // The disk is still frozen: the game is gone without waiting for it.
            game.WaitForExit();
            Assert.True(game.ExitCode == 6, $"exit {game.ExitCode}\n{game.Stdout}\n{game.Stderr}");
            Assert.Contains($"quit signal SIG{second} again while the save is still being written", game.Stdout);
        }
        finally
        {
            if (game is not null && !game.HasExited) game.Kill();
            disk.Dispose();
            game?.Dispose();
        }

        // Atomic saves: the quit save never landed, and the file is the pause's save, whole. The game
        // starts from it and clears what the interrupted save left.
        var data = Path.Combine(folder, "disk");
        try
        {
            Assert.Equal("3", SaveFile.Coins(data));
            using var next = GameProcess.Run(x.Display, ["--data-dir", data, "--window", "320x180", "--frames", "5"]);
            Assert.True(next.ExitCode == 0, next.Stdout + next.Stderr);
            Assert.Equal("3", GameProcess.Find(next.Dump(), "CoinsText").GetProperty("text").GetString());
            Assert.Equal(["prefs.json"], Directory.GetFiles(data, "prefs.json*").Select(Path.GetFileName));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // A thread of the game waits for the file system's answer, which cannot come while it is frozen.
    private static void WaitUntilBlockedOnTheDisk(GameProcess game)
    {
        for (var i = 0; i < 600; i++)
        {
            if (FrozenDisk.WaitsOnTheDisk(game.Pid)) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no thread of the game waits on the frozen disk\n" + game.Stdout);
    }
}
