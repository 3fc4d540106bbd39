using Tapolis.Game.Platform;

namespace Tapolis.Game.Services.Online;

/// <summary>
/// Which game-services client plays: the local one (the default) or the online one for a server. The
/// server comes from the command line for this run, else from the player's choice in Options, else
/// from the settings file. Connect and Disconnect swap the client in place, and the scene's sign-in
/// labels follow through the usual sign-in completion.
/// </summary>
public sealed class OnlineSwitch : IDisposable
{
    private readonly PlatformServices _platform;
    private readonly string _dataDir;
    private readonly IGameServicesClient _local;
    private readonly Func<byte[]?> _snapshot;
    private readonly Func<OnlineSetup, OnlineSetup> _tune;
    private readonly OnlineFiles _files;
    private Scene? _scene;
    private string _address = "";

    public OnlineSwitch(PlatformServices platform, string dataDir, IGameServicesClient local, Func<byte[]?> snapshot,
        Func<OnlineSetup, OnlineSetup>? tune = null)
    {
        _platform = platform;
        _dataDir = dataDir;
        _local = local;
        _snapshot = snapshot;
        _tune = tune ?? (s => s);
        _files = new OnlineFiles(dataDir, platform.Log, platform.WallClock);
        // Every save that reached the disk goes to the cloud too, based on the version it came from.
        if (platform.Prefs is Persistence.FilePreferenceStore file) file.Status.Saved += _ => SaveStored();
    }

    /// <summary>The local client, which plays whenever no server is in use.</summary>
    public IGameServicesClient Local => _local;

    /// <summary>The online client in play, or null while the local one is.</summary>
    public OnlineGameServices? Client { get; private set; }

    /// <summary>The address typed in Options (or the one in use), as the player sees it.</summary>
    public string Address
    {
        get => _address;
        set
        {
            _address = value ?? "";
            Message = "";
            Changed++;
        }
    }

    /// <summary>Why the last Connect was refused, or empty.</summary>
    public string Message { get; private set; } = "";

    public bool PanelOpen { get; private set; }

    public long Changed { get; private set; }

    /// <summary>Raised with the chosen cloud save's bytes: the host puts them in the store and restarts the scene.</summary>
    public event Action<byte[]>? CloudSaveChosen;

    /// <summary>The status line in Options.</summary>
    public string StatusText => Client is null ? "Playing offline with local accounts" : Client.StatusText;

    /// <summary>
    /// Picks the client before the scene starts. <paramref name="commandLine"/> is --server for this run
    /// only; it is not remembered as the player's choice.
    /// </summary>
    public void Start(string? commandLine)
    {
        string? source = null;
        string? text = null;
        if (commandLine is not null)
        {
            (source, text) = ("--server", commandLine);
        }
        else if (_files.ReadChoice() is { } chosen)
        {
            (source, text) = ("the online choice in Options", chosen);
        }
        else if (_platform.Settings.OnlineServer.Length > 0)
        {
            (source, text) = ("the settings file", _platform.Settings.OnlineServer);
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        if (OnlineAddress.Parse(text, out var problem) is not { } server)
        {
            _platform.Log.Line($"Online: the server from {source} is not usable ({problem}); playing with the local services");
            return;
        }
        _address = server.ToString();
        Use(server);
    }

    /// <summary>Binds the scene whose sign-in labels follow the client; called again after a restart.</summary>
    public void Attach(Scene scene) => _scene = scene;

    public void OpenPanel()
    {
        PanelOpen = true;
        if (Client is null && _address.Length == 0) _address = _platform.Settings.OnlineServer;
        if (Client is { IsAuthenticated: true } c) c.RefreshDevices();
        Client?.AskAgain();
        Changed++;
    }

    public void ClosePanel()
    {
        PanelOpen = false;
        Changed++;
    }

    /// <summary>Switches to the server typed in <see cref="Address"/>, and signs in: with a stored token, else with the dialog.</summary>
    public bool Connect()
    {
        if (OnlineAddress.Parse(_address, out var problem) is not { } server)
        {
            Message = "Not connected: " + problem + ".";
            Changed++;
            return false;
        }
        _address = server.ToString();
        _files.WriteChoice(_address);
        Use(server);
        Message = "";
        Changed++;
        var client = Client!;
        client.Activate();
        // A token stored for this server signs in without the dialog; otherwise the dialog asks.
        client.Authenticate(silent: false, SignInCompletion());
        return true;
    }

    /// <summary>Back to the local services, and remembered so: the next start stays offline.</summary>
    public void Disconnect()
    {
        if (Client is not null) _platform.Log.Line("Online: disconnected; playing with the local services");
        Drop();
        _files.WriteChoice("");
        _platform.GameServices = _local;
        _local.Activate();
        _local.Authenticate(silent: true, SignInCompletion());
        Message = "";
        Changed++;
    }

    private void Use(Uri server)
    {
        Drop();
        var setup = _tune(new OnlineSetup(server, _dataDir)
        {
            Snapshot = _snapshot,
            Board = _platform.Settings.OnlineLeaderboard,
        });
        var client = new OnlineGameServices(setup, _platform.MainLoop, _platform.Log, _platform.WallClock);
        client.CloudSaveChosen += bytes => CloudSaveChosen?.Invoke(bytes);
        // The scene's sign-in labels must not go on saying "Signed in as" a player the server dropped.
        client.Revoked += () => SignInCompletion()(false);
        Client = client;
        _platform.GameServices = client;
        _platform.Log.Line($"Online: using the server {server}");
    }

    private void Drop()
    {
        Client?.Dispose();
        Client = null;
    }

    private Action<bool> SignInCompletion()
    {
        var menu = _scene?.Behaviours.OfType<MainMenuEvents>().FirstOrDefault();
        return menu is not null ? menu.SignInCallback : _ => { };
    }

    /// <summary>Called after a save reached the disk.</summary>
    public void SaveStored() => Client?.SaveStored();

    public void FlushOnExit(TimeSpan limit) => Client?.FlushOnExit(limit);

    public void Dispose() => Drop();
}
