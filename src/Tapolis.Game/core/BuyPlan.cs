namespace Tapolis.Game.Core;

/// <summary>
/// What buying several levels of one upgrade would take, worked out level by level with the same price
/// rule a single purchase uses, so the card never promises what the presses would not do.
/// </summary>
public readonly record struct BuyPlan(int Levels, double Total)
{
    /// <summary>A press never buys more than this many levels: a damaged save with a cost of 0 would otherwise never stop.</summary>
    public const int MaxLevelsPerPress = 10000;

    /// <summary>The next <paramref name="levels"/> levels and what they cost together, whatever the dollars.</summary>
    public static BuyPlan Next(UpgradeInfo info, double storedCost, int levels)
    {
        levels = Math.Clamp(levels, 0, MaxLevelsPerPress);
        var total = 0.0;
        var cost = storedCost;
        for (var i = 0; i < levels; i++)
        {
            total += Prices.Of(info, cost);
            cost *= 2;
        }
        return new BuyPlan(levels, total);
    }

    /// <summary>
    /// The levels that <paramref name="coins"/> would buy in a row, at most <paramref name="limit"/>, each
    /// passing the strict price test with what the ones before it left.
    /// </summary>
    public static BuyPlan Affordable(UpgradeInfo info, double storedCost, double coins, int limit)
    {
        limit = Math.Clamp(limit, 0, MaxLevelsPerPress);
        var levels = 0;
        var total = 0.0;
        var cost = storedCost;
        while (levels < limit)
        {
            var price = Prices.Of(info, cost);
            if (!Prices.CanAfford(coins, price)) break;
            coins -= price;
            total += price;
            cost *= 2;
            levels++;
        }
        return new BuyPlan(levels, total);
    }
}
