using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tapolis.Desktop.Art;

/// <summary>
/// Every shape the game draws with (the solid texel, the disc, the half disc, the corner, the fade, the glow) in one
/// texture. A sprite batch sends one draw call per run of sprites on the same texture, so with one
/// texture a whole drawing (the coin's strokes, a button's corners) goes out as one call instead of one
/// per change of shape, which is what a software renderer pays most for. Each shape has a gutter of
/// its own edge texels, so linear filtering never picks up a neighbour.
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    public const int ShapeSize = 256;
    private const int Width = 1024;
    private const int Gutter = 2;

    private readonly List<(Rectangle Area, Func<int, int, float> Alpha)> _shapes = new();
    private int _x = Gutter, _y = Gutter, _shelf;

    public ShapeAtlas(GraphicsDevice device) : this() => Texture = Build(device);

    /// <summary>Where each shape lies in the texture, without the texture: for measuring drawings off screen.</summary>
    internal static ShapeAtlas LayoutOnly { get; } = new();

    private ShapeAtlas()
    {
        Pixel = Add(1, 1, (_, _) => 1f);
        // Shapes carry a one-texel soft edge so that they stay smooth when scaled.
        Disc = Add(ShapeSize, ShapeSize, (x, y) => Edge(ShapeSize / 2f - Distance(x, y, ShapeSize / 2f, ShapeSize / 2f)));
        // Right angle at the bottom-left corner; the other shapes are flips of it.
        Corner = Add(ShapeSize, ShapeSize, (x, y) => Edge((y - x) * 0.7071f));
        HalfDisc = Add(ShapeSize, ShapeSize / 2, (x, y) => Edge(ShapeSize / 2f - Distance(x, y, ShapeSize / 2f, ShapeSize / 2f)));
        Fade = Add(1, ShapeSize, (_, y) => 1f - y / (ShapeSize - 1f));
        Glow = Add(128, 128, (x, y) =>
        {
            var r = Math.Clamp(Distance(x, y, 64f, 64f) / 64f, 0f, 1f);
            return (1f - r) * (1f - r);
        });
        Texture = null!;
    }

    public Texture2D Texture { get; }
    public Rectangle Pixel { get; }
    public Rectangle Disc { get; }
    public Rectangle Corner { get; }
    public Rectangle HalfDisc { get; }
    public Rectangle Fade { get; }
    public Rectangle Glow { get; }

    public void Dispose() => Texture?.Dispose();

    private Rectangle Add(int w, int h, Func<int, int, float> alpha)
    {
        if (_x + w + Gutter > Width)
        {
            _x = Gutter;
            _y += _shelf + 2 * Gutter;
            _shelf = 0;
        }
        var area = new Rectangle(_x, _y, w, h);
        _shapes.Add((area, alpha));
        _x += w + 2 * Gutter;
        _shelf = Math.Max(_shelf, h);
        return area;
    }

    // Rows uploaded per call: the texels go up in bands small enough to stay out of the collector's
    // large-object heap, which only a full collection empties; the whole texture in one array was a
    // mebibyte of garbage held from start-up on.
    private const int BandRows = 16;

    private Texture2D Build(GraphicsDevice device)
    {
        var height = _y + _shelf + Gutter;
        var texture = new Texture2D(device, Width, height, false, SurfaceFormat.Color);
        var band = new Color[Width * BandRows];
        for (var top = 0; top < height; top += BandRows)
        {
            var rows = Math.Min(BandRows, height - top);
            Array.Clear(band);
            foreach (var (area, alpha) in _shapes)
            {
                var from = Math.Max(area.Y - Gutter, top);
                var to = Math.Min(area.Y + area.Height + Gutter, top + rows);
                for (var ty = from; ty < to; ty++)
                {
                    var y = ty - area.Y;
                    for (var x = -Gutter; x < area.Width + Gutter; x++)
                    {
                        // The gutter repeats the shape's edge, as a clamping sampler would.
                        var v = alpha(Math.Clamp(x, 0, area.Width - 1), Math.Clamp(y, 0, area.Height - 1));
                        // Premultiplied white, so a tint colour is the colour drawn.
                        var a = (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
                        band[(ty - top) * Width + area.X + x] = new Color(a, a, a, a);
                    }
                }
            }
            texture.SetData(0, new Rectangle(0, top, Width, rows), band, 0, Width * rows);
        }
        return texture;
    }

    private static float Distance(int x, int y, float cx, float cy)
    {
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Edge(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);
}
