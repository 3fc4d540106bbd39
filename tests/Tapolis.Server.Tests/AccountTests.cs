/*
 * Tests the server's account calls over HTTP: creating players, signing in with bearer tokens,
 * linking and revoking devices, and unlocking achievements. Each test starts its own server with
 * Running.StartAsync and gets signed-in players from NewPlayerAsync. Refusals mostly go through
 * Json.ProblemAsync, which checks the status and the problem type together. Tests marked
 * BothDatabases run once per database, while those about the shape of a request body use SQLite
 * alone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tapolis.Server.Tests;

public class AccountTests
{
    [Theory, BothDatabases]
    public async Task A_new_player_gets_a_token_that_signs_in_and_names_are_unique_without_regard_to_case(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        Assert.Matches("^[0-9a-f]{32}$", ann.Id);
        // Other tests build unknown tokens of this same length, so a change of length has to be
        // carried over to them.
        Assert.Equal(43, ann.Token.Length);
        var devices = await ann.GetJsonAsync("v1/devices");
        Assert.Single(devices.GetProperty("devices").EnumerateArray());

        // The three spellings show that case and surrounding spaces are both ignored when names
        // are compared.
        foreach (var taken in new[] { "Ann", "ANN", "  ann  " })
            await Json.ProblemAsync(await s.Http.PostAsJsonAsync("v1/players", new { name = taken }), HttpStatusCode.Conflict, "name-taken");
        // SQL in a name is only a name
        var odd = await s.NewPlayerAsync("x');DROP TABLE players--");
        Assert.NotEqual(ann.Id, odd.Id);
        // Ann's token still works after the odd name was stored, so the tables behind it are
        // intact.
        await ann.GetJsonAsync("v1/devices");
    }

    /// <summary>
    /// The doubled backslashes put JSON escapes into the body, so the server meets these characters
    /// after parsing. U+200B is not white space to .NET, so trimming alone would not make that name
    /// empty. A number or a missing name inside a good object still counts as a bad name, not as a
    /// bad request.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\"}")]
    [InlineData("{\"name\":\"   \"}")]
    [InlineData("{\"name\":\"abcdefghijklmnopqrstuvwxy\"}")] // 25
    [InlineData("{\"name\":\"Ann\\u202Egnp.exe\"}")] // a direction override
    [InlineData("{\"name\":\"Ann\\nBob\"}")]
    [InlineData("{\"name\":\"A\\u0000\"}")]
    [InlineData("{\"name\":\"\\u200B\"}")]
    [InlineData("{\"name\":42}")]
    [InlineData("{}")]
    public async Task Bad_names_are_refused(string body)
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        await Json.ProblemAsync(await s.Http.PostAsync("v1/players", Json.Raw(body)), HttpStatusCode.BadRequest, "invalid-name");
    }

    /// <summary>
    /// The last body is a valid object with a name, five objects deep. It gets invalid-request
    /// where a name of 42 gets invalid-name, so the depth is judged before the name is looked at.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"name\":{\"a\":{\"b\":{\"c\":{\"d\":1}}}}}")] // deeper than any body of ours
    public async Task Bodies_that_are_not_small_objects_are_refused(string body)
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        await Json.ProblemAsync(await s.Http.PostAsync("v1/players", Json.Raw(body)), HttpStatusCode.BadRequest, "invalid-request");
    }

    [Fact]
    public async Task A_huge_body_is_refused_before_it_is_read()
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        // 2,000,011 bytes, since each character is one byte in UTF-8. The name is far too long as
        // well, so the answer about the body shows that size is checked first.
        var huge = "{\"name\":\"" + new string('a', 2_000_000) + "\"}";
        await Json.ProblemAsync(await s.Http.PostAsync("v1/players", Json.Raw(huge)), HttpStatusCode.RequestEntityTooLarge, "body-too-large");
    }

    [Theory, BothDatabases]
    public async Task Calls_without_a_valid_token_are_unauthorized(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        await s.NewPlayerAsync("Ann");
        var wellFormedButUnknown = new string('A', 43);
        // Null sends no header at all, while the empty string sends the scheme with nothing after
        // it. The 43 letters have a real token's length but belong to nobody.
        foreach (var token in new string?[] { null, "", "garbage", wellFormedButUnknown, "' OR '1'='1" })
        {
            // The token argument stays null and the header is added by hand, because HttpClient's
            // own header parsing could reject the malformed values before they reached the server.
            var r = await s.SendAsync(HttpMethod.Get, "v1/devices", null,
                adjust: m => { if (token is not null) m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token); });
            await Json.ProblemAsync(r, HttpStatusCode.Unauthorized, "unauthorized");
            Assert.Equal("Bearer", r.Headers.WwwAuthenticate.ToString());
        }
    }

    [Theory, BothDatabases]
    public async Task A_link_code_adds_a_device_once_and_a_revoked_device_is_signed_out(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        var code = (await (await ann.SendAsync(HttpMethod.Post, "v1/link-codes")).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("code").GetString()!;
        // The alphabet leaves out 0, 1, 2, 5, 8, B, I, L, O, S and Z, characters that are easily
        // mistaken for one another.
        Assert.Matches("^[34679ACDEFGHJKMNPQRTUVWXY]{4}-[34679ACDEFGHJKMNPQRTUVWXY]{4}$", code);

        // typed in lower case and without the dash, as people do
        var typed = code.Replace("-", "").ToLowerInvariant();
        // Sent without a token: the code itself is what ties the new device to Ann.
        var linked = await s.Http.PostAsJsonAsync("v1/devices", new { code = typed, deviceName = "laptop" });
        Assert.Equal(HttpStatusCode.Created, linked.StatusCode);
        var j = await linked.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(ann.Id, j.GetProperty("playerId").GetString());
        Assert.Equal("Ann", j.GetProperty("name").GetString());
        // The same player id with a second token, so that calls can be made as the new device.
        var laptop = new Player(s, ann.Id, j.GetProperty("deviceToken").GetString()!);
        Assert.NotEqual(ann.Token, laptop.Token);

        // This is the code as issued, with dash and capitals. It is refused because the lower-case
        // form already used it up, so both spellings must lead to one stored code.
        await Json.ProblemAsync(await s.Http.PostAsJsonAsync("v1/devices", new { code, deviceName = "again" }),
            HttpStatusCode.BadRequest, "invalid-link-code");

        var list = (await laptop.GetJsonAsync("v1/devices")).GetProperty("devices").EnumerateArray().ToList();
        Assert.Equal(["first device", "laptop"], list.Select(d => d.GetProperty("name").GetString()));
        // The laptop asked for the list, so current is true for the second entry and false for
        // Ann's first device.
        Assert.Equal([false, true], list.Select(d => d.GetProperty("current").GetBoolean()));
        var laptopId = list[1].GetProperty("id").GetString()!;

        // another player cannot revoke it
        var bob = await s.NewPlayerAsync("Bob");
        // Bob gets the answer for a device that doesn't exist, which tells him nothing about
        // whether the id is real.
        await Json.ProblemAsync(await bob.SendAsync(HttpMethod.Delete, "v1/devices/" + laptopId), HttpStatusCode.NotFound, "device-not-found");

        Assert.Equal(HttpStatusCode.NoContent, (await ann.SendAsync(HttpMethod.Delete, "v1/devices/" + laptopId)).StatusCode);
        // The revoked token fails on the very next call. The repeated delete below then finds
        // nothing, and Ann's own token goes on working.
        await Json.ProblemAsync(await laptop.GetAsync("v1/devices"), HttpStatusCode.Unauthorized, "unauthorized");
        await Json.ProblemAsync(await ann.SendAsync(HttpMethod.Delete, "v1/devices/" + laptopId), HttpStatusCode.NotFound, "device-not-found");
        await ann.GetJsonAsync("v1/devices");
    }

    [Theory, BothDatabases]
    public async Task Wrong_and_expired_link_codes_add_nothing(Backend backend)
    {
        // A lifetime of zero means that a code has expired by the time it is tried, so the genuine
        // code below tests expiry and the others test wrong input.
        await using var s = await Running.StartAsync(backend, o => o.LinkCodeLifetime = TimeSpan.Zero);
        var ann = await s.NewPlayerAsync("Ann");
        var code = (await (await ann.SendAsync(HttpMethod.Post, "v1/link-codes")).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("code").GetString()!;
        foreach (var tried in new[] { code, "3333-3333", "0OIL-1234", "x", "'; DELETE FROM link_codes;--", new string('7', 5000) })
        {
            var r = await s.Http.PostAsJsonAsync("v1/devices", new { code = tried });
            // The 5,000 digits may be stopped by the size limit before they are read as a code, so
            // either status is accepted.
            Assert.True(r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, tried);
        }
        Assert.Single((await ann.GetJsonAsync("v1/devices")).GetProperty("devices").EnumerateArray());
    }

    [Theory, BothDatabases]
    public async Task Achievements_unlock_once_and_list(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        var ann = await s.NewPlayerAsync("Ann");
        Assert.Empty((await ann.GetJsonAsync("v1/achievements")).GetProperty("achievements").EnumerateArray());

        var first = await (await ann.SendAsync(HttpMethod.Put, "v1/achievements/first_city")).Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(first.GetProperty("newlyUnlocked").GetBoolean());
        var again = await (await ann.SendAsync(HttpMethod.Put, "v1/achievements/first_city")).Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(again.GetProperty("newlyUnlocked").GetBoolean());
        // A repeated unlock has to return the time of the first one and not move it forward.
        Assert.Equal(first.GetProperty("unlockedAt").GetString(), again.GetProperty("unlockedAt").GetString());

        var list = (await ann.GetJsonAsync("v1/achievements")).GetProperty("achievements").EnumerateArray().ToList();
        Assert.Equal("first_city", Assert.Single(list).GetProperty("id").GetString());
        var bob = await s.NewPlayerAsync("Bob");
        Assert.Empty((await bob.GetJsonAsync("v1/achievements")).GetProperty("achievements").EnumerateArray());

        // Percent-encoding keeps the space, slash, quote and semicolon inside the id, where
        // written plainly they could change the path. The 65 letters are refused for length.
        foreach (var bad in new[] { "a%20b", new string('a', 65), "..%2Fx", "%27%3B--" })
            await Json.ProblemAsync(await ann.SendAsync(HttpMethod.Put, "v1/achievements/" + bad), HttpStatusCode.BadRequest, "invalid-achievement");
    }

    /// <summary>Last-seen times are written off the request path; the ones gathered are stored by the time the server stops.</summary>
    [Theory, BothDatabases]
    public async Task A_devices_last_seen_time_is_stored_by_the_time_the_server_stops(Backend backend)
    {
        // Declared apart from the using block because the server is stopped halfway through.
        // Disposal at the end waits on that same stop instead of stopping twice.
        var s = await Running.StartAsync(backend);
        await using (s)
        {
            var ann = await s.NewPlayerAsync("Ann");
            const long longAgo = 1_000_000;
            // Needs no WHERE clause: Ann's first device is the only row in this new database. The
            // low value makes any time written later stand out.
            await s.Server.Database.WriteAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c, "UPDATE devices SET last_seen_at = @longAgo", new { longAgo }, tx), default);
            Assert.Equal(HttpStatusCode.OK, (await ann.GetAsync("v1/achievements")).StatusCode);
            // Has to come before the read, since the request may have been answered while its
            // last-seen time was still waiting to be written.
            await s.StopServerAsync();

            // A separate connection made from the same settings, so the value read comes from
            // storage and not from the stopped server's memory. It closes before the data folder
            // is deleted.
            await using var db = Tapolis.Server.Data.Db.Create(s.Settings);
            var seen = await db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT last_seen_at FROM devices"), default);
            Assert.True(seen > longAgo);
        }
    }
}
