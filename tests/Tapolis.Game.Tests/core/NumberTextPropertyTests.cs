using System.Globalization;
using Tapolis.Game.Core;

namespace Tapolis.Game.Tests.Core;

/// <summary>
/// Many seeded random values against independent arithmetic: decimal rounding of the 15-digit text for the
/// fixed-point rules, and a long exact expansion for the fifteen-digit form itself.
/// </summary>
public class NumberTextPropertyTests
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Wide magnitudes, plus values that sit on a decimal tie one place past the shown decimals (x.xx5),
    /// which is where rounding the binary value instead of the fifteen-digit form goes wrong.
    /// </summary>
    private static IEnumerable<double> FixedPointSamples(int decimals, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 20000; i++)
        {
            double sign = random.Next(2) == 0 ? 1 : -1;
            switch (i % 3)
            {
                case 0:
                    yield return sign * (1 + 9 * random.NextDouble()) * Math.Pow(10, random.Next(-12, 27));
                    break;
                case 1:
                    long tie = random.NextInt64(0, 1_000_000_000) * 10 + 5;
                    yield return sign * tie / Math.Pow(10, decimals + 1 + random.Next(0, 3));
                    break;
                default:
                    yield return sign * random.NextInt64(0, 10_000_000_000) / Math.Pow(10, random.Next(0, 8));
                    break;
            }
        }
    }

    /// <summary>
    /// The fifteen-digit text from the expansion below, rounded in decimal. (The "G15" text of .NET is not
    /// used: it rounds exact ties to even, so 7403032072541785 would read 7.40303207254178E+15.)
    /// </summary>
    private static string DecimalOracle(double value, int decimals)
    {
        if (value == 0)
            return 0m.ToString("F" + decimals, Invariant);
        var (digits, exponent) = ExpansionOracle(Math.Abs(value));
        string fifteen = (value < 0 ? "-" : "") + digits.ToString(Invariant) + "E" + (exponent - 14).ToString(Invariant);
        decimal form = decimal.Parse(fifteen, NumberStyles.Float, Invariant);
        decimal rounded = Math.Round(form, decimals, MidpointRounding.AwayFromZero);
        // A value that rounds to zero is written without a sign.
        if (rounded == 0)
            rounded = 0m;
        return rounded.ToString("F" + decimals, Invariant);
    }

    [Theory]
    [InlineData(0, 101)]
    [InlineData(1, 202)]
    [InlineData(2, 303)]
    public void Fixed_point_agrees_with_decimal_rounding_of_the_fifteen_digit_text(int decimals, int seed)
    {
        using var scope = new CultureScope("");
        foreach (double value in FixedPointSamples(decimals, seed))
        {
            string expected = DecimalOracle(value, decimals);
            string actual = NumberText.Fixed(value, decimals);
            if (expected != actual)
                Assert.Fail($"F{decimals} of {value:R}: expected {expected}, got {actual}");
        }
    }

    /// <summary>
    /// Random bit patterns over the whole finite range, values built right at fifteen-digit ties, and both
    /// again within the range of everyday magnitudes.
    /// </summary>
    private static IEnumerable<double> FormSamples()
    {
        var random = new Random(404);
        for (int i = 0; i < 20000; i++)
        {
            double bits;
            do
                bits = BitConverter.Int64BitsToDouble(random.NextInt64());
            while (!double.IsFinite(bits));
            yield return bits;

            // The nearest double to a sixteen-digit decimal ending in 5 lies just above or below the tie,
            // or on it; its seventeen-digit text often ends in "50", which cannot decide the rounding.
            long head = random.NextInt64(100_000_000_000_000, 1_000_000_000_000_000);
            int power = random.Next(-335, 293);
            double nearTie = double.Parse($"{head}5E{power}", Invariant);
            yield return random.Next(2) == 0 ? nearTie : -nearTie;

            // The same again between 1e-6 and 2^66, where most of the game's numbers live.
            yield return Math.ScaleB(1 + random.NextDouble(), random.Next(-20, 66));
            yield return double.Parse($"{head}5E{random.Next(-21, 5)}", Invariant);
        }
    }

    /// <summary>The first fifteen digits of a hundred-digit expansion, raised when the sixteenth is 5 or more.</summary>
    private static (long Digits, int Exponent) ExpansionOracle(double magnitude)
    {
        string text = magnitude.ToString("E99", Invariant);
        long digits = text[0] - '0';
        for (int i = 2; i < 16; i++)
            digits = digits * 10 + (text[i] - '0');
        int exponent = int.Parse(text.AsSpan(text.IndexOf('E') + 1), NumberStyles.AllowLeadingSign, Invariant);
        if (text[16] >= '5')
            digits++;
        if (digits == 1_000_000_000_000_000)
        {
            digits /= 10;
            exponent++;
        }
        return (digits, exponent);
    }

    [Fact]
    public void Fifteen_digit_form_agrees_with_a_long_exact_expansion()
    {
        int undecided = 0;
        foreach (double value in FormSamples())
        {
            if (value == 0)
                continue;
            var form = FifteenDigits.Of(value);
            var (digits, exponent) = ExpansionOracle(Math.Abs(value));
            if (form.Digits != digits || form.Exponent != exponent || form.Negative != value < 0)
                Assert.Fail($"{value:E20}: expected {digits}E{exponent}, got {form.Digits}E{form.Exponent} negative={form.Negative}");
            if (Math.Abs(value).ToString("E16", Invariant).AsSpan(16, 2).SequenceEqual("50"))
                undecided++;
        }
        // The samples must reach the exact comparison often, or they prove little about it.
        Assert.True(undecided > 1000, $"only {undecided} samples needed the exact comparison");
    }
}
