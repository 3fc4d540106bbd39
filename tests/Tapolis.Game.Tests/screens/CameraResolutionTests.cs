using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public class CameraResolutionTests
{
    private const float Tolerance = 1e-6f;

    private sealed class RecordingTarget : IRenderTarget
    {
        public List<(ViewportRect Viewport, ColorRgba Color, bool Depth)> Clears { get; } = new();
        public void Clear(ViewportRect viewport, ColorRgba color, bool depth) => Clears.Add((viewport, color, depth));
    }

    private static TestGame StartOn(int width, int height)
    {
        var game = new TestGame();
        game.Platform.Screen.Width = width;
        game.Platform.Screen.Height = height;
        return game.Start();
    }

    private static Camera CameraOf(TestGame game) => game.Scene.Find("Camera")!.Get<Camera>()!;

    private static void AssertViewport(ViewportRect expected, ViewportRect actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
        Assert.Equal(expected.Width, actual.Width, Tolerance);
        Assert.Equal(expected.Height, actual.Height, Tolerance);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    [InlineData(1440, 1080, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(800, 600, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2560, 1080, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(1080, 1920, 0f, 0.341796875f, 1f, 0.31640625f)]
    [InlineData(2340, 1080, 0.0897436f, 0f, 0.8205128f, 1f)]
    public void The_view_keeps_sixteen_by_nine_on_any_screen(int width, int height, float x, float y, float w, float h)
    {
        var game = StartOn(width, height);
        var camera = CameraOf(game);
        Assert.Same(game.Scene.MainCamera, camera);
        AssertViewport(new ViewportRect(x, y, w, h), camera.Viewport);
        var behaviour = game.Scene.Find("Camera")!.Get<CameraResolution>()!;
        Assert.Equal(width, behaviour.ScreenSizeX);
        Assert.Equal(height, behaviour.ScreenSizeY);
    }

    [Fact]
    public void The_same_size_next_tick_leaves_the_viewport_alone_and_a_new_size_sets_it_again()
    {
        var game = StartOn(1920, 1080);
        var camera = CameraOf(game);
        var elsewhere = new ViewportRect(0.1f, 0.2f, 0.3f, 0.4f);
        camera.Viewport = elsewhere;
        game.Tick();
        Assert.Equal(elsewhere, camera.Viewport);

        game.Platform.Screen.Width = 1440;
        game.Tick();
        AssertViewport(new ViewportRect(0f, 0.125f, 1f, 0.75f), camera.Viewport);
    }

    [Fact]
    public void A_window_with_no_area_keeps_the_last_view_until_it_has_one_again()
    {
        var game = StartOn(2560, 1080);
        var camera = CameraOf(game);
        game.Platform.Screen.Width = 0;
        game.Platform.Screen.Height = 0;
        game.Tick();
        AssertViewport(new ViewportRect(0.125f, 0f, 0.75f, 1f), camera.Viewport);

        Assert.Equal(2560, game.Scene.Find("Camera")!.Get<CameraResolution>()!.ScreenSizeX);

        game.Platform.Screen.Width = 1440;
        game.Platform.Screen.Height = 1080;
        game.Tick();
        AssertViewport(new ViewportRect(0f, 0.125f, 1f, 0.75f), camera.Viewport);
    }

    [Fact]
    public void Before_each_render_the_whole_screen_is_cleared_to_black_and_the_viewport_put_back()
    {
        var game = StartOn(1440, 1080);
        var target = new RecordingTarget();
        game.Platform.RenderTarget = target;
        var camera = CameraOf(game);
        var letterbox = camera.Viewport;

        game.Scene.BeforeCameraRender(camera);

        var clear = Assert.Single(target.Clears);
        Assert.Equal(ViewportRect.Full, clear.Viewport);
        Assert.Equal(ColorRgba.Black, clear.Color);
        Assert.True(clear.Depth);
        Assert.Equal(letterbox, camera.Viewport);
    }

    [Fact]
    public void Another_cameras_render_clears_nothing()
    {
        var game = StartOn(1920, 1080);
        var target = new RecordingTarget();
        game.Platform.RenderTarget = target;
        var other = game.Scene.CreateObject("OtherCamera").Add(new Camera());
        game.Scene.BeforeCameraRender(other);
        Assert.Empty(target.Clears);
    }
}
