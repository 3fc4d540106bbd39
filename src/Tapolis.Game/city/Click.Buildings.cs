namespace Tapolis.Game.Core;

// The building refreshes of the 23 city businesses. (Placeholder bodies until the tier tables land.)
public sealed partial class Click
{
    private void buildingsLoading()
    {
        InfrastructureU(); ShopU(); BankU(); HospitalU(); SchoolU(); HousesU(); RecreationU(); ParkingU();
        SoftwareCompanyU(); TelecommunicationsCompanyU(); CityHallU(); Arcade(); Casino(); Bookstore();
        ComicBook(); MotionPicture(); Electronic(); LawFirm(); Architecture(); OnlineMarketing(); Retail();
        Newspaper(); magazine();
    }

    private void InfrastructureU() { }
    private void ShopU() { }
    private void BankU() { }
    private void HospitalU() { }
    private void SchoolU() { }
    private void HousesU() { }
    private void RecreationU() { }
    private void ParkingU() { }
    private void TelecommunicationsCompanyU() { }
    private void SoftwareCompanyU() { }
    private void CityHallU() { }
    private void Arcade() { }
    private void Casino() { }
    private void Bookstore() { }
    private void ComicBook() { }
    private void MotionPicture() { }
    private void Electronic() { }
    private void LawFirm() { }
    private void Architecture() { }
    private void OnlineMarketing() { }
    private void Retail() { }
    private void Newspaper() { }
    private void magazine() { }
}
