using System.Runtime;
using System.Runtime.CompilerServices;
using Tapolis.Game.Persistence;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// Where the runtime keeps the list of methods a start compiled, so that the next start compiles them on
/// a spare core ahead of the main thread. It only matters where code is compiled as it runs (the
/// developer's build); the native release has nothing to compile. The file is a cache: a missing,
/// stale or damaged one costs only the time it would have saved, as the runtime checks it before use.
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The log says what is wrong with the folder; this start only runs a little slower.
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
