using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Core;

// The dollars go to the leaderboard at every save, signed in or not; the result is only logged.
public sealed partial class Click
{
    private Action<bool>? _scoreReported;

    private void ReportScore()
    {
        var client = Scene.Platform.GameServices;
        if (client is null) return;
        // One completion serves every report; it holds no state.
        _scoreReported ??= success =>
            Scene.Platform.Log.Line("(Torvanel) Leaderboard update success: " + (success ? "True" : "False"));
        if (client is IExactScoreClient exact) exact.ReportScore(coins, ServiceIds.leaderboard_dollars, _scoreReported);
        else client.ReportScore(ScoreOf(coins), ServiceIds.leaderboard_dollars, _scoreReported);
    }

    /// <summary>The dollars truncated toward zero, held to the 64-bit bounds.</summary>
    public static long ScoreOf(double dollars)
    {
        if (double.IsNaN(dollars)) return 0;
        var t = Math.Truncate(dollars);
        if (t >= 9223372036854775807.0) return long.MaxValue;
        if (t <= -9223372036854775808.0) return long.MinValue;
        return (long)t;
    }
}
