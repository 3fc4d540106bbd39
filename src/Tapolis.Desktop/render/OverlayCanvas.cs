using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RectangleF = System.Drawing.RectangleF;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Render;

/// <summary>What an overlay draws with: the begun sprite batch, the canvas mapping, shapes and sharp text.</summary>
internal sealed class OverlayCanvas(Shapes shapes, TextLayouts texts)
{
    public SpriteBatch Batch => shapes.Batch;
    public Shapes Shapes => shapes;
    public CanvasMapping Mapping { get; private set; }

    /// <summary>The game's clock in seconds, for animation.</summary>
    public float Time { get; private set; }

    internal void Set(CanvasMapping mapping, float time)
    {
        Mapping = mapping;
        Time = time;
    }

    /// <summary>A canvas rectangle in window pixels.</summary>
    public RectangleF ToWindow(float x, float y, float width, float height)
    {
        var p = Mapping.CanvasToWindow(x, y, width, height);
        return new RectangleF(p.X, p.Y, p.Width, p.Height);
    }

    /// <summary>Text of <paramref name="size"/> canvas pixels in a canvas box, shrunk to fit, centred or from the left.</summary>
    public void Text(string text, float x, float y, float width, float height, float size, Color color, bool centred = true)
    {
        var box = ToWindow(x, y, width, height);
        var layout = texts.Fit(text, size * Mapping.ScaleY, box.Width, box.Height);
        var top = MathF.Round(box.Y + (box.Height - layout.Size.Y) / 2f);
        for (var i = 0; i < layout.Lines.Length; i++, top += layout.LineHeight)
        {
            if (layout.Lines[i].Length == 0) continue;
            var left = MathF.Round(centred ? box.X + (box.Width - layout.Widths[i]) / 2f : box.X);
            TextProbe.DrawString(Batch, layout.Font, layout.Lines[i], new Vector2(left, top), color, "Overlay");
        }
    }
}
