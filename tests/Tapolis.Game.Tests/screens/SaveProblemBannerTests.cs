/*
 * Checks that the banner about failing saves appears with the first reported failure and goes with
 * the next success.
 */
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public sealed class SaveProblemBannerTests
{
    [Fact]
    public void The_banner_shows_while_saves_fail_says_why_and_goes_when_one_succeeds()
    {
        var game = new TestGame().Start();
        var banner = game.Scene.Find(SaveProblemBanner.ObjectName)!;
        Assert.False(banner.Shown);

        // No tick lies between report and check: the banner reacts to the report itself.
        game.Platform.SaveStatus.ReportFailure("the disk is full");
        Assert.True(banner.Shown);
        Assert.Equal("Progress cannot be saved: the disk is full", game.Text(SaveProblemBanner.ObjectName));
        // A second failure replaces the reason while the banner stays up.
        game.Platform.SaveStatus.ReportFailure("the disk is read-only");
        Assert.Equal("Progress cannot be saved: the disk is read-only", game.Text(SaveProblemBanner.ObjectName));

        // One successful save is enough to hide it, however many failures came before.
        game.Platform.SaveStatus.ReportSaved(new SavedFile("prefs.json", Array.Empty<byte>(), DateTime.UtcNow));
        Assert.False(banner.Shown);
    }
}
