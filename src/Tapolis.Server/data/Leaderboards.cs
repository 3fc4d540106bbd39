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
internal sealed class Leaderboards(Db db)
{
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
        public double neg_score { get; set; }
        public long reached_at { get; set; }
    }

    // Non-negative doubles order like their bits, so shifted bits are monotone buckets.
    internal static long FineBucket(double score) => BitConverter.DoubleToInt64Bits(score) >> FineShift;
    private static double FineBucketEnd(long fine) => BitConverter.Int64BitsToDouble((fine + 1) << FineShift);

    private static double Neg(double score) => score == 0 ? 0 : -score;
    private static double Score(double neg) => neg == 0 ? 0 : -neg;

    /// <summary>Keeps the better of the stored and the new score; answers the best and its rank.</summary>
    public async Task<(double Best, long Rank)> ReportAsync(string board, long playerRow, double score, CancellationToken ct)
    {
        var position = await db.WriteAsync(async (c, tx) =>
        {
            // One player's reports are taken one at a time, so two of them cannot both count as new.
            await c.ExecuteAsync("SELECT id FROM players WHERE id = @playerRow" + db.ForUpdate, new { playerRow }, tx);
            var old = await c.QuerySingleOrDefaultAsync<Stored>(
                "SELECT neg_score, reached_at FROM scores WHERE board = @board AND player_id = @playerRow",
                new { board, playerRow }, tx);
            if (old is not null && Score(old.neg_score) >= score)
                return new BoardPosition(old.neg_score, old.reached_at, playerRow);

            var now = Clock.NowMicros();
            var neg = Neg(score);
            await c.ExecuteAsync(
                """
                INSERT INTO scores (board, player_id, neg_score, reached_at) VALUES (@board, @playerRow, @neg, @now)
                ON CONFLICT (board, player_id) DO UPDATE SET neg_score = excluded.neg_score, reached_at = excluded.reached_at
                """, new { board, playerRow, neg, now }, tx);

            var deltas = new SortedDictionary<(int Level, long Bucket), long>();
            void Add(double s, long d)
            {
                var fine = FineBucket(s);
                Bump((0, fine >> CoarseShift), d);
                Bump((1, fine), d);
            }
            void Bump((int, long) key, long d) => deltas[key] = deltas.GetValueOrDefault(key) + d;
            if (old is not null) Add(Score(old.neg_score), -1);
            Add(score, +1);
            // Counters are always touched in key order, so two reports never wait on each other in a circle.
            foreach (var ((level, bucket), d) in deltas)
            {
                if (d == 0) continue;
                await c.ExecuteAsync(
                    """
                    INSERT INTO score_buckets (board, level, bucket, n) VALUES (@board, @level, @bucket, @d)
                    ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_buckets.n + excluded.n
                    """, new { board, level, bucket, d }, tx);
            }
            return new BoardPosition(neg, now, playerRow);
        }, ct);
        var rank = await db.ReadAsync(c => RankAsync(c, board, position), ct);
        return (Score(position.NegScore), rank);
    }

    /// <summary>1 + the number of entries that come before the position.</summary>
    internal static async Task<long> RankAsync(DbConnection c, string board, BoardPosition at)
    {
        var score = Score(at.NegScore);
        var fine = FineBucket(score);
        var coarse = fine >> CoarseShift;
        var fineEnd = (coarse + 1) << CoarseShift;
        var negHigh = -FineBucketEnd(fine);
        return await c.ExecuteScalarAsync<long>(
            """
            SELECT CAST(1
              + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = @board AND level = 0 AND bucket > @coarse), 0)
              + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = @board AND level = 1 AND bucket > @fine AND bucket < @fineEnd), 0)
              + (SELECT COUNT(*) FROM scores WHERE board = @board AND neg_score > @negHigh
                   AND (neg_score, reached_at, player_id) < (@neg, @t, @p))
              AS BIGINT)
            """,
            new { board, coarse, fine, fineEnd, negHigh, neg = at.NegScore, t = at.ReachedAt, p = at.PlayerRow });
    }

    private const string Columns = "s.neg_score, s.reached_at, s.player_id, p.public_id, p.name";

    /// <summary>One page, best first, after the cursor's position (or from the top).</summary>
    public async Task<(IReadOnlyList<BoardEntry> Entries, BoardPosition? Next)> PageAsync(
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
            var rank = await RankAsync(c, board, at);
            var args = new { board, neg = at.NegScore, t = at.ReachedAt, p = at.PlayerRow, count };
            var above = (await c.QueryAsync<Row>(
                $"""
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @board AND (s.neg_score, s.reached_at, s.player_id) < (@neg, @t, @p)
                ORDER BY s.neg_score DESC, s.reached_at DESC, s.player_id DESC LIMIT @count
                """, args)).Reverse().ToList();
            var below = count == 0 ? [] : (await c.QueryAsync<Row>(
                $"""
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @board AND (s.neg_score, s.reached_at, s.player_id) > (@neg, @t, @p)
                ORDER BY s.neg_score, s.reached_at, s.player_id LIMIT @count
                """, args)).ToList();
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
