using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Splits a frame into a still layer, drawn once into a texture and shown again while it stays the same,
/// and a live layer drawn over it every frame: the coin while it moves, the pop-ups, the labels whose text
/// keeps changing (the head-up dollars), and whatever is drawn after one of those where it overlaps them,
/// so the order of drawing is kept. City art is split in two: its still part stays in the still layer and
/// its moving part is live, so the art's steps never touch the still layer. The still layer is drawn again
/// when one of its items, or its look under the pointer, changed: the same inputs <see cref="Invalidation"/> watches.
/// </summary>
internal sealed class FrameLayers
{
    private readonly List<Layer> _layer = new();
    private readonly List<RectangleF> _liveRects = new();
    private readonly List<RectangleF> _motionRects = new();
    private readonly HashSet<SceneObject> _changingLabels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, TextLayout> _stillTexts = new(ReferenceEqualityComparer.Instance);
    private readonly List<(DrawItem Item, PointerLook Look)> _key = new();
    private readonly List<(DrawItem Item, PointerLook Look)> _cachedKey = new();
    private readonly DamageDiff _diff = new();
    private float _scale = 1f;
    private bool _cached;

    /// <summary>
    /// The coin is drawn live whole, never in the still layer. Where frames are drawn in part, that is the
    /// cheaper way: its body is one picture, while every tap would otherwise draw the still layer around it
    /// twice (into the bounce, and back at rest).
    /// </summary>
    public bool CoinLive { get; set; }

    /// <summary>Which layer item i is drawn in (clips are in both, as they only set the scissor).</summary>
    public Layer LayerOf(int i) => _layer[i];

    /// <summary>
    /// Sorts the items into the two layers and tells whether the still layer must be drawn again.
    /// <paramref name="scale"/>: the canvas's pixels per unit, which sets how far a drawing may reach past
    /// its rect (shadows, lifts, outlines).
    /// </summary>
    public bool Classify(IReadOnlyList<DrawItem> items, IReadOnlyList<PointerLook> looks, float scale)
    {
        _scale = scale;
        // A label whose text changed since the still layer was drawn is live from now on.
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == ItemKind.Text && _stillTexts.TryGetValue(it.Obj, out var was) && !ReferenceEquals(was, it.Text))
                _changingLabels.Add(it.Obj);
        }

        _layer.Clear();
        _liveRects.Clear();
        _motionRects.Clear();
        _key.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var layer = Layer.Still;
            if (it.Kind is ItemKind.ClipBegin or ItemKind.ClipEnd) layer = Layer.Both;
            else if (it.Kind == ItemKind.ArtMotion)
            {
                // City art's moving parts are live; what later art lays over them went with them when the art was split.
                _layer.Add(Layer.Live);
                _motionRects.Add(DamageDiff.Reach(it, scale));
                continue;
            }
            else if (it.Kind == ItemKind.Text && (it.Role == TextRole.Popup || _changingLabels.Contains(it.Obj)) || Overlaps(DamageDiff.Reach(it, scale), it.Kind != ItemKind.Art))
                layer = Layer.Live;
            else if (it.Kind == ItemKind.Coin)
                // At rest the coin's body holds still; only its shine sweeps over it. Pressed or bouncing, all of it moves.
                layer = CoinLive || looks[i] == PointerLook.Pressed || it.Scale != 1f ? Layer.Live : Layer.Split;
            _layer.Add(layer);
            if (layer is Layer.Live or Layer.Split)
                _liveRects.Add(DamageDiff.Reach(it, scale));
            if (layer == Layer.Live) continue;
            _key.Add((it, looks[i]));
        }

        return !_cached || !SameKey();
    }

    /// <summary>The still layer was drawn for the items of the last <see cref="Classify"/>.</summary>
    public void StillDrawn(IReadOnlyList<DrawItem> items)
    {
        _cached = true;
        _cachedKey.Clear();
        _cachedKey.AddRange(_key);
        _stillTexts.Clear();
        for (var i = 0; i < items.Count; i++)
            if (_layer[i] == Layer.Still && items[i].Kind == ItemKind.Text && items[i].Text is { } text) _stillTexts[items[i].Obj] = text;
        // Labels no longer on screen need not stay live.
        if (_changingLabels.Count > 64) _changingLabels.Clear();
    }

    /// <summary>The still layer's texture was lost or remade: draw it again on the next frame.</summary>
    public void Invalidate() => _cached = false;

    /// <summary>
    /// Where the still layer of the last <see cref="Classify"/> differs from the one in its texture: the
    /// items that changed, and those that came into it or left it for the live layer. Full when the texture
    /// holds nothing to build on.
    /// </summary>
    public void StillDamage(DamageRegion into)
    {
        if (!_cached) { into.SetFull(); return; }
        _diff.Diff(_cachedKey, 0, 0, _key, 0, 0, _scale, into);
    }

    /// <summary>
    /// When the still layer of the last <see cref="Classify"/> is the one in its texture with a list's
    /// content moved up by a whole number of pixels (<paramref name="dy"/>, down when negative): the list
    /// view's pixels (clipped to <paramref name="viewport"/>), and into <paramref name="repaint"/> what to
    /// paint once the rows still in view are shifted so. That is the rows that came into view; what in the
    /// view lets the backdrop show through (between the cards, round their edges), as the backdrop does
    /// not move with the list; the cards' badges, whose slanted and round edges may fall on pixels another
    /// way at another height; what changed besides; what lies over the list without moving with it.
    /// Null when no list moved that way: <see cref="StillDamage"/> then says what to paint.
    /// </summary>
    public XnaRect? ScrollDamage(XnaRect viewport, List<XnaRect> repaint, out int dy)
    {
        repaint.Clear();
        dy = 0;
        if (!_cached) return null;
        for (var nb = 0; nb < _key.Count; nb++)
        {
            var begin = _key[nb].Item;
            if (begin.Kind != ItemKind.ClipBegin) continue;
            var ob = _cachedKey.FindIndex(k => k.Item.Kind == ItemKind.ClipBegin && ReferenceEquals(k.Item.Obj, begin.Obj));
            if (ob < 0 || _cachedKey[ob].Item.Rect != begin.Rect) continue;
            var ne = EndOf(_key, nb);
            var oe = EndOf(_cachedKey, ob);
            if (ne < 0 || oe < 0) return null;
            if (!Shift(_cachedKey, ob, oe, _key, nb, ne, out dy)) continue;
            var r = begin.Rect;
            // As the list's scissor has it (see the clip's painter).
            var rows = XnaRect.Intersect(viewport, new XnaRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));
            if (dy == 0 || Math.Abs(dy) >= rows.Height) return null;
            if (!ScrolledRepaint(viewport, rows, dy, ob, oe, nb, ne, repaint)) return null;
            return rows;
        }
        return null;
    }

    private readonly List<(DrawItem Item, PointerLook Look)> _outsideBefore = new();
    private readonly List<(DrawItem Item, PointerLook Look)> _outsideAfter = new();
    private readonly Dictionary<(SceneObject, ItemKind, int), int> _listBefore = new();
    private readonly Dictionary<(SceneObject, ItemKind), int> _seenKinds = new();
    private readonly List<XnaRect> _kept = new();
    private readonly HashSet<int> _matched = new();
    private readonly DamageRegion _outside = new();

    private bool ScrolledRepaint(XnaRect viewport, XnaRect rows, int dy, int ob, int oe, int nb, int ne, List<XnaRect> repaint)
    {
        // Everything but the list's content, compared as usual (the scroll bar among it).
        _outsideBefore.Clear();
        _outsideAfter.Clear();
        for (var i = 0; i < _cachedKey.Count; i++)
            if (i <= ob || i >= oe) _outsideBefore.Add(_cachedKey[i]);
        for (var i = 0; i < _key.Count; i++)
            if (i <= nb || i >= ne) _outsideAfter.Add(_key[i]);
        _outside.Clear();
        _diff.Diff(_outsideBefore, 0, 0, _outsideAfter, 0, 0, _scale, _outside);
        if (_outside.Full) return false;
        _outside.ClipTo(viewport.Right, viewport.Bottom);
        _changed.Clear();
        _changed.AddRange(_outside.Rects);

        // The pixels shown at p are those that were at p + dy: they must have been in the view. The rows
        // that came into view are outside that, so nothing there is kept.
        var from = new XnaRect(rows.X, rows.Y - dy, rows.Width, rows.Height);
        var source = XnaRect.Intersect(rows, from);

        // Whatever is drawn over the list, from outside it, stays where it was: where it is now, and where
        // the shift took its old pixels.
        for (var i = ne + 1; i < _key.Count; i++) AddIn(_changed, DamageDiff.Reach(_key[i].Item, _scale), 0, rows);
        for (var i = oe + 1; i < _cachedKey.Count; i++) AddIn(_changed, DamageDiff.Reach(_cachedKey[i].Item, _scale), -dy, rows);

        // The list's items before, by key, are those that Shift indexed just now.
        _seenKinds.Clear();
        _kept.Clear();
        _matched.Clear();
        for (var i = nb + 1; i < ne; i++)
        {
            var (it, look) = _key[i];
            var now = DamageDiff.Reach(it, _scale);
            if (!_listBefore.TryGetValue(KeyOf(it), out var j))
            {
                AddIn(_changed, now, 0, rows);
                continue;
            }
            _matched.Add(j);
            var (was, wasLook) = _cachedKey[j];
            var moved = was with { Rect = new RectangleF(was.Rect.X, was.Rect.Y - dy, was.Rect.Width, was.Rect.Height) };
            if (moved == it && wasLook == look)
            {
                if (it.Kind == ItemKind.Card) Opaque(it, look, source);
                continue;
            }
            AddIn(_changed, now, 0, rows);
            AddIn(_changed, DamageDiff.Reach(was, _scale), -dy, rows);
        }
        for (var j = ob + 1; j < oe; j++)
            if (!_matched.Contains(j)) AddIn(_changed, DamageDiff.Reach(_cachedKey[j].Item, _scale), -dy, rows);

        // All of the view but the cards' faces that moved whole and nothing changed over, each pixel once;
        // and what changed outside the view.
        _holes.Clear();
        foreach (var face in _kept)
        {
            if (_changed.Exists(c => c.Intersects(face))) PixelRects.Subtract(face, _changed, _holes);
            else _holes.Add(face);
        }
        PixelRects.Subtract(rows, _holes, repaint);
        _inView.Clear();
        _inView.Add(rows);
        foreach (var r in _outside.Rects) PixelRects.Subtract(r, _inView, repaint);
        return true;
    }

    private readonly List<XnaRect> _changed = new();
    private readonly List<XnaRect> _holes = new();
    private readonly List<XnaRect> _inView = new();

    // Where a card's face covers everything beneath it and holds only what moved with it: its face but
    // for its rounded corners (the face is square rects and four soft quarter discs), and leaving out its
    // badge, whose round and slanted edges may fall on pixels another way at another height.
    private void Opaque(in DrawItem card, PointerLook look, XnaRect source)
    {
        var s = _scale;
        var r = card.Rect;
        if (look == PointerLook.Pressed) r.Offset(0, 3 * s);
        var radius = MathF.Min(Look.CardRadius * s, MathF.Min(r.Width, r.Height) / 2f);
        var left = (int)MathF.Ceiling(r.Left);
        var top = (int)MathF.Ceiling(r.Top);
        var right = (int)MathF.Floor(r.Right);
        var bottom = (int)MathF.Floor(r.Bottom);
        var innerLeft = (int)MathF.Ceiling(r.Left + radius);
        var innerTop = (int)MathF.Ceiling(r.Top + radius);
        var innerRight = (int)MathF.Floor(r.Right - radius);
        var innerBottom = (int)MathF.Floor(r.Bottom - radius);
        // The badge's disc is centred 30 units in from the top right corner, 17 units round, and a pixel soft.
        var badgeLeft = (int)MathF.Floor(r.Right - 47 * s) - 1;
        var badgeBottom = (int)MathF.Ceiling(r.Top + 47 * s) + 1;
        Keep(source, innerLeft, top, Math.Min(innerRight, badgeLeft), innerTop);
        Keep(source, left, innerTop, badgeLeft, badgeBottom);
        Keep(source, left, Math.Max(innerTop, badgeBottom), right, innerBottom);
        Keep(source, innerLeft, innerBottom, innerRight, bottom);
    }

    private void Keep(XnaRect source, int left, int top, int right, int bottom) =>
        Keep(XnaRect.Intersect(source, new XnaRect(left, top, right - left, bottom - top)));

    private void Keep(XnaRect r)
    {
        if (r.Width > 0 && r.Height > 0) _kept.Add(r);
    }

    // What a drawing reached of the view, moved by dy rows with the shift (where its old pixels went), in the view.
    private static void AddIn(List<XnaRect> into, RectangleF reach, int dy, XnaRect rows)
    {
        if (reach.Width <= 0 || reach.Height <= 0) return;
        var x0 = (int)MathF.Floor(reach.Left);
        var y0 = (int)MathF.Floor(reach.Top);
        var x1 = (int)MathF.Ceiling(reach.Right);
        var y1 = (int)MathF.Ceiling(reach.Bottom);
        var c = XnaRect.Intersect(rows, new XnaRect(x0, y0, x1 - x0, y1 - y0));
        if (c.Width <= 0 || c.Height <= 0) return;
        c = XnaRect.Intersect(rows, new XnaRect(c.X, c.Y + dy, c.Width, c.Height));
        if (c.Width > 0 && c.Height > 0) into.Add(c);
    }

    private (SceneObject, ItemKind, int) KeyOf(in DrawItem it)
    {
        var k = (it.Obj, it.Kind);
        var n = _seenKinds.GetValueOrDefault(k);
        _seenKinds[k] = n + 1;
        return (it.Obj, it.Kind, n);
    }

    // The list's end, after its beginning: the first end of the same list.
    private static int EndOf(List<(DrawItem Item, PointerLook Look)> key, int begin)
    {
        for (var i = begin + 1; i < key.Count; i++)
            if (key[i].Item.Kind == ItemKind.ClipEnd && ReferenceEquals(key[i].Item.Obj, key[begin].Item.Obj)) return i;
        return -1;
    }

    // How far the list's content moved up: the first of its items found in both, at another height.
    private bool Shift(List<(DrawItem Item, PointerLook Look)> before, int ob, int oe,
        List<(DrawItem Item, PointerLook Look)> after, int nb, int ne, out int dy)
    {
        dy = 0;
        _listBefore.Clear();
        _seenKinds.Clear();
        for (var i = ob + 1; i < oe; i++) _listBefore[KeyOf(before[i].Item)] = i;
        _seenKinds.Clear();
        for (var i = nb + 1; i < ne; i++)
        {
            var it = after[i].Item;
            if (!_listBefore.TryGetValue(KeyOf(it), out var j)) continue;
            var was = before[j].Item.Rect;
            if (was.Y == it.Rect.Y || was.X != it.Rect.X) continue;
            var d = was.Y - it.Rect.Y;
            if (d != MathF.Round(d)) return false;
            dy = (int)d;
            return true;
        }
        return false;
    }

    private bool Overlaps(RectangleF r, bool withMotion)
    {
        for (var i = 0; i < _liveRects.Count; i++)
            if (_liveRects[i].IntersectsWith(r)) return true;
        if (!withMotion) return false;
        for (var i = 0; i < _motionRects.Count; i++)
            if (_motionRects[i].IntersectsWith(r)) return true;
        return false;
    }

    private bool SameKey()
    {
        if (_key.Count != _cachedKey.Count) return false;
        for (var i = 0; i < _key.Count; i++)
            if (!_key[i].Equals(_cachedKey[i])) return false;
        return true;
    }
}

internal enum Layer : byte
{
    /// <summary>Drawn into the still layer only.</summary>
    Still,
    /// <summary>Drawn over the still layer every frame.</summary>
    Live,
    /// <summary>The coin at rest: its body in the still layer, its shine live.</summary>
    Split,
    /// <summary>A clip: it sets the scissor in both passes.</summary>
    Both,
}
