using Tapolis.Desktop.Platform;
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Services;

namespace Tapolis.Desktop.Loop;

/// <summary>Builds the scene that the window hosts: every object on the 1920×1080 canvas, with its behaviours wired.</summary>
internal interface ISceneFactory
{
    Scene Build(PlatformServices platform);
}

/// <summary>
/// The game itself: the local service clients first (the scene's behaviours reach them at their start),
/// then the designers' layout with the desktop's own click and music.
/// </summary>
internal sealed class GameSceneFactory(string dataDir) : ISceneFactory
{
    public Scene Build(PlatformServices platform)
    {
        LocalServices.Install(platform, dataDir);
        return GameScene.Build(platform, new SceneClips(SoundBank.Click, SoundBank.Music));
    }
}

/// <summary>A factory from a plain function, for tests and small tools.</summary>
internal sealed class FuncSceneFactory(Func<PlatformServices, Scene> build) : ISceneFactory
{
    public Scene Build(PlatformServices platform) => build(platform);
}
