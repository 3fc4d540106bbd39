namespace Tapolis.Desktop.Tests.Window;

/// <summary>The real game window under Xvfb: real input, real rendering, the real scene model.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbFixture x)
{
    private static readonly string[] DumpKeys = ["name", "path", "shown", "visible", "text", "interactable", "value", "rect"];

    [Fact]
    public void Scripted_presses_reach_the_button_and_the_dump_shows_the_scene()
    {
        using var game = GameProcess.Run(x.Display, ["--window", "1280x720", "--culture", "de-DE"],
            "# three taps\nwait 2\npress TapButton\npress TapButton\nwait 1\npress TapButton\nwait 2\n");

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var dump = game.Dump();
        Assert.Equal("Taps: 3", GameProcess.Find(dump, "TapCount").GetProperty("text").GetString());
        foreach (var entry in dump.EnumerateArray())
            Assert.Equal(DumpKeys, entry.EnumerateObject().Select(p => p.Name));

        var caption = GameProcess.Find(dump, "TapButtonText");
        Assert.Equal("TapButton/TapButtonText", caption.GetProperty("path").GetString());
        Assert.Equal("Tap", caption.GetProperty("text").GetString());
        Assert.True(GameProcess.Find(dump, "TapButton").GetProperty("interactable").GetBoolean());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, caption.GetProperty("interactable").ValueKind);
        Assert.Equal(0.5, GameProcess.Find(dump, "MusicVolumeSlider").GetProperty("value").GetDouble(), 3);

        // The log goes to standard output and to the data folder, with the chosen culture.
        var fileLog = File.ReadAllText(Path.Combine(game.DataDir, "tapolis.log"));
        Assert.Contains("culture de-DE", fileLog);
        Assert.Single(game.LogLines, l => l.StartsWith("app pause true", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1440, 1080, 0, 135, 1440, 810)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    public void The_canvas_keeps_16_to_9_with_pure_black_bars(int w, int h, int vx, int vy, int vw, int vh)
    {
        var folder = GameProcess.NewFolder();
        var shot = Path.Combine(folder, "shot.png");
        using var run = GameProcess.Start(x.Display, ["--window", $"{w}x{h}", "--frames", "3", "--screenshot", shot], folder: folder);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        AssertLetterboxed(PngImage.Load(shot), w, h, vx, vy, vw, vh);

        // What the dump says about the tap button is where it was drawn.
        var rect = GameProcess.Find(run.Dump(), "TapButton").GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(vx + (int)Math.Round(710.0 * vw / 1920, MidpointRounding.AwayFromZero), rect[0]);
        Assert.Equal(vy + (int)Math.Round(400.0 * vh / 1080, MidpointRounding.AwayFromZero), rect[1]);
        var (r, g, b) = PngImage.Load(shot)[rect[0] + rect[2] / 5, rect[1] + rect[3] / 5];
        Assert.True(r > 200 && g > 120 && b < 120, $"button face expected at the dumped rect, got {r},{g},{b}");
    }

    [Fact]
    public void A_resized_window_letterboxes_again()
    {
        using var game = GameProcess.Start(x.Display, ["--window", "1920x1080", "--screenshot", "resized.png"], "wait 100000\n");
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        Tool.RunWith(x.Display, "xdotool", "windowsize", "--sync", window, "1440", "1080");
        // Let a few frames pass at the new size before asking the game to quit.
        Thread.Sleep(500);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        AssertLetterboxed(PngImage.Load(Path.Combine(game.Folder, "resized.png")), 1440, 1080, 0, 135, 1440, 810);
    }

    [Fact]
    public void Ten_quick_clicks_are_ten_taps_and_a_terminate_still_pauses_and_dumps()
    {
        using var game = GameProcess.Start(x.Display, ["--window", "1920x1080"], "wait 100000\n");
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        Tool.RunWith(x.Display, "xdotool", "mousemove", "--window", window, "960", "530");
        for (var i = 0; i < 10; i++) Tool.RunWith(x.Display, "xdotool", "click", "1");
        // A click far from the button must not count.
        Tool.RunWith(x.Display, "xdotool", "mousemove", "--window", window, "100", "100");
        Tool.RunWith(x.Display, "xdotool", "click", "1");
        // The clicks are in the X server's queue; give the game a moment to take them before the quit.
        Thread.Sleep(300);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.Equal("Taps: 10", GameProcess.Find(game.Dump(), "TapCount").GetProperty("text").GetString());
        Assert.Contains("quit (SIGTERM)", game.LogLines);
        Assert.Single(game.LogLines, l => l.StartsWith("app pause true", StringComparison.Ordinal));

        // The pause at the quit saved the taps into the preference file.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        Assert.Equal(10, prefs.RootElement.GetProperty("standInTaps").GetProperty("int").GetInt32());
    }

    [Fact]
    public void Progress_saved_at_the_end_of_one_run_is_there_at_the_start_of_the_next()
    {
        var folder = GameProcess.NewFolder();
        var data = Path.Combine(folder, "data");
        using (var first = GameProcess.Run(x.Display, ["--window", "640x360", "--data-dir", data], "wait 2\npress TapButton\npress TapButton\n"))
            Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        using var second = GameProcess.Run(x.Display, ["--window", "640x360", "--data-dir", data, "--frames", "2"]);

        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Equal("Taps: 2", GameProcess.Find(second.Dump(), "TapCount").GetProperty("text").GetString());
    }

    [Fact]
    public void Script_pauses_and_resumes_pair_up_and_the_quit_pauses_only_once_more()
    {
        using var game = GameProcess.Run(x.Display, ["--window", "640x360"], "wait 2\npause\npause\nwait 1\nresume\nwait 1\npause\nwait 1\nquit\nwait 50\npress TapButton\n");

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var pauses = game.LogLines.Where(l => l.StartsWith("app pause", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["app pause true (script)", "app pause false (script)", "app pause true (script)"], pauses);
        // Nothing after the quit ran.
        Assert.Equal("Taps: 0", GameProcess.Find(game.Dump(), "TapCount").GetProperty("text").GetString());
    }

    [Theory]
    [InlineData("slider MusicVolumeSlider 0\nwait 30\npress TapButton\nwait 40\n", true)]
    [InlineData("slider MusicVolumeSlider 0\nwait 70\n", false)]
    public void The_wave_recording_holds_the_click_of_a_tap(string script, bool expectSound)
    {
        var folder = GameProcess.NewFolder();
        var wav = Path.Combine(folder, "out.wav");
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        using var game = GameProcess.Start(x.Display, ["--window", "640x360"], script,
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = null, ["ALSOFT_CONF"] = conf }, folder);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("audio:", StringComparison.Ordinal));
        var loudest = WavFile.Load(wav).MaxWindowRms(0.03);
        if (expectSound) Assert.True(loudest > 0.02, $"the click is missing from the recording (loudest RMS {loudest})");
        else Assert.True(loudest < 0.002, $"music at volume 0 should be silent (loudest RMS {loudest})");
    }

    [Fact]
    public void The_music_loop_plays_at_its_volume()
    {
        var folder = GameProcess.NewFolder();
        var wav = Path.Combine(folder, "out.wav");
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        using var game = GameProcess.Start(x.Display, ["--window", "640x360", "--frames", "90"], null,
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = null, ["ALSOFT_CONF"] = conf }, folder);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.True(WavFile.Load(wav).MaxWindowRms(0.25) > 0.01, "the music is missing from the recording");
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silently_with_one_log_line()
    {
        using var game = GameProcess.Run(x.Display, ["--window", "640x360"], "wait 2\npress TapButton\npress TapButton\nwait 5\n",
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-backend" });

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.Single(game.LogLines, l => l.StartsWith("audio:", StringComparison.Ordinal));
        Assert.Equal("Taps: 2", GameProcess.Find(game.Dump(), "TapCount").GetProperty("text").GetString());
    }

    private string WindowOf(GameProcess game) =>
        Tool.RunWith(x.Display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(), "--name", "^Tapolis$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    private static void AssertLetterboxed(PngImage image, int w, int h, int vx, int vy, int vw, int vh)
    {
        Assert.Equal((w, h), (image.Width, image.Height));
        var nonBlackInBars = 0;
        var blackInCanvas = 0;
        for (var y = 0; y < h; y++)
            for (var px = 0; px < w; px++)
            {
                var inside = px >= vx && px < vx + vw && y >= vy && y < vy + vh;
                var (r, g, b) = image[px, y];
                var black = r == 0 && g == 0 && b == 0;
                if (!inside && !black) nonBlackInBars++;
                if (inside && black) blackInCanvas++;
            }
        Assert.True(nonBlackInBars == 0, $"{nonBlackInBars} pixels of the bars are not pure black");
        Assert.True(blackInCanvas == 0, $"{blackInCanvas} pixels of the canvas are black");
    }
}
