namespace Tapolis.Desktop.Platform;

/// <summary>Where the game keeps its save (the player's choice, else the system's user data folder) and its log.</summary>
internal static class DataFolder
{
    public static string Resolve(string? overrideDir, Func<string, string?> environment, bool isWindows, string homeDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        if (isWindows)
        {
            var appData = environment("APPDATA");
            if (!string.IsNullOrWhiteSpace(appData)) return Path.Combine(appData, "Tapolis");
            return Path.Combine(homeDir, "AppData", "Roaming", "Tapolis");
        }

        // A relative XDG_DATA_HOME is invalid by the base-directory rules and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tapolis");
        return Path.Combine(homeDir, ".local", "share", "tapolis");
    }

    /// <summary>
    /// Where the log and the emergency copies of the save go: <c>$XDG_STATE_HOME/tapolis</c>, else
    /// <c>~/.local/state/tapolis</c>; <c>%LOCALAPPDATA%\Tapolis</c> on Windows.
    /// </summary>
    public static string ResolveState(Func<string, string?> environment, bool isWindows, string homeDir)
    {
        if (isWindows)
        {
            var local = environment("LOCALAPPDATA");
            if (!string.IsNullOrWhiteSpace(local)) return Path.Combine(local, "Tapolis");
            return Path.Combine(homeDir, "AppData", "Local", "Tapolis");
        }
        var xdg = environment("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tapolis");
        return Path.Combine(homeDir, ".local", "state", "tapolis");
    }

    public static string ResolveStateForThisMachine() =>
        ResolveState(
            Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string ResolveForThisMachine(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
