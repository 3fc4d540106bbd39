using Tapolis.Desktop.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

/// <summary>The drawings of the city's objects and the tap coin, in window pixels, into a begun sprite batch.</summary>
internal interface ISceneArt : IDisposable
{
    /// <summary>Draws the named building or scenery object; false, drawing nothing, for a name it does not know.</summary>
    bool DrawObject(string name, RectangleF rect, float time);

    void DrawCoin(RectangleF rect, bool pressed, float time, CoinParts parts);
}

/// <summary>
/// Plain blocks in place of the city art: a body, a roof and rows of windows for a building, a band for a
/// road, a fill for scenery. Good enough to read the city's growth at a glance.
/// </summary>
internal sealed class BlockArt(Shapes shapes) : ISceneArt
{
    private static readonly Color[] Bodies =
    [
        new(247, 232, 201), new(238, 232, 218), new(200, 85, 61), new(35, 56, 77), new(243, 235, 221),
        new(141, 110, 99), new(214, 51, 132), new(220, 227, 234), new(185, 179, 167), new(244, 237, 228),
    ];

    public bool DrawObject(string name, RectangleF r, float time)
    {
        if (name.StartsWith("Road", StringComparison.Ordinal))
        {
            shapes.Fill(r, new Color(90, 97, 107));
            if (r.Height >= 40) shapes.Fill(new RectangleF(r.X, r.Y + r.Height / 2 - 1.5f, r.Width, 3f), new Color(242, 201, 76));
            return true;
        }
        if (name.StartsWith("Sidewalk", StringComparison.Ordinal))
        {
            shapes.Fill(r, new Color(201, 195, 184));
            return true;
        }
        if (name.StartsWith("Swiming", StringComparison.Ordinal) && r.Height < r.Width * 0.5f)
        {
            shapes.Rounded(r, r.Height * 0.4f, new Color(56, 182, 232));
            return true;
        }
        if (name.StartsWith("Park", StringComparison.Ordinal) || name.StartsWith("Infra", StringComparison.Ordinal))
        {
            var crown = MathF.Min(r.Width, r.Height * 0.7f);
            shapes.Fill(new RectangleF(r.X + r.Width / 2 - r.Width * 0.06f, r.Bottom - r.Height * 0.35f, r.Width * 0.12f, r.Height * 0.35f), new Color(121, 85, 61));
            shapes.Ellipse(new RectangleF(r.X + (r.Width - crown) / 2, r.Bottom - r.Height * 0.3f - crown, crown, crown), new Color(76, 149, 108));
            return true;
        }
        if (r.Height < 26)
        {
            shapes.Fill(r, new Color(184, 190, 198));
            return true;
        }

        var body = Bodies[(int)((uint)name.GetHashCode(StringComparison.Ordinal) % Bodies.Length)];
        var roof = r.Height * 0.16f;
        shapes.Fill(new RectangleF(r.X, r.Y + roof, r.Width, r.Height - roof), body);
        shapes.Fill(new RectangleF(r.X - 3, r.Y, r.Width + 6, roof), Color.Lerp(body, Color.Black, 0.35f));
        var window = new Color(158, 211, 240);
        var cell = MathF.Max(10f, r.Width / 5f);
        for (var y = r.Y + roof + cell * 0.4f; y + cell * 0.6f < r.Bottom - cell * 0.3f; y += cell)
            for (var x = r.X + cell * 0.4f; x + cell * 0.6f < r.Right; x += cell)
                shapes.Fill(new RectangleF(x, y, cell * 0.55f, cell * 0.6f), window);
        return true;
    }

    public void DrawCoin(RectangleF r, bool pressed, float time, CoinParts parts)
    {
        // Plain blocks hold still: all of this coin is its body.
        if ((parts & CoinParts.Body) == 0) return;
        var d = MathF.Min(r.Width, r.Height);
        var c = new RectangleF(r.X + (r.Width - d) / 2, r.Y + (r.Height - d) / 2, d, d);
        shapes.Ellipse(new RectangleF(c.X, c.Y + d * 0.035f, d, d), new Color(0, 0, 0, 50));
        shapes.Ellipse(c, new Color(214, 146, 18));
        shapes.Ellipse(Inset(c, d * 0.045f), pressed ? new Color(246, 190, 40) : new Color(255, 206, 61));
        shapes.Ellipse(Inset(c, d * 0.13f), pressed ? new Color(232, 170, 28) : new Color(245, 184, 36));
        shapes.Ellipse(Inset(c, d * 0.16f), pressed ? new Color(246, 190, 40) : new Color(255, 210, 70));
        // A sheen that slides over the face now and then.
        var sweep = (time * 0.35f) % 1f;
        if (sweep < 0.3f)
            shapes.Ellipse(new RectangleF(c.X + d * (0.15f + sweep * 2f), c.Y + d * 0.18f, d * 0.12f, d * 0.2f), Color.White * 0.35f);
        shapes.Ellipse(new RectangleF(c.X + d * 0.24f, c.Y + d * 0.2f, d * 0.16f, d * 0.1f), Color.White * 0.45f);
    }

    private static RectangleF Inset(RectangleF r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    public void Dispose()
    {
    }
}

/// <summary>Rectangles, rounded rectangles and ellipses from two small textures, in a begun sprite batch.</summary>
internal sealed class Shapes
{
    private const int CircleSize = ShapeAtlas.SmallCircleSize;
    private readonly ShapeAtlas _atlas;
    private readonly Texture2D _texture;

    public Shapes(ShapeAtlas atlas, SpriteBatch batch)
    {
        Batch = batch;
        _atlas = atlas;
        _texture = atlas.Texture;
    }

    public SpriteBatch Batch { get; }

    public void Fill(RectangleF r, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Batch.Draw(_texture, new Vector2(r.X, r.Y), _atlas.Pixel, c, 0f, Vector2.Zero, new Vector2(r.Width, r.Height), SpriteEffects.None, 0f);
    }

    public void Ellipse(RectangleF r, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Batch.Draw(_texture, new Vector2(r.X, r.Y), _atlas.SmallCircle, c, 0f, Vector2.Zero, new Vector2(r.Width / CircleSize, r.Height / CircleSize), SpriteEffects.None, 0f);
    }

    public void Rounded(RectangleF r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 1.5f)
        {
            Fill(r, c);
            return;
        }
        var d = radius * 2f;
        var half = CircleSize / 2;
        var k = radius / half;
        Fill(new RectangleF(r.X + radius, r.Y, r.Width - d, r.Height), c);
        Fill(new RectangleF(r.X, r.Y + radius, radius, r.Height - d), c);
        Fill(new RectangleF(r.Right - radius, r.Y + radius, radius, r.Height - d), c);
        var scale = new Vector2(k, k);
        Batch.Draw(_texture, new Vector2(r.X, r.Y), Quarter(0, 0), c, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
        Batch.Draw(_texture, new Vector2(r.Right - radius, r.Y), Quarter(half, 0), c, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
        Batch.Draw(_texture, new Vector2(r.X, r.Bottom - radius), Quarter(0, half), c, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
        Batch.Draw(_texture, new Vector2(r.Right - radius, r.Bottom - radius), Quarter(half, half), c, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private Rectangle Quarter(int x, int y) =>
        new(_atlas.SmallCircle.X + x, _atlas.SmallCircle.Y + y, CircleSize / 2, CircleSize / 2);
}
