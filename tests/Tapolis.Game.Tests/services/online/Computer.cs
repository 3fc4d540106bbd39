using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;
using Tapolis.Game.Tests.Services;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>
/// One computer playing online: a data folder with the real save file, the real scene, and the online
/// client pointed at a server. Quitting and starting again over the same folder is a new Computer.
/// The main loop is this test's thread; answers arrive from the network while <see cref="RunUntil"/>
/// turns the loop.
/// </summary>
public sealed class Computer : IDisposable
{
    private readonly bool _ownsDir;
    private byte[]? _chosen;

    public Computer(Uri server, string? dataDir = null, string device = "desk", DateTime? now = null, double timeoutSeconds = 20)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? TempDir.Create();
        Clock = new ManualWallClock(now ?? new DateTime(2026, 12, 23, 12, 0, 0));
        Store = new FilePreferenceStore(DataDir, new Log(), Clock);
        Platform = new PlatformServices(Store) { WallClock = Clock, Random = new SystemRandomSource(1) };
        Online = new OnlineGameServices(new OnlineSetup(server, DataDir)
        {
            DeviceName = device,
            Snapshot = () => PrefsJson.Write(Store),
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        }, Platform.MainLoop, Platform.Log, Clock);
        // As in the window: the choice only asks for the restart; the next pass carries it out.
        Online.CloudSaveChosen += bytes => _chosen = bytes;
        // As in the game: every save that reached the disk is uploaded.
        Store.Status.Saved += _ => Online.SaveStored();
        Platform.GameServices = Online;
        Scene = GameScene.Build(Platform);
    }

    public string DataDir { get; }
    public ManualWallClock Clock { get; }
    public FilePreferenceStore Store { get; }
    public PlatformServices Platform { get; }
    public OnlineGameServices Online { get; }
    public Scene Scene { get; private set; }
    public Click Click => GameScene.ControllerOf(Scene);
    public MainLoopQueue Loop => Platform.MainLoop;
    public IReadOnlyCollection<string> Log => Platform.Log.Lines;
    public int Restarts { get; private set; }

    public Computer Start()
    {
        Scene.Start();
        return this;
    }

    public void Press(string name) => Scene.Find(name)!.Get<Button>()!.Press();

    public string Text(string name) => Scene.Find(name)!.GetInChildren<TextLabel>()!.Text;

    /// <summary>Turns the main loop (a quarter second of loop time a pass) until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxPasses = 4000, double step = 0.25)
    {
        for (var i = 0; i < maxPasses; i++)
        {
            if (_chosen is { } bytes)
            {
                _chosen = null;
                RestartFrom(bytes);
            }
            if (condition()) return true;
            Loop.Advance(step);
            Loop.RunDue();
            Scene.Tick((float)step);
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// Turns the loop until the condition holds. The bound is a minute of real time, far beyond any
    /// answer on loopback, so that a busy machine slows the test down rather than failing it.
    /// </summary>
    public void Wait(Func<bool> condition, string what, double step = 0.25)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!RunUntil(condition, maxPasses: 100, step: step))
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "never happened: " + what);
    }

    /// <summary>Turns the loop for exactly that many passes, whatever happens.</summary>
    public void Passes(int n, double step = 0.25) => RunUntil(() => false, n, step);

    /// <summary>Creates a new player through the scene's sign-in button and the online dialog.</summary>
    public void CreatePlayer(string name)
    {
        Press("signInButton");
        Wait(() => Online.PendingSignIn is not null, "the sign-in dialog");
        Online.PendingSignIn!.Submit(name);
        Wait(() => Text("authStatus").StartsWith("Signed in as: ", StringComparison.Ordinal), "signed in as " + name);
    }

    /// <summary>Joins an existing player with a code made on another computer.</summary>
    public void Link(string code)
    {
        Press("signInButton");
        Wait(() => Online.PendingSignIn is not null, "the sign-in dialog");
        Online.PendingSignIn!.UseMode(SignInMode.LinkCode);
        Online.PendingSignIn!.Submit(code);
        Wait(() => Text("authStatus").StartsWith("Signed in as: ", StringComparison.Ordinal), "linked with " + code);
    }

    /// <summary>An app pause, as the desktop does it: the game saves, the file is written, the upload starts.</summary>
    public void Save()
    {
        Scene.Pause(true);
        Store.Flush();
        Scene.Pause(false);
    }

    /// <summary>Quits as a player would: the last save, then the exit's wait for the uploads.</summary>
    public void Quit()
    {
        Scene.Pause(true);
        Store.Flush();
        Online.FlushOnExit(TimeSpan.FromSeconds(20));
        Online.Dispose();
    }

    public double SavedDollars => StoredNumbers.Read(Store.GetString("coins", "0")) ?? double.NaN;

    // What the desktop does when the player picks the cloud save.
    private void RestartFrom(byte[] bytes)
    {
        var read = PrefsJson.Read(bytes);
        Assert.True(read.IsReadable);
        Assert.Null(Store.ReplaceWithImport(read.ToStore()));
        Scene.DestroyAll();
        Store.Flush();
        Scene = GameScene.Build(Platform);
        Scene.Start();
        Restarts++;
    }

    public void Dispose()
    {
        Online.Dispose();
        if (_ownsDir) TempDir.Delete(DataDir);
    }
}
