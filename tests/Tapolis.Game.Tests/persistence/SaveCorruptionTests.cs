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
    [InlineData("", "AfkMoneyP", "Infinity", "0")]
    [InlineData("", "upgrade7", "1e400", "100000")]
    [InlineData("", "upgrade105", "-Infinity", "1")]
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
        Assert.Contains(game.Platform.Log.Lines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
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
