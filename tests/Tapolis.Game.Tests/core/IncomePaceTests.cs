namespace Tapolis.Game.Tests.Core;

/// <summary>Income is rate times time: how the time is cut into frames must not change the dollars.</summary>
public class IncomePaceTests
{
    private const double Rate = 1234.5;
    private const double Span = 600;

    private static double CoinsAfter(float delta, int ticks)
    {
        var game = new TestGame(s => s.SetString("coinsPerSec", "1234.5")).Start();
        Assert.Equal(Rate, game.Click.coinsPerSec);
        Assert.Equal(0, game.Click.coins);
        for (var i = 0; i < ticks; i++) game.Tick(delta);
        return game.Click.coins;
    }

    [Theory]
    [InlineData(1f, 600)]        // the background pace
    [InlineData(0.25f, 2400)]
    [InlineData(1f / 60f, 36000)] // the focused pace
    public void Any_pace_earns_the_rate_times_the_ticked_time(float delta, int ticks)
    {
        var ticked = (double)delta * ticks;
        Assert.Equal(Rate * ticked, CoinsAfter(delta, ticks), Rate * ticked * 1e-12);
        // A sixtieth is not exact as a float: the ticked time differs from ten minutes by that rounding only.
        Assert.Equal(Span, ticked, Span * 1e-7);
    }

    [Fact]
    public void A_second_a_tick_and_sixty_ticks_a_second_earn_the_same_dollars()
    {
        var slow = CoinsAfter(1f, 600);
        var fast = CoinsAfter(1f / 60f, 36000);
        Assert.Equal(Rate * Span, slow);
        Assert.Equal(slow, fast, slow * 1e-7);
    }
}
