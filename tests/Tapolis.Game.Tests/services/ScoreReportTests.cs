/*
 * Checks how dollars held as a double become a 64-bit score, and when that score is sent. Pausing
 * the scene sends the report, and the client's answer is logged only in a later loop pass, so the
 * tests pause, make a pass and then read the log.
 */
using Tapolis.Game.Core;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Services;

public class ScoreReportTests
{
    /// <summary>
    /// Fractions are cut towards zero, so -0.9 gives 0. The literal ending in 993 is 2^53 + 1,
    /// which a double cannot hold and which becomes 992 before the call. 9223372036854775808 is
    /// 2^63, one above the largest long, and is held to that bound. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(1234.99, 1234L)]
    [InlineData(-5.5, -5L)]
    [InlineData(0.0, 0L)]
    [InlineData(-0.9, 0L)]
    [InlineData(9007199254740993.0, 9007199254740992L)]
    [InlineData(1e30, long.MaxValue)]
    [InlineData(9223372036854775808.0, long.MaxValue)]
    [InlineData(double.PositiveInfinity, long.MaxValue)]
    [InlineData(-1e30, long.MinValue)]
    [InlineData(double.NegativeInfinity, long.MinValue)]
    [InlineData(double.NaN, 0L)]
    public void Dollars_become_a_truncated_score_held_to_the_64_bit_bounds(double dollars, long score)
    {
        Assert.Equal(score, Click.ScoreOf(dollars));
    }

    /// <summary>
    /// The dollars are seeded as stored text, so these cases also cover reading them back, exponent
    /// form included.
    /// </summary>
    [Theory]
    [InlineData("1234.99", 1234L)]
    [InlineData("-5.5", -5L)]
    [InlineData("1E+30", long.MaxValue)]
    public void A_save_while_signed_in_records_the_score(string coins, long score)
    {
        using var g = new ServicesGame(seed: s => s.SetString("coins", coins)).Start();
        g.Pass();
        g.SignInAs("Ada");
        g.Game.Scene.Pause(true);
        g.Pass();

        Assert.Equal("(Torvanel) Leaderboard update success: True", g.LogLines.Last());
        g.Accounts.ShowLeaderboardScreen(ServiceIds.leaderboard_dollars);
        var row = ((LeaderboardScreen)g.Accounts.OpenScreen!).PlayerRow!;
        Assert.Equal(score, row.Score);
    }

    [Fact]
    public void A_save_while_signed_out_still_reports_and_logs_the_clients_answer()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(500)).Start();
        g.Pass();
        g.Game.Scene.Pause(true);
        // The answer is not logged from inside the pause, only by the pass below.
        Assert.DoesNotContain(g.LogLines, l => l.StartsWith("(Torvanel) Leaderboard", StringComparison.Ordinal));
        g.Pass();

        Assert.Equal("(Torvanel) Leaderboard update success: False", g.LogLines.Last());
        // A refused report must not even create the board file.
        Assert.False(File.Exists(Path.Combine(g.DataDir, LocalGameServices.LeaderboardFileName)));
    }

    [Fact]
    public void Every_pause_sends_one_report()
    {
        using var g = new ServicesGame(seed: TestGame.WithCoins(900)).Start();
        g.Pass();
        g.SignInAs("Ada");
        g.Game.Scene.Pause(true);
        // Resuming sends nothing: two pauses and one resume give two log lines, both delivered by
        // the single pass below.
        g.Game.Scene.Pause(false);
        g.Game.Scene.Pause(true);
        g.Pass();

        Assert.Equal(2, g.LogLines.Count(l => l == "(Torvanel) Leaderboard update success: True"));
    }
}
