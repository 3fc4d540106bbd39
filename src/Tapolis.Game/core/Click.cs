/*
 * Holds the game's running state: the money counters, the upgrade records and the references to
 * labels, buttons and city objects. The constructor builds the upgrade records from the catalogue
 * at their starting cost and level, before the scene references are assigned. OnSceneStart then
 * loads the store and writes the captions; after that OnFrameTick adds income and UpgradeButton
 * handles taps and purchases, both working on the counters declared here. An upgrade's number is
 * the shared key: UpgradeOf finds its record and ButtonOf its button, so the two must stay in
 * step.
 */
using Tapolis.Game.Platform;

namespace Tapolis.Game.Core;

/// <summary>
/// The game controller: the only writer of the economy state. Its scene references are wired once by
/// the scene; the rest of the game reads the economy through it.
/// </summary>
public sealed partial class Click : Behaviour
{
    /// <summary>
    /// The null! initialisers only quiet the compiler. These fields really are null until the scene
    /// assigns them, so using one earlier, for example in the constructor, would fail with a
    /// NullReferenceException.
    /// </summary>
    public SceneObject TextPopUp = null!;
    private IRewardedVideoClient? adReward;
    private string idApp = "";
    private string idReward = "";
    public Button BtnReward = null!;
    /// <summary>
    /// Fractions are kept: at 50 per second a frame of 0.02 seconds adds 1, and one of 0.01 adds
    /// 0.5. Purchase subtracts a price only after CanAfford has passed on this same balance.
    /// </summary>
    public double coins { get; private set; }
    public int xyz { get; private set; }
    /// <summary>
    /// The bonus on top of a basic tap, not the whole yield: Tap earns CoinsClick + 1, so 0 still
    /// earns 1 and a bonus of 4 earns 5. OnFrameTick adds the same 1 for its label, and the two
    /// have to agree.
    /// </summary>
    public double CoinsClick { get; private set; }
    /// <summary>
    /// OnFrameTick rewrites this label each frame, as it does AfkMoneyPText, coinsPerSecText and
    /// coinsPerClickText, so text put there by other code lasts until the next tick.
    /// </summary>
    public TextLabel CoinsText = null!;
    public TextLabel CoinsAfk = null!;
    public TextLabel AfkMoneyPText = null!;
    /// <summary>
    /// Purchase raises this by the same power as coinsPerSec, while a tap-bonus upgrade leaves it
    /// alone. The frame tick shows it as an amount per afk minute but does not add it to coins.
    /// </summary>
    public double AfkMoneyP { get; private set; }
    /// <summary>
    /// OnFrameTick multiplies this by the frame's length, so the yield per second does not depend
    /// on the frame rate. A new high reaches Stats.BestIncomePerSecond at the next tick.
    /// </summary>
    public double coinsPerSec { get; private set; }
    public TextLabel coinsPerSecText = null!;
    public TextLabel coinsPerClickText = null!;
    public TextLabel Text1 = null!;
    public TextLabel Text2 = null!;
    public TextLabel Text3 = null!;
    public TextLabel Text4 = null!;
    public TextLabel Text5 = null!;
    public TextLabel Text6 = null!;
    public TextLabel Text7 = null!;
    public TextLabel Text8 = null!;
    public TextLabel Text9 = null!;
    public TextLabel Text10 = null!;
    public TextLabel Text11 = null!;
    public TextLabel Text12 = null!;
    public TextLabel Text13 = null!;
    public TextLabel Text14 = null!;
    public TextLabel Text15 = null!;
    public TextLabel Text16 = null!;
    public TextLabel Text17 = null!;
    public TextLabel Text18 = null!;
    public TextLabel Text19 = null!;
    public TextLabel Text20 = null!;
    public TextLabel Text21 = null!;
    public TextLabel Text22 = null!;
    /// <summary>
    /// Reached by number through ButtonOf, whose numbering has to match the upgrade records.
    /// ChangeButtonText passes over a button that has no label, but a button left null would throw
    /// there.
    /// </summary>
    public Button btn1 = null!;
    public Button btn2 = null!;
    public Button btn3 = null!;
    public Button btn4 = null!;
    public Button btn5 = null!;
    public Button btn6 = null!;
    public Button btn7 = null!;
    public Button btn8 = null!;
    public Button btn9 = null!;
    public Button btn10 = null!;
    public Button btn11 = null!;
    public Button btn12 = null!;
    public Button btn13 = null!;
    public Button btn14 = null!;
    public Button btn15 = null!;
    public Button btn16 = null!;
    public Button btn17 = null!;
    public Button btn18 = null!;
    public Button btn19 = null!;
    public Button btn20 = null!;
    public Button btn21 = null!;
    public Button btn22 = null!;
    public Button btn23 = null!;
    public Button btn24 = null!;
    public Button btn25 = null!;
    public Button btn26 = null!;
    public Button btn27 = null!;
    public SceneObject CityBuy = null!;
    public SceneObject ButtonAds = null!;
    public RichTextLabel timetext = null!;
    public SceneObject AfkMoney = null!;
    public TextLabel CityHallText = null!;
    public SceneObject CityHallMedium = null!;
    public SceneObject MediumCityUpgradeList = null!;
    /// <summary>
    /// These properties and the _upgrades array refer to the same objects, so a purchase made
    /// through UpgradeOf(3) is seen in upgrade3 as well. They have no setter; a purchase alters the
    /// record's cost, level and caption in place.
    /// </summary>
    public upgrade upgrade1 { get; }
    public upgrade upgrade2 { get; }
    public upgrade upgrade3 { get; }
    public upgrade upgrade4 { get; }
    /// <summary>
    /// From upgrade 5 on, a purchase also refreshes the city through RefreshBuildings; the four
    /// before it skip that step.
    /// </summary>
    public upgrade upgrade5 { get; }
    public upgrade upgrade6 { get; }
    public upgrade upgrade7 { get; }
    public upgrade upgrade8 { get; }
    public upgrade upgrade9 { get; }
    public upgrade upgrade10 { get; }
    public upgrade upgrade11 { get; }
    public upgrade upgrade12 { get; }
    public upgrade upgrade13 { get; }
    public upgrade upgrade14 { get; }
    public upgrade upgrade15 { get; }
    public upgrade upgrade16 { get; }
    public upgrade upgrade17 { get; }
    public upgrade upgrade18 { get; }
    public upgrade upgrade19 { get; }
    public upgrade upgrade20 { get; }
    public upgrade upgrade21 { get; }
    public upgrade upgrade22 { get; }
    public upgrade upgrade23 { get; }
    public upgrade upgrade24 { get; }
    public upgrade upgrade25 { get; }
    public upgrade upgrade26 { get; }
    public upgrade upgrade27 { get; }
    public SceneObject Bank1 = null!;
    public SceneObject Bank2 = null!;
    public SceneObject Bank3 = null!;
    public SceneObject Bank4 = null!;
    public SceneObject Bank5 = null!;
    public SceneObject RoadHouse1 = null!;
    public SceneObject RoadHouse2 = null!;
    public SceneObject RoadHouse3 = null!;
    public SceneObject House1 = null!;
    public SceneObject House2 = null!;
    public SceneObject House3 = null!;
    public SceneObject House4 = null!;
    public SceneObject House5 = null!;
    public SceneObject House6 = null!;
    public SceneObject Hospital1 = null!;
    public SceneObject Hospital2 = null!;
    public SceneObject Hospital3 = null!;
    public SceneObject Hospital4 = null!;
    public SceneObject Software1 = null!;
    public SceneObject Software2 = null!;
    public SceneObject Software3 = null!;
    public SceneObject School1 = null!;
    public SceneObject School2 = null!;
    public SceneObject School3 = null!;
    public SceneObject SchoolParking = null!;
    public SceneObject School4 = null!;
    public SceneObject Parking1 = null!;
    public SceneObject Parking2 = null!;
    public SceneObject Parking3 = null!;
    public SceneObject Parking4 = null!;
    public SceneObject Road1 = null!;
    public SceneObject Sidewalk1 = null!;
    public SceneObject Sidewalk1Down = null!;
    public SceneObject Road2 = null!;
    public SceneObject Road2u = null!;
    public SceneObject Road2d = null!;
    public SceneObject Road3 = null!;
    public SceneObject City1 = null!;
    public SceneObject City2 = null!;
    public SceneObject City3 = null!;
    public SceneObject Shop1 = null!;
    public SceneObject Shop2 = null!;
    public SceneObject Shop3 = null!;
    public SceneObject Shop4 = null!;
    public SceneObject Shop5 = null!;
    public SceneObject Swiming = null!;
    public SceneObject Swiming1 = null!;
    public SceneObject BenchBuilding1 = null!;
    public SceneObject Infra2 = null!;
    public SceneObject Swiming2 = null!;
    public SceneObject Infra3 = null!;
    public SceneObject Swiming3 = null!;
    public SceneObject Infra4 = null!;
    public SceneObject Park41 = null!;
    public SceneObject Park42 = null!;
    public SceneObject Park51 = null!;
    public SceneObject Park52 = null!;
    public SceneObject CityButton = null!;
    public SceneObject CityBuyMenu = null!;
    public SceneObject ArcadeStore = null!;
    public SceneObject UpgradeCityMedium = null!;
    public SceneObject smallcity = null!;
    public SceneObject MediumCity = null!;
    public SceneObject CityHallmediummedium = null!;
    public SceneObject Casino2 = null!;
    public SceneObject Bookstore1 = null!;
    public SceneObject Bookstore2 = null!;
    public SceneObject Bookstore3 = null!;
    public SceneObject Comicbook1 = null!;
    public SceneObject Comicbook2 = null!;
    public SceneObject Comicbook3 = null!;
    public SceneObject Motionpicture1 = null!;
    public SceneObject Electronic1 = null!;
    public SceneObject Electronic2 = null!;
    public SceneObject Electronic3 = null!;
    public SceneObject Electronic4 = null!;
    public SceneObject Electronic5 = null!;
    public SceneObject LawFirm1 = null!;
    public SceneObject LawFirm2 = null!;
    public SceneObject LawFirm3 = null!;
    public SceneObject Architecture1 = null!;
    public SceneObject Architecture2 = null!;
    public SceneObject Architecture3 = null!;
    public SceneObject OnlineMarketing1 = null!;
    public SceneObject OnlineMarketing2 = null!;
    public SceneObject OnlineMarketing3 = null!;
    public SceneObject RetailCompany1 = null!;
    public SceneObject RetailCompany2 = null!;
    public SceneObject RetailCompany3 = null!;
    public SceneObject Newspaper1 = null!;
    public SceneObject Newspaper2 = null!;
    public SceneObject Newspaper3 = null!;
    public SceneObject magazine1 = null!;
    public SceneObject magazine2 = null!;
    public SceneObject magazine3 = null!;
    public AudioSource myFx = null!;
    public AudioClip Clickfx = null!;

    private readonly upgrade[] _upgrades;

    /// <summary>The player's record so far, saved with the game.</summary>
    public PlayStatistics Stats { get; } = new();

    public Click()
    {
        upgrade1 = Create(1);
        upgrade2 = Create(2);
        upgrade3 = Create(3);
        upgrade4 = Create(4);
        upgrade5 = Create(5);
        upgrade6 = Create(6);
        upgrade7 = Create(7);
        upgrade8 = Create(8);
        upgrade9 = Create(9);
        upgrade10 = Create(10);
        upgrade11 = Create(11);
        upgrade12 = Create(12);
        upgrade13 = Create(13);
        upgrade14 = Create(14);
        upgrade15 = Create(15);
        upgrade16 = Create(16);
        upgrade17 = Create(17);
        upgrade18 = Create(18);
        upgrade19 = Create(19);
        upgrade20 = Create(20);
        upgrade21 = Create(21);
        upgrade22 = Create(22);
        upgrade23 = Create(23);
        upgrade24 = Create(24);
        upgrade25 = Create(25);
        upgrade26 = Create(26);
        upgrade27 = Create(27);
        // The position gives the number, so the order here must be 1 to 27 without gaps: two
        // entries swapped would make a press charge for and raise the wrong record. The list must
        // also cover UpgradeCatalogue.Count, because InitialiseButtons runs up to that count
        // through UpgradeOf and ButtonOf.
        _upgrades = new[] { upgrade1, upgrade2, upgrade3, upgrade4, upgrade5, upgrade6, upgrade7, upgrade8, upgrade9, upgrade10, upgrade11, upgrade12, upgrade13, upgrade14, upgrade15, upgrade16, upgrade17, upgrade18, upgrade19, upgrade20, upgrade21, upgrade22, upgrade23, upgrade24, upgrade25, upgrade26, upgrade27 };
    }

    /// <summary>
    /// The level is 1 before anything is bought, so n purchases from a fresh start give level n + 1
    /// and a stored cost of BaseCost × 2^n: a base of 100 stands at 800 and level 4 after three.
    /// The default captions are built from these starting values too, before any save is loaded.
    /// </summary>
    private static upgrade Create(int number)
    {
        var info = UpgradeCatalogue.Get(number);
        return new upgrade(info.Name, info.BaseCost, 1, info.Power);
    }

    /// <summary>The records in catalogue order, upgrade 1 first.</summary>
    public IReadOnlyList<upgrade> Upgrades => _upgrades;

    /// <summary>
    /// Numbers start at 1, hence the shift: UpgradeOf(27) reads index 26. A number outside 1 to 27
    /// throws an IndexOutOfRangeException; UpgradeButton filters its argument before Purchase gets
    /// here.
    /// </summary>
    public upgrade UpgradeOf(int number) => _upgrades[number - 1];

    /// <summary>The button that shows upgrade <paramref name="number"/>'s caption.</summary>
    public Button ButtonOf(int number) => number switch
    {
        1 => btn1,
        2 => btn2,
        3 => btn3,
        4 => btn4,
        5 => btn5,
        6 => btn6,
        7 => btn7,
        8 => btn8,
        9 => btn9,
        10 => btn10,
        11 => btn11,
        12 => btn12,
        13 => btn13,
        14 => btn14,
        15 => btn15,
        16 => btn16,
        17 => btn17,
        18 => btn18,
        19 => btn19,
        20 => btn20,
        21 => btn21,
        22 => btn22,
        23 => btn23,
        24 => btn24,
        25 => btn25,
        26 => btn26,
        27 => btn27,
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };
}
