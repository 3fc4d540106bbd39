using System.Globalization;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Screens;

public class CityPanelsTests
{
    private static TestGame Game(double coins, int stage, params double[] levels) => new TestGame(s =>
    {
        TestGame.WithCoins(coins)(s);
        s.SetInt("xyz", stage);
        for (var i = 0; i < levels.Length; i++) s.SetString("upgrade" + (105 + i), levels[i].ToString(CultureInfo.InvariantCulture));
    }).Start();

    private static double[] Levels(double first, double rest = 10) => Enumerable.Repeat(rest, 11).Select((l, i) => i == 0 ? first : l).ToArray();

    private static bool Dimmed(TestGame game, string name) => game.Scene.Find(name)!.Get<LayoutRect>()!.Dimmed;

    [Theory]
    [InlineData(30000, true, "$20002 more needed")]
    [InlineData(50001, true, "$1 more needed")]
    [InlineData(50001.5, false, "You can found your city now.")]
    public void The_small_city_offer_looks_unavailable_and_says_what_is_missing(double coins, bool dimmed, string missing)
    {
        var game = Game(coins, 0);
        game.Press("CityBuyOffer");
        game.Tick(0f);
        Assert.Equal(dimmed, Dimmed(game, "BuyCityButton"));
        Assert.Equal(missing, game.Text("CityBuyMissing"));
    }

    [Theory]
    [InlineData(60000, 9, true, "10 of 11 businesses at level 10\nMore than $50001 in hand \u2713")]
    [InlineData(40000, 10, true, "All eleven businesses at level 10 \u2713\n$10002 more needed")]
    [InlineData(60000, 10, false, "All eleven businesses at level 10 \u2713\nMore than $50001 in hand \u2713")]
    public void The_medium_city_offer_looks_unavailable_and_says_what_is_missing(double coins, double firstLevel, bool dimmed, string text)
    {
        var game = Game(coins, 1, Levels(firstLevel));
        game.Tick(0f);
        Assert.Equal(dimmed, Dimmed(game, "GetMediumCityButton"));
        Assert.Equal(text, game.Text("MediumCityOfferText"));
    }

    [Fact]
    public void Pressing_an_unavailable_medium_city_opens_the_requirements_with_each_level_against_its_ten()
    {
        var game = Game(60000, 1, 10, 9, 1, 12, 10, 10, 10, 10, 10, 10, 10);
        game.Press("CityButton");
        game.Press("GetMediumCityButton");

        Assert.Equal(1, game.Click.xyz);
        Assert.True(game.Scene.Find("CityHallMedium")!.Visible);
        Assert.Equal("10\n9\n1\n12\n10\n10\n10\n10\n10\n10\n10", game.Text("CityHallText"));
        var marks = game.Text("CityHallMarks").Split('\n');
        Assert.Equal(11, marks.Length);
        Assert.Equal(new[] { "/ 10  \u2713", "/ 10  1 to go", "/ 10  9 to go", "/ 10  \u2713" }, marks.Take(4));
        Assert.Equal("More than $50001 in hand \u2713", game.Text("CityHallDollars"));
    }

    [Fact]
    public void The_medium_city_takes_the_player_to_it_with_a_confirmation_and_no_empty_lot_remains()
    {
        var game = Game(60000, 1, Levels(10));
        game.Press("CityButton");
        game.Press("GetMediumCityButton");
        game.Tick();

        Assert.Equal(2, game.Click.xyz);
        Assert.False(game.Scene.Find("CityHallMedium")!.Visible);
        Assert.True(game.Scene.Find("MediumCity")!.Visible);
        Assert.False(game.Scene.Find("SmallCity")!.Visible);
        Assert.False(game.Scene.Find("SmallCityTab")!.Visible);
        Assert.Equal("Your city has grown into a medium city!", game.Scene.Find("Toast")!.Get<Toasts>()!.Current);

        // Coming back to the city later opens on the medium city too.
        game.Press("NavTap");
        game.Press("CityButton");
        Assert.True(game.Scene.Find("MediumCity")!.Visible);
        Assert.False(game.Scene.Find("smallcity")!.Visible);
    }
}
