/*
 * Checks the short messages in the Toast object after purchases, the founding of a city and
 * sponsor rewards, and the title of the last-visit panel. The tests start a game on a seeded
 * store, press buttons by name or call the controller, then tick, and read the message after that
 * tick. Sponsor rewards need the services harness, whose clock is run forward to end a break.
 */
using Tapolis.Game.Persistence;
using Tapolis.Game.Screens;
using Tapolis.Game.Tests.Services;

namespace Tapolis.Game.Tests.Screens;

public class ConfirmationsTests
{
    /// <summary>
    /// Null means that no message is up; the object itself must exist in the scene, or the look-up
    /// throws.
    /// </summary>
    private static string? Toast(TestGame game) => game.Scene.Find("Toast")!.Get<Toasts>()!.Current;

    [Fact]
    public void A_purchase_is_confirmed_a_failed_one_is_not_and_the_toast_goes_after_a_while()
    {
        var game = new TestGame(TestGame.WithCoins(100)).Start();
        game.Tick();
        Assert.Null(Toast(game));

        // The first purchase takes upgrade 1 from level 1 to 2, and the message names the level
        // reached.
        game.Press("btn1");
        game.Tick();
        Assert.Equal("Bought Picking berries: level 2", Toast(game));
        Assert.False(game.Scene.Find("Toast")!.Get<Tapolis.Game.Platform.LayoutRect>()!.PointerTarget);

        // A single tick as long as the display time is enough to clear the message, so the null
        // after the failed purchase below cannot be a leftover.
        game.Tick((float)Toasts.ShownSeconds);
        Assert.Null(Toast(game));
        game.Click.UpgradeButton(27);
        game.Tick();
        Assert.Null(Toast(game));
    }

    [Fact]
    public void Purchases_of_several_upgrades_in_one_frame_read_as_one_piece_of_news()
    {
        var game = new TestGame(TestGame.WithCoins(1000)).Start();
        // Three purchases fall before one tick: two levels of upgrade 1 and one of upgrade 2, so 3
        // levels of 2 upgrades.
        game.Click.UpgradeButton(1);
        game.Click.UpgradeButton(1);
        game.Click.UpgradeButton(2);
        game.Tick();
        Assert.Equal("Bought 3 levels of 2 upgrades", Toast(game));
    }

    /// <summary>
    /// The level before is 1 for upgrade 1 and 6 otherwise. From 6 to 16 gives "10 levels", while a
    /// single step leaves the count out.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "Bought Picking berries: level 2")]
    [InlineData(6, 16, "Bought 10 levels of Shop: level 16")]
    public void Several_levels_at_once_read_as_one_purchase(int number, double after, string text) =>
        Assert.Equal(text, Confirmations.Bought(number, number == 1 ? 1 : 6, after));

    [Fact]
    public void The_small_city_is_confirmed()
    {
        var game = new TestGame(TestGame.WithCoins(60000)).Start();
        game.Press("CityBuyOffer");
        game.Press("BuyCityButton");
        game.Tick();
        Assert.Equal("Your small city is founded!", Toast(game));
    }

    [Fact]
    public void A_sponsor_reward_is_confirmed_and_a_closed_break_is_not()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(10)).Start();
        g.Press("BtnReward");
        g.Run(1);
        // Closing the break before its time is up must earn nothing, so no message may follow.
        g.Sponsor.ActiveBreak!.CloseEarly();
        g.Run(1);
        g.Game.Tick();
        Assert.Null(Toast(g.Game));

        g.Press("BtnReward");
        g.Run(1);
        g.Run(g.Sponsor.BreakSeconds);
        g.Game.Tick();
        // The seeded 10 coins tripled; had the closed break paid as well, the sum would be higher.
        Assert.Equal(30, g.Click.coins);
        Assert.Equal("Sponsor bonus: your dollars tripled!", Toast(g.Game));
    }

    [Theory]
    [InlineData(false, WelcomeTitle.FirstVisit)]
    [InlineData(true, "Welcome back!")]
    public void The_last_visit_panel_welcomes_back_only_a_returning_player(bool returning, string title)
    {
        var game = new TestGame(s =>
        {
            if (returning) s.SetString("Last_Login", StoredNumbers.WriteDate(new DateTime(2026, 12, 23, 9, 0, 0)));
        }).Start();
        game.Press("OfflineReportButton");
        Assert.True(game.Scene.Find("AfkMoney")!.Visible);
        Assert.Equal(title, game.Text("AfkMoneyTitle"));
    }
}
