using Microsoft.Xna.Framework;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Art;

/// <summary>
/// Drawing units of one object: x runs right from the object's centre line, y runs up from the
/// ground. The drawings are written in these units so they read like an elevation plan, and the
/// frame scales them into whatever rectangle the city map gave the object.
/// </summary>
public readonly struct Frame
{
    // A box's side wall and roof recede up and to the right by this much per unit of depth.
    public const float DepthX = 0.55f;
    public const float DepthY = 0.4f;

    private readonly float _ox, _oy, _sx, _sy;

    private Frame(Painter painter, float ox, float oy, float sx, float sy, float halfWidth, float height)
    {
        P = painter;
        _ox = ox;
        _oy = oy;
        _sx = sx;
        _sy = sy;
        HalfWidth = halfWidth;
        Height = height;
    }

    public Painter P { get; }
    public float HalfWidth { get; }
    public float Height { get; }
    public float Left => -HalfWidth;
    public float Right => HalfWidth;

    /// <summary>Pixels per unit, for sizes that must not be squashed (circles, text).</summary>
    public float Scale => MathF.Min(_sx, _sy);

    /// <summary>The largest frame of the given size that stands centred on the bottom edge of the rectangle.</summary>
    public static Frame Standing(Painter p, RectangleF r, float width, float height)
    {
        var s = MathF.Min(r.Width / width, r.Height / height);
        return new Frame(p, r.X + r.Width / 2f, r.Bottom, s, s, width / 2f, height);
    }

    /// <summary>
    /// A frame covering the whole rectangle, for ground pieces that tile (roads, lots, backdrops):
    /// the shorter side is <paramref name="minor"/> units and the longer one as long as it needs.
    /// </summary>
    public static Frame Filling(Painter p, RectangleF r, float minor)
    {
        var s = MathF.Min(r.Width, r.Height) / minor;
        return new Frame(p, r.X + r.Width / 2f, r.Bottom, s, s, r.Width / s / 2f, r.Height / s);
    }

    /// <summary>The frame is taller than wide (a road running up the screen).</summary>
    public bool Upright => Height > HalfWidth * 2f;

    public Vector2 At(float x, float y) => new(_ox + x * _sx, _oy - y * _sy);

    public RectangleF Box(float x0, float y0, float x1, float y1)
    {
        var a = At(MathF.Min(x0, x1), MathF.Max(y0, y1));
        return new RectangleF(a.X, a.Y, MathF.Abs(x1 - x0) * _sx, MathF.Abs(y1 - y0) * _sy);
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c) => P.Rect(Box(x0, y0, x1, y1), c);

    /// <summary>
    /// Marks what is drawn until the scope ends as moving with time, inside the box from (x0, y0) to
    /// (x1, y1) that it never leaves: drawn live at each art step, while the rest of the drawing holds
    /// still in the still layer. The box may depend on the drawing's size, never on the time.
    /// </summary>
    public MovingPart Moving(float x0, float y0, float x1, float y1)
    {
        P.BeginMoving(Box(x0, y0, x1, y1));
        return new MovingPart(P);
    }

    public void Gradient(float x0, float y0, float x1, float y1, Color top, Color bottom) =>
        P.VerticalGradient(Box(x0, y0, x1, y1), top, bottom);

    public void Rounded(float x0, float y0, float x1, float y1, float radius, Color c) =>
        P.RoundedRect(Box(x0, y0, x1, y1), radius * Scale, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) => P.Ellipse(Box(cx - rx, cy - ry, cx + rx, cy + ry), c);

    public void Circle(float cx, float cy, float r, Color c) => P.Circle(At(cx, cy), r * Scale, c);

    /// <summary>A dome: the upper half of an ellipse standing on y = <paramref name="baseY"/>.</summary>
    public void Dome(float cx, float baseY, float rx, float ry, Color c) => P.HalfEllipse(Box(cx - rx, baseY, cx + rx, baseY + ry), c);

    public void Glow(float cx, float cy, float r, Color c) => P.Glow(At(cx, cy), r * Scale, c);

    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c) =>
        P.Line(At(x0, y0), At(x1, y1), thickness * Scale, c);

    /// <summary>A triangle on a flat base (a gable, a pennant), tip above or below the base.</summary>
    public void Triangle(float left, float right, float baseY, float apexX, float apexY, Color c)
    {
        var a = At(left, baseY);
        var b = At(right, baseY);
        P.Triangle(a.X, b.X, a.Y, At(apexX, apexY), c);
    }

    /// <summary>A right triangle with the right angle at (x, y) and legs of signed length dx and dy.</summary>
    public void Corner(float x, float y, float dx, float dy, Color c) => P.RightTriangle(At(x, y), dx * _sx, -dy * _sy, c);

    /// <summary>A four-sided shape with vertical sides at x0 and x1, the right side raised by <paramref name="rise"/>.</summary>
    public void SlantUp(float x0, float x1, float bottom, float top, float rise, Color c)
    {
        // Steeper than it is tall: no upright middle part, so draw it as two triangles.
        if (MathF.Abs(rise) >= top - bottom)
        {
            Quad(x0, bottom, x1, bottom + rise, x1, top + rise, x0, top, c);
            return;
        }
        if (rise >= 0)
        {
            Rect(x0, bottom + rise, x1, top, c);
            Corner(x1, top, x0 - x1, rise, c);
            Corner(x0, bottom + rise, x1 - x0, -rise, c);
        }
        else
        {
            Rect(x0, bottom, x1, top + rise, c);
            Corner(x0, top + rise, x1 - x0, -rise, c);
            Corner(x1, bottom, x0 - x1, rise, c);
        }
    }

    /// <summary>A four-sided shape with horizontal sides at y0 and y1, the top shifted right by <paramref name="run"/>.</summary>
    public void SlantRight(float y0, float y1, float left, float right, float run, Color c)
    {
        if (MathF.Abs(run) >= right - left)
        {
            Quad(left, y0, right, y0, right + run, y1, left + run, y1, c);
            return;
        }
        if (run >= 0)
        {
            Rect(left + run, y0, right, y1, c);
            Corner(left + run, y0, -run, y1 - y0, c);
            Corner(right, y1, run, y0 - y1, c);
        }
        else
        {
            Rect(left, y0, right + run, y1, c);
            Corner(left, y1, run, y0 - y1, c);
            Corner(right + run, y0, -run, y1 - y0, c);
        }
    }

    /// <summary>
    /// A building block: the front face, a darker side wall receding to the right and the roof
    /// seen from slightly above. Depth is in units; the block reaches DepthX * depth past x1.
    /// </summary>
    public void Block(float x0, float y0, float x1, float y1, float depth, Color front, Color side, Color top)
    {
        var dx = depth * DepthX;
        var dy = depth * DepthY;
        SlantUp(x1, x1 + dx, y0, y1, dy, side);
        SlantRight(y1, y1 + dy, x0, x1, dx, top);
        Rect(x0, y0, x1, y1, front);
    }

    /// <summary>A soft shadow on the ground, spreading either side of the base.</summary>
    public void Shadow(float x0, float x1, float depth)
    {
        var cx = (x0 + x1) / 2f + depth * DepthX * 0.5f;
        var rx = (x1 - x0) / 2f + depth * DepthX * 0.5f + 0.35f;
        Dome(cx, 0, rx, 0.45f, new Color(0, 0, 0) * 0.22f);
    }

    /// <summary>Any triangle, by its three corners.</summary>
    public void Tri(float x0, float y0, float x1, float y1, float x2, float y2, Color c) =>
        P.Triangle(At(x0, y0), At(x1, y1), At(x2, y2), c);

    /// <summary>Any convex four-sided shape, corners in order around it.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3, Color c)
    {
        Tri(x0, y0, x1, y1, x2, y2, c);
        Tri(x0, y0, x2, y2, x3, y3, c);
    }

    /// <summary>
    /// A gable roof facing the street: the gable end in the wall colour, the roof plane receding
    /// to the right, and the eaves drawn along the front.
    /// </summary>
    public void Gable(float x0, float x1, float y, float height, float depth, Color wall, Color roof)
    {
        const float o = 0.35f;
        var dx = depth * DepthX;
        var dy = depth * DepthY;
        var mid = (x0 + x1) / 2f;
        Quad(mid, y + height, x1 + o, y - 0.1f, x1 + o + dx, y - 0.1f + dy, mid + dx, y + height + dy, roof);
        Triangle(x0, x1, y, mid, y + height * (x1 - x0) / (x1 - x0 + 2 * o), wall);
        var t = MathF.Max(0.22f, height * 0.09f);
        Line(x0 - o, y - 0.1f, mid, y + height, t, Palette.Shade(roof, 0.8f));
        Line(mid, y + height, x1 + o, y - 0.1f, t, Palette.Shade(roof, 0.8f));
    }

    /// <summary>
    /// A grid of windows in the given area. A few are lit warm, picked by a fixed pattern per
    /// <paramref name="seed"/> so the same building always looks the same.
    /// </summary>
    public void Windows(float x0, float y0, float x1, float y1, int cols, int rows, Color glass, Color frame, int seed = 0, float fill = 0.62f)
    {
        if (cols <= 0 || rows <= 0) return;
        var cw = (x1 - x0) / cols;
        var rh = (y1 - y0) / rows;
        var ww = cw * fill;
        var wh = rh * MathF.Min(0.78f, fill + 0.12f);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var wx = x0 + c * cw + (cw - ww) / 2f;
                var wy = y0 + r * rh + (rh - wh) / 2f;
                Window(wx, wy, wx + ww, wy + wh, Lit(seed, c, r) ? Palette.LitWindow : glass, frame);
            }
    }

    public void Window(float x0, float y0, float x1, float y1, Color glass, Color frame)
    {
        var t = MathF.Min(x1 - x0, y1 - y0) * 0.12f;
        Rect(x0 - t, y0 - t, x1 + t, y1 + t, frame);
        Rect(x0, y0, x1, y1, glass);
        // A pale sky reflection across the upper part of the pane.
        Corner(x0, y1, (x1 - x0) * 0.6f, -(y1 - y0) * 0.6f, Color.White * 0.28f);
    }

    public void Door(float cx, float width, float height, Color door, Color frame)
    {
        var t = width * 0.1f;
        Rect(cx - width / 2f - t, 0, cx + width / 2f + t, height + t, frame);
        Rect(cx - width / 2f, 0, cx + width / 2f, height, door);
        Circle(cx + width * 0.3f, height * 0.45f, width * 0.06f, Palette.Shade(frame, 1.3f));
    }

    /// <summary>Block letters centred on (cx, cy), <paramref name="height"/> units tall.</summary>
    public void Text(string text, float cx, float cy, float height, Color c)
    {
        var pixel = height / PixelFont.Rows;
        var w = PixelFont.Width(text) * pixel;
        var o = At(cx - w / 2f, cy + height / 2f);
        PixelFont.Draw(P, text, o.X, o.Y, pixel * Scale, c);
    }

    /// <summary>A sign board with block letters that fit its width.</summary>
    public void Sign(string text, float cx, float cy, float width, float height, Color board, Color ink)
    {
        Rounded(cx - width / 2f, cy - height / 2f, cx + width / 2f, cy + height / 2f, height * 0.18f, board);
        var h = MathF.Min(height * 0.62f, width * 0.86f / MathF.Max(1, PixelFont.Width(text)) * PixelFont.Rows);
        Text(text, cx, cy, h, ink);
    }

    private static bool Lit(int seed, int c, int r)
    {
        var h = (uint)(seed * 73856093 ^ c * 19349663 ^ r * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h % 7 == 0;
    }
}

/// <summary>The open scope of a drawing's moving part; ends with <see cref="Dispose"/>.</summary>
public readonly struct MovingPart(Painter painter) : IDisposable
{
    public void Dispose() => painter.EndMoving();
}
