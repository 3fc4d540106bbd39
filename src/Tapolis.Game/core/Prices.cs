namespace Tapolis.Game.Core;

/// <summary>
/// The one price and "can afford" rule. Every purchase, the cards' look and the city offers ask it, so
/// what looks affordable is exactly what a press buys.
/// </summary>
public static class Prices
{
    /// <summary>What the next level costs: the stored cost times the upgrade's scale.</summary>
    public static double Of(UpgradeInfo info, double storedCost) => storedCost * info.Scale;

    /// <summary>
    /// Strictly more than the price: equal dollars do not buy, and a NaN on either side fails the test.
    /// </summary>
    public static bool CanAfford(double coins, double price) => coins > price;
}
