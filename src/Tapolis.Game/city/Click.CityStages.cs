using Tapolis.Game.City;

namespace Tapolis.Game.Core;

// The three city stages: no city, the small city bought for dollars, the medium city earned by levels.
public sealed partial class Click
{
    private BoundChanges[]? _cityStages;

    private void IsCityBuild()
    {
        xyz = Scene.Platform.Prefs.GetInt(Persistence.SaveFormat.CityStage.Key, xyz);
        _cityStages ??= CityStages.Changes.Select(c => new BoundChanges(this, c)).ToArray();
        // A stage we do not know (a newer or damaged save) is kept as it is but shows nothing.
        if (xyz >= 0 && xyz < _cityStages.Length) _cityStages[xyz].Apply();
    }

    public void BuildCity()
    {
        // A failed build changes nothing at all: the stage in memory is what the next save writes, so
        // touching it here could move a player's city back a stage.
        if (!CanBuildCity) return;
        xyz = CityStages.SmallCity;
        coins = coins - CityStages.SmallCityPrice;
        Scene.Platform.Prefs.SetInt(Persistence.SaveFormat.CityStage.Key, CityStages.SmallCity);
        IsCityBuild();
    }

    public void BuildMediumCity()
    {
        if (!MeetsMediumCity()) return;
        xyz = CityStages.MediumCity;
        Scene.Platform.Prefs.SetInt(Persistence.SaveFormat.CityStage.Key, CityStages.MediumCity);
        IsCityBuild();
    }

    /// <summary>Whether the small city's offer would be taken now.</summary>
    public bool CanBuildCity => Prices.CanAfford(coins, CityStages.DollarsAbove);

    /// <summary>Whether the medium city's offer would be taken now: the dollars first, then the eleven levels in order.</summary>
    public bool MeetsMediumCity()
    {
        if (!Prices.CanAfford(coins, CityStages.DollarsAbove)) return false;
        for (var n = CityStages.FirstRequiredUpgrade; n <= CityStages.LastRequiredUpgrade; n++)
            if (!(UpgradeOf(n).level > CityStages.LevelAbove)) return false;
        return true;
    }

    public void CityHallMediumOn()
    {
        CityHallMedium.Show();
        var lines = new string[CityStages.LastRequiredUpgrade - CityStages.FirstRequiredUpgrade + 1];
        for (var i = 0; i < lines.Length; i++)
            lines[i] = NumberText.General(UpgradeOf(CityStages.FirstRequiredUpgrade + i).level);
        CityHallText.Text = string.Join("\n", lines);
    }

    public void CityHallMediumOff() => CityHallMedium.Hide();
}
