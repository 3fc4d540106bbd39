namespace Tapolis.Game.Core;

/// <summary>What one purchase of an upgrade raises.</summary>
public enum EffectKind
{
    /// <summary>Raises the bonus per tap.</summary>
    TapBonus,

    /// <summary>Raises the income per second and the offline rate.</summary>
    Income,

    /// <summary>Raises the income per second, the bonus per tap and the offline rate.</summary>
    IncomeAndTapBonus,
}

/// <summary>Which prebuilt caption an upgrade shows before its first purchase.</summary>
public enum DefaultCaption
{
    Id1,
    Id2,
    Id4,
    Id21,
    Id41,
}

/// <summary>One row of the catalogue: the fixed facts of an upgrade.</summary>
public sealed record UpgradeInfo(
    int Number,
    string Name,
    double BaseCost,
    double Scale,
    double Power,
    EffectKind Kind,
    DefaultCaption Caption,
    string BaseCostText)
{
    /// <summary>The save-store key of the stored cost.</summary>
    public string CostKey => Persistence.SaveFormat.Upgrade(Number).Cost.Key;

    /// <summary>The save-store key of the level: "upgrade" and 100 + N.</summary>
    public string LevelKey => Persistence.SaveFormat.Upgrade(Number).Level.Key;

    /// <summary>The save-store key of the current caption.</summary>
    public string CaptionKey => Persistence.SaveFormat.Upgrade(Number).Caption.Key;

    public string Suffix => Kind switch
    {
        EffectKind.TapBonus => "/click",
        EffectKind.Income => "/sec",
        _ => "/sec+click",
    };
}

/// <summary>
/// The 27 upgrades: four jobs, then the 23 city businesses. Upgrades 26 and 27 keep their stored cost
/// at a tenth and a thousandth of the price, which is what the saves hold.
/// </summary>
public static class UpgradeCatalogue
{
    public const int Count = 27;

    public static readonly IReadOnlyList<UpgradeInfo> All = new UpgradeInfo[]
    {
        new(1, "Picking berries", 10, 1, 0.5, EffectKind.TapBonus, DefaultCaption.Id1, "10"),
        new(2, "Fishing", 100, 1, 5, EffectKind.TapBonus, DefaultCaption.Id1, "100"),
        new(3, "Customer Advisor", 500, 1, 20, EffectKind.TapBonus, DefaultCaption.Id1, "500"),
        new(4, "Postman", 1000, 1, 100, EffectKind.TapBonus, DefaultCaption.Id1, "1000"),
        new(5, "Infrastructure", 10000, 1, 500, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "10000"),
        new(6, "Shop", 50000, 1, 2000, EffectKind.Income, DefaultCaption.Id2, "50000"),
        new(7, "Bank", 100000, 1, 5000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "100000"),
        new(8, "Hospital", 500000, 1, 20000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "500000"),
        new(9, "School", 5e6, 1, 200000, EffectKind.Income, DefaultCaption.Id2, "5000000"),
        new(10, "Houses", 2.5e7, 1, 1000000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "25000000"),
        new(11, "Recreation", 5e7, 1, 2000000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "50000000"),
        new(12, "Parking", 5e8, 1, 20000000, EffectKind.Income, DefaultCaption.Id2, "500000000"),
        new(13, "Telecommunications Company", 2.5e9, 1, 100000000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "2500000000"),
        new(14, "Software Company", 5e9, 1, 200000000, EffectKind.Income, DefaultCaption.Id2, "5000000000"),
        new(15, "City Hall", 5e10, 1, 2000000000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "50000000000"),
        new(16, "Arcade Store ", 2e11, 1, 2800000000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "200000000000"),
        new(17, "Casino", 1.6e12, 1, 7840000000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "1600000000000"),
        new(18, "Bookstore", 2.24e13, 1, 38416000000, EffectKind.Income, DefaultCaption.Id2, "22400000000000"),
        new(19, "Comic-book Publisher", 8.96e13, 1, 53782400000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "89600000000000"),
        new(20, "Motion Picture Studio", 7.168e14, 1, 150590720000, EffectKind.Income, DefaultCaption.Id2, "716800000000000"),
        new(21, "Electronic Company", 1.00352e16, 1, 737894528000, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "10035200000000000"),
        new(22, "Law Firm", 4.01408e16, 1, 1033052339200, EffectKind.Income, DefaultCaption.Id2, "40140800000000000"),
        new(23, "Architectural firm", 3.211264e17, 1, 2892546549760, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "321126400000000000"),
        new(24, "Online Marketing Company", 4.4957696e18, 1, 14173478093824, EffectKind.IncomeAndTapBonus, DefaultCaption.Id4, "4495769600000000000"),
        new(25, "Retail Company", 1.79830784e19, 1, 19842869331354, EffectKind.Income, DefaultCaption.Id2, "17983078400000000000"),
        new(26, "Newspaper Publisher", 1.438646272e19, 10, 55560034127790, EffectKind.Income, DefaultCaption.Id21, "14386462720000000000"),
        new(27, "Magazine Publisher", 2.0141047808e18, 1000, 272244167226171, EffectKind.IncomeAndTapBonus, DefaultCaption.Id41, "2014104780800000000"),
    };

    public static UpgradeInfo Get(int number) => All[number - 1];
}
