using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// The rewarded-video client of the desktop: a local sponsor service. A load is answered about a second
/// later; showing starts a sponsor break that the desktop draws from <see cref="ActiveBreak"/>. Watching
/// the break to its end earns the reward; closing it early does not. Every notice is delivered on the main
/// loop, never from inside the call that caused it.
/// <para>
/// The bonus button promises at most <see cref="BreaksPerHour"/> breaks an hour, and the service keeps
/// that promise: it counts the rewarded breaks of the last rolling hour, remembered in the save so that a
/// restart does not reset them. Within a session the hour runs on the main loop's clock, which a change
/// of the wall clock does not move; across a restart a break stamped in the future (a clock set back
/// since) counts from the start, so it blocks for an hour at most, never for ever.
/// </para>
/// <para>
/// A load that has nothing to show (no fill, or the hour's breaks used up) is answered like a break that
/// closed at once: the closed notice alone, a second later, so the bonus button never waits on nothing.
/// </para>
/// </summary>
public sealed class LocalSponsorService : IRewardedVideoClient
{
    /// <summary>How long a load takes before the loaded notice.</summary>
    public const double LoadSeconds = 1.0;

    public const int BreaksPerHour = 2;
    public const double HourSeconds = 3600;

    private readonly MainLoopQueue _loop;
    private readonly Log _log;
    private readonly bool _fill;
    private readonly IPreferenceStore? _prefs;
    private readonly double _startedAt;
    private readonly DateTime _startedUtc;
    // The loop times of the rewarded breaks of the last hour, oldest first.
    private readonly List<double> _rewarded = new();
    private bool _loading;
    private bool _loaded;

    public LocalSponsorService(MainLoopQueue loop, GameSettings settings, Log log, IPreferenceStore? prefs = null, IWallClock? clock = null)
    {
        _loop = loop;
        _log = log;
        _prefs = prefs;
        _startedAt = loop.Now;
        _startedUtc = (clock ?? new SystemWallClock()).UtcNow;
        if (prefs is not null) ReadRewarded(prefs.GetString(SaveFormat.SponsorBreaks.Key, SaveFormat.SponsorBreaks.DefaultText!));
        _fill = !string.Equals(settings.SponsorFill, "never", StringComparison.OrdinalIgnoreCase);
        BreakSeconds = double.IsFinite(settings.SponsorLengthSeconds) && settings.SponsorLengthSeconds > 0
            ? settings.SponsorLengthSeconds
            : new GameSettings().SponsorLengthSeconds;
    }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdReward>? Rewarded;
    public event EventHandler<EventArgs>? Closed;

    public string AppId { get; private set; } = "";
    public double BreakSeconds { get; }

    /// <summary>The break on screen, or null. The desktop draws it as an overlay while it is set.</summary>
    public SponsorBreak? ActiveBreak { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public AdRequest BuildRequest() => new();

    /// <summary>How long until the next break may be shown, or null when one may be shown now.</summary>
    public TimeSpan? NextBreakIn
    {
        get
        {
            Forget();
            if (_rewarded.Count < BreaksPerHour) return null;
            return TimeSpan.FromSeconds(Math.Max(0, _rewarded[0] + HourSeconds - _loop.Now));
        }
    }

    public void Load(AdRequest request, string unitId)
    {
        if (!_fill || NextBreakIn is not null)
        {
            if (_loading) return;
            _loading = true;
            _log.Line(_fill
                ? $"Sponsor service: the {BreaksPerHour} breaks of this hour are used up"
                : "Sponsor service: no sponsor break available");
            _loop.PostAfter(LoadSeconds, () =>
            {
                _loading = false;
                Closed?.Invoke(this, EventArgs.Empty);
            });
            return;
        }
        if (_loading) return;
        _loading = true;
        _loop.PostAfter(LoadSeconds, () =>
        {
            _loading = false;
            _loaded = true;
            Loaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded() => _loaded && ActiveBreak is null;

    public void Show()
    {
        if (!IsLoaded()) return;
        _loaded = false;
        var sponsorBreak = new SponsorBreak(this, _loop, _loop.Now, BreakSeconds);
        ActiveBreak = sponsorBreak;
        _loop.PostAfter(BreakSeconds, () => Finish(sponsorBreak));
    }

    private void Finish(SponsorBreak sponsorBreak)
    {
        // A break closed early has already sent its closed notice.
        if (ActiveBreak != sponsorBreak) return;
        ActiveBreak = null;
        Remember(_loop.Now);
        Rewarded?.Invoke(this, new AdReward("dollars", 3));
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private void ReadRewarded(string text)
    {
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (StoredNumbers.ReadInstant(item) is not { } at) continue;
            // Stamped after now: the clock was set back since. Counting it from now caps its wait at an hour.
            var age = Math.Max(0, (_startedUtc - at).TotalSeconds);
            if (age < HourSeconds) _rewarded.Add(_startedAt - age);
        }
        _rewarded.Sort();
    }

    private void Remember(double at)
    {
        _rewarded.Add(at);
        Forget();
        // Written back as instants from the session's start, so a wall clock moved since leaves them alone.
        _prefs?.SetString(SaveFormat.SponsorBreaks.Key, string.Join(' ',
            _rewarded.Select(t => StoredNumbers.WriteInstant(_startedUtc.AddSeconds(t - _startedAt)))));
    }

    private void Forget()
    {
        var horizon = _loop.Now - HourSeconds;
        _rewarded.RemoveAll(t => t <= horizon);
    }

    internal void CloseEarly(SponsorBreak sponsorBreak)
    {
        if (ActiveBreak != sponsorBreak) return;
        // Once the countdown has run out the reward is earned; the pending finish will deliver it.
        if (sponsorBreak.Progress >= 1) return;
        ActiveBreak = null;
        _loop.Post(() => Closed?.Invoke(this, EventArgs.Empty));
    }
}

/// <summary>One sponsor break on screen: a countdown the player may cut short.</summary>
public sealed class SponsorBreak
{
    private readonly LocalSponsorService _service;
    private readonly MainLoopQueue _loop;

    internal SponsorBreak(LocalSponsorService service, MainLoopQueue loop, double startedAt, double lengthSeconds)
    {
        _service = service;
        _loop = loop;
        StartedAt = startedAt;
        LengthSeconds = lengthSeconds;
    }

    public double StartedAt { get; }
    public double LengthSeconds { get; }

    /// <summary>From 0 at the start to 1 at the end, on the main loop's clock.</summary>
    public double Progress => Math.Clamp((_loop.Now - StartedAt) / LengthSeconds, 0, 1);

    public double RemainingSeconds => LengthSeconds * (1 - Progress);

    /// <summary>Whole seconds left, rounded up, for a countdown text.</summary>
    public int RemainingWholeSeconds => (int)Math.Ceiling(RemainingSeconds - 1e-9);

    /// <summary>The player closes the break before its end: no reward, only the closed notice.</summary>
    public void CloseEarly() => _service.CloseEarly(this);
}
