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
    private const int ShapeSize = ShapeAtlas.ShapeSize;

    private readonly ShapeAtlas _atlas;
    private readonly bool _ownsAtlas;
    private readonly Texture2D _texture;

    public Painter(GraphicsDevice device, SpriteBatch batch) : this(new ShapeAtlas(device), batch) => _ownsAtlas = true;

    /// <summary>A painter on a shared atlas, so that the art and the rest of the frame batch together.</summary>
    public Painter(ShapeAtlas atlas, SpriteBatch batch)
    {
        Batch = batch;
        _atlas = atlas;
        _texture = atlas.Texture;
    }

    /// <summary>
    /// A painter that draws nothing and hands every quad to <paramref name="sink"/> instead: it measures
    /// drawings (where their moving parts reach) without a graphics device.
    /// </summary>
    internal Painter(Action<Quad>? sink)
    {
        Batch = null!;
        _atlas = ShapeAtlas.LayoutOnly;
        _texture = null!;
        _sink = sink ?? (_ => { });
    }

    private readonly Action<Quad>? _sink;

    public SpriteBatch Batch { get; }

    /// <summary>
    /// While set, the quads of a drawing are sorted into its still and its moving part, and only those of
    /// the split's pass are drawn (see <see cref="ArtSplit"/>).
    /// </summary>
    internal ArtSplit? Split { get; set; }

    /// <summary>What follows, up to <see cref="EndMoving"/>, moves with time and stays inside <paramref name="bounds"/>.</summary>
    internal void BeginMoving(RectangleF bounds) => Split?.BeginMoving(bounds);

    internal void EndMoving() => Split?.EndMoving();

    public void Rect(float x, float y, float w, float h, Color c)
    {
        if (w <= 0 || h <= 0) return;
        Put(new Vector2(x, y), _atlas.Pixel, c, 0f, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0f);
    }

    public void Rect(RectangleF r, Color c) => Rect(r.X, r.Y, r.Width, r.Height, c);

    /// <summary>A rectangle turned about its centre by <paramref name="angle"/> radians.</summary>
    public void RotatedRect(Vector2 centre, float w, float h, float angle, Color c) =>
        Put(centre, _atlas.Pixel, c, angle, new Vector2(0.5f, 0.5f), new Vector2(w, h), SpriteEffects.None, 0f);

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
        Put(new Vector2(x, y), _atlas.Corner, c, 0f, Vector2.Zero,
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

    public void Ellipse(RectangleF box, Color c) => Stretch(_atlas.Disc, box, c);

    public void Circle(Vector2 centre, float radius, Color c) =>
        Stretch(_atlas.Disc, new RectangleF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c);

    /// <summary>The upper half of an ellipse whose flat side lies on the bottom of <paramref name="box"/>.</summary>
    public void HalfEllipse(RectangleF box, Color c) => Stretch(_atlas.HalfDisc, box, c);

    /// <summary>A soft round glow, for lamps and neon.</summary>
    public void Glow(Vector2 centre, float radius, Color c) =>
        Stretch(_atlas.Glow, new RectangleF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c);

    public void VerticalGradient(RectangleF r, Color top, Color bottom)
    {
        Rect(r, bottom);
        Stretch(_atlas.Fade, r, top);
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
        if (_ownsAtlas) _atlas.Dispose();
    }

    // A right triangle at corner with perpendicular legs u and v, in screen units.
    private void Upright(Vector2 corner, Vector2 u, Vector2 v, Color c)
    {
        // The texture's legs run along +x and -y; that pair turns clockwise, so swap legs that do not.
        if (u.X * v.Y - u.Y * v.X > 0) (u, v) = (v, u);
        var lu = u.Length();
        var lv = v.Length();
        if (lu < 0.01f || lv < 0.01f) return;
        Put(corner, _atlas.Corner, c, MathF.Atan2(u.Y, u.X), new Vector2(0, ShapeSize),
            new Vector2(lu / ShapeSize, lv / ShapeSize), SpriteEffects.None, 0f);
    }

    private void Quadrant(Rectangle source, float x, float y, float radius, Color c) =>
        Put(new Vector2(x, y), new Rectangle(_atlas.Disc.X + source.X, _atlas.Disc.Y + source.Y, source.Width, source.Height), c, 0f, Vector2.Zero, radius / (ShapeSize / 2f), SpriteEffects.None, 0f);

    // Every quad goes out through here, so a split or a measuring sink sees all of them.
    private void Put(Vector2 position, Rectangle source, Color c, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects, float depth)
    {
        if (Split is null && _sink is null)
        {
            Batch.Draw(_texture, position, source, c, rotation, origin, scale, effects, depth);
            return;
        }
        var q = new Quad(position, source, c, rotation, origin, scale, effects, source == _atlas.Corner);
        if (Split is { } split && !split.Admit(q)) return;
        if (_sink is not null) _sink(q);
        else Batch.Draw(_texture, position, source, c, rotation, origin, scale, effects, depth);
    }

    private void Put(Vector2 position, Rectangle source, Color c, float rotation, Vector2 origin, float scale, SpriteEffects effects, float depth) =>
        Put(position, source, c, rotation, origin, new Vector2(scale, scale), effects, depth);

    private void Stretch(Rectangle shape, RectangleF box, Color c)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        Put(new Vector2(box.X, box.Y), shape, c, 0f, Vector2.Zero,
            new Vector2(box.Width / shape.Width, box.Height / shape.Height), SpriteEffects.None, 0f);
    }
}
