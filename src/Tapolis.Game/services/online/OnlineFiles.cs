using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services.Online;

/// <summary>The device's sign-in with one server. The token is a secret: it lives only in this file and in memory.</summary>
public sealed record OnlineAccount(string Server, string PlayerId, string DeviceToken, string Name)
{
    /// <summary>The player signed out here: the next start stays signed out until Sign in is pressed.</summary>
    public bool SignedOut { get; init; }
}

/// <summary>What the client must remember across restarts besides the sign-in.</summary>
public sealed class OnlineState
{
    /// <summary>Whose state this is; another player's pending work is never sent as this one's.</summary>
    public string? PlayerId { get; set; }

    /// <summary>The hash of the bytes last stored in the cloud, so that an unchanged save is not sent again.</summary>
    public string? UploadedHash { get; set; }

    /// <summary>The cloud version that holds those bytes: an unchanged save is skipped only while the cloud still holds it.</summary>
    public string? UploadedVersion { get; set; }

    /// <summary>The best dollars not yet stored by the server, or null.</summary>
    public double? PendingScore { get; set; }

    /// <summary>The cloud version this computer's save descends from; null before the first upload or download.</summary>
    public string? BaseVersion { get; set; }

    /// <summary>Achievements unlocked here that the server has not confirmed yet.</summary>
    public List<string> PendingAchievements { get; set; } = new();

    /// <summary>Achievements the server confirmed, so that they are not sent again.</summary>
    public List<string> SentAchievements { get; set; } = new();
}

/// <summary>
/// The online client's files in the data folder: <c>online-account.json</c> (owner-only, it holds the
/// device token), <c>online-state.json</c> (pending work), and <c>online.json</c> (the server the player
/// chose in Options). Each is written atomically; one that cannot be read is set aside and costs only
/// itself, with a log line.
/// </summary>
public sealed class OnlineFiles
{
    public const string AccountFileName = "online-account.json";
    public const string StateFileName = "online-state.json";
    public const string ChoiceFileName = "online.json";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _dir;
    private readonly Log _log;
    private readonly IWallClock _clock;

    public OnlineFiles(string dataDir, Log log, IWallClock clock)
    {
        _dir = Path.GetFullPath(dataDir);
        _log = log;
        _clock = clock;
    }

    public string AccountPath => Path.Combine(_dir, AccountFileName);
    public string StatePath => Path.Combine(_dir, StateFileName);
    public string ChoicePath => Path.Combine(_dir, ChoiceFileName);

    /// <summary>The sign-in stored for this server, or null (none, another server's, or unreadable).</summary>
    public OnlineAccount? ReadAccount(Uri server)
    {
        var account = Read(AccountPath, "The online sign-in", OnlineJson.Default.OnlineAccount);
        if (account is null) return null;
        if (string.IsNullOrEmpty(account.DeviceToken) || string.IsNullOrEmpty(account.PlayerId)) return null;
        return SameServer(account.Server, server) ? account : null;
    }

    public bool WriteAccount(OnlineAccount account) => WriteSecret(AccountPath, JsonSerializer.Serialize(account, OnlineJson.Default.OnlineAccount), "The online sign-in");

    public void ForgetAccount()
    {
        try
        {
            File.Delete(AccountPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The online sign-in could not be removed ({e.Message})");
        }
    }

    public OnlineState ReadState() => Read(StatePath, "The online state", OnlineJson.Default.OnlineState) ?? new OnlineState();

    public void WriteState(OnlineState state) => Write(StatePath, JsonSerializer.Serialize(state, OnlineJson.Default.OnlineState), "The online state");

    public void ForgetState()
    {
        try
        {
            File.Delete(StatePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The online state could not be removed ({e.Message})");
        }
    }

    /// <summary>
    /// The server chosen in Options: a server address, "" when the player disconnected, or null when
    /// the player never chose (the settings file then decides).
    /// </summary>
    public string? ReadChoice() => Read(ChoicePath, "The online choice", OnlineJson.Default.ServerChoice)?.Server;

    public void WriteChoice(string server) => Write(ChoicePath, JsonSerializer.Serialize(new ServerChoice { Server = server }, OnlineJson.Default.ServerChoice), "The online choice");

    public static bool SameServer(string a, Uri b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var ua) && Uri.Compare(ua, b, UriComponents.SchemeAndServer | UriComponents.Path,
            UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private T? Read<T>(string path, string what, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        if (!File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) throw new JsonException("the file is far too big");
            return JsonSerializer.Deserialize(File.ReadAllText(path), type);
        }
        catch (JsonException)
        {
            try
            {
                var aside = AtomicFile.MoveAside(path, "unreadable", _clock.Now);
                _log.Line($"{what} in {path} could not be read; kept as {Path.GetFileName(aside)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Line($"{what} in {path} could not be read nor moved aside ({e.Message})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Line($"{what} in {path} could not be read ({e.Message})");
        }
        return null;
    }

    private bool Write(string path, string text, string what)
    {
        try
        {
            Directory.CreateDirectory(_dir);
            AtomicFile.Write(path, Utf8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"{what} could not be written to {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Written like the other files, but the temporary file is created owner-only, so the token is never
    /// readable by another user, not even for the moment before the rename.
    /// </summary>
    private bool WriteSecret(string path, string text, string what)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            Directory.CreateDirectory(_dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Utf8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"{what} could not be written to {path} ({e.Message}); this computer stays signed in until the game closes");
            try { File.Delete(temp); } catch (Exception) { /* a leftover temp holds nothing usable without its rename */ }
            return false;
        }
    }

}

internal sealed class ServerChoice
{
    public string? Server { get; set; }
}

/// <summary>The online files through generated code, so that trimmed builds read them too.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(OnlineAccount))]
[JsonSerializable(typeof(OnlineState))]
[JsonSerializable(typeof(ServerChoice))]
internal sealed partial class OnlineJson : JsonSerializerContext;
