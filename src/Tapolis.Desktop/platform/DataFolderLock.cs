using System.Text;
using Tapolis.Game.Persistence;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// One game per data folder. Two copies on one save would each write their own state over the other's,
/// so the first holds an exclusive lock on <c>tapolis.lock</c> in the folder for as long as it runs. The
/// lock is the system's own (flock on Linux, an unshared open on Windows): it goes with the process,
/// however that ends, so a killed game never leaves a stale lock behind.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tapolis.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null with a message that says who holds it.</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string problem)
    {
        var path = Path.Combine(dataDir, FileName);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFolderAccess.FileMode;
        try
        {
            var file = new FileStream(path, options);
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            file.Flush();
            problem = "";
            return new DataFolderLock(file);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            var holder = ReadHolder(path);
            problem = $"the game is already running on the data folder {dataDir}{(holder is null ? "" : $" (process {holder})")}; " +
                      "switch to that window, or close it first";
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException)
        {
            problem = $"cannot lock the data folder {dataDir}: {e.Message}";
            return null;
        }
    }

    private static string? ReadHolder(string path)
    {
        try
        {
            // The holder's lock is advisory for readers: the pid it wrote can still be read.
            var text = RegularFile.ReadAllText(path, 64).Trim();
            return text.Length > 0 && text.All(char.IsAsciiDigit) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
