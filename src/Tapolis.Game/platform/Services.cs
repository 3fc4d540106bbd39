namespace Tapolis.Game.Platform;

/// <summary>A plain request for a rewarded video, with no targeting options.</summary>
public sealed class AdRequest
{
}

/// <summary>What a rewarded video says was earned. The game does not use it.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>
/// The rewarded-video client. Loading returns at once; the outcome comes later as notices, always on the
/// main loop. Removing a handler that is not subscribed does nothing.
/// </summary>
public interface IRewardedVideoClient
{
    void Initialize(string appId);
    AdRequest BuildRequest();
    void Load(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();

    event EventHandler<EventArgs>? Loaded;
    event EventHandler<AdReward>? Rewarded;
    event EventHandler<EventArgs>? Closed;
}

/// <summary>
/// The game-services client: sign-in, the leaderboard and the achievements. Every completion is called
/// once, later, on the main loop.
/// </summary>
public interface IGameServicesClient
{
    void Authenticate(bool silent, Action<bool> completion);

    /// <summary>Makes this client the platform's social service, whose local user is the signed-in player.</summary>
    void Activate();

    bool IsAuthenticated { get; }
    void SignOut();
    string LocalUserName { get; }
    void ReportScore(long score, string leaderboardId, Action<bool> completion);
    void ShowAchievementsScreen();
    void ShowLeaderboardScreen(string leaderboardId);
}

/// <summary>
/// A game-services client whose leaderboard keeps the dollars themselves rather than a 64-bit score.
/// The game reports through this when the client offers it.
/// </summary>
public interface IExactScoreClient
{
    void ReportScore(double dollars, string leaderboardId, Action<bool> completion);
}
