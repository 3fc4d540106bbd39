/*
 * Pins the captions of the upgrade buttons, comparing what the started scene shows with the texts
 * held by the upgrade objects. Most tests start on an empty store to see the defaults; one stores
 * a caption to show that it takes precedence.
 */
namespace Tapolis.Game.Tests.Core;

public class CatalogueTests
{
    /// <summary>
    /// The caption is checked on the button and in the upgrade's id, which must agree. The samples
    /// include both cost styles: 100000 is written out, 500000 as 5.00e5.
    /// </summary>
    [Theory]
    [InlineData(1, "Picking berries\nCost: 10\nLevel: 1\nPower:0.5/click")]
    [InlineData(5, "Infrastructure\nCost: 10000\nLevel: 1\nPower:500/sec+ click")]
    [InlineData(6, "Shop\nCost: 50000\nLevel: 1\nPower:2000/sec")]
    [InlineData(7, "Bank\nCost: 100000\nLevel: 1\nPower:5000/sec+ click")]
    [InlineData(8, "Hospital\nCost: 5.00e5\nLevel: 1\nPower:20000/sec+ click")]
    [InlineData(16, "Arcade Store \nCost: 2.00e11\nLevel: 1\nPower:2800000000/sec+ click")]
    [InlineData(26, "Newspaper Publisher\nCost: 1.44e20\nLevel: 1\nPower:55560034127790/sec")]
    [InlineData(27, "Magazine Publisher\nCost: 20.14e20\nLevel: 1\nPower:272244167226171/sec+ click")]
    public void First_start_buttons_show_the_default_captions(int number, string caption)
    {
        var game = new TestGame().Start();
        Assert.Equal(caption, game.Text("btn" + number));
        Assert.Equal(caption, game.Click.UpgradeOf(number).id);
    }

    [Fact]
    public void Every_button_shows_its_own_upgrade_name_first()
    {
        var game = new TestGame().Start();
        for (var n = 1; n <= 27; n++)
            Assert.StartsWith(game.Click.UpgradeOf(n).name + "\nCost: ", game.Text("btn" + n));
    }

    [Fact]
    public void A_stored_caption_is_shown_unchanged_whatever_the_level()
    {
        // The stored level 7 contradicts the caption's level 3, so a caption rebuilt from the
        // level would be noticed.
        var game = new TestGame(s =>
        {
            s.SetString("upgrade101", "7");
            s.SetString("upgrade1.id", "Picking berries\nCost: 99\nLevel: 3\nPower:0.5/click");
        }).Start();
        Assert.Equal("Picking berries\nCost: 99\nLevel: 3\nPower:0.5/click", game.Text("btn1"));
    }

    [Fact]
    public void Prebuilt_variants_stay_those_of_the_catalogue()
    {
        var game = new TestGame().Start();
        // Upgrade 21 has an id21 of its own, with a cost of 1.00e17 instead of 1.00e16.
        var u = game.Click.UpgradeOf(21);
        Assert.Equal("Electronic Company\nCost: 1.00e16\nLevel: 1\nPower:737894528000/click", u.id1);
        Assert.Equal("Electronic Company\nCost: 1.00e16\nLevel: 1\nPower:737894528000/afk min", u.id3);
        Assert.Equal("Electronic Company\nCost: 1.00e17\nLevel: 1\nPower:737894528000/sec", u.id21);
        // Upgrade 2 has no such differences, so its paired variants must be equal.
        var plain = game.Click.UpgradeOf(2);
        Assert.Equal(plain.id2, plain.id21);
        Assert.Equal(plain.id4, plain.id41);
    }
}
