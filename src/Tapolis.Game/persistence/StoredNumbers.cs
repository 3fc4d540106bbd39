using System.Globalization;

namespace Tapolis.Game.Persistence;

/// <summary>
/// How the save writes and reads numbers and dates. Everything is written in the invariant culture, so
/// that a save made under one culture reads back the same under any other; a text written by an older
/// build under the player's own culture is still understood on the way in.
/// </summary>
public static class StoredNumbers
{
    private const NumberStyles DoubleStyles = NumberStyles.Float;

    /// <summary>The general number text of the value, in the invariant culture.</summary>
    public static string Write(double value)
    {
        using var _ = new InvariantScope();
        return Core.NumberText.General(value);
    }

    /// <summary>
    /// Reads a stored double: the invariant form first, then the current culture's form without group
    /// separators. A text that fits neither yields null.
    /// </summary>
    public static double? Read(string text)
    {
        if (double.TryParse(text, DoubleStyles, CultureInfo.InvariantCulture, out var v)) return v;
        if (double.TryParse(text, DoubleStyles, CultureInfo.CurrentCulture, out v)) return v;
        return null;
    }

    /// <summary>The local date and time as the invariant general date-and-time text.</summary>
    public static string WriteDate(DateTime local) => local.ToString("G", CultureInfo.InvariantCulture);

    public static DateTime? ReadDate(string text)
    {
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal;
        if (DateTime.TryParseExact(text, "G", CultureInfo.InvariantCulture, styles, out var d)) return Unspecified(d);
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out d)) return Unspecified(d);
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out d)) return Unspecified(d);
        return null;
    }

    // The span is local minus local, as the player's wall clock sees it.
    private static DateTime Unspecified(DateTime d) => DateTime.SpecifyKind(d, DateTimeKind.Unspecified);

    private readonly struct InvariantScope : IDisposable
    {
        private readonly CultureInfo _old;

        public InvariantScope()
        {
            _old = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        }

        public void Dispose() => CultureInfo.CurrentCulture = _old;
    }
}
