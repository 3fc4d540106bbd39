namespace Tapolis.Server;

/// <summary>Everything an operator can set. The defaults are those of a small public server.</summary>
public sealed class ServerSettings
{
    /// <summary>The folder of the SQLite file and the server's own files; null for the per-user default.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string; null or empty runs on SQLite in the data folder.</summary>
    public string? Database { get; set; }

    /// <summary>Where Kestrel listens, separated by ";". Port 0 picks a free port; see <see cref="TapolisServer.BaseAddress"/>.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5280";

    /// <summary>The leaderboards that exist. Each ranks the best score that a player has reported to it.</summary>
    public IReadOnlyList<string> Boards { get; set; } = ["dollars"];

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>
    /// How long each instance may answer the first page of a board from memory. Zero (the default)
    /// reads it fresh every time; a second is plenty for a busy server, where the top of the board is
    /// read far more often than it changes.
    /// </summary>
    public TimeSpan TopPageCacheTime { get; set; } = TimeSpan.Zero;

    /// <summary>The largest cloud save accepted, in bytes.</summary>
    public int MaxSaveBytes { get; set; } = 64 * 1024;

    /// <summary>How many versions of each cloud save are kept, the current one included.</summary>
    public int SaveVersionsKept { get; set; } = 10;

    public TimeSpan LinkCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How many achievements one player may hold, so that nobody fills the database with them.</summary>
    public int MaxAchievementsPerPlayer { get; set; } = 500;

    /// <summary>How many devices one player may have at once.</summary>
    public int MaxDevicesPerPlayer { get; set; } = 20;

    /// <summary>Reverse proxies, besides loopback, whose X-Forwarded-For is believed.</summary>
    public IReadOnlyList<string> TrustedProxies { get; set; } = [];

    /// <summary>Information logs one line per request; Warning keeps only problems (for load runs).</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Logs as one JSON object per line instead of plain text lines.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>The most database connections that one instance opens to PostgreSQL.</summary>
    public int MaxPoolSize { get; set; } = 64;

    /// <summary>How long a SIGTERM waits for requests in flight.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Kestrel's HTTPS certificate (PFX or PEM), when it terminates TLS itself.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificateKeyPath { get; set; }
    public string? CertificatePassword { get; set; }

    /// <summary>Called as each request starts, for tests that must know a request is in the server's hands.</summary>
    internal Action<HttpContext>? RequestStarted { get; set; }

    /// <summary>More log providers, for tests that read what was logged.</summary>
    internal Action<ILoggingBuilder>? ExtraLogging { get; set; }

    internal string ResolvedDataDir => DataDir ?? DefaultDataDir();

    internal static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tapolis Server");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tapolis-server");
    }
}

/// <summary>One limit: at most <see cref="Count"/> requests in each <see cref="Window"/>.</summary>
public sealed record RateLimit(int Count, TimeSpan Window);

public sealed class RateLimitSettings
{
    public RateLimit ScoreReports { get; set; } = new(6, TimeSpan.FromMinutes(1));
    public RateLimit SaveUploads { get; set; } = new(12, TimeSpan.FromMinutes(1));
    public RateLimit NewPlayers { get; set; } = new(10, TimeSpan.FromHours(1));
    public RateLimit LinkCodeTries { get; set; } = new(5, TimeSpan.FromMinutes(1));
    public RateLimit Reads { get; set; } = new(120, TimeSpan.FromMinutes(1));
    /// <summary>Other writes of a signed-in player: link codes, devices, achievements.</summary>
    public RateLimit OtherWrites { get; set; } = new(30, TimeSpan.FromMinutes(1));

    /// <summary>No limits at all, for tests that are about something else.</summary>
    public static RateLimitSettings Unlimited => new()
    {
        ScoreReports = new(int.MaxValue, TimeSpan.FromMinutes(1)),
        SaveUploads = new(int.MaxValue, TimeSpan.FromMinutes(1)),
        NewPlayers = new(int.MaxValue, TimeSpan.FromMinutes(1)),
        LinkCodeTries = new(int.MaxValue, TimeSpan.FromMinutes(1)),
        Reads = new(int.MaxValue, TimeSpan.FromMinutes(1)),
        OtherWrites = new(int.MaxValue, TimeSpan.FromMinutes(1)),
    };
}
