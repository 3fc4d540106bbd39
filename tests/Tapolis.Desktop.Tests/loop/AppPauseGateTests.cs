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
    public void Focus_loss_then_quit_is_one_pause_and_only_changes_are_sent()
    {
        var scene = new Scene(new PlatformServices(new PreferenceStore()));
        var recorder = scene.CreateObject("R").Add(new PauseRecorder());
        var gate = new AppPauseGate(scene, scene.Platform.Log);

        gate.Set(true, "before start"); // the scene has not started: nothing to pause
        scene.Start();
        gate.Set(true, "focus lost");
        gate.Set(true, "quit");
        gate.Set(false, "focus gained");
        gate.Set(false, "restored");
        gate.Set(true, "quit");

        Assert.Equal([true, false, true], recorder.Notices);
    }
}
