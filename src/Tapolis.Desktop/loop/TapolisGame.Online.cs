using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Online;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;

namespace Tapolis.Desktop.Loop;

// The online side of the window: its overlays, the upload after each save, the last upload at exit,
// and the restart from a cloud save the player chose.
internal sealed partial class TapolisGame
{
    /// <summary>How long the exit waits for the last save and score to reach the server.</summary>
    private static readonly TimeSpan ExitUploadLimit = TimeSpan.FromSeconds(4);

    private OnlineSwitch? _online;
    private OnlineOverlays? _onlineOverlay;
    private Func<PlatformServices, Scene>? _rebuild;
    private byte[]? _chosenCloudSave;

    public void UseOnline(OnlineSwitch online, Func<PlatformServices, Scene> rebuild)
    {
        _online = online;
        _rebuild = rebuild;
        _onlineOverlay = new OnlineOverlays(online, _log);
        // The local accounts' dialogs stay ready for a Disconnect, even when the game starts online.
        if (online.Local is LocalGameServices local)
        {
            _overlays = new ServiceOverlays(_platform, local) { DollarsNow = DollarsNow };
        }
        online.CloudSaveChosen += bytes => _chosenCloudSave = bytes;
    }

    private void SyncOnlineOverlay()
    {
        if (_onlineOverlay is null) return;
        var listed = Overlays.Contains(_onlineOverlay);
        if (_onlineOverlay.NeedsDrawing && !listed) Overlays.Add(_onlineOverlay);
        else if (!_onlineOverlay.NeedsDrawing && listed) Overlays.Remove(_onlineOverlay);
        else if (listed && Overlays[^1] != _onlineOverlay)
        {
            Overlays.Remove(_onlineOverlay);
            Overlays.Add(_onlineOverlay);
        }
    }

    private bool OnlineText(char c) => _onlineOverlay?.Text(c) == true;
    private bool OnlineKey(Keys key) => _onlineOverlay?.Key(key) == true;
    private bool OnlinePress(string name) => _onlineOverlay?.Press(name) == true;
    private bool OnlineType(string text) => _onlineOverlay?.Type(text) == true;

    private IEnumerable<OverlayEntry> OnlineEntries() => _onlineOverlay?.Entries() ?? [];

    private void FlushOnlineAtExit() => _online?.FlushOnExit(ExitUploadLimit);

    /// <summary>
    /// The player chose the cloud save: the old scene ends without saving (its progress is already kept
    /// aside), the store takes the cloud's content and writes it, and the layout starts again from it.
    /// </summary>
    private void RestartIfCloudChosen()
    {
        if (_chosenCloudSave is not { } bytes || _rebuild is null) return;
        _chosenCloudSave = null;
        var read = PrefsJson.Read(bytes);
        if (!read.IsReadable || _platform.Prefs is not FilePreferenceStore store)
        {
            _log.Line($"Online: the chosen cloud save cannot be read ({read.Problem}); playing on with this computer's");
            _online?.Client?.AdoptionFailed();
            return;
        }
        // The store keeps what it replaces as a backup slot, and refuses when it cannot.
        if (store.ReplaceWithImport(read.ToStore()) is { } refused)
        {
            _log.Line($"Online: the cloud save was not taken: {refused}; playing on with this computer's");
            _online?.Client?.AdoptionFailed();
            return;
        }
        _scene.DestroyAll();
        FlushStore();
        var scene = _rebuild(_platform);
        _scene = scene;
        _input = new PointerInput(scene);
        _pause = new AppPauseGate(scene, _log);
        scene.Start();
        _log.Line("Online: the game restarted from the cloud save");
    }
}
