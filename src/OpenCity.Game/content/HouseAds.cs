using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// The game's house ads, a local stand-in for the ad mediation service: no network. It "loads" instantly, and showing an
/// interstitial or rewarded video puts a full-screen card up for a few seconds of real time that the
/// front end draws; a rewarded video reports its reward when it closes.
/// </summary>
public sealed class HouseAds : IAdService
{
    private readonly Host _host;

    public HouseAds(Host host) => _host = host;

    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public bool BannerLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool InterstitialReady { get; private set; }
    public bool RewardedReady { get; private set; }
    public AdKind? Showing { get; private set; }
    public float ShowingLeft { get; private set; }
    /// <summary>How long a full-screen ad stays up, in real seconds (0 in tests and headless runs).</summary>
    public float FullScreenSeconds { get; set; } = 2.5f;

    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }

    /// <summary>Ad events as (event name, detail) for the game's listeners.</summary>
    public event Action<string, string>? Event;

    private Action? _onRewarded;
    private Action? _onClosed;

    public void Init(string appKey)
    {
        AppKey = appKey;
        Initialized = true;
        Raise("onSdkInitializationCompleted", "");
    }

    public void LoadBanner()
    {
        BannerLoaded = true;
        Raise("onBannerAdLoaded", "");
    }

    public void ShowBanner()
    {
        if (!BannerLoaded) return;
        BannerVisible = true;
        Raise("onBannerAdScreenPresented", "");
    }

    public void HideBanner() => BannerVisible = false;

    public void LoadInterstitial()
    {
        InterstitialReady = true;
        Raise("onInterstitialAdReady", "");
    }

    public void LoadRewarded()
    {
        RewardedReady = true;
        Raise("onRewardedVideoAvailabilityChanged", "true");
    }

    public bool ShowInterstitial(Action? onClosed = null)
    {
        if (!InterstitialReady) return false;
        InterstitialReady = false;
        InterstitialsShown++;
        _onClosed = onClosed;
        _onRewarded = null;
        Begin(AdKind.Interstitial);
        Raise("onInterstitialAdShowSucceeded", "");
        return true;
    }

    public bool ShowRewarded(Action? onRewarded, Action? onClosed = null)
    {
        if (!RewardedReady) return false;
        RewardedReady = false;
        RewardedShown++;
        _onRewarded = onRewarded;
        _onClosed = onClosed;
        Begin(AdKind.Rewarded);
        Raise("onRewardedVideoAdOpened", "");
        return true;
    }

    private void Begin(AdKind kind)
    {
        Showing = kind;
        ShowingLeft = FullScreenSeconds;
        if (FullScreenSeconds <= 0f) Finish();
    }

    /// <summary>Advanced by the desktop in real time.</summary>
    public void Tick(float realSeconds)
    {
        if (Showing == null) return;
        ShowingLeft -= realSeconds;
        if (ShowingLeft <= 0f) Finish();
    }

    private void Finish()
    {
        var kind = Showing;
        Showing = null;
        ShowingLeft = 0f;
        var rewarded = _onRewarded;
        var closed = _onClosed;
        _onRewarded = null;
        _onClosed = null;
        if (kind == AdKind.Rewarded)
        {
            Raise("onRewardedVideoAdRewarded", "");
            Safe(rewarded);
            Raise("onRewardedVideoAdClosed", "");
        }
        else Raise("onInterstitialAdClosed", "");
        Safe(closed);
    }

    private void Safe(Action? a)
    {
        try
        {
            a?.Invoke();
        }
        catch (Exception e)
        {
            _host.Log.Exception(e, "ad callback");
        }
    }

    private void Raise(string name, string detail)
    {
        try
        {
            Event?.Invoke(name, detail);
        }
        catch (Exception e)
        {
            _host.Log.Exception(e, "ad event");
        }
    }
}
