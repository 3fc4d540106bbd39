using Microsoft.Xna.Framework;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Splits a frame into a still layer, drawn once into a texture and shown again while it stays the same,
/// and a live layer drawn over it every frame: the coin, the pop-ups, the labels whose text keeps changing
/// (the head-up dollars), and whatever is drawn after one of those where it overlaps them, so the order
/// of drawing is kept. The still layer is drawn again when anything in it would look different: a rect,
/// a colour, a text, the pointer's hover or press, or the next step of the city's ambient animation.
/// </summary>
internal sealed class FrameLayers
{
    /// <summary>
    /// The ambient animations of the city art (clocks, neon, flags) step this many times a second when
    /// nothing else changes; the coin, pop-ups and presses move at the full frame rate.
    /// </summary>
    public const double AmbientFps = 20.0;

    /// <summary>
    /// City art's ambient motion (flags, neon, fountains) is slow, and this many draws a second show it
    /// smoothly enough at less than half the cost of the full rate.
    /// </summary>
    public const double SlowAmbientFps = 8.0;

    private readonly List<Layer> _layer = new();
    private readonly List<RectangleF> _liveRects = new();
    private readonly HashSet<SceneObject> _changingLabels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, TextLayout> _stillTexts = new(ReferenceEqualityComparer.Instance);
    private readonly List<StillEntry> _key = new();
    private readonly List<StillEntry> _cachedKey = new();
    private FrameState _state;
    private FrameState _cachedState;
    private bool _cached;

    /// <summary>Which layer item i is drawn in (clips are in both, as they only set the scissor).</summary>
    public Layer LayerOf(int i) => _layer[i];

    /// <summary>How many times the still layer was drawn; it should follow the changes, not the frames.</summary>
    public int StillRebuilds { get; private set; }

    /// <summary>The ambient animation's step at a time, the clock the still layer's animated art is drawn at.</summary>
    public static long AmbientStep(double seconds) => (long)Math.Floor(seconds * AmbientFps);

    /// <summary>
    /// Sorts the items into the two layers and tells whether the still layer must be drawn again.
    /// <paramref name="margin"/>: how far in pixels a drawing may reach past its rect (shadows, lifts, outlines).
    /// </summary>
    /// <paramref name="coinMoving"/>: the coin is sinking under the pointer or bouncing back, so all of it is live.
    public bool Classify(IReadOnlyList<DrawItem> items, in FrameState state, float margin, Func<SceneObject, float> sliderValue,
        Func<SceneObject, bool> coinMoving)
    {
        // A label whose text changed since the still layer was drawn is live from now on.
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == ItemKind.Text && _stillTexts.TryGetValue(it.Obj, out var was) && !ReferenceEquals(was, it.Text))
                _changingLabels.Add(it.Obj);
        }

        _layer.Clear();
        _liveRects.Clear();
        _key.Clear();
        var animated = false;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var layer = Layer.Still;
            if (it.Kind is ItemKind.ClipBegin or ItemKind.ClipEnd) layer = Layer.Both;
            else if (it.Kind == ItemKind.Popup
                || it.Kind == ItemKind.Text && (it.Role == TextRole.Popup || _changingLabels.Contains(it.Obj))
                || Overlaps(it.Rect))
                layer = Layer.Live;
            else if (it.Kind == ItemKind.Coin)
                // At rest the coin's body holds still; only its shine sweeps over it.
                layer = coinMoving(it.Obj) ? Layer.Live : Layer.Split;
            _layer.Add(layer);
            if (layer is Layer.Live or Layer.Split)
                _liveRects.Add(RectangleF.Inflate(it.Rect, 2 * margin, 2 * margin));
            if (layer == Layer.Live) continue;
            animated |= it.Kind == ItemKind.Art;
            _key.Add(new StillEntry(it, it.Kind == ItemKind.Slider ? sliderValue(it.Obj) : 0f,
                it.Obj.Get<Button>()?.Interactable ?? true));
        }

        _state = state with { AmbientStep = animated ? state.AmbientStep : 0 };
        if (_cached && _state == _cachedState && SameKey()) return false;
        return true;
    }

    /// <summary>The still layer was drawn for the state of the last <see cref="Classify"/>.</summary>
    public void StillDrawn(IReadOnlyList<DrawItem> items)
    {
        _cached = true;
        _cachedState = _state;
        _cachedKey.Clear();
        _cachedKey.AddRange(_key);
        _stillTexts.Clear();
        for (var i = 0; i < items.Count; i++)
            if (_layer[i] == Layer.Still && items[i].Kind == ItemKind.Text && items[i].Text is { } text) _stillTexts[items[i].Obj] = text;
        // Labels no longer on screen need not stay live.
        if (_changingLabels.Count > 64) _changingLabels.Clear();
        StillRebuilds++;
    }

    /// <summary>The still layer's texture was lost or remade: draw it again on the next frame.</summary>
    public void Invalidate() => _cached = false;

    private bool Overlaps(RectangleF r)
    {
        for (var i = 0; i < _liveRects.Count; i++)
            if (_liveRects[i].IntersectsWith(r)) return true;
        return false;
    }

    private bool SameKey()
    {
        if (_key.Count != _cachedKey.Count) return false;
        for (var i = 0; i < _key.Count; i++)
            if (!_key[i].Equals(_cachedKey[i])) return false;
        return true;
    }

    /// <summary>What a still item's look depends on beyond the pointer and the clock.</summary>
    private readonly record struct StillEntry(
        ItemKind Kind, SceneObject Obj, RectangleF Rect, uint Color, TextLayout? Text, TextRole Role,
        bool Dimmed, float ThumbStart, float ThumbLength, float Value, bool Enabled)
    {
        public StillEntry(in DrawItem it, float value, bool enabled)
            : this(it.Kind, it.Obj, it.Rect, it.Color.PackedValue, it.Text, it.Role, it.Dimmed, it.ThumbStart, it.ThumbLength, value, enabled)
        {
        }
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

/// <summary>What the whole still layer depends on: the window, the backdrop, the pointer and the ambient step.</summary>
internal readonly record struct FrameState(
    int Width, int Height, PixelRect Viewport, Color Top, Color Bottom, bool Outdoors,
    SceneObject? Hovered, SceneObject? Held, long AmbientStep);
