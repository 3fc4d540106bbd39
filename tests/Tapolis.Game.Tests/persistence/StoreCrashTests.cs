using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Tapolis.Game.Persistence;
using Xunit.Abstractions;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>
/// Kills a process that saves in a loop, hundreds of times, at random moments, and checks after every
/// kill that the save and each backup hold one whole generation: all keys the same number.
/// </summary>
public sealed class StoreCrashTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 55;
    private static readonly int KeysPerGeneration = StoreValueCheck.DoubleKeys.Count + 32; // the doubles, Last_Login, 27 captions, xyz, two volumes, gen

    private readonly ITestOutputHelper _output;

    public StoreCrashTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_one_whole_generation_and_sound_backups()
    {
        var child = typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashChild").Value!;
        Assert.True(File.Exists(child), $"the crash child is not built at {child}");

        var folders = Enumerable.Range(0, Lanes).Select(_ => new TempFolder()).ToArray();
        try
        {
            var results = await Task.WhenAll(folders.Select((f, lane) => Task.Run(() => RunLane(child, f.Path, lane))));
            var generations = results.Sum(r => r.Generations);
            _output.WriteLine($"{Lanes * KillsPerLane} kills, {generations} generations saved, " +
                              $"{results.Sum(r => r.BackupsChecked)} backup files checked");
            // Every warmed run saves at least once before its kill, so this shows the children really saved.
            Assert.True(generations >= Lanes * (KillsPerLane / 2), $"only {generations} generations were saved");
        }
        finally
        {
            foreach (var f in folders) f.Dispose();
        }
    }

    private sealed record LaneResult(int Generations, int BackupsChecked);

    private static LaneResult RunLane(string childDll, string dir, int lane)
    {
        var random = new Random(1000 + lane);
        var lastGeneration = 0;
        var backupsChecked = 0;
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            var (loadedGeneration, childLog) = RunAndKill(childDll, dir, random.Next(0, 31), warm: kill % 2 == 1);
            var where = $"lane {lane}, kill {kill}";

            // The child started from exactly the state the last check saw, and none of that start was a rescue.
            Assert.Equal(lastGeneration, loadedGeneration);
            Assert.DoesNotContain(childLog, l => !l.StartsWith("log: Removed ", StringComparison.Ordinal) &&
                                                  !l.StartsWith("log: No saved game", StringComparison.Ordinal));

            var generation = WholeGeneration(Path.Combine(dir, FilePreferenceStore.FileName), where, allowMissing: lastGeneration == 0);
            Assert.True(generation >= lastGeneration, $"{where}: the save went back from {lastGeneration} to {generation}");
            lastGeneration = generation;

            foreach (var backup in Directory.Exists(Path.Combine(dir, "backups"))
                         ? Directory.GetFiles(Path.Combine(dir, "backups"), "*.json")
                         : [])
            {
                var g = WholeGeneration(backup, $"{where}, {Path.GetFileName(backup)}", allowMissing: false);
                Assert.True(g <= generation, $"{where}: backup {Path.GetFileName(backup)} is ahead of the save");
                backupsChecked++;
            }
            // nothing was set aside as unreadable; unfinished temporary files are allowed, the next start removes them
            Assert.DoesNotContain(Directory.GetFiles(dir).Select(f => Path.GetFileName(f)),
                f => f.StartsWith(FilePreferenceStore.FileName + ".", StringComparison.Ordinal) && !f.Contains(".tmp-", StringComparison.Ordinal));
        }
        return new LaneResult(lastGeneration, backupsChecked);
    }

    private static (int Loaded, List<string> Log) RunAndKill(string childDll, string dir, int delayMs, bool warm)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(dir);
        if (warm) start.ArgumentList.Add("--warm");

        using var process = Process.Start(start)!;
        var lines = new List<string>();
        int? loaded = null;
        var ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Reads everything the child says until it dies, so that nothing it logs after the start is missed.
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("loaded ", StringComparison.Ordinal))
                    loaded = int.Parse(line["loaded ".Length..], CultureInfo.InvariantCulture);
                else if (line == "ready")
                    ready.TrySetResult(true);
                else
                    lines.Add(line);
            }
            ready.TrySetResult(false);
        });
        var stderr = process.StandardError.ReadToEndAsync();

        // Generous: only a machine that is stalled outright takes this long to start a small program.
        var started = ready.Task.Wait(TimeSpan.FromSeconds(60)) && ready.Task.Result;
        if (!started || loaded is null)
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            Assert.Fail($"the crash child did not get ready: {string.Join(" | ", lines)} {stderr.Result}");
        }

        Thread.Sleep(delayMs);
        process.Kill(); // SIGKILL: no finally blocks, no flush at exit
        process.WaitForExit();
        reader.Wait();
        Assert.NotEqual(0, process.ExitCode);
        Assert.Equal("", stderr.Result);
        return (loaded!.Value, lines);
    }

    private static readonly Regex TrailingNumber = new(@"(\d+)$", RegexOptions.CultureInvariant);

    /// <summary>The one generation a whole save holds; fails on anything torn, mixed or unsound.</summary>
    private static int WholeGeneration(string path, string where, bool allowMissing)
    {
        if (!File.Exists(path))
        {
            Assert.True(allowMissing, $"{where}: {path} is missing");
            return 0;
        }
        var read = PrefsJson.Read(File.ReadAllBytes(path));
        Assert.True(read.IsReadable, $"{where}: unreadable: {read.Problem}");
        Assert.Empty(read.Dropped);
        Assert.Equal(KeysPerGeneration, read.Entries.Count);
        Assert.True(StoreValueCheck.Default(read.ToStore()), $"{where}: fails the value check");

        var seen = new HashSet<int>();
        foreach (var (key, value) in read.Entries)
        {
            seen.Add(value.Kind switch
            {
                PrefKind.Int => value.Int,
                PrefKind.Float => (int)value.Float,
                _ => int.Parse(TrailingNumber.Match(value.Text!).Groups[1].Value, CultureInfo.InvariantCulture),
            });
        }
        Assert.True(seen.Count == 1, $"{where}: mixed generations {string.Join(",", seen)}");
        return seen.Single();
    }
}
