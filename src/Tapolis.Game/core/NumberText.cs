using System.Globalization;

namespace Tapolis.Game.Core;

/// <summary>
/// The game's number texts: fixed-point with 0, 1 or 2 decimals, the general text, the compact notation for
/// large values and the threshold between them. All of them start from the fifteen-digit form of the value
/// (<see cref="FifteenDigits"/>) instead of .NET's own formatting, which rounds the exact binary value and so
/// turns 1.005 into "1.00" and 2.5 into "2" where players expect "1.01" and "3".
/// The decimal separator and the signs are those of the format given, the current culture's by default;
/// no group separator is ever written.
/// Infinity is "∞" (the culture's negative sign before it when negative) and not-a-number is "NaN" in every
/// rule, so an overflowed value still shows something readable.
/// </summary>
public static class NumberText
{
    /// <summary>Shown values above this are written in compact notation.</summary>
    public const double CompactThreshold = 100000;

    private const string InfinityText = "∞";
    private const string NaNText = "NaN";

    /// <summary>Texts up to this many characters are built on the stack.</summary>
    private const int StackLimit = 512;

    /// <summary>More decimals than the form has digits only adds zeros; the cap keeps texts bounded.</summary>
    private const int MaxDecimals = 99;

    public static string F0(double value, NumberFormatInfo? format = null) => Fixed(value, 0, format);
    public static string F1(double value, NumberFormatInfo? format = null) => Fixed(value, 1, format);
    public static string F2(double value, NumberFormatInfo? format = null) => Fixed(value, 2, format);

    /// <summary>Fixed-point text with exactly <paramref name="decimals"/> decimals (0, 1 or 2 in the game).</summary>
    public static string Fixed(double value, int decimals, NumberFormatInfo? format = null)
    {
        format ??= NumberFormatInfo.CurrentInfo;
        if (!double.IsFinite(value))
            return NonFinite(value, format);
        var layout = new FixedLayout(FifteenDigits.Of(value), Math.Clamp(decimals, 0, MaxDecimals));
        int length = layout.Length(format);
        Span<char> text = length <= StackLimit ? stackalloc char[length] : new char[length];
        layout.Write(text, format);
        return new string(text);
    }

    /// <summary>The general number text: plain or exponent form of at most 15 significant digits.</summary>
    public static string General(double value, NumberFormatInfo? format = null)
    {
        format ??= NumberFormatInfo.CurrentInfo;
        if (!double.IsFinite(value))
            return NonFinite(value, format);
        if (value == 0)
            return "0";
        var layout = new GeneralLayout(FifteenDigits.Of(value));
        int length = layout.Length(format);
        Span<char> text = length <= StackLimit ? stackalloc char[length] : new char[length];
        layout.Write(text, format);
        return new string(text);
    }

    /// <summary>
    /// The compact notation: two-decimal mantissa, "e", whole exponent. The mantissa is rounded on its own,
    /// so 999500 shows as "10.00e5". Zero, which has no exponent, shows as "0.00e0".
    /// </summary>
    public static string Compact(double value, NumberFormatInfo? format = null)
    {
        format ??= NumberFormatInfo.CurrentInfo;
        if (!double.IsFinite(value))
            return NonFinite(value, format);
        double exponent = 0;
        double mantissa = 0;
        if (value != 0)
        {
            exponent = Math.Floor(Math.Log10(Math.Abs(value)));
            // Below 1e-307 the power of ten is no longer a normal double (or is zero), which would make the
            // mantissa infinite or imprecise; scaling both sides first keeps it honest.
            mantissa = exponent >= -307 ? value / Math.Pow(10, exponent) : value * 1e20 / Math.Pow(10, exponent + 20);
        }

        var head = new FixedLayout(FifteenDigits.Of(mantissa), 2);
        var tail = new GeneralLayout(FifteenDigits.Of(exponent));
        int headLength = head.Length(format);
        int length = headLength + 1 + tail.Length(format);
        Span<char> text = length <= StackLimit ? stackalloc char[length] : new char[length];
        head.Write(text, format);
        text[headLength] = 'e';
        tail.Write(text[(headLength + 1)..], format);
        return new string(text);
    }

    /// <summary>
    /// Compact notation of <paramref name="shown"/> when <paramref name="tested"/> is above 100000 (strictly),
    /// else the fixed-point text of <paramref name="shown"/> with <paramref name="fallbackDecimals"/> decimals.
    /// </summary>
    public static string Threshold(double tested, double shown, int fallbackDecimals, NumberFormatInfo? format = null) =>
        tested > CompactThreshold ? Compact(shown, format) : Fixed(shown, fallbackDecimals, format);

    public static string Threshold(double value, int fallbackDecimals, NumberFormatInfo? format = null) =>
        Threshold(value, value, fallbackDecimals, format);

    private static string NonFinite(double value, NumberFormatInfo format)
    {
        if (double.IsNaN(value))
            return NaNText;
        return value > 0 ? InfinityText : format.NegativeSign + InfinityText;
    }

    /// <summary>Writes <paramref name="value"/> (at least 0) into exactly the whole of <paramref name="digits"/>, zero-filled on the left.</summary>
    private static void WriteDigits(Span<char> digits, long value)
    {
        for (int i = digits.Length - 1; i >= 0; i--)
        {
            digits[i] = (char)('0' + (int)(value % 10));
            value /= 10;
        }
    }

    /// <summary>
    /// The fixed-point text of a fifteen-digit form, measured before it is written so the text can be built
    /// in one buffer of the right size. The rounded value is <c>Scaled * 10^Zeros</c> units of the last decimal.
    /// </summary>
    private readonly struct FixedLayout
    {
        private readonly long scaled;
        private readonly int scaledDigits;
        private readonly int zeros;
        private readonly int digitCount;
        private readonly int decimals;
        private readonly bool negative;

        public FixedLayout(FifteenDigits form, int decimals)
        {
            this.decimals = decimals;
            // Power of ten that turns the significand into units of the last decimal shown.
            int power = form.Exponent - 14 + decimals;
            if (form.IsZero || power < -15)
            {
                // Below half a unit of the last decimal (the significand is under 10^15).
                scaled = 0;
            }
            else if (power >= 0)
            {
                scaled = form.Digits;
                zeros = power;
            }
            else
            {
                long unit = FifteenDigits.Pow10[-power];
                scaled = (form.Digits + unit / 2) / unit;
            }

            scaledDigits = scaled == 0 ? 0 : FifteenDigits.DigitCount(scaled);
            // At least one integer digit, so 0.4 with no decimals is "0" and 0.05 with two is "0.05".
            digitCount = Math.Max(scaledDigits + zeros, decimals + 1);
            negative = form.Negative && scaled != 0;
        }

        public int Length(NumberFormatInfo format) =>
            (negative ? format.NegativeSign.Length : 0) + digitCount + (decimals > 0 ? format.NumberDecimalSeparator.Length : 0);

        public void Write(Span<char> text, NumberFormatInfo format)
        {
            int at = 0;
            if (negative)
            {
                format.NegativeSign.CopyTo(text);
                at = format.NegativeSign.Length;
            }

            // All digits first: left padding, the scaled digits, the trailing zeros.
            var digits = text.Slice(at, digitCount);
            int padding = digitCount - scaledDigits - zeros;
            digits[..padding].Fill('0');
            WriteDigits(digits.Slice(padding, scaledDigits), scaled);
            digits[(padding + scaledDigits)..].Fill('0');

            if (decimals > 0)
            {
                // Then open a gap for the separator in front of the decimals (CopyTo allows the overlap).
                string separator = format.NumberDecimalSeparator;
                int integerEnd = at + digitCount - decimals;
                text.Slice(integerEnd, decimals).CopyTo(text[(integerEnd + separator.Length)..]);
                separator.CopyTo(text[integerEnd..]);
            }
        }
    }

    /// <summary>The general text of a non-zero fifteen-digit form, measured before it is written.</summary>
    private readonly struct GeneralLayout
    {
        private readonly long significant;
        private readonly int count;
        private readonly int exponent;
        private readonly bool negative;

        public GeneralLayout(FifteenDigits form)
        {
            negative = form.Negative && !form.IsZero;
            exponent = form.Exponent;
            significant = form.Digits;
            count = 15;
            if (form.IsZero)
            {
                count = 1;
                return;
            }
            while (significant % 10 == 0)
            {
                significant /= 10;
                count--;
            }
        }

        private bool Plain => exponent >= -4 && exponent <= 14;

        private int ExponentDigits => Math.Max(2, FifteenDigits.DigitCount(Math.Abs(exponent)));

        public int Length(NumberFormatInfo format)
        {
            int length = negative ? format.NegativeSign.Length : 0;
            int separator = format.NumberDecimalSeparator.Length;
            if (!Plain)
            {
                string sign = exponent >= 0 ? format.PositiveSign : format.NegativeSign;
                return length + 1 + (count > 1 ? separator + count - 1 : 0) + 1 + sign.Length + ExponentDigits;
            }
            if (exponent < 0)
                return length + 1 + separator + (-exponent - 1) + count;
            int integerDigits = exponent + 1;
            return length + integerDigits + (count > integerDigits ? separator + count - integerDigits : 0);
        }

        public void Write(Span<char> text, NumberFormatInfo format)
        {
            Span<char> digits = stackalloc char[15];
            digits = digits[..count];
            WriteDigits(digits, significant);

            int at = 0;
            if (negative)
                at = Put(text, 0, format.NegativeSign);
            string separator = format.NumberDecimalSeparator;

            if (!Plain)
            {
                text[at++] = digits[0];
                if (count > 1)
                {
                    at = Put(text, at, separator);
                    at = Put(text, at, digits[1..]);
                }
                text[at++] = 'E';
                at = Put(text, at, exponent >= 0 ? format.PositiveSign : format.NegativeSign);
                WriteDigits(text.Slice(at, ExponentDigits), Math.Abs(exponent));
                return;
            }

            if (exponent < 0)
            {
                text[at++] = '0';
                at = Put(text, at, separator);
                text.Slice(at, -exponent - 1).Fill('0');
                Put(text, at - exponent - 1, digits);
                return;
            }

            int integerDigits = exponent + 1;
            if (count <= integerDigits)
            {
                at = Put(text, at, digits);
                text.Slice(at, integerDigits - count).Fill('0');
                return;
            }
            at = Put(text, at, digits[..integerDigits]);
            at = Put(text, at, separator);
            Put(text, at, digits[integerDigits..]);
        }

        private static int Put(Span<char> text, int at, ReadOnlySpan<char> piece)
        {
            piece.CopyTo(text[at..]);
            return at + piece.Length;
        }
    }
}
