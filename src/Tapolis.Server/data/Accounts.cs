using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Tapolis.Server.Data;

/// <summary>Who is calling: the device behind a token and its player.</summary>
internal sealed record Caller(long PlayerRow, string PlayerId, long DeviceRow, string DeviceId, string DeviceName);

internal sealed record DeviceInfo(string Id, string Name, DateTimeOffset CreatedAt, DateTimeOffset LastSeenAt, bool Current);

internal enum LinkOutcome { Linked, BadCode, TooManyDevices }

/// <summary>Players, their devices and the link codes that add a device.</summary>
internal sealed class Accounts : IAsyncDisposable
{
    private readonly Db db;
    private readonly ServerSettings settings;

    // Last-seen times wait here and go to the database together about once a second, off every
    // request's path: they are worth knowing to the minute, never worth a durable write per request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, long> _seen = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _seenWriter;

    public Accounts(Db db, ServerSettings settings, RateLimiter limiter)
    {
        this.db = db;
        this.settings = settings;
        _counters = limiter as DatabaseRateLimiter;
        _seenWriter = Task.Run(WriteSeenLoopAsync);
        if (_counters is not null) _signIns = new Batcher<SignIn, AuthRow?>(SignInBatchAsync, maxBatch: 128, workers: 4);
    }

    private readonly record struct SignIn(byte[] Hash, string Kind, long Start, long End, bool Counted);

    // On PostgreSQL the sign-ins that arrive together, with their rate counts, are one statement: one
    // round trip and one transaction for all of them rather than one each.
    private readonly Batcher<SignIn, AuthRow?>? _signIns;
    private readonly DatabaseRateLimiter? _counters;

    private async Task<IReadOnlyList<AuthRow?>> SignInBatchAsync(IReadOnlyList<SignIn> batch)
    {
        var counters = _counters!;
        var now = Clock.NowMicros();
        var sweep = counters.TimeToSweep(batch.Count);
        var rows = await db.ReadAsync(async c =>
        {
            if (sweep) await counters.SweepAsync(c, now);
            return await c.QueryAsync<AuthRow>(
                """
                WITH asked AS (
                    SELECT * FROM unnest(@hashes, @kinds, @starts, @ends, @counted)
                    WITH ORDINALITY AS a(hash, kind, window_start, expires_at, counted, i)),
                caller AS (
                    SELECT a.i, a.kind, a.window_start, a.expires_at, a.counted,
                        d.id AS device_row, d.public_id AS device_id, d.name AS device_name, d.token_hash, d.last_seen_at,
                        p.id AS player_row, p.public_id AS player_id
                    FROM asked a
                    JOIN devices d ON d.token_hash = a.hash AND d.revoked_at IS NULL
                    JOIN players p ON p.id = d.player_id),
                counts AS (
                    SELECT kind || ':' || player_row AS rate_key, window_start, MAX(expires_at) AS expires_at, COUNT(*)::int AS n
                    FROM caller WHERE counted GROUP BY 1, 2),
                hit AS (
                    INSERT INTO rate_hits (rate_key, window_start, n, expires_at)
                    SELECT rate_key, window_start, n, expires_at FROM counts ORDER BY rate_key, window_start
                    ON CONFLICT (rate_key, window_start) DO UPDATE SET n = rate_hits.n + excluded.n
                    RETURNING rate_key, window_start, n)
                SELECT caller.i, caller.device_row, caller.device_id, caller.device_name, caller.token_hash, caller.last_seen_at,
                    caller.player_row, caller.player_id, COALESCE(hit.n, 0) AS hits
                FROM caller LEFT JOIN hit ON caller.counted
                    AND hit.rate_key = caller.kind || ':' || caller.player_row AND hit.window_start = caller.window_start
                """,
                new
                {
                    hashes = batch.Select(b => b.Hash).ToArray(),
                    kinds = batch.Select(b => b.Kind).ToArray(),
                    starts = batch.Select(b => b.Start).ToArray(),
                    ends = batch.Select(b => b.End).ToArray(),
                    counted = batch.Select(b => b.Counted).ToArray(),
                });
        }, CancellationToken.None);
        var answers = new AuthRow?[batch.Count];
        foreach (var row in rows) answers[row.i - 1] = row;
        // The statement answers each counter's total after the whole batch; the requests that shared a
        // counter take its counts in their order, as if they had come one by one.
        foreach (var shared in answers.Select((r, i) => (Row: r, Ask: batch[i])).Where(x => x.Row is not null && x.Ask.Counted)
                     .GroupBy(x => (x.Ask.Kind, x.Row!.player_row, x.Ask.Start)))
        {
            var list = shared.ToList();
            for (var j = 0; j < list.Count; j++) list[j].Row!.hits = list[j].Row!.hits - list.Count + j + 1;
        }
        return answers;
    }

    private async Task WriteSeenLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) await WriteSeenAsync();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stores the last-seen times gathered so far. A failure keeps them for the next try.</summary>
    internal async Task WriteSeenAsync()
    {
        if (_seen.IsEmpty) return;
        var taken = new List<(long Id, long At)>();
        foreach (var (id, at) in _seen)
            if (_seen.TryRemove(new KeyValuePair<long, long>(id, at))) taken.Add((id, at));
        try
        {
            await db.WriteAsync((c, tx) => db.IsPostgres
                ? c.ExecuteAsync(
                    """
                    UPDATE devices d SET last_seen_at = v.at FROM unnest(@ids, @ats) AS v(id, at)
                    WHERE d.id = v.id AND d.last_seen_at < v.at
                    """, new { ids = taken.Select(t => t.Id).ToArray(), ats = taken.Select(t => t.At).ToArray() }, tx)
                : c.ExecuteAsync("UPDATE devices SET last_seen_at = @At WHERE id = @Id AND last_seen_at < @At",
                    taken.Select(t => new { t.Id, t.At }), tx), CancellationToken.None);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            foreach (var (id, at) in taken) _seen.TryAdd(id, at);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _seenWriter;
        await WriteSeenAsync();
        if (_signIns is not null) await _signIns.DisposeAsync();
        _stop.Dispose();
    }

    // A device's last-seen time is worth knowing to the minute, not worth a write on every request.
    private static readonly long LastSeenGranularity = (long)TimeSpan.FromMinutes(5).TotalMicroseconds;

    // Letters and digits that cannot be mistaken for one another when read aloud or typed: no 0/O, 1/I/L, 5/S, 2/Z, 8/B.
    internal const string CodeAlphabet = "34679ACDEFGHJKMNPQRTUVWXY";
    internal const int CodeLength = 8;

    private sealed class AuthRow
    {
        public long device_row { get; set; }
        public string device_id { get; set; } = "";
        public string device_name { get; set; } = "";
        public long player_row { get; set; }
        public string player_id { get; set; } = "";
        public byte[] token_hash { get; set; } = [];
        public long last_seen_at { get; set; }
        public long hits { get; set; }
        public long i { get; set; }
    }

    private sealed class DeviceRow
    {
        public string public_id { get; set; } = "";
        public string name { get; set; } = "";
        public long created_at { get; set; }
        public long last_seen_at { get; set; }
    }

    /// <summary>Case-insensitive uniqueness: the same name in another case or composition is the same name.</summary>
    internal static string NameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();

    /// <summary>The new player's id and first device token; null when the name is taken.</summary>
    public async Task<(string PlayerId, string Token)?> CreatePlayerAsync(string name, string deviceName, CancellationToken ct)
    {
        var playerId = NewId();
        var token = NewToken(out var hash);
        var now = Clock.NowMicros();
        return await db.WriteAsync(async (c, tx) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<long?>(
                """
                INSERT INTO players (public_id, name, name_key, created_at) VALUES (@playerId, @name, @key, @now)
                ON CONFLICT (name_key) DO NOTHING RETURNING id
                """, new { playerId, name, key = NameKey(name), now }, tx);
            if (row is null) return ((string, string)?)null;
            await InsertDeviceAsync(c, tx, row.Value, deviceName, hash, now);
            return (playerId, token);
        }, ct);
    }

    private static Task InsertDeviceAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx,
        long playerRow, string deviceName, byte[] hash, long now) =>
        c.ExecuteAsync(
            """
            INSERT INTO devices (public_id, player_id, name, token_hash, created_at, last_seen_at)
            VALUES (@id, @playerRow, @deviceName, @hash, @now, @now)
            """, new { id = NewId(), playerRow, deviceName, hash, now }, tx);

    private const string AuthColumns = """
        d.id AS device_row, d.public_id AS device_id, d.name AS device_name, d.token_hash, d.last_seen_at,
        p.id AS player_row, p.public_id AS player_id
        FROM devices d JOIN players p ON p.id = d.player_id
        WHERE d.token_hash = @hash AND d.revoked_at IS NULL
        """;

    /// <summary>
    /// The caller behind a bearer token (null for a malformed, unknown or revoked one), with the hit
    /// counted against the caller's limit for <paramref name="kind"/>: how long to wait when it is over.
    /// </summary>
    public async Task<(Caller? Caller, TimeSpan? Wait)> AuthenticateAsync(string token, RateLimiter limiter, string kind,
        RateLimit limit, CancellationToken ct)
    {
        if (!TryHashToken(token, out var hash)) return (null, null);
        var now = Clock.NowMicros();
        AuthRow? row;
        TimeSpan? wait = null;
        if (_signIns is not null && limiter == _counters)
        {
            var counted = limit.Count != int.MaxValue;
            var (start, end) = RateLimiter.Window(limit, now);
            row = await _signIns.RunAsync(new SignIn(hash, kind, start, end, counted)).WaitAsync(ct);
            if (row is not null && counted) wait = RateLimiter.Verdict(row.hits, limit, end, now);
        }
        else
        {
            row = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<AuthRow>("SELECT " + AuthColumns, new { hash }), ct);
            if (row is not null) wait = await limiter.HitAsync(kind + ":" + row.player_row, limit, ct);
        }
        // The index found the row by its hash; this comparison keeps the final yes or no free of timing.
        if (row is null || !CryptographicOperations.FixedTimeEquals(row.token_hash, hash)) return (null, null);
        if (now - row.last_seen_at > LastSeenGranularity) _seen[row.device_row] = now;
        return (new Caller(row.player_row, row.player_id, row.device_row, row.device_id, row.device_name), wait);
    }

    public async Task<(string Code, DateTimeOffset ExpiresAt)> CreateLinkCodeAsync(Caller caller, CancellationToken ct)
    {
        var code = NewCode();
        var now = Clock.NowMicros();
        var expires = now + (long)settings.LinkCodeLifetime.TotalMicroseconds;
        await db.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            DELETE FROM link_codes WHERE expires_at < @now;
            INSERT INTO link_codes (code_hash, player_id, created_at, expires_at) VALUES (@hash, @player, @now, @expires);
            """, new { now, hash = HashCode(code), player = caller.PlayerRow, expires }, tx), ct);
        return (code[..4] + "-" + code[4..], Clock.FromMicros(expires));
    }

    /// <summary>Uses a link code, once, to add a device to its player.</summary>
    public async Task<(LinkOutcome Outcome, string? PlayerId, string? Token, string? Name)> LinkDeviceAsync(string code, string deviceName, CancellationToken ct)
    {
        var normal = NormalizeCode(code);
        if (normal is null) return (LinkOutcome.BadCode, null, null, null);
        var token = NewToken(out var tokenHash);
        var now = Clock.NowMicros();
        return await db.WriteAsync(async (c, tx) =>
        {
            var hash = HashCode(normal);
            var player = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT player_id FROM link_codes WHERE code_hash = @hash AND used_at IS NULL AND expires_at > @now",
                new { now, hash }, tx);
            if (player is null) return (LinkOutcome.BadCode, null, null, null);
            var devices = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM devices WHERE player_id = @player AND revoked_at IS NULL", new { player }, tx);
            if (devices >= settings.MaxDevicesPerPlayer) return (LinkOutcome.TooManyDevices, null, null, null);
            // Spending the code is one conditional statement, so two devices racing with one code cannot both win.
            var spent = await c.ExecuteAsync(
                "UPDATE link_codes SET used_at = @now WHERE code_hash = @hash AND used_at IS NULL AND expires_at > @now",
                new { now, hash }, tx);
            if (spent != 1) return (LinkOutcome.BadCode, null, null, null);
            await InsertDeviceAsync(c, tx, player.Value, deviceName, tokenHash, now);
            // The new computer shows whom it signed in as before it has reported anything.
            var linked = await c.QuerySingleAsync<(string PublicId, string Name)>(
                "SELECT public_id AS PublicId, name AS Name FROM players WHERE id = @player", new { player }, tx);
            return (LinkOutcome.Linked, (string?)linked.PublicId, (string?)token, (string?)linked.Name);
        }, ct);
    }

    public async Task<IReadOnlyList<DeviceInfo>> DevicesAsync(Caller caller, CancellationToken ct)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync<DeviceRow>(
            """
            SELECT public_id, name, created_at, last_seen_at FROM devices
            WHERE player_id = @player AND revoked_at IS NULL ORDER BY created_at, id
            """, new { player = caller.PlayerRow }), ct);
        return rows.Select(r => new DeviceInfo(r.public_id, r.name, Clock.FromMicros(r.created_at),
            Clock.FromMicros(r.last_seen_at), r.public_id == caller.DeviceId)).ToList();
    }

    /// <summary>Revokes one of the caller's own devices; false when the player has no such device.</summary>
    public async Task<bool> RevokeAsync(Caller caller, string deviceId, CancellationToken ct)
    {
        var n = await db.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            UPDATE devices SET revoked_at = @now
            WHERE public_id = @deviceId AND player_id = @player AND revoked_at IS NULL
            """, new { now = Clock.NowMicros(), deviceId, player = caller.PlayerRow }, tx), ct);
        return n == 1;
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string NewToken(out byte[] hash)
    {
        var bytes = RandomNumberGenerator.GetBytes(32);
        hash = SHA256.HashData(bytes);
        return Base64Url(bytes);
    }

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A token is exactly 32 bytes in base64url; anything else is refused before the database sees it.</summary>
    internal static bool TryHashToken(string token, out byte[] hash)
    {
        hash = [];
        if (token.Length != 43) return false;
        Span<byte> bytes = stackalloc byte[32];
        var text = token.Replace('-', '+').Replace('_', '/') + "=";
        if (!Convert.TryFromBase64String(text, bytes, out var n) || n != 32) return false;
        hash = SHA256.HashData(bytes);
        return true;
    }

    internal static byte[] HashToken(byte[] tokenBytes) => SHA256.HashData(tokenBytes);

    private static string NewCode()
    {
        var chars = new char[CodeLength];
        for (var i = 0; i < chars.Length; i++) chars[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>The code as typed, without the dash or spaces and in upper case; null when it cannot be a code.</summary>
    internal static string? NormalizeCode(string code)
    {
        if (code.Length > 32) return null;
        var sb = new StringBuilder(CodeLength);
        foreach (var ch in code)
        {
            if (ch is '-' or ' ') continue;
            var up = char.ToUpperInvariant(ch);
            if (!CodeAlphabet.Contains(up)) return null;
            sb.Append(up);
        }
        return sb.Length == CodeLength ? sb.ToString() : null;
    }

    // Codes are stored hashed like tokens: a copy of the database must not hand out devices.
    private static byte[] HashCode(string normal) => SHA256.HashData(Encoding.ASCII.GetBytes(normal));
}
