/*
 * Runs the game's DLL under `dotnet` in a folder of its own and lets a test wait for a log line,
 * the first frame or the exit, then read the output and the scene dump. Start hooks the output
 * events before the process begins; from then on they fill the buffers on background threads,
 * while the test reads them under the same locks. Dispose kills a game that still runs and deletes
 * the folder, so dumps, saves and screenshots have to be read before it. Tool runs short helper
 * commands such as kill and xdotool to their end.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>One run of the real game executable in its own temporary data folder.</summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>
    /// The limit for one wait, counted afresh in each: a test that waits for the first frame and
    /// then for the exit may take up to twice this.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    /// <summary>
    /// Asynchronous continuations keep code that awaits the task off the thread that delivers the
    /// game's output.
    /// </summary>
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Guarded by the lock on _stdout, like the text it is matched against.
    /// </summary>
    private readonly List<(string Part, TaskCompletionSource Seen)> _watches = new();

    private GameProcess(Process process, string folder)
    {
        _process = process;
        Folder = folder;
    }

    /// <summary>A fresh folder for this run: data/ is the data folder; scripts, dumps and screenshots go beside it.</summary>
    public string Folder { get; }
    public string DataDir => Path.Combine(Folder, "data");
    public string DumpPath => Path.Combine(Folder, "dump.json");
    public int Pid => _process.Id;

    /// <summary>
    /// The path is read from the test assembly's own metadata; Single throws when the key is
    /// missing or there twice.
    /// </summary>
    public static string DesktopDll =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopDll").Value!;

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tapolis-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Starts the game. The script, when given, is written into the run's folder; --data-dir and
    /// --dump-scene point into it too unless the arguments say otherwise.
    /// </summary>
    public static GameProcess Start(string? display, IEnumerable<string> args, string? script = null,
        IDictionary<string, string?>? environment = null, string? folder = null, string? dll = null)
    {
        // A folder handed in can already hold a save for the game to find. Dispose deletes it all
        // the same.
        folder ??= NewFolder();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(dll ?? DesktopDll);
        // Only the exact argument counts as given. DataDir and DumpPath do not follow an override:
        // with another --data-dir, DataDir still names the data folder inside Folder.
        var all = args.ToList();
        if (!all.Contains("--data-dir")) all.AddRange(["--data-dir", Path.Combine(folder, "data")]);
        if (!all.Contains("--dump-scene")) all.AddRange(["--dump-scene", Path.Combine(folder, "dump.json")]);
        if (script is not null)
        {
            var path = Path.Combine(folder, "script.txt");
            File.WriteAllText(path, script);
            all.AddRange(["--script", path]);
        }
        foreach (var a in all) start.ArgumentList.Add(a);

        // Without a display the inherited variable has to go, or the game would open on the
        // display the tests were started from.
        if (display is not null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        // OpenAL Soft's null driver plays into nothing, so no sound device is needed; dropping
        // ALSOFT_CONF below keeps a configuration file named in the tests' environment out of the
        // run.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // The state folder (the log without --data-dir, emergency saves) stays inside the run's folder.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment.Remove("ALSOFT_CONF");
        // Comes last so that the caller's values win over those above; a null value removes the
        // variable.
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) start.Environment.Remove(k);
                else start.Environment[k] = v;

        var process = new Process { StartInfo = start };
        var game = new GameProcess(process, folder);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            // Storing the line and checking the watches is one step under the lock, and WhenLogged
            // searches and registers under the same lock. A line is therefore either in the text
            // already or meets the watch; it cannot slip between the two.
            lock (game._stdout)
            {
                game._stdout.AppendLine(e.Data);
                // ToList finishes the search before Remove changes the list it runs over.
                foreach (var w in game._watches.Where(w => e.Data.Contains(w.Part, StringComparison.Ordinal)).ToList())
                {
                    w.Seen.TrySetResult();
                    game._watches.Remove(w);
                }
            }
            // Set after the line is stored, so a test released by it finds the line in Stdout.
            if (e.Data.StartsWith("first frame drawn", StringComparison.Ordinal)) game._firstFrame.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (game._stderr) game._stderr.AppendLine(e.Data);
        };
        process.Start();
        // Both streams are read from the start: a pipe nobody empties fills up and would block the
        // game in its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs the game to its end and returns the exit code.</summary>
    public static GameProcess Run(string? display, IEnumerable<string> args, string? script = null,
        IDictionary<string, string?>? environment = null)
    {
        var game = Start(display, args, script, environment);
        game.WaitForExit();
        return game;
    }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    /// <summary>
    /// Built anew from the text so far on each call. Trimming and dropping empty lines lets callers
    /// compare whole lines or their beginnings.
    /// </summary>
    public string[] LogLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    /// <summary>
    /// Has a value only once the process has ended; Process throws before that, so call WaitForExit
    /// first.
    /// </summary>
    public int ExitCode => _process.ExitCode;
    public bool HasExited => _process.HasExited;

    /// <summary>SIGKILL, at once: no save, no clean-up.</summary>
    public void Kill() => _process.Kill();

    /// <summary>Completes as soon as a line of the log (standard output) holds the text; fails when the game ends first.</summary>
    public Task WhenLogged(string part)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_stdout)
        {
            // Searches everything logged so far, so a line from before the call completes the task
            // at once.
            if (_stdout.ToString().Contains(part, StringComparison.Ordinal)) return Task.CompletedTask;
            _watches.Add((part, seen));
        }
        return WithGuard(seen.Task, part);
    }

    /// <summary>
    /// Whichever comes first decides: the line, the end of the game or the timeout. The last two
    /// both end in the exception, which carries the whole output.
    /// </summary>
    private async Task WithGuard(Task seen, string part)
    {
        var done = await Task.WhenAny(seen, _process.WaitForExitAsync(), Task.Delay(Timeout));
        if (done != seen) throw new TimeoutException($"the game never logged \"{part}\" (exited: {_process.HasExited})\n{Stdout}\n{Stderr}");
    }

    public void WaitForFirstFrame()
    {
        // The test below looks at the frame's own task and not at which one finished first, so a
        // game that drew its frame and then quit still passes.
        var done = Task.WhenAny(_firstFrame.Task, _process.WaitForExitAsync(), Task.Delay(Timeout)).GetAwaiter().GetResult();
        if (!_firstFrame.Task.IsCompleted)
            throw new InvalidOperationException($"the game drew no frame (exited: {_process.HasExited})\n{Stdout}\n{Stderr}");
    }

    public void WaitForExit()
    {
        if (!_process.WaitForExit(Timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {Timeout}\n{Stdout}\n{Stderr}");
        }
        _process.WaitForExit(); // drains the output readers
    }

    /// <summary>Asks the game to quit as the system does at log-out.</summary>
    public void Terminate() => Tool.Run("kill", "-TERM", Pid.ToString());

    /// <summary>
    /// Asserts that the dump exists, then clones the root, because the elements of a JsonDocument
    /// become unusable once it is disposed on return.
    /// </summary>
    public JsonElement Dump()
    {
        Assert.True(File.Exists(DumpPath), $"no scene dump was written\n{Stdout}\n{Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(DumpPath));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Takes the first of several elements with the name and throws when there is none, so a
    /// misspelt name fails the test instead of reading as hidden.
    /// </summary>
    public static JsonElement Find(JsonElement dump, string name) =>
        dump.EnumerateArray().First(e => e.GetProperty("name").GetString() == name);

    /// <summary>
    /// Deletes the folder even when the caller chose it. Data that must outlive one run therefore
    /// belongs elsewhere, passed with --data-dir, as KillTests does for its lanes. A failing delete
    /// with an IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs a command-line tool such as xdotool and fails the test clearly when it fails.</summary>
public static class Tool
{
    public static string Run(string tool, params string[] args) => RunWith(null, tool, args);

    /// <summary>
    /// A null display leaves the inherited DISPLAY in place, unlike GameProcess.Start, which
    /// removes it.
    /// </summary>
    public static string RunWith(string? display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        // Both reads begin before the wait, so a tool that writes more than a pipe holds can still
        // finish.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} hung");
        }
        // A non-zero exit code throws, so callers can use the returned output without checking for
        // failure.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
