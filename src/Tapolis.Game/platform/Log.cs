namespace Tapolis.Game.Platform;

/// <summary>
/// The platform log: one line per event, with no level. Sinks decide where lines go. Any thread may write
/// a line (start-up and the services' workers do); lines and sinks see them one at a time.
/// </summary>
public sealed class Log
{
    private const int KeptLines = 1000;
    private readonly List<Action<string>> _sinks = new();
    private readonly Queue<string> _recent = new();
    private readonly object _gate = new();

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>The most recent lines, oldest first, for tests and diagnostics.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (_gate) return _recent.ToArray();
        }
    }

    public void Line(string text)
    {
        lock (_gate)
        {
            if (_recent.Count == KeptLines) _recent.Dequeue();
            _recent.Enqueue(text);
            foreach (var sink in _sinks)
            {
                try { sink(text); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }
}
