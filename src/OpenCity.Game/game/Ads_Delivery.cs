/*
 * Passes interstitial and banner requests to the host's ad service, dropping the interstitial's
 * result, so callers get no answer.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

public class Ads_Delivery : Behaviour
{
    public static Ads_Delivery? ads_ { get => GameState.Current.ads_; set => GameState.Current.ads_ = value; }

    public void Show_Init() => Host.Ads.ShowInterstitial();
    public void Show_Banner() => Host.Ads.ShowBanner();
    public void Show_Rewarded() { }
}
