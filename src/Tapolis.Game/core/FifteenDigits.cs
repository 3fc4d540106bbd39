using System.Globalization;
using System.Numerics;

namespace Tapolis.Game.Core;

/// <summary>
/// A finite double cut to at most fifteen significant decimal digits, rounded half away from zero from the
/// exact binary value. The value is <c>Digits * 10^(Exponent - 14)</c>, so <see cref="Exponent"/> is the
/// power of ten of the leading digit. Every number text starts from this form, which is why 1.005 (stored
/// as 1.00499999999999989...) still counts as 1.005 and "F2" shows "1.01".
/// </summary>
internal readonly struct FifteenDigits
{
    /// <summary>10^15: one past the largest fifteen-digit significand.</summary>
    internal const long Limit = 1_000_000_000_000_000;

    internal static ReadOnlySpan<long> Pow10 =>
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000,
        1_000_000_000_000_000, 10_000_000_000_000_000, 100_000_000_000_000_000, 1_000_000_000_000_000_000,
    ];

    private const long FractionMask = 0xF_FFFF_FFFF_FFFF;

    private static ReadOnlySpan<ulong> Pow10Unsigned =>
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000,
        1_000_000_000_000_000, 10_000_000_000_000_000, 100_000_000_000_000_000, 1_000_000_000_000_000_000,
        10_000_000_000_000_000_000,
    ];

    private FifteenDigits(bool negative, long digits, int exponent)
    {
        Negative = negative;
        Digits = digits;
        Exponent = exponent;
    }

    /// <summary>The sign bit of the value, so negative zero is negative too.</summary>
    public bool Negative { get; }

    /// <summary>The significand: 0 for zero, otherwise from 10^14 up to 10^15 - 1 (trailing zeros kept).</summary>
    public long Digits { get; }

    /// <summary>The power of ten of the leading digit; 0 for zero.</summary>
    public int Exponent { get; }

    public bool IsZero => Digits == 0;

    /// <summary>The fifteen-digit form of a finite value (infinity and NaN are the caller's business).</summary>
    public static FifteenDigits Of(double value)
    {
        bool negative = double.IsNegative(value);
        double magnitude = Math.Abs(value);
        if (magnitude == 0)
            return new FifteenDigits(negative, 0, 0);

        // Whole numbers below 10^15 already are their own fifteen-digit form, and they are common here.
        if (magnitude < Limit && magnitude == Math.Floor(magnitude))
        {
            long whole = (long)magnitude;
            int leading = DigitCount(whole) - 1;
            return new FifteenDigits(negative, whole * Pow10[14 - leading], leading);
        }

        if (TryExact(magnitude, out long digits, out int exponent))
            return new FifteenDigits(negative, digits, exponent);
        return FromText(negative, magnitude);
    }

    /// <summary>
    /// Integer arithmetic on the binary value for magnitudes from 1e-5 up to 2^64, where the scaled value fits
    /// 128 bits: the usual range of the game's numbers, and several times faster than formatting digits.
    /// </summary>
    private static bool TryExact(double magnitude, out long digits, out int exponent)
    {
        long bits = BitConverter.DoubleToInt64Bits(magnitude);
        int biased = (int)(bits >> 52);
        digits = 0;
        exponent = 0;
        if (biased == 0)
            return false;
        ulong mantissa = (ulong)(bits & FractionMask) | (1UL << 52);
        int twos = biased - 1075;

        // floor(log10(2^b)) for the leading binary digit b; the leading decimal digit is this or one more,
        // and the check on the scaled value below settles which.
        int estimate = ((biased - 1023) * 78913) >> 18;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!TryScale(mantissa, twos, 14 - estimate, out ulong truncated, out bool halfOrMore))
                return false;
            if (truncated >= Limit)
            {
                estimate++;
                continue;
            }
            if (truncated < Limit / 10)
            {
                estimate--;
                continue;
            }
            digits = (long)truncated + (halfOrMore ? 1 : 0);
            exponent = estimate;
            if (digits == Limit)
            {
                digits = Limit / 10;
                exponent++;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// floor(mantissa * 2^twos * 10^scale), and whether the part cut off is at least one half; false where the
    /// numbers would not fit.
    /// </summary>
    private static bool TryScale(ulong mantissa, int twos, int scale, out ulong truncated, out bool halfOrMore)
    {
        truncated = 0;
        halfOrMore = false;
        if (scale >= 0)
        {
            // A whole mantissa times a power of ten, then the binary point moved: exact in 128 bits.
            int shift = -twos;
            if (scale >= Pow10Unsigned.Length || shift <= 0 || shift >= 128)
                return false;
            UInt128 product = (UInt128)mantissa * Pow10Unsigned[scale];
            UInt128 whole = product >> shift;
            truncated = whole > ulong.MaxValue ? ulong.MaxValue : (ulong)whole;
            halfOrMore = (product & ((UInt128.One << shift) - 1)) >= UInt128.One << (shift - 1);
            return true;
        }

        int down = -scale;
        if (down > 15)
            return false;
        ulong divisor = Pow10Unsigned[down];
        ulong dividend;
        if (twos >= 0)
        {
            if (twos > 11)
                return false;
            dividend = mantissa << twos;
        }
        else
        {
            // At and above 10^15 a double has at most three binary fraction digits.
            if (twos < -3)
                return false;
            dividend = mantissa;
            divisor <<= -twos;
        }
        truncated = dividend / divisor;
        halfOrMore = dividend % divisor >= divisor / 2;
        return true;
    }

    /// <summary>
    /// Seventeen correctly rounded digits decide the fifteenth digit unless they land exactly on the halfway
    /// point between two fifteen-digit values ("...50" in the last two places). Only then can the rounding to
    /// seventeen digits have hidden which side of that point the exact value lies on.
    /// </summary>
    private static FifteenDigits FromText(bool negative, double magnitude)
    {
        Span<char> text = stackalloc char[32];
        magnitude.TryFormat(text, out int written, "E16", CultureInfo.InvariantCulture);

        // Layout: d.ddddddddddddddddE+ddd
        long seventeen = text[0] - '0';
        for (int i = 2; i < 18; i++)
            seventeen = seventeen * 10 + (text[i] - '0');
        int exponent = 0;
        for (int i = 20; i < written; i++)
            exponent = exponent * 10 + (text[i] - '0');
        if (text[19] == '-')
            exponent = -exponent;

        long head = seventeen / 100;
        int tail = (int)(seventeen % 100);
        bool roundUp = tail > 50 || (tail == 50 && AtOrAboveHalfway(magnitude, head * 10 + 5, exponent - 15));
        if (roundUp)
        {
            head++;
            if (head == Limit)
            {
                head = Limit / 10;
                exponent++;
            }
        }
        return new FifteenDigits(negative, head, exponent);
    }

    /// <summary>Number of decimal digits of a positive value below 10^18.</summary>
    internal static int DigitCount(long value)
    {
        int count = 1;
        while (count < 18 && value >= Pow10[count])
            count++;
        return count;
    }

    /// <summary>
    /// Whether the exact value of <paramref name="magnitude"/> is at least <c>halfway * 10^power</c>.
    /// Exact integer arithmetic; reached for about one value in a hundred outside the range of the fast path,
    /// so its allocations do not matter.
    /// </summary>
    private static bool AtOrAboveHalfway(double magnitude, long halfway, int power)
    {
        long bits = BitConverter.DoubleToInt64Bits(magnitude);
        int biased = (int)((bits >> 52) & 0x7FF);
        long fraction = bits & FractionMask;
        long mantissa = biased == 0 ? fraction : fraction | (1L << 52);
        int twos = biased == 0 ? -1074 : biased - 1075;

        // mantissa * 2^twos against halfway * 2^power * 5^power, with the fives and twos moved to whichever
        // side keeps both integers.
        BigInteger left = mantissa;
        BigInteger right = halfway;
        if (power >= 0)
            right *= BigInteger.Pow(5, power);
        else
            left *= BigInteger.Pow(5, -power);
        int shift = twos - power;
        if (shift >= 0)
            left <<= shift;
        else
            right <<= -shift;
        return left >= right;
    }
}
