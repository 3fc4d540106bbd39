using System.Globalization;
using Tapolis.Game.Persistence;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// The save is gone and the backups are sound; the game is killed with SIGKILL while it recovers from
/// them, while it writes the recovered state, and in the seconds after, when its first saves refresh
/// the backups. Whatever the moment, the next start shows at least the newest sound backup's dollars,
/// it always starts, and no sound backup is ever replaced by a worse state. Lanes of their own (data
/// folder and X server) run side by side to keep the wall time short.
/// </summary>
public sealed class RecoveryKillTests
{
    private const int Lanes = 6;
    private const int RunsPerLane = 12;

    // The newest slot is torn, so the newest sound one is m05. The file times agree with the instants held.
    private static readonly (string Slot, string? Coins, int MinutesAgo)[] Backups =
    [
        ("m01.json", null, 2),
        ("m05.json", "9000", 8),
        ("m20.json", "6000", 30),
        ("m60.json", "3000", 120),
        (StoreBackups.DaySlotFor(DateTime.Now.AddDays(-1)), "1000", 24 * 60),
    ];

    private const double NewestSound = 9000;

    // Taps, each followed by an app pause: every pause saves, and the first one refreshes the slots
    // that are due. Dollars only grow, so no state of this play is worse than the one recovered.
    private static readonly string Script =
        string.Concat(Enumerable.Repeat("press TapButton\nwait 0.2s\npause\nresume\n", 15)) + "wait 600s\n";

    // Where each kill is aimed: a log line (or the start itself) and how long after it, at most.
    private static readonly (string? Line, double UpToSeconds)[] Moments =
    [
        (null, 0.6), // while the runtime starts, before the save is looked at
        ("starting: data folder", 0.03), // the backups are being read
        ("Loaded the saved game from backup", 0.02), // the recovered state is being written
        ("Loaded the saved game from backup", 0.4), // the window opens
        ("first frame drawn", 0.3), // the first pauses save and refresh the slots
        ("first frame drawn", 2.5),
    ];

    [Fact]
    public async Task A_kill_at_any_moment_of_a_recovery_never_loses_the_newest_backup_nor_overwrites_a_good_slot()
    {
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLane(lane))).ToArray();
        await Task.WhenAll(lanes);
        Assert.Equal(Lanes * RunsPerLane, lanes.Sum(l => l.Result));
    }

    private static async Task<int> RunLane(int lane)
    {
        using var x = new XvfbFixture();
        var random = new Random(7000 + lane);
        var runs = 0;
        for (var run = 0; run < RunsPerLane; run++)
        {
            var (line, upTo) = Moments[(lane + run) % Moments.Length];
            var delay = random.NextDouble() * upTo;
            var where = $"lane {lane}, run {run}: killed {delay:0.000} s after {line ?? "the start"}";
            var folder = GameProcess.NewFolder();
            try
            {
                var data = Path.Combine(folder, "data");
                var before = LayOut(data);
                using (var game = GameProcess.Start(x.Display, ["--data-dir", data, "--window", "320x180"], Script))
                {
                    if (line is not null) await game.WhenLogged(line);
                    await Task.Delay(TimeSpan.FromSeconds(delay));
                    game.Kill();
                    game.WaitForExit();
                }
                CheckSave(data, where, mayBeMissing: true);
                CheckSlots(data, before, where);

                // The next start: it starts, shows at least the newest sound backup, and leaves the slots sound.
                using (var next = GameProcess.Run(x.Display, ["--data-dir", data, "--window", "320x180", "--frames", "5"]))
                {
                    Assert.True(next.ExitCode == 0, $"{where}: the next start failed ({next.ExitCode})\n{next.Stdout}\n{next.Stderr}");
                    var shown = double.Parse(GameProcess.Find(next.Dump(), "CoinsText").GetProperty("text").GetString()!, CultureInfo.InvariantCulture);
                    Assert.True(shown >= NewestSound, $"{where}: the next start shows {shown} dollars\n{next.Stdout}");
                }
                CheckSave(data, where + ", then started again", mayBeMissing: false);
                CheckSlots(data, before, where + ", then started again");
                runs++;
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
        return runs;
    }

    // A data folder whose save is missing beside the backups; returns the sound slots' dollars.
    private static Dictionary<string, double> LayOut(string data)
    {
        var folder = StoreBackups.FolderOf(data);
        Directory.CreateDirectory(folder);
        var sound = new Dictionary<string, double>();
        foreach (var (slot, coins, minutesAgo) in Backups)
        {
            var at = DateTime.Now.AddMinutes(-minutesAgo);
            var path = Path.Combine(folder, slot);
            var utc = at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
            var text = $"{{\"coins\": {{\"string\": \"{coins ?? "12000"}\"}}, \"Last_Login_Utc\": {{\"string\": \"{utc}\"}}}}\n";
            // A torn slot: the write stopped halfway.
            File.WriteAllText(path, coins is null ? text[..(text.Length / 2)] : text);
            File.SetLastWriteTime(path, at);
            if (coins is not null) sound[slot] = double.Parse(coins, CultureInfo.InvariantCulture);
        }
        return sound;
    }

    private static void CheckSave(string data, string where, bool mayBeMissing)
    {
        var file = RegularFile.Read(SaveFile.Path(data));
        if (file.Status == FileReadStatus.Missing && mayBeMissing) return;
        Assert.True(file.Ok, $"{where}: the save cannot be read ({file.Problem})");
        var coins = Dollars(file.Bytes!);
        Assert.True(coins >= NewestSound, $"{where}: the save holds {coins?.ToString(CultureInfo.InvariantCulture) ?? "no sound state"}");
    }

    // Every slot that was sound still is, and holds at least the dollars it held.
    private static void CheckSlots(string data, Dictionary<string, double> before, string where)
    {
        foreach (var (slot, coins) in before)
        {
            var file = RegularFile.Read(Path.Combine(StoreBackups.FolderOf(data), slot));
            Assert.True(file.Ok, $"{where}: the backup {slot} is gone ({file.Problem})");
            var now = Dollars(file.Bytes!);
            Assert.True(now >= coins, $"{where}: the backup {slot} held {coins} dollars and now holds {now?.ToString(CultureInfo.InvariantCulture) ?? "no sound state"}");
        }
    }

    private static double? Dollars(byte[] bytes)
    {
        var read = PrefsJson.Read(bytes);
        if (!read.IsReadable) return null;
        var store = read.ToStore();
        if (!StoreValueCheck.Default(store)) return null;
        return double.TryParse(store.GetString("coins", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var coins) ? coins : null;
    }
}
