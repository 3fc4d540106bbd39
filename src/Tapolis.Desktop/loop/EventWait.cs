using System.Runtime.InteropServices;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// Sleeps until the next window event or the timeout, whichever comes first, so that a throttled loop
/// wakes at once when the player comes back. The event stays in the queue for the window library to
/// read as usual, and the event watch sees it as it arrives.
/// </summary>
internal static class EventWait
{
    /// <summary>Without the SDL wait, a plain sleep in pieces this long bounds the delay in noticing focus.</summary>
    private static readonly TimeSpan FallbackSlice = TimeSpan.FromMilliseconds(250);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_WaitEventTimeout(nint sdlEvent, int timeoutMs);

    private static bool _broken;

    /// <param name="sdlAvailable">True once the event watch has found the SDL library.</param>
    public static void For(TimeSpan timeout, bool sdlAvailable)
    {
        if (timeout <= TimeSpan.Zero) return;
        var ms = (int)Math.Ceiling(Math.Min(timeout.TotalMilliseconds, int.MaxValue));
        if (sdlAvailable && !_broken)
        {
            try
            {
                SDL_WaitEventTimeout(0, ms);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _broken = true;
            }
        }
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(ms, FallbackSlice.TotalMilliseconds)));
    }
}
