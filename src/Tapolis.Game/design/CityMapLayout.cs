namespace Tapolis.Game.Design;

/// <summary>
/// The town plan of the full city map: three streets of lots on a 1920×830 map, an avenue down the
/// middle, and each business on one lot whose buildings grow there tier by tier. Buildings stand on the
/// bottom edge of their rectangles, so a spot's pieces share the street's baseline.
/// </summary>
public static class CityMapLayout
{
    public const float MapWidth = 1920f;
    public const float MapHeight = 830f;

    /// <summary>The avenue (Road2u above the main street, Road2d below it) splits the two lower rows.</summary>
    public const float AvenueLeft = 935f;
    public const float AvenueWidth = 50f;

    /// <summary>One building object: its size, and where it stands in its spot (centred unless told).</summary>
    public sealed record Piece(string Name, float Width, float Height, float? Left = null, float Lift = 0f);

    /// <summary>A place on a lot. Pieces of one spot replace each other as the business climbs its tiers.</summary>
    public sealed record Spot(float Width, params Piece[] Pieces);

    public sealed record Lot(string Business, params Spot[] Spots)
    {
        public float Width => Spots.Sum(s => s.Width) + SpotGap * Math.Max(0, Spots.Length - 1);
    }

    /// <summary>A run of lots along one street, packed from the left edge.</summary>
    public sealed record Frontage(float Baseline, float Left, float Right, params Lot[] Lots);

    private const float SpotGap = 8f;
    private const float LotGap = 12f;

    // The roads appear with the infrastructure business, so they are building objects too.
    public static readonly IReadOnlyList<Piece> Roads = new Piece[]
    {
        new("Road2", MapWidth, 52f, 0f),
        new("Road2u", AvenueWidth, 208f, AvenueLeft),
        new("Sidewalk1", MapWidth, 16f, 0f),
        new("Road1", MapWidth, 64f, 0f),
        new("Sidewalk1Down", MapWidth, 16f, 0f),
        new("Road2d", AvenueWidth, 194f, AvenueLeft),
        new("Road3", MapWidth, 52f, 0f),
    };

    /// <summary>The top edge of each road on the map, in the order of <see cref="Roads"/>.</summary>
    public static readonly IReadOnlyList<float> RoadTops = new[] { 220f, 272f, 480f, 496f, 560f, 576f, 770f };

    public static readonly IReadOnlyList<Frontage> Frontages = new Frontage[]
    {
        // The north row faces Road2: the later, taller businesses make the skyline.
        new(220f, 10f, 1910f,
            Banded("Software company", 130f, ("Software1", 90f, 90f), ("Software2", 110f, 130f), ("Software3", 130f, 175f)),
            Banded("Bookstore", 110f, ("Bookstore1", 80f, 80f), ("Bookstore2", 95f, 105f), ("Bookstore3", 110f, 135f)),
            Banded("Comic-book publisher", 110f, ("Comicbook1", 80f, 85f), ("Comicbook2", 95f, 115f), ("Comicbook3", 110f, 140f)),
            Single("Motion picture studio", new Piece("Motionpicture1", 170f, 120f)),
            Row("Electronic company", 70f, ("Electronic1", 100f), ("Electronic2", 125f), ("Electronic3", 150f), ("Electronic4", 170f), ("Electronic5", 190f)),
            Banded("Law firm", 110f, ("LawFirm1", 80f, 95f), ("LawFirm2", 95f, 130f), ("LawFirm3", 110f, 170f)),
            Banded("Architectural firm", 110f, ("Architecture1", 80f, 90f), ("Architecture2", 95f, 125f), ("Architecture3", 110f, 165f)),
            Banded("Online marketing", 110f, ("OnlineMarketing1", 80f, 100f), ("OnlineMarketing2", 95f, 135f), ("OnlineMarketing3", 110f, 180f)),
            Row("Retail company", 80f, ("RetailCompany1", 90f), ("RetailCompany2", 110f), ("RetailCompany3", 130f)),
            Banded("Newspaper publisher", 110f, ("Newspaper1", 80f, 95f), ("Newspaper2", 95f, 130f), ("Newspaper3", 110f, 170f)),
            Banded("Magazine publisher", 110f, ("magazine1", 80f, 90f), ("magazine2", 95f, 125f), ("magazine3", 110f, 160f))),

        // The main street, west of the avenue: the first shops and the bank.
        new(480f, 15f, AvenueLeft - 5f,
            new Lot("Shop",
                new Spot(140f, new Piece("Shop1", 80f, 70f), new Piece("Shop2", 110f, 100f), new Piece("Shop3", 140f, 140f)),
                new Spot(80f, new Piece("Shop4", 80f, 115f)),
                new Spot(80f, new Piece("Shop5", 80f, 130f))),
            new Lot("Bank",
                new Spot(140f, new Piece("Bank1", 90f, 80f), new Piece("Bank2", 120f, 115f), new Piece("Bank3", 140f, 150f)),
                new Spot(80f, new Piece("Bank4", 80f, 165f)),
                new Spot(80f, new Piece("Bank5", 80f, 180f))),
            Single("Arcade store", new Piece("ArcadeStore", 110f, 90f)),
            Single("Casino", new Piece("Casino2", 120f, 120f))),

        // The main street, east of the avenue: city hall on the corner, then the public services.
        new(480f, AvenueLeft + AvenueWidth + 15f, 1910f,
            Banded("City hall", 170f, ("City1", 120f, 100f), ("City2", 150f, 135f), ("City3", 170f, 175f)),
            new Lot("Hospital",
                new Spot(160f, new Piece("Hospital1", 100f, 85f), new Piece("Hospital2", 130f, 120f), new Piece("Hospital3", 160f, 155f)),
                new Spot(100f, new Piece("Hospital4", 100f, 170f))),
            new Lot("School",
                new Spot(160f, new Piece("School1", 100f, 75f), new Piece("School2", 130f, 100f), new Piece("School3", 160f, 130f)),
                new Spot(100f, new Piece("SchoolParking", 100f, 20f)),
                new Spot(110f, new Piece("School4", 110f, 145f)))),

        // The south row, west: a residential street with its lanes, and the car parks.
        new(770f, 15f, AvenueLeft - 5f,
            new Lot("Houses",
                HousePair("RoadHouse1", "House1", 80f, "House4", 95f),
                HousePair("RoadHouse2", "House2", 85f, "House5", 100f),
                HousePair("RoadHouse3", "House3", 90f, "House6", 105f)),
            new Lot("Parking",
                new Spot(110f, new Piece("Parking1", 110f, 18f), new Piece("Parking3", 110f, 120f)),
                new Spot(90f, new Piece("Parking2", 90f, 18f)),
                new Spot(100f, new Piece("Parking4", 100f, 140f)))),

        // The south row, east: pools first, then pavilions, then the park's trees.
        new(770f, AvenueLeft + AvenueWidth + 15f, 1910f,
            new Lot("Recreation",
                new Spot(110f, new Piece("Swiming", 110f, 22f), new Piece("Swiming1", 30f, 90f, Left: 78f)),
                new Spot(60f, new Piece("BenchBuilding1", 60f, 55f)),
                new Spot(80f, new Piece("Infra2", 80f, 110f)),
                new Spot(100f, new Piece("Swiming2", 100f, 22f)),
                new Spot(80f, new Piece("Infra3", 80f, 140f)),
                new Spot(100f, new Piece("Swiming3", 100f, 22f)),
                new Spot(80f, new Piece("Infra4", 80f, 120f)),
                new Spot(46f, new Piece("Park41", 46f, 110f)),
                new Spot(46f, new Piece("Park42", 46f, 125f)),
                new Spot(46f, new Piece("Park51", 46f, 115f)),
                new Spot(46f, new Piece("Park52", 46f, 130f)))),
    };

    /// <summary>Every building object with its rectangle on the map, roads first (they lie under the lots).</summary>
    public static IEnumerable<(Piece Piece, float X, float Y)> Placed()
    {
        for (var i = 0; i < Roads.Count; i++)
            yield return (Roads[i], Roads[i].Left ?? 0f, RoadTops[i]);
        foreach (var frontage in Frontages)
        {
            var x = frontage.Left;
            foreach (var lot in frontage.Lots)
            {
                var sx = x;
                foreach (var spot in lot.Spots)
                {
                    foreach (var piece in spot.Pieces)
                    {
                        var left = piece.Left ?? (spot.Width - piece.Width) / 2f;
                        yield return (piece, sx + left, frontage.Baseline - piece.Lift - piece.Height);
                    }
                    sx += spot.Width + SpotGap;
                }
                x += lot.Width + LotGap;
            }
        }
    }

    /// <summary>Where each lot lies along its street, for checks that no two lots overlap.</summary>
    public static IEnumerable<(Frontage Frontage, Lot Lot, float Left, float Right)> LotSpans()
    {
        foreach (var frontage in Frontages)
        {
            var x = frontage.Left;
            foreach (var lot in frontage.Lots)
            {
                yield return (frontage, lot, x, x + lot.Width);
                x += lot.Width + LotGap;
            }
        }
    }

    private static Lot Banded(string business, float width, params (string Name, float W, float H)[] tiers) =>
        new(business, new Spot(width, tiers.Select(t => new Piece(t.Name, t.W, t.H)).ToArray()));

    private static Lot Single(string business, Piece piece) => new(business, new Spot(piece.Width, piece));

    private static Lot Row(string business, float width, params (string Name, float H)[] towers) =>
        new(business, towers.Select(t => new Spot(width, new Piece(t.Name, width, t.H))).ToArray());

    // A lane with two houses on it: the first comes with the lane, the second fills the gap later.
    private static Spot HousePair(string lane, string first, float firstHeight, string second, float secondHeight) =>
        new(188f,
            new Piece(lane, 188f, 14f, Left: 0f),
            new Piece(first, 86f, firstHeight, Left: 0f, Lift: 14f),
            new Piece(second, 86f, secondHeight, Left: 102f, Lift: 14f));
}
