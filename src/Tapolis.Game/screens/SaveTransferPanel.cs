using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Options' export and import of the save. An export writes the current state to a timestamped file in
/// the exports folder and puts it on the clipboard as one line. An import (pasted, or the newest file in
/// that folder) is checked first, then summarised on a dialog, and only a confirmation replaces the save;
/// the replaced one is kept as a backup and the game restarts on the imported one.
/// </summary>
public sealed class SaveTransferPanel : Behaviour
{
    public const string MessageName = "SaveTransferText";
    public const string DialogName = "SaveImport";
    public const string SummaryName = "SaveImportSummary";
    public const string SourceName = "SaveImportSource";

    public Click Controller = null!;

    private PreferenceStore? _pending;

    /// <summary>The folder exports go to and file imports come from; null when the save is not in a file.</summary>
    public string? ExportFolder => Scene.Platform.Prefs is FilePreferenceStore file ? SaveTransfer.ExportFolderOf(file.DataDir) : null;

    /// <summary>What the last export or import said, as the options screen shows it.</summary>
    public string Message => Label(MessageName)?.Text ?? "";

    protected internal override void OnSceneStart()
    {
        _pending = null;
        Scene.Find(DialogName)?.Hide();
        Say(ExportFolder is { } folder ? "Exported saves go to " + folder : "");
    }

    public void Export()
    {
        if (Scene.Platform.Prefs is not FilePreferenceStore store || ExportFolder is not { } folder)
        {
            Say("Export needs a save on disk; there is none in this session.");
            return;
        }
        // The export holds this moment's state, not the last one that happened to be saved.
        Controller.SaveNow();
        var name = SaveTransfer.ExportFileName(Scene.Platform.WallClock.Now);
        try
        {
            SaveTransfer.WriteFile(Path.Combine(folder, name), store);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Scene.Platform.Log.Line($"Export: cannot write {Path.Combine(folder, name)} ({e.Message})");
            Say("The save could not be exported: " + e.Message);
            return;
        }
        var copied = Scene.Platform.Clipboard?.SetText(SaveTransfer.ToLine(store)) == true;
        Scene.Platform.Log.Line($"Exported the save to {Path.Combine(folder, name)}");
        Say("Exported to " + name + (copied ? " and copied to the clipboard" : "; the clipboard could not be used"));
    }

    /// <summary>An import of the text on the clipboard.</summary>
    public void PasteSave()
    {
        var text = Scene.Platform.Clipboard?.GetText();
        Offer(SaveTransfer.CheckText(text), "From the clipboard");
    }

    /// <summary>An import of the newest file in the exports folder.</summary>
    public void ImportFile()
    {
        if (ExportFolder is not { } folder) { Say("Import needs a save on disk; there is none in this session."); return; }
        var newest = NewestFile(folder);
        if (newest is null)
        {
            Say("No save file to import: put one in " + folder);
            return;
        }
        Offer(SaveTransfer.CheckFile(newest), "From " + Path.GetFileName(newest));
    }

    public void Confirm()
    {
        var save = _pending;
        _pending = null;
        Scene.Find(DialogName)?.Hide();
        if (save is null || Scene.Platform.Prefs is not FilePreferenceStore store) return;
        // What is replaced is this moment's state: the backup must hold it, not the last save.
        Controller.SaveNow();
        if (store.ReplaceWithImport(save) is { } problem)
        {
            Say("Import refused: " + problem + ". Nothing was changed.");
            return;
        }
        // The restart runs between this frame's notices and the next frame, never inside a press.
        Scene.Platform.MainLoop.Post(() => GameScene.Reload(Scene, "the imported save"));
    }

    public void Cancel()
    {
        _pending = null;
        Scene.Find(DialogName)?.Hide();
        Say("Import cancelled; your save is unchanged.");
    }

    private void Offer(ImportCheck check, string source)
    {
        if (!check.IsSound)
        {
            Scene.Platform.Log.Line($"Import refused: {check.Problem}");
            Say("Import refused: " + check.Problem + ". Nothing was changed.");
            return;
        }
        _pending = check.Save;
        if (Label(SummaryName) is { } summary) summary.Text = check.Summary!.Text(Scene.Platform.WallClock.Now);
        if (Label(SourceName) is { } from) from.Text = source;
        Scene.Find(DialogName)?.Show();
    }

    private static string? NewestFile(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            // Regular files only: a link in the folder could point anywhere.
            return new DirectoryInfo(folder).EnumerateFiles("*.json")
                .Where(f => (f.Attributes & FileAttributes.ReparsePoint) == 0)
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private TextLabel? Label(string name) => Scene.Find(name)?.Get<TextLabel>();

    private void Say(string text)
    {
        if (Label(MessageName) is { } label) label.Text = text;
    }
}
