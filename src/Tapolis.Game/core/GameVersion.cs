using System.Reflection;

namespace Tapolis.Game.Core;

/// <summary>The game's version, as the build stamped it from the one place it is set.</summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(stamped)) return "0.0.0";
        // A build may append "+commit"; players see the version alone.
        var plus = stamped.IndexOf('+');
        return plus < 0 ? stamped : stamped[..plus];
    }
}
