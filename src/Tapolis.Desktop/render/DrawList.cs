using Microsoft.Xna.Framework;
using Tapolis.Desktop.Art;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

internal enum ItemKind : byte
{
    /// <summary>The topmost opaque screen's backdrop: a blend from <see cref="DrawItem.Color"/> at the top to <see cref="DrawItem.Bottom"/>.</summary>
    Backdrop,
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
    /// <summary>City art: the still part of its drawing, or all of it when nothing in it moves.</summary>
    Art,
    /// <summary>The moving part of the city art just before it, drawn live; its rect is where that part can reach.</summary>
    ArtMotion,
    Tier,
}

internal enum TextRole : byte
{
    Plain,
    Title,
    OnButton,
    OnNav,
    OnCoin,
    OnCard,
    Tier,
    Popup,
}

/// <summary>How a control looks under the pointer this frame.</summary>
internal enum PointerLook : byte
{
    Rest,
    Hover,
    Pressed,
}

/// <summary>
/// One thing to draw, worked out when the scene last changed. A painter reads this, the item's
/// <see cref="PointerLook"/> and the ambient clock, and nothing else: so two equal items with the same
/// look draw the same pixels, which is what lets the renderer keep a picture that is still right.
/// </summary>
internal readonly record struct DrawItem
{
    public ItemKind Kind { get; init; }
    public SceneObject Obj { get; init; }
    public RectangleF Rect { get; init; }
    public Color Color { get; init; }
    /// <summary>A card's stripe.</summary>
    public Color Accent { get; init; }
    /// <summary>The backdrop's colour at the bottom of the canvas.</summary>
    public Color Bottom { get; init; }
    public TextLayout? Text { get; init; }
    public TextRole Role { get; init; }
    public bool Centered { get; init; }
    /// <summary>A long text in a tall box reads from the top, as a page does.</summary>
    public bool FromTop { get; init; }
    /// <summary>The button or slider this item belongs to, whose hover and press it shows.</summary>
    public SceneObject? Control { get; init; }
    /// <summary>For a clip: the list's visible share and position, for its scroll bar.</summary>
    public float ThumbStart { get; init; }
    public float ThumbLength { get; init; }
    /// <summary>A card the player cannot afford yet.</summary>
    public bool Dimmed { get; init; }
    /// <summary>The bottom bar's button of the screen on show.</summary>
    public bool Active { get; init; }
    /// <summary>A button that takes no presses now.</summary>
    public bool Disabled { get; init; }
    /// <summary>A slider's knob: how far along its track, from 0 to 1.</summary>
    public float Share { get; init; }
    /// <summary>The coin's drawn size as a share of its own (its bounce after a tap).</summary>
    public float Scale { get; init; }
    /// <summary>For the backdrop: the sky with its clouds and hills.</summary>
    public bool Outdoors { get; init; }
    /// <summary>For city art: how its drawing splits into a still and a moving part.</summary>
    public ArtMotion? Motion { get; init; }
    /// <summary>For the moving part of city art: the rectangle its drawing is placed in.</summary>
    public RectangleF ArtRect { get; init; }
    /// <summary>For what lies in a scrolling list: the list's view, outside which nothing of it shows. Empty elsewhere.</summary>
    public RectangleF List { get; init; }
    /// <summary>Moves by itself (city art's moving parts, the coin's shine): drawn at the ambient clock.</summary>
    public bool Ambient => Kind is ItemKind.ArtMotion or ItemKind.Coin;
}
