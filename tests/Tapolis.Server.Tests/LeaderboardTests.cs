/*
 * Tests the score board over HTTP: the order of scores, ties, paging, refused input, caching and
 * reports that arrive together. Players from the shared harness report scores, and the tests
 * compare both the answers to those reports and the pages read afterwards with an order worked out
 * in the test. A report keeps a player's best score, so several tests send 0 to learn a player's
 * rank without changing the board. The tests on concurrency and caching depend on which requests
 * have finished before the next ones start.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tapolis.Server.Tests;

public class LeaderboardTests
{
    private sealed record Expected(string PlayerId, double Score, int Order);

    [Theory, BothDatabases]
    public async Task Scores_past_64_bits_keep_their_order_and_the_best_one_stays(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var a = await s.NewPlayerAsync("A");
        var b = await s.NewPlayerAsync("B");
        var c = await s.NewPlayerAsync("C");
        // all three are above long.MaxValue (9.22e18), where a 64-bit board would tie them
        await c.ReportAsync(9.3e18);
        // The reports come in the order C, A, B, which is neither the rank order nor its reverse,
        // so order of arrival can't pass for a correct ranking.
        await a.ReportAsync(1.5e21);
        var r = await (await b.ReportAsync(2.5e19)).Content.ReadFromJsonAsync<JsonElement>();
        // B's 2.5e19 falls between A's 1.5e21 and C's 9.3e18, and the answer to the report already
        // carries that rank.
        Assert.Equal(2, r.GetProperty("rank").GetInt64());

        // A lower score is accepted, not refused, and the answer gives the standing best and its
        // rank.
        var lower = await (await a.ReportAsync(5)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(1.5e21, lower.GetProperty("best").GetDouble());
        Assert.Equal(1, lower.GetProperty("rank").GetInt64());

        var page = (await a.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal([a.Id, b.Id, c.Id], page.Select(e => e.GetProperty("playerId").GetString()));
        // Compared without a tolerance: the doubles have to come back from the database and
        // through JSON unchanged.
        Assert.Equal([1.5e21, 2.5e19, 9.3e18], page.Select(e => e.GetProperty("score").GetDouble()));
        Assert.Equal(["A", "B", "C"], page.Select(e => e.GetProperty("name").GetString()));
    }

    [Theory, BothDatabases]
    public async Task Equal_scores_rank_by_who_reached_them_first(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var early = await s.NewPlayerAsync("Early");
        var late = await s.NewPlayerAsync("Late");
        // Late is on the board first, with 100. What has to count is when 1000 was reached, and
        // there Early is ahead.
        await late.ReportAsync(100);
        await early.ReportAsync(1000);
        await late.ReportAsync(1000);
        // reporting the same score again does not make it newer
        await early.ReportAsync(1000);
        var page = (await early.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal([early.Id, late.Id], page.Select(e => e.GetProperty("playerId").GetString()));
        Assert.Equal([1L, 2L], page.Select(e => e.GetProperty("rank").GetInt64()));
    }

    /// <summary>
    /// Many players over the whole range of scores, with ties and with players who climb later: every
    /// page walked by cursor, and every player's neighbourhood, must match the board sorted by hand.
    /// </summary>
    [Theory, BothDatabases]
    public async Task Pages_and_around_me_match_the_board_sorted_by_hand(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        // The fixed seed gives the same draws on each run, so a failure can be repeated.
        var random = new Random(7);
        var players = new List<Player>();
        for (var i = 0; i < 120; i++) players.Add(await s.NewPlayerAsync("P" + i));
        // best, reachedOrder and tick model the board in memory: the highest score per player and
        // the moment it was reached. The moment is a counter, because only the order matters.
        var best = new Dictionary<string, double>();
        var reachedOrder = new Dictionary<string, int>();
        var tick = 0;
        // Mixes the ranges where sorting is likely to go wrong: zeros and 1e6 for ties, whole
        // numbers from 1 to 49, powers up to 1e30, one to three times 2^63 at the edge of 64-bit
        // integers, and fractions below 0.001.
        double Draw() => random.Next(6) switch
        {
            0 => 0,
            1 => 1e6, // many ties
            2 => random.Next(1, 50),
            3 => Math.Pow(10, random.NextDouble() * 30),
            4 => 9.2233720368547758e18 * (1 + random.Next(3)),
            _ => random.NextDouble() * 1e-3,
        };
        for (var round = 0; round < 3; round++)
        {
            // OrderBy computes its random keys before it yields the first player, so the draws
            // inside the loop don't disturb the shuffle.
            foreach (var p in players.OrderBy(_ => random.Next()))
            {
                // In round 0 nobody is skipped, so all 120 players get on the board. In later
                // rounds about half sit out.
                if (round > 0 && random.Next(2) == 0) continue;
                var score = Draw();
                Assert.Equal(HttpStatusCode.OK, (await p.ReportAsync(score)).StatusCode);
                // A first score counts even when it is 0. After that the score must be strictly
                // higher, so a repeat of the same score keeps the earlier moment, which is the tie
                // rule the server has to follow.
                if (!best.TryGetValue(p.Id, out var old) || score > old)
                {
                    best[p.Id] = score;
                    reachedOrder[p.Id] = tick;
                }
                tick++;
            }
        }
        var expected = best.OrderByDescending(kv => kv.Value).ThenBy(kv => reachedOrder[kv.Key]).Select(kv => kv.Key).ToList();

        var walked = new List<(long Rank, string Id, double Score)>();
        string? cursor = null;
        do
        {
            // 17 does not divide 120: seven full pages give 119 entries and the eighth holds one,
            // so the walk also covers a short last page. The cursor goes back just as it was
            // received.
            var page = await players[0].GetJsonAsync("v1/leaderboards/dollars?limit=17" + (cursor is null ? "" : "&after=" + cursor));
            walked.AddRange(page.GetProperty("entries").EnumerateArray().Select(e =>
                (e.GetProperty("rank").GetInt64(), e.GetProperty("playerId").GetString()!, e.GetProperty("score").GetDouble())));
            // GetString gives null for a JSON null, and that is how the last page ends the loop.
            cursor = page.GetProperty("next").GetString();
        } while (cursor is not null);
        Assert.Equal(expected, walked.Select(w => w.Id));
        // The ranks run from 1 to 120 without gaps, so they must count on across pages and tied
        // players must get different ranks.
        Assert.Equal(Enumerable.Range(1, expected.Count).Select(i => (long)i), walked.Select(w => w.Rank));
        Assert.Equal(expected.Select(id => best[id]), walked.Select(w => w.Score));

        foreach (var p in players.Where((_, i) => i % 7 == 0))
        {
            var around = (await p.GetJsonAsync("v1/leaderboards/dollars/around-me?count=3")).GetProperty("entries").EnumerateArray().ToList();
            var at = expected.IndexOf(p.Id);
            // The window is up to three rows on either side, cut off at the ends of the board. For
            // at = 50 it starts at 47 and takes 54 - 47 = 7 rows, ranks 48 to 54. For at = 1 it
            // starts at 0 and takes 5; for the last player, at = 119, it starts at 116 and takes
            // 4.
            var from = Math.Max(0, at - 3);
            var want = expected.Skip(from).Take(Math.Min(expected.Count, at + 4) - from).ToList();
            Assert.Equal(want, around.Select(e => e.GetProperty("playerId").GetString()));
            Assert.Equal(Enumerable.Range(from + 1, want.Count).Select(i => (long)i), around.Select(e => e.GetProperty("rank").GetInt64()));
            // No best is below 0, so this report changes neither score nor tie order, and the
            // board stays valid for the players still to be checked. The index at counts from 0
            // and the rank from 1.
            var report = await (await p.ReportAsync(0)).Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(at + 1, report.GetProperty("rank").GetInt64());
        }
    }

    /// <summary>
    /// 1e400 is too large for a double, and -1e-300 is negative however close to zero. A bare NaN
    /// isn't valid JSON, and a number in quotes is refused even when it would parse.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":-1}")]
    [InlineData("{\"score\":-1e-300}")]
    [InlineData("{\"score\":1e400}")]
    [InlineData("{\"score\":\"NaN\"}")]
    [InlineData("{\"score\":\"Infinity\"}")]
    [InlineData("{\"score\":NaN}")]
    [InlineData("{\"score\":\"5\"}")]
    [InlineData("{\"score\":null}")]
    [InlineData("{\"points\":5}")]
    public async Task Bad_scores_are_refused_and_change_nothing(string body)
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        var ann = await s.NewPlayerAsync("Ann");
        // Gives Ann a score to lose, so that a refused report that still wrote something would
        // show up below.
        await ann.ReportAsync(10);
        var r = await ann.SendAsync(HttpMethod.Put, "v1/leaderboards/dollars/score", Json.Raw(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var entry = (await ann.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries")[0];
        Assert.Equal(10, entry.GetProperty("score").GetDouble());
    }

    [Theory, BothDatabases]
    public async Task Board_errors(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        // Ann exists but has reported nothing, so there is no place to show neighbours for. Her
        // only report in this test goes to an unknown board, which is why the dollars board is
        // still empty at the end.
        await Json.ProblemAsync(await ann.GetAsync("v1/leaderboards/dollars/around-me"), HttpStatusCode.NotFound, "not-on-board");
        await Json.ProblemAsync(await ann.ReportAsync(1, board: "gems"), HttpStatusCode.NotFound, "unknown-board");
        await Json.ProblemAsync(await ann.GetAsync("v1/leaderboards/gems"), HttpStatusCode.NotFound, "unknown-board");
        // 0 and 101 lie just outside the accepted page sizes; another test reads with 100. The
        // last cursor is 33 characters long and must be refused, not taken for the start of the
        // board.
        foreach (var query in new[] { "limit=0", "limit=101", "limit=abc", "limit=-5", "after=nonsense", "after=" + new string('A', 32) + "x" })
            await Json.ProblemAsync(await ann.GetAsync("v1/leaderboards/dollars?" + query), HttpStatusCode.BadRequest, "invalid-request");
        await Json.ProblemAsync(await ann.GetAsync("v1/leaderboards/dollars/around-me?count=51"), HttpStatusCode.BadRequest, "invalid-request");
        var empty = await ann.GetJsonAsync("v1/leaderboards/dollars");
        Assert.Empty(empty.GetProperty("entries").EnumerateArray());
        // The property has to be present and null. Code that walks the pages, as the
        // sorted-by-hand test does, stops on that value.
        Assert.Equal(JsonValueKind.Null, empty.GetProperty("next").ValueKind);
    }

    [Theory, BothDatabases]
    public async Task With_a_cache_time_the_first_page_may_be_that_old_and_nothing_else_is(Backend backend)
    {
        // An hour is far longer than the test, so the cached page can't expire halfway through.
        await using var s = await Running.StartAsync(backend, o => o.TopPageCacheTime = TimeSpan.FromHours(1));
        var ann = await s.NewPlayerAsync("Ann");
        var bob = await s.NewPlayerAsync("Bob");
        await ann.ReportAsync(10);
        // These reads fill the cache while Ann is the only one on the board. Bob's report has to
        // come after them, or the cached page would already show him.
        var before = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => bob.GetJsonAsync("v1/leaderboards/dollars")));
        Assert.All(before, p => Assert.Single(p.GetProperty("entries").EnumerateArray()));
        await bob.ReportAsync(20);

        // Ann receives the page that Bob's reads put there, so the cache is shared between
        // players.
        var cached = (await ann.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries").EnumerateArray();
        Assert.Equal([ann.Id], cached.Select(e => e.GetProperty("playerId").GetString()));
        // A different page size isn't answered from the cached page, and neither is around-me
        // below, so both already put Bob's 20 above Ann's 10.
        var otherSize = (await ann.GetJsonAsync("v1/leaderboards/dollars?limit=10")).GetProperty("entries").EnumerateArray();
        Assert.Equal([bob.Id, ann.Id], otherSize.Select(e => e.GetProperty("playerId").GetString()));
        var around = (await ann.GetJsonAsync("v1/leaderboards/dollars/around-me")).GetProperty("entries").EnumerateArray();
        Assert.Equal([bob.Id, ann.Id], around.Select(e => e.GetProperty("playerId").GetString()));
    }

    /// <summary>
    /// Reports that reach the server together are stored together; the board and every answer must be
    /// as if they had come one by one: each player's best kept, equal scores ranked apart, no gaps.
    /// </summary>
    [Theory, BothDatabases]
    public async Task Reports_that_arrive_together_are_stored_as_if_one_by_one(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var players = new List<Player>();
        for (var i = 0; i < 24; i++) players.Add(await s.NewPlayerAsync("R" + i));
        // every player twice at once, one of the two lower; a third of them on one shared score
        var reports = players.SelectMany((p, i) => new[] { (p, Score: i % 3 == 0 ? 1e30 : 1e6 + i), (p, Score: 5.0) })
            .OrderBy(_ => Random.Shared.Next()).ToList();
        // Task.WhenAll starts the reports without waiting in between, so that they overlap at the
        // server. It returns the answers in the order of the reports, which the Zip below relies
        // on.
        var answers = await Task.WhenAll(reports.Select(async r =>
        {
            var response = await r.p.ReportAsync(r.Score);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadFromJsonAsync<JsonElement>();
        }));
        // Players 0, 3, 6 and so on, eight of the 24, share 1e30. The others have 1e6 + i, which
        // no two of them share.
        var best = players.Select((p, i) => (p.Id, Best: i % 3 == 0 ? 1e30 : 1e6 + i)).ToDictionary(x => x.Id, x => x.Best);
        foreach (var (r, answer) in reports.Zip(answers))
        {
            // Which of a player's two reports is stored first is open. The answer to the report of
            // 5 may therefore name 5 or the player's real best, but nothing lower than the
            // reported score or higher than the final best.
            Assert.InRange(answer.GetProperty("best").GetDouble(), r.Score, best[r.p.Id]);
            Assert.InRange(answer.GetProperty("rank").GetInt64(), 1, players.Count);
        }

        var page = (await players[0].GetJsonAsync("v1/leaderboards/dollars?limit=100")).GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(players.Count, page.Count);
        Assert.Equal(Enumerable.Range(1, players.Count).Select(i => (long)i), page.Select(e => e.GetProperty("rank").GetInt64()));
        // Compares the scores and not the players, because the order among the eight tied at 1e30
        // depends on arrival and can't be known here.
        Assert.Equal(best.Values.OrderByDescending(v => v), page.Select(e => e.GetProperty("score").GetDouble()));
        // each player's own answer on a repeat agrees with the page
        foreach (var (p, i) in players.Select((p, i) => (p, i)).Where(x => x.i % 5 == 0))
        {
            // Once all reports are stored, a report of 0 returns the settled rank, which has to
            // match the player's row even within the tie.
            var again = await (await p.ReportAsync(0)).Content.ReadFromJsonAsync<JsonElement>();
            var row = page.Single(e => e.GetProperty("playerId").GetString() == p.Id);
            Assert.Equal(row.GetProperty("rank").GetInt64(), again.GetProperty("rank").GetInt64());
            Assert.Equal(best[p.Id], again.GetProperty("best").GetDouble());
        }
    }

    /// <summary>Readers of the first page that arrive together share one query, but never one older than their request.</summary>
    [Theory, BothDatabases]
    public async Task A_first_page_read_after_a_report_always_shows_it(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var climber = await s.NewPlayerAsync("Climber");
        var reader = await s.NewPlayerAsync("Reader");
        // The reader's 1 stays below the climber's lowest score of 10, so the first entry is the
        // climber's in each round.
        await reader.ReportAsync(1);
        using var stop = new CancellationTokenSource();
        // other readers keep a first-page query in flight nearly all the time
        var busy = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await reader.GetAsync("v1/leaderboards/dollars");
        })).ToList();
        // The scores rise from 10 to 150, so a page from an earlier round shows a lower number and
        // can't pass by chance.
        for (var round = 1; round <= 15; round++)
        {
            var score = round * 10.0;
            Assert.Equal(HttpStatusCode.OK, (await climber.ReportAsync(score)).StatusCode);
            // These reads start after the report was answered. If one of them joined a query that
            // the busy readers had started before the report, it would show the previous round's
            // score.
            var pages = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => reader.GetJsonAsync("v1/leaderboards/dollars")));
            Assert.All(pages, p => Assert.Equal(score, p.GetProperty("entries")[0].GetProperty("score").GetDouble()));
        }
        // The background loops are stopped and awaited before the server and its client are
        // disposed, and awaiting them also brings up any exception they met.
        await stop.CancelAsync();
        await Task.WhenAll(busy);
        // the page is read while the caller signs in, but it goes to nobody who fails to
        foreach (var token in new[] { (string?)null, "x", new string('A', 43) })
            await Json.ProblemAsync(await s.SendAsync(HttpMethod.Get, "v1/leaderboards/dollars", token), HttpStatusCode.Unauthorized, "unauthorized");
    }
}
