using System.Globalization;
using System.Text;
using Tapolis.Game.Core;

namespace Tapolis.Game.Persistence;

/// <summary>What an imported save holds, as the confirmation shows it before anything is replaced.</summary>
public sealed record SaveSummary(double Coins, int Stage, double Levels, DateTime? SavedAt)
{
    /// <summary>"3.48e13 dollars, medium city, 214 levels, saved 2 days ago".</summary>
    public string Text(DateTime now)
    {
        var city = Stage switch { 1 => "small city", 2 => "medium city", _ => "no city" };
        return string.Concat(NumberText.Threshold(Coins, 0), " dollars, ", city, ", ",
            NumberText.General(Levels), Levels == 1 ? " level, " : " levels, ", SavedAgo(now));
    }

    private string SavedAgo(DateTime now)
    {
        if (SavedAt is not { } at) return "never saved";
        var span = now - at;
        if (span < TimeSpan.Zero) return "saved in the future";
        if (span.TotalMinutes < 1) return "saved just now";
        return "saved " + Ago(span) + " ago";
    }

    private static string Ago(TimeSpan span)
    {
        static string Count(double n, string unit) =>
            ((long)n).ToString(CultureInfo.InvariantCulture) + " " + unit + ((long)n == 1 ? "" : "s");
        if (span.TotalHours < 1) return Count(span.TotalMinutes, "minute");
        if (span.TotalDays < 1) return Count(span.TotalHours, "hour");
        return Count(span.TotalDays, "day");
    }
}

/// <summary>An import that was checked: a save ready to take over, or the reason it was refused.</summary>
public sealed record ImportCheck(PreferenceStore? Save, SaveSummary? Summary, string? Problem)
{
    public bool IsSound => Save is not null;

    internal static ImportCheck Refused(string problem) => new(null, null, problem);
}

/// <summary>
/// Saves that travel: the save as a file, or as one line of text for the clipboard, and the checks an
/// incoming save must pass before it may replace the player's own. A save is refused whole: nothing is
/// repaired or half taken, so a bad import changes nothing.
/// </summary>
public static class SaveTransfer
{
    /// <summary>Marks the one-line form, so that any other text on the clipboard is told apart.</summary>
    public const string LinePrefix = "tapolis-save-1:";

    /// <summary>A real save is about 10 KB; anything far larger is not one of ours.</summary>
    public const int MaxBytes = 256 * 1024;

    public const string ExportFolderName = "exports";

    public static string ExportFolderOf(string dataDir) => Path.Combine(dataDir, ExportFolderName);

    /// <summary>A name that sorts by time and never collides with an earlier export of the same second's save.</summary>
    public static string ExportFileName(DateTime now) =>
        "tapolis-save-" + now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".json";

    public static byte[] ToFile(PreferenceStore store) => PrefsJson.Write(store);

    /// <summary>Writes the save to a file of the player's choosing, atomically, so a failed write leaves what was there.</summary>
    public static void WriteFile(string path, PreferenceStore store)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        AtomicFile.Write(full, ToFile(store));
    }

    public static string ToLine(PreferenceStore store) => LinePrefix + Convert.ToBase64String(PrefsJson.Write(store));

    /// <summary>Checks text from the clipboard: the one-line form, or a save file's text pasted whole.</summary>
    public static ImportCheck CheckText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ImportCheck.Refused("there is no text to import");
        if (text.Length > MaxBytes * 2) return ImportCheck.Refused("the text is far too long to be a save");
        var trimmed = text.Trim();
        if (trimmed.StartsWith(LinePrefix, StringComparison.Ordinal))
        {
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(trimmed[LinePrefix.Length..]);
            }
            catch (FormatException)
            {
                return ImportCheck.Refused("the save text is cut short or damaged");
            }
            return CheckBytes(bytes);
        }
        if (trimmed.StartsWith('{')) return CheckBytes(Encoding.UTF8.GetBytes(trimmed));
        return ImportCheck.Refused("the text is not a Tapolis save");
    }

    /// <summary>Reads and checks a save file; the file is never written.</summary>
    public static ImportCheck CheckFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ImportCheck.Refused($"there is no file {path}");
            if (info.Length > MaxBytes) return ImportCheck.Refused($"the file is {info.Length / 1024} KB, far too large to be a save");
            var bytes = File.ReadAllBytes(path);
            // The size is checked again: the file may have grown since it was looked at.
            if (bytes.Length > MaxBytes) return ImportCheck.Refused("the file is far too large to be a save");
            var text = bytes.AsSpan().StartsWith(Encoding.ASCII.GetBytes(LinePrefix)) ? Encoding.ASCII.GetString(bytes) : null;
            return text is not null ? CheckText(text) : CheckBytes(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ImportCheck.Refused($"the file cannot be read ({e.Message})");
        }
    }

    public static ImportCheck CheckBytes(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length > MaxBytes) return ImportCheck.Refused("it is far too large to be a save");
        var read = PrefsJson.Read(bytes);
        if (!read.IsReadable) return ImportCheck.Refused("it is not a Tapolis save (" + read.Problem + ")");
        if (read.Dropped.Count > 0)
            return ImportCheck.Refused($"its entry \"{PrefsJson.Shorten(read.Dropped[0].Key)}\" is damaged ({read.Dropped[0].Problem})");
        var store = read.ToStore();
        // Every save the game writes holds its dollars; an object without them is someone else's file.
        if (!store.TryGet("coins", out var coins) || coins.Kind != PrefKind.String)
            return ImportCheck.Refused("it holds no dollars, so it is not a Tapolis save");
        if (StoreValueCheck.FirstBadKey(store) is { } bad)
        {
            store.TryGet(bad, out var value);
            return ImportCheck.Refused($"its value under \"{bad}\" does not fit: {SaveFormat.Problem(bad, value, finite: true)}");
        }
        if (store.TryGet("xyz", out var stage) && (stage.Kind != PrefKind.Int || stage.Int is < 0 or > 2))
            return ImportCheck.Refused("its city stage is not one the game knows");

        var levels = 0.0;
        foreach (var u in UpgradeCatalogue.All)
            levels += (StoredNumbers.Read(store.GetString(u.LevelKey, "1")) ?? 1) - 1;
        var savedAt = store.HasKey("Last_Login") ? StoredNumbers.ReadDate(store.GetString("Last_Login")) : null;
        var summary = new SaveSummary(StoredNumbers.Read(coins.Text!) ?? 0, store.GetInt("xyz", 0), levels, savedAt);
        return new ImportCheck(store, summary, null);
    }
}
