/*
 * Lists a player's unlocked achievements and records new ones, up to a per-player limit. Listing
 * is a plain read, while unlocking runs lock, lookup, count and insert in one write transaction,
 * in that order. PostgreSQL may run that work again after a deadlock, so it must touch nothing but
 * the transaction.
 */
using Dapper;

namespace Tapolis.Server.Data;

internal sealed record Achievement(string Id, DateTimeOffset UnlockedAt);

internal enum UnlockOutcome { Unlocked, AlreadyUnlocked, TooMany }

internal sealed class Achievements(Db db, ServerSettings settings)
{
    private sealed class Row
    {
        public string achievement { get; set; } = "";
        public long unlocked_at { get; set; }
    }

    public async Task<IReadOnlyList<Achievement>> ListAsync(long playerRow, CancellationToken ct)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync<Row>(
            "SELECT achievement, unlocked_at FROM achievements WHERE player_id = @playerRow ORDER BY unlocked_at, achievement",
            new { playerRow }), ct);
        return rows.Select(r => new Achievement(r.achievement, Clock.FromMicros(r.unlocked_at))).ToList();
    }

    /// <summary>Unlocking twice is harmless: the first unlock's time stays.</summary>
    public Task<(UnlockOutcome, DateTimeOffset)> UnlockAsync(long playerRow, string id, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The result is dropped: on PostgreSQL this holds the player's row until commit, so
            // two unlocks cannot both count 9 under a limit of 10 and both insert.
            await c.ExecuteAsync("SELECT id FROM players WHERE id = @playerRow" + db.ForUpdate, new { playerRow }, tx);
            var at = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT unlocked_at FROM achievements WHERE player_id = @playerRow AND achievement = @id", new { playerRow, id }, tx);
            // Comes before the limit check, so a player at the limit still gets the stored time.
            if (at is not null) return (UnlockOutcome.AlreadyUnlocked, Clock.FromMicros(at.Value));
            var count = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM achievements WHERE player_id = @playerRow", new { playerRow }, tx);
            if (count >= settings.MaxAchievementsPerPlayer) return (UnlockOutcome.TooMany, default);
            var now = Clock.NowMicros();
            await c.ExecuteAsync(
                "INSERT INTO achievements (player_id, achievement, unlocked_at) VALUES (@playerRow, @id, @now)",
                new { playerRow, id, now }, tx);
            // Built from the stored microseconds, so later listings show the same time.
            return (UnlockOutcome.Unlocked, Clock.FromMicros(now));
        }, ct);
}
