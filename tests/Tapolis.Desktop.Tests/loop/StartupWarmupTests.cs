using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Tests.Loop;

public sealed class StartupWarmupTests
{
    // The warm-up swallows what it throws (it only ever costs time), so a scene or a draw list it can no
    // longer play through would make every first start slower without a word anywhere but here.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1, 1)]
    public async Task The_first_frames_code_is_played_through_to_the_end(int width, int height)
    {
        Assert.True(await StartupWarmup.Start(width, height));
    }
}
