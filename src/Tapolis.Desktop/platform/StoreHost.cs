using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// The preference store as the main loop sees it: the store itself, and a flush at the end of every
/// iteration (and at exit) that writes it out when something changed.
/// </summary>
internal interface IStoreHost
{
    IPreferenceStore Store { get; }

    void FlushIfChanged();

    /// <summary>The quit's flush: tried at once even while saves fail; true when the file is up to date.</summary>
    bool FlushNow();
}
