using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests;

/// <summary>
/// The real game scene on a controlled main loop. The store is filled before the scene starts, the way a
/// save from an earlier session would be.
/// </summary>
public sealed class TestGame
{
    /// <param name="services">Sets up the platform's service clients before the scene is built.</param>
    public TestGame(Action<IPreferenceStore>? seed = null, IPreferenceStore? store = null, DateTime? now = null,
        Action<PlatformServices>? services = null)
    {
        Store = store ?? new PreferenceStore();
        seed?.Invoke(Store);
        Clock = new ManualWallClock(now ?? new DateTime(2026, 12, 23, 12, 0, 0));
        Platform = new PlatformServices(Store) { WallClock = Clock, Random = new SystemRandomSource(1) };
        services?.Invoke(Platform);
        Scene = GameScene.Build(Platform);
        Click = GameScene.ControllerOf(Scene);
    }

    public IPreferenceStore Store { get; }
    public ManualWallClock Clock { get; }
    public PlatformServices Platform { get; }
    public Scene Scene { get; }
    public Click Click { get; }

    public TestGame Start()
    {
        Scene.Start();
        return this;
    }

    public void Tick(float dt = 1f / 60f) => Scene.Tick(dt);

    public string Text(string objectName) => Scene.Find(objectName)!.GetInChildren<TextLabel>()!.Text;

    public void Press(string buttonName) => Scene.Find(buttonName)!.Get<Button>()!.Press();

    /// <summary>A store as a save would leave it with these dollars, in the invariant number text.</summary>
    public static Action<IPreferenceStore> WithCoins(double coins) =>
        s => s.SetString("coins", coins.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>Runs a block under a culture and puts the old one back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _old = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _old;
}
