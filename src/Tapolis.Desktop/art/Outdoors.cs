using Microsoft.Xna.Framework;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Art;

/// <summary>The open air behind the tap screen: drifting clouds and rolling hills over a strip of ground.</summary>
internal static class Outdoors
{
    private static readonly Color HillFar = Palette.Hex(0x96D282);
    private static readonly Color HillNear = Palette.Hex(0x70BA60);
    private static readonly Color Ground = Palette.Hex(0x60A852);
    private static readonly Color Cloud = Color.White * 0.85f;

    /// <summary>Draws over the sky of a canvas that fills <paramref name="canvas"/>, in its units scaled to that size.</summary>
    public static void Draw(Painter p, RectangleF canvas)
    {
        var s = canvas.Height / 1080f;
        for (var i = 0; i < 4; i++)
        {
            var w = (260f + 70f * i) * s;
            var span = canvas.Width + w * 2;
            var x = canvas.X - w + i * 0.29f * span % span;
            var y = canvas.Y + (150f + 95f * ((i * 37) % 4)) * s;
            CloudAt(p, x, y, w);
        }
        var baseY = canvas.Y + 790f * s;
        var left = canvas.X;
        p.Ellipse(new RectangleF(left - 200 * s, baseY - 40 * s, 1100 * s, 340 * s), HillFar);
        p.Ellipse(new RectangleF(left + 1050 * s, baseY - 70 * s, 1200 * s, 380 * s), HillFar);
        p.Ellipse(new RectangleF(left + 420 * s, baseY + 10 * s, 1200 * s, 300 * s), HillNear);
        p.Rect(new RectangleF(left, baseY + 110 * s, canvas.Width, 70 * s), Ground);
    }

    private static void CloudAt(Painter p, float x, float y, float w)
    {
        p.Ellipse(new RectangleF(x, y + w * 0.12f, w, w * 0.3f), Cloud);
        p.Ellipse(new RectangleF(x + w * 0.18f, y - w * 0.02f, w * 0.42f, w * 0.34f), Cloud);
        p.Ellipse(new RectangleF(x + w * 0.45f, y + w * 0.04f, w * 0.34f, w * 0.26f), Cloud);
    }
}
