using FontStashSharp;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Render;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// City art split into a still part, drawn once into the still layer, and a moving part drawn live at each
/// art step, checked on the quads the painter puts out (no window needed). A moving piece left in the
/// still part freezes or smears; a moving part outside its bounds leaves a trail where damage is tracked;
/// a still quad laid over a moving one would slip under it and change the picture.
/// </summary>
public sealed class ArtSplitTests : IDisposable
{
    // Art steps far apart and close together, over the hour the art's clock wraps in.
    private static readonly float[] Times = [0f, 0.125f, 0.5f, 1.375f, 2.75f, 7.5f, 61.625f, 333.25f, 1799.875f, 3599.5f];

    private readonly FontSystem _fonts = new();

    public ArtSplitTests() => BundledFonts.AddTo(_fonts);

    public void Dispose() => _fonts.Dispose();

    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var n in CityArt.BuildingNames) names.Add(n);
        foreach (var n in CityArt.SceneryNames) names.Add(n);
        return names;
    }

    private readonly record struct Drawn(Quad Quad, bool Moving);

    // A standing building in a small lot; scenery as wide as a map or as a city view.
    private static RectangleF RectFor(string name) =>
        CityArt.AspectOf(name) > 0 ? new RectangleF(40, 60, 180, 150) : new RectangleF(0, 80, 1920, 760);

    private static List<Quad> Record(string name, RectangleF rect, float time, ArtSplit? split = null, ArtPass pass = ArtPass.Still, ArtMotion? motion = null)
    {
        var quads = new List<Quad>();
        var p = new Painter(quads.Add);
        if (split is not null) split.BeginDraw(p, pass, motion!);
        CityArt.Draw(p, name, rect, time);
        if (split is not null) split.EndDraw(p);
        return quads;
    }

    private static ArtMotion Measure(ArtSplit split, string name, RectangleF rect)
    {
        var p = new Painter(null);
        split.BeginMeasure(p);
        CityArt.Draw(p, name, rect, 0f);
        return split.EndMeasure(p);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_drawing_holds_still_outside_its_moving_part_which_keeps_to_its_bounds_and_under_nothing_it_was_under(string name)
    {
        var rect = RectFor(name);
        var split = new ArtSplit();
        split.StartMeasuring();
        var motion = Measure(split, name, rect);

        var still = Record(name, rect, Times[0], split, ArtPass.Still, motion);
        Assert.NotEmpty(still);
        var bounds = RectangleF.Inflate(motion.Bounds, 0.01f, 0.01f);
        foreach (var t in Times)
        {
            Assert.Equal(still, Record(name, rect, t, split, ArtPass.Still, motion));
            var moving = Record(name, rect, t, split, ArtPass.Moving, motion);
            Assert.All(moving, q => Assert.True(bounds.Contains(q.Bounds), $"{name} at {t}: {q.Bounds} outside {motion.Bounds}"));
            // Together the two parts are the whole drawing, and no still quad was drawn over a moving one.
            var all = Record(name, rect, t);
            Assert.Equal(all.Count, still.Count + moving.Count);
            Assert.Equal(all.Order(QuadOrder.Instance), still.Concat(moving).Order(QuadOrder.Instance));
            AssertOrderKept(name, t, Tag(all, still));
        }
    }

    // Which quads of a whole drawing went into the still part: the still part is a subsequence of it.
    private static List<Drawn> Tag(List<Quad> all, List<Quad> still)
    {
        var tagged = new List<Drawn>();
        var k = 0;
        foreach (var q in all)
        {
            var isStill = k < still.Count && still[k] == q;
            if (isStill) k++;
            tagged.Add(new Drawn(q, !isStill));
        }
        Assert.Equal(still.Count, k);
        return tagged;
    }

    private static void AssertOrderKept(string what, float time, List<Drawn> drawn)
    {
        var moving = new List<RectangleF>();
        foreach (var d in drawn)
        {
            var r = d.Quad.Bounds;
            if (d.Moving) moving.Add(r);
            else
                Assert.False(moving.Any(m => m.IntersectsWith(r)), $"{what} at {time}: a still quad at {r} was drawn over a moving one");
        }
    }

    [Theory]
    [InlineData("NavMap")]
    [InlineData("CityButton")]
    public void On_a_screen_of_the_real_scene_art_steps_leave_the_still_layer_as_it_was(string screen)
    {
        var store = new PreferenceStore();
        // Rich enough that the city has grown and the map is full of businesses.
        store.SetString("coins", "1e30");
        var scene = GameScene.Build(new PlatformServices(store));
        scene.Tick(1f / 60f);
        foreach (var button in new[] { "NavUpgrades" })
            scene.Find(button)!.Get<Button>()!.Press();
        for (var i = 1; i <= 27; i++)
            if (scene.Find($"btn{i}")?.Get<Button>() is { Interactable: true } buy) buy.Press();
        scene.Find(screen)!.Get<Button>()!.Press();
        scene.Tick(1f / 60f);
        var list = new SceneDrawList(new TextLayouts(_fonts));
        list.Update(scene, new CanvasMapping(ViewportRect.Full, 1920, 1080));
        var items = list.Items;
        Assert.Contains(items, i => i.Kind == ItemKind.ArtMotion);
        Assert.True(list.AmbientArt);

        var layers = new FrameLayers();
        var looks = new List<PointerLook>();
        Invalidation.LooksOf(items, null, null, looks);
        Assert.True(layers.Classify(items, looks, 12f));
        layers.StillDrawn(items);

        var split = new ArtSplit();
        string? stillPicture = null;
        foreach (var t in Times)
        {
            // The still layer's picture: its items' quads as the renderer's still pass puts them out.
            var still = new List<Quad>();
            var p = new Painter(still.Add);
            // And the whole frame's art in drawing order, each quad marked still or moving.
            var drawn = new List<Drawn>();
            for (var i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Kind == ItemKind.Art)
                {
                    if (layers.LayerOf(i) == Layer.Still)
                    {
                        if (it.Motion is { } m) split.BeginDraw(p, ArtPass.Still, m);
                        SceneArt.Draw(p, it.Obj.Name, it.Rect, t);
                        if (it.Motion is not null) split.EndDraw(p);
                    }
                    drawn.AddRange(Part(split, it, it.Rect, ArtPass.Still, t).Select(q => new Drawn(q, false)));
                }
                else if (it.Kind == ItemKind.ArtMotion)
                {
                    Assert.Equal(Layer.Live, layers.LayerOf(i));
                    Assert.Equal(ItemKind.Art, items[i - 1].Kind);
                    var moving = Part(split, it, it.ArtRect, ArtPass.Moving, t);
                    Assert.All(moving, q => Assert.True(RectangleF.Inflate(it.Rect, 0.01f, 0.01f).Contains(q.Bounds)));
                    drawn.AddRange(moving.Select(q => new Drawn(q, true)));
                }
            }
            var picture = string.Join(";", still);
            stillPicture ??= picture;
            Assert.Equal(stillPicture, picture);
            AssertOrderKept(screen, t, drawn);

            // Nothing the still layer is keyed on moves with the art's clock.
            Invalidation.LooksOf(items, null, null, looks);
            Assert.False(layers.Classify(items, looks, 12f));
        }
    }

    private static List<Quad> Part(ArtSplit split, in DrawItem it, RectangleF rect, ArtPass pass, float time)
    {
        var quads = new List<Quad>();
        var p = new Painter(quads.Add);
        if (it.Motion is { } m) split.BeginDraw(p, pass, m);
        else if (pass == ArtPass.Moving) return quads;
        SceneArt.Draw(p, it.Obj.Name, rect, time);
        if (it.Motion is not null) split.EndDraw(p);
        return quads;
    }

    // Any fixed order of quads, to compare two lists as multisets.
    private sealed class QuadOrder : IComparer<Quad>
    {
        public static readonly QuadOrder Instance = new();

        public int Compare(Quad a, Quad b) => string.CompareOrdinal(a.ToString(), b.ToString());
    }
}
