namespace Tapolis.Desktop.Platform;

/// <summary>Where the game keeps its save and log: the player's choice, else the system's user data folder.</summary>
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

    public static string ResolveForThisMachine(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
