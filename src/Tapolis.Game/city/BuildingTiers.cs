namespace Tapolis.Game.City;

/// <summary>How a business's tiers are tested against its level.</summary>
public enum TierShape
{
    /// <summary>The business has no buildings: its refresh changes nothing.</summary>
    None,

    /// <summary>Tiers build on each other: each tier reached adds its buildings, the first miss ends it.</summary>
    Cumulative,

    /// <summary>Tiers 1 and 2 hold for their own band of levels, tiers 3 and up from their threshold on.</summary>
    Banded,

    /// <summary>One building, shown once the business is bought.</summary>
    Single,
}

/// <summary>One city business: which upgrade drives it, which label tells its tier, and what each tier changes.</summary>
public sealed class BusinessTiers
{
    internal BusinessTiers(string refresh, int upgrade, string? label, TierShape shape, string[] tiers)
    {
        Refresh = refresh;
        Upgrade = upgrade;
        Label = label;
        Shape = shape;
        Tiers = tiers.Select(VisibilityChanges.Parse).ToArray();
        LabelTexts = Enumerable.Range(1, Tiers.Count).Select(k => "Tier\n\n" + k + "/" + Tiers.Count).ToArray();

        var expected = shape switch
        {
            TierShape.None => Tiers.Count == 0 && label is null,
            TierShape.Single => Tiers.Count == 1 && label is not null,
            _ => Tiers.Count is >= 1 and <= 5 && label is not null,
        };
        if (!expected)
            throw new InvalidOperationException($"{refresh}: a {shape} business cannot have {Tiers.Count} tiers and label {label ?? "none"}");
    }

    /// <summary>The name of the controller's refresh operation.</summary>
    public string Refresh { get; }
    public int Upgrade { get; }

    /// <summary>The controller field of the tier label, or null for a business without buildings.</summary>
    public string? Label { get; }
    public TierShape Shape { get; }
    public IReadOnlyList<IReadOnlyList<VisibilityChange>> Tiers { get; }

    /// <summary>The label text of tier k at index k - 1, e.g. "Tier\n\n2/5".</summary>
    public IReadOnlyList<string> LabelTexts { get; }
}

/// <summary>
/// The city's businesses, upgrades 5 to 27 in upgrade order. A tier's changes are carried out in the
/// order written and then its label is written.
/// </summary>
public static class BuildingTiers
{
    public const int FirstUpgrade = 5;
    public const int LastUpgrade = 27;

    /// <summary>Tier k is reached above the k-th threshold; banded tiers 1 and 2 end at the next one.</summary>
    // An array rather than a span of constants: a refresh per purchase must not allocate, and the span
    // form builds a fresh array in unoptimised builds.
    internal static readonly double[] Thresholds = [1, 4, 9, 19, 29];

    public static IReadOnlyList<BusinessTiers> All { get; } =
    [
        Cumulative("InfrastructureU", 5, "Text1",
            "show Road1, Sidewalk1, Sidewalk1Down",
            "show Road2, Road2u, Road2d",
            "show Road3"),
        Banded("ShopU", 6, "Text2",
            "show Shop1",
            "hide Shop1; show Shop2",
            "hide Shop2; show Shop3",
            "hide Shop2; show Shop3, Shop4",
            "hide Shop2; show Shop3, Shop4, Shop5"),
        Banded("BankU", 7, "Text3",
            "show Bank1",
            "hide Bank1; show Bank2",
            "hide Bank2; show Bank3",
            "show Bank4",
            "show Bank4, Bank5"),
        Banded("HospitalU", 8, "Text4",
            "show Hospital1",
            "hide Hospital1; show Hospital2",
            "hide Hospital2; show Hospital3",
            "hide Hospital2; show Hospital3, Hospital4"),
        Banded("SchoolU", 9, "Text5",
            "show School1",
            "hide School1; show School2, SchoolParking",
            "hide School2; show School3, SchoolParking",
            "hide School2; show School3, SchoolParking, School4"),
        Cumulative("HousesU", 10, "Text6",
            "show RoadHouse1, House1",
            "show RoadHouse2, House2",
            "show RoadHouse3, House3",
            "show House4, House5",
            "show House6"),
        Cumulative("RecreationU", 11, "Text7",
            "show Swiming, Swiming1, BenchBuilding1",
            "show Infra2, Swiming2",
            "show Infra3, Swiming3",
            "show Infra4, Park41, Park42",
            "show Park51, Park52"),
        Banded("ParkingU", 12, "Text8",
            "show Parking1",
            "show Parking1, Parking2",
            "show Parking3, Parking2; hide Parking1",
            "show Parking3, Parking4, Parking2; hide Parking1"),
        new("TelecommunicationsCompanyU", 13, null, TierShape.None, []),
        ThreeBanded("SoftwareCompanyU", 14, "Text9", "Software"),
        ThreeBanded("CityHallU", 15, "Text10", "City"),
        Single("Arcade", 16, "Text11", "ArcadeStore"),
        Single("Casino", 17, "Text12", "Casino2"),
        ThreeBanded("Bookstore", 18, "Text13", "Bookstore"),
        ThreeBanded("ComicBook", 19, "Text14", "Comicbook"),
        Single("MotionPicture", 20, "Text15", "Motionpicture1"),
        Cumulative("Electronic", 21, "Text16",
            "show Electronic1",
            "show Electronic2",
            "show Electronic3",
            "show Electronic4",
            "show Electronic5"),
        ThreeBanded("LawFirm", 22, "Text17", "LawFirm"),
        ThreeBanded("Architecture", 23, "Text18", "Architecture"),
        ThreeBanded("OnlineMarketing", 24, "Text19", "OnlineMarketing"),
        Cumulative("Retail", 25, "Text20",
            "show RetailCompany1",
            "show RetailCompany2",
            "show RetailCompany3"),
        ThreeBanded("Newspaper", 26, "Text21", "Newspaper"),
        ThreeBanded("magazine", 27, "Text22", "magazine"),
    ];

    /// <summary>The business driven by upgrade <paramref name="upgrade"/> (5 to 27).</summary>
    public static BusinessTiers Of(int upgrade) => All[upgrade - FirstUpgrade];

    private static BusinessTiers Cumulative(string refresh, int upgrade, string label, params string[] tiers) =>
        new(refresh, upgrade, label, TierShape.Cumulative, tiers);

    private static BusinessTiers Banded(string refresh, int upgrade, string label, params string[] tiers) =>
        new(refresh, upgrade, label, TierShape.Banded, tiers);

    /// <summary>The common three-building business: each tier replaces the building of the tier below.</summary>
    private static BusinessTiers ThreeBanded(string refresh, int upgrade, string label, string stem) =>
        Banded(refresh, upgrade, label,
            $"show {stem}1",
            $"hide {stem}1; show {stem}2",
            $"hide {stem}2; show {stem}3");

    private static BusinessTiers Single(string refresh, int upgrade, string label, string building) =>
        new(refresh, upgrade, label, TierShape.Single, [$"show {building}"]);
}
