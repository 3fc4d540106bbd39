using System.Globalization;

namespace Tapolis.Game.Core;

/// <summary>
/// The game's number texts. Placeholder built on .NET formatting until the exact rules land.
/// </summary>
public static class NumberText
{
    public static string F0(double value) => Fixed(value, 0);
    public static string F1(double value) => Fixed(value, 1);
    public static string F2(double value) => Fixed(value, 2);

    /// <summary>Fixed-point text with exactly <paramref name="decimals"/> decimals (0, 1 or 2).</summary>
    public static string Fixed(double value, int decimals) => value.ToString("F" + decimals, CultureInfo.CurrentCulture);

    /// <summary>The general number text: plain or exponent form of at most 15 significant digits.</summary>
    public static string General(double value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>The compact notation: two-decimal mantissa, "e", whole exponent.</summary>
    public static string Compact(double value)
    {
        var e = Math.Floor(Math.Log10(Math.Abs(value)));
        var m = value / Math.Pow(10, e);
        return F2(m) + "e" + General(e);
    }

    /// <summary>Compact notation of <paramref name="shown"/> when <paramref name="tested"/> is above 100000, else the fallback.</summary>
    public static string Threshold(double tested, double shown, int fallbackDecimals) =>
        tested > 100000 ? Compact(shown) : Fixed(shown, fallbackDecimals);

    public static string Threshold(double value, int fallbackDecimals) => Threshold(value, value, fallbackDecimals);
}
