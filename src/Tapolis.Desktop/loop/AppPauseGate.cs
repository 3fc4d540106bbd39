using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// Sends the app-pause notice only when the state really changes. Losing focus and then quitting is one
/// pause, not two: the game saves on a pause, so a second one in a row would only write the same save
/// again, and keeping strict pause/resume pairs makes the notices easy to reason about.
/// </summary>
internal sealed class AppPauseGate(Scene scene, Log log)
{
    public bool Paused { get; private set; }

    public void Set(bool paused, string why)
    {
        if (Paused == paused || !scene.Started) return;
        Paused = paused;
        log.Line($"app pause {(paused ? "true" : "false")} ({why})");
        scene.Pause(paused);
    }
}
