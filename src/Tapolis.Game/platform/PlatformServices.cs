namespace Tapolis.Game.Platform;

/// <summary>
/// Everything the platform provides besides the scene tree: clocks, input, randomness, storage, the log,
/// audio, the render target and the two service clients. The desktop fills it with its own parts; tests
/// fill it with the same parts pointed at a temporary folder and controlled clocks.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(IPreferenceStore prefs)
    {
        Prefs = prefs;
    }

    public IPreferenceStore Prefs { get; }

    /// <summary>Whether the store's writes reach the disk; a store kept in memory never fails.</summary>
    public SaveStatus SaveStatus { get; init; } = new();
    public FrameClock Time { get; } = new();
    public IWallClock WallClock { get; init; } = new SystemWallClock();
    public Pointer Pointer { get; } = new();
    public IRandomSource Random { get; init; } = new SystemRandomSource();
    public Log Log { get; init; } = new();
    public ScreenInfo Screen { get; } = new();
    public MainLoopQueue MainLoop { get; } = new();
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();
    public IRenderTarget? RenderTarget { get; set; }
    public IRewardedVideoClient? Ads { get; set; }
    public IGameServicesClient? GameServices { get; set; }

    /// <summary>The system clipboard, for saves carried as text; null where there is none.</summary>
    public IClipboard? Clipboard { get; set; }
    public GameSettings Settings { get; set; } = new();

    /// <summary>Opens the online options; null where the platform has no online play.</summary>
    public Action? OpenOnlineOptions { get; set; }
}

/// <summary>Deployment settings: identifiers of the advertising and game services, not part of the game's logic.</summary>
public sealed record GameSettings
{
    public string AdAppId { get; init; } = "tapolis.local.sponsors";
    public string AdRewardedUnitId { get; init; } = "tapolis.local.sponsor-break";
    public string LeaderboardDollars { get; init; } = "tapolis.local.dollars";

    /// <summary>Whether the local sponsor service has breaks to show: "always", or "never".</summary>
    public string SponsorFill { get; init; } = "always";

    /// <summary>How long a sponsor break runs before its reward is earned.</summary>
    public double SponsorLengthSeconds { get; init; } = 5.0;

    /// <summary>The online server's address; empty plays with the local services only.</summary>
    public string OnlineServer { get; init; } = "";

    /// <summary>The online server's leaderboard that the dollars go to.</summary>
    public string OnlineLeaderboard { get; init; } = "dollars";
}
