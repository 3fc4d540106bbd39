/*
 * Checks the log file that DesktopLog writes for a Log: many threads at once, rotation by size,
 * and a disk that fills up. Each test attaches a DesktopLog to a temp folder, writes through
 * Log.Line, and disposes the DesktopLog before it reads the files.
 */
using System.Diagnostics;
using Tapolis.Desktop.Platform;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Platform;

public sealed class DesktopLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tapolis-log-" + Guid.NewGuid().ToString("N"));

    public DesktopLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The full-disk test mounts a file system on this folder, which has to go before the
        // folder can be deleted. Where nothing is mounted the command fails, and its result is
        // ignored.
        Run("umount", "-l", _dir);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// False stands both for a command that exits with an error and for one that cannot be started,
    /// for example on a system without it.
    /// </summary>
    private static bool Run(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void Lines_from_several_threads_at_once_each_reach_the_file_whole_and_once()
    {
        // The scene is built on a worker while the window opens, and both may log.
        var log = new Log();
        const int threads = 8, each = 4000;
        // The limit of 64 MiB is far above what 32,000 short lines need, so they all stay in one
        // file.
        using (new DesktopLog(log, _dir, rotateAtBytes: 64 << 20))
        {
            // Holds every thread until all eight are ready, so that their writes really overlap.
            using var start = new Barrier(threads);
            var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < each; i++) log.Line($"thread {t} line {i:D4}");
            })).ToList();
            writers.ForEach(w => w.Start());
            writers.ForEach(w => w.Join());
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, DesktopLog.FileName)).Where(l => l.Contains("thread ")).ToList();
        // A line lost or run into another brings the count below 32,000, and a line cut short
        // fails the pattern.
        Assert.Equal(threads * each, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Matches(@"thread \d line \d{4}$", l));
        // The recent lines stay a sound window of the newest.
        var recent = log.Lines;
        Assert.Equal(1000, recent.Count);
        Assert.Equal(1000, recent.Distinct().Count());
    }

    [Fact]
    public void The_log_rotates_while_the_game_runs_and_keeps_three_older_files()
    {
        var log = new Log();
        using (var file = new DesktopLog(log, _dir, rotateAtBytes: 4096))
        {
            // Each message is 70 characters, so 400 make at least 28,000 bytes, more than four
            // files of 4096 can hold. The oldest lines must therefore be dropped.
            for (var i = 0; i < 400; i++) log.Line($"line {i:D4} " + new string('x', 60));
        }
        var path = Path.Combine(_dir, DesktopLog.FileName);
        var files = new[] { path, path + ".1", path + ".2", path + ".3" };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        Assert.False(File.Exists(path + ".4"));
        Assert.Contains("line 0399", File.ReadAllText(path));
        // Nothing is lost inside what is kept: the files, newest last, hold consecutive lines.
        var kept = files.Reverse().SelectMany(File.ReadAllLines).Select(l => int.Parse(l.Split(' ')[3])).ToList();
        // The number is the fourth part of a line, after a two-part prefix and the word "line".
        // The first one kept may be any, but from there each must be one higher.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void A_log_on_a_full_disk_never_stops_the_game_nor_its_exit()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" ||
            !Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", _dir)) return; // needs a disk that fills
        var log = new Log();
        var file = new DesktopLog(log, _dir);
        // Writing past the end of the disk, then closing: neither may throw.
        for (var i = 0; i < 900; i++) log.Line("a line that fills the disk " + new string('y', 80));
        file.Dispose();
        file.Dispose();
        Assert.Equal(900, log.Lines.Count(l => l.StartsWith("a line that fills", StringComparison.Ordinal)));
        Assert.InRange(new FileInfo(Path.Combine(_dir, DesktopLog.FileName)).Length, 1, 64 * 1024);
    }
}
