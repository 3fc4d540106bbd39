using Tapolis.Game.Platform;

namespace Tapolis.Game.Persistence;

/// <summary>One typed value of the preference store.</summary>
public readonly record struct PrefValue(PrefKind Kind, string? Text, int Int, float Float)
{
    public static PrefValue OfString(string s) => new(PrefKind.String, s, 0, 0f);
    public static PrefValue OfInt(int i) => new(PrefKind.Int, null, i, 0f);
    public static PrefValue OfFloat(float f) => new(PrefKind.Float, null, 0, f);
}

public enum PrefKind
{
    String,
    Int,
    Float,
}

/// <summary>
/// The preference store's memory: every read and write of the game lands here. Keys keep the order in
/// which they were first written, so the file lists them the same way.
/// </summary>
public class PreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Counts every write, so that a flush can tell whether anything changed.</summary>
    public long WriteCount { get; private set; }

    public IReadOnlyList<string> Keys => _order;

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value) => Put(key, PrefValue.OfString(value ?? ""));
    public void SetInt(string key, int value) => Put(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.OfFloat(value));

    protected void Put(string key, PrefValue value)
    {
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
        WriteCount++;
        OnWritten(key);
    }

    /// <summary>Replaces the whole content, as a load from a file does. Not a write.</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, PrefValue>> entries)
    {
        _values.Clear();
        _order.Clear();
        foreach (var (k, v) in entries)
        {
            if (!_values.ContainsKey(k)) _order.Add(k);
            _values[k] = v;
        }
    }

    /// <summary>Every write, in order, for diagnostics and for tests of the write order.</summary>
    public event Action<string>? Written;

    protected virtual void OnWritten(string key) => Written?.Invoke(key);
}
