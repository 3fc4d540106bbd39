/*
 * Follows the bonus button from press to payment, with the sponsor service moved along by Run. A
 * press asks for a load, the loaded notice starts the break without another press, and a break
 * watched to the end triples the dollars before the button comes back. The other tests leave that
 * path early: by closing, by having no break to show, by pressing twice or by destroying the
 * scene.
 */
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

public class RewardedVideoTests
{
    private const string IdleText = "Get 3x dollars \n(max 2 per hour)";

    private static ServicesGame GameWith(double coins, GameSettings? settings = null) =>
        new ServicesGame(settings, seed: TestGame.WithCoins(coins)).Start();

    /// <summary>Press the bonus button and sit through the whole break.</summary>
    private static void WatchToTheEnd(ServicesGame g)
    {
        Assert.True(g.Press("BtnReward"));
        g.Run(1);
        Assert.NotNull(g.Sponsor.ActiveBreak);
        g.Run(g.Sponsor.BreakSeconds);
        Assert.Null(g.Sponsor.ActiveBreak);
    }

    /// <summary>
    /// The second video multiplies what the first one left: 1000 becomes 3000, then 9000. Zero
    /// dollars stay zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 3000)]
    [InlineData(1000, 2, 9000)]
    [InlineData(0, 1, 0)]
    public void Watching_to_the_end_triples_the_dollars_each_time(double coins, int videos, double expected)
    {
        using var g = GameWith(coins);
        for (var i = 0; i < videos; i++) WatchToTheEnd(g);

        Assert.Equal(expected, g.Click.coins);
        Assert.True(g.Click.ButtonAds.Shown);
        Assert.True(g.BtnReward.Interactable);
        Assert.Equal(IdleText, g.Text("BtnReward"));

        // The next frame tells when the next bonus comes, once the hour's two are used.
        g.Game.Tick();
        // The hourly limit is applied by the frame, not by the reward. After one video a bonus is
        // left and the button stays usable; after two it is switched off and shows the wait.
        Assert.Equal(videos < 2, g.BtnReward.Interactable);
        Assert.Equal(videos < 2 ? IdleText : "Next bonus in 60 min", g.Text("BtnReward"));
    }

    [Fact]
    public void The_button_waits_while_the_break_loads_and_plays()
    {
        using var g = GameWith(1000);
        g.Press("BtnReward");
        Assert.False(g.BtnReward.Interactable);
        Assert.Equal("Loading...", g.Text("BtnReward"));
        Assert.False(g.Click.ButtonAds.Shown);

        // The load is never answered from inside the call, nor before its second has passed.
        Assert.Null(g.Sponsor.ActiveBreak);
        // Pass moves no time, so the load is still pending.
        g.Pass();
        Assert.Null(g.Sponsor.ActiveBreak);

        g.Run(1);
        var sponsorBreak = g.Sponsor.ActiveBreak!;
        // The break starts in the pass that delivers the load, so no time has been counted yet.
        Assert.Equal(0, sponsorBreak.Progress, 3);
        g.Run(2);
        // Two seconds in, this range fits any break of 4 to about 6.7 seconds, so the check does
        // not depend on one exact length.
        Assert.InRange(sponsorBreak.Progress, 0.3, 0.5);
        Assert.Equal(1000, g.Click.coins);
        Assert.False(g.BtnReward.Interactable);
    }

    [Fact]
    public void Closing_early_gives_nothing_and_keeps_the_bonus_object_hidden()
    {
        using var g = GameWith(1000);
        g.Press("BtnReward");
        g.Run(1);
        g.Run(2);
        g.Sponsor.ActiveBreak!.CloseEarly();
        // The break is gone at once, while its closed notice waits for the loop.
        Assert.Null(g.Sponsor.ActiveBreak);
        g.Run(g.Sponsor.BreakSeconds + 1);

        Assert.Equal(1000, g.Click.coins);
        // The bonus object comes back only with a reward, unlike the button, which is usable again
        // after any close.
        Assert.False(g.Click.ButtonAds.Shown);
        Assert.True(g.BtnReward.Interactable);
        Assert.Equal(IdleText, g.Text("BtnReward"));

        // The handlers went with the close: a later break of someone else's request pays nothing here.
        g.Sponsor.Load(new AdRequest(), "other");
        // Long enough for the load to finish. A loaded handler still subscribed would start a
        // break here.
        g.Run(1);
        Assert.Null(g.Sponsor.ActiveBreak);
    }

    // A break that cannot come is answered like one closed at once, so the button never waits on nothing.
    [Fact]
    public void Without_fill_the_button_loads_for_a_second_and_comes_back_idle()
    {
        using var g = GameWith(1000, new GameSettings { SponsorFill = "never" });
        Assert.True(g.Press("BtnReward"));
        Assert.Equal("Loading...", g.Text("BtnReward"));
        g.Run(LocalSponsorService.LoadSeconds);

        Assert.Equal(IdleText, g.Text("BtnReward"));
        Assert.True(g.BtnReward.Interactable);
        Assert.Null(g.Sponsor.ActiveBreak);
        // The bonus object stays hidden, just as after an early close.
        Assert.False(g.Click.ButtonAds.Shown);
        Assert.Equal(1000, g.Click.coins);
        Assert.Contains("Sponsor service: no sponsor break available", g.LogLines);
    }

    [Fact]
    public void A_second_press_during_a_request_subscribes_nothing_more()
    {
        // Twice-subscribed handlers would pay twice, 9x instead of 3x, for one break.
        using var g = GameWith(1000);
        Assert.True(g.Press("BtnReward"));
        // The button is not interactable during the load, so Press returns false and no second
        // request starts. The press below checks the same during the break.
        Assert.False(g.Press("BtnReward"));
        g.Run(1);
        Assert.False(g.Press("BtnReward"));
        g.Run(g.Sponsor.BreakSeconds);

        Assert.Equal(3000, g.Click.coins);
    }

    [Fact]
    public void A_destroyed_controller_is_no_longer_paid()
    {
        using var g = GameWith(1000);
        g.Press("BtnReward");
        g.Run(1);
        // The sponsor service is not part of the scene, so its countdown goes on and ends with
        // nobody to pay.
        g.Game.Scene.DestroyAll();
        g.Run(g.Sponsor.BreakSeconds);

        Assert.Equal(1000, g.Click.coins);
    }

    [Fact]
    public void The_reward_is_saved_at_the_next_pause()
    {
        using var g = GameWith(1000);
        WatchToTheEnd(g);
        g.Game.Scene.Pause(true);

        // A new game over the same store can know the amount only from what the pause saved.
        var next = new TestGame(store: g.Game.Store).Start();
        Assert.Equal(3000, next.Click.coins);
    }
}
