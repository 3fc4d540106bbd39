/*
 * Checks that numbers and dates in a save survive a change of culture between writing and reading.
 * The first test plays and leaves under one culture, inspects the stored texts, then launches
 * under another and checks the offline payment too. The two others put texts in a culture's own
 * form straight into the save and launch under that culture.
 */
namespace Tapolis.Game.Tests.Persistence;

/// <summary>A save outlives the culture it was written under.</summary>
public sealed class SaveCultureTests : IDisposable
{
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("sv-SE", "en-US")]
    [InlineData("en-US", "sv-SE")]
    [InlineData("fr-FR", "")]
    public void A_save_written_under_one_culture_reads_the_same_under_another(string written, string read)
    {
        var save = _save;
        // The quarter makes the decimal separator matter: buying at 10 and 50000 leaves 2.25 of
        // the 50012.25 coins.
        save.Edit(s => s.SetString("coins", "50012.25"));
        using (new CultureScope(written))
        {
            var game = save.Launch();
            game.Press("btn1");
            game.Press("btn6");
            SavedGame.Leave(game);
        }

        // The file does not depend on the culture it was written under.
        var store = save.Open();
        // The fallback "?" makes a missing key fail here instead of passing for a value.
        Assert.Equal("2.25", store.GetString("coins", "?"));
        Assert.Equal("0.5", store.GetString("CoinsClick", "?"));
        Assert.Equal("12/23/2026 12:00:00", store.GetString("Last_Login", "?"));

        using (new CultureScope(read))
        {
            var next = save.Launch(SavedGame.Noon.AddSeconds(5430));
            Assert.Equal(0.5, next.Click.CoinsClick);
            Assert.Equal(2000, next.Click.AfkMoneyP);
            // 2000 a second for 5430 seconds adds 10860000 to the 2.25 carried over.
            Assert.Equal(2.25 + 2000 * 5430, next.Click.coins);
            Assert.Equal("You've been offline for: \n0 days 1 Hours 30 Minutes", next.Click.timetext.Text);
        }
    }

    /// <summary>Texts in a culture's own conventions, as an edit by hand or an older save holds them.</summary>
    [Theory]
    [InlineData("de-DE", "CoinsClick", "0,5", 0.5)]
    [InlineData("de-DE", "upgrade21", "1,00352E+16", 1.00352e16)]
    [InlineData("fr-FR", "coinsPerSec", "12,75", 12.75)]
    [InlineData("sv-SE", "coins", "\u22122,5", -2.5)]
    [InlineData("de-DE", "coins", "2.5", 2.5)]
    public void A_number_in_the_current_cultures_own_form_is_still_understood(string culture, string key, string text, double value)
    {
        // The invariant reading has to win where both are possible: "2.5" under de-DE is 2.5,
        // although the dot groups thousands there. Likewise "0,5" must give 0.5 and not 5.
        using var _ = new CultureScope(culture);
        _save.Edit(s => s.SetString(key, text));
        var game = _save.Launch();
        Assert.Equal(SavedGame.Exact(value), SavedGame.Snapshot(game)[key]);
    }

    /// <summary>
    /// The first case is ambiguous on purpose: 01.12.2026 is 1 December, 22 days before the launch.
    /// Read month first it would be 12 January, 345 days before.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "01.12.2026 12:00:00", "22 days 0 Hours 0 Minutes")]
    [InlineData("de-DE", "23.12.2026 11:00:00", "0 days 1 Hours 0 Minutes")]
    [InlineData("sv-SE", "2026-12-23 11:00:00", "0 days 1 Hours 0 Minutes")]
    [InlineData("en-US", "12/23/2026 11:00:00 AM", "0 days 1 Hours 0 Minutes")]
    [InlineData("de-DE", "12/23/2026 11:00:00", "0 days 1 Hours 0 Minutes")]
    public void A_last_login_in_the_current_cultures_own_form_is_still_understood(string culture, string text, string away)
    {
        using var _ = new CultureScope(culture);
        _save.Edit(s => s.SetString("Last_Login", text));
        var game = _save.Launch();
        Assert.True(game.Click.AfkMoney.Shown);
        Assert.Equal("You've been offline for: \n" + away, game.Click.timetext.Text);
    }
}
