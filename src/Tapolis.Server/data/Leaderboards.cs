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
internal sealed class Leaderboards(Db db, ServerSettings settings)
{
    // The first page is the same for every player and the most read of all; with a cache time set,
    // each instance asks the database for it at most once per that time (every waiting reader shares
    // the one query). Pages after a cursor and around-me are always read fresh.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), (long Until, Task<(IReadOnlyList<BoardEntry>, BoardPosition?)> Page)> _top = new();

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

    /// <summary>Keeps the better of the stored and the new score; answers the best and its rank.</summary>
    public async Task<(double Best, long Rank)> ReportAsync(string board, long playerRow, double score, CancellationToken ct)
    {
        var (position, rank) = await db.WriteAsync(async (c, tx) =>
        {
            // One player's reports are taken one at a time (the player's row is locked), so two of them
            // cannot both count as new.
            var old = await c.QuerySingleAsync<Stored>(
                """
                SELECT s.neg_score, s.reached_at FROM players p
                LEFT JOIN scores s ON s.board = @board AND s.player_id = p.id
                WHERE p.id = @playerRow
                """ + (db.IsPostgres ? " FOR UPDATE OF p" : ""), new { board, playerRow }, tx);
            if (old.neg_score is { } oldNeg && Score(oldNeg) >= score)
            {
                var kept = new BoardPosition(oldNeg, old.reached_at!.Value, playerRow);
                return (kept, db.IsPostgres ? await RankAsync(c, board, kept, tx) : (long?)null);
            }

            var now = Clock.NowMicros();
            var neg = Neg(score);
            var deltas = new SortedDictionary<(int Level, long Bucket), long>();
            void Add(double s, long d)
            {
                var fine = FineBucket(s);
                Bump((0, fine >> CoarseShift), d);
                Bump((1, fine), d);
            }
            void Bump((int, long) key, long d) => deltas[key] = deltas.GetValueOrDefault(key) + d;
            if (old.neg_score is { } was) Add(Score(was), -1);
            Add(score, +1);

            // The new score and the counters go in one round trip. Counters are always touched in key
            // order, so two reports never wait on each other in a circle.
            var sql = new System.Text.StringBuilder(
                """
                INSERT INTO scores (board, player_id, neg_score, reached_at) VALUES (@board, @playerRow, @neg, @now)
                ON CONFLICT (board, player_id) DO UPDATE SET neg_score = excluded.neg_score, reached_at = excluded.reached_at;
                """);
            var args = new DynamicParameters(new { board, playerRow, neg, now });
            var i = 0;
            foreach (var ((level, bucket), d) in deltas)
            {
                if (d == 0) continue;
                sql.Append($"""

                    INSERT INTO score_buckets (board, level, bucket, n) VALUES (@board, @l{i}, @b{i}, @d{i})
                    ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_buckets.n + excluded.n;
                    """);
                args.Add("l" + i, level);
                args.Add("b" + i, bucket);
                args.Add("d" + i, d);
                i++;
            }
            var position = new BoardPosition(neg, now, playerRow);
            if (!db.IsPostgres)
            {
                // SQLite has one writer at a time: the rank is read after the commit, outside that queue.
                await c.ExecuteAsync(sql.ToString(), args, tx);
                return (position, (long?)null);
            }
            // ...and the new rank, read inside the same transaction, in the same round trip.
            var (rankSql, rankArgs) = RankQuery(board, position);
            sql.Append('\n').Append(rankSql).Append(';');
            args.AddDynamicParams(rankArgs);
            return (position, await c.ExecuteScalarAsync<long>(sql.ToString(), args, tx));
        }, ct);
        return (Score(position.NegScore), rank ?? await db.ReadAsync(c => RankAsync(c, board, position), ct));
    }

    /// <summary>1 + the number of entries that come before the position.</summary>
    internal static Task<long> RankAsync(DbConnection c, string board, BoardPosition at, DbTransaction? tx = null)
    {
        var (sql, args) = RankQuery(board, at);
        return c.ExecuteScalarAsync<long>(sql, args, tx);
    }

    private static (string Sql, object Args) RankQuery(string board, BoardPosition at)
    {
        var score = Score(at.NegScore);
        var fine = FineBucket(score);
        var coarse = fine >> CoarseShift;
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
                r_board = board, r_coarse = coarse, r_fine = fine, r_fineEnd = (coarse + 1) << CoarseShift,
                r_negHigh = -FineBucketEnd(fine), r_neg = at.NegScore, r_t = at.ReachedAt, r_p = at.PlayerRow,
            });
    }

    private const string Columns = "s.neg_score, s.reached_at, s.player_id, p.public_id, p.name";

    /// <summary>One page, best first, after the cursor's position (or from the top).</summary>
    public async Task<(IReadOnlyList<BoardEntry> Entries, BoardPosition? Next)> PageAsync(
        string board, BoardPosition? after, int limit, CancellationToken ct)
    {
        if (after is not null || settings.TopPageCacheTime <= TimeSpan.Zero) return await ReadPageAsync(board, after, limit, ct);
        var now = Environment.TickCount64;
        var key = (board, limit);
        if (_top.TryGetValue(key, out var cached) && cached.Until > now && !cached.Page.IsFaulted) return await cached.Page;
        var fresh = (Until: now + (long)settings.TopPageCacheTime.TotalMilliseconds,
            Page: ReadPageAsync(board, null, limit, CancellationToken.None));
        // Whoever stores first wins; the others wait on that one query instead of their own.
        var stored = _top.AddOrUpdate(key, fresh, (_, old) => old.Until > now && !old.Page.IsFaulted ? old : fresh);
        return await stored.Page.WaitAsync(ct);
    }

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
