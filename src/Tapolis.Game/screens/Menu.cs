/*
 * Each action writes visibility straight to the panels it names and leaves the others as they
 * were, so what shows is the sum of the presses so far. Main, Upgrade and CityMap replace one
 * another, as do City and Click, and SmallCity and MediumCity2. Panels such as Credits and Update
 * open on top without closing anything. The fields start null and must be assigned before their
 * actions run.
 */
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Switches the screens by showing and hiding their panels. Every operation is a button's action; none
/// reads what is shown, so they may be pressed in any order.
/// </summary>
public sealed class Menu : Behaviour
{
    public SceneObject AfkMoney = null!;
    public SceneObject Main = null!;
    public SceneObject Upgrade = null!;
    public SceneObject Credits = null!;
    public SceneObject CityMap = null!;
    public SceneObject Options = null!;
    public SceneObject Update = null!;
    public SceneObject Click = null!;
    public SceneObject City = null!;
    public SceneObject SmallCity = null!;
    public SceneObject CitySmall = null!;
    public SceneObject MediumCity2 = null!;
    public SceneObject BuildingMapLevel = null!;
    public SceneObject Small = null!;
    public SceneObject Medium = null!;
    public SceneObject Big = null!;

    public void AfkMoneyOn() => AfkMoney.Show();

    public void AfkMoneyOff() => AfkMoney.Hide();

    public void SmallCityOn()
    {
        SmallCity.Show();
        MediumCity2.Hide();
    }

    public void MediumCityOn()
    {
        MediumCity2.Show();
        SmallCity.Hide();
    }

    public void BuildingMapLevelOn() => BuildingMapLevel.Show();

    public void BuildingMapLevelOff() => BuildingMapLevel.Hide();

    public void UpdateOn() => Update.Show();

    public void UpdateOff() => Update.Hide();

    public void CreditsOn() => Credits.Show();

    public void CreditsOff() => Credits.Hide();

    public void OptionsOn()
    {
        Options.Show();
        BuildingMapLevel.Hide();
        Update.Hide();
        Credits.Hide();
    }

    public void OptionsOff() => Options.Hide();

    public void Main2()
    {
        Main.Show();
        Upgrade.Hide();
        CityMap.Hide();
        BuildingMapLevel.Hide();
        Update.Hide();
        Credits.Hide();
        Options.Hide();
    }

    public void Upgrade2()
    {
        Main.Hide();
        Upgrade.Show();
        CityMap.Hide();
        BuildingMapLevel.Hide();
        Update.Hide();
        Credits.Hide();
        Options.Hide();
    }

    /// <summary>
    /// Options, Credits, Update and BuildingMapLevel keep their state here, while Main2 and
    /// Upgrade2 close them.
    /// </summary>
    public void FullCity()
    {
        Main.Hide();
        Upgrade.Hide();
        CityMap.Show();
    }

    /// <summary>
    /// MediumCity2 is hidden at each opening, so CityPanels.LandOnStage has to run after this to
    /// bring it back for a player at that stage; run earlier, its work would be undone.
    /// </summary>
    public void CityOn()
    {
        City.Show();
        Click.Hide();
        Small.Show();
        Medium.Show();
        Big.Show();
        Update.Hide();
        Credits.Hide();
        Options.Hide();
        MediumCity2.Hide();
    }

    /// <summary>
    /// CitySmall is hidden here, while SmallCity, a different field, keeps its state for the next
    /// CityOn.
    /// </summary>
    public void ClickOn()
    {
        City.Hide();
        CitySmall.Hide();
        Click.Show();
        Small.Hide();
        Medium.Hide();
        Big.Hide();
    }
}
