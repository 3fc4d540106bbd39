using BenchmarkDotNet.Attributes;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Bench;

/// <summary>
/// What an app pause costs (the game's whole save, then the file store's atomic write) and what a launch
/// costs (opening the file, building the scene, loading the save and writing the captions), on a game
/// some way in. The save runs inside one frame, so with its flush it has to stay far below one.
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    private string _dir = "";
    private FilePreferenceStore _store = null!;
    private PreferenceStore _memory = null!;
    private Scene _running = null!;
    private ManualWallClock _clock = null!;

    // The store's own clock stands still, so its backups (measured in the store's benchmark) stay out.
    private readonly ManualWallClock _storeClock = new(new DateTime(2026, 12, 23, 10, 0, 0));

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tapolis-bench-" + Guid.NewGuid().ToString("N"));
        _store = new FilePreferenceStore(_dir, new Log(), _storeClock);
        _store.SetString("coins", "1e13");
        _store.SetString("Last_Login", StoredNumbers.WriteDate(new DateTime(2026, 12, 23, 11, 0, 0)));
        var setup = Launch(_store, new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0)));
        var click = GameScene.ControllerOf(setup);
        // Some of every kind of upgrade, so captions and costs have their mid-game lengths.
        for (var round = 0; round < 8; round++)
            for (var n = 1; n <= 17; n++)
                click.UpgradeButton(n);
        setup.Pause(true);
        _store.Flush();

        _memory = new PreferenceStore();
        foreach (var key in _store.Keys)
        {
            _store.TryGet(key, out var value);
            switch (value.Kind)
            {
                case PrefKind.String: _memory.SetString(key, value.Text!); break;
                case PrefKind.Int: _memory.SetInt(key, value.Int); break;
                default: _memory.SetFloat(key, value.Float); break;
            }
        }

        _clock = new ManualWallClock(new DateTime(2026, 12, 23, 13, 0, 0));
        _running = Launch(_store, _clock);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    private static Scene Launch(IPreferenceStore store, IWallClock clock)
    {
        var scene = GameScene.Build(new PlatformServices(store) { WallClock = clock });
        scene.Start();
        return scene;
    }

    /// <summary>The save alone. The clock moves a second each time, so the save really changes.</summary>
    [Benchmark]
    public void PauseSave()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        _running.Pause(true);
    }

    /// <summary>An app pause as the desktop runs it: the save, then the file written atomically with fsync.</summary>
    [Benchmark]
    public bool PauseSaveAndFlush()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        _running.Pause(true);
        return _store.Flush();
    }

    [Benchmark]
    public Scene BuildScene() => GameScene.Build(new PlatformServices(_memory) { WallClock = _clock });

    /// <summary>Scene start on a save already in memory: the load, the offline payment and the captions.</summary>
    [Benchmark]
    public Scene BuildAndStartScene() => Launch(_memory, _clock);

    /// <summary>A launch from disk: the file read, then the scene built and started.</summary>
    [Benchmark]
    public Scene OpenFileAndStartScene() => Launch(new FilePreferenceStore(_dir, new Log(), _storeClock), _clock);
}
