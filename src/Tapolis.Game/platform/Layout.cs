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
        _x = x;
        _y = y;
        _width = width;
        _height = height;
        _style = style;
    }

    private float _x;
    private float _y;
    private float _width;
    private float _height;
    private string _style;
    private float _fontSize;
    private uint _color;
    private bool _scrolls;
    private float _scrollOffset;
    private bool _dimmed;
    private bool _pointerTarget = true;

    public float X { get => _x; set => Set(ref _x, value); }
    public float Y { get => _y; set => Set(ref _y, value); }
    public float Width { get => _width; set => Set(ref _width, value); }
    public float Height { get => _height; set => Set(ref _height, value); }

    public string Style
    {
        get => _style;
        set
        {
            if (string.Equals(_style, value, StringComparison.Ordinal)) return;
            _style = value;
            Changed();
        }
    }

    /// <summary>Text size in canvas pixels for labels; 0 lets the renderer choose.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }

    /// <summary>A fill colour for panels (the text colour for labels), as 0xRRGGBBAA; 0 lets the style decide.</summary>
    public uint Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            Changed();
        }
    }

    /// <summary>Children scroll vertically inside this rectangle.</summary>
    public bool Scrolls { get => _scrolls; set => Set(ref _scrolls, value); }

    /// <summary>How far the children of a scrolling rectangle are moved up, in canvas pixels.</summary>
    public float ScrollOffset { get => _scrollOffset; set => Set(ref _scrollOffset, value); }

    /// <summary>Drawn greyed out, e.g. an upgrade card the player cannot afford yet. It still takes presses.</summary>
    public bool Dimmed { get => _dimmed; set => Set(ref _dimmed, value); }

    /// <summary>
    /// Whether a press on this rectangle stops here. False for decorations that float over controls, such
    /// as the tap pop-ups over the coin: a press passes through them to whatever lies beneath.
    /// </summary>
    public bool PointerTarget { get => _pointerTarget; set => Set(ref _pointerTarget, value); }

    // Pop-ups and cards change their rectangles while the game runs; a renderer that caches needs to know.
    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        if (IsAttached) Owner.Scene.MarkChanged();
    }

    /// <summary>The rectangle on the canvas, after the parents' offsets and their scrolling.</summary>
    public (float X, float Y, float Width, float Height) CanvasRect()
    {
        float x = X, y = Y;
        for (var p = Owner.Parent; p is not null; p = p.Parent)
        {
            var r = p.Get<LayoutRect>();
            if (r is null) continue;
            x += r.X;
            y += r.Y - r.ScrollOffset;
        }
        return (x, y, Width, Height);
    }
}
