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
    /// separators. Infinity, which the number text writes as "∞" once the dollars outgrow a double, and any
    /// text too large for one, read as the largest finite double (with its sign): reading it as absent
    /// would turn the richest save into an empty one. A text that is no number at all, or "NaN", yields
    /// null: a NaN among the dollars would fail every price test and freeze the game.
    /// </summary>
    public static double? Read(string text) =>
        ReadExact(text) is { } v ? (double.IsInfinity(v) ? Math.Sign(v) * double.MaxValue : v) : null;

    /// <summary>The stored double as written, infinities included; null for NaN or a text that is no number.</summary>
    public static double? ReadExact(string text)
    {
        if (InfinitySign(text) is { } sign) return sign * double.PositiveInfinity;
        if (!double.TryParse(text, DoubleStyles, CultureInfo.InvariantCulture, out var v)
            && !double.TryParse(text, DoubleStyles, CultureInfo.CurrentCulture, out v))
            return null;
        return double.IsNaN(v) ? null : v;
    }

    // "∞", "-∞" (any culture's minus sign), "Infinity", "-Infinity"; null for anything else.
    private static int? InfinitySign(string text)
    {
        var t = text.AsSpan().Trim();
        if (t.Length == 0) return null;
        var sign = 1;
        if (t[0] is '-' or '\u2212')
        {
            sign = -1;
            t = t[1..];
        }
        else if (t.StartsWith(CultureInfo.CurrentCulture.NumberFormat.NegativeSign, StringComparison.Ordinal))
        {
            sign = -1;
            t = t[CultureInfo.CurrentCulture.NumberFormat.NegativeSign.Length..];
        }
        else if (t[0] == '+')
        {
            t = t[1..];
        }
        t = t.TrimStart('\u200e').TrimStart('\u200f');
        return t is "∞" || t.Equals("Infinity", StringComparison.OrdinalIgnoreCase) ? sign : null;
    }

    /// <summary>The local date and time as the invariant general date-and-time text, to the second.</summary>
    public static string WriteDate(DateTime local) => local.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>An instant as ISO 8601 UTC to the second, "2026-12-25T03:00:00Z".</summary>
    public static string WriteInstant(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads an ISO 8601 instant with a zone ("Z" or an offset) as UTC; null for anything else.</summary>
    public static DateTime? ReadInstant(string text)
    {
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var d))
            return null;
        // Only the round-trip forms: a bare local text here would bring back the ambiguity this key removes.
        var t = text.Trim();
        if (t.Length < 20 || t[4] != '-' || t[10] != 'T' || !(t.EndsWith('Z') || t[^6] is '+' or '-')) return null;
        return d.UtcDateTime;
    }

    /// <summary>
    /// Reads a stored date: exactly the invariant general text first, then the current culture's own
    /// parse. The invariant parse is deliberately not the lenient one: that would read a de-DE
    /// "01.12.2026" as the twelfth of January before the player's culture had a say.
    /// <para>
    /// Saves of older versions wrote this text in the player's culture, so "01/12/2026 10:00:00" from an
    /// fr-FR or en-GB save also fits the invariant month-first form. When both readings are dates and
    /// differ, the one nearer to <paramref name="now"/> that is not after it wins: a wrong guess then pays
    /// too little for an absence, never a year for a minute.
    /// </para>
    /// </summary>
    public static DateTime? ReadDate(string text, DateTime? now = null)
    {
        DateTime? invariant = DateTime.TryParseExact(text, "G", CultureInfo.InvariantCulture, DateStyles, out var d) ? Unspecified(d) : null;
        DateTime? local = DateTime.TryParse(text, CultureInfo.CurrentCulture, DateStyles, out d) ? Unspecified(d) : null;
        if (invariant is not { } a) return local;
        if (local is not { } b || a == b || now is not { } n) return a;
        var aFits = a <= n;
        var bFits = b <= n;
        if (aFits != bFits) return aFits ? a : b;
        // Both in the past: the later one; both in the future: the nearer one, which is also the earlier.
        return aFits ? (a > b ? a : b) : (a < b ? a : b);
    }

    // The away time is local minus local, as the player's wall clock sees it.
    private static DateTime Unspecified(DateTime d) => DateTime.SpecifyKind(d, DateTimeKind.Unspecified);
}
