using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Art;

/// <summary>
/// The few shapes the city art is built from, drawn through a SpriteBatch the caller has begun
/// (premultiplied alpha blending and a linear-clamp sampler, which are SpriteBatch's defaults).
/// Every texture is made once here, so drawing a frame allocates nothing.
/// </summary>
public sealed class Painter : IDisposable
{
    private const int ShapeSize = 256;

    private readonly Texture2D _pixel;
    private readonly Texture2D _disc;
    private readonly Texture2D _halfDisc;
    private readonly Texture2D _corner;
    private readonly Texture2D _fade;
    private readonly Texture2D _glow;

    public Painter(GraphicsDevice device, SpriteBatch batch)
    {
        Batch = batch;
        _pixel = Make(device, 1, 1, (_, _) => 1f);
        // Shapes carry a one-texel soft edge so that they stay smooth when scaled.
        _disc = Make(device, ShapeSize, ShapeSize, (x, y) => Edge(ShapeSize / 2f - Distance(x, y, ShapeSize / 2f, ShapeSize / 2f)));
        _halfDisc = Make(device, ShapeSize, ShapeSize / 2, (x, y) => Edge(ShapeSize / 2f - Distance(x, y, ShapeSize / 2f, ShapeSize / 2f)));
        // Right angle at the bottom-left corner; the other shapes are flips of it.
        _corner = Make(device, ShapeSize, ShapeSize, (x, y) => Edge((y - x) * 0.7071f));
        _fade = Make(device, 1, ShapeSize, (_, y) => 1f - y / (ShapeSize - 1f));
        _glow = Make(device, 128, 128, (x, y) =>
        {
            var r = Math.Clamp(Distance(x, y, 64f, 64f) / 64f, 0f, 1f);
            return (1f - r) * (1f - r);
        });
    }

    public SpriteBatch Batch { get; }

    public void Rect(float x, float y, float w, float h, Color c)
    {
        if (w <= 0 || h <= 0) return;
        Batch.Draw(_pixel, new Vector2(x, y), null, c, 0f, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0f);
    }

    public void Rect(RectangleF r, Color c) => Rect(r.X, r.Y, r.Width, r.Height, c);

    /// <summary>A rectangle turned about its centre by <paramref name="angle"/> radians.</summary>
    public void RotatedRect(Vector2 centre, float w, float h, float angle, Color c) =>
        Batch.Draw(_pixel, centre, null, c, angle, new Vector2(0.5f, 0.5f), new Vector2(w, h), SpriteEffects.None, 0f);

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var d = b - a;
        var length = d.Length();
        if (length <= 0.001f) return;
        RotatedRect((a + b) * 0.5f, length, thickness, MathF.Atan2(d.Y, d.X), c);
    }

    /// <summary>
    /// A right triangle with its right angle at <paramref name="corner"/> and legs running
    /// <paramref name="dx"/> across and <paramref name="dy"/> down (negative goes left or up).
    /// </summary>
    public void RightTriangle(Vector2 corner, float dx, float dy, Color c)
    {
        if (MathF.Abs(dx) < 0.01f || MathF.Abs(dy) < 0.01f) return;
        var effects = SpriteEffects.None;
        if (dx < 0) effects |= SpriteEffects.FlipHorizontally;
        if (dy > 0) effects |= SpriteEffects.FlipVertically;
        var x = MathF.Min(corner.X, corner.X + dx);
        var y = MathF.Min(corner.Y, corner.Y + dy);
        Batch.Draw(_corner, new Vector2(x, y), null, c, 0f, Vector2.Zero,
            new Vector2(MathF.Abs(dx) / ShapeSize, MathF.Abs(dy) / ShapeSize), effects, 0f);
    }

    /// <summary>A triangle on a horizontal base from <paramref name="left"/> to <paramref name="right"/>
    /// at height <paramref name="baseY"/>, with its tip at <paramref name="apex"/> (above or below).</summary>
    public void Triangle(float left, float right, float baseY, Vector2 apex, Color c)
    {
        var ax = Math.Clamp(apex.X, left, right);
        var dy = apex.Y - baseY;
        RightTriangle(new Vector2(ax, baseY), left - ax, dy, c);
        RightTriangle(new Vector2(ax, baseY), right - ax, dy, c);
    }

    /// <summary>Any triangle: split along the altitude onto its longest side into two right triangles,
    /// each of which is the corner texture turned and stretched.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // Make (a, b) the longest side, so the altitude's foot falls on it.
        var ab = (b - a).LengthSquared();
        var bc = (c - b).LengthSquared();
        var ca = (a - c).LengthSquared();
        if (bc > ab && bc >= ca) (a, b, c) = (b, c, a);
        else if (ca > ab && ca > bc) (a, b, c) = (c, a, b);
        var side = b - a;
        var len2 = side.LengthSquared();
        if (len2 < 0.0001f) return;
        var foot = a + side * (Vector2.Dot(c - a, side) / len2);
        Upright(foot, a - foot, c - foot, colour);
        Upright(foot, b - foot, c - foot, colour);
    }

    public void Ellipse(RectangleF box, Color c) => Stretch(_disc, box, c);

    public void Circle(Vector2 centre, float radius, Color c) =>
        Stretch(_disc, new RectangleF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c);

    /// <summary>The upper half of an ellipse whose flat side lies on the bottom of <paramref name="box"/>.</summary>
    public void HalfEllipse(RectangleF box, Color c) => Stretch(_halfDisc, box, c);

    /// <summary>A soft round glow, for lamps and neon.</summary>
    public void Glow(Vector2 centre, float radius, Color c) =>
        Stretch(_glow, new RectangleF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c);

    public void VerticalGradient(RectangleF r, Color top, Color bottom)
    {
        Rect(r, bottom);
        Stretch(_fade, r, top);
    }

    public void RoundedRect(RectangleF r, float radius, Color c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            Rect(r, c);
            return;
        }
        var d = radius * 2;
        Rect(r.X + radius, r.Y, r.Width - d, r.Height, c);
        Rect(r.X, r.Y + radius, radius, r.Height - d, c);
        Rect(r.Right - radius, r.Y + radius, radius, r.Height - d, c);
        // Quarter circles: each corner draws the quadrant of a disc through a source rectangle.
        const int h = ShapeSize / 2;
        Quadrant(new Rectangle(0, 0, h, h), r.X, r.Y, radius, c);
        Quadrant(new Rectangle(h, 0, h, h), r.Right - radius, r.Y, radius, c);
        Quadrant(new Rectangle(0, h, h, h), r.X, r.Bottom - radius, radius, c);
        Quadrant(new Rectangle(h, h, h, h), r.Right - radius, r.Bottom - radius, radius, c);
    }

    public void Dispose()
    {
        _pixel.Dispose();
        _disc.Dispose();
        _halfDisc.Dispose();
        _corner.Dispose();
        _fade.Dispose();
        _glow.Dispose();
    }

    // A right triangle at corner with perpendicular legs u and v, in screen units.
    private void Upright(Vector2 corner, Vector2 u, Vector2 v, Color c)
    {
        // The texture's legs run along +x and -y; that pair turns clockwise, so swap legs that do not.
        if (u.X * v.Y - u.Y * v.X > 0) (u, v) = (v, u);
        var lu = u.Length();
        var lv = v.Length();
        if (lu < 0.01f || lv < 0.01f) return;
        Batch.Draw(_corner, corner, null, c, MathF.Atan2(u.Y, u.X), new Vector2(0, ShapeSize),
            new Vector2(lu / ShapeSize, lv / ShapeSize), SpriteEffects.None, 0f);
    }

    private void Quadrant(Rectangle source, float x, float y, float radius, Color c) =>
        Batch.Draw(_disc, new Vector2(x, y), source, c, 0f, Vector2.Zero, radius / (ShapeSize / 2f), SpriteEffects.None, 0f);

    private void Stretch(Texture2D texture, RectangleF box, Color c)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        Batch.Draw(texture, new Vector2(box.X, box.Y), null, c, 0f, Vector2.Zero,
            new Vector2(box.Width / texture.Width, box.Height / texture.Height), SpriteEffects.None, 0f);
    }

    private static float Distance(int x, int y, float cx, float cy)
    {
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Edge(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static Texture2D Make(GraphicsDevice device, int w, int h, Func<int, int, float> alpha)
    {
        var data = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Premultiplied white, so a tint colour is the colour drawn.
                var a = (byte)Math.Round(Math.Clamp(alpha(x, y), 0f, 1f) * 255f);
                data[y * w + x] = new Color(a, a, a, a);
            }
        var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        texture.SetData(data);
        return texture;
    }
}
