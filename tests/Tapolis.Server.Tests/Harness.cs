/*
 * Starts real servers for the tests and talks to them over HTTP. Running.StartAsync prepares a
 * data folder, settings, a server and a client, and DisposeAsync takes them down again. A Player
 * holds an id and a token and sends its requests through its Running, so it is usable only while
 * that Running is. Json builds bodies exactly as written and checks error answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Xunit.Sdk;

namespace Tapolis.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>Runs a theory once on SQLite and once on PostgreSQL.</summary>
public sealed class BothDatabasesAttribute : DataAttribute
{
    /// <summary>
    /// Each inner array is the argument list of one run, so a method marked with this takes a
    /// single Backend parameter.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Sqlite], [Backend.Postgres]];
}

/// <summary>A real server on loopback over a real database, with an HTTP client for it.</summary>
public sealed class Running : IAsyncDisposable
{
    private readonly string _dataDir;

    private Running(TapolisServer server, string dataDir, ServerSettings settings)
    {
        Server = server;
        _dataDir = dataDir;
        Settings = settings;
        // The address is read from the started server because the port isn't known before it
        // listens.
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public TapolisServer Server { get; }
    public ServerSettings Settings { get; }
    public HttpClient Http { get; }

    /// <summary>Starts a server with every limit off unless <paramref name="configure"/> sets them.</summary>
    public static async Task<Running> StartAsync(Backend backend, Action<ServerSettings>? configure = null, string? database = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapolis-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port, so servers of several tests can run side by
        // side.
        var settings = new ServerSettings
        {
            DataDir = dir,
            Urls = "http://127.0.0.1:0",
            RateLimits = RateLimitSettings.Unlimited,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        // The database argument counts for PostgreSQL alone. Without it the server gets a new
        // database; passing one lets two servers share their data.
        if (backend == Backend.Postgres)
            settings.Database = database ?? await (await PostgresCluster.GetAsync()).NewDatabaseAsync();
        // Runs last, so a test can override any of the defaults above.
        configure?.Invoke(settings);
        return new Running(await TapolisServer.StartAsync(settings), dir, settings);
    }

    /// <summary>
    /// Keeps the first stop task, so that a test may stop the server itself and DisposeAsync then
    /// awaits the same task.
    /// </summary>
    private Task? _stopped;

    /// <summary>Stops the server (draining what is in flight) but keeps the client.</summary>
    public Task StopServerAsync() => _stopped ??= Server.DisposeAsync().AsTask();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await StopServerAsync();
        // The folder goes after the server has stopped and let go of its files. A file still in
        // use must not fail a test that has passed.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    public async Task<Player> NewPlayerAsync(string name)
    {
        var r = await Http.PostAsJsonAsync("v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(this, j.GetProperty("playerId").GetString()!, j.GetProperty("deviceToken").GetString()!);
    }

    /// <summary>
    /// A null token sends no Authorization header. The adjust callback runs last and can change
    /// anything set before it.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? body = null,
        Action<HttpRequestMessage>? adjust = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        adjust?.Invoke(m);
        return Http.SendAsync(m);
    }
}

public sealed record Player(Running Server, string Id, string Token)
{
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? body = null,
        Action<HttpRequestMessage>? adjust = null) => Server.SendAsync(method, path, Token, body, adjust);

    public Task<HttpResponseMessage> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        var r = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// The R format and the invariant culture send the exact double with a decimal point in any
    /// locale: 1.5e21 goes out as 1.5E+21, which is valid JSON. The status is left for the caller
    /// to check.
    /// </summary>
    public Task<HttpResponseMessage> ReportAsync(double score, string board = "dollars") =>
        SendAsync(HttpMethod.Put, $"v1/leaderboards/{board}/score", Json.Raw("{\"score\":" + score.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}"));
}

public static class Json
{
    public static StringContent Raw(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Returns the parsed body for further checks. The type is given without its
    /// urn:tapolis:problem: prefix.
    /// </summary>
    public static async Task<JsonElement> ProblemAsync(HttpResponseMessage r, HttpStatusCode status, string type)
    {
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("urn:tapolis:problem:" + type, j.GetProperty("type").GetString());
        Assert.False(string.IsNullOrEmpty(j.GetProperty("title").GetString()));
        return j;
    }
}
