using Dapper;
using Tapolis.Game.Persistence;

namespace Tapolis.Server.Data;

/// <summary>What the game shows a player when a cloud save would overwrite another one.</summary>
internal sealed record SaveSummary(long Version, double Dollars, int CityStage, double TotalLevels,
    DateTimeOffset SavedAt, string Device);

internal sealed record StoredSave(long Version, byte[] Body, string Device, DateTimeOffset SavedAt);

internal enum PutOutcome { Stored, Stale }

/// <summary>
/// Cloud saves with optimistic concurrency: a save replaces the stored one only when the uploader saw
/// the stored version last. The last few versions stay, so a wrong choice can be undone.
/// </summary>
internal sealed class Saves(Db db, ServerSettings settings)
{
    private sealed class SummaryRow
    {
        public long version { get; set; }
        public long saved_at { get; set; }
        public string device_name { get; set; } = "";
        public double dollars { get; set; }
        public int city_stage { get; set; }
        public double total_levels { get; set; }
    }

    private sealed class BodyRow
    {
        public long version { get; set; }
        public byte[] body { get; set; } = [];
        public string device_name { get; set; } = "";
        public long saved_at { get; set; }
    }

    /// <summary>The summary of a save that passed <see cref="SaveBody.Check"/>.</summary>
    internal static (double Dollars, int Stage, double Levels) Summarize(PreferenceStore store)
    {
        double Read(string key, double fallback) =>
            store.TryGet(key, out var v) && v.Kind == PrefKind.String && StoredNumbers.Read(v.Text!) is { } d ? d : fallback;
        var levels = 0.0;
        for (var n = 1; n <= 27; n++) levels += Read("upgrade" + (100 + n), 1);
        return (Read("coins", 0), store.GetInt("xyz", 0), levels);
    }

    public async Task<StoredSave?> GetAsync(long playerRow, CancellationToken ct) =>
        await db.ReadAsync(async c =>
        {
            var row = await c.QuerySingleOrDefaultAsync<BodyRow>(
                """
                SELECT v.version, v.body, s.device_name, s.saved_at FROM saves s
                JOIN save_versions v ON v.player_id = s.player_id AND v.version = s.version
                WHERE s.player_id = @playerRow
                """, new { playerRow });
            return row is null ? null : new StoredSave(row.version, row.body, row.device_name, Clock.FromMicros(row.saved_at));
        }, ct);

    /// <summary>
    /// Stores the body when <paramref name="expected"/> is the stored version (null: only when there is
    /// none yet). Answers the new version, or the stored save's summary when the expectation is stale.
    /// </summary>
    public async Task<(PutOutcome Outcome, long Version, SaveSummary? Stored)> PutAsync(
        Caller caller, long? expected, byte[] body, PreferenceStore parsed, CancellationToken ct)
    {
        var (dollars, stage, levels) = Summarize(parsed);
        var now = Clock.NowMicros();
        if (db.IsPostgres)
        {
            // On PostgreSQL the whole upload is one statement, committed on its own: one round trip.
            var args = new { player = caller.PlayerRow, expected, now, device = caller.DeviceName, dollars, stage, levels,
                body, kept = settings.SaveVersionsKept };
            var version = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<long?>(
                $"""
                WITH up AS ({(expected is null
                    ? """
                      INSERT INTO saves (player_id, version, saved_at, device_name, dollars, city_stage, total_levels)
                      VALUES (@player, 1, @now, @device, @dollars, @stage, @levels)
                      ON CONFLICT (player_id) DO NOTHING RETURNING version
                      """
                    : """
                      UPDATE saves SET version = version + 1, saved_at = @now, device_name = @device,
                          dollars = @dollars, city_stage = @stage, total_levels = @levels
                      WHERE player_id = @player AND version = @expected RETURNING version
                      """)}),
                kept AS (
                    INSERT INTO save_versions (player_id, version, body, saved_at, device_name)
                    SELECT @player, version, @body, @now, @device FROM up),
                dropped AS (
                    DELETE FROM save_versions WHERE player_id = @player AND version <= (SELECT version FROM up) - @kept)
                SELECT version FROM up
                """, args), ct);
            if (version is not null) return (PutOutcome.Stored, version.Value, null);
            var stored = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<SummaryRow>(
                "SELECT version, saved_at, device_name, dollars, city_stage, total_levels FROM saves WHERE player_id = @player",
                new { player = caller.PlayerRow }), ct);
            return (PutOutcome.Stale, 0L, stored is null ? null : ToSummary(stored));
        }
        return await db.WriteAsync(async (c, tx) =>
        {
            var args = new { player = caller.PlayerRow, expected, now, device = caller.DeviceName, dollars, stage, levels };
            // The version test and the write are one statement: of two uploads that saw the same version,
            // exactly one finds it still there.
            var version = expected is null
                ? await c.QuerySingleOrDefaultAsync<long?>(
                    """
                    INSERT INTO saves (player_id, version, saved_at, device_name, dollars, city_stage, total_levels)
                    VALUES (@player, 1, @now, @device, @dollars, @stage, @levels)
                    ON CONFLICT (player_id) DO NOTHING RETURNING version
                    """, args, tx)
                : await c.QuerySingleOrDefaultAsync<long?>(
                    """
                    UPDATE saves SET version = version + 1, saved_at = @now, device_name = @device,
                        dollars = @dollars, city_stage = @stage, total_levels = @levels
                    WHERE player_id = @player AND version = @expected RETURNING version
                    """, args, tx);
            if (version is null)
            {
                var stored = await c.QuerySingleOrDefaultAsync<SummaryRow>(
                    "SELECT version, saved_at, device_name, dollars, city_stage, total_levels FROM saves WHERE player_id = @player",
                    new { player = caller.PlayerRow }, tx);
                return (PutOutcome.Stale, 0L, stored is null ? null : ToSummary(stored));
            }
            await c.ExecuteAsync(
                """
                INSERT INTO save_versions (player_id, version, body, saved_at, device_name) VALUES (@player, @version, @body, @now, @device);
                DELETE FROM save_versions WHERE player_id = @player AND version <= @oldest;
                """, new { player = caller.PlayerRow, version, body, now, device = caller.DeviceName,
                    oldest = version.Value - settings.SaveVersionsKept }, tx);
            return (PutOutcome.Stored, version.Value, (SaveSummary?)null);
        }, ct);
    }

    private static SaveSummary ToSummary(SummaryRow r) =>
        new(r.version, r.dollars, r.city_stage, r.total_levels, Clock.FromMicros(r.saved_at), r.device_name);
}

/// <summary>The checks a body must pass before it is a cloud save: the game's own reader and value check.</summary>
internal static class SaveBody
{
    /// <summary>The store in the body, or null with the reason it is refused.</summary>
    public static PreferenceStore? Check(byte[] body, out string problem)
    {
        var read = PrefsJson.Read(body);
        if (!read.IsReadable)
        {
            problem = "The save is not a preference file: " + read.Problem + ".";
            return null;
        }
        if (read.Dropped.Count > 0)
        {
            problem = $"The save has an entry of the wrong shape (\"{Clip(read.Dropped[0].Key)}\": {read.Dropped[0].Problem}).";
            return null;
        }
        var store = read.ToStore();
        if (StoreValueCheck.FirstBadKey(store) is { } bad)
        {
            problem = $"The save's \"{bad}\" is not a finite number.";
            return null;
        }
        problem = "";
        return store;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
