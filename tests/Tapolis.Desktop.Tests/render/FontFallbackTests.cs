using FontStashSharp;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Overlays;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// The game's font system starts with the main face alone, and takes the fallbacks when a text first has
/// a character the main face lacks: what it measures then, and what it measured before, is what a font
/// system with every face from the start measures.
/// </summary>
public sealed class FontFallbackTests : IDisposable
{
    private readonly FontSystem _lazy = new();
    private readonly FontSystem _eager = new();

    public FontFallbackTests()
    {
        BundledFonts.AddMainTo(_lazy);
        BundledFonts.AddTo(_eager);
    }

    public void Dispose()
    {
        _lazy.Dispose();
        _eager.Dispose();
    }

    [Theory]
    [InlineData("Tap the coin!\n$1,234.5", false)]
    [InlineData("Zoë Ångström", false)]
    [InlineData("Анна Каренина", false)]
    [InlineData("Ευκλείδης", false)]
    [InlineData("محمد الخوارزمي", true)]
    [InlineData("आर्यभट", true)]
    [InlineData("1\u066B5", true)]
    [InlineData("\u061C-1\u066B5", true)]
    public void The_fallbacks_come_with_the_first_text_that_needs_them(string text, bool needs)
    {
        var layouts = new TextLayouts(_lazy);
        var before = layouts.Get("Income $5/sec", 40).Size;

        var layout = layouts.Get(text, 40);

        Assert.Equal(!needs, BundledFonts.WaitsForFallbacks(_lazy));
        Assert.Equal(new TextLayouts(_eager).Get(text, 40).Size, layout.Size);
        // What was measured before is measured the same after.
        Assert.Equal(before, new TextLayouts(_lazy).Get("Income $5/sec", 40).Size);
        Assert.Equal(before, new TextLayouts(_eager).Get("Income $5/sec", 40).Size);
    }

    [Fact]
    public void An_overlay_text_brings_the_fallbacks_too()
    {
        var painter = new OverlayPainter(new Painter(sink: null), _lazy);
        painter.Use(new CanvasMapping(ViewportRect.Full, 1920, 1080), 0f);
        Assert.True(painter.Measure("Player", 30) > 0);
        Assert.True(BundledFonts.WaitsForFallbacks(_lazy));

        var width = painter.Measure("آرش کمانگیر", 30);

        Assert.False(BundledFonts.WaitsForFallbacks(_lazy));
        var eager = new OverlayPainter(new Painter(sink: null), _eager);
        eager.Use(new CanvasMapping(ViewportRect.Full, 1920, 1080), 0f);
        Assert.Equal(eager.Measure("آرش کمانگیر", 30), width);
    }
}
