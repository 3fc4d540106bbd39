using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Core;

// Moving the whole state between memory and the preference store.
public sealed partial class Click
{
    private void Load()
    {
        var prefs = Scene.Platform.Prefs;
        // Before the offline payment, which counts towards them.
        Stats.Load(prefs, Scene.Platform.WallClock.Now, Scene.Platform.Log);
        coins = ReadDouble(prefs, "coins", "0");
        AfkMoneyP = ReadDouble(prefs, "AfkMoneyP", "0");
        if (prefs.HasKey("Last_Login") && ReadLastLogin(prefs) is { } lastLogin)
        {
            AfkMoney.Show();
            PayOfflineEarnings(lastLogin, Scene.Platform.WallClock.Now);
        }
        else
        {
            AfkMoney.Hide();
        }
        foreach (var info in UpgradeCatalogue.All)
            UpgradeOf(info.Number).cost = ReadDouble(prefs, info.CostKey, info.BaseCostText);
        foreach (var info in UpgradeCatalogue.All)
            UpgradeOf(info.Number).level = ReadDouble(prefs, info.LevelKey, "1");
        CoinsClick = ReadDouble(prefs, "CoinsClick", "0");
        coinsPerSec = ReadDouble(prefs, "coinsPerSec", "0");
    }

    private double ReadDouble(IPreferenceStore prefs, string key, string defaultText)
    {
        var text = prefs.GetString(key, defaultText);
        if (StoredNumbers.Read(text) is { } value) return value;
        // A value that is no finite number in any form we wrote counts as absent, so one bad entry costs only itself.
        Scene.Platform.Log.Line($"Saved value under \"{key}\" (\"{Shorten(text)}\") is not a number; using its default {defaultText}");
        return StoredNumbers.Read(defaultText) ?? 0;
    }

    private DateTime? ReadLastLogin(IPreferenceStore prefs)
    {
        var text = prefs.GetString("Last_Login");
        var parsed = StoredNumbers.ReadDate(text);
        if (parsed is null)
            Scene.Platform.Log.Line($"Saved \"Last_Login\" (\"{Shorten(text)}\") is not a date; no offline earnings this time");
        return parsed;
    }

    // A corrupted entry can be any size; the log needs only enough of it to recognise.
    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");

    private void Save()
    {
        var prefs = Scene.Platform.Prefs;
        prefs.SetString("Last_Login", StoredNumbers.WriteDate(Scene.Platform.WallClock.Now));
        prefs.SetString("coins", StoredNumbers.Write(coins));
        foreach (var info in UpgradeCatalogue.All)
            prefs.SetString(info.CostKey, StoredNumbers.Write(UpgradeOf(info.Number).cost));
        foreach (var info in UpgradeCatalogue.All)
            prefs.SetString(info.LevelKey, StoredNumbers.Write(UpgradeOf(info.Number).level));
        prefs.SetString("CoinsClick", StoredNumbers.Write(CoinsClick));
        prefs.SetString("coinsPerSec", StoredNumbers.Write(coinsPerSec));
        foreach (var info in UpgradeCatalogue.All)
            prefs.SetString(info.CaptionKey, UpgradeOf(info.Number).id);
        prefs.SetString("AfkMoneyP", StoredNumbers.Write(AfkMoneyP));
        ReportScore();
    }

    /// <summary>Options' "Save now" and Ctrl+S: everything an app pause saves, without the pause.</summary>
    public void SaveNow()
    {
        Save();
        Scene.Platform.Prefs.SetInt("xyz", xyz);
        Stats.Save(Scene.Platform.Prefs);
        LastSavedAt = Scene.Platform.WallClock.Now;
    }

    /// <summary>When this session last saved, by the wall clock; null before the first save.</summary>
    public DateTime? LastSavedAt { get; private set; }

    protected internal override void OnAppPause(bool pauseStatus)
    {
        if (!pauseStatus) return;
        Save();
        TextPopUp.KeepOnLoad = true;
        Scene.Platform.Prefs.SetInt("xyz", xyz);
        // Our own keys come after the game's, which keep their order.
        Stats.Save(Scene.Platform.Prefs);
        LastSavedAt = Scene.Platform.WallClock.Now;
    }
}
