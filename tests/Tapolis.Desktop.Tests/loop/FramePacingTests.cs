using Tapolis.Desktop.Loop;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Desktop.Tests.Loop;

public sealed class FramePacingTests
{
    private static readonly TimeSpan Frame = FramePacing.FocusedStep;
    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    [Theory]
    [InlineData(true, false, true, "Focused")]
    [InlineData(false, false, true, "Unfocused")]
    [InlineData(false, true, true, "Hidden")]
    [InlineData(true, true, true, "Hidden")]   // minimised while keeping the focus
    [InlineData(false, true, false, "Focused")] // the option off: full pace everywhere
    [InlineData(false, false, false, "Focused")]
    public void The_presence_follows_focus_visibility_and_the_option(bool focused, bool hidden, bool lowPower, string presence)
    {
        var expected = Enum.Parse<WindowPresence>(presence);
        var pacing = new FramePacing(new Log()) { Focused = focused, Hidden = hidden, LowPowerEnabled = lowPower };
        Assert.Equal(expected, pacing.Presence);
        Assert.Equal(expected != WindowPresence.Focused, pacing.Throttled);
    }

    [Fact]
    public void The_background_rates_keep_one_tick_a_second_and_a_minimised_window_draws_nothing()
    {
        Assert.Equal(Frame, FramePacing.Rules[WindowPresence.Focused].Step);
        Assert.Equal(S(1), FramePacing.Rules[WindowPresence.Unfocused].Step);
        Assert.Equal(S(1), FramePacing.Rules[WindowPresence.Unfocused].DrawEvery);
        Assert.Equal(S(1), FramePacing.Rules[WindowPresence.Hidden].Step);
        Assert.Null(FramePacing.Rules[WindowPresence.Hidden].DrawEvery);
    }

    [Theory]
    [InlineData(1.0 / 60, 0.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(1.0, 0.3)]   // early wakes from window events and late ones from a busy machine
    [InlineData(0.25, 0.9)]
    [InlineData(7.0, 0.5)]
    public void The_deltas_add_up_to_the_wall_time_at_any_pace(double step, double jitter)
    {
        var pacing = new FramePacing(new Log());
        var random = new Random(7);
        var now = S(3.5);
        pacing.TakeDelta(now); // the first tick starts the game
        var start = now;
        double sum = 0;
        for (var i = 0; i < 20000; i++)
        {
            now += S(step * (1 + jitter * (random.NextDouble() - 0.5)));
            sum += pacing.TakeDelta(now);
        }
        var wall = (now - start).TotalSeconds;
        // The float rounding of each delta is carried into the next, so it never piles up.
        Assert.Equal(wall, sum, 1e-6);
    }

    [Fact]
    public void The_first_tick_is_one_frame_and_a_held_up_process_counts_at_most_the_cap_and_says_so()
    {
        var log = new Log();
        var pacing = new FramePacing(log);
        Assert.Equal((float)Frame.TotalSeconds, pacing.TakeDelta(S(2)));
        Assert.Equal(1f, pacing.TakeDelta(S(3)));
        Assert.Equal((float)FramePacing.MaxDelta.TotalSeconds, pacing.TakeDelta(S(3 + 3600)));
        Assert.Contains("frame: 3600 s without a frame tick (the process was held up); counting 10 s", log.Lines);
        Assert.Equal(0.5f, pacing.TakeDelta(S(3603.5)));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_loop_waits_for_the_rest_of_the_step_on_a_schedule_when_focused_and_from_the_last_tick_in_the_background()
    {
        var pacing = new FramePacing(new Log());
        pacing.TakeDelta(S(10));
        pacing.Drawn(S(10));
        Assert.Equal(Frame, pacing.WaitBeforeTick(S(10)));
        // A tick that came a little late keeps to the schedule: the next is due sooner.
        pacing.TakeDelta(S(10) + Frame + S(0.004));
        Assert.Equal(Frame - S(0.004), pacing.WaitBeforeTick(S(10) + Frame + S(0.004)));
        // One held up for longer starts the schedule again rather than rush to catch up.
        pacing.TakeDelta(S(10.5));
        Assert.Equal(Frame, pacing.WaitBeforeTick(S(10.5)));

        pacing.Focused = false;
        pacing.Update(S(10.5));
        Assert.Equal(S(1), pacing.WaitBeforeTick(S(10.5)));
        // Woken early by a window event: that frame ticks, and the next waits a full step from it.
        Assert.Equal(S(0.6), pacing.WaitBeforeTick(S(10.9)));
        pacing.TakeDelta(S(10.9));
        Assert.Equal(S(1), pacing.WaitBeforeTick(S(10.9)));
        Assert.Equal(TimeSpan.Zero, pacing.WaitBeforeTick(S(12.5)));

        // Back in focus the next tick is due at once, not a background step after the last.
        pacing.Focused = true;
        pacing.Update(S(12.5));
        Assert.Equal(TimeSpan.Zero, pacing.WaitBeforeTick(S(12.5)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)] // a window that starts without the focus
    [InlineData(true, false)] // no frame follows the loop's first tick
    public void The_loops_first_tick_does_not_wait_and_then_the_schedule_holds(bool focused, bool drawn)
    {
        var pacing = new FramePacing(new Log()) { Focused = focused };
        pacing.Update(S(2));
        // The library's tick before its loop, then the loop's first: both at once, and both counted.
        // (Times in sixty-fourths of a second and the like, which a double holds exactly.)
        Assert.Equal(TimeSpan.Zero, pacing.WaitBeforeTick(S(2)));
        pacing.TakeDelta(S(2));
        Assert.Equal(TimeSpan.Zero, pacing.WaitBeforeTick(S(2.0078125)));
        Assert.Equal(0.0078125f, pacing.TakeDelta(S(2.0078125)));
        // Then the ticks keep their pace, on the schedule that the first tick started.
        if (drawn) pacing.Drawn(S(2.015625));
        Assert.Equal(focused ? Frame + Frame - S(0.015625) : S(1.0078125) - S(0.015625), pacing.WaitBeforeTick(S(2.015625)));
    }

    [Fact]
    public void Focused_only_a_changed_picture_is_drawn_unless_the_contents_were_lost_or_a_frame_must_be_drawn()
    {
        var pacing = new FramePacing(new Log());
        var t = S(1);
        Assert.True(pacing.ShouldDraw(t, changed: false, must: false)); // the first frame
        pacing.Drawn(t);
        t += Frame;
        Assert.False(pacing.ShouldDraw(t, changed: false, must: false));
        Assert.True(pacing.ShouldDraw(t, changed: true, must: false));
        Assert.True(pacing.ShouldDraw(t, changed: false, must: true));

        pacing.Invalidate(); // uncovered or restored
        Assert.True(pacing.ShouldDraw(t, changed: false, must: false));
        pacing.Drawn(t);
        Assert.False(pacing.ShouldDraw(t + Frame, changed: false, must: false));
    }

    [Fact]
    public void Unfocused_it_draws_once_a_second_minimised_never_and_back_in_focus_at_once()
    {
        var log = new Log();
        var pacing = new FramePacing(log);
        var t = S(1);
        pacing.Drawn(t);
        pacing.Focused = false;
        Assert.True(pacing.Update(t));
        Assert.False(pacing.Update(t));
        var draws = 0;
        for (var i = 1; i <= 600; i++)
        {
            // Woken five times a second by pointer motion over the window; the figures change every time.
            t += S(0.2);
            if (!pacing.ShouldDraw(t, changed: true, must: false)) continue;
            pacing.Drawn(t);
            draws++;
        }
        Assert.InRange(draws, 119, 121); // 120 s: one a second

        pacing.Hidden = true;
        Assert.True(pacing.Update(t));
        for (var i = 0; i < 100; i++)
        {
            t += S(1);
            Assert.False(pacing.ShouldDraw(t, changed: true, must: false));
        }
        Assert.True(pacing.ShouldDraw(t, changed: false, must: true)); // the last frame before a quit

        pacing.Hidden = false;
        pacing.Focused = true;
        Assert.True(pacing.Update(t));
        // Even a picture the window showed last: it is stale or gone after the background.
        Assert.True(pacing.ShouldDraw(t, changed: false, must: false));
        Assert.Contains(log.Lines, l => l.StartsWith("pacing: unfocused after 1 s focused", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("pacing: focused after 100 s hidden (0 ticks, 0 draws)", StringComparison.Ordinal));
    }

    [Fact]
    public void An_hour_in_the_background_earns_the_rate_times_the_elapsed_time_on_the_real_scene()
    {
        const double rate = 987.25;
        var store = new PreferenceStore();
        store.SetString("coinsPerSec", "987.25");
        var scene = GameScene.Build(new PlatformServices(store));
        var click = GameScene.ControllerOf(scene);
        var pacing = new FramePacing(scene.Platform.Log);
        var random = new Random(3);

        var now = S(12.3);
        scene.Tick(pacing.TakeDelta(now)); // the first tick starts the game and earns one frame
        var start = now;
        var startCoins = click.coins;
        for (var minute = 0; minute < 60; minute++)
        {
            // Focus comes and goes; while away the loop sleeps a second at a time, sometimes woken early.
            pacing.Focused = minute % 10 == 9;
            pacing.Update(now);
            var end = now + S(60);
            while (now < end)
            {
                var wait = pacing.WaitBeforeTick(now);
                now += random.Next(4) == 0 ? wait * random.NextDouble() : wait == TimeSpan.Zero ? Frame : wait;
                if (now > end) now = end;
                scene.Tick(pacing.TakeDelta(now));
            }
        }
        var elapsed = (now - start).TotalSeconds;
        Assert.Equal(3600, elapsed, 1e-9);
        Assert.Equal(rate * elapsed, click.coins - startCoins, rate * elapsed * 1e-9);
    }
}
