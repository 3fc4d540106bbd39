using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tapolis.Game.Persistence;

/// <summary>
/// The text of the preference file: one JSON object from key to a typed value,
/// <c>{"coins": {"string": "0"}, "xyz": {"int": 2}, "musicVolume": {"float": 0.25}}</c>, keys in the
/// store's order, indented so that a player can read and edit it.
/// </summary>
public static class PrefsJson
{
    private const string StringTag = "string";
    private const string IntTag = "int";
    private const string FloatTag = "float";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is read by people, not by a browser: keep accents, symbols and quotes as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Players edit this file by hand, so a trailing comma or a comment must not cost them their save.
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>One entry per line, <c>"key": {"type":value}</c>, inside one object.</summary>
    public static byte[] Write(PreferenceStore store)
    {
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        Append(buffer, "{\n"u8);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            var keys = store.Keys;
            for (var i = 0; i < keys.Count; i++)
            {
                if (!store.TryGet(keys[i], out var value)) continue;
                Append(buffer, "  "u8);
                // Each key and each value is a small JSON document of its own, so the lines stay compact.
                writer.Reset();
                writer.WriteStringValue(keys[i]);
                writer.Flush();
                Append(buffer, ": "u8);
                writer.Reset();
                writer.WriteStartObject();
                switch (value.Kind)
                {
                    case PrefKind.String:
                        writer.WriteString(StringTag, value.Text);
                        break;
                    case PrefKind.Int:
                        writer.WriteNumber(IntTag, value.Int);
                        break;
                    case PrefKind.Float:
                        writer.WritePropertyName(FloatTag);
                        WriteFloat(writer, value.Float);
                        break;
                }
                writer.WriteEndObject();
                writer.Flush();
                Append(buffer, i < keys.Count - 1 ? ",\n"u8 : "\n"u8);
            }
        }
        Append(buffer, "}\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void Append(ArrayBufferWriter<byte> buffer, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buffer.GetSpan(bytes.Length));
        buffer.Advance(bytes.Length);
    }

    /// <summary>
    /// JSON has no NaN or infinity, so those floats are written as the texts "NaN", "Infinity" and
    /// "-Infinity"; every finite float as its shortest text that reads back to the same bits.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        if (float.IsFinite(f))
            writer.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        else
            writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reads a preference file. A file that is not one JSON object is unreadable as a whole; an entry of
    /// the wrong shape inside a good file is left out on its own and reported in <see cref="PrefsReadResult.Dropped"/>.
    /// </summary>
    public static PrefsReadResult Read(ReadOnlyMemory<byte> bytes)
    {
        var span = bytes.Span;
        if (span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) return PrefsReadResult.Unreadable("the file is empty");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            return PrefsReadResult.Unreadable($"not valid JSON ({FirstLine(e.Message)})");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return PrefsReadResult.Unreadable($"the top level is {Describe(doc.RootElement.ValueKind)}, not an object");

            var entries = new List<KeyValuePair<string, PrefValue>>();
            var dropped = new List<DroppedEntry>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                string key;
                try { key = property.Name; }
                catch (InvalidOperationException) { dropped.Add(new DroppedEntry("?", "the key is not valid text")); continue; }

                if (TryReadValue(property.Value, out var value, out var problem))
                    entries.Add(new(key, value));
                else
                    dropped.Add(new DroppedEntry(key, problem));
            }
            return PrefsReadResult.Good(entries, dropped);
        }
    }

    private static bool TryReadValue(JsonElement element, out PrefValue value, out string problem)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = $"expected {{\"string\"|\"int\"|\"float\": value}}, found {Describe(element.ValueKind)}";
            return false;
        }

        JsonProperty? only = null;
        foreach (var p in element.EnumerateObject())
        {
            if (only is not null)
            {
                problem = "the value holds more than one type";
                return false;
            }
            only = p;
        }
        if (only is not { } typed)
        {
            problem = "the value holds no type";
            return false;
        }

        var v = typed.Value;
        switch (typed.Name)
        {
            case StringTag when v.ValueKind == JsonValueKind.String:
                try
                {
                    value = PrefValue.OfString(v.GetString()!);
                    problem = "";
                    return true;
                }
                catch (InvalidOperationException)
                {
                    problem = "the text is not valid UTF-8";
                    return false;
                }
            case IntTag when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = PrefValue.OfInt(i);
                problem = "";
                return true;
            case FloatTag when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                value = PrefValue.OfFloat(f);
                problem = "";
                return true;
            case FloatTag when v.ValueKind == JsonValueKind.String && TryNonFinite(v.GetString(), out var nf):
                value = PrefValue.OfFloat(nf);
                problem = "";
                return true;
            case StringTag or IntTag or FloatTag:
                problem = $"\"{typed.Name}\" holds {Describe(v.ValueKind)} that is not a valid {typed.Name}";
                return false;
            default:
                problem = $"unknown value type \"{Shorten(typed.Name)}\"";
                return false;
        }
    }

    private static bool TryNonFinite(string? text, out float f)
    {
        switch (text)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: f = 0; return false;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string FirstLine(string s)
    {
        var cut = s.IndexOf('\n');
        return cut < 0 ? s : s[..cut].TrimEnd();
    }

    internal static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

public sealed record DroppedEntry(string Key, string Problem);

/// <summary>The outcome of reading a preference file.</summary>
public sealed class PrefsReadResult
{
    private PrefsReadResult(bool readable, string problem, IReadOnlyList<KeyValuePair<string, PrefValue>> entries,
        IReadOnlyList<DroppedEntry> dropped)
    {
        IsReadable = readable;
        Problem = problem;
        Entries = entries;
        Dropped = dropped;
    }

    /// <summary>False when the file as a whole is not a preference file.</summary>
    public bool IsReadable { get; }

    /// <summary>Why the file is unreadable; empty when it is readable.</summary>
    public string Problem { get; }

    public IReadOnlyList<KeyValuePair<string, PrefValue>> Entries { get; }
    public IReadOnlyList<DroppedEntry> Dropped { get; }

    internal static PrefsReadResult Unreadable(string problem) => new(false, problem, [], []);

    internal static PrefsReadResult Good(IReadOnlyList<KeyValuePair<string, PrefValue>> entries, IReadOnlyList<DroppedEntry> dropped) =>
        new(true, "", entries, dropped);

    /// <summary>The entries as a store of their own, for checks and listings.</summary>
    public PreferenceStore ToStore() => new SnapshotStore(Entries);

    private sealed class SnapshotStore : PreferenceStore
    {
        public SnapshotStore(IEnumerable<KeyValuePair<string, PrefValue>> entries) => ReplaceAll(entries);
    }
}
