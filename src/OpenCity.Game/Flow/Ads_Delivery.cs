/*
 * Puts the game's ad requests and the ad service's notifications in one component, which other
 * code reaches through a slot in the current game state. Awake claims that slot, Start attaches a
 * handler to each notification the service offers, and OnDestroy detaches them and gives the slot
 * up. Requests look up Host.Ads at the moment of the call, while the subscriptions belong to the
 * service found in Start, which is remembered for the detaching. Results come back in two ways: as
 * notifications that end in the log, and, for an interstitial, as a callback that carries the
 * player on to where they were going.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Flow;

/// <summary>
/// The one way into the ad service: the banner, interstitials (each show followed by the next load)
/// and rewarded videos. Every notification of the service is heard by a handler that writes one log
/// line naming it; no handler changes the game.
/// </summary>
internal class Ads_Delivery : Behaviour
{
    /// <summary>
    /// Held in GameState.Current rather than in a static field here, so the answer follows
    /// whichever game state is current. It is null before an instance has woken and after the
    /// registered one is destroyed.
    /// </summary>
    public static Ads_Delivery? ads_ { get => GameState.Current.ads_; set => GameState.Current.ads_ = value; }

    /// <summary>
    /// The service the handlers are attached to, or null before Start and after Unsubscribe.
    /// Detaching goes through this field because Host.Ads can be set to another service in the
    /// meantime.
    /// </summary>
    private IAdService? _service;

    protected override void Awake()
    {
        // A living instance keeps the slot, so a second one waking does not displace it. A
        // destroyed one still referenced there counts as empty.
        if (ads_ == null || ads_.IsDestroyed) ads_ = this;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Only the registered instance clears the slot; the end of a duplicate leaves the living
        // one reachable.
        if (ads_ == this) ads_ = null;
    }

    /// <summary>
    /// Notifications raised before this point are not logged. Each line added here needs its
    /// counterpart in Unsubscribe, or the service would go on holding and calling this component
    /// after its destruction.
    /// </summary>
    protected override void Start()
    {
        var s = Host.Ads;
        _service = s;
        s.BannerAdLoaded += BannerAdLoadedEvent;
        s.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        s.BannerAdClicked += BannerAdClickedEvent;
        s.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        s.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        s.BannerAdLeftApplication += BannerAdLeftApplicationEvent;
        s.InterstitialAdReady += InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        s.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        s.InterstitialAdClicked += InterstitialAdClickedEvent;
        s.InterstitialAdOpened += InterstitialAdOpenedEvent;
        s.InterstitialAdClosed += InterstitialAdClosedEvent;
        s.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        s.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        s.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        s.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        s.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;
    }

    private void Unsubscribe()
    {
        var s = _service;
        // Start never ran, or the handlers are already detached.
        if (s == null) return;
        _service = null;
        // Removal works without stored delegates because two delegates made from the same method
        // and the same instance compare equal.
        s.BannerAdLoaded -= BannerAdLoadedEvent;
        s.BannerAdLoadFailed -= BannerAdLoadFailedEvent;
        s.BannerAdClicked -= BannerAdClickedEvent;
        s.BannerAdScreenPresented -= BannerAdScreenPresentedEvent;
        s.BannerAdScreenDismissed -= BannerAdScreenDismissedEvent;
        s.BannerAdLeftApplication -= BannerAdLeftApplicationEvent;
        s.InterstitialAdReady -= InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailed -= InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowSucceeded -= InterstitialAdShowSucceededEvent;
        s.InterstitialAdShowFailed -= InterstitialAdShowFailedEvent;
        s.InterstitialAdClicked -= InterstitialAdClickedEvent;
        s.InterstitialAdOpened -= InterstitialAdOpenedEvent;
        s.InterstitialAdClosed -= InterstitialAdClosedEvent;
        s.RewardedVideoAdOpened -= RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClosed -= RewardedVideoAdClosedEvent;
        s.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdStarted -= RewardedVideoAdStartedEvent;
        s.RewardedVideoAdEnded -= RewardedVideoAdEndedEvent;
        s.RewardedVideoAdRewarded -= RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailed -= RewardedVideoAdShowFailedEvent;
        s.RewardedVideoAdClicked -= RewardedVideoAdClickedEvent;
    }

    // ----- what the game calls -----

    public void Show_Banner() => Host.Ads.DisplayBanner();
    public void Hide_Banner() => Host.Ads.HideBanner();
    /// <summary>
    /// Uses the same size and position as the first load in Ads_start.
    /// </summary>
    public void Load_Banner() => Host.Ads.LoadBanner(BannerSize.Standard, BannerPosition.Top);

    /// <summary>Shows an interstitial (nothing when none is ready), then at once asks for the next.</summary>
    public void Show_Init() => Show_Init(null);

    /// <summary>
    /// The same, for a click that asked for the ad on its way somewhere (the main menu, quitting):
    /// <paramref name="then"/> runs when the ad closes, or at once when none is shown.
    /// </summary>
    public void Show_Init(Action? then)
    {
        // When this returns true the service holds the callback and runs it on closing, so it must
        // not be run here as well. With NoAds the result is false, the load does nothing and the
        // callback runs straight away.
        bool shown = Host.Ads.ShowInterstitial(then);
        Load_Init();
        // Without this, a menu or quit click would lead nowhere whenever no ad was ready.
        if (!shown) then?.Invoke();
    }

    public void Load_Init() => Host.Ads.LoadInterstitial();

    /// <summary>Shows a rewarded video when one is available; its reward is only logged.</summary>
    public void Show_Rewarded()
    {
        var ads = Host.Ads;
        // Asking first keeps an unavailable video quiet: no show is attempted, so none can fail
        // and be logged.
        if (!ads.IsRewardedVideoAvailable()) return;
        // No reward callback is passed, so the reward is heard only through the
        // RewardedVideoAdRewarded notification.
        ads.ShowRewarded(null);
    }

    /// <summary>
    /// Empty because IAdService has no load request for rewarded videos; their readiness is asked
    /// with IsRewardedVideoAvailable.
    /// </summary>
    public void Load_Rewarded() { }

    // ----- banner notifications -----

    private void Line(string text) => Host.Log.Info(text);

    public void BannerAdLoadedEvent() => Line("ads: BannerAdLoadedEvent");
    public void BannerAdLoadFailedEvent(AdError error) => Line("ads: BannerAdLoadFailedEvent, code: " + error.Code + ", description: " + error.Description);
    public void BannerAdClickedEvent() => Line("ads: BannerAdClickedEvent");
    public void BannerAdScreenPresentedEvent() => Line("ads: BannerAdScreenPresentedEvent");
    public void BannerAdScreenDismissedEvent() => Line("ads: BannerAdScreenDismissedEvent");
    public void BannerAdLeftApplicationEvent() => Line("ads: BannerAdLeftApplicationEvent");

    // ----- interstitial notifications -----

    public void InterstitialAdReadyEvent() => Line("ads: InterstitialAdReadyEvent");
    public void InterstitialAdLoadFailedEvent(AdError error) => Line("ads: InterstitialAdLoadFailedEvent, code: " + error.Code + ", description: " + error.Description);
    public void InterstitialAdShowSucceededEvent() => Line("ads: InterstitialAdShowSucceededEvent");
    public void InterstitialAdShowFailedEvent(AdError error) => Line("ads: InterstitialAdShowFailedEvent, code: " + error.Code + ", description: " + error.Description);
    public void InterstitialAdClickedEvent() => Line("ads: InterstitialAdClickedEvent");
    public void InterstitialAdOpenedEvent() => Line("ads: InterstitialAdOpenedEvent");
    public void InterstitialAdClosedEvent() => Line("ads: InterstitialAdClosedEvent");

    // ----- rewarded video notifications -----

    public void RewardedVideoAdOpenedEvent() => Line("ads: RewardedVideoAdOpenedEvent");
    public void RewardedVideoAdClosedEvent() => Line("ads: RewardedVideoAdClosedEvent");
    public void RewardedVideoAvailabilityChangedEvent(bool available) => Line("ads: RewardedVideoAvailabilityChangedEvent, value = " + (available ? "True" : "False"));
    public void RewardedVideoAdStartedEvent() => Line("ads: RewardedVideoAdStartedEvent");
    public void RewardedVideoAdEndedEvent() => Line("ads: RewardedVideoAdEndedEvent");
    /// <summary>
    /// A placement with amount 5 and reward name "coins" ends the line with "amount = 5 name =
    /// coins".
    /// </summary>
    public void RewardedVideoAdRewardedEvent(AdPlacement placement) => Line("ads: RewardedVideoAdRewardedEvent, amount = " + placement.RewardAmount + " name = " + placement.RewardName);
    public void RewardedVideoAdShowFailedEvent(AdError error) => Line("ads: RewardedVideoAdShowFailedEvent, code: " + error.Code + ", description: " + error.Description);
    public void RewardedVideoAdClickedEvent(AdPlacement placement) => Line("ads: RewardedVideoAdClickedEvent, name = " + placement.RewardName);
}
