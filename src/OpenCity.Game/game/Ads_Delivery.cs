using OpenCity.Engine;

namespace OpenCity.Game;

public class Ads_Delivery : Behaviour
{
    public static Ads_Delivery? ads_;

    public void Show_Init() => Host.Ads.ShowInterstitial();
    public void Show_Banner() => Host.Ads.ShowBanner();
    public void Show_Rewarded() { }
}
