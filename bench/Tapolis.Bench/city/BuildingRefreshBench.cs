/*
 * Times two private refresh methods of the game's controller, called through delegates. Setup
 * fills a store, builds and starts a scene from it, and binds the methods to that scene's
 * controller, which the benchmarks then share.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Bench.City;

/// <summary>The city side of a purchase: one business's refresh, and all 23 as at scene start.</summary>
[MemoryDiagnoser]
public class BuildingRefreshBench
{
    private Action _shop = null!;
    private Action _loading = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = new PreferenceStore();
        // Writes "30" under upgrade105 to upgrade127, 23 keys, before the scene is built and
        // started on this store.
        for (var n = 5; n <= 27; n++) store.SetString("upgrade" + (100 + n), "30");
        var scene = GameScene.Build(new PlatformServices(store));
        scene.Start();
        var click = GameScene.ControllerOf(scene);
        _shop = Bind(click, "ShopU");
        _loading = Bind(click, "buildingsLoading");
    }

    /// <summary>
    /// The reflection lookup is paid once in Setup, not in the measured call. The name must be that
    /// of a non-public instance method with no parameters and no result; renaming it in Click
    /// breaks Setup at run time, not at compile time.
    /// </summary>
    private static Action Bind(Click click, string method) =>
        (Action)typeof(Click).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate(typeof(Action), click);

    [Benchmark]
    public void ShopRefreshAtTier5() => _shop();

    [Benchmark]
    public void AllBuildingRefreshes() => _loading();
}
