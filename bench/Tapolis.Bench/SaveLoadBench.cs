using BenchmarkDotNet.Attributes;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Bench;

/// <summary>
/// What an app pause costs (the whole save, then the store's write to disk) and what a launch costs
/// (building the scene, then loading the save and writing the captions), on a game some way in.
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    private PreferenceStore _saved = null!;
    private Scene _running = null!;
    private ManualWallClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _saved = new PreferenceStore();
        _saved.SetString("coins", "1e13");
        _saved.SetString("Last_Login", StoredNumbers.WriteDate(new DateTime(2026, 12, 23, 11, 0, 0)));
        var (setupScene, _) = Launch(_saved, new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0)));
        var click = GameScene.ControllerOf(setupScene);
        // Some of every kind of upgrade, so captions and costs have their mid-game lengths.
        for (var round = 0; round < 8; round++)
            for (var n = 1; n <= 17; n++)
                click.UpgradeButton(n);
        setupScene.Pause(true);

        _clock = new ManualWallClock(new DateTime(2026, 12, 23, 13, 0, 0));
        (_running, _) = Launch(_saved, _clock);
    }

    private static (Scene, PlatformServices) Launch(IPreferenceStore store, IWallClock clock)
    {
        var platform = new PlatformServices(store) { WallClock = clock };
        var scene = GameScene.Build(platform);
        scene.Start();
        return (scene, platform);
    }

    /// <summary>One app pause; the clock moves a second each time so the save really changes.</summary>
    [Benchmark]
    public void PauseSave()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        _running.Pause(true);
    }

    [Benchmark]
    public Scene BuildScene() => GameScene.Build(new PlatformServices(_saved) { WallClock = _clock });

    [Benchmark]
    public Scene BuildAndStartScene()
    {
        var scene = GameScene.Build(new PlatformServices(_saved) { WallClock = _clock });
        scene.Start();
        return scene;
    }
}
