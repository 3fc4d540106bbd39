/*
 * Checks which buildings and tier labels the scene shows for a business's level, against a
 * hand-written table with one row per business. The theories pick a row by its refresh name, let
 * NewGame build a scene with marked labels, reach a level by loading it from the store or by
 * pressing the buy button, and hand the result to AssertCity. That helper turns the level into a
 * band and compares the whole city, so a change that leaks into another business fails too. The
 * last two tests work without the table: one covers what a refresh leaves alone, the other its
 * allocations.
 */
using System.Reflection;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Tests.City;

public class BuildingTierTests
{
    /// <summary>
    /// What each business shows, written out by hand from the city's design: per band of levels 2–4, 5–9,
    /// 10–19, 20–29 and 30 and above, the exact set of its objects that is shown.
    /// </summary>
    private sealed record Business(string Refresh, int Upgrade, string? Label, int TierCount, string[][] Bands);

    /// <summary>
    /// Upgrade is the number behind both the buy button, "btn" + n, and the saved level, "upgrade"
    /// + (100 + n), so ShopU is bought with btn6 and loaded from upgrade106. Each row needs five
    /// bands, because AssertCity indexes them with the result of BandOf. The row with a null label
    /// and empty bands expects that no level shows an object or changes a label.
    /// </summary>
    private static readonly Business[] Businesses =
    [
        Cumulative("InfrastructureU", 5, "Text1", "Road1 Sidewalk1 Sidewalk1Down", "Road2 Road2u Road2d", "Road3"),
        Explicit("ShopU", 6, "Text2", 5, "Shop1", "Shop2", "Shop3", "Shop3 Shop4", "Shop3 Shop4 Shop5"),
        Explicit("BankU", 7, "Text3", 5, "Bank1", "Bank2", "Bank3", "Bank3 Bank4", "Bank3 Bank4 Bank5"),
        Explicit("HospitalU", 8, "Text4", 4, "Hospital1", "Hospital2", "Hospital3", "Hospital3 Hospital4", "Hospital3 Hospital4"),
        Explicit("SchoolU", 9, "Text5", 4, "School1", "School2 SchoolParking", "School3 SchoolParking",
            "School3 School4 SchoolParking", "School3 School4 SchoolParking"),
        Cumulative("HousesU", 10, "Text6", "RoadHouse1 House1", "RoadHouse2 House2", "RoadHouse3 House3", "House4 House5", "House6"),
        Cumulative("RecreationU", 11, "Text7", "Swiming Swiming1 BenchBuilding1", "Infra2 Swiming2", "Infra3 Swiming3",
            "Infra4 Park41 Park42", "Park51 Park52"),
        Explicit("ParkingU", 12, "Text8", 4, "Parking1", "Parking1 Parking2", "Parking2 Parking3",
            "Parking2 Parking3 Parking4", "Parking2 Parking3 Parking4"),
        new("TelecommunicationsCompanyU", 13, null, 0, [[], [], [], [], []]),
        ThreeTier("SoftwareCompanyU", 14, "Text9", "Software1", "Software2", "Software3"),
        ThreeTier("CityHallU", 15, "Text10", "City1", "City2", "City3"),
        Single("Arcade", 16, "Text11", "ArcadeStore"),
        Single("Casino", 17, "Text12", "Casino2"),
        ThreeTier("Bookstore", 18, "Text13", "Bookstore1", "Bookstore2", "Bookstore3"),
        ThreeTier("ComicBook", 19, "Text14", "Comicbook1", "Comicbook2", "Comicbook3"),
        Single("MotionPicture", 20, "Text15", "Motionpicture1"),
        Cumulative("Electronic", 21, "Text16", "Electronic1", "Electronic2", "Electronic3", "Electronic4", "Electronic5"),
        ThreeTier("LawFirm", 22, "Text17", "LawFirm1", "LawFirm2", "LawFirm3"),
        ThreeTier("Architecture", 23, "Text18", "Architecture1", "Architecture2", "Architecture3"),
        ThreeTier("OnlineMarketing", 24, "Text19", "OnlineMarketing1", "OnlineMarketing2", "OnlineMarketing3"),
        Cumulative("Retail", 25, "Text20", "RetailCompany1", "RetailCompany2", "RetailCompany3"),
        ThreeTier("Newspaper", 26, "Text21", "Newspaper1", "Newspaper2", "Newspaper3"),
        ThreeTier("magazine", 27, "Text22", "magazine1", "magazine2", "magazine3"),
    ];

    /// <summary>
    /// Each string is one band's complete set, split at single spaces. The tier count is given
    /// apart from the bands because it can be lower than five: HospitalU repeats its fourth band
    /// and still reads 4/4 at level 30.
    /// </summary>
    private static Business Explicit(string refresh, int upgrade, string label, int tiers, params string[] bands) =>
        new(refresh, upgrade, label, tiers, bands.Select(b => b.Split(' ')).ToArray());

    /// <summary>
    /// The third set fills bands 2 to 4, so levels 10 and 100 expect the same building and the
    /// label 3/3.
    /// </summary>
    private static Business ThreeTier(string refresh, int upgrade, string label, string first, string second, string third) =>
        Explicit(refresh, upgrade, label, 3, first, second, third, third, third);

    private static Business Single(string refresh, int upgrade, string label, string building) =>
        Explicit(refresh, upgrade, label, 1, building, building, building, building, building);

    /// <summary>Each tier adds its objects to those below; past the last tier nothing more is added.</summary>
    private static Business Cumulative(string refresh, int upgrade, string label, params string[] tiers)
    {
        // Take stops quietly at the end of the list, so fewer than five tiers still fill five
        // bands. Retail has three: band 0 holds RetailCompany1, band 1 adds RetailCompany2, and
        // bands 2 to 4 hold all three.
        var bands = new string[5][];
        for (var b = 0; b < 5; b++)
            bands[b] = tiers.Take(b + 1).SelectMany(t => t.Split(' ')).ToArray();
        return new(refresh, upgrade, label, tiers.Length, bands);
    }

    /// <summary>
    /// Must stay below Businesses: static fields are initialised in written order, and this one
    /// reads that table. An object missing from the table is not in this list, so AssertCity would
    /// not notice it being shown.
    /// </summary>
    private static readonly string[] AllBuildings = Businesses.SelectMany(b => b.Bands.SelectMany(x => x)).Distinct().ToArray();
    private static readonly string[] AllLabels = Enumerable.Range(1, 22).Select(i => "Text" + i).ToArray();

    private static Business Named(string refresh) => Businesses.Single(b => b.Refresh == refresh);

    /// <summary>Band 0 is levels 2–4 and so on; level 1 (never bought) is no band.</summary>
    private static int? BandOf(double level) =>
        level > 29 ? 4 : level > 19 ? 3 : level > 9 ? 2 : level > 4 ? 1 : level > 1 ? 0 : null;

    private static string SceneText(string label) => "scene text of " + label;

    private static TestGame NewGame(Action<IPreferenceStore>? seed)
    {
        // The marker texts have to be set before Start, because loading a saved level may already
        // write a tier label. A label that still holds its marker afterwards was not touched by
        // the game.
        var game = new TestGame(seed);
        // The designers' labels carry their own text until the business first reaches a tier.
        foreach (var label in AllLabels)
            game.Scene.Find(label)!.Get<TextLabel>()!.Text = SceneText(label);
        return game;
    }

    private static void AssertCity(TestGame game, Business business, double level)
    {
        // A null band means no tier is reached: nothing may be shown and all labels must keep
        // their markers.
        var band = BandOf(level);
        var expected = band is { } b ? business.Bands[b].Order().ToArray() : [];
        // Both sides are sorted, so only membership counts. These names are distinct, so a name
        // written twice in one band of the table would fail the comparison.
        var shown = AllBuildings.Where(n => game.Scene.Find(n)!.Shown).Order().ToArray();
        Assert.Equal(expected, shown);

        // Labels of other businesses are checked as well, to catch a tier text written to the
        // wrong one. For its own label the tier is the band plus one, capped at the tier count:
        // ShopU at level 12 is band 2 and reads 3/5, while CityHallU at level 30 is band 4 and
        // reads 3/3.
        foreach (var label in AllLabels)
        {
            var text = game.Scene.Find(label)!.Get<TextLabel>()!.Text;
            var want = label == business.Label && band is { } k
                ? $"Tier\n\n{Math.Min(k + 1, business.TierCount)}/{business.TierCount}"
                : SceneText(label);
            Assert.True(want == text, $"{business.Refresh} at level {level}: {label} reads \"{text}\", expected \"{want}\"");
        }
    }

    /// <summary>
    /// The levels are both ends of each band, plus 1 for never bought and 100 for far past the last
    /// limit. An off-by-one limit therefore fails on one side or the other.
    /// </summary>
    public static TheoryData<string, double> LoadedLevels()
    {
        var data = new TheoryData<string, double>();
        foreach (var business in Businesses)
            foreach (var level in new double[] { 1, 2, 4, 5, 9, 10, 19, 20, 29, 30, 100 })
                data.Add(business.Refresh, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(LoadedLevels))]
    public void A_loaded_level_shows_its_tier_and_nothing_of_other_businesses(string refresh, double level)
    {
        var business = Named(refresh);
        var game = NewGame(s => s.SetString("upgrade" + (100 + business.Upgrade), level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        game.Start();
        AssertCity(game, business, level);
    }

    public static TheoryData<string> AllRefreshes()
    {
        var data = new TheoryData<string>();
        foreach (var business in Businesses) data.Add(business.Refresh);
        return data;
    }

    /// <summary>
    /// One game runs through all the levels, so objects of an earlier band must also be hidden
    /// again: ShopU going from level 4 to 5 has to drop Shop1 as it shows Shop2. The level is
    /// asserted first, so a refused purchase is not mistaken for a display error.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllRefreshes))]
    public void Buying_one_level_at_a_time_shows_the_same_city_as_loading_that_level(string refresh)
    {
        var business = Named(refresh);
        var game = NewGame(s => s.SetString("coins", "1e300"));
        game.Start();
        for (var level = 2; level <= 100; level++)
        {
            game.Press("btn" + business.Upgrade);
            Assert.Equal(level, game.Click.UpgradeOf(business.Upgrade).level);
            AssertCity(game, business, level);
        }
    }

    /// <summary>
    /// The expected band follows from the level the game holds after loading, not from the saved
    /// text. By BandOf, 4.5 is already band 1 and 9.25 band 2, Infinity is band 4, and -3 and NaN
    /// reach no band, since each comparison with NaN is false.
    /// </summary>
    [Theory]
    [InlineData("ShopU", "1.5")]
    [InlineData("ShopU", "4.5")]
    [InlineData("ShopU", "9.25")]
    [InlineData("ShopU", "Infinity")]
    [InlineData("HousesU", "4.0001")]
    [InlineData("HousesU", "29.5")]
    [InlineData("ParkingU", "NaN")]
    [InlineData("HousesU", "NaN")]
    [InlineData("ShopU", "-3")]
    public void Odd_saved_levels_fall_into_the_band_their_value_reaches(string refresh, string saved)
    {
        var business = Named(refresh);
        var game = NewGame(s => s.SetString("upgrade" + (100 + business.Upgrade), saved));
        game.Start();
        AssertCity(game, business, game.Click.UpgradeOf(business.Upgrade).level);
    }

    [Fact]
    public void A_cumulative_business_never_hides_what_the_scene_shows()
    {
        // Both objects are shown before Start so that the load, with HousesU at level 30, has a
        // chance to hide them.
        var game = new TestGame(s => s.SetString("upgrade110", "30"));
        game.Scene.Find("House1")!.Show();
        game.Scene.Find("Shop1")!.Show();
        game.Start();
        Assert.True(game.Scene.Find("House1")!.Shown);
        // The shop at level 1 is not refreshed into anything either: only a reached tier hides.
        Assert.True(game.Scene.Find("Shop1")!.Shown);
    }

    [Fact]
    public void A_refresh_allocates_nothing()
    {
        var seeds = (Action<IPreferenceStore>)(s =>
        {
            // Level 100 puts all the businesses in their highest band.
            for (var n = 5; n <= 27; n++) s.SetString("upgrade" + (100 + n), "100");
        });
        var game = new TestGame(seeds).Start();
        // The method is private and found by its name as text, so renaming it breaks this test
        // only at run time. One delegate is created up front, which keeps reflection out of the
        // measured loop.
        var loading = (Action)typeof(Tapolis.Game.Core.Click)
            .GetMethod("buildingsLoading", BindingFlags.NonPublic | BindingFlags.Instance)!
            .CreateDelegate(typeof(Action), game.Click);
        // A first call outside the measurement keeps one-time allocations out of the count. The
        // counter covers this thread alone, so tests running in parallel do not disturb it.
        loading();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) loading();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
