/*
 * Holds the dimming of a card, CanBuy, the purchase itself and the two city offers to one strict
 * rule: dollars must exceed the price. Each upgrade is tried at its exact price and one double
 * above it.
 */
using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.Core;

/// <summary>What looks affordable is exactly what a press buys: the cards, the purchases and the city offers share one rule.</summary>
public class PriceRuleTests
{
    public static TheoryData<int, bool> EveryUpgradeAtItsEdge()
    {
        var data = new TheoryData<int, bool>();
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
        {
            data.Add(n, false);
            data.Add(n, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryUpgradeAtItsEdge))]
    public void A_card_looks_affordable_exactly_when_its_press_buys(int number, bool aboveThePrice)
    {
        var info = UpgradeCatalogue.Get(number);
        // Prices.Of is asked because the price can be a multiple of the stored cost.
        var price = Prices.Of(info, info.BaseCost);
        // Equal dollars do not buy; the next double above the price does.
        var coins = aboveThePrice ? Math.BitIncrement(price) : price;
        // The "R" text reads back as the same double; a shorter one could lose the single step
        // that separates the two cases.
        var game = new TestGame(s => s.SetString("coins", coins.ToString("R", CultureInfo.InvariantCulture))).Start();
        // A tick of no length updates the dimming without earning anything.
        game.Tick(0f);
        // Read before the press, because a purchase doubles the price.
        var dimmed = game.Scene.Find("btn" + number)!.Get<LayoutRect>()!.Dimmed;
        Assert.Equal(aboveThePrice, game.Click.CanBuy(number));
        game.Press("btn" + number);
        var bought = game.Click.UpgradeOf(number).level == 2;
        Assert.Equal(aboveThePrice, bought);
        Assert.Equal(!bought, dimmed);
    }

    [Theory]
    [InlineData(50001, false)]
    [InlineData(50001.5, true)]
    public void The_city_offers_ask_the_same_rule_as_the_builds(double coins, bool affordable)
    {
        var game = new TestGame(s =>
        {
            s.SetString("coins", coins.ToString("R", CultureInfo.InvariantCulture));
            // Levels of 10 for upgrades 5 to 15 leave the dollars as the only thing that can
            // refuse the medium city.
            for (var n = 5; n <= 15; n++) s.SetString("upgrade" + (100 + n), "10");
        }).Start();
        Assert.Equal(affordable, game.Click.CanBuildCity);
        Assert.Equal(affordable, game.Click.MeetsMediumCity());
        game.Click.BuildCity();
        Assert.Equal(affordable ? 1 : 0, game.Click.xyz);
    }
}
