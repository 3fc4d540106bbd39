namespace Tapolis.Game.Tests.Persistence;

/// <summary>One bad value in an otherwise sound save costs that value and nothing else.</summary>
public class SaveCorruptionTests
{
    /// <summary>A sound mid-game save, and what a launch on it shows, under the culture of the launch.</summary>
    private static (SavedGame Save, Dictionary<string, string> Sound) SoundSave(string culture)
    {
        var save = new SavedGame();
        SavedGame.Leave(SaveLoadTests.PlayAWhile(save));
        using var _ = new CultureScope(culture);
        return (save, SavedGame.Snapshot(save.Launch()));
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
        var (save, sound) = SoundSave(culture);
        save.Edit(s => s.SetString(key, text));
        using var _ = new CultureScope(culture);
        var game = save.Launch();

        SnapshotAssert.Matches(sound, SavedGame.Snapshot(game), (key, loaded));
        Assert.Contains(game.Platform.Log.Lines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dollar_value_of_nan_no_longer_freezes_purchases()
    {
        var save = new SavedGame(s => s.SetString("coins", "NaN"));
        var game = save.Launch();
        for (var i = 0; i < 11; i++) game.Press("TapButton");
        game.Press("btn1");
        Assert.Equal(2.0, game.Click.upgrade1.level);
    }

    [Fact]
    public void A_caption_of_a_megabyte_loads_and_shows()
    {
        var huge = string.Concat(Enumerable.Repeat("Picking berries\nCost: 10\n", 1 << 16)) + "end";
        Assert.True(huge.Length > 1_000_000);
        var (save, sound) = SoundSave("");
        save.Edit(s => s.SetString("upgrade1.id", huge));
        var game = save.Launch();
        SnapshotAssert.Matches(sound, SavedGame.Snapshot(game), ("upgrade1.id", huge), ("btn1", huge));

        SavedGame.Leave(game);
        Assert.Equal(huge, save.Launch().Text("btn1"));
    }
}
