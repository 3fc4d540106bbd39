using Tapolis.Desktop.Platform;
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Services;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// The scene the window hosts, the game itself: the local service clients first (the scene's behaviours
/// reach them at their start), then the designers' layout with the desktop's own click and music.
/// </summary>
internal static class GameSceneFactory
{
    public static Scene Build(PlatformServices platform, string dataDir)
    {
        LocalServices.Install(platform, dataDir);
        return GameScene.Build(platform, new SceneClips(SoundBank.Click, SoundBank.Music));
    }
}
