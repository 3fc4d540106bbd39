using System.Globalization;

namespace Tapolis.Game.Services;

/// <summary>
/// The small files of the local services. Each write goes to a temporary file beside the target, is
/// flushed to the disk and then renamed over it, so a crash leaves the old file or the new one.
/// </summary>
internal static class ServiceFiles
{
    public static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp-" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a file that cannot be read out of the way, never deleting it; returns the new name.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var stem = $"{path}.unreadable-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target)) continue;
            File.Move(path, target, overwrite: false);
            return target;
        }
    }

    /// <summary>Removes temporary files that a crash left beside the target.</summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".tmp-*"))
        {
            try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
