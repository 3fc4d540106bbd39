using FontStashSharp;
using Microsoft.Xna.Framework;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Render;
using RectangleF = System.Drawing.RectangleF;
using XnaColor = Microsoft.Xna.Framework.Color;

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
/// mapping, so a dialog sits where the game's own widgets would and stays sharp at any window size. It
/// draws with the frame's one painter and font system, into the sprite batch the renderer has begun;
/// whatever that batch clips to is where the overlay shows.
/// </summary>
internal sealed class OverlayPainter(Painter paint, FontSystem fonts)
{
    public CanvasMapping Mapping { get; private set; }

    /// <summary>The game's clock in seconds, for animation.</summary>
    public float Time { get; private set; }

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

    /// <summary>Draws from now on through the given mapping, at the given time.</summary>
    public void Use(CanvasMapping mapping, float time)
    {
        Mapping = mapping;
        Time = time;
    }

    public PixelRect ToWindow(Box b) => Mapping.CanvasToWindow(b.X, b.Y, b.Width, b.Height);

    /// <summary>A colour token (see the game's colour tokens), premultiplied as the sprite blend wants it, at an opacity.</summary>
    public static XnaColor Token(uint rgba, float opacity = 1f) => Look.Of(rgba) * opacity;

    /// <summary>Straight RGB with an opacity, for a picture's own colours; the sprite blend wants them premultiplied.</summary>
    public static XnaColor Rgb(int r, int g, int b, float opacity = 1f) => new XnaColor(r, g, b) * opacity;

    public void Fill(Box b, XnaColor color, float radius = 0)
    {
        var r = ToWindow(b);
        if (r.IsEmpty) return;
        var px = MathF.Min(radius * Mapping.ScaleY, MathF.Min(r.Width, r.Height) / 2f);
        paint.RoundedRect(ToRect(r), px < 2 ? 0 : px, color);
        // A scrim over the whole window puts everything before it under a dialog; an opaque card hides
        // what it is laid over. Neither is a text the player is asked to read.
        if (r.Width >= Mapping.BackBufferWidth && r.Height >= Mapping.BackBufferHeight) TextProbe.Scrim();
        else if (color.A == 255) TextProbe.Cover(ToRect(r));
    }

    /// <summary>
    /// A text field's caret. It goes with the text it follows, not under it: a frame drawn without its
    /// texts (for the contrast check) leaves it out too, and it hides no text. So the blink never decides
    /// whether the text beside it is measured, nor what that text is measured against.
    /// </summary>
    public void Caret(Box b, XnaColor color)
    {
        if (TextProbe.LeaveOutText) return;
        var r = ToWindow(b);
        if (!r.IsEmpty) paint.RoundedRect(ToRect(r), 0, color);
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
        if (!r.IsEmpty) paint.VerticalGradient(ToRect(r), top, bottom);
    }

    public void Disc(System.Numerics.Vector2 centre, float radius, XnaColor color)
    {
        var r = ToWindow(new Box(centre.X - radius, centre.Y - radius, radius * 2, radius * 2));
        if (!r.IsEmpty) paint.Ellipse(ToRect(r), color);
    }

    /// <summary>A straight stroke between two canvas points.</summary>
    public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, XnaColor color)
    {
        var a = Mapping.CanvasToWindow(from);
        var b = Mapping.CanvasToWindow(to);
        paint.Line(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), MathF.Max(1f, thickness * Mapping.ScaleY), color);
    }

    /// <summary>A filled triangle pointing up or down from its apex to a horizontal base.</summary>
    public void Triangle(System.Numerics.Vector2 apex, float baseY, float halfWidthAtBase, XnaColor color)
    {
        var tip = Mapping.CanvasToWindow(apex);
        var left = Mapping.CanvasToWindow(new System.Numerics.Vector2(apex.X - halfWidthAtBase, baseY));
        var right = Mapping.CanvasToWindow(new System.Numerics.Vector2(apex.X + halfWidthAtBase, baseY));
        paint.Triangle(left.X, right.X, left.Y, new Vector2(tip.X, tip.Y), color);
    }

    public float FontPixels(float canvasSize) => MathF.Max(6f, MathF.Round(canvasSize * Mapping.ScaleY));

    /// <summary>The width of a text in canvas units at a canvas font size.</summary>
    public float Measure(string text, float size)
    {
        if (text.Length == 0) return 0;
        BundledFonts.Cover(fonts, text);
        return fonts.GetFont(FontPixels(size)).MeasureString(ArabicText.Visual(text)).X / MathF.Max(Mapping.ScaleX, 1e-6f);
    }

    /// <summary>
    /// One line of text, vertically centred in the box and aligned across it; a text too wide for the box is
    /// made smaller rather than cut. Heavy draws it twice, a hair apart, for a bolder look.
    /// </summary>
    public void Text(string text, Box box, float size, XnaColor color, Align align = Align.Left, bool heavy = false)
    {
        if (text.Length == 0) return;
        BundledFonts.Cover(fonts, text);
        text = ArabicText.Visual(text);
        var font = fonts.GetFont(FontPixels(size));
        var r = ToWindow(box);
        var measured = font.MeasureString(text);
        if (measured.X > r.Width && measured.X > 0)
        {
            font = fonts.GetFont(MathF.Max(6f, MathF.Floor(FontPixels(size) * r.Width / measured.X)));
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
        TextProbe.DrawString(paint.Batch, font, text, at, color, "Overlay");
        if (heavy) TextProbe.DrawString(paint.Batch, font, text, at + new Vector2(MathF.Max(1f, font.FontSize / 36f), 0), color, "Overlay");
    }

    private static RectangleF ToRect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);
}
