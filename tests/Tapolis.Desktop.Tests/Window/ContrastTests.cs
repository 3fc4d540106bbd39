using System.Text.Json;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// Every text on every screen against what is drawn behind it, measured by the real renderer: each
/// screenshot is drawn once more without its texts, and each text's drawn colour is compared with the
/// pixels under it. Five plays reach every screen, panel, dialog and overlay between them, at the design
/// size and again in the smallest window.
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
        wait 3s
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
        wait 3s
        screenshot upgrades-bought.png
        press CityButton
        wait 2
        press GetMediumCityButton
        wait 3s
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
        wait 3
        screenshot sign-in-empty.png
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
        wait 1
        press BtnReward
        wait 2.2s
        screenshot sponsor-break.png
        """;

    // Texts that come and go with time: a toast, a text under a field's blinking caret, the sponsor
    // break's countdown, and the texts a lingering toast would hide. The plays are laid out so that each
    // is on screen at its shot whatever the machine's speed, and the test asks for every one of them, so
    // a text that is measured only when the timing allows shows up here instead of now and then below.
    private static readonly (string Shot, string Source, string Text)[] AlwaysMeasured =
    [
        ("city-founded.png", "ToastText", "Your small city is founded!"),
        ("requirements.png", "CityHallCloseText", "Close"),
        ("upgrades-bought.png", "btn10Text", "Level"),
        ("map-grown.png", "CityMapHint", ""),
        ("sign-in-empty.png", "Overlay", "Your name"),
        ("sign-in.png", "Overlay", "Ann"),
        ("online-options.png", "Overlay", "https://"),
        ("sponsor-break.png", "Overlay", "Your 3x dollars in"),
    ];

    private sealed record Line(string Shot, string Source, string Text, double Ratio, string Fg, string Bg, double Size);

    /// <summary>What every text must reach against what lies behind it.</summary>
    private const double ContrastFloor = 4.5;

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

    [Theory]
    [InlineData("1920x1080")]
    // The smallest window a player is expected to use.
    [InlineData("1280x720")]
    public void Every_text_on_every_screen_reaches_four_and_a_half_to_one_and_is_large_enough_to_read(string window)
    {
        var plays = new[]
        {
            Play(FirstVisit, "", window: window),
            Play(Rich, """{"coins": {"string": "1500000000000000000"}}""", window: window),
            Play(OptionsPanels, """{"coins": {"string": "1500000000000000000"}}""", window: window),
            Play(Returning, """{"coins": {"string": "5000"}, "AfkMoneyP": {"string": "2"}, "Last_Login": {"string": "12/20/2026 09:00:00"}}""", window: window),
            Play(Services, """{"coins": {"string": "16000"}}""",
                """{"Boards": {"tapolis.local.dollars": {"Mia": 1250000, "Theo": 380400, "Noor": 96000}}}""", window: window),
        };
        var lines = new List<Line>();
        try
        {
            foreach (var game in plays)
            {
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
                var report = Path.Combine(game.Folder, "contrast.jsonl");
                lines.AddRange(File.ReadAllLines(report).Select(l => JsonSerializer.Deserialize<Line>(l)!));
            }
        }
        finally
        {
            foreach (var game in plays) game.Dispose();
        }

        // Each screenshot was measured, and with it the texts that matter most on it.
        var shots = lines.Select(l => l.Shot).ToHashSet();
        Assert.Equal(28, shots.Count);
        foreach (var source in new[] { "CoinsText", "TapHint", "CityMapHint", "ToastText", "CityHallMarks", "MediumCityOfferText", "CityBuyMissing", "btn5Text", "NavTapText", "Overlay", "timetext" })
            Assert.Contains(lines, l => l.Source == source);
        var missing = AlwaysMeasured.Where(m => !lines.Any(l => l.Shot == m.Shot && l.Source == m.Source && l.Text.StartsWith(m.Text, StringComparison.Ordinal)))
            .Select(m => $"{m.Shot} {m.Source} \"{m.Text}\"").ToList();
        Assert.True(missing.Count == 0, $"{window}: not measured:\n" + string.Join("\n", missing));

        var faint = lines.Where(l => l.Ratio < ContrastFloor).OrderBy(l => l.Ratio)
            .Select(l => $"{l.Ratio:0.00} {l.Shot} {l.Source} \"{l.Text}\" {l.Fg} on {l.Bg}").Distinct().ToList();
        Assert.True(faint.Count == 0, $"{window}: {faint.Count} texts below {ContrastFloor}:1:\n" + string.Join("\n", faint.Take(60)));

        // Even in the smallest window every text is drawn large enough to read.
        var tiny = lines.Where(l => l.Size < SmallestReadable).Select(l => $"{l.Size} px {l.Shot} {l.Source} \"{l.Text}\"").Distinct().ToList();
        Assert.True(tiny.Count == 0, $"{window}:\n" + string.Join("\n", tiny.Take(40)));
    }
}
