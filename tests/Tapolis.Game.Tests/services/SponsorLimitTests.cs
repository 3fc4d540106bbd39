using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

/// <summary>"(max 2 per hour)" is a promise: the sponsor service keeps it across restarts and clock changes.</summary>
public sealed class SponsorLimitTests
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <summary>Presses the bonus button when it can be pressed and sits through whatever comes; true when it could.</summary>
    private static bool TryOneBreak(ServicesGame g)
    {
        g.Game.Tick();
        if (!g.Press("BtnReward")) return false;
        g.Run(LocalSponsorService.LoadSeconds + g.Sponsor.BreakSeconds + 0.5);
        g.Game.Tick();
        return true;
    }

    [Fact]
    public void Ten_breaks_in_a_row_pay_twice_and_the_button_says_when_the_next_comes()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(10), now: Noon).Start();
        var pressed = 0;
        for (var i = 0; i < 10; i++) if (TryOneBreak(g)) pressed++;

        Assert.Equal(2, pressed);
        Assert.Equal(90, g.Click.coins);
        Assert.False(g.BtnReward.Interactable);
        Assert.Equal("Next bonus in 60 min", g.Text("BtnReward"));

        // The hour runs on: 23 minutes left, then the button is back.
        g.Run(37 * 60);
        g.Game.Tick();
        Assert.Equal("Next bonus in 23 min", g.Text("BtnReward"));
        g.Run(23 * 60 + 1);
        g.Game.Tick();
        Assert.True(g.BtnReward.Interactable);
        Assert.Equal(SponsorBonusTimer.IdleText, g.Text("BtnReward"));
        Assert.True(TryOneBreak(g));
        Assert.Equal(270, g.Click.coins);
    }

    [Theory]
    [InlineData(10, true)]     // ten minutes later: still two in the last hour
    [InlineData(61, false)]    // an hour and a minute later: free again
    [InlineData(-180, true)]   // the clock set back three hours: not free, but only for an hour at most
    public void The_limit_holds_across_a_restart(int minutesLater, bool blocked)
    {
        var store = new PreferenceStore();
        using (var first = new ServicesGame(seed: TestGame.WithCoins(10), store: store, now: Noon).Start())
        {
            TryOneBreak(first);
            TryOneBreak(first);
            first.Game.Scene.Pause(true);
        }
        Assert.Equal(2, store.GetString(SaveFormat.SponsorBreaks.Key, "").Split(' ').Length);

        using var next = new ServicesGame(store: store, now: Noon.AddMinutes(minutesLater)).Start();
        next.Game.Tick();
        Assert.Equal(blocked, next.Sponsor.NextBreakIn is not null);
        Assert.Equal(!blocked, next.BtnReward.Interactable);
        if (blocked) Assert.InRange(next.Sponsor.NextBreakIn!.Value, TimeSpan.Zero, TimeSpan.FromHours(1));

        next.Run(LocalSponsorService.HourSeconds);
        Assert.Null(next.Sponsor.NextBreakIn);
    }

    [Fact]
    public void A_clock_moved_during_play_neither_frees_nor_blocks_the_bonus()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(10), now: Noon).Start();
        TryOneBreak(g);
        TryOneBreak(g);
        g.Game.Clock.Advance(TimeSpan.FromHours(5));
        Assert.NotNull(g.Sponsor.NextBreakIn);
        g.Game.Clock.Advance(TimeSpan.FromDays(-3));
        g.Run(LocalSponsorService.HourSeconds);
        Assert.Null(g.Sponsor.NextBreakIn);
    }

    [Fact]
    public void A_load_past_the_limit_closes_without_a_reward()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(10), now: Noon).Start();
        TryOneBreak(g);
        TryOneBreak(g);
        // Asked directly, as a flow that skipped the button would.
        var notices = new List<string>();
        g.Sponsor.Rewarded += (_, _) => notices.Add("rewarded");
        g.Sponsor.Closed += (_, _) => notices.Add("closed");
        g.Sponsor.Load(new AdRequest(), "unit");
        g.Run(LocalSponsorService.LoadSeconds);
        Assert.Equal(["closed"], notices);
        Assert.False(g.Sponsor.IsLoaded());
    }
}
