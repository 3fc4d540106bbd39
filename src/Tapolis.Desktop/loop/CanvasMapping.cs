using System.Numerics;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

/// <summary>An integer rectangle in window pixels, top-left origin.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Maps the 1920×1080 canvas into the camera's viewport on the back buffer. The viewport is normalised
/// with its origin at the lower-left corner; window pixels have theirs at the top-left. Every edge is
/// rounded to a whole pixel the same way, so what is drawn, what is hit and what the dump reports agree.
/// </summary>
internal readonly struct CanvasMapping
{
    public const float CanvasWidth = 1920f;
    public const float CanvasHeight = 1080f;

    public CanvasMapping(ViewportRect viewport, int backBufferWidth, int backBufferHeight)
    {
        BackBufferWidth = Math.Max(1, backBufferWidth);
        BackBufferHeight = Math.Max(1, backBufferHeight);
        Viewport = ToPixels(viewport, BackBufferWidth, BackBufferHeight);
    }

    /// <summary>The canvas on a back buffer of that size, through the scene's camera as it is now.</summary>
    public static CanvasMapping Of(Scene scene, int backBufferWidth, int backBufferHeight) =>
        new(scene.MainCamera?.Viewport ?? ViewportRect.Full, backBufferWidth, backBufferHeight);

    public int BackBufferWidth { get; }
    public int BackBufferHeight { get; }

    /// <summary>The camera's viewport in window pixels.</summary>
    public PixelRect Viewport { get; }

    /// <summary>Window pixels per canvas unit, across and down.</summary>
    public float ScaleX => Viewport.Width / CanvasWidth;
    public float ScaleY => Viewport.Height / CanvasHeight;

    public static PixelRect ToPixels(ViewportRect v, int width, int height)
    {
        var left = Round(Clamp01(v.X) * width);
        var right = Round(Clamp01(v.X + v.Width) * width);
        // The viewport's lower edge is y; the top edge in window pixels is measured from the top.
        var top = Round((1f - Clamp01(v.Y + v.Height)) * height);
        var bottom = Round((1f - Clamp01(v.Y)) * height);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(Viewport.X + canvas.X * ScaleX, Viewport.Y + canvas.Y * ScaleY);

    public Vector2 WindowToCanvas(Vector2 window)
    {
        if (Viewport.IsEmpty) return new Vector2(-1f, -1f);
        return new Vector2((window.X - Viewport.X) / ScaleX, (window.Y - Viewport.Y) / ScaleY);
    }

    /// <summary>A canvas rectangle as whole window pixels.</summary>
    public PixelRect CanvasToWindow(float x, float y, float width, float height)
    {
        var left = Round(Viewport.X + x * ScaleX);
        var top = Round(Viewport.Y + y * ScaleY);
        var right = Round(Viewport.X + (x + width) * ScaleX);
        var bottom = Round(Viewport.Y + (y + height) * ScaleY);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
