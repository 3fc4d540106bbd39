/*
 * Draws the bank, hospital, school, gym, city hall and law firm from simple shapes in frame units,
 * with y rising from the ground at 0. A typical drawer gets a wall box from Body.In, asking for
 * room above it for a roof, dome or sign, then paints from back to front: shadow, walls, windows,
 * entrance, roof ornaments. The order of calls is therefore part of the picture, since later
 * shapes cover earlier ones. The tier sets storeys, columns, wings and extras, and positions are
 * mostly worked out from the box, so they follow its size. The drawers hold no state between
 * calls; only the clock and the flags depend on the time. Those listed in CityArt's tables must
 * keep the signature of the Drawer delegate.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>The institutions: bank, hospital, school, city hall and law firm.</summary>
internal static class Civic
{
    /// <summary>
    /// A fixed gold for the doors of Bank and BankTower, independent of the palette passed in.
    /// </summary>
    private static readonly Color Gold = Palette.Hex(0xE3B341);

    /// <summary>
    /// Serves tiers 1 to 3; the table sends tiers 4 and 5 to BankTower.
    /// </summary>
    public static void Bank(in Frame f, int tier, in Palette c, float time)
    {
        // The gable grows with the tier, 1.75, 2.1 and 2.45 units, and the same value goes to
        // Body.In so that the walls leave room for it.
        var pediment = 1.4f + tier * 0.35f;
        var b = Body.In(f, 2.6f, pediment, 0.6f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        var frieze = b.Top - 1.3f;
        var podium = 0.9f;
        // The recessed wall behind the columns, with a bronze door and tall windows.
        f.Rect(b.X0 + 0.3f, podium, b.X1 - 0.3f, frieze, Palette.Shade(c.Wall, 0.82f));
        // Always even, which the door depends on: with an even count one of the openings falls
        // exactly on the middle of the front.
        var cols = tier * 2;
        var gap = (b.Width - 0.6f) / cols;
        // Openings sit on the borders between the equal cells, so there is one fewer than there
        // are cells. Tier 1 has 2 cells and just the door; tier 3 has 6 cells and 5 openings, with
        // the door at i = 2 and two windows on each side.
        for (var i = 0; i < cols - 1; i++)
        {
            var cx = b.X0 + 0.3f + gap * (i + 1);
            // Adding the podium puts the top of the door 60% of the way up the wall between podium
            // and frieze.
            if (i == cols / 2 - 1) f.Door(cx, gap * 0.5f, (frieze - podium) * 0.6f + podium, Palette.Hex(0x8C5A2B), Gold);
            else f.Window(cx - gap * 0.2f, podium + 0.6f, cx + gap * 0.2f, frieze - 0.8f, c.Glass, Color.White);
        }
        // Drawn after the door and windows so that the columns stand in front of the recessed
        // wall; the steps follow and cover the column feet.
        Parts.Columns(f, b.X0 + 0.3f, b.X1 - 0.3f, podium, frieze, cols, Color.White);
        Parts.Steps(f, b.X0 - 0.3f, b.X1 + 0.3f, podium, 3, Palette.Shade(c.Wall, 1.05f));
        f.Rect(b.X0 - 0.2f, frieze, b.X1 + 0.2f, b.Top, Palette.Shade(c.Wall, 1.04f));
        f.Rect(b.X0 - 0.2f, frieze, b.X1 + 0.2f, frieze + 0.15f, Palette.Shade(c.Wall, 0.85f));
        f.Text("BANK", b.Mid, (frieze + b.Top) / 2f, 0.75f, c.Accent2);
        Pediment(f, b.X0 - 0.3f, b.X1 + 0.3f, b.Top, pediment, b.Depth, c.Wall, c.Roof);
        // The radius is 0.28 of the gable's height and the centre lies at 0.36, so the coin spans
        // 0.08 to 0.64 of that height and stays clear of the peak at any tier.
        var coin = pediment * 0.28f;
        f.Circle(b.Mid, b.Top + pediment * 0.36f, coin, Palette.Shade(c.Accent, 0.85f));
        f.Circle(b.Mid, b.Top + pediment * 0.36f, coin * 0.82f, c.Accent);
        f.Text("$", b.Mid, b.Top + pediment * 0.36f, coin * 1.1f, Palette.Shade(c.Accent, 0.7f));
    }

    /// <summary>A classical pediment with a darker roof plane receding behind it.</summary>
    private static void Pediment(in Frame f, float x0, float x1, float y, float h, float depth, Color stone, Color roof)
    {
        // The peak is centred on the front edge. The roof plane runs from the right-hand slope to
        // the same slope shifted by the depth, and it is drawn first so that the stone front
        // covers its near edge.
        var mid = (x0 + x1) / 2f;
        var dx = depth * Frame.DepthX;
        var dy = depth * Frame.DepthY;
        f.Quad(mid, y + h, x1, y, x1 + dx, y + dy, mid + dx, y + h + dy, roof);
        f.Triangle(x0, x1, y, mid, y + h, Palette.Shade(stone, 1.05f));
        // The inner field is inset by 0.25 below and 0.3 at the peak, so h must be more than 0.55
        // or the triangle turns over; Bank passes at least 1.75.
        f.Triangle(x0 + 0.6f, x1 - 0.6f, y + 0.25f, mid, y + h - 0.3f, Palette.Shade(stone, 0.9f));
    }

    /// <summary>
    /// Tier 5 gets a set-back crown with a spire, and any other tier a flat roof with a sign.
    /// </summary>
    public static void BankTower(in Frame f, int tier, in Palette c, float time)
    {
        var crown = tier == 5 ? 4.5f : 1.6f;
        var b = Body.In(f, 3f, crown, 0.5f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // On tier 5 the main shaft stops at 78% of the height, which leaves the rest to the crown.
        // The box is replaced before it is drawn, so the measures below that use b.Top refer to
        // the lowered roof.
        var setback = tier == 5 ? b.Top * 0.78f : b.Top;
        b = b with { Top = setback };
        b.Draw(f, c.Wall, c.Side, c.Roof);
        // Stone piers framing ribbons of blue glass.
        var baseTop = 3.2f;
        var piers = tier == 5 ? 6 : 5;
        var pw = b.Width / piers;
        for (var i = 0; i < piers; i++)
        {
            var x = b.X0 + i * pw;
            // Glass runs from 22% to 78% of each bay, leaving stone worth 44% of a bay between
            // neighbouring ribbons.
            f.Gradient(x + pw * 0.22f, baseTop + 0.4f, x + pw * 0.78f, b.Top - 0.8f, Palette.Shade(c.Glass, 1.1f), Palette.Shade(c.Glass, 0.8f));
        }
        // Whole storeys of 1.2 units that fit above the base. With a top of 16, (16 - 3.2 - 1.2) /
        // 1.2 is 9.67, cut to 9, and the loop draws bands 1 to 8. They come after the glass so
        // that they cross it.
        var floors = (int)((b.Top - baseTop - 1.2f) / 1.2f);
        for (var k = 1; k < floors; k++)
            f.Rect(b.X0, baseTop + 0.4f + k * 1.2f, b.X1, baseTop + 0.5f + k * 1.2f, Palette.Shade(c.Wall, 0.9f));
        f.Rect(b.X0, b.Top - 0.8f, b.X1, b.Top - 0.45f, c.Accent);
        // A classical base: columns and a frieze with the bank's name.
        f.Rect(b.X0, 0, b.X1, baseTop, Palette.Shade(c.Wall, 0.85f));
        Parts.Columns(f, b.X0 + 0.2f, b.X1 - 0.2f, 0.3f, baseTop - 0.6f, 4, Color.White);
        // Spans 2.6 to 3.6, so its upper edge meets the foot of the glass ribbons, and the name at
        // 3.1 sits in its middle.
        f.Rect(b.X0 - 0.15f, baseTop - 0.6f, b.X1 + 0.15f, baseTop + 0.4f, Color.White);
        f.Text("BANK", b.Mid, baseTop - 0.1f, 0.6f, c.Accent2);
        f.Door(b.Mid, 1.1f, 2f, Palette.Hex(0x8C5A2B), Gold);
        if (tier == 5)
        {
            // A stepped gold crown and spire on the tallest tower.
            var dx = b.Depth * Frame.DepthX;
            var top = b.Top;
            // Taking 18% off each side leaves a crown 64% as wide as the shaft.
            var inset = b.Width * 0.18f;
            f.Block(b.X0 + inset, top, b.X1 - inset, top + 1.6f, b.Depth * 0.7f, c.Wall, c.Side, c.Roof);
            f.Windows(b.X0 + inset + 0.3f, top + 0.2f, b.X1 - inset - 0.3f, top + 1.4f, 3, 1, c.Glass, Color.White, 2);
            // Shifted along the depth so that the spire rises from the crown's roof and not from
            // its front edge. Its tip is tied to f.Height, so it ends just under the top of the
            // frame whatever the shaft measures.
            var mid = b.Mid + dx * 0.3f;
            f.Triangle(mid - 1.3f, mid + 1.3f, top + 1.6f + b.Depth * 0.28f, mid, f.Height - 0.1f, c.Accent);
            // Covers just the right half of the spire with a darker gold, which gives it a lit and
            // a shaded side.
            f.Triangle(mid, mid + 1.3f, top + 1.6f + b.Depth * 0.28f, mid, f.Height - 0.1f, Palette.Shade(c.Accent, 0.8f));
            f.Circle(b.Mid, top - 2.2f, 1f, Palette.Shade(c.Accent, 0.8f));
            f.Circle(b.Mid, top - 2.2f, 0.82f, c.Accent);
            f.Text("$", b.Mid, top - 2.2f, 1f, Palette.Shade(c.Accent, 0.6f));
        }
        else
        {
            f.Sign("BANK", b.Mid + b.Depth * Frame.DepthX * 0.4f, b.Top + b.Depth * Frame.DepthY * 0.5f + 0.6f, 3.6f, 1.1f, c.Accent2, c.Accent);
        }
    }

    public static void Hospital(in Frame f, int tier, in Palette c, float time)
    {
        // Storeys include the ground floor, which is drawn separately; the windows above use
        // floors - 1.
        int floors = tier switch { 1 => 1, 2 => 2, 3 => 4, _ => 7 };
        // The lower tiers need room for a cross on the roof. Tier 4 has its cross on the wall, so
        // it asks for little.
        var b = Body.In(f, 3f, tier == 4 ? 0.6f : 1.8f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // From here on the entrance, windows and cross are placed on main, which is the whole box
        // unless a wing takes part of it.
        var main = b;
        if (tier == 3)
        {
            // A lower wing on the left for the bigger hospital.
            var wingX1 = b.X0 + b.Width * 0.32f;
            f.Block(b.X0, 0, wingX1 + 0.5f, 6.2f, b.Depth, Palette.Shade(c.Wall, 0.96f), c.Side, c.Roof);
            f.Windows(b.X0 + 0.2f, 3.2f, wingX1, 5.8f, 2, 1, c.Glass, c.Trim, 3);
            f.Windows(b.X0 + 0.2f, 0.5f, wingX1, 2.8f, 2, 1, c.Glass, c.Trim, 4);
            // The main block starts where the wing's front ends, 0.5 beyond the wing's windows, so
            // the two fronts do not overlap.
            main = b with { X0 = wingX1 + 0.5f };
        }
        main.Draw(f, c.Wall, c.Side, c.Roof);
        var ground = 3.2f;
        f.Rect(main.X0, 0, main.X1, 0.45f, c.Trim);
        // The height above the 3.2 unit ground floor, less 0.5 at the top, is shared by the upper
        // storeys. A single storey would divide by zero, hence the 0. With 4 floors and a top of
        // 12.7 each gets 9 / 3 = 3 units.
        var fh = floors > 1 ? (main.Top - ground - 0.5f) / (floors - 1) : 0f;
        if (floors > 1)
        {
            f.Windows(main.X0 + 0.3f, ground, main.X1 - 0.3f, main.Top - 0.5f, Math.Max(3, (int)(main.Width / 1.6f)), floors - 1, c.Glass, Palette.Shade(c.Trim, 1.3f), tier, 0.68f);
            for (var k = 0; k < floors - 1; k++)
                f.Rect(main.X0, ground + k * fh, main.X1, ground + k * fh + 0.12f, Palette.Shade(c.Trim, 1.5f));
        }
        // The entrance: glass doors under a teal canopy, windows either side.
        f.Rect(main.Mid - 1.3f, 0.45f, main.Mid + 1.3f, 2.5f, c.Glass);
        f.Rect(main.Mid - 0.05f, 0.45f, main.Mid + 0.05f, 2.5f, Color.White);
        f.Block(main.Mid - 2f, 2.55f, main.Mid + 2f, 3.05f, 1.4f, c.Trim, Palette.Shade(c.Trim, 0.7f), Palette.Shade(c.Trim, 1.2f));
        f.Text("HOSPITAL", main.Mid, 2.8f, 0.32f, Color.White);
        // The strip beside the entrance gets a window for each full 1.6 units, and at least one. A
        // width of 12 gives (6 - 2.4) / 1.6 = 2.25, so 2 windows; the line below mirrors it.
        f.Windows(main.X0 + 0.3f, 0.9f, main.Mid - 2.2f, 2.5f, Math.Max(1, (int)((main.Width / 2f - 2.4f) / 1.6f)), 1, c.Glass, Palette.Shade(c.Trim, 1.3f));
        f.Windows(main.Mid + 2.2f, 0.9f, main.X1 - 0.3f, 2.5f, Math.Max(1, (int)((main.Width / 2f - 2.4f) / 1.6f)), 1, c.Glass, Palette.Shade(c.Trim, 1.3f));
        var crossSize = tier switch { 1 => 1.6f, 2 => 1.8f, 3 => 2.2f, _ => 2.6f };
        if (tier == 4)
        {
            // Paints plain wall over windows already drawn, so that the cross and the sign have a
            // clear background. Both are centred on x1 - 1.7, the middle of this panel, and must
            // come after it.
            f.Rect(main.X1 - 3.2f, ground + fh * 3.5f, main.X1 - 0.2f, main.Top - 0.5f, c.Wall);
            Parts.Cross(f, main.X1 - 1.7f, main.Top - 0.6f - crossSize / 2f - 0.3f, crossSize, c.Accent);
            f.Sign("HOSPITAL", main.X1 - 1.7f, ground + fh * 4.2f, 2.8f, 0.9f, c.Trim, Color.White);
            // A helipad on the roof.
            var dx = main.Depth * Frame.DepthX;
            var dy = main.Depth * Frame.DepthY;
            // Half the depth offset in both directions puts the helipad in the middle of the roof
            // plane and not on its front edge.
            var hx = main.Mid + dx / 2f;
            var hy = main.Top + dy / 2f;
            // Three shrinking ellipses, dark, yellow and dark, leave a yellow ring. Their heights
            // follow dy, so the pad lies as flat as the roof does.
            f.Ellipse(hx, hy, 2.4f, dy * 0.42f, Palette.Hex(0x546E7A));
            f.Ellipse(hx, hy, 2.1f, dy * 0.34f, Palette.Hex(0xF2C94C));
            f.Ellipse(hx, hy, 1.9f, dy * 0.3f, Palette.Hex(0x546E7A));
            f.Text("H", hx, hy, dy * 0.45f, Color.White);
        }
        else
        {
            // The height of the cross's centre, leaving 0.2 between its lower edge and the roof;
            // at tier 1 that is 0.2 + 0.8 = 1 unit up. The mast ends at this centre and the cross
            // hides its upper part.
            var sy = main.Top + 0.2f + crossSize / 2f;
            f.Rect(main.Mid - 0.1f, main.Top, main.Mid + 0.1f, sy, Palette.Hex(0x90A4AE));
            Parts.Cross(f, main.Mid, sy, crossSize, c.Accent);
        }
        // Last, so that it stands in front of the building.
        if (tier >= 3) Ambulance(f, main.X1 - 0.2f, c.Accent);
    }

    /// <summary>
    /// Placed by its right end, x1, and 3.2 units long to the left. The wheels come last to cover
    /// the body's lower edge; with centre 0.35 and radius 0.33 they just about touch the ground.
    /// </summary>
    private static void Ambulance(in Frame f, float x1, Color red)
    {
        var x0 = x1 - 3.2f;
        f.Rounded(x0, 0.35f, x1 - 1f, 2.3f, 0.2f, Color.White);
        f.Rounded(x1 - 1.1f, 0.35f, x1, 1.6f, 0.25f, Color.White);
        f.Rect(x1 - 0.9f, 1f, x1 - 0.2f, 1.45f, Palette.Hex(0x9ED8F0));
        f.Rect(x0, 0.9f, x1, 1.1f, red);
        Parts.Cross(f, x0 + 1.1f, 1.65f, 0.8f, red);
        f.Rect(x1 - 1.6f, 2.3f, x1 - 1.2f, 2.5f, Palette.Hex(0x2D9CDB));
        f.Circle(x0 + 0.7f, 0.35f, 0.33f, Parts.Ink);
        f.Circle(x1 - 0.7f, 0.35f, 0.33f, Parts.Ink);
    }

    /// <summary>
    /// Tier 1 is a small gabled schoolhouse that returns early; tiers 2 and 3 share the flat-roofed
    /// building below.
    /// </summary>
    public static void School(in Frame f, int tier, in Palette c, float time)
    {
        var brick = c.Wall;
        if (tier == 1)
        {
            var b = Body.In(f, 2.4f, 5.2f, 0.6f);
            f.Shadow(b.X0, b.X1, b.Depth);
            b.Draw(f, brick, Palette.Shade(brick, 0.72f), c.Roof);
            // The windows stop 1 unit short of the middle on either side, which leaves room for
            // the door, 1.2 wide.
            f.Windows(b.X0 + 0.3f, 1f, b.Mid - 1f, b.Top - 0.6f, 1, 1, c.Glass, c.Trim, 0, 0.6f);
            f.Windows(b.Mid + 1f, 1f, b.X1 - 0.3f, b.Top - 0.6f, 1, 1, c.Glass, c.Trim, 0, 0.6f);
            f.Door(b.Mid, 1.2f, 2.6f, Palette.Hex(0x4F5D75), c.Trim);
            f.Gable(b.X0, b.X1, b.Top, 2.6f, b.Depth, c.Trim, c.Roof);
            f.Circle(b.Mid, b.Top + 1f, 0.45f, c.Accent);
            // A bell tower on the ridge.
            var ty = b.Top + 2.1f;
            f.Rect(b.Mid - 0.6f, ty, b.Mid + 0.6f, ty + 1.3f, Color.White);
            f.Rect(b.Mid - 0.35f, ty + 0.2f, b.Mid + 0.35f, ty + 1.05f, Palette.Shade(c.Roof, 0.8f));
            f.Dome(b.Mid, ty + 0.35f, 0.28f, 0.55f, c.Accent);
            f.Triangle(b.Mid - 0.85f, b.Mid + 0.85f, ty + 1.3f, b.Mid, f.Height - 0.05f, c.Roof);
            return;
        }
        var body = Body.In(f, 2.8f, tier == 2 ? 2.6f : 4f, 0.4f);
        f.Shadow(body.X0, body.X1, body.Depth);
        var centre = body;
        // Works as a storey count because only tiers 2 and 3 get this far.
        var floors = tier;
        if (tier == 3)
        {
            var wing = body.Width * 0.3f;
            // Two storeys of 2.6 and 2 more units, 7.2 in all, whatever the height of the centre.
            var wingTop = 2f + 2 * 2.6f;
            f.Block(body.X0, 0, body.X0 + wing, wingTop, body.Depth, brick, Palette.Shade(brick, 0.72f), c.Roof);
            f.Block(body.X1 - wing, 0, body.X1, wingTop, body.Depth, brick, Palette.Shade(brick, 0.72f), c.Roof);
            Storeys(f, body.X0, body.X0 + wing, 0, wingTop, 2, c, 2);
            Storeys(f, body.X1 - wing, body.X1, 0, wingTop, 2, c, 3);
            // With 30% gone to each wing, the centre keeps 40% of the width; the sign, clock and
            // flag below are placed on it.
            centre = body with { X0 = body.X0 + wing, X1 = body.X1 - wing };
        }
        centre.Draw(f, Palette.Shade(brick, 1.06f), Palette.Shade(brick, 0.72f), c.Roof);
        Storeys(f, centre.X0, centre.X1, 0, centre.Top, floors, c, 1, doorInMiddle: true);
        f.Rect(centre.X0 - 0.15f, centre.Top - 0.35f, centre.X1 + 0.15f, centre.Top, c.Trim);
        // The width is limited both by the bay and by 4.4, so the sign neither overhangs a narrow
        // centre nor stretches across a wide one.
        f.Sign("SCHOOL", centre.Mid, 3.05f, MathF.Min(centre.Width * 0.8f, 4.4f), 0.8f, c.Trim, brick);
        // A pediment with the clock over the entrance bay.
        var cy = centre.Top + 1.2f;
        f.Triangle(centre.Mid - 2.4f, centre.Mid + 2.4f, centre.Top, centre.Mid, centre.Top + 2.3f, c.Trim);
        Clock(f, centre.Mid, cy - 0.1f, 0.75f, time);
        if (tier == 3)
        {
            // The pole stands on the tip of the gable, which is 2.3 above the wall.
            Parts.Flag(f, centre.Mid, centre.Top + 2.3f, 1.6f, time, c.Accent2, c.Accent);
        }
    }

    /// <summary>
    /// Draws the window rows and stone courses of a front, with a door if asked. Seeds go up by 3
    /// per storey, so the wings (2 and 3) and the centre (1) of the large school pass a different
    /// number for every row.
    /// </summary>
    private static void Storeys(in Frame f, float x0, float x1, float y0, float top, int floors, in Palette c, int seed, bool doorInMiddle = false)
    {
        // The 0.5 held back makes the last course end 0.05 below the top. A wing 7.2 high with 2
        // floors gets 6.7 / 2 = 3.35 per storey.
        var fh = (top - y0 - 0.5f) / floors;
        var cols = Math.Max(2, (int)((x1 - x0) / 1.9f));
        for (var k = 0; k < floors; k++)
        {
            f.Windows(x0 + 0.2f, y0 + k * fh + 0.5f, x1 - 0.2f, y0 + (k + 1) * fh + 0.2f, cols, 1, c.Glass, c.Trim, seed + k * 3);
            f.Rect(x0, y0 + (k + 1) * fh + 0.3f, x1, y0 + (k + 1) * fh + 0.45f, Palette.Shade(c.Wall, 0.85f));
        }
        if (doorInMiddle)
        {
            var mid = (x0 + x1) / 2f;
            // Wall painted over the middle of the lowest window row to make space for the door. It
            // is measured from the ground, and its top meets the first course only when y0 is 0,
            // which the callers pass.
            f.Rect(mid - 1.2f, 0, mid + 1.2f, fh + 0.3f, Palette.Shade(c.Wall, 0.92f));
            f.Door(mid, 1.5f, 2.4f, Palette.Hex(0x4F5D75), c.Trim);
        }
    }

    /// <summary>A clock whose hands creep round with time.</summary>
    public static void Clock(in Frame f, float cx, float cy, float r, float time)
    {
        f.Circle(cx, cy, r, Parts.Ink);
        // Smaller than the dark disc beneath, which leaves a rim of 15% of the radius.
        f.Circle(cx, cy, r * 0.85f, Color.White);
        // Opens a scope over the square that holds the face and lasts until the method returns.
        // The hands must be drawn after it and stay inside the square; at 0.7 and 0.45 of the
        // radius they do.
        using var hands = f.Moving(cx - r * 0.85f, cy - r * 0.85f, cx + r * 0.85f, cy + r * 0.85f);
        // Radians: at 0.35 a second the long hand takes about 18 seconds for a turn. The short
        // hand goes 12 times slower, about 215 seconds, and the 1.1 added keeps the two apart at
        // time 0.
        var minute = time * 0.35f;
        var hour = minute / 12f + 1.1f;
        // Sine for x and cosine for y make angle 0 point straight up and growing angles turn
        // clockwise, since y rises.
        f.Line(cx, cy, cx + MathF.Sin(minute) * r * 0.7f, cy + MathF.Cos(minute) * r * 0.7f, r * 0.1f, Parts.Ink);
        f.Line(cx, cy, cx + MathF.Sin(hour) * r * 0.45f, cy + MathF.Cos(hour) * r * 0.45f, r * 0.14f, Parts.Ink);
    }

    /// <summary>The school's sports hall, under a curved roof.</summary>
    public static void Gym(in Frame f, int tier, in Palette c, float time)
    {
        var b = Body.In(f, 3f, 2.6f, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        var dx = b.Depth * Frame.DepthX;
        var dy = b.Depth * Frame.DepthY;
        // The far end of the vault comes first, then the side wall and roof plane, then the front,
        // so that nearer parts cover it. The 0.01 overlap hides a seam between dome and wall.
        f.Dome(b.Mid + dx, b.Top + dy - 0.01f, b.Width / 2f, 2.4f, Palette.Shade(c.Roof, 0.8f));
        f.SlantUp(b.X1, b.X1 + dx, 0, b.Top, dy, Palette.Shade(c.Wall, 0.72f));
        f.SlantRight(b.Top, b.Top + dy, b.Mid, b.X1, dx, Palette.Shade(c.Roof, 0.8f));
        f.Rect(b.X0, 0, b.X1, b.Top, c.Wall);
        f.Dome(b.Mid, b.Top - 0.01f, b.Width / 2f, 2.4f, c.Roof);
        for (var i = 1; i < 6; i++)
        {
            // Angles from 30 to 150 degrees in steps of 30. At i = 3 the rib is vertical, from
            // 2.25 down to 0.9 above the wall; the glass dome drawn next, 1.5 high, hides the
            // inner ends.
            var a = MathF.PI * i / 6f;
            f.Line(b.Mid + MathF.Cos(a) * b.Width * 0.47f, b.Top + MathF.Sin(a) * 2.25f, b.Mid + MathF.Cos(a) * b.Width * 0.2f, b.Top + MathF.Sin(a) * 0.9f, 0.08f, Palette.Shade(c.Roof, 1.2f));
        }
        f.Dome(b.Mid, b.Top - 0.01f, b.Width * 0.32f, 1.5f, c.Glass);
        f.Rect(b.X0 + 0.4f, b.Top - 1.6f, b.X1 - 0.4f, b.Top - 0.3f, c.Glass);
        // Seven bars divide the glass strip into eight equal panes.
        for (var i = 1; i < 8; i++) f.Rect(b.X0 + 0.4f + i * (b.Width - 0.8f) / 8f - 0.05f, b.Top - 1.6f, b.X0 + 0.4f + i * (b.Width - 0.8f) / 8f + 0.05f, b.Top - 0.3f, c.Trim);
        f.Sign("GYM", b.Mid, b.Top - 2.5f, 3f, 1f, c.Accent, Parts.Ink);
        f.Door(b.Mid, 1.6f, 2.3f, Palette.Hex(0x4F5D75), c.Trim);
        // A basketball hoop by the door.
        var hx = b.X0 + 1.2f;
        f.Rect(hx - 0.07f, 0, hx + 0.07f, 3.3f, Palette.Hex(0x90A4AE));
        f.Rect(hx - 0.6f, 3.1f, hx + 0.6f, 3.9f, Color.White);
        f.Rect(hx - 0.3f, 3.05f, hx + 0.3f, 3.15f, Palette.Hex(0xF4A261));
        f.Circle(hx + 0.9f, 0.3f, 0.3f, Palette.Hex(0xF4A261));
    }

    public static void CityHall(in Frame f, int tier, in Palette c, float time)
    {
        // Room for the drum, dome, lantern and flag, which grow with the tier.
        var domeRoom = tier switch { 1 => 4.2f, 2 => 6.5f, _ => 8.5f };
        var b = Body.In(f, 3f, domeRoom, 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        var centre = b;
        if (tier >= 2)
        {
            var wing = b.Width * (tier == 2 ? 0.28f : 0.3f);
            // The wings reach 72% of the main height, so the centre stands out above them.
            var wingTop = b.Top * 0.72f;
            f.Block(b.X0, 0, b.X0 + wing, wingTop, b.Depth, c.Wall, c.Side, c.Roof);
            f.Block(b.X1 - wing, 0, b.X1, wingTop, b.Depth, c.Wall, c.Side, c.Roof);
            f.Windows(b.X0 + 0.2f, 0.8f, b.X0 + wing - 0.2f, wingTop - 0.6f, 2, tier, c.Glass, Color.White, 1);
            f.Windows(b.X1 - wing + 0.2f, 0.8f, b.X1 - 0.2f, wingTop - 0.6f, 2, tier, c.Glass, Color.White, 2);
            f.Rect(b.X0 - 0.1f, wingTop - 0.35f, b.X0 + wing, wingTop, Color.White);
            f.Rect(b.X1 - wing, wingTop - 0.35f, b.X1 + 0.1f, wingTop, Color.White);
            // The portico, frieze and dome are placed on the centre, which keeps 44% of the width
            // at tier 2 and 40% at tier 3.
            centre = b with { X0 = b.X0 + wing, X1 = b.X1 - wing };
        }
        centre.Draw(f, Palette.Shade(c.Wall, 1.03f), c.Side, c.Roof);
        var frieze = centre.Top - 1.1f;
        f.Rect(centre.X0 + 0.3f, 0.8f, centre.X1 - 0.3f, frieze, Palette.Shade(c.Wall, 0.84f));
        // Drawn before the columns, so that they stand in front of the doorway.
        f.Door(centre.Mid, 1.5f, 3f, Palette.Hex(0x6B4226), c.Accent);
        Parts.Columns(f, centre.X0 + 0.3f, centre.X1 - 0.3f, 0.8f, frieze, tier == 3 ? 6 : 4, Color.White);
        Parts.Steps(f, centre.X0 - 0.2f, centre.X1 + 0.2f, 0.8f, 3, Palette.Shade(c.Wall, 1.05f));
        f.Rect(centre.X0 - 0.2f, frieze, centre.X1 + 0.2f, centre.Top, Color.White);
        f.Text("CITY HALL", centre.Mid, (frieze + centre.Top) / 2f, 0.6f, Palette.Shade(c.Roof, 0.7f));
        // The dome: a drum, the dome itself, a lantern and the flag.
        var dx = centre.Depth * Frame.DepthX * 0.5f;
        // Half the depth offset moves the dome to the middle of the roof; drumTop adds the same
        // share of the depth upwards.
        var mid = centre.Mid + dx;
        var dome = tier switch { 1 => 1.6f, 2 => 2.2f, _ => 3.2f };
        var drumTop = centre.Top + centre.Depth * Frame.DepthY * 0.5f + (tier == 1 ? 0.6f : 1.6f);
        if (tier >= 2)
        {
            f.Rect(mid - dome * 0.95f, centre.Top, mid + dome * 0.95f, drumTop, Palette.Shade(c.Wall, 0.95f));
            for (var i = 0; i < 5; i++)
            {
                // Five windows spread evenly from -0.75 to +0.75 of the dome's radius. At tier 3
                // the radius is 3.2, so they stand 1.2 apart.
                var x = mid - dome * 0.75f + i * dome * 0.375f;
                Parts.ArchWindow(f, x - 0.18f, centre.Top + 0.4f, x + 0.18f, drumTop - 0.3f, c.Glass, Color.White);
            }
            f.Rect(mid - dome * 1.05f, drumTop - 0.2f, mid + dome * 1.05f, drumTop, Color.White);
            if (tier == 2) Clock(f, centre.Mid, frieze - 1.2f, 0.8f, time);
        }
        else
        {
            f.Rect(mid - dome * 0.8f, centre.Top, mid + dome * 0.8f, drumTop, Color.White);
        }
        f.Dome(mid, drumTop, dome, dome * 1.1f, c.Roof);
        f.Dome(mid - dome * 0.25f, drumTop, dome * 0.45f, dome * 0.95f, Palette.Shade(c.Roof, 1.15f));
        // Starts slightly below the dome's crown, at 1.05 against 1.1 radii, so that no gap shows
        // between them.
        var lantern = drumTop + dome * 1.05f;
        f.Rect(mid - 0.3f, lantern, mid + 0.3f, lantern + 0.7f, Color.White);
        f.Dome(mid, lantern + 0.7f, 0.4f, 0.35f, c.Accent);
        // The pole takes what is left up to 0.2 below the frame's top, but is at least 1.5 long.
        Parts.Flag(f, mid, lantern + 1f, MathF.Max(1.5f, f.Height - lantern - 1.2f), time, c.Accent2, Color.White);
    }

    public static void LawFirm(in Frame f, int tier, in Palette c, float time)
    {
        // Includes the ground floor. It must stay at 2 or more, because the storey height below
        // divides by floors - 1.
        int floors = tier switch { 1 => 2, 2 => 3, _ => 5 };
        var b = Body.In(f, 2.6f, 2f, 0.5f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.Roof);
        // Rusticated stone: faint courses across the face.
        for (var y = 0.8f; y < b.Top; y += 0.8f)
            f.Rect(b.X0, y, b.X1, y + 0.06f, Palette.Shade(c.Wall, 0.9f));
        f.Rect(b.X0, 0, b.X1, 0.7f, Palette.Shade(c.Wall, 0.8f));
        var ground = 3.4f;
        var fh = (b.Top - ground - 0.4f) / (floors - 1);
        var cols = Math.Max(2, (int)(b.Width / 2.1f));
        var cw = b.Width / cols;
        for (var k = 0; k < floors - 1; k++)
            for (var i = 0; i < cols; i++)
            {
                // Starting at 30% of the cell and 40% wide, the window is centred in it.
                var x = b.X0 + i * cw + cw * 0.3f;
                // With 0.35 below and 72% of the storey for the window, it clears the next course
                // only while a storey is taller than 1.25 units.
                var y = ground + k * fh + 0.35f;
                Parts.ArchWindow(f, x, y, x + cw * 0.4f, y + fh * 0.72f, c.Glass, c.Trim);
            }
        for (var k = 0; k < floors - 1; k++)
            f.Rect(b.X0 - 0.1f, ground + k * fh, b.X1 + 0.1f, ground + k * fh + 0.18f, c.Trim);
        // The entrance: columns, a small pediment and a brass plate.
        var portico = tier == 3 ? 3.4f : 1.7f;
        var px0 = b.Mid - portico;
        var px1 = b.Mid + portico;
        // At tier 3 the portico rises through the first upper storey; otherwise it ends just under
        // it. It is painted after the windows and courses and covers those behind it.
        var ptop = tier == 3 ? ground + fh : ground - 0.2f;
        f.Rect(px0, 0.7f, px1, ptop, Palette.Shade(c.Wall, 0.75f));
        f.Door(b.Mid, 1.2f, 2.5f, c.Accent2, c.Accent);
        f.Rect(b.Mid + 0.9f, 1.4f, b.Mid + 1.5f, 1.9f, c.Accent);
        Parts.Columns(f, px0, px1, 0.7f, ptop, tier == 3 ? 4 : 2, c.Trim);
        f.Rect(px0 - 0.2f, ptop, px1 + 0.2f, ptop + 0.9f, c.Trim);
        f.Text("LAW", b.Mid, ptop + 0.45f, 0.5f, Palette.Shade(c.Roof, 1f));
        f.Triangle(px0 - 0.3f, px1 + 0.3f, ptop + 0.9f, b.Mid, ptop + 0.9f + portico * 0.45f, c.Trim);
        if (tier == 3) Scales(f, b.Mid, ptop + 1.15f, portico * 0.3f, c.Accent);
        Parts.Steps(f, px0 - 0.4f, px1 + 0.4f, 0.7f, 2, Palette.Shade(c.Wall, 1.08f));
        // A mansard roof of slate with dormers.
        var mh = 1.8f;
        // A slate slope that leans inwards, from 0.2 outside the wall at the eaves to 0.6 inside
        // it at the top. The trim after it hides the joint.
        f.Quad(b.X0 - 0.2f, b.Top, b.X1 + 0.2f, b.Top, b.X1 - 0.6f, b.Top + mh, b.X0 + 0.6f, b.Top + mh, c.Roof);
        f.Rect(b.X0 - 0.3f, b.Top - 0.1f, b.X1 + 0.3f, b.Top + 0.12f, c.Trim);
        var dormers = Math.Max(2, cols - 1);
        // Dormers share the width less 0.8 at each end and sit in the middle of their shares. A
        // width of 10 has 4 window columns and so 3 dormers, 2.8 apart, at 2.2, 5 and 7.8 from the
        // left.
        var dw = (b.Width - 1.6f) / dormers;
        for (var i = 0; i < dormers; i++)
        {
            var x = b.X0 + 0.8f + (i + 0.5f) * dw;
            f.Rect(x - 0.4f, b.Top + 0.3f, x + 0.4f, b.Top + 1.2f, c.Trim);
            f.Rect(x - 0.28f, b.Top + 0.4f, x + 0.28f, b.Top + 1.1f, c.Glass);
            f.Triangle(x - 0.55f, x + 0.55f, b.Top + 1.2f, x, b.Top + 1.6f, Palette.Shade(c.Roof, 1.3f));
        }
    }

    /// <summary>
    /// A post, a beam and two hanging pans, set out from the foot at y in multiples of size, so the
    /// shape keeps its proportions; just the post and chain thicknesses are fixed.
    /// </summary>
    private static void Scales(in Frame f, float cx, float y, float size, Color bronze)
    {
        f.Rect(cx - 0.06f, y, cx + 0.06f, y + size * 1.3f, bronze);
        f.Rect(cx - size, y + size * 1.2f, cx + size, y + size * 1.3f, bronze);
        f.Ellipse(cx - size, y + size * 0.5f, size * 0.4f, size * 0.12f, bronze);
        f.Ellipse(cx + size, y + size * 0.5f, size * 0.4f, size * 0.12f, bronze);
        // Each pan hangs on two lines that spread from the beam's end to 0.35 of size either side
        // of the pan's centre, inside its half-width of 0.4.
        f.Line(cx - size, y + size * 1.2f, cx - size * 1.35f, y + size * 0.55f, 0.04f, bronze);
        f.Line(cx - size, y + size * 1.2f, cx - size * 0.65f, y + size * 0.55f, 0.04f, bronze);
        f.Line(cx + size, y + size * 1.2f, cx + size * 0.65f, y + size * 0.55f, 0.04f, bronze);
        f.Line(cx + size, y + size * 1.2f, cx + size * 1.35f, y + size * 0.55f, 0.04f, bronze);
    }
}
