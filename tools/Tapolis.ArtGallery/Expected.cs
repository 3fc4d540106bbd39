/*
 * Holds the names that GalleryRun checks against CityArt before it draws. A name that CityArt does
 * not know is printed to the error output and turns an otherwise good run into exit code 1, though
 * the sheets are still drawn.
 */
namespace Tapolis.ArtGallery;

/// <summary>
/// Every object the city scene shows, written out independently of the art's own table, so a
/// name the art forgot (or misspelt) makes the gallery fail.
/// </summary>
internal static class Expected
{
    /// <summary>
    /// Names are looked up just as written here, so spellings such as "Swiming" or "magazine1" must
    /// stay in step with the art. The check runs one way: art missing from this list goes
    /// unreported. The list does not choose what is drawn either; the building sheet takes its
    /// names from CityArt.
    /// </summary>
    public static readonly string[] Names =
    [
        "Bank1", "Bank2", "Bank3", "Bank4", "Bank5",
        "RoadHouse1", "RoadHouse2", "RoadHouse3",
        "House1", "House2", "House3", "House4", "House5", "House6",
        "Hospital1", "Hospital2", "Hospital3", "Hospital4",
        "Software1", "Software2", "Software3",
        "School1", "School2", "School3", "SchoolParking", "School4",
        "Parking1", "Parking2", "Parking3", "Parking4",
        "Road1", "Sidewalk1", "Sidewalk1Down", "Road2", "Road2u", "Road2d", "Road3",
        "City1", "City2", "City3",
        "Shop1", "Shop2", "Shop3", "Shop4", "Shop5",
        "Swiming", "Swiming1", "BenchBuilding1", "Infra2", "Swiming2", "Infra3", "Swiming3", "Infra4",
        "Park41", "Park42", "Park51", "Park52",
        "CityButton", "CityBuyMenu", "CityBuy", "ArcadeStore", "UpgradeCityMedium", "smallcity", "MediumCity",
        "CityHallmediummedium", "Casino2",
        "Bookstore1", "Bookstore2", "Bookstore3",
        "Comicbook1", "Comicbook2", "Comicbook3",
        "Motionpicture1",
        "Electronic1", "Electronic2", "Electronic3", "Electronic4", "Electronic5",
        "LawFirm1", "LawFirm2", "LawFirm3",
        "Architecture1", "Architecture2", "Architecture3",
        "OnlineMarketing1", "OnlineMarketing2", "OnlineMarketing3",
        "RetailCompany1", "RetailCompany2", "RetailCompany3",
        "Newspaper1", "Newspaper2", "Newspaper3",
        "magazine1", "magazine2", "magazine3",
        "Sky", "Ground", "CityMapBackdrop", "NoCity",
    ];
}
