using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>
/// One save that the real game is launched on again and again, as a player who quits and restarts would.
/// Every launch opens the real file store afresh on the same data folder, so a value only survives if it
/// reached the file.
/// </summary>
public sealed class SavedGame : IDisposable
{
    public static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    private readonly TempFolder _folder = new();

    public SavedGame(Action<IPreferenceStore>? seed = null)
    {
        if (seed is null) return;
        var store = Open();
        seed(store);
        Flush(store);
    }

    public string DataDir => _folder.Path;

    /// <summary>The log of every store opened on this save.</summary>
    public Log Log => _folder.Log;

    public FilePreferenceStore Open() => _folder.Open();

    /// <summary>A scene built on the save and started, with the wall clock at <paramref name="now"/>.</summary>
    public TestGame Launch(DateTime? now = null) => new TestGame(store: Open(), now: now ?? Noon).Start();

    /// <summary>Changes the save between two launches, as a hand edit or a damaged disk would.</summary>
    public void Edit(Action<IPreferenceStore> edit)
    {
        var store = Open();
        edit(store);
        Flush(store);
    }

    /// <summary>The player leaves: the app-pause notice with true, then the store reaches the disk.</summary>
    public static void Leave(TestGame game)
    {
        game.Scene.Pause(true);
        Flush(game.Store);
    }

    /// <summary>The end of a main-loop iteration, where the desktop brings the file up to date.</summary>
    public static void EndFrame(TestGame game) => Flush(game.Store);

    private static void Flush(IPreferenceStore store) => Assert.True(((FilePreferenceStore)store).Flush());

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Everything a restart must bring back, named by the store key it comes from (or the scene object it
    /// shows in), with doubles in their exact round-trip form so that a rounding shows.
    /// </summary>
    public static Dictionary<string, string> Snapshot(TestGame game) => Snapshot(game.Click);

    public static Dictionary<string, string> Snapshot(Click c)
    {
        var items = new Dictionary<string, string>
        {
            ["coins"] = Exact(c.coins),
            ["AfkMoneyP"] = Exact(c.AfkMoneyP),
            ["CoinsClick"] = Exact(c.CoinsClick),
            ["coinsPerSec"] = Exact(c.coinsPerSec),
            ["xyz"] = c.xyz.ToString(CultureInfo.InvariantCulture),
            ["AfkMoney"] = c.AfkMoney.Shown ? "shown" : "hidden",
            ["timetext"] = c.timetext.Text,
            ["CoinsAfk"] = c.CoinsAfk.Text,
        };
        foreach (var info in UpgradeCatalogue.All)
        {
            var record = c.UpgradeOf(info.Number);
            items[info.CostKey] = Exact(record.cost);
            items[info.LevelKey] = Exact(record.level);
            items[info.CaptionKey] = record.id;
            items["btn" + info.Number] = c.ButtonOf(info.Number).FirstTextLabel!.Text;
        }
        return items;
    }

    public static string Exact(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}

public static class SnapshotAssert
{
    /// <summary>Every item equal, except the ones given, which must hold the values given.</summary>
    public static void Matches(Dictionary<string, string> expected, Dictionary<string, string> actual,
        params (string Item, string Value)[] changed)
    {
        var want = new Dictionary<string, string>(expected);
        foreach (var (item, value) in changed) want[item] = value;
        var differences = want
            .Where(p => !actual.TryGetValue(p.Key, out var v) || v != p.Value)
            .Select(p => $"{p.Key}: expected {Short(p.Value)}, got {Short(actual.GetValueOrDefault(p.Key))}")
            .ToList();
        Assert.Empty(differences);
    }

    private static string Short(string? s) =>
        s is null ? "(none)" : s.Length <= 80 ? $"\"{s}\"" : $"\"{s[..80]}…\" ({s.Length} chars)";
}
