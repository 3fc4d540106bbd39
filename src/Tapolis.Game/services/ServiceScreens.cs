namespace Tapolis.Game.Services;

/// <summary>A screen of the game-services client, drawn by the desktop over the game until it is closed.</summary>
public abstract class ServiceScreen
{
    public abstract string Title { get; }
}

/// <summary>One row of a leaderboard: the account's best score and its place.</summary>
public sealed record LeaderboardRow(int Rank, string Name, long Score, bool IsPlayer)
{
    public string ScoreText => Score.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
}

public sealed class LeaderboardScreen : ServiceScreen
{
    public LeaderboardScreen(string leaderboardId, IReadOnlyList<LeaderboardRow> rows)
    {
        LeaderboardId = leaderboardId;
        Rows = rows;
    }

    public override string Title => "Leaderboard";
    public string LeaderboardId { get; }

    /// <summary>Best first; equal scores share a rank.</summary>
    public IReadOnlyList<LeaderboardRow> Rows { get; }

    /// <summary>The signed-in player's row, or null when the player has no score here yet.</summary>
    public LeaderboardRow? PlayerRow => Rows.FirstOrDefault(r => r.IsPlayer);
}

/// <summary>A milestone of the local client, earned from the scores reported to it.</summary>
public sealed record Milestone(string Title, string Description, bool Unlocked);

public sealed class AchievementsScreen : ServiceScreen
{
    public AchievementsScreen(IReadOnlyList<Milestone> milestones) => Milestones = milestones;

    public override string Title => "Achievements";
    public IReadOnlyList<Milestone> Milestones { get; }
    public int UnlockedCount => Milestones.Count(m => m.Unlocked);
}
