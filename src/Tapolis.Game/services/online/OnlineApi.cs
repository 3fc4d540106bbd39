using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tapolis.Game.Services.Online;

/// <summary>Why a call did not get a usable answer.</summary>
public enum CallFailure
{
    None,

    /// <summary>No connection: the server is down, or the address is wrong.</summary>
    Unreachable,

    /// <summary>No answer within the timeout.</summary>
    Timeout,

    /// <summary>The server's certificate was refused. Never ignored: the call does not go through.</summary>
    Certificate,

    /// <summary>An answer that is not what the contract promises (a torn body, a proxy's page).</summary>
    Garbled,

    /// <summary>5xx: the server's own trouble.</summary>
    ServerError,

    /// <summary>429: too many calls; <see cref="CallResult.RetryAfter"/> says when to come back.</summary>
    RateLimited,

    /// <summary>401: the device token is unknown or was revoked.</summary>
    Unauthorized,

    /// <summary>Any other 4xx: the server read the call and refused it. Retrying the same call will not help.</summary>
    Refused,
}

/// <summary>One answer, read whole on the worker thread, ready to be handed to the main loop.</summary>
public sealed record CallResult(int Status, CallFailure Failure, JsonNode? Json, byte[]? Body, string? ETag, TimeSpan? RetryAfter, string Problem)
{
    /// <summary>For a cloud save: the name of the computer that saved it, when the server says.</summary>
    public string? SavedBy { get; init; }

    public bool Ok => Failure == CallFailure.None;

    /// <summary>Failures that say nothing about the call itself, only that the server was not there for it.</summary>
    public bool IsTransient => Failure is CallFailure.Unreachable or CallFailure.Timeout or CallFailure.Garbled
        or CallFailure.ServerError or CallFailure.RateLimited;

    public string? Text(string name) => Json is JsonObject o && o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public double? Number(string name) => Json is JsonObject o && o[name] is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;
}

/// <summary>
/// The HTTP side of the online services. Every method runs its request on the thread pool and returns
/// the whole answer; nothing here touches the game. The device token goes in the Authorization header
/// only, and never into a message: a problem text names the path, never the headers.
/// </summary>
public sealed class OnlineApi : IDisposable
{
    /// <summary>More than any answer of the contract holds; a bigger one is not from our server.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    private readonly HttpClient _http;

    public OnlineApi(Uri server, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        Server = server;
        // Certificates are checked by the platform's default rules; a refusal surfaces as a failure.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        _http.BaseAddress = server;
        _http.Timeout = timeout;
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public Uri Server { get; }

    /// <summary>The device token of the signed-in player, or null. Read by worker threads, set by the main loop.</summary>
    public volatile string? Token;

    public Task<CallResult> Send(HttpMethod method, string path, JsonObject? json = null, byte[]? rawBody = null,
        IEnumerable<(string Name, string Value)>? headers = null)
    {
        var token = Token;
        return Task.Run(() => SendNow(method, path, json, rawBody, headers, token));
    }

    private async Task<CallResult> SendNow(HttpMethod method, string path, JsonObject? json, byte[]? rawBody,
        IEnumerable<(string Name, string Value)>? headers, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (json is not null)
                request.Content = new StringContent(json.ToJsonString(), Encoding.UTF8, "application/json");
            else if (rawBody is not null)
            {
                request.Content = new ByteArrayContent(rawBody);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            foreach (var (name, value) in headers ?? [])
                request.Headers.TryAddWithoutValidation(name, value);

            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return Read(response, body, method, path);
        }
        catch (TaskCanceledException)
        {
            return Fail(CallFailure.Timeout, $"{method} {path}: no answer in time");
        }
        catch (HttpRequestException e) when (IsCertificateProblem(e))
        {
            return Fail(CallFailure.Certificate, $"{method} {path}: the server's certificate was refused ({Innermost(e).Message})");
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded
                                                 or HttpRequestError.ConfigurationLimitExceeded)
        {
            return Fail(CallFailure.Garbled, $"{method} {path}: a broken answer ({e.Message})");
        }
        catch (HttpRequestException e)
        {
            return Fail(CallFailure.Unreachable, $"{method} {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            return Fail(CallFailure.Unreachable, $"{method} {path}: {e.Message}");
        }
    }

    private static CallResult Read(HttpResponseMessage response, byte[] body, HttpMethod method, string path)
    {
        var status = (int)response.StatusCode;
        var etag = response.Headers.ETag?.Tag;
        TimeSpan? retryAfter = response.Headers.RetryAfter switch
        {
            { Delta: { } d } => d,
            { Date: { } at } => at - DateTimeOffset.UtcNow,
            _ => null,
        };
        JsonNode? json = null;
        var isJson = response.Content.Headers.ContentType?.MediaType is { } media && media.EndsWith("json", StringComparison.OrdinalIgnoreCase);
        if (body.Length > 0 && isJson)
        {
            try
            {
                json = JsonNode.Parse(body);
            }
            catch (JsonException)
            {
                // A 2xx that promised JSON and did not deliver it is no answer at all.
                if (status is >= 200 and < 300)
                    return new CallResult(status, CallFailure.Garbled, null, body, etag, retryAfter, $"{method} {path}: the answer is not JSON");
            }
        }
        var failure = status switch
        {
            >= 200 and < 300 => CallFailure.None,
            401 => CallFailure.Unauthorized,
            429 => CallFailure.RateLimited,
            >= 500 => CallFailure.ServerError,
            >= 400 => CallFailure.Refused,
            _ => CallFailure.Garbled,
        };
        var title = json is JsonObject o && o["title"] is JsonValue t && t.TryGetValue<string>(out var s) ? s : response.ReasonPhrase;
        var problem = failure == CallFailure.None ? "" : $"{method} {path}: {status} {Trim(title)}";
        string? savedBy = null;
        if (response.Headers.TryGetValues("Tapolis-Saved-By", out var by))
        {
            try
            {
                savedBy = DisplayName.Validate(Uri.UnescapeDataString(by.First()), out _);
            }
            catch (UriFormatException)
            {
            }
        }
        return new CallResult(status, failure, json, body, etag, retryAfter, problem) { SavedBy = savedBy };
    }

    private static CallResult Fail(CallFailure failure, string problem) => new(0, failure, null, null, null, null, problem);

    private static bool IsCertificateProblem(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is AuthenticationException) return true;
        return false;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    // A server's title is outside input; the log and the status line get a short, single-line form.
    private static string Trim(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var line = new string(text.Where(c => !char.IsControl(c)).Take(120).ToArray());
        return line;
    }

    public static string Quote(string etag) => etag.StartsWith('"') || etag.StartsWith("W/", StringComparison.Ordinal) ? etag : "\"" + etag + "\"";

    public void Dispose() => _http.Dispose();
}
