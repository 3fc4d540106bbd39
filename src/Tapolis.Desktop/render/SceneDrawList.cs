using Microsoft.Xna.Framework;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Render;

/// <summary>
/// What the scene looks like as a flat list of things to draw, in drawing order. It is worked out again
/// only when the scene's version or the window's mapping changes: the head-up texts, a purchase or a
/// screen change do that; an idle frame does not.
/// </summary>
internal sealed class SceneDrawList(TextLayouts texts)
{
    private const uint OutdoorColor = 0x9ED8FFFF;

    // The bar's buttons and the screen each one leads to: the first whose screen shows is lit.
    private static readonly (string Button, string Screen)[] NavTargets =
    [
        ("NavOptions", "Options"),
        ("NavMap", "CityMap"),
        ("NavUpgrades", "Upgrade"),
        ("CityButton", "City"),
        ("NavTap", "Click"),
    ];

    private readonly List<DrawItem> _items = new();
    private readonly Dictionary<SceneObject, double> _coinPressedAt = new(ReferenceEqualityComparer.Instance);
    private long _version = -1;
    private CanvasMapping _mapping;
    private SceneObject? _activeNav;
    private Scene? _scene;
    private long _textVersion;

    public IReadOnlyList<DrawItem> Items => _items;
    public Color BackgroundTop { get; private set; } = Look.SkyTop;
    public Color BackgroundBottom { get; private set; } = Look.SkyBottom;
    public bool Outdoors { get; private set; }

    /// <summary>Whether anything on show moves by itself (the city art, the coin's shine).</summary>
    public bool Ambient { get; private set; }

    /// <summary>City art is on show, whose flags, neon and fountains move all the time.</summary>
    public bool AmbientArt { get; private set; }
    public int Rebuilds { get; private set; }

    public void Update(Scene scene, CanvasMapping mapping)
    {
        if (scene == _scene && scene.Version == _version && Same(mapping, _mapping)) return;
        _scene = scene;
        _version = scene.Version;
        _textVersion = scene.TextVersion;
        _mapping = mapping;
        Rebuild(scene, mapping);
        Rebuilds++;
    }

    public bool IsStale(Scene scene, CanvasMapping mapping) =>
        scene != _scene || scene.Version != _version || !Same(mapping, _mapping);

    /// <summary>Whether every change since the list was worked out is a label's new text.</summary>
    public bool OnlyTextChanged(Scene scene, CanvasMapping mapping) =>
        scene == _scene && Same(mapping, _mapping) && scene.Version - _version == scene.TextVersion - _textVersion;

    /// <summary>Whether a coin is still bouncing from a press.</summary>
    public bool Animating(double now)
    {
        foreach (var at in _coinPressedAt.Values)
            if (now - at < 0.2) return true;
        return false;
    }

    /// <summary>0..1: how far into its bounce the coin is after its last press.</summary>
    public float CoinPulse(SceneObject coin, float time)
    {
        if (!_coinPressedAt.TryGetValue(coin, out var at) || _scene is null) return 0f;
        var t = (float)(_scene.Platform.Time.Time - at) / 0.16f;
        return t is < 0f or > 1f ? 0f : 1f - t;
    }

    private static bool Same(CanvasMapping a, CanvasMapping b) =>
        a.Viewport == b.Viewport && a.BackBufferWidth == b.BackBufferWidth && a.BackBufferHeight == b.BackBufferHeight;

    private void Rebuild(Scene scene, CanvasMapping m)
    {
        _items.Clear();
        var roots = scene.Root.Children;

        // Everything under the topmost opaque screen is hidden by it: start there, with its colour as the backdrop.
        var first = 0;
        SceneObject? backdrop = null;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i].Shown && roots[i].Get<LayoutRect>() is { Style: "screen" } screen && Look.Alpha(screen.Color) == 255
                && screen.X <= 0 && screen.Y <= 0 && screen.Width >= CanvasMapping.CanvasWidth)
            {
                first = i;
                backdrop = roots[i];
                break;
            }
        }
        var color = backdrop?.Get<LayoutRect>()!.Color ?? OutdoorColor;
        Outdoors = color == OutdoorColor;
        if (Outdoors)
        {
            BackgroundTop = Look.SkyTop;
            BackgroundBottom = Look.SkyBottom;
        }
        else
        {
            var c = Look.FromRgba(color);
            BackgroundTop = Color.Lerp(c, Color.White, 0.45f);
            BackgroundBottom = c;
        }

        _activeNav = null;
        foreach (var (button, screenName) in NavTargets)
        {
            if (scene.Find(screenName) is { Visible: true })
            {
                _activeNav = scene.Find(button);
                break;
            }
        }

        var viewport = new RectangleF(m.Viewport.X, m.Viewport.Y, m.Viewport.Width, m.Viewport.Height);
        for (var i = first; i < roots.Count; i++) Visit(roots[i], m, null, viewport, backdrop);
        Ambient = false;
        AmbientArt = false;
        foreach (var it in _items)
        {
            Ambient |= it.Kind is ItemKind.Art or ItemKind.Coin;
            AmbientArt |= it.Kind is ItemKind.Art;
        }
        texts.EndRebuild();
    }

    private void Visit(SceneObject obj, CanvasMapping m, SceneObject? control, RectangleF clip, SceneObject? backdrop)
    {
        if (!obj.Shown) return;
        var layout = obj.Get<LayoutRect>();
        if (layout is null)
        {
            foreach (var child in obj.Children) Visit(child, m, control, clip, backdrop);
            return;
        }

        var c = layout.CanvasRect();
        var p = m.CanvasToWindow(c.X, c.Y, c.Width, c.Height);
        var rect = new RectangleF(p.X, p.Y, p.Width, p.Height);
        // Scrolled out of its list: neither it nor its children can show.
        if (!rect.IntersectsWith(clip) && layout.Style != "") return;

        var isControl = obj.Get<Button>() is not null || obj.Get<Slider>() is not null;
        var item = new DrawItem { Obj = obj, Rect = rect, Control = control };
        var s = m.ScaleY;
        switch (layout.Style)
        {
            case "screen":
                if (obj != backdrop && layout.Color != 0) Add(item, ItemKind.Fill, Look.FromRgba(layout.Color));
                break;
            case "panel":
                Add(item, ItemKind.Panel, layout.Color != 0 ? Look.FromRgba(layout.Color) : Color.White);
                break;
            case "bar":
                Add(item, ItemKind.Bar, Look.Bar);
                break;
            case "button":
                Add(item, ItemKind.Button, Color.White);
                break;
            case "navbutton":
                item.Dimmed = obj == _activeNav;
                Add(item, ItemKind.NavButton, Color.White);
                break;
            case "coin":
                if (obj.Get<Button>() is { } coin && _coinPressedAt.TryAdd(obj, double.NegativeInfinity))
                    coin.Pressed += () => _coinPressedAt[obj] = obj.Scene.Platform.Time.Time;
                Add(item, ItemKind.Coin, Color.White);
                break;
            case "card":
                item.Dimmed = layout.Dimmed;
                item.Number = int.TryParse(obj.Name.AsSpan(3), out var n) ? n : 0;
                Add(item, ItemKind.Card, Color.White);
                break;
            case "slider":
                Add(item, ItemKind.Slider, Color.White);
                break;
            case "building":
            case "scenery":
                Add(item, ItemKind.Art, layout.Color != 0 ? Look.FromRgba(layout.Color) : Color.Transparent);
                break;
            case "tier":
                Add(item, ItemKind.Tier, Look.TierBadge);
                break;
        }

        AddText(obj, layout, rect, control, s);

        if (isControl) control = obj;
        if (layout.Scrolls)
        {
            var view = RectangleF.Intersect(clip, rect);
            Add(new DrawItem { Obj = obj, Rect = view }, ItemKind.ClipBegin, Color.White);
            foreach (var child in obj.Children) Visit(child, m, control, view, backdrop);
            var content = Scrolling.ContentHeight(layout);
            var end = new DrawItem { Obj = obj, Rect = rect, ThumbLength = 1f };
            if (content > layout.Height)
            {
                end.ThumbLength = layout.Height / content;
                end.ThumbStart = layout.ScrollOffset / content;
            }
            Add(end, ItemKind.ClipEnd, Color.White);
            return;
        }
        foreach (var child in obj.Children) Visit(child, m, control, clip, backdrop);
    }

    private void AddText(SceneObject obj, LayoutRect layout, RectangleF rect, SceneObject? control, float s)
    {
        var text = obj.Get<TextLabel>()?.Text ?? (obj.Get<RichTextLabel>()?.Text is { } rich ? SceneRenderer.StripMarkup(rich) : null);
        if (string.IsNullOrEmpty(text) || rect.Width < 2 || rect.Height < 2) return;

        var controlStyle = control?.Get<LayoutRect>()?.Style;
        var role = layout.Style switch
        {
            "title" => TextRole.Title,
            "tier" => TextRole.Tier,
            "popup" => TextRole.Popup,
            _ => controlStyle switch
            {
                "coin" => TextRole.OnCoin,
                "card" => TextRole.OnCard,
                "button" or "navbutton" => TextRole.OnButton,
                _ => TextRole.Plain,
            },
        };
        var dimmed = control?.Get<LayoutRect>()?.Dimmed == true;
        var enabled = control?.Get<Button>()?.Interactable ?? true;
        var color = role switch
        {
            TextRole.OnButton => enabled ? Color.White : new Color(250, 250, 250),
            TextRole.OnCoin => Look.CoinInk,
            TextRole.OnCard => dimmed ? Look.Faded : Look.Ink,
            TextRole.Tier => text.Contains("none", StringComparison.Ordinal) ? Look.Muted : Look.Ink,
            TextRole.Popup => Look.FromRgba(layout.Color == 0 ? 0xFFD23FFFu : layout.Color),
            _ => layout.Color != 0 ? Look.FromRgba(layout.Color) : Look.Ink,
        };

        var box = rect;
        if (role == TextRole.OnCard)
        {
            var pad = (Look.CardStripe * 2 + Look.CardPadding - 10) * s;
            box = new RectangleF(rect.X + pad, rect.Y, rect.Width - pad - 16 * s, rect.Height);
        }
        else if (role is TextRole.Tier or TextRole.OnButton)
        {
            box = new RectangleF(rect.X + 10 * s, rect.Y + 4 * s, rect.Width - 20 * s, rect.Height - 8 * s);
        }

        var size = layout.FontSize > 0 ? layout.FontSize * s : MathF.Min(rect.Height * 0.5f, 40 * s);
        var fitted = texts.Fit(text, size, box.Width, box.Height);
        var item = new DrawItem
        {
            Obj = obj,
            Rect = box,
            Text = fitted,
            Role = role,
            Control = control,
            Centered = role switch
            {
                TextRole.OnCard => false,
                TextRole.Plain or TextRole.Title => Symmetric(obj, layout) && !text.Contains("\n- ", StringComparison.Ordinal),
                _ => true,
            },
        };
        item.FromTop = role == TextRole.Plain && fitted.Lines.Length >= 4 && fitted.Size.Y * 1.6f < box.Height;
        Add(item, ItemKind.Text, color);
    }

    // A label placed in the middle of its parent reads best centred; one placed against an edge, from that edge.
    private static bool Symmetric(SceneObject obj, LayoutRect layout)
    {
        var parent = obj.Parent?.Get<LayoutRect>();
        if (parent is null) return false;
        var left = layout.X;
        var right = parent.Width - (layout.X + layout.Width);
        return MathF.Abs(left - right) <= 2f;
    }

    private void Add(DrawItem item, ItemKind kind, Color color)
    {
        item.Kind = kind;
        item.Color = color;
        _items.Add(item);
    }
}
