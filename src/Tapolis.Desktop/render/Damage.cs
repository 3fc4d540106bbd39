using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Render;

/// <summary>
/// The pixels a frame must paint again: a few rectangles on the back buffer, or all of it. Rects that
/// touch are merged, and past a handful they become their bounding box, so a frame never walks its
/// items more than a few times.
/// </summary>
internal sealed class DamageRegion
{
    public const int MostRects = 6;

    private readonly List<XnaRect> _rects = new();

    /// <summary>The whole back buffer must be painted.</summary>
    public bool Full { get; private set; }

    public IReadOnlyList<XnaRect> Rects => _rects;

    public bool IsEmpty => !Full && _rects.Count == 0;

    public void Clear()
    {
        Full = false;
        _rects.Clear();
    }

    public void SetFull()
    {
        Full = true;
        _rects.Clear();
    }

    /// <summary>Adds the pixels <paramref name="r"/> touches, rounded outwards.</summary>
    public void Add(RectangleF r)
    {
        if (Full || r.Width <= 0 || r.Height <= 0 || float.IsNaN(r.X) || float.IsNaN(r.Y)) return;
        var x0 = (int)MathF.Floor(r.Left);
        var y0 = (int)MathF.Floor(r.Top);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        Add(new XnaRect(x0, y0, x1 - x0, y1 - y0));
    }

    public void Add(XnaRect r)
    {
        if (Full || r.Width <= 0 || r.Height <= 0) return;
        // Folding in every rect it meets may make it meet others: go round until it meets none.
        for (var i = 0; i < _rects.Count; i++)
        {
            if (!Touch(_rects[i], r)) continue;
            r = XnaRect.Union(_rects[i], r);
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(r);
        if (_rects.Count <= MostRects) return;
        var all = _rects[0];
        for (var i = 1; i < _rects.Count; i++) all = XnaRect.Union(all, _rects[i]);
        _rects.Clear();
        _rects.Add(all);
    }

    public void Add(DamageRegion other)
    {
        if (other.Full) SetFull();
        for (var i = 0; i < other._rects.Count; i++) Add(other._rects[i]);
    }

    public void CopyFrom(DamageRegion other)
    {
        Clear();
        Add(other);
    }

    /// <summary>Clips every rect to the back buffer, dropping those outside it.</summary>
    public void ClipTo(int width, int height)
    {
        var bounds = new XnaRect(0, 0, width, height);
        for (var i = _rects.Count - 1; i >= 0; i--)
        {
            var c = XnaRect.Intersect(_rects[i], bounds);
            if (c.Width <= 0 || c.Height <= 0) _rects.RemoveAt(i);
            else _rects[i] = c;
        }
    }

    /// <summary>Pixels covered (overlaps counted once per rect; rects do not overlap after merging).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < _rects.Count; i++) a += (long)_rects[i].Width * _rects[i].Height;
            return a;
        }
    }

    // Overlapping or edge to edge: one rect paints them as cheaply as two.
    private static bool Touch(XnaRect a, XnaRect b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;
}

/// <summary>
/// What changed between two pictures, as rectangles: every item whose painter inputs differ damages the
/// bounds it paints, both where it was and where it is. Items are matched by their scene object and kind,
/// so one item more or less does not shift the blame onto all that follow it.
/// </summary>
internal sealed class DamageDiff
{
    private readonly Dictionary<(SceneObject, ItemKind, int), int> _before = new();
    private readonly Dictionary<(SceneObject, ItemKind), int> _seen = new();
    private readonly List<bool> _matched = new();

    /// <summary>
    /// Adds to <paramref name="into"/> what differs between the picture drawn from <paramref name="before"/>
    /// and the one drawn from <paramref name="after"/>; sets it full when the order of drawing changed or the backdrop did.
    /// </summary>
    public void Diff(IReadOnlyList<(DrawItem Item, PointerLook Look)> before, double artBefore, double coinBefore,
        IReadOnlyList<(DrawItem Item, PointerLook Look)> after, double artAfter, double coinAfter, float scale, DamageRegion into)
    {
        _before.Clear();
        _seen.Clear();
        _matched.Clear();
        for (var i = 0; i < before.Count; i++)
        {
            _before[Key(before[i].Item)] = i;
            _matched.Add(false);
        }
        _seen.Clear();
        var last = -1;
        for (var i = 0; i < after.Count; i++)
        {
            var (it, look) = after[i];
            if (!_before.TryGetValue(Key(it), out var j))
            {
                if (it.Kind == ItemKind.Backdrop) { into.SetFull(); return; }
                into.Add(Reach(it, scale));
                continue;
            }
            _matched[j] = true;
            // Drawn in another order, overlapping items would cover each other the other way round.
            if (j < last) { into.SetFull(); return; }
            last = j;
            var (was, wasLook) = before[j];
            var same = was.Equals(it) && wasLook == look;
            if (same && it.Kind == ItemKind.Coin && coinBefore != coinAfter)
            {
                // Only the coin's light moved: it stays on its face.
                into.Add(Shine(it));
                continue;
            }
            var moved = !same || it.Kind == ItemKind.ArtMotion && artBefore != artAfter;
            if (!moved) continue;
            if (it.Kind == ItemKind.Backdrop) { into.SetFull(); return; }
            into.Add(Reach(was, scale));
            into.Add(Reach(it, scale));
        }
        for (var j = 0; j < before.Count; j++)
            if (!_matched[j])
            {
                if (before[j].Item.Kind == ItemKind.Backdrop) { into.SetFull(); return; }
                into.Add(Reach(before[j].Item, scale));
            }
    }

    // The n-th item of this kind for this object: a scene object draws at most a few.
    private (SceneObject, ItemKind, int) Key(in DrawItem it)
    {
        var k = (it.Obj, it.Kind);
        var n = _seen.GetValueOrDefault(k);
        _seen[k] = n + 1;
        return (it.Obj, it.Kind, n);
    }

    /// <summary>Where the coin's sweep of light and its sparkle are drawn: over its disc, at its bounce, above its shadow.</summary>
    public static RectangleF Shine(in DrawItem it)
    {
        var (cx, cy, size, m) = CoinDisc(it);
        return RectangleF.FromLTRB(cx - size * 0.47f - m, cy - size * 0.49f - m, cx + size * 0.47f + m, cy + size * 0.47f + m);
    }

    // The coin's disc is nine tenths of its rect (see the coin's art), scaled about the centre by its bounce.
    private static (float X, float Y, float Size, float Margin) CoinDisc(in DrawItem it)
    {
        var r = it.Rect;
        var k = it.Scale > 0f ? MathF.Max(1f, it.Scale) : 1f;
        var size = MathF.Min(r.Width, r.Height) * k;
        return (r.X + r.Width / 2f, r.Y + r.Height / 2f, size, size * 0.02f + 3f);
    }

    /// <summary>
    /// The rect an item's drawing may cover: its own, and beyond it by its shadow, lift, outline or knob,
    /// the coin by its shadow and bounce, a text by how far its lines reach past its box. <paramref name="scale"/>
    /// is the canvas's pixels per unit.
    /// </summary>
    public static RectangleF Reach(in DrawItem it, float scale)
    {
        var reach = Unclipped(it, scale);
        // What lies in a list is scissored to the list's view.
        return it.List.IsEmpty ? reach : RectangleF.Intersect(reach, it.List);
    }

    private static RectangleF Unclipped(in DrawItem it, float scale)
    {
        var margin = 10f * scale + 2f;
        var r = it.Rect;
        switch (it.Kind)
        {
            case ItemKind.Text when it.Text is { } t:
            {
                // Where the lines are put (see the text painter), then the glyphs' overhang, outline and lift around them.
                var left = float.MaxValue;
                var right = float.MinValue;
                for (var i = 0; i < t.Lines.Length; i++)
                {
                    if (t.Lines[i].Length == 0) continue;
                    var x = it.Centered ? r.X + (r.Width - t.Widths[i]) / 2f : r.X;
                    left = MathF.Min(left, x);
                    right = MathF.Max(right, x + t.Widths[i]);
                }
                if (left > right) return RectangleF.Empty;
                var top = it.FromTop ? r.Y + t.LineHeight * 0.4f : r.Y + (r.Height - t.Size.Y) / 2f;
                var bottom = top + t.Size.Y;
                var by = MathF.Max(4f, t.PixelSize / 3f) + 4f * scale + 2f;
                return RectangleF.FromLTRB(left - by, top - by, right + by, bottom + by);
            }
            case ItemKind.Coin:
            {
                // Its rim lies a little below the disc and its shadow a little lower still.
                var (cx, cy, size, m) = CoinDisc(it);
                return RectangleF.FromLTRB(cx - size * 0.47f - m, cy - size * 0.49f - m, cx + size * 0.47f + m, cy + size * 0.54f + m);
            }
            case ItemKind.Slider:
            {
                // The knob is round, wider than the track is tall, and sits over either end.
                var knob = MathF.Max(12f, r.Height * 1.1f);
                return RectangleF.Inflate(r, knob + margin, knob + margin);
            }
            case ItemKind.Bar:
                // A flat rect with its edge line just above it, and nothing else; a pixel more for the edges.
                return RectangleF.FromLTRB(r.Left - 1f, r.Top - 4f * scale - 1f, r.Right + 1f, r.Bottom + 1f);
            case ItemKind.ClipBegin:
                return r;
            case ItemKind.ClipEnd:
                // The scroll bar beside the list; what is inside the list is its items'.
                return RectangleF.FromLTRB(r.Right, r.Top - 2f, r.Right + 16f * scale + 4f, r.Bottom + 2f);
            case ItemKind.ArtMotion:
                // Measured where the moving part's quads fall; a pixel more for their soft edges.
                return RectangleF.Inflate(r, 2f, 2f);
            case ItemKind.Art:
            {
                // Art may lean out of its plot a little (a flag, a crane's arm).
                var by = MathF.Max(r.Width, r.Height) * 0.1f + margin;
                return RectangleF.Inflate(r, by, by);
            }
            default:
                return RectangleF.Inflate(r, margin, margin);
        }
    }
}

/// <summary>
/// The damage of the last few frames presented: a back buffer that holds the frame from N frames ago
/// lacks what changed in each of the N frames since.
/// </summary>
internal sealed class DamageHistory
{
    public const int Longest = 2;

    private readonly DamageRegion[] _frames = [new(), new()];
    private int _count;
    private int _newest = -1;

    /// <summary>This frame's damage; null when it is not known (the whole picture may have changed).</summary>
    public void Push(DamageRegion? damage)
    {
        _newest = (_newest + 1) % Longest;
        var slot = _frames[_newest];
        if (damage is null) slot.SetFull();
        else slot.CopyFrom(damage);
        _count = Math.Min(Longest, _count + 1);
    }

    /// <summary>
    /// What a back buffer of this age lacks, into <paramref name="into"/>; false when the age is not known or
    /// reaches back past the frames kept.
    /// </summary>
    public bool Repaint(int age, DamageRegion into)
    {
        into.Clear();
        if (age < 1 || age > _count) return false;
        for (var k = 0; k < age; k++) into.Add(_frames[(_newest - k + Longest) % Longest]);
        return true;
    }
}

/// <summary>Rect arithmetic on whole pixels, for regions with more pieces than a <see cref="DamageRegion"/> keeps apart.</summary>
internal static class PixelRects
{
    /// <summary>
    /// What of <paramref name="from"/> none of <paramref name="holes"/> covers, as rects into
    /// <paramref name="into"/>: cut in bands where a hole begins or ends, and bands of the same width one
    /// under the other joined.
    /// </summary>
    public static void Subtract(XnaRect from, IReadOnlyList<XnaRect> holes, List<XnaRect> into)
    {
        if (from.Width <= 0 || from.Height <= 0) return;
        var ys = new List<int> { from.Top, from.Bottom };
        var cut = new List<XnaRect>();
        foreach (var h in holes)
        {
            var c = XnaRect.Intersect(h, from);
            if (c.Width <= 0 || c.Height <= 0) continue;
            cut.Add(c);
            ys.Add(c.Top);
            ys.Add(c.Bottom);
        }
        ys.Sort();
        var open = new List<XnaRect>();
        var next = new List<XnaRect>();
        var spans = new List<(int Left, int Right)>();
        for (var k = 0; k + 1 < ys.Count; k++)
        {
            int y0 = ys[k], y1 = ys[k + 1];
            if (y1 <= y0) continue;
            spans.Clear();
            foreach (var c in cut)
                if (c.Top <= y0 && c.Bottom >= y1) spans.Add((c.Left, c.Right));
            spans.Sort();
            next.Clear();
            var x = from.Left;
            foreach (var (l, r) in spans)
            {
                if (l > x) next.Add(new XnaRect(x, y0, l - x, y1 - y0));
                x = Math.Max(x, r);
            }
            if (x < from.Right) next.Add(new XnaRect(x, y0, from.Right - x, y1 - y0));
            // A gap just under one of the same width and place grows it instead.
            for (var i = 0; i < next.Count; i++)
            {
                var n = next[i];
                var j = open.FindIndex(o => o.Left == n.Left && o.Width == n.Width && o.Bottom == y0);
                if (j < 0) continue;
                next[i] = new XnaRect(n.X, open[j].Y, n.Width, y1 - open[j].Y);
                open.RemoveAt(j);
            }
            into.AddRange(open);
            (open, next) = (next, open);
        }
        into.AddRange(open);
    }
}
