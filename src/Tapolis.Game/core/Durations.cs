using System.Globalization;

namespace Tapolis.Game.Core;

/// <summary>Short texts for spans of time, as the cards and the statistics show them: "2m 05s", "3h 07m".</summary>
public static class Durations
{
    private const double Minute = 60, Hour = 3600, Day = 86400;

    /// <summary>
    /// A span in its two largest units, the second zero-padded; whole seconds, rounded up, so a wait
    /// never reads shorter than it is. Beyond a thousand years only the years are told.
    /// </summary>
    public static string Short(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return "0s";
        var s = Math.Ceiling(seconds);
        if (s < Minute) return Whole(s) + "s";
        if (s < Hour) return Whole(Math.Floor(s / Minute)) + "m " + Two(s % Minute) + "s";
        // Each form rounds up in its smaller unit, which may carry into the next form.
        var minutes = Math.Ceiling(s / Minute);
        if (minutes < 24 * 60) return Whole(Math.Floor(minutes / 60)) + "h " + Two(minutes % 60) + "m";
        var hours = Math.Ceiling(s / Hour);
        if (hours < 365 * 24) return Whole(Math.Floor(hours / 24)) + "d " + Two(hours % 24) + "h";
        var days = Math.Ceiling(s / Day);
        var years = Math.Floor(days / 365);
        if (years < 1000) return Whole(years) + "y " + Whole(days % 365) + "d";
        return NumberText.Threshold(years, 0) + " years";
    }

    /// <summary>
    /// When the dollars will buy <paramref name="price"/> at the current income: "in 2m 05s", or
    /// "tap to earn" while nothing comes in by itself. It needs strictly more than the price, so a wait
    /// is at least a second.
    /// </summary>
    public static string UntilAffordable(double coins, double price, double incomePerSecond)
    {
        if (!(incomePerSecond > 0) || double.IsInfinity(incomePerSecond)) return "tap to earn";
        var wait = (price - coins) / incomePerSecond;
        if (double.IsNaN(wait)) return "tap to earn";
        return "in " + Short(Math.Max(1, wait));
    }

    private static string Whole(double value) => ((long)value).ToString(CultureInfo.InvariantCulture);

    private static string Two(double value) => ((long)value).ToString("00", CultureInfo.InvariantCulture);
}
