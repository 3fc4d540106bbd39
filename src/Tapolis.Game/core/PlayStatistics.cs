using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Core;

/// <summary>
/// What the player has done so far, for the statistics screen. The controller feeds it as dollars come
/// in; it is saved with the rest of the game, under keys of its own beside the game's.
/// </summary>
public sealed class PlayStatistics
{
    public const string TimePlayedKey = "stats.timePlayed";
    public const string TapsKey = "stats.taps";
    public const string FromTapsKey = "stats.earnedTaps";
    public const string FromIncomeKey = "stats.earnedIncome";
    public const string FromOfflineKey = "stats.earnedOffline";
    public const string FromSponsorKey = "stats.earnedSponsor";
    public const string BestIncomeKey = "stats.bestIncome";
    public const string UpgradesBoughtKey = "stats.upgradesBought";
    public const string FirstStartKey = "stats.firstStart";

    public static IReadOnlyList<string> Keys { get; } =
    [
        TimePlayedKey, TapsKey, FromTapsKey, FromIncomeKey, FromOfflineKey, FromSponsorKey, BestIncomeKey,
        UpgradesBoughtKey, FirstStartKey,
    ];

    public double TimePlayed { get; internal set; }
    public double Taps { get; internal set; }
    public double FromTaps { get; internal set; }
    public double FromIncome { get; internal set; }
    public double FromOffline { get; internal set; }
    public double FromSponsor { get; internal set; }
    public double BestIncomePerSecond { get; internal set; }
    public double UpgradesBought { get; internal set; }

    /// <summary>When the game first started; for a save from before the statistics, when they began.</summary>
    public DateTime FirstStart { get; internal set; }

    public double EarnedInAll => FromTaps + FromIncome + FromOffline + FromSponsor;

    internal void Load(IPreferenceStore prefs, DateTime now, Log log)
    {
        TimePlayed = Read(prefs, TimePlayedKey, log);
        Taps = Read(prefs, TapsKey, log);
        FromTaps = Read(prefs, FromTapsKey, log);
        FromIncome = Read(prefs, FromIncomeKey, log);
        FromOffline = Read(prefs, FromOfflineKey, log);
        FromSponsor = Read(prefs, FromSponsorKey, log);
        BestIncomePerSecond = Read(prefs, BestIncomeKey, log);
        UpgradesBought = Read(prefs, UpgradesBoughtKey, log);
        FirstStart = prefs.HasKey(FirstStartKey) && StoredNumbers.ReadDate(prefs.GetString(FirstStartKey)) is { } d ? d : now;
    }

    internal void Save(IPreferenceStore prefs)
    {
        prefs.SetString(TimePlayedKey, StoredNumbers.Write(TimePlayed));
        prefs.SetString(TapsKey, StoredNumbers.Write(Taps));
        prefs.SetString(FromTapsKey, StoredNumbers.Write(FromTaps));
        prefs.SetString(FromIncomeKey, StoredNumbers.Write(FromIncome));
        prefs.SetString(FromOfflineKey, StoredNumbers.Write(FromOffline));
        prefs.SetString(FromSponsorKey, StoredNumbers.Write(FromSponsor));
        prefs.SetString(BestIncomeKey, StoredNumbers.Write(BestIncomePerSecond));
        prefs.SetString(UpgradesBoughtKey, StoredNumbers.Write(UpgradesBought));
        prefs.SetString(FirstStartKey, StoredNumbers.WriteDate(FirstStart));
    }

    // A count that is damaged or was never written starts again from zero; it is only a statistic.
    private static double Read(IPreferenceStore prefs, string key, Log log)
    {
        if (!prefs.HasKey(key)) return 0;
        var text = prefs.GetString(key, "");
        if (StoredNumbers.Read(text) is { } v && v >= 0) return v;
        log.Line($"Saved statistic \"{key}\" is not a count; starting it from 0");
        return 0;
    }

    // Income can overflow to infinity in a very long game; a statistic must not become NaN from it.
    internal static double Add(double total, double amount) =>
        double.IsFinite(amount) && amount > 0 ? total + amount : total;
}
