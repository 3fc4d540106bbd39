using FontStashSharp;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Tapolis.Desktop.Render;

/// <summary>A text broken into its lines and measured once at one pixel size.</summary>
internal sealed class TextLayout
{
    public TextLayout(DynamicSpriteFont font, string text, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        Lines = text.Split('\n');
        for (var i = 0; i < Lines.Length; i++) Lines[i] = ArabicText.Visual(Lines[i]);
        Widths = new float[Lines.Length];
        LineHeight = font.LineHeight;
        var width = 0f;
        for (var i = 0; i < Lines.Length; i++)
        {
            // A line of its own that is empty still takes its height, as the designers' "\n\n" expects.
            Widths[i] = Lines[i].Length == 0 ? 0f : font.MeasureString(Lines[i]).X;
            width = MathF.Max(width, Widths[i]);
        }
        Size = new Vector2(width, LineHeight * Lines.Length);
    }

    public DynamicSpriteFont Font { get; }
    public int PixelSize { get; }
    public string[] Lines { get; }
    public float[] Widths { get; }
    public float LineHeight { get; }
    public Vector2 Size { get; }
    internal long LastUsed;
}

/// <summary>
/// Text layouts by text and pixel size. A label's text only changes when the scene does, so the layouts
/// are looked up when the draw list is rebuilt, never measured per frame. Layouts of texts that are no
/// longer on screen (old head-up numbers) are let go in batches.
/// </summary>
internal sealed class TextLayouts(FontSystem fonts, int largestGlyph = 1000)
{
    private const int SweepAbove = 400;

    /// <summary>The tallest text the canvas asks for: the coin's "$".</summary>
    public const int LargestCanvasPixels = 220;

    /// <summary>
    /// The glyph atlas's page size for a screen this tall: a page must hold the largest glyph at the
    /// screen's scale, or the font library throws at the first draw. 512 for 1080 lines, 2048 for 8K.
    /// </summary>
    public static int AtlasPageFor(int screenHeight)
    {
        var glyph = LargestCanvasPixels * Math.Max(1, screenHeight) / 1080.0 * 1.25;
        var page = 512;
        while (page < glyph && page < 4096) page *= 2;
        return page;
    }

    /// <summary>The largest pixel size a page holds with room to spare; larger texts are drawn at this size.</summary>
    public static int LargestGlyphFor(int page) => Math.Min(1000, page * 3 / 4);
    private readonly Dictionary<(string Text, int Size), TextLayout> _cache = new();
    private readonly List<(string, int)> _stale = new();
    private long _generation;

    public int Count => _cache.Count;

    public TextLayout Get(string text, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, largestGlyph);
        if (!_cache.TryGetValue((text, pixelSize), out var layout))
        {
            BundledFonts.Cover(fonts, text);
            layout = new TextLayout(fonts.GetFont(pixelSize), text, pixelSize);
            _cache[(text, pixelSize)] = layout;
        }
        layout.LastUsed = _generation;
        return layout;
    }

    /// <summary>The layout at the wanted size, or smaller so that it fits the box.</summary>
    public TextLayout Fit(string text, float wantedPixels, float maxWidth, float maxHeight)
    {
        var layout = Get(text, (int)MathF.Round(wantedPixels));
        if (layout.Size.X <= maxWidth && layout.Size.Y <= maxHeight * 1.08f) return layout;
        var k = MathF.Min(layout.Size.X > 0 ? maxWidth / layout.Size.X : 1f, layout.Size.Y > 0 ? maxHeight * 1.08f / layout.Size.Y : 1f);
        return Get(text, (int)MathF.Floor(layout.PixelSize * MathF.Min(1f, k)));
    }

    /// <summary>Called after each rebuild: forgets what the last rebuilds did not use, once there is much of it.</summary>
    public void EndRebuild()
    {
        if (_cache.Count > SweepAbove)
        {
            _stale.Clear();
            foreach (var (key, layout) in _cache)
                if (layout.LastUsed < _generation) _stale.Add(key);
            foreach (var key in _stale) _cache.Remove(key);
        }
        _generation++;
    }
}
