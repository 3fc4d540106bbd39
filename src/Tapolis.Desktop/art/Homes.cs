/*
 * Draws one house per call into a Frame, working in that frame's units with y = 0 at the ground
 * and taking its colours from a Palette. House picks a drawing method by tier; each of these gets
 * its main box from Body.In, then measures walls, openings and roof from that box. Shapes are
 * painted back to front, so the order of calls is part of the drawing: a later shape covers
 * whatever it overlaps. Shuttered and Chimney are shared by several houses, and the class holds no
 * state between calls.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>The houses of the residential street, from a cottage to a mansion.</summary>
internal static class Homes
{
    public static void House(in Frame f, int tier, in Palette c, float time)
    {
        switch (tier)
        {
            case 1: Cottage(f, c, porch: false); break;
            case 2: Cottage(f, c, porch: true); break;
            case 3: TallHouse(f, c); break;
            case 4: Bungalow(f, c); break;
            case 5: Villa(f, c); break;
            // Any tier without its own case lands here, so 0 or a negative number draws a mansion
            // just as 6 does.
            default: Mansion(f, c); break;
        }
    }

    /// <summary>
    /// Serves two tiers: the porch flag raises the roof from 2.8 to 3 units, moves the door
    /// slightly left and adds posts and a canopy.
    /// </summary>
    private static void Cottage(in Frame f, in Palette c, bool porch)
    {
        var roof = porch ? 3f : 2.8f;
        var b = Body.In(f, 2.4f, roof + 0.4f, 0.6f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // The chimney goes in before the gable, so the roof plane painted later hides its foot and
        // it seems to rise from behind the slope.
        Chimney(f, b.X1 - 1.3f, b.Top + roof * 0.55f, f.Height - 0.2f, b.Depth, c.Roof);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        f.Rect(b.X0, 0, b.X1, 0.35f, Palette.Shade(c.Wall, 0.8f));
        var doorX = porch ? b.X0 + b.Width * 0.3f : b.X0 + b.Width * 0.32f;
        f.Door(doorX, 1.1f, 2.3f, c.Accent, c.Trim);
        Shuttered(f, b.X0 + b.Width * 0.68f, 1.3f, 1.5f, 1.3f, c);
        if (porch)
        {
            // The posts must clear the door frame: a 1.1 wide door with its 0.11 frame reaches
            // 0.66 from doorX, and the posts start at 1.05. Widening the door means moving them
            // too.
            f.Rect(doorX - 1.2f, 0, doorX - 1.05f, 2.7f, c.Trim);
            f.Rect(doorX + 1.05f, 0, doorX + 1.2f, 2.7f, c.Trim);
            f.Triangle(doorX - 1.5f, doorX + 1.5f, 2.65f, doorX, 3.3f, c.Roof);
            f.Rect(doorX - 1.5f, 2.55f, doorX + 1.5f, 2.7f, Palette.Shade(c.Roof, 0.75f));
        }
        f.Gable(b.X0, b.X1, b.Top, roof, b.Depth, c.Wall, c.Roof);
        // Comes after the gable, whose wall triangle would otherwise cover it. The glass disc on
        // top leaves a trim ring 0.11 wide.
        f.Circle(b.Mid, b.Top + roof * 0.42f, 0.45f, c.Trim);
        f.Circle(b.Mid, b.Top + roof * 0.42f, 0.34f, c.Glass);
        Parts.Bush(f, b.X1 - 0.4f, 0, 1.3f, c.Accent2);
    }

    private static void TallHouse(in Frame f, in Palette c)
    {
        var roof = 3f;
        var b = Body.In(f, 2.6f, roof + 0.4f, 0.6f);
        f.Shadow(b.X0, b.X1, b.Depth);
        Chimney(f, b.X0 + 1.6f, b.Top + roof * 0.5f, f.Height - 0.2f, b.Depth, c.Roof);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        f.Rect(b.X0, 0, b.X1, 0.35f, Palette.Shade(c.Wall, 0.8f));
        // Splits the wall into two storeys; the trim band and the upper windows are both placed
        // from this height, so they move together.
        var mid = b.Top / 2f;
        f.Rect(b.X0, mid - 0.05f, b.X1, mid + 0.1f, c.Trim);
        f.Door(b.X0 + b.Width * 0.3f, 1.1f, 2.4f, c.Accent, c.Trim);
        Shuttered(f, b.X0 + b.Width * 0.7f, 1.1f, 1.4f, 1.4f, c);
        Shuttered(f, b.X0 + b.Width * 0.3f, mid + 0.6f, 1.4f, 1.4f, c);
        Shuttered(f, b.X0 + b.Width * 0.7f, mid + 0.6f, 1.4f, 1.4f, c);
        f.Gable(b.X0, b.X1, b.Top, roof, b.Depth, c.Wall, c.Roof);
        f.Window(b.Mid - 0.4f, b.Top + 0.6f, b.Mid + 0.4f, b.Top + 1.5f, c.Glass, c.Trim);
        Parts.Bush(f, b.X0 + 0.2f, 0, 1.1f, c.Accent2);
    }

    private static void Bungalow(in Frame f, in Palette c)
    {
        var roof = 2.6f;
        var b = Body.In(f, 2.4f, roof + 0.3f, 0.5f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // The house takes the left 58% of the body and the garage the rest. The one shadow above
        // spans both.
        var houseX1 = b.X0 + b.Width * 0.58f;
        // The garage on the right, under a flat roof.
        var g = b with { X0 = houseX1 - 0.2f, Top = 3f };
        g.Draw(f, Palette.Shade(c.Wall, 0.95f), c.Side, Palette.Shade(c.Roof, 1.2f));
        f.Rect(g.X0 + 0.5f, 0, g.X1 - 0.4f, 2.3f, Palette.Hex(0xE9E4DA));
        // Panel lines at 0.4, 0.8, 1.2, 1.6 and 2.0; the next step, 2.4, is past the top of the
        // door.
        for (var y = 0.4f; y < 2.3f; y += 0.4f)
            f.Rect(g.X0 + 0.5f, y, g.X1 - 0.4f, y + 0.06f, Palette.Hex(0xBDB6A8));
        f.Rect(g.X0 - 0.1f, g.Top - 0.3f, g.X1 + 0.1f, g.Top, c.Trim);
        var h = b with { X1 = houseX1 };
        h.Draw(f, c.Wall, c.Side, c.Roof);
        f.Rect(h.X0, 0, h.X1, 0.35f, Palette.Shade(c.Wall, 0.8f));
        f.Door(h.X0 + h.Width * 0.7f, 1.1f, 2.3f, c.Accent, c.Trim);
        Shuttered(f, h.X0 + h.Width * 0.3f, 1.2f, 1.5f, 1.3f, c);
        f.Gable(h.X0, h.X1, h.Top, roof, h.Depth, c.Wall, c.Roof);
        f.Circle(h.Mid, h.Top + roof * 0.4f, 0.38f, c.Glass);
        Parts.Bush(f, g.X1 - 0.1f, 0, 1f, c.Accent2);
    }

    private static void Villa(in Frame f, in Palette c)
    {
        var roof = 2.8f;
        var b = Body.In(f, 2.8f, roof, 0.6f);
        f.Shadow(b.X0, b.X1, b.Depth);
        Chimney(f, b.X1 - 1.4f, b.Top + 1f, f.Height - 0.1f, b.Depth, c.Roof);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        f.Rect(b.X0, 0, b.X1, 0.35f, Palette.Shade(c.Wall, 0.8f));
        var mid = b.Top / 2f;
        f.Rect(b.X0, mid - 0.05f, b.X1, mid + 0.1f, c.Trim);
        // Three equal bays with an opening centred in each, at 1/6, 1/2 and 5/6 of the width. The
        // middle bay gets no ground-floor window because the front door stands there.
        var bay = b.Width / 3f;
        for (var i = 0; i < 3; i++)
        {
            var x = b.X0 + bay * (i + 0.5f);
            if (i != 1) Shuttered(f, x, 1.1f, 1.3f, 1.5f, c);
            Shuttered(f, x, mid + 0.5f, 1.3f, 1.4f, c);
        }
        f.Door(b.Mid, 1.2f, 2.5f, c.Accent, c.Trim);
        f.Rect(b.Mid - 1.3f, 2.8f, b.Mid + 1.3f, 3.05f, c.Trim);
        f.Rect(b.Mid - 1.2f, 0, b.Mid - 1f, 2.8f, c.Trim);
        f.Rect(b.Mid + 1f, 0, b.Mid + 1.2f, 2.8f, c.Trim);
        // A roof seen along its ridge, with a dormer in the middle.
        f.Quad(b.X0 - 0.4f, b.Top, b.X1 + 0.4f, b.Top, b.X1 - 0.8f, b.Top + roof, b.X0 + 0.8f, b.Top + roof, c.Roof);
        f.Rect(b.X0 - 0.4f, b.Top - 0.12f, b.X1 + 0.4f, b.Top + 0.08f, Palette.Shade(c.Roof, 0.7f));
        f.Rect(b.Mid - 0.7f, b.Top + 0.3f, b.Mid + 0.7f, b.Top + 1.6f, c.Wall);
        f.Window(b.Mid - 0.45f, b.Top + 0.5f, b.Mid + 0.45f, b.Top + 1.4f, c.Glass, c.Trim);
        f.Triangle(b.Mid - 0.95f, b.Mid + 0.95f, b.Top + 1.6f, b.Mid, b.Top + 2.4f, Palette.Shade(c.Roof, 1.2f));
        Parts.Bush(f, b.X0 + 0.1f, 0, 1.2f, c.Accent2);
        Parts.Bush(f, b.X1 - 0.1f, 0, 1.2f, c.Accent2);
    }

    private static void Mansion(in Frame f, in Palette c)
    {
        var roof = 3.2f;
        var b = Body.In(f, 3f, roof + 0.3f, 0.5f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // The wings are painted first and the centre over them. With a body 10 wide, each wing is
        // 3 and the centre 4.2, overlapping each wing by 0.1 so the joints stay closed.
        var wing = b.Width * 0.3f;
        var wingTop = b.Top * 0.62f;
        for (var side = 0; side < 2; side++)
        {
            var x0 = side == 0 ? b.X0 : b.X1 - wing;
            var x1 = side == 0 ? b.X0 + wing : b.X1;
            Chimney(f, x0 + wing * 0.5f, wingTop + 1f, wingTop + 2.6f, b.Depth, c.Roof);
            f.Block(x0, 0, x1, wingTop, b.Depth, c.Wall, c.Side, c.Roof);
            f.Quad(x0 - 0.3f, wingTop, x1 + 0.3f, wingTop, x1 - 0.8f, wingTop + 1.8f, x0 + 0.8f, wingTop + 1.8f, c.Roof);
            f.Rect(x0 - 0.3f, wingTop - 0.1f, x1 + 0.3f, wingTop + 0.05f, Palette.Shade(c.Roof, 0.7f));
            Shuttered(f, (x0 + x1) / 2f, 1.1f, 1.4f, 1.5f, c);
            Shuttered(f, (x0 + x1) / 2f, wingTop / 2f + 0.6f, 1.4f, 1.3f, c);
        }
        var centre = b with { X0 = b.X0 + wing - 0.1f, X1 = b.X1 - wing + 0.1f };
        centre.Draw(f, Palette.Shade(c.Wall, 1.04f), c.Side, c.Roof);
        var third = centre.Top / 3f;
        for (var k = 0; k < 3; k++)
        {
            if (k > 0) f.Rect(centre.X0, k * third - 0.05f, centre.X1, k * third + 0.1f, c.Trim);
            for (var i = 0; i < 2; i++)
            {
                // The ground floor gets no windows here, as the door and columned porch fill it.
                if (k == 0) continue;
                var x = centre.X0 + centre.Width * (i == 0 ? 0.28f : 0.72f);
                // Window height is the storey less 0.9: with storeys of 3, the first-floor panes
                // run from 3.5 to 5.6. A storey of 0.9 or less would leave no pane.
                f.Window(x - 0.5f, k * third + 0.5f, x + 0.5f, k * third + third - 0.4f, c.Glass, c.Trim);
            }
        }
        // A columned porch with a balcony above it.
        f.Door(centre.Mid, 1.4f, 2.6f, c.Accent, c.Trim);
        Parts.Columns(f, centre.Mid - 2f, centre.Mid + 2f, 0.3f, third - 0.1f, 4, Color.White);
        f.Rect(centre.Mid - 2.2f, third - 0.15f, centre.Mid + 2.2f, third + 0.25f, Color.White);
        for (var x = centre.Mid - 2f; x <= centre.Mid + 2f; x += 0.4f)
            f.Rect(x - 0.05f, third + 0.25f, x + 0.05f, third + 0.85f, Color.White);
        // The handrail overlaps the top 0.05 of the balusters, so no gap shows between them.
        f.Rect(centre.Mid - 2.2f, third + 0.8f, centre.Mid + 2.2f, third + 0.95f, Color.White);
        Parts.Steps(f, centre.Mid - 2.4f, centre.Mid + 2.4f, 0.3f, 1, Palette.Hex(0xE0DDD5));
        // Uses the same 1.04 shade as the centre's front, so wall and gable end read as one
        // surface.
        f.Gable(centre.X0, centre.X1, centre.Top, roof, centre.Depth, Palette.Shade(c.Wall, 1.04f), c.Roof);
        f.Circle(centre.Mid, centre.Top + roof * 0.4f, 0.55f, c.Trim);
        f.Circle(centre.Mid, centre.Top + roof * 0.4f, 0.42f, c.Glass);
        Parts.Bush(f, b.X0 + wing + 0.3f, 0, 1f, c.Accent2);
        Parts.Bush(f, b.X1 - wing - 0.3f, 0, 1f, c.Accent2);
        Parts.RoundTree(f, b.X0 + 0.3f, 0, 3.2f, Parts.Leaf);
    }

    /// <summary>
    /// Here cx is the window's centre and y the bottom of its pane. The shutters reach 0.4 past the
    /// pane on each side, so a 1.3 wide window takes up 2.1 units. The window is painted after
    /// them, its frame lapping over their inner edges, and the glazing bars come last because the
    /// glass would hide them.
    /// </summary>
    private static void Shuttered(in Frame f, float cx, float y, float w, float h, in Palette c)
    {
        f.Rect(cx - w / 2f - 0.4f, y, cx - w / 2f - 0.05f, y + h, c.Roof);
        f.Rect(cx + w / 2f + 0.05f, y, cx + w / 2f + 0.4f, y + h, c.Roof);
        f.Window(cx - w / 2f, y, cx + w / 2f, y + h, c.Glass, c.Trim);
        f.Rect(cx - 0.04f, y, cx + 0.04f, y + h, c.Trim);
        f.Rect(cx - w / 2f, y + h / 2f - 0.04f, cx + w / 2f, y + h / 2f + 0.04f, c.Trim);
        f.Rect(cx - w / 2f - 0.2f, y - 0.2f, cx + w / 2f + 0.2f, y - 0.05f, c.Trim);
    }

    /// <summary>
    /// y1 is the height the whole stack stays under, not the top of its front face. The block is
    /// 0.8 deep, so its top recedes upwards by 0.8 * 0.4 = 0.32, and the front stops 0.35 short to
    /// leave room for that.
    /// </summary>
    private static void Chimney(in Frame f, float x, float y0, float y1, float depth, Color roof)
    {
        var brick = Palette.Hex(0x9A4B3A);
        f.Block(x - 0.4f, y0, x + 0.4f, y1 - 0.35f, 0.8f, brick, Palette.Shade(brick, 0.7f), Palette.Shade(brick, 0.6f));
        f.Rect(x - 0.5f, y1 - 0.6f, x + 0.5f, y1 - 0.35f, Palette.Shade(brick, 1.2f));
    }
}
