/*
 * Checks how CanvasMapping places a fractional viewport on a back buffer in pixels and converts
 * points between window and canvas. The expected values rest on a 1920 by 1080 canvas whose origin
 * is at the top left, while the viewport's y counts from the bottom.
 */
using System.Numerics;
using Tapolis.Desktop.Loop;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Loop;

public sealed class CanvasMappingTests
{
    /// <summary>
    /// Columns are viewport, buffer size, expected pixels. In the last row the top edge is 656.25,
    /// rounded to 656, and the bottom 1263.75, rounded to 1264, which leaves a height of 608.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(0f, 0.125f, 1f, 0.75f, 1440, 1080, 0, 135, 1440, 810)]
    [InlineData(0.125f, 0f, 0.75f, 1f, 2560, 1080, 320, 0, 1920, 1080)]
    // The lower-left origin: a viewport in the bottom half is drawn in the bottom half of the window.
    [InlineData(0f, 0f, 1f, 0.5f, 800, 600, 0, 300, 800, 300)]
    [InlineData(0f, 0.341796875f, 1f, 0.31640625f, 1080, 1920, 0, 656, 1080, 608)]
    public void The_viewport_lands_on_the_back_buffer(float x, float y, float w, float h, int bw, int bh, int px, int py, int pw, int ph)
    {
        Assert.Equal(new PixelRect(px, py, pw, ph), new CanvasMapping(new ViewportRect(x, y, w, h), bw, bh).Viewport);
    }

    [Fact]
    public void Window_points_and_canvas_points_map_both_ways()
    {
        var m = new CanvasMapping(new ViewportRect(0.125f, 0f, 0.75f, 1f), 2560, 1080);
        Assert.Equal(new Vector2(960, 540), m.WindowToCanvas(new Vector2(1280, 540)));
        Assert.Equal(new Vector2(0, 0), m.WindowToCanvas(new Vector2(320, 0)));
        Assert.True(m.WindowToCanvas(new Vector2(100, 540)).X < 0, "a point in the bar is outside the canvas");

        // Three quarters scale below a 135-pixel bar; half pixels round away from zero on every edge.
        var letterbox = new CanvasMapping(new ViewportRect(0f, 0.125f, 1f, 0.75f), 1440, 1080);
        // The left edge is 710 × 0.75 = 532.5, so 533; the right is 907.5, so 908; the width is
        // their difference, 375.
        Assert.Equal(new PixelRect(533, 435, 375, 195), letterbox.CanvasToWindow(710, 400, 500, 260));
        // Points stay unrounded, or 533 would come back as about 710.67.
        Assert.Equal(new Vector2(710, 400), letterbox.WindowToCanvas(letterbox.CanvasToWindow(new Vector2(710, 400))));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2000)]
    public void Tiny_and_empty_windows_do_not_divide_by_zero(int w, int h)
    {
        // A zero scale would turn the origin into 0 / 0, which is NaN.
        var m = new CanvasMapping(ViewportRect.Full, w, h);
        var p = m.WindowToCanvas(new Vector2(0, 0));
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y));
    }

    [Fact]
    public void A_viewport_of_no_size_maps_no_point_into_the_canvas()
    {
        var m = new CanvasMapping(new ViewportRect(0.5f, 0f, 0f, 1f), 1920, 1080);
        Assert.True(m.Viewport.IsEmpty);
        // A negative point lies outside the canvas, so it can hit nothing there.
        Assert.Equal(new Vector2(-1, -1), m.WindowToCanvas(new Vector2(960, 540)));
    }
}
