/*
 * Pins the texts of NumberText's rules for fixed decimals, general form, compact form and the
 * threshold between plain and compact. The case tables pass through InEveryCulture, which repeats
 * each row for the invariant and the German culture; the test then opens a CultureScope and lets
 * its Localise turn the expected text into that culture's marks. Tests further down write their
 * expected texts out for French, Swedish and Arabic, and cover infinities, unusual decimals and an
 * explicit format. Each test must open its scope before it asks for a text, because the rules read
 * the current culture when no format is given.
 */
using System.Globalization;
using Tapolis.Game.Core;

namespace Tapolis.Game.Tests.Core;

/// <summary>
/// The number texts, each table run in the invariant culture and in a comma culture. Expected texts are
/// written with ".", "-" and "+" and turned into the culture's own separator and signs.
/// </summary>
public class NumberTextTests
{
    /// <summary>
    /// The empty name stands for the invariant culture in CultureScope; German brings a comma as
    /// decimal separator.
    /// </summary>
    private static readonly string[] Cultures = ["", "de-DE"];

    /// <summary>
    /// Crosses the cases with the cultures, so a new case needs one entry and is run once under
    /// each. The expected text stays in its neutral spelling here and is localised inside the test.
    /// </summary>
    private static TheoryData<string, double, string> InEveryCulture(params (double Value, string Text)[] cases)
    {
        var data = new TheoryData<string, double, string>();
        foreach (string culture in Cultures)
        {
            foreach (var (value, text) in cases)
                data.Add(culture, value, text);
        }
        return data;
    }

    /// <summary>
    /// Halves go away from zero, so 2.5 gives 3 where rounding to even would give 2. A negative
    /// value that rounds to zero loses its sign: -0.4 reads 0.
    /// </summary>
    public static TheoryData<string, double, string> F0Cases => InEveryCulture(
        (2.5, "3"), (4.5, "5"), (1.5, "2"), (0.4, "0"), (0, "0"), (0.5, "1"),
        (99999.5, "100000"), (999999.5, "1000000"),
        (-2.5, "-3"), (-0.4, "0"), (-0.0, "0"), (-0.5, "-1"),
        (1e20, "100000000000000000000"),
        // Only fifteen digits count; the rest of a large value is zeros.
        (123456789012345678, "123456789012346000"),
        // Exact ties at the sixteenth digit round away from zero (.NET's "G15" would round them to even).
        (7403032072541785, "7403032072541790"), (-6626330520783705, "-6626330520783710"),
        (double.Epsilon, "0"));

    /// <summary>
    /// Fifteen digits are taken first and the decimal after that. 712341410439620.5 has sixteen
    /// digits, so it becomes 712341410439621 and then gains ".0".
    /// </summary>
    public static TheoryData<string, double, string> F1Cases => InEveryCulture(
        (1, "1.0"), (1.5, "1.5"), (2.25, "2.3"), (100000, "100000.0"), (0, "0.0"),
        (0.05, "0.1"), (0.04, "0.0"), (9.95, "10.0"),
        (-2.25, "-2.3"), (-0.04, "0.0"), (-0.05, "-0.1"),
        (712341410439620.5, "712341410439621.0"));

    /// <summary>
    /// 1.005 and 2.675 are stored slightly below their written values. Rounding the binary value
    /// would give 1.00 and 2.67; the fifteen-digit form ends in an exact 5 and rounds up to 1.01
    /// and 2.68.
    /// </summary>
    public static TheoryData<string, double, string> F2Cases => InEveryCulture(
        (1.125, "1.13"), (1.005, "1.01"), (9.995, "10.00"), (2.5, "2.50"), (0, "0.00"),
        (0.005, "0.01"), (0.0049, "0.00"), (2.675, "2.68"), (1234567.891, "1234567.89"),
        (-1.005, "-1.01"), (-0.004, "0.00"), (-0.0, "0.00"), (-0.005, "-0.01"),
        (double.Epsilon, "0.00"));

    /// <summary>
    /// Both edges of the plain range are covered: 0.0001 is plain and 0.00001 is 1E-05, 1e14 is
    /// plain and 1e15 is 1E+15. The sum 0.1 + 0.2 reads 0.3 because its error lies beyond the
    /// fifteenth digit.
    /// </summary>
    public static TheoryData<string, double, string> GeneralCases => InEveryCulture(
        (5, "5"), (2, "2"), (0.5, "0.5"), (0.1 + 0.2, "0.3"), (1.0 / 3, "0.333333333333333"),
        (0.0001, "0.0001"), (0.00001, "1E-05"), (100000000000000, "100000000000000"),
        (272244167226171, "272244167226171"), (1e15, "1E+15"), (1.438646272e19, "1.438646272E+19"),
        (308, "308"), (0, "0"), (-0.0, "0"), (123.456, "123.456"), (0.00015, "0.00015"),
        (1.5e-7, "1.5E-07"), (1e300, "1E+300"), (123456789012345678, "1.23456789012346E+17"),
        (double.MaxValue, "1.79769313486232E+308"), (double.Epsilon, "4.94065645841247E-324"),
        // The sixteenth digit is an exact 5: it rounds up, away from zero.
        (1000000000000005, "1.00000000000001E+15"), (-1000000000000005, "-1.00000000000001E+15"),
        (-0.5, "-0.5"), (-0.00001, "-1E-05"), (-1e15, "-1E+15"), (-272244167226171, "-272244167226171"));

    /// <summary>
    /// The exponent is fixed before the mantissa is rounded: 999500 is 9.995e5, whose mantissa
    /// rounds to 10.00, and the text stays 10.00e5 instead of moving on to 1.00e6.
    /// </summary>
    public static TheoryData<string, double, string> CompactCases => InEveryCulture(
        (100000.5, "1.00e5"), (123456, "1.23e5"), (250000, "2.50e5"), (1234567.89, "1.23e6"),
        (1000000, "1.00e6"), (2.5e18, "2.50e18"), (1e20, "1.00e20"),
        (112500, "1.13e5"), (100500, "1.01e5"), (999500, "10.00e5"),
        (-123456, "-1.23e5"), (0.5, "5.00e-1"), (0.00001, "1.00e-5"), (double.MaxValue, "1.80e308"),
        // Zero has no exponent of its own; far below 1e-307 the mantissa must stay finite.
        (0, "0.00e0"), (-0.0, "0.00e0"), (1e-310, "1.00e-310"), (double.Epsilon, "4.94e-324"));

    [Theory]
    [MemberData(nameof(F0Cases))]
    public void F0_rounds_the_fifteen_digit_form_half_away_from_zero(string culture, double value, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(scope.Localise(expected), NumberText.F0(value));
        // F0 and Fixed with zero decimals must agree, so each row is held against both.
        Assert.Equal(scope.Localise(expected), NumberText.Fixed(value, 0));
    }

    [Theory]
    [MemberData(nameof(F1Cases))]
    public void F1_rounds_the_fifteen_digit_form_half_away_from_zero(string culture, double value, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(scope.Localise(expected), NumberText.F1(value));
    }

    [Theory]
    [MemberData(nameof(F2Cases))]
    public void F2_rounds_the_fifteen_digit_form_half_away_from_zero(string culture, double value, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(scope.Localise(expected), NumberText.F2(value));
    }

    [Theory]
    [MemberData(nameof(GeneralCases))]
    public void General_is_plain_from_exponent_minus_4_to_14_and_exponent_form_outside(string culture, double value, string expected)
    {
        using var scope = new CultureScope(culture);
        // Localise also replaces the sign inside the exponent, so 1E-05 is compared with the
        // culture's own minus.
        Assert.Equal(scope.Localise(expected), NumberText.General(value));
    }

    [Theory]
    [MemberData(nameof(CompactCases))]
    public void Compact_is_a_two_decimal_mantissa_e_and_a_whole_exponent(string culture, double value, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(scope.Localise(expected), NumberText.Compact(value));
    }

    /// <summary>
    /// The first number decides the form and the second is the one written. With 50000 tested,
    /// 500000 stays plain; with 200000 tested, 2000000 turns compact.
    /// </summary>
    [Theory]
    [InlineData("", 100000, 100000, 0, "100000")]
    [InlineData("", 99999.5, 99999.5, 0, "100000")]
    [InlineData("", 100000.5, 100000.5, 0, "1.00e5")]
    [InlineData("", 100000.5, 100000.5, 1, "1.00e5")]
    [InlineData("", 99999.95, 99999.95, 1, "100000.0")]
    // An upgrade caption tests its stored cost and shows a multiple of it.
    [InlineData("", 50000, 500000, 0, "500000")]
    [InlineData("", 200000, 2000000, 0, "2.00e6")]
    [InlineData("de-DE", 100000, 100000, 1, "100000,0")]
    [InlineData("de-DE", 123456, 123456, 0, "1,23e5")]
    public void Threshold_is_compact_strictly_above_100000(string culture, double tested, double shown, int decimals, string expected)
    {
        using var scope = new CultureScope(culture);
        // No Localise here: the German rows already carry their commas.
        Assert.Equal(expected, NumberText.Threshold(tested, shown, decimals));
        // The overload without a tested value uses the shown one for both, so it can only be
        // compared where the two are equal.
        if (tested == shown)
            Assert.Equal(expected, NumberText.Threshold(shown, decimals));
    }

    /// <summary>
    /// Both cultures use a comma and a plain minus, so one set of literal texts serves them.
    /// </summary>
    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    public void Comma_cultures_change_only_the_separator(string culture)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal("1,23e5", NumberText.Compact(123456));
        Assert.Equal("1,0", NumberText.F1(1));
        Assert.Equal("1E+15", NumberText.General(1e15));
        Assert.Equal("1,438646272E+19", NumberText.General(1.438646272e19));
        // Never a group separator, even where the culture has one.
        Assert.Equal("1234567,89", NumberText.F2(1234567.891));
    }

    [Fact]
    public void Swedish_texts_use_the_true_minus_sign()
    {
        // Swedish writes the minus as U+2212 instead of the hyphen, so a hard-coded "-" in a rule
        // would show up here.
        using var scope = new CultureScope("sv-SE");
        Assert.Equal("\u22123", NumberText.F0(-2.5));
        Assert.Equal("\u22121,01", NumberText.F2(-1.005));
        Assert.Equal("\u22121,23e5", NumberText.Compact(-123456));
        // The exponent's sign comes from the culture as well, not only the sign in front.
        Assert.Equal("5,00e\u22121", NumberText.Compact(0.5));
        Assert.Equal("\u22121E\u221205", NumberText.General(-0.00001));
        Assert.Equal("1E+15", NumberText.General(1e15));
        Assert.Equal("0,0", NumberText.F1(-0.04));
        Assert.Equal("\u2212∞", NumberText.F0(double.NegativeInfinity));
    }

    [Fact]
    public void Arabic_texts_carry_the_cultures_own_marks()
    {
        using var scope = new CultureScope("ar-SA");
        // The expected texts are put together from the culture's own format, so the test holds
        // whatever marks the platform's culture data supplies. The digits are still expected as 0
        // to 9.
        var format = scope.Culture.NumberFormat;
        string separator = format.NumberDecimalSeparator;
        Assert.Equal(format.NegativeSign + "1" + separator + "50", NumberText.F2(-1.5));
        Assert.Equal("1E" + format.PositiveSign + "15", NumberText.General(1e15));
        Assert.Equal("1E" + format.NegativeSign + "05", NumberText.General(0.00001));
        Assert.Equal("1" + separator + "23e5", NumberText.Compact(123456));
        Assert.Equal("100000", NumberText.Threshold(100000, 0));
    }

    [Theory]
    [InlineData(double.PositiveInfinity, "∞")]
    [InlineData(double.NegativeInfinity, "-∞")]
    [InlineData(double.NaN, "NaN")]
    public void Infinity_and_not_a_number_have_fixed_texts_in_every_rule(double value, string expected)
    {
        // The invariant format's own symbol is the word "Infinity", so the sign ∞ has to come from
        // NumberText itself.
        using var scope = new CultureScope("");
        Assert.Equal(expected, NumberText.F0(value));
        Assert.Equal(expected, NumberText.F1(value));
        Assert.Equal(expected, NumberText.F2(value));
        Assert.Equal(expected, NumberText.General(value));
        Assert.Equal(expected, NumberText.Compact(value));
        Assert.Equal(expected, NumberText.Threshold(value, 0));
    }

    /// <summary>
    /// A negative count gives the same text as zero decimals, and five decimals are padded with
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData(-1, "3")]
    [InlineData(5, "2.50000")]
    public void Decimals_outside_the_games_range_still_give_a_text(int decimals, string expected)
    {
        using var scope = new CultureScope("");
        Assert.Equal(expected, NumberText.Fixed(2.5, decimals));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void A_format_given_wins_over_the_current_culture_which_stays_as_it_was(string culture)
    {
        using var scope = new CultureScope(culture);
        // Passed to each call below, while the scope keeps a culture with other marks current.
        var invariant = NumberFormatInfo.InvariantInfo;
        Assert.Equal("0.5", NumberText.General(0.5, invariant));
        Assert.Equal("1.50e18", NumberText.Compact(1.5e18, invariant));
        Assert.Equal("-2.25", NumberText.F2(-2.25, invariant));
        Assert.Equal("-∞", NumberText.Fixed(double.NegativeInfinity, 1, invariant));
        // The tested 99999 is not above 100000, so the shown 100001 stays plain and gets its one
        // decimal.
        Assert.Equal("100001.0", NumberText.Threshold(99999, 100001, 1, invariant));
        // The save writes through a format of its own: the player's culture is never switched under it.
        Assert.Equal("0.5", Tapolis.Game.Persistence.StoredNumbers.Write(0.5));
        // Compares the reference: CultureScope made this very object current, so a culture
        // switched and restored as a copy would fail too.
        Assert.Same(scope.Culture, CultureInfo.CurrentCulture);
        // Without a format argument the current culture's marks are used again.
        Assert.Equal(scope.Localise("0.5"), NumberText.General(0.5));
    }
}
