using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>The desktop's service clients, set up in one step before the scene starts.</summary>
public static class LocalServices
{
    /// <summary>
    /// Deploys the settings file (beside the executable unless another path is given) and gives the
    /// platform the local sponsor service and the local game services, whose files go to the data folder.
    /// </summary>
    public static (LocalSponsorService Sponsor, LocalGameServices Accounts) Install(
        PlatformServices platform, string dataDir, string? settingsPath = null)
    {
        var settings = SettingsFile.Deploy(platform, settingsPath);
        var sponsor = new LocalSponsorService(platform.MainLoop, settings, platform.Log, platform.Prefs, platform.WallClock);
        var accounts = new LocalGameServices(dataDir, platform.MainLoop, platform.Log, platform.WallClock);
        platform.Ads = sponsor;
        platform.GameServices = accounts;
        return (sponsor, accounts);
    }
}
