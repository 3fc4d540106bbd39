using System.Globalization;
using System.Runtime.InteropServices;

namespace Tapolis.Game.Persistence;

/// <summary>
/// Whole-file writes that a crash or power cut cannot tear: the bytes go to a fresh temporary file
/// beside the target, reach the disk, and only then replace the target by a rename. A reader sees the
/// old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files carry this marker, so that leftovers of a crash can be found and removed.</summary>
    public const string TempMarker = ".tmp-";

    // Created exclusively (so a link planted under the name is never followed) and private to the user.
    private static readonly FileStreamOptions CreateOptions = MakeCreateOptions();

    private static FileStreamOptions MakeCreateOptions()
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFolderAccess.FileMode;
        return options;
    }

    public static void Write(string path, ReadOnlySpan<byte> bytes, DateTime? lastWriteTime = null)
    {
        var full = Path.GetFullPath(path);
        var tmp = full + TempMarker + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using (var fs = new FileStream(tmp, CreateOptions))
            {
                fs.Write(bytes);
                if (lastWriteTime is { } t) File.SetLastWriteTime(fs.SafeFileHandle, t);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Moves a file to <c>path.tag-yyyyMMdd-HHmmss</c> (with -2, -3… when that name is taken) and returns
    /// the new path. Nothing is ever overwritten.
    /// </summary>
    public static string MoveAside(string path, string tag, DateTime now)
    {
        var stem = $"{path}.{tag}-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target))
            {
                if (n >= 1000) throw new IOException($"no free name beside {stem}");
                continue;
            }
            try
            {
                File.Move(path, target, overwrite: false);
                SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                return target;
            }
            catch (IOException) when (File.Exists(target) && n < 1000)
            {
                // someone took the name between the test and the move; try the next one
            }
        }
    }

    /// <summary>Copies bytes to a new aside name without touching the original file.</summary>
    public static string WriteAside(string path, string tag, DateTime now, ReadOnlySpan<byte> bytes)
    {
        var stem = $"{path}.{tag}-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target))
            {
                if (n >= 1000) throw new IOException($"no free name beside {stem}");
                continue;
            }
            Write(target, bytes);
            return target;
        }
    }

    /// <summary>Removes temporary files that a crash left behind in a folder; returns how many went.</summary>
    public static int RemoveLeftovers(string dir, string prefix)
    {
        var removed = 0;
        if (!Directory.Exists(dir)) return 0;
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*" + TempMarker + "*"))
        {
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool _dirSyncUnavailable;

    /// <summary>
    /// Makes the rename itself durable. Only POSIX systems can sync a folder; elsewhere, or when the C
    /// library cannot be reached, this quietly does nothing: the rename is still atomic, just not yet on disk.
    /// </summary>
    public static void SyncDirectory(string dir)
    {
        if (_dirSyncUnavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
            return;
        try
        {
            var fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { Posix.fsync(fd); }
            finally { Posix.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _dirSyncUnavailable = true;
        }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
