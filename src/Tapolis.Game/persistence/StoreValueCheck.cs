using System.Globalization;

namespace Tapolis.Game.Persistence;

/// <summary>
/// The test a store must pass before it may be copied over a backup: every double the game keeps as
/// text must read back as a finite number. A save whose dollars became NaN or infinity is the very
/// thing backups exist to undo, so it must never replace a good one.
/// </summary>
public static class StoreValueCheck
{
    /// <summary>The keys whose texts hold the game's doubles: the four amounts, and each upgrade's cost and level.</summary>
    public static IReadOnlyList<string> DoubleKeys { get; } = BuildDoubleKeys();

    private static string[] BuildDoubleKeys()
    {
        var keys = new List<string> { "coins", "AfkMoneyP", "CoinsClick", "coinsPerSec" };
        for (var n = 1; n <= 27; n++) keys.Add("upgrade" + n);
        for (var n = 1; n <= 27; n++) keys.Add("upgrade" + (100 + n));
        return keys.ToArray();
    }

    /// <summary>The check the file store uses unless it is given another.</summary>
    public static Func<PreferenceStore, bool> Default { get; } = store => FirstBadKey(store) is null;

    /// <summary>The first double key that is present but not a finite number, or null when all are sound.</summary>
    public static string? FirstBadKey(PreferenceStore store)
    {
        foreach (var key in DoubleKeys)
        {
            if (!store.TryGet(key, out var value)) continue;
            if (value.Kind != PrefKind.String || !IsFiniteNumber(value.Text!)) return key;
        }
        return null;
    }

    /// <summary>
    /// True when the text reads as a finite double, in the invariant culture or else in the current one
    /// (the game writes numbers in the player's culture). Group separators are not accepted: the game
    /// never writes them, and "1,5" must not pass as fifteen.
    /// </summary>
    public static bool IsFiniteNumber(string text)
    {
        const NumberStyles style = NumberStyles.Float;
        if (double.TryParse(text, style, CultureInfo.InvariantCulture, out var d)) return double.IsFinite(d);
        return double.TryParse(text, style, CultureInfo.CurrentCulture, out d) && double.IsFinite(d);
    }
}
