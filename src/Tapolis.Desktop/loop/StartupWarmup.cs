using System.Runtime.CompilerServices;
using FontStashSharp;
using Tapolis.Desktop.Render;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// Where code is compiled as it runs, a first start compiles everything its first frame runs, on the
/// main thread, after the window is up. While the window opens, a spare core plays that part through
/// once on a scene of its own (a new game over a store in memory: start, a tick, a draw list), so that
/// the main thread finds most of it compiled already. Nothing of it is kept or shown; it touches no file,
/// no window and nothing the real scene holds. The native release has nothing to compile and skips it.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>Starts the warm-up for a window of this size; its task says whether it played through.</summary>
    public static Task<bool> Start(int width, int height)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Task.FromResult(false);
        return Task.Run(() => StartupTrace.Aside("warm-up", () => Run(width, height)));
    }

    private static bool Run(int width, int height)
    {
        try
        {
            var scene = GameScene.Build(new PlatformServices(new PreferenceStore()) { Log = new Log() });
            scene.Start();
            scene.Tick(1f / 60f);
            using var fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
            BundledFonts.AddMainTo(fonts);
            new SceneDrawList(new TextLayouts(fonts)).Update(scene, CanvasMapping.Of(scene, width, height));
            return true;
        }
        catch (Exception)
        {
            // Only time was at stake: the real start compiles whatever this did not.
            return false;
        }
    }
}
