/*
 * Draws one company building per public method, in units where x runs right and y runs up from the
 * ground at 0. The tier picks the size or the whole design, the palette gives the colours and time
 * drives the animation; the class keeps no state between calls. A method takes its box from
 * Body.In, lays the shadow and then paints from back to front, because later shapes cover earlier
 * ones. The private methods draw either a whole building for Electronic or a detail of another
 * one. Animated shapes are drawn inside an f.Moving scope whose box has to contain them, so a
 * wider movement needs a wider box.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>The companies: software, film, electronics, architecture, marketing and publishing.</summary>
internal static class Offices
{
    public static void Software(in Frame f, int tier, in Palette c, float time)
    {
        int floors = tier switch { 1 => 2, 2 => 5, _ => 9 };
        var b = Body.In(f, 3f, tier == 1 ? 1.6f : 2.2f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        var tower = b;
        if (tier == 3)
        {
            // A low annex beside the tower.
            var annex = b.Width * 0.36f;
            // The annex takes 36% of the width and a fixed height of 6, whatever the height of the
            // tower. Its curtain wall goes on right after the block, which would otherwise cover
            // the glass.
            f.Block(b.X0, 0, b.X0 + annex, 6f, b.Depth, c.Wall, Palette.Shade(c.Wall, 0.7f), c.Roof);
            CurtainWall(f, b.X0 + 0.3f, 0.4f, b.X0 + annex - 0.2f, 5.6f, 2, 3, c, time);
            // From here on everything is placed from tower, not b. On the lower tiers the two are
            // equal; on tier 3 the left edge has moved past the annex, so the door, logo and mast
            // centre on the tower alone.
            tower = b with { X0 = b.X0 + annex };
        }
        tower.Draw(f, c.Wall, Palette.Shade(c.Wall, 0.7f), c.Roof);
        // Glazes the side of the tower, 0.3 short of its foot and its top so that a rim of wall
        // stays visible. It has to follow tower.Draw, which paints the wall beneath it.
        f.SlantUp(tower.X1, tower.X1 + tower.Depth * Frame.DepthX, 0.3f, tower.Top - 0.3f, tower.Depth * Frame.DepthY, Palette.Shade(c.Glass, 0.55f));
        // Columns come from the width at about 1.5 units each, cut down to a whole number and at
        // least 3: a tower 8 wide gets 5, one 4 wide would get 2 and is raised to 3.
        CurtainWall(f, tower.X0 + 0.3f, 0.3f, tower.X1 - 0.3f, tower.Top - 0.4f, Math.Max(3, (int)(tower.Width / 1.5f)), floors, c, time);
        f.Rect(tower.Mid - 1f, 0, tower.Mid + 1f, 2f, Palette.Shade(c.Glass, 1.2f));
        f.Rect(tower.Mid - 0.05f, 0, tower.Mid + 0.05f, 2f, c.Wall);
        // The logo on the roof glows softly.
        var ly = tower.Top + tower.Depth * Frame.DepthY * 0.5f + (tier == 1 ? 0.7f : 1f);
        var lw = tier == 1 ? 3.4f : 4.2f;
        // Swings between 0.6 and 1, so the logo dims but does not go out.
        var pulse = 0.8f + 0.2f * MathF.Sin(time * 2f);
        // The box reaches lw * 0.8 from the centre each way, exactly the radius of the glow, its
        // widest shape. The plate itself stands still, yet it is drawn in here because it lies
        // over the glow and under the text, and that order must hold.
        using (f.Moving(tower.Mid - lw * 0.8f, ly - lw * 0.8f, tower.Mid + lw * 0.8f, ly + lw * 0.8f))
        {
            f.Glow(tower.Mid, ly, lw * 0.8f, c.Accent * (0.3f * pulse));
            f.Rounded(tower.Mid - lw / 2f, ly - 0.6f, tower.Mid + lw / 2f, ly + 0.6f, 0.3f, Palette.Shade(c.Roof, 0.9f));
            f.Text("</>", tower.Mid, ly, 0.75f, c.Accent * pulse);
        }
        if (tier == 3)
        {
            f.Rect(tower.Mid + 2f, tower.Top, tower.Mid + 2.1f, f.Height - 0.2f, Palette.Hex(0x90A4AE));
            // The box fits the lamp's circle exactly: centre at 2.05 and radius 0.15 give 1.9 to
            // 2.2. A larger lamp needs a larger box.
            using (f.Moving(tower.Mid + 1.9f, f.Height - 0.35f, tower.Mid + 2.2f, f.Height - 0.05f))
                f.Circle(tower.Mid + 2.05f, f.Height - 0.2f, 0.15f, MathF.Sin(time * 3f) > 0 ? Palette.Hex(0xFF5252) : Palette.Hex(0x7A2E2E));
        }
    }

    /// <summary>Glass between thin mullions, with a reflection sweeping across it.</summary>
    private static void CurtainWall(in Frame f, float x0, float y0, float x1, float y1, int cols, int rows, in Palette c, float time)
    {
        f.Gradient(x0, y0, x1, y1, Palette.Shade(c.Glass, 1.1f), Palette.Shade(c.Glass, 0.7f));
        var h = y1 - y0;
        var w = x1 - x0;
        // A pale band of reflected sky drifts slowly across the glass.
        var u = (time * 0.03f) % 1f;
        var bx = x0 + u * w * 0.8f;
        using (f.Moving(x0, y0, x1, y1))
            f.Rect(bx, y0, MathF.Min(x1, bx + w * 0.12f), y1, Color.White * 0.1f);
        f.Corner(x0, y1, w * 0.45f, -h * 0.45f, Color.White * 0.12f);
        // Starts at 1 because the outer edges get no bar: cols columns need cols - 1 mullions, so
        // 3 columns on glass 6 wide put them at 2 and 4. Mullions and floor bars come after the
        // band and the highlight, which therefore seem to lie in the glass behind them.
        for (var k = 1; k < cols; k++)
            f.Rect(x0 + k * w / cols - 0.05f, y0, x0 + k * w / cols + 0.05f, y1, c.Wall);
        for (var r = 1; r < rows; r++)
            f.Rect(x0, y0 + r * h / rows - 0.06f, x1, y0 + r * h / rows + 0.06f, c.Wall);
    }

    /// <summary>A film studio: a sound stage under a curved roof, a film reel and searchlights.</summary>
    public static void Studio(in Frame f, int tier, in Palette c, float time)
    {
        var b = Body.In(f, 3.4f, 3.6f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // Two searchlights sweep the sky behind the stage.
        for (var i = 0; i < 2; i++)
        {
            var bx = i == 0 ? b.X0 + 2f : b.X1 - 1f;
            // The widest sideways reach of a beam. It swings 0.45 radians either way, and sin 0.45
            // is about 0.435, hence the factor 0.44; the extra 1 holds half the width of the
            // beam's tip. With a frame 20 high the beam's length is 18, the tip gets to about 8.64
            // and reach is 8.92. A wider swing needs a larger factor.
            var reach = f.Height * 0.9f * 0.44f + 1f;
            // The scope closes at the end of each pass, so each beam has a box of its own. The top
            // is f.Height + 0.1 because the tips are cut off at f.Height when the triangle is
            // drawn.
            using var sweeping = f.Moving(bx - reach, b.Top * 0.6f - 0.1f, bx + reach, f.Height + 0.1f);
            // Swings about straight up (half of pi). The i * 2 puts the second light at another
            // point of the swing, so the two do not move in step.
            var a = MathF.PI / 2f + MathF.Sin(time * 0.7f + i * 2f) * 0.45f;
            var len = f.Height * 0.9f;
            var tx = bx + MathF.Cos(a) * len;
            var ty = b.Top + MathF.Sin(a) * len * 0.6f;
            var nx = -MathF.Sin(a) * 0.9f;
            f.Tri(bx, b.Top * 0.6f, tx - nx, MathF.Min(f.Height, ty), tx + nx, MathF.Min(f.Height, ty), Palette.Hex(0xFFF6C8) * 0.22f);
        }
        var stageX1 = b.X0 + b.Width * 0.68f;
        var s = b with { X1 = stageX1 };
        var dx = s.Depth * Frame.DepthX;
        var dy = s.Depth * Frame.DepthY;
        var arch = 2.6f;
        // The hall is built from the back: a darker dome shifted by the depth, the side wall, the
        // front wall, then the front dome. The rear dome shows past the front one as the thickness
        // of the roof. Each dome is lowered by 0.01 to overlap the wall's top edge and hide the
        // seam.
        f.Dome(s.Mid + dx, s.Top + dy - 0.01f, s.Width / 2f, arch, Palette.Shade(c.Roof, 0.75f));
        f.SlantUp(s.X1, s.X1 + dx, 0, s.Top, dy, Palette.Shade(c.Wall, 0.7f));
        f.Rect(s.X0, 0, s.X1, s.Top, c.Wall);
        f.Dome(s.Mid, s.Top - 0.01f, s.Width / 2f, arch, c.Roof);
        for (var i = 1; i < 5; i++)
            f.Rect(s.X0 + i * s.Width / 5f - 0.06f, 0, s.X0 + i * s.Width / 5f + 0.06f, s.Top, Palette.Shade(c.Wall, 0.9f));
        // The big stage door with its number.
        f.Rect(s.Mid - 2.2f, 0, s.Mid + 2.2f, s.Top - 1.6f, Palette.Shade(c.Wall, 0.75f));
        // Grooves every 0.5 units up to the door's top edge, s.Top - 1.6. The loop limit repeats
        // that height, so change both together.
        for (var y = 0.5f; y < s.Top - 1.6f; y += 0.5f) f.Rect(s.Mid - 2.2f, y, s.Mid + 2.2f, y + 0.06f, Palette.Shade(c.Wall, 0.65f));
        f.Sign("STUDIO 1", s.Mid, s.Top - 0.8f, 4.8f, 1f, c.Accent2, c.Accent);
        // The office on the right, with a clapperboard sign.
        var o = b with { X0 = stageX1 + 0.3f, Top = b.Top * 0.7f };
        o.Draw(f, c.Trim, Palette.Shade(c.Trim, 0.75f), c.Roof);
        f.Windows(o.X0 + 0.2f, 2.4f, o.X1 - 0.2f, o.Top - 0.4f, 2, 2, c.Glass, Color.White, 6);
        f.Door(o.Mid, 1f, 2f, c.Accent2, Color.White);
        var cx = o.Mid;
        var cy = o.Top + 1.2f;
        f.Rect(cx - 1.3f, cy - 0.9f, cx + 1.3f, cy + 0.5f, c.Accent2);
        // Five stripes at a pitch of 0.52 fill the board's width of 2.6. Each is 0.25 wide and its
        // top edge is shifted 0.25 to the right, which gives the slant; the last one ends at cx +
        // 1.28, just inside the board's edge at cx + 1.3.
        for (var i = 0; i < 5; i++)
            f.Quad(cx - 1.3f + i * 0.52f, cy + 0.55f, cx - 1.05f + i * 0.52f, cy + 0.55f, cx - 0.8f + i * 0.52f, cy + 1f, cx - 1.05f + i * 0.52f, cy + 1f, i % 2 == 0 ? Color.White : c.Accent2);
        f.Rect(cx - 1.3f, cy + 0.5f, cx + 1.3f, cy + 0.56f, Color.White);
        f.Rect(cx - 1.1f, cy - 0.25f, cx + 1.1f, cy - 0.2f, Color.White * 0.7f);
        // The film reel, turning.
        var rx = s.X0 + 1.6f;
        var ry = s.Top + arch * 0.55f;
        var r = 1.3f;
        f.Rect(rx - 0.1f, s.Top, rx + 0.1f, ry, Parts.Ink);
        f.Circle(rx, ry, r, Parts.Ink);
        f.Circle(rx, ry, r * 0.88f, Palette.Hex(0x6B7A8F));
        // Stays open to the end of the method, so the holes and the hub both fall inside it. The
        // holes sit at half the radius and are 0.2 r in size, so they reach 0.7 r, which is the
        // box; the dark rim and the grey disc are still and were drawn before it.
        using var turning = f.Moving(rx - r * 0.7f, ry - r * 0.7f, rx + r * 0.7f, ry + r * 0.7f);
        for (var i = 0; i < 5; i++)
        {
            var a = time * 1.2f + i * MathF.Tau / 5f;
            f.Circle(rx + MathF.Cos(a) * r * 0.5f, ry + MathF.Sin(a) * r * 0.5f, r * 0.2f, Parts.Ink);
        }
        f.Circle(rx, ry, r * 0.12f, c.Accent);
    }

    /// <summary>
    /// Tiers 2 and 3 share the factory and differ by its chimney. Tier 5 gets the tallest tower,
    /// and tier 4, like any value not listed, the shorter one.
    /// </summary>
    public static void Electronic(in Frame f, int tier, in Palette c, float time)
    {
        switch (tier)
        {
            case 1: Workshop(f, c, time); break;
            case 2: Factory(f, c, time, chimney: false); break;
            case 3: Factory(f, c, time, chimney: true); break;
            default: CircuitTower(f, c, time, tier == 5); break;
        }
    }

    private static void Workshop(in Frame f, in Palette c, float time)
    {
        var b = Body.In(f, 2.4f, 2.6f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        f.Rect(b.X0, b.Top - 0.5f, b.X1, b.Top, c.Roof);
        f.Windows(b.X0 + 0.3f, 2.2f, b.Mid - 0.4f, b.Top - 0.8f, 2, 1, c.Glass, Color.White, 1);
        f.Door(b.X1 - 1.5f, 1.4f, 2.6f, Palette.Shade(c.Roof, 1.2f), Color.White);
        f.Sign("TECH", b.X0 + b.Width * 0.28f, 1.2f, 2.6f, 0.9f, c.Roof, c.Accent2);
        // A satellite dish on the roof.
        var dx = b.X0 + 1.8f;
        var dy = b.Top + 0.6f;
        f.Rect(dx - 0.08f, b.Top, dx + 0.08f, dy, Palette.Hex(0x90A4AE));
        // The dish is two triangles that share the edge from its upper left tip to the point near
        // its foot. One is white and the other grey, which makes the bowl look folded; move the
        // shared points in both or a gap opens.
        f.Tri(dx - 1.1f, dy + 1.3f, dx + 0.6f, dy - 0.2f, dx - 0.1f, dy + 0.2f, Color.White);
        f.Tri(dx - 1.1f, dy + 1.3f, dx - 0.1f, dy + 0.2f, dx - 0.5f, dy + 1.5f, Palette.Hex(0xD0D8E0));
        f.Line(dx - 0.3f, dy + 0.5f, dx + 0.2f, dy + 1f, 0.06f, Palette.Hex(0x90A4AE));
        Parts.Bolt(f, b.X1 - 1.5f, b.Top + 1.1f, 1.8f, c.Accent2);
    }

    private static void Factory(in Frame f, in Palette c, float time, bool chimney)
    {
        var b = Body.In(f, 3f, chimney ? 1.8f : 2f, 0.4f);
        // With a chimney the hall shrinks to half the height, leaving the upper part of the frame
        // to the stack. The new top is written back into b before the shadow and the walls, so
        // that everything after it is laid out on the lower hall.
        var top = chimney ? b.Top * 0.5f : b.Top;
        b = b with { Top = top };
        f.Shadow(b.X0, b.X1, b.Depth);
        if (chimney)
        {
            // A chimney breathing out slow puffs of steam.
            var cx = b.X1 - 1.2f;
            var chimneyTop = f.Height - 3.2f;
            // Holds a puff at its largest and farthest: at the end of its path it is centred 1.8
            // to the right and 2.8 above the chimney's top with a radius of 0.85, so it reaches
            // 2.65 and 3.65 against limits of 2.7 and 3.7.
            using (f.Moving(cx - 0.9f, chimneyTop - 0.5f, cx + 2.7f, chimneyTop + 3.7f))
                for (var i = 0; i < 4; i++)
                {
                    // Each puff goes from 0 to 1 in about 6.7 units of time, and i / 4 spaces the
                    // four evenly along the path. As u grows the puff rises, drifts right, swells
                    // and fades; it is fully transparent at 1, so its jump back to the start is
                    // not seen.
                    var u = (i / 4f + time * 0.15f) % 1f;
                    f.Circle(cx + u * 1.8f, chimneyTop + 0.4f + u * 2.4f, 0.35f + u * 0.5f, Color.White * (0.75f * (1 - u)));
                }
            // The stack is drawn before the hall, so the roof and its teeth cover its foot and it
            // seems to stand behind them.
            f.Rect(cx - 0.5f, top, cx + 0.5f, chimneyTop, Palette.Hex(0xB0BEC5));
            f.Rect(cx - 0.55f, chimneyTop - 1.2f, cx + 0.55f, chimneyTop - 0.8f, c.Accent);
            f.Rect(cx - 0.6f, chimneyTop - 0.2f, cx + 0.6f, chimneyTop, Palette.Hex(0x90A4AE));
        }
        b.Draw(f, c.Wall, c.Side, c.Roof);
        // A saw-tooth roof of north lights.
        var teeth = Math.Max(3, (int)(b.Width / 2.2f));
        var tw = b.Width / teeth;
        for (var i = 0; i < teeth; i++)
        {
            var x = b.X0 + i * tw;
            // The right angle sits at the tooth's right end, so the roof climbs from left to right
            // and ends in an upright edge, where the next line puts the strip of glass.
            f.Corner(x + tw, b.Top, -tw, 1.6f, c.Roof);
            f.Rect(x + tw - 0.12f, b.Top, x + tw, b.Top + 1.6f, c.Glass);
        }
        f.Rect(b.X0, 0, b.X1, 0.6f, Palette.Shade(c.Wall, 0.85f));
        // teeth * 2 columns give each roof tooth two panes on average, whatever the width.
        f.Windows(b.X0 + 0.3f, top * 0.45f, b.X1 - 0.3f, top - 0.4f, teeth * 2, 1, c.Glass, Color.White, 5, 0.7f);
        f.Rect(b.X0 + 0.6f, 0, b.X0 + 3f, top * 0.4f, Palette.Shade(c.Roof, 1.3f));
        for (var y = 0.4f; y < top * 0.4f; y += 0.4f) f.Rect(b.X0 + 0.6f, y, b.X0 + 3f, y + 0.06f, Palette.Shade(c.Roof, 1.1f));
        f.Rect(b.X0, top * 0.4f + 0.1f, b.X1, top * 0.4f + 0.3f, c.Accent);
        Parts.Bolt(f, b.X1 - 1.4f, top * 0.22f, 1.4f, c.Accent2);
        if (chimney) f.Sign("ELECTRONICS", b.Mid - 0.6f, top * 0.28f, 5.5f, 0.8f, c.Roof, Color.White);
    }

    private static void CircuitTower(in Frame f, in Palette c, float time, bool tallest)
    {
        var b = Body.In(f, 3f, tallest ? 4.5f : 1.8f, 0.5f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Roof, Palette.Shade(c.Roof, 0.7f), Palette.Shade(c.Roof, 1.2f));
        // A floor is about 1.3 high. The window grid below gets floors - 2 rows because it starts
        // at 2.6, leaving two floors for the entrance: a tower 20 high counts 15 floors and shows
        // 13 rows.
        var floors = (int)(b.Top / 1.3f);
        f.Windows(b.X0 + 0.3f, 0.6f + 2f, b.X1 - 0.3f, b.Top - 1.2f, 4, floors - 2, c.Glass, Palette.Shade(c.Roof, 0.8f), tallest ? 9 : 8, 0.7f);
        // Circuit traces climbing the front, with pulses running up them.
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? b.X0 + 0.15f : b.X1 - 0.15f;
            f.Rect(x - 0.06f, 0.6f, x + 0.06f, b.Top - 0.4f, c.Accent);
            // Half a cycle lies between the two traces, so one pulse is midway up when the other
            // starts. A climb takes about 3.3 units of time.
            var u = (time * 0.3f + i * 0.5f) % 1f;
            var py = 0.6f + u * (b.Top - 1f);
            // The pulse's centre runs from 0.6 to b.Top - 0.4, the ends of the trace, and its glow
            // adds 0.6 each way. That gives 0 to b.Top + 0.2, which the box just holds. The trace
            // stands still and is drawn before the scope opens.
            using var pulse = f.Moving(x - 0.6f, 0f, x + 0.6f, b.Top + 0.25f);
            f.Glow(x, py, 0.6f, c.Accent * 0.8f);
            f.Circle(x, py, 0.14f, Color.White);
        }
        // This band and the one over the door are drawn after the pulses, which therefore pass
        // behind them.
        f.Rect(b.X0, b.Top - 1.1f, b.X1, b.Top - 0.4f, c.Accent);
        f.Rect(b.Mid - 1.2f, 0, b.Mid + 1.2f, 2f, c.Glass);
        f.Rect(b.X0, 2f, b.X1, 2.3f, c.Accent);
        Chip(f, b.Mid, b.Top - 2.4f, 1.1f, c);
        if (tallest)
        {
            // Half the depth's offset, across and up, puts the mast in the middle of the roof
            // instead of on its front edge.
            var mid = b.Mid + b.Depth * Frame.DepthX * 0.5f;
            var y = b.Top + b.Depth * Frame.DepthY * 0.5f;
            f.Block(mid - 1.2f, y - 0.3f, mid + 0.8f, y + 1.2f, 1.2f, c.Wall, c.Side, Color.White);
            f.Rect(mid - 0.1f, y + 1.2f, mid + 0.1f, f.Height - 0.3f, Palette.Hex(0x90A4AE));
            for (var k = 0; k < 3; k++)
                f.Rect(mid - 0.5f + k * 0.12f, y + 1.8f + k * 0.8f, mid + 0.5f - k * 0.12f, y + 1.9f + k * 0.8f, Palette.Hex(0x90A4AE));
            // The threshold of 0.2 instead of 0 keeps the light on for a little under half of each
            // cycle, about 44%. When it is off the lamp is still drawn, in a dull red and without
            // its glow.
            var blink = MathF.Sin(time * 3f) > 0.2f;
            using var light = f.Moving(mid - 0.8f, f.Height - 1.1f, mid + 0.8f, f.Height + 0.5f);
            if (blink) f.Glow(mid, f.Height - 0.3f, 0.8f, Palette.Hex(0xFF5252) * 0.6f);
            f.Circle(mid, f.Height - 0.3f, 0.18f, blink ? Palette.Hex(0xFF5252) : Palette.Hex(0x8A2B2B));
        }
    }

    private static void Chip(in Frame f, float cx, float cy, float r, in Palette c)
    {
        // Four bars each way at -0.6, -0.2, 0.2 and 0.6 of r cross the whole chip. The body drawn
        // afterwards hides their middles and leaves 0.25 r sticking out on each side as pins, so
        // the bars must come first.
        for (var i = 0; i < 4; i++)
        {
            var o = -r * 0.6f + i * r * 0.4f;
            f.Rect(cx + o - 0.06f, cy - r * 1.25f, cx + o + 0.06f, cy + r * 1.25f, Palette.Hex(0xB0BEC5));
            f.Rect(cx - r * 1.25f, cy + o - 0.06f, cx + r * 1.25f, cy + o + 0.06f, Palette.Hex(0xB0BEC5));
        }
        f.Rounded(cx - r, cy - r, cx + r, cy + r, r * 0.15f, Parts.Ink);
        f.Rounded(cx - r * 0.55f, cy - r * 0.55f, cx + r * 0.55f, cy + r * 0.55f, r * 0.1f, c.Accent);
    }

    /// <summary>
    /// Tiers 1 and 2 are separate designs that return early; any other tier falls through to the
    /// tower at the end. Only the box, the shadow and the depth offsets dx and dy are shared.
    /// </summary>
    public static void Architecture(in Frame f, int tier, in Palette c, float time)
    {
        var b = Body.In(f, 2.8f, tier == 1 ? 2.6f : 1.2f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        var dx = b.Depth * Frame.DepthX;
        var dy = b.Depth * Frame.DepthY;
        if (tier == 1)
        {
            // A studio under one steep tilted roof, glazed in a big triangle.
            var rise = 2.6f;
            f.SlantUp(b.X1, b.X1 + dx, 0, b.Top + rise, dy, Palette.Shade(c.Wall, 0.75f));
            // The roof's front edge climbs from b.Top at the left to b.Top + rise at the right,
            // and its back edge is the same line moved by dx and dy. The side wall above includes
            // the rise for that reason, as it meets the roof at its high end.
            f.Quad(b.X0, b.Top, b.X1, b.Top + rise, b.X1 + dx, b.Top + rise + dy, b.X0 + dx, b.Top + dy, c.Roof);
            f.SlantUp(b.X0, b.X1, 0, b.Top, rise, c.Wall);
            f.Tri(b.Mid - 0.5f, 0.4f, b.X1 - 0.4f, 0.4f, b.X1 - 0.4f, b.Top + rise - 0.6f, c.Glass);
            f.Tri(b.Mid + 0.5f, 0.4f, b.X1 - 0.4f, b.Top + rise * 0.5f, b.X1 - 0.4f, b.Top + rise - 0.6f, Color.White * 0.25f);
            f.Rect(b.X0 + 0.6f, 0, b.X0 + 1.8f, 2.4f, c.Trim);
            f.Rect(b.X0 - 0.2f, b.Top * 0.55f, b.Mid - 0.6f, b.Top * 0.55f + 0.3f, c.Accent);
            f.Text("ARCH", b.X0 + 1.4f, b.Top * 0.55f + 0.8f, 0.55f, c.Trim);
            return;
        }
        if (tier == 2)
        {
            // Three offset boxes, cantilevered over each other.
            var h = b.Top / 3f;
            // Goes from the ground up, so each box covers the roof of the one below where it
            // stands in front of it.
            for (var k = 0; k < 3; k++)
            {
                // Moves a whole box sideways without changing its width. The middle one ends up
                // 0.2 past the body's left edge and the top one 0.3 past its right edge, so larger
                // shifts push the building further out of its box.
                var shift = k switch { 0 => 0f, 1 => -1.2f, _ => 0.9f };
                var x0 = b.X0 + 1f + shift;
                var x1 = b.X1 - 0.6f + shift;
                var colour = k == 1 ? c.Accent : c.Wall;
                f.Block(x0, k * h, x1, (k + 1) * h - 0.05f, b.Depth, colour, Palette.Shade(colour, 0.72f), Palette.Shade(colour, 1.05f));
                f.Rect(x0 + 0.3f, k * h + 0.4f, x1 - 0.3f, (k + 1) * h - 0.5f, k == 1 ? c.Trim : c.Glass);
                for (var i = 1; i < 4; i++) f.Rect(x0 + 0.3f + i * (x1 - x0 - 0.6f) / 4f - 0.04f, k * h + 0.4f, x0 + 0.3f + i * (x1 - x0 - 0.6f) / 4f + 0.04f, (k + 1) * h - 0.5f, Color.White);
                f.Corner(x0 + 0.3f, (k + 1) * h - 0.5f, (x1 - x0) * 0.3f, -(h - 0.9f) * 0.7f, Color.White * 0.2f);
            }
            f.Rect(b.X0 + 2.5f, 0, b.X0 + 2.7f, h, c.Trim);
            return;
        }
        // A faceted tower that twists as it rises: bands of glass leaning alternately.
        var bands = 6;
        var bh = b.Top / bands;
        for (var k = 0; k < bands; k++)
        {
            // Even bands lean 0.6 to the right and odd ones 0.6 to the left, so the outline
            // zigzags instead of drifting off to one side.
            var lean = (k % 2 == 0 ? 1f : -1f) * 0.6f;
            // Each band starts 0.25 further in on the left and half that on the right, so the
            // tower narrows as it rises.
            var taper = k * 0.25f;
            var x0 = b.X0 + 0.6f + taper;
            var x1 = b.X1 - 0.6f - taper * 0.5f;
            var y0 = k * bh;
            var y1 = (k + 1) * bh;
            f.SlantUp(x1, x1 + dx, y0, y1, dy, Palette.Shade(c.Glass, 0.6f));
            f.Quad(x0, y0, x1, y0, x1 + lean, y1, x0 + lean, y1, k % 2 == 0 ? c.Glass : Palette.Shade(c.Glass, 0.85f));
            f.Tri(x0, y0, x1, y0, x1 + lean, y1, Color.White * (k % 2 == 0 ? 0.15f : 0.05f));
            f.Line(x0, y0, x1, y0, 0.16f, c.Trim);
            for (var i = 1; i < 4; i++)
            {
                var u = i / 4f;
                f.Line(x0 + (x1 - x0) * u, y0, x0 + (x1 - x0) * u + lean, y1, 0.06f, c.Trim);
            }
        }
        // These are the band edges worked out for k = bands, that is 2.1 in from the left and 1.35
        // from the right. They repeat the taper of the loop, so a change there must be made here
        // too or the roof will not sit on the top band.
        var topX0 = b.X0 + 0.6f + bands * 0.25f;
        var topX1 = b.X1 - 0.6f - bands * 0.125f;
        f.SlantRight(b.Top, b.Top + dy, topX0, topX1, dx, c.Roof);
        // The spire is two triangles with the same tip, one rising from the front edge and a
        // darker one from the side edge.
        f.Tri(topX0, b.Top, topX1, b.Top, topX1 + dx * 0.5f, f.Height - 0.1f, c.Accent);
        f.Tri(topX1, b.Top, topX1 + dx, b.Top + dy, topX1 + dx * 0.5f, f.Height - 0.1f, Palette.Shade(c.Accent, 0.75f));
        f.Rect(b.X0 + 0.4f, 0, b.X1 - 0.4f, 0.5f, c.Trim);
    }

    public static void Marketing(in Frame f, int tier, in Palette c, float time)
    {
        int floors = tier switch { 1 => 2, 2 => 4, _ => 7 };
        var b = Body.In(f, 2.8f, tier == 1 ? 3.2f : 2.4f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, Palette.Shade(c.Wall, 0.7f), c.Roof);
        f.Windows(b.X0 + 0.3f, 2.4f, b.X1 - 0.3f, b.Top - 0.4f, Math.Max(3, (int)(b.Width / 1.6f)), floors, c.Glass, Palette.Shade(c.Wall, 0.8f), tier * 5, 0.7f);
        f.Rect(b.Mid - 1.2f, 0, b.Mid + 1.2f, 2.1f, Palette.Shade(c.Glass, 1.4f));
        f.Rect(b.X0, 2.1f, b.X1, 2.35f, c.Accent);
        if (tier >= 2)
        {
            // A screen on the face with a bar chart that keeps on growing.
            var sx0 = b.X0 + 0.6f;
            var sx1 = b.X1 - 0.6f;
            var sy0 = b.Top * (tier == 2 ? 0.42f : 0.52f);
            // The height follows from the width, so the screen keeps its shape on any building:
            // one 8 wide gives a screen 6.8 by 3.74. Its foot is set as a share of the wall's
            // height.
            var sy1 = sy0 + (sx1 - sx0) * 0.55f;
            Screen(f, sx0, sy0, sx1, sy1, c, time);
        }
        if (tier == 3)
        {
            var sy = b.Top * 0.3f;
            f.Rect(b.X0 - 0.2f, sy - 0.7f, b.X1 + 0.2f, sy + 0.7f, Parts.Ink);
            // Changes over every half unit of time: at 0.3 the whole part is 0 and the text takes
            // Accent2, at 0.6 it is 1 and it takes Accent.
            var on = (int)(time * 2f) % 2 == 0;
            using (f.Moving(b.X0 - 0.2f, sy - 0.7f, b.X1 + 0.2f, sy + 0.7f))
                f.Text("CLICK", b.Mid, sy, 0.7f, on ? c.Accent2 : c.Accent);
        }
        // The rooftop billboard.
        var by = b.Top + b.Depth * Frame.DepthY * 0.5f;
        var bw = MathF.Min(b.Width + 0.6f, 8f);
        f.Rect(b.Mid - bw * 0.3f, by - 0.2f, b.Mid - bw * 0.3f + 0.2f, by + 0.9f, Palette.Hex(0x90A4AE));
        f.Rect(b.Mid + bw * 0.3f - 0.2f, by - 0.2f, b.Mid + bw * 0.3f, by + 0.9f, Palette.Hex(0x90A4AE));
        var boardTop = f.Height - 0.2f;
        var blink = 0.85f + 0.15f * MathF.Sin(time * 4f);
        f.Glow(b.Mid, (by + boardTop) / 2f + 0.4f, bw * 0.6f, c.Accent * 0.25f);
        // Only the coloured board pulses, between 70% and 100%. The white face drawn after it is
        // 0.2 smaller all round, so what is seen of the pulse is a lit rim.
        using (f.Moving(b.Mid - bw / 2f, by + 0.8f, b.Mid + bw / 2f, boardTop))
            f.Rounded(b.Mid - bw / 2f, by + 0.8f, b.Mid + bw / 2f, boardTop, 0.25f, c.Accent * blink);
        f.Rounded(b.Mid - bw / 2f + 0.2f, by + 1f, b.Mid + bw / 2f - 0.2f, boardTop - 0.2f, 0.2f, Color.White);
        var word = tier switch { 1 => "ADS", 2 => "ADS@", _ => "ONLINE" };
        // Takes the smaller of two sizes. The first leaves 0.2 free above and below on the white
        // face; the second scales the font's cells until the word fills 80% of the board's width,
        // then multiplies by its rows to get a height. Long words are thus held by the width,
        // short ones by the height.
        f.Text(word, b.Mid, (by + 0.8f + boardTop) / 2f, MathF.Min(boardTop - by - 1.6f, bw * 0.8f / PixelFont.Width(word) * PixelFont.Rows), c.Accent);
    }

    private static void Screen(in Frame f, float x0, float y0, float x1, float y1, in Palette c, float time)
    {
        f.Rect(x0 - 0.2f, y0 - 0.2f, x1 + 0.2f, y1 + 0.2f, Parts.Ink);
        f.Gradient(x0, y0, x1, y1, Palette.Hex(0x2B2E6B), Palette.Hex(0x15173A));
        var bars = 5;
        var bw = (x1 - x0) / bars;
        var grow = (time * 0.25f) % 1f;
        // Lasts to the end of the method, so the trend line and the reflection are inside it too;
        // they lie over the bars and have to be drawn after them.
        using var growing = f.Moving(x0, y0, x1, y1);
        for (var i = 0; i < bars; i++)
        {
            // Full heights rise from 25% to 85% of the room, and each bar starts a cycle at 60% of
            // its own. The clamp lets them grow one after another: bar 0 while grow goes from 0 to
            // 0.2, bar 4 from 0.48 to 0.68. All then stand full until grow wraps and they drop
            // back.
            var h = (y1 - y0 - 0.4f) * (0.25f + 0.15f * i) * (0.6f + 0.4f * Math.Clamp(grow * bars - i * 0.6f, 0f, 1f));
            f.Rect(x0 + i * bw + bw * 0.2f, y0 + 0.2f, x0 + (i + 1) * bw - bw * 0.2f, y0 + 0.2f + h, i % 2 == 0 ? c.Accent2 : c.Accent);
        }
        f.Line(x0 + bw * 0.5f, y0 + (y1 - y0) * 0.35f, x1 - bw * 0.5f, y1 - 0.4f, 0.1f, Palette.Hex(0xFFE74C));
        f.Corner(x0, y1, (x1 - x0) * 0.4f, -(y1 - y0) * 0.5f, Color.White * 0.08f);
    }

    public static void Newspaper(in Frame f, int tier, in Palette c, float time)
    {
        int floors = tier switch { 1 => 2, 2 => 3, _ => 6 };
        var b = Body.In(f, 2.8f, tier == 3 ? 2.6f : 1.8f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        for (var y = 0.5f; y < b.Top; y += 0.5f)
            f.Rect(b.X0, y, b.X1, y + 0.05f, Palette.Shade(c.Wall, 0.92f));
        // The press hall: a tall window showing the turning rollers and the paper running through.
        var hallTop = 3.6f;
        var hx0 = b.X0 + 0.5f;
        // Stops 2.4 short of the right edge to leave wall for the door.
        var hx1 = b.X1 - 2.4f;
        f.Rect(hx0 - 0.15f, 0.4f, hx1 + 0.15f, hallTop, c.Trim);
        f.Rect(hx0, 0.55f, hx1, hallTop - 0.15f, Palette.Hex(0x37474F));
        // About one roller per 1.4 units and at least 2, spread evenly: a window 6 wide gets 4,
        // each with 1.5 of room. The sizes of the rollers are shares of rw, so they do not touch.
        var rollers = Math.Max(2, (int)((hx1 - hx0) / 1.4f));
        var rw = (hx1 - hx0) / rollers;
        f.Rect(hx0, 1.45f, hx1, 1.65f, c.Accent);
        for (var i = 0; i < rollers; i++)
        {
            var rx = hx0 + (i + 0.5f) * rw;
            f.Circle(rx, 2.2f, rw * 0.32f, Palette.Hex(0x90A4AE));
            f.Circle(rx, 2.2f, rw * 0.12f, Palette.Hex(0x546E7A));
            // The added i turns each roller's mark one radian ahead of its neighbour's, so they do
            // not spin in step.
            var a = time * 3f + i;
            using (f.Moving(rx - rw * 0.32f, 2.2f - rw * 0.32f, rx + rw * 0.32f, 2.2f + rw * 0.32f))
                f.Line(rx, 2.2f, rx + MathF.Cos(a) * rw * 0.3f, 2.2f + MathF.Sin(a) * rw * 0.3f, 0.08f, Palette.Hex(0x546E7A));
            f.Circle(rx, 0.95f, rw * 0.3f, Palette.Hex(0x78909C));
        }
        f.Door(b.X1 - 1.3f, 1.2f, 2.4f, c.Accent2, c.Trim);
        // One row fewer than floors, since the press hall fills the ground floor. On tier 3 the
        // windows end 1.6 below the top to clear the ticker, whose band begins at 1.35.
        f.Windows(b.X0 + 0.3f, hallTop + 0.5f, b.X1 - 0.3f, b.Top - (tier == 3 ? 1.6f : 0.4f), Math.Max(3, (int)(b.Width / 1.8f)), floors - 1, c.Glass, c.Trim, 21 + tier);
        f.Rect(b.X0 - 0.1f, hallTop, b.X1 + 0.1f, hallTop + 0.25f, c.Trim);
        if (tier == 3)
        {
            // A ticker of headlines running round the top of the tower.
            var ty0 = b.Top - 1.35f;
            var ty1 = b.Top - 0.45f;
            f.Rect(b.X0 - 0.1f, ty0, b.X1 + 0.1f, ty1, Parts.Ink);
            // Wraps at 1.2, the distance between dashes. When it falls back to 0 each dash stands
            // where its neighbour had just arrived, so the row seems to run on without end. Change
            // the spacing here and in the loop step together.
            var offset = (time * 2f) % 1.2f;
            // Dashes start left of b.X1 - 0.5 and are 0.7 long, so they end before b.X1 + 0.2,
            // which is why the box goes that far.
            using (f.Moving(b.X0, ty0 + 0.3f, b.X1 + 0.2f, ty1 - 0.3f))
                for (var x = b.X0 + offset; x < b.X1 - 0.5f; x += 1.2f)
                    f.Rect(x, ty0 + 0.3f, x + 0.7f, ty1 - 0.3f, Palette.Hex(0xFFB300));
            Clockface(f, b.Mid, b.Top + 1.2f, time, c);
        }
        // The masthead sign.
        var sy = tier == 3 ? b.Top * 0.55f : b.Top + 1f;
        if (tier == 3) f.Sign("DAILY NEWS", b.Mid, hallTop + 0.9f, MathF.Min(b.Width - 0.4f, 7f), 1f, c.Accent, Parts.Ink);
        else
        {
            f.Rect(b.Mid - 0.1f, b.Top, b.Mid + 0.1f, sy, Parts.Ink);
            f.Sign(tier == 1 ? "NEWS" : "DAILY NEWS", b.Mid, sy, MathF.Min(b.Width, tier == 1 ? 4f : 7f), 1.1f, c.Accent, Parts.Ink);
            f.Rect(b.Mid - (tier == 1 ? 2f : 3.5f), sy - 0.55f, b.Mid + (tier == 1 ? 2f : 3.5f), sy - 0.42f, c.Accent2);
        }
        // Bundles of papers by the door.
        for (var i = 0; i < 2; i++)
        {
            // The upper bundle is raised by 0.5 and is 0.1 narrower on each side. Both stand to
            // the right of b.X1, outside the body.
            f.Rect(b.X1 + 0.1f + i * 0.1f, i * 0.5f, b.X1 + 1.1f - i * 0.1f, i * 0.5f + 0.45f, c.Accent);
            f.Rect(b.X1 + 0.1f + i * 0.1f, i * 0.5f + 0.18f, b.X1 + 1.1f - i * 0.1f, i * 0.5f + 0.26f, c.Accent2);
        }
    }

    private static void Clockface(in Frame f, float cx, float cy, float time, in Palette c)
    {
        // The caller passes a cy 1.2 above the roof, so the gable's base at cy - 1.2 rests right
        // on it. The clock is set below cy, where the gable is wide enough for it.
        f.Triangle(cx - 1.6f, cx + 1.6f, cy - 1.2f, cx, cy + 1.1f, c.Roof);
        Civic.Clock(f, cx, cy - 0.4f, 0.65f, time);
    }

    public static void Magazine(in Frame f, int tier, in Palette c, float time)
    {
        int floors = tier switch { 1 => 4, 2 => 7, _ => 11 };
        var b = Body.In(f, 3f, 1f + tier * 0.5f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        var dx = b.Depth * Frame.DepthX;
        var dy = b.Depth * Frame.DepthY;
        // A glossy tower: a gradient of coloured glass with a rounded crown and a bright sheen.
        var r = b.Width / 2f;
        f.SlantUp(b.X1, b.X1 + dx, 0, b.Top, dy, Palette.Shade(c.Roof, 0.8f));
        // The crown's height grows with the tier: for r = 4 it is 1.8, 3.2 and 4.6. The front dome
        // below uses the same sum, and the two must agree for the roof to look like one solid
        // shape.
        f.Dome(b.Mid + dx, b.Top + dy - 0.02f, r, r * 0.7f * tier / 2f + 0.4f, Palette.Shade(c.Roof, 0.8f));
        f.Gradient(b.X0, 0, b.X1, b.Top, c.Roof, c.Wall);
        f.Dome(b.Mid, b.Top - 0.02f, r, r * 0.7f * tier / 2f + 0.4f, c.Roof);
        // Shares the height above the 2.4 entrance among the floors: a tower 24.4 high with 11
        // floors has a line every 2 units.
        var fh = (b.Top - 2.4f) / floors;
        for (var k = 0; k < floors; k++)
            f.Rect(b.X0, 2.4f + k * fh, b.X1, 2.4f + k * fh + 0.08f, Color.White * 0.35f);
        for (var i = 1; i < 4; i++)
            f.Rect(b.X0 + i * b.Width / 4f - 0.04f, 2.4f, b.X0 + i * b.Width / 4f + 0.04f, b.Top, Color.White * 0.25f);
        var sheen = b.X0 + b.Width * 0.18f;
        f.Rect(sheen, 0.5f, sheen + b.Width * 0.1f, b.Top, Color.White * 0.28f);
        f.Rect(sheen + b.Width * 0.15f, 0.5f, sheen + b.Width * 0.18f, b.Top, Color.White * 0.2f);
        // The latest cover, shown big on the face of the tower.
        var cw = MathF.Min(b.Width * 0.56f, 4f);
        var ch = cw * 1.3f;
        var cx = b.Mid;
        // Measured down from the roof, so the cover's top edge stays 1.2 below b.Top however large
        // the cover is.
        var cy0 = b.Top - ch - 1.2f;
        f.Rect(cx - cw / 2f - 0.12f, cy0 - 0.12f, cx + cw / 2f + 0.12f, cy0 + ch + 0.12f, Color.White);
        // The index steps every 3 units of time through 0, 1 and 2: at 7 it is 2, at 10 it is 0
        // again. Just the background changes; the title, portrait and lines of text are drawn over
        // it afterwards.
        var cover = Palette.Pick((int)(time / 3f) % 3, c.Accent, Palette.Hex(0x7FDBDA), Palette.Hex(0xFF9AA2), c.Accent);
        using (f.Moving(cx - cw / 2f, cy0, cx + cw / 2f, cy0 + ch))
            f.Rect(cx - cw / 2f, cy0, cx + cw / 2f, cy0 + ch, cover);
        f.Text("MAG", cx, cy0 + ch - cw * 0.2f, cw * 0.22f, c.Roof);
        f.Circle(cx + cw * 0.05f, cy0 + ch * 0.45f, cw * 0.18f, Palette.Hex(0xF1C7A7));
        f.Dome(cx + cw * 0.05f, cy0, cw * 0.32f, ch * 0.3f, c.Roof);
        f.Rect(cx - cw * 0.4f, cy0 + ch * 0.2f, cx - cw * 0.15f, cy0 + ch * 0.24f, Color.White);
        f.Rect(cx - cw * 0.4f, cy0 + ch * 0.28f, cx - cw * 0.2f, cy0 + ch * 0.32f, Color.White);
        // A glass entrance under a gold canopy.
        f.Rect(b.Mid - 1.4f, 0, b.Mid + 1.4f, 2f, c.Glass);
        f.Rect(b.Mid - 0.04f, 0, b.Mid + 0.04f, 2f, Color.White);
        f.Rect(b.Mid - 2f, 2f, b.Mid + 2f, 2.3f, c.Accent);
        if (tier == 3)
        {
            // The top of the crown at tier 3, where tier / 2 is the 1.5 used here; keep it in line
            // with the domes above. The mast starts 0.2 lower, so no gap shows at its foot.
            var top = b.Top + r * 0.7f * 1.5f + 0.4f;
            f.Rect(b.Mid - 0.07f, top - 0.2f, b.Mid + 0.07f, f.Height - 0.1f, c.Accent);
            f.Glow(b.Mid, f.Height - 0.2f, 0.8f, c.Accent * 0.6f);
        }
    }
}
