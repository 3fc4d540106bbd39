using System.Diagnostics;
using System.Runtime.InteropServices;
using Tapolis.Desktop.Platform;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// The last save of a session, however the session ends: a quit through the main loop, a quit signal,
/// or a display connection that is gone. The main loop holds <see cref="StateLock"/> while it runs game
/// code, so a signal's save, made on another thread, sees the state between two frames and never
/// overlaps one. A signal saves at once, before the loop touches the display again; when the display is
/// gone, the library's fatal-error hook saves (or waits for the signal's save) and then ends the process
/// itself, since returning from that hook would end it without a word.
/// </summary>
internal sealed class QuitSave
{
    /// <summary>
    /// How long a second quit signal lets the first one's save finish: a save takes milliseconds, so a
    /// quick double Ctrl+C still saves, while a save that hangs is left behind.
    /// </summary>
    public static readonly TimeSpan SecondSignalGrace = TimeSpan.FromSeconds(1);

    /// <summary>How long the last score report of the session may take to complete at quit.</summary>
    public static readonly TimeSpan LastReportWait = TimeSpan.FromSeconds(1);

    private readonly IStoreHost _store;
    private readonly Log _log;
    private readonly string _stateDir;
    private int _signals;
    private int? _outcome;

    // The exit code of the last save that finished, or -1 while none has: read by a second signal
    // without taking the state lock, which a hung save holds.
    private volatile int _finished = -1;
    private readonly ManualResetEventSlim _anyFinished = new();

    public QuitSave(IStoreHost store, Log log, string stateDir)
    {
        _store = store;
        _log = log;
        _stateDir = stateDir;
    }

    /// <summary>Held by the main loop around every piece of game code it runs.</summary>
    public object StateLock { get; } = new();

    /// <summary>The one instance the display's fatal-error hook reaches.</summary>
    public static QuitSave? Current { get; set; }

    /// <summary>Sends the quit's app pause (the window's pause gate); called with the state lock held.</summary>
    public Action<string>? QuitPause { get; set; }

    /// <summary>Asks the main loop to quit at its next iteration; called from the signal's thread.</summary>
    public Action<string>? RequestQuit { get; set; }

    /// <summary>
    /// The quit's pause and the save, once; returns the exit code. Safe from any thread. A later call
    /// only tries the save again when the first one failed.
    /// </summary>
    public int Save(string why)
    {
        lock (StateLock)
        {
            var code = SaveLocked(why);
            _finished = code;
            _anyFinished.Set();
            return code;
        }
    }

    private int SaveLocked(string why)
    {
        if (_outcome == ExitCodes.Ok) return ExitCodes.Ok;
        try
        {
            QuitPause?.Invoke(why);
            // Tried before: the file may work now, but the emergency copy already holds this state.
            if (_outcome is { } earlier) return (_outcome = _store.FlushNow() ? ExitCodes.Ok : earlier).Value;
            _outcome = FlushOrKeepElsewhere();
            return _outcome.Value;
        }
        catch (Exception e)
        {
            _log.Line($"quit: the save failed ({e.GetType().Name}: {e.Message})");
            _outcome = ExitCodes.NotSaved;
            return _outcome.Value;
        }
    }

    private int FlushOrKeepElsewhere()
    {
        if (_store.FlushNow()) return ExitCodes.Ok;
        if (_store is not FileStoreHost file) return ExitCodes.NotSaved;
        return file.File.WriteEmergencyCopy(_stateDir) is null ? ExitCodes.NotSaved : ExitCodes.SavedElsewhere;
    }

    /// <summary>
    /// Lets the completions already queued (the session's last score report) run, for up to
    /// <see cref="LastReportWait"/>; called on the main loop after the quit's save.
    /// </summary>
    public static void DrainLastReports(MainLoopQueue loop)
    {
        var wait = Stopwatch.StartNew();
        var last = wait.Elapsed;
        while (true)
        {
            var now = wait.Elapsed;
            loop.Advance((now - last).TotalSeconds);
            last = now;
            loop.RunDue();
            if (loop.Count == 0 || now >= LastReportWait) return;
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// A quit signal, on the signal's own thread. The first one asks the main loop to quit and saves on
    /// a worker, at once; the handler itself returns at once, so that a second signal can still be seen.
    /// A second one while that save is stuck (a hung disk, or a frame that never ends and keeps the state
    /// lock) ends the process at once: every save is atomic, so the disk keeps the last whole one.
    /// </summary>
    public void OnSignal(string name)
    {
        if (Interlocked.Increment(ref _signals) == 1)
        {
            RequestQuit?.Invoke(name);
            // Even the log line waits for the worker: the log file may be on the disk that hangs, and a
            // handler stuck in a write would keep every later signal from being seen.
            _ = Task.Run(() =>
            {
                QuitSignals.KeepOffThisThread();
                _log.Line($"quit signal {name}: saving");
                Save($"signal {name}");
            });
            return;
        }
        if (_anyFinished.Wait(SecondSignalGrace) && _finished is var done and >= 0)
        {
            // Saved already; the main loop is slow to finish, and the player asked twice.
            ExitNow(done);
            return;
        }
        // Standard output only, for the same reason: the log file may be where the save hangs.
        WriteNow($"quit signal {name} again while the save is still being written; leaving now");
        ExitNow(ExitCodes.Interrupted);
    }

    private static void WriteNow(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The display connection is gone: save (or wait for the signal's save), then leave.</summary>
    public void OnDisplayLost()
    {
        _log.Line("The connection to the display was lost; saving and quitting");
        var code = Save("display lost");
        ExitNow(code);
    }

    /// <summary>Ends the process with the code, after the log has reached its file and standard output.</summary>
    public static void ExitNow(int code)
    {
        try
        {
            Console.Out.Flush();
        }
        catch (IOException)
        {
        }
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        // Not Environment.Exit: its shutdown would run the window's finalisers against a dead display.
        Posix._exit(code);
    }

    private static class Posix
    {
        [DllImport("libc")]
        public static extern void _exit(int status);
    }
}

/// <summary>
/// Keeps the quit signals away from the threads that may wait on the disk. The kernel hands a signal
/// sent to the process to its main thread first, and a thread that waits on a disk that stopped
/// answering (a network or user-space file system) takes the signal but cannot run the handler until
/// the disk answers: Ctrl+C would do nothing at all. With the signals blocked on the main loop's thread
/// and on the quit save's worker, they go to one of the runtime's own idle threads, which always runs it.
/// </summary>
internal static class QuitSignals
{
    private const int SigBlock = 0;
    private static readonly int[] Numbers = [1, 2, 3, 15]; // SIGHUP, SIGINT, SIGQUIT, SIGTERM on Linux

    public static void KeepOffThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var set = new ulong[16]; // the C library's sigset_t: 1024 bits
            foreach (var n in Numbers) set[(n - 1) / 64] |= 1UL << ((n - 1) % 64);
            _ = pthread_sigmask(SigBlock, set, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The signals then reach this thread as before.
        }
    }

    [DllImport("libc")]
    private static extern int pthread_sigmask(int how, ulong[] set, IntPtr oldSet);
}

/// <summary>
/// The hook the X library calls when the connection to the display breaks (the server killed, the
/// window killed by a window manager tool). Without it the library prints "XIO: fatal IO error" and
/// ends the process on the spot, before anything is saved.
/// </summary>
internal static unsafe class DisplayLossHook
{
    public static bool TryInstall(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, int>)&OnIoError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnIoError(IntPtr display)
    {
        try
        {
            QuitSave.Current?.OnDisplayLost();
        }
        catch (Exception)
        {
            // Nothing may escape into the C library; the exit below still happens.
        }
        QuitSave.ExitNow(ExitCodes.NotSaved);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IntPtr handler);
}
