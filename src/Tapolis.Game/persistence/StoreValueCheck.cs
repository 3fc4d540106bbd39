namespace Tapolis.Game.Persistence;

/// <summary>
/// The test a store must pass before it may be copied over a backup, and that a save brought in from
/// outside must pass before it is used: every key of the save format holds the kind of value its row
/// says, and every double text reads as a finite number. A save whose dollars became NaN or infinity is
/// the very thing backups exist to undo, so it must never replace a good one.
/// </summary>
public static class StoreValueCheck
{
    /// <summary>The keys whose texts hold the game's doubles: the four amounts, and each upgrade's cost and level.</summary>
    public static IReadOnlyList<string> DoubleKeys => SaveFormat.Doubles.Select(k => k.Key).ToArray();

    /// <summary>The check the file store uses unless it is given another.</summary>
    public static Func<PreferenceStore, bool> Default { get; } = store => FirstBadKey(store) is null;

    /// <summary>The first key of the save format that is present but does not fit its row, or null when all fit.</summary>
    public static string? FirstBadKey(PreferenceStore store)
    {
        foreach (var key in store.Keys)
        {
            if (store.TryGet(key, out var value) && SaveFormat.Problem(key, value, finite: true) is not null) return key;
        }
        return null;
    }

    /// <summary>True when the text reads as a finite double, in the invariant culture or else in the current one.</summary>
    public static bool IsFiniteNumber(string text) => StoredNumbers.ReadExact(text) is { } v && double.IsFinite(v);
}
