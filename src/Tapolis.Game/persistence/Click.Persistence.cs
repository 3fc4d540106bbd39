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
        coins = ReadDouble(prefs, SaveFormat.Coins);
        AfkMoneyP = ReadDouble(prefs, SaveFormat.AfkMoneyP);
        if (AwayTime(prefs) is { } away)
        {
            AfkMoney.Show();
            PayOfflineEarnings(away);
        }
        else
        {
            AfkMoney.Hide();
        }
        foreach (var info in UpgradeCatalogue.All)
            UpgradeOf(info.Number).cost = ReadDouble(prefs, SaveFormat.Upgrade(info.Number).Cost);
        foreach (var info in UpgradeCatalogue.All)
            UpgradeOf(info.Number).level = ReadDouble(prefs, SaveFormat.Upgrade(info.Number).Level);
        CoinsClick = ReadDouble(prefs, SaveFormat.CoinsClick);
        coinsPerSec = ReadDouble(prefs, SaveFormat.CoinsPerSec);
    }

    private double ReadDouble(IPreferenceStore prefs, SaveKey key)
    {
        var defaultText = key.DefaultText ?? "0";
        var text = prefs.GetString(key.Key, defaultText);
        if (StoredNumbers.Read(text) is { } value) return value;
        // A value that is no number in any form we wrote counts as absent, so one bad entry costs only itself.
        Scene.Platform.Log.Line($"Saved value under \"{key.Key}\" (\"{Shorten(text)}\") is not a number; using its default {defaultText}");
        return StoredNumbers.Read(defaultText) ?? 0;
    }

    /// <summary>
    /// The time since the last save, or null when there was none. The UTC instant is read first: it is
    /// the same in every culture and time zone. Saves of older versions have only the local text.
    /// </summary>
    private TimeSpan? AwayTime(IPreferenceStore prefs)
    {
        var clock = Scene.Platform.WallClock;
        var hasLocal = prefs.HasKey(SaveFormat.LastLogin.Key);
        if (prefs.HasKey(SaveFormat.LastLoginUtc.Key))
        {
            var utcText = prefs.GetString(SaveFormat.LastLoginUtc.Key);
            if (StoredNumbers.ReadInstant(utcText) is { } savedUtc) return clock.UtcNow - savedUtc;
            Scene.Platform.Log.Line($"Saved \"{SaveFormat.LastLoginUtc.Key}\" (\"{Shorten(utcText)}\") is not an instant; reading \"{SaveFormat.LastLogin.Key}\" instead");
        }
        if (!hasLocal) return null;
        var text = prefs.GetString(SaveFormat.LastLogin.Key);
        var now = clock.Now;
        if (StoredNumbers.ReadDate(text, now) is { } lastLogin) return now - lastLogin;
        Scene.Platform.Log.Line($"Saved \"{SaveFormat.LastLogin.Key}\" (\"{Shorten(text)}\") is not a date; no offline earnings this time");
        return null;
    }

    // A corrupted entry can be any size; the log needs only enough of it to recognise.
    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");

    private void Save()
    {
        var prefs = Scene.Platform.Prefs;
        var clock = Scene.Platform.WallClock;
        prefs.SetString(SaveFormat.LastLogin.Key, StoredNumbers.WriteDate(clock.Now));
        prefs.SetString(SaveFormat.Coins.Key, StoredNumbers.Write(coins));
        foreach (var info in UpgradeCatalogue.All)
            prefs.SetString(SaveFormat.Upgrade(info.Number).Cost.Key, StoredNumbers.Write(UpgradeOf(info.Number).cost));
        foreach (var info in UpgradeCatalogue.All)
            prefs.SetString(SaveFormat.Upgrade(info.Number).Level.Key, StoredNumbers.Write(UpgradeOf(info.Number).level));
        prefs.SetString(SaveFormat.CoinsClick.Key, StoredNumbers.Write(CoinsClick));
        prefs.SetString(SaveFormat.CoinsPerSec.Key, StoredNumbers.Write(coinsPerSec));
        foreach (var info in UpgradeCatalogue.All)
            prefs.SetString(SaveFormat.Upgrade(info.Number).Caption.Key, UpgradeOf(info.Number).id);
        prefs.SetString(SaveFormat.AfkMoneyP.Key, StoredNumbers.Write(AfkMoneyP));
        prefs.SetString(SaveFormat.LastLoginUtc.Key, StoredNumbers.WriteInstant(clock.UtcNow));
        _lastSaveAt = Scene.Platform.Time.Time;
        _changedSinceSave = false;
        _saveDueAt = null;
        ReportScore();
    }

    /// <summary>Options' "Save now" and Ctrl+S: everything an app pause saves, without the pause.</summary>
    public void SaveNow() => SaveWithCityStage();

    protected internal override void OnAppPause(bool pauseStatus)
    {
        if (!pauseStatus) return;
        SaveWithCityStage();
    }

    // What an app pause writes: the whole state, then the city stage.
    private void SaveWithCityStage()
    {
        Save();
        TextPopUp.KeepOnLoad = true;
        Scene.Platform.Prefs.SetInt(SaveFormat.CityStage.Key, xyz);
        // Our own keys come after the game's, which keep their order.
        Stats.Save(Scene.Platform.Prefs);
    }
}
