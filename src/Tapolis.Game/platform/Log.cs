namespace Tapolis.Game.Platform;

/// <summary>The platform log: one line per event, with no level. Sinks decide where lines go.</summary>
public sealed class Log
{
    private const int KeptLines = 1000;
    private readonly List<Action<string>> _sinks = new();
    private readonly Queue<string> _recent = new();

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    /// <summary>The most recent lines, oldest first, for tests and diagnostics.</summary>
    public IReadOnlyCollection<string> Lines => _recent;

    public void Line(string text)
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
