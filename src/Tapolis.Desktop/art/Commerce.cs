/*
 * Paints one shop building per call into a Frame, with y growing upward from the pavement at 0.
 * Each public method asks Body.In for the building's extents, then draws in layers: shadow, walls,
 * ground floor, upper windows and roof pieces, so a later call covers an earlier one and the order
 * matters. Nothing is remembered between calls: the static tables are only read, movement is
 * computed from the time argument, and variety comes from Parts.Hash or fixed indices. The arcade,
 * casino and comic shop put their animated drawing inside an f.Moving scope whose box must enclose
 * it.
 */
using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Art;

/// <summary>The shops of the high street: general store, arcade, casino, bookshop, comic shop and mall.</summary>
internal static class Commerce
{
    /// <summary>
    /// Shared by the book rows, the roof sculpture and the goods in ShopWindow. They index it
    /// through its Length, so entries can be added, though that shifts which colour each book or
    /// item gets.
    /// </summary>
    private static readonly Color[] Spines =
    [
        Palette.Hex(0xC0392B), Palette.Hex(0x2F5D50), Palette.Hex(0xE3B341), Palette.Hex(0x3E5470),
        Palette.Hex(0x8E44AD), Palette.Hex(0xE67E22), Palette.Hex(0x16A085), Palette.Hex(0xECE3D0),
    ];

    public static void Shop(in Frame f, int tier, in Palette c, float time)
    {
        // Tiers 1 and 2 have only the shop floor; tiers 3, 4 and 5 add one, two and three floors
        // of windows above it.
        int floors = tier switch { 1 or 2 => 1, 3 => 2, 4 => 3, _ => 4 };
        // The last argument is larger from tier 4 up, the tiers that also put a billboard above
        // b.Top.
        var b = Body.In(f, 2f + tier * 0.3f, tier >= 4 ? 2.4f : 0.3f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.RoofTop);
        var ground = floors == 1 ? b.Top - 0.4f : 4.4f;
        // The ground floor is the shop: wide windows, a door, a striped awning and the sign.
        f.Rect(b.X0, 0, b.X1, 0.45f, Palette.Shade(c.Wall, 0.85f));
        // Even tiers move the door right by 18% of the width. The windows on both sides are
        // measured from it, ending 0.8 short of its centre, so they follow when it moves.
        var door = b.Mid + (tier % 2 == 0 ? b.Width * 0.18f : 0f);
        ShopWindow(f, b.X0 + 0.5f, 0.6f, door - 0.8f, ground * 0.55f, c);
        ShopWindow(f, door + 0.8f, 0.6f, b.X1 - 0.5f, ground * 0.55f, c);
        f.Door(door, 1.1f, ground * 0.55f, Palette.Hex(0x9FD3E6), Palette.Hex(0x6B4226));
        // Heights here are fractions of ground, which keeps the front in proportion on one-storey
        // and taller shops. With ground at 4.4 the windows end at 2.42 and the awning covers 2.55
        // to 3.26, leaving the strip above it for the sign.
        Awning(f, b.X0 - 0.1f, b.X1 + 0.1f, ground * 0.58f, ground * 0.16f, c.Accent, c.Accent2);
        f.Sign(tier == 5 ? "STORE" : "SHOP", b.Mid, ground * 0.86f, MathF.Min(b.Width * 0.6f, 5f), ground * 0.22f, c.Roof, Color.White);
        if (floors > 1)
        {
            f.Rect(b.X0, ground - 0.15f, b.X1, ground + 0.1f, Palette.Shade(c.Wall, 0.85f));
            // About one column per 2.1 units, rounded down but at least two: a width of 10 gives
            // 4. The rows are floors - 1 because the ground floor is already drawn.
            var cols = Math.Max(2, (int)(b.Width / 2.1f));
            f.Windows(b.X0 + 0.3f, ground + 0.4f, b.X1 - 0.3f, b.Top - 0.5f, cols, floors - 1, c.Glass, c.Trim, tier);
        }
        Parts.Parapet(f, b, Palette.Shade(c.Roof, 1.1f));
        if (tier >= 4)
        {
            // A rooftop billboard announces the bigger store.
            var y = b.Top + b.Depth * Frame.DepthY * 0.5f;
            f.Rect(b.Mid - 2f, y, b.Mid - 1.8f, y + 1f, Parts.Ink);
            f.Rect(b.Mid + 1.8f, y, b.Mid + 2f, y + 1f, Parts.Ink);
            f.Sign(tier == 5 ? "BIG SALE" : "SALE", b.Mid, y + 1.55f, 5.4f, 1.4f, c.Accent, Color.White);
        }
    }

    public static void ArcadeStore(in Frame f, int tier, in Palette c, float time)
    {
        var b = Body.In(f, 2.6f, 2.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, Palette.Shade(c.Wall, 0.7f), c.Roof);
        // A checkered base, then a big window full of glowing cabinets.
        var sq = b.Width / 14f;
        // Two rows of 14 squares with opposite parity make the checker: where the lower row is
        // white, the upper one is ink.
        for (var i = 0; i < 14; i++)
        {
            f.Rect(b.X0 + i * sq, 0, b.X0 + (i + 1) * sq, 0.35f, i % 2 == 0 ? Color.White : Parts.Ink);
            f.Rect(b.X0 + i * sq, 0.35f, b.X0 + (i + 1) * sq, 0.7f, i % 2 == 1 ? Color.White : Parts.Ink);
        }
        // The window stops 2.6 short of the right wall, which leaves room for the door drawn later
        // between 2.1 and 0.5 from that wall.
        var wx0 = b.X0 + 0.6f;
        var wx1 = b.X1 - 2.6f;
        f.Rect(wx0 - 0.15f, 0.85f, wx1 + 0.15f, b.Top - 1.6f, c.Accent);
        f.Rect(wx0, 1f, wx1, b.Top - 1.75f, Palette.Hex(0x120A24));
        var cw = (wx1 - wx0) / 3f;
        for (var i = 0; i < 3; i++)
        {
            var cx = wx0 + cw * (i + 0.5f);
            f.Rect(cx - cw * 0.28f, 1f, cx + cw * 0.28f, b.Top - 2.3f, Palette.Hex(0x3A2766));
            // Brightness swings between 0.5 and 1. The cabinets run at rates 5, 7 and 9 with
            // shifted phases, so the three screens don't pulse together.
            var flicker = 0.75f + 0.25f * MathF.Sin(time * (5f + i * 2f) + i);
            // Without braces the scope covers just the next Rect, the one part of the cabinet that
            // changes with time. Its box repeats that rectangle's corners, so change both
            // together.
            using (f.Moving(cx - cw * 0.2f, b.Top - 3.9f, cx + cw * 0.2f, b.Top - 2.7f))
                f.Rect(cx - cw * 0.2f, b.Top - 3.9f, cx + cw * 0.2f, b.Top - 2.7f, Palette.Pick(i, c.Glass, Palette.Hex(0x7CFF6B), c.Accent2, c.Accent2) * flicker);
            // Uses the same Pick arguments as the screen so the halo matches its colour, but
            // leaves out the flicker and stays steady.
            f.Glow(cx, b.Top - 3.3f, cw * 0.6f, Palette.Pick(i, c.Glass, Palette.Hex(0x7CFF6B), c.Accent2, c.Accent2) * 0.25f);
            f.Rect(cx - cw * 0.2f, b.Top - 4.6f, cx + cw * 0.2f, b.Top - 4.2f, Palette.Hex(0x5B4491));
            f.Circle(cx - cw * 0.08f, b.Top - 4.4f, 0.1f, c.Accent);
        }
        f.Rect(b.X1 - 2.1f, 0.7f, b.X1 - 0.5f, 4.3f, c.Glass);
        f.Rect(b.X1 - 2f, 0.7f, b.X1 - 0.6f, 4.2f, Palette.Hex(0x1C3D5A));
        Invader(f, b.X1 - 1.3f, b.Top - 1.7f, 0.12f, c.Accent2);
        // The neon sign on the roof, glowing and flickering a little.
        var on = MathF.Sin(time * 3.1f) > -0.92f ? 1f : 0.45f;
        var sy = b.Top + 1.3f;
        f.Rect(b.Mid - 0.1f, b.Top, b.Mid + 0.1f, sy, Parts.Ink);
        // This using has no block, so it lasts to the end of the method and its box must hold all
        // that follows: the glow 4.5 around the sign and the strip across the full wall width
        // below the roof. All of it is scaled by on, which drops to 0.45 for roughly a quarter of
        // a second in every two.
        using var neon = f.Moving(MathF.Min(b.X0, b.Mid - 4.5f), MathF.Min(b.Top - 1.45f, sy - 4.5f), MathF.Max(b.X1, b.Mid + 4.5f), sy + 4.5f);
        f.Glow(b.Mid, sy, 4.5f, c.Accent * (0.35f * on));
        f.Rounded(b.Mid - 4.2f, sy - 0.9f, b.Mid + 4.2f, sy + 0.9f, 0.4f, Palette.Hex(0x140B26));
        f.Rounded(b.Mid - 4.2f, sy - 0.9f, b.Mid + 4.2f, sy - 0.75f, 0.05f, c.Glass * on);
        f.Rounded(b.Mid - 4.2f, sy + 0.75f, b.Mid + 4.2f, sy + 0.9f, 0.05f, c.Glass * on);
        f.Text("ARCADE", b.Mid, sy, 1.05f, Color.Lerp(c.Accent, Color.White, 0.25f) * on);
        // The strip dims less than the sign: at on = 0.45 it still shows 0.78 of its colour.
        f.Rect(b.X0, b.Top - 1.45f, b.X1, b.Top - 1.3f, c.Glass * (0.6f + 0.4f * on));
    }

    /// <summary>
    /// A bitmap of 8 rows by 11 columns, top row first; each '#' becomes one square. Invader's
    /// centring offsets assume this size.
    /// </summary>
    private static readonly string[] InvaderRows =
    [
        "..#.....#..", "...#...#...", "..#######..", ".##.###.##.", "###########", "#.#######.#", "#.#.....#.#", "...##.##...",
    ];

    /// <summary>
    /// Centres the bitmap on (cx, cy). Columns run from -5.5 to +5.5 cells; row 0 lies 3 to 4 cells
    /// above cy and row 7 lies 3 to 4 below, because y grows upward while the rows are stored
    /// downward. With px at 0.12 the figure is 1.32 wide and 0.96 high.
    /// </summary>
    private static void Invader(in Frame f, float cx, float cy, float px, Color c)
    {
        for (var r = 0; r < InvaderRows.Length; r++)
            for (var k = 0; k < InvaderRows[r].Length; k++)
                if (InvaderRows[r][k] == '#')
                    f.Rect(cx + (k - 5.5f) * px, cy - (r - 4) * px - px, cx + (k - 4.5f) * px, cy - (r - 4) * px, c);
    }

    public static void Casino(in Frame f, int tier, in Palette c, float time)
    {
        // The body supplies only the extents here; the building is made of two blocks instead of
        // b.Draw.
        var b = Body.In(f, 3f, 0f);
        f.Shadow(b.X0, b.X1, b.Depth);
        var w = b.Width;
        // The wings reach half the height. The tower takes the middle 46% of the width and stops
        // 2.4 below b.Top, which is the space the crown needs.
        var wingTop = b.Top * 0.5f;
        var towerX0 = b.X0 + w * 0.27f;
        var towerX1 = b.X1 - w * 0.27f;
        var towerTop = b.Top - 2.4f;
        f.Block(b.X0, 0, b.X1, wingTop, b.Depth, c.Wall, Palette.Shade(c.Wall, 0.7f), c.Roof);
        // Drawn after the wide wing block so the tower stands in front of its middle.
        f.Block(towerX0, 0, towerX1, towerTop, b.Depth * 0.8f, Palette.Shade(c.Wall, 1.1f), Palette.Shade(c.Wall, 0.75f), c.Roof);
        // Gold bands and warm windows on both wings.
        f.Rect(b.X0, wingTop - 0.4f, b.X1, wingTop, c.Accent);
        f.Windows(b.X0 + 0.3f, 1.2f, towerX0 - 0.3f, wingTop - 0.6f, 2, 2, c.Glass, c.Accent, 3, 0.55f);
        f.Windows(towerX1 + 0.3f, 1.2f, b.X1 - 0.3f, wingTop - 0.6f, 2, 2, c.Glass, c.Accent, 4, 0.55f);
        // These windows end 3.2 below the tower top, just under the marquee board, whose lower
        // edge is at 3.05 below.
        f.Windows(towerX0 + 0.4f, wingTop + 0.4f, towerX1 - 0.4f, towerTop - 3.2f, 4, 2, c.Glass, c.Accent, 5, 0.5f);
        f.Rect(towerX0, towerTop - 0.35f, towerX1, towerTop, c.Accent);
        // The crown: a big diamond between two spires.
        var mid = (towerX0 + towerX1) / 2f;
        // Corners go bottom, right, top, left. The smaller red diamond drawn next leaves this one
        // showing as a gold-style rim in the accent colour.
        f.Quad(mid, towerTop + 0.2f, mid + 1.3f, towerTop + 1.3f, mid, b.Top + 0.2f, mid - 1.3f, towerTop + 1.3f, c.Accent);
        f.Quad(mid, towerTop + 0.6f, mid + 0.8f, towerTop + 1.3f, mid, b.Top - 0.2f, mid - 0.8f, towerTop + 1.3f, Palette.Hex(0xE53945));
        f.Triangle(towerX0, towerX0 + 0.7f, towerTop, towerX0 + 0.35f, towerTop + 1.6f, c.Accent);
        f.Triangle(towerX1 - 0.7f, towerX1, towerTop, towerX1 - 0.35f, towerTop + 1.6f, c.Accent);
        // The marquee: its bulbs chase round the board.
        var sy = towerTop - 2.2f;
        var sw = towerX1 - towerX0 - 0.6f;
        f.Glow(mid, sy, sw * 0.7f, c.Accent * 0.3f);
        f.Rounded(mid - sw / 2f, sy - 0.85f, mid + sw / 2f, sy + 0.85f, 0.3f, c.Accent);
        f.Rounded(mid - sw / 2f + 0.2f, sy - 0.65f, mid + sw / 2f - 0.2f, sy + 0.65f, 0.2f, Parts.Ink);
        f.Text("CASINO", mid, sy, 0.8f, c.Accent);
        // The inset of 0.1 puts the bulbs on the middle of the 0.2 wide accent border, between the
        // board's outer edge and its dark centre.
        Bulbs(f, mid - sw / 2f + 0.1f, sy - 0.75f, mid + sw / 2f - 0.1f, sy + 0.75f, time, 0.09f);
        // The entrance canopy, lit the same way.
        f.Rect(mid - 1.1f, 0, mid + 1.1f, 2.4f, Palette.Hex(0xFFD98A));
        f.Rect(mid - 0.05f, 0, mid + 0.05f, 2.4f, c.Accent);
        f.Block(mid - 2.4f, 2.5f, mid + 2.4f, 3.1f, 1.2f, c.Accent, Palette.Shade(c.Accent, 0.75f), Palette.Shade(c.Accent, 1.1f));
        // Adding 0.5 to the time moves the chase on by four steps, which is one step in its cycle
        // of three, so the canopy is never in phase with the marquee.
        Bulbs(f, mid - 2.3f, 2.6f, mid + 2.3f, 3f, time + 0.5f, 0.08f);
        f.Rect(mid - 2.3f, 0, mid - 2.1f, 2.5f, c.Accent);
        f.Rect(mid + 2.1f, 0, mid + 2.3f, 2.5f, c.Accent);
    }

    /// <summary>
    /// Lights only the top and bottom edges, not the short sides. The chase advances eight steps a
    /// second and every third bulb is lit. At chase 0 the lit ones are 0, 3, 6; at chase 1 they are
    /// 2, 5, 8, so the top row appears to run left. The bottom row is laid out from right to left
    /// and runs the other way, which reads as a loop.
    /// </summary>
    private static void Bulbs(in Frame f, float x0, float y0, float x1, float y1, float time, float r)
    {
        var step = r * 4.5f;
        // The padding of 3.5 radii equals the glow size in Bulb; raise both together or the halo
        // will reach outside the box.
        using var chasing = f.Moving(x0 - r * 3.5f, y0 - r * 3.5f, x1 + r * 3.5f, y1 + r * 3.5f);
        var chase = (int)(time * 8f);
        var i = 0;
        // The 0.001 keeps a last bulb that rounding would otherwise push just past x1.
        for (var x = x0; x <= x1 + 0.001f; x += step, i++)
        {
            Bulb(f, x, y1, r, (i + chase) % 3 == 0);
            Bulb(f, x1 - (x - x0), y0, r, (i + chase) % 3 == 0);
        }
    }

    private static void Bulb(in Frame f, float x, float y, float r, bool lit)
    {
        var c = lit ? Palette.Hex(0xFFF6C8) : Palette.Hex(0xB8862B);
        // The glow goes down first so the bulb stays crisp on top of it.
        if (lit) f.Glow(x, y, r * 3.5f, Palette.Hex(0xFFE28A) * 0.45f);
        f.Circle(x, y, r, c);
    }

    public static void Bookstore(in Frame f, int tier, in Palette c, float time)
    {
        int floors = tier;
        // The larger last argument at tiers 1 and 2 goes with what stands on the roof there: the
        // pitched front rises 1.4 and the open book about 2.35 above b.Top.
        var b = Body.In(f, 2.4f, tier == 1 ? 1.6f : tier == 2 ? 2.6f : 0.4f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.RoofTop);
        var ground = floors == 1 ? b.Top - 0.3f : 4.6f;
        // A green wooden shopfront with a bay window of books.
        f.Rect(b.X0 + 0.2f, 0, b.X1 - 0.2f, ground, c.Trim);
        f.Rect(b.X0 + 0.2f, ground - 1.2f, b.X1 - 0.2f, ground - 1.1f, c.Accent2 * 0.6f);
        f.Sign("BOOKS", b.Mid, ground - 0.6f, MathF.Min(b.Width - 1f, 5f), 0.95f, Palette.Shade(c.Trim, 0.8f), Palette.Hex(0xE3B341));
        var wx1 = b.X1 - 2.2f;
        f.Rect(b.X0 + 0.6f, 0.5f, wx1, ground - 1.5f, c.Glass);
        // Two shelves share the window: this row ends at 45% of the glass top and the next starts
        // at 50%, with the board drawn between them at 47 to 50%. The different seeds keep the
        // rows from being identical.
        Books(f, b.X0 + 0.7f, 0.6f, wx1 - 0.1f, (ground - 1.5f) * 0.45f, 1);
        Books(f, b.X0 + 0.7f, (ground - 1.5f) * 0.5f, wx1 - 0.1f, ground - 1.7f, 2);
        f.Rect(b.X0 + 0.6f, (ground - 1.5f) * 0.47f, wx1, (ground - 1.5f) * 0.5f, Palette.Shade(c.Trim, 0.8f));
        f.Door(b.X1 - 1.3f, 1f, ground - 1.6f, Palette.Shade(c.Trim, 1.25f), Palette.Shade(c.Trim, 0.7f));
        if (floors > 1)
        {
            var cols = Math.Max(2, (int)(b.Width / 2.3f));
            var top = b.Top - 0.6f;
            if (tier == 3)
            {
                // The two rows match floors - 1 at tier 3. The space above the shop is halved into
                // row heights, and each arch fills 56% of its cell's width and 78% of its height,
                // centred sideways by the 22% inset.
                var rh = (top - ground - 0.3f) / 2f;
                var cw = (b.Width - 0.8f) / cols;
                for (var r = 0; r < 2; r++)
                    for (var k = 0; k < cols; k++)
                    {
                        var x = b.X0 + 0.4f + k * cw + cw * 0.22f;
                        var y = ground + 0.4f + r * rh;
                        Parts.ArchWindow(f, x, y, x + cw * 0.56f, y + rh * 0.78f, r == 0 ? c.Glass : Palette.Hex(0xDDE9EE), Color.White);
                    }
            }
            else f.Windows(b.X0 + 0.3f, ground + 0.3f, b.X1 - 0.3f, top, cols, floors - 1, Palette.Hex(0xDDE9EE), Color.White, 7);
        }
        if (tier == 1)
        {
            // A little pitched front, like an old shop.
            f.Quad(b.X0 - 0.3f, b.Top, b.X1 + 0.3f, b.Top, b.X1 - 0.4f, b.Top + 1.4f, b.X0 + 0.4f, b.Top + 1.4f, c.Roof);
            f.Rect(b.X0 - 0.3f, b.Top - 0.1f, b.X1 + 0.3f, b.Top + 0.1f, Palette.Shade(c.Roof, 0.7f));
        }
        else Parts.Parapet(f, b, Palette.Shade(c.Roof, 1.2f));
        if (tier == 2) OpenBook(f, b.Mid + 0.4f, b.Top + 0.6f, 3.6f, c.Accent);
        if (tier == 3)
        {
            // A sculpture of stacked books on the corner of the roof.
            var y = b.Top + 0.2f;
            for (var i = 0; i < 4; i++)
            {
                var off = (i % 2 == 0 ? -0.2f : 0.2f);
                // Stepping the index by 3 picks entries 0, 3, 6 and 1, so the four books differ in
                // colour. Each is 0.6 thick on a 0.7 pitch and shifts 0.2 left or right in turn.
                f.Rounded(b.X0 + 0.8f + off, y + i * 0.7f, b.X0 + 3.6f + off, y + i * 0.7f + 0.6f, 0.15f, Spines[i * 3 % Spines.Length]);
                f.Rect(b.X0 + 1f + off, y + i * 0.7f + 0.1f, b.X0 + 3.4f + off, y + i * 0.7f + 0.2f, Color.White * 0.8f);
            }
            f.Sign("BOOKS", b.Mid + 1.5f, b.Top + 0.8f, 4.4f, 1.2f, c.Trim, Palette.Hex(0xE3B341));
        }
    }

    /// <summary>
    /// Fills the shelf from left to right with widths, heights and colours hashed from the book's
    /// index and the seed, so the same row comes out on each redraw.
    /// </summary>
    private static void Books(in Frame f, float x0, float y0, float x1, float y1, int seed)
    {
        var x = x0;
        var i = 0;
        // Stops when less than 0.12 is left, so no sliver is started; a last book that would
        // overrun is cut at x1.
        while (x < x1 - 0.12f)
        {
            var w = 0.16f + Parts.Hash(i, seed) * 0.14f;
            var h = (y1 - y0) * (0.7f + Parts.Hash(i, seed + 5) * 0.3f);
            // The index is valid only while Hash returns at least 0 and less than 1.
            f.Rect(x, y0, MathF.Min(x1, x + w), y0 + h, Spines[(int)(Parts.Hash(i, seed + 9) * Spines.Length)]);
            x += w + 0.03f;
            i++;
        }
    }

    /// <summary>
    /// The spine is at cx and both halves rise 0.35 towards their outer edges. The cover goes first
    /// and is 0.15 wider on each side, so it shows around the pages. The post reaches 0.6 below y,
    /// which is why the caller passes b.Top + 0.6.
    /// </summary>
    private static void OpenBook(in Frame f, float cx, float y, float w, Color cover)
    {
        f.Rect(cx - 0.08f, y - 0.6f, cx + 0.08f, y, Parts.Ink);
        f.Quad(cx, y, cx - w / 2f - 0.15f, y + 0.35f, cx - w / 2f - 0.15f, y + 1.75f, cx, y + 1.45f, cover);
        f.Quad(cx, y, cx + w / 2f + 0.15f, y + 0.35f, cx + w / 2f + 0.15f, y + 1.75f, cx, y + 1.45f, cover);
        f.Quad(cx, y + 0.12f, cx - w / 2f, y + 0.45f, cx - w / 2f, y + 1.65f, cx, y + 1.4f, Color.White);
        f.Quad(cx, y + 0.12f, cx + w / 2f, y + 0.45f, cx + w / 2f, y + 1.65f, cx, y + 1.4f, Palette.Hex(0xF2EEE4));
        for (var i = 0; i < 3; i++)
        {
            var ly = y + 0.55f + i * 0.3f;
            f.Line(cx - w * 0.4f, ly + 0.1f, cx - w * 0.08f, ly, 0.06f, Palette.Hex(0x9E9E9E));
            f.Line(cx + w * 0.08f, ly, cx + w * 0.4f, ly + 0.1f, 0.06f, Palette.Hex(0x9E9E9E));
        }
    }

    public static void Comics(in Frame f, int tier, in Palette c, float time)
    {
        // Tier 3 jumps to four floors, which the loop over upper floors turns into three rows of
        // windows.
        int floors = tier switch { 1 => 1, 2 => 2, _ => 4 };
        var b = Body.In(f, 2.4f, tier == 1 ? 1.8f : 2.8f);
        f.Shadow(b.X0, b.X1, b.Depth);
        // Thick ink outlines are the comic-book look.
        f.Block(b.X0 - 0.2f, 0, b.X1 + 0.2f, b.Top + 0.2f, b.Depth, c.Roof, c.Roof, c.Roof);
        // Covers the larger ink block just drawn, leaving 0.2 of it visible as the outline;
        // swapping the two would hide the walls.
        f.Block(b.X0, 0, b.X1, b.Top, b.Depth - 0.3f, c.Wall, c.Accent, c.Accent2);
        Halftone(f, b.X0 + 0.3f, b.Top * 0.5f, b.X1 - 0.3f, b.Top - 0.3f, Palette.Shade(c.Wall, 0.88f));
        var ground = floors == 1 ? b.Top - 0.3f : 4.4f;
        f.Rect(b.X0, ground - 1.4f, b.X1, ground - 0.3f, c.Roof);
        f.Text("COMICS", b.Mid, ground - 0.85f, 0.62f, c.Wall);
        // Windows as comic panels, each a different colour.
        var pw = (b.Width - 1.3f) / 3f;
        // Three equal bays fill the front: two panels here and the door after them. The 1.3 taken
        // off the width is the two 0.4 margins plus two 0.25 gaps, so a width of 10 gives bays of
        // 2.9.
        for (var i = 0; i < 2; i++)
        {
            var x = b.X0 + 0.4f + i * (pw + 0.25f);
            f.Rect(x - 0.15f, 0.5f, x + pw + 0.15f, ground - 1.7f, c.Roof);
            f.Rect(x, 0.65f, x + pw, ground - 1.85f, Palette.Pick(i, c.Accent2, c.Accent, c.Glass, Color.White));
            // The burst sits at the panel's middle, halfway between 0.65 and ground - 1.85, and
            // takes its radius from the smaller dimension so it fits narrow panels too.
            var (burstX, burstY, br) = (x + pw / 2f, (ground - 1.2f) / 2f, MathF.Min(pw, ground - 2.4f) * 0.35f);
            using (f.Moving(burstX - br * 1.45f, burstY - br * 1.45f, burstX + br * 1.45f, burstY + br * 1.45f))
                Parts.Burst(f, burstX, burstY, br, 9, Color.White * 0.8f, time * 0.3f);
        }
        f.Rect(b.X1 - pw - 0.55f, 0, b.X1 - 0.25f, ground - 1.7f, c.Roof);
        f.Rect(b.X1 - pw - 0.4f, 0, b.X1 - 0.4f, ground - 1.85f, c.Accent);
        for (var fl = 1; fl < floors; fl++)
        {
            // Floors have a fixed pitch of 3.1, independent of b.Top. With ground at 4.4 the rows
            // start at 4.8, 7.9 and 11.
            var y0 = ground + (fl - 1) * 3.1f + 0.4f;
            var cols = Math.Max(2, (int)(b.Width / 2.4f));
            var cw = (b.Width - 0.6f) / cols;
            for (var k = 0; k < cols; k++)
            {
                var x = b.X0 + 0.3f + k * cw + 0.25f;
                f.Rect(x - 0.15f, y0 - 0.15f, x + cw - 0.35f, y0 + 2.25f, c.Roof);
                // Adding the floor to the column shifts the colours by one per row, so they run
                // diagonally instead of stacking in columns.
                f.Rect(x, y0, x + cw - 0.5f, y0 + 2.1f, Palette.Pick(k + fl, c.Accent2, c.Accent, c.Glass, Color.White));
            }
        }
        // The shout on top: a speech bubble, then a burst at the biggest.
        var word = tier switch { 1 => "POW!", 2 => "ZAP!", _ => "WOW!" };
        var by = b.Top + (tier == 1 ? 1f : 1.5f);
        if (tier == 3)
        {
            Parts.Burst(f, b.Mid, by, 2.6f, 12, c.Roof, 0.1f);
            Parts.Burst(f, b.Mid, by, 2.3f, 12, c.Accent, 0.1f);
            f.Text(word, b.Mid, by, 1f, Color.White);
        }
        else
        {
            var rx = tier == 1 ? 2f : 2.5f;
            var ry = tier == 1 ? 0.9f : 1.2f;
            // The order makes one continuous outline: dark tail, dark ellipse, white ellipse, then
            // a smaller white tail that wipes out the rim where the tail joins the bubble.
            f.Tri(b.Mid - 0.9f, by - ry * 0.6f, b.Mid - 0.1f, by - ry * 0.6f, b.Mid - 1.3f, by - ry - 0.7f, c.Roof);
            f.Ellipse(b.Mid, by, rx + 0.15f, ry + 0.15f, c.Roof);
            f.Ellipse(b.Mid, by, rx, ry, Color.White);
            f.Tri(b.Mid - 0.8f, by - ry * 0.5f, b.Mid - 0.2f, by - ry * 0.5f, b.Mid - 1.15f, by - ry - 0.5f, Color.White);
            f.Text(word, b.Mid, by, ry * 0.9f, c.Accent);
        }
    }

    /// <summary>
    /// Odd rows start half a step to the right, and the dots grow from a radius of 0.077 at the
    /// bottom to nearly twice that at the top, like printed shading.
    /// </summary>
    private static void Halftone(in Frame f, float x0, float y0, float x1, float y1, Color dot)
    {
        const float step = 0.55f;
        var row = 0;
        for (var y = y0; y < y1; y += step, row++)
        {
            var r = step * 0.14f * (1f + (y - y0) / (y1 - y0 + 0.01f));
            for (var x = x0 + (row % 2) * step / 2f; x < x1; x += step)
                f.Circle(x, y, r, dot);
        }
    }

    public static void Retail(in Frame f, int tier, in Palette c, float time)
    {
        // The mall's 2.2 equals the height of its atrium above b.Top: 0.4 of wall plus a dome of
        // 1.8.
        var b = Body.In(f, tier == 2 ? 3.2f : 2.6f, tier == 2 ? 2.2f : 0.6f);
        f.Shadow(b.X0, b.X1, b.Depth);
        b.Draw(f, c.Wall, c.Side, c.RoofTop);
        if (tier == 1)
        {
            f.Rect(b.X0, b.Top - 1.6f, b.X1, b.Top, c.Roof);
            f.Text("RETAIL", b.Mid - 1f, b.Top - 0.8f, 0.8f, Color.White);
            Bag(f, b.X1 - 1.3f, b.Top - 1.45f, 1.2f, c.Accent2);
            GlassFront(f, b.X0 + 0.5f, 0.3f, b.X1 - 0.5f, b.Top - 1.9f, c);
            f.Door(b.Mid, 1.6f, b.Top - 2.1f, Palette.Shade(c.Glass, 0.85f), Palette.Hex(0x90A4AE));
        }
        else if (tier == 2)
        {
            // The mall: two wings of coloured panels either side of a glass atrium.
            var ax0 = b.Mid - b.Width * 0.17f;
            var ax1 = b.Mid + b.Width * 0.17f;
            // The same three-panel layout serves both wings; only the limits change, keeping 0.4
            // clear of the outer wall and of the atrium.
            for (var side = 0; side < 2; side++)
            {
                var x0 = side == 0 ? b.X0 + 0.4f : ax1 + 0.4f;
                var x1 = side == 0 ? ax0 - 0.4f : b.X1 - 0.4f;
                var n = 3;
                var pw = (x1 - x0) / n;
                for (var i = 0; i < n; i++)
                {
                    // The right wing starts its colours two places further on, so the wings don't
                    // repeat each other.
                    f.Rect(x0 + i * pw + 0.1f, 2.6f, x0 + (i + 1) * pw - 0.1f, b.Top - 0.6f, Palette.Pick(i + side * 2, c.Roof, c.Accent, c.Accent2, Palette.Hex(0x55C1A5)));
                    f.Rect(x0 + i * pw + 0.1f, 0.3f, x0 + (i + 1) * pw - 0.1f, 2.3f, c.Glass);
                    f.Rect(x0 + i * pw + 0.1f, 2.05f, x0 + (i + 1) * pw - 0.1f, 2.3f, Color.White * 0.5f);
                }
            }
            f.Rect(ax0, 0, ax1, b.Top + 0.4f, Palette.Shade(c.Glass, 0.9f));
            f.Dome(b.Mid, b.Top + 0.4f, (ax1 - ax0) / 2f, 1.8f, Palette.Shade(c.Glass, 0.9f));
            // Three white bars divide the atrium into four equal panes; they must follow the glass
            // and precede the sign and door that cover them.
            for (var i = 1; i < 4; i++)
                f.Rect(ax0 + i * (ax1 - ax0) / 4f - 0.06f, 0, ax0 + i * (ax1 - ax0) / 4f + 0.06f, b.Top + 0.4f, Color.White * 0.8f);
            f.Corner(ax0, b.Top, (ax1 - ax0) * 0.5f, -b.Top * 0.6f, Color.White * 0.2f);
            f.Sign("MALL", b.Mid, b.Top - 1.2f, 3.6f, 1.2f, c.Roof, Color.White);
            f.Door(b.Mid, 2f, 2.2f, Palette.Shade(c.Glass, 0.8f), Color.White);
            Parts.Flag(f, b.X0 + 1f, b.Top, 2f, time, c.Accent, c.Accent2);
            // One second ahead of the other flag, so the two don't wave in unison.
            Parts.Flag(f, b.X1 - 1.8f, b.Top, 2f, time + 1f, c.Roof, c.Accent2);
        }
        else
        {
            // The department store: a glass corner, floors of windows and the bag on its face.
            const int floors = 5;
            // Shared by the floor lines, the window rows and the ground-floor glass, which keeps
            // them level. A b.Top of 15.6 gives floors of 3.
            var fh = (b.Top - 0.6f) / floors;
            f.Rect(b.X1 - 3.2f, 0, b.X1, b.Top, Palette.Shade(c.Glass, 0.9f));
            for (var i = 1; i < floors; i++) f.Rect(b.X1 - 3.2f, i * fh, b.X1, i * fh + 0.12f, Color.White);
            f.Corner(b.X1 - 3.2f, b.Top, 2.4f, -b.Top * 0.5f, Color.White * 0.22f);
            f.Windows(b.X0 + 0.3f, fh + 0.2f, b.X1 - 3.5f, b.Top - 0.5f, 3, floors - 1, c.Glass, c.Roof, 11);
            GlassFront(f, b.X0 + 0.4f, 0.3f, b.X1 - 3.5f, fh - 0.3f, c);
            f.Rect(b.X0, b.Top - 0.45f, b.X1, b.Top, c.Roof);
            // Stands above the roofline, centred over the 3.2 wide glass corner.
            Bag(f, b.X1 - 1.6f, b.Top + 0.3f, 2.2f, c.Accent);
            f.Text("MALL", b.X1 - 1.6f, b.Top + 1.1f, 0.55f, Color.White);
        }
    }

    /// <summary>
    /// Splits the glass into panes of at least 1.4 where the width allows, never fewer than two. A
    /// width of 8 gives 5 panes of 1.6 with 4 bars between them.
    /// </summary>
    private static void GlassFront(in Frame f, float x0, float y0, float x1, float y1, in Palette c)
    {
        f.Rect(x0, y0, x1, y1, c.Glass);
        var n = Math.Max(2, (int)((x1 - x0) / 1.4f));
        for (var i = 1; i < n; i++)
            f.Rect(x0 + i * (x1 - x0) / n - 0.05f, y0, x0 + i * (x1 - x0) / n + 0.05f, y1, Color.White * 0.85f);
        f.Corner(x0, y1, (x1 - x0) * 0.35f, -(y1 - y0) * 0.8f, Color.White * 0.2f);
    }

    private static void Bag(in Frame f, float cx, float y, float size, Color c)
    {
        var w = size * 0.42f;
        var t = size * 0.07f;
        // The handle is drawn first and starts at 0.7 of the size, so the body, which reaches
        // 0.75, hides its ends.
        f.Line(cx - w * 0.5f, y + size * 0.7f, cx - w * 0.3f, y + size, t, Parts.Ink);
        f.Line(cx - w * 0.3f, y + size, cx + w * 0.3f, y + size, t, Parts.Ink);
        f.Line(cx + w * 0.3f, y + size, cx + w * 0.5f, y + size * 0.7f, t, Parts.Ink);
        f.Rounded(cx - w, y, cx + w, y + size * 0.75f, size * 0.08f, c);
        f.Rect(cx - w, y + size * 0.58f, cx + w, y + size * 0.63f, Color.White * 0.6f);
    }

    private static void ShopWindow(in Frame f, float x0, float y0, float x1, float y1, in Palette c)
    {
        // A door close to a wall can leave a strip too narrow, or even a negative width; such a
        // window is left out.
        if (x1 - x0 < 0.6f) return;
        f.Rect(x0 - 0.15f, y0 - 0.15f, x1 + 0.15f, y1 + 0.1f, Palette.Hex(0x6B4226));
        f.Rect(x0, y0, x1, y1, c.Glass);
        // Goods on a shelf behind the glass.
        var shelf = y0 + (y1 - y0) * 0.35f;
        f.Rect(x0, shelf - 0.08f, x1, shelf, Palette.Hex(0x8D6E63));
        // Items sit 0.6 apart and hash their own x in tenths, so both windows differ yet stay the
        // same on each redraw. Moving the building changes the goods.
        for (var x = x0 + 0.25f; x < x1 - 0.4f; x += 0.6f)
            f.Rect(x, shelf, x + 0.35f, shelf + 0.35f + Parts.Hash((int)(x * 10)) * 0.4f, Spines[(int)(Parts.Hash((int)(x * 10), 3) * Spines.Length)]);
        f.Corner(x0, y1, (x1 - x0) * 0.5f, -(y1 - y0) * 0.7f, Color.White * 0.25f);
    }

    /// <summary>A striped canvas awning with a scalloped edge.</summary>
    private static void Awning(in Frame f, float x0, float x1, float y, float h, Color a, Color b)
    {
        f.Rect(x0, y - 0.25f, x1, y, Color.Black * 0.12f);
        // Stripes are about 0.7 wide with a minimum of four: a width of 9 gives 12 stripes of
        // 0.75.
        var n = Math.Max(4, (int)((x1 - x0) / 0.7f));
        var w = (x1 - x0) / n;
        for (var i = 0; i < n; i++)
        {
            var colour = i % 2 == 0 ? a : b;
            f.Rect(x0 + i * w, y, x0 + (i + 1) * w, y + h, colour);
            // The ellipse is as wide as its stripe and centred on the lower edge. Its upper half
            // merges with the stripe of the same colour, leaving the lower half as the scallop.
            f.Ellipse(x0 + (i + 0.5f) * w, y, w / 2f, w * 0.3f, colour);
        }
        f.Rect(x0, y + h - 0.1f, x1, y + h, Palette.Shade(a, 0.8f));
    }
}
