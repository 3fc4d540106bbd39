using Tapolis.Game.Platform;

namespace Tapolis.Desktop;

/// <summary>Builds the scene that the window hosts: every object on the 1920×1080 canvas, with its behaviours wired.</summary>
internal interface ISceneFactory
{
    Scene Build(PlatformServices platform);
}

/// <summary>A factory from a plain function, for tests and small tools.</summary>
internal sealed class FuncSceneFactory(Func<PlatformServices, Scene> build) : ISceneFactory
{
    public Scene Build(PlatformServices platform) => build(platform);
}
