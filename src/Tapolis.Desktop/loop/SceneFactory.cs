using Tapolis.Desktop.Platform;
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Persistence;
using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// The scene the window hosts, the game itself: the local service clients first (the scene's behaviours
/// reach them at their start), then the designers' layout with the desktop's own click and music.
/// </summary>
internal sealed class GameSceneFactory(string dataDir, string? server = null)
{
    /// <summary>Which game services play, local or online; set by <see cref="Build"/>.</summary>
    public OnlineSwitch? Online { get; private set; }

    public Scene Build(PlatformServices platform)
    {
        var (_, accounts) = LocalServices.Install(platform, dataDir);
        // The save as the cloud gets it: the store's own file form, taken on the main loop.
        var online = new OnlineSwitch(platform, dataDir, accounts,
            () => platform.Prefs is PreferenceStore store ? PrefsJson.Write(store) : null, NameThisComputer);
        online.Start(server);
        platform.OpenOnlineOptions = online.OpenPanel;
        Online = online;
        return Rebuild(platform);
    }

    // TAPOLIS_DEVICE_NAME names this computer in the player's device list; the host name otherwise.
    private static OnlineSetup NameThisComputer(OnlineSetup setup) =>
        DisplayName.Validate(Environment.GetEnvironmentVariable("TAPOLIS_DEVICE_NAME"), out _) is { } name
            ? setup with { DeviceName = name }
            : setup;

    /// <summary>The layout again over the same platform and clients: the restart after the cloud save was chosen.</summary>
    public Scene Rebuild(PlatformServices platform)
    {
        var scene = GameScene.Build(platform, new SceneClips(SoundBank.Click, SoundBank.Music));
        Online?.Attach(scene);
        return scene;
    }
}
