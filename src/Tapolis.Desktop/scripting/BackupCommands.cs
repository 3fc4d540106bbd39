/*
 * Lists the save's backups or puts one of them back, and returns the exit code: 0 when done, an
 * empty list included, or CommandLine.UsageExitCode when the restore did not succeed.
 */
using System.Globalization;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Scripting;

/// <summary>--list-backups and --restore-backup: the save's rolling backups, handled instead of starting the game.</summary>
internal static class BackupCommands
{
    public static int Run(DesktopOptions options, string dataDir)
    {
        if (options.ListBackups)
        {
            var slots = StoreBackups.List(dataDir);
            if (slots.Count == 0)
            {
                Console.Out.WriteLine($"no backups in {StoreBackups.FolderOf(dataDir)}");
                return 0;
            }
            foreach (var slot in slots)
            {
                // The invariant culture keeps this column the same whatever culture is current.
                var time = slot.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                var state = slot.IsUsable ? $"dollars {slot.DollarsText ?? "?"}" : "not a sound save";
                Console.Out.WriteLine($"{slot.Name}  {time}  {state}");
            }
            return 0;
        }

        var log = new Log();
        log.AddSink(line => Console.Out.WriteLine(line));
        // RestoreBackup must be set whenever ListBackups is false; a null is not caught here.
        var result = StoreBackups.Restore(dataDir, options.RestoreBackup!, log);
        if (result.Succeeded) return 0;
        Console.Error.WriteLine($"tapolis: {result.Message}");
        return CommandLine.UsageExitCode;
    }
}
