/*
 * Checks the text that Durations.UntilAffordable gives for the wait until income covers a price,
 * with one table in the invariant culture and one German case for the decimal sign.
 */
using Tapolis.Game.Core;

namespace Tapolis.Game.Tests.Core;

public class DurationsTests
{
    /// <summary>
    /// The missing dollars over the income are rounded up: 10.1 at 2 a second is 5.05 seconds and
    /// reads 6s. A price already covered still reads 1s.
    /// </summary>
    [Theory]
    // dollars, price, income per second, text
    [InlineData(0, 125, 1, "in 2m 05s")]
    [InlineData(0, 10, 2, "in 5s")]
    [InlineData(0, 10.1, 2, "in 6s")]
    [InlineData(10, 10, 5, "in 1s")]
    [InlineData(50, 10, 5, "in 1s")]
    [InlineData(0, 59, 1, "in 59s")]
    [InlineData(0, 60, 1, "in 1m 00s")]
    [InlineData(0, 3600, 1, "in 1h 00m")]
    [InlineData(0, 3 * 3600 + 7 * 60 + 30, 1, "in 3h 08m")]
    [InlineData(0, 86400 * 12 + 3600 * 5, 1, "in 12d 05h")]
    [InlineData(0, 86400 * 365 * 3 + 86400 * 120, 1, "in 3y 120d")]
    [InlineData(0, 86400 * 365 * 2e6, 1, "in 2.00e6 years")]
    [InlineData(0, 100, 0, "tap to earn")]
    [InlineData(0, 100, double.NaN, "tap to earn")]
    [InlineData(double.NaN, 100, 1, "tap to earn")]
    public void The_wait_for_a_price_is_told_in_its_two_largest_units(double coins, double price, double perSec, string text)
    {
        // The culture is pinned because the expected texts hold a decimal point.
        using var _ = new CultureScope("");
        Assert.Equal(text, Durations.UntilAffordable(coins, price, perSec));
    }

    [Fact]
    public void The_largest_unit_uses_the_players_decimal_sign()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal("in 2,00e6 years", Durations.UntilAffordable(0, 86400 * 365 * 2e6, 1));
    }
}
