namespace Tapolis.Desktop;

/// <summary>
/// --list-backups and --restore-backup. The save's backups come with the preference-store file; until that
/// is part of the build, these say so instead of pretending.
/// </summary>
internal static class BackupCommands
{
    public static int Run(DesktopOptions options, string dataDir)
    {
        // Hook: wire Tapolis.Game.Persistence.StoreBackups here (List / Restore) once it is on main.
        Console.Error.WriteLine("tapolis: save backups are not available in this build");
        return 1;
    }
}
