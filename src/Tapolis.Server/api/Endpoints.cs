/*
 * Maps the HTTP routes for players, devices, leaderboards, cloud saves and achievements, and two
 * probes for the server's health. A /v1 handler counts the request against a limit, by address
 * where no token exists yet and otherwise through SignInAsync, and only then reads a body. The
 * helpers hand back either a value or a finished error answer, which the handler returns at once.
 * The data services do the work, and the handler turns their outcomes into status codes, headers
 * and JSON. Map runs once, and the handlers share the settings and the board set it captures.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tapolis.Game.Services;
using Tapolis.Server.Data;
using static Tapolis.Server.Api.Http;

namespace Tapolis.Server.Api;

internal static partial class Endpoints
{
    private const string DefaultDeviceName = "first device";

    public static void Map(WebApplication app, ServerSettings settings)
    {
        var limits = settings.RateLimits;
        // Board names are matched by exact case. The set is built once here, so a board added to
        // the settings later is not seen.
        var boards = settings.Boards.ToHashSet(StringComparer.Ordinal);

        app.MapPost("/v1/players", async (HttpContext ctx, Accounts accounts, RateLimiter limiter) =>
        {
            // There is no player to count against yet, so the client address is the key. Counting
            // comes before the body is read, so malformed requests use up the limit too.
            if (await LimitAsync(ctx, limiter, "new-player:" + Address(ctx), limits.NewPlayers) is { } limited) return limited;
            var (root, error) = await ReadJsonAsync(ctx);
            if (error is not null) return error;
            var name = DisplayName.Validate(StringField(root, "name"), out var message);
            if (name is null) return Problem(400, "invalid-name", "The display name is not valid.", message);
            var device = DeviceName(root, DefaultDeviceName, out var deviceError);
            // DeviceName returns null only when it has also set the error, which is why the error
            // can be returned without a check.
            if (device is null) return deviceError!;
            var made = await accounts.CreatePlayerAsync(name, device, ctx.RequestAborted);
            // Null means the insert met an existing name key. The key ignores case, so "Ann" is
            // taken once "ANN" exists.
            if (made is null) return Problem(409, "name-taken", "That display name is taken.", "Choose another display name.");
            // The token has to go out in this answer: the devices table stores only its hash, so
            // it cannot be looked up again.
            return Results.Json(new { playerId = made.Value.PlayerId, deviceToken = made.Value.Token }, statusCode: 201);
        });

        app.MapPost("/v1/link-codes", async (HttpContext ctx, Accounts accounts, RateLimiter limiter) =>
        {
            // The kind is part of the counter's key, together with the player's row. Requests of
            // kind "write" therefore draw on one allowance per player, shared by that player's
            // devices and by the other routes that pass "write".
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "write", limits.OtherWrites);
            if (caller is null) return denied!;
            var (code, expiresAt) = await accounts.CreateLinkCodeAsync(caller, ctx.RequestAborted);
            return Results.Json(new { code, expiresAt });
        });

        app.MapPost("/v1/devices", async (HttpContext ctx, Accounts accounts, RateLimiter limiter) =>
        {
            // Every try counts, right or wrong, so that codes cannot be guessed at speed.
            if (await LimitAsync(ctx, limiter, "link-code:" + Address(ctx), limits.LinkCodeTries) is { } limited) return limited;
            var (root, error) = await ReadJsonAsync(ctx);
            if (error is not null) return error;
            var code = StringField(root, "code");
            if (code is null) return BadRequest("The body needs \"code\", the link code shown on the other computer.");
            var device = DeviceName(root, "new device", out var deviceError);
            if (device is null) return deviceError!;
            // The id, token and name are filled only for Linked. The device count is checked
            // before the code is spent, so after TooManyDevices the same code still works once a
            // device has been removed, until it expires.
            var (outcome, playerId, token, name) = await accounts.LinkDeviceAsync(code, device, ctx.RequestAborted);
            return outcome switch
            {
                LinkOutcome.Linked => Results.Json(new { playerId, deviceToken = token, name }, statusCode: 201),
                LinkOutcome.TooManyDevices => Problem(409, "too-many-devices", "This player has too many devices.",
                    "Remove a device in the game's device list first."),
                _ => Problem(400, "invalid-link-code", "That link code is not valid.",
                    "The code is wrong, used or expired. Make a new one on the other computer."),
            };
        });

        app.MapGet("/v1/devices", async (HttpContext ctx, Accounts accounts, RateLimiter limiter) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "read", limits.Reads);
            if (caller is null) return denied!;
            var devices = await accounts.DevicesAsync(caller, ctx.RequestAborted);
            return Results.Json(new { devices });
        });

        app.MapDelete("/v1/devices/{id}", async (string id, HttpContext ctx, Accounts accounts, RateLimiter limiter) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "write", limits.OtherWrites);
            if (caller is null) return denied!;
            // The length test comes first, so an overlong id never reaches the database.
            // RevokeAsync also matches on the caller's player, so another player's device gets the
            // same 404 as an unknown or already revoked one. The calling device may be named too,
            // and its token then stops working.
            return id.Length <= 64 && await accounts.RevokeAsync(caller, id, ctx.RequestAborted)
                ? Results.NoContent()
                : Problem(404, "device-not-found", "There is no such device.");
        });

        app.MapPut("/v1/leaderboards/{board}/score", async (string board, HttpContext ctx, Accounts accounts,
            RateLimiter limiter, Leaderboards leaderboards) =>
        {
            // Reports have their own kind, so frequent scores do not use up the "write" allowance.
            // The request is counted even when the board or the score is then refused.
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "score", limits.ScoreReports);
            if (caller is null) return denied!;
            if (!boards.Contains(board)) return UnknownBoard();
            var (root, error) = await ReadJsonAsync(ctx);
            if (error is not null) return error;
            // ReadJsonAsync has made sure that the root is an object, which TryGetProperty needs.
            // The finite test matters because a number such as 1e999 can be read as infinity.
            if (!root.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number
                || !s.TryGetDouble(out var score) || !double.IsFinite(score) || score < 0)
                return Problem(400, "invalid-score", "The score is not valid.", "\"score\" must be a finite number of at least 0.");
            // JSON allows -0, which passes the "score < 0" test as negative zero. The conditional
            // turns it into plain 0, so both spellings of zero are handed on as the same value.
            var (best, rank) = await leaderboards.ReportAsync(board, caller.PlayerRow, score == 0 ? 0 : score, ctx.RequestAborted);
            return Results.Json(new { best, rank });
        });

        app.MapGet("/v1/leaderboards/{board}", async (string board, HttpContext ctx, Accounts accounts,
            RateLimiter limiter, Leaderboards leaderboards) =>
        {
            // The first page is the same for everyone, so its (shared) read starts while the caller signs
            // in rather than after; it goes out only to a caller who signed in and is within the limit.
            Task<byte[]>? first = null;
            // If any of these tests fails, nothing is started and the error waits until after
            // sign-in: limit=0 leaves "first" null, and a signed-in caller then gets the 400
            // below. The read takes no request's token because others may be waiting for the same
            // result.
            if (boards.Contains(board) && ctx.Request.Query["after"].ToString().Length == 0
                && IntQuery(ctx, "limit", 50, 1, 100, out var firstLimit))
                first = leaderboards.PageJsonAsync(board, null, firstLimit, CancellationToken.None);
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "read", limits.Reads);
            if (caller is null)
            {
                // not awaited: a refused caller does not wait for it, and its failure would go unobserved
                first?.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                return denied!;
            }
            // WaitAsync ends only this caller's wait when the connection drops, while the read
            // itself runs on.
            if (first is not null) return Results.Bytes(await first.WaitAsync(ctx.RequestAborted), "application/json; charset=utf-8");
            // A signed-in caller gets here with an unknown board, a bad limit or a cursor, so the
            // checks are made again, this time to answer with the right error.
            if (!boards.Contains(board)) return UnknownBoard();
            if (!IntQuery(ctx, "limit", 50, 1, 100, out var limit)) return BadRequest("\"limit\" must be a whole number from 1 to 100.");
            BoardPosition? after = null;
            var cursorText = ctx.Request.Query["after"].ToString();
            if (cursorText.Length > 0)
            {
                if (!Cursor.TryRead(cursorText, out var position)) return BadRequest("\"after\" is not a cursor from this board.");
                after = position;
            }
            return Results.Bytes(await leaderboards.PageJsonAsync(board, after, limit, ctx.RequestAborted), "application/json; charset=utf-8");
        });

        app.MapGet("/v1/leaderboards/{board}/around-me", async (string board, HttpContext ctx, Accounts accounts,
            RateLimiter limiter, Leaderboards leaderboards) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "read", limits.Reads);
            if (caller is null) return denied!;
            if (!boards.Contains(board)) return UnknownBoard();
            // Zero is allowed here, unlike for "limit" on the board pages.
            if (!IntQuery(ctx, "count", 5, 0, 50, out var count)) return BadRequest("\"count\" must be a whole number from 0 to 50.");
            var entries = await leaderboards.AroundAsync(board, caller.PlayerRow, count, ctx.RequestAborted);
            // Null means that the caller has no entry on this board, which is answered as a 404
            // and not as an empty list.
            return entries is null
                ? Problem(404, "not-on-board", "You are not on this board yet.", "Report a score first.")
                : Results.Json(new { entries });
        });

        app.MapGet("/v1/save", async (HttpContext ctx, Accounts accounts, RateLimiter limiter, Saves saves) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "read", limits.Reads);
            if (caller is null) return denied!;
            var save = await saves.GetAsync(caller.PlayerRow, ctx.RequestAborted);
            if (save is null) return Problem(404, "no-save", "There is no cloud save yet.");
            // This tag is what PUT /v1/save expects back in If-Match. Headers can still be set
            // here because the result writes the response only after the handler returns.
            ctx.Response.Headers.ETag = ETag(save.Version);
            // Which computer saved it and when, so that a game can show the player what it offers.
            // Device names are Unicode, so the header carries them percent-encoded.
            ctx.Response.Headers["Tapolis-Saved-By"] = Uri.EscapeDataString(save.Device);
            // The "R" format is the HTTP date form and carries whole seconds only, so two saves
            // may show the same time. The ETag is what tells them apart.
            ctx.Response.Headers.LastModified = save.SavedAt.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            return Results.Bytes(save.Body, "application/json");
        });

        app.MapPut("/v1/save", async (HttpContext ctx, Accounts accounts, RateLimiter limiter, Saves saves) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "save", limits.SaveUploads);
            if (caller is null) return denied!;
            var ifMatch = ctx.Request.Headers.IfMatch.ToString().Trim();
            var ifNoneMatch = ctx.Request.Headers.IfNoneMatch.ToString().Trim();
            long? expected;
            // Exactly one of the two headers must be present. If-Match: "7" gives expected = 7,
            // and If-None-Match: * gives null, meaning that no save should exist yet. Both
            // headers, neither, a weak tag such as W/"7" or a list of tags end in the 428, so no
            // upload replaces a save without saying which.
            if (ifMatch.Length > 0 && ifNoneMatch.Length == 0 && TryReadETag(ifMatch, out var v)) expected = v;
            else if (ifMatch.Length == 0 && ifNoneMatch == "*") expected = null;
            else return Problem(428, "precondition-required", "Say which version this save replaces.",
                "Send If-Match: \"<version>\" with the ETag last seen, or If-None-Match: * for the first upload.");
            // The body is read only after the precondition has parsed, so a request that must fail
            // anyway does not cost a large upload. The raw bytes are kept, since they are passed
            // on to be stored.
            var (body, error) = await ReadBodyAsync(ctx, settings.MaxSaveBytes);
            if (error is not null) return error;
            var store = SaveBody.Check(body!, out var problem);
            if (store is null) return Problem(400, "invalid-save", "The save was refused.", problem);
            var (outcome, version, stored) = await saves.PutAsync(caller, expected, body!, store, ctx.RequestAborted);
            if (outcome == PutOutcome.Stale)
            {
                // With If-Match: "7" and version 9 stored, the answer is 412 with ETag "9", the
                // tag to send if the player chooses to overwrite. Nothing is stored when a device
                // names a version but no save exists, and then there is no tag to give.
                if (stored is not null) ctx.Response.Headers.ETag = ETag(stored.Version);
                return Problem(412, "save-conflict", "The cloud save has changed since this device last saw it.",
                    stored is null ? "There is no cloud save yet: upload with If-None-Match: *." : "Choose which save to keep.",
                    new Dictionary<string, object?> { ["stored"] = stored });
            }
            // The new version goes back at once, so the device can make its next upload without
            // fetching the save first.
            ctx.Response.Headers.ETag = ETag(version);
            return Results.Json(new { version });
        });

        app.MapGet("/v1/achievements", async (HttpContext ctx, Accounts accounts, RateLimiter limiter, Achievements achievements) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "read", limits.Reads);
            if (caller is null) return denied!;
            var list = await achievements.ListAsync(caller.PlayerRow, ctx.RequestAborted);
            return Results.Json(new { achievements = list });
        });

        app.MapPut("/v1/achievements/{id}", async (string id, HttpContext ctx, Accounts accounts, RateLimiter limiter,
            Achievements achievements) =>
        {
            var (caller, denied) = await SignInAsync(ctx, accounts, limiter, "write", limits.OtherWrites);
            if (caller is null) return denied!;
            // Only the form of the id is checked here, not whether the game has such an
            // achievement.
            if (!AchievementId().IsMatch(id))
                return Problem(400, "invalid-achievement", "That is not an achievement id.", "Ids are 1 to 64 letters, digits, '.', '_' or '-'.");
            var (outcome, at) = await achievements.UnlockAsync(caller.PlayerRow, id, ctx.RequestAborted);
            if (outcome == UnlockOutcome.TooMany) return Problem(409, "too-many-achievements", "This player holds the most achievements allowed.");
            // Unlocking again is not an error: it answers 200 with newlyUnlocked false, so a
            // client may repeat the call after a lost answer.
            return Results.Json(new { id, unlockedAt = at, newlyUnlocked = outcome == UnlockOutcome.Unlocked });
        });

        // This answers without touching the database, so it shows only that the process serves
        // requests. Use /readyz to learn whether the database answers as well.
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/readyz", async (Db db, HttpContext ctx) =>
        {
            // Cancellation is left out of the catch, so a caller who hangs up is not logged as a
            // database failure.
            try
            {
                await db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<int>(c, "SELECT 1"), ctx.RequestAborted);
                return Results.Text("ready");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The log gets only the exception's type name, which keeps its message text out.
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tapolis.Server.Ready")
                    .LogWarning("The database does not answer: {Error}", e.GetType().Name);
                return Problem(503, "not-ready", "The database does not answer.");
            }
        });
    }

    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex AchievementId();

    private static IResult UnknownBoard() => Problem(404, "unknown-board", "There is no such leaderboard.");

    /// <summary>
    /// The quotes are part of the tag, so version 7 becomes "7" with them. TryReadETag must accept
    /// what this writes.
    /// </summary>
    private static string ETag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    private static bool TryReadETag(string text, out long version)
    {
        // At most 21 characters fit between the quotes, enough for the 19 digits of the largest
        // long; a number beyond that fails to parse. NumberStyles.None refuses signs and spaces,
        // and zero is refused as a version.
        version = 0;
        return text.Length is > 2 and < 24 && text[0] == '"' && text[^1] == '"'
            && long.TryParse(text.AsSpan(1, text.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out version)
            && version > 0;
    }

    private static bool IntQuery(HttpContext ctx, string name, int fallback, int min, int max, out int value)
    {
        // A parameter given twice is joined with a comma, so limit=5&limit=6 becomes "5,6" and
        // fails to parse.
        var text = ctx.Request.Query[name].ToString();
        if (text.Length == 0)
        {
            // The fallback is not checked against min and max, so callers must pass one within the
            // range.
            value = fallback;
            return true;
        }
        // On false the value may still hold a number out of range, such as 500 for limit=500, so
        // use it only after true.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>The optional device name, by the same rule as display names.</summary>
    private static string? DeviceName(JsonElement root, string fallback, out IResult? error)
    {
        error = null;
        // A missing field and an explicit null both mean that no name was given.
        if (!root.TryGetProperty("deviceName", out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // A value of another type, such as a number, is passed on as null to be judged by Validate
        // and does not get the fallback.
        var name = DisplayName.Validate(v.ValueKind == JsonValueKind.String ? v.GetString() : null, out var message);
        if (name is null) error = Problem(400, "invalid-device-name", "The device name is not valid.", message);
        return name;
    }
}
