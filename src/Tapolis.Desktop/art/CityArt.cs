/*
 * Maps the name of a city object to a way of drawing it and sends draw calls to the drawer that
 * name selects. Two tables, Buildings and Scenery, pair a name with an ArtEntry, and Build merges
 * them into the Entries dictionary when the class is first used. Draw looks the name up, makes a
 * Frame that either stands in the rectangle or fills it, and calls the entry's drawer with its
 * tier, palette and the time. TierOf, AspectOf and Knows answer from the same dictionary without
 * drawing, while DrawOutdoors and DrawCoin pass straight to their own classes. The static fields
 * depend on their textual order: palettes first, then the tables, then the dictionary and name
 * lists.
 */
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Art;

/// <summary>Draws one part of a drawing in its frame; tier 1 is the smallest look of a business.</summary>
internal delegate void Drawer(in Frame f, int tier, in Palette c, float time);

/// <summary>
/// How an object is drawn: by which drawer, at which tier, in which colours, and in how large a
/// frame of drawing units. A standing object keeps its proportions and stands on the bottom edge
/// of its rectangle; a filling object (roads, backdrops) covers the rectangle, its shorter side
/// being <see cref="Height"/> units.
/// </summary>
internal readonly record struct ArtEntry(Drawer Draw, int Tier, Palette Palette, float Width, float Height, bool Fills = false);

/// <summary>The city's art: every building object and scenery object, drawn in code by name.</summary>
public static class CityArt
{
    /// <summary>
    /// The palettes must stay above the tables. Static fields are set from top to bottom, and an
    /// entry copies its palette field while the table is being built, so a palette declared lower
    /// down would be taken at its default value.
    /// </summary>
    private static readonly Palette Shop = Palette.Of(0xF7E8C9, 0xB5523B, 0xFFFFFF, 0x9FD3E6, 0xE04848, 0xFFFFFF);
    private static readonly Palette Bank = Palette.Of(0xEEE8DA, 0x536A8A, 0xFFFFFF, 0x8EB8D6, 0xE3B341, 0x3E5470);
    private static readonly Palette Hospital = Palette.Of(0xF6F9FB, 0xC5D3DD, 0x4FB3B0, 0x9ED8F0, 0xE53935, 0x2E8C89);
    /// <summary>
    /// Shared by the school buildings, the gym under School4 and SchoolParking, so a change here
    /// recolours the whole school group. SchoolParking does not take the Parking palette.
    /// </summary>
    private static readonly Palette School = Palette.Of(0xC8553D, 0x4F5D75, 0xF4F1DE, 0xA8DADC, 0xF2C14E, 0x4C956C);
    /// <summary>
    /// Used for the roads, the sidewalks and the driveways in front of the houses, so that they
    /// match where they meet.
    /// </summary>
    private static readonly Palette Street = Palette.Of(0x5A616B, 0x44494F, 0xF4F4F4, 0xC9C3B8, 0xF2C94C, 0xE4E0D8);
    /// <summary>
    /// One palette for the pools, the bench building, the gardens and the parks; a new colour here
    /// shows in that whole run of entries.
    /// </summary>
    private static readonly Palette Leisure = Palette.Of(0xE9E4D6, 0xE76F51, 0xFFFFFF, 0x38B6E8, 0xF4A261, 0x2A9D8F);
    private static readonly Palette Parking = Palette.Of(0xB8BEC6, 0x5A616B, 0xFFFFFF, 0x9FC4D8, 0x2D7DD2, 0xF2C94C);
    private static readonly Palette Software = Palette.Of(0x23384D, 0x17222E, 0xDDE7EE, 0x4FC3F7, 0x7CFFCB, 0x2A9DF4);
    private static readonly Palette CityHall = Palette.Of(0xF3EBDD, 0x5E9C7A, 0xFFFFFF, 0x8FB7D1, 0xD9A441, 0xD64545);
    /// <summary>
    /// The third and fifth numbers are the same pink, as the third and fifth of Casino are the same
    /// gold; change both to keep them matched.
    /// </summary>
    private static readonly Palette Arcade = Palette.Of(0x2D1B4E, 0x1B0F30, 0xFF3EA5, 0x3EF2FF, 0xFF3EA5, 0xFFE74C);
    private static readonly Palette Casino = Palette.Of(0x8E1B2C, 0x5C0F1B, 0xF5C542, 0xFFD98A, 0xF5C542, 0x1B1B1B);
    private static readonly Palette Bookstore = Palette.Of(0xF1E3C6, 0x7A4E2D, 0x2F5D50, 0xFBE6B0, 0xC0392B, 0x2F5D50);
    private static readonly Palette Comics = Palette.Of(0xFFD23F, 0x1A1A2E, 0xFFFFFF, 0x3BCEAC, 0xEE4266, 0x3BCEAC);
    private static readonly Palette Studio = Palette.Of(0x9AA9BC, 0x5B6B82, 0xF2F2F2, 0x7FA6C9, 0xF2C14E, 0x1E2230);
    private static readonly Palette Electronic = Palette.Of(0xDCE3EA, 0x3D5A80, 0xFFFFFF, 0x98C1D9, 0x00B4D8, 0xFFB703);
    private static readonly Palette Law = Palette.Of(0xB9B3A7, 0x3F4448, 0xE8E4DC, 0x6F8FAF, 0x9C6B30, 0x2E4A3D);
    private static readonly Palette Architecture = Palette.Of(0xF5F5F0, 0x8D99AE, 0x2B2D42, 0x8AD0E8, 0xFF7F11, 0x2B2D42);
    private static readonly Palette Marketing = Palette.Of(0x1F2041, 0x14152B, 0x8E8FB5, 0x4B3F72, 0xFF5A5F, 0x2EC4B6);
    private static readonly Palette Retail = Palette.Of(0xF4EDE4, 0xC44569, 0xFFFFFF, 0x9ADCFF, 0x6C5CE7, 0xFDCB6E);
    private static readonly Palette Newspaper = Palette.Of(0x8D6E63, 0x3E2723, 0xEFEBE9, 0xB0BEC5, 0xF5F5F5, 0xC62828);
    private static readonly Palette Magazine = Palette.Of(0xD63384, 0x6F42C1, 0xFFFFFF, 0xF8C8E8, 0xFFD166, 0x6F42C1);
    /// <summary>
    /// Used by the scenery entries that do not draw through CityPanel.
    /// </summary>
    private static readonly Palette Plain = Palette.Of(0x7DC45B, 0x5DA544, 0xFFFFFF, 0x5EB8F2, 0xF2C14E, 0xCDEBFF);
    /// <summary>
    /// Used by the scenery entries that draw through CityPanel, and by no building.
    /// </summary>
    private static readonly Palette Panel = Palette.Of(0x2F3E57, 0x22304A, 0xFFFFFF, 0x5EB8F2, 0xF2C14E, 0x4CAF50);

    // Each house of the street has a colour of its own.
    private static readonly Palette[] HouseColours =
    [
        Palette.Of(0xF6D8AE, 0xB5523B, 0xFFFFFF, 0xA9D6E5, 0x6B4226, 0x8BC34A),
        Palette.Of(0xB5D8EB, 0x5B6C8F, 0xFFFFFF, 0xE8F4FA, 0xD64545, 0x8BC34A),
        Palette.Of(0xF4B6B6, 0x7A4E2D, 0xFFFFFF, 0xA9D6E5, 0x3E5470, 0x8BC34A),
        Palette.Of(0xC8E6C9, 0x8D5A3B, 0xFFFFFF, 0xA9D6E5, 0x6B4226, 0x8BC34A),
        Palette.Of(0xFFF1B8, 0x3F4E6B, 0xFFFFFF, 0xA9D6E5, 0x2F5D50, 0x8BC34A),
        Palette.Of(0xE8E0F0, 0x4A3F6B, 0xFFFFFF, 0xA9D6E5, 0xD9A441, 0x8BC34A),
    ];

    /// <summary>
    /// The order matters, since BuildingNames copies it. The tier is written out and not read from
    /// the name: Casino2 has tier 1 and Park42 has tier 4. A filling entry has width 0, because
    /// Draw passes on only its height, and its tier reaches the drawer but not TierOf, so Road3
    /// draws at tier 3 while TierOf gives 0. A standing entry needs a real width and height, as
    /// AspectOf divides them: Shop1 gives 10 / 6.2, about 1.61.
    /// </summary>
    private static readonly (string Name, ArtEntry Entry)[] Buildings =
    [
        ("Road1", new(Streets.Road, 1, Street, 0, 6, true)),
        ("Sidewalk1", new(Streets.Sidewalk, 1, Street, 0, 3, true)),
        ("Sidewalk1Down", new(Streets.SidewalkDown, 1, Street, 0, 3, true)),
        ("Road2", new(Streets.Road, 2, Street, 0, 6, true)),
        ("Road2u", new(Streets.BranchUp, 2, Street, 0, 6, true)),
        ("Road2d", new(Streets.BranchDown, 2, Street, 0, 6, true)),
        ("Road3", new(Streets.Avenue, 3, Street, 0, 9, true)),

        ("Shop1", new(Commerce.Shop, 1, Shop, 10, 6.2f)),
        ("Shop2", new(Commerce.Shop, 2, Shop, 13, 7.2f)),
        ("Shop3", new(Commerce.Shop, 3, Shop, 12, 10.5f)),
        ("Shop4", new(Commerce.Shop, 4, Shop, 13, 13.5f)),
        ("Shop5", new(Commerce.Shop, 5, Shop, 15, 17)),

        ("Bank1", new(Civic.Bank, 1, Bank, 10, 8)),
        ("Bank2", new(Civic.Bank, 2, Bank, 13, 9.5f)),
        ("Bank3", new(Civic.Bank, 3, Bank, 16, 12)),
        ("Bank4", new(Civic.BankTower, 4, Bank, 10, 18)),
        ("Bank5", new(Civic.BankTower, 5, Bank, 11, 25)),

        ("Hospital1", new(Civic.Hospital, 1, Hospital, 10, 6.8f)),
        ("Hospital2", new(Civic.Hospital, 2, Hospital, 12, 9.5f)),
        ("Hospital3", new(Civic.Hospital, 3, Hospital, 16, 14)),
        ("Hospital4", new(Civic.Hospital, 4, Hospital, 13, 22)),

        ("School1", new(Civic.School, 1, School, 10, 10)),
        ("School2", new(Civic.School, 2, School, 13, 11)),
        ("School3", new(Civic.School, 3, School, 17, 15)),
        ("SchoolParking", new(Streets.SchoolParking, 2, School, 14, 5)),
        ("School4", new(Civic.Gym, 4, School, 14, 8.5f)),

        ("RoadHouse1", new(Streets.Driveway, 1, Street, 0, 4, true)),
        ("RoadHouse2", new(Streets.Driveway, 2, Street, 0, 4, true)),
        ("RoadHouse3", new(Streets.Driveway, 3, Street, 0, 4, true)),
        ("House1", new(Homes.House, 1, HouseColours[0], 8, 7.5f)),
        ("House2", new(Homes.House, 2, HouseColours[1], 10.5f, 8)),
        ("House3", new(Homes.House, 3, HouseColours[2], 9, 11)),
        ("House4", new(Homes.House, 4, HouseColours[3], 13, 8.5f)),
        ("House5", new(Homes.House, 5, HouseColours[4], 12, 12)),
        ("House6", new(Homes.House, 6, HouseColours[5], 17, 13.5f)),

        ("Swiming", new(Parks.Pool, 1, Leisure, 11, 4)),
        ("Swiming1", new(Parks.PoolHouse, 1, Leisure, 9, 6.5f)),
        ("BenchBuilding1", new(Parks.Bench, 1, Leisure, 8, 6.5f)),
        ("Infra2", new(Parks.Garden, 2, Leisure, 12, 4.5f)),
        ("Swiming2", new(Parks.Pool, 2, Leisure, 15, 5.5f)),
        ("Infra3", new(Parks.Playground, 3, Leisure, 13, 7)),
        ("Swiming3", new(Parks.WaterSlide, 3, Leisure, 13, 12)),
        ("Infra4", new(Parks.Bandstand, 4, Leisure, 11, 9)),
        ("Park41", new(Parks.Grove, 4, Leisure, 13, 8.5f)),
        ("Park42", new(Parks.Pines, 4, Leisure, 12, 9.5f)),
        ("Park51", new(Parks.Fountain, 5, Leisure, 11, 8)),
        ("Park52", new(Parks.Monument, 5, Leisure, 13, 12)),

        ("Parking1", new(Streets.Lot, 1, Parking, 10, 4.5f)),
        ("Parking2", new(Streets.Lot, 2, Parking, 14, 5.5f)),
        ("Parking3", new(Streets.Lot, 3, Parking, 15, 6.5f)),
        ("Parking4", new(Streets.Garage, 4, Parking, 13, 14)),

        ("Software1", new(Offices.Software, 1, Software, 11, 8.5f)),
        ("Software2", new(Offices.Software, 2, Software, 11, 15)),
        ("Software3", new(Offices.Software, 3, Software, 14, 23)),

        ("City1", new(Civic.CityHall, 1, CityHall, 12, 11)),
        ("City2", new(Civic.CityHall, 2, CityHall, 15, 15)),
        ("City3", new(Civic.CityHall, 3, CityHall, 19, 19)),

        ("ArcadeStore", new(Commerce.ArcadeStore, 1, Arcade, 12, 9.5f)),
        ("Casino2", new(Commerce.Casino, 1, Casino, 16, 14)),

        ("Bookstore1", new(Commerce.Bookstore, 1, Bookstore, 9.5f, 8)),
        ("Bookstore2", new(Commerce.Bookstore, 2, Bookstore, 11, 12)),
        ("Bookstore3", new(Commerce.Bookstore, 3, Bookstore, 14, 15)),

        ("Comicbook1", new(Commerce.Comics, 1, Comics, 9.5f, 8.5f)),
        ("Comicbook2", new(Commerce.Comics, 2, Comics, 11.5f, 12.5f)),
        ("Comicbook3", new(Commerce.Comics, 3, Comics, 13, 18)),

        ("Motionpicture1", new(Offices.Studio, 1, Studio, 17, 12)),

        ("Electronic1", new(Offices.Electronic, 1, Electronic, 9, 8)),
        ("Electronic2", new(Offices.Electronic, 2, Electronic, 13, 8.5f)),
        ("Electronic3", new(Offices.Electronic, 3, Electronic, 13, 13)),
        ("Electronic4", new(Offices.Electronic, 4, Electronic, 9, 18)),
        ("Electronic5", new(Offices.Electronic, 5, Electronic, 10, 25)),

        ("LawFirm1", new(Civic.LawFirm, 1, Law, 9, 10.5f)),
        ("LawFirm2", new(Civic.LawFirm, 2, Law, 12, 13.5f)),
        ("LawFirm3", new(Civic.LawFirm, 3, Law, 14, 18.5f)),

        ("Architecture1", new(Offices.Architecture, 1, Architecture, 10, 8)),
        ("Architecture2", new(Offices.Architecture, 2, Architecture, 12, 13.5f)),
        ("Architecture3", new(Offices.Architecture, 3, Architecture, 11, 23)),

        ("OnlineMarketing1", new(Offices.Marketing, 1, Marketing, 10, 10.5f)),
        ("OnlineMarketing2", new(Offices.Marketing, 2, Marketing, 11, 15)),
        ("OnlineMarketing3", new(Offices.Marketing, 3, Marketing, 12, 21)),

        ("RetailCompany1", new(Commerce.Retail, 1, Retail, 12, 7)),
        ("RetailCompany2", new(Commerce.Retail, 2, Retail, 18, 9.5f)),
        ("RetailCompany3", new(Commerce.Retail, 3, Retail, 14, 15.5f)),

        ("Newspaper1", new(Offices.Newspaper, 1, Newspaper, 10, 8.5f)),
        ("Newspaper2", new(Offices.Newspaper, 2, Newspaper, 13, 12.5f)),
        ("Newspaper3", new(Offices.Newspaper, 3, Newspaper, 14, 19)),

        ("magazine1", new(Offices.Magazine, 1, Magazine, 9, 11.5f)),
        ("magazine2", new(Offices.Magazine, 2, Magazine, 10, 17.5f)),
        ("magazine3", new(Offices.Magazine, 3, Magazine, 11, 25)),
    ];

    /// <summary>
    /// Every entry here fills its rectangle, so TierOf and AspectOf give 0 for these names. The
    /// tier is then only an argument to the drawer: the CityPanel entries have the same palette and
    /// size and differ just in the number from 0 to 4 that they pass. Keep those numbers distinct,
    /// or two panels come out the same.
    /// </summary>
    private static readonly (string Name, ArtEntry Entry)[] Scenery =
    [
        ("Sky", new(Backdrops.Sky, 1, Plain, 0, 10, true)),
        ("Ground", new(Backdrops.Ground, 1, Plain, 0, 10, true)),
        ("Hills", new(Backdrops.HillBand, 1, Plain, 0, 10, true)),
        ("CityMapBackdrop", new(Backdrops.MapBackdrop, 1, Plain, 0, 10, true)),
        ("smallcity", new(Backdrops.SmallCity, 1, Plain, 0, 10, true)),
        ("MediumCity", new(Backdrops.MediumCity, 2, Plain, 0, 10, true)),
        ("NoCity", new(Backdrops.NoCity, 0, Plain, 0, 10, true)),
        ("CityBuy", new(Backdrops.CityPanel, 1, Panel, 0, 10, true)),
        ("CityBuyMenu", new(Backdrops.CityPanel, 0, Panel, 0, 10, true)),
        ("CityButton", new(Backdrops.CityPanel, 2, Panel, 0, 10, true)),
        ("UpgradeCityMedium", new(Backdrops.CityPanel, 3, Panel, 0, 10, true)),
        ("CityHallmediummedium", new(Backdrops.CityPanel, 4, Panel, 0, 10, true)),
    ];

    /// <summary>
    /// Must stay below Buildings and Scenery. Build loops over both, and they would still be null
    /// if this initialiser ran first, which would make the class fail to load.
    /// </summary>
    private static readonly Dictionary<string, ArtEntry> Entries = Build();

    /// <summary>Every building object of the city businesses, in the order the businesses are bought.</summary>
    public static IReadOnlyList<string> BuildingNames { get; } = Buildings.Select(b => b.Name).ToArray();

    /// <summary>The city-stage scenery and backdrops.</summary>
    public static IReadOnlyList<string> SceneryNames { get; } = Scenery.Select(s => s.Name).ToArray();

    /// <summary>
    /// Tells an unknown name from a filling one, which TierOf and AspectOf both report as 0. A null
    /// name throws, as it does in any dictionary lookup.
    /// </summary>
    public static bool Knows(string name) => Entries.ContainsKey(name);

    /// <summary>The tier an object shows (1 for the smallest look), or 0 for an unknown or scenery name.</summary>
    public static int TierOf(string name) => Entries.TryGetValue(name, out var e) && !e.Fills ? e.Tier : 0;

    /// <summary>
    /// Width over height of a standing object's drawing, for a layout that wants rectangles the
    /// drawing fills exactly; 0 for objects that fill any rectangle (roads, backdrops) or are unknown.
    /// </summary>
    public static float AspectOf(string name) =>
        Entries.TryGetValue(name, out var e) && !e.Fills ? e.Width / e.Height : 0f;

    /// <summary>
    /// Draws the named object inside <paramref name="rect"/> (canvas pixels, y down), standing on
    /// its bottom edge. Returns false, drawing nothing, for a name the art does not know.
    /// </summary>
    public static bool Draw(Painter p, string name, RectangleF rect, float timeSeconds)
    {
        // The lookup is exact and case-sensitive: "magazine1" is found, "Magazine1" is not and
        // returns false.
        if (!Entries.TryGetValue(name, out var e)) return false;
        // A rectangle under one pixel in either direction has nothing worth drawing, and stopping
        // here also keeps zero and negative sizes away from the frame arithmetic. The result is
        // still true because it reports that the name is known, not that pixels were painted.
        if (rect.Width < 1f || rect.Height < 1f) return true;
        // A filling object hands over only its height in units, and the rectangle decides how far
        // it runs. A standing object hands over both sizes, so that its proportions can be kept.
        var f = e.Fills
            ? Frame.Filling(p, rect, e.Height)
            : Frame.Standing(p, rect, e.Width, e.Height);
        // The drawer works in frame units and does not see the rectangle in pixels. The tier and
        // palette come from the table, so one drawer can serve several names.
        e.Draw(f, e.Tier, e.Palette, timeSeconds);
        return true;
    }

    /// <summary>The clouds, hills and ground of an outdoor screen, over its sky, filling the canvas rectangle.</summary>
    public static void DrawOutdoors(Painter p, RectangleF canvas) => Outdoors.Draw(p, canvas);

    /// <summary>The big gold coin of the tap screen, filling the largest circle in the rectangle.</summary>
    public static void DrawCoin(Painter p, RectangleF rect, bool pressed, float timeSeconds, CoinParts parts = CoinParts.All) =>
        Coin.Draw(p, rect, pressed, timeSeconds, parts);

    /// <summary>
    /// Runs once, from the initialiser of Entries, and merges both tables into one set of names, so
    /// a building and a piece of scenery cannot share a name.
    /// </summary>
    private static Dictionary<string, ArtEntry> Build()
    {
        // Ordinal comparison keeps names independent of the user's language settings and makes
        // upper and lower case differ.
        var d = new Dictionary<string, ArtEntry>(StringComparer.Ordinal);
        // Add throws on a name that is already present, where the indexer would silently replace
        // the entry. Since this runs during static initialisation, one duplicate makes the first
        // use of the class fail, and later uses too.
        foreach (var (name, entry) in Buildings) d.Add(name, entry);
        // Goes into the same dictionary, so a scenery name that repeats a building name also
        // throws here.
        foreach (var (name, entry) in Scenery) d.Add(name, entry);
        return d;
    }
}
