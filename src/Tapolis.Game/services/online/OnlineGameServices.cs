using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services.Online;

/// <summary>How the online client is set up: which server, where its files go, and what it may read of the save.</summary>
public sealed record OnlineSetup(Uri Server, string DataDir)
{
    /// <summary>The name this computer goes by in the player's device list.</summary>
    public string DeviceName { get; init; } = ThisComputer();

    // The server holds device names to the display-name rule; a host name that breaks it still gets a name.
    private static string ThisComputer()
    {
        var name = new string(Environment.MachineName.Take(DisplayName.MaxLength).ToArray());
        return DisplayName.Validate(name, out _) ?? "computer";
    }

    /// <summary>The server's leaderboard that the dollars go to.</summary>
    public string Board { get; init; } = "dollars";

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The save as it stands, in the file's own form; called on the main loop. Null: no cloud save.</summary>
    public Func<byte[]?>? Snapshot { get; init; }

    /// <summary>For tests that put a proxy or a certificate rule in between; null is the platform's own.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>Where the client stands with its server, for the status line in Options.</summary>
public enum OnlineStatus
{
    SignedOut,
    Online,
    OfflineRetrying,
    CertificateRefused,
    Revoked,
}

/// <summary>
/// The game services of a Tapolis server: the player's account, the leaderboard, achievements and the
/// cloud save. It plays exactly like the local client when the server is away: sign-in uses the stored
/// token without waiting for the server, and every report and upload that cannot go out now is kept
/// (on disk, where it matters) and sent when the server answers again.
/// <para>
/// Threads: every request runs on the thread pool; every answer is applied on the main loop, which
/// owns all of this object's state. Nothing here blocks a frame.
/// </para>
/// </summary>
public sealed class OnlineGameServices : IGameServicesClient, IExactScoreClient, IDisposable
{
    /// <summary>At most one score report goes out in this many seconds; the latest best waits for its turn.</summary>
    public const double ScoreSpacingSeconds = 10;

    /// <summary>Uploads of the save are spaced like this; the latest save goes, the ones between are skipped.</summary>
    public const double UploadSpacingSeconds = 5;

    // Seconds to wait after the first, second, ... failure in a row.
    private static readonly double[] Backoff = [2, 5, 10, 20, 40, 60];

    private readonly OnlineSetup _setup;
    private readonly MainLoopQueue _loop;
    private readonly Log _log;
    private readonly IWallClock _clock;
    private readonly OnlineFiles _files;
    private readonly OnlineApi _api;
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly HashSet<(string?, string)> _askedPairs = new();
    private readonly List<(double Value, Action<bool> Completion)> _scoreWaiting = new();
    private readonly Job _scoreJob = new("score");
    private readonly Job _uploadJob = new("upload");
    private readonly Job _cloudJob = new("cloud check");
    private readonly Job _achievementJob = new("achievements");
    private readonly Job _probeJob = new("probe");
    private OnlineAccount? _account;
    private OnlineState _state = new();
    private bool _cloudChecked;
    private bool _adopting;
    private (string? Base, string? Hash, string? Version) _beforeAdoption;
    private bool _uploadWanted;
    private double? _scoreInFlight;
    private int _outstanding;
    private volatile bool _exiting;
    private bool _disposed;
    private string _problem = "";

    public OnlineGameServices(OnlineSetup setup, MainLoopQueue loop, Log log, IWallClock? clock = null)
    {
        _setup = setup;
        _loop = loop;
        _log = log;
        _clock = clock ?? new SystemWallClock();
        _files = new OnlineFiles(setup.DataDir, log, _clock);
        _api = new OnlineApi(setup.Server, setup.Timeout, setup.Handler);
    }

    public Uri Server => _setup.Server;
    public OnlineFiles Files => _files;

    /// <summary>Bumped by every change the desktop may want to redraw.</summary>
    public long Changed { get; private set; }

    public OnlineStatus Status { get; private set; } = OnlineStatus.SignedOut;

    /// <summary>The status line for Options.</summary>
    public string StatusText => Status switch
    {
        OnlineStatus.Online => "Online as " + LocalUserName,
        OnlineStatus.OfflineRetrying => "offline, retrying",
        OnlineStatus.CertificateRefused => "The server's certificate was refused: " + _problem,
        OnlineStatus.Revoked => "This computer was unlinked; sign in again",
        _ => "Not signed in",
    };

    public OnlineSignIn? PendingSignIn { get; private set; }
    public ServiceScreen? OpenScreen { get; private set; }
    public CloudConflict? Conflict { get; private set; }
    public LinkCodeOffer? LinkCode { get; private set; }
    public string LinkCodeMessage { get; private set; } = "";
    public IReadOnlyList<OnlineDevice> Devices { get; private set; } = [];
    public string DevicesMessage { get; private set; } = "";
    public bool IsActive { get; private set; }

    /// <summary>The cloud version this computer's save descends from.</summary>
    public string? BaseVersion => _state.BaseVersion;

    /// <summary>The best score that has not reached the server yet.</summary>
    public double? PendingScore => _state.PendingScore;

    /// <summary>
    /// Raised on the main loop when the player chose the cloud save: the host puts these bytes in the
    /// store and restarts the scene from them. This computer's save is already kept aside by then.
    /// </summary>
    public event Action<byte[]>? CloudSaveChosen;

    /// <summary>Raised on the main loop when the server refused this computer's token: it is signed out.</summary>
    public event Action? Revoked;

    public bool IsAuthenticated => _account is not null;
    public string LocalUserName => _account?.Name ?? "";

    public void Activate() => IsActive = true;

    // ---- sign-in ----

    public void Authenticate(bool silent, Action<bool> completion)
    {
        if (_account is not null)
        {
            _loop.Post(() => completion(true));
            return;
        }
        var stored = _files.ReadAccount(_setup.Server);
        if (silent)
        {
            // The stored token signs in at once, server or no server; a revoked one is found out later.
            var account = stored is { SignedOut: false } ? stored : null;
            if (account is not null) SignedIn(account, fresh: false);
            _loop.Post(() => completion(account is not null));
            return;
        }
        if (stored is not null)
        {
            // Signed out earlier on this computer: Sign in takes the same player back.
            var again = stored with { SignedOut = false };
            _files.WriteAccount(again);
            SignedIn(again, fresh: false);
            _loop.Post(() => completion(true));
            return;
        }
        PendingSignIn?.Cancel();
        PendingSignIn = new OnlineSignIn(this, completion);
        Touch();
    }

    internal void Submit(OnlineSignIn request, string? input)
    {
        if (PendingSignIn != request || request.Busy) return;
        if (request.Mode == SignInMode.NewPlayer)
        {
            var name = DisplayName.Validate(input, out var message);
            if (name is null)
            {
                request.ValidationMessage = message;
                Touch();
                return;
            }
            request.Busy = true;
            request.ValidationMessage = "";
            Touch();
            Call(HttpMethod.Post, "/v1/players", new JsonObject { ["name"] = name, ["deviceName"] = _setup.DeviceName }, r => Joined(request, r, name));
        }
        else
        {
            var code = NormaliseCode(input);
            if (code is null)
            {
                request.ValidationMessage = "A link code has eight letters and digits, like 7KQ4-M2XD.";
                Touch();
                return;
            }
            request.Busy = true;
            request.ValidationMessage = "";
            Touch();
            Call(HttpMethod.Post, "/v1/devices", new JsonObject { ["code"] = code, ["deviceName"] = _setup.DeviceName }, r => Joined(request, r, null));
        }
    }

    private void Joined(OnlineSignIn request, CallResult r, string? name)
    {
        if (PendingSignIn != request) return;
        request.Busy = false;
        var playerId = r.Text("playerId");
        var token = r.Text("deviceToken");
        if (r.Ok && playerId is not null && token is not null)
        {
            name ??= r.Text("name") ?? "";
            PendingSignIn = null;
            var account = new OnlineAccount(_setup.Server.ToString(), playerId, token, name);
            _files.WriteAccount(account);
            SignedIn(account, fresh: true);
            if (name.Length == 0) FetchOwnName();
            _loop.Post(() => request.Completion(true));
            Touch();
            return;
        }
        request.ValidationMessage = (request.Mode, r.Status, r.Failure) switch
        {
            (SignInMode.NewPlayer, 409, _) => "That name is taken. Try another one.",
            (_, _, CallFailure.RateLimited) => "Too many tries. Wait a minute and try again.",
            (SignInMode.LinkCode, _, CallFailure.Refused) => "That code is not valid or has expired. Make a new one on the other computer.",
            (_, _, CallFailure.Refused) => "The server refused that name.",
            (_, _, CallFailure.Certificate) => "The server's certificate was refused, so nothing was sent.",
            (_, _, CallFailure.None) => "The server's answer could not be read. Try again later.",
            _ => "The server cannot be reached. Try again later.",
        };
        Touch();
    }

    internal void Cancel(OnlineSignIn request)
    {
        if (PendingSignIn != request) return;
        PendingSignIn = null;
        Touch();
        _loop.Post(() => request.Completion(false));
    }

    internal void Touch() => Changed++;

    private void SignedIn(OnlineAccount account, bool fresh)
    {
        _account = account;
        _api.Token = account.DeviceToken;
        var state = _files.ReadState();
        // Pending work of another player, or of this player on another server, is not this one's.
        _state = state.PlayerId == account.PlayerId ? state : new OnlineState { PlayerId = account.PlayerId };
        if (fresh) _state.BaseVersion = null;
        Status = OnlineStatus.Online;
        _cloudChecked = false;
        _askedPairs.Clear();
        _log.Line($"Online: signed in as {account.Name} on {_setup.Server}");
        SaveState();
        Pump();
    }

    private void FetchOwnName() =>
        Call(HttpMethod.Get, "/v1/leaderboards/" + Uri.EscapeDataString(_setup.Board) + "/around-me?count=0", null, r =>
        {
            if (_account is null || !r.Ok) return;
            var own = Rows(r.Json).FirstOrDefault(row => row.IsPlayer);
            if (own is null) return;
            _account = _account with { Name = own.Name };
            _files.WriteAccount(_account);
            Touch();
        });

    /// <summary>
    /// Signs this computer out, but keeps its token, marked signed out: the server has no password to
    /// sign in with again, so forgetting the token of a player's only computer would lose that player
    /// for good. The next start stays signed out; pressing Sign in takes the same player back.
    /// </summary>
    public void SignOut()
    {
        if (_account is { } account) _files.WriteAccount(account with { SignedOut = true });
        Forget(keepToken: true);
    }

    /// <summary>Drops the sign-in in memory; the token and the pending work go too unless kept.</summary>
    private void Forget(bool keepToken)
    {
        _account = null;
        _api.Token = null;
        if (!keepToken)
        {
            _state = new OnlineState();
            _files.ForgetAccount();
            _files.ForgetState();
        }
        OpenScreen = null;
        Conflict = null;
        LinkCode = null;
        Devices = [];
        Status = OnlineStatus.SignedOut;
        FailWaitingScores();
        Touch();
    }

    // ---- scores ----

    public void ReportScore(long score, string leaderboardId, Action<bool> completion) => ReportScore((double)score, leaderboardId, completion);

    /// <summary>
    /// Keeps the dollars for the server. Reports are coalesced to the highest not yet stored: the server
    /// keeps each player's best, so sending only the latest could lose a higher one that waited for its
    /// turn. The completion says True only once the server stored this value or a higher one.
    /// </summary>
    public void ReportScore(double dollars, string leaderboardId, Action<bool> completion)
    {
        if (_account is null || !double.IsFinite(dollars) || dollars < 0)
        {
            _loop.Post(() => completion(false));
            return;
        }
        _scoreWaiting.Add((dollars, completion));
        if (_state.PendingScore is not { } p || dollars > p)
        {
            _state.PendingScore = dollars;
            SaveState();
        }
        QueueAchievements(dollars);
        Pump();
    }

    private void SendScore()
    {
        var value = _state.PendingScore!.Value;
        _scoreInFlight = value;
        _scoreJob.Start(_loop.Now, ScoreSpacingSeconds);
        Call(HttpMethod.Put, "/v1/leaderboards/" + Uri.EscapeDataString(_setup.Board) + "/score", new JsonObject { ["score"] = value }, r =>
        {
            _scoreJob.InFlight = false;
            _scoreInFlight = null;
            if (r.Ok)
            {
                _scoreJob.Succeeded();
                if (_state.PendingScore is { } p && p <= value) _state.PendingScore = null;
                SaveState();
                CompleteScores(value, true);
            }
            else if (r.IsTransient)
            {
                _scoreJob.Failed(_loop.Now, r.RetryAfter);
                CompleteScores(value, false);
            }
            else
            {
                // The server read it and refused it; sending it again would be refused again.
                _log.Line("Online: score refused: " + r.Problem);
                if (_state.PendingScore is { } p && p <= value) _state.PendingScore = null;
                SaveState();
                CompleteScores(value, false);
            }
            Pump();
        });
    }

    private void CompleteScores(double sent, bool stored)
    {
        for (var i = 0; i < _scoreWaiting.Count;)
        {
            var (value, completion) = _scoreWaiting[i];
            // A failure answers everyone waiting (the value stays pending); a success only those it covers.
            if (!stored || value <= sent)
            {
                _scoreWaiting.RemoveAt(i);
                _loop.Post(() => completion(stored));
            }
            else i++;
        }
    }

    private void FailWaitingScores()
    {
        foreach (var (_, completion) in _scoreWaiting) _loop.Post(() => completion(false));
        _scoreWaiting.Clear();
    }

    // ---- achievements ----

    private void QueueAchievements(double dollars)
    {
        var added = false;
        foreach (var m in Milestones.Definitions)
        {
            if (dollars < m.Mark) continue;
            if (_state.SentAchievements.Contains(m.Id) || _state.PendingAchievements.Contains(m.Id)) continue;
            _state.PendingAchievements.Add(m.Id);
            added = true;
        }
        if (added) SaveState();
    }

    private void SendAchievement()
    {
        var id = _state.PendingAchievements[0];
        _achievementJob.Start(_loop.Now, 0);
        Call(HttpMethod.Put, "/v1/achievements/" + Uri.EscapeDataString(id), new JsonObject(), r =>
        {
            _achievementJob.InFlight = false;
            if (r.Ok || !r.IsTransient)
            {
                _achievementJob.Succeeded();
                _state.PendingAchievements.Remove(id);
                if (r.Ok) _state.SentAchievements.Add(id);
                else _log.Line($"Online: achievement {id} refused: {r.Problem}");
                SaveState();
            }
            else _achievementJob.Failed(_loop.Now, r.RetryAfter);
            Pump();
        });
    }

    public void ShowAchievementsScreen()
    {
        var unlocked = new HashSet<string>(_state.SentAchievements.Concat(_state.PendingAchievements));
        OpenScreen = AchievementsFor(unlocked);
        Touch();
        if (_account is null) return;
        Call(HttpMethod.Get, "/v1/achievements", null, r =>
        {
            if (!r.Ok || OpenScreen is not AchievementsScreen) return;
            var items = r.Json is JsonObject o ? o["achievements"] ?? o["items"] : r.Json;
            if (items is JsonArray list)
                foreach (var item in list)
                {
                    var id = item is JsonValue v && v.TryGetValue<string>(out var s) ? s : item?["id"]?.GetValue<string>();
                    if (id is not null) unlocked.Add(id);
                }
            OpenScreen = AchievementsFor(unlocked);
            Touch();
        });
    }

    private static AchievementsScreen AchievementsFor(HashSet<string> unlocked) =>
        new(Milestones.Definitions.Select(m => new Milestone(m.Title, m.Description, unlocked.Contains(m.Id))).ToList());

    // ---- leaderboard ----

    public void ShowLeaderboardScreen(string leaderboardId)
    {
        var screen = new OnlineLeaderboardScreen();
        OpenScreen = screen;
        Touch();
        var board = "/v1/leaderboards/" + Uri.EscapeDataString(_setup.Board);
        Call(HttpMethod.Get, board + "?limit=10", null, r =>
        {
            if (OpenScreen != screen) return;
            if (!r.Ok)
            {
                screen.Message = "The leaderboard cannot be reached now. Your best score is kept and goes out when it can.";
                Touch();
                return;
            }
            screen.Top = Rows(r.Json);
            screen.Message = screen.Top.Count == 0 ? "No scores yet." : "";
            Touch();
            Call(HttpMethod.Get, board + "/around-me?count=5", null, around =>
            {
                if (OpenScreen != screen || !around.Ok) return;
                screen.AroundMe = Rows(around.Json);
                Touch();
            });
        });
    }

    private IReadOnlyList<OnlineRow> Rows(JsonNode? json)
    {
        var items = json is JsonObject o ? o["entries"] ?? o["items"] : json;
        var rows = new List<OnlineRow>();
        if (items is not JsonArray list) return rows;
        foreach (var item in list)
        {
            if (item is not JsonObject e) continue;
            try
            {
                var rank = e["rank"]?.GetValue<long>() ?? 0;
                var name = e["name"]?.GetValue<string>() ?? "";
                var score = e["score"]?.GetValue<double>() ?? 0;
                var player = e["playerId"]?.GetValue<string>();
                // Names come from other players: the same rule as the local ones keeps them printable.
                var shown = DisplayName.Validate(name, out _) ?? "?";
                rows.Add(new OnlineRow(rank, shown, double.IsFinite(score) ? score : 0, player is not null && player == _account?.PlayerId));
            }
            catch (Exception x) when (x is InvalidOperationException or FormatException)
            {
                // A row of the wrong shape costs only itself.
            }
        }
        return rows;
    }

    public void CloseScreen()
    {
        if (OpenScreen is null) return;
        OpenScreen = null;
        Touch();
    }

    // ---- link codes and devices ----

    public void RequestLinkCode()
    {
        LinkCode = null;
        LinkCodeMessage = "Asking the server for a code…";
        Touch();
        if (_account is null)
        {
            LinkCodeMessage = "Sign in first.";
            return;
        }
        Call(HttpMethod.Post, "/v1/link-codes", new JsonObject(), r =>
        {
            var code = r.Text("code");
            if (r.Ok && code is not null && DateTimeOffset.TryParse(r.Text("expiresAt"), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal, out var expires))
            {
                LinkCode = new LinkCodeOffer(code, expires);
                LinkCodeMessage = "";
            }
            else LinkCodeMessage = r.Ok ? "The server's answer could not be read." : "No code now: the server cannot be reached.";
            Touch();
        });
    }

    public void RefreshDevices()
    {
        DevicesMessage = "Loading…";
        Touch();
        if (_account is null)
        {
            Devices = [];
            DevicesMessage = "Sign in first.";
            return;
        }
        Call(HttpMethod.Get, "/v1/devices", null, r =>
        {
            if (!r.Ok)
            {
                DevicesMessage = "The list cannot be loaded now.";
                Touch();
                return;
            }
            var items = r.Json is JsonObject o ? o["devices"] ?? o["items"] : r.Json;
            var devices = new List<OnlineDevice>();
            if (items is JsonArray list)
                foreach (var item in list)
                {
                    if (item is not JsonObject d) continue;
                    try
                    {
                        var id = d["id"]?.ToString() ?? "";
                        var name = DisplayName.Validate(d["name"]?.GetValue<string>(), out _) ?? "computer";
                        devices.Add(new OnlineDevice(id, name, Date(d["created"] ?? d["createdAt"]), Date(d["lastSeen"] ?? d["lastSeenAt"]),
                            d["current"]?.GetValue<bool>() ?? d["isCurrent"]?.GetValue<bool>() ?? false));
                    }
                    catch (Exception x) when (x is InvalidOperationException or FormatException)
                    {
                    }
                }
            Devices = devices;
            DevicesMessage = devices.Count == 0 ? "No computers listed." : "";
            Touch();
        });
    }

    public void Revoke(OnlineDevice device)
    {
        if (_account is null || device.Id.Length == 0) return;
        DevicesMessage = $"Unlinking {device.Name}…";
        Touch();
        Call(HttpMethod.Delete, "/v1/devices/" + Uri.EscapeDataString(device.Id), null, r =>
        {
            if (r.Ok || r.Status == 404) RefreshDevices();
            else
            {
                DevicesMessage = $"{device.Name} could not be unlinked now.";
                Touch();
            }
        });
    }

    private static DateTimeOffset? Date(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && DateTimeOffset.TryParse(s, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal, out var d) ? d : null;

    // ---- cloud save ----

    /// <summary>The save reached the disk: it goes to the cloud too, based on the version it came from.</summary>
    public void SaveStored()
    {
        if (_account is null || _setup.Snapshot is null) return;
        // The first save after the choice of the cloud's save is that save reaching the disk here.
        _adopting = false;
        _uploadWanted = true;
        Pump();
    }

    /// <summary>
    /// The host could not take the chosen cloud save (its backup slot could not be written, say): this
    /// computer's save stays in play and nothing was decided, so the question comes back.
    /// </summary>
    public void AdoptionFailed()
    {
        if (!_adopting) return;
        _adopting = false;
        (_state.BaseVersion, _state.UploadedHash, _state.UploadedVersion) = _beforeAdoption;
        SaveState();
        _askedPairs.Clear();
        _cloudChecked = false;
        Pump();
    }

    private void CheckCloud()
    {
        _cloudJob.Start(_loop.Now, 0);
        Call(HttpMethod.Get, "/v1/save", null, r =>
        {
            _cloudJob.InFlight = false;
            if (r.Status == 404)
            {
                // No cloud save (any more): the next upload is a first one, whatever this computer saw before.
                _cloudJob.Succeeded();
                _cloudChecked = true;
                _uploadWanted = true;
                if (_state.BaseVersion is not null)
                {
                    _state.BaseVersion = null;
                    SaveState();
                }
            }
            else if (r.Ok && r.ETag is { } etag && r.Body is { } body)
            {
                _cloudJob.Succeeded();
                _cloudChecked = true;
                Arrived(ConflictCause.CloudIsNewer, etag, body, r.SavedBy);
            }
            else if (r.IsTransient || r.Ok) _cloudJob.Failed(_loop.Now, r.RetryAfter);
            else
            {
                _log.Line("Online: the cloud save cannot be read: " + r.Problem);
                _cloudJob.Failed(_loop.Now, TimeSpan.FromSeconds(60));
            }
            Pump();
        });
    }

    /// <summary>A cloud save came in: the one this computer knows, the same bytes, or one for the player to weigh.</summary>
    private void Arrived(ConflictCause cause, string etag, byte[] cloudBytes, string? cloudDevice)
    {
        if (etag == _state.BaseVersion)
        {
            _uploadWanted = true;
            return;
        }
        var local = _setup.Snapshot?.Invoke();
        if (local is not null && local.AsSpan().SequenceEqual(cloudBytes))
        {
            _state.BaseVersion = etag;
            _state.UploadedHash = Hash(local);
            _state.UploadedVersion = etag;
            SaveState();
            return;
        }
        if (local is not null && SameProgress(local, cloudBytes))
        {
            // Only the time of saving differs: there is nothing to choose, and this computer's copy goes up.
            _state.BaseVersion = etag;
            SaveState();
            _uploadWanted = true;
            return;
        }
        var cloud = SaveSummary.Of(cloudBytes, cloudDevice ?? "another computer");
        if (cloud is null)
        {
            // Nothing a player could choose; this computer's save goes up over it, the server keeps the old one.
            _log.Line($"Online: the cloud save {etag} is not a readable save; replacing it with this computer's");
            _state.BaseVersion = etag;
            SaveState();
            _uploadWanted = true;
            return;
        }
        if (!_askedPairs.Add((_state.BaseVersion, etag)) && Conflict is not null) return;
        var localSummary = local is not null ? SaveSummary.Of(local, "this computer") : null;
        Conflict = new CloudConflict(this, cause, localSummary ?? new SaveSummary(0, 0, 27, null, "this computer"), cloud, etag, cloudBytes);
        _log.Line($"Online: the cloud holds a save this computer has not seen ({cloud.DollarsText} dollars); asking the player");
        Touch();
    }

    internal void Postpone(CloudConflict conflict)
    {
        if (Conflict != conflict || conflict.Postponed) return;
        conflict.Postponed = true;
        _log.Line("Online: the player put off the choice between the two saves; nothing is uploaded until then");
        Touch();
    }

    /// <summary>Brings back a question the player put off.</summary>
    public void AskAgain()
    {
        if (Conflict is not { Postponed: true } conflict) return;
        conflict.Postponed = false;
        Touch();
    }

    internal void Resolve(CloudConflict conflict, bool useCloud)
    {
        if (Conflict != conflict) return;
        Conflict = null;
        _beforeAdoption = (_state.BaseVersion, _state.UploadedHash, _state.UploadedVersion);
        _state.BaseVersion = conflict.CloudVersion;
        if (useCloud)
        {
            var local = _setup.Snapshot?.Invoke();
            if (local is not null) KeepAside(local);
            _state.UploadedHash = Hash(conflict.CloudBytes);
            _state.UploadedVersion = conflict.CloudVersion;
            SaveState();
            // Until the host has put the cloud's save in the store, the store still holds this
            // computer's: uploading it now would put it over the very save the player chose.
            _adopting = true;
            _uploadWanted = false;
            _log.Line("Online: playing the cloud save; this computer's save is kept as a backup");
            Touch();
            CloudSaveChosen?.Invoke(conflict.CloudBytes);
        }
        else
        {
            SaveState();
            _log.Line("Online: keeping this computer's save; it replaces the cloud copy");
            _uploadWanted = true;
            Touch();
        }
        Pump();
    }

    private void KeepAside(byte[] local)
    {
        try
        {
            var path = Path.Combine(_setup.DataDir, FilePreferenceStore.FileName);
            var aside = AtomicFile.WriteAside(path, "before-cloud", _clock.Now, local);
            _log.Line($"Online: this computer's save is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Online: this computer's save could not be kept aside ({e.Message})");
        }
    }

    private void Upload()
    {
        var bytes = _setup.Snapshot?.Invoke();
        _uploadWanted = false;
        if (bytes is null) return;
        var hash = Hash(bytes);
        if (hash == _state.UploadedHash && _state.BaseVersion is not null && _state.BaseVersion == _state.UploadedVersion) return;
        _uploadJob.Start(_loop.Now, UploadSpacingSeconds);
        var basedOn = _state.BaseVersion;
        var header = basedOn is null ? ("If-None-Match", "*") : ("If-Match", OnlineApi.Quote(basedOn));
        Call(HttpMethod.Put, "/v1/save", null, r =>
        {
            _uploadJob.InFlight = false;
            if (r.Ok && r.ETag is { } etag)
            {
                _uploadJob.Succeeded();
                // Only the version this upload was based on may move forward; a choice made meanwhile stands.
                if (_state.BaseVersion == basedOn)
                {
                    _state.BaseVersion = etag;
                    _state.UploadedHash = hash;
                    _state.UploadedVersion = etag;
                    SaveState();
                }
            }
            else if (r.Status == 412)
            {
                _uploadJob.Succeeded();
                var device = r.Json?["stored"] is JsonObject stored && stored["device"] is JsonValue d && d.TryGetValue<string>(out var name)
                    ? DisplayName.Validate(name, out _)
                    : null;
                FetchForConflict(device);
            }
            else if (r.IsTransient || r.Ok)
            {
                _uploadWanted = true;
                _uploadJob.Failed(_loop.Now, r.RetryAfter);
            }
            else
            {
                // Refused as it is (too big, failed the value check): the next save tries again.
                _uploadJob.Succeeded();
                _log.Line("Online: the cloud refused this save: " + r.Problem);
            }
            Pump();
        }, rawBody: bytes, header: header);
    }

    private void FetchForConflict(string? device)
    {
        _cloudJob.Start(_loop.Now, 0);
        Call(HttpMethod.Get, "/v1/save", null, r =>
        {
            _cloudJob.InFlight = false;
            if (r.Ok && r.ETag is { } etag && r.Body is { } body)
            {
                _cloudJob.Succeeded();
                Arrived(ConflictCause.StaleUpload, etag, body, device ?? r.SavedBy);
            }
            else
            {
                // Not known yet what the cloud holds (or it holds nothing now): look again, and upload
                // nothing until then.
                _cloudChecked = false;
                _cloudJob.Failed(_loop.Now, r.RetryAfter);
            }
            Pump();
        });
    }

    /// <summary>Two saves that hold the same values apart from when they were written.</summary>
    private static bool SameProgress(byte[] a, byte[] b)
    {
        var x = PrefsJson.Read(a);
        var y = PrefsJson.Read(b);
        if (!x.IsReadable || !y.IsReadable) return false;
        static Dictionary<string, PrefValue> Values(PrefsReadResult r) =>
            r.Entries.Where(e => e.Key != "Last_Login").GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.Last().Value);
        var vx = Values(x);
        var vy = Values(y);
        return vx.Count == vy.Count && vx.All(e => vy.TryGetValue(e.Key, out var v) && v == e.Value);
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    // ---- the pump: what may go out now ----

    /// <summary>Starts whatever is due and allowed, and sets a wake-up for what must wait. Main loop only.</summary>
    private void Pump()
    {
        if (_account is null || _disposed) return;
        var now = _loop.Now;
        if (!_scoreJob.InFlight && _state.PendingScore is not null && Due(_scoreJob, now)) SendScore();
        if (!_achievementJob.InFlight && _state.PendingAchievements.Count > 0 && Due(_achievementJob, now)) SendAchievement();
        // Offline with nothing waiting to go out: a light look at the server, so that the status line
        // says when it is back.
        var nothingWaits = _state.PendingScore is null && !_uploadWanted && _state.PendingAchievements.Count == 0
            && (_cloudChecked || _setup.Snapshot is null);
        if (Status == OnlineStatus.OfflineRetrying && nothingWaits && _outstanding == 0 && !_probeJob.InFlight && !_exiting
            && Due(_probeJob, now))
            Probe();
        if (_setup.Snapshot is not null && !_cloudJob.InFlight)
        {
            if (!_cloudChecked)
            {
                if (Due(_cloudJob, now)) CheckCloud();
            }
            else if (_uploadWanted && Conflict is null && !_adopting && !_uploadJob.InFlight && Due(_uploadJob, now)) Upload();
        }
    }

    private void Probe()
    {
        _probeJob.Start(_loop.Now, 0);
        Call(HttpMethod.Get, "/healthz", null, r =>
        {
            _probeJob.InFlight = false;
            if (r.Ok) _probeJob.Succeeded();
            else _probeJob.Failed(_loop.Now, r.RetryAfter);
            Pump();
        });
    }

    private bool Due(Job job, double now)
    {
        // At exit each kind of call gets one more try, spacing or not; a server that is away gets no more.
        if (_exiting)
        {
            if (job.TriedAtExit) return false;
            job.TriedAtExit = true;
            return true;
        }
        if (job.NextAt <= now) return true;
        if (!job.WakeSet)
        {
            job.WakeSet = true;
            _loop.PostAfter(job.NextAt - now, () =>
            {
                job.WakeSet = false;
                Pump();
            });
        }
        return false;
    }

    /// <summary>
    /// Sends on the thread pool; the answer waits in this client's inbox, and the main loop's next pass
    /// applies it. A call counts as outstanding until its answer is applied, not merely received.
    /// </summary>
    private void Call(HttpMethod method, string path, JsonObject? json, Action<CallResult> onMain,
        byte[]? rawBody = null, (string, string)? header = null)
    {
        _outstanding++;
        var task = _api.Send(method, path, json, rawBody, header is { } h ? [h] : null);
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new CallResult(0, CallFailure.Unreachable, null, null, null, null, $"{method} {path}: failed");
            _inbox.Enqueue(() =>
            {
                _outstanding--;
                if (_disposed) return;
                Noted(result);
                onMain(result);
            });
            if (!_exiting) _loop.PostFromWorker(DrainInbox);
        }, TaskScheduler.Default);
    }

    private void DrainInbox()
    {
        while (_inbox.TryDequeue(out var apply)) apply();
    }

    private void Noted(CallResult r)
    {
        var before = Status;
        if (r.Failure == CallFailure.Unauthorized && _account is not null)
        {
            _log.Line("Online: the server no longer knows this computer's sign-in; signed out");
            Forget(keepToken: false);
            Status = OnlineStatus.Revoked;
            Revoked?.Invoke();
        }
        else if (r.Failure == CallFailure.Certificate)
        {
            _problem = r.Problem;
            Status = OnlineStatus.CertificateRefused;
        }
        else if (r.IsTransient)
        {
            if (_account is not null) Status = OnlineStatus.OfflineRetrying;
        }
        else if (_account is not null) Status = OnlineStatus.Online;
        if (Status != before && Status == OnlineStatus.OfflineRetrying) _loop.Post(Pump);
        if (Status != before)
        {
            _log.Line(Status switch
            {
                OnlineStatus.OfflineRetrying => "Online: offline, retrying (" + r.Problem + ")",
                OnlineStatus.CertificateRefused => "Online: " + r.Problem,
                OnlineStatus.Online => "Online: the server answers again",
                _ => "Online: " + StatusText,
            });
            Touch();
        }
    }

    private void SaveState() => _files.WriteState(_state);

    /// <summary>Nothing of this client is waiting for the server.</summary>
    public bool IsIdle => _outstanding == 0 && !_adopting && _state.PendingScore is null && !_uploadWanted
        && _state.PendingAchievements.Count == 0 && (_cloudChecked || _account is null || _setup.Snapshot is null);

    /// <summary>
    /// At exit, after the last save: sends what waits (the save and the best score first of all) and
    /// waits for the answers, for at most <paramref name="limit"/>. The loop has ended, so nothing else waits on this.
    /// </summary>
    public void FlushOnExit(TimeSpan limit)
    {
        if (_account is null || _disposed) return;
        _exiting = true;
        var until = DateTime.UtcNow + limit;
        // Answers that came in before the exit but were not applied yet count as well.
        DrainInbox();
        Pump();
        while (_outstanding > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            DrainInbox();
            Pump();
        }
        if (_state.PendingScore is not null) _log.Line("Online: the best score waits for the next start");
    }

    private static string? NormaliseCode(string? input)
    {
        var letters = new string((input ?? "").Where(char.IsLetterOrDigit).Select(char.ToUpperInvariant).ToArray());
        if (letters.Length != 8 || letters.Any(c => c > 'Z')) return null;
        return letters[..4] + "-" + letters[4..];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _api.Dispose();
    }

    /// <summary>One kind of call that goes out one at a time, spaced, and backs off when it fails.</summary>
    private sealed class Job(string name)
    {
        public string Name { get; } = name;
        public bool InFlight;
        public double NextAt;
        public bool WakeSet;
        public bool TriedAtExit;
        private int _failures;

        public void Start(double now, double spacing)
        {
            InFlight = true;
            NextAt = now + spacing;
        }

        public void Succeeded() => _failures = 0;

        public void Failed(double now, TimeSpan? retryAfter)
        {
            var wait = Backoff[Math.Min(_failures, Backoff.Length - 1)];
            _failures++;
            if (retryAfter is { } r) wait = Math.Max(wait, Math.Min(r.TotalSeconds, 600));
            NextAt = Math.Max(NextAt, now + wait);
        }
    }
}

public enum SignInMode
{
    /// <summary>A new player with a display name.</summary>
    NewPlayer,

    /// <summary>This computer joins a player that exists, with a code made on another computer.</summary>
    LinkCode,
}

/// <summary>
/// The online sign-in dialog: a display name for a new player, or (the second choice) a link code
/// from another computer. It stays open while the server is asked, and says why when it refuses.
/// </summary>
public sealed class OnlineSignIn
{
    private readonly OnlineGameServices _client;

    internal OnlineSignIn(OnlineGameServices client, Action<bool> completion)
    {
        _client = client;
        Completion = completion;
    }

    internal Action<bool> Completion { get; }

    public SignInMode Mode { get; private set; } = SignInMode.NewPlayer;

    /// <summary>True while the server is being asked; the dialog takes no second submission meanwhile.</summary>
    public bool Busy { get; internal set; }

    public string ValidationMessage { get; internal set; } = "";

    public int MaxLength => Mode == SignInMode.NewPlayer ? DisplayName.MaxLength : 9;

    public void Submit(string? text) => _client.Submit(this, text);

    public void Cancel() => _client.Cancel(this);

    public void UseMode(SignInMode mode)
    {
        if (Busy || Mode == mode) return;
        Mode = mode;
        ValidationMessage = "";
        _client.Touch();
    }
}
