using System.Diagnostics;
using System.Globalization;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// The real game, killed without warning. Each lane is a player on a data folder of their own, with an X
/// server of their own: they tap and buy for more than half a minute, the process is killed with
/// SIGKILL at a random moment, the next start is checked against what the save held just before the
/// kill, and play goes on from there. The lanes run side by side so that the kills take minutes, not
/// the half hour they would one after another.
/// </summary>
public sealed class KillTests
{
    private const int Lanes = 13;
    private const int KillsPerLane = 4;
    private const double MinPlaySeconds = 31;

    // Taps, a purchase as soon as the dollars allow it, then a tap a second for as long as the run lasts.
    private static readonly string Script =
        string.Concat(Enumerable.Repeat("press TapButton\n", 12)) + "press btn1\n" +
        string.Concat(Enumerable.Repeat("press TapButton\nwait 1s\n", 600));

    [Fact]
    public async Task Fifty_kills_after_half_a_minute_of_play_never_lose_an_autosave_and_the_game_always_starts()
    {
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLane(lane))).ToArray();
        await Task.WhenAll(lanes);
        var kills = lanes.Sum(l => l.Result.Kills);
        Assert.True(kills >= 50, $"only {kills} kills");
        // Every kill came after at least one autosave, so every lane's save only ever grew.
        Assert.All(lanes, l => Assert.True(l.Result.LastSaved > 0));
    }

    private static (int Kills, double LastSaved) RunLane(int lane)
    {
        using var x = new XvfbFixture();
        var random = new Random(4000 + lane);
        var laneFolder = GameProcess.NewFolder();
        var data = Path.Combine(laneFolder, "data");
        var lastSaved = 0.0;
        var kills = 0;
        try
        {
            for (var kill = 0; kill < KillsPerLane; kill++)
            {
                var where = $"lane {lane}, kill {kill}";
                using (var game = GameProcess.Start(x.Display, ["--data-dir", data, "--window", "320x180"], Script))
                {
                    game.WaitForFirstFrame();
                    var played = Stopwatch.StartNew();
                    var killAt = MinPlaySeconds + random.NextDouble() * 6;
                    var seen = lastSaved;
                    while (played.Elapsed.TotalSeconds < killAt)
                    {
                        Thread.Sleep(250);
                        if (Coins(data) is { } c) seen = Math.Max(seen, c);
                    }
                    if (Coins(data) is { } last) seen = Math.Max(seen, last);
                    Tool.Run("kill", "-KILL", game.Pid.ToString(CultureInfo.InvariantCulture));
                    game.WaitForExit();
                    kills++;

                    var after = Coins(data);
                    Assert.True(after is not null, $"{where}: no readable save after the kill");
                    Assert.True(after >= seen, $"{where}: the save went back from {seen} to {after}");
                    Assert.True(after > lastSaved, $"{where}: half a minute of play saved nothing ({after} after {lastSaved})");
                    lastSaved = after!.Value;
                }

                // The next start: it starts, and shows at least what the last autosave held.
                using var next = GameProcess.Run(x.Display, ["--data-dir", data, "--window", "320x180", "--frames", "5"]);
                Assert.True(next.ExitCode == 0, $"{where}: the next start failed ({next.ExitCode})\n{next.Stdout}\n{next.Stderr}");
                var shown = double.Parse(GameProcess.Find(next.Dump(), "CoinsText").GetProperty("text").GetString()!, CultureInfo.InvariantCulture);
                Assert.True(shown >= Math.Floor(lastSaved), $"{where}: the next start shows {shown}, the save held {lastSaved}");
            }
            return (kills, lastSaved);
        }
        finally
        {
            try { Directory.Delete(laneFolder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double? Coins(string data) =>
        SaveFile.Coins(data) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
