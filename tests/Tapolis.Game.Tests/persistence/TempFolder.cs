using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>A data folder of its own for one test, removed afterwards, with a log and a clock to open stores on.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tapolis-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public Log Log { get; } = new();
    public ManualWallClock Clock { get; } = new(new DateTime(2026, 12, 23, 10, 15, 0));

    public string Prefs => System.IO.Path.Combine(Path, FilePreferenceStore.FileName);
    public string Backups => StoreBackups.FolderOf(Path);

    public FilePreferenceStore Open() => new(Path, Log, Clock);

    /// <summary>Files in the data folder other than the save itself and the backups folder.</summary>
    public string[] AsideFiles() => Directory.GetFiles(Path)
        .Select(f => System.IO.Path.GetFileName(f))
        .Where(f => f.StartsWith(FilePreferenceStore.FileName + ".", StringComparison.Ordinal))
        .ToArray();

    public bool Logged(string part) => Log.Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
