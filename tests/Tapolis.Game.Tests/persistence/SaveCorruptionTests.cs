namespace Tapolis.Game.Tests.Persistence;

/// <summary>One bad value in an otherwise sound save costs that value and nothing else.</summary>
public sealed class SaveCorruptionTests : IDisposable
{
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    /// <summary>Makes a sound mid-game save and returns what a launch on it shows, under the culture of the launch.</summary>
    private Dictionary<string, string> SoundSave(string culture)
    {
        SavedGame.Leave(SaveLoadTests.PlayAWhile(_save));
        using var _ = new CultureScope(culture);
        return SavedGame.Snapshot(_save.Launch());
    }

    [Theory]
    [InlineData("", "coins", "NaN", "0")]
    [InlineData("", "coinsPerSec", "", "0")]
    [InlineData("", "upgrade6", "12abc", "50000")]
    [InlineData("en-US", "CoinsClick", "0,5", "0")]
    [InlineData("de-DE", "upgrade2", "1.000,5", "100")]
    [InlineData("sv-SE", "upgrade101", "NaN", "1")]
    public void A_value_that_is_no_finite_number_loads_as_its_default(string culture, string key, string text, string loaded)
    {
        var sound = SoundSave(culture);
        _save.Edit(s => s.SetString(key, text));
        using var _ = new CultureScope(culture);
        var game = _save.Launch();

        SnapshotAssert.Matches(sound, SavedGame.Snapshot(game), (key, loaded));
        Assert.Contains(_save.Log.Lines, l => l.Contains($"\"{key}\" was left out", StringComparison.Ordinal));
    }

    // The number text writes an infinite double as "∞"; reading it back as absent turned the richest
    // save into an empty one, and the next save copied that into the backups.
    [Theory]
    [InlineData("", "coins", "∞", "1.7976931348623157E+308")]
    [InlineData("de-DE", "coins", "∞", "1.7976931348623157E+308")]
    [InlineData("", "AfkMoneyP", "Infinity", "1.7976931348623157E+308")]
    [InlineData("", "upgrade7", "1e400", "1.7976931348623157E+308")]
    [InlineData("sv-SE", "coinsPerSec", "\u2212∞", "-1.7976931348623157E+308")]
    [InlineData("", "upgrade105", "-Infinity", "-1.7976931348623157E+308")]
    public void Infinity_loads_as_the_largest_finite_double_and_survives_the_next_save(string culture, string key, string text, string loaded)
    {
        var sound = SoundSave(culture);
        _save.Edit(s => s.SetString(key, text));
        using var _ = new CultureScope(culture);
        var game = _save.Launch();
        SnapshotAssert.Matches(sound, SavedGame.Snapshot(game), (key, loaded));

        SavedGame.Leave(game);
        SnapshotAssert.Matches(sound, SavedGame.Snapshot(_save.Launch()), (key, loaded));
    }

    [Fact]
    public void A_dollar_value_of_nan_no_longer_freezes_purchases()
    {
        _save.Edit(s => s.SetString("coins", "NaN"));
        var game = _save.Launch();
        for (var i = 0; i < 11; i++) game.Press("TapButton");
        game.Press("btn1");
        Assert.Equal(2.0, game.Click.upgrade1.level);
    }

    [Fact]
    public void A_caption_of_a_megabyte_loads_and_shows()
    {
        var huge = string.Concat(Enumerable.Repeat("Picking berries\nCost: 10\n", 1 << 16)) + "end";
        Assert.True(huge.Length > 1_000_000);
        var sound = SoundSave("");
        _save.Edit(s => s.SetString("upgrade1.id", huge));
        var game = _save.Launch();
        SnapshotAssert.Matches(sound, SavedGame.Snapshot(game), ("upgrade1.id", huge), ("btn1", huge));

        SavedGame.Leave(game);
        Assert.Equal(huge, _save.Launch().Text("btn1"));
    }
}
