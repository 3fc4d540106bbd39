using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tapolis.Desktop.Loop;

internal enum RawEventKind
{
    PointerMoved,
    PointerDown,
    PointerUp,
    Wheel,
    FocusGained,
    FocusLost,
    Minimized,
    Restored,
    QuitRequested,
    // For the frame pacing: shown or taken off the screen, and contents lost that must be drawn again.
    Shown,
    Hidden,
    Exposed,
}

/// <summary>One window event as SDL reported it; positions are in window coordinates.</summary>
internal readonly record struct RawEvent(RawEventKind Kind, float X = 0, float Y = 0);

/// <summary>
/// Sees every window event as SDL receives it. Polling the mouse once a frame loses any click shorter than
/// a frame (a touchpad tap, a quick click), so presses and releases are queued here and replayed in order
/// by the main loop. The callback runs while the frame pumps events on the main thread; the queue is a
/// concurrent one all the same, because SDL does not promise that on every system.
/// </summary>
internal static unsafe class SdlEventWatch
{
    private const string Library = "SDL2";

    // Event types and window event ids from SDL2's headers.
    private const uint SdlQuit = 0x100;
    private const uint SdlWindowEvent = 0x200;
    private const uint SdlMouseMotion = 0x400;
    private const uint SdlMouseButtonDown = 0x401;
    private const uint SdlMouseButtonUp = 0x402;
    private const uint SdlMouseWheel = 0x403;
    private const byte WindowShown = 1;
    private const byte WindowHidden = 2;
    private const byte WindowExposed = 3;
    private const byte WindowMinimized = 7;
    private const byte WindowRestored = 9;
    private const byte WindowFocusGained = 12;
    private const byte WindowFocusLost = 13;
    private const byte LeftButton = 1;

    private static readonly ConcurrentQueue<RawEvent> Queue = new();
    private static bool _resolverSet;

    public static bool Installed { get; private set; }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<nint, byte*, int> filter, nint userdata);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<nint, byte*, int> filter, nint userdata);

    /// <summary>Installs the watch; on failure the caller falls back to polling and says so once.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (Installed) return true;
        try
        {
            if (!_resolverSet)
            {
                NativeLibrary.SetDllImportResolver(typeof(SdlEventWatch).Assembly, Resolve);
                _resolverSet = true;
            }
            SDL_AddEventWatch(&OnEvent, 0);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            problem = e.Message;
        }
        return Installed;
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        SDL_DelEventWatch(&OnEvent, 0);
        Installed = false;
    }

    public static bool TryDequeue(out RawEvent e) => Queue.TryDequeue(out e);

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library) return 0;
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle)) return handle;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userdata, byte* ev)
    {
        try
        {
            Read(ev);
        }
        catch
        {
            // An exception must never unwind into SDL; a lost event is the lesser harm.
        }
        return 0;
    }

    private static void Read(byte* ev)
    {
        var type = *(uint*)ev;
        switch (type)
        {
            case SdlMouseMotion:
                // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (u32 each), x, y (i32).
                Queue.Enqueue(new RawEvent(RawEventKind.PointerMoved, *(int*)(ev + 20), *(int*)(ev + 24)));
                break;
            case SdlMouseButtonDown:
            case SdlMouseButtonUp:
                // SDL_MouseButtonEvent: type, timestamp, windowID, which (u32 each), button, state, clicks,
                // padding (u8 each), x, y (i32).
                if (ev[16] != LeftButton) break;
                var kind = type == SdlMouseButtonDown ? RawEventKind.PointerDown : RawEventKind.PointerUp;
                Queue.Enqueue(new RawEvent(kind, *(int*)(ev + 20), *(int*)(ev + 24)));
                break;
            case SdlMouseWheel:
                // SDL_MouseWheelEvent: type, timestamp, windowID, which (u32 each), x, y (i32), direction (u32).
                var dy = *(int*)(ev + 20);
                if (*(uint*)(ev + 24) == 1) dy = -dy; // SDL_MOUSEWHEEL_FLIPPED
                if (dy != 0) Queue.Enqueue(new RawEvent(RawEventKind.Wheel, 0, dy));
                break;
            case SdlWindowEvent:
                // SDL_WindowEvent: type, timestamp, windowID (u32 each), event (u8).
                switch (ev[12])
                {
                    case WindowShown: Queue.Enqueue(new RawEvent(RawEventKind.Shown)); break;
                    case WindowHidden: Queue.Enqueue(new RawEvent(RawEventKind.Hidden)); break;
                    case WindowExposed: Queue.Enqueue(new RawEvent(RawEventKind.Exposed)); break;
                    case WindowMinimized: Queue.Enqueue(new RawEvent(RawEventKind.Minimized)); break;
                    case WindowRestored: Queue.Enqueue(new RawEvent(RawEventKind.Restored)); break;
                    case WindowFocusGained: Queue.Enqueue(new RawEvent(RawEventKind.FocusGained)); break;
                    case WindowFocusLost: Queue.Enqueue(new RawEvent(RawEventKind.FocusLost)); break;
                }
                break;
            case SdlQuit:
                Queue.Enqueue(new RawEvent(RawEventKind.QuitRequested));
                break;
        }
    }
}
