using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Finds out, by trying, what the back buffer holds when a frame begins: the frame presented last (age 1),
/// the one before it (age 2), or nothing to build on (0). Drivers differ and some say nothing, so no
/// report is trusted: two frames in a row leave distinct marker values in the corner pixel just before
/// they are presented, and the pixel is read back as each next frame begins. Only an age seen that way
/// is used, it is tried again from time to time, and anything that may have replaced the buffers
/// (a resize, the full screen, a device reset, the window uncovered) forgets it until it is seen again.
/// </summary>
internal sealed class BufferAge
{
    /// <summary>Drawn frames between two checks while an age is trusted.</summary>
    public const int RecheckEvery = 240;

    /// <summary>
    /// After a failed check, drawn frames before trying again: soon at first, as the first frames of a new
    /// window often fail and every frame until a check passes is drawn whole; then less and less often, up
    /// to <see cref="RetryAfter"/>, where the buffer never holds a frame.
    /// </summary>
    public const int FirstRetryAfter = 2;

    /// <summary>The longest wait between two failed checks, in drawn frames.</summary>
    public const int RetryAfter = 30;

    public static readonly XnaColor FirstMarker = new(3, 251, 7, 255);
    public static readonly XnaColor SecondMarker = new(250, 4, 246, 255);

    private enum Step { Idle, FirstMarked, SecondMarked }

    private Step _step;
    private bool _firstSeen;
    private int _untilCheck;
    private bool _failedOnce;
    private int _retryAfter = FirstRetryAfter;

    /// <summary>The proven age, or 0 while unknown.</summary>
    public int Age { get; private set; }

    /// <summary>Whether the frame that begins must read the corner pixel for <see cref="Observe"/>.</summary>
    public bool WantsRead => _step != Step.Idle;

    /// <summary>Whether the frame was left a marker to paint over it (the corner pixel) this frame.</summary>
    public bool MarkerLeft { get; private set; }

    /// <summary>Log lines for what was learnt, taken by the renderer.</summary>
    public string? News { get; private set; }

    /// <summary>Forgets the age: the buffers may be new. The next frames check again.</summary>
    public void Forget()
    {
        if (Age != 0) News = "partial redraws: off until the back buffer is checked again";
        Age = 0;
        _step = Step.Idle;
        _untilCheck = 0;
        _retryAfter = FirstRetryAfter;
    }

    /// <summary>A frame was drawn somewhere else and copied in: a check under way starts again later.</summary>
    public void Interrupt()
    {
        if (_step == Step.Idle) return;
        _step = Step.Idle;
        _untilCheck = 1;
    }

    /// <summary>Takes in the corner pixel read as this frame began (only while <see cref="WantsRead"/>).</summary>
    public void Observe(XnaColor corner)
    {
        switch (_step)
        {
            case Step.FirstMarked:
                _firstSeen = Same(corner, FirstMarker);
                // Trusted as age 1, the buffer must hold the frame just shown; if not, stop trusting at once.
                if (Age == 1 && !_firstSeen) Fail();
                break;
            case Step.SecondMarked:
                var age = _firstSeen && Same(corner, SecondMarker) ? 1 : !_firstSeen && Same(corner, FirstMarker) ? 2 : 0;
                _step = Step.Idle;
                if (age == 0) { Fail(); break; }
                if (age != Age) News = $"partial redraws: on, the back buffer holds the frame presented {(age == 1 ? "last" : "two frames ago")}";
                Age = age;
                _untilCheck = RecheckEvery;
                _retryAfter = FirstRetryAfter;
                break;
        }
    }

    /// <summary>
    /// Called when the frame is composed, just before it is presented: the marker to paint into the corner
    /// pixel, if this frame carries one. A frame after a marker frame must paint that pixel again.
    /// </summary>
    public XnaColor? MarkerFor()
    {
        MarkerLeft = false;
        switch (_step)
        {
            case Step.Idle when --_untilCheck <= 0:
                _step = Step.FirstMarked;
                MarkerLeft = true;
                return FirstMarker;
            case Step.FirstMarked:
                _step = Step.SecondMarked;
                MarkerLeft = true;
                return SecondMarker;
            default:
                return null;
        }
    }

    /// <summary>Takes the log lines said since the last call.</summary>
    public string? TakeNews()
    {
        var n = News;
        News = null;
        return n;
    }

    private void Fail()
    {
        if (Age != 0) News = "partial redraws: off, the back buffer no longer holds the last frame";
        else if (!_failedOnce) News = "partial redraws: not yet, the back buffer held no frame to build on; trying again";
        _failedOnce = true;
        Age = 0;
        _step = Step.Idle;
        _untilCheck = _retryAfter;
        _retryAfter = Math.Min(RetryAfter, _retryAfter * 2);
    }

    private static bool Same(XnaColor a, XnaColor b) => a.R == b.R && a.G == b.G && a.B == b.B;
}
