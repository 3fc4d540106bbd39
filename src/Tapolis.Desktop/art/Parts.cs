/*
 * Supplies the measurements and small drawings that building scenes are put together from. Body.In
 * works out the front face that fits a frame once the receding side, the receding top and any roof
 * room are taken off; with height 10, depth 2 and roof room 1.6, Top is 8.4 less 2 * DepthY. X1
 * stays right of X0 only while the frame is wider than both margins and that side. The methods of
 * Parts keep no state: they scale their shapes from the size passed in and paint back to front, so
 * reordering calls changes what is visible.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>The main mass of a building inside its frame: front face from X0 to X1, up to Top.</summary>
internal readonly record struct Body(float X0, float X1, float Top, float Depth)
{
    public float Width => X1 - X0;
    public float Mid => (X0 + X1) / 2f;

    /// <summary>Leaves room on the right for the receding side wall and above for the roof.</summary>
    public static Body In(in Frame f, float depth, float roofRoom = 0f, float margin = 0.4f) =>
        new(f.Left + margin, f.Right - margin - depth * Frame.DepthX, f.Height - depth * Frame.DepthY - roofRoom, depth);

    /// <summary>
    /// A bottom above zero shortens the block from below; the roof line stays at Top.
    /// </summary>
    public void Draw(in Frame f, Color front, Color side, Color top, float bottom = 0f) =>
        f.Block(X0, bottom, X1, Top, Depth, front, side, top);
}

/// <summary>Pieces several drawings share: trees, cars, lamps, flags, columns and emblems.</summary>
internal static class Parts
{
    /// <summary>
    /// These colours are also read by the park scenes, so a change here shows there too.
    /// </summary>
    public static readonly Color Ink = Palette.Hex(0x1E2230);
    public static readonly Color Leaf = Palette.Hex(0x4CAF50);
    public static readonly Color LeafDark = Palette.Hex(0x2E7D32);
    public static readonly Color Bark = Palette.Hex(0x7B5134);
    public static readonly Color Asphalt = Palette.Hex(0x5A616B);
    public static readonly Color Paving = Palette.Hex(0xC9C3B8);
    public static readonly Color Kerb = Palette.Hex(0xE4E0D8);
    public static readonly Color Water = Palette.Hex(0x38B6E8);

    private static readonly Color[] CarColours =
    [
        Palette.Hex(0xE84A5F), Palette.Hex(0x2D9CDB), Palette.Hex(0xF2C94C), Palette.Hex(0x27AE60),
        Palette.Hex(0xF2F2F2), Palette.Hex(0x9B51E0), Palette.Hex(0xF2994A), Palette.Hex(0x333A45),
    ];

    /// <summary>
    /// The remainder of a negative number is negative in C#, so the length is added and the
    /// remainder taken again. For -3 that gives -3, then 5; for 11 it gives 3, 11 and 3 again. Any
    /// index therefore picks a valid colour.
    /// </summary>
    public static Color CarColour(int i) => CarColours[(i % CarColours.Length + CarColours.Length) % CarColours.Length];

    /// <summary>
    /// Here size is a scale, not the exact height: the crown tops out at 1.14 * size above y and
    /// spreads 0.48 * size to each side of x. Callers use these ratios to fit trees into a frame,
    /// so changing a circle can push crowns past its edge.
    /// </summary>
    public static void RoundTree(in Frame f, float x, float y, float size, Color leaf)
    {
        f.Rect(x - size * 0.09f, y, x + size * 0.09f, y + size * 0.55f, Bark);
        var dark = Palette.Shade(leaf, 0.78f);
        f.Circle(x + size * 0.12f, y + size * 0.72f, size * 0.36f, dark);
        f.Circle(x - size * 0.18f, y + size * 0.68f, size * 0.3f, dark);
        f.Circle(x, y + size * 0.8f, size * 0.34f, leaf);
        // The lightest circle goes on last at the upper left, with the dark ones underneath, so
        // the light seems to come from that side.
        f.Circle(x - size * 0.1f, y + size * 0.9f, size * 0.2f, Palette.Shade(leaf, 1.15f));
    }

    public static void PineTree(in Frame f, float x, float y, float size)
    {
        f.Rect(x - size * 0.06f, y, x + size * 0.06f, y + size * 0.25f, Bark);
        for (var i = 0; i < 3; i++)
        {
            // Tiers start at 0.18, 0.42 and 0.66 of the size and are 0.38 tall, so each covers the
            // tip of the one below. The last tip ends at 1.04 * size.
            var b = y + size * (0.18f + i * 0.24f);
            var w = size * (0.34f - i * 0.07f);
            f.Triangle(x - w, x + w, b, x, b + size * 0.38f, i % 2 == 0 ? LeafDark : Palette.Shade(LeafDark, 1.15f));
        }
    }

    /// <summary>
    /// Spans from 0.7 * size left of x to 0.63 right of it and about 0.78 high, so a bush is wider
    /// than its size suggests.
    /// </summary>
    public static void Bush(in Frame f, float x, float y, float size, Color leaf)
    {
        f.Ellipse(x - size * 0.3f, y + size * 0.3f, size * 0.4f, size * 0.32f, Palette.Shade(leaf, 0.8f));
        f.Ellipse(x + size * 0.25f, y + size * 0.32f, size * 0.38f, size * 0.3f, Palette.Shade(leaf, 0.9f));
        f.Ellipse(x, y + size * 0.42f, size * 0.42f, size * 0.36f, leaf);
    }

    /// <summary>A car seen from the side, <paramref name="length"/> units long, standing on y.</summary>
    public static void Car(in Frame f, float x, float y, float length, Color body)
    {
        // Every height derives from h, so the car keeps its proportions: at length 4, h is 1.2 and
        // the roof is at 1.62. The headlight is at x1, so the car faces right.
        var h = length * 0.3f;
        var x0 = x - length / 2f;
        var x1 = x + length / 2f;
        f.Rounded(x0, y + h * 0.25f, x1, y + h * 0.85f, h * 0.2f, body);
        f.Rounded(x0 + length * 0.22f, y + h * 0.6f, x1 - length * 0.2f, y + h * 1.35f, h * 0.22f, body);
        var glass = Palette.Hex(0xBFE6F5);
        f.Rect(x0 + length * 0.27f, y + h * 0.85f, x - length * 0.02f, y + h * 1.22f, glass);
        f.Rect(x + length * 0.03f, y + h * 0.85f, x1 - length * 0.25f, y + h * 1.22f, glass);
        f.Rect(x0, y + h * 0.42f, x1, y + h * 0.5f, Palette.Shade(body, 0.8f));
        f.Rect(x1 - length * 0.06f, y + h * 0.55f, x1, y + h * 0.7f, Palette.Hex(0xFFF3B0));
        Wheel(f, x0 + length * 0.22f, y, h * 0.27f);
        Wheel(f, x1 - length * 0.22f, y, h * 0.27f);
    }

    private static void Wheel(in Frame f, float x, float y, float r)
    {
        // The centre is raised by the radius, so the tyre just touches y.
        f.Circle(x, y + r, r, Ink);
        f.Circle(x, y + r, r * 0.45f, Palette.Hex(0xB0B6BE));
    }

    /// <summary>
    /// Stands on y = 0. The lamp's pane is drawn either way; lit only adds the halo.
    /// </summary>
    public static void Lamp(in Frame f, float x, float height, bool lit)
    {
        var pole = Palette.Hex(0x37474F);
        f.Rect(x - 0.09f, 0, x + 0.09f, height, pole);
        f.Rect(x - 0.18f, 0, x + 0.18f, 0.3f, pole);
        f.Rounded(x - 0.3f, height - 0.1f, x + 0.3f, height + 0.35f, 0.12f, pole);
        var light = Palette.Hex(0xFFF1B5);
        f.Rect(x - 0.2f, height - 0.05f, x + 0.2f, height + 0.1f, light);
        if (lit) f.Glow(x, height, 1.1f, light * 0.35f);
    }

    /// <summary>A flag on a pole, its free end waving with time.</summary>
    public static void Flag(in Frame f, float x, float y, float pole, float time, Color a, Color b)
    {
        f.Rect(x - 0.06f, y, x + 0.06f, y + pole, Palette.Hex(0x8D99A6));
        f.Circle(x, y + pole + 0.08f, 0.12f, Palette.Hex(0xE3B341));
        var w = pole * 0.45f;
        var h = pole * 0.28f;
        var top = y + pole - 0.05f;
        const int strips = 6;
        // The last strip moves by at most a tenth of h, so a margin of 0.13 * h above and below
        // holds the whole wave.
        using var waving = f.Moving(x + 0.06f, top - h * 1.13f, x + 0.08f + w, top + h * 0.13f);
        for (var i = 0; i < strips; i++)
        {
            var u = i / (float)strips;
            // The factor u keeps the strip at the pole still and lets the movement grow toward the
            // free end. Subtracting u * 5 from the phase makes the wave travel outward from the
            // pole.
            var wave = MathF.Sin(time * 4f - u * 5f) * h * 0.12f * u;
            var sx = x + 0.06f + u * w;
            // The extra 0.01 overlaps the next strip and hides the seam.
            f.Rect(sx, top - h + wave, sx + w / strips + 0.01f, top + wave, a);
            f.Rect(sx, top - h * 0.55f + wave, sx + w / strips + 0.01f, top - h * 0.45f + wave, b);
        }
    }

    /// <summary>Round columns with a lit left side, capitals and bases, evenly spread from x0 to x1.</summary>
    public static void Columns(in Frame f, float x0, float x1, float y0, float y1, int count, Color stone)
    {
        // Each column stands in the middle of an equal slot: four columns from 0 to 10 have
        // centres at 1.25, 3.75, 6.25 and 8.75. Capitals are 1.4 * w wide, about 0.59 of a slot,
        // so they never touch.
        var gap = (x1 - x0) / count;
        var w = gap * 0.42f;
        var shade = Palette.Shade(stone, 0.82f);
        var lit = Palette.Shade(stone, 1.08f);
        for (var i = 0; i < count; i++)
        {
            var cx = x0 + gap * (i + 0.5f);
            f.Rect(cx - w / 2f, y0, cx + w / 2f, y1, shade);
            f.Rect(cx - w / 2f, y0, cx + w * 0.05f, y1, lit);
            f.Rect(cx - w * 0.7f, y1 - 0.25f, cx + w * 0.7f, y1, stone);
            f.Rect(cx - w * 0.65f, y0, cx + w * 0.65f, y0 + 0.2f, stone);
        }
    }

    /// <summary>Steps leading up to a raised entrance.</summary>
    public static void Steps(in Frame f, float x0, float x1, float height, int count, Color stone)
    {
        var h = height / count;
        for (var i = 0; i < count; i++)
        {
            // Each step is 0.25 narrower on both sides than the one below. A height of 0.8 with
            // two steps gives treads at 0.4 and 0.8.
            var inset = (count - 1 - i) * 0.0f + i * 0.25f;
            f.Rect(x0 + inset, i * h, x1 - inset, (i + 1) * h, i % 2 == 0 ? stone : Palette.Shade(stone, 0.92f));
        }
    }

    /// <summary>An arched window: a pane with a rounded head.</summary>
    public static void ArchWindow(in Frame f, float x0, float y0, float x1, float y1, Color glass, Color frame)
    {
        // The head is a half circle as wide as the pane, so the straight part stops at y1 - r and
        // the window must be taller than r. For a pane 2 wide and 5 high, the sides end at 4. The
        // frame is the same shape grown by t and drawn first; the 0.01 overlap closes the joint.
        var r = (x1 - x0) / 2f;
        var t = r * 0.22f;
        f.Rect(x0 - t, y0 - t, x1 + t, y1 - r, frame);
        f.Dome((x0 + x1) / 2f, y1 - r - 0.01f, r + t, r + t, frame);
        f.Rect(x0, y0, x1, y1 - r, glass);
        f.Dome((x0 + x1) / 2f, y1 - r - 0.01f, r, r, glass);
        f.Corner(x0, y1 - r, r * 1.2f, -(y1 - y0 - r) * 0.5f, Color.White * 0.25f);
    }

    /// <summary>A many-pointed burst, for comic-book shouts and sale stickers.</summary>
    public static void Burst(in Frame f, float cx, float cy, float r, int points, Color c, float turn = 0f)
    {
        for (var i = 0; i < points; i++)
        {
            // Each point is two triangles that meet at the tip angle am. The valleys at a0 and a1
            // lie at 0.62 of the radius; with 12 points a spike spans 30 degrees. The turn is in
            // radians.
            var a0 = turn + i * MathF.Tau / points;
            var a1 = a0 + MathF.Tau / points;
            var am = (a0 + a1) / 2f;
            f.Tri(cx, cy, cx + MathF.Cos(a0) * r * 0.62f, cy + MathF.Sin(a0) * r * 0.62f,
                cx + MathF.Cos(am) * r, cy + MathF.Sin(am) * r, c);
            f.Tri(cx, cy, cx + MathF.Cos(am) * r, cy + MathF.Sin(am) * r,
                cx + MathF.Cos(a1) * r * 0.62f, cy + MathF.Sin(a1) * r * 0.62f, c);
        }
        // Slightly larger than the valley radius, so it covers the seams where the triangles meet.
        f.Circle(cx, cy, r * 0.64f, c);
    }

    /// <summary>A lightning bolt, the electronics emblem.</summary>
    public static void Bolt(in Frame f, float cx, float cy, float h, Color c)
    {
        var w = h * 0.5f;
        f.Tri(cx + w * 0.15f, cy + h / 2f, cx - w * 0.5f, cy - h * 0.05f, cx + w * 0.1f, cy + h * 0.02f, c);
        f.Tri(cx + w * 0.15f, cy + h / 2f, cx + w * 0.1f, cy + h * 0.02f, cx - w * 0.02f, cy + h * 0.1f, c);
        // This pair is the first one turned half a circle about the centre, with every offset
        // negated. Change both together to keep the bolt symmetric; the quad then fills its waist.
        f.Tri(cx - w * 0.15f, cy - h / 2f, cx + w * 0.5f, cy + h * 0.05f, cx - w * 0.1f, cy - h * 0.02f, c);
        f.Tri(cx - w * 0.15f, cy - h / 2f, cx - w * 0.1f, cy - h * 0.02f, cx + w * 0.02f, cy - h * 0.1f, c);
        f.Quad(cx - w * 0.5f, cy - h * 0.05f, cx + w * 0.02f, cy - h * 0.1f, cx + w * 0.5f, cy + h * 0.05f, cx - w * 0.02f, cy + h * 0.1f, c);
    }

    /// <summary>A red cross on a white tile.</summary>
    public static void Cross(in Frame f, float cx, float cy, float size, Color red)
    {
        f.Rounded(cx - size / 2f, cy - size / 2f, cx + size / 2f, cy + size / 2f, size * 0.15f, Color.White);
        // The arms reach 0.36 of the size from the centre, leaving a white border of 0.14, and are
        // 0.24 thick.
        var a = size * 0.36f;
        var b = size * 0.12f;
        f.Rect(cx - a, cy - b, cx + a, cy + b, red);
        f.Rect(cx - b, cy - a, cx + b, cy + a, red);
    }

    /// <summary>A parapet line along the roof edge, so flat roofs read as finished.</summary>
    public static void Parapet(in Frame f, in Body b, Color c) =>
        f.Block(b.X0 - 0.15f, b.Top - 0.35f, b.X1 + 0.15f, b.Top, b.Depth, c, Palette.Shade(c, 0.75f), Palette.Shade(c, 1.1f));

    /// <summary>A stable pseudo-random number in [0, 1) for scattered detail.</summary>
    public static float Hash(int a, int b = 0)
    {
        // The products pass the range of int even for small inputs and rely on C#'s default
        // unchecked arithmetic to wrap; in a checked context this would throw. The same a and b
        // give the same value on every frame, so scattered details stay in place.
        var h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Folds the high bits into the low ones, since only the low 24 bits are used below.
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the largest result is 16777215 / 16777216, still below
        // 1. Inputs of 0 and 0 give exactly 0.
        return (h & 0xFFFFFF) / 16777216f;
    }
}
