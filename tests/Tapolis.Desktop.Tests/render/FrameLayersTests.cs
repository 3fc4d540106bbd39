using FontStashSharp;
using Microsoft.Xna.Framework;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Render;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// Which parts of a frame are kept in the still layer and when it must be drawn again, on items of the
/// real scene model: a stale still layer shows an old picture, an over-eager one costs a full redraw.
/// </summary>
public sealed class FrameLayersTests : IDisposable
{
    private readonly Scene _scene = new(new PlatformServices(new PreferenceStore()));
    private readonly FontSystem _fonts = new();
    private readonly FrameLayers _layers = new();
    private readonly List<DrawItem> _items = new();
    private readonly Dictionary<string, TextLayout> _texts = new();
    private readonly List<PointerLook> _looks = new();

    public FrameLayersTests()
    {
        BundledFonts.AddTo(_fonts);
        Add(ItemKind.Panel, "Bar", new RectangleF(0, 0, 1280, 60));
        AddText("Dollars", new RectangleF(20, 10, 200, 40), "13161");
        Add(ItemKind.Button, "Next to the dollars", new RectangleF(60, 10, 100, 40)); // overlaps the figures
        Add(ItemKind.Button, "Far away", new RectangleF(900, 600, 200, 80));
        Add(ItemKind.Coin, "Coin", new RectangleF(490, 140, 300, 300));
        AddText("On the coin", new RectangleF(540, 400, 200, 40), "Tap the coin");
        Add(ItemKind.Slider, "Volume", new RectangleF(900, 100, 300, 30));
    }

    public void Dispose() => _fonts.Dispose();

    private SceneObject Add(ItemKind kind, string name, RectangleF rect, TextLayout? text = null)
    {
        var obj = _scene.CreateObject(name);
        _items.Add(new DrawItem { Kind = kind, Obj = obj, Rect = rect, Color = Color.White, Text = text, Scale = kind == ItemKind.Coin ? 1f : 0f });
        return obj;
    }

    private void Change(string name, Func<DrawItem, DrawItem> change)
    {
        var i = Index(name);
        _items[i] = change(_items[i]);
    }

    private void AddText(string name, RectangleF rect, string text) => Add(ItemKind.Text, name, rect, Layout(text));

    private TextLayout Layout(string text)
    {
        if (!_texts.TryGetValue(text, out var layout)) _texts[text] = layout = new TextLayout(_fonts.GetFont(20), text, 20);
        return layout;
    }

    private int Index(string name) => _items.FindIndex(i => i.Obj.Name == name);

    private void SetText(string name, string text)
    {
        var i = Index(name);
        _items[i] = _items[i] with { Text = Layout(text) };
    }

    /// <summary>Classifies as the renderer does each frame; true when the still layer had to be drawn again.</summary>
    private bool Frame(SceneObject? hovered = null, SceneObject? held = null)
    {
        Invalidation.LooksOf(_items, hovered, held, _looks);
        // At 0.8 pixels per canvas unit, shadows and lifts reach 10 pixels past a widget.
        var redraw = _layers.Classify(_items, _looks, 0.8f);
        if (redraw) _layers.StillDrawn(_items);
        return redraw;
    }

    private Layer LayerOf(string name) => _layers.LayerOf(Index(name));

    [Fact]
    public void A_bar_just_below_a_list_stays_still_while_a_label_at_the_lists_last_rows_keeps_changing()
    {
        // Were the bar live, every label scrolled to the list's bottom edge would repaint the bar and all
        // drawn after it into the still layer, and again once the label moved away.
        var view = new RectangleF(27, 120, 1226, 520);
        var list = Add(ItemKind.ClipBegin, "List", view);
        _items.Add(new DrawItem { Kind = ItemKind.Text, Obj = _scene.CreateObject("Price"), Rect = new RectangleF(60, 610, 200, 30), Color = Color.White, Text = Layout("Cost: 640"), List = view });
        _items.Add(new DrawItem { Kind = ItemKind.ClipEnd, Obj = list, Rect = view, Color = Color.White });
        Add(ItemKind.Bar, "Bottom bar", new RectangleF(0, 647, 1280, 73));
        Add(ItemKind.NavButton, "On the bar", new RectangleF(8, 653, 244, 60));
        Frame();
        SetText("Price", "Cost: 700");
        Frame();
        Assert.Equal(Layer.Live, LayerOf("Price"));
        Assert.Equal(Layer.Still, LayerOf("Bottom bar"));
        Assert.Equal(Layer.Still, LayerOf("On the bar"));
    }

    [Fact]
    public void A_label_that_keeps_changing_goes_live_once_and_then_costs_no_redraw()
    {
        Assert.True(Frame());
        Assert.False(Frame());
        Assert.Equal(Layer.Still, LayerOf("Dollars"));

        SetText("Dollars", "13367");
        Assert.True(Frame());
        Assert.Equal(Layer.Live, LayerOf("Dollars"));
        // What is drawn after it where it lies must stay over it; what is elsewhere stays still.
        Assert.Equal(Layer.Live, LayerOf("Next to the dollars"));
        Assert.Equal(Layer.Still, LayerOf("Far away"));
        Assert.Equal(Layer.Still, LayerOf("Bar"));

        for (var dollars = 13400; dollars < 13500; dollars += 20)
        {
            SetText("Dollars", dollars.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.False(Frame());
        }
    }

    [Fact]
    public void The_coin_at_rest_keeps_its_body_still_and_the_label_over_it_live()
    {
        Assert.True(Frame());
        Assert.Equal(Layer.Split, LayerOf("Coin"));
        Assert.Equal(Layer.Live, LayerOf("On the coin"));

        // Pressed or bouncing, all of the coin moves: its body must leave the still layer, and come back after.
        var coin = _items[Index("Coin")].Obj;
        Assert.True(Frame(coin, coin));
        Assert.Equal(Layer.Live, LayerOf("Coin"));
        Assert.False(Frame(coin, coin));
        Assert.True(Frame());
        Assert.Equal(Layer.Split, LayerOf("Coin"));
        Change("Coin", c => c with { Scale = 0.97f });
        Assert.True(Frame());
        Assert.Equal(Layer.Live, LayerOf("Coin"));
    }

    [Fact]
    public void Anything_else_that_looks_different_draws_the_still_layer_again()
    {
        Frame();
        var far = _items[Index("Far away")].Obj;

        Assert.True(Frame(hovered: far));
        Assert.False(Frame(hovered: far));
        Assert.True(Frame(far, far));
        Assert.True(Frame());
        // The pointer over what is not a control changes no look.
        Assert.False(Frame(hovered: _items[Index("Bar")].Obj));

        Change("Volume", v => v with { Share = 0.5f });
        Assert.True(Frame());

        Change("Far away", b => b with { Disabled = true });
        Assert.True(Frame());
        // A disabled button has no hover look.
        Assert.False(Frame(hovered: far));

        Change("Far away", b => b with { Rect = new RectangleF(901, 600, 200, 80) });
        Assert.True(Frame());
        Assert.False(Frame());
    }

    [Fact]
    public void City_art_keeps_its_still_part_in_the_still_layer_and_only_what_overlaps_live_text_goes_live()
    {
        Frame();
        var bank = Add(ItemKind.Art, "Bank", new RectangleF(100, 300, 200, 200));
        var motion = new ArtMotion([], new RectangleF(150, 320, 40, 60));
        Change("Bank", b => b with { Motion = motion });
        _items.Add(new DrawItem { Kind = ItemKind.ArtMotion, Obj = bank, Rect = motion.Bounds, ArtRect = new RectangleF(100, 300, 200, 200), Motion = motion });
        // Art standing in front of the bank's moving part: the split already sent what it covers to that part.
        Add(ItemKind.Art, "Tree", new RectangleF(160, 340, 60, 60));
        // A button over the moving part must still be drawn after it.
        Add(ItemKind.Button, "Over the flag", new RectangleF(170, 330, 20, 20));
        // Art under the head-up dollars, whose text keeps changing: it must be drawn after them.
        Add(ItemKind.Art, "Under the dollars", new RectangleF(150, 20, 60, 30));
        Assert.True(Frame());
        SetText("Dollars", "13162");
        Assert.True(Frame());
        Assert.False(Frame());

        Assert.Equal(Layer.Still, LayerOf("Bank"));
        Assert.Equal(Layer.Live, _layers.LayerOf(Index("Bank") + 1));
        Assert.Equal(Layer.Still, LayerOf("Tree"));
        Assert.Equal(Layer.Live, LayerOf("Over the flag"));
        Assert.Equal(Layer.Live, LayerOf("Under the dollars"));
    }
}
