/*
 * Tests the game from outside, as a process with a window on a virtual X display. Input comes
 * either from a script given at the start or from xdotool, which sends real pointer events to the
 * window that WindowOf finds. Results are read after the process has exited: the scene dump, the
 * log, screenshots, the saved preferences and, for sound, a wave file recorded by the audio
 * library. Tests that use xdotool give the game a script with a very long wait, act once the first
 * frame is drawn, and end the run with Terminate.
 */
namespace Tapolis.Desktop.Tests.Window;

/// <summary>The real game window under Xvfb: real input, real rendering, the real scene model.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbFixture x)
{
    /// <summary>
    /// The comparison with these names is ordered, so an added, missing or moved key in any dump
    /// entry fails the test.
    /// </summary>
    private static readonly string[] DumpKeys = ["name", "path", "shown", "visible", "text", "interactable", "value", "rect"];

    [Fact]
    public void Scripted_presses_reach_the_button_and_the_dump_shows_the_scene()
    {
        using var game = GameProcess.Run(x.Display, ["--window", "1280x720", "--culture", "de-DE"],
            "# three taps\nwait 2\npress TapButton\npress TapButton\nwait 1\npress TapButton\nwait 2\n");

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var dump = game.Dump();
        // A tap on a new save earns one dollar, so three presses give 3.
        Assert.Equal("3", Text(dump, "CoinsText"));
        foreach (var entry in dump.EnumerateArray())
            Assert.Equal(DumpKeys, entry.EnumerateObject().Select(p => p.Name));

        var caption = GameProcess.Find(dump, "TapButtonText");
        // The path joins the names from the top of the scene down to the entry with slashes.
        Assert.Equal("Main/Click/TapButton/TapButtonText", caption.GetProperty("path").GetString());
        Assert.True(GameProcess.Find(dump, "TapButton").GetProperty("interactable").GetBoolean());
        // A caption cannot be pressed, and the dump says so with an explicit null; the key itself
        // must still be there.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, caption.GetProperty("interactable").ValueKind);
        // The last argument is the number of decimal places compared, not a tolerance.
        Assert.Equal(1.0, GameProcess.Find(dump, "MusicVolumeSlider").GetProperty("value").GetDouble(), 3);

        // The log goes to standard output and to the data folder, with the chosen culture.
        var fileLog = File.ReadAllText(Path.Combine(game.DataDir, "tapolis.log"));
        Assert.Contains("culture de-DE", fileLog);
        // The script contains no pause, so the single one logged comes from the end of the run.
        Assert.Single(game.LogLines, l => l.StartsWith("app pause true", StringComparison.Ordinal));
    }

    /// <summary>
    /// The data are the window size, then the canvas's left, top, width and height. A 1440x1080
    /// window is too tall: 1440 * 9 / 16 = 810 rows are used, leaving (1080 - 810) / 2 = 135 above
    /// and below. 2560x1080 is too wide: 1080 * 16 / 9 = 1920 columns are used, leaving 320 on each
    /// side.
    /// </summary>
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
        // The button's corner is at 710, 190 on a 1920x1080 canvas and scales with it. The
        // rounding mode matters: in the 1440x1080 case the left edge is 710 * 1440 / 1920 = 532.5,
        // which must become 533, where the default rounding to even would give 532. The top is
        // 142.5, so 143, plus the bar of 135 makes 278.
        Assert.Equal(vx + (int)Math.Round(710.0 * vw / 1920, MidpointRounding.AwayFromZero), rect[0]);
        Assert.Equal(vy + (int)Math.Round(190.0 * vh / 1080, MidpointRounding.AwayFromZero), rect[1]);
        // The gold of the coin, just inside its rim at the top, and the sky beside it.
        var image = PngImage.Load(shot);
        // The sample is taken at the middle of the width, an eleventh of the height down.
        var (r, g, b) = image[rect[0] + rect[2] / 2, rect[1] + rect[3] / 11];
        Assert.True(r > 200 && g > 120 && b < 120, $"the coin's gold expected at the dumped rect, got {r},{g},{b}");
        // The coin is round and its rect is not, so a point just inside the rect's corner shows
        // the background.
        var (sr, sg, sb) = image[rect[0] + rect[2] / 30, rect[1] + rect[3] / 30];
        Assert.True(sb > 200 && sr < 220, $"sky expected beside the coin, got {sr},{sg},{sb}");
    }

    [Fact]
    public void A_resized_window_letterboxes_again()
    {
        // The screenshot is read after the game has ended and must have the new size, so it has to
        // be taken after the resize, not at the start.
        using var game = GameProcess.Start(x.Display, ["--window", "1920x1080", "--screenshot", "resized.png"], "wait 100000\n");
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        // With --sync xdotool returns only once the window's size has changed.
        Tool.RunWith(x.Display, "xdotool", "windowsize", "--sync", window, "1440", "1080");
        // Let a few frames pass at the new size before asking the game to quit.
        Thread.Sleep(500);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        AssertLetterboxed(PngImage.Load(Path.Combine(game.Folder, "resized.png")), 1440, 1080, 0, 135, 1440, 810);
    }

    [Fact]
    public void Ten_quick_clicks_on_the_coin_are_ten_taps_and_a_terminate_still_pauses_and_dumps()
    {
        // Where the coin is drawn, as the game itself reports it.
        using var probe = GameProcess.Run(x.Display, ["--window", "1920x1080", "--frames", "2"]);
        // A short run of its own supplies the position, because the dump is read only after a game
        // has exited and the clicks need a running one. Both runs use the same window size, so the
        // rect holds for the second.
        var rect = GameProcess.Find(probe.Dump(), "TapButton").GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // At 1920x1080 there are no bars, so the middle of the dumped rect can be used directly as
        // a position in the window.
        var (cx, cy) = (rect[0] + rect[2] / 2, rect[1] + rect[3] / 2);

        using var game = GameProcess.Start(x.Display, ["--window", "1920x1080"], "wait 100000\n");
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        Tool.RunWith(x.Display, "xdotool", "mousemove", "--window", window, cx.ToString(), cy.ToString());
        // Each click is a separate xdotool run at the position set above.
        for (var i = 0; i < 10; i++) Tool.RunWith(x.Display, "xdotool", "click", "1");
        // A click far from the coin must not count.
        Tool.RunWith(x.Display, "xdotool", "mousemove", "--window", window, "100", "500");
        Tool.RunWith(x.Display, "xdotool", "click", "1");
        // The clicks are in the X server's queue; give the game a moment to take them before the quit.
        Thread.Sleep(300);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        // Exactly 10 is needed: a lost click would leave fewer, and the click beside the coin, if
        // counted, one more.
        Assert.Equal("10", Text(game.Dump(), "CoinsText"));
        Assert.Contains("quit (SIGTERM)", game.LogLines);
        Assert.Single(game.LogLines, l => l.StartsWith("app pause true", StringComparison.Ordinal));

        // The pause at the quit saved the dollars into the preference file.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        Assert.Equal("10", prefs.RootElement.GetProperty("coins").GetProperty("string").GetString());
    }

    [Fact]
    public void The_wheel_scrolls_the_upgrade_list_and_a_scrolled_card_is_pressed_where_it_is_drawn()
    {
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720"], "wait 2\npress NavUpgrades\nwait 100000\n");
        game.WaitForFirstFrame();
        var window = WindowOf(game);
        // The first frame may come before the script has opened the upgrades, so the wheel has to
        // wait a little.
        Thread.Sleep(300);
        // Wheel events go to what lies under the pointer, so it must be over the list first.
        Tool.RunWith(x.Display, "xdotool", "mousemove", "--window", window, "640", "400");
        // X reports a wheel step down as a click of button 5.
        for (var i = 0; i < 30; i++) Tool.RunWith(x.Display, "xdotool", "click", "5");
        Thread.Sleep(300);
        game.Terminate();
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var dump = game.Dump();
        // Rects are x, y, width and height, and those of the cards already include the scrolling.
        // The extra 1 in the check of the last card allows for a pixel of rounding.
        var list = Rect(dump, "UpgradeList");
        var last = Rect(dump, "btn27");
        var first = Rect(dump, "btn1");
        // Scrolled to the end: the last card sits inside the list, the first has gone above it.
        Assert.True(last[1] >= list[1] && last[1] + last[3] <= list[1] + list[3] + 1, $"btn27 {string.Join(",", last)} outside the list {string.Join(",", list)}");
        // The bottom edge of the first card must be at or above the top edge of the list.
        Assert.True(first[1] + first[3] <= list[1], "btn1 should be scrolled out of sight");
    }

    [Fact]
    public void A_fresh_data_folder_shows_the_first_start_texts()
    {
        using var game = GameProcess.Run(x.Display, ["--window", "640x360", "--frames", "3"]);

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var dump = game.Dump();
        // These texts are the starting point for the other tests: no dollars, no income per second
        // and one dollar per tap.
        Assert.Equal("0", Text(dump, "CoinsText"));
        Assert.Equal("You earn: \n0 per afk min", Text(dump, "AfkMoneyPText"));
        Assert.Equal("0", Text(dump, "coinsPerSecText"));
        Assert.Equal("1.0", Text(dump, "coinsPerClickText"));
    }

    [Fact]
    public void Taps_and_a_purchase_change_the_dollars_and_the_caption_and_the_next_start_restores_them()
    {
        var folder = GameProcess.NewFolder();
        var data = Path.Combine(folder, "data");
        // Eleven taps earn 11 dollars. Buying btn1 leaves 1, so it cost 10; its caption then shows
        // the next cost of 20, and its power of 0.5 raises a tap from 1.0 to 1.5.
        var taps = string.Concat(Enumerable.Repeat("press TapButton\n", 11));
        // The data folder is named explicitly so that both starts share it. The block ends the
        // first game before the second one opens the same files.
        using (var first = GameProcess.Run(x.Display, ["--window", "640x360", "--data-dir", data], "wait 2\n" + taps + "wait 1\npress NavUpgrades\nwait 1\npress btn1\nwait 2\n"))
        {
            Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
            var dump = first.Dump();
            Assert.Equal("1", Text(dump, "CoinsText"));
            Assert.Equal("Picking berries\nCost: 20\nLevel: 2\nPower:0.5/click", Text(dump, "btn1Text"));
            Assert.Equal("1.5", Text(dump, "coinsPerClickText"));
        }
        // What the first start compiled is kept beside the save, for the next start to compile ahead.
        Assert.True(File.Exists(Path.Combine(data, "startup.jitprofile")));
        // The second run presses nothing, so whatever it shows beyond a new game's values was read
        // from the save.
        using var second = GameProcess.Run(x.Display, ["--window", "640x360", "--data-dir", data, "--frames", "2"]);

        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        var again = second.Dump();
        Assert.Equal("1", Text(again, "CoinsText"));
        Assert.Equal("Picking berries\nCost: 20\nLevel: 2\nPower:0.5/click", Text(again, "btn1Text"));
    }

    [Fact]
    public void Every_screen_draws_a_picture_with_content()
    {
        var folder = GameProcess.NewFolder();
        // The order must follow the script's, as each picture is compared with the one before it;
        // the names must match the screenshot files.
        string[] screens = ["tap", "upgrades", "map", "levels", "options", "credits", "update"];
        // Each step waits after its press, so that the new screen is drawn before the picture is
        // taken.
        var script = string.Join("", new[]
        {
            "wait 3\nscreenshot tap.png\n",
            "press NavUpgrades\nwait 2\nscreenshot upgrades.png\n",
            "press NavMap\nwait 2\nscreenshot map.png\n",
            "press MapLevelsButton\nwait 2\nscreenshot levels.png\n",
            "press NavOptions\nwait 2\nscreenshot options.png\n",
            "press CreditsButton\nwait 2\nscreenshot credits.png\n",
            "press CreditsClose\npress UpdateButton\nwait 2\nscreenshot update.png\n",
        });
        using var game = GameProcess.Start(x.Display, ["--window", "960x540"], script, folder: folder);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var pictures = screens.Select(name => (name, image: PngImage.Load(Path.Combine(folder, name + ".png")))).ToArray();
        foreach (var (name, image) in pictures)
        {
            // Every third pixel in both directions is enough: 320 * 180 = 57600 samples of a
            // 960x540 picture. A blank screen would give only a few colours.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 3)
                for (var px = 0; px < image.Width; px += 3)
                    colours.Add(image[px, y]);
            Assert.True(colours.Count > 200, $"the {name} screen looks blank ({colours.Count} colours)");
        }
        // Each screen is a picture of its own, not the same frame again.
        for (var i = 1; i < pictures.Length; i++)
            Assert.True(Differs(pictures[i - 1].image, pictures[i].image), $"{pictures[i].name} looks the same as {pictures[i - 1].name}");
    }

    [Fact]
    public void Script_pauses_and_resumes_pair_up_and_the_quit_pauses_once_more_even_when_paused()
    {
        // The second of the two pauses in a row must log nothing, as the game is paused already.
        // The quit must pause again even so, and the press after it would show up as a dollar if
        // the script ran on.
        using var game = GameProcess.Run(x.Display, ["--window", "640x360"], "wait 2\npause\npause\nwait 1\nresume\nwait 1\npause\nwait 1\nquit\nwait 50\npress TapButton\n");

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var pauses = game.LogLines.Where(l => l.StartsWith("app pause", StringComparison.Ordinal)).ToArray();
        // The game ran on after the last pause; the quit's own pause saves that too.
        Assert.Equal(["app pause true (script)", "app pause false (script)", "app pause true (script)", "app pause true (quit)"], pauses);
        // Nothing after the quit ran.
        Assert.Equal("0", Text(game.Dump(), "CoinsText"));
    }

    /// <summary>
    /// Both runs turn the music off, so the tap is the only thing that sets them apart. The silent
    /// run shows that the sound found in the other one is not left-over music.
    /// </summary>
    [Theory]
    [InlineData("slider MusicVolumeSlider 0\nwait 30\npress TapButton\nwait 40\n", true)]
    [InlineData("slider MusicVolumeSlider 0\nwait 70\n", false)]
    public void The_wave_recording_holds_the_click_of_a_tap(string script, bool expectSound)
    {
        var folder = GameProcess.NewFolder();
        var wav = Path.Combine(folder, "out.wav");
        var conf = Path.Combine(folder, "alsoft.conf");
        // This makes the audio library write what it plays to a file instead of a device.
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        // ALSOFT_DRIVERS would take precedence over the drivers line in the file, so it is passed
        // as null.
        using var game = GameProcess.Start(x.Display, ["--window", "640x360"], script,
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = null, ["ALSOFT_CONF"] = conf }, folder);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        // A line starting with "audio:" is what the game logs when it has no sound device, so its
        // absence shows that the recording backend was opened.
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("audio:", StringComparison.Ordinal));
        // The window is short because the click is: over a longer one, the silence around it would
        // pull the RMS down. The two limits, 0.02 and 0.002, lie a factor of ten apart, so a faint
        // noise cannot pass for a click.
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
        // No script touches the volume, so the slider keeps its starting value of 1.0 and the
        // music alone fills the recording.
        using var game = GameProcess.Start(x.Display, ["--window", "640x360", "--frames", "90"], null,
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = null, ["ALSOFT_CONF"] = conf }, folder);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        // Music is continuous, so a longer window than the click's fits it.
        Assert.True(WavFile.Load(wav).MaxWindowRms(0.25) > 0.01, "the music is missing from the recording");
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silently_with_one_log_line()
    {
        // The name matches no driver, so the library finds no device to open.
        using var game = GameProcess.Run(x.Display, ["--window", "640x360"], "wait 2\npress TapButton\npress TapButton\nwait 5\n",
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-backend" });

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        // Exactly one line: the failure must be reported, but not again for each tap.
        Assert.Single(game.LogLines, l => l.StartsWith("audio:", StringComparison.Ordinal));
        Assert.Equal("2", Text(game.Dump(), "CoinsText"));
    }

    private static string? Text(System.Text.Json.JsonElement dump, string name) =>
        GameProcess.Find(dump, name).GetProperty("text").GetString();

    private static int[] Rect(System.Text.Json.JsonElement dump, string name) =>
        GameProcess.Find(dump, name).GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>
    /// Compares every fourth pixel in both directions and needs more than 100 differences, out of
    /// 240 * 135 = 32400 samples at 960x540, so a small change does not count as another screen.
    /// The second picture must be at least as large as the first, whose size sets the loop.
    /// </summary>
    private static bool Differs(PngImage a, PngImage b)
    {
        var different = 0;
        for (var y = 0; y < a.Height; y += 4)
            for (var px = 0; px < a.Width; px += 4)
                if (a[px, y] != b[px, y]) different++;
        return different > 100;
    }

    /// <summary>
    /// With --sync the search waits until the window exists. The process id and the anchored title
    /// keep other windows out, and the first id printed is used.
    /// </summary>
    private string WindowOf(GameProcess game) =>
        Tool.RunWith(x.Display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(), "--name", "^Tapolis$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>
    /// Checks every pixel and counts the wrong ones instead of stopping at the first, so that a
    /// failure tells a stray line from a misplaced canvas. The canvas must not contain a single
    /// pure black pixel, so a scene that draws one would fail here too.
    /// </summary>
    private static void AssertLetterboxed(PngImage image, int w, int h, int vx, int vy, int vw, int vh)
    {
        Assert.Equal((w, h), (image.Width, image.Height));
        var nonBlackInBars = 0;
        var blackInCanvas = 0;
        for (var y = 0; y < h; y++)
            for (var px = 0; px < w; px++)
            {
                // The right and bottom edges are exclusive: with a top of 135 and a height of 810,
                // rows 135 to 944 belong to the canvas and row 945 to the lower bar.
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
