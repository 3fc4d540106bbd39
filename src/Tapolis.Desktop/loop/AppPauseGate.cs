using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// Sends the app-pause notice only when the state really changes, so that focus and minimise events
/// keep strict pause/resume pairs. Quitting is the exception: its pause always goes out, once, even when
/// the game is paused already, because the game has run on since that pause (income, a sponsor reward
/// earned in the background) and the quit's save must hold all of it.
/// </summary>
internal sealed class AppPauseGate(Scene scene, Log log)
{
    private bool _quitSent;

    public bool Paused { get; private set; }

    public void Set(bool paused, string why)
    {
        if (_quitSent || Paused == paused || !scene.Started) return;
        Paused = paused;
        log.Line($"app pause {(paused ? "true" : "false")} ({why})");
        scene.Pause(paused);
    }

    /// <summary>The quit's pause: sent the first time it is asked for, whatever came before.</summary>
    public void Quit(string why)
    {
        if (_quitSent || !scene.Started) return;
        _quitSent = true;
        Paused = true;
        log.Line($"app pause true ({why})");
        scene.Pause(true);
    }
}
