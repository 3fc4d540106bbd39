using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Offers each city action only at the stage it belongs to, so that no press can move the city back or
/// charge for it twice: an offer is shown, and its buttons take presses, only while the controller's
/// stage is the offer's stage. It reads the stage and touches only its own offer objects.
/// </summary>
public sealed class CityStageOffers : Behaviour
{
    public Click Controller = null!;

    private readonly List<(SceneObject Offer, int Stage, Button[] Buttons)> _offers = new();

    /// <summary>Adds an offer object that belongs to one stage.</summary>
    public void Offer(SceneObject offer, int stage)
    {
        var buttons = offer.SelfAndDescendants().Select(o => o.Get<Button>()).OfType<Button>().ToArray();
        _offers.Add((offer, stage, buttons));
    }

    protected internal override void OnSceneStart() => Refresh();

    protected internal override void OnFrameTick() => Refresh();

    /// <summary>Bound after each city action, so the offer closes in the same press that used it.</summary>
    public void Refresh()
    {
        var stage = Controller.xyz;
        foreach (var (offer, offerStage, buttons) in _offers)
        {
            var open = stage == offerStage;
            offer.SetShown(open);
            foreach (var b in buttons) b.Interactable = open;
        }
    }
}
