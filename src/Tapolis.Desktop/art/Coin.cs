using Microsoft.Xna.Framework;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Art;

/// <summary>The parts of the coin: the body holds still between presses, the shine moves all the time.</summary>
[Flags]
public enum CoinParts
{
    Body = 1,
    Shine = 2,
    All = Body | Shine,
}

/// <summary>The big gold coin the player taps: embossed dollar, rim, a shine that sweeps across now and then.</summary>
internal static class Coin
{
    private static readonly Color Gold = Palette.Hex(0xF5C542);
    private static readonly Color GoldFace = Palette.Hex(0xF8CF50);
    private static readonly Color GoldDeep = Palette.Hex(0xD99A1E);
    private static readonly Color GoldEdge = Palette.Hex(0xA8720F);
    private static readonly Color GoldLight = Palette.Hex(0xFFE996);

    public static void Draw(Painter p, RectangleF rect, bool pressed, float time, CoinParts parts = CoinParts.All, bool shadow = true)
    {
        var r = MathF.Min(rect.Width, rect.Height) / 2f * 0.9f;
        if (r < 2f) return;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f - r * 0.04f);
        var thickness = r * 0.09f;
        if (pressed)
        {
            // Pressed, the coin sinks towards the table: smaller, lower, its edge hidden.
            r *= 0.95f;
            centre.Y += thickness * 0.7f;
            thickness *= 0.35f;
        }
        var face = r * 0.8f;
        if ((parts & CoinParts.Body) != 0) Body(p, centre, r, thickness, face, pressed, shadow);
        if ((parts & CoinParts.Shine) == 0) return;
        Sweep(p, centre, face, time);
        Sparkle(p, centre + new Vector2(0.56f, -0.6f) * r, r * 0.16f, time);
    }

    private static void Body(Painter p, Vector2 centre, float r, float thickness, float face, bool pressed, bool shadow)
    {
        if (shadow) p.Ellipse(new RectangleF(centre.X - r * 0.95f, centre.Y + r * 0.75f, r * 1.9f, r * 0.45f), Color.Black * (pressed ? 0.18f : 0.25f));
        p.Circle(centre + new Vector2(0, thickness), r, GoldEdge);
        p.Circle(centre, r, Gold);
        p.Circle(centre, r * 0.86f, GoldDeep);
        p.Circle(centre, face, pressed ? Palette.Shade(GoldFace, 0.94f) : GoldFace);
        // Soft light from the upper left.
        p.Circle(centre + new Vector2(-0.22f, -0.26f) * r, r * 0.42f, Color.White * 0.12f);
        p.Circle(centre + new Vector2(-0.3f, -0.34f) * r, r * 0.22f, Color.White * 0.1f);
        p.Circle(centre + new Vector2(-0.6f, -0.55f) * r, r * 0.08f, Color.White * 0.5f);
        Dollar(p, centre + new Vector2(-0.018f, -0.018f) * r, r, GoldLight);
        Dollar(p, centre, r, GoldDeep);
    }

    /// <summary>A dollar sign stroked as two arcs and a bar, so it stays smooth at any size.</summary>
    private static void Dollar(Painter p, Vector2 c, float r, Color colour)
    {
        var a = r * 0.17f;
        var w = r * 0.095f;
        p.Line(c + new Vector2(0, -2.55f * a), c + new Vector2(0, 2.55f * a), w * 0.75f, colour);
        const int steps = 18;
        // Upper loop: from its right end, over the top and round the left to the middle.
        Arc(p, c + new Vector2(0, -a), a, MathF.PI * 0.1f, MathF.PI * 1.5f, steps, w, colour);
        // Lower loop: from the middle round the right and under to the left end.
        Arc(p, c + new Vector2(0, a), a, MathF.PI * 0.5f, -MathF.PI * 0.9f, steps, w, colour);
    }

    // Angles run counter-clockwise on screen (y up), from start to end.
    private static void Arc(Painter p, Vector2 centre, float radius, float start, float end, int steps, float width, Color c)
    {
        var prev = centre + new Vector2(MathF.Cos(start), -MathF.Sin(start)) * radius;
        p.Circle(prev, width / 2f, c);
        for (var i = 1; i <= steps; i++)
        {
            var t = start + (end - start) * i / steps;
            var next = centre + new Vector2(MathF.Cos(t), -MathF.Sin(t)) * radius;
            p.Line(prev, next, width, c);
            p.Circle(next, width / 2f, c);
            prev = next;
        }
    }

    /// <summary>
    /// Every few seconds a band of light crosses the face. It is drawn as short chords of the face
    /// circle, so it never spills past the coin's edge.
    /// </summary>
    private const float SweepPeriod = 3.5f;
    private const float SweepDuration = 0.9f;

    /// <summary>Whether the band of light is crossing the face: the one quick movement of a coin at rest.</summary>
    public static bool IsSweeping(double time) => time % SweepPeriod <= SweepDuration + 0.05;

    private static void Sweep(Painter p, Vector2 centre, float face, float time)
    {
        const float duration = SweepDuration;
        var phase = time % SweepPeriod;
        if (phase > duration) return;
        var pos = -1.3f * face + phase / duration * 2.6f * face;
        var normal = new Vector2(0.7071f, 0.7071f);
        var along = new Vector2(0.7071f, -0.7071f);
        const int chords = 7;
        var step = face * 0.05f;
        for (var k = -chords / 2; k <= chords / 2; k++)
        {
            var d = pos + k * step;
            var inside = face * face - d * d;
            if (inside <= 0) continue;
            var half = MathF.Sqrt(inside) * 0.97f - step * 0.6f;
            if (half <= 0) continue;
            var mid = centre + normal * d;
            var alpha = 0.3f * (1f - MathF.Abs(k) / (chords / 2f + 1f));
            p.Line(mid - along * half, mid + along * half, step * 1.05f, Color.White * alpha);
        }
    }

    private static void Sparkle(Painter p, Vector2 at, float size, float time)
    {
        var pulse = 0.5f + 0.5f * MathF.Sin(time * 2.3f);
        var s = size * (0.5f + 0.7f * pulse);
        p.Glow(at, s * 1.6f, Color.White * (0.35f * pulse));
        p.RotatedRect(at, s * 2f, s * 0.18f, 0.15f, Color.White * (0.5f + 0.5f * pulse));
        p.RotatedRect(at, s * 0.18f, s * 2f, 0.15f, Color.White * (0.5f + 0.5f * pulse));
    }
}
