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
        // Before any other thread runs: setting the environment races every reader of it.
        WindowIdentity.Apply();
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
        StartupWarmup.Start(options.WindowWidth ?? TapolisGame.DefaultWidth, options.WindowHeight ?? TapolisGame.DefaultHeight);

        // The log file, the save and then the scene are opened on a worker while the window opens: none of
        // them needs the window until it hosts the scene, and the window is the longest step of the start.
        var log = new Log();
        var opened = new TaskCompletionSource<Opened>(TaskCreationOptions.RunContinuationsAsynchronously);
        var factory = new GameSceneFactory(dataDir, options.Server);
        var building = Task.Run(() =>
        {
            Opened open;
            try
            {
                open = StartupTrace.Aside("log and save", () => Opened.Open(log, dataDir, ownFolder, stateDir));
                opened.SetResult(open);
            }
            catch (Exception e)
            {
                opened.SetException(e);
                throw;
            }
            return StartupTrace.Aside("scene", () =>
            {
                var built = factory.Build(open.Platform);
                script?.Validate(built);
                return built;
            });
        });
        try
        {
            return Run(options, building, opened.Task, script, log, factory);
        }
        finally
        {
            if (opened.Task.IsCompletedSuccessfully) opened.Task.Result.Log.Dispose();
        }
    }

    /// <summary>What the game runs over, once the worker has opened it: the log file, the save and its quit.</summary>
    private sealed record Opened(DesktopLog Log, IStoreHost Store, PlatformServices Platform, QuitSave Quit)
    {
        public static Opened Open(Log log, string dataDir, string ownFolder, string stateDir)
        {
            var desktopLog = new DesktopLog(log, ownFolder);
            var cultureName = CultureInfo.CurrentCulture.Name.Length == 0 ? "invariant" : CultureInfo.CurrentCulture.Name;
            log.Line($"Tapolis {GameVersion.Text} starting: data folder {dataDir}, log {desktopLog.FilePath}, culture {cultureName}");
            var status = new SaveStatus();
            var store = StoreHosts.Open(dataDir, log, status);
            // The first date read in the player's culture builds that culture's parsing tables, a matter
            // of milliseconds, and the scene's start reads the save's dates on the main thread: built here,
            // beside the window, they are ready when it does.
            _ = StoredNumbers.ReadDate(StoredNumbers.WriteDate(DateTime.Now));
            var platform = new PlatformServices(store.Store) { Log = log, SaveStatus = status };
            return new Opened(desktopLog, store, platform, new QuitSave(store, log, stateDir));
        }
    }

    private static int Run(DesktopOptions options, Task<Scene> building, Task<Opened> opening, Script? script, Log log,
        GameSceneFactory gameFactory)
    {
        TapolisGame? game = null;
        QuitSave? quit = null;
        var signals = new List<PosixSignalRegistration>();
        try
        {
            game = new TapolisGame(options, log, script);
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
            var open = opening.Result;
            quit = open.Quit;
            game.Host(open.Platform, open.Store, quit, scene);
            if (gameFactory.Online is { } online) game.UseOnline(online, gameFactory.Rebuild);
            QuitSave.Current = quit;
            var g = game;
            quit.RequestQuit = name => g.ExternalQuitRequest = name;
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            {
                var name = signal.ToString();
                var q = quit;
                signals.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    q.OnSignal(name);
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
            quit ??= opening.IsCompletedSuccessfully ? opening.Result.Quit : null;
            if (quit is null)
            {
                log.Line("fatal: the save was never opened, so there was nothing to keep");
                return ExitCodes.Fatal;
            }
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
