using Tapolis.Game.Platform;

namespace Tapolis.Game.Design;

/// <summary>What an object of the layout carries besides its rectangle.</summary>
public enum Widget
{
    /// <summary>Nothing: a panel, a backdrop, a building or a plain container.</summary>
    None,

    /// <summary>A text label with <see cref="LayoutNode.Text"/>.</summary>
    Label,

    /// <summary>A rich text label with <see cref="LayoutNode.Text"/>.</summary>
    RichLabel,

    /// <summary>A button; its caption is a child label named after the button with "Text" appended.</summary>
    Button,

    /// <summary>A slider from 0 to 1.</summary>
    Slider,
}

/// <summary>
/// One object of the designers' layout: its name, its rectangle relative to its parent, its style and
/// what it carries. The scene is built from a tree of these and nothing else.
/// </summary>
public sealed record LayoutNode(string Name, float X, float Y, float Width, float Height, LayoutStyle Style)
{
    public Widget Widget { get; init; }
    public string Text { get; init; } = "";
    public bool Shown { get; init; } = true;
    public float FontSize { get; init; }

    /// <summary>False for what floats over controls without taking their presses.</summary>
    public bool PointerTarget { get; init; } = true;

    /// <summary>0xRRGGBBAA (see <see cref="ColorTokens"/>): the fill of a panel, the text colour of a label; 0 lets the style decide.</summary>
    public uint Color { get; init; }

    /// <summary>For a screen: what it shows behind its content; see <see cref="LayoutRect.Backdrop"/>.</summary>
    public Backdrop Backdrop { get; init; }

    /// <summary>A second colour of the look: a card's stripe.</summary>
    public uint Accent { get; init; }

    /// <summary>The text is a stand-in until the game writes the real one.</summary>
    public bool Placeholder { get; init; }

    public TextAlign Align { get; init; }

    public IReadOnlyList<LayoutNode> Children { get; init; } = Array.Empty<LayoutNode>();

    public IEnumerable<LayoutNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>The name of a button's caption label.</summary>
    public static string CaptionOf(string buttonName) => buttonName + "Text";
}
