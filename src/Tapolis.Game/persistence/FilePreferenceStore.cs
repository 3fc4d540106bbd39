using System.Globalization;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Persistence;

/// <summary>How the store came by its content when it was opened.</summary>
public enum StoreOpening
{
    /// <summary>There was no file and no backup: a first start.</summary>
    Fresh,

    /// <summary>The file was read (perhaps without a few bad entries).</summary>
    Loaded,

    /// <summary>The file was unreadable or missing; the newest sound backup was loaded and written as the save.</summary>
    Recovered,

    /// <summary>The file was unreadable and no backup could stand in; the store starts empty.</summary>
    Defaults,

    /// <summary>
    /// The file is there but may not be read (another owner, no read permission). It is not damaged,
    /// so it is left exactly as it is and never overwritten; the store starts empty and says why.
    /// </summary>
    NotPermitted,
}

/// <summary>
/// The preference store kept in <c>prefs.json</c> in the data folder. Every write lands in memory,
/// which stays authoritative; <see cref="Flush"/> brings the file up to date in one atomic write when
/// something changed, and refreshes the rolling backups as they fall due. Nothing here throws into the
/// game: a file that cannot be read is kept aside under a new name and replaced by a backup or the
/// defaults, a bad entry costs only itself, and a failed write is logged once, shown through
/// <see cref="Status"/>, and tried again.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Log _log;
    private readonly IWallClock _clock;
    private readonly Func<PreferenceStore, bool> _valueCheck;
    private readonly StoreBackups _backups;

    private long _flushedWriteCount;
    private bool _rewriteNeeded;
    private byte[]? _lastWritten;
    private string? _lastFailure;
    private string? _lastBackupFailure;
    private bool _checkFailureLogged;
    private long _nextAttemptAt;

    // Set when the file must survive as it is: it could be neither moved nor copied aside, or this user
    // may not read it. This session then does not write the main file at all.
    private string? _mustNotOverwrite;

    // Set when a value of the file was rejected at load: the state now holds a default in its place, and
    // copying that over a backup would lose the very value the backups could give back.
    private string? _backupsHeld;

    public FilePreferenceStore(string dataDir, Log log, IWallClock clock, Func<PreferenceStore, bool>? valueCheck = null,
        SaveStatus? status = null)
    {
        DataDir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(DataDir, FileName);
        _log = log;
        _clock = clock;
        _valueCheck = valueCheck ?? StoreValueCheck.Default;
        _backups = new StoreBackups(DataDir, log);
        Status = status ?? new SaveStatus();
        Open();
    }

    public string DataDir { get; }
    public string FilePath { get; }
    public StoreOpening Opening { get; private set; }

    /// <summary>Whether the writes reach the disk; raises a notice after each save that did.</summary>
    public SaveStatus Status { get; }

    /// <summary>While saves fail, at most one attempt is made per this long (the main loop asks every frame).</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.Zero;

    /// <summary>Where an unreadable file, or the original of a repaired one, was kept; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The backup slot the store was recovered from, when it was.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Entries of the file that were left out because they had the wrong shape or kind.</summary>
    public IReadOnlyList<DroppedEntry> DroppedEntries { get; private set; } = [];

    /// <summary>True when memory holds writes that the file does not have yet.</summary>
    public bool IsDirty => WriteCount != _flushedWriteCount || _rewriteNeeded;

    private void Open()
    {
        try
        {
            DataFolderAccess.Create(DataDir);
            var leftovers = AtomicFile.RemoveLeftovers(DataDir, FileName) +
                            AtomicFile.RemoveLeftovers(StoreBackups.FolderOf(DataDir), "");
            if (leftovers > 0) _log.Line($"Removed {leftovers} unfinished temporary save file(s) left by an earlier run");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The data folder {DataDir} is not usable ({e.Message}); the game will try to save there anyway");
        }

        var file = RegularFile.Read(FilePath);
        switch (file.Status)
        {
            case FileReadStatus.Missing:
                if (Directory.Exists(FilePath))
                {
                    _log.Line($"The save {FilePath} is a folder, not a file; starting from the defaults");
                    Recover(fileKeptAside: false);
                    return;
                }
                OpenWithoutFile();
                return;
            case FileReadStatus.NoPermission:
                Opening = StoreOpening.NotPermitted;
                _mustNotOverwrite = "the save file may not be read (permission denied)";
                _log.Line($"The save {FilePath} cannot be read: {file.Problem}. It is not damaged, so it is left as it is and this session will not overwrite it; fix its owner or permissions to get it back");
                Status.ReportFailure(_mustNotOverwrite);
                return;
            case FileReadStatus.NotRegular when Directory.Exists(FilePath):
                _log.Line($"The save {FilePath} is a folder, not a file; starting from the defaults");
                Recover(fileKeptAside: false);
                return;
            case FileReadStatus.NotRegular or FileReadStatus.TooLarge or FileReadStatus.Failed:
            {
                // Never read from it again: moving the name aside is all that can be done without reading.
                var kept = SetAside(null, "corrupt", moveOriginal: true);
                _log.Line(kept is null
                    ? $"The save {FilePath} cannot be used: {file.Problem}; it could not be kept aside, so it will not be overwritten"
                    : $"The save {FilePath} cannot be used: {file.Problem}; kept it as {Path.GetFileName(kept)}");
                Recover(fileKeptAside: kept is not null);
                return;
            }
        }

        var bytes = file.Bytes!;
        var read = PrefsJson.Read(bytes);
        if (!read.IsReadable)
        {
            var kept = SetAside(bytes, "corrupt", moveOriginal: true);
            _log.Line(kept is null
                ? $"The save {FilePath} is unreadable: {read.Problem}; it could not be kept aside, so it will not be overwritten"
                : $"The save {FilePath} is unreadable: {read.Problem}; kept it as {Path.GetFileName(kept)}");
            Recover(fileKeptAside: kept is not null);
            return;
        }

        // An entry of the right shape can still be of the wrong kind for its key ({"int": 7777} under
        // "coins"); the store would answer its reads with the default, so it counts as a bad entry.
        var entries = new List<KeyValuePair<string, PrefValue>>(read.Entries.Count);
        var dropped = new List<DroppedEntry>(read.Dropped);
        foreach (var entry in read.Entries)
        {
            if (SaveFormat.Problem(entry.Key, entry.Value) is { } problem) dropped.Add(new DroppedEntry(entry.Key, problem));
            else entries.Add(entry);
        }

        ReplaceAll(entries);
        Opening = StoreOpening.Loaded;
        DroppedEntries = dropped;
        if (dropped.Count == 0)
        {
            _lastWritten = bytes;
            return;
        }

        foreach (var d in dropped)
            _log.Line($"The save entry \"{PrefsJson.Shorten(d.Key)}\" was left out: {d.Problem}");
        if (dropped.Any(d => SaveFormat.Find(d.Key) is not null))
        {
            _backupsHeld = "a saved value was rejected at load";
            _log.Line("The backups are kept as they are for this session, since the state holds a default in place of a rejected value");
        }
        // The rest of the file is good; keep the original beside it so that even the bad values survive,
        // and write the file back clean at the next flush.
        var original = SetAside(bytes, "bad-entry", moveOriginal: false);
        if (original is not null) _log.Line($"The original save is kept as {Path.GetFileName(original)}");
        _rewriteNeeded = true;
    }

    // No save at all: a first start, unless backups say otherwise. A missing file beside sound backups is
    // a lost save (deleted by hand, or by a tool), not a new player, and starting over would let the
    // first save overwrite the backups with an empty game.
    private void OpenWithoutFile()
    {
        var found = StoreBackups.NewestUsable(DataDir, _valueCheck, _clock.Now);
        if (found is null)
        {
            Opening = StoreOpening.Fresh;
            _log.Line($"No saved game in {DataDir}; starting a new one");
            return;
        }
        _log.Line($"The save {FilePath} is missing, but its backups are there");
        UseBackup(found.Value);
    }

    private void Recover(bool fileKeptAside)
    {
        if (!fileKeptAside && RegularFile.IsRegular(FilePath))
            _mustNotOverwrite = "the damaged save could not be kept aside, so it is not overwritten";
        var found = StoreBackups.NewestUsable(DataDir, _valueCheck, _clock.Now);
        if (found is { } backup)
        {
            UseBackup(backup);
        }
        else
        {
            Opening = StoreOpening.Defaults;
            _log.Line("No usable backup of the save was found; starting from the defaults");
        }
        if (_mustNotOverwrite is not null) Status.ReportFailure(_mustNotOverwrite);
    }

    private void UseBackup((BackupSlot Slot, PrefsReadResult Content) backup)
    {
        ReplaceAll(backup.Content.Entries);
        Opening = StoreOpening.Recovered;
        RecoveredFrom = backup.Slot.Name;
        _rewriteNeeded = true;
        _log.Line($"Loaded the saved game from backup {backup.Slot.Name} taken {Stamp(backup.Slot.Time)}");
        // The recovered state goes to disk before play begins: a crash in the first second must not leave
        // the folder without a save again. The backups stay as they are; they already hold this state.
        if (_mustNotOverwrite is null) WriteMain(takeBackups: false);
    }

    /// <summary>
    /// Keeps the file under a new name, by renaming it or else by writing the bytes read from it (null
    /// when it could not be read); returns the new path, or null when neither worked.
    /// </summary>
    private string? SetAside(byte[]? bytes, string tag, bool moveOriginal)
    {
        var now = _clock.Now;
        if (moveOriginal)
        {
            try
            {
                return SetAsidePath = AtomicFile.MoveAside(FilePath, tag, now);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Line($"Could not rename the unreadable save aside: {e.Message}");
            }
        }
        if (bytes is null) return null;
        try
        {
            return SetAsidePath = AtomicFile.WriteAside(FilePath, tag, now, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Could not copy the save aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Takes an imported save in place of everything the store holds. What it replaces is first kept as
    /// the backup slot <see cref="StoreBackups.BeforeImportSlot"/>; when that cannot be written the import
    /// is refused and nothing changes. Null on success, else the reason.
    /// </summary>
    public string? ReplaceWithImport(PreferenceStore imported)
    {
        if (_mustNotOverwrite is not null) return _mustNotOverwrite;
        var kept = _backups.KeepBeforeImport(PrefsJson.Write(this), _clock.Now);
        if (kept is not null) return kept;
        var entries = new List<KeyValuePair<string, PrefValue>>();
        foreach (var key in imported.Keys)
            if (imported.TryGet(key, out var v)) entries.Add(new(key, v));
        ReplaceAll(entries);
        _rewriteNeeded = true;
        _log.Line($"Imported a save in place of the current one; the replaced save is backup {StoreBackups.BeforeImportSlot}");
        return null;
    }

    /// <summary>
    /// Writes the file when something changed since the last flush, then any backups that are due.
    /// Returns true when the file is up to date. Never throws. While saves fail, attempts are spaced by
    /// <see cref="RetryInterval"/> unless <paramref name="now"/> asks for one at once (at quit).
    /// </summary>
    public bool Flush(bool now = false)
    {
        if (_mustNotOverwrite is not null)
        {
            Status.ReportFailure(_mustNotOverwrite);
            return false;
        }
        if (!IsDirty) return true;
        if (!now && _lastFailure is not null && Environment.TickCount64 < _nextAttemptAt) return false;
        return WriteMain(takeBackups: true);
    }

    private bool WriteMain(bool takeBackups)
    {
        var target = WriteCount;
        byte[] bytes;
        try
        {
            bytes = PrefsJson.Write(this);
        }
        catch (Exception e)
        {
            return Failed("a value cannot be written", $"The game could not be saved: a value cannot be written ({e.Message})");
        }

        // Writes that put back the same values leave the file as it is.
        if (!_rewriteNeeded && _lastWritten is not null && bytes.AsSpan().SequenceEqual(_lastWritten) && File.Exists(FilePath))
        {
            _flushedWriteCount = target;
            return true;
        }

        try
        {
            if (!Directory.Exists(DataDir))
            {
                // Deleted while the game ran; the player's progress is worth a new folder.
                DataFolderAccess.Create(DataDir);
                _log.Line($"The data folder {DataDir} was gone; made it again");
            }
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception e)
        {
            var reason = SaveFailure.Reason(e);
            return Failed(reason, $"The game cannot be saved to {FilePath}: {reason}. The progress stays in memory and saving is tried again");
        }

        _flushedWriteCount = target;
        _rewriteNeeded = false;
        _lastWritten = bytes;
        if (_lastFailure is not null)
        {
            _log.Line($"The game is saved again to {FilePath}");
            _lastFailure = null;
        }
        Status.ReportSaved(new SavedFile(FilePath, bytes, _clock.UtcNow));
        if (takeBackups) TakeBackups(bytes);
        return true;
    }

    // The main loop flushes every iteration; a lasting failure gets one line, not sixty a second. The
    // line is keyed on the reason alone: the temporary file's random name must not make each one new.
    private bool Failed(string reason, string line)
    {
        if (reason != _lastFailure) _log.Line(line);
        _lastFailure = reason;
        _nextAttemptAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
        Status.ReportFailure(reason);
        return false;
    }

    /// <summary>
    /// Writes the state as it is in memory to a new file in <paramref name="folder"/>, for when the save
    /// itself cannot be written at quit. Returns its path, or null when that failed too.
    /// </summary>
    public string? WriteEmergencyCopy(string folder)
    {
        try
        {
            var bytes = PrefsJson.Write(this);
            DataFolderAccess.Create(folder);
            var stem = Path.Combine(folder, "prefs-emergency.json");
            var path = AtomicFile.WriteAside(stem, "saved", _clock.Now, bytes);
            _log.Line($"The game could not be saved to {FilePath}; its state was written to {path}. Copy that file to {FilePath} to continue from it");
            return path;
        }
        catch (Exception e)
        {
            _log.Line($"The game could not be saved, and no emergency copy could be written to {folder}: {SaveFailure.Reason(e)}");
            return null;
        }
    }

    private void TakeBackups(byte[] bytes)
    {
        try
        {
            var now = _clock.Now;
            if (_backupsHeld is not null) return;
            var due = _backups.DueSlots(now);
            if (due.Count == 0) return;
            if (!StoreBackups.SafeCheck(_valueCheck, this))
            {
                if (!_checkFailureLogged)
                    _log.Line($"The save holds a value that does not fit its key (\"{PrefsJson.Shorten(StoreValueCheck.FirstBadKey(this) ?? "?")}\"); keeping the existing backups");
                _checkFailureLogged = true;
                return;
            }
            _checkFailureLogged = false;
            _backups.Write(due, bytes, now);
            _lastBackupFailure = null;
        }
        catch (Exception e)
        {
            var line = $"A backup of the save could not be written: {e.Message}";
            if (line != _lastBackupFailure) _log.Line(line);
            _lastBackupFailure = line;
        }
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
