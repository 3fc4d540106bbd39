namespace Tapolis.Game.Core;

// The rewarded-video bonus. (Placeholder until the sponsor service lands.)
public sealed partial class Click
{
    private void SetUpAdvertising()
    {
        var settings = Scene.Platform.Settings;
        idApp = settings.AdAppId;
        idReward = settings.AdRewardedUnitId;
        adReward = Scene.Platform.Ads;
        adReward?.Initialize(idApp);
    }

    public void OnGetMorePointsClicked() { _ = idReward; }
}
