using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Bench;

/// <summary>
/// A full save as the game makes it at an app pause (about 90 keys with real-looking texts), flushed to
/// disk with fsync; and the load at start. The flush runs once per main-loop iteration, so a save with
/// its flush has to fit well inside a frame.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string _dir = "";
    private FilePreferenceStore _store = null!;
    private ManualWallClock _clock = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tapolis-bench-" + Guid.NewGuid().ToString("N"));
        _clock = new ManualWallClock(new DateTime(2026, 12, 23, 10, 0, 0));
        _store = new FilePreferenceStore(_dir, new Log(), _clock);
        FullSave(_store, 0);
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    private static void FullSave(PreferenceStore store, int round)
    {
        var coins = 1.00352E+16 + round;
        store.SetString("Last_Login", "23/12/2026 10:15:" + (round % 60).ToString("00", CultureInfo.InvariantCulture));
        store.SetString("coins", coins.ToString(CultureInfo.InvariantCulture));
        for (var n = 1; n <= 27; n++) store.SetString("upgrade" + n, (5e5 * n + round).ToString(CultureInfo.InvariantCulture));
        for (var n = 1; n <= 27; n++) store.SetString("upgrade" + (100 + n), (n + round).ToString(CultureInfo.InvariantCulture));
        store.SetString("CoinsClick", "1250");
        store.SetString("coinsPerSec", "2.5E+07");
        for (var n = 1; n <= 27; n++)
            store.SetString($"upgrade{n}.id", $"Hospital\nCost: 5.00e5\nLevel: {n + round}\nPower:20000/sec+ click");
        store.SetString("AfkMoneyP", "2.5E+07");
        store.SetInt("xyz", 2);
        store.SetFloat("musicVolume", 0.25f);
        store.SetFloat("musicVolume2", 0.8f);
    }

    /// <summary>The common case: no backup slot is due.</summary>
    [Benchmark]
    public bool SaveAndFlush()
    {
        FullSave(_store, ++_round);
        return _store.Flush();
    }

    /// <summary>Once a minute the one-minute backup slot is written too.</summary>
    [Benchmark]
    public bool SaveAndFlushWithMinuteBackup()
    {
        _clock.Advance(TimeSpan.FromMinutes(1));
        FullSave(_store, ++_round);
        return _store.Flush();
    }

    [Benchmark]
    public byte[] SerializeOnly() => PrefsJson.Write(_store);

    [Benchmark]
    public int Load() => new FilePreferenceStore(_dir, new Log(), _clock).Keys.Count;
}
