using System.Text.Json;
using System.Text.Json.Serialization;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// The game-services client of the desktop: local accounts on this computer. An account is a display
/// name the player types into an in-game dialog; the remembered one (<c>account.json</c>) signs in
/// silently. Each account's best score is kept in <c>leaderboard.json</c>. Both files live in the data
/// folder and are replaced atomically. Every completion is delivered later, on the main loop.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    public const string AccountFileName = "account.json";
    public const string LeaderboardFileName = "leaderboard.json";

    private readonly MainLoopQueue _loop;
    private readonly Log _log;
    private readonly IWallClock _clock;
    private readonly string _accountPath;
    private readonly string _leaderboardPath;
    private Dictionary<string, Dictionary<string, long>>? _boards;
    private string? _player;

    public LocalGameServices(string dataDir, MainLoopQueue loop, Log log, IWallClock? clock = null)
    {
        _loop = loop;
        _log = log;
        _clock = clock ?? new SystemWallClock();
        _accountPath = Path.Combine(dataDir, AccountFileName);
        _leaderboardPath = Path.Combine(dataDir, LeaderboardFileName);
    }

    /// <summary>The sign-in dialog waiting for a name, or null. The desktop draws it while it is set.</summary>
    public PendingSignIn? PendingSignIn { get; private set; }

    /// <summary>The leaderboard or achievements screen on show, or null.</summary>
    public ServiceScreen? OpenScreen { get; private set; }

    /// <summary>Whether this client is the platform's social service.</summary>
    public bool IsActive { get; private set; }

    public bool IsAuthenticated => _player is not null;

    public string LocalUserName => _player ?? "";

    public void Activate() => IsActive = true;

    public void Authenticate(bool silent, Action<bool> completion)
    {
        if (_player is not null)
        {
            Complete(completion, true);
            return;
        }
        if (silent)
        {
            _player = ReadRememberedAccount();
            Complete(completion, _player is not null);
            return;
        }
        // A second request replaces a dialog still open; the first one is answered as declined.
        PendingSignIn?.Cancel();
        PendingSignIn = new PendingSignIn(this, completion);
    }

    internal bool Submit(PendingSignIn request, string? input)
    {
        if (PendingSignIn != request) return false;
        var name = DisplayName.Validate(input, out var message);
        if (name is null)
        {
            request.ValidationMessage = message;
            return false;
        }
        _player = name;
        Remember(name);
        PendingSignIn = null;
        Complete(request.Completion, true);
        return true;
    }

    internal void Cancel(PendingSignIn request)
    {
        if (PendingSignIn != request) return;
        PendingSignIn = null;
        Complete(request.Completion, false);
    }

    public void SignOut()
    {
        _player = null;
        OpenScreen = null;
        Forget();
    }

    /// <summary>
    /// Keeps the account's best score. A report while nobody is signed in has no account to go to, so it
    /// records nothing and completes with false.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        if (_player is not { } player)
        {
            Complete(completion, false);
            return;
        }
        var boards = Boards();
        if (!boards.TryGetValue(leaderboardId, out var board))
            boards[leaderboardId] = board = new Dictionary<string, long>(StringComparer.Ordinal);
        var hadBest = board.TryGetValue(player, out var best);
        if (hadBest && best >= score)
        {
            Complete(completion, true);
            return;
        }
        board[player] = score;
        var written = WriteLeaderboard(boards);
        if (!written)
        {
            // Memory keeps what the file holds, so the next report tries the write again.
            if (hadBest) board[player] = best;
            else board.Remove(player);
        }
        Complete(completion, written);
    }

    /// <summary>The signed-in account's best score on a leaderboard, or null when it has none (or nobody is signed in).</summary>
    public long? BestScore(string leaderboardId) =>
        _player is { } player && Boards().TryGetValue(leaderboardId, out var board) && board.TryGetValue(player, out var best) ? best : null;

    public void ShowAchievementsScreen()
    {
        long? best = null;
        if (_player is { } player)
            foreach (var board in Boards().Values)
                if (board.TryGetValue(player, out var score) && (best is null || score > best))
                    best = score;
        OpenScreen = new AchievementsScreen(Milestones.For(best));
    }

    public void ShowLeaderboardScreen(string leaderboardId)
    {
        var rows = new List<LeaderboardRow>();
        if (Boards().TryGetValue(leaderboardId, out var board))
        {
            var rank = 0;
            long? previous = null;
            var position = 0;
            foreach (var (name, score) in board.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal))
            {
                position++;
                if (previous != score) rank = position;
                previous = score;
                rows.Add(new LeaderboardRow(rank, name, score, name == _player));
            }
        }
        OpenScreen = new LeaderboardScreen(leaderboardId, rows);
    }

    public void CloseScreen()
    {
        if (OpenScreen is null) return;
        OpenScreen = null;
    }

    private void Complete(Action<bool> completion, bool success) => _loop.Post(() => completion(success));

    private string? ReadRememberedAccount()
    {
        if (!File.Exists(_accountPath)) return null;
        try
        {
            var account = JsonSerializer.Deserialize(Persistence.RegularFile.ReadAllText(_accountPath), ServiceFilesJson.Default.AccountFile);
            var name = DisplayName.Validate(account?.DisplayName, out _);
            if (name is not null) return name;
            _log.Line($"Remembered account in {_accountPath} has no valid display name; signing in again is needed");
        }
        catch (JsonException)
        {
            SetAside(_accountPath, "Remembered account");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Remembered account could not be read ({e.Message})");
        }
        return null;
    }

    private void Remember(string name)
    {
        try
        {
            ServiceFiles.WriteAtomically(_accountPath, JsonSerializer.Serialize(new AccountFile { DisplayName = name }, ServiceFilesJson.Default.AccountFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still signed in for this session; only the next silent sign-in will not find the account.
            _log.Line($"Account could not be remembered ({e.Message})");
        }
    }

    private void Forget()
    {
        try
        {
            File.Delete(_accountPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Remembered account could not be forgotten ({e.Message})");
        }
    }

    private Dictionary<string, Dictionary<string, long>> Boards() => _boards ??= ReadLeaderboard();

    private Dictionary<string, Dictionary<string, long>> ReadLeaderboard()
    {
        var empty = new Dictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        ServiceFiles.RemoveLeftovers(_leaderboardPath);
        if (!File.Exists(_leaderboardPath)) return empty;
        try
        {
            var file = JsonSerializer.Deserialize(Persistence.RegularFile.ReadAllText(_leaderboardPath), ServiceFilesJson.Default.LeaderboardFile);
            if (file?.Boards is null) throw new JsonException("no leaderboards in the file");
            var dropped = 0;
            foreach (var (id, entries) in file.Boards)
            {
                var board = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var (name, score) in entries ?? new())
                {
                    if (DisplayName.Validate(name, out _) == name) board[name] = score;
                    else dropped++;
                }
                empty[id] = board;
            }
            if (dropped > 0) _log.Line($"Leaderboard file {_leaderboardPath}: {dropped} entries with invalid names were left out");
            return empty;
        }
        catch (JsonException)
        {
            SetAside(_leaderboardPath, "Leaderboard file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Leaderboard file {_leaderboardPath} could not be read ({e.Message}); starting an empty one");
        }
        return empty;
    }

    private bool WriteLeaderboard(Dictionary<string, Dictionary<string, long>> boards)
    {
        try
        {
            ServiceFiles.WriteAtomically(_leaderboardPath, JsonSerializer.Serialize(new LeaderboardFile { Boards = boards }, ServiceFilesJson.Default.LeaderboardFile));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Leaderboard file {_leaderboardPath} could not be written ({e.Message})");
            return false;
        }
    }

    private void SetAside(string path, string what)
    {
        try
        {
            var aside = ServiceFiles.MoveAside(path, _clock.Now);
            _log.Line($"{what} {path} could not be read; kept as {aside} and starting afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"{what} {path} could not be read nor moved aside ({e.Message}); starting afresh");
        }
    }

}

internal sealed class AccountFile
{
    public string? DisplayName { get; set; }
}

internal sealed class LeaderboardFile
{
    public Dictionary<string, Dictionary<string, long>>? Boards { get; set; }
}

/// <summary>
/// The services' files, read and written by generated code: no reflection at run time, so the
/// trimmed and ahead-of-time compiled builds keep working. The property names stay as they were.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AccountFile))]
[JsonSerializable(typeof(LeaderboardFile))]
internal sealed partial class ServiceFilesJson : JsonSerializerContext;

/// <summary>
/// The sign-in dialog: it asks the player for a display name and stays open until a valid one is
/// submitted or the player cancels.
/// </summary>
public sealed class PendingSignIn
{
    private readonly LocalGameServices _client;

    internal PendingSignIn(LocalGameServices client, Action<bool> completion)
    {
        _client = client;
        Completion = completion;
    }

    internal Action<bool> Completion { get; }

    public int MaxLength => DisplayName.MaxLength;

    /// <summary>Why the last name was refused, or empty.</summary>
    public string ValidationMessage { get; internal set; } = "";

    /// <summary>Signs in with the name when it is valid; otherwise sets the message and keeps the dialog open.</summary>
    public bool Submit(string? name) => _client.Submit(this, name);

    public void Cancel() => _client.Cancel(this);
}
