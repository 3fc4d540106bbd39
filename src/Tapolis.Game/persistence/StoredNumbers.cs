using System.Globalization;

namespace Tapolis.Game.Persistence;

/// <summary>
/// How the save writes and reads numbers and dates. Everything is written in the invariant culture, so
/// that a save made under one culture reads back the same under any other (a de-DE "0,5" read under
/// en-US would otherwise come back as 5). A text written under the player's own culture is still
/// understood on the way in, as long as it is unambiguous.
/// </summary>
public static class StoredNumbers
{
    // No thousands separators: the game never writes them, and "0,5" must not pass as five under en-US.
    private const NumberStyles DoubleStyles = NumberStyles.Float;

    private const DateTimeStyles DateStyles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal;

    /// <summary>The general number text of the value, in the invariant culture.</summary>
    public static string Write(double value) => Core.NumberText.General(value, NumberFormatInfo.InvariantInfo);

    /// <summary>
    /// Reads a stored double: the invariant form first, then the current culture's form without group
    /// separators. A text that fits neither, or that stands for no finite number ("NaN", "Infinity",
    /// "1e400"), yields null: a NaN among the dollars would fail every price test and freeze the game.
    /// </summary>
    public static double? Read(string text)
    {
        if (!double.TryParse(text, DoubleStyles, CultureInfo.InvariantCulture, out var v)
            && !double.TryParse(text, DoubleStyles, CultureInfo.CurrentCulture, out v))
            return null;
        return double.IsFinite(v) ? v : null;
    }

    /// <summary>The local date and time as the invariant general date-and-time text, to the second.</summary>
    public static string WriteDate(DateTime local) => local.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored date: exactly the invariant general text first, then the current culture's own
    /// parse. The invariant parse is deliberately not the lenient one: that would read a de-DE
    /// "01.12.2026" as the twelfth of January before the player's culture had a say.
    /// </summary>
    public static DateTime? ReadDate(string text)
    {
        if (DateTime.TryParseExact(text, "G", CultureInfo.InvariantCulture, DateStyles, out var d)) return Unspecified(d);
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateStyles, out d)) return Unspecified(d);
        return null;
    }

    // The away time is local minus local, as the player's wall clock sees it.
    private static DateTime Unspecified(DateTime d) => DateTime.SpecifyKind(d, DateTimeKind.Unspecified);
}
