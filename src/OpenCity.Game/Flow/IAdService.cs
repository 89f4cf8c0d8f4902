namespace OpenCity.Game.Flow;

internal enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>The ad units a mediation service is initialised with.</summary>
internal enum AdUnit { RewardedVideo, Interstitial, Offerwall, Banner }

internal enum BannerSize { Standard }

internal enum BannerPosition { Top, Bottom }

/// <summary>Why a load or show failed.</summary>
internal readonly record struct AdError(int Code, string Description);

/// <summary>What a rewarded video pays (told to the game, which decides what to do with it).</summary>
internal readonly record struct AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>
/// What the game asks of an ad mediation service: initialisation with an application key and ad units,
/// a banner, interstitials and rewarded videos with their availability, and every notification, all on
/// the main thread. A full-screen ad counts down in real seconds and is closed by the player (or by
/// itself when <see cref="AutoClose"/> is set). It is reached as <c>host.Ads</c> (<see cref="HostAds"/>):
/// <see cref="NoAds"/> until the game's content installs its house ads at start-up.
/// </summary>
internal interface IAdService
{
    bool Initialized { get; }
    string AppKey { get; }
    IReadOnlyList<AdUnit> Units { get; }
    bool ClientSideCallbacks { get; }
    string AdvertiserId { get; }
    bool BannerLoaded { get; }
    bool BannerVisible { get; }
    BannerPosition BannerPosition { get; }
    bool InterstitialReady { get; }
    bool RewardedReady { get; }
    /// <summary>The full-screen ad on screen now, if any.</summary>
    AdKind? Showing { get; }
    /// <summary>Real seconds left on the full-screen ad's countdown.</summary>
    float ShowingLeft { get; }
    /// <summary>The countdown is over: the close button shows.</summary>
    bool CanClose { get; }
    /// <summary>The countdown of a full-screen ad, in real seconds.</summary>
    float FullScreenSeconds { get; set; }
    /// <summary>Close a full-screen ad when its countdown ends (runs nobody looks at).</summary>
    bool AutoClose { get; set; }
    /// <summary>Whether ads are drawn at all; the calls and notifications happen either way.</summary>
    bool DisplayEnabled { get; set; }
    AdPlacement RewardedPlacement { get; }
    int InterstitialsShown { get; }
    int InterstitialsLoaded { get; }
    int RewardedShown { get; }
    /// <summary>Full-screen ads shown so far.</summary>
    int FullScreenCount { get; }

    event Action? BannerAdLoaded;
    event Action<AdError>? BannerAdLoadFailed;
    event Action? BannerAdClicked;
    event Action? BannerAdScreenPresented;
    event Action? BannerAdScreenDismissed;
    event Action? BannerAdLeftApplication;
    event Action? InterstitialAdReady;
    event Action<AdError>? InterstitialAdLoadFailed;
    event Action? InterstitialAdShowSucceeded;
    event Action<AdError>? InterstitialAdShowFailed;
    event Action? InterstitialAdClicked;
    event Action? InterstitialAdOpened;
    event Action? InterstitialAdClosed;
    event Action? RewardedVideoAdOpened;
    event Action? RewardedVideoAdClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoAdStarted;
    event Action? RewardedVideoAdEnded;
    event Action<AdPlacement>? RewardedVideoAdRewarded;
    event Action<AdError>? RewardedVideoAdShowFailed;
    event Action<AdPlacement>? RewardedVideoAdClicked;

    void SetClientSideCallbacks(bool on);
    void Init(string appKey);
    void Init(string appKey, params AdUnit[] units);
    void LoadBanner(BannerSize size = BannerSize.Standard, BannerPosition position = BannerPosition.Top);
    /// <summary>Displays the banner; asked before it has loaded, it shows once it loads.</summary>
    void DisplayBanner();
    void HideBanner();
    void ClickBanner();
    void LoadInterstitial();
    /// <summary>Shows the loaded interstitial; without one the show fails (notified) and nothing shows.</summary>
    bool ShowInterstitial(Action? onClosed = null);
    bool IsRewardedVideoAvailable();
    /// <summary>Shows a rewarded video; <paramref name="onRewarded"/> runs when it was watched to the end.</summary>
    bool ShowRewarded(Action? onRewarded, Action? onClosed = null);
    void ClickFullScreen();
    /// <summary>Closes the full-screen ad (its close button).</summary>
    void Close();
    /// <summary>Counts the full-screen ad down; called once a frame with real seconds.</summary>
    void Tick(float realSeconds);
}

/// <summary>No ad service: initialisation is remembered, nothing ever loads or shows.</summary>
internal sealed class NoAds : IAdService
{
    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public IReadOnlyList<AdUnit> Units => Array.Empty<AdUnit>();
    public bool ClientSideCallbacks { get; private set; }
    public string AdvertiserId => "";
    public bool BannerLoaded => false;
    public bool BannerVisible => false;
    public BannerPosition BannerPosition => BannerPosition.Top;
    public bool InterstitialReady => false;
    public bool RewardedReady => false;
    public AdKind? Showing => null;
    public float ShowingLeft => 0f;
    public bool CanClose => false;
    public float FullScreenSeconds { get; set; }
    public bool AutoClose { get; set; } = true;
    public bool DisplayEnabled { get; set; } = true;
    public AdPlacement RewardedPlacement => default;
    public int InterstitialsShown => 0;
    public int InterstitialsLoaded => 0;
    public int RewardedShown => 0;
    public int FullScreenCount => 0;

    public event Action? BannerAdLoaded { add { } remove { } }
    public event Action<AdError>? BannerAdLoadFailed { add { } remove { } }
    public event Action? BannerAdClicked { add { } remove { } }
    public event Action? BannerAdScreenPresented { add { } remove { } }
    public event Action? BannerAdScreenDismissed { add { } remove { } }
    public event Action? BannerAdLeftApplication { add { } remove { } }
    public event Action? InterstitialAdReady { add { } remove { } }
    public event Action<AdError>? InterstitialAdLoadFailed { add { } remove { } }
    public event Action? InterstitialAdShowSucceeded { add { } remove { } }
    public event Action<AdError>? InterstitialAdShowFailed { add { } remove { } }
    public event Action? InterstitialAdClicked { add { } remove { } }
    public event Action? InterstitialAdOpened { add { } remove { } }
    public event Action? InterstitialAdClosed { add { } remove { } }
    public event Action? RewardedVideoAdOpened { add { } remove { } }
    public event Action? RewardedVideoAdClosed { add { } remove { } }
    public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
    public event Action? RewardedVideoAdStarted { add { } remove { } }
    public event Action? RewardedVideoAdEnded { add { } remove { } }
    public event Action<AdPlacement>? RewardedVideoAdRewarded { add { } remove { } }
    public event Action<AdError>? RewardedVideoAdShowFailed { add { } remove { } }
    public event Action<AdPlacement>? RewardedVideoAdClicked { add { } remove { } }

    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;

    public void Init(string appKey)
    {
        AppKey = appKey ?? "";
        Initialized = true;
    }

    public void Init(string appKey, params AdUnit[] units) => Init(appKey);
    public void LoadBanner(BannerSize size = BannerSize.Standard, BannerPosition position = BannerPosition.Top) { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void ClickBanner() { }
    public void LoadInterstitial() { }
    public bool ShowInterstitial(Action? onClosed = null) => false;
    public bool IsRewardedVideoAvailable() => false;
    public bool ShowRewarded(Action? onRewarded, Action? onClosed = null) => false;
    public void ClickFullScreen() { }
    public void Close() { }
    public void Tick(float realSeconds) { }
}
