using Tapolis.Desktop.Render;

namespace Tapolis.Desktop.Tests.Render;

public class ReduceMotionTests
{
    [Fact]
    public void With_reduce_motion_the_coin_is_drawn_at_one_still_moment_between_its_sweeps()
    {
        var moving = Enumerable.Range(0, 80).Select(i => Invalidation.CoinTime(i * 0.05)).Distinct().Count();
        Assert.True(moving > 10, "the coin's light should move over four seconds");
        Invalidation.ReduceMotion = true;
        try
        {
            var still = Enumerable.Range(0, 80).Select(i => Invalidation.CoinTime(i * 0.05)).Distinct().ToArray();
            Assert.Equal([Invalidation.StillCoinTime], still);
            Assert.False(Art.Coin.IsSweeping(Invalidation.StillCoinTime));
        }
        finally
        {
            Invalidation.ReduceMotion = false;
        }
    }
}
