/*
 * Tests the one save a player keeps on the server and the version rules that guard it. An upload
 * names the version it replaces with If-Match, or says with If-None-Match that it expects none;
 * success returns the new version as a quoted number in the ETag. Prefs builds a small valid save
 * and PutAsync sends it with the chosen headers. The tests then check conflicts, races, refused
 * bodies and the history left in the database, mostly by reading the save back and comparing it
 * with the text that was sent.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Dapper;
using Tapolis.Game.Persistence;

namespace Tapolis.Server.Tests;

public class SaveTests
{
    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders, so single braces stay plain
    /// JSON. Coins and level are inserted as raw text, which lets a test pass values such as NaN or
    /// "lots".
    /// </summary>
    private static string Prefs(string coins, int stage = 0, string level1 = "3") =>
        $$"""
        {
          "coins": {"string": "{{coins}}"},
          "xyz": {"int": {{stage}}},
          "upgrade101": {"string": "{{level1}}"},
          "Last_Login": {"string": "12/24/2026 21:04:05"},
          "musicVolume": {"float": 0.25}
        }
        """;

    /// <summary>
    /// The value of ifMatch must include its own quotes, as in "\"1\"", because they are part of an
    /// ETag. With first false and ifMatch null neither header is sent.
    /// </summary>
    private static Task<HttpResponseMessage> PutAsync(Player p, string body, string? ifMatch, bool first = false) =>
        p.SendAsync(HttpMethod.Put, "v1/save", Json.Raw(body), m =>
        {
            if (first) m.Headers.TryAddWithoutValidation("If-None-Match", "*");
            if (ifMatch is not null) m.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        });

    [Theory, BothDatabases]
    public async Task A_save_is_replaced_only_from_the_version_its_uploader_saw(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        await Json.ProblemAsync(await ann.GetAsync("v1/save"), HttpStatusCode.NotFound, "no-save");
        // an If-Match before there is any save is stale too
        var none = await Json.ProblemAsync(await PutAsync(ann, Prefs("1"), "\"1\""), HttpStatusCode.PreconditionFailed, "save-conflict");
        // The conflict answer normally describes the stored save; with none stored it is null.
        Assert.Equal(JsonValueKind.Null, none.GetProperty("stored").ValueKind);

        var first = await PutAsync(ann, Prefs("1.5E+20", 1), null, first: true);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("\"1\"", first.Headers.ETag?.ToString());

        var get = await ann.GetAsync("v1/save");
        Assert.Equal("\"1\"", get.Headers.ETag?.ToString());
        // The device name is percent-encoded in the header, while the JSON of the conflict below
        // gives it plainly as "first device".
        Assert.Equal("first%20device", get.Headers.GetValues("Tapolis-Saved-By").Single());
        Assert.True(get.Content.Headers.LastModified > DateTimeOffset.UtcNow.AddMinutes(-5));
        // The save must come back as the same text, so a server that parsed it and wrote it out
        // anew would fail here.
        Assert.Equal(Prefs("1.5E+20", 1), await get.Content.ReadAsStringAsync());

        // a second computer that never saw version 1 must not overwrite it blindly
        var conflict = await Json.ProblemAsync(await PutAsync(ann, Prefs("7"), null, first: true), HttpStatusCode.PreconditionFailed, "save-conflict");
        // The refusal carries a summary of the stored save, taken from its content: coins 1.5E+20
        // appear as dollars and xyz 1 as cityStage.
        var stored = conflict.GetProperty("stored");
        Assert.Equal(1, stored.GetProperty("version").GetInt64());
        Assert.Equal(1.5e20, stored.GetProperty("dollars").GetDouble());
        Assert.Equal(1, stored.GetProperty("cityStage").GetInt32());
        Assert.Equal(3 + 26, stored.GetProperty("totalLevels").GetDouble());
        Assert.Equal("first device", stored.GetProperty("device").GetString());
        Assert.True(stored.GetProperty("savedAt").GetDateTimeOffset() > DateTimeOffset.UtcNow.AddMinutes(-5));

        // Replacing version 1 makes version 2, so the same If-Match is out of date on the very
        // next upload.
        Assert.Equal("\"2\"", (await PutAsync(ann, Prefs("2E+20", 2), "\"1\"")).Headers.ETag?.ToString());
        var stale = await Json.ProblemAsync(await PutAsync(ann, Prefs("3"), "\"1\""), HttpStatusCode.PreconditionFailed, "save-conflict");
        Assert.Equal(2, stale.GetProperty("stored").GetProperty("version").GetInt64());
        Assert.Equal(Prefs("2E+20", 2), await (await ann.GetAsync("v1/save")).Content.ReadAsStringAsync());

        // one player's save is nobody else's
        var bob = await s.NewPlayerAsync("Bob");
        await Json.ProblemAsync(await bob.GetAsync("v1/save"), HttpStatusCode.NotFound, "no-save");
    }

    [Theory, BothDatabases]
    public async Task Of_many_uploads_from_one_version_exactly_one_wins(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await PutAsync(ann, Prefs("1"), null, first: true)).StatusCode);
        for (var round = 0; round < 3; round++)
        {
            // The version is read again in each round, since the winner of the round before has
            // raised it: 1, then 2, then 3.
            var version = (await ann.GetAsync("v1/save")).Headers.ETag!.ToString();
            var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => PutAsync(ann, Prefs(i.ToString()), version)));
            Assert.Single(results, r => r.StatusCode == HttpStatusCode.OK);
            // One success and seven conflicts account for the eight uploads, so no other kind of
            // failure can slip through.
            Assert.Equal(7, results.Count(r => r.StatusCode == HttpStatusCode.PreconditionFailed));
            var winner = results.Single(r => r.StatusCode == HttpStatusCode.OK);
            var now = await ann.GetAsync("v1/save");
            // The ETag given to the winner must be the current one, which shows that no loser
            // wrote after it.
            Assert.Equal(winner.Headers.ETag, now.Headers.ETag);
        }
        // the very first upload races the same way
        var bob = await s.NewPlayerAsync("Bob");
        var firsts = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => PutAsync(bob, Prefs(i.ToString()), null, first: true)));
        Assert.Single(firsts, r => r.StatusCode == HttpStatusCode.OK);
    }

    /// <summary>
    /// Each row holds a body, the expected status and the problem type. -1e400 is beyond the range
    /// of a double. The two nested bodies are well-formed JSON, 5000 and 201 levels deep, so it is
    /// their depth or shape that must be refused. Only the 70,000-character one is expected to fail
    /// on size, so a lower size limit would change the answer for the 10,000-character one too.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadBodies => new()
    {
        { Prefs("NaN"), HttpStatusCode.BadRequest, "invalid-save" },
        { Prefs("Infinity"), HttpStatusCode.BadRequest, "invalid-save" },
        { Prefs("-1e400"), HttpStatusCode.BadRequest, "invalid-save" },
        { Prefs("1", level1: "lots"), HttpStatusCode.BadRequest, "invalid-save" },
        { "{\"coins\": 5}", HttpStatusCode.BadRequest, "invalid-save" },
        { "not json at all", HttpStatusCode.BadRequest, "invalid-save" },
        { "[1, 2, 3]", HttpStatusCode.BadRequest, "invalid-save" },
        { "", HttpStatusCode.BadRequest, "invalid-save" },
        { new string('[', 5000) + new string(']', 5000), HttpStatusCode.BadRequest, "invalid-save" },
        { "{\"a\":" + string.Concat(Enumerable.Repeat("{\"b\":", 200)) + "1" + new string('}', 201), HttpStatusCode.BadRequest, "invalid-save" },
        { "{\"pad\": {\"string\": \"" + new string('x', 70_000) + "\"}}", HttpStatusCode.RequestEntityTooLarge, "body-too-large" },
    };

    [Theory, MemberData(nameof(BadBodies))]
    public async Task A_save_that_fails_the_games_checks_is_refused_and_changes_nothing(string body, HttpStatusCode status, string type)
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        var ann = await s.NewPlayerAsync("Ann");
        await PutAsync(ann, Prefs("5"), null, first: true);
        // The If-Match is the right one, so only the body can be the cause of the refusal.
        await Json.ProblemAsync(await PutAsync(ann, body, "\"1\""), status, type);
        var now = await ann.GetAsync("v1/save");
        // An unchanged ETag together with the unchanged text shows that the failed upload neither
        // used up a version nor touched the save.
        Assert.Equal("\"1\"", now.Headers.ETag?.ToString());
        Assert.Equal(Prefs("5"), await now.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// In order: no header, a wildcard, a weak tag, a tag that is not a number, and both headers at
    /// once. None of them names a single version clearly.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("*", null)]
    [InlineData("W/\"1\"", null)]
    [InlineData("\"one\"", null)]
    [InlineData("\"1\"", "*")]
    public async Task An_upload_must_say_which_version_it_replaces(string? ifMatch, string? ifNoneMatch)
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        var ann = await s.NewPlayerAsync("Ann");
        var r = await ann.SendAsync(HttpMethod.Put, "v1/save", Json.Raw(Prefs("1")), m =>
        {
            if (ifMatch is not null) m.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            if (ifNoneMatch is not null) m.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        });
        // There is no save yet, but a usable If-Match would be answered with 412, as in the first
        // test. Status 428 therefore shows that the headers themselves were turned down.
        await Json.ProblemAsync(r, (HttpStatusCode)428, "precondition-required");
    }

    [Theory, BothDatabases]
    public async Task The_last_ten_versions_are_kept(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        await PutAsync(ann, Prefs("0"), null, first: true);
        // The save with coins 0 became version 1, so the upload with coins v replaces version v
        // and creates v + 1. The last one, with v at 13, makes version 14.
        for (var v = 1; v < 14; v++)
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(ann, Prefs(v.ToString()), $"\"{v}\"")).StatusCode);
        var db = s.Server.Database;
        // The query names no player, which works because Ann's are the only saves in this test's
        // database.
        var versions = await db.ReadAsync(c => c.QueryAsync<long>("SELECT version FROM save_versions ORDER BY version"), default);
        // Of 14 versions the last ten remain, 5 to 14; 1 to 4 are gone.
        Assert.Equal(Enumerable.Range(5, 10).Select(i => (long)i), versions);
        var bodies = await db.ReadAsync(c => c.QueryAsync<byte[]>("SELECT body FROM save_versions ORDER BY version"), default);
        // The newest body is version 14, whose coins are one less than its number.
        Assert.Equal("13", PrefsJson.Read(bodies.Last()).ToStore().GetString("coins"));
        _ = Encoding.UTF8;
    }
}
