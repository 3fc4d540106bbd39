/*
 * Starts two server instances over one fresh PostgreSQL database and checks that what one stores
 * or counts, the other honours. A player is created through one instance and wrapped again for the
 * other with the same id and token, so requests can go through either. One test follows schema
 * steps, scores, names and link codes across the pair; the other follows a shared rate limit.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;

namespace Tapolis.Server.Tests;

public class ScaleTests
{
    [Fact]
    public async Task Two_instances_over_one_database_serve_the_same_players()
    {
        var database = await (await PostgresCluster.GetAsync()).NewDatabaseAsync();
        // started together, they must not both migrate
        var both = await Task.WhenAll(
            Running.StartAsync(Backend.Postgres, database: database),
            Running.StartAsync(Backend.Postgres, database: database));
        await using var one = both[0];
        await using var two = both[1];
        // One row means the schema step was recorded once although both instances started
        // together; adding a schema step changes this count.
        var steps = await one.Server.Database.ReadAsync(c => c.QueryAsync<int>("SELECT step FROM schema_steps"), default);
        Assert.Single(steps);

        var ann = await one.NewPlayerAsync("Ann");
        // Works only if the second instance accepts a token that the first one issued.
        var annOnTwo = new Player(two, ann.Id, ann.Token);
        Assert.Equal(HttpStatusCode.OK, (await annOnTwo.ReportAsync(1e20)).StatusCode);
        var bob = await two.NewPlayerAsync("Bob");
        Assert.Equal(HttpStatusCode.OK, (await new Player(one, bob.Id, bob.Token).ReportAsync(5e20)).StatusCode);

        foreach (var viewer in new[] { ann, annOnTwo })
        {
            var page = (await viewer.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries").EnumerateArray();
            // Bob's 5e20 ranks above Ann's 1e20, and each score was reported through the instance
            // its player was not created on.
            Assert.Equal([bob.Id, ann.Id], page.Select(e => e.GetProperty("playerId").GetString()));
        }
        // a name taken through one is taken through the other
        Assert.Equal(HttpStatusCode.Conflict, (await two.Http.PostAsJsonAsync("v1/players", new { name = "ann" })).StatusCode);

        // a link code made on one is spent on the other, once
        var code = (await (await ann.SendAsync(HttpMethod.Post, "v1/link-codes")).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("code").GetString()!;
        // Both instances get the code at the same moment, so either may win, but just one may
        // answer Created.
        var tries = await Task.WhenAll(two.Http.PostAsJsonAsync("v1/devices", new { code }), one.Http.PostAsJsonAsync("v1/devices", new { code }));
        Assert.Single(tries, r => r.StatusCode == HttpStatusCode.Created);
    }

    [Fact]
    public async Task Rate_limits_count_across_instances_on_postgres()
    {
        var database = await (await PostgresCluster.GetAsync()).NewDatabaseAsync();
        void Limits(ServerSettings o) => o.RateLimits = new RateLimitSettings { ScoreReports = new(4, TimeSpan.FromHours(1)) };
        await using var one = await Running.StartAsync(Backend.Postgres, Limits, database);
        await using var two = await Running.StartAsync(Backend.Postgres, Limits, database);
        var ann = await one.NewPlayerAsync("Ann");
        var annOnTwo = new Player(two, ann.Id, ann.Token);
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            codes.Add((await ann.ReportAsync(i)).StatusCode);
            codes.Add((await annOnTwo.ReportAsync(i)).StatusCode);
        }
        // Six reports alternate between the instances. Counted separately, each would see three,
        // below the limit of four, and all six would pass.
        Assert.Equal(4, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(2, codes.Count(c => c == HttpStatusCode.TooManyRequests));
    }
}
