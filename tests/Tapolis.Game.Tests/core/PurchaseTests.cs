/*
 * Presses upgrade cards in a started game and checks dollars, levels, stored costs, effect fields
 * and captions afterwards. Together the cases show the path of a purchase: dollars must exceed the
 * price, the price is paid, the level rises by one, the cost doubles and the caption is rebuilt.
 */
namespace Tapolis.Game.Tests.Core;

public class PurchaseTests
{
    [Fact]
    public void Equal_dollars_do_not_buy()
    {
        var game = new TestGame(TestGame.WithCoins(10)).Start();
        game.Press("btn1");
        Assert.Equal(10, game.Click.coins);
        Assert.Equal(1, game.Click.UpgradeOf(1).level);
        Assert.Equal("Picking berries\nCost: 10\nLevel: 1\nPower:0.5/click", game.Text("btn1"));
    }

    [Fact]
    public void NaN_dollars_do_not_buy()
    {
        // Comparisons with NaN are false, so a rule written as "dollars exceed the price" refuses
        // it, while one written as "not below the price" would let it through.
        var game = new TestGame(s => s.SetString("coins", "NaN")).Start();
        game.Press("btn1");
        Assert.Equal(1, game.Click.UpgradeOf(1).level);
    }

    [Fact]
    public void A_tap_bonus_purchase_pays_doubles_and_rebuilds_the_caption()
    {
        // Half a dollar above the price of 10, so exactly that half must remain.
        var game = new TestGame(TestGame.WithCoins(10.5)).Start();
        game.Press("btn1");
        Assert.Equal(0.5, game.Click.coins);
        Assert.Equal(0.5, game.Click.CoinsClick);
        Assert.Equal(0, game.Click.coinsPerSec);
        Assert.Equal(20, game.Click.UpgradeOf(1).cost);
        Assert.Equal("Picking berries\nCost: 20\nLevel: 2\nPower:0.5/click", game.Text("btn1"));
    }

    /// <summary>
    /// The columns after the dollars are income per second, dollars per click and offline income.
    /// The shop leaves the click alone. Its new cost of 100000 is still plain, while the bank's
    /// 200000 is compact.
    /// </summary>
    [Theory]
    [InlineData(5, 10000.5, 500, 500, 500, "Infrastructure\nCost: 20000\nLevel: 2\nPower:500/sec+click")]
    [InlineData(6, 50001, 2000, 0, 2000, "Shop\nCost: 100000\nLevel: 2\nPower:2000/sec")]
    [InlineData(7, 100001, 5000, 5000, 5000, "Bank\nCost: 2.00e5\nLevel: 2\nPower:5000/sec+click")]
    public void First_purchases_raise_their_effect_fields(int n, double coins, double perSec, double click, double afk, string caption)
    {
        var game = new TestGame(TestGame.WithCoins(coins)).Start();
        game.Press("btn" + n);
        Assert.Equal(perSec, game.Click.coinsPerSec);
        Assert.Equal(click, game.Click.CoinsClick);
        Assert.Equal(afk, game.Click.AfkMoneyP);
        Assert.Equal(caption, game.Text("btn" + n));
    }

    [Fact]
    public void The_shop_leaves_the_plain_form_at_its_second_purchase()
    {
        var game = new TestGame(TestGame.WithCoins(1e6)).Start();
        // The cost goes from 50000 to 100000 and then to 200000, and only the last lies above the
        // limit for plain numbers.
        game.Press("btn6");
        game.Press("btn6");
        Assert.Equal("Shop\nCost: 2.00e5\nLevel: 3\nPower:2000/sec", game.Text("btn6"));
        Assert.Equal(1e6 - 50000 - 100000, game.Click.coins);
    }

    [Fact]
    public void The_newspaper_is_priced_at_ten_times_its_stored_cost()
    {
        // Exactly the price, ten times the stored 1.438646272e19, so nothing is bought.
        var game = new TestGame(TestGame.WithCoins(1.438646272e20)).Start();
        game.Press("btn26");
        Assert.Equal(1, game.Click.UpgradeOf(26).level);

        game = new TestGame(TestGame.WithCoins(2e20)).Start();
        game.Press("btn26");
        var u = game.Click.UpgradeOf(26);
        Assert.Equal(2e20 - 1.438646272e20, game.Click.coins);
        // The stored cost doubles without the factor of ten; the caption shows it multiplied, as
        // 2.88e20.
        Assert.Equal(2.877292544e19, u.cost);
        Assert.Equal("Newspaper Publisher\nCost: 2.88e20\nLevel: 2\nPower:55560034127790/sec", game.Text("btn26"));
    }

    [Fact]
    public void The_magazine_is_priced_at_a_thousand_times_its_stored_cost()
    {
        // Exactly the price, a thousand times the stored 2.0141047808e18, so the level stays.
        var game = new TestGame(TestGame.WithCoins(2.0141047808e21)).Start();
        game.Press("btn27");
        Assert.Equal(1, game.Click.UpgradeOf(27).level);

        game = new TestGame(TestGame.WithCoins(3e21)).Start();
        game.Press("btn27");
        var u = game.Click.UpgradeOf(27);
        Assert.Equal(3e21 - 2.0141047808e21, game.Click.coins);
        Assert.Equal(4.0282095616e18, u.cost);
        // This upgrade raises the click as well, and its power is written in full because it has
        // only fifteen digits.
        Assert.Equal(272244167226171, game.Click.CoinsClick);
        Assert.Equal("Magazine Publisher\nCost: 4.03e21\nLevel: 2\nPower:272244167226171/sec+click", game.Text("btn27"));
    }

    [Fact]
    public void Every_purchase_doubles_the_price_of_the_next()
    {
        var game = new TestGame(TestGame.WithCoins(1e9)).Start();
        for (var i = 0; i < 10; i++) game.Press("btn2");
        // Ten doublings of 100 give 100 * 1024. The sum paid is 100 + 200 + ... + 51200, which is
        // 100 * 1023.
        Assert.Equal(100 * 1024, game.Click.UpgradeOf(2).cost);
        // Levels start at 1, so ten purchases end at 11.
        Assert.Equal(11, game.Click.UpgradeOf(2).level);
        Assert.Equal(1e9 - 100 * 1023, game.Click.coins);
        Assert.Equal(50, game.Click.CoinsClick);
    }

    [Fact]
    public void A_purchase_does_not_touch_the_store()
    {
        var game = new TestGame(TestGame.WithCoins(1000)).Start();
        game.Press("btn1");
        // The purchase lives in memory only: the store has no entry for the upgrade and still
        // holds the dollars from before.
        Assert.False(game.Store.HasKey("upgrade1.id"));
        Assert.Equal("1000", game.Store.GetString("coins"));
    }
}
