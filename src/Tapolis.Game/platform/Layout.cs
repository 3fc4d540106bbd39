namespace Tapolis.Game.Platform;

/// <summary>The look the renderer gives an object; <see cref="None"/> is a plain container that draws nothing.</summary>
public enum LayoutStyle : byte
{
    None,
    /// <summary>A whole screen: a backdrop when it says so, else a fill in its colour (a dialog's dimming).</summary>
    Screen,
    Panel,
    /// <summary>The bottom bar's strip.</summary>
    Bar,
    Button,
    /// <summary>A button of the bottom bar; the one whose screen is on show is lit.</summary>
    NavButton,
    /// <summary>The tap coin.</summary>
    Coin,
    /// <summary>An upgrade card, with a stripe in its accent colour.</summary>
    Card,
    Slider,
    /// <summary>A building of the city map, drawn by the city art after its name.</summary>
    Building,
    /// <summary>Scenery drawn by the city art after its name, with its colour to fall back on.</summary>
    Scenery,
    /// <summary>A business's tier badge on the building-level screen.</summary>
    Tier,
    Label,
    Title,
    /// <summary>A floating text over the coin.</summary>
    Popup,
    /// <summary>A list whose children scroll.</summary>
    Scroll,
}

/// <summary>What a whole screen shows behind its content.</summary>
public enum Backdrop : byte
{
    /// <summary>Not a backdrop: whatever is under it shows through where it is clear.</summary>
    None,
    /// <summary>Its colour, lighter towards the top, hides every screen under it.</summary>
    Plain,
    /// <summary>The sky, with clouds, hills and ground, hides every screen under it.</summary>
    Outdoors,
}

/// <summary>How a label's lines sit across its box.</summary>
public enum TextAlign : byte
{
    /// <summary>Centred when the label sits in the middle of its parent, else from the left.</summary>
    Auto,
    Left,
    Centre,
}

/// <summary>
/// Where and how the designers placed an object on the 1920×1080 canvas. The rectangle is relative to
/// the nearest parent that has one (the canvas for top-level objects), origin top-left, y down. The
/// style names the look the renderer gives it; the hints (backdrop, accent, active, placeholder, scale)
/// tell it the rest, so it never has to guess from names, colours or texts.
/// </summary>
public sealed class LayoutRect : Component
{
    public LayoutRect(float x, float y, float width, float height, LayoutStyle style = LayoutStyle.None)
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
    private LayoutStyle _style;
    private Backdrop _backdrop;
    private uint _accent;
    private bool _active;
    private bool _placeholder;
    private TextAlign _align;
    private float _scale = 1f;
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

    public LayoutStyle Style
    {
        get => _style;
        set
        {
            if (_style == value) return;
            _style = value;
            Changed();
        }
    }

    /// <summary>For a screen: what it shows behind its content, and whether it hides the screens under it.</summary>
    public Backdrop Backdrop
    {
        get => _backdrop;
        set
        {
            if (_backdrop == value) return;
            _backdrop = value;
            Changed();
        }
    }

    /// <summary>A second colour of the look, as 0xRRGGBBAA (a card's stripe); 0 for none.</summary>
    public uint Accent
    {
        get => _accent;
        set
        {
            if (_accent == value) return;
            _accent = value;
            Changed();
        }
    }

    /// <summary>Lit as the current choice: the bottom bar's button of the screen on show.</summary>
    public bool Active { get => _active; set => Set(ref _active, value); }

    /// <summary>The label still shows the designers' stand-in text (a tier not reached yet), drawn muted.</summary>
    public bool Placeholder { get => _placeholder; set => Set(ref _placeholder, value); }

    public TextAlign Align
    {
        get => _align;
        set
        {
            if (_align == value) return;
            _align = value;
            Changed();
        }
    }

    /// <summary>Drawn this much of its size about its centre: the coin's bounce after a tap.</summary>
    public float Scale { get => _scale; set => Set(ref _scale, value); }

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
