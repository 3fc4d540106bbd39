using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// The upgrades screen's ×1 / ×10 / ×100 / Max selector, and what each card says about it. A press of a
/// card buys its levels one ordinary purchase at a time, each with its own price test, so buying ten is
/// exactly ten presses and never charges for a level it did not buy. The choice is remembered under a
/// key of our own.
/// </summary>
public sealed class BuyAmount : Behaviour
{
    public const string Key = "buyAmount";

    /// <summary>The stored value of Max: as many levels as the dollars buy.</summary>
    public const int Max = 0;

    public static IReadOnlyList<int> Choices { get; } = [1, 10, 100, Max];

    /// <summary>How often the cards' texts follow the dollars, in seconds of game time.</summary>
    public const double RefreshEvery = 0.25;

    public Click Controller = null!;

    /// <summary>The screen the cards are on; their texts are kept up to date only while it shows.</summary>
    public SceneObject Screen = null!;

    private readonly Dictionary<int, Button> _selectors = new();
    private TextLabel?[] _cardTexts = [];
    private double _refreshedAt = double.NegativeInfinity;

    public int Amount { get; private set; } = 1;

    /// <summary>The name of the selector button of an amount.</summary>
    public static string SelectorName(int amount) => amount == Max ? "BuyAmountMax" : "BuyAmount" + amount;

    /// <summary>The name of the label on card <paramref name="number"/> that tells what the amount would take.</summary>
    public static string CardTextName(int number) => "btn" + number + "Buy";

    protected internal override void OnSceneStart()
    {
        var stored = Scene.Platform.Prefs.GetInt(Key, 1);
        Amount = Choices.Contains(stored) ? stored : 1;
        foreach (var amount in Choices)
            if (Scene.Find(SelectorName(amount))?.Get<Button>() is { } b) _selectors[amount] = b;
        _cardTexts = new TextLabel?[UpgradeCatalogue.Count];
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
            _cardTexts[n - 1] = Scene.Find(CardTextName(n))?.Get<TextLabel>();
        ShowChoice();
        Refresh();
    }

    protected internal override void OnFrameTick()
    {
        if (!Screen.Visible) return;
        var now = Scene.Platform.Time.Time;
        if (now - _refreshedAt < RefreshEvery) return;
        Refresh();
    }

    /// <summary>A selector's action. Amounts other than the four choices are ignored.</summary>
    public void Choose(int amount)
    {
        if (!Choices.Contains(amount) || amount == Amount) return;
        Amount = amount;
        Scene.Platform.Prefs.SetInt(Key, amount);
        ShowChoice();
        Refresh();
    }

    /// <summary>A card's action: the chosen number of single purchases, stopping at the first the dollars do not cover.</summary>
    public void Buy(int number)
    {
        if (number < 1 || number > UpgradeCatalogue.Count) return;
        var wanted = Amount == Max ? BuyPlan.MaxLevelsPerPress : Amount;
        for (var i = 0; i < wanted && Controller.CanBuy(number); i++)
            Controller.UpgradeButton(number);
        Refresh();
    }

    /// <summary>What card <paramref name="number"/> says for the chosen amount, at the dollars and income of now.</summary>
    public string CardText(int number)
    {
        var info = UpgradeCatalogue.Get(number);
        var cost = Controller.UpgradeOf(number).cost;
        var coins = Controller.coins;
        if (Amount == Max)
        {
            var max = BuyPlan.Affordable(info, cost, coins, BuyPlan.MaxLevelsPerPress);
            if (max.Levels > 0) return "Max " + max.Levels + " for $" + NumberText.Threshold(max.Total, 0);
            return "Max: none yet, next " + Durations.UntilAffordable(coins, Prices.Of(info, cost), Controller.coinsPerSec);
        }
        var plan = BuyPlan.Next(info, cost, Amount);
        var ready = Prices.CanAfford(coins, plan.Total);
        var head = Amount == 1 ? "Next level" : "Buy " + Amount + " for $" + NumberText.Threshold(plan.Total, 0);
        if (ready) return Amount == 1 ? "Ready to buy" : head;
        return head + ", " + Durations.UntilAffordable(coins, plan.Total, Controller.coinsPerSec);
    }

    private void Refresh()
    {
        _refreshedAt = Scene.Platform.Time.Time;
        for (var n = 1; n <= _cardTexts.Length; n++)
            if (_cardTexts[n - 1] is { } label) label.Text = CardText(n);
    }

    private void ShowChoice()
    {
        foreach (var (amount, button) in _selectors)
            if (button.Owner.Get<LayoutRect>() is { } look) look.Active = amount == Amount;
    }
}
