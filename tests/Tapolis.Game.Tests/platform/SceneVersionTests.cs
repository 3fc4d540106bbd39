using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.Platform;

/// <summary>
/// The renderer draws a frame whose only news is text at a gentler pace than any other change, so the
/// text counter must move with text changes and with nothing else.
/// </summary>
public class SceneVersionTests
{
    [Fact]
    public void Only_a_real_text_change_counts_as_text_news()
    {
        var scene = new Scene(new PlatformServices(new PreferenceStore()));
        var obj = scene.CreateObject("Label");
        var label = obj.Add(new TextLabel("0"));
        var (version, text) = (scene.Version, scene.TextVersion);

        label.Text = "0";
        Assert.Equal((version, text), (scene.Version, scene.TextVersion));

        label.Text = "1";
        Assert.Equal((version + 1, text + 1), (scene.Version, scene.TextVersion));

        obj.Hide();
        obj.LocalPosition = new System.Numerics.Vector3(5, 0, 0);
        Assert.Equal(text + 1, scene.TextVersion);
        Assert.Equal(version + 3, scene.Version);
    }

    [Fact]
    public void The_head_up_texts_counting_up_are_text_news_only()
    {
        var game = new TestGame(s => s.SetString("coinsPerSec", "12345")).Start();
        game.Tick();
        var (version, text) = (game.Scene.Version, game.Scene.TextVersion);
        game.Tick();
        Assert.True(game.Scene.TextVersion > text);
        Assert.Equal(game.Scene.Version - version, game.Scene.TextVersion - text);
    }
}
