using Tapolis.Game.Platform;

namespace Tapolis.Game.Core;

// The rewarded-video bonus: a sponsor break that triples the dollars. The flow keeps no state of its
// own; a request under way shows only in the bonus button being locked and the handlers being subscribed.
public sealed partial class Click
{
    private const string RewardIdleText = "Get 3x dollars \n(max 2 per hour)";

    private void SetUpAdvertising()
    {
        var settings = Scene.Platform.Settings;
        idApp = settings.AdAppId;
        idReward = settings.AdRewardedUnitId;
        adReward = Scene.Platform.Ads;
        adReward?.Initialize(idApp);
    }

    public void OnGetMorePointsClicked()
    {
        // Locking the button first is what keeps the handlers from being subscribed twice.
        BtnReward.Interactable = false;
        ChangeButtonText(BtnReward, "Loading...");
        RequestRewardAd();
    }

    public void RequestRewardAd()
    {
        // Without a client nothing ever loads: the button waits, exactly as with an empty sponsor list.
        if (adReward is { } client)
        {
            var request = AdRequestBuild();
            client.Load(request, idReward);
            client.Loaded += HandleOnRewardedAdLoaded;
            client.Rewarded += HandleOnAdRewarded;
            client.Closed += HandleOnRewardedAdClosed;
        }
        ButtonAds.Hide();
    }

    private AdRequest AdRequestBuild() => adReward?.BuildRequest() ?? new AdRequest();

    public void ShowRewardAd()
    {
        if (adReward is { } client && client.IsLoaded()) client.Show();
    }

    public void HandleOnRewardedAdLoaded(object? sender, EventArgs args) => ShowRewardAd();

    public void HandleOnAdRewarded(object? sender, AdReward args)
    {
        // The whole balance triples, whatever the sponsor says it gave.
        var before = coins;
        coins = coins * 3;
        Stats.FromSponsor = PlayStatistics.Add(Stats.FromSponsor, coins - before);
        ButtonAds.Show();
        SaveSoon(Scene.Platform.Time.Time);
    }

    public void HandleOnRewardedAdClosed(object? sender, EventArgs args)
    {
        BtnReward.Interactable = true;
        ChangeButtonText(BtnReward, RewardIdleText);
        DetachAdHandlers();
    }

    protected internal override void OnDestroyed() => DetachAdHandlers();

    private void DetachAdHandlers()
    {
        if (adReward is not { } client) return;
        client.Loaded -= HandleOnRewardedAdLoaded;
        client.Rewarded -= HandleOnAdRewarded;
        client.Closed -= HandleOnRewardedAdClosed;
    }
}
