/*
 * Writes the save to a file that can be carried elsewhere, or makes such a file the save after
 * asking. Run picks the direction and gives both the same console log and clock. Import checks the
 * file and gets the answer before it opens the store, so a bad file or a refusal leaves the save
 * as it was. Failures go through Fail, which prints to the error stream and gives the usage exit
 * code.
 */
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Scripting;

/// <summary>--export-save and --import-save: saves carried between computers, handled instead of starting the game.</summary>
internal static class SaveCommands
{
    /// <summary>
    /// Needs ExportSave or ImportSave to be set; export is looked at first, and a null ImportSave
    /// is not caught.
    /// </summary>
    public static int Run(DesktopOptions options, string dataDir, TextReader answers)
    {
        var log = new Log();
        log.AddSink(line => Console.Out.WriteLine(line));
        var clock = new SystemWallClock();
        return options.ExportSave is { } to ? Export(dataDir, to, log, clock) : Import(dataDir, options.ImportSave!, log, clock, answers);
    }

    private static int Export(string dataDir, string path, Log log, IWallClock clock)
    {
        // Stops before a store is opened or the target path is touched.
        if (!File.Exists(Path.Combine(dataDir, FilePreferenceStore.FileName)))
            return Fail($"there is no save in {dataDir} to export");
        var store = new FilePreferenceStore(dataDir, log, clock);
        try
        {
            SaveTransfer.WriteFile(path, store);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"cannot write {path}: {e.Message}");
        }
        // The summary comes from reading the written file back, so it tells what that file holds.
        var summary = SaveTransfer.CheckFile(path).Summary?.Text(clock.Now) ?? "";
        Console.Out.WriteLine($"exported the save to {path}: {summary}");
        return 0;
    }

    private static int Import(string dataDir, string path, Log log, IWallClock clock, TextReader answers)
    {
        var check = SaveTransfer.CheckFile(path);
        if (!check.IsSound) return Fail($"{path} was not imported: {check.Problem}; nothing was changed");
        Console.Out.WriteLine($"{path} holds: {check.Summary!.Text(clock.Now)}");
        Console.Out.Write($"Replace the save in {dataDir} with it? The current one is kept as the backup {StoreBackups.BeforeImportSlot}. [y/N] ");
        Console.Out.Flush();
        // At the end of input ReadLine gives null, which matches neither answer below and so
        // counts as no.
        var answer = answers.ReadLine()?.Trim();
        if (!string.Equals(answer, "y", StringComparison.OrdinalIgnoreCase) && !string.Equals(answer, "yes", StringComparison.OrdinalIgnoreCase))
        {
            Console.Out.WriteLine();
            Console.Out.WriteLine("not imported; nothing was changed");
            return 1;
        }
        var store = new FilePreferenceStore(dataDir, log, clock);
        // A returned text is the reason for a refusal; null means the store took the save, which
        // Flush then has to write.
        if (store.ReplaceWithImport(check.Save!) is { } problem) return Fail($"{path} was not imported: {problem}; nothing was changed");
        if (!store.Flush()) return Fail($"the imported save could not be written to {store.FilePath}; the backup {StoreBackups.BeforeImportSlot} holds the old one");
        Console.Out.WriteLine($"imported {path}; the replaced save is the backup {StoreBackups.BeforeImportSlot} (--restore-backup {StoreBackups.BeforeImportSlot} puts it back)");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"tapolis: {message}");
        return CommandLine.UsageExitCode;
    }
}
