using System.Globalization;
using Tapolis.Game.Core;

namespace Tapolis.Game.Services.Online;

/// <summary>One row of the online leaderboard. The score is the exact dollars.</summary>
public sealed record OnlineRow(long Rank, string Name, double Score, bool IsPlayer)
{
    public string ScoreText => NumberText.Threshold(Score, 0);
}

/// <summary>
/// The server's leaderboard: the top of the board and the player's own neighbourhood. It opens at once
/// with <see cref="Message"/> saying it is loading, and fills in when the answers come.
/// </summary>
public sealed class OnlineLeaderboardScreen : ServiceScreen
{
    public override string Title => "Leaderboard";

    public IReadOnlyList<OnlineRow> Top { get; internal set; } = [];

    /// <summary>The player's entry with its neighbours; empty when the player has no score yet.</summary>
    public IReadOnlyList<OnlineRow> AroundMe { get; internal set; } = [];

    /// <summary>"Loading…", a problem, or empty once the rows are in.</summary>
    public string Message { get; internal set; } = "Loading the leaderboard…";

    /// <summary>The neighbourhood rows not already among the top ones, for a screen that shows both.</summary>
    public IReadOnlyList<OnlineRow> AroundMeBelowTop => AroundMe.Where(r => Top.All(t => t.Rank != r.Rank)).ToList();
}

/// <summary>A code that links another computer to this player.</summary>
public sealed record LinkCodeOffer(string Code, DateTimeOffset ExpiresAt)
{
    public string ExpiresText => "Valid until " + ExpiresAt.ToLocalTime().ToString("t", CultureInfo.CurrentCulture);
}

/// <summary>One of the player's computers, as the server lists them.</summary>
public sealed record OnlineDevice(string Id, string Name, DateTimeOffset? Created, DateTimeOffset? LastSeen, bool IsThisComputer)
{
    public string LastSeenText => LastSeen is { } t ? "last seen " + t.ToLocalTime().ToString("g", CultureInfo.CurrentCulture) : "";
}

/// <summary>Why the conflict dialog came up.</summary>
public enum ConflictCause
{
    /// <summary>At start the cloud held a save that this computer had not seen.</summary>
    CloudIsNewer,

    /// <summary>An upload was refused because another computer saved since.</summary>
    StaleUpload,
}

/// <summary>
/// Two saves that the player must choose between. Until the choice nothing replaces either copy, and
/// this computer's save is not uploaded.
/// </summary>
public sealed class CloudConflict
{
    private readonly OnlineGameServices _client;

    internal CloudConflict(OnlineGameServices client, ConflictCause cause, SaveSummary local, SaveSummary cloud, string cloudVersion, byte[] cloudBytes)
    {
        _client = client;
        Cause = cause;
        Local = local;
        Cloud = cloud;
        CloudVersion = cloudVersion;
        CloudBytes = cloudBytes;
    }

    public ConflictCause Cause { get; }
    public SaveSummary Local { get; }
    public SaveSummary Cloud { get; }
    public string CloudVersion { get; }
    internal byte[] CloudBytes { get; }

    /// <summary>Plays on with this computer's save, which then replaces the cloud copy (the server keeps the old one in its history).</summary>
    public void KeepLocal() => _client.Resolve(this, useCloud: false);

    /// <summary>Keeps this computer's save as a backup beside the save file and restarts from the cloud copy.</summary>
    public void UseCloud() => _client.Resolve(this, useCloud: true);

    /// <summary>
    /// The player put the question off: the dialog goes, both copies stay as they are, and this
    /// computer's saves stay on this computer until the player chooses.
    /// </summary>
    public bool Postponed { get; internal set; }

    /// <summary>Puts the question off; it comes back when the online options open, and at the next start.</summary>
    public void Later() => _client.Postpone(this);
}
