using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// Identifiers of the game services. They belong to the deployment, so each one reads the settings
/// file that ships beside the executable rather than being fixed in code.
/// </summary>
public static class ServiceIds
{
    /// <summary>The leaderboard that the dollars are reported to.</summary>
    public static string leaderboard_dollars => SettingsFile.Deployed.LeaderboardDollars;
}
