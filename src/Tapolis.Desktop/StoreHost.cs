using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop;

/// <summary>
/// The preference store as the main loop sees it: the store itself, a flush at the end of every iteration
/// that wrote something, and a last flush at exit.
/// </summary>
internal interface IStoreHost
{
    IPreferenceStore Store { get; }

    /// <summary>Writes the store out if anything changed since the last flush.</summary>
    void FlushIfChanged();
}

/// <summary>A store that lives in memory only, for runs that must not touch a save.</summary>
internal sealed class MemoryStoreHost : IStoreHost
{
    public PreferenceStore Memory { get; } = new();
    public IPreferenceStore Store => Memory;
    public void FlushIfChanged() { }
}
