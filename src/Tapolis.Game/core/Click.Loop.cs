using Tapolis.Game.Platform;

namespace Tapolis.Game.Core;

public sealed partial class Click
{
    protected internal override void OnSceneStart()
    {
        // Each step reads what the one before it left: the captions need the loaded store, the
        // buildings the loaded levels, and the city stage is applied over the buildings.
        Load();
        InitialiseButtons();
        buildingsLoading();
        IsCityBuild();
        SetUpAdvertising();
        StartAutosave();
    }

    protected internal override void OnFrameTick()
    {
        // The texts show the values from before this frame's income, so an accrual shows one frame later.
        CoinsText.Text = NumberText.Threshold(coins, 0);
        AfkMoneyPText.Text = AfkMoneyP > 100000
            ? string.Concat("You earn: \n", NumberText.Compact(AfkMoneyP), "per afk min")
            : string.Concat("You earn: \n", NumberText.F0(AfkMoneyP), " per afk min");
        coinsPerSecText.Text = NumberText.Threshold(coinsPerSec, 0);
        var perTap = CoinsClick + 1;
        coinsPerClickText.Text = NumberText.Threshold(perTap, 1);

        var dt = (double)Scene.Platform.Time.DeltaTime;
        var income = coinsPerSec * dt;
        coins = coins + income;
        Stats.FromIncome = PlayStatistics.Add(Stats.FromIncome, income);
        Stats.TimePlayed = PlayStatistics.Add(Stats.TimePlayed, dt);
        if (coinsPerSec > Stats.BestIncomePerSecond) Stats.BestIncomePerSecond = coinsPerSec;
        Autosave();
    }

    /// <summary>The tap button passes 0; the upgrade buttons pass their number. Anything else does nothing.</summary>
    public void UpgradeButton(int id)
    {
        if (id == 0)
        {
            Tap();
            return;
        }
        if (id < 1 || id > UpgradeCatalogue.Count) return;
        Purchase(id);
    }

    private void Tap()
    {
        var earned = CoinsClick + 1;
        coins = coins + earned;
        Stats.Taps = Stats.Taps + 1;
        Stats.FromTaps = PlayStatistics.Add(Stats.FromTaps, earned);
        ShowFloatingText();
    }

    /// <summary>The click sound, as a one-shot that does not cut off one still playing.</summary>
    public void ClickSound() => myFx.PlayOneShot(Clickfx);

    /// <summary>Writes the text into the first text label on the button's object or among its children.</summary>
    public void ChangeButtonText(Button btn, string przycisk)
    {
        var label = btn.FirstTextLabel;
        // A button without a label is a fault of the scene; the caption has nowhere to go.
        if (label is null) return;
        label.Text = przycisk;
    }

    private void InitialiseButtons()
    {
        var prefs = Scene.Platform.Prefs;
        // All captions are read before any button is written.
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
        {
            var info = UpgradeCatalogue.Get(n);
            var record = UpgradeOf(n);
            record.id = prefs.GetString(info.CaptionKey, record.DefaultCaptionFor(info.Caption));
        }
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
            ChangeButtonText(ButtonOf(n), UpgradeOf(n).id);
    }
}
