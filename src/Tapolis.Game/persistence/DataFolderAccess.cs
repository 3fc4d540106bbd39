using System.Text.RegularExpressions;

namespace Tapolis.Game.Persistence;

/// <summary>
/// The data folder holds the save and, once signed in, the account's tokens: it is private to the
/// player (0700), and every file the game writes there is too (0600).
/// </summary>
public static class DataFolderAccess
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its parents) private to the user, and narrows an existing one that is wider.</summary>
    public static void Create(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        Directory.CreateDirectory(dir, FolderMode);
        try
        {
            var mode = File.GetUnixFileMode(dir);
            if ((mode & ~FolderMode) != 0) File.SetUnixFileMode(dir, mode & FolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (a shared folder given by --data-dir): the files inside are still 0600.
        }
    }
}

/// <summary>Why a save could not be written, in a few words a player can act on.</summary>
public static partial class SaveFailure
{
    private const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;

    public static string Reason(Exception e) => e switch
    {
        DirectoryNotFoundException => "the data folder is gone and cannot be made again",
        UnauthorizedAccessException => "the data folder may not be written (permission denied)",
        IOException io when io.HResult is ENOSPC or unchecked((int)0x80070070) => "the disk is full",
        IOException io when io.HResult == EROFS => "the disk is read-only",
        IOException io when io.HResult == EDQUOT => "the disk quota is used up",
        _ => TempName().Replace(e.Message, ""),
    };

    // A message may name the temporary file, whose random part would make every failure look new.
    [GeneratedRegex(@"\.tmp-[0-9a-f]{12}")]
    private static partial Regex TempName();
}
