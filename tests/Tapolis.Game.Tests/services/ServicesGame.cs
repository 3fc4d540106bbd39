using Tapolis.Game.Core;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

/// <summary>
/// The real game scene with the real local sponsor service and local game services, their files in a
/// temporary data folder, and the main loop's clock moved only by the test.
/// </summary>
public sealed class ServicesGame : IDisposable
{
    private readonly bool _ownsDir;

    public ServicesGame(GameSettings? settings = null, string? dataDir = null, Action<IPreferenceStore>? seed = null,
        IPreferenceStore? store = null, DateTime? now = null)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? TempDir.Create();
        var s = settings ?? new GameSettings();
        Game = new TestGame(seed, store: store, now: now, services: p =>
        {
            p.Settings = s;
            p.Ads = Sponsor = new LocalSponsorService(p.MainLoop, s, p.Log, p.Prefs, p.WallClock);
            p.GameServices = Accounts = new LocalGameServices(DataDir, p.MainLoop, p.Log, new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0)));
        });
    }

    public string DataDir { get; }
    public TestGame Game { get; }
    public LocalSponsorService Sponsor { get; private set; } = null!;
    public LocalGameServices Accounts { get; private set; } = null!;
    public Click Click => Game.Click;
    public MainLoopQueue Loop => Game.Platform.MainLoop;
    public IReadOnlyCollection<string> LogLines => Game.Platform.Log.Lines;
    public Button BtnReward => Click.BtnReward;
    public MainMenuEvents Menu => Game.Scene.Find("MainMenu")!.Get<MainMenuEvents>()!;

    public ServicesGame Start()
    {
        Game.Start();
        return this;
    }

    /// <summary>Runs the main loop's service step for that much loop time, a quarter second per pass.</summary>
    public void Run(double seconds)
    {
        Loop.RunDue();
        for (var t = 0.0; t < seconds; t += 0.25)
        {
            Loop.Advance(0.25);
            Loop.RunDue();
        }
    }

    /// <summary>One main-loop pass at the current time: what is due now, nothing later.</summary>
    public void Pass() => Loop.RunDue();

    public string Text(string objectName) => Game.Text(objectName);

    public bool Press(string name) => Game.Scene.Find(name)!.Get<Button>()!.Press();

    public void SignInAs(string name)
    {
        Press("signInButton");
        Assert.True(Accounts.PendingSignIn!.Submit(name));
        Pass();
    }

    public void Dispose()
    {
        if (_ownsDir) TempDir.Delete(DataDir);
    }
}

public static class TempDir
{
    public static string Create()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapolis-services-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
