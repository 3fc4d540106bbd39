using FontStashSharp;
using Microsoft.Xna.Framework;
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
    private static readonly FrameState State = new(1280, 720, new PixelRect(0, 0, 1280, 720), Color.White, Color.Blue, true, null, null, 0);

    private readonly Scene _scene = new(new PlatformServices(new PreferenceStore()));
    private readonly FontSystem _fonts = new();
    private readonly FrameLayers _layers = new();
    private readonly List<DrawItem> _items = new();
    private readonly Dictionary<string, TextLayout> _texts = new();
    private bool _coinMoving;

    public FrameLayersTests()
    {
        BundledFonts.AddTo(_fonts);
        Add(ItemKind.Panel, "Bar", new RectangleF(0, 0, 1280, 60));
        AddText("Dollars", new RectangleF(20, 10, 200, 40), "13161");
        Add(ItemKind.Button, "Next to the dollars", new RectangleF(210, 10, 100, 40)); // overlaps the label
        Add(ItemKind.Button, "Far away", new RectangleF(900, 600, 200, 80));
        Add(ItemKind.Coin, "Coin", new RectangleF(490, 140, 300, 300));
        AddText("On the coin", new RectangleF(540, 400, 200, 40), "Tap the coin");
        Add(ItemKind.Slider, "Volume", new RectangleF(900, 100, 300, 30)).Add(new Slider());
    }

    public void Dispose() => _fonts.Dispose();

    private SceneObject Add(ItemKind kind, string name, RectangleF rect, TextLayout? text = null)
    {
        var obj = _scene.CreateObject(name);
        _items.Add(new DrawItem { Kind = kind, Obj = obj, Rect = rect, Color = Color.White, Text = text });
        return obj;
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
    private bool Frame(FrameState? state = null)
    {
        var redraw = _layers.Classify(_items, state ?? State, 10f, o => o.Get<Slider>()!.Value, _ => _coinMoving);
        if (redraw) _layers.StillDrawn(_items);
        return redraw;
    }

    private Layer LayerOf(string name) => _layers.LayerOf(Index(name));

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
        _coinMoving = true;
        Assert.True(Frame());
        Assert.Equal(Layer.Live, LayerOf("Coin"));
        Assert.False(Frame());
        _coinMoving = false;
        Assert.True(Frame());
        Assert.Equal(Layer.Split, LayerOf("Coin"));
    }

    [Fact]
    public void Anything_else_that_looks_different_draws_the_still_layer_again()
    {
        Frame();
        var far = _items[Index("Far away")].Obj;

        Assert.True(Frame(State with { Hovered = far }));
        Assert.False(Frame(State with { Hovered = far }));
        Assert.True(Frame(State with { Hovered = far, Held = far }));
        Assert.True(Frame());

        _items[Index("Volume")].Obj.Get<Slider>()!.Value = 0.5f;
        Assert.True(Frame());

        far.Add(new Button()).Interactable = false;
        Assert.True(Frame());

        var i = Index("Far away");
        _items[i] = _items[i] with { Rect = new RectangleF(901, 600, 200, 80) };
        Assert.True(Frame());

        Assert.True(Frame(State with { Width = 1920, Height = 1080 }));
        Assert.False(Frame(State with { Width = 1920, Height = 1080 }));
    }

    [Fact]
    public void The_ambient_step_redraws_only_a_still_layer_with_city_art_in_it()
    {
        Frame();
        Assert.False(Frame(State with { AmbientStep = 7 }));

        Add(ItemKind.Art, "Bank", new RectangleF(100, 300, 200, 200));
        Assert.True(Frame(State with { AmbientStep = 7 }));
        Assert.False(Frame(State with { AmbientStep = 7 }));
        Assert.True(Frame(State with { AmbientStep = 8 }));
        Assert.Equal(FrameLayers.AmbientStep(0.4), FrameLayers.AmbientStep(0.449));
        Assert.NotEqual(FrameLayers.AmbientStep(0.449), FrameLayers.AmbientStep(0.451));
    }
}
