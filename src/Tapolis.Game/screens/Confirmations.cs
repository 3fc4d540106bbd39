using Tapolis.Game.City;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Says that a purchase, a city or a sponsor reward went through. It only watches: the levels and the
/// stage as the controller leaves them after each frame's presses, and the sponsor's reward notice.
/// </summary>
public sealed class Confirmations : Behaviour
{
    public Click Controller = null!;
    public Toasts Toasts = null!;

    private double[] _levels = Array.Empty<double>();
    private int _stage;
    private IRewardedVideoClient? _ads;

    protected internal override void OnSceneStart()
    {
        _levels = Controller.Upgrades.Select(u => u.level).ToArray();
        _stage = Controller.xyz;
        _ads = Scene.Platform.Ads;
        if (_ads is not null) _ads.Rewarded += OnRewarded;
    }

    protected internal override void OnDestroyed()
    {
        if (_ads is not null) _ads.Rewarded -= OnRewarded;
    }

    protected internal override void OnFrameTick() => Check();

    /// <summary>Compares with what was seen last; also bound after presses, so the news comes in the same frame.</summary>
    public void Check()
    {
        var risen = -1;
        var rises = 0;
        double before = 0, levels = 0;
        for (var i = 0; i < _levels.Length; i++)
        {
            var now = Controller.Upgrades[i].level;
            if (now > _levels[i])
            {
                rises++;
                risen = i;
                before = _levels[i];
                levels += now - _levels[i];
            }
            _levels[i] = now;
        }
        // Presses that land in one frame (a script, a quick hand) read as one piece of news.
        if (rises == 1) Toasts.Show(Bought(risen + 1, before, Controller.Upgrades[risen].level));
        else if (rises > 1) Toasts.Show(string.Concat("Bought ", NumberText.General(levels), " levels of ", NumberText.General(rises), " upgrades"));

        var stage = Controller.xyz;
        if (stage != _stage)
        {
            if (stage == CityStages.SmallCity && _stage == CityStages.NoCity) Toasts.Show("Your small city is founded!");
            else if (stage == CityStages.MediumCity && _stage == CityStages.SmallCity) Toasts.Show("Your city has grown into a medium city!");
            _stage = stage;
        }
    }

    public static string Bought(int number, double before, double after)
    {
        var name = UpgradeCatalogue.Get(number).Name.Trim();
        var level = NumberText.General(after);
        var levels = after - before;
        return levels == 1
            ? string.Concat("Bought ", name, ": level ", level)
            : string.Concat("Bought ", NumberText.General(levels), " levels of ", name, ": level ", level);
    }

    // The controller triples the dollars in its own handler, subscribed before this one.
    private void OnRewarded(object? sender, AdReward reward) => Toasts.Show("Sponsor bonus: your dollars tripled!");
}
