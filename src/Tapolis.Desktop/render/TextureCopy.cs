using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Copies pixels between textures on the graphics device without drawing: no render target is bound for
/// it, which on a software rasteriser costs as much as the copy itself. Where the driver or the graphics
/// library does not offer it, <see cref="Available"/> is false and callers draw the copy instead.
/// </summary>
internal static class TextureCopy
{
    private const int Texture2DTarget = 0x0DE1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopyImageSubData(uint srcName, int srcTarget, int srcLevel, int srcX, int srcY, int srcZ,
        uint dstName, int dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int width, int height, int depth);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetError();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate byte IsEnabled(int cap);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Capability(int cap);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetIntegerv(int name, out int value);

    private const int ScissorTest = 0x0C11;
    private const int ReadFramebufferBinding = 0x8CAA;
    private const int DrawFramebufferBinding = 0x8CA6;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    // Found the way the other calls into the window library are, through the game's own resolver.
    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    private static readonly FieldInfo? Name = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);
    private static CopyImageSubData? _copy;
    private static GetError? _error;
    private static BlitFramebuffer? _blit;
    private static IsEnabled? _isEnabled;
    private static Capability? _enable;
    private static Capability? _disable;
    private static GetIntegerv? _getInteger;
    private static bool _screenFailed;
    private static bool _looked;
    private static bool _failed;

    /// <summary>Whether copies can be made; asked on the thread that draws, after the device exists.</summary>
    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _copy is not null && _error is not null && Name is not null && !_failed;
        }
    }

    /// <summary>Why copies are drawn instead, for the log; null while they are not.</summary>
    public static string? Missing { get; private set; }

    /// <summary>
    /// Moves the rows of <paramref name="rows"/> in <paramref name="texture"/> up by <paramref name="dy"/>
    /// (down when negative); the rows that would come from outside are left as they were. Done in bands no
    /// taller than the move, in the order in which no band is read after it was written, as a copy
    /// within one texture must not overlap itself. False (and nothing copied) when copies are not available.
    /// </summary>
    public static bool ShiftRows(Texture2D texture, XnaRect rows, int dy)
    {
        if (!Available || dy == 0 || Math.Abs(dy) >= rows.Height) return false;
        if (Name!.GetValue(texture) is not int name || name == 0) return false;
        DropOldErrors();
        foreach (var (to, h) in Bands(rows, dy))
            _copy!((uint)name, Texture2DTarget, 0, rows.X, to + dy, 0, (uint)name, Texture2DTarget, 0, rows.X, to, 0, rows.Width, h, 1);
        if (_error!() == 0) return true;
        // A refusal leaves the rows as they were or in part: the caller paints them all.
        _failed = true;
        Missing = "the graphics driver refused to copy within a texture";
        return false;
    }

    /// <summary>Whether rows can be moved within the back buffer too; asked on the thread that draws.</summary>
    public static bool ScreenAvailable
    {
        get
        {
            if (!_looked) Look();
            return _blit is not null && _isEnabled is not null && _enable is not null && _disable is not null
                && _getInteger is not null && _error is not null && !_screenFailed;
        }
    }

    /// <summary>
    /// Moves the rows of <paramref name="rows"/> in the back buffer (of <paramref name="height"/> pixels,
    /// rows counted from the top) up by <paramref name="dy"/>, down when negative, the way
    /// <see cref="ShiftRows"/> does within a texture: in bands that never overlap. The back buffer must be
    /// the target that is set. False, with nothing copied, when it is not or the copy is not available;
    /// false after a refusal too, and then never tried again.
    /// </summary>
    public static bool ShiftScreenRows(int height, XnaRect rows, int dy)
    {
        if (!ScreenAvailable || dy == 0 || Math.Abs(dy) >= rows.Height) return false;
        DropOldErrors();
        _getInteger!(ReadFramebufferBinding, out var read);
        _getInteger(DrawFramebufferBinding, out var draw);
        if (read != 0 || draw != 0 || _error!() != 0) return false;
        // The copy honours the scissor, which the graphics library leaves as its last draw had it.
        var scissored = _isEnabled!(ScissorTest) != 0;
        if (scissored) _disable!(ScissorTest);
        foreach (var (to, h) in Bands(rows, dy))
        {
            // The back buffer's rows count from its bottom.
            var toBottom = height - to - h;
            var fromBottom = toBottom - dy;
            _blit!(rows.X, fromBottom, rows.Right, fromBottom + h, rows.X, toBottom, rows.Right, toBottom + h, ColorBufferBit, Nearest);
        }
        if (scissored) _enable!(ScissorTest);
        if (_error!() == 0) return true;
        _screenFailed = true;
        return false;
    }

    /// <summary>
    /// The bands, top row and height, that move <paramref name="rows"/> by <paramref name="dy"/>: none taller
    /// than the move, so a copy within one buffer never overlaps itself, in the order in which no band is
    /// read after it was written (moving up, the top band first; moving down, the bottom one).
    /// </summary>
    private static IEnumerable<(int To, int Height)> Bands(XnaRect rows, int dy)
    {
        var step = Math.Abs(dy);
        var kept = rows.Height - step;
        for (var done = 0; done < kept; done += step)
        {
            var h = Math.Min(step, kept - done);
            yield return (dy > 0 ? rows.Y + done : rows.Bottom - done - h, h);
        }
    }

    /// <summary>Errors left by earlier calls are not this copy's.</summary>
    private static void DropOldErrors()
    {
        for (var i = 0; i < 8 && _error!() != 0; i++) { }
    }

    private static void Look()
    {
        _looked = true;
        if (Name is null)
        {
            Missing = "the graphics library keeps its textures' names to itself";
            return;
        }
        try
        {
            var copy = SDL_GL_GetProcAddress("glCopyImageSubData");
            var error = SDL_GL_GetProcAddress("glGetError");
            if (copy == IntPtr.Zero || error == IntPtr.Zero)
            {
                Missing = "the graphics driver offers no copy between textures";
                return;
            }
            _copy = Marshal.GetDelegateForFunctionPointer<CopyImageSubData>(copy);
            _error = Marshal.GetDelegateForFunctionPointer<GetError>(error);
            _blit = Entry<BlitFramebuffer>("glBlitFramebuffer");
            _isEnabled = Entry<IsEnabled>("glIsEnabled");
            _enable = Entry<Capability>("glEnable");
            _disable = Entry<Capability>("glDisable");
            _getInteger = Entry<GetIntegerv>("glGetIntegerv");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            // No window library to ask, or not one that answers this.
            Missing = $"no copy between textures ({e.GetType().Name})";
        }
    }

    private static T? Entry<T>(string name) where T : Delegate
    {
        var p = SDL_GL_GetProcAddress(name);
        return p == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(p);
    }
}
