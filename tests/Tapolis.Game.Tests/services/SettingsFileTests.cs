/*
 * Checks how SettingsFile turns JSON text into GameSettings, and that LocalServices puts settings
 * and clients into a game. LoadText writes a text to a temporary file and loads it, and the tests
 * compare the whole result by value and look at the log. A broken or missing file falls back to
 * the built-in settings as a whole, while a bad entry falls back alone; either way one line is
 * logged.
 */
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = TempDir.Create();
    private readonly Log _log = new();

    public void Dispose() => TempDir.Delete(_dir);

    private GameSettings LoadText(string text)
    {
        var path = Path.Combine(_dir, SettingsFile.FileName);
        File.WriteAllText(path, text);
        return SettingsFile.Load(path, _log);
    }

    [Fact]
    public void The_shipped_file_is_beside_the_executable_and_holds_the_built_in_values()
    {
        Assert.True(File.Exists(SettingsFile.BesideExecutable));
        // Built-in defaults and shipped file must be changed together, or this fails.
        Assert.Equal(new GameSettings(), SettingsFile.Load(SettingsFile.BesideExecutable, _log));
        // A failed load would also give the built-in values, but with a log line. The empty log
        // proves that the file was really read.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Values_in_the_file_are_used()
    {
        var s = LoadText("""
            { "AdAppId": "my.app", "AdRewardedUnitId": "my.unit", "LeaderboardDollars": "my_board-2",
              "SponsorFill": "Never", "SponsorLengthSeconds": 2.5 }
            """);
        // "Never" in the file is expected as "never": the fill setting is brought to lower case.
        Assert.Equal(new GameSettings
        {
            AdAppId = "my.app", AdRewardedUnitId = "my.unit", LeaderboardDollars = "my_board-2",
            SponsorFill = "never", SponsorLengthSeconds = 2.5,
        }, s);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// An empty file, a text cut off halfway, and two valid JSON texts whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"AdAppId\": ")]
    [InlineData("[]")]
    [InlineData("42")]
    public void A_broken_file_gives_the_built_in_settings_and_a_log_line(string text)
    {
        Assert.Equal(new GameSettings(), LoadText(text));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void The_online_server_is_read_as_a_base_address()
    {
        var s = LoadText("""{ "OnlineServer": " https://play.example.org/tapolis ", "OnlineLeaderboard": "weekly" }""");
        // Blanks are trimmed and a closing slash is added. Without that slash, resolving a
        // relative address would replace the last path segment instead of adding to it.
        Assert.Equal("https://play.example.org/tapolis/", s.OnlineServer);
        Assert.Equal("weekly", s.OnlineLeaderboard);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_file_gives_the_built_in_settings_and_a_log_line()
    {
        Assert.Equal(new GameSettings(), SettingsFile.Load(Path.Combine(_dir, "nope.json"), _log));
        Assert.Contains("not found", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// The entries cover forbidden characters, an empty id, a wrong JSON type, an unknown word,
    /// lengths out of range and server addresses with a refused scheme.
    /// </summary>
    [Theory]
    [InlineData("\"LeaderboardDollars\": \"../../etc/passwd\"")]
    [InlineData("\"LeaderboardDollars\": \"\"")]
    [InlineData("\"LeaderboardDollars\": 12")]
    [InlineData("\"AdAppId\": \"with space\"")]
    [InlineData("\"SponsorFill\": \"sometimes\"")]
    [InlineData("\"SponsorLengthSeconds\": 0")]
    [InlineData("\"SponsorLengthSeconds\": 1e9")]
    [InlineData("\"SponsorLengthSeconds\": \"5\"")]
    [InlineData("\"OnlineServer\": \"http://play.example.org\"")]
    [InlineData("\"OnlineServer\": \"ftp://127.0.0.1/\"")]
    [InlineData("\"OnlineServer\": 8080")]
    [InlineData("\"OnlineLeaderboard\": \"../x\"")]
    public void A_bad_value_costs_only_itself(string entry)
    {
        // A good value stands before the bad one and must survive, while the bad one takes its
        // default.
        var s = LoadText("{ \"AdRewardedUnitId\": \"kept.unit\", " + entry + " }");
        Assert.Equal(new GameSettings { AdRewardedUnitId = "kept.unit" }, s);
        Assert.Single(_log.Lines);
    }
}

/// <summary>
/// Checks the wiring that LocalServices.Install does, first by the types and settings it leaves on
/// the platform, then by one press of the bonus button.
/// </summary>
public class LocalServicesTests
{
    [Fact]
    public void Installing_gives_the_game_its_clients_and_the_shipped_settings()
    {
        var dir = TempDir.Create();
        try
        {
            var game = new TestGame(services: p => LocalServices.Install(p, dir));
            Assert.IsType<LocalSponsorService>(game.Platform.Ads);
            Assert.IsType<LocalGameServices>(game.Platform.GameServices);
            Assert.Equal(new GameSettings(), game.Platform.Settings);
            // The id the game uses must match the installed settings, or scores and screens would
            // use different boards.
            Assert.Equal(game.Platform.Settings.LeaderboardDollars, ServiceIds.leaderboard_dollars);

            // The bonus button works end to end with what was installed.
            game.Start();
            game.Press("BtnReward");
            // One second covers the sponsor's load time; the pass below delivers the load and
            // starts the break.
            game.Platform.MainLoop.Advance(1);
            game.Platform.MainLoop.RunDue();
            Assert.NotNull(((LocalSponsorService)game.Platform.Ads!).ActiveBreak);
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }
}
