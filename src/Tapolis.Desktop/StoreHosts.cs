using Tapolis.Game.Platform;

namespace Tapolis.Desktop;

internal static class StoreHosts
{
    /// <summary>
    /// The store for a run in the data folder. Hook: the file-backed store (prefs.json with atomic writes)
    /// replaces the memory store here once it is on main.
    /// </summary>
    public static IStoreHost Open(string dataDir, Log log)
    {
        log.Line("store: keeping preferences in memory only; nothing is saved between runs");
        return new MemoryStoreHost();
    }
}
