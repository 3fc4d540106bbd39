namespace Tapolis.Game.Platform;

/// <summary>A rectangle in normalised screen coordinates: origin at the lower-left corner, (0, 0, 1, 1) is the whole screen.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);
}

public readonly record struct ColorRgba(float R, float G, float B, float A)
{
    public static readonly ColorRgba Black = new(0f, 0f, 0f, 1f);
}

/// <summary>Receives the clears that a camera asks for; the desktop renderer clears the back buffer.</summary>
public interface IRenderTarget
{
    void Clear(ViewportRect viewport, ColorRgba color, bool depth);
}

/// <summary>The view onto the canvas; its viewport decides which part of the back buffer the canvas fills.</summary>
public sealed class Camera : Component
{
    private ViewportRect _viewport = ViewportRect.Full;

    public ViewportRect Viewport
    {
        get => _viewport;
        set
        {
            if (_viewport == value) return;
            _viewport = value;
            if (IsAttached) Owner.Scene.MarkChanged();
        }
    }

    /// <summary>Clears the colour and depth buffers inside the current viewport.</summary>
    public void Clear(ColorRgba color) => Owner.Scene.Platform.RenderTarget?.Clear(_viewport, color, depth: true);
}

/// <summary>The screen (on the desktop: the window's back buffer) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;

    /// <summary>There is no editor on the desktop; the flag exists because the camera rules ask for it.</summary>
    public bool IsEditor => false;
}
