using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Greys out every upgrade card the player cannot buy yet. It reads the controller's dollars and
/// catalogue and changes nothing but the cards' look: a purchase needs strictly more dollars than the
/// price, so a card whose price equals the dollars stays dimmed.
/// </summary>
public sealed class UpgradeCardDimmer : Behaviour
{
    public Click Controller = null!;

    private LayoutRect?[] _cards = Array.Empty<LayoutRect?>();

    protected internal override void OnSceneStart()
    {
        _cards = new LayoutRect?[UpgradeCatalogue.Count];
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
            _cards[n - 1] = Controller.ButtonOf(n).Owner.Get<LayoutRect>();
        Refresh();
    }

    protected internal override void OnFrameTick() => Refresh();

    private void Refresh()
    {
        for (var n = 1; n <= _cards.Length; n++)
        {
            var card = _cards[n - 1];
            if (card is null) continue;
            card.Dimmed = !Controller.CanBuy(n);
        }
    }
}
