using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// The rewarded-video client of the desktop: a local sponsor service. A load is answered about a second
/// later; showing starts a sponsor break that the desktop draws from <see cref="ActiveBreak"/>. Watching
/// the break to its end earns the reward; closing it early does not. Every notice is delivered on the main
/// loop, never from inside the call that caused it.
/// </summary>
public sealed class LocalSponsorService : IRewardedVideoClient
{
    /// <summary>How long a load takes before the loaded notice.</summary>
    public const double LoadSeconds = 1.0;

    private readonly MainLoopQueue _loop;
    private readonly Log _log;
    private readonly bool _fill;
    private bool _loading;
    private bool _loaded;

    public LocalSponsorService(MainLoopQueue loop, GameSettings settings, Log log)
    {
        _loop = loop;
        _log = log;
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

    public void Load(AdRequest request, string unitId)
    {
        if (!_fill)
        {
            // An empty sponsor list sends no notice at all, as a real network without fill would.
            _log.Line("Sponsor service: no sponsor break available");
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
        Rewarded?.Invoke(this, new AdReward("dollars", 3));
        Closed?.Invoke(this, EventArgs.Empty);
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
