using System.Diagnostics;
using System.Text;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// Where the start-up went: each step's milliseconds, from the process start to the first frame on
/// screen, said in one log line once that frame is drawn. Start-up is the first thing a player waits for,
/// so a slower step should show in every log rather than only under a profiler.
/// </summary>
internal static class StartupTrace
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly TimeSpan BeforeMain = SinceProcessStart();
    private static readonly List<(string Step, TimeSpan At)> Steps = new();
    private static readonly List<(string Step, TimeSpan Took)> Beside = new();
    private static readonly object Gate = new();

    /// <summary>Marks the end of a step of the main thread; the first one also covers the runtime's own start.</summary>
    public static void Mark(string step)
    {
        lock (Gate) Steps.Add((step, Clock.Elapsed));
    }

    /// <summary>Times work that a worker does beside the main thread's steps.</summary>
    public static T Aside<T>(string step, Func<T> work)
    {
        var start = Clock.Elapsed;
        var result = work();
        lock (Gate) Beside.Add((step, Clock.Elapsed - start));
        return result;
    }

    /// <summary>"first frame drawn 180 ms after start (runtime 40, ... ms; beside them: scene 30 ms)", said once the frame is presented; the trace then starts over.</summary>
    public static string FirstFrame()
    {
        Mark("present");
        var text = new StringBuilder();
        lock (Gate)
        {
            var total = BeforeMain + Steps[^1].At;
            text.Append($"first frame drawn {total.TotalMilliseconds:F0} ms after start (");
            var last = -BeforeMain;
            foreach (var (step, at) in Steps)
            {
                if (last != -BeforeMain) text.Append(", ");
                text.Append($"{step} {(at - last).TotalMilliseconds:F0}");
                last = at;
            }
            text.Append(" ms");
            if (Beside.Count > 0) text.Append("; beside them: ").AppendJoin(", ", Beside.Select(b => $"{b.Step} {b.Took.TotalMilliseconds:F0} ms"));
            Steps.Clear();
            Beside.Clear();
        }
        return text.Append(')').ToString();
    }

    private static TimeSpan SinceProcessStart()
    {
        try
        {
            return DateTime.Now - Process.GetCurrentProcess().StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
