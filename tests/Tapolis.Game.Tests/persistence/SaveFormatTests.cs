/*
 * Compares the SaveFormat table with real play, and checks how a store treats an entry that breaks
 * it. The first test plays until the various keys have been written, then looks each one up. The
 * second swaps a good entry for a bad one between two openings and follows it through the loaded
 * state, the log, the copy set aside and the backups.
 */
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>The save-format table against what the game really writes, and a value of the wrong kind.</summary>
public sealed class SaveFormatTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Every_key_the_game_writes_is_in_the_table_with_the_kind_it_is_written_as()
    {
        var game = new TestGame().Start();
        var store = (PreferenceStore)game.Store;
        // Pressed once without money and again after the taps, so the keys are collected after
        // both a refused and a completed purchase.
        game.Press("btn1"); // too poor: nothing
        for (var i = 0; i < 20; i++) game.Press("TapButton");
        game.Press("btn1");
        // Moving both sliders brings the volume keys into the store; a pause does not write them.
        game.Scene.Find("EffectsVolumeSlider")!.Get<Slider>()!.Value = 0.5f;
        game.Scene.Find("MusicVolumeSlider")!.Get<Slider>()!.Value = 0.25f;
        game.Scene.Pause(true);

        Assert.NotEmpty(store.Keys);
        foreach (var key in store.Keys)
        {
            var row = SaveFormat.Find(key);
            Assert.True(row is not null, $"\"{key}\" is written but not in the save-format table");
            Assert.True(store.TryGet(key, out var value));
            Assert.Null(SaveFormat.Problem(key, value));
        }
        // 89 is the eight names listed here plus 81 upgrade keys: cost, level and caption for each
        // of 27 upgrades.
        Assert.Equal(89, SaveFormat.All.Count(k => k.Key is "Last_Login" or "coins" or "CoinsClick" or "coinsPerSec" or "AfkMoneyP"
            or "xyz" or "musicVolume" or "musicVolume2" || (k.Key.StartsWith("upgrade", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Puts the entry under test beside a sound upgrade1, which shows later that the neighbour
    /// still loads.
    /// </summary>
    private static string Save(string key, string value) => "{\"" + key + "\": " + value + ", \"upgrade1\": {\"string\": \"10\"}}";

    /// <summary>
    /// Four cases have the wrong JSON kind, such as an int where coins needs a string. The NaN case
    /// has the right kind but is no finite number.
    /// </summary>
    [Theory]
    [InlineData("coins", """{"int": 7777}""", "\"1000\"")]
    [InlineData("xyz", """{"string": "2"}""", """{"int": 1}""")]
    [InlineData("musicVolume", """{"int": 1}""", """{"float": 0.5}""")]
    [InlineData("upgrade5", """{"float": 3}""", "\"20000\"")]
    [InlineData("coins", """{"string": "NaN"}""", "\"1000\"")]
    public void A_value_of_the_wrong_kind_is_logged_kept_in_a_bad_entry_copy_and_never_reaches_a_backup(
        string key, string bad, string good)
    {
        // A good value is either a whole object, used as it stands, or a quoted text that still
        // needs its string wrapper.
        var goodValue = good.StartsWith('{') ? good : "{\"string\": " + good + "}";
        var store = _dir.Open();
        File.WriteAllText(_dir.Prefs, Save(key, goodValue));
        store = _dir.Open();
        // A change is needed before the flush, as a store with nothing new has nothing to write.
        store.SetString("coinsPerSec", "1");
        Assert.True(store.Flush()); // every backup slot now holds the good value
        var backups = Directory.GetFiles(_dir.Backups).ToDictionary(f => f, File.ReadAllBytes);

        File.WriteAllText(_dir.Prefs, Save(key, bad));
        // With the slots due, unchanged backups can only mean that the store held them back, not
        // that it was too early.
        _dir.Clock.Advance(TimeSpan.FromHours(2)); // every slot is due
        var reopened = _dir.Open();

        Assert.False(reopened.HasKey(key));
        Assert.Equal("10", reopened.GetString("upgrade1"));
        Assert.True(_dir.Logged($"The save entry \"{key}\" was left out"));
        var copy = Assert.Single(_dir.AsideFiles(), f => f.StartsWith("prefs.json.bad-entry-", StringComparison.Ordinal));
        Assert.Contains(bad, File.ReadAllText(Path.Combine(_dir.Path, copy)));

        // the state now holds a default where the value was; that must not replace the good backups
        reopened.SetString("coinsPerSec", "2");
        Assert.True(reopened.Flush());
        foreach (var (file, bytes) in backups) Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
