/*
 * Paints an animated advertisement over the whole window while the sponsor service has an active
 * break, with a countdown and a close button. The service owns the break and its progress; the
 * overlay reads them anew for each frame and keeps no animation state. Positions are computed from
 * the time passed to Draw, except the card's entrance and the bar, which follow the break's
 * progress. Draw works from back to front: scenery, card, countdown, button. Closing asks the
 * break to end early, and the overlay goes when the service no longer reports it.
 */
using Tapolis.Desktop.Render;
using System.Globalization;
using System.Numerics;
using Microsoft.Xna.Framework;
using Tapolis.Game.Services;
using Tapolis.Game.Design;
using static Tapolis.Desktop.Overlays.OverlayPainter;
using Vector2 = System.Numerics.Vector2;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// The sponsor break: a short animated spot for a sponsor of the city, over the whole window, with a
/// countdown to the bonus and a button that closes it early (and forgoes the bonus).
/// </summary>
internal sealed class SponsorBreakOverlay : ModalPanel
{
    public const string CloseButtonName = "SponsorCloseButton";
    /// <summary>
    /// The line where sky meets sea; the lighthouse base, the waves and the boat are all placed
    /// from it.
    /// </summary>
    private const float Horizon = 700f;

    private static readonly Color SkyTop = Rgb(86, 180, 236);
    private static readonly Color SkyLow = Rgb(255, 222, 170);
    private static readonly Color SeaTop = Rgb(44, 156, 214);
    private static readonly Color SeaDeep = Rgb(18, 86, 158);
    private static readonly Color Sun = Rgb(255, 214, 74);
    private static readonly Color Card = Token(ColorTokens.CardFace);
    private static readonly Color Ink = Token(ColorTokens.Ink);
    private static readonly Color Muted = Token(ColorTokens.Muted);
    // Deep enough to read at 4.5:1 on the white card, and under white letters.
    private static readonly Color Teal = Rgb(0, 107, 125);
    private static readonly Color Gold = Rgb(255, 170, 40);
    private static readonly Color Track = Token(ColorTokens.Track);
    private static readonly Color Hull = Rgb(214, 64, 56);
    private static readonly Color Shadow = Color.Black * 0.18f;

    private static readonly Box CardBox = new(110, 110, 960, 450);
    /// <summary>
    /// BarBox lies inside this box but has its own absolute coordinates, so the two must be moved
    /// together.
    /// </summary>
    private static readonly Box CountdownBox = new(360, 880, 1200, 170);
    private static readonly Box BarBox = new(410, 962, 1100, 28);

    private readonly LocalSponsorService? _sponsor;
    private readonly OverlayButton[] _buttons;

    public SponsorBreakOverlay(LocalSponsorService? sponsor)
    {
        _sponsor = sponsor;
        _buttons = [new OverlayButton(CloseButtonName, "\u00d7  Close", new Box(1650, 40, 230, 84), Close, primary: false)];
    }

    /// <summary>
    /// With no service there is no break, so the overlay stays closed.
    /// </summary>
    public override bool IsOpen => _sponsor?.ActiveBreak is not null;
    public override IReadOnlyList<OverlayButton> Buttons => _buttons;

    /// <summary>The countdown as it reads on screen.</summary>
    public string CountdownText => _sponsor?.ActiveBreak is { } b ? CountdownFor(b) : "";

    protected override void Dismiss() => Close();

    /// <summary>
    /// Changes nothing here: the break is told to end, and IsOpen turns false once the service
    /// drops it.
    /// </summary>
    private void Close() => _sponsor?.ActiveBreak?.CloseEarly();

    /// <summary>
    /// Progress decides the wording, not the seconds left, so the text changes on the same test
    /// that DrawCountdown uses for its colour and lower line.
    /// </summary>
    private static string CountdownFor(SponsorBreak b) =>
        b.Progress >= 1 ? "Bonus earned!" : $"Your 3x dollars in {b.RemainingWholeSeconds.ToString(CultureInfo.CurrentCulture)} s";

    public override void Draw(OverlayPainter p, double time)
    {
        if (_sponsor?.ActiveBreak is not { } b) return;
        var t = (float)time;
        // Taken from the break's progress rather than the frame time, so the entrance starts with
        // the break whatever the clock reads.
        var elapsed = (float)(b.Progress * b.LengthSeconds);
        var window = p.Window;

        TextProbe.Scrim();
        DrawScenery(p, window, t);

        // The card slides in from the left at the start of the break.
        var slide = 1f - Ease(Math.Clamp(elapsed / 0.6f, 0f, 1f));
        // At slide 1 the card's right edge is 40 left of the window, and at 0 the card is at rest.
        // With window.X at 0 the full shift is 1110; at 0.3 s Ease(0.5) is 0.875, so 138.75 of it
        // remains.
        DrawCard(p, CardBox.Offset(-(CardBox.Right - window.X + 40) * slide, 0), t);
        DrawCountdown(p, b);
        foreach (var button in _buttons) button.Draw(p);
    }

    /// <summary>
    /// Later shapes cover earlier ones, so the order runs from the sky to the gulls; the sea comes
    /// after the lighthouse and before the boat that floats on it.
    /// </summary>
    private static void DrawScenery(OverlayPainter p, Box window, float t)
    {
        p.Gradient(window with { Height = Horizon - window.Y }, SkyTop, SkyLow);

        var sun = new Vector2(1300, 250 + 10 * MathF.Sin(t * 0.9f));
        p.Disc(sun, 170 + 10 * MathF.Sin(t * 2f), Sun * 0.22f);
        p.Disc(sun, 135, Sun * 0.35f);
        p.Disc(sun, 104, Sun);

        // Clouds drift across the whole window, the letterbox included, and come round again.
        var span = window.Width + 700;
        for (var i = 0; i < 4; i++)
        {
            // Clouds start a quarter of the span apart and drift at 28, 37, 46 and 55. The span
            // reaches 350 past each side of the window, more than a cloud's half width, so the
            // jump back to the left happens out of sight.
            var x = window.X - 350 + Wrap(i * span / 4f + t * (28 + 9 * i), span);
            DrawCloud(p, new Vector2(x, 110 + 95 * (i % 3)), 0.8f + 0.15f * (i % 2));
        }

        DrawLighthouse(p, t);

        p.Gradient(new Box(window.X, Horizon, window.Width, window.Bottom - Horizon), SeaTop, SeaDeep);
        for (var row = 0; row < 5; row++)
        {
            var y = Horizon + 30 + row * 70;
            var speed = 40 + row * 18;
            var gap = 170f + row * 20;
            // Starts up to one gap left of the window so that a dash can slide in from the edge.
            // When the offset wraps, the row has moved by exactly one gap and looks unchanged.
            // Nearer rows are faster, wider and further apart.
            for (var x = window.X - gap + Wrap(t * speed + row * 60, gap); x < window.Right; x += gap)
            {
                // The phase depends on x, so neighbouring dashes rise and fall in turn.
                var bob = 4 * MathF.Sin(t * 2f + x * 0.02f);
                p.Fill(new Box(x, y + bob, 70 + row * 12, 8), Color.White * 0.28f, 4);
            }
        }

        DrawBoat(p, new Vector2(560 + 70 * MathF.Sin(t * 0.45f), Horizon + 92 + 7 * MathF.Sin(t * 2.1f)), 0.05f * MathF.Sin(t * 1.7f));

        for (var i = 0; i < 3; i++)
        {
            var gull = new Vector2(1120 + 130 * i + 40 * MathF.Sin(t * 0.7f + i), 560 + 26 * i + 12 * MathF.Sin(t * 1.3f + i * 2));
            // Ranges from 2 to 18 and stays positive, so the wingtips are always above the body.
            var flap = 10 + 8 * MathF.Sin(t * 6f + i);
            p.Line(gull, gull + new Vector2(-26, -flap), 5, Ink * 0.8f);
            p.Line(gull, gull + new Vector2(26, -flap), 5, Ink * 0.8f);
        }
    }

    /// <summary>
    /// Offsets and radii are all multiplied by the scale, so the cloud keeps its shape at any size.
    /// </summary>
    private static void DrawCloud(OverlayPainter p, Vector2 at, float scale)
    {
        var white = Color.White * 0.92f;
        p.Fill(new Box(at.X - 110 * scale, at.Y, 220 * scale, 56 * scale), white, 28 * scale);
        p.Disc(at + new Vector2(-45, 4) * scale, 46 * scale, white);
        p.Disc(at + new Vector2(25, -10) * scale, 62 * scale, white);
        p.Disc(at + new Vector2(80, 16) * scale, 38 * scale, white);
    }

    private static void DrawLighthouse(OverlayPainter p, float t)
    {
        const float x = 1740, top = 430, width = 70;
        var lamp = new Vector2(x + width / 2, top - 24);
        // The beam sweeps slowly to and fro from the lamp.
        var angle = MathF.PI - 0.08f + 0.16f * MathF.Sin(t * 1.2f);
        // The angle stays between 0.24 below and 0.08 above straight left. At its lowest the
        // 900-long beam drops about 214 from the lamp at y 406, so it ends above the horizon.
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // A wide faint line under a shorter, narrower one makes the beam brighter near the lamp.
        p.Line(lamp, lamp + direction * 900, 46, Sun * 0.18f);
        p.Line(lamp, lamp + direction * 600, 24, Sun * 0.22f);

        p.Fill(new Box(x - 40, Horizon - 40, width + 80, 40), Rgb(120, 128, 138), 10);
        // Five bands of 46 from y 430 end at 660, exactly where the base begins.
        for (var i = 0; i < 5; i++)
            p.Fill(new Box(x, top + i * 46, width, 46), i % 2 == 0 ? Color.White : Hull);
        // Must precede the lamp disc, which would otherwise be hidden behind it.
        p.Fill(new Box(x - 6, top - 50, width + 12, 52), Ink, 10);
        p.Disc(lamp, 18, Sun);
        p.Triangle(new Vector2(x + width / 2, top - 90), top - 48, width / 2 + 12, Hull);
    }

    private static void DrawBoat(OverlayPainter p, Vector2 at, float tilt)
    {
        // Tilt shifts just the top of the mast, with the sail's tip and the flag; the hull stays
        // level. At the caller's largest tilt, 0.05, that is 9 units.
        var mastTop = at + new Vector2(-10 + tilt * 180, -180);
        p.Line(at + new Vector2(-10, -6), mastTop, 8, Rgb(90, 70, 50));
        p.Triangle(mastTop + new Vector2(6, 12), at.Y - 24, 64, Color.White);
        p.Fill(new Box(mastTop.X - 2, mastTop.Y - 24, 46, 26), Teal, 4);
        p.Fill(new Box(at.X - 150, at.Y - 12, 300, 60), Shadow, 24);
        p.Fill(new Box(at.X - 140, at.Y - 20, 280, 56), Hull, 24);
        p.Fill(new Box(at.X - 140, at.Y - 20, 280, 14), Color.White * 0.9f, 6);
        for (var i = 0; i < 4; i++) p.Disc(at + new Vector2(-80 + i * 50, 12), 9, Rgb(255, 236, 190));
    }

    /// <summary>
    /// Everything is placed relative to the card passed in, so the text and badge slide in with it.
    /// </summary>
    private static void DrawCard(OverlayPainter p, Box card, float t)
    {
        p.Fill(card.Offset(0, 12), Shadow, 36);
        p.Fill(card, Card, 36);
        p.Text("A WORD FROM OUR SPONSOR", new Box(card.X + 50, card.Y + 30, 860, 36), 24, Muted, heavy: true);

        var badge = new Vector2(card.X + 100, card.Y + 130);
        p.Disc(badge, 56 + 3 * MathF.Sin(t * 3f), Teal);
        p.Disc(badge, 44, Color.White * 0.1f);
        p.Text("T", new Box(badge.X - 50, badge.Y - 50, 100, 100), 64, Color.White, Align.Centre, heavy: true);
        p.Text("Tapolis Tourism Board", new Box(card.X + 180, card.Y + 90, 740, 80), 46, Ink, heavy: true);

        p.Text("Sail to Old Harbour", new Box(card.X + 50, card.Y + 200, 860, 110), 80, Teal, heavy: true);
        p.Text("Sea breeze, fresh fish and the best sunsets in town.", new Box(card.X + 50, card.Y + 318, 860, 44), 30, Muted);
        p.Text("Ferries leave Pier 3 every hour, all day long.", new Box(card.X + 50, card.Y + 370, 860, 44), 30, Muted);
    }

    private static void DrawCountdown(OverlayPainter p, SponsorBreak b)
    {
        var box = CountdownBox;
        p.Fill(box.Offset(0, 10), Shadow, 30);
        p.Fill(box, Card, 30);
        var done = b.Progress >= 1;
        p.Text(CountdownFor(b), new Box(BarBox.X, box.Y + 22, BarBox.Width, 50), 36, done ? Teal : Ink, heavy: true);

        p.Fill(BarBox, Track, BarBox.Height / 2);
        var fill = (float)(BarBox.Width * b.Progress);
        // Below one unit nothing is drawn. Above that, the width is at least the bar's height,
        // which leaves room for the rounded ends: progress 0.01 gives 11 but is drawn as 28, and
        // 0.5 gives 550.
        if (fill >= 1) p.Fill(BarBox with { Width = MathF.Max(fill, BarBox.Height) }, Gold, BarBox.Height / 2);

        p.Text(done ? "Enjoy your city!" : "Watch to the end to triple your dollars. Closing now gives no bonus.",
            new Box(BarBox.X, BarBox.Bottom + 16, BarBox.Width, 40), 26, Muted);
    }

    /// <summary>
    /// Yields the same entries whether open or closed; when closed the flag is false and the
    /// countdown text empty.
    /// </summary>
    public override IEnumerable<OverlayEntry> Entries(string path)
    {
        var open = IsOpen;
        yield return new OverlayEntry("SponsorCountdown", path + "/SponsorCountdown", true, open, Text: CountdownText, Rect: CountdownBox);
        foreach (var b in _buttons)
            yield return new OverlayEntry(b.Name, path + "/" + b.Name, true, open, Text: b.Caption, Interactable: true, Rect: b.Bounds);
    }

    /// <summary>
    /// Fast at first and slowing to a stop: 0 gives 0, 0.5 gives 0.875 and 1 gives 1. Callers clamp
    /// x to that range.
    /// </summary>
    private static float Ease(float x) => 1f - (1f - x) * (1f - x) * (1f - x);

    /// <summary>
    /// The remainder in C# takes the sign of v, so span is added and the remainder taken again to
    /// land in 0 up to span: -30 with a span of 170 gives 140.
    /// </summary>
    private static float Wrap(float v, float span) => ((v % span) + span) % span;
}
