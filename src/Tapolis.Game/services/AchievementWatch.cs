using Tapolis.Game.Core;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Services;

/// <summary>
/// Tells a signed-in player at once when the dollars in hand earn an achievement, rather than at the
/// next save. The score that earned it is reported right then, so spending the dollars again before the
/// next save cannot take the achievement back.
/// </summary>
public sealed class AchievementWatch : Behaviour
{
    public Click? Controller { get; set; }
    public Toasts? Toasts { get; set; }

    // What the account is known to have reached; null while nobody is signed in.
    private long? _reached;
    private Action<bool>? _reported;

    protected internal override void OnFrameTick()
    {
        if (Controller is null || Scene.Platform.GameServices is not { IsAuthenticated: true } client)
        {
            _reached = null;
            return;
        }
        var score = Click.ScoreOf(Controller.coins);
        if (_reached is not { } reached)
        {
            // A player who signs in already holding dollars is not told about what they hold.
            var best = (client as LocalGameServices)?.BestScore(ServiceIds.leaderboard_dollars);
            _reached = Math.Max(best ?? long.MinValue, score);
            return;
        }
        if (score <= reached) return;
        _reached = score;
        if (Milestones.EarnedBetween(reached, score) is not { } title) return;
        Toasts?.Show("Achievement unlocked: " + title);
        // The save's own report logs its outcome; this one only keeps the mark.
        _reported ??= _ => { };
        client.ReportScore(score, ServiceIds.leaderboard_dollars, _reported);
    }
}
