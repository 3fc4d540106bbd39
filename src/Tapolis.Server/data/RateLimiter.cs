using System.Collections.Concurrent;
using Dapper;

namespace Tapolis.Server.Data;

/// <summary>Fixed-window counters: at most N hits per key in each window.</summary>
internal abstract class RateLimiter
{
    /// <summary>Counts one hit; null when it is allowed, else how long until the window ends.</summary>
    public abstract Task<TimeSpan?> HitAsync(string key, RateLimit limit, CancellationToken ct);

    public static RateLimiter For(Db db) => db is PostgresDb ? new DatabaseRateLimiter(db) : new MemoryRateLimiter();

    internal static (long Start, long End) Window(RateLimit limit, long now)
    {
        var length = Math.Max(1, (long)limit.Window.TotalMicroseconds);
        var start = now / length * length;
        return (start, start + length);
    }

    internal static TimeSpan? Verdict(long count, RateLimit limit, long end, long now) =>
        count <= limit.Count ? null : TimeSpan.FromMicroseconds(Math.Max(1, end - now));
}

/// <summary>
/// The counters in PostgreSQL, so that every instance behind the proxy counts against the same limit.
/// The table is unlogged: a crash may forget a minute of counts, never a player's data.
/// </summary>
internal sealed class DatabaseRateLimiter(Db db) : RateLimiter
{
    private long _hits;

    /// <summary>Expired windows are swept now and then by whichever request comes along.</summary>
    internal bool TimeToSweep(int hits = 1)
    {
        var after = Interlocked.Add(ref _hits, hits);
        return after / 5000 != (after - hits) / 5000;
    }

    internal Task SweepAsync(System.Data.Common.DbConnection c, long now) =>
        c.ExecuteAsync("DELETE FROM rate_hits WHERE expires_at < @now", new { now });

    public override async Task<TimeSpan?> HitAsync(string key, RateLimit limit, CancellationToken ct)
    {
        if (limit.Count == int.MaxValue) return null;
        var now = Clock.NowMicros();
        var (start, end) = Window(limit, now);
        var sweep = TimeToSweep();
        var count = await db.ReadAsync(async c =>
        {
            if (sweep) await SweepAsync(c, now);
            return await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO rate_hits (rate_key, window_start, n, expires_at) VALUES (@key, @start, 1, @end)
                ON CONFLICT (rate_key, window_start) DO UPDATE SET n = rate_hits.n + 1 RETURNING n
                """, new { key, start, end });
        }, ct);
        return Verdict(count, limit, end, now);
    }
}

/// <summary>
/// The counters in memory, for SQLite: a SQLite database is served by one process, so this process
/// sees every request, and a disk write per read would cost more than the read.
/// </summary>
internal sealed class MemoryRateLimiter : RateLimiter
{
    private readonly ConcurrentDictionary<(string, long), long[]> _counts = new();
    private long _hits;

    public override Task<TimeSpan?> HitAsync(string key, RateLimit limit, CancellationToken ct)
    {
        if (limit.Count == int.MaxValue) return Task.FromResult<TimeSpan?>(null);
        var now = Clock.NowMicros();
        var (start, end) = Window(limit, now);
        if (Interlocked.Increment(ref _hits) % 5000 == 0)
            foreach (var entry in _counts)
                if (entry.Value[1] < now) _counts.TryRemove(entry.Key, out _);
        var cell = _counts.GetOrAdd((key, start), _ => [0, end]);
        var count = Interlocked.Increment(ref cell[0]);
        return Task.FromResult(Verdict(count, limit, end, now));
    }
}
