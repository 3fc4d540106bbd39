/*
 * Carries out one upgrade purchase, from the price test to the new button caption. Purchase works
 * on the shared upgrade record and the money counters, and the caption is built from that record
 * once it holds the new cost and level. PriceOf and CanBuy apply the same price rule without
 * changing anything, so a caller can ask first. RefreshBuildings passes upgrades 5 to 27 on to
 * their building method.
 */
namespace Tapolis.Game.Core;

public sealed partial class Click
{
    private void Purchase(int number)
    {
        var info = UpgradeCatalogue.Get(number);
        var record = UpgradeOf(number);
        var price = Prices.Of(info, record.cost);
        if (!Prices.CanAfford(coins, price)) return;

        coins = coins - price;
        // The doubling acts on the unscaled stored cost, so 100 becomes 200, then 400. BuyPlan
        // repeats this step in its loops and must change with it.
        record.cost = record.cost * 2;
        switch (info.Kind)
        {
            case EffectKind.TapBonus:
                CoinsClick = CoinsClick + record.power;
                break;
            case EffectKind.Income:
                coinsPerSec = coinsPerSec + record.power;
                AfkMoneyP = AfkMoneyP + record.power;
                break;
            // The remaining kinds raise all three rates: a power of 5 adds 5 per second, 5 per tap
            // and 5 to AfkMoneyP.
            default:
                coinsPerSec = coinsPerSec + record.power;
                CoinsClick = CoinsClick + record.power;
                AfkMoneyP = AfkMoneyP + record.power;
                break;
        }
        record.level = record.level + 1;
        Stats.UpgradesBought = Stats.UpgradesBought + 1;
        // Must follow the new cost and level, or the button would show the price just paid.
        record.id = PurchasedCaption(info, record);
        ChangeButtonText(ButtonOf(number), record.id);
        if (number >= 5) RefreshBuildings(number);
    }

    /// <summary>The price of upgrade <paramref name="number"/>'s next level.</summary>
    public double PriceOf(int number) => Prices.Of(UpgradeCatalogue.Get(number), UpgradeOf(number).cost);

    /// <summary>Whether a press of upgrade <paramref name="number"/>'s button would buy it now.</summary>
    public bool CanBuy(int number) => Prices.CanAfford(coins, PriceOf(number));

    /// <summary>The caption after a purchase: it shows the price of the next purchase.</summary>
    private static string PurchasedCaption(UpgradeInfo info, upgrade record)
    {
        string costItem;
        // The form is chosen on the stored cost; the text shows the price (stored cost × scale).
        if (record.cost > 100000)
        {
            // Splits the price into mantissa and power of ten: 204800 at scale 1 gives e = 5 and m
            // = 2.048, shown as 2.05e5.
            var v = record.cost * info.Scale;
            var e = Math.Floor(Math.Log10(Math.Abs(v)));
            var m = v / Math.Pow(10, e);
            costItem = NumberText.F2(m) + "e" + NumberText.General(e);
        }
        else
        {
            costItem = info.Number <= 4 ? NumberText.F0(record.cost) : NumberText.General(record.cost * info.Scale);
        }
        return string.Concat(record.name, "\nCost: ", costItem, "\nLevel: ", NumberText.General(record.level),
            "\nPower:", NumberText.General(record.power), info.Suffix);
    }

    /// <summary>The city business of upgrades 5 to 27 grows with its level.</summary>
    private void RefreshBuildings(int number)
    {
        // A number without a case changes nothing, so a new city upgrade needs its own line here.
        switch (number)
        {
            case 5: InfrastructureU(); break;
            case 6: ShopU(); break;
            case 7: BankU(); break;
            case 8: HospitalU(); break;
            case 9: SchoolU(); break;
            case 10: HousesU(); break;
            case 11: RecreationU(); break;
            case 12: ParkingU(); break;
            case 13: TelecommunicationsCompanyU(); break;
            case 14: SoftwareCompanyU(); break;
            case 15: CityHallU(); break;
            case 16: Arcade(); break;
            case 17: Casino(); break;
            case 18: Bookstore(); break;
            case 19: ComicBook(); break;
            case 20: MotionPicture(); break;
            case 21: Electronic(); break;
            case 22: LawFirm(); break;
            case 23: Architecture(); break;
            case 24: OnlineMarketing(); break;
            case 25: Retail(); break;
            case 26: Newspaper(); break;
            case 27: magazine(); break;
        }
    }
}
