using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Reads a remembered volume. A hand-edited or damaged store can hold NaN or a value outside the
/// slider's range; such a value must not reach the audio device, so it is held to the range, and NaN
/// counts as absent.
/// </summary>
internal static class StoredVolume
{
    public static float Read(Scene scene, string key, float current)
    {
        var stored = scene.Platform.Prefs.GetFloat(key, current);
        if (float.IsNaN(stored))
        {
            scene.Platform.Log.Line($"Saved volume under \"{key}\" is not a number; keeping {current}");
            return current;
        }
        return Math.Clamp(stored, 0f, 1f);
    }
}
