using Tapolis.Game.Core;

namespace Tapolis.Game.Persistence;

/// <summary>How a save key's value is kept in the store.</summary>
public enum SaveType
{
    /// <summary>A double, kept as its general number text.</summary>
    Double,

    /// <summary>Any text.</summary>
    Text,

    /// <summary>A 32-bit integer.</summary>
    Int,

    /// <summary>A 32-bit float.</summary>
    Float,
}

/// <summary>
/// One key of the save: its name in the store, how its value is kept, and the text of its default
/// (null where the default is not fixed here: the scene's own slider value, a caption built from the
/// catalogue, or "absent" for the save times).
/// </summary>
public sealed record SaveKey(string Key, SaveType Type, string? DefaultText)
{
    /// <summary>The store kind that holds this key's values.</summary>
    public PrefKind Kind => Type switch
    {
        SaveType.Int => PrefKind.Int,
        SaveType.Float => PrefKind.Float,
        _ => PrefKind.String,
    };

    /// <summary>The default of an int key.</summary>
    public int DefaultInt => int.Parse(DefaultText ?? "0", System.Globalization.CultureInfo.InvariantCulture);

    public override string ToString() => Key;
}

/// <summary>The three keys each upgrade keeps.</summary>
public sealed record UpgradeKeys(SaveKey Cost, SaveKey Level, SaveKey Caption);

/// <summary>
/// Every key the game keeps in its save, in one table. Loading, saving and the value check that guards
/// the backups all read from here; a key the game stores and this table lacks would be neither checked
/// nor repaired. The names of the original keys are fixed by the saves players already have.
/// </summary>
public static class SaveFormat
{
    /// <summary>The local date and time of the last save, in the general date-and-time text.</summary>
    public static readonly SaveKey LastLogin = new("Last_Login", SaveType.Text, null);

    /// <summary>
    /// The instant of the last save as ISO 8601 UTC. "Last_Login" alone is local time in a culture's
    /// text, which can be read two ways and moves with the time zone; this one cannot.
    /// </summary>
    public static readonly SaveKey LastLoginUtc = new("Last_Login_Utc", SaveType.Text, null);

    public static readonly SaveKey Coins = new("coins", SaveType.Double, "0");
    public static readonly SaveKey CoinsClick = new("CoinsClick", SaveType.Double, "0");
    public static readonly SaveKey CoinsPerSec = new("coinsPerSec", SaveType.Double, "0");
    public static readonly SaveKey AfkMoneyP = new("AfkMoneyP", SaveType.Double, "0");

    /// <summary>The city stage: 0 no city, 1 small city, 2 medium city.</summary>
    public static readonly SaveKey CityStage = new("xyz", SaveType.Int, "0");

    /// <summary>The effects volume (the slider's start value is the default).</summary>
    public static readonly SaveKey EffectsVolume = new("musicVolume", SaveType.Float, null);

    /// <summary>The music volume (the slider's start value is the default).</summary>
    public static readonly SaveKey MusicVolume = new("musicVolume2", SaveType.Float, null);

    /// <summary>"Low power when in background": 1 on, 0 off.</summary>
    public static readonly SaveKey LowPowerInBackground = new("lowPowerInBackground", SaveType.Int, "1");

    /// <summary>The UTC instants of the rewarded sponsor breaks of the last hour, ISO 8601, separated by spaces.</summary>
    public static readonly SaveKey SponsorBreaks = new("sponsorBreaks", SaveType.Text, "");

    /// <summary>The keys of upgrade N at index N - 1.</summary>
    public static IReadOnlyList<UpgradeKeys> Upgrades { get; } = UpgradeCatalogue.All
        .Select(u => new UpgradeKeys(
            new SaveKey("upgrade" + u.Number, SaveType.Double, u.BaseCostText),
            new SaveKey("upgrade" + (100 + u.Number), SaveType.Double, "1"),
            new SaveKey("upgrade" + u.Number + ".id", SaveType.Text, null)))
        .ToArray();

    public static UpgradeKeys Upgrade(int number) => Upgrades[number - 1];

    private static readonly List<SaveKey> Table = BuildTable();
    private static readonly Dictionary<string, SaveKey> ByName = Table.ToDictionary(k => k.Key, StringComparer.Ordinal);

    private static List<SaveKey> BuildTable()
    {
        var table = new List<SaveKey> { LastLogin, LastLoginUtc, Coins, CoinsClick, CoinsPerSec, AfkMoneyP };
        table.AddRange(Upgrades.Select(u => u.Cost));
        table.AddRange(Upgrades.Select(u => u.Level));
        table.AddRange(Upgrades.Select(u => u.Caption));
        table.AddRange([CityStage, EffectsVolume, MusicVolume, LowPowerInBackground, SponsorBreaks]);
        table.Add(new SaveKey(Screens.BuyAmount.Key, SaveType.Int, "1"));
        table.Add(new SaveKey(Screens.OnOffOption.FullscreenKey, SaveType.Int, "0"));
        table.Add(new SaveKey(Screens.OnOffOption.ReduceMotionKey, SaveType.Int, "0"));
        foreach (var key in PlayStatistics.Keys)
            table.Add(key == PlayStatistics.FirstStartKey ? new SaveKey(key, SaveType.Text, null) : new SaveKey(key, SaveType.Double, "0"));
        return table;
    }

    /// <summary>Every key of the table.</summary>
    public static IReadOnlyList<SaveKey> All
    {
        get { lock (Table) return Table.ToArray(); }
    }

    /// <summary>The keys kept as double texts: the four amounts and each upgrade's cost and level.</summary>
    public static IReadOnlyList<SaveKey> Doubles
    {
        get { lock (Table) return Table.Where(k => k.Type == SaveType.Double).ToArray(); }
    }

    /// <summary>The table's row for a key, or null for a key the game does not know (kept as it is).</summary>
    public static SaveKey? Find(string key)
    {
        lock (Table) return ByName.GetValueOrDefault(key);
    }

    /// <summary>
    /// Adds a key of a newer part of the game to the table, so that it is checked and repaired like the
    /// others. Call it from a static constructor or at start, before any store is opened. Adding the same
    /// row twice is harmless; a different row under a known name is a programming error.
    /// </summary>
    public static SaveKey Register(SaveKey key)
    {
        lock (Table)
        {
            if (ByName.TryGetValue(key.Key, out var known))
            {
                if (known != key) throw new InvalidOperationException($"the save key \"{key.Key}\" is already registered as {known.Type}");
                return known;
            }
            Table.Add(key);
            ByName[key.Key] = key;
            return key;
        }
    }

    /// <summary>
    /// Why a stored value does not fit its key's row, or null when it fits (or the key is not in the
    /// table). A double text must read as a number. ∞ loads (as the largest double), so a save holding it
    /// is still loaded whole; with <paramref name="finite"/> it does not fit, which keeps it out of the
    /// backups and off the server.
    /// </summary>
    public static string? Problem(string key, PrefValue value, bool finite = false)
    {
        if (Find(key) is not { } row) return null;
        if (value.Kind != row.Kind)
            return $"it holds {KindName(value.Kind)}, but this key keeps {KindName(row.Kind)}";
        if (row.Type != SaveType.Double) return null;
        var number = StoredNumbers.ReadExact(value.Text!);
        if (number is null) return $"\"{PrefsJson.Shorten(value.Text!)}\" is not a number";
        if (finite && !double.IsFinite(number.Value)) return $"\"{PrefsJson.Shorten(value.Text!)}\" is not a finite number";
        return null;
    }

    private static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.Int => "an int",
        PrefKind.Float => "a float",
        _ => "a string",
    };
}
