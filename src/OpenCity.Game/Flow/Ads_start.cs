using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Flow;

/// <summary>Starts the ad service once a run: client-side rewards, the application key and its ad units, and the first banner.</summary>
internal class Ads_start : Behaviour
{
    protected override void Start()
    {
        var ads = Host.Ads;
        if (ads.Initialized) return;
        var log = Host.Log;
        log.Info("Ads_start: starting the ad service");
        ads.SetClientSideCallbacks(true);
        log.Info("Ads_start: advertiser id " + ads.AdvertiserId);
        log.Info("Ads_start: integration check not run");
        log.Info("Ads_start: platform version " + Environment.OSVersion.VersionString);
        log.Info("Ads_start: initializing with the application key");
        string key = GameConfig.Of(Host).AdAppKey;
        ads.Init(key);
        ads.Init(key, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Offerwall, AdUnit.Banner);
        ads.LoadBanner(BannerSize.Standard, BannerPosition.Top);
    }
}
