using System.Globalization;
using System.Runtime.InteropServices;
using Tapolis.Desktop.Platform;
using Tapolis.Desktop.Scripting;
using Tapolis.Game.Persistence;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

internal static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("runtime");
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok) return Usage(parsed.Error!);
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Tapolis {GameVersion.Text}");
            return 0;
        }

        if (options.Culture is { } culture)
        {
            CultureInfo.DefaultThreadCurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }

        var dataDir = DataFolder.ResolveForThisMachine(options.DataDir);
        try
        {
            DataFolderAccess.Create(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return options.DataDir is null
                ? Fail($"cannot create the data folder {dataDir}: {e.Message}; choose one with --data-dir DIR", 1)
                : Usage($"cannot create the data folder {dataDir} given by --data-dir: {e.Message}");
        }

        if (options.ListBackups) return BackupCommands.Run(options, dataDir);
        if (options.ExportSave is not null && options.ImportSave is null) return SaveCommands.Run(options, dataDir, Console.In);

        // Everything below writes the save: a second copy of the game on this folder, or a restore or an
        // import under a running game, would overwrite what the other one holds.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem);
        if (folderLock is null) return Fail(lockProblem, ExitCodes.AlreadyRunning);

        if (options.RestoreBackup is not null) return BackupCommands.Run(options, dataDir);
        if (options.ImportSave is not null) return SaveCommands.Run(options, dataDir, Console.In);

        // A folder given with --data-dir keeps its own log and start-up profile beside its save; the
        // player's usual game keeps them in the state folder. Either is this copy's alone while it runs.
        var stateDir = DataFolder.ResolveStateForThisMachine();
        var ownFolder = options.DataDir is null ? stateDir : dataDir;
        StartupProfile.Start(ownFolder);

        // The music is made while the rest starts up.
        SoundBank.Prepare();

        Script? script = null;
        if (options.Script is { } scriptPath)
        {
            try
            {
                script = Script.Load(scriptPath);
            }
            catch (ScriptException e)
            {
                return Usage(e.Message);
            }
        }

        StartupTrace.Mark("command line");
        var log = new Log();
        using var desktopLog = new DesktopLog(log, ownFolder);
        var cultureName = CultureInfo.CurrentCulture.Name.Length == 0 ? "invariant" : CultureInfo.CurrentCulture.Name;
        log.Line($"Tapolis {GameVersion.Text} starting: data folder {dataDir}, log {desktopLog.FilePath}, culture {cultureName}");
        StartupTrace.Mark("log");

        var status = new SaveStatus();
        var store = StoreHosts.Open(dataDir, log, status);
        var platform = new PlatformServices(store.Store) { Log = log, SaveStatus = status };
        StartupTrace.Mark("save");
        // Before any other thread runs: setting the environment races every reader of it.
        WindowIdentity.Apply();
        // The scene is built on a worker while the window opens: neither needs the other until the window
        // hosts the scene, and on a cold start each takes about as long as the other.
        var factory = new GameSceneFactory(dataDir, options.Server);
        var building = Task.Run(() => StartupTrace.Aside("scene", () =>
        {
            var built = factory.Build(platform);
            script?.Validate(built);
            return built;
        }));

        var quit = new QuitSave(store, log, stateDir);
        return Run(options, building, platform, store, script, log, quit, factory);
    }

    private static int Run(DesktopOptions options, Task<Scene> building, PlatformServices platform, IStoreHost store, Script? script,
        Log log, QuitSave quit, GameSceneFactory gameFactory)
    {
        TapolisGame? game = null;
        var signals = new List<PosixSignalRegistration>();
        try
        {
            game = new TapolisGame(options, platform, store, script, quit);
            StartupTrace.Mark("window");
            Scene scene;
            try
            {
                scene = building.GetAwaiter().GetResult();
            }
            catch (ScriptException e)
            {
                return Usage(e.Message);
            }
            game.Host(scene);
            if (gameFactory.Online is { } online) game.UseOnline(online, gameFactory.Rebuild);
            QuitSave.Current = quit;
            var g = game;
            quit.RequestQuit = name => g.ExternalQuitRequest = name;
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            {
                var name = signal.ToString();
                signals.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    quit.OnSignal(name);
                }));
            }
            QuitSignals.KeepOffThisThread();
            game.Run();
            return Stopped(quit.Save("exit"), log);
        }
        catch (Exception e)
        {
            // The save below must not race the scene's build: that build reads and writes the same store.
            Settle(building);
            // A script that names what the scene does not have is refused as before, even where no window opens.
            if (building.Exception?.InnerException is ScriptException refused) return Usage(refused.Message);
            log.Line($"fatal: {e.GetType().Name}: {e.Message}");
            log.Line(e.StackTrace ?? "");
            // Whatever broke, the progress made so far is written before leaving.
            var code = quit.Save("fatal error");
            return code == ExitCodes.Ok ? ExitCodes.Fatal : code;
        }
        finally
        {
            QuitSave.Current = null;
            foreach (var s in signals) s.Dispose();
            game?.Dispose();
            Settle(building);
            gameFactory.Online?.Dispose();
        }
    }

    // Waits for a worker's end; what it threw has been reported where its result was taken.
    private static void Settle(Task work)
    {
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    private static int Stopped(int code, Log log)
    {
        log.Line(code switch
        {
            ExitCodes.Ok => "Tapolis stopped",
            ExitCodes.SavedElsewhere => "Tapolis stopped; the save could not be written, so an emergency copy was kept (see above)",
            _ => "Tapolis stopped; the progress of this session could not be saved",
        });
        return code;
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine($"tapolis: {message}");
        Console.Error.WriteLine("Run with --help to list the options.");
        return CommandLine.UsageExitCode;
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine($"tapolis: {message}");
        return code;
    }
}
