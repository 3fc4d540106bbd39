using System.Runtime.InteropServices;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// The size the X server gives the game's window right now. The window library learns of a resize only
/// when it next reads its events, but the GL driver may pick the new size up (and a new, empty back
/// buffer with it) as soon as the frame begins; a frame drawn in part over such a buffer would show
/// garbage. Asked after the frame's first read of the back buffer, this tells whether that happened.
/// Null where there is no X window to ask (another system, or the call failed once).
/// </summary>
internal sealed class WindowSurface
{
    private const int SysWmX11 = 2;

    private readonly nint _display;
    private readonly nuint _window;

    private WindowSurface(nint display, nuint window)
    {
        _display = display;
        _window = window;
    }

    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct SysWmInfo
    {
        [FieldOffset(0)] public byte Major;
        [FieldOffset(1)] public byte Minor;
        [FieldOffset(2)] public byte Patch;
        [FieldOffset(4)] public int Subsystem;
        [FieldOffset(8)] public nint Display;
        [FieldOffset(16)] public nuint Window;
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_GetVersion(out SysWmInfo version);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowWMInfo(nint window, ref SysWmInfo info);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    /// <summary>The window's surface on X, or null (with the reason) where it cannot be asked.</summary>
    public static WindowSurface? TryOpen(nint sdlWindow, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() || sdlWindow == 0) return null;
        try
        {
            SDL_GetVersion(out var info);
            if (SDL_GetWindowWMInfo(sdlWindow, ref info) == 0 || info.Subsystem != SysWmX11 || info.Display == 0)
            {
                problem = "the window is not an X window";
                return null;
            }
            var surface = new WindowSurface(info.Display, info.Window);
            return surface.Size() is null ? null : surface;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The window's size on the server, or null if the server would not say.</summary>
    public (int Width, int Height)? Size() =>
        XGetGeometry(_display, _window, out _, out _, out _, out var w, out var h, out _, out _) != 0 ? ((int)w, (int)h) : null;
}
