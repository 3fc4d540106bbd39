using System.Data.Common;
using Dapper;

namespace Tapolis.Server.Data;

/// <summary>One row of a board as the API shows it.</summary>
internal sealed record BoardEntry(long Rank, string Name, double Score, string PlayerId);

/// <summary>A place on a board: the order is best score first, then who reached it first, then the player's row.</summary>
internal readonly record struct BoardPosition(double NegScore, long ReachedAt, long PlayerRow);

/// <summary>
/// The leaderboards. A board is ordered by (−score, reached at, player), all ascending, so that one index
/// serves pages, neighbours and the keyset cursor in both databases.
///
/// A rank is 1 + the number of entries before a position. Counting those rows is linear in the rank,
/// too slow with a million players, so the board also keeps counts of its entries per score bucket at
/// two levels: a coarse bucket per power of two and 256 fine buckets within each. A rank then sums at
/// most a few hundred counters and counts the few rows of its own fine bucket: see docs/online.md for
/// the measurements that chose this.
/// </summary>
internal sealed class Leaderboards : IAsyncDisposable
{
    // The first page is the same for every player and the most read of all; with a cache time set,
    // each instance asks the database for it at most once per that time (every waiting reader shares
    // the one query). Pages after a cursor and around-me are always read fresh.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), (long Until, Task<byte[]> Page)> _top = new();

    private const int FineShift = 44;
    private const int CoarseShift = 8;

    private sealed class Row
    {
        public double neg_score { get; set; }
        public long reached_at { get; set; }
        public long player_id { get; set; }
        public string public_id { get; set; } = "";
        public string name { get; set; } = "";
    }

    private sealed class Stored
    {
        public double? neg_score { get; set; }
        public long? reached_at { get; set; }
    }

    // Non-negative doubles order like their bits, so shifted bits are monotone buckets.
    internal static long FineBucket(double score) => BitConverter.DoubleToInt64Bits(score) >> FineShift;
    private static double FineBucketEnd(long fine) => BitConverter.Int64BitsToDouble((fine + 1) << FineShift);

    private static double Neg(double score) => score == 0 ? 0 : -score;
    private static double Score(double neg) => neg == 0 ? 0 : -neg;

    private readonly record struct Report(string Board, long PlayerRow, double Score);
    private readonly record struct Reported(double Best, BoardPosition Position);

    // One writer per instance: reports that arrive together are stored in one transaction, with one
    // durable commit and each bucket counter bumped once for all of them, instead of every report
    // queueing on the same few counter rows through its own commit.
    private readonly Batcher<Report, Reported> _reports = null!;
    private long _lastReachedAt;

    public Leaderboards(Db db, ServerSettings settings, Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json)
        : this(db, settings, json.Value.SerializerOptions)
    {
    }

    private Leaderboards(Db db, ServerSettings settings, System.Text.Json.JsonSerializerOptions json)
    {
        this.db = db;
        this.settings = settings;
        _json = json;
        _reports = new Batcher<Report, Reported>(StoreReportsAsync, maxBatch: 256, workers: 1);
        _topReads = new Batcher<(string, int), byte[]>(ReadTopPagesAsync, maxBatch: 256, workers: 4);
        if (db.IsPostgres) _ranks = new(RanksAsync, maxBatch: 128, workers: 4);
    }

    private readonly Db db;
    private readonly ServerSettings settings;
    private readonly System.Text.Json.JsonSerializerOptions _json;

    public async ValueTask DisposeAsync()
    {
        await _reports.DisposeAsync();
        await _topReads.DisposeAsync();
        if (_ranks is not null) await _ranks.DisposeAsync();
    }

    // Readers of a first page that arrive together share one query. It starts after every one of them
    // arrived, so nobody is answered with a page older than their request (unlike a cache).
    private readonly Batcher<(string Board, int Limit), byte[]> _topReads;

    private async Task<IReadOnlyList<byte[]>> ReadTopPagesAsync(IReadOnlyList<(string Board, int Limit)> batch)
    {
        var pages = new Dictionary<(string, int), byte[]>();
        foreach (var key in batch.Distinct()) pages[key] = PageJson(await ReadPageAsync(key.Board, null, key.Limit, CancellationToken.None));
        return batch.Select(k => pages[k]).ToList();
    }

    /// <summary>Keeps the better of the stored and the new score; answers the best and its rank, once it is durable.</summary>
    public async Task<(double Best, long Rank)> ReportAsync(string board, long playerRow, double score, CancellationToken ct)
    {
        var at = (await _reports.RunAsync(new Report(board, playerRow, score)).WaitAsync(ct)).Position;
        // The rank is read after the commit: summing counters takes a while, and reports side by side
        // do it in parallel instead of inside the one writer's turn (on PostgreSQL, the ranks asked for
        // together in one statement). If the player's entry has moved on since (another report of
        // theirs), the answer follows it, so that the best and the rank always describe one real entry.
        for (var attempt = 1; ; attempt++)
        {
            var (rank, now) = _ranks is not null
                ? await _ranks.RunAsync((board, at)).WaitAsync(ct)
                : await db.ReadAsync(async c =>
                {
                    var (rankSql, rankArgs) = RankQuery(board, at);
                    using var results = await c.QueryMultipleAsync(
                        rankSql + "; SELECT neg_score, reached_at FROM scores WHERE board = @r_board AND player_id = @r_p", rankArgs);
                    var rank = await results.ReadSingleAsync<long>();
                    var entry = await results.ReadSingleOrDefaultAsync<Stored>();
                    return (rank, entry?.neg_score is { } neg ? new BoardPosition(neg, entry.reached_at!.Value, at.PlayerRow) : (BoardPosition?)null);
                }, ct);
            if (now is not { } moved || moved == at || attempt == 3) return (Score(at.NegScore), rank);
            at = moved;
        }
    }

    private readonly Batcher<(string Board, BoardPosition At), (long Rank, BoardPosition? Now)>? _ranks;

    private sealed class RankRow
    {
        public long rank { get; set; }
        public double? neg_score { get; set; }
        public long? reached_at { get; set; }
    }

    /// <summary>The ranks of many positions, and each one's player's entry as it stands, in one statement.</summary>
    private async Task<IReadOnlyList<(long, BoardPosition?)>> RanksAsync(IReadOnlyList<(string Board, BoardPosition At)> batch)
    {
        var q = batch.Select(b => RankArgs(b.Board, b.At)).ToList();
        var rows = await db.ReadAsync(c => c.QueryAsync<RankRow>(
            """
            SELECT CAST(1
              + COALESCE((SELECT SUM(n) FROM score_buckets b WHERE b.board = q.board AND b.level = 0 AND b.bucket > q.coarse), 0)
              + COALESCE((SELECT SUM(n) FROM score_buckets b WHERE b.board = q.board AND b.level = 1 AND b.bucket > q.fine AND b.bucket < q.fine_end), 0)
              + (SELECT COUNT(*) FROM scores s WHERE s.board = q.board AND s.neg_score > q.neg_high
                   AND (s.neg_score, s.reached_at, s.player_id) < (q.neg, q.t, q.p))
              AS BIGINT) AS rank, me.neg_score, me.reached_at
            FROM unnest(@boards, @coarse, @fine, @fineEnd, @negHigh, @neg, @t, @p)
              WITH ORDINALITY AS q(board, coarse, fine, fine_end, neg_high, neg, t, p, i)
            LEFT JOIN scores me ON me.board = q.board AND me.player_id = q.p
            ORDER BY q.i
            """,
            new
            {
                boards = q.Select(a => a.Board).ToArray(), coarse = q.Select(a => a.Coarse).ToArray(),
                fine = q.Select(a => a.Fine).ToArray(), fineEnd = q.Select(a => a.FineEnd).ToArray(),
                negHigh = q.Select(a => a.NegHigh).ToArray(), neg = q.Select(a => a.Neg).ToArray(),
                t = q.Select(a => a.T).ToArray(), p = q.Select(a => a.P).ToArray(),
            }), CancellationToken.None);
        return rows.Select((r, i) => (r.rank, r.neg_score is { } n ? new BoardPosition(n, r.reached_at!.Value, batch[i].At.PlayerRow) : (BoardPosition?)null)).ToList();
    }

    private sealed class StoredRow
    {
        public string board { get; set; } = "";
        public long player_row { get; set; }
        public double? neg_score { get; set; }
        public long? reached_at { get; set; }
    }

    /// <summary>
    /// Stores one batch of reports in one transaction. Reports are taken in the order they came, so a
    /// player who reports twice in one batch keeps the better, reached when it came.
    /// </summary>
    private Task<IReadOnlyList<Reported>> StoreReportsAsync(IReadOnlyList<Report> batch) => db.WriteAsync<IReadOnlyList<Reported>>(async (c, tx) =>
    {
        var keys = batch.Select(r => (r.Board, r.PlayerRow)).Distinct().ToList();
        var stored = new Dictionary<(string Board, long PlayerRow), BoardPosition>();
        if (db.IsPostgres)
        {
            // The players' rows are locked in id order, so that two instances' batches never wait on
            // each other in a circle and one player's reports are taken one at a time.
            var rows = await c.QueryAsync<StoredRow>(
                """
                SELECT q.board, p.id AS player_row, s.neg_score, s.reached_at
                FROM players p
                JOIN unnest(@boards, @players) AS q(board, player_id) ON q.player_id = p.id
                LEFT JOIN scores s ON s.board = q.board AND s.player_id = p.id
                ORDER BY p.id
                FOR UPDATE OF p
                """, new { boards = keys.Select(k => k.Board).ToArray(), players = keys.Select(k => k.PlayerRow).ToArray() }, tx);
            foreach (var row in rows)
                if (row.neg_score is { } neg) stored[(row.board, row.player_row)] = new BoardPosition(neg, row.reached_at!.Value, row.player_row);
        }
        else
        {
            foreach (var (board, playerRow) in keys)
            {
                var row = await c.QuerySingleOrDefaultAsync<Stored>(
                    "SELECT neg_score, reached_at FROM scores WHERE board = @board AND player_id = @playerRow", new { board, playerRow }, tx);
                if (row?.neg_score is { } neg) stored[(board, playerRow)] = new BoardPosition(neg, row.reached_at!.Value, playerRow);
            }
        }

        var changed = new Dictionary<(string Board, long PlayerRow), BoardPosition>();
        var deltas = new Dictionary<(string Board, int Level, long Bucket), long>();
        void Add(string board, double s, long d)
        {
            var fine = FineBucket(s);
            Bump((board, 0, fine >> CoarseShift), d);
            Bump((board, 1, fine), d);
        }
        void Bump((string, int, long) key, long d) => deltas[key] = deltas.GetValueOrDefault(key) + d;
        for (var i = 0; i < batch.Count; i++)
        {
            var (board, playerRow, score) = batch[i];
            var key = (board, playerRow);
            if (stored.TryGetValue(key, out var old) && Score(old.NegScore) >= score) continue;
            // Strictly increasing, so that of two equal scores in one batch the one that came first ranks first.
            var now = _lastReachedAt = Math.Max(Clock.NowMicros(), _lastReachedAt + 1);
            if (stored.ContainsKey(key)) Add(board, Score(old.NegScore), -1);
            Add(board, score, +1);
            stored[key] = changed[key] = new BoardPosition(Neg(score), now, playerRow);
        }
        // Every report is answered with its player's entry as this batch leaves it: a player who reported
        // twice at once gets the better of the two both times, and every rank is that of a real entry.
        var answers = batch.Select(r => stored[(r.Board, r.PlayerRow)]).Select(p => new Reported(Score(p.NegScore), p)).ToList();
        // Counters are always touched in one order, so two writers never wait on each other in a circle.
        var counters = deltas.Where(kv => kv.Value != 0)
            .OrderBy(kv => kv.Key.Board, StringComparer.Ordinal).ThenBy(kv => kv.Key.Level).ThenBy(kv => kv.Key.Bucket).ToList();

        const string upsertScore = """
            INSERT INTO scores (board, player_id, neg_score, reached_at) VALUES (@board, @player, @neg, @t)
            ON CONFLICT (board, player_id) DO UPDATE SET neg_score = excluded.neg_score, reached_at = excluded.reached_at
            """;
        const string upsertCounter = """
            INSERT INTO score_buckets (board, level, bucket, n) VALUES (@board, @level, @bucket, @n)
            ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_buckets.n + excluded.n
            """;
        if (!db.IsPostgres)
        {
            // SQLite runs in this process, so a statement per row costs no round trip.
            await c.ExecuteAsync(upsertScore, changed.Select(kv => new { board = kv.Key.Board, player = kv.Key.PlayerRow, neg = kv.Value.NegScore, t = kv.Value.ReachedAt }), tx);
            await c.ExecuteAsync(upsertCounter, counters.Select(kv => new { board = kv.Key.Board, level = kv.Key.Level, bucket = kv.Key.Bucket, n = kv.Value }), tx);
            return answers;
        }

        // On PostgreSQL the scores and the counters go in one round trip.
        var sql = new System.Text.StringBuilder();
        var args = new DynamicParameters();
        if (changed.Count > 0)
        {
            sql.Append("""
                INSERT INTO scores (board, player_id, neg_score, reached_at)
                SELECT * FROM unnest(@s_board, @s_player, @s_neg, @s_t)
                ON CONFLICT (board, player_id) DO UPDATE SET neg_score = excluded.neg_score, reached_at = excluded.reached_at;
                """);
            args.Add("s_board", changed.Keys.Select(k => k.Board).ToArray());
            args.Add("s_player", changed.Keys.Select(k => k.PlayerRow).ToArray());
            args.Add("s_neg", changed.Values.Select(p => p.NegScore).ToArray());
            args.Add("s_t", changed.Values.Select(p => p.ReachedAt).ToArray());
        }
        if (counters.Count > 0)
        {
            sql.Append("""

                INSERT INTO score_buckets (board, level, bucket, n)
                SELECT * FROM unnest(@c_board, @c_level, @c_bucket, @c_n)
                ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_buckets.n + excluded.n;
                """);
            args.Add("c_board", counters.Select(kv => kv.Key.Board).ToArray());
            args.Add("c_level", counters.Select(kv => kv.Key.Level).ToArray());
            args.Add("c_bucket", counters.Select(kv => kv.Key.Bucket).ToArray());
            args.Add("c_n", counters.Select(kv => kv.Value).ToArray());
        }
        if (sql.Length > 0) await c.ExecuteAsync(sql.ToString(), args, tx);
        return answers;
    }, CancellationToken.None);

    private readonly record struct RankArg(string Board, long Coarse, long Fine, long FineEnd, double NegHigh, double Neg, long T, long P);

    private static RankArg RankArgs(string board, BoardPosition at)
    {
        var fine = FineBucket(Score(at.NegScore));
        var coarse = fine >> CoarseShift;
        return new RankArg(board, coarse, fine, (coarse + 1) << CoarseShift, -FineBucketEnd(fine), at.NegScore, at.ReachedAt, at.PlayerRow);
    }

    /// <summary>1 + the number of entries that come before the position.</summary>
    internal static Task<long> RankAsync(DbConnection c, string board, BoardPosition at, DbTransaction? tx = null)
    {
        var (sql, args) = RankQuery(board, at);
        return c.ExecuteScalarAsync<long>(sql, args, tx);
    }

    private static (string Sql, object Args) RankQuery(string board, BoardPosition at)
    {
        var a = RankArgs(board, at);
        return ("""
            SELECT CAST(1
              + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = @r_board AND level = 0 AND bucket > @r_coarse), 0)
              + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = @r_board AND level = 1 AND bucket > @r_fine AND bucket < @r_fineEnd), 0)
              + (SELECT COUNT(*) FROM scores WHERE board = @r_board AND neg_score > @r_negHigh
                   AND (neg_score, reached_at, player_id) < (@r_neg, @r_t, @r_p))
              AS BIGINT)
            """,
            new
            {
                r_board = board, r_coarse = a.Coarse, r_fine = a.Fine, r_fineEnd = a.FineEnd,
                r_negHigh = a.NegHigh, r_neg = a.Neg, r_t = a.T, r_p = a.P,
            });
    }

    private const string Columns = "s.neg_score, s.reached_at, s.player_id, p.public_id, p.name";

    /// <summary>One page as the answer's JSON, best first, after the cursor's position (or from the top).</summary>
    public async Task<byte[]> PageJsonAsync(string board, BoardPosition? after, int limit, CancellationToken ct)
    {
        if (after is not null) return PageJson(await ReadPageAsync(board, after, limit, ct));
        if (settings.TopPageCacheTime <= TimeSpan.Zero) return await _topReads.RunAsync((board, limit)).WaitAsync(ct);
        var now = Environment.TickCount64;
        var key = (board, limit);
        if (_top.TryGetValue(key, out var cached) && cached.Until > now && !cached.Page.IsFaulted) return await cached.Page.WaitAsync(ct);
        var fresh = (Until: now + (long)settings.TopPageCacheTime.TotalMilliseconds, Page: FetchAsync());
        // Whoever stores first wins; the others wait on that one query instead of their own.
        var stored = _top.AddOrUpdate(key, fresh, (_, old) => old.Until > now && !old.Page.IsFaulted ? old : fresh);
        return await stored.Page.WaitAsync(ct);

        async Task<byte[]> FetchAsync() => PageJson(await ReadPageAsync(board, null, limit, CancellationToken.None));
    }

    // Kept as the bytes that go out, so that a cached page costs no serialising either.
    private byte[] PageJson((IReadOnlyList<BoardEntry> Entries, BoardPosition? Next) page) =>
        System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(
            new { entries = page.Entries, next = page.Next is { } n ? Api.Cursor.Write(n) : null }, _json);

    private async Task<(IReadOnlyList<BoardEntry> Entries, BoardPosition? Next)> ReadPageAsync(
        string board, BoardPosition? after, int limit, CancellationToken ct)
    {
        return await db.ReadAsync(async c =>
        {
            var sql = $"SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board"
                + (after is null ? "" : " AND (s.neg_score, s.reached_at, s.player_id) > (@neg, @t, @p)")
                + " ORDER BY s.neg_score, s.reached_at, s.player_id LIMIT @limit";
            var a = after ?? default;
            var rows = (await c.QueryAsync<Row>(sql,
                new { board, neg = a.NegScore, t = a.ReachedAt, p = a.PlayerRow, limit = limit + 1 })).ToList();
            var more = rows.Count > limit;
            if (more) rows.RemoveAt(rows.Count - 1);
            if (rows.Count == 0) return ((IReadOnlyList<BoardEntry>)[], (BoardPosition?)null);
            var first = after is null ? 1 : await RankAsync(c, board, PositionOf(rows[0]));
            var entries = rows.Select((r, i) => Entry(r, first + i)).ToList();
            return (entries, more ? PositionOf(rows[^1]) : (BoardPosition?)null);
        }, ct);
    }

    /// <summary>The player's entry with up to <paramref name="count"/> on each side; null when the player is not on the board.</summary>
    public async Task<IReadOnlyList<BoardEntry>?> AroundAsync(string board, long playerRow, int count, CancellationToken ct)
    {
        return await db.ReadAsync(async c =>
        {
            var me = await c.QuerySingleOrDefaultAsync<Row>(
                $"SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board AND s.player_id = @playerRow",
                new { board, playerRow });
            if (me is null) return null;
            var at = PositionOf(me);
            // the rank and both neighbourhoods in one round trip
            var (rankSql, rankArgs) = RankQuery(board, at);
            var args = new DynamicParameters(new { board, neg = at.NegScore, t = at.ReachedAt, p = at.PlayerRow, count });
            args.AddDynamicParams(rankArgs);
            using var results = await c.QueryMultipleAsync(
                $"""
                {rankSql};
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @board AND (s.neg_score, s.reached_at, s.player_id) < (@neg, @t, @p)
                ORDER BY s.neg_score DESC, s.reached_at DESC, s.player_id DESC LIMIT @count;
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @board AND (s.neg_score, s.reached_at, s.player_id) > (@neg, @t, @p)
                ORDER BY s.neg_score, s.reached_at, s.player_id LIMIT @count;
                """, args);
            var rank = await results.ReadSingleAsync<long>();
            var above = (await results.ReadAsync<Row>()).Reverse().ToList();
            var below = (await results.ReadAsync<Row>()).ToList();
            var list = new List<BoardEntry>(above.Count + 1 + below.Count);
            var r = rank - above.Count;
            foreach (var row in above) list.Add(Entry(row, r++));
            list.Add(Entry(me, r++));
            foreach (var row in below) list.Add(Entry(row, r++));
            return (IReadOnlyList<BoardEntry>)list;
        }, ct);
    }

    private static BoardPosition PositionOf(Row r) => new(r.neg_score, r.reached_at, r.player_id);
    private static BoardEntry Entry(Row r, long rank) => new(rank, r.name, Score(r.neg_score), r.public_id);
}
