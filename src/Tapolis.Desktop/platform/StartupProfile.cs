using System.Runtime;
using System.Runtime.CompilerServices;
using Tapolis.Game.Persistence;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// Where the runtime keeps the list of methods a start compiled, so that the next start compiles them on
/// a spare core ahead of the main thread. It only matters where code is compiled as it runs (the
/// developer's build); the native release has nothing to compile. The file is a cache: a missing,
/// stale or damaged one costs only the time it would have saved, as the runtime checks it before use.
/// A build may ship one beside the executable, recorded from a first start of those very binaries: a
/// player's first start ever has no list of its own yet, and without one it compiles its whole first
/// frame on the main thread.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts using and recording the profile in <paramref name="folder"/>, which must be this game's alone.</summary>
    public static void Start(string folder)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            DataFolderAccess.Create(folder);
            Seed(folder, AppContext.BaseDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The log says what is wrong with the folder; this start only runs a little slower.
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// Puts the shipped profile in <paramref name="folder"/> when the folder has none recorded over this
    /// build's yet; says whether it did. A profile names the very assemblies it was recorded on, so after
    /// an update the player's own no longer matches anything and the shipped one replaces it once. After
    /// that the player's own is kept: each start rewrites it from how this player plays.
    /// </summary>
    internal static bool Seed(string folder, string shippedFolder)
    {
        var shipped = new FileInfo(Path.Combine(shippedFolder, FileName));
        if (!shipped.Exists) return false;
        var own = Path.Combine(folder, FileName);
        // Which shipped file the player's profile grew from: an update or a new install replaces that file.
        var source = Path.Combine(folder, FileName + ".source");
        var stamp = $"{shipped.Length} {shipped.LastWriteTimeUtc.Ticks}";
        if (File.Exists(own) && File.Exists(source) && File.ReadAllText(source) == stamp) return false;
        // Copied under another name and then renamed, so that a start cut short leaves no half a list
        // under the name the runtime reads (it would only be checked and dropped, but costs a start).
        var partial = own + ".new";
        shipped.CopyTo(partial, overwrite: true);
        File.Move(partial, own, overwrite: true);
        File.WriteAllText(source, stamp);
        return true;
    }
}
