using System.Globalization;
using System.Runtime.InteropServices;
using Tapolis.Desktop.Platform;
using Tapolis.Desktop.Scripting;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

internal static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok) return Usage(parsed.Error!);
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.HelpText);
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
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return options.DataDir is null
                ? Fail($"cannot create the data folder {dataDir}: {e.Message}; choose one with --data-dir DIR", 1)
                : Usage($"cannot create the data folder {dataDir} given by --data-dir: {e.Message}");
        }

        if (options.ListBackups || options.RestoreBackup is not null)
            return BackupCommands.Run(options, dataDir);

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

        var log = new Log();
        using var desktopLog = new DesktopLog(log, dataDir);
        var cultureName = CultureInfo.CurrentCulture.Name.Length == 0 ? "invariant" : CultureInfo.CurrentCulture.Name;
        log.Line($"Tapolis starting: data folder {dataDir}, culture {cultureName}");

        var store = StoreHosts.Open(dataDir, log);
        var platform = new PlatformServices(store.Store) { Log = log };
        var scene = GameSceneFactory.Build(platform, dataDir);
        if (script is not null)
        {
            try
            {
                script.Validate(scene);
            }
            catch (ScriptException e)
            {
                return Usage(e.Message);
            }
        }

        return Run(options, scene, store, script, log);
    }

    private static int Run(DesktopOptions options, Scene scene, IStoreHost store, Script? script, Log log)
    {
        TapolisGame? game = null;
        var signals = new List<PosixSignalRegistration>();
        try
        {
            game = new TapolisGame(options, scene, store, script);
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                var name = signal.ToString();
                var g = game;
                signals.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // Quit through the main loop so the pause and the save run on its thread.
                    ctx.Cancel = true;
                    g.ExternalQuitRequest = name;
                }));
            }
            game.Run();
            log.Line("Tapolis stopped");
            return 0;
        }
        catch (Exception e)
        {
            log.Line($"fatal: {e.GetType().Name}: {e.Message}");
            log.Line(e.StackTrace ?? "");
            // Whatever broke, the progress made so far is written before leaving.
            try
            {
                if (scene.Started) scene.Pause(true);
                store.FlushIfChanged();
            }
            catch (Exception inner)
            {
                log.Line($"fatal: could not save at exit ({inner.Message})");
            }
            return 1;
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
            game?.Dispose();
        }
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
