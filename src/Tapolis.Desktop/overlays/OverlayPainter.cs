using FontStashSharp;
using Tapolis.Desktop.Render;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Overlays;

/// <summary>A rectangle in canvas units (the 1920×1080 design canvas).</summary>
internal readonly record struct Box(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public System.Numerics.Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Box Inset(float by) => new(X + by, Y + by, Width - 2 * by, Height - 2 * by);

    public Box Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}

internal enum Align { Left, Centre, Right }

/// <summary>
/// The overlays' drawing kit: shapes and text laid out in canvas units and drawn through the canvas
/// mapping, so a dialog sits where the game's own widgets would and stays sharp at any window size.
/// It draws into the sprite batch it is given; whatever that batch clips to is where the overlay shows.
/// </summary>
internal sealed class OverlayPainter : IDisposable
{
    private const int CircleSize = 256;
    private SpriteBatch _batch = null!;
    private readonly Texture2D _pixel;
    private readonly Texture2D _circle;
    private readonly Texture2D _fade;
    private readonly FontSystem _fonts;

    public OverlayPainter(GraphicsDevice device)
    {
        _pixel = new Texture2D(device, 1, 1);
        _pixel.SetData([XnaColor.White]);
        _circle = MakeCircle(device, CircleSize);
        _fade = MakeFade(device, 256);
        _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = 512, TextureHeight = 512 });
        BundledFonts.AddTo(_fonts);
    }

    public CanvasMapping Mapping { get; private set; }

    /// <summary>The whole back buffer in canvas units: wider or taller than the canvas when letterboxed.</summary>
    public Box Window
    {
        get
        {
            var topLeft = Mapping.WindowToCanvas(System.Numerics.Vector2.Zero);
            var bottomRight = Mapping.WindowToCanvas(new System.Numerics.Vector2(Mapping.BackBufferWidth, Mapping.BackBufferHeight));
            return new Box(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
        }
    }

    /// <summary>Draws from now on into the given begun sprite batch, through the given mapping.</summary>
    public void Use(SpriteBatch batch, CanvasMapping mapping)
    {
        _batch = batch;
        Mapping = mapping;
    }

    public PixelRect ToWindow(Box b) => Mapping.CanvasToWindow(b.X, b.Y, b.Width, b.Height);

    /// <summary>Colours are straight RGB with an opacity; the sprite blend wants them premultiplied.</summary>
    public static XnaColor Rgb(int r, int g, int b, float opacity = 1f) => new XnaColor(r, g, b) * opacity;

    public void Fill(Box b, XnaColor color, float radius = 0)
    {
        var r = ToWindow(b);
        if (r.IsEmpty) return;
        var px = (int)MathF.Min(radius * Mapping.ScaleY, MathF.Min(r.Width, r.Height) / 2f);
        if (px < 2)
        {
            _batch.Draw(_pixel, ToXna(r), color);
            return;
        }
        var d = px * 2;
        var half = CircleSize / 2;
        _batch.Draw(_pixel, new XnaRect(r.X + px, r.Y, r.Width - d, r.Height), color);
        _batch.Draw(_pixel, new XnaRect(r.X, r.Y + px, px, r.Height - d), color);
        _batch.Draw(_pixel, new XnaRect(r.X + r.Width - px, r.Y + px, px, r.Height - d), color);
        _batch.Draw(_circle, new XnaRect(r.X, r.Y, px, px), new XnaRect(0, 0, half, half), color);
        _batch.Draw(_circle, new XnaRect(r.X + r.Width - px, r.Y, px, px), new XnaRect(half, 0, half, half), color);
        _batch.Draw(_circle, new XnaRect(r.X, r.Y + r.Height - px, px, px), new XnaRect(0, half, half, half), color);
        _batch.Draw(_circle, new XnaRect(r.X + r.Width - px, r.Y + r.Height - px, px, px), new XnaRect(half, half, half, half), color);
    }

    /// <summary>A rounded frame: the outer shape in the edge colour, the inner one in the face colour.</summary>
    public void Framed(Box b, XnaColor face, XnaColor edge, float edgeWidth, float radius)
    {
        Fill(b, edge, radius);
        Fill(b.Inset(edgeWidth), face, MathF.Max(0, radius - edgeWidth));
    }

    /// <summary>A vertical blend from one colour at the top to another at the bottom.</summary>
    public void Gradient(Box b, XnaColor top, XnaColor bottom)
    {
        var r = ToWindow(b);
        if (r.IsEmpty) return;
        _batch.Draw(_pixel, ToXna(r), top);
        // The fade texture is clear at the top and opaque at the bottom; drawn over the top colour in the
        // straight bottom colour (premultiplied by the texture), it blends the two.
        _batch.Draw(_fade, ToXna(r), bottom);
    }

    public void Disc(System.Numerics.Vector2 centre, float radius, XnaColor color)
    {
        var r = ToWindow(new Box(centre.X - radius, centre.Y - radius, radius * 2, radius * 2));
        if (!r.IsEmpty) _batch.Draw(_circle, ToXna(r), color);
    }

    /// <summary>A straight stroke between two canvas points.</summary>
    public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, XnaColor color)
    {
        var a = Mapping.CanvasToWindow(from);
        var b = Mapping.CanvasToWindow(to);
        var delta = b - a;
        var length = delta.Length();
        if (length < 0.5f) return;
        var t = MathF.Max(1f, thickness * Mapping.ScaleY);
        _batch.Draw(_pixel, new Vector2(a.X, a.Y), null, color, MathF.Atan2(delta.Y, delta.X), new Vector2(0f, 0.5f),
            new Vector2(length, t), SpriteEffects.None, 0f);
    }

    /// <summary>A filled triangle pointing up or down, drawn as thin strips (small shapes only).</summary>
    public void Triangle(System.Numerics.Vector2 apex, float baseY, float halfWidthAtBase, XnaColor color)
    {
        var top = ToWindow(new Box(apex.X, MathF.Min(apex.Y, baseY), 1, MathF.Abs(baseY - apex.Y)));
        var rows = Math.Max(1, top.Height);
        var apexX = Mapping.CanvasToWindow(apex).X;
        var halfPx = halfWidthAtBase * Mapping.ScaleX;
        for (var i = 0; i < rows; i++)
        {
            var fromApex = baseY > apex.Y ? (i + 0.5f) / rows : 1f - (i + 0.5f) / rows;
            var half = halfPx * fromApex;
            _batch.Draw(_pixel, new XnaRect((int)MathF.Round(apexX - half), top.Y + i, (int)MathF.Round(half * 2), 1), color);
        }
    }

    public float FontPixels(float canvasSize) => MathF.Max(6f, MathF.Round(canvasSize * Mapping.ScaleY));

    /// <summary>The width of a text in canvas units at a canvas font size.</summary>
    public float Measure(string text, float size) =>
        text.Length == 0 ? 0 : _fonts.GetFont(FontPixels(size)).MeasureString(text).X / MathF.Max(Mapping.ScaleX, 1e-6f);

    /// <summary>
    /// One line of text, vertically centred in the box and aligned across it; a text too wide for the box is
    /// made smaller rather than cut. Heavy draws it twice, a hair apart, for a bolder look.
    /// </summary>
    public void Text(string text, Box box, float size, XnaColor color, Align align = Align.Left, bool heavy = false)
    {
        if (text.Length == 0) return;
        var font = _fonts.GetFont(FontPixels(size));
        var r = ToWindow(box);
        var measured = font.MeasureString(text);
        if (measured.X > r.Width && measured.X > 0)
        {
            font = _fonts.GetFont(MathF.Max(6f, MathF.Floor(FontPixels(size) * r.Width / measured.X)));
            measured = font.MeasureString(text);
        }
        var x = align switch
        {
            Align.Centre => r.X + (r.Width - measured.X) / 2f,
            Align.Right => r.X + r.Width - measured.X,
            _ => r.X,
        };
        // The font's line box includes the descender space; this centres capitals and lower case alike.
        var y = r.Y + (r.Height - font.LineHeight) / 2f;
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        TextProbe.DrawString(_batch, font, text, at, color, "Overlay");
        if (heavy) TextProbe.DrawString(_batch, font, text, at + new Vector2(MathF.Max(1f, font.FontSize / 36f), 0), color, "Overlay");
    }

    private static XnaRect ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Texture2D MakeCircle(GraphicsDevice device, int size)
    {
        var data = new XnaColor[size * size];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dist = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                data[y * size + x] = XnaColor.White * Math.Clamp(size / 2f - dist, 0f, 1f);
            }
        var texture = new Texture2D(device, size, size);
        texture.SetData(data);
        return texture;
    }

    private static Texture2D MakeFade(GraphicsDevice device, int height)
    {
        var data = new XnaColor[height];
        for (var y = 0; y < height; y++) data[y] = XnaColor.White * (y / (height - 1f));
        var texture = new Texture2D(device, 1, height);
        texture.SetData(data);
        return texture;
    }

    public void Dispose()
    {
        _pixel.Dispose();
        _circle.Dispose();
        _fade.Dispose();
        _fonts.Dispose();
    }
}
