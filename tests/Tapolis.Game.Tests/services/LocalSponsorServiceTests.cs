/*
 * Checks the load, show and close cycle of LocalSponsorService on a clock that the test moves by
 * hand. Advance moves the time and RunDue delivers what has fallen due. NewService writes the
 * notices into one list in order of arrival, so the tests compare their sequence as well as their
 * number.
 */
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

/// <summary>The sponsor service on its own, as the desktop's overlay sees it.</summary>
public class LocalSponsorServiceTests
{
    private readonly MainLoopQueue _loop = new();
    private readonly List<string> _notices = new();

    /// <summary>
    /// The default length of four seconds gives the progress checks exact fractions.
    /// </summary>
    private LocalSponsorService NewService(GameSettings? settings = null)
    {
        var service = new LocalSponsorService(_loop, settings ?? new GameSettings { SponsorLengthSeconds = 4 }, new Log());
        service.Loaded += (_, _) => _notices.Add("loaded");
        service.Rewarded += (_, _) => _notices.Add("rewarded");
        service.Closed += (_, _) => _notices.Add("closed");
        return service;
    }

    private void RunFor(double seconds)
    {
        _loop.Advance(seconds);
        _loop.RunDue();
    }

    [Fact]
    public void A_break_counts_down_on_the_loops_clock_and_then_pays()
    {
        var service = NewService();
        service.Load(service.BuildRequest(), "unit");
        _loop.RunDue();
        Assert.Empty(_notices);
        RunFor(LocalSponsorService.LoadSeconds);
        Assert.Equal(new[] { "loaded" }, _notices);
        Assert.True(service.IsLoaded());

        service.Show();
        // Show uses up the load at once, before the break has ended.
        Assert.False(service.IsLoaded());
        var b = service.ActiveBreak!;
        RunFor(1);
        // One second of four is gone: progress 0.25, three seconds left.
        Assert.Equal((0.25, 3.0, 3), (b.Progress, b.RemainingSeconds, b.RemainingWholeSeconds));
        RunFor(2.5);
        // After 3.5 seconds half a second is left and counts as 1, so whole seconds are rounded
        // up.
        Assert.Equal(1, b.RemainingWholeSeconds);
        Assert.Equal(new[] { "loaded" }, _notices);

        RunFor(0.5);
        Assert.Equal(new[] { "loaded", "rewarded", "closed" }, _notices);
        Assert.Null(service.ActiveBreak);
        // One load, one break: nothing left to show.
        service.Show();
        Assert.Null(service.ActiveBreak);
    }

    [Fact]
    public void Closing_early_sends_only_the_closed_notice_and_later()
    {
        var service = NewService();
        service.Load(service.BuildRequest(), "unit");
        RunFor(1);
        service.Show();
        RunFor(3.9);
        service.ActiveBreak!.CloseEarly();
        // CloseEarly only queues the notice; the next pass delivers it.
        Assert.Equal(new[] { "loaded" }, _notices);
        _loop.RunDue();
        // Goes well past the planned end, so a countdown still running would show up as a reward.
        RunFor(5);
        Assert.Equal(new[] { "loaded", "closed" }, _notices);
    }

    [Fact]
    public void Closing_once_the_countdown_has_run_out_still_pays()
    {
        var service = NewService();
        service.Load(service.BuildRequest(), "unit");
        RunFor(1);
        service.Show();
        // Time moves without RunDue, so the countdown is over but its end is not yet handled.
        // Closing in that gap must still count as watched.
        _loop.Advance(4);
        service.ActiveBreak!.CloseEarly();
        _loop.RunDue();
        Assert.Equal(new[] { "loaded", "rewarded", "closed" }, _notices);
    }

    [Fact]
    public void Without_fill_nothing_ever_loads_and_the_request_is_closed()
    {
        var service = NewService(new GameSettings { SponsorFill = "never" });
        service.Load(service.BuildRequest(), "unit");
        // Far longer than the load time, so a late loaded notice would be caught.
        RunFor(60);
        Assert.Equal(["closed"], _notices);
        Assert.False(service.IsLoaded());
        service.Show();
        Assert.Null(service.ActiveBreak);
    }

    [Fact]
    public void Removing_a_handler_that_is_not_subscribed_does_nothing()
    {
        var service = NewService();
        EventHandler<EventArgs> stranger = (_, _) => _notices.Add("stranger");
        // The handler was never added. Removing it must leave the recorder from NewService in
        // place.
        service.Loaded -= stranger;
        service.Load(service.BuildRequest(), "unit");
        RunFor(1);
        Assert.Equal(new[] { "loaded" }, _notices);
    }
}
