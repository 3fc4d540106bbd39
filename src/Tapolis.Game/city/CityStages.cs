namespace Tapolis.Game.City;

/// <summary>The three city stages: what each shows and hides, and what it takes to reach it.</summary>
public static class CityStages
{
    public const int NoCity = 0;
    public const int SmallCity = 1;
    public const int MediumCity = 2;

    public const double SmallCityPrice = 50000;

    /// <summary>Both builds ask for strictly more than this many dollars, a dollar more than the price.</summary>
    public const double DollarsAbove = 50001;

    /// <summary>The medium city asks each of these businesses for a level above <see cref="LevelAbove"/>.</summary>
    public const int FirstRequiredUpgrade = 5;
    public const int LastRequiredUpgrade = 15;
    public const double LevelAbove = 9;

    /// <summary>The changes of stage 0, 1 and 2, at their index.</summary>
    public static IReadOnlyList<IReadOnlyList<VisibilityChange>> Changes { get; } =
    [
        VisibilityChanges.Parse("hide CityBuyMenu"),
        VisibilityChanges.Parse("show CityButton, CityBuy; hide CityBuyMenu; show smallcity"),
        VisibilityChanges.Parse("show CityButton, CityBuy; hide CityBuyMenu, smallcity; " +
            "show UpgradeCityMedium, MediumCity, MediumCityUpgradeList; hide CityHallmediummedium"),
    ];
}
