using System.Runtime.InteropServices;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// Makes the window the game's own: its class is "tapolis", whatever the executable is called, so a
/// desktop matches it to the installed entry and its icon. The window's icon, the coin, is the
/// bitmap embedded as "Icon.bmp", which the window layer loads by that name.
/// </summary>
internal static partial class WindowIdentity
{
    public const string WindowClass = "tapolis";

    private static readonly string[] ClassVariables = ["SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS"];

    /// <summary>Call before the window opens. A class the user set in the environment is kept.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // The window layer reads these from the C library's environment, which .NET's own copy does not reach.
        foreach (var name in ClassVariables)
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)))
                SetEnv(name, WindowClass, 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
