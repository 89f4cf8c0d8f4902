namespace OpenCity.Engine;

public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>
/// What the game asks of an ad mediation service: initialisation with an application key, loading,
/// showing and availability of a banner, an interstitial and a rewarded video, and event callbacks.
/// The host starts with <see cref="NoAds"/>; the game installs its own service at start-up.
/// </summary>
public interface IAdService
{
    bool Initialized { get; }
    string AppKey { get; }
    bool BannerLoaded { get; }
    bool BannerVisible { get; }
    bool InterstitialReady { get; }
    bool RewardedReady { get; }
    /// <summary>The full-screen ad on screen now, if any (the front end draws it).</summary>
    AdKind? Showing { get; }
    /// <summary>Real seconds the full-screen ad stays up.</summary>
    float ShowingLeft { get; }
    int InterstitialsShown { get; }
    int RewardedShown { get; }

    /// <summary>Ad events as (event name, detail) for the game's listeners.</summary>
    event Action<string, string>? Event;

    void Init(string appKey);
    void LoadBanner();
    void ShowBanner();
    void HideBanner();
    void LoadInterstitial();
    void LoadRewarded();
    /// <summary>Shows a loaded interstitial; false when none is ready.</summary>
    bool ShowInterstitial(Action? onClosed = null);
    /// <summary>Shows a loaded rewarded video; <paramref name="onRewarded"/> runs when it was watched to the end.</summary>
    bool ShowRewarded(Action? onRewarded, Action? onClosed = null);
    /// <summary>Advanced by the front end in real time.</summary>
    void Tick(float realSeconds);
}

/// <summary>No ad service: initialisation is remembered, nothing ever loads or shows.</summary>
public sealed class NoAds : IAdService
{
    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public bool BannerLoaded => false;
    public bool BannerVisible => false;
    public bool InterstitialReady => false;
    public bool RewardedReady => false;
    public AdKind? Showing => null;
    public float ShowingLeft => 0f;
    public int InterstitialsShown => 0;
    public int RewardedShown => 0;

    public event Action<string, string>? Event
    {
        add { }
        remove { }
    }

    public void Init(string appKey)
    {
        AppKey = appKey;
        Initialized = true;
    }

    public void LoadBanner() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void LoadInterstitial() { }
    public void LoadRewarded() { }
    public bool ShowInterstitial(Action? onClosed = null) => false;
    public bool ShowRewarded(Action? onRewarded, Action? onClosed = null) => false;
    public void Tick(float realSeconds) { }
}
