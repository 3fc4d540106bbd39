using System.Globalization;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Persistence;

/// <summary>
/// Rolling backups of the preference file, kept in <c>&lt;data&gt;/backups/</c> and taken by the store
/// as it flushes.
/// <para>
/// Slots. Four minute slots, <c>m01.json</c>, <c>m05.json</c>, <c>m20.json</c> and <c>m60.json</c>: a
/// minute slot is refreshed with the file just saved once it is older than its span, so each holds a
/// state from within roughly its last span (or two) of play. Day slots, <c>day-yyyy-MM-dd.json</c>: the
/// slot for today is written at the first save of the day and refreshed hourly, so it ends up holding
/// that day's late state; only the newest <see cref="KeptDays"/> day slots are kept.
/// </para>
/// <para>
/// A slot's time is its file's modification time, set to the game's wall clock when the slot is
/// written. Every slot is written atomically. A save that fails the value check never overwrites a
/// slot, and a save larger than <see cref="MaxSlotBytes"/> is not copied, which keeps the folder at a
/// few hundred KB at most (11 slots; a normal save is about 10 KB).
/// </para>
/// </summary>
public sealed class StoreBackups
{
    public const string FolderName = "backups";
    public const int KeptDays = 7;
    public const int MaxSlotBytes = 32 * 1024;

    public static IReadOnlyList<(string Name, TimeSpan Span)> MinuteSlots { get; } =
    [
        ("m01.json", TimeSpan.FromMinutes(1)),
        ("m05.json", TimeSpan.FromMinutes(5)),
        ("m20.json", TimeSpan.FromMinutes(20)),
        ("m60.json", TimeSpan.FromMinutes(60)),
    ];

    /// <summary>The save an import replaced, kept until the next import.</summary>
    public const string BeforeImportSlot = "before-import.json";

    /// <summary>The save a "New game" replaced, kept until the next one.</summary>
    public const string BeforeNewGameSlot = "before-new-game.json";

    /// <summary>How often today's day slot is brought up to date.</summary>
    public static TimeSpan DaySlotRefresh { get; } = TimeSpan.FromMinutes(60);

    private const string DayPrefix = "day-";
    private const string DaySuffix = ".json";

    /// <summary>The day of a "day-yyyy-MM-dd.json" slot name, or null for any other name.</summary>
    private static DateTime? DayOf(string name) =>
        name.Length == DayPrefix.Length + 10 + DaySuffix.Length
        && name.StartsWith(DayPrefix, StringComparison.Ordinal) && name.EndsWith(DaySuffix, StringComparison.Ordinal)
        && DateTime.TryParseExact(name.AsSpan(DayPrefix.Length, 10), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day : null;

    private readonly string _dir;
    private readonly Log _log;
    private Dictionary<string, DateTime>? _taken;
    private bool _tooBigLogged;

    internal StoreBackups(string dataDir, Log log)
    {
        _dir = FolderOf(dataDir);
        _log = log;
    }

    public static string FolderOf(string dataDir) => Path.Combine(dataDir, FolderName);

    public static string DaySlotFor(DateTime day) =>
        "day-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".json";

    /// <summary>The slots that the next backup should write, given the wall clock.</summary>
    internal IReadOnlyList<string> DueSlots(DateTime now)
    {
        var taken = Taken();
        var due = new List<string>();
        foreach (var (name, span) in MinuteSlots)
        {
            if (IsDue(taken, name, span, now)) due.Add(name);
        }
        var today = DaySlotFor(now);
        if (IsDue(taken, today, DaySlotRefresh, now)) due.Add(today);
        return due;
    }

    // A slot stamped in the future means the clock was turned back; it is moved aside before the slot is
    // written again (see Write), so refreshing it loses nothing.
    private static bool IsDue(Dictionary<string, DateTime> taken, string name, TimeSpan span, DateTime now) =>
        !taken.TryGetValue(name, out var at) || now - at >= span || at > now;

    /// <summary>How far ahead of the clock a slot may be stamped and still count as written now.</summary>
    public static TimeSpan FutureTolerance { get; } = TimeSpan.FromMinutes(2);

    /// <summary>Writes the given slots with the bytes of a save that passed the value check.</summary>
    internal void Write(IReadOnlyList<string> slots, byte[] bytes, DateTime now)
    {
        if (bytes.Length > MaxSlotBytes)
        {
            if (!_tooBigLogged)
                _log.Line($"Preference backups skipped: the save is {bytes.Length / 1024} KB, more than the {MaxSlotBytes / 1024} KB a backup may hold");
            _tooBigLogged = true;
            return;
        }
        _tooBigLogged = false;

        DataFolderAccess.Create(_dir);
        var taken = Taken();
        SetAsideFutureSlots(taken, now);
        foreach (var name in slots)
        {
            AtomicFile.Write(Path.Combine(_dir, name), bytes, now);
            taken[name] = now;
        }
        PruneDays(taken);
    }

    // A slot from a clock that once ran ahead would otherwise win every "newest" test and, as a day slot
    // of a future date, outlive every pruning. It is kept, under a name no listing takes for a slot.
    private void SetAsideFutureSlots(Dictionary<string, DateTime> taken, DateTime now)
    {
        foreach (var (name, at) in taken.ToList())
        {
            if (!IsFutureDated(name, at, now)) continue;
            try
            {
                var kept = AtomicFile.MoveAside(Path.Combine(_dir, name), "future", now);
                taken.Remove(name);
                _log.Line($"The backup {name} is dated {Stamp(at)}, in the future; kept it aside as {Path.GetFileName(kept)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Line($"Could not move the future-dated backup {name} aside: {e.Message}");
            }
        }
    }

    private static bool IsFutureDated(string name, DateTime at, DateTime now)
    {
        if (at > now + FutureTolerance) return true;
        return DayOf(name) is { } day && day > now.Date;
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Keeps the save that an import is about to replace; null when kept, else why not.</summary>
    internal string? KeepBeforeImport(byte[] bytes, DateTime now, string slot = BeforeImportSlot)
    {
        if (bytes.Length > MaxSlotBytes) return $"the current save is larger than the {MaxSlotBytes / 1024} KB a backup may hold";
        try
        {
            Directory.CreateDirectory(_dir);
            AtomicFile.Write(Path.Combine(_dir, slot), bytes, now);
            Taken()[slot] = now;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the current save could not be kept as a backup ({e.Message})";
        }
    }

    private void PruneDays(Dictionary<string, DateTime> taken)
    {
        var days = taken.Keys.Where(k => DayOf(k) is not null).OrderByDescending(k => k, StringComparer.Ordinal).ToList();
        foreach (var old in days.Skip(KeptDays))
        {
            try
            {
                File.Delete(Path.Combine(_dir, old));
                taken.Remove(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Line($"Could not remove the old backup {old}: {e.Message}");
            }
        }
    }

    private Dictionary<string, DateTime> Taken()
    {
        if (_taken is not null) return _taken;
        _taken = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var path in SlotFiles(_dir))
            _taken[Path.GetFileName(path)] = File.GetLastWriteTime(path);
        return _taken;
    }

    private static bool IsSlotName(string name) =>
        MinuteSlots.Any(s => s.Name == name) || name == BeforeImportSlot || name == BeforeNewGameSlot ||
        DayOf(name) is not null;

    // Only regular files with slot names count; a link planted in the folder is not a backup.
    private static IEnumerable<string> SlotFiles(string dir)
    {
        if (!Directory.Exists(dir)) yield break;
        foreach (var path in Directory.EnumerateFiles(dir))
        {
            if (!IsSlotName(Path.GetFileName(path))) continue;
            FileAttributes attributes;
            try { attributes = File.GetAttributes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if ((attributes & FileAttributes.ReparsePoint) != 0) continue;
            yield return path;
        }
    }

    /// <summary>
    /// Every backup slot, newest first, with its time and the dollars text it holds. A slot's time is the
    /// save instant it holds when it has one, else the time its file was written. Slots dated in the
    /// future come last: a clock that once ran ahead must not make an old state look like the newest.
    /// </summary>
    public static IReadOnlyList<BackupSlot> List(string dataDir, Func<PreferenceStore, bool>? valueCheck = null, DateTime? now = null)
    {
        var check = valueCheck ?? StoreValueCheck.Default;
        var clock = now ?? DateTime.Now;
        var slots = new List<BackupSlot>();
        foreach (var path in SlotFiles(FolderOf(dataDir)))
        {
            // The store never writes a slot above the cap, so a bigger file is not one of ours.
            var read = TryRead(path, MaxSlotBytes);
            var store = read?.IsReadable == true ? read.ToStore() : null;
            string? dollars = null;
            if (store is not null && store.TryGet(SaveFormat.Coins.Key, out var coins) && coins.Kind == PrefKind.String)
                dollars = coins.Text;
            var usable = store is not null && SafeCheck(check, store);
            DateTime time;
            try { time = File.GetLastWriteTime(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (store is not null && store.TryGet(SaveFormat.LastLoginUtc.Key, out var instant) && instant.Kind == PrefKind.String
                && StoredNumbers.ReadInstant(instant.Text!) is { } savedUtc)
                time = savedUtc.ToLocalTime();
            var name = Path.GetFileName(path);
            slots.Add(new BackupSlot(name, time, dollars, usable, IsFutureDated(name, time, clock)));
        }
        return slots.OrderBy(s => s.IsFutureDated).ThenByDescending(s => s.Time).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The newest slot that reads as a whole and passes the value check, with its content.</summary>
    internal static (BackupSlot Slot, PrefsReadResult Content)? NewestUsable(string dataDir, Func<PreferenceStore, bool> check, DateTime now)
    {
        foreach (var slot in List(dataDir, check, now))
        {
            if (!slot.IsUsable) continue;
            var read = TryRead(Path.Combine(FolderOf(dataDir), slot.Name), MaxSlotBytes);
            if (read is { IsReadable: true }) return (slot, read);
        }
        return null;
    }

    /// <summary>
    /// Makes the named slot the preference file. The current file is first copied aside
    /// (<c>prefs.json.before-restore-…</c>), so there is never a moment without a save on disk. The
    /// name must be one that <see cref="List"/> shows; nothing else can reach a file.
    /// Run it while the game is not running.
    /// </summary>
    public static BackupRestoreResult Restore(string dataDir, string name, Log log,
        Func<PreferenceStore, bool>? valueCheck = null, DateTime? now = null)
    {
        if (!IsPlainName(name))
            return BackupRestoreResult.Failed($"\"{name}\" is not a backup name; use one of the names the backup list shows");

        var slot = List(dataDir, valueCheck).FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));
        if (slot is null)
            return BackupRestoreResult.Failed($"there is no backup named \"{name}\" in {FolderOf(dataDir)}");
        if (!slot.IsUsable)
            return BackupRestoreResult.Failed($"the backup \"{name}\" does not hold a sound save and was not restored");

        var main = Path.Combine(dataDir, FilePreferenceStore.FileName);
        string? aside = null;
        try
        {
            var file = RegularFile.Read(Path.Combine(FolderOf(dataDir), slot.Name), MaxSlotBytes);
            if (!file.Ok) return BackupRestoreResult.Failed($"could not read the backup \"{name}\": {file.Problem}");
            var bytes = file.Bytes!;
            // what is restored is what was checked, even if the slot changed since it was listed
            var content = PrefsJson.Read(bytes);
            if (!content.IsReadable || !SafeCheck(valueCheck ?? StoreValueCheck.Default, content.ToStore()))
                return BackupRestoreResult.Failed($"the backup \"{name}\" does not hold a sound save and was not restored");
            if (File.Exists(main) || Directory.Exists(main))
            {
                var current = RegularFile.Read(main);
                // A save that may not be read is not ours to replace; anything else that is no file moves aside whole.
                if (current.Status == FileReadStatus.NoPermission)
                    return BackupRestoreResult.Failed($"the current save {main} may not be read ({current.Problem}); it was left as it is");
                aside = current.Ok
                    ? AtomicFile.WriteAside(main, "before-restore", now ?? DateTime.Now, current.Bytes!)
                    : AtomicFile.MoveAside(main, "before-restore", now ?? DateTime.Now);
            }
            AtomicFile.Write(main, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return BackupRestoreResult.Failed($"could not restore the backup \"{name}\": {e.Message}");
        }

        var keptText = aside is null ? "" : $"; the previous save is kept as {Path.GetFileName(aside)}";
        log.Line($"Restored the saved game from backup {slot.Name} taken {slot.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}{keptText}");
        return BackupRestoreResult.Done(slot, aside);
    }

    // A clear refusal for anything that looks like a path; the exact match against the listing is what
    // actually keeps a name inside the folder.
    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 &&
        !name.Contains("..", StringComparison.Ordinal) &&
        !Path.IsPathRooted(name) &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    internal static PrefsReadResult? TryRead(string path, int maxBytes)
    {
        var file = RegularFile.Read(path, maxBytes);
        return file.Ok ? PrefsJson.Read(file.Bytes!) : null;
    }

    internal static bool SafeCheck(Func<PreferenceStore, bool> check, PreferenceStore store)
    {
        try { return check(store); }
        catch (Exception) { return false; }
    }
}

/// <summary>One backup slot as the backup list shows it.</summary>
public sealed record BackupSlot(string Name, DateTime Time, string? DollarsText, bool IsUsable, bool IsFutureDated = false);

/// <summary>The outcome of a manual restore; a failure carries the message to show and means exit code 2.</summary>
public sealed record BackupRestoreResult(bool Succeeded, string Message, BackupSlot? Slot, string? KeptAsidePath)
{
    internal static BackupRestoreResult Failed(string message) => new(false, message, null, null);

    internal static BackupRestoreResult Done(BackupSlot slot, string? aside) =>
        new(true, $"restored {slot.Name}", slot, aside);
}
