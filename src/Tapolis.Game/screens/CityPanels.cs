using Tapolis.Game.City;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Makes the city's offers answer: an offer that cannot be taken yet looks unavailable and says what
/// is missing, the requirements panel marks each level against its goal, and the city view opens on the
/// stage the player has. It reads the controller and calls only its public actions.
/// </summary>
public sealed class CityPanels : Behaviour
{
    public const string Check = "\u2713";

    public Click Controller = null!;
    public Menu Menu = null!;
    public SceneObject BuyCityButton = null!;
    public TextLabel CityBuyMissing = null!;
    public SceneObject GetMediumCityButton = null!;
    public TextLabel MediumCityOfferText = null!;
    public TextLabel CityHallMarks = null!;
    public TextLabel CityHallDollars = null!;

    private static int Required => CityStages.LastRequiredUpgrade - CityStages.FirstRequiredUpgrade + 1;

    protected internal override void OnSceneStart() => Refresh();

    protected internal override void OnFrameTick() => Refresh();

    private void Refresh()
    {
        var coins = Controller.coins;
        var dollarsMet = Controller.CanBuildCity;
        SetDimmed(BuyCityButton, !dollarsMet);
        CityBuyMissing.Text = dollarsMet ? "You can found your city now." : DollarsToGo(coins) + " more needed";

        var atGoal = BusinessesAtGoal();
        SetDimmed(GetMediumCityButton, !Controller.MeetsMediumCity());
        var businesses = atGoal == Required
            ? "All eleven businesses at level 10 " + Check
            : string.Concat(NumberText.General(atGoal), " of 11 businesses at level 10");
        var dollars = dollarsMet ? "More than $50001 in hand " + Check : DollarsToGo(coins) + " more needed";
        MediumCityOfferText.Text = businesses + "\n" + dollars;
    }

    /// <summary>The dollars still to earn before the "more than $50001" test passes, in whole dollars.</summary>
    public static string DollarsToGo(double coins)
    {
        var missing = Math.Floor(CityStages.DollarsAbove - coins) + 1;
        return "$" + NumberText.Threshold(missing, 0);
    }

    public int BusinessesAtGoal()
    {
        var count = 0;
        for (var n = CityStages.FirstRequiredUpgrade; n <= CityStages.LastRequiredUpgrade; n++)
            if (Controller.UpgradeOf(n).level > CityStages.LevelAbove) count++;
        return count;
    }

    /// <summary>
    /// Bound after the medium city's own action: once the city is there the player is taken to it;
    /// while it is not, the requirements panel shows what is missing instead of the press doing nothing.
    /// </summary>
    public void AfterMediumCityPress()
    {
        if (Controller.xyz == CityStages.MediumCity)
        {
            Menu.MediumCityOn();
            return;
        }
        Controller.CityHallMediumOn();
        MarkRequirements();
    }

    /// <summary>Bound after the panel opens: each level against its goal, on the lines of the levels.</summary>
    public void MarkRequirements()
    {
        var lines = new string[Required];
        for (var i = 0; i < lines.Length; i++)
        {
            var level = Controller.UpgradeOf(CityStages.FirstRequiredUpgrade + i).level;
            lines[i] = level > CityStages.LevelAbove
                ? "/ 10  " + Check
                : "/ 10  " + NumberText.General(Math.Ceiling(CityStages.LevelAbove + 1 - level)) + " to go";
        }
        CityHallMarks.Text = string.Join("\n", lines);
        CityHallDollars.Text = Controller.CanBuildCity
            ? "More than $50001 in hand " + Check
            : "More than $50001 in hand: " + DollarsToGo(Controller.coins) + " to go";
    }

    /// <summary>Bound after the city view opens: a player with the medium city lands in it, not on the empty lot.</summary>
    public void LandOnStage()
    {
        if (Controller.xyz == CityStages.MediumCity) Menu.MediumCityOn();
    }

    private static void SetDimmed(SceneObject obj, bool dimmed)
    {
        if (obj.Get<LayoutRect>() is { } rect) rect.Dimmed = dimmed;
    }
}
