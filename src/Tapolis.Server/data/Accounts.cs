using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Tapolis.Server.Data;

/// <summary>Who is calling: the device behind a token and its player.</summary>
internal sealed record Caller(long PlayerRow, string PlayerId, long DeviceRow, string DeviceId, string DeviceName);

internal sealed record DeviceInfo(string Id, string Name, DateTimeOffset CreatedAt, DateTimeOffset LastSeenAt, bool Current);

internal enum LinkOutcome { Linked, BadCode, TooManyDevices }

/// <summary>Players, their devices and the link codes that add a device.</summary>
internal sealed class Accounts(Db db, ServerSettings settings)
{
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
        if (limiter is DatabaseRateLimiter counters && limit.Count != int.MaxValue)
        {
            // On PostgreSQL the sign-in and the count are one statement: one round trip for every call.
            var (start, end) = RateLimiter.Window(limit, now);
            var sweep = counters.TimeToSweep();
            row = await db.ReadAsync(async c =>
            {
                if (sweep) await counters.SweepAsync(c, now);
                return await c.QuerySingleOrDefaultAsync<AuthRow>(
                    $"""
                    WITH caller AS (SELECT {AuthColumns}),
                    hit AS (
                        INSERT INTO rate_hits (rate_key, window_start, n, expires_at)
                        SELECT @kind || ':' || player_row, @start, 1, @end FROM caller
                        ON CONFLICT (rate_key, window_start) DO UPDATE SET n = rate_hits.n + 1
                        RETURNING n)
                    SELECT caller.*, (SELECT n FROM hit) AS hits FROM caller
                    """, new { hash, kind, start, end });
            }, ct);
            if (row is not null) wait = RateLimiter.Verdict(row.hits, limit, end, now);
        }
        else
        {
            row = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<AuthRow>("SELECT " + AuthColumns, new { hash }), ct);
            if (row is not null) wait = await limiter.HitAsync(kind + ":" + row.player_row, limit, ct);
        }
        // The index found the row by its hash; this comparison keeps the final yes or no free of timing.
        if (row is null || !CryptographicOperations.FixedTimeEquals(row.token_hash, hash)) return (null, null);
        if (now - row.last_seen_at > LastSeenGranularity)
            await db.WriteAsync((c, tx) => c.ExecuteAsync(
                "UPDATE devices SET last_seen_at = @now WHERE id = @id", new { now, id = row.device_row }, tx), ct);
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
