using Tapolis.Desktop.Scripting;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Scripting;

public sealed class ScriptTests
{
    [Fact]
    public void Every_command_is_read_with_its_line()
    {
        var s = Script.Parse("# warm up\nwait 3\n\npress TapButton\nclick 960.5 540\nslider MusicVolumeSlider 0.25\nwait 1.5s\npause\nresume\nscreenshot out dir/a.png\nwheel 900 600 -2\nquit\n");

        Assert.Equal(
            [ScriptVerb.WaitFrames, ScriptVerb.Press, ScriptVerb.Click, ScriptVerb.Slider, ScriptVerb.WaitSeconds,
             ScriptVerb.Pause, ScriptVerb.Resume, ScriptVerb.Screenshot, ScriptVerb.Wheel, ScriptVerb.Quit],
            s.Commands.Select(c => c.Verb));
        Assert.Equal((900f, 600f, -2f), (s.Commands[8].X, s.Commands[8].Y, s.Commands[8].Value));
        Assert.Equal(4, s.Commands[1].Line);
        Assert.Equal((960.5f, 540f), (s.Commands[2].X, s.Commands[2].Y));
        Assert.Equal(("MusicVolumeSlider", 0.25f), (s.Commands[3].Name, s.Commands[3].Value));
        Assert.Equal(1.5, s.Commands[4].Seconds);
        Assert.Equal("out dir/a.png", s.Commands[7].Name);
    }

    [Theory]
    [InlineData("jump 3", 1, "unknown command 'jump'")]
    [InlineData("wait 1\npress", 2, "press needs a button name")]
    [InlineData("click 10", 1, "click needs two numbers")]
    [InlineData("click ten 20", 1, "click needs two numbers")]
    [InlineData("slider MusicVolumeSlider", 1, "slider needs a slider name and a number")]
    [InlineData("wait", 1, "wait needs one count")]
    [InlineData("wait -1", 1, "wait N needs a whole number")]
    [InlineData("wait 2.5", 1, "wait N needs a whole number")]
    [InlineData("wait xs", 1, "wait Ns needs a number of seconds")]
    [InlineData("# ok\n\nquit now", 3, "quit takes nothing")]
    [InlineData("screenshot", 1, "screenshot needs a file path")]
    [InlineData("wheel 900 600", 1, "wheel needs a canvas point X Y and a number of notches")]
    public void A_bad_line_names_its_line_number(string text, int line, string why)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "s.txt"));
        Assert.StartsWith($"s.txt:{line}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Names_are_checked_against_the_scene()
    {
        var scene = new Scene(new PlatformServices(new Game.Persistence.PreferenceStore()));
        scene.CreateObject("TapButton").Add(new Button());
        scene.CreateObject("Label").Add(new TextLabel("x"));

        Script.Parse("press TapButton").Validate(scene);
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 1\npress Label", "s").Validate(scene));
        Assert.Equal("s:2: no button named 'Label' in the scene", e.Message);
        Assert.Throws<ScriptException>(() => Script.Parse("slider TapButton 1").Validate(scene));
    }

    [Fact]
    public void Waits_let_exactly_their_frames_tick_and_the_end_is_a_quit()
    {
        var host = new RecordingHost();
        var runner = new ScriptRunner(Script.Parse("press A\nwait 2\npress B\nwait 0\npress C\nwait 0.05s\npress D"), host);

        for (var frame = 1; !runner.Done; frame++)
        {
            host.Frame = frame;
            runner.Step(1f / 60f);
        }

        // A before frame 1's tick; B two ticks later; C straight after B; D after three ticks of 1/60 s.
        Assert.Equal(["1 press A", "3 press B", "3 press C", "6 press D", "6 quit end of script"], host.Calls);
    }

    [Fact]
    public void A_quit_line_stops_the_script()
    {
        var host = new RecordingHost();
        var runner = new ScriptRunner(Script.Parse("quit\npress A"), host);
        runner.Step(0.016f);
        runner.Step(0.016f);
        Assert.Equal(["0 quit script line 1"], host.Calls);
    }

    private sealed class RecordingHost : IScriptHost
    {
        public int Frame;
        public List<string> Calls { get; } = new();
        public void Press(string name) => Calls.Add($"{Frame} press {name}");
        public void Click(float x, float y) => Calls.Add($"{Frame} click {x} {y}");
        public void Wheel(float x, float y, float notches) => Calls.Add($"{Frame} wheel {x} {y} {notches}");
        public void SetSlider(string name, float value) => Calls.Add($"{Frame} slider {name} {value}");
        public void Pause() => Calls.Add($"{Frame} pause");
        public void Resume() => Calls.Add($"{Frame} resume");
        public void Screenshot(string path) => Calls.Add($"{Frame} screenshot {path}");
        public void Type(string text) => Calls.Add($"{Frame} type {text}");
        public void Quit(string reason) => Calls.Add($"{Frame} quit {reason}");
    }
}
