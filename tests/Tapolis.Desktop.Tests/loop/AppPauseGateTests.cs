using Tapolis.Desktop.Loop;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Loop;

public sealed class AppPauseGateTests
{
    private sealed class PauseRecorder : Behaviour
    {
        public List<bool> Notices { get; } = new();
        protected override void OnAppPause(bool pauseStatus) => Notices.Add(pauseStatus);
    }

    [Fact]
    public void Focus_and_minimise_send_only_changes()
    {
        var scene = new Scene(new PlatformServices(new PreferenceStore()));
        var recorder = scene.CreateObject("R").Add(new PauseRecorder());
        var gate = new AppPauseGate(scene, scene.Platform.Log);

        gate.Set(true, "before start"); // the scene has not started: nothing to pause
        scene.Start();
        gate.Set(true, "focus lost");
        gate.Set(true, "minimised");
        gate.Set(false, "focus gained");
        gate.Set(false, "restored");

        Assert.Equal([true, false], recorder.Notices);
    }

    // The game ran on in the background since the focus loss; the quit's save must hold that too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_always_sends_one_pause_even_when_already_paused(bool pausedBefore)
    {
        var scene = new Scene(new PlatformServices(new PreferenceStore()));
        var recorder = scene.CreateObject("R").Add(new PauseRecorder());
        var gate = new AppPauseGate(scene, scene.Platform.Log);
        scene.Start();
        if (pausedBefore) gate.Set(true, "focus lost");

        gate.Quit("window closed");
        gate.Quit("window closed");
        gate.Set(false, "focus gained"); // nothing resumes a game that quits

        Assert.Equal(pausedBefore ? [true, true] : [true], recorder.Notices);
    }
}
