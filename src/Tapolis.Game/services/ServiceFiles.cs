using Tapolis.Game.Persistence;

namespace Tapolis.Game.Services;

/// <summary>
/// The small files of the local services, written the way the save is: a temporary file beside the
/// target, flushed to the disk, renamed over it and the folder synced, so a crash leaves the old file or
/// the new one.
/// </summary>
internal static class ServiceFiles
{
    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.Write(full, Utf8.GetBytes(text));
    }

    /// <summary>Moves a file that cannot be read out of the way, never deleting it; returns the new name.</summary>
    public static string MoveAside(string path, DateTime now) => AtomicFile.MoveAside(path, "unreadable", now);

    /// <summary>Removes temporary files that a crash left beside the target.</summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        AtomicFile.RemoveLeftovers(Path.GetDirectoryName(full)!, Path.GetFileName(full));
    }
}
