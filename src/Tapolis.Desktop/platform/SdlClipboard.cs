using System.Runtime.InteropServices;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// The system clipboard through SDL, which the window library already runs on. The library is found by
/// the same resolver as the event watch; where SDL or its clipboard is missing, the clipboard is simply
/// unavailable and says so once in the log.
/// </summary>
internal sealed class SdlClipboard(Log log) : IClipboard
{
    private const string Library = "SDL2";
    private bool _failureLogged;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern nint SDL_GetClipboardText();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(nint memory);

    public string? GetText()
    {
        try
        {
            var p = SDL_GetClipboardText();
            if (p == 0) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { SDL_free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable(e);
            return null;
        }
    }

    public bool SetText(string text)
    {
        try
        {
            return SDL_SetClipboardText(text) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable(e);
            return false;
        }
    }

    private void Unavailable(Exception e)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        log.Line($"clipboard: not available ({e.Message})");
    }
}
