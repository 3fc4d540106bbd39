/*
 * Draws the recreation scenes as flat shapes in a Frame, with y growing upward from the ground.
 * The public scenes share one parameter list: the frame, a tier, the colours of the business and
 * the running time. Each lays its ground first through Deck or GrassStrip, except PoolHouse, which
 * starts from a shadow; later shapes cover earlier ones, so the order of calls is also the depth
 * order. Nothing is remembered between calls: motion is computed from time alone, and moving
 * shapes are drawn while a region from Frame.Moving is held, whose rectangle has to enclose their
 * full travel.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>Recreation: pools, benches, gardens, playgrounds and parks.</summary>
internal static class Parks
{
    private static readonly Color Grass = Palette.Hex(0x7CC45B);
    private static readonly Color Tile = Palette.Hex(0xE9E4D6);
    private static readonly Color Path = Palette.Hex(0xD9C9A3);
    /// <summary>
    /// Flowerbed walks through these in order and wraps by the array's length, so neighbouring
    /// flowers differ and colours can be added here without touching it.
    /// </summary>
    private static readonly Color[] Flowers = [Palette.Hex(0xFF6F91), Palette.Hex(0xFFD166), Palette.Hex(0xFFFFFF), Palette.Hex(0xB388EB)];

    /// <summary>A swimming pool in a tiled deck; the bigger one has lanes and a diving board.</summary>
    public static void Pool(in Frame f, int tier, in Palette c, float time)
    {
        var depth = tier == 1 ? 6f : 8f;
        var x0 = f.Left + 0.3f;
        // The far edge of the deck is shifted right by depth * DepthX, so the near edge stops
        // short by that much and the far right corner lands 0.3 inside the frame.
        var x1 = f.Right - 0.3f - depth * Frame.DepthX;
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        Deck(f, x0, x1, depth, Tile);
        // The water, inset in the deck, with ripples drifting across it.
        var inset = 0.12f;
        // The deck's top runs from y = 0.5 to 0.5 + dy. Going a fraction v up it also means going
        // v * dx to the right; the water starts at v = 0.12 and ends at 0.88, which keeps its
        // sides parallel to the deck's.
        var wy0 = 0.5f + dy * inset;
        var wy1 = 0.5f + dy * (1f - inset);
        var wx0 = x0 + 0.9f + dx * inset;
        var wx1 = x1 - 0.9f + dx * inset;
        var run = dx * (1f - 2f * inset);
        f.SlantRight(wy0, wy1, wx0, wx1, run, c.Glass);
        // A darker band over the nearest quarter of the water. Height and run are both cut to a
        // quarter, so its slanted ends stay on the pool's sides.
        f.SlantRight(wy0, wy0 + (wy1 - wy0) * 0.25f, wx0, wx1, run * 0.25f, Palette.Shade(c.Glass, 0.85f));
        // Ripples reach at most 90% of the way up the water and are 0.8 long, so this rectangle
        // holds them at every moment. The region closes before the ladders and the other fixed
        // parts are drawn.
        using (f.Moving(wx0, wy0, wx1 + run + 0.8f, wy1 + 0.1f))
            for (var i = 0; i < 6; i++)
            {
                // The hash gives each ripple its own start and i % 3 one of three speeds: 0.04,
                // 0.08 or 0.12 of a cycle per unit of time. At the slowest speed a ripple jumps
                // back to the left after 25 units. The remainder keeps the sign of its input, so
                // time is expected not to be negative.
                var u = (Parts.Hash(i, 4) + time * 0.04f * (1 + i % 3)) % 1f;
                var v = 0.3f + Parts.Hash(i, 5) * 0.6f;
                var x = wx0 + run * v + (wx1 - wx0) * (0.05f + u * 0.8f);
                var y = wy0 + (wy1 - wy0) * v;
                f.Rect(x, y, x + 0.8f, y + 0.07f, Color.White * 0.55f);
            }
        if (tier >= 2)
        {
            for (var k = 1; k < 4; k++)
            {
                // Three ropes at 1/4, 1/2 and 3/4 of the way across split the water into four
                // lanes. Both ends move right by run * v to follow the slant.
                var v = k / 4f;
                f.Line(wx0 + run * v, wy0 + (wy1 - wy0) * v, wx1 + run * v, wy0 + (wy1 - wy0) * v, 0.08f, Palette.Hex(0xF25F5C));
            }
            // A diving board on the left end.
            f.Rect(x0 + 0.3f, 0.6f, x0 + 0.5f, 1.6f, Palette.Hex(0x90A4AE));
            f.Rect(x0 + 0.3f, 1.5f, x0 + 2.6f, 1.7f, Palette.Hex(0x2A9D8F));
            Umbrella(f, x1 - 0.4f, 0.5f, 2.6f, c.Roof, Color.White);
        }
        // Ladders at the near edge.
        var lx = wx1 - 1.2f;
        f.Rect(lx, 0.5f, lx + 0.08f, 1.3f, Palette.Hex(0xB0BEC5));
        f.Rect(lx + 0.5f, 0.5f, lx + 0.58f, 1.3f, Palette.Hex(0xB0BEC5));
        // The hoop joining the two rails: a dome of radius 0.29, then a smaller one in the deck's
        // colour that hides its middle. What stays visible at the sides is 0.29 - 0.21 = 0.08
        // thick, the same as the rails.
        f.Dome(lx + 0.29f, 1.25f, 0.29f, 0.3f, Palette.Hex(0xB0BEC5));
        f.Dome(lx + 0.29f, 1.25f, 0.21f, 0.22f, Tile);
    }

    /// <summary>The pool's changing cabin, with a sun umbrella and a deckchair.</summary>
    public static void PoolHouse(in Frame f, int tier, in Palette c, float time)
    {
        var b = Body.In(f, 2f, 1.6f, 0.4f);
        // The cabin takes only 60% of the body's width; the rest is left for the umbrella and the
        // deckchair.
        var x1 = b.X0 + b.Width * 0.6f;
        f.Shadow(b.X0, x1, b.Depth);
        f.Block(b.X0, 0, x1, b.Top - 0.6f, b.Depth, Color.White, Palette.Hex(0xC9D1D9), c.Roof);
        var n = 6;
        // The awning overhangs the front by 0.3 on both sides, hence the extra 0.6 shared among
        // the six stripes.
        var w = (x1 - b.X0 + 0.6f) / n;
        for (var i = 0; i < n; i++)
            f.Rect(b.X0 - 0.3f + i * w, b.Top - 1.2f, b.X0 - 0.3f + (i + 1) * w, b.Top - 0.6f, i % 2 == 0 ? c.Roof : Color.White);
        // Rounds off the lower edge of the awning. The spacing and the even/odd colour test must
        // match the loop above, or the scallops no longer continue their stripes.
        for (var i = 0; i < n; i++)
            f.Ellipse(b.X0 - 0.3f + (i + 0.5f) * w, b.Top - 1.2f, w / 2f, 0.15f, i % 2 == 0 ? c.Roof : Color.White);
        f.Door(b.X0 + (x1 - b.X0) * 0.3f, 0.9f, 2.2f, c.Accent2, Color.White);
        f.Door(b.X0 + (x1 - b.X0) * 0.72f, 0.9f, 2.2f, c.Accent, Color.White);
        Umbrella(f, x1 + 1.8f, 0, b.Top + 0.6f, c.Accent, Color.White);
        // A deckchair in front of the umbrella.
        var dx = x1 + 1.5f;
        f.Line(dx - 0.8f, 0, dx + 0.3f, 1.1f, 0.12f, Palette.Hex(0x8D6E63));
        f.Line(dx - 0.2f, 0, dx - 0.9f, 0.9f, 0.12f, Palette.Hex(0x8D6E63));
        f.Quad(dx - 0.9f, 0.9f, dx - 0.5f, 0.55f, dx + 0.45f, 0.75f, dx + 0.3f, 1.15f, c.Glass);
        f.Text("SWIM", b.X0 + (x1 - b.X0) / 2f, b.Top - 1.7f, 0.45f, c.Roof);
    }

    /// <summary>
    /// Builds a striped canopy on a pole whose foot is at (x, y). The canopy is 3 units wide and
    /// its tip stands 0.4 above h, so callers keep 1.5 free on either side: PoolHouse places the
    /// pole 1.8 from its wall, which leaves a gap of 0.3.
    /// </summary>
    private static void Umbrella(in Frame f, float x, float y, float h, Color a, Color b)
    {
        f.Rect(x - 0.06f, y, x + 0.06f, y + h, Palette.Hex(0x8D6E63));
        const int n = 6;
        var w = 3f;
        for (var i = 0; i < n; i++)
        {
            var l = x - w / 2f + i * w / n;
            // Six triangles, each with a base of 0.5, share one apex over the pole. Their
            // alternating colours give the look of folded cloth.
            f.Tri(l, y + h - 0.5f, l + w / n, y + h - 0.5f, x, y + h + 0.4f, i % 2 == 0 ? a : b);
        }
        for (var i = 0; i < n; i++)
            f.Dome(x - w / 2f + (i + 0.5f) * w / n, y + h - 0.52f, w / n / 2f, 0.12f, i % 2 == 0 ? a : b);
    }

    /// <summary>
    /// Draws the iron legs before the seat slats and the back posts before the back slats, so wood
    /// covers iron where they cross. The flower bed comes last and hides the feet of the legs.
    /// </summary>
    public static void Bench(in Frame f, int tier, in Palette c, float time)
    {
        GrassStrip(f, f.Left + 0.2f, f.Right - 0.2f);
        Parts.RoundTree(f, f.Left + 2.6f, 0.3f, 5.3f, Parts.Leaf);
        Parts.Lamp(f, f.Right - 1f, 4.8f, false);
        // The bench: slats on two iron legs.
        var x0 = f.Left + 3f;
        var x1 = f.Right - 2f;
        var wood = Palette.Hex(0xA0693C);
        var iron = Palette.Hex(0x37474F);
        f.Rect(x0 + 0.3f, 0.3f, x0 + 0.45f, 1.2f, iron);
        f.Rect(x1 - 0.45f, 0.3f, x1 - 0.3f, 1.2f, iron);
        f.Rect(x0, 1.05f, x1, 1.25f, wood);
        f.Rect(x0, 1.3f, x1, 1.45f, Palette.Shade(wood, 0.9f));
        f.Rect(x0 + 0.3f, 1.4f, x0 + 0.42f, 2.4f, iron);
        f.Rect(x1 - 0.42f, 1.4f, x1 - 0.3f, 2.4f, iron);
        f.Rect(x0, 1.8f, x1, 2f, wood);
        f.Rect(x0, 2.15f, x1, 2.35f, wood);
        Flowerbed(f, x0, x1, 0.3f, 3);
    }

    /// <summary>Gravel paths between low hedges and flower beds.</summary>
    public static void Garden(in Frame f, int tier, in Palette c, float time)
    {
        var depth = 7f;
        var x0 = f.Left + 0.3f;
        var x1 = f.Right - 0.3f - depth * Frame.DepthX;
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        Deck(f, x0, x1, depth, Grass);
        var mid = (x0 + x1) / 2f;
        // The path narrows from 1.6 at the near edge to 1 at the far edge, and its centre moves
        // right by dx, to look as if it runs away from the viewer.
        f.Quad(mid - 0.8f, 0.5f, mid + 0.8f, 0.5f, mid + dx + 0.5f, 0.5f + dy, mid + dx - 0.5f, 0.5f + dy, Path);
        f.SlantRight(0.5f + dy * 0.42f, 0.5f + dy * 0.58f, x0 + 0.3f, x1 - 0.3f, dx * 0.16f, Path);
        for (var i = 0; i < 4; i++)
        {
            // Places the beds in a two by two grid around the paths. Bed 2, for example, gets u =
            // 0.58 and v = 0.18: right of the middle path and in front of the cross path, which
            // covers 0.42 to 0.58 of the depth. Each bed is 0.3 of the deck wide, so the left ones
            // end at 0.38, clear of the centre.
            var u = i < 2 ? 0.08f : 0.58f;
            var v = i % 2 == 0 ? 0.18f : 0.7f;
            var bx = x0 + (x1 - x0) * u + dx * v;
            Flowerbed(f, bx, bx + (x1 - x0) * 0.3f, 0.5f + dy * v, i);
        }
        // The front hedge is drawn last because it is nearest. A bush of size 0.8 is about 1.06
        // wide, so a step of 0.9 makes neighbours overlap without gaps.
        for (var x = x0 + 0.3f; x < x1 - 0.3f; x += 0.9f)
            Parts.Bush(f, x + 0.4f, 0.2f, 0.8f, Parts.LeafDark);
    }

    /// <summary>
    /// Places the swings from the deck's left end and the slide from its right end, so a wider
    /// frame only opens the space between them. Time moves nothing here but the two swings.
    /// </summary>
    public static void Playground(in Frame f, int tier, in Palette c, float time)
    {
        var depth = 6f;
        var x0 = f.Left + 0.3f;
        var x1 = f.Right - 0.3f - depth * Frame.DepthX;
        Deck(f, x0, x1, depth, Palette.Hex(0xE8D6A0));
        var red = Palette.Hex(0xE76F51);
        var blue = Palette.Hex(0x2D7DD2);
        var yellow = Palette.Hex(0xF2C14E);
        // A swing set, the swings moving gently.
        var sx = x0 + 1f;
        f.Line(sx, 1f, sx + 1f, 4.6f, 0.16f, red);
        f.Line(sx + 2f, 1f, sx + 1f, 4.6f, 0.16f, red);
        f.Line(sx + 4.4f, 1f, sx + 5.4f, 4.6f, 0.16f, red);
        f.Line(sx + 6.4f, 1f, sx + 5.4f, 4.6f, 0.16f, red);
        f.Rect(sx + 1f, 4.5f, sx + 5.4f, 4.7f, red);
        for (var i = 0; i < 2; i++)
        {
            var hx = sx + 2.4f + i * 1.6f;
            // The seat sways up to 0.5 to either side. The offset of two radians keeps the second
            // swing out of step with the first.
            var swing = MathF.Sin(time * 2f + i * 2f) * 0.5f;
            // Held inside the loop, so the region is released at the end of each pass and every
            // swing gets one of its own. Its left edge is the farthest reach of the seat: 0.5 of
            // sway plus 0.4 of half width.
            using var swinging = f.Moving(hx - 0.9f, 1.8f, hx + 1.5f, 4.6f);
            f.Line(hx, 4.5f, hx + swing - 0.3f, 2f, 0.05f, Parts.Ink);
            f.Line(hx + 0.6f, 4.5f, hx + swing + 0.3f, 2f, 0.05f, Parts.Ink);
            f.Rect(hx + swing - 0.4f, 1.85f, hx + swing + 0.4f, 2.05f, i == 0 ? blue : yellow);
        }
        // A slide with a ladder.
        var lx = x1 - 3.6f;
        f.Rect(lx, 1f, lx + 0.12f, 4f, blue);
        f.Rect(lx + 0.8f, 1f, lx + 0.92f, 4f, blue);
        for (var y = 1.4f; y < 4f; y += 0.5f) f.Rect(lx, y, lx + 0.92f, y + 0.08f, blue);
        f.Rect(lx - 0.1f, 3.9f, lx + 1.1f, 4.1f, blue);
        f.Quad(lx + 0.9f, 3.9f, lx + 0.9f, 4.2f, x1 + 0.4f, 1.3f, x1 + 0.2f, 1f, yellow);
        f.Rect(x1 + 0.2f, 1f, x1 + 1.2f, 1.25f, yellow);
        // A sandpit in front.
        f.Ellipse(x0 + 4.4f, 0.8f, 1.6f, 0.4f, Palette.Hex(0xF5DEB3));
        f.Rect(x0 + 4.2f, 0.8f, x0 + 4.6f, 1.2f, red);
    }

    /// <summary>A water slide tower curling down into a splash pool.</summary>
    public static void WaterSlide(in Frame f, int tier, in Palette c, float time)
    {
        var depth = 6f;
        var x0 = f.Left + 0.3f;
        var x1 = f.Right - 0.3f - depth * Frame.DepthX;
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        Deck(f, x0, x1, depth, Tile);
        // The splash pool starts 5 units in from the left, leaving the deck's left end for the
        // tower, which ends 3.2 units in.
        f.SlantRight(0.5f + dy * 0.15f, 0.5f + dy * 0.85f, x0 + 5f + dx * 0.15f, x1 - 0.6f + dx * 0.15f, dx * 0.7f, c.Glass);
        // The tower.
        var tx0 = x0 + 0.6f;
        var tx1 = tx0 + 2.6f;
        // The platform height is measured down from the frame's top: the roof's tip is 2.1 above
        // it and so ends 0.1 below the limit.
        var top = f.Height - 2.2f;
        f.Rect(tx0, 0.5f, tx0 + 0.25f, top, Palette.Hex(0xB0BEC5));
        f.Rect(tx1 - 0.25f, 0.5f, tx1, top, Palette.Hex(0xB0BEC5));
        for (var y = 1.5f; y < top; y += 1.5f) f.Line(tx0, y - 1.2f, tx1, y, 0.12f, Palette.Hex(0xB0BEC5));
        f.Block(tx0 - 0.3f, top, tx1 + 0.3f, top + 0.3f, 1.4f, c.Accent, Palette.Shade(c.Accent, 0.75f), Palette.Shade(c.Accent, 1.1f));
        f.Rect(tx0 - 0.3f, top + 0.3f, tx0 - 0.2f, top + 1.2f, Color.White);
        f.Rect(tx1 + 0.2f, top + 0.3f, tx1 + 0.3f, top + 1.2f, Color.White);
        f.Rect(tx0 - 0.3f, top + 1.1f, tx1 + 0.3f, top + 1.2f, Color.White);
        f.Triangle(tx0 - 0.6f, tx1 + 0.6f, top + 1.2f, (tx0 + tx1) / 2f, top + 2.1f, c.Roof);
        // The tube winds down in loops; drawn as a chain of thick segments.
        var slide = c.Accent2;
        var px = tx1;
        var py = top;
        const int steps = 28;
        for (var i = 1; i <= steps; i++)
        {
            var u = i / (float)steps;
            // A steady move to the right plus a sideways swing of one and a half waves that fades
            // as 1 - u. Halfway, at i = 14, the sine is -1 and the point lies 0.8 left of the
            // straight course; at the end the swing is zero, so the tube always finishes at x1 -
            // 1.2 and y = 1.2.
            var x = tx1 + 0.3f + u * (x1 - tx1 - 1.5f) + MathF.Sin(u * MathF.Tau * 1.5f) * 1.6f * (1f - u);
            var y = top - u * (top - 1.2f);
            f.Line(px, py, x, y, 0.55f, slide);
            // Segments meet at an angle, and a disc nearly as wide as the tube fills the notch at
            // each joint.
            f.Circle(x, y, 0.27f, slide);
            px = x;
            py = y;
        }
        // After the loop px holds the mouth of the tube, so the splash follows the slide if its
        // course is changed.
        using var splashing = f.Moving(px + 0.15f, 1.05f, px + 1.2f, 2.15f);
        for (var i = 0; i < 4; i++)
        {
            // The four drops run a quarter of a cycle apart. The half sine is zero at both ends of
            // the cycle, so a drop restarts at the height where it landed.
            var u = (i / 4f + time * 0.9f) % 1f;
            f.Circle(px + 0.3f + i * 0.25f, 1.2f + MathF.Sin(u * MathF.PI) * 0.8f, 0.12f, Color.White * 0.8f);
        }
    }

    /// <summary>A bandstand with a pointed roof.</summary>
    public static void Bandstand(in Frame f, int tier, in Palette c, float time)
    {
        GrassStrip(f, f.Left + 0.2f, f.Right - 0.2f);
        var x0 = f.Left + 1.2f;
        var x1 = f.Right - 1.8f;
        var mid = (x0 + x1) / 2f;
        f.Block(x0, 0.3f, x1, 1.3f, 2.4f, Palette.Hex(0xE9E4D6), Palette.Hex(0xC9C2B0), Palette.Hex(0xD7CBB0));
        var roofY = f.Height - 3f;
        var posts = 5;
        for (var i = 0; i < posts; i++)
        {
            // Dividing by posts - 1 puts the first and last post exactly 0.3 inside the platform's
            // ends, with equal gaps between.
            var x = x0 + 0.3f + i * (x1 - x0 - 0.6f) / (posts - 1);
            f.Rect(x - 0.12f, 1.3f, x + 0.12f, roofY, Color.White);
        }
        for (var x = x0 + 0.3f; x < x1 - 0.3f; x += 0.35f) f.Rect(x - 0.04f, 1.3f, x + 0.04f, 2.1f, Color.White);
        f.Rect(x0 + 0.2f, 2.05f, x1 - 0.2f, 2.2f, Color.White);
        f.Rect(x0 - 0.5f, roofY - 0.3f, x1 + 0.5f, roofY, Palette.Hex(0xFFFFFF));
        for (var i = 0; i < 8; i++)
        {
            var l = x0 - 0.5f + i * (x1 - x0 + 1f) / 8f;
            f.Dome(l + (x1 - x0 + 1f) / 16f, roofY - 0.31f, (x1 - x0 + 1f) / 16f, 0.25f, i % 2 == 0 ? c.Roof : Color.White);
        }
        f.Triangle(x0 - 0.6f, x1 + 0.6f, roofY, mid, f.Height - 0.6f, c.Roof);
        // Covers the right half of the roof just drawn with a darker shade, which turns a flat
        // triangle into two faces lit from the left.
        f.Triangle(mid, x1 + 0.6f, roofY, mid, f.Height - 0.6f, Palette.Shade(c.Roof, 0.8f));
        f.Rect(mid - 0.05f, f.Height - 0.7f, mid + 0.05f, f.Height - 0.1f, Palette.Hex(0x8D99A6));
        f.Triangle(mid, mid + 0.5f, f.Height - 0.15f, mid, f.Height - 0.45f, c.Accent);
        Parts.Bush(f, x0 - 0.6f, 0.2f, 1.2f, Parts.Leaf);
        Parts.Bush(f, x1 + 1.2f, 0.2f, 1.2f, Parts.Leaf);
    }

    /// <summary>A grove of round trees around a small pond.</summary>
    public static void Grove(in Frame f, int tier, in Palette c, float time)
    {
        GrassStrip(f, f.Left + 0.2f, f.Right - 0.2f);
        var w = f.HalfWidth * 2f;
        f.Ellipse(0.6f, 0.9f, w * 0.26f, 0.6f, Palette.Shade(c.Glass, 0.9f));
        f.Ellipse(0.5f, 1f, w * 0.22f, 0.42f, c.Glass);
        f.Rect(0.2f, 1.05f, 1.1f, 1.12f, Color.White * 0.6f);
        // A round tree reaches 1.14 times its size above its foot. Dividing the room above 0.6 by
        // 1.15 keeps the crown just inside: with a height of 12.1 the size is 10 and the top is at
        // 12.
        var big = (f.Height - 0.6f) / 1.15f;
        Parts.RoundTree(f, f.Left + big * 0.5f, 0.6f, big, Parts.Leaf);
        Parts.RoundTree(f, f.Left + w * 0.45f, 1.4f, f.Height * 0.5f, Palette.Hex(0x66BB6A));
        Parts.RoundTree(f, f.Right - f.Height * 0.75f * 0.5f, 0.5f, f.Height * 0.75f, Palette.Hex(0x43A047));
        Parts.Bush(f, f.Left + w * 0.3f, 0.2f, 1.2f, Parts.LeafDark);
        Parts.Bush(f, f.Right - w * 0.36f, 0.2f, 1f, Parts.Leaf);
        // A duck on the pond.
        var dx = MathF.Sin(time * 0.4f) * w * 0.12f;
        // Widened by the duck's full drift, 12% of the frame's width each way. It stays open until
        // the method returns, so fixed shapes belong above this line.
        using var swimming = f.Moving(0.15f - w * 0.12f, 0.95f, 1.1f + w * 0.12f, 1.6f);
        f.Ellipse(0.5f + dx, 1.15f, 0.35f, 0.2f, Color.White);
        f.Circle(0.8f + dx, 1.4f, 0.15f, Color.White);
        f.Rect(0.92f + dx, 1.36f, 1.08f + dx, 1.42f, Palette.Hex(0xF4A261));
    }

    /// <summary>Pine trees and a picnic table.</summary>
    public static void Pines(in Frame f, int tier, in Palette c, float time)
    {
        GrassStrip(f, f.Left + 0.2f, f.Right - 0.2f);
        var w = f.HalfWidth * 2f;
        Parts.PineTree(f, f.Left + w * 0.16f, 0.4f, f.Height * 0.85f);
        Parts.PineTree(f, f.Left + w * 0.34f, 1.2f, f.Height * 0.62f);
        Parts.PineTree(f, f.Right - w * 0.16f, 0.3f, f.Height * 0.92f);
        var wood = Palette.Hex(0xA0693C);
        var tx = w * 0.06f;
        f.Rect(tx - 1.6f, 1.4f, tx + 1.6f, 1.7f, wood);
        f.Line(tx - 1.1f, 0.2f, tx - 0.6f, 1.4f, 0.16f, Palette.Shade(wood, 0.8f));
        f.Line(tx + 1.1f, 0.2f, tx + 0.6f, 1.4f, 0.16f, Palette.Shade(wood, 0.8f));
        f.Rect(tx - 2f, 0.75f, tx + 2f, 0.95f, Palette.Shade(wood, 0.9f));
        f.Rect(tx - 0.9f, 1.7f, tx - 0.3f, 1.95f, Palette.Hex(0xE04848));
        f.Rect(tx - 0.9f, 1.7f, tx - 0.3f, 1.78f, Color.White);
        f.Circle(tx + 0.6f, 1.9f, 0.2f, Palette.Hex(0xF2C94C));
    }

    /// <summary>
    /// Centres everything on x = 0. Each jet is a set of drops at evenly spaced points of one
    /// cycle, so it looks like a steady stream although no drop is tracked between frames.
    /// </summary>
    public static void Fountain(in Frame f, int tier, in Palette c, float time)
    {
        GrassStrip(f, f.Left + 0.2f, f.Right - 0.2f);
        var stone = Palette.Hex(0xD8D2C4);
        var w = f.HalfWidth * 2f - 1.2f;
        // The basin, its water, the column and the upper bowl.
        f.Ellipse(0, 1.3f, w / 2f, 0.9f, Palette.Shade(stone, 0.85f));
        f.Rect(-w / 2f, 0.3f, w / 2f, 1.3f, stone);
        f.Ellipse(0, 0.3f, w / 2f, 0.25f, stone);
        f.Ellipse(0, 1.3f, w / 2f - 0.3f, 0.65f, c.Glass);
        f.Rect(-0.35f, 1.2f, 0.35f, 3.6f, stone);
        f.Ellipse(0, 3.6f, 1.6f, 0.35f, Palette.Shade(stone, 0.9f));
        f.Dome(0, 3.3f, 1.6f, 0.3f, stone);
        f.Rect(-0.15f, 3.6f, 0.15f, 4.6f, stone);
        // Jets rising and falling back in arcs.
        var water = Color.Lerp(c.Glass, Color.White, 0.5f) * 0.85f;
        var spout = f.Height - 5.2f;
        // The side arcs stay between 3.3 and 5.4, but the middle jet depends on the frame's
        // height. Max raises the top for tall frames: at height 9, spout is 3.8 and the top 8.7.
        // In frames lower than 5.2 spout is negative, the drops go down, and Min lowers the bottom
        // instead.
        using (f.Moving(-3.05f, MathF.Min(3.3f, 4.3f + MathF.Min(0f, spout)), 3.05f, MathF.Max(5.4f, 4.9f + MathF.Max(0f, spout))))
        {
            for (var side = -1; side <= 1; side += 2)
                for (var i = 0; i < 8; i++)
                {
                    var u = (i / 8f + time * 0.6f) % 1f;
                    var x = side * (0.2f + u * 2.6f);
                    // A parabola that leaves the bowl at 4.8, peaks near 5.18 about a third of the
                    // way out and falls to 3.54.
                    var y = 4.8f + 1.8f * u * 1.3f - 3.6f * u * u;
                    f.Circle(x, y, 0.16f + 0.05f * (1 - u), water);
                }
            for (var i = 0; i < 6; i++)
            {
                var u = (i / 6f + time * 0.8f) % 1f;
                f.Circle(0, 4.6f + u * (f.Height - 5.2f), 0.2f * (1 - u) + 0.08f, water);
            }
        }
        Parts.Bush(f, f.Left + 0.7f, 0.1f, 1f, Parts.Leaf);
        Parts.Bush(f, f.Right - 0.7f, 0.1f, 1f, Parts.Leaf);
    }

    /// <summary>A statue on a plinth between two big trees.</summary>
    public static void Monument(in Frame f, int tier, in Palette c, float time)
    {
        GrassStrip(f, f.Left + 0.2f, f.Right - 0.2f);
        var w = f.HalfWidth * 2f;
        // A round tree spreads 0.48 of its size to each side, so an inset of half the size, here
        // 0.36 for 0.72, keeps the crown inside the frame.
        Parts.RoundTree(f, f.Left + f.Height * 0.36f, 0.4f, f.Height * 0.72f, Parts.Leaf);
        Parts.RoundTree(f, f.Right - f.Height * 0.41f, 0.4f, f.Height * 0.82f, Palette.Hex(0x43A047));
        var stone = Palette.Hex(0xCFC8B8);
        Parts.Steps(f, -2.2f, 2.2f, 0.8f, 2, Palette.Shade(stone, 1.05f));
        f.Block(-1.2f, 0.8f, 1.2f, 3.6f, 1.6f, stone, Palette.Shade(stone, 0.75f), Palette.Shade(stone, 1.1f));
        f.Rect(-1.4f, 3.4f, 1.4f, 3.7f, Palette.Shade(stone, 1.1f));
        f.Rect(-0.7f, 1.6f, 0.7f, 2.6f, Palette.Hex(0xB08D57));
        // A bronze figure holding up a torch.
        var bronze = Palette.Hex(0x7E9C8A);
        // The top of the plinth's cap. The figure, torch and flame are offsets from it and keep a
        // fixed size, while the trees scale with the frame's height.
        var y = 3.7f;
        f.Rect(-0.35f, y, -0.1f, y + 1.6f, bronze);
        f.Rect(0.1f, y, 0.35f, y + 1.6f, bronze);
        f.Rounded(-0.5f, y + 1.4f, 0.5f, y + 3.2f, 0.3f, bronze);
        f.Circle(0, y + 3.6f, 0.38f, bronze);
        f.Line(0.4f, y + 2.9f, 0.9f, y + 4.1f, 0.25f, bronze);
        var flame = 0.1f * MathF.Sin(time * 9f);
        using var flickering = f.Moving(0.7f, y + 4f, 1.2f, y + 4.7f);
        f.Circle(0.95f, y + 4.35f + flame, 0.25f, Palette.Hex(0xF4A261));
        f.Circle(0.95f, y + 4.3f, 0.14f, Palette.Hex(0xFFE08A));
    }

    /// <summary>
    /// Lays a low mound with a flat strip over its foot. Scenes call it first, since what stands on
    /// the grass has to cover it.
    /// </summary>
    private static void GrassStrip(in Frame f, float x0, float x1)
    {
        f.Dome((x0 + x1) / 2f, 0, (x1 - x0) / 2f, 0.8f, Palette.Shade(Grass, 0.95f));
        f.Rect(x0, 0, x1, 0.3f, Grass);
    }

    /// <summary>
    /// Draws soil, then stems and blossoms from left to right. The seed, which must not be negative
    /// because it goes into an array index, shifts the first colour so that beds side by side
    /// differ.
    /// </summary>
    private static void Flowerbed(in Frame f, float x0, float x1, float y, int seed)
    {
        f.Ellipse((x0 + x1) / 2f, y + 0.2f, (x1 - x0) / 2f, 0.3f, Palette.Hex(0x6D4C41));
        // About one flower per 0.45 units, rounded down, but at least three, which also keeps n
        // from being zero in the division below. A bed 2.9 wide gets 6.
        var n = Math.Max(3, (int)((x1 - x0) / 0.45f));
        for (var i = 0; i < n; i++)
        {
            var x = x0 + (i + 0.5f) * (x1 - x0) / n;
            f.Rect(x - 0.03f, y + 0.2f, x + 0.03f, y + 0.55f, Parts.LeafDark);
            f.Circle(x, y + 0.6f, 0.16f, Flowers[(i + seed) % Flowers.Length]);
        }
    }

    /// <summary>A flat piece of ground seen from a little above, with its near edge.</summary>
    private static void Deck(in Frame f, float x0, float x1, float depth, Color top)
    {
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        var edge = Palette.Shade(top, 0.8f);
        // The right side, 0.8 * 0.85 = 0.68 as bright as the top, is drawn first, then the top and
        // the near edge. The edge is 0.5 high, which is why scenes on a deck start at y = 0.5.
        f.SlantUp(x1, x1 + dx, 0, 0.5f, dy, Palette.Shade(edge, 0.85f));
        f.SlantRight(0.5f, 0.5f + dy, x0, x1, dx, top);
        f.Rect(x0, 0, x1, 0.5f, edge);
    }
}
