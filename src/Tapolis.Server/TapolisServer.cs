using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Tapolis.Server.Api;
using Tapolis.Server.Data;

namespace Tapolis.Server;

/// <summary>
/// A running server. <c>await TapolisServer.StartAsync(settings)</c> migrates the database, starts
/// Kestrel and answers once it listens; <see cref="BaseAddress"/> is the real address (port 0 picks a
/// free one). Disposing it drains the requests in flight and stops it.
/// </summary>
public sealed class TapolisServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Db _db;

    private TapolisServer(WebApplication app, Db db, Uri baseAddress)
    {
        _app = app;
        _db = db;
        BaseAddress = baseAddress;
    }

    /// <summary>The first address the server listens on, with a trailing slash.</summary>
    public Uri BaseAddress { get; }

    internal Db Database => _db;

    /// <summary>Every address it listens on.</summary>
    public IReadOnlyList<Uri> Addresses { get; private init; } = [];

    /// <summary>"SQLite PATH" or "PostgreSQL HOST:PORT/DB", without a password.</summary>
    public string DatabaseDescription => _db.Describe;

    public static async Task<TapolisServer> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        var db = Db.Create(settings);
        try
        {
            await db.MigrateAsync(ct);
            var app = Build(settings, db);
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList();
            return new TapolisServer(app, db, addresses[0]) { Addresses = addresses };
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>Completes when the host is asked to stop (SIGTERM, Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }

    private static WebApplication Build(ServerSettings settings, Db db)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        // The slim builder leaves HTTPS out; https:// addresses need it back.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The endpoints set tighter limits of their own; this is the ceiling for anything else.
            k.Limits.MaxRequestBodySize = Math.Max(settings.MaxSaveBytes, 4096) + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
            if (settings.CertificatePath is { } cert)
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = LoadCertificate(cert, settings.CertificateKeyPath, settings.CertificatePassword));
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownTimeout);

        builder.Logging.ClearProviders();
        if (settings.JsonLogs) builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ");
        else builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.UseUtcTimestamp = true;
        });
        builder.Logging.SetMinimumLevel(settings.LogLevel);
        settings.ExtraLogging?.Invoke(builder.Logging);
        // The framework's own request lines would repeat ours, with less in them.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(RateLimiter.For(db));
        builder.Services.AddSingleton<Accounts>();
        builder.Services.AddSingleton<Leaderboards>();
        builder.Services.AddSingleton<Saves>();
        builder.Services.AddSingleton<Achievements>();
        builder.Services.AddProblemDetails();
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            // Loopback proxies are trusted by default; others only when the operator names them.
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var proxy in settings.TrustedProxies)
                if (IPAddress.TryParse(proxy, out var ip)) o.KnownProxies.Add(ip);
        });

        var app = builder.Build();
        app.UseForwardedHeaders();
        if (settings.RequestStarted is { } started)
            app.Use((ctx, next) =>
            {
                started(ctx);
                return next(ctx);
            });
        // One logger for every request line: asking the factory each time takes its lock on every request.
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tapolis.Server.Requests");
        app.Use((ctx, next) => RequestLog(ctx, next, requests));
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // Whatever went wrong is logged here; the client gets a plain 500 with nothing of it.
            ExceptionHandler = async ctx =>
            {
                var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
                var bad = error is BadHttpRequestException;
                if (!bad)
                    ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tapolis.Server.Errors")
                        .LogError(error, "Request failed: {Method} {Path}", ctx.Request.Method, ctx.Request.Path);
                var status = bad ? ((BadHttpRequestException)error!).StatusCode : 500;
                var result = status switch
                {
                    413 => Http.Problem(413, "body-too-large", "The request body is too large."),
                    500 => Http.Problem(500, "server-error", "Something went wrong on the server."),
                    _ => Http.Problem(status, "bad-request", "The request could not be read."),
                };
                await result.ExecuteAsync(ctx);
            },
        });
        app.UseStatusCodePages(async ctx =>
        {
            // Unknown routes and wrong methods answer problem+json like every other error.
            var http = ctx.HttpContext;
            var r = http.Response.StatusCode switch
            {
                404 => Http.Problem(404, "not-found", "There is nothing here."),
                405 => Http.Problem(405, "method-not-allowed", "That method is not allowed here."),
                var s => Http.Problem(s, "error", "The request failed."),
            };
            await r.ExecuteAsync(http);
        });
        Endpoints.Map(app, settings);
        return app;
    }

    /// <summary>One structured line per request: what, how it ended, how long it took. Never headers or bodies.</summary>
    private static async Task RequestLog(HttpContext ctx, RequestDelegate next, ILogger logger)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
            {
                var player = ctx.Items.TryGetValue(nameof(Caller), out var c) && c is Caller caller ? caller.PlayerId : null;
                logger.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0} ms {Client} {Player}",
                    ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds, Http.Address(ctx), player ?? "-");
            }
        }
    }

    private static X509Certificate2 LoadCertificate(string path, string? keyPath, string? password) =>
        keyPath is not null
            ? X509Certificate2.CreateFromPemFile(path, keyPath)
            : X509CertificateLoader.LoadPkcs12FromFile(path, password);
}
