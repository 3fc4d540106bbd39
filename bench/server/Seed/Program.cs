/*
 * Prepares a database for load tests, in Postgres or SQLite. The top-level code reads the
 * arguments, migrates the schema, then either resets the saves and stops or builds all rows in
 * memory. Those lists, together with the shared save body and time, are read by the two seeding
 * functions, one per database, which must write the same data. The tokens and the save body also
 * go to files in the output folder, for the load scripts to send.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Tapolis.Game.Persistence;
using Tapolis.Server;
using Tapolis.Server.Data;

// Fills a server database for the load benchmark: N players on the board, the first T of them with a
// device token (written to a file for wrk's scripts) and a cloud save at version 1. The database is
// emptied first. "reset-saves" only puts every save back to version 1 before another upload run.

var options = new Dictionary<string, string>();
// Arguments are read as name and value pairs, so "--players 1000" becomes players = 1000. A last
// argument without a partner is left over and is taken as the command below.
for (var i = 0; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
// An odd number of arguments means that a command word ends the line, as in "--database X
// reset-saves". Words other than "reset-saves" lead to seeding, which empties the database.
var command = args.Length % 2 == 1 ? args[^1] : "seed";
var settings = new ServerSettings
{
    Database = options.GetValueOrDefault("database"),
    DataDir = options.GetValueOrDefault("data-dir"),
};
var players = int.Parse(options.GetValueOrDefault("players", "1000000"), CultureInfo.InvariantCulture);
var tokens = int.Parse(options.GetValueOrDefault("tokens", "200000"), CultureInfo.InvariantCulture);
var outDir = options.GetValueOrDefault("out", ".");

await using var db = Db.Create(settings);
// Runs ahead of both commands, since each of them expects the tables to exist.
await db.MigrateAsync(default);
var clock = Stopwatch.StartNew();

if (command == "reset-saves")
{
    // Both statements share one transaction, so a save row is not seen at version 1 while its
    // later versions remain. The body stored as version 1 is kept.
    await db.WriteAsync(async (c, tx) =>
    {
        await c.ExecuteAsync("DELETE FROM save_versions WHERE version > 1", transaction: tx);
        return await c.ExecuteAsync("UPDATE saves SET version = 1", transaction: tx);
    }, default);
    Console.WriteLine($"saves back at version 1 in {clock.Elapsed.TotalSeconds:0.0} s");
    return;
}

// The fixed seed gives the same scores on each run, which keeps runs comparable. Tokens and public
// ids come from the cryptographic generator and differ each time.
var random = new Random(2026);
var now = Clock.NowMicros();
var body = SaveBody();
Directory.CreateDirectory(outDir);
await File.WriteAllBytesAsync(Path.Combine(outDir, "save-body.json"), body);

var tokenLines = new List<string>(tokens);
var playerRows = new List<(long Id, string PublicId, string Name, string Key)>(players);
var scoreRows = new List<(long Player, double Neg, long Reached)>(players);
var deviceRows = new List<(long Id, string PublicId, long Player, byte[] Hash)>(tokens);
// Number of players per (level, bucket), gathered along with the scores so that the histogram
// agrees with the score rows.
var buckets = new Dictionary<(int, long), long>();
for (var i = 1; i <= players; i++)
{
    var name = "Player" + i.ToString(CultureInfo.InvariantCulture);
    playerRows.Add((i, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), name, name.ToLowerInvariant()));
    // log-uniform from 1 to 1e30, with one player in fifty on a round number that many share
    var score = random.Next(50) == 0 ? 1e6 : Math.Pow(10, random.NextDouble() * 30);
    // The score is stored negated, so ascending order puts the highest first. The reached times
    // are one microsecond apart and end at now for the last player, so players who share a score
    // still have distinct times.
    scoreRows.Add((i, -score, now - players + i));
    // Keeps the top 20 bits of the double: sign, 11 exponent bits and 8 mantissa bits. For
    // positive scores these sort as the scores do. For 1e6, which is about 1.907 times 2^19, the
    // exponent field is 1042 and the mantissa part 232, so fine is 1042 * 256 + 232 = 266984.
    var fine = BitConverter.DoubleToInt64Bits(score) >> 44;
    // Level 0 drops the mantissa bits too, leaving one bucket per power of two: 1042 for a score
    // of 1e6. Level 1 splits each of these into 256. Every player is counted once in each level.
    buckets[(0, fine >> 8)] = buckets.GetValueOrDefault((0, fine >> 8)) + 1;
    buckets[(1, fine)] = buckets.GetValueOrDefault((1, fine)) + 1;
    if (i <= tokens)
    {
        var token = RandomNumberGenerator.GetBytes(32);
        // The database gets just the SHA-256 of the token; the token itself goes only to the file.
        // The device id equals the player id, as each of these players has one device.
        deviceRows.Add((i, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), i, SHA256.HashData(token)));
        // URL-safe Base64 without padding: 32 bytes give 43 characters. Line k of the file belongs
        // to player k.
        tokenLines.Add(Convert.ToBase64String(token).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
    }
}
await File.WriteAllLinesAsync(Path.Combine(outDir, "tokens.txt"), tokenLines);

if (db.IsPostgres) await SeedPostgresAsync(settings.Database!);
else await SeedSqliteAsync();
Console.WriteLine($"seeded {players} players, {tokens} with tokens and saves, in {clock.Elapsed.TotalSeconds:0.0} s");

async Task SeedPostgresAsync(string connectionString)
{
    await using var c = new NpgsqlConnection(connectionString);
    await c.OpenAsync();
    // The tables are named in one statement because Postgres refuses to truncate a table that a
    // foreign key in an unlisted table points at.
    await c.ExecuteAsync("TRUNCATE rate_hits, achievements, save_versions, saves, score_buckets, scores, link_codes, devices, players RESTART IDENTITY");
    // Binary COPY does no type conversion, so the values must be written in the order of the
    // column list and with the column's exact type. Players are loaded first, and the later tables
    // carry their ids.
    await using (var w = await c.BeginBinaryImportAsync("COPY players (id, public_id, name, name_key, created_at) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var p in playerRows)
        {
            await w.StartRowAsync();
            await w.WriteAsync(p.Id, NpgsqlDbType.Bigint);
            await w.WriteAsync(p.PublicId, NpgsqlDbType.Text);
            await w.WriteAsync(p.Name, NpgsqlDbType.Text);
            await w.WriteAsync(p.Key, NpgsqlDbType.Text);
            await w.WriteAsync(now, NpgsqlDbType.Bigint);
        }
        // Without this call, disposing the importer cancels the COPY and its rows are lost. The
        // same holds for each import below.
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY scores (board, player_id, neg_score, reached_at) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var s in scoreRows)
        {
            await w.StartRowAsync();
            await w.WriteAsync("dollars", NpgsqlDbType.Text);
            await w.WriteAsync(s.Player, NpgsqlDbType.Bigint);
            await w.WriteAsync(s.Neg, NpgsqlDbType.Double);
            await w.WriteAsync(s.Reached, NpgsqlDbType.Bigint);
        }
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY score_buckets (board, level, bucket, n) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var ((level, bucket), n) in buckets)
        {
            await w.StartRowAsync();
            await w.WriteAsync("dollars", NpgsqlDbType.Text);
            await w.WriteAsync(level, NpgsqlDbType.Integer);
            await w.WriteAsync(bucket, NpgsqlDbType.Bigint);
            await w.WriteAsync(n, NpgsqlDbType.Bigint);
        }
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY devices (id, public_id, player_id, name, token_hash, created_at, last_seen_at) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var d in deviceRows)
        {
            await w.StartRowAsync();
            await w.WriteAsync(d.Id, NpgsqlDbType.Bigint);
            await w.WriteAsync(d.PublicId, NpgsqlDbType.Text);
            await w.WriteAsync(d.Player, NpgsqlDbType.Bigint);
            await w.WriteAsync("bench", NpgsqlDbType.Text);
            await w.WriteAsync(d.Hash, NpgsqlDbType.Bytea);
            await w.WriteAsync(now, NpgsqlDbType.Bigint);
            await w.WriteAsync(now, NpgsqlDbType.Bigint);
        }
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY saves (player_id, version, saved_at, device_name, dollars, city_stage, total_levels) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var d in deviceRows)
        {
            await w.StartRowAsync();
            await w.WriteAsync(d.Player, NpgsqlDbType.Bigint);
            // Version 1 must match the row written to save_versions below and the version that
            // "reset-saves" returns to.
            await w.WriteAsync(1L, NpgsqlDbType.Bigint);
            await w.WriteAsync(now, NpgsqlDbType.Bigint);
            await w.WriteAsync("bench", NpgsqlDbType.Text);
            // The summary figures are the same for every save. The SQLite insert repeats them as
            // literals, so change both together.
            await w.WriteAsync(1e20, NpgsqlDbType.Double);
            await w.WriteAsync(2, NpgsqlDbType.Integer);
            await w.WriteAsync(300.0, NpgsqlDbType.Double);
        }
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY save_versions (player_id, version, body, saved_at, device_name) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var d in deviceRows)
        {
            await w.StartRowAsync();
            await w.WriteAsync(d.Player, NpgsqlDbType.Bigint);
            await w.WriteAsync(1L, NpgsqlDbType.Bigint);
            await w.WriteAsync(body, NpgsqlDbType.Bytea);
            await w.WriteAsync(now, NpgsqlDbType.Bigint);
            await w.WriteAsync("bench", NpgsqlDbType.Text);
        }
        await w.CompleteAsync();
    }
    // COPY wrote explicit ids, which does not advance the sequences. Setting them to the last used
    // id makes the next player players + 1 instead of a duplicate key. Math.Max is there because
    // setval rejects 0 for a sequence that starts at 1.
    await c.ExecuteAsync($"SELECT setval(pg_get_serial_sequence('players', 'id'), {players}); SELECT setval(pg_get_serial_sequence('devices', 'id'), {Math.Max(1, tokens)})");
    // Sent on its own because VACUUM cannot run inside a transaction block. It also refreshes the
    // planner's statistics after the bulk load.
    await c.ExecuteAsync("VACUUM ANALYZE");
}

async Task SeedSqliteAsync()
{
    await using var c = (SqliteConnection)await db.OpenAsync(default);
    // Has to come before the transaction, as SQLite does not change this setting inside one. It
    // skips the disk syncs, giving up durability in a power loss for speed.
    await c.ExecuteAsync("PRAGMA synchronous = OFF");
    await using var tx = await c.BeginTransactionAsync();
    // Tables that carry player ids are emptied before players itself, so that no row is left
    // pointing at a deleted player.
    foreach (var table in new[] { "rate_hits", "achievements", "save_versions", "saves", "score_buckets", "scores", "link_codes", "devices", "players" })
        await c.ExecuteAsync("DELETE FROM " + table, transaction: tx);
    // Given a sequence, Dapper runs the statement once per element. The shared transaction spares
    // a commit per row.
    async Task Bulk<T>(string sql, IEnumerable<T> rows) => await c.ExecuteAsync(sql, rows, transaction: tx);
    // Tuple element names do not exist at run time, so the rows are turned into anonymous objects
    // whose property names match the parameters.
    await Bulk("INSERT INTO players (id, public_id, name, name_key, created_at) VALUES (@Id, @PublicId, @Name, @Key, " + now + ")",
        playerRows.Select(p => new { p.Id, p.PublicId, p.Name, p.Key }));
    await Bulk("INSERT INTO scores (board, player_id, neg_score, reached_at) VALUES ('dollars', @Player, @Neg, @Reached)",
        scoreRows.Select(s => new { s.Player, s.Neg, s.Reached }));
    await Bulk("INSERT INTO score_buckets (board, level, bucket, n) VALUES ('dollars', @Level, @Bucket, @N)",
        buckets.Select(b => new { Level = b.Key.Item1, Bucket = b.Key.Item2, N = b.Value }));
    await Bulk("INSERT INTO devices (id, public_id, player_id, name, token_hash, created_at, last_seen_at) VALUES (@Id, @PublicId, @Player, 'bench', @Hash, " + now + ", " + now + ")",
        deviceRows.Select(d => new { d.Id, d.PublicId, d.Player, d.Hash }));
    await Bulk("INSERT INTO saves (player_id, version, saved_at, device_name, dollars, city_stage, total_levels) VALUES (@Player, 1, " + now + ", 'bench', 1e20, 2, 300)",
        deviceRows.Select(d => new { d.Player }));
    await Bulk("INSERT INTO save_versions (player_id, version, body, saved_at, device_name) VALUES (@Player, 1, @Body, " + now + ", 'bench')",
        deviceRows.Select(d => new { d.Player, Body = body }));
    // If an insert fails before this point, disposing the transaction rolls back the deletes as
    // well and the earlier data stays.
    await tx.CommitAsync();
    await c.ExecuteAsync("ANALYZE main;");
}

// A save of a mid-game city: every key the game writes, in its own file format.
static byte[] SaveBody()
{
    // PrefsJson.Write turns this store into the bytes that serve both as the stored body and as
    // save-body.json.
    var store = new PreferenceStoreForSeed();
    store.SetString("coins", "1.23456789012345E+20");
    store.SetString("AfkMoneyP", "4.5E+15");
    store.SetString("CoinsClick", "123456789");
    store.SetString("coinsPerSec", "4.5E+15");
    store.SetString("Last_Login", "12/24/2026 21:04:05");
    store.SetInt("xyz", 2);
    store.SetFloat("musicVolume", 0.8f);
    store.SetFloat("musicVolume2", 0.5f);
    for (var n = 1; n <= 27; n++)
    {
        // Doubles with each n, from 2000 at n = 1 to 134217728000 at n = 27. "R" and the invariant
        // culture keep the text independent of the machine's locale.
        store.SetString("upgrade" + n, (Math.Pow(2, n) * 1000).ToString("R", CultureInfo.InvariantCulture));
        store.SetString("upgrade" + (100 + n), (10 + n).ToString(CultureInfo.InvariantCulture));
        store.SetString("upgrade" + n + ".id", "Upgrade " + n + "\nLevel " + (10 + n) + "\nCost: 1.23e+20");
    }
    return PrefsJson.Write(store);
}

internal sealed class PreferenceStoreForSeed : PreferenceStore;
