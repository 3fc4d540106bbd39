using System.Globalization;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Persistence;

/// <summary>How the store came by its content when it was opened.</summary>
public enum StoreOpening
{
    /// <summary>There was no file: a first start.</summary>
    Fresh,

    /// <summary>The file was read (perhaps without a few bad entries).</summary>
    Loaded,

    /// <summary>The file was unreadable; it was set aside and the newest sound backup was loaded.</summary>
    Recovered,

    /// <summary>The file was unreadable and no backup could stand in; the store starts empty.</summary>
    Defaults,
}

/// <summary>
/// The preference store kept in <c>prefs.json</c> in the data folder. Every write lands in memory,
/// which stays authoritative; <see cref="Flush"/> brings the file up to date in one atomic write when
/// something changed, and refreshes the rolling backups as they fall due. Nothing here throws into the
/// game: a file that cannot be read is kept aside under a new name and replaced by a backup or the
/// defaults, a bad entry costs only itself, and a failed write is logged and tried again next flush.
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

    // Set when an unreadable file could be neither moved nor copied aside: overwriting it would
    // destroy the only copy, so this session does not write the main file at all.
    private bool _mustNotOverwrite;

    public FilePreferenceStore(string dataDir, Log log, IWallClock clock, Func<PreferenceStore, bool>? valueCheck = null)
    {
        DataDir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(DataDir, FileName);
        _log = log;
        _clock = clock;
        _valueCheck = valueCheck ?? StoreValueCheck.Default;
        _backups = new StoreBackups(DataDir, log);
        Open();
    }

    public string DataDir { get; }
    public string FilePath { get; }
    public StoreOpening Opening { get; private set; }

    /// <summary>Where an unreadable file, or the original of a repaired one, was kept; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The backup slot the store was recovered from, when it was.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Entries of the file that were left out because they had the wrong shape.</summary>
    public IReadOnlyList<DroppedEntry> DroppedEntries { get; private set; } = [];

    /// <summary>True when memory holds writes that the file does not have yet.</summary>
    public bool IsDirty => WriteCount != _flushedWriteCount || _rewriteNeeded;

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(DataDir);
            var leftovers = AtomicFile.RemoveLeftovers(DataDir, FileName) +
                            AtomicFile.RemoveLeftovers(StoreBackups.FolderOf(DataDir), "");
            if (leftovers > 0) _log.Line($"Removed {leftovers} unfinished temporary save file(s) left by an earlier run");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The data folder {DataDir} is not usable ({e.Message}); the game will try to save there anyway");
        }

        if (Directory.Exists(FilePath))
        {
            _log.Line($"The save {FilePath} is a folder, not a file; starting from the defaults");
            Recover(fileKeptAside: false);
            return;
        }
        if (!File.Exists(FilePath))
        {
            Opening = StoreOpening.Fresh;
            _log.Line($"No saved game in {DataDir}; starting a new one");
            return;
        }

        byte[]? bytes;
        PrefsReadResult read;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
            read = PrefsJson.Read(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            read = PrefsReadResult.Unreadable($"it cannot be read ({e.Message})");
        }

        if (!read.IsReadable)
        {
            var kept = SetAside(bytes, "corrupt", moveOriginal: true);
            _log.Line(kept is null
                ? $"The save {FilePath} is unreadable: {read.Problem}; it could not be kept aside, so it will not be overwritten"
                : $"The save {FilePath} is unreadable: {read.Problem}; kept it as {Path.GetFileName(kept)}");
            Recover(fileKeptAside: kept is not null);
            return;
        }

        ReplaceAll(read.Entries);
        Opening = StoreOpening.Loaded;
        DroppedEntries = read.Dropped;
        if (read.Dropped.Count == 0)
        {
            _lastWritten = bytes;
            return;
        }

        foreach (var d in read.Dropped)
            _log.Line($"The save entry \"{PrefsJson.Shorten(d.Key)}\" was left out: {d.Problem}");
        // The rest of the file is good; keep the original beside it so that even the bad values survive,
        // and write the file back clean at the next flush.
        var original = SetAside(bytes!, "bad-entry", moveOriginal: false);
        if (original is not null) _log.Line($"The original save is kept as {Path.GetFileName(original)}");
        _rewriteNeeded = true;
    }

    private void Recover(bool fileKeptAside)
    {
        _mustNotOverwrite = !fileKeptAside && File.Exists(FilePath);
        var found = StoreBackups.NewestUsable(DataDir, _valueCheck);
        if (found is { } backup)
        {
            ReplaceAll(backup.Content.Entries);
            Opening = StoreOpening.Recovered;
            RecoveredFrom = backup.Slot.Name;
            _rewriteNeeded = true;
            _log.Line($"Loaded the saved game from backup {backup.Slot.Name} taken {Stamp(backup.Slot.Time)}");
        }
        else
        {
            Opening = StoreOpening.Defaults;
            _log.Line("No usable backup of the save was found; starting from the defaults");
        }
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
        if (_mustNotOverwrite) return "the current save could not be kept aside, so it is not replaced";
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
    /// Returns true when the file is up to date. Never throws.
    /// </summary>
    public bool Flush()
    {
        if (_mustNotOverwrite) return false;
        if (!IsDirty) return true;

        var target = WriteCount;
        byte[] bytes;
        try
        {
            bytes = PrefsJson.Write(this);
        }
        catch (Exception e)
        {
            ReportFailure($"The game could not be saved: a value cannot be written ({e.Message})");
            return false;
        }

        // Writes that put back the same values leave the file as it is.
        if (!_rewriteNeeded && _lastWritten is not null && bytes.AsSpan().SequenceEqual(_lastWritten))
        {
            _flushedWriteCount = target;
            return true;
        }

        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception e)
        {
            ReportFailure($"The game could not be saved to {FilePath}: {e.Message}; it stays in memory and will be saved at the next chance");
            return false;
        }

        _flushedWriteCount = target;
        _rewriteNeeded = false;
        _lastWritten = bytes;
        if (_lastFailure is not null)
        {
            _log.Line($"The game is saved again to {FilePath}");
            _lastFailure = null;
        }
        TakeBackups(bytes);
        return true;
    }

    // The main loop flushes every iteration; a lasting failure gets one line, not sixty a second.
    private void ReportFailure(string line)
    {
        if (line != _lastFailure) _log.Line(line);
        _lastFailure = line;
    }

    private void TakeBackups(byte[] bytes)
    {
        try
        {
            var now = _clock.Now;
            var due = _backups.DueSlots(now);
            if (due.Count == 0) return;
            if (!StoreBackups.SafeCheck(_valueCheck, this))
            {
                if (!_checkFailureLogged)
                    _log.Line($"The save holds a value that is not a finite number (coins = \"{PrefsJson.Shorten(GetString("coins", "?"))}\"); keeping the existing backups");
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
