using Tapolis.Server;
using Tapolis.Game.Tests.Services;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>The real server in this process, on loopback, over a SQLite file in a temporary folder.</summary>
public sealed class OnlineServer : IAsyncLifetime
{
    private readonly string _dir = TempDir.Create();

    public TapolisServer Server { get; private set; } = null!;
    public Uri Address => Server.BaseAddress;

    public async Task InitializeAsync()
    {
        Server = await TapolisServer.StartAsync(new ServerSettings
        {
            DataDir = _dir,
            Urls = "http://127.0.0.1:0",
            RateLimits = RateLimitSettings.Unlimited,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        TempDir.Delete(_dir);
    }
}

/// <summary>Player names are unique on a server; each test takes its own.</summary>
internal static class Names
{
    private static int _n;

    public static string Next(string stem) => $"{stem}{Interlocked.Increment(ref _n)}-{Environment.ProcessId % 10000}";
}
