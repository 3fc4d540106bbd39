using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;
using Tapolis.Game.Design;
using Tapolis.Game.Screens;
using Tapolis.Game.Tests.Persistence;

namespace Tapolis.Game.Tests.Screens;

public class BuyAmountTests
{
    private static BuyAmount Selector(TestGame game) => GameScene.ControllerOf(game.Scene).Owner.Get<BuyAmount>()!;

    // Everything a purchase can touch: the economy, every record and caption, and which buildings show.
    private static Dictionary<string, string> State(TestGame game)
    {
        var state = SavedGame.Snapshot(game);
        foreach (var obj in game.Scene.Root.SelfAndDescendants()) state["shown:" + obj.Path] = obj.Shown ? "1" : "0";
        return state;
    }

    private static Action<IPreferenceStore> Holding(double coins) =>
        s => s.SetString("coins", coins.ToString("R", CultureInfo.InvariantCulture));

    public static TheoryData<int, int, int> EveryUpgrade()
    {
        var data = new TheoryData<int, int, int>();
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
        {
            // Dollars for all the levels, and for only three of them.
            data.Add(n, 10, 10);
            data.Add(n, 10, 3);
            data.Add(n, 100, 7);
            data.Add(n, BuyAmount.Max, 5);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryUpgrade))]
    public void Buying_many_is_the_same_as_that_many_single_purchases(int number, int amount, int affordableLevels)
    {
        var info = UpgradeCatalogue.Get(number);
        // Enough for the affordable levels plus half the next one: the dollars run out part way.
        var enough = BuyPlan.Next(info, info.BaseCost, affordableLevels).Total + Prices.Of(info, info.BaseCost * Math.Pow(2, affordableLevels)) / 2;
        var many = new TestGame(Holding(enough)).Start();
        var singles = new TestGame(Holding(enough)).Start();

        Selector(many).Choose(amount);
        many.Press("btn" + number);
        var presses = amount == BuyAmount.Max ? affordableLevels + 3 : amount;
        for (var i = 0; i < presses; i++) singles.Click.UpgradeButton(number);

        Assert.Equal(1 + affordableLevels, many.Click.UpgradeOf(number).level);
        SnapshotAssert.Matches(State(singles), State(many));
    }

    [Fact]
    public void Dollars_equal_to_the_total_buy_one_level_less_and_pay_only_for_what_was_bought()
    {
        // 10 + 20 + 40 = 70: the third level needs strictly more than the 40 left.
        var game = new TestGame(Holding(70)).Start();
        Selector(game).Choose(10);
        game.Press("btn1");
        Assert.Equal(3, game.Click.UpgradeOf(1).level);
        Assert.Equal(40, game.Click.coins);
        Assert.Equal(40, game.Click.UpgradeOf(1).cost);
    }

    [Fact]
    public void A_damaged_cost_of_zero_stops_after_a_bounded_number_of_levels()
    {
        var game = new TestGame(s => { s.SetString("coins", "5"); s.SetString("upgrade1", "0"); }).Start();
        Selector(game).Choose(BuyAmount.Max);
        game.Press("btn1");
        Assert.Equal(1 + BuyPlan.MaxLevelsPerPress, game.Click.UpgradeOf(1).level);
        Assert.Equal(5, game.Click.coins);
    }

    [Fact]
    public void The_choice_is_stored_at_once_and_survives_a_restart_and_a_bad_value_reads_as_one()
    {
        using var save = new SavedGame();
        var game = save.Launch();
        Assert.Equal(1, Selector(game).Amount);
        Assert.True(game.Scene.Find("BuyAmount1")!.Get<LayoutRect>()!.Active);
        game.Press("BuyAmount100");
        Assert.Equal(100, game.Store.GetInt(BuyAmount.Key, -1));
        SavedGame.EndFrame(game);

        var again = save.Launch();
        Assert.Equal(100, Selector(again).Amount);
        Assert.True(again.Scene.Find("BuyAmount100")!.Get<LayoutRect>()!.Active);
        Assert.False(again.Scene.Find("BuyAmount1")!.Get<LayoutRect>()!.Active);

        save.Edit(s => s.SetInt(BuyAmount.Key, 7));
        Assert.Equal(1, Selector(save.Launch()).Amount);
    }

    [Theory]
    // amount, dollars, income per second, upgrade, what the card says
    [InlineData(1, 10.5, 0, 1, "Ready to buy")]
    [InlineData(1, 10, 0, 1, "Next level, tap to earn")]
    [InlineData(1, 0, 2, 1, "Next level, in 5s")]
    [InlineData(10, 0, 100, 1, "Buy 10 for $10230, in 1m 43s")]
    [InlineData(10, 10231, 100, 1, "Buy 10 for $10230")]
    [InlineData(100, 0, 1, 8, "Buy 100 for $6.34e35, in 2.01e28 years")]
    [InlineData(BuyAmount.Max, 75, 0, 1, "Max 3 for $70")]
    [InlineData(BuyAmount.Max, 5, 1, 1, "Max: none yet, next in 5s")]
    [InlineData(BuyAmount.Max, 0, 0, 27, "Max: none yet, next tap to earn")]
    public void Each_card_tells_what_the_amount_costs_and_when_it_is_affordable(int amount, double coins, double perSec, int number, string text)
    {
        var game = new TestGame(s =>
        {
            Holding(coins)(s);
            s.SetString("coinsPerSec", perSec.ToString("R", CultureInfo.InvariantCulture));
        }).Start();
        Selector(game).Choose(amount);
        Assert.Equal(text, Selector(game).CardText(number));
        Assert.Equal(text, game.Text(BuyAmount.CardTextName(number)));
    }

    [Fact]
    public void The_card_texts_follow_the_dollars_while_the_upgrades_show()
    {
        var game = new TestGame(s => s.SetString("coinsPerSec", "1")).Start();
        game.Press("NavUpgrades");
        Assert.Equal("Next level, in 10s", game.Text("btn1Buy"));
        for (var i = 0; i < 4; i++) game.Tick(1f);
        Assert.Equal("Next level, in 6s", game.Text("btn1Buy"));
        for (var i = 0; i < 7; i++) game.Tick(1f);
        Assert.Equal("Ready to buy", game.Text("btn1Buy"));
    }
}
