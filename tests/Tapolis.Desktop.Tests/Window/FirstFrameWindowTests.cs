using System.Globalization;
using System.Text.RegularExpressions;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// The first frame is painted straight into the back buffer, and the frames after it from the still
/// layer. With --check-partial the game draws that first frame again the layered way and compares the two
/// pixel by pixel: only an edge pixel rounded a level the other way may differ, never a missing or
/// misplaced drawing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FirstFrameWindowTests(XvfbFixture x)
{
    [Theory]
    [InlineData("1280x720", false)] // the first start ever
    [InlineData("1000x760", true)]  // bars above and below, income counting, the welcome-back panel open
    public void The_first_frame_drawn_straight_to_the_screen_is_the_layered_picture(string window, bool played)
    {
        var folder = GameProcess.NewFolder();
        if (played)
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            var away = DateTime.Now.AddHours(-3).ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(folder, "data", "prefs.json"),
                $"{{\"coins\": {{\"string\": \"65000\"}}, \"upgrade101\": {{\"string\": \"3\"}}, \"Last_Login\": {{\"string\": \"{away}\"}}}}");
        }
        using var game = GameProcess.Start(x.Display, ["--window", window, "--frames", "3", "--check-partial"], folder: folder);
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var line = Assert.Single(game.LogLines, l => l.Contains("first frame check:", StringComparison.Ordinal));
        if (line.EndsWith("it matches the layered drawing", StringComparison.Ordinal)) return;
        var found = Differs().Match(line);
        Assert.True(found.Success, line);
        var size = window.Split('x').Select(int.Parse).ToArray();
        Assert.True(int.Parse(found.Groups[2].Value) <= 1, line);
        Assert.True(int.Parse(found.Groups[1].Value) * 10_000 <= size[0] * size[1], line);
    }

    [GeneratedRegex(@"differs from the layered drawing in (\d+) pixels, by at most (\d+) levels")]
    private static partial Regex Differs();
}
