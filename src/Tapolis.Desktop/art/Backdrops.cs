/*
 * Paints scenery out of simple shapes on a Frame, where y runs upwards from 0 at the bottom to
 * f.Height. Painting order is depth: a scene lays down sky, then hills or buildings, then whatever
 * stands in front. Sizes and positions come from the frame's dimensions and from Parts.Hash with
 * fixed salts, so a frame of the same size gives the same layout each time. Only the clouds, the
 * mast lamps and the sale sign depend on time, and each is drawn inside f.Moving with a box that
 * does not change, which lets ArtSplit keep the rest in a still layer.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>Sky, ground and the city-stage scenery, drawn to cover whatever rectangle they get.</summary>
internal static class Backdrops
{
    private static readonly Color SkyTop = Palette.Hex(0x4FA8EE);
    private static readonly Color SkyLow = Palette.Hex(0xD4EEFF);
    private static readonly Color Grass = Palette.Hex(0x7CC45B);
    private static readonly Color GrassLow = Palette.Hex(0x5FA845);
    private static readonly Color HillFar = Palette.Hex(0xA5D6A7);
    private static readonly Color HillNear = Palette.Hex(0x81C784);

    private static readonly Color[] TownColours =
    [
        Palette.Hex(0xF6D8AE), Palette.Hex(0xB5D8EB), Palette.Hex(0xF4B6B6), Palette.Hex(0xC8E6C9),
        Palette.Hex(0xFFF1B8), Palette.Hex(0xE8E0F0), Palette.Hex(0xF7E8C9),
    ];

    /// <summary>
    /// Picked by hash times length, so the index stays in range only while the hash is below 1.
    /// Wall colours instead go round by index, which keeps neighbouring houses different.
    /// </summary>
    private static readonly Color[] RoofColours = [Palette.Hex(0xB5523B), Palette.Hex(0x5B6C8F), Palette.Hex(0x7A4E2D), Palette.Hex(0x4F5D75)];

    /// <summary>
    /// The city view's sky. Its hills, drawn next over its lower half, rise to just under half its height:
    /// the clouds keep above them.
    /// </summary>
    public static void Sky(in Frame f, int tier, in Palette c, float time) => SkyIn(f, 0f, f.Height, time, f.Height * 0.46f);

    /// <summary>
    /// A sky gradient with the sun and clouds drifting slowly across it. No cloud dips below
    /// <paramref name="floor"/>: where hills stand in front of the sky, the clouds keep above them, so
    /// nothing still is ever drawn over a moving cloud and the hills stay out of the moving part.
    /// </summary>
    private static void SkyIn(in Frame f, float y0, float y1, float time, float floor = float.NegativeInfinity)
    {
        f.Gradient(f.Left, y0, f.Right, y1, SkyTop, SkyLow);
        var h = y1 - y0;
        var w = f.HalfWidth * 2f;
        // The sun sits 15% of the width in from the right, but no further than half the sky's
        // height. A sky 40 wide and 10 high gives min(6, 5) = 5, so a very wide frame keeps the
        // sun near its edge.
        var sx = f.Right - MathF.Min(w * 0.15f, h * 0.5f);
        var sy = y1 - h * 0.25f;
        var sr = h * 0.09f;
        f.Glow(sx, sy, sr * 4f, Palette.Hex(0xFFF6C8) * 0.5f);
        f.Circle(sx, sy, sr, Palette.Hex(0xFFF3B0));
        // Wider skies get more clouds: 32 wide by 10 high gives 5 + 2 = 7, and a narrow sky still
        // gets 4.
        var count = Math.Max(4, (int)(w / (h * 0.6f)) + 2);
        for (var i = 0; i < count; i++)
        {
            var size = h * (0.06f + Parts.Hash(i, 31) * 0.06f);
            // The path runs from four cloud sizes left of the frame to four sizes right of it, and
            // the remainder sends a cloud back to the start. With a width of 32 and a size of 1
            // the span is 40, so x goes from Left - 4 to Right + 4. The jump back goes unseen
            // because the cloud is fully faded at both ends.
            var span = w + size * 8f;
            var speed = h * (0.006f + Parts.Hash(i, 32) * 0.01f);
            var x = f.Left - size * 4f + (Parts.Hash(i, 33) * span + time * speed) % span;
            // Clouds sit 45% to 80% of the way up the sky unless the floor lifts them. The 0.45
            // size added to the floor clears the cloud's underside, which hangs 0.4 size below y.
            var y = MathF.Max(y0 + h * (0.45f + Parts.Hash(i, 34) * 0.35f), floor + size * 0.45f);
            // Without a floor the highest cloud reaches about 0.96 of the sky by this measure and
            // passes, so only clouds lifted by the floor are dropped. The test does not use time,
            // so the same clouds are dropped at every moment.
            if (y + size * 1.3f > y1) continue;
            // Each cloud drifts along its own band, the width of the sky.
            using var drifting = f.Moving(f.Left, y - size * 0.45f, f.Right, y + size * 1.55f);
            // Fade a cloud out as it reaches either edge, so it never leaves the rectangle.
            var room = MathF.Min(x - size * 2.2f - f.Left, f.Right - x - size * 2.2f);
            // Room is the gap between the cloud, taken as 2.2 sizes to each side, and the nearer
            // edge. For size 1 and Left = 0, x = 2.2 gives alpha 0, x = 3.2 gives 0.5 and x = 4.2
            // gives 1.
            var alpha = Math.Clamp(room / (size * 2f), 0f, 1f);
            // A faded cloud is skipped only after its band has been marked as moving. Testing
            // earlier would make the measured boxes depend on the moment of measuring.
            if (alpha <= 0.01f) continue;
            Cloud(f, x, y, size, Color.White * (0.9f * alpha));
        }
    }

    /// <summary>
    /// The shapes reach 2 sizes to each side, 0.4 below y and 1.5 above it. The moving band and the
    /// edge fade in SkyIn are built on these extents, so a larger shape here needs larger margins
    /// there.
    /// </summary>
    private static void Cloud(in Frame f, float x, float y, float s, Color c)
    {
        f.Rounded(x - s * 2f, y - s * 0.35f, x + s * 2f, y + s * 0.4f, s * 0.35f, c);
        f.Circle(x - s * 0.9f, y + s * 0.3f, s * 0.7f, c);
        f.Circle(x + s * 0.2f, y + s * 0.55f, s * 0.95f, c);
        f.Circle(x + s * 1.2f, y + s * 0.2f, s * 0.6f, c);
    }

    public static void Ground(in Frame f, int tier, in Palette c, float time) => GroundIn(f, 0f, f.Height, 0);

    /// <summary>Grass with a scatter of tufts and flecks that stay put from frame to frame.</summary>
    private static void GroundIn(in Frame f, float y0, float y1, int seed)
    {
        f.Gradient(f.Left, y0, f.Right, y1, Grass, GrassLow);
        // Cells are a ninth of the strip's height but at least 0.9 units, which limits the tuft
        // count on low strips. A strip 5 high gets 5 rows; one lower than 0.9 gets no rows and
        // shows the bare gradient.
        var cell = MathF.Max(0.9f, (y1 - y0) / 9f);
        var rows = (int)((y1 - y0) / cell);
        var cols = (int)(f.HalfWidth * 2f / cell);
        var dark = Palette.Shade(Grass, 0.86f);
        var light = Palette.Shade(Grass, 1.1f);
        for (var r = 0; r < rows; r++)
            for (var k = 0; k < cols; k++)
            {
                // One hash decides the whole cell: above 0.55 it stays empty, from 0.3 it gets a
                // light tuft, below that a dark one, and under 0.04 a pale dot as well. The seed
                // shifts only this hash, so two grounds differ in which cells are filled, while
                // the offset inside a given cell is the same.
                var hsh = Parts.Hash(k + seed * 1000, r);
                if (hsh > 0.55f) continue;
                var x = f.Left + (k + Parts.Hash(k, r + 77)) * cell;
                var y = y0 + (r + Parts.Hash(k, r + 91)) * cell;
                var t = cell * 0.06f;
                var colour = hsh < 0.3f ? dark : light;
                f.Line(x, y, x - cell * 0.1f, y + cell * 0.28f, t, colour);
                f.Line(x + cell * 0.08f, y, x + cell * 0.08f, y + cell * 0.34f, t, colour);
                f.Line(x + cell * 0.16f, y, x + cell * 0.26f, y + cell * 0.26f, t, colour);
                if (hsh < 0.04f) f.Circle(x + cell * 0.4f, y + cell * 0.2f, cell * 0.07f, Palette.Hex(0xFFF3B0));
            }
    }

    /// <summary>The full map's backdrop: a pale sky, rolling hills and a wide meadow.</summary>
    public static void MapBackdrop(in Frame f, int tier, in Palette c, float time)
    {
        var horizon = f.Height * 0.72f;
        // Clouds keep above the tallest of the far hills.
        SkyIn(f, horizon - 0.5f, f.Height, time, horizon + f.Height * 0.12f + 0.05f);
        Hills(f, horizon, f.Height * 0.12f, HillFar, 3);
        // The near hills peak at most 0.05 of the height above the horizon, against 0.12 for the
        // far ones, so both rows stay visible. The meadow drawn next ends slightly above the near
        // hills' base line and covers their flat foot.
        Hills(f, horizon - f.Height * 0.03f, f.Height * 0.08f, HillNear, 7);
        GroundIn(f, 0, horizon - f.Height * 0.02f, 1);
        var w = f.HalfWidth * 2f;
        // One tree for each 4 units of width, shifted within its own slot, so trees spread evenly
        // without forming a regular row.
        for (var i = 0; i < (int)(w / 4f); i++)
        {
            var x = f.Left + (i + Parts.Hash(i, 40)) * 4f;
            Parts.RoundTree(f, x, horizon - f.Height * 0.04f, f.Height * 0.05f + Parts.Hash(i, 41) * 0.6f, Parts.Hash(i, 42) > 0.5f ? Parts.Leaf : Parts.LeafDark);
        }
    }

    /// <summary>The city view's middle layer: two rows of rolling hills between the sky and the ground.</summary>
    public static void HillBand(in Frame f, int tier, in Palette c, float time)
    {
        // The far row can rise to 0.95 of the height and the near row to 0.58, so the far hills
        // show above the near ones. The closing rectangle fills everything under the near row's
        // base.
        Hills(f, f.Height * 0.45f, f.Height * 0.5f, HillFar, 5);
        Hills(f, f.Height * 0.22f, f.Height * 0.36f, HillNear, 9);
        f.Rect(f.Left, 0f, f.Right, f.Height * 0.22f, HillNear);
    }

    /// <summary>
    /// Draws a solid strip below baseY and n + 1 overlapping domes on it, peaking between 60% and
    /// 100% of height. Callers count on baseY + height as the ceiling when they give SkyIn its
    /// cloud floor. A width of 32 and a height of 1 gives n = 8, a step of 4 and nine domes.
    /// </summary>
    private static void Hills(in Frame f, float baseY, float height, Color c, int seed)
    {
        var w = f.HalfWidth * 2f;
        var n = Math.Max(2, (int)(w / (height * 4f)));
        var step = w / n;
        f.Rect(f.Left, baseY - height * 0.3f, f.Right, baseY, c);
        for (var i = 0; i <= n; i++)
        {
            var x = f.Left + i * step + (Parts.Hash(i, seed) - 0.5f) * step * 0.4f;
            // Near a side the radius shrinks to the distance from that side plus 0.3 step. What
            // still passes the edge is clamped, and the dome is recentred between its new ends, so
            // it stays round instead of being sliced off.
            var rx = MathF.Min(step * (0.7f + Parts.Hash(i, seed + 1) * 0.4f), MathF.Min(x - f.Left, f.Right - x) + step * 0.3f);
            var x0 = MathF.Max(f.Left, x - rx);
            var x1 = MathF.Min(f.Right, x + rx);
            f.Dome((x0 + x1) / 2f, baseY - 0.01f, (x1 - x0) / 2f, height * (0.6f + Parts.Hash(i, seed + 2) * 0.4f), c);
        }
    }

    /// <summary>The small town: houses, a church spire and a water tower under the sky.</summary>
    public static void SmallCity(in Frame f, int tier, in Palette c, float time)
    {
        var ground = f.Height * 0.22f;
        // The cloud floor repeats the far hills' numbers from the next line: a base 0.12 above the
        // ground plus a height of 0.2 makes 0.32. Change the two together, or hills may cover
        // cloud bands and be pulled into the moving part.
        SkyIn(f, ground, f.Height, time, ground + f.Height * 0.32f + 0.05f);
        Hills(f, ground + f.Height * 0.12f, f.Height * 0.2f, HillFar, 11);
        f.Rect(f.Left, ground, f.Right, ground + f.Height * 0.13f, HillFar);
        Hills(f, ground + f.Height * 0.04f, f.Height * 0.1f, HillNear, 12);
        GroundIn(f, 0, ground, 2);
        var w = f.HalfWidth * 2f;
        var unit = f.Height / 10f;
        var x = f.Left + unit * 0.3f;
        var i = 0;
        // Fixes the church's place in the row by allowing roughly 3.2 units a building and halving
        // the count. A frame 35 units wide gives index 5, with the water tower at 8; a short row
        // can end before the tower's turn.
        var churchAt = (int)(w / unit / 3.2f / 2f);
        // The church walls, the widest building, take 2.6 units, so a building is started only
        // while its walls still fit before the right edge.
        while (x < f.Right - unit * 2.6f)
        {
            if (i == churchAt)
            {
                Church(f, x, ground, unit);
                x += unit * 2.8f;
            }
            else if (i == churchAt + 3)
            {
                WaterTower(f, x + unit, ground, unit);
                x += unit * 2.4f;
            }
            else
            {
                var hw = unit * (1.5f + Parts.Hash(i, 50) * 0.8f);
                var hh = unit * (1.1f + Parts.Hash(i, 51) * 0.9f);
                TownHouse(f, x, x + hw, ground, hh, TownColours[i % TownColours.Length], RoofColours[(int)(Parts.Hash(i, 52) * RoofColours.Length)], i);
                x += hw + unit * 0.25f;
                if (Parts.Hash(i, 53) > 0.55f && x < f.Right - unit * 1.2f)
                {
                    Parts.RoundTree(f, x + unit * 0.45f, ground, unit * 1.5f, Parts.Leaf);
                    x += unit * 0.95f;
                }
            }
            i++;
        }
        Road(f, ground, unit);
    }

    /// <summary>The medium city: a skyline of towers behind a street of mid-rise blocks.</summary>
    public static void MediumCity(in Frame f, int tier, in Palette c, float time)
    {
        var ground = f.Height * 0.2f;
        // No floor is given, so clouds keep their natural heights and can pass behind the towers.
        // Tower quads that overlap a cloud band are promoted by ArtSplit to the moving part, which
        // keeps them in front.
        SkyIn(f, ground, f.Height, time);
        var w = f.HalfWidth * 2f;
        var unit = f.Height / 10f;
        // Far towers, pale with haze.
        var far = Palette.Hex(0xA9C4DC);
        for (var x = f.Left; x < f.Right - unit * 0.8f; x += unit * 1.1f)
        {
            // Each step is 1.1 units, so k rises every time and no two far towers share their
            // hashes.
            var k = (int)((x - f.Left) / unit);
            var h = unit * (2.5f + Parts.Hash(k, 60) * 4.5f);
            var tw = unit * (0.7f + Parts.Hash(k, 61) * 0.5f);
            var x1 = MathF.Min(f.Right, x + tw);
            f.Rect(x, ground, x1, ground + h, far);
            if (Parts.Hash(k, 62) > 0.7f) f.Triangle(x, x1, ground + h, (x + x1) / 2f, ground + h + unit * 0.8f, far);
        }
        // Near blocks with their windows, and a landmark tower or two.
        var i = 0;
        var near = f.Left + unit * 0.2f;
        while (near < f.Right - unit * 1.5f)
        {
            var bw = unit * (1.2f + Parts.Hash(i, 70) * 1f);
            var bh = unit * (1.8f + Parts.Hash(i, 71) * 2.6f);
            // Blocks 2, 7, 12 and so on are landmarks of a fixed 5.6 units, above the 4.4 that
            // ordinary blocks can reach. The same test below gives them a mast and lamp, so the
            // two conditions must match.
            if (i % 5 == 2) bh = unit * 5.6f;
            var x1 = MathF.Min(f.Right - unit * 0.3f, near + bw);
            var colour = Palette.Shade(TownColours[i % TownColours.Length], 0.92f);
            f.Block(near, ground, x1, ground + bh, unit * 0.6f, colour, Palette.Shade(colour, 0.72f), Palette.Shade(colour, 1.05f));
            // Counts come from the full width, before the cut at the right edge, so a shortened
            // last block keeps its columns and squeezes them. A block 2.2 units wide gets 4
            // columns, and the minimum is 2.
            var cols = Math.Max(2, (int)(bw / (unit * 0.45f)));
            var rows = Math.Max(2, (int)(bh / (unit * 0.55f)));
            f.Windows(near + unit * 0.1f, ground + unit * 0.35f, x1 - unit * 0.1f, ground + bh - unit * 0.2f, cols, rows, Palette.Hex(0x9FC9DD), Palette.Shade(colour, 0.85f), i);
            if (i % 5 == 2)
            {
                f.Rect((near + x1) / 2f - unit * 0.04f, ground + bh, (near + x1) / 2f + unit * 0.04f, ground + bh + unit * 1.2f, Palette.Hex(0x90A4AE));
                // The sine is positive half the time, and adding i shifts the phase so the
                // landmarks do not blink in step. Only the colour changes: the lamp is drawn in
                // both states and its box stays put.
                var blink = MathF.Sin(time * 3f + i) > 0;
                var (lx, ly, lr) = ((near + x1) / 2f, ground + bh + unit * 1.2f, unit * 0.08f);
                using (f.Moving(lx - lr, ly - lr, lx + lr, ly + lr))
                    f.Circle(lx, ly, lr, blink ? Palette.Hex(0xFF5252) : Palette.Hex(0x8A2B2B));
            }
            near = x1 + unit * (0.35f + unit * 0f);
            if (Parts.Hash(i, 72) > 0.6f && near < f.Right - unit)
            {
                Parts.RoundTree(f, near + unit * 0.35f, ground, unit * 1.1f, Parts.Leaf);
                near += unit * 0.8f;
            }
            i++;
        }
        GroundIn(f, 0, ground, 3);
        Road(f, ground, unit);
    }

    /// <summary>Before the city is bought: an empty fenced plot with a sign.</summary>
    public static void NoCity(in Frame f, int tier, in Palette c, float time)
    {
        var ground = f.Height * 0.4f;
        SkyIn(f, ground, f.Height, time, ground + f.Height * 0.15f + 0.05f);
        Hills(f, ground, f.Height * 0.15f, HillFar, 21);
        GroundIn(f, 0, ground, 4);
        var unit = f.Height / 10f;
        // Survey stakes and a string around the plot.
        var px0 = f.Left + f.HalfWidth * 0.35f;
        var px1 = f.Right - f.HalfWidth * 0.35f;
        var py = ground * 0.45f;
        for (var k = 0; k <= 4; k++)
        {
            var x = px0 + (px1 - px0) * k / 4f;
            f.Rect(x - unit * 0.05f, py, x + unit * 0.05f, py + unit * 0.5f, Palette.Hex(0xC8A165));
            f.Rect(x - unit * 0.06f, py + unit * 0.4f, x + unit * 0.06f, py + unit * 0.5f, Palette.Hex(0xE04848));
        }
        f.Rect(px0, py + unit * 0.42f, px1, py + unit * 0.45f, Color.White * 0.8f);
        // The fence along the front.
        var wood = Palette.Hex(0xC8A165);
        for (var x = f.Left + unit * 0.3f; x < f.Right - unit * 0.2f; x += unit * 0.55f)
        {
            f.Rect(x, unit * 0.1f, x + unit * 0.18f, unit * 1.05f, wood);
            f.Triangle(x, x + unit * 0.18f, unit * 1.05f, x + unit * 0.09f, unit * 1.2f, wood);
        }
        // The rails come after the pickets so that they run across their front.
        f.Rect(f.Left + unit * 0.2f, unit * 0.35f, f.Right - unit * 0.2f, unit * 0.47f, Palette.Shade(wood, 0.85f));
        f.Rect(f.Left + unit * 0.2f, unit * 0.8f, f.Right - unit * 0.2f, unit * 0.92f, Palette.Shade(wood, 0.85f));
        // The sign, on two posts, swaying a touch in the wind.
        var sx = (px0 + px1) / 2f;
        var sw = unit * 3.6f;
        var sy = ground * 0.55f + unit * 1.8f;
        // The swing is at most 0.03 unit each way, and the moving box below leaves 0.04 on both
        // sides. A wider swing needs a wider box, since ArtSplit relies on the sign never leaving
        // it. The posts stay outside the box and hold still, while the board hangs 0.3 unit below
        // their tops and hides the joint.
        var sway = MathF.Sin(time * 1.3f) * unit * 0.03f;
        f.Rect(sx - sw * 0.35f, ground * 0.5f, sx - sw * 0.35f + unit * 0.16f, sy, Palette.Hex(0x8D6E63));
        f.Rect(sx + sw * 0.35f - unit * 0.16f, ground * 0.5f, sx + sw * 0.35f, sy, Palette.Hex(0x8D6E63));
        using (f.Moving(sx - sw / 2f - unit * 0.04f, sy - unit * 0.3f, sx + sw / 2f + unit * 0.04f, sy + unit * 1.3f))
        {
            f.Rounded(sx - sw / 2f + sway, sy - unit * 0.3f, sx + sw / 2f + sway, sy + unit * 1.3f, unit * 0.12f, Palette.Hex(0xE04848));
            f.Rounded(sx - sw / 2f + unit * 0.1f + sway, sy - unit * 0.2f, sx + sw / 2f - unit * 0.1f + sway, sy + unit * 1.2f, unit * 0.1f, Color.White);
            f.Text("FOR SALE", sx + sway, sy + unit * 0.72f, unit * 0.45f, Palette.Hex(0xE04848));
            f.Text("$50000", sx + sway, sy + unit * 0.15f, unit * 0.3f, Parts.Ink);
        }
        Parts.Bush(f, f.Left + unit * 1.5f, ground * 0.6f, unit * 1.2f, Parts.Leaf);
        Parts.Bush(f, f.Right - unit * 1.8f, ground * 0.7f, unit, Parts.LeafDark);
        f.Ellipse(px1 - unit, py + unit * 0.1f, unit * 0.3f, unit * 0.16f, Palette.Hex(0xA1A1A1));
    }

    /// <summary>The city buttons and panels: a plain panel with a small picture of what it is for.</summary>
    public static void CityPanel(in Frame f, int tier, in Palette c, float time)
    {
        var w = f.HalfWidth * 2f;
        var r = MathF.Min(w, f.Height) * 0.12f;
        f.Rounded(f.Left, 0, f.Right, f.Height, r, Palette.Shade(c.Wall, 0.8f));
        f.Rounded(f.Left + 0.25f, 0.25f, f.Right - 0.25f, f.Height - 0.25f, r * 0.9f, c.Wall);
        f.Rounded(f.Left + 0.25f, f.Height * 0.55f, f.Right - 0.25f, f.Height - 0.25f, r * 0.9f, Palette.Shade(c.Wall, 1.12f));
        // Here tier chooses the picture, not a level of detail, and 0 leaves the panel blank. Any
        // value other than 0 to 3 falls through to the city hall.
        if (tier == 0) return;
        // The pictures are built around x = 0 in units of s, so they need a frame centred on zero.
        // On a wide panel 10 high, s is 3.2 and y is 3.24; the tallest picture, 1.6 s, then ends
        // at about 8.4, inside the border.
        var s = MathF.Min(w, f.Height) * 0.32f;
        var y = f.Height * 0.5f - s * 0.55f;
        switch (tier)
        {
            case 1:
                // Buy: a house with a coin.
                f.Rect(-s * 0.6f, y, s * 0.4f, y + s * 0.8f, Palette.Hex(0xF6D8AE));
                f.Triangle(-s * 0.8f, s * 0.6f, y + s * 0.8f, -s * 0.1f, y + s * 1.4f, Palette.Hex(0xB5523B));
                f.Rect(-s * 0.25f, y, s * 0.05f, y + s * 0.45f, Palette.Hex(0x6B4226));
                // The lighter disc is smaller and set 0.03 s higher, which leaves a rim 0.07 s
                // thick at the bottom and 0.01 s at the top, so the coin looks raised.
                f.Circle(s * 0.6f, y + s * 0.3f, s * 0.42f, Palette.Hex(0xA8720F));
                f.Circle(s * 0.6f, y + s * 0.33f, s * 0.38f, Palette.Hex(0xF5C542));
                f.Text("$", s * 0.6f, y + s * 0.33f, s * 0.4f, Palette.Hex(0xA8720F));
                break;
            case 2:
                // The city: three towers.
                for (var i = 0; i < 3; i++)
                {
                    // The heights come out as 0.9, 1.5 and 1.2 s, with the tallest in the middle.
                    // Towers 0.52 s wide at a spacing of 0.62 s leave gaps of 0.1 s.
                    var h = s * (0.9f + (i == 1 ? 0.6f : i * 0.15f));
                    var x0 = -s * 0.9f + i * s * 0.62f;
                    f.Rect(x0, y, x0 + s * 0.52f, y + h, i == 1 ? c.Glass : Palette.Hex(0xCFD8DC));
                    f.Windows(x0 + s * 0.06f, y + s * 0.1f, x0 + s * 0.46f, y + h - s * 0.08f, 2, 3, Palette.Hex(0x2F3E57), Color.Transparent, i);
                }
                break;
            case 3:
                // Upgrade: an arrow rising beside a tower.
                f.Rect(-s * 0.8f, y, -s * 0.2f, y + s * 1.3f, Palette.Hex(0xCFD8DC));
                f.Windows(-s * 0.74f, y + s * 0.1f, -s * 0.26f, y + s * 1.2f, 2, 4, Palette.Hex(0x2F3E57), Color.Transparent, 2);
                f.Rect(s * 0.2f, y, s * 0.6f, y + s * 0.9f, c.Accent2);
                f.Triangle(-s * 0.05f, s * 0.85f, y + s * 0.9f, s * 0.4f, y + s * 1.5f, c.Accent2);
                break;
            default:
                // City hall: a dome over columns.
                f.Rect(-s * 0.9f, y, s * 0.9f, y + s * 0.15f, Palette.Hex(0xF3EBDD));
                Parts.Columns(f, -s * 0.8f, s * 0.8f, y + s * 0.15f, y + s * 0.75f, 4, Color.White);
                f.Rect(-s * 0.9f, y + s * 0.75f, s * 0.9f, y + s * 0.9f, Palette.Hex(0xF3EBDD));
                f.Dome(0, y + s * 0.9f, s * 0.5f, s * 0.5f, Palette.Hex(0x5E9C7A));
                // The pole starts at 1.35 s, just under the dome's top at 1.4 s, so no gap shows
                // between them.
                f.Rect(-s * 0.03f, y + s * 1.35f, s * 0.03f, y + s * 1.6f, Palette.Hex(0x8D99A6));
                break;
        }
    }

    /// <summary>
    /// All parts scale with the house. The windows take 18% to 38% and 62% to 82% of the width and
    /// the door 40% to 60%, so they stay apart at any size; the roof overhangs each wall by 8%.
    /// </summary>
    private static void TownHouse(in Frame f, float x0, float x1, float ground, float h, Color wall, Color roof, int seed)
    {
        var w = x1 - x0;
        f.Rect(x0, ground, x1, ground + h, wall);
        f.Triangle(x0 - w * 0.08f, x1 + w * 0.08f, ground + h, (x0 + x1) / 2f, ground + h + w * 0.45f, roof);
        var ww = w * 0.2f;
        f.Window(x0 + w * 0.18f, ground + h * 0.5f, x0 + w * 0.18f + ww, ground + h * 0.5f + ww * 1.1f, Palette.Hex(0xA9D6E5), Color.White);
        f.Window(x1 - w * 0.18f - ww, ground + h * 0.5f, x1 - w * 0.18f, ground + h * 0.5f + ww * 1.1f, Palette.Hex(0xA9D6E5), Color.White);
        f.Rect((x0 + x1) / 2f - w * 0.1f, ground, (x0 + x1) / 2f + w * 0.1f, ground + h * 0.42f, Palette.Shade(roof, 0.9f));
    }

    /// <summary>
    /// Here x is the left wall. The nave takes 1.8 units and the tower the next 0.8, with the cross
    /// centred over the tower at 2.2. The spire overhangs to 2.7, which is why SmallCity moves on
    /// by 2.8.
    /// </summary>
    private static void Church(in Frame f, float x, float ground, float unit)
    {
        var wall = Palette.Hex(0xF3EBDD);
        f.Rect(x, ground, x + unit * 1.8f, ground + unit * 1.6f, wall);
        f.Triangle(x - unit * 0.1f, x + unit * 1.9f, ground + unit * 1.6f, x + unit * 0.9f, ground + unit * 2.4f, Palette.Hex(0x7A4E2D));
        f.Rect(x + unit * 1.8f, ground, x + unit * 2.6f, ground + unit * 3.2f, wall);
        f.Triangle(x + unit * 1.7f, x + unit * 2.7f, ground + unit * 3.2f, x + unit * 2.2f, ground + unit * 5f, Palette.Hex(0x5B6C8F));
        Parts.ArchWindow(f, x + unit * 2.05f, ground + unit * 2.2f, x + unit * 2.35f, ground + unit * 2.9f, Palette.Hex(0x4F5D75), Color.White);
        Parts.ArchWindow(f, x + unit * 0.7f, ground + unit * 0.1f, x + unit * 1.1f, ground + unit * 1.1f, Palette.Hex(0x6B4226), Color.White);
        f.Rect(x + unit * 2.18f, ground + unit * 5f, x + unit * 2.22f, ground + unit * 5.4f, Palette.Hex(0xE3B341));
        f.Rect(x + unit * 2.1f, ground + unit * 5.2f, x + unit * 2.3f, ground + unit * 5.25f, Palette.Hex(0xE3B341));
    }

    /// <summary>
    /// Unlike Church, x is the centre, so the caller passes the slot's left side plus one unit. The
    /// tank is painted after the legs and starts 0.1 unit below their tops, which hides where they
    /// end.
    /// </summary>
    private static void WaterTower(in Frame f, float x, float ground, float unit)
    {
        var steel = Palette.Hex(0x90A4AE);
        f.Line(x - unit * 0.6f, ground, x - unit * 0.35f, ground + unit * 2.8f, unit * 0.08f, steel);
        f.Line(x + unit * 0.6f, ground, x + unit * 0.35f, ground + unit * 2.8f, unit * 0.08f, steel);
        f.Line(x - unit * 0.5f, ground + unit * 0.8f, x + unit * 0.45f, ground + unit * 2f, unit * 0.05f, steel);
        f.Line(x + unit * 0.5f, ground + unit * 0.8f, x - unit * 0.45f, ground + unit * 2f, unit * 0.05f, steel);
        f.Rounded(x - unit * 0.75f, ground + unit * 2.7f, x + unit * 0.75f, ground + unit * 3.9f, unit * 0.2f, Palette.Hex(0x4FB3B0));
        f.Dome(x, ground + unit * 3.85f, unit * 0.8f, unit * 0.45f, Palette.Hex(0x2E8C89));
        f.Text("TAPOLIS", x, ground + unit * 3.3f, unit * 0.22f, Color.White);
    }

    /// <summary>
    /// The bands are fractions of the ground height and meet without gaps: kerb from 0.18, asphalt
    /// from 0.25, kerb from 0.8 and paving from 0.9 up to the buildings' feet. Grass stays visible
    /// below 0.18, so this must be drawn after the ground.
    /// </summary>
    private static void Road(in Frame f, float ground, float unit)
    {
        f.Rect(f.Left, ground * 0.25f, f.Right, ground * 0.8f, Parts.Asphalt);
        f.Rect(f.Left, ground * 0.8f, f.Right, ground * 0.9f, Parts.Kerb);
        f.Rect(f.Left, ground * 0.9f, f.Right, ground, Parts.Paving);
        f.Rect(f.Left, ground * 0.18f, f.Right, ground * 0.25f, Parts.Kerb);
        // Dashes and gaps are both 0.8 unit long, and the loop stops 0.8 unit before the edge so
        // that the last dash is whole.
        for (var x = f.Left + unit * 0.3f; x < f.Right - unit * 0.8f; x += unit * 1.6f)
            f.Rect(x, ground * 0.5f, x + unit * 0.8f, ground * 0.55f, Color.White);
    }
}
