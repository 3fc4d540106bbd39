using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Keeps the canvas at 16:9 on any screen: bars above and below on a narrower screen, left and right on a
/// wider one. The viewport is worked out again only when the screen size changes; before each render the
/// whole screen is cleared to black so the bars are black.
/// </summary>
public sealed class CameraResolution : Behaviour
{
    public int ScreenSizeX;
    public int ScreenSizeY;

    private const float TargetAspect = 1.7777778f;

    protected internal override void OnSceneStart() => RescaleCamera();

    protected internal override void OnFrameTick() => RescaleCamera();

    private void RescaleCamera()
    {
        var screen = Scene.Platform.Screen;
        if (screen.Width == ScreenSizeX && screen.Height == ScreenSizeY) return;
        // A minimised window reports no area; keep the last view and look again once it has one.
        if (screen.Width <= 0 || screen.Height <= 0) return;

        // Single-precision at every step, as the viewport values are defined.
        float ratio = (float)screen.Width / (float)screen.Height;
        float scale = (float)(ratio / TargetAspect);
        var camera = Owner.Get<Camera>();
        if (camera is null) return;
        if (scale < 1f)
        {
            camera.Viewport = new ViewportRect(0f, (float)((1f - scale) * 0.5f), 1f, scale);
        }
        else
        {
            float s = (float)(1f / scale);
            camera.Viewport = new ViewportRect((float)((1f - s) * 0.5f), 0f, s, 1f);
        }
        ScreenSizeX = screen.Width;
        ScreenSizeY = screen.Height;
    }

    protected internal override void OnBeforeCameraRender(Camera camera)
    {
        if (!ReferenceEquals(camera, Owner.Get<Camera>())) return;
        if (Scene.Platform.Screen.IsEditor) return;
        var main = Scene.MainCamera;
        if (main is null) return;
        var kept = main.Viewport;
        main.Viewport = ViewportRect.Full;
        main.Clear(ColorRgba.Black);
        main.Viewport = kept;
    }
}
