/*
 * Checks the server's rate limits by starting it with small allowances, spending them through real
 * HTTP calls and then expecting the next call to be refused. The tests cover allowances counted
 * per player, allowances counted per calling address, and requests that arrive together. An
 * allowance stays spent for the rest of a test, so the order and number of calls matter: an extra
 * request can shift a later expectation. Refusals are judged in one place, AssertLimitedAsync.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tapolis.Server.Tests;

public class LimitTests
{
    /// <summary>
    /// The upper bound of 3600 seconds is the one-hour period the tests configure, so a longer
    /// period there needs a wider range here. Single fails if Retry-After is missing or sent twice.
    /// </summary>
    private static async Task AssertLimitedAsync(HttpResponseMessage r)
    {
        await Json.ProblemAsync(r, HttpStatusCode.TooManyRequests, "rate-limited");
        var seconds = int.Parse(r.Headers.GetValues("Retry-After").Single());
        Assert.InRange(seconds, 1, 3600);
    }

    [Theory, BothDatabases]
    public async Task Each_player_has_limits_of_their_own(Backend backend)
    {
        await using var s = await Running.StartAsync(backend, o => o.RateLimits = new RateLimitSettings
        {
            NewPlayers = new(int.MaxValue, TimeSpan.FromHours(1)),
            ScoreReports = new(6, TimeSpan.FromHours(1)),
            SaveUploads = new(2, TimeSpan.FromHours(1)),
            Reads = new(3, TimeSpan.FromHours(1)),
        });
        var ann = await s.NewPlayerAsync("Ann");
        var bob = await s.NewPlayerAsync("Bob");
        // Scores 1 to 6 use up Ann's six reports, so the 100 that follows is refused and 6 must
        // remain her best on the board.
        for (var i = 1; i <= 6; i++) Assert.Equal(HttpStatusCode.OK, (await ann.ReportAsync(i)).StatusCode);
        await AssertLimitedAsync(await ann.ReportAsync(100));
        Assert.Equal(HttpStatusCode.OK, (await bob.ReportAsync(1)).StatusCode);

        // Three leaderboard reads spend Ann's allowance, and the next two calls go to other paths
        // to show that they draw on the same one.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await ann.GetAsync("v1/leaderboards/dollars")).StatusCode);
        await AssertLimitedAsync(await ann.GetAsync("v1/leaderboards/dollars/around-me"));
        await AssertLimitedAsync(await ann.GetAsync("v1/save"));
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync("v1/leaderboards/dollars")).StatusCode);

        // the refused report was not counted on the board
        var top = (await bob.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries")[0];
        Assert.Equal(6, top.GetProperty("score").GetDouble());

        // Only the first upload can create the save. The second conflicts with it yet still uses
        // up a try, so the third is limited.
        for (var i = 0; i < 2; i++)
            await ann.SendAsync(HttpMethod.Put, "v1/save", Json.Raw("{}"), m => m.Headers.TryAddWithoutValidation("If-None-Match", "*"));
        await AssertLimitedAsync(await ann.SendAsync(HttpMethod.Put, "v1/save", Json.Raw("{}"),
            m => m.Headers.TryAddWithoutValidation("If-None-Match", "*")));
    }

    [Theory, BothDatabases]
    public async Task Each_address_has_limits_on_new_players_and_link_code_tries(Backend backend)
    {
        await using var s = await Running.StartAsync(backend, o => o.RateLimits = new RateLimitSettings
        {
            NewPlayers = new(3, TimeSpan.FromHours(1)),
            LinkCodeTries = new(5, TimeSpan.FromHours(1)),
        });
        // Ann, Bob and the empty name make three attempts, which leaves none for Cyd.
        var ann = await s.NewPlayerAsync("Ann");
        await s.NewPlayerAsync("Bob");
        // a refused name still counts: the limit is on attempts
        await s.Http.PostAsJsonAsync("v1/players", new { name = "" });
        await AssertLimitedAsync(await s.Http.PostAsJsonAsync("v1/players", new { name = "Cyd" }));

        var code = (await (await ann.SendAsync(HttpMethod.Post, "v1/link-codes")).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("code").GetString()!;
        // The index picks the last character, giving five different wrong codes from 3333-3334 to
        // 3333-333A.
        for (var i = 0; i < 5; i++)
            await Json.ProblemAsync(await s.Http.PostAsJsonAsync("v1/devices", new { code = "3333-333" + "4679A"[i] }),
                HttpStatusCode.BadRequest, "invalid-link-code");
        // once the tries are spent even the right code waits
        await AssertLimitedAsync(await s.Http.PostAsJsonAsync("v1/devices", new { code }));
    }

    /// <summary>Requests that arrive at once are counted one by one: exactly the limit gets through.</summary>
    [Theory, BothDatabases]
    public async Task Requests_at_once_count_exactly_against_the_limit(Backend backend)
    {
        await using var s = await Running.StartAsync(backend, o => o.RateLimits = new RateLimitSettings
        {
            NewPlayers = new(int.MaxValue, TimeSpan.FromHours(1)),
            Reads = new(7, TimeSpan.FromHours(1)),
        });
        var ann = await s.NewPlayerAsync("Ann");
        var bob = await s.NewPlayerAsync("Bob");
        // Even numbers go to Ann and odd ones to Bob, 20 each, split evenly over two paths. Seven
        // of each player's must succeed and 13 be limited.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            (i % 2 == 0 ? ann : bob).GetAsync(i % 4 < 2 ? "v1/leaderboards/dollars" : "v1/achievements")));
        foreach (var who in new[] { 0, 1 })
        {
            // WhenAll keeps the order of its tasks, so an answer's index still tells whose it was.
            var mine = answers.Where((_, i) => i % 2 == who).ToList();
            Assert.Equal(7, mine.Count(r => r.StatusCode == HttpStatusCode.OK));
            foreach (var r in mine.Where(r => r.StatusCode != HttpStatusCode.OK)) await AssertLimitedAsync(r);
        }
    }
}
