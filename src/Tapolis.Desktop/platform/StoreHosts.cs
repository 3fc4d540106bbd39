using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>The preference store kept in prefs.json in the data folder, written at most once per main-loop iteration.</summary>
internal sealed class FileStoreHost(FilePreferenceStore store) : IStoreHost
{
    public FilePreferenceStore File { get; } = store;
    public IPreferenceStore Store => File;

    // The file store logs its own failures and keeps the progress in memory for the next try.
    public void FlushIfChanged() => File.Flush();

    public bool FlushNow() => File.Flush(now: true);
}

internal static class StoreHosts
{
    public static FileStoreHost Open(string dataDir, Log log, SaveStatus status) =>
        new(new FilePreferenceStore(dataDir, log, new SystemWallClock(), status: status)
        {
            // The loop asks every frame; while the disk refuses, once a second is plenty.
            RetryInterval = TimeSpan.FromSeconds(1),
        });
}
