/*
 * Proves that a save travels from one computer to another through the server, judging only by what
 * each game leaves behind: its log, its dump of named texts and its prefs file. The server starts
 * before the test, and its address goes to both games on the command line. The first game's dump
 * yields the link code that the second game's script types, so the first run must have ended
 * before the second script can be built.
 */
using System.Text.Json;
using Tapolis.Server;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// Two game processes with two data folders and one server on loopback: the first plays and quits, the
/// second links to it, is offered the first one's save, takes it and shows the first one's dollars.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineWindowTests(XvfbFixture x) : IAsyncLifetime
{
    private readonly string _serverDir = GameProcess.NewFolder();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it calls the test method.
    /// </summary>
    private TapolisServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the games must be given the started server's
    /// BaseAddress, not this URL.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TapolisServer.StartAsync(new ServerSettings
        {
            DataDir = _serverDir,
            Urls = "http://127.0.0.1:0",
            RateLimits = RateLimitSettings.Unlimited,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted. A folder that fails to delete with
        // an IOException is left behind rather than failing the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_serverDir, recursive: true); } catch (IOException) { }
    }

    private static string? Text(JsonElement dump, string name) => GameProcess.Find(dump, name).GetProperty("text").GetString();

    /// <summary>
    /// Runs one game in a new folder until it exits, so the caller can read its dump and files at
    /// once. With dollars null no prefs.json is written; otherwise the text goes into the JSON
    /// unescaped, so pass plain digits.
    /// </summary>
    private GameProcess Play(string script, string? dollars = null)
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        if (dollars is not null)
            File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), $"{{\"coins\": {{\"string\": \"{dollars}\"}}}}");
        var game = GameProcess.Start(x.Display, ["--window", "1280x720", "--culture", "en-US", "--server", _server.BaseAddress.ToString()],
            script, folder: folder);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        return game;
    }

    [Fact]
    public void A_second_computer_links_is_offered_the_first_ones_save_and_plays_it()
    {
        // At most five digits follow the prefix: process 1234567 gives Win34567.
        var name = "Win" + Environment.ProcessId % 100000;
        using var first = Play($"""
            wait 10
            press NavOptions
            wait 5
            press OnlineButton
            wait 5
            press OnlineConnectButton
            wait 5
            type {name}
            press OnlineSignInOkButton
            wait 8s
            press OnlineLinkButton
            wait 8s
            """, dollars: "12345");
        var firstDump = first.Dump();
        Assert.Equal("12345", Text(firstDump, "CoinsText"));
        Assert.Equal("Signed in as: " + name, Text(firstDump, "authStatus"));
        // Only the part before the first space is the code; the pattern below makes sure of that
        // before it is typed into the second game.
        var code = Text(firstDump, "OnlineLinkCode")!.Split(' ')[0];
        Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", code);
        Assert.DoesNotContain(first.LogLines, l => l.Contains("offline, retrying"));

        // This game gets no dollars of its own, so the 12345 expected below has to come from the
        // first one's save.
        using var second = Play($"""
            wait 10
            press NavOptions
            wait 5
            press OnlineButton
            wait 5
            press OnlineConnectButton
            wait 5
            press OnlineLinkCodeButton
            wait 2
            type {code}
            press OnlineSignInOkButton
            wait 8s
            screenshot offered.png
            press ConflictUseCloudButton
            wait 3s
            """);
        Assert.Contains(second.LogLines, l => l.Contains("Online: the cloud holds a save this computer has not seen (12345 dollars)"));
        var dump = second.Dump();
        Assert.Equal("12345", Text(dump, "CoinsText"));
        Assert.Equal("Signed in as: " + name, Text(dump, "authStatus"));
        Assert.Contains(second.LogLines, l => l.Contains("Online: the game restarted from the cloud save"));
        // The screen alone would not show that the cloud save also reached the disk.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(second.DataDir, "prefs.json")));
        Assert.Equal("12345", prefs.RootElement.GetProperty("coins").GetProperty("string").GetString());
        Assert.Single(Directory.GetFiles(second.DataDir, "prefs.json.before-cloud-*"));
    }
}
