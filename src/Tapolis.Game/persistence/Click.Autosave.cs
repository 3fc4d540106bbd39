namespace Tapolis.Game.Core;

// Saving during play. A desktop game can end without a pause notice (a crash, a killed process, a lost
// display), so the state reaches the store every 30 seconds of play in which it changed, and within a
// second of a purchase, a city purchase or a bonus. Each of these runs the app pause's own save, so the
// file always holds one whole state, "Last_Login" included, and the offline payment counts from it.
public sealed partial class Click
{
    /// <summary>Seconds of play between two saves while the state changes.</summary>
    public const double AutosaveSeconds = 30;

    /// <summary>At most this long after a purchase, the purchase is saved.</summary>
    public const double PurchaseSaveSeconds = 1;

    private double _lastSaveAt;
    private bool _changedSinceSave;
    private double? _saveDueAt;
    private StateFingerprint _seen;

    private void StartAutosave()
    {
        _lastSaveAt = Scene.Platform.Time.Time;
        _seen = Fingerprint();
    }

    // Run at the end of each frame tick. Comparing a few sums costs less than hooking every writer, and
    // sees every writer, including ones added later.
    private void Autosave()
    {
        var now = Scene.Platform.Time.Time;
        var seen = Fingerprint();
        if (!seen.Equals(_seen))
        {
            _changedSinceSave = true;
            // A purchase shows as a level or stage change; it is worth more than a few taps.
            if (seen.Levels != _seen.Levels || seen.Stage != _seen.Stage) SaveSoon(now);
            _seen = seen;
        }
        if (_saveDueAt is { } due && now >= due) SaveWithCityStage();
        else if (_changedSinceSave && now - _lastSaveAt >= AutosaveSeconds) SaveWithCityStage();
    }

    private void SaveSoon(double now)
    {
        var by = now + PurchaseSaveSeconds;
        if (_saveDueAt is not { } due || by < due) _saveDueAt = by;
    }

    private StateFingerprint Fingerprint()
    {
        var levels = 0.0;
        foreach (var u in UpgradeCatalogue.All) levels += UpgradeOf(u.Number).level;
        return new StateFingerprint(coins, CoinsClick, coinsPerSec, AfkMoneyP, levels, xyz);
    }

    private readonly record struct StateFingerprint(double Coins, double Click, double PerSec, double Afk, double Levels, int Stage);
}
