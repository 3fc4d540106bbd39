/*
 * Builds the game's scene from a preference store, steps it at 60 frames a second and turns it
 * into draw items, then asserts on their order, kinds, colours and flags. The constructor prepares
 * the fonts, one SceneDrawList and a game with no dollars; a test that needs money calls Play
 * again, which swaps the scene but keeps the list. Tests change the scene through its objects and
 * buttons, then call Show, which ticks the scene and rebuilds the items. A change made after Show
 * is therefore seen only in the items of the next call.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Render;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// What each screen of the real scene puts into the draw list, without a window: the faults these catch
/// (a building the art does not know, a screen without its backdrop, no lit bar button, a card without
/// its stripe or its dimming, a list without its clip) all pass every game test while the picture breaks.
/// </summary>
public sealed class DrawListTests : IDisposable
{
    private static readonly CanvasMapping Mapping = new(ViewportRect.Full, 1920, 1080);

    private readonly FontSystem _fonts = new();
    private readonly SceneDrawList _list;
    /// <summary>
    /// Left null here because the constructor's call to Play assigns it; a later Play replaces it,
    /// so objects found in the old scene must not be used afterwards.
    /// </summary>
    private Scene _scene = null!;

    public DrawListTests()
    {
        BundledFonts.AddTo(_fonts);
        _list = new SceneDrawList(new TextLayouts(_fonts));
        Play(dollars: 0);
    }

    /// <summary>A new game from a save holding these dollars.</summary>
    private void Play(double dollars)
    {
        var store = new PreferenceStore();
        // The invariant culture keeps the saved number the same on every machine: 1e6 is stored as
        // "1000000".
        store.SetString("coins", dollars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _scene = GameScene.Build(new PlatformServices(store));
        _scene.Tick(1f / 60f);
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so the fonts live for one test only.
    /// </summary>
    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// Presses the named button, if any, advances one frame and returns the resulting items. Null
    /// keeps the current screen; a name that is not in the scene, or has no Button, throws.
    /// </summary>
    private IReadOnlyList<DrawItem> Show(string? navButton = null)
    {
        if (navButton is not null) _scene.Find(navButton)!.Get<Button>()!.Press();
        _scene.Tick(1f / 60f);
        _list.Update(_scene, Mapping);
        return _list.Items;
    }

    private static IEnumerable<DrawItem> Of(IReadOnlyList<DrawItem> items, ItemKind kind) => items.Where(i => i.Kind == kind);

    [Fact]
    public void Every_building_and_scenery_object_of_the_scene_is_known_to_the_art()
    {
        // An object without a LayoutRect yields a null style, matches neither case and drops out.
        var drawn = _scene.AllObjects()
            .Where(o => o.Get<LayoutRect>()?.Style is LayoutStyle.Building or LayoutStyle.Scenery)
            .Select(o => o.Name)
            .ToList();
        // The check after this one would pass on an empty list, so the count proves that the
        // filter still finds the art.
        Assert.True(drawn.Count > 80, $"only {drawn.Count} art objects in the scene");
        Assert.DoesNotContain(drawn, name => !SceneArt.Knows(name));
    }

    /// <summary>
    /// The plain colour is compared only on the indoor screens, so the 0u in the outdoor rows is
    /// never read.
    /// </summary>
    [Theory]
    [InlineData(null, "NavTap", true, 0u)]
    [InlineData("NavUpgrades", "NavUpgrades", false, ColorTokens.Paper)]
    [InlineData("NavMap", "NavMap", true, 0u)]
    [InlineData("NavOptions", "NavOptions", false, ColorTokens.Cool)]
    public void Each_screen_has_its_backdrop_and_its_bar_button_lit(string? press, string lit, bool outdoors, uint plain)
    {
        var items = Show(press);

        var backdrop = items[0];
        Assert.Equal(ItemKind.Backdrop, backdrop.Kind);
        Assert.Equal(outdoors, backdrop.Outdoors);
        Assert.Single(Of(items, ItemKind.Backdrop));
        if (!outdoors) Assert.Equal(Look.Of(plain), backdrop.Bottom);
        // The backdrop hides every screen under it: nothing of the tap screen is drawn behind another one.
        if (press is not null && press != "NavTap") Assert.DoesNotContain(items, i => i.Obj.Name == "TapButton");

        var navs = Of(items, ItemKind.NavButton).Where(n => n.Obj.Parent?.Name == "BottomBar").ToList();
        Assert.True(navs.Count >= 4);
        // Comparing with a one-name list checks both which button is lit and that no second one
        // is.
        Assert.Equal([lit], navs.Where(n => n.Active).Select(n => n.Obj.Name));
    }

    [Fact]
    public void A_dialog_dims_what_is_under_it_without_hiding_it()
    {
        _scene.Find("AfkMoney")!.Show();
        var items = Show();
        Assert.True(items[0].Outdoors);
        var dim = Of(items, ItemKind.Fill).Single(i => i.Obj.Name == "AfkMoney");
        Assert.Equal(Look.Of(ColorTokens.Dusk), dim.Color);
        Assert.Contains(items, i => i.Obj.Name == "TapButton");
        // Later items are painted over earlier ones, so the dialog's dimming must have the higher
        // index.
        Assert.True(items.ToList().FindIndex(i => i.Obj.Name == "AfkMoney") > items.ToList().FindIndex(i => i.Obj.Name == "TapButton"));
    }

    [Fact]
    public void Cards_carry_their_accent_and_are_dimmed_exactly_while_the_player_cannot_afford_them()
    {
        Play(dollars: 150);
        var items = Show("NavUpgrades");
        // ToDictionary throws on a repeated key, so this also requires one card item per object
        // name.
        var cards = Of(items, ItemKind.Card).ToDictionary(c => c.Obj.Name);
        // The cards in view: the jobs and the first two rows of businesses; the rest are scrolled out of the list.
        Assert.Equal(Enumerable.Range(1, 12).Select(n => "btn" + n).ToHashSet(), cards.Keys.ToHashSet());

        // 150 dollars buy the first two jobs, nothing after them.
        Assert.False(cards["btn1"].Dimmed);
        Assert.False(cards["btn2"].Dimmed);
        Assert.True(cards["btn3"].Dimmed);
        Assert.True(cards["btn12"].Dimmed);
        Assert.Equal(Look.Of(ColorTokens.CardJob), cards["btn1"].Accent);
        Assert.Equal(Look.CardStripeDimmed, cards["btn3"].Accent);

        Play(dollars: 1e6);
        items = Show("NavUpgrades");
        cards = Of(items, ItemKind.Card).ToDictionary(c => c.Obj.Name);
        Assert.Equal(Look.Of(ColorTokens.CardJob), cards["btn4"].Accent);
        Assert.Equal(Look.Of(ColorTokens.CardBusiness), cards["btn5"].Accent);
        // A dimmed card's text fades with it.
        var text = Of(items, ItemKind.Text).Where(t => t.Role == TextRole.OnCard).ToList();
        Assert.Contains(text, t => t.Control?.Name == "btn9" && t.Color == Look.Faded);
        Assert.Contains(text, t => t.Control?.Name == "btn1" && t.Color == Look.Ink);
    }

    [Fact]
    public void The_upgrade_list_is_clipped_with_a_scroll_bar_around_every_card()
    {
        var items = Show("NavUpgrades").ToList();
        var begin = items.FindIndex(i => i.Kind == ItemKind.ClipBegin);
        var end = items.FindIndex(i => i.Kind == ItemKind.ClipEnd);
        Assert.True(begin >= 0 && end > begin);
        Assert.Equal("UpgradeList", items[begin].Obj.Name);
        var cards = items.Select((it, i) => (it, i)).Where(p => p.it.Kind == ItemKind.Card).Select(p => p.i).ToList();
        Assert.NotEmpty(cards);
        // InRange includes its ends, hence the offsets by one: every card lies strictly between
        // the two clip items.
        Assert.All(cards, i => Assert.InRange(i, begin + 1, end - 1));
        // More cards than fit: the bar shows how much of the list is in view.
        Assert.InRange(items[end].ThumbLength, 0.1f, 0.99f);
        Assert.Equal(0f, items[end].ThumbStart);
    }

    [Fact]
    public void A_tier_not_reached_yet_is_muted_and_reads_plainly_once_reached()
    {
        Play(dollars: 1e6);
        _scene.Find("BuildingMapLevel")!.Show();
        var items = Show();
        var tiers = Of(items, ItemKind.Text).Where(t => t.Role == TextRole.Tier).ToList();
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.Equal(SceneLayout.TierLabels.Count, tiers.Count);
        Assert.All(tiers, t => Assert.Equal(Look.Muted, t.Color));

        // Buying btn6 lights the Text2 tier while Text1 stays muted, so tiers are reached
        // independently, not in list order.
        _scene.Find("btn6")!.Get<Button>()!.Press();
        items = Show();
        tiers = Of(items, ItemKind.Text).Where(t => t.Role == TextRole.Tier).ToList();
        Assert.Contains(tiers, t => t.Obj.Name == "Text2" && t.Color == Look.Ink);
        Assert.Contains(tiers, t => t.Obj.Name == "Text1" && t.Color == Look.Muted);
    }

    [Fact]
    public void A_list_of_points_reads_from_the_left_and_a_centred_note_from_the_middle()
    {
        _scene.Find("Update")!.Show();
        var items = Show();
        Assert.False(Of(items, ItemKind.Text).Single(t => t.Obj.Name == "UpdateText").Centered);
        _scene.Find("Update")!.Hide();
        _scene.Find("Credits")!.Show();
        items = Show();
        Assert.True(Of(items, ItemKind.Text).Single(t => t.Obj.Name == "CreditsText").Centered);
    }

    [Fact]
    public void The_coin_gives_under_a_tap_and_springs_back()
    {
        // Each call runs Show and so advances the scene by one tick. After the press the scale is
        // read at tick 1, then at tick 7 (five in the loop plus one here), about 0.12 seconds, and
        // last at tick 18, 0.3 seconds.
        var coin = () => Of(Show(), ItemKind.Coin).Single();
        Assert.Equal(1f, coin().Scale);
        _scene.Find("TapButton")!.Get<Button>()!.Press();
        var pressed = coin().Scale;
        Assert.InRange(pressed, 0.95f, 0.99f);
        for (var i = 0; i < 5; i++) _scene.Tick(1f / 60f);
        // The lower bound is the first pressed scale, so the coin may not sink further, and the
        // upper one requires that it has not fully returned yet.
        Assert.InRange(coin().Scale, pressed, 0.999f);
        for (var i = 0; i < 10; i++) _scene.Tick(1f / 60f);
        Assert.Equal(1f, coin().Scale);
    }
}
