using System.Globalization;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

/// <summary>How much of the window the player can see, as far as the pace of the loop cares.</summary>
internal enum WindowPresence
{
    Focused,
    Unfocused,
    Hidden,
}

/// <summary>
/// The pace of the loop in one presence. <paramref name="Step"/> is the time between frame ticks;
/// <paramref name="DrawEvery"/> the shortest time between two draws, or null for none at all.
/// </summary>
internal sealed record PaceRule(TimeSpan Step, TimeSpan? DrawEvery);

/// <summary>
/// Decides how often the loop ticks and draws. Focused, it ticks at 60 a second and draws the frames whose
/// picture changed (the renderer tells). Unfocused or minimised (with the player's low-power option on), a tick a second
/// keeps the income coming and the process asleep in between; an unfocused window still shows the new
/// figures once a second, a minimised one draws nothing.
/// </summary>
/// <remarks>
/// Every frame tick gets the true wall time since the one before, whatever the pace: income is rate
/// times time, so a slow pace earns exactly what a fast one does. Only a gap so long that the process
/// was clearly held up (stopped in a debugger, a frozen machine) is cut short, as the window library
/// would have cut it anyway, and said so in the log.
/// </remarks>
internal sealed class FramePacing
{
    public static readonly TimeSpan FocusedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    /// <summary>Measured under Xvfb: one tick a second costs next to nothing; the draws are what cost.</summary>
    public static IReadOnlyDictionary<WindowPresence, PaceRule> Rules { get; } = new Dictionary<WindowPresence, PaceRule>
    {
        [WindowPresence.Focused] = new(FocusedStep, TimeSpan.Zero),
        [WindowPresence.Unfocused] = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)),
        [WindowPresence.Hidden] = new(TimeSpan.FromSeconds(1), null),
    };

    /// <summary>The longest single frame delta; a longer gap means the process was not running.</summary>
    public static readonly TimeSpan MaxDelta = TimeSpan.FromSeconds(10);

    private readonly Log _log;
    private TimeSpan? _lastTick;
    private TimeSpan _nextFocusedTick;
    private double _carry;
    private TimeSpan _lastDraw;
    private bool _drawnOnce;
    private int _ticksBeforeDraw;
    private bool _forceDraw = true;
    private WindowPresence _presence = WindowPresence.Focused;
    private TimeSpan _presenceSince;
    private long _ticksInPresence;
    private long _drawsInPresence;

    public FramePacing(Log log) => _log = log;

    public bool Focused { get; set; } = true;

    /// <summary>Minimised, or otherwise taken off the screen.</summary>
    public bool Hidden { get; set; }

    /// <summary>The player's option; off, the game runs at its focused pace everywhere.</summary>
    public bool LowPowerEnabled { get; set; } = true;

    public WindowPresence Presence =>
        !LowPowerEnabled || (Focused && !Hidden) ? WindowPresence.Focused
        : Hidden ? WindowPresence.Hidden
        : WindowPresence.Unfocused;

    public PaceRule Rule => Rules[Presence];

    /// <summary>True while the loop sleeps a second at a time, waking early for any window event.</summary>
    public bool Throttled => Presence != WindowPresence.Focused;

    /// <summary>
    /// How long the loop waits before this frame's tick is due. Focused, the ticks keep to a 60-a-second
    /// schedule (the loop sleeps for the rest of each step rather than spin on the clock); in the
    /// background a tick is due a whole step after the last, however early a window event woke it.
    /// The loop's first tick does not wait either: the window library ticks once before its loop begins,
    /// and a wait after that would only keep the player from the first picture. Should no frame follow
    /// it, the ticks after it keep the schedule rather than spin.
    /// </summary>
    public TimeSpan WaitBeforeTick(TimeSpan now)
    {
        if (_lastTick is not { } last || !_drawnOnce && _ticksBeforeDraw < 2) return TimeSpan.Zero;
        var due = (Throttled ? last + Rule.Step : _nextFocusedTick) - now;
        return due > TimeSpan.Zero ? due : TimeSpan.Zero;
    }

    /// <summary>
    /// The frame delta for a tick at <paramref name="now"/>: the wall time since the last tick. The part
    /// a float cannot hold is carried into the next delta, so the deltas add up to the wall time.
    /// </summary>
    public float TakeDelta(TimeSpan now)
    {
        _ticksInPresence++;
        if (!_drawnOnce) _ticksBeforeDraw++;
        // A tick a little late keeps the schedule; one a whole step late starts it again from now.
        _nextFocusedTick = now - _nextFocusedTick < FocusedStep ? _nextFocusedTick + FocusedStep : now + FocusedStep;
        if (_lastTick is not { } last)
        {
            // The first tick starts the game; the time spent loading before it earns nothing.
            _lastTick = now;
            return (float)FocusedStep.TotalSeconds;
        }
        _lastTick = now;
        var gap = now - last;
        if (gap < TimeSpan.Zero) gap = TimeSpan.Zero;
        if (gap > MaxDelta)
        {
            _log.Line($"frame: {Seconds(gap)} s without a frame tick (the process was held up); counting {Seconds(MaxDelta)} s");
            gap = MaxDelta;
        }
        _carry += gap.TotalSeconds;
        var dt = (float)_carry;
        _carry -= dt;
        return dt;
    }

    /// <summary>Takes in a change of focus, visibility or option; returns true when the pace changed.</summary>
    public bool Update(TimeSpan now)
    {
        var presence = Presence;
        if (presence == _presence) return false;
        var rule = Rules[presence];
        var draws = rule.DrawEvery is not { } every ? "draws nothing"
            : every == TimeSpan.Zero ? "draws each frame that changed"
            : $"draws at most every {Seconds(every)} s";
        _log.Line($"pacing: {Name(presence)} after {Seconds(now - _presenceSince)} s {Name(_presence)} " +
                  $"({_ticksInPresence} ticks, {_drawsInPresence} draws); now ticks every {Seconds(rule.Step)} s, {draws}");
        _presence = presence;
        _presenceSince = now;
        _nextFocusedTick = now;
        _ticksInPresence = 0;
        _drawsInPresence = 0;
        // Whatever the window showed is stale or gone: the first frame at the new pace draws.
        _forceDraw = true;
        return true;
    }

    /// <summary>The window's contents were lost (uncovered, restored): the next frame draws whatever the picture.</summary>
    public void Invalidate() => _forceDraw = true;

    /// <summary>
    /// Whether this frame is drawn. <paramref name="changed"/>: the picture would differ from the one shown;
    /// <paramref name="must"/>: a screenshot or the last frame is waiting for it.
    /// </summary>
    public bool ShouldDraw(TimeSpan now, bool changed, bool must)
    {
        if (must || !_drawnOnce) return true;
        var rule = Rule;
        if (rule.DrawEvery is not { } every) return false;
        if (_forceDraw) return true;
        // A frame of slack, so a tick that lands a hair early does not wait a whole step more.
        if (now - _lastDraw < every - FocusedStep) return false;
        return changed;
    }

    public void Drawn(TimeSpan now)
    {
        _drawnOnce = true;
        _lastDraw = now;
        _forceDraw = false;
        _drawsInPresence++;
    }

    private static string Name(WindowPresence p) => p switch
    {
        WindowPresence.Focused => "focused",
        WindowPresence.Unfocused => "unfocused",
        _ => "hidden",
    };

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
