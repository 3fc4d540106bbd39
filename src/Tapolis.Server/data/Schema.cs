/*
 * Brings a PostgreSQL or SQLite database up to the tables the server's queries expect, and holds
 * the clock that stamps its rows. ApplyAsync reads which step numbers the database has recorded,
 * then renders, runs and records each missing one in ascending order. The SQL is written once with
 * placeholders in braces, which Render swaps for the types of the database in use. ApplyAsync
 * takes no lock and commits nothing itself, so both are up to its caller.
 */
using System.Data.Common;
using Dapper;

namespace Tapolis.Server.Data;

/// <summary>
/// The schema as numbered steps. A step, once shipped, never changes: a change is a new step. Each
/// database records the steps it has, and start-up applies the rest under a lock.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// A step's number is its position plus one, and databases remember only that number. New steps
    /// therefore go at the end: one inserted before step 1 would become number 1 and be skipped
    /// wherever 1 is already recorded.
    /// </summary>
    private static readonly string[] Steps =
    [
        // 1: players, devices, link codes, leaderboards, saves, achievements, rate counters
        """
        CREATE TABLE players (
            id {ID},
            public_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL);
        CREATE TABLE devices (
            id {ID},
            public_id TEXT NOT NULL UNIQUE,
            player_id BIGINT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            token_hash {BLOB} NOT NULL UNIQUE,
            created_at BIGINT NOT NULL,
            last_seen_at BIGINT NOT NULL,
            revoked_at BIGINT NULL);
        CREATE INDEX devices_player ON devices (player_id);
        CREATE TABLE link_codes (
            code_hash {BLOB} PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id),
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT NULL);
        CREATE INDEX link_codes_expiry ON link_codes (expires_at);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id BIGINT NOT NULL REFERENCES players(id),
            neg_score {REAL} NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX scores_rank ON scores (board, neg_score, reached_at, player_id);
        CREATE TABLE score_buckets (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (board, level, bucket));
        CREATE TABLE saves (
            player_id BIGINT PRIMARY KEY REFERENCES players(id),
            version BIGINT NOT NULL,
            saved_at BIGINT NOT NULL,
            device_name TEXT NOT NULL,
            dollars {REAL} NOT NULL,
            city_stage INTEGER NOT NULL,
            total_levels {REAL} NOT NULL);
        CREATE TABLE save_versions (
            player_id BIGINT NOT NULL REFERENCES players(id),
            version BIGINT NOT NULL,
            body {BLOB} NOT NULL,
            saved_at BIGINT NOT NULL,
            device_name TEXT NOT NULL,
            PRIMARY KEY (player_id, version));
        CREATE TABLE achievements (
            player_id BIGINT NOT NULL REFERENCES players(id),
            achievement TEXT NOT NULL,
            unlocked_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, achievement));
        CREATE {UNLOGGED} TABLE rate_hits (
            rate_key TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            n INTEGER NOT NULL,
            expires_at BIGINT NOT NULL,
            PRIMARY KEY (rate_key, window_start));
        CREATE INDEX rate_hits_expiry ON rate_hits (expires_at);
        """,
    ];

    public static int Latest => Steps.Length;

    public static async Task ApplyAsync(DbConnection c, DbTransaction? tx, bool isPostgres)
    {
        // Runs on every call, hence IF NOT EXISTS: the table that records the steps cannot itself
        // be one of them.
        await c.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_steps (step INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", transaction: tx);
        // Empty on a new database, so every step runs. A number above the array's length stops the
        // call before any step is applied: with one step known, a recorded 2 throws.
        var have = (await c.QueryAsync<int>("SELECT step FROM schema_steps", transaction: tx)).ToHashSet();
        if (have.Any(s => s > Steps.Length))
            throw new InvalidOperationException(
                $"The database has schema step {have.Max()}, newer than this server knows ({Steps.Length}). Run a newer server.");
        for (var step = 1; step <= Steps.Length; step++)
        {
            if (have.Contains(step)) continue;
            await c.ExecuteAsync(Render(Steps[step - 1], isPostgres), transaction: tx);
            // Recorded only after the step's SQL succeeded, and in the same transaction when one
            // is given, so a rollback undoes both. The two must stay together, because a plain
            // CREATE TABLE fails if its step runs a second time.
            await c.ExecuteAsync("INSERT INTO schema_steps (step, applied_at) VALUES (@step, @now)",
                new { step, now = Clock.NowMicros() }, tx);
        }
    }

    /// <summary>
    /// Plain text replacement, so a placeholder must match exactly, braces included. {ID} already
    /// brings PRIMARY KEY, and a table using it must not declare another.
    /// </summary>
    private static string Render(string sql, bool isPostgres) => sql
        .Replace("{ID}", isPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT")
        .Replace("{BLOB}", isPostgres ? "BYTEA" : "BLOB")
        .Replace("{REAL}", isPostgres ? "DOUBLE PRECISION" : "REAL")
        // the counters of the rate limits need no crash safety, and skipping the log makes them cheap
        .Replace("{UNLOGGED}", isPostgres ? "UNLOGGED" : "");
}

/// <summary>
/// A .NET tick is 100 ns, so ten make a microsecond; the division drops the remainder. FromMicros
/// reverses it with a zero UTC offset: 1500000 gives 1.5 seconds past the start of 1970.
/// </summary>
internal static class Clock
{
    /// <summary>Microseconds since 1970, the one time format in the database.</summary>
    public static long NowMicros() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    public static DateTimeOffset FromMicros(long micros) => new(DateTime.UnixEpoch.Ticks + micros * 10, TimeSpan.Zero);
}
