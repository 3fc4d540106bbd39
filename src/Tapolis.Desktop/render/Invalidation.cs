using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Render;

/// <summary>
/// The one answer to "would this frame look any different from the one on screen?". A painter reads its
/// draw item, the item's <see cref="PointerLook"/> and the ambient clocks below, and nothing else; so the
/// picture must be drawn again exactly when one of those changed since it was drawn (or overlays are up,
/// which animate by themselves). How often a changed picture may be drawn in the background is the
/// frame pacing's to say.
/// </summary>
internal sealed class Invalidation
{
    /// <summary>
    /// How soon a frame whose only news is new text (the dollars counting up with income) is drawn after
    /// the last one: 20 times a second is as fast as anyone can read a number, and a third of the work of 60.
    /// Every other change (a press, a screen, hover) is drawn in the very next frame.
    /// </summary>
    public const double TextOnlySeconds = 1.0 / 20.0 - 0.002;

    /// <summary>
    /// How soon a frame whose only news is motion already under way (the coin springing back after a tap,
    /// the tap pop-ups rising and fading) is drawn after the last one: 30 times a second is smooth for
    /// such short moves and half the work of 60. What starts a motion (the tap itself, a new pop-up) is
    /// drawn in the very next frame.
    /// </summary>
    public const double MotionSeconds = 1.0 / 30.0 - 0.002;

    /// <summary>City art's ambient motion (flags, neon, fountains) is slow: this many steps a second show it smoothly.</summary>
    public const double ArtFps = 8.0;

    /// <summary>The coin's sweep of light is quick and is drawn this many times a second while it crosses.</summary>
    public const double SweepFps = 20.0;

    /// <summary>Between sweeps only the coin's sparkle pulses, slowly.</summary>
    public const double SparkleFps = 2.0;

    private readonly List<PointerLook> _looks = new();
    private readonly List<(DrawItem Item, PointerLook Look)> _drawn = new();
    private readonly List<(DrawItem Item, PointerLook Look)> _now = new();
    private readonly DamageDiff _diff = new();
    private long _generation = -1;
    private long _structure = -1;
    private double _artTime = double.NaN;
    private double _coinTime = double.NaN;
    private bool _overlays;
    private double _drawnAt = double.NegativeInfinity;
    private bool _drawnOnce;

    /// <summary>The time city art is drawn at: the ambient step it is in.</summary>
    public static double ArtTime(double now) => Math.Floor(now * ArtFps) / ArtFps;

    /// <summary>
    /// The player's "Reduce motion": the coin is drawn at one moment between its sweeps of light, so its
    /// shine and sparkle hold still and it never asks for a frame of its own. Set by the loop each frame,
    /// on the thread that draws.
    /// </summary>
    public static bool ReduceMotion
    {
        get => _reduceMotion;
        set => _reduceMotion = value;
    }

    [ThreadStatic]
    private static bool _reduceMotion;

    /// <summary>A moment between two sweeps, where the still coin is drawn.</summary>
    public const double StillCoinTime = 2.0;

    /// <summary>The time the coin is drawn at: finely stepped while its light sweeps, coarsely between.</summary>
    public static double CoinTime(double now)
    {
        if (ReduceMotion) return StillCoinTime;
        var fine = Math.Floor(now * SweepFps) / SweepFps;
        if (Art.Coin.IsSweeping(fine % 3600.0)) return fine;
        return Math.Floor(now * SparkleFps) / SparkleFps;
    }

    /// <summary>How every item looks under the pointer now, into <paramref name="looks"/>.</summary>
    public static void LooksOf(IReadOnlyList<DrawItem> items, SceneObject? hovered, SceneObject? held, List<PointerLook> looks)
    {
        looks.Clear();
        for (var i = 0; i < items.Count; i++) looks.Add(SceneDrawList.LookOf(items[i], hovered, held));
    }

    /// <summary>Whether the picture drawn from these inputs would differ from the one on screen.</summary>
    public bool NeedsDraw(SceneDrawList list, IReadOnlyList<PointerLook> looks, double now, bool overlays)
    {
        if (!_drawnOnce || overlays || _overlays) return true;
        var since = now < _drawnAt ? double.PositiveInfinity : now - _drawnAt;
        if (list.Structure != _structure && (since >= MotionSeconds || !OnlyMotion(list, looks))) return true;
        if (list.Generation != _generation && since >= TextOnlySeconds) return true;
        if (!SameLooks(looks)) return true;
        if (list.AmbientArt && ArtTime(now) != _artTime) return true;
        return list.Ambient && !list.AmbientArt && CoinTime(now) != _coinTime;
    }

    /// <summary>The picture on screen is now the one drawn from these inputs.</summary>
    public void Drawn(SceneDrawList list, IReadOnlyList<PointerLook> looks, double now, bool overlays)
    {
        _drawnOnce = true;
        _generation = list.Generation;
        _structure = list.Structure;
        _looks.Clear();
        for (var i = 0; i < looks.Count; i++) _looks.Add(looks[i]);
        _drawn.Clear();
        var items = list.Items;
        for (var i = 0; i < items.Count; i++) _drawn.Add((items[i], looks[i]));
        _artTime = ArtTime(now);
        _coinTime = CoinTime(now);
        _overlays = overlays;
        _drawnAt = now;
    }

    /// <summary>
    /// Where the picture drawn from these inputs differs from the one on screen, into <paramref name="into"/>:
    /// each item whose draw item, look or ambient clock changed damages the bounds it paints, where it was
    /// and where it is. Overlays, or none drawn yet, damage everything. <paramref name="scale"/>: the canvas's pixels per unit.
    /// </summary>
    public void Damage(SceneDrawList list, IReadOnlyList<PointerLook> looks, double now, bool overlays, float scale, DamageRegion into)
    {
        if (!_drawnOnce || overlays || _overlays) { into.SetFull(); return; }
        _now.Clear();
        var items = list.Items;
        for (var i = 0; i < items.Count; i++) _now.Add((items[i], looks[i]));
        _diff.Diff(_drawn, _artTime, _coinTime, _now, ArtTime(now), CoinTime(now), scale, into);
    }

    /// <summary>Whatever is on screen is unknown now (the window was uncovered, resized or its device reset).</summary>
    public void Forget() => _drawnOnce = false;

    // Whether everything that differs from the picture on screen is motion under way: the coin's size, a
    // pop-up's place and fade, a label's text; with the same items on show and the same looks.
    private bool OnlyMotion(SceneDrawList list, IReadOnlyList<PointerLook> looks)
    {
        var items = list.Items;
        if (items.Count != _drawn.Count || !SameLooks(looks)) return false;
        for (var i = 0; i < items.Count; i++)
        {
            var (was, _) = _drawn[i];
            var it = items[i];
            if (it.Equals(was)) continue;
            if (it.Obj != was.Obj || it.Kind != was.Kind) return false;
            var moving = it.Kind == ItemKind.Coin && it with { Scale = was.Scale } == was
                || it.Kind == ItemKind.Text && it.Role == TextRole.Popup && was.Role == TextRole.Popup
                || it.Kind == ItemKind.Text && it with { Text = was.Text } == was;
            if (!moving) return false;
        }
        return true;
    }

    private bool SameLooks(IReadOnlyList<PointerLook> looks)
    {
        if (looks.Count != _looks.Count) return false;
        for (var i = 0; i < looks.Count; i++)
            if (looks[i] != _looks[i]) return false;
        return true;
    }
}
