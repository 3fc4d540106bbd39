using System.Text.Json;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// Every text on every screen against what is drawn behind it, measured by the real renderer: each
/// screenshot is drawn once more without its texts, and each text's drawn colour is compared with the
/// pixels under it. Five plays reach every screen, panel, dialog and overlay between them, and two of
/// them play again in the smallest window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ContrastTests(XvfbFixture x)
{
    private const string FirstVisit = """
        wait 10
        screenshot tap.png
        press OfflineReportButton
        wait 3
        screenshot first-visit.png
        press AfkMoneyClose
        press CityBuyOffer
        wait 3
        screenshot buy-city-unavailable.png
        press CityBuyMenuClose
        press NavUpgrades
        wait 3
        screenshot upgrades-start.png
        press NavMap
        wait 3
        screenshot map.png
        press MapLevelsButton
        wait 3
        screenshot building-levels.png
        press NavOptions
        wait 3
        screenshot options.png
        press CreditsButton
        wait 3
        screenshot credits.png
        press CreditsClose
        press UpdateButton
        wait 3
        screenshot update-notes.png
        press NavTap
        """;

    private const string Rich = """
        wait 10
        press CityBuyOffer
        wait 3
        screenshot buy-city.png
        press BuyCityButton
        wait 2
        screenshot city-founded.png
        press CityButton
        wait 3
        screenshot city-small.png
        press GetMediumCityButton
        wait 3
        screenshot requirements.png
        press CityHallClose
        press NavUpgrades
        press BuyAmount10
        press btn5
        press btn6
        press btn7
        press btn8
        press btn9
        press btn10
        press btn11
        press btn12
        press btn13
        press btn14
        press btn15
        wait 3
        screenshot upgrades-bought.png
        press CityButton
        wait 2
        press GetMediumCityButton
        wait 3
        screenshot city-medium.png
        press NavMap
        wait 3
        screenshot map-grown.png
        """;

    private const string OptionsPanels = """
        wait 10
        press NavOptions
        wait 2
        screenshot options-full.png
        press ExportSaveButton
        wait 5
        screenshot options-export.png
        press StatisticsButton
        wait 3
        screenshot statistics.png
        press StatisticsClose
        press KeysButton
        wait 3
        screenshot keys.png
        press KeysClose
        press ImportFileButton
        wait 5
        screenshot save-import.png
        press SaveImportCancel
        wait 2
        press OnlineButton
        wait 3
        screenshot online-options.png
        """;

    private const string Returning = """
        wait 10
        screenshot welcome-back.png
        """;

    private const string Services = """
        wait 10
        press NavOptions
        wait 2
        press leaderboardButton
        wait 2
        type Ann
        wait 3
        screenshot sign-in.png
        press SignInOkButton
        wait 3
        screenshot leaderboard.png
        press ServiceScreenCloseButton
        press achievementsButton
        wait 3
        screenshot achievements.png
        press ServiceScreenCloseButton
        press NavTap
        press BtnReward
        wait 1.5s
        wait 2s
        screenshot sponsor-break.png
        """;

    private sealed record Line(string Shot, string Source, string Text, double Ratio, string Fg, string Bg, double Size);

    /// <summary>The smallest text, in window pixels, that still reads comfortably.</summary>
    private const double SmallestReadable = 12;

    private GameProcess Play(string script, string prefs, string? leaderboard = null, string window = "1920x1080")
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        if (prefs.Length > 0) File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), prefs);
        if (leaderboard is not null) File.WriteAllText(Path.Combine(folder, "data", "leaderboard.json"), leaderboard);
        return GameProcess.Start(x.Display, ["--window", window, "--culture", "en-US", "--contrast-report", Path.Combine(folder, "contrast.jsonl")],
            script, folder: folder);
    }

    [Fact]
    public void Every_text_on_every_screen_reaches_four_and_a_half_to_one_and_is_large_enough_at_1280x720()
    {
        var plays = new[]
        {
            Play(FirstVisit, ""),
            Play(Rich, """{"coins": {"string": "1500000000000000000"}}"""),
            Play(OptionsPanels, """{"coins": {"string": "1500000000000000000"}}"""),
            Play(Returning, """{"coins": {"string": "5000"}, "AfkMoneyP": {"string": "2"}, "Last_Login": {"string": "12/20/2026 09:00:00"}}"""),
            Play(Services, """{"coins": {"string": "16000"}}""",
                """{"Boards": {"tapolis.local.dollars": {"Mia": 1250000, "Theo": 380400, "Noor": 96000}}}"""),
            // The smallest window a player is expected to use.
            Play(FirstVisit, "", window: "1280x720"),
            Play(Rich, """{"coins": {"string": "1500000000000000000"}}""", window: "1280x720"),
        };
        var small = new List<Line>();
        var lines = new List<Line>();
        try
        {
            foreach (var game in plays)
            {
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
                var report = Path.Combine(game.Folder, "contrast.jsonl");
                var read = File.ReadAllLines(report).Select(l => JsonSerializer.Deserialize<Line>(l)!).ToList();
                lines.AddRange(read);
                if (game == plays[^1] || game == plays[^2]) small.AddRange(read);
            }
        }
        finally
        {
            foreach (var game in plays) game.Dispose();
        }

        // Each screenshot was measured, and with it the texts that matter most on it.
        var shots = lines.Select(l => l.Shot).ToHashSet();
        Assert.Equal(27, shots.Count);
        foreach (var source in new[] { "CoinsText", "TapHint", "CityMapHint", "ToastText", "CityHallMarks", "MediumCityOfferText", "CityBuyMissing", "btn5Text", "NavTapText", "Overlay", "timetext" })
            Assert.Contains(lines, l => l.Source == source);

        var faint = lines.Where(l => l.Ratio < 4.5).OrderBy(l => l.Ratio)
            .Select(l => $"{l.Ratio:0.00} {l.Shot} {l.Source} \"{l.Text}\" {l.Fg} on {l.Bg}").Distinct().ToList();
        Assert.True(faint.Count == 0, $"{faint.Count} texts below 4.5:1:\n" + string.Join("\n", faint.Take(60)));

        // At 1280x720 every text is still drawn large enough to read.
        Assert.NotEmpty(small);
        var tiny = small.Where(l => l.Size < SmallestReadable).Select(l => $"{l.Size} px {l.Shot} {l.Source} \"{l.Text}\"").Distinct().ToList();
        Assert.True(tiny.Count == 0, string.Join("\n", tiny.Take(40)));
    }
}
