using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;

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
