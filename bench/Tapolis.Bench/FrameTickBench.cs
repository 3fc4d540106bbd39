using BenchmarkDotNet.Attributes;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Bench;

/// <summary>
/// One frame tick of the game controller with income running: the four head-up texts, then the income.
/// The dollars change every frame, so the texts really are rebuilt each time. The whole scene's tick
/// (every behaviour) is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class FrameTickBench
{
    private Scene _scene = null!;
    private Click _click = null!;
    private Action _controllerTick = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = new PreferenceStore();
        store.SetString("coins", "123456.5");
        store.SetString("coinsPerSec", "12345");
        store.SetString("AfkMoneyP", "250000");
        store.SetString("CoinsClick", "99");
        _scene = GameScene.Build(new PlatformServices(store));
        _scene.Start();
        _scene.Tick(1f / 60f);
        _click = GameScene.ControllerOf(_scene);
        // The controller's own tick, without the other behaviours of the scene.
        var method = typeof(Click).GetMethod("OnFrameTick",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        _controllerTick = (Action)Delegate.CreateDelegate(typeof(Action), _click, method);
    }

    [Benchmark(Baseline = true)]
    public double ControllerTick()
    {
        _controllerTick();
        return _click.coins;
    }

    [Benchmark]
    public double WholeSceneTick()
    {
        _scene.Tick(1f / 60f);
        return _click.coins;
    }
}
