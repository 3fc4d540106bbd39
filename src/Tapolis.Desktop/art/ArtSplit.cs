using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Art;

/// <summary>One textured quad as a painter puts it out.</summary>
internal readonly record struct Quad(Vector2 Position, Rectangle Source, Color Color, float Rotation, Vector2 Origin, Vector2 Scale, SpriteEffects Effects, bool Triangle)
{
    /// <summary>
    /// The pixels the quad can touch: its corners, turned and scaled, boxed. A triangle's quad leaves one
    /// corner empty, so only its three others count (and a texel of soft edge).
    /// </summary>
    public RectangleF Bounds
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            // The corner texture is clear at its top right; flips move that corner.
            var empty = 1 ^ ((Effects & SpriteEffects.FlipHorizontally) != 0 ? 1 : 0) ^ ((Effects & SpriteEffects.FlipVertically) != 0 ? 2 : 0);
            for (var k = 0; k < 4; k++)
            {
                if (Triangle && k == empty) continue;
                var lx = ((k & 1) * Source.Width - Origin.X) * Scale.X;
                var ly = ((k >> 1) * Source.Height - Origin.Y) * Scale.Y;
                var x = Position.X + lx * cos - ly * sin;
                var y = Position.Y + lx * sin + ly * cos;
                x0 = MathF.Min(x0, x);
                y0 = MathF.Min(y0, y);
                x1 = MathF.Max(x1, x);
                y1 = MathF.Max(y1, y);
            }
            var edge = Triangle ? MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y)) : 0f;
            return RectangleF.FromLTRB(x0 - edge, y0 - edge, x1 + edge, y1 + edge);
        }
    }
}

/// <summary>Which part of an art drawing a pass draws.</summary>
internal enum ArtPass : byte
{
    /// <summary>What holds still: drawn once into the still layer.</summary>
    Still,
    /// <summary>What moves with time, and whatever still part is drawn over it: drawn live at each art step.</summary>
    Moving,
}

/// <summary>
/// How one drawing's quads fall into its still part and its moving part. A drawer marks what moves
/// (<see cref="Frame.Moving"/>) with a box it never leaves. A still quad drawn later over a moving box, or
/// over a still quad already sent to the moving part, goes with the moving part, so painting order holds
/// where the two parts meet; that choice depends on boxes and still geometry only, never on the time,
/// so the still part is the same picture at every moment.
/// </summary>
internal sealed class ArtMotion
{
    /// <summary>No moving part at all.</summary>
    public static readonly ArtMotion None = new([], RectangleF.Empty);

    public ArtMotion(int[] promoted, RectangleF bounds)
    {
        Promoted = promoted;
        Bounds = bounds;
    }

    /// <summary>The still quads (counted in drawing order, moving ones left out) drawn with the moving part.</summary>
    public int[] Promoted { get; }

    /// <summary>Where the moving part can reach, in pixels; empty when nothing moves.</summary>
    public RectangleF Bounds { get; }

    public bool Moves => !Bounds.IsEmpty;
}

/// <summary>
/// Sorts the quads of the drawings a painter draws into still and moving parts. To measure, it runs
/// over a sequence of drawings with <see cref="BeginMeasure"/>, which learns each drawing's
/// <see cref="ArtMotion"/>: what a later drawing lays over an earlier one's moving part goes with its own
/// moving part. To draw, <see cref="BeginDraw"/> puts out one part of one drawing from what was measured.
/// </summary>
internal sealed class ArtSplit
{
    private readonly List<RectangleF> _live = new();
    private readonly List<int> _promoted = new();
    private bool _measuring;
    private ArtPass _pass;
    private int[] _draw = [];
    private int _cursor;
    private int _depth;
    private int _index;
    private RectangleF _bounds;

    /// <summary>Starts a sequence of drawings to measure (the art of one screen, in drawing order).</summary>
    public void StartMeasuring()
    {
        _live.Clear();
        _measuring = true;
    }

    /// <summary>Starts measuring the next drawing of the sequence: what <paramref name="p"/> draws until <see cref="EndMeasure"/>.</summary>
    public void BeginMeasure(Painter p)
    {
        _measuring = true;
        _promoted.Clear();
        _bounds = RectangleF.Empty;
        Begin(p);
    }

    /// <summary>Ends measuring a drawing: how it splits.</summary>
    public ArtMotion EndMeasure(Painter p)
    {
        p.Split = null;
        return _bounds.IsEmpty ? ArtMotion.None : new ArtMotion(_promoted.ToArray(), _bounds);
    }

    /// <summary>Starts drawing one part of a drawing, as <paramref name="motion"/> measured it, until <see cref="EndDraw"/>.</summary>
    public void BeginDraw(Painter p, ArtPass pass, ArtMotion motion)
    {
        _measuring = false;
        _pass = pass;
        _draw = motion.Promoted;
        _cursor = 0;
        Begin(p);
    }

    public void EndDraw(Painter p) => p.Split = null;

    private void Begin(Painter p)
    {
        _depth = 0;
        _index = 0;
        p.Split = this;
    }

    internal void BeginMoving(RectangleF bounds)
    {
        _depth++;
        if (!_measuring || bounds.IsEmpty) return;
        _live.Add(bounds);
        _bounds = Union(_bounds, bounds);
    }

    internal void EndMoving() => _depth = Math.Max(0, _depth - 1);

    /// <summary>Whether the quad belongs to the part being drawn.</summary>
    internal bool Admit(in Quad q)
    {
        if (_depth > 0) return !_measuring && _pass == ArtPass.Moving;
        var index = _index++;
        if (_measuring)
        {
            var r = q.Bounds;
            if (!Overlaps(r)) return false;
            _promoted.Add(index);
            _live.Add(r);
            _bounds = Union(_bounds, r);
            return false;
        }
        // Promoted quads come in rising order, so one cursor finds them.
        var promoted = _cursor < _draw.Length && _draw[_cursor] == index;
        if (promoted) _cursor++;
        return promoted == (_pass == ArtPass.Moving);
    }

    private bool Overlaps(RectangleF r)
    {
        for (var i = 0; i < _live.Count; i++)
            if (_live[i].IntersectsWith(r)) return true;
        return false;
    }

    private static RectangleF Union(RectangleF a, RectangleF b) => a.IsEmpty ? b : RectangleF.Union(a, b);
}
