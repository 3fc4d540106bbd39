using FontStashSharp;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Render;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// The one answer to "draw this frame?", on the real scene: a frame is drawn when anything a painter reads
/// (its draw item, its look under the pointer, the ambient clocks) changed since the picture on screen
/// was drawn, and only then. Drawing too little leaves a stale picture; drawing too much is the cost this
/// model exists to save.
/// </summary>
public sealed class InvalidationTests : IDisposable
{
    private static readonly CanvasMapping Mapping = new(ViewportRect.Full, 1920, 1080);

    private readonly FontSystem _fonts = new();
    private readonly Scene _scene;
    private readonly SceneDrawList _list;
    private readonly Invalidation _model = new();
    private readonly List<PointerLook> _looks = new();
    private SceneObject? _hovered;
    private SceneObject? _held;
    private double _now = 100.0;

    public InvalidationTests()
    {
        BundledFonts.AddTo(_fonts);
        _scene = GameScene.Build(new PlatformServices(new PreferenceStore()));
        _list = new SceneDrawList(new TextLayouts(_fonts));
        _scene.Tick(1f / 60f);
        // The options screen has nothing that moves by itself: every redraw there has a cause.
        Press("NavOptions");
        Draw();
    }

    public void Dispose() => _fonts.Dispose();

    private void Press(string name)
    {
        _scene.Find(name)!.Get<Button>()!.Press();
        _scene.Tick(1f / 60f);
    }

    private bool NeedsDraw()
    {
        _list.Update(_scene, Mapping);
        Invalidation.LooksOf(_list.Items, _hovered, _held, _looks);
        return _model.NeedsDraw(_list, _looks, _now, overlays: false);
    }

    private void Draw()
    {
        NeedsDraw();
        _model.Drawn(_list, _looks, _now, overlays: false);
    }

    /// <summary>Whether the change makes the next frame draw; the picture is then drawn, as the loop would.</summary>
    private bool Redraws(Action change)
    {
        change();
        var needs = NeedsDraw();
        if (needs) Draw();
        return needs;
    }

    private T Get<T>(string name) where T : Component => _scene.Find(name)!.Get<T>()!;

    public static TheoryData<string> PainterInputs => new()
    {
        "a slider moves", "a button stops taking presses", "a label on show gets a new text", "a panel moves",
        "a card is dimmed", "the bar's lit button changes", "a panel's colour changes", "a dialog opens",
    };

    private void Change(string what)
    {
        switch (what)
        {
            case "a slider moves": Get<Slider>("MusicVolumeSlider").Value = 0.3f; break;
            case "a button stops taking presses": Get<Button>("CreditsButton").Interactable = false; break;
            case "a label on show gets a new text": _now += Invalidation.TextOnlySeconds; Get<TextLabel>("authStatus").Text = "Signed in as Ann"; break;
            case "a panel moves": Get<LayoutRect>("PowerCard").Y += 10; break;
            case "a card is dimmed": Press("NavUpgrades"); Draw(); Get<LayoutRect>("btn1").Dimmed = !Get<LayoutRect>("btn1").Dimmed; break;
            case "the bar's lit button changes": Get<LayoutRect>("NavTap").Active = true; break;
            case "a panel's colour changes": Get<LayoutRect>("VolumeCard").Color = ColorTokens.Gold; break;
            case "a dialog opens": _scene.Find("CityBuyMenu")!.Show(); break;
        }
    }

    [Theory]
    [MemberData(nameof(PainterInputs))]
    public void A_change_of_what_a_painter_reads_is_drawn_at_once(string what)
    {
        Assert.False(NeedsDraw());
        Assert.True(Redraws(() => Change(what)), what);
        Assert.False(NeedsDraw());
    }

    [Fact]
    public void Changes_that_no_painter_sees_draw_nothing()
    {
        // A label on a screen that is not on show, the same value set again, a scene that ticks on.
        Assert.False(Redraws(() => Get<TextLabel>("CreditsText").Text = "Other credits"));
        Assert.False(Redraws(() => Get<Slider>("MusicVolumeSlider").Value = Get<Slider>("MusicVolumeSlider").Value));
        Assert.False(Redraws(() => { for (var i = 0; i < 30; i++) _scene.Tick(1f / 60f); }));
        Assert.False(Redraws(() => _now += 5));
        // A hidden object moving is no news either, though the scene's version moved on.
        var version = _scene.Version;
        Assert.False(Redraws(() => Get<LayoutRect>("CityBuyMenuCard").X += 40));
        Assert.NotEqual(version, _scene.Version);
    }

    [Fact]
    public void The_pointer_is_news_only_when_a_control_looks_different()
    {
        var credits = _scene.Find("CreditsButton");
        var title = _scene.Find("OptionsTitle");
        Assert.True(Redraws(() => _hovered = credits));
        Assert.True(Redraws(() => _held = credits));
        Assert.True(Redraws(() => _hovered = null));      // pressed, then dragged off: no longer looks pressed
        Assert.False(Redraws(() => _hovered = title));    // still held elsewhere, over a mere label
        Assert.True(Redraws(() => { _held = null; _hovered = credits; }));
        Get<Button>("CreditsButton").Interactable = false;
        Draw();
        // A button that takes no presses shows no hover.
        Assert.False(Redraws(() => _hovered = null));
        Assert.False(Redraws(() => _hovered = credits));
    }

    [Fact]
    public void New_text_alone_is_drawn_at_most_twenty_times_a_second()
    {
        var dollars = Get<TextLabel>("CoinsText");
        _now += 1;
        Assert.True(Redraws(() => dollars.Text = "101"));
        _now += 0.02;
        Assert.False(Redraws(() => dollars.Text = "102"));
        _now += Invalidation.TextOnlySeconds;
        Assert.True(NeedsDraw());
        Draw();
        // Anything more than text is drawn at once, however soon.
        _now += 0.001;
        Assert.True(Redraws(() => { dollars.Text = "103"; Get<Slider>("EffectsVolumeSlider").Value = 0.1f; }));
    }

    [Fact]
    public void City_art_is_drawn_at_its_own_steps_and_the_coin_at_its_sweeps()
    {
        Assert.True(Redraws(() => Press("NavMap")));
        _now = Math.Floor(_now) + 0.01;
        Draw();
        Assert.False(Redraws(() => _now += 0.1));
        Assert.True(Redraws(() => _now += 0.02));         // the next eighth of a second
        Assert.Equal(Invalidation.ArtTime(_now), Invalidation.ArtTime(_now + 0.1));

        Assert.True(Redraws(() => Press("NavTap")));
        // At rest between sweeps, the coin's sparkle is drawn twice a second; while its light crosses, twenty times.
        var rest = 1.5;
        Assert.False(Art.Coin.IsSweeping(rest));
        _now = 3.5 * 100 + rest;
        Draw();
        Assert.False(Redraws(() => _now += 0.3));
        Assert.True(Redraws(() => _now += 0.25));
        _now = 3.5 * 101 + 0.1;
        Draw();
        Assert.True(Redraws(() => _now += 0.06));
    }

    [Fact]
    public void An_overlay_on_show_draws_every_frame_and_the_frame_that_takes_it_off()
    {
        Assert.True(_model.NeedsDraw(_list, _looks, _now, overlays: true));
        _model.Drawn(_list, _looks, _now, overlays: true);
        Assert.True(_model.NeedsDraw(_list, _looks, _now, overlays: false));
        _model.Drawn(_list, _looks, _now, overlays: false);
        Assert.False(_model.NeedsDraw(_list, _looks, _now, overlays: false));
    }

    // ---- where a frame must paint again ----

    private DamageRegion Damage()
    {
        _list.Update(_scene, Mapping);
        Invalidation.LooksOf(_list.Items, _hovered, _held, _looks);
        var damage = new DamageRegion();
        _model.Damage(_list, _looks, _now, overlays: false, Mapping.ScaleY, damage);
        return damage;
    }

    // What the items of these objects (and the text on them) paint, as the list has them now.
    private List<RectangleF> PaintedBy(IReadOnlyCollection<string> names)
    {
        _list.Update(_scene, Mapping);
        return _list.Items.Where(it => names.Contains(it.Obj.Name) || it.Control is { } c && names.Contains(c.Name) && it.Kind == ItemKind.Text)
            .Select(it => DamageDiff.Reach(it, Mapping.ScaleY)).Where(r => r.Width > 0).ToList();
    }

    private static bool Covers(DamageRegion damage, RectangleF r) =>
        damage.Rects.Any(d => d.Left <= MathF.Floor(r.Left) && d.Top <= MathF.Floor(r.Top) && d.Right >= MathF.Ceiling(r.Right) && d.Bottom >= MathF.Ceiling(r.Bottom));

    public static TheoryData<string, string[]> DamageCases => new()
    {
        { "a slider moves", ["MusicVolumeSlider"] },
        { "a button stops taking presses", ["CreditsButton"] },
        { "a label on show gets a new text", ["authStatus"] },
        { "the pointer rests on a button", ["CreditsButton"] },
        { "a panel moves", ["PowerCard"] },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_change_damages_the_bounds_it_paints_before_and_after_and_nothing_more(string what, string[] painters)
    {
        var before = PaintedBy(painters);
        if (what == "the pointer rests on a button") _hovered = _scene.Find("CreditsButton");
        else Change(what);
        var after = PaintedBy(painters);
        // A panel's children move with it.
        if (what == "a panel moves")
        {
            var names = _scene.Find("PowerCard")!.Children.Select(c => c.Name).Append("PowerCard").ToArray();
            before = before.Concat(PaintedBy(names)).ToList();
            after = PaintedBy(names);
        }
        var damage = Damage();

        Assert.False(damage.Full, what);
        Assert.All(before.Concat(after), r => Assert.True(Covers(damage, r), $"{what}: {r} not repainted"));
        // Nothing beyond: each damaged rect lies within the bounds of what was and is painted there.
        var all = before.Concat(after).Aggregate(RectangleF.Union);
        var bound = new XnaRect((int)MathF.Floor(all.X), (int)MathF.Floor(all.Y), (int)MathF.Ceiling(all.Width) + 2, (int)MathF.Ceiling(all.Height) + 2);
        Assert.All(damage.Rects, d => Assert.True(bound.Contains(d), $"{what}: {d} reaches past {bound}"));
        Assert.True(damage.Area <= before.Concat(after).Sum(r => (long)((r.Width + 2) * (r.Height + 2))), what);
    }

    [Fact]
    public void The_whole_window_is_damaged_when_no_picture_is_known_an_overlay_is_up_or_the_screen_changes()
    {
        Assert.True(Damage().IsEmpty);
        var fresh = new Invalidation();
        var damage = new DamageRegion();
        fresh.Damage(_list, _looks, _now, overlays: false, Mapping.ScaleY, damage);
        Assert.True(damage.Full);

        damage.Clear();
        _model.Damage(_list, _looks, _now, overlays: true, Mapping.ScaleY, damage);
        Assert.True(damage.Full);

        Press("NavTap");
        Assert.True(Damage().Full);
        Draw();
        _model.Forget();
        Assert.True(Damage().Full);
    }

    [Fact]
    public void The_coins_light_alone_damages_its_face_and_a_tap_its_bounce()
    {
        Press("NavTap");
        _now = 3.5 * 100 + 0.1;
        Draw();
        var coin = _list.Items.Single(it => it.Kind == ItemKind.Coin);
        _now += 0.06;
        var light = Damage();
        var face = DamageDiff.Shine(coin);
        Assert.Single(light.Rects);
        Assert.True(Covers(light, face));
        Assert.True(light.Area <= (long)((face.Width + 2) * (face.Height + 2)));
        Draw();

        // Pressed, the coin moves as a whole, its shadow too: more than the face, within what it paints.
        _hovered = _held = coin.Obj;
        var press = Damage();
        Assert.True(Covers(press, DamageDiff.Reach(coin, Mapping.ScaleY)));
        Assert.True(press.Area > light.Area);
    }

    // ---- a list that scrolls ----

    // The upgrades, at a window size, with the still layer as it was drawn; then the list is moved by the
    // wheel's notches and the layers classified again, as the next frame would.
    private sealed class ScrolledList
    {
        private readonly InvalidationTests _t;
        private readonly List<PointerLook> _looks = new();

        public ScrolledList(InvalidationTests t, int width, int height)
        {
            _t = t;
            Mapping = new CanvasMapping(ViewportRect.Full, width, height);
            Viewport = new XnaRect(0, 0, width, height);
            t.Press("NavUpgrades");
            List = t._scene.Find("UpgradeList")!.Get<LayoutRect>()!;
            Classify();
            Layers.StillDrawn(t._list.Items);
            Before = t._list.Items.ToList();
        }

        public CanvasMapping Mapping { get; }
        public XnaRect Viewport { get; }
        public LayoutRect List { get; }
        public FrameLayers Layers { get; } = new();
        public List<DrawItem> Before { get; set; }
        public IReadOnlyList<DrawItem> Items => _t._list.Items;
        public List<XnaRect> Repaint { get; } = new();

        public bool Classify()
        {
            _t._list.Update(_t._scene, Mapping);
            Invalidation.LooksOf(_t._list.Items, _t._hovered, _t._held, _looks);
            return Layers.Classify(_t._list.Items, _looks, Mapping.ScaleY);
        }

        public XnaRect? Scroll(float notches, out int dy)
        {
            Scrolling.ScrollTo(List, List.ScrollOffset + notches * PointerInput.WheelStep);
            _t._scene.Tick(1f / 60f);
            Assert.True(Classify());
            return Layers.ScrollDamage(Viewport, Repaint, out dy);
        }

        public bool Repainted(float x, float y) => Repaint.Any(r => r.Contains((int)x, (int)y));
    }

    public static TheoryData<int, int, float> ScrollCases => new()
    {
        { 1920, 1080, 1f }, { 1920, 1080, 2f }, { 1280, 720, 1f }, { 1280, 720, -1f }, { 1280, 720, 3f },
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void A_scrolled_list_keeps_its_cards_faces_and_paints_what_came_into_view_and_the_backdrop_between(int width, int height, float notches)
    {
        var l = new ScrolledList(this, width, height);
        // Upwards from the top there is nowhere to go: start a notch down then.
        if (notches < 0)
        {
            l.Scroll(2f, out _);
            l.Layers.StillDrawn(l.Items);
            l.Before = l.Items.ToList();
        }
        var rows = l.Scroll(notches, out var dy);

        Assert.True(rows is { } r && r.Height > 0, "a scroll by whole pixels is kept");
        var view = rows!.Value;
        // Whole pixels at any scale: the cards move by dy and keep their size in pixels.
        var cards = l.Items.Where(it => it.Kind == ItemKind.Card).ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var was = l.Before.SingleOrDefault(b => b.Kind == ItemKind.Card && b.Obj == card.Obj);
            if (was.Obj is null) continue;
            Assert.Equal(was.Rect.Size, card.Rect.Size);
            Assert.Equal(was.Rect.Y - dy, card.Rect.Y);
        }
        Assert.Equal(Math.Sign(notches), Math.Sign(dy));

        // The rows that came into view are painted, and the scroll bar.
        var strip = dy > 0 ? new XnaRect(view.X, view.Bottom - dy, view.Width, dy) : new XnaRect(view.X, view.Y, view.Width, -dy);
        for (var y = strip.Top; y < strip.Bottom; y += 7)
            for (var x = strip.Left; x < strip.Right; x += 13)
                Assert.True(l.Repainted(x, y), $"{x},{y} came into view and was not painted");
        var end = l.Items.Single(it => it.Kind == ItemKind.ClipEnd && it.Obj == l.List.Owner);
        var bar = DamageDiff.Reach(end, l.Mapping.ScaleY);
        Assert.True(l.Repainted(bar.X + bar.Width / 2, bar.Y + bar.Height * 0.3f), "the scroll bar");

        // The backdrop between two cards side by side is painted again; the middle of a card that stays in view is not.
        var kept = XnaRect.Intersect(view, new XnaRect(view.X, view.Y - dy, view.Width, view.Height));
        var whole = cards.Where(c => kept.Contains(new XnaRect((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height))).ToList();
        Assert.NotEmpty(whole);
        foreach (var c in whole)
        {
            Assert.False(l.Repainted(c.Rect.X + c.Rect.Width * 0.35f, c.Rect.Y + c.Rect.Height * 0.6f), $"{c.Obj.Name} was painted again");
            var right = whole.FirstOrDefault(o => o.Rect.Y == c.Rect.Y && o.Rect.X > c.Rect.Right);
            if (right.Obj is not null) Assert.True(l.Repainted((c.Rect.Right + right.Rect.X) / 2f, c.Rect.Y + c.Rect.Height / 2f), "between the cards");
        }
        // Far less than the view is painted: that is the saving.
        var painted = 0L;
        for (var y = view.Top; y < view.Bottom; y += 4)
            for (var x = view.Left; x < view.Right; x += 4)
                if (l.Repainted(x, y)) painted++;
        Assert.True(painted * 16 < (long)view.Width * view.Height * 7 / 10, $"{painted * 16} of {view.Width * view.Height} pixels painted");
    }

    [Fact]
    public void A_card_that_changes_as_the_list_scrolls_is_painted_whole_where_it_is_now()
    {
        var l = new ScrolledList(this, 1920, 1080);
        var card = l.Items.First(it => it.Kind == ItemKind.Card && it.Rect.Y > 500);
        // The pointer stays where it was: the card now under it lights up as the list moves.
        _hovered = card.Obj;
        var rows = l.Scroll(1f, out var dy);
        Assert.NotNull(rows);
        var now = l.Items.Single(it => it.Kind == ItemKind.Card && it.Obj == card.Obj);
        Assert.True(l.Repainted(now.Rect.X + now.Rect.Width * 0.35f, now.Rect.Y + now.Rect.Height * 0.6f));
        Assert.True(l.Repainted(now.Rect.X + 2, now.Rect.Y + 2));
    }

    public static TheoryData<string> NoShiftCases => new() { "the offset is the same", "the list moves a whole view", "another screen" };

    [Theory]
    [MemberData(nameof(NoShiftCases))]
    public void Without_a_shift_of_whole_rows_within_the_view_the_still_layer_is_painted_as_usual(string what)
    {
        var l = new ScrolledList(this, 1280, 720);
        switch (what)
        {
            case "the offset is the same":
                Scrolling.ScrollTo(l.List, l.List.ScrollOffset + 0.1f);
                break;
            case "the list moves a whole view":
                Scrolling.ScrollTo(l.List, l.List.ScrollOffset + l.List.Height * 2);
                break;
            case "another screen":
                Press("NavTap");
                break;
        }
        _scene.Tick(1f / 60f);
        l.Classify();
        Assert.Null(l.Layers.ScrollDamage(l.Viewport, l.Repaint, out _));
    }

    public static TheoryData<string, int[]> SubtractCases => new()
    {
        { "no holes", [] },
        { "one hole inside", [3, 3, 4, 5] },
        { "a grid of holes", [1, 1, 3, 3, 6, 1, 3, 3, 1, 6, 3, 3, 6, 6, 3, 3] },
        { "holes that overlap and poke out", [-2, 4, 6, 2, 3, 2, 2, 9, 8, 8, 5, 5] },
    };

    [Theory]
    [MemberData(nameof(SubtractCases))]
    public void What_holes_leave_of_a_rect_is_every_pixel_not_in_one_exactly_once(string what, int[] holes)
    {
        var from = new XnaRect(0, 0, 11, 12);
        var cut = holes.Chunk(4).Select(h => new XnaRect(h[0], h[1], h[2], h[3])).ToList();
        var left = new List<XnaRect>();
        PixelRects.Subtract(from, cut, left);
        for (var y = -1; y <= from.Bottom; y++)
            for (var x = -1; x <= from.Right; x++)
            {
                var wanted = from.Contains(x, y) && !cut.Any(h => h.Contains(x, y)) ? 1 : 0;
                Assert.True(wanted == left.Count(r => r.Contains(x, y)), $"{what}: pixel {x},{y}");
            }
    }
}
