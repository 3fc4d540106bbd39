/*
 * Shows the buildings and tier label that each business's upgrade level has reached. The named
 * methods pass a fixed upgrade number to RefreshBusiness, which has the matching BoundBusiness
 * read the level and apply its tiers. buildingsLoading runs them all, so the levels must be in
 * place before it.
 */
using Tapolis.Game.City;

namespace Tapolis.Game.Core;

// The building refreshes of the 23 city businesses; what each tier shows is in BuildingTiers.
public sealed partial class Click
{
    // Bound on first use, once the scene has wired the references; indexed by upgrade number - 5.
    private BoundBusiness[]? _businesses;

    private void buildingsLoading()
    {
        InfrastructureU(); ShopU(); BankU(); HospitalU(); SchoolU(); HousesU(); RecreationU(); ParkingU();
        SoftwareCompanyU(); TelecommunicationsCompanyU(); CityHallU(); Arcade(); Casino(); Bookstore();
        ComicBook(); MotionPicture(); Electronic(); LawFirm(); Architecture(); OnlineMarketing(); Retail();
        Newspaper(); magazine();
    }

    private void RefreshBusiness(int upgradeNumber)
    {
        // One call binds the whole table, so a single unwired reference throws whichever business
        // was asked for; the field then stays null and the next call binds again.
        _businesses ??= BuildingTiers.All.Select(b => new BoundBusiness(this, b)).ToArray();
        // Upgrade 5 is index 0 and 27 is index 22, so the table must stay in upgrade order without
        // gaps.
        _businesses[upgradeNumber - BuildingTiers.FirstUpgrade].Refresh();
    }

    private void InfrastructureU() => RefreshBusiness(5);
    private void ShopU() => RefreshBusiness(6);
    private void BankU() => RefreshBusiness(7);
    private void HospitalU() => RefreshBusiness(8);
    private void SchoolU() => RefreshBusiness(9);
    private void HousesU() => RefreshBusiness(10);
    private void RecreationU() => RefreshBusiness(11);
    private void ParkingU() => RefreshBusiness(12);
    /// <summary>
    /// Its shape is None, so this changes nothing.
    /// </summary>
    private void TelecommunicationsCompanyU() => RefreshBusiness(13);
    private void SoftwareCompanyU() => RefreshBusiness(14);
    private void CityHallU() => RefreshBusiness(15);
    private void Arcade() => RefreshBusiness(16);
    private void Casino() => RefreshBusiness(17);
    private void Bookstore() => RefreshBusiness(18);
    private void ComicBook() => RefreshBusiness(19);
    private void MotionPicture() => RefreshBusiness(20);
    private void Electronic() => RefreshBusiness(21);
    private void LawFirm() => RefreshBusiness(22);
    private void Architecture() => RefreshBusiness(23);
    private void OnlineMarketing() => RefreshBusiness(24);
    private void Retail() => RefreshBusiness(25);
    private void Newspaper() => RefreshBusiness(26);
    /// <summary>
    /// At level 12 only the third band holds: magazine2 is hidden, magazine3 shown, and the label
    /// ends in 3/3.
    /// </summary>
    private void magazine() => RefreshBusiness(27);
}
