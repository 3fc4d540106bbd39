using Microsoft.Xna.Framework;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

internal enum ItemKind : byte
{
    Fill,
    Panel,
    Bar,
    Button,
    NavButton,
    Coin,
    Card,
    Text,
    Slider,
    ClipBegin,
    ClipEnd,
    Popup,
    Art,
    Tier,
}

internal enum TextRole : byte
{
    Plain,
    Title,
    OnButton,
    OnCoin,
    OnCard,
    Tier,
    Popup,
}

/// <summary>One thing to draw, worked out when the scene last changed; only pointer state and time are read per frame.</summary>
internal struct DrawItem
{
    public ItemKind Kind;
    public SceneObject Obj;
    public RectangleF Rect;
    public Color Color;
    public TextLayout? Text;
    public TextRole Role;
    public bool Centered;
    /// <summary>A long text in a tall box reads from the top, as a page does.</summary>
    public bool FromTop;
    /// <summary>The button or slider this item belongs to, whose hover and press it shows.</summary>
    public SceneObject? Control;
    /// <summary>For a clip: the list's visible share and position, for its scroll bar.</summary>
    public float ThumbStart;
    public float ThumbLength;
    public bool Dimmed;
    public int Number;
}
