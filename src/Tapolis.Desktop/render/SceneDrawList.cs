using Microsoft.Xna.Framework;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

/// <summary>
/// What the scene looks like as a flat list of things to draw, in drawing order. It is worked out again
/// only when the scene's version or the window's mapping changes: the head-up texts, a purchase or a
/// screen change do that; an idle frame does not. Everything it knows comes from the layout's style and
/// hints; it never guesses from names, colours or texts.
/// </summary>
internal sealed class SceneDrawList(TextLayouts texts)
{
    private List<DrawItem> _items = new();
    private List<DrawItem> _previous = new();
    private long _version = -1;
    private CanvasMapping _mapping;
    private Scene? _scene;
    private readonly ArtSplit _split = new();
    private readonly List<(string Name, RectangleF Rect)> _art = new();
    private readonly List<(string Name, RectangleF Rect)> _measuredArt = new();
    private readonly List<ArtMotion> _motions = new();

    // Draws nothing: it only sees where a drawing's quads fall.
    private static readonly Painter Measurer = new((Action<Quad>?)null);

    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>Whether anything on show moves by itself (the city art, the coin's shine).</summary>
    public bool Ambient { get; private set; }

    /// <summary>City art with moving parts is on show: flags, neon and fountains that move all the time.</summary>
    public bool AmbientArt { get; private set; }

    /// <summary>Counts the rebuilds that changed what is on show; equal lists keep it.</summary>
    public long Generation { get; private set; }

    /// <summary>Counts the rebuilds that changed more than texts in place (the head-up figures counting).</summary>
    public long Structure { get; private set; }

    /// <summary>Brings the list up to the scene and the mapping; true when what is on show changed.</summary>
    public bool Update(Scene scene, CanvasMapping mapping)
    {
        if (!IsStale(scene, mapping)) return false;
        _scene = scene;
        _version = scene.Version;
        _mapping = mapping;
        (_previous, _items) = (_items, _previous);
        _items.Clear();
        Rebuild(scene, mapping);
        if (Same(_items, _previous, out var onlyText)) return false;
        if (!onlyText) Structure++;
        Generation++;
        return true;
    }

    public bool IsStale(Scene scene, CanvasMapping mapping) =>
        scene != _scene || scene.Version != _version || !Same(mapping, _mapping);

    private static bool Same(CanvasMapping a, CanvasMapping b) =>
        a.Viewport == b.Viewport && a.BackBufferWidth == b.BackBufferWidth && a.BackBufferHeight == b.BackBufferHeight;

    // Equal item for item; or else, when every difference is a label's text, says so.
    private static bool Same(List<DrawItem> now, List<DrawItem> before, out bool onlyText)
    {
        onlyText = false;
        if (now.Count != before.Count) return false;
        var same = true;
        onlyText = true;
        for (var i = 0; i < now.Count; i++)
        {
            if (now[i].Equals(before[i])) continue;
            same = false;
            if (now[i].Kind != ItemKind.Text || now[i] with { Text = before[i].Text } != before[i])
            {
                onlyText = false;
                return false;
            }
        }
        if (same) onlyText = false;
        return same;
    }

    private void Rebuild(Scene scene, CanvasMapping m)
    {
        var roots = scene.Root.Children;

        // Everything under the topmost backdrop is hidden by it: start there.
        var first = 0;
        SceneObject? backdrop = null;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i].Shown && roots[i].Get<LayoutRect>() is { Style: LayoutStyle.Screen, Backdrop: not Backdrop.None })
            {
                first = i;
                backdrop = roots[i];
                break;
            }
        }
        var viewport = new RectangleF(m.Viewport.X, m.Viewport.Y, m.Viewport.Width, m.Viewport.Height);
        _items.Add(BackdropOf(backdrop?.Get<LayoutRect>(), backdrop ?? scene.Root, viewport));

        for (var i = first; i < roots.Count; i++) Visit(roots[i], m, null, viewport, backdrop, 0f, RectangleF.Empty);
        SplitArt();
        Ambient = false;
        AmbientArt = false;
        foreach (var it in _items)
        {
            Ambient |= it.Ambient;
            AmbientArt |= it.Kind is ItemKind.ArtMotion;
        }
        texts.EndRebuild();
    }

    /// <summary>
    /// Splits each piece of city art into its still part and, right after it, its moving part, measured
    /// over the screen's art in drawing order (a later drawing laid over an earlier one's moving part goes
    /// with its own moving part). The measure depends only on which art stands where, so it is kept while
    /// that stays the same, as it does while the dollars count.
    /// </summary>
    private void SplitArt()
    {
        _art.Clear();
        foreach (var it in _items)
            if (it.Kind == ItemKind.Art) _art.Add((SceneArt.ArtName(it.Obj.Name), it.Rect));
        if (_art.Count == 0) return;
        if (!_art.SequenceEqual(_measuredArt))
        {
            _motions.Clear();
            _split.StartMeasuring();
            foreach (var (name, rect) in _art)
            {
                _split.BeginMeasure(Measurer);
                CityArt.Draw(Measurer, name, rect, 0f);
                _motions.Add(_split.EndMeasure(Measurer));
            }
            _measuredArt.Clear();
            _measuredArt.AddRange(_art);
        }
        var k = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Kind != ItemKind.Art) continue;
            var motion = _motions[k++];
            if (!motion.Moves) continue;
            _items[i] = it with { Motion = motion };
            _items.Insert(++i, it with { Kind = ItemKind.ArtMotion, Rect = motion.Bounds, ArtRect = it.Rect, Motion = motion });
        }
    }

    // With no backdrop on show at all, the outdoors stand in: the game never leaves the window empty.
    private static DrawItem BackdropOf(LayoutRect? screen, SceneObject obj, RectangleF viewport)
    {
        var outdoors = screen is null || screen.Backdrop == Backdrop.Outdoors;
        var bottom = outdoors ? Look.SkyBottom : Look.Of(screen!.Color);
        var top = outdoors ? Look.SkyTop : Color.Lerp(bottom, Color.White, 0.45f);
        return new DrawItem { Kind = ItemKind.Backdrop, Obj = obj, Rect = viewport, Color = top, Bottom = bottom, Outdoors = outdoors };
    }

    // scrolled: how far the lists this object is in have moved their content up, in canvas pixels.
    // list: the view of the innermost of those lists, whose scissor bounds all the object paints.
    private void Visit(SceneObject obj, CanvasMapping m, SceneObject? control, RectangleF clip, SceneObject? backdrop, float scrolled, RectangleF list)
    {
        if (!obj.Shown) return;
        var layout = obj.Get<LayoutRect>();
        if (layout is null)
        {
            foreach (var child in obj.Children) Visit(child, m, control, clip, backdrop, scrolled, list);
            return;
        }

        var c = layout.CanvasRect();
        // A list's content is placed as if it had not scrolled, then moved up by a whole number of pixels:
        // every card keeps its size in pixels wherever it is scrolled to, so a scrolled picture is the
        // one before it moved, shifted, and its rows can be kept.
        var p = m.CanvasToWindow(c.X, c.Y + scrolled, c.Width, c.Height);
        if (scrolled != 0f) p = p with { Y = p.Y - (int)MathF.Round(scrolled * m.ScaleY, MidpointRounding.AwayFromZero) };
        var rect = new RectangleF(p.X, p.Y, p.Width, p.Height);
        // Scrolled out of its list: neither it nor its children can show.
        if (!rect.IntersectsWith(clip) && layout.Style != LayoutStyle.None) return;

        var isControl = obj.Get<Button>() is not null || obj.Get<Slider>() is not null;
        var item = new DrawItem { Obj = obj, Rect = rect, Control = control, List = list };
        switch (layout.Style)
        {
            case LayoutStyle.Screen:
                if (obj != backdrop && layout.Color != 0) Add(item with { Kind = ItemKind.Fill, Color = Look.Of(layout.Color) });
                break;
            case LayoutStyle.Panel:
                Add(item with { Kind = ItemKind.Panel, Color = layout.Color != 0 ? Look.Of(layout.Color) : Color.White });
                break;
            case LayoutStyle.Bar:
                Add(item with { Kind = ItemKind.Bar, Color = Look.Bar });
                break;
            case LayoutStyle.Button:
                Add(item with { Kind = ItemKind.Button, Disabled = !Enabled(obj), Dimmed = layout.Dimmed });
                break;
            case LayoutStyle.NavButton:
                Add(item with { Kind = ItemKind.NavButton, Active = layout.Active, Disabled = !Enabled(obj) });
                break;
            case LayoutStyle.Coin:
                Add(item with { Kind = ItemKind.Coin, Scale = layout.Scale });
                break;
            case LayoutStyle.Card:
                Add(item with
                {
                    Kind = ItemKind.Card,
                    Dimmed = layout.Dimmed,
                    Accent = layout.Dimmed ? Look.CardStripeDimmed : Look.Of(layout.Accent),
                });
                break;
            case LayoutStyle.Slider:
                Add(item with { Kind = ItemKind.Slider, Share = SliderShare(obj.Get<Slider>()) });
                break;
            case LayoutStyle.Building:
            case LayoutStyle.Scenery:
                Add(item with { Kind = ItemKind.Art, Color = layout.Color != 0 ? Look.Of(layout.Color) : Color.Transparent });
                break;
            case LayoutStyle.Tier:
                Add(item with { Kind = ItemKind.Tier, Color = Look.TierBadge });
                break;
        }

        AddText(obj, layout, rect, control, m.ScaleY, list);

        if (isControl) control = obj;
        if (layout.Scrolls)
        {
            var view = RectangleF.Intersect(clip, rect);
            Add(new DrawItem { Kind = ItemKind.ClipBegin, Obj = obj, Rect = view, List = list });
            foreach (var child in obj.Children) Visit(child, m, control, view, backdrop, scrolled + layout.ScrollOffset, view);
            var content = Scrolling.ContentHeight(layout);
            var end = new DrawItem { Kind = ItemKind.ClipEnd, Obj = obj, Rect = rect, ThumbLength = 1f, List = list };
            if (content > layout.Height) end = end with { ThumbLength = layout.Height / content, ThumbStart = layout.ScrollOffset / content };
            Add(end);
            return;
        }
        foreach (var child in obj.Children) Visit(child, m, control, clip, backdrop, scrolled, list);
    }

    private static bool Enabled(SceneObject obj) => obj.Get<Button>()?.Interactable ?? true;

    private static float SliderShare(Slider? slider)
    {
        if (slider is null) return 0f;
        var range = slider.MaxValue - slider.MinValue;
        return range > 0 ? (slider.Value - slider.MinValue) / range : 0f;
    }

    private void AddText(SceneObject obj, LayoutRect layout, RectangleF rect, SceneObject? control, float s, RectangleF list)
    {
        var text = obj.Get<TextLabel>()?.Text ?? (obj.Get<RichTextLabel>()?.Text is { } rich ? SceneRenderer.StripMarkup(rich) : null);
        if (string.IsNullOrEmpty(text) || rect.Width < 2 || rect.Height < 2) return;

        var controlLayout = control?.Get<LayoutRect>();
        var role = layout.Style switch
        {
            LayoutStyle.Title => TextRole.Title,
            LayoutStyle.Tier => TextRole.Tier,
            LayoutStyle.Popup => TextRole.Popup,
            _ => controlLayout?.Style switch
            {
                LayoutStyle.Coin => TextRole.OnCoin,
                LayoutStyle.Card => TextRole.OnCard,
                LayoutStyle.Button => TextRole.OnButton,
                // The lit bar button wears the orange of the other buttons, and their dark caption.
                LayoutStyle.NavButton => controlLayout.Active ? TextRole.OnButton : TextRole.OnNav,
                _ => TextRole.Plain,
            },
        };
        var dimmed = controlLayout?.Dimmed == true;
        var enabled = control is null || Enabled(control);
        var color = role switch
        {
            TextRole.OnButton => enabled && !dimmed ? Look.OnButton : Look.OnButtonDisabled,
            TextRole.OnNav => enabled ? Look.OnNav : Look.OnButtonDisabled,
            TextRole.OnCoin => Look.CoinInk,
            TextRole.OnCard => dimmed ? Look.Faded : Look.Ink,
            TextRole.Tier => layout.Placeholder ? Look.Muted : Look.Ink,
            TextRole.Popup => Look.Of(layout.Color == 0 ? Game.Design.ColorTokens.PopupGold : layout.Color),
            _ => layout.Color != 0 ? Look.Of(layout.Color) : Look.Ink,
        };

        var box = rect;
        if (role == TextRole.OnCard)
        {
            var pad = (Look.CardStripe * 2 + Look.CardPadding - 10) * s;
            box = new RectangleF(rect.X + pad, rect.Y, rect.Width - pad - 16 * s, rect.Height);
        }
        else if (role is TextRole.Tier or TextRole.OnButton or TextRole.OnNav)
        {
            box = new RectangleF(rect.X + 10 * s, rect.Y + 4 * s, rect.Width - 20 * s, rect.Height - 8 * s);
        }

        var size = layout.FontSize > 0 ? layout.FontSize * s : MathF.Min(rect.Height * 0.5f, 40 * s);
        var fitted = texts.Fit(text, size, box.Width, box.Height);
        var centred = role switch
        {
            TextRole.OnCard => false,
            TextRole.Plain or TextRole.Title => layout.Align switch
            {
                TextAlign.Left => false,
                TextAlign.Centre => true,
                _ => Symmetric(obj, layout),
            },
            _ => true,
        };
        Add(new DrawItem
        {
            Kind = ItemKind.Text,
            Obj = obj,
            Rect = box,
            Text = fitted,
            Role = role,
            Control = control,
            Color = color,
            Centered = centred,
            Disabled = !enabled,
            FromTop = role == TextRole.Plain && fitted.Lines.Length >= 4 && fitted.Size.Y * 1.6f < box.Height,
            List = list,
        });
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

    private void Add(in DrawItem item) => _items.Add(item);

    /// <summary>How an item's control looks with the pointer where it is: the one rule every painter follows.</summary>
    public static PointerLook LookOf(in DrawItem it, SceneObject? hovered, SceneObject? held)
    {
        var control = it.Kind is ItemKind.Button or ItemKind.NavButton or ItemKind.Card or ItemKind.Coin or ItemKind.Slider ? it.Obj
            : it is { Kind: ItemKind.Text, Role: TextRole.OnButton or TextRole.OnNav or TextRole.OnCard } ? it.Control
            : null;
        if (control is null || it.Disabled) return PointerLook.Rest;
        if (it.Kind == ItemKind.Slider) return held == control ? PointerLook.Pressed : hovered == control ? PointerLook.Hover : PointerLook.Rest;
        if (held == control && hovered == control) return PointerLook.Pressed;
        return hovered == control && held is null ? PointerLook.Hover : PointerLook.Rest;
    }
}
