using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Tapolis.Server.Data;

namespace Tapolis.Server.Api;

/// <summary>The pieces every endpoint shares: problems, sign-in, limits and bounded bodies.</summary>
internal static class Http
{
    public const string ProblemPrefix = "urn:tapolis:problem:";

    /// <summary>An error as problem+json with a stable type. The texts are ours; no exception text ever reaches a client.</summary>
    public static IResult Problem(int status, string type, string title, string? detail = null,
        IDictionary<string, object?>? extensions = null) =>
        Results.Problem(detail: detail, statusCode: status, title: title, type: ProblemPrefix + type, extensions: extensions);

    public static IResult BadRequest(string detail) => Problem(400, "invalid-request", "The request is not valid.", detail);

    /// <summary>
    /// The signed-in caller, counted against the caller's <paramref name="limit"/> for this kind of
    /// request; else the 401 or 429 to answer. Unknown tokens count against nobody.
    /// </summary>
    public static async Task<(Caller? Caller, IResult? Error)> SignInAsync(HttpContext ctx, Accounts accounts,
        RateLimiter limiter, string kind, RateLimit limit)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        Caller? caller = null;
        TimeSpan? wait = null;
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            (caller, wait) = await accounts.AuthenticateAsync(header[scheme.Length..].Trim(), limiter, kind, limit, ctx.RequestAborted);
        if (caller is not null)
        {
            ctx.Items[nameof(Caller)] = caller;
            return wait is null ? (caller, null) : (null, TooMany(ctx, wait.Value));
        }
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return (null, Problem(401, "unauthorized", "A valid device token is needed.",
            "Send Authorization: Bearer with the device token from POST /v1/players or POST /v1/devices."));
    }

    /// <summary>Counts one request against a limit; the 429 to answer when it is over.</summary>
    public static async Task<IResult?> LimitAsync(HttpContext ctx, RateLimiter limiter, string key, RateLimit limit)
    {
        var wait = await limiter.HitAsync(key, limit, ctx.RequestAborted);
        return wait is null ? null : TooMany(ctx, wait.Value);
    }

    private static IResult TooMany(HttpContext ctx, TimeSpan wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problem(429, "rate-limited", "Too many requests.", $"Try again in {seconds} s.");
    }

    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The whole body when it fits in <paramref name="max"/> bytes; else the 413 to answer.</summary>
    public static async Task<(byte[]? Body, IResult? Error)> ReadBodyAsync(HttpContext ctx, int max)
    {
        var tooLarge = Problem(413, "body-too-large", "The request body is too large.", $"The limit is {max} bytes.");
        if (ctx.Request.ContentLength > max) return (null, tooLarge);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > max) return (null, tooLarge);
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }

    private static readonly JsonDocumentOptions SmallJson = new() { MaxDepth = 4 };

    /// <summary>A small JSON object body, at most 4 KiB and 4 levels deep; else the error to answer.</summary>
    public static async Task<(JsonElement Root, IResult? Error)> ReadJsonAsync(HttpContext ctx)
    {
        var (body, error) = await ReadBodyAsync(ctx, 4096);
        if (error is not null) return (default, error);
        try
        {
            using var doc = JsonDocument.Parse(body, SmallJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (default, BadRequest("The body must be a JSON object."));
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, BadRequest("The body is not valid JSON."));
        }
    }

    public static string? StringField(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
