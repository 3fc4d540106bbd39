using System.Collections.Concurrent;

namespace Tapolis.Game.Platform;

/// <summary>
/// Completions and notices of the platform's services, queued to run on the main loop between frames,
/// never from inside the call that started them.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly Queue<(Action Action, double DueTime)> _pending = new();
    private readonly List<(Action Action, double DueTime)> _scratch = new();

    // Work finished on other threads (network answers) waits here until the loop's next pass takes it in.
    private readonly ConcurrentQueue<Action> _fromWorkers = new();

    /// <summary>The loop's own time in seconds, advanced by the owner of the loop.</summary>
    public double Now { get; private set; }

    public int Count => _pending.Count + _fromWorkers.Count;

    public void Post(Action action) => _pending.Enqueue((action, Now));

    /// <summary>Runs the action on the first main-loop pass at least <paramref name="delaySeconds"/> later.</summary>
    public void PostAfter(double delaySeconds, Action action) => _pending.Enqueue((action, Now + Math.Max(0, delaySeconds)));

    /// <summary>
    /// Queues a completion from any thread; it runs on the main loop's next pass. The only entry that
    /// worker threads may use.
    /// </summary>
    public void PostFromWorker(Action action) => _fromWorkers.Enqueue(action);

    public void Advance(double seconds) => Now += Math.Max(0, seconds);

    /// <summary>Runs what is due. Work posted while running waits for the next pass.</summary>
    public int RunDue()
    {
        while (_fromWorkers.TryDequeue(out var done)) _pending.Enqueue((done, Now));
        var n = _pending.Count;
        var ran = 0;
        for (var i = 0; i < n; i++)
        {
            var item = _pending.Dequeue();
            if (item.DueTime <= Now)
            {
                item.Action();
                ran++;
            }
            else
            {
                _scratch.Add(item);
            }
        }
        foreach (var item in _scratch) _pending.Enqueue(item);
        _scratch.Clear();
        return ran;
    }
}
