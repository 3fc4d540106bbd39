/*
 * Draws ground pieces: roads, pavements and driveways flat from above, and parking places with
 * depth or height. The flat ones wrap their Frame in a Run and work in distances along and across,
 * which Run turns into x and y by the frame's direction. The parking ones use the frame's own x
 * and y, laying a raised slab or a building body first and then placing lines, cars and signs on
 * it. Nothing but constant colours is kept between calls. Later shapes cover earlier ones, so the
 * order of the draw calls is part of each picture.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>
/// A ground piece seen from above, measured along its length and across its breadth, so one
/// drawing serves both a road across the screen and a road running up it.
/// </summary>
internal readonly struct Run
{
    private readonly Frame _f;

    public Run(in Frame f)
    {
        _f = f;
        Up = f.Upright;
    }

    public bool Up { get; }
    /// <summary>
    /// With HalfWidth 5 and Height 3, a run across the screen is 10 long and 3 broad, and an
    /// upright one is 3 long and 10 broad.
    /// </summary>
    public float Length => Up ? _f.Height : _f.HalfWidth * 2f;
    public float Breadth => Up ? _f.HalfWidth * 2f : _f.Height;

    /// <summary>
    /// Here a counts along the length and c across the breadth, both from 0. Rect(0, 1, 4, 2)
    /// covers x from Left to Left + 4 and y from 1 to 2 on a run across, but x from Left + 1 to
    /// Left + 2 and y from 0 to 4 on an upright one. Nothing is clipped here, so callers trim to
    /// Length themselves.
    /// </summary>
    public void Rect(float a0, float c0, float a1, float c1, Color c)
    {
        if (Up) _f.Rect(_f.Left + c0, a0, _f.Left + c1, a1, c);
        else _f.Rect(_f.Left + a0, c0, _f.Left + a1, c1, c);
    }

    public void Circle(float a, float c, float r, Color colour)
    {
        if (Up) _f.Circle(_f.Left + c, a, r, colour);
        else _f.Circle(_f.Left + a, c, r, colour);
    }
}

/// <summary>Roads, pavements, driveways and car parks.</summary>
internal static class Streets
{
    private static readonly Color Lane = Palette.Hex(0xF4F4F4);
    private static readonly Color Yellow = Palette.Hex(0xF2C94C);
    private static readonly Color Grass = Palette.Hex(0x7CC45B);

    public static void Road(in Frame f, int tier, in Palette c, float time)
    {
        var r = new Run(f);
        Asphalt(r, 0, r.Breadth);
        var mid = r.Breadth / 2f;
        if (tier == 1)
            Dashes(r, mid, 0.22f, Lane, 2.2f, 1.6f);
        else
        {
            r.Rect(0, mid - 0.28f, r.Length, mid - 0.1f, Yellow);
            r.Rect(0, mid + 0.1f, r.Length, mid + 0.28f, Yellow);
            r.Rect(0, 0.55f, r.Length, 0.7f, Lane);
            r.Rect(0, r.Breadth - 0.7f, r.Length, r.Breadth - 0.55f, Lane);
        }
    }

    public static void BranchUp(in Frame f, int tier, in Palette c, float time)
    {
        Road(f, tier, c, time);
        var r = new Run(f);
        // The road must be drawn first, because the stripes are painted over its lane lines.
        Crossing(r, 0.4f);
    }

    public static void BranchDown(in Frame f, int tier, in Palette c, float time)
    {
        Road(f, tier, c, time);
        var r = new Run(f);
        // Stripes are 2.8 long, so this start leaves the same 0.4 gap at the far end that BranchUp
        // leaves at the near one.
        Crossing(r, r.Length - 3.2f);
    }

    /// <summary>The widest road: two carriageways either side of a planted median.</summary>
    public static void Avenue(in Frame f, int tier, in Palette c, float time)
    {
        var r = new Run(f);
        Asphalt(r, 0, r.Breadth);
        var mid = r.Breadth / 2f;
        // Each carriageway is split at its middle, ignoring the median: at breadth 10 the dashes
        // lie at 2.5 and 7.5, and the median covers 4.1 to 5.9.
        Dashes(r, mid / 2f, 0.2f, Lane, 2.2f, 1.6f);
        Dashes(r, mid + mid / 2f, 0.2f, Lane, 2.2f, 1.6f);
        r.Rect(0, mid - 0.9f, r.Length, mid + 0.9f, Parts.Kerb);
        // The grass is 0.2 narrower than the kerb on both sides, which leaves the kerb showing as
        // a rim. The bushes' radius of 0.62 keeps them within the grass's half breadth of 0.7.
        r.Rect(0, mid - 0.7f, r.Length, mid + 0.7f, Grass);
        for (var a = 1.5f; a < r.Length - 0.5f; a += 3f)
        {
            r.Circle(a, mid, 0.62f, Parts.LeafDark);
            r.Circle(a - 0.12f, mid + 0.12f, 0.42f, Parts.Leaf);
        }
    }

    public static void Sidewalk(in Frame f, int tier, in Palette c, float time) => Pavement(new Run(f), false);

    public static void SidewalkDown(in Frame f, int tier, in Palette c, float time) => Pavement(new Run(f), true);

    /// <summary>A house's driveway: pavers, with grass verges and then a hedge at the higher tiers.</summary>
    public static void Driveway(in Frame f, int tier, in Palette c, float time)
    {
        var r = new Run(f);
        var b = r.Breadth;
        r.Rect(0, 0, r.Length, b, tier >= 2 ? Grass : Parts.Paving);
        // The verge takes 18% of the breadth on either side: at breadth 5 that is 0.9 each,
        // leaving 3.2 for the six rows of pavers.
        var edge = tier >= 2 ? b * 0.18f : 0f;
        var paver = Palette.Hex(0xB89F86);
        var joint = Palette.Hex(0x9C8470);
        // The joint colour fills the whole band first; pavers inset by 0.04 then leave 0.08 of it
        // visible between neighbours.
        r.Rect(0, edge, r.Length, b - edge, joint);
        var rows = 6;
        var rh = (b - 2 * edge) / rows;
        for (var i = 0; i < rows; i++)
        {
            // Odd rows shift by half the 0.8 pitch, so they start at -0.4 and the Max and Min
            // below cut the end pavers to the run.
            var offset = i % 2 == 0 ? 0f : 0.4f;
            for (var a = -offset; a < r.Length; a += 0.8f)
                r.Rect(MathF.Max(0, a + 0.04f), edge + i * rh + 0.04f, MathF.Min(r.Length, a + 0.76f), edge + (i + 1) * rh - 0.04f,
                    Palette.Shade(paver, 0.92f + 0.16f * Parts.Hash((int)(a * 10), i)));
        }
        // The hedge and flowers are sized from edge, so they need the verge that tier 2 and up
        // provide.
        if (tier >= 3)
            for (var a = 0.5f; a < r.Length; a += 1.1f)
            {
                r.Circle(a, edge * 0.5f, edge * 0.45f, Parts.LeafDark);
                r.Circle(a + 0.3f, b - edge * 0.5f, edge * 0.2f, Parts.Hash((int)(a * 7)) > 0.5f ? Palette.Hex(0xFF6F91) : Palette.Hex(0xFFD166));
            }
    }

    /// <summary>An open car park seen from a little above: a kerb, painted bays and parked cars.</summary>
    public static void Lot(in Frame f, int tier, in Palette c, float time)
    {
        var depth = 5.5f;
        var x0 = f.Left + 0.3f;
        // The slab's back edge is shifted right by depth * DepthX, so the front edge stops short
        // by that much to keep the back within the 0.3 margin.
        var x1 = f.Right - 0.3f - depth * Frame.DepthX;
        var bays = tier switch { 1 => 3, 2 => 5, _ => 5 };
        // Tier 3 keeps the last 3 units of the front edge for the booth and its barrier, so the
        // bays shrink to fit what remains.
        var lotRight = tier >= 3 ? x1 - 3f : x1;
        Slab(f, x0, x1, depth, c.Roof);
        var kerb = 0.35f;
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        var bw = (lotRight - x0 - 0.4f) / bays;
        for (var i = 0; i <= bays; i++)
        {
            // Dividers number one more than the bays. They run from 12% to 88% of the depth,
            // moving right and up together so that they follow the slab's slant.
            var bx = x0 + 0.2f + i * bw;
            f.Line(bx + dx * 0.12f, kerb + dy * 0.12f, bx + dx * 0.88f, kerb + dy * 0.88f, 0.12f, Lane);
        }
        f.Line(x0 + 0.2f + dx * 0.88f, kerb + dy * 0.88f, x0 + 0.2f + bays * bw + dx * 0.88f, kerb + dy * 0.88f, 0.1f, Lane);
        for (var i = 0; i < bays; i++)
        {
            // Bays whose hash falls below the threshold stay empty. The tier is part of the hash
            // input, and tier 1 has the higher threshold.
            if (Parts.Hash(i, tier) < (tier == 1 ? 0.45f : 0.3f)) continue;
            var cx = x0 + 0.2f + (i + 0.5f) * bw + dx * 0.45f;
            FrontCar(f, cx, kerb + dy * 0.45f, bw * 0.72f, Parts.CarColour(i + tier * 3));
        }
        if (tier >= 2) Parts.Lamp(f, x0 + 0.3f + dx, 5.4f, false);
        SignP(f, x0 + 0.6f, tier >= 2 ? 3.6f : 3.2f, c.Accent);
        if (tier >= 3) Booth(f, lotRight + 0.2f, x1, kerb, c);
    }

    /// <summary>A multi-storey car park: open decks with cars, a ramp and a tall P sign.</summary>
    public static void Garage(in Frame f, int tier, in Palette c, float time)
    {
        var b = Body.In(f, 3.5f, 0f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, Palette.Shade(c.Wall, 0.7f), Palette.Shade(c.Wall, 1.08f));
        const int decks = 4;
        var dh = b.Top / decks;
        var gapColour = Palette.Hex(0x3B4149);
        for (var d = 0; d < decks; d++)
        {
            var y0 = d * dh;
            f.Rect(b.X0 + 0.4f, y0 + dh * 0.28f, b.X1 - 0.4f, y0 + dh * 0.9f, gapColour);
            f.Rect(b.X0 + 0.4f, y0 + dh * 0.28f, b.X1 - 0.4f, y0 + dh * 0.36f, Palette.Shade(gapColour, 1.3f));
            var cars = 4;
            var cw = (b.Width - 2f) / cars;
            for (var i = 0; i < cars; i++)
                if (Parts.Hash(i, d + 9) > 0.25f)
                    FrontCar(f, b.X0 + 1f + (i + 0.5f) * cw, y0 + dh * 0.34f, cw * 0.7f, Parts.CarColour(i + d * 2));
            // This parapet is drawn after the cars and reaches 0.42 of the deck height, above
            // their base at 0.34, so they appear to stand behind it.
            f.Rect(b.X0 + 0.4f, y0 + dh * 0.28f, b.X1 - 0.4f, y0 + dh * 0.42f, Palette.Shade(c.Wall, 0.9f));
            for (var i = 0; i <= 4; i++)
            {
                // The 1.1 is the two 0.4 margins plus one pillar's 0.3 width, which leaves room
                // for the last of the five pillars inside the right margin.
                var px = b.X0 + 0.4f + i * (b.Width - 1.1f) / 4f;
                f.Rect(px, y0 + dh * 0.28f, px + 0.3f, y0 + dh * 0.9f, c.Wall);
            }
        }
        var px1 = b.X1 - 1.2f;
        f.Rect(px1, b.Top, px1 + 0.25f, b.Top + 0.01f, c.Wall);
        f.Rounded(b.X1 - 2.6f, b.Top - dh * 0.85f, b.X1 - 0.5f, b.Top - dh * 0.12f, 0.3f, c.Accent);
        f.Text("P", b.X1 - 1.55f, b.Top - dh * 0.48f, dh * 0.45f, Color.White);
    }

    public static void SchoolParking(in Frame f, int tier, in Palette c, float time)
    {
        var depth = 5f;
        var x0 = f.Left + 0.3f;
        var x1 = f.Right - 0.3f - depth * Frame.DepthX;
        Slab(f, x0, x1, depth, Parts.Asphalt);
        var dy = depth * Frame.DepthY;
        var dx = depth * Frame.DepthX;
        // Three dividers 1.6 apart make two bays, and the cars below stand at their midpoints, x1
        // - 3.8 and x1 - 2.2 before the depth shift.
        for (var i = 0; i <= 2; i++)
            f.Line(x1 - 4.6f + i * 1.6f + dx * 0.15f, 0.35f + dy * 0.15f, x1 - 4.6f + i * 1.6f + dx * 0.85f, 0.35f + dy * 0.85f, 0.12f, Lane);
        FrontCar(f, x1 - 3.8f + dx * 0.5f, 0.35f + dy * 0.5f, 1.15f, Parts.CarColour(1));
        FrontCar(f, x1 - 2.2f + dx * 0.5f, 0.35f + dy * 0.5f, 1.15f, Parts.CarColour(5));
        // The bus stands at a quarter of the depth, nearer than the cars at half, and ends 0.6
        // short of the first divider.
        Bus(f, x0 + 0.4f + dx * 0.25f, 0.35f + dy * 0.25f, x1 - 5.2f + dx * 0.25f, c.Accent);
    }

    private static void Bus(in Frame f, float x0, float y, float x1, Color yellow)
    {
        var h = 2.5f;
        f.Rounded(x0, y + 0.35f, x1, y + h, 0.35f, yellow);
        f.Rect(x0, y + 0.35f, x1, y + 0.75f, Palette.Shade(yellow, 0.8f));
        f.Rect(x0 + 0.1f, y + 1.05f, x1 - 0.1f, y + 1.15f, Parts.Ink);
        // Windows are about 0.9 apart, stretched to fill the body less 1.2, which leaves space for
        // the door. A body 8 long gives 6.8 / 0.9, cut to 7 windows 0.97 apart; a body 3 long is
        // held at 3 windows 0.6 apart.
        var n = Math.Max(3, (int)((x1 - x0 - 1.2f) / 0.9f));
        var w = (x1 - x0 - 1.2f) / n;
        for (var i = 0; i < n; i++)
            f.Rect(x0 + 0.3f + i * w, y + 1.4f, x0 + 0.3f + (i + 1) * w - 0.15f, y + 2.15f, Palette.Hex(0xBFE6F5));
        f.Rect(x1 - 0.75f, y + 0.5f, x1 - 0.2f, y + 2.15f, Palette.Hex(0x90A4AE));
        f.Text("SCHOOL", (x0 + x1) / 2f - 0.3f, y + 0.92f, 0.3f, Parts.Ink);
        f.Circle(x0 + 0.9f, y + 0.3f, 0.32f, Parts.Ink);
        f.Circle(x1 - 1.1f, y + 0.3f, 0.32f, Parts.Ink);
        f.Circle(x0 + 0.9f, y + 0.3f, 0.14f, Palette.Hex(0xB0B6BE));
        f.Circle(x1 - 1.1f, y + 0.3f, 0.14f, Palette.Hex(0xB0B6BE));
    }

    /// <summary>A car seen from the front, as cars stand in their bays.</summary>
    public static void FrontCar(in Frame f, float cx, float y, float width, Color body)
    {
        // Every size follows from width, and y is the bottom of the tyres. At width 1.15, h is
        // 0.483 and the roof is about 0.7 above y. The body is drawn after the cabin and tyres to
        // cover their overlapping edges.
        var w = width / 2f;
        var h = width * 0.42f;
        f.Rect(cx - w * 0.85f, y, cx - w * 0.55f, y + h * 0.4f, Parts.Ink);
        f.Rect(cx + w * 0.55f, y, cx + w * 0.85f, y + h * 0.4f, Parts.Ink);
        f.Rounded(cx - w * 0.72f, y + h * 0.65f, cx + w * 0.72f, y + h * 1.45f, h * 0.25f, Palette.Shade(body, 0.9f));
        f.Rect(cx - w * 0.6f, y + h * 0.8f, cx + w * 0.6f, y + h * 1.3f, Palette.Hex(0x9FC9DD));
        f.Rounded(cx - w, y + h * 0.15f, cx + w, y + h * 0.85f, h * 0.2f, body);
        f.Circle(cx - w * 0.66f, y + h * 0.55f, h * 0.13f, Palette.Hex(0xFFF3B0));
        f.Circle(cx + w * 0.66f, y + h * 0.55f, h * 0.13f, Palette.Hex(0xFFF3B0));
        f.Rect(cx - w * 0.35f, y + h * 0.35f, cx + w * 0.35f, y + h * 0.5f, Palette.Shade(body, 0.65f));
    }

    private static void Slab(in Frame f, float x0, float x1, float depth, Color top)
    {
        // Lot and SchoolParking use the same 0.35 to place things on the slab's top, so a change
        // here must be made there too.
        var kerb = 0.35f;
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        f.SlantUp(x1, x1 + dx, 0, kerb, dy, Palette.Shade(Parts.Kerb, 0.75f));
        f.SlantRight(kerb, kerb + dy, x0, x1, dx, top);
        f.Rect(x0, 0, x1, kerb, Parts.Kerb);
        f.Rect(x0, kerb - 0.06f, x1, kerb, Palette.Shade(Parts.Kerb, 1.08f));
    }

    private static void SignP(in Frame f, float x, float height, Color blue)
    {
        f.Rect(x - 0.07f, 0, x + 0.07f, height, Palette.Hex(0x8D99A6));
        f.Rounded(x - 0.6f, height - 0.4f, x + 0.6f, height + 0.8f, 0.2f, blue);
        f.Text("P", x, height + 0.2f, 0.8f, Color.White);
    }

    private static void Booth(in Frame f, float x0, float x1, float kerb, in Palette c)
    {
        // In Lot the space is 2.8 wide, so the booth and the barrier post leave 0.8 for the arm,
        // cut into six stripes of about 0.13.
        var bx = x1 - 1.6f;
        f.Block(bx, kerb, x1 - 0.2f, 2.9f, 1.2f, Palette.Hex(0xF2F2F2), Palette.Hex(0xC9CED6), Palette.Hex(0xE04848));
        f.Rect(bx + 0.2f, 1.5f, x1 - 0.4f, 2.5f, Palette.Hex(0x9FC9DD));
        f.Rect(bx - 0.4f, kerb, bx - 0.15f, 1.5f, Palette.Hex(0x37474F));
        const int stripes = 6;
        var len = bx - 0.4f - x0;
        for (var i = 0; i < stripes; i++)
            f.Rect(x0 + i * len / stripes, 1.3f, x0 + (i + 1) * len / stripes, 1.5f, i % 2 == 0 ? Palette.Hex(0xE04848) : Color.White);
    }

    private static void Asphalt(in Run r, float c0, float c1)
    {
        r.Rect(0, c0, r.Length, c1, Parts.Asphalt);
        r.Rect(0, c0, r.Length, c0 + 0.18f, Palette.Shade(Parts.Asphalt, 0.8f));
        r.Rect(0, c1 - 0.18f, r.Length, c1, Palette.Shade(Parts.Asphalt, 0.8f));
        // Faint patches keep a long road from looking like a flat bar.
        for (var i = 0; i < (int)(r.Length / 1.5f); i++)
        {
            var a = Parts.Hash(i, 1) * r.Length;
            var cc = c0 + 0.6f + Parts.Hash(i, 2) * (c1 - c0 - 1.2f);
            r.Rect(a, cc, MathF.Min(r.Length, a + 0.5f + Parts.Hash(i, 3)), cc + 0.12f, Palette.Shade(Parts.Asphalt, 1.07f));
        }
    }

    private static void Dashes(in Run r, float c, float width, Color colour, float dash, float gap)
    {
        // Dashes repeat every dash + gap from 0.6, and the last is cut at the end: on a run of 10
        // with 2.2 and 1.6, they cover 0.6 to 2.8, 4.4 to 6.6 and 8.2 to 10.
        for (var a = 0.6f; a < r.Length; a += dash + gap)
            r.Rect(a, c - width / 2f, MathF.Min(r.Length, a + dash), c + width / 2f, colour);
    }

    private static void Crossing(in Run r, float a0)
    {
        var b = r.Breadth;
        // Stripes run along the road and step across it. At breadth 6 they start at 0.6, 1.5 and
        // so on to 5.1, where the last is cut at 5.5 to stay off the edge.
        for (var cc = 0.6f; cc < b - 0.6f; cc += 0.9f)
            r.Rect(a0, cc, a0 + 2.8f, MathF.Min(b - 0.5f, cc + 0.5f), Lane);
    }

    /// <summary>Paving slabs with the kerb on the road side.</summary>
    private static void Pavement(in Run r, bool kerbOnFarSide)
    {
        var b = r.Breadth;
        r.Rect(0, 0, r.Length, b, Parts.Paving);
        var joint = Palette.Shade(Parts.Paving, 0.88f);
        for (var a = 1.4f; a < r.Length; a += 1.4f)
            r.Rect(a, 0, a + 0.08f, b, joint);
        r.Rect(0, b / 2f, r.Length, b / 2f + 0.06f, joint);
        var k0 = kerbOnFarSide ? b - 0.55f : 0f;
        // The kerb goes over the slab joints, so they end at its inner side.
        r.Rect(0, k0, r.Length, k0 + 0.55f, Parts.Kerb);
        // The dark line always falls on the kerb's side towards the slabs: from 0.45 to 0.55 for a
        // near kerb, and the first 0.1 of a far one.
        r.Rect(0, kerbOnFarSide ? k0 : k0 + 0.45f, r.Length, kerbOnFarSide ? k0 + 0.1f : k0 + 0.55f, Palette.Shade(Parts.Kerb, 0.8f));
    }
}
