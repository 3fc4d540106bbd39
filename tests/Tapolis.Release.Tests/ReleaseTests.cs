/*
 * Checks a built release of the game from the outside: its file layout, its desktop metadata, the
 * running program and the install script. The tests share one ReleaseBuild, which names the
 * unpacked game, the version and the display, and they drive programs through Tools. Tests that
 * play or install ask release.NewFolder for a folder and use it as the player's home, so that
 * saves land there. SavedDollars reads a save with the game's own persistence code, and
 * WaitForWindow polls the display until the running game can be inspected.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tapolis.Game.Persistence;

namespace Tapolis.Release.Tests;

/// <summary>
/// Tests in one xunit collection run one after another, so these don't compete for the shared build
/// or display. The platform attribute is what lets the Unix file mode calls below compile without
/// platform warnings.
/// </summary>
[Collection(ReleaseCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReleaseTests(ReleaseBuild release)
{
    /// <summary>
    /// Applies to each program run on its own, so a test that starts several may take several times
    /// this long.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Edge lengths in pixels: 16 stands for share/icons/hicolor/16x16/apps/tapolis.png. The
    /// archive test and the install test both build their lists from this, so a new size has to be
    /// both shipped and installed.
    /// </summary>
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    [Fact]
    public void The_archive_holds_one_native_executable_beside_its_libraries_entry_metainfo_and_icons()
    {
        string[] expected =
        [
            "tapolis", "libSDL2-2.0.so.0", "libopenal.so", "tapolis.settings.json", "install.sh",
            "share/applications/tapolis.desktop", "share/metainfo/example.tapolis.Tapolis.metainfo.xml",
            .. IconSizes.Select(s => $"share/icons/hicolor/{s}x{s}/apps/tapolis.png"),
        ];
        var files = Directory.GetFiles(release.Game, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(release.Game, f)).Order(StringComparer.Ordinal).ToList();
        // Except leaves the expected files that are missing. Extra files in the archive pass here;
        // the extension check that follows is what limits them.
        Assert.Empty(expected.Except(files));
        // No assemblies for a runtime to load, and no symbols: everything was compiled into the one program.
        Assert.DoesNotContain(files, f => Path.GetExtension(f) is ".dll" or ".pdb" or ".dbg" or ".exe");

        // A native program, not a launcher for a .NET that the player would have to install.
        var head = File.ReadAllBytes(Path.Combine(release.Game, "tapolis"))[..4];
        Assert.Equal("\u007fELF"u8.ToArray(), head);
        Assert.True(File.GetUnixFileMode(Path.Combine(release.Game, "tapolis")).HasFlag(UnixFileMode.UserExecute));
        Assert.True(File.GetUnixFileMode(Path.Combine(release.Game, "install.sh")).HasFlag(UnixFileMode.UserExecute));

        var metainfo = File.ReadAllText(Path.Combine(release.Game, "share/metainfo/example.tapolis.Tapolis.metainfo.xml"));
        // The text stops after the version's closing quote, so further attributes may follow it in
        // the tag.
        Assert.Contains($"<release version=\"{release.Version}\"", metainfo);
        // One @ anywhere in the file fails this, even inside ordinary text such as a mail address.
        Assert.DoesNotContain("@", metainfo);
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_pass_their_validators()
    {
        // The validator can print warnings and still exit with 0, so the output has to be empty as
        // well.
        var entry = Tools.Run("desktop-file-validate", [Path.Combine(release.Game, "share/applications/tapolis.desktop")], RunTimeout);
        Assert.True(entry.ExitCode == 0 && entry.Output.Trim().Length == 0, entry.Output);
        // With --no-net the result doesn't depend on a connection, and --no-color keeps escape
        // codes out of the failure message. The exit code alone decides here, so printed hints
        // pass.
        var metainfo = Tools.Run("appstreamcli", ["validate", "--no-net", "--no-color",
            Path.Combine(release.Game, "share/metainfo/example.tapolis.Tapolis.metainfo.xml")], RunTimeout);
        Assert.True(metainfo.ExitCode == 0, metainfo.Output);
    }

    [Fact]
    public void The_unpacked_game_runs_without_dotnet_draws_saves_and_reads_its_save_back()
    {
        var folder = release.NewFolder("play");
        var data = Path.Combine(folder, "data");
        var env = release.PlayerEnvironment(home: folder);
        var binary = Path.Combine(release.Game, "tapolis");

        var version = Tools.Run(binary, ["--version"], RunTimeout, env);
        Assert.Equal((0, $"Tapolis {release.Version}"), (version.ExitCode, version.Output.Trim()));

        // Five taps on a new game are five dollars; quitting saves them.
        var script = Path.Combine(folder, "taps.txt");
        var shot = Path.Combine(folder, "frame.png");
        // One command per line. The screenshot comes before quit because the game has to be
        // running to draw it.
        File.WriteAllLines(script, ["wait 5", .. Enumerable.Repeat("press TapButton", 5), "wait 2", $"screenshot {shot}", "quit"]);
        var play = Tools.Run(binary, ["--data-dir", data, "--window", "1280x720", "--script", script], RunTimeout, env, folder);
        Assert.True(play.ExitCode == 0, play.Output);
        Assert.Contains("first frame drawn", play.Output);
        // Length throws when the file is missing, so this covers both a screenshot that was not
        // written and one too small to hold a drawn scene.
        Assert.True(new FileInfo(shot).Length > 10_000, play.Output);
        // A save without a coins entry gives null, which fails here just as a wrong amount does.
        Assert.Equal(5.0, SavedDollars(data));

        // The next start reads the save back and shows the five dollars.
        var dump = Path.Combine(folder, "dump.json");
        // The data folder is the one the first run saved to; with a new folder this would be
        // another new game and show no dollars.
        var again = Tools.Run(binary, ["--data-dir", data, "--window", "1280x720", "--frames", "3", "--dump-scene", dump], RunTimeout, env, folder);
        Assert.True(again.ExitCode == 0, again.Output);
        // [^}]* cannot cross a closing brace, so the text has to belong to the same object as the
        // name. The pattern also relies on name coming before text and on the spacing of the dump.
        Assert.Matches("\"name\": \"CoinsText\",[^}]*\"text\": \"5\"", File.ReadAllText(dump));
    }

    [Fact]
    public void The_window_is_the_games_own_with_its_class_and_the_coin_as_icon()
    {
        var folder = release.NewFolder("window");
        var env = release.PlayerEnvironment(home: folder);
        // Started without waiting, because the window has to stay open while xprop looks at it.
        // The output gathered so far goes into the failure messages.
        using var game = Tools.StartProcess(Path.Combine(release.Game, "tapolis"),
            ["--data-dir", Path.Combine(folder, "data"), "--window", "1280x720"], env, folder, out var output);
        try
        {
            var window = WaitForWindow(game.Id);
            Assert.True(window is not null, $"no window for the game\n{output}");
            var props = Tools.Run("xprop", ["-display", release.Display, "-id", window!, "WM_CLASS", "_NET_WM_ICON"], RunTimeout);
            Assert.Contains("WM_CLASS(STRING) = \"tapolis\", \"tapolis\"", props.Output);
            Assert.Contains("Icon (128 x 128)", props.Output);
        }
        finally
        {
            // The system's polite request to quit: the game saves and leaves with 0.
            Tools.Run("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)], RunTimeout);
            // A game that ignores the request is killed after the timeout, so that it can't
            // outlive the test. The exit code is then not 0 and the check after this block fails.
            if (!game.WaitForExit(RunTimeout)) game.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, and ExitCode throws until it is.
            game.WaitForExit();
        }
        // Checked after the finally block, so that a failed window check is reported itself and
        // not hidden behind this one.
        Assert.True(game.ExitCode == 0, output.ToString());
        Assert.True(File.Exists(Path.Combine(folder, "data", "prefs.json")), output.ToString());
    }

    [Fact]
    public void Install_sh_puts_everything_in_the_users_places_and_uninstall_takes_it_away_but_keeps_the_save()
    {
        var home = release.NewFolder("home");
        var env = release.PlayerEnvironment(home);
        var share = Path.Combine(home, ".local", "share");
        var save = Path.Combine(share, "tapolis", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // A save placed before the install, so that the last check can tell whether installing or
        // uninstalling touched it.
        File.WriteAllText(save, "{}");

        var install = Tools.Run(Path.Combine(release.Game, "install.sh"), [], RunTimeout, env);
        Assert.True(install.ExitCode == 0, install.Output);

        var lib = Path.Combine(home, ".local", "lib", "tapolis");
        var entry = Path.Combine(share, "applications", "tapolis.desktop");
        string[] placed =
        [
            Path.Combine(lib, "tapolis"), entry, Path.Combine(share, "metainfo", "example.tapolis.Tapolis.metainfo.xml"),
            .. IconSizes.Select(s => Path.Combine(share, "icons", "hicolor", $"{s}x{s}", "apps", "tapolis.png")),
        ];
        foreach (var file in placed) Assert.True(File.Exists(file), $"{file} was not installed\n{install.Output}");

        // The menu entry starts the installed game by its full path, whatever the PATH holds.
        Assert.Contains($"Exec=\"{Path.Combine(lib, "tapolis")}\"", File.ReadAllLines(entry));
        var valid = Tools.Run("desktop-file-validate", [entry], RunTimeout);
        Assert.True(valid.ExitCode == 0 && valid.Output.Trim().Length == 0, valid.Output);
        // Runs the command from .local/bin rather than the program in lib, to show that the
        // command leads to a working game.
        var command = Tools.Run(Path.Combine(home, ".local", "bin", "tapolis"), ["--version"], RunTimeout, env);
        Assert.Equal((0, $"Tapolis {release.Version}"), (command.ExitCode, command.Output.Trim()));

        // Uninstalls with the copy of the script that was installed beside the game, so the player
        // need not keep the unpacked archive. It also shows that this copy exists, which the list
        // of placed files doesn't check.
        var uninstall = Tools.Run(Path.Combine(lib, "install.sh"), ["--uninstall"], RunTimeout, env);
        Assert.True(uninstall.ExitCode == 0, uninstall.Output);
        // File.Exists is false for a folder, so Directory.Exists is asked too: nothing of either
        // kind may be left at these paths.
        foreach (var file in placed.Append(Path.Combine(home, ".local", "bin", "tapolis")))
            Assert.False(File.Exists(file) || Directory.Exists(file), $"{file} is still there");
        Assert.Equal("{}", File.ReadAllText(save));
    }

    /// <summary>
    /// Gives the number stored under coins, or null when that entry is absent or isn't text. A save
    /// that can't be read fails the test with the reader's own explanation.
    /// </summary>
    private static double? SavedDollars(string dataDir)
    {
        var read = PrefsJson.Read(File.ReadAllBytes(Path.Combine(dataDir, "prefs.json")));
        Assert.True(read.IsReadable, read.Problem);
        return read.ToStore().TryGet("coins", out var coins) && coins.Text is { } text ? StoredNumbers.Read(text) : null;
    }

    /// <summary>
    /// Returns the window id as the decimal text xdotool prints, ready for xprop, or null after 600
    /// tries. The pauses alone add up to 600 × 200 ms, or two minutes.
    /// </summary>
    private string? WaitForWindow(int pid)
    {
        // Polls until the window is mapped; the bound is only there so a broken build fails instead of hanging.
        for (var i = 0; i < 600; i++)
        {
            var found = Tools.Run("xdotool", ["search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)], RunTimeout,
                new Dictionary<string, string?> { ["DISPLAY"] = release.Display });
            // Other lines may be mixed into the output, so the first one made of digits alone is
            // taken.
            var id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => Regex.IsMatch(l, "^[0-9]+$"));
            if (found.ExitCode == 0 && id is not null) return id;
            Thread.Sleep(200);
        }
        return null;
    }
}
