namespace Tapolis.Game.Platform;

/// <summary>
/// Where and how the designers placed an object on the 1920×1080 canvas. The rectangle is relative to
/// the nearest parent that has one (the canvas for top-level objects), origin top-left, y down. The
/// style names the look the renderer gives it ("panel", "button", "label", "building", ...).
/// </summary>
public sealed class LayoutRect : Component
{
    public LayoutRect(float x, float y, float width, float height, string style = "")
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Style = style;
    }

    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public string Style { get; set; }

    /// <summary>Text size in canvas pixels for labels; 0 lets the renderer choose.</summary>
    public float FontSize { get; set; }

    /// <summary>A fill colour for panels, as 0xRRGGBBAA; 0 lets the style decide.</summary>
    public uint Color { get; set; }

    /// <summary>Children scroll vertically inside this rectangle.</summary>
    public bool Scrolls { get; set; }

    /// <summary>The rectangle on the canvas, after the parents' offsets (scrolling aside).</summary>
    public (float X, float Y, float Width, float Height) CanvasRect()
    {
        float x = X, y = Y;
        for (var p = Owner.Parent; p is not null; p = p.Parent)
        {
            var r = p.Get<LayoutRect>();
            if (r is null) continue;
            x += r.X;
            y += r.Y;
        }
        return (x, y, Width, Height);
    }
}
