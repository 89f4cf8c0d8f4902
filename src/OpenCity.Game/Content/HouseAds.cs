using OpenCity.Engine;
using OpenCity.Game.Flow;

namespace OpenCity.Game.Content;

/// <summary>
/// The game's house ads: a local stand-in for an ad mediation service, shaped like one: initialisation with an application
/// key and ad units, a banner, interstitials and rewarded videos with their availability, and every
/// notification, all on the main thread. No network: every load fills at once, and a full-screen ad is a
/// card the game draws (promoting the game's own things, see <see cref="HouseAdCreatives"/>) with a countdown in real seconds; it closes when the player closes it, or by
/// itself when <see cref="AutoClose"/> is set (runs with no person in front of them). With
/// <see cref="DisplayEnabled"/> off nothing is drawn and full-screen ads close at once, but every call
/// and notification still happens. A loaded interstitial does not outlive its scene.
/// </summary>
internal sealed class HouseAds : IAdService
{
    private readonly Host _host;

    /// <summary>
    /// The run statistic of full-screen ads shown while the world was running: the game's clock still
    /// went once the ad was up (the game stops under a full-screen ad, see the game's ad hold).
    /// </summary>
    public const string AdsDuringPlay = "ads_during_play";

    public HouseAds(Host host)
    {
        _host = host;
        host.Stats.Count(AdsDuringPlay, 0);
        // A loaded interstitial belongs to the scene it was loaded in: a new scene's first show finds
        // none and asks for the next, so a run replayed from any scene load sees the ads it saw.
        host.SceneChanging += _ => InterstitialReady = false;
    }

    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public IReadOnlyList<AdUnit> Units => _units;
    private readonly List<AdUnit> _units = new();
    /// <summary>Reward notifications are raised on the client (the stand-in has no server).</summary>
    public bool ClientSideCallbacks { get; private set; }
    /// <summary>The advertiser identifier: the stand-in tracks nobody, so it is all zeros.</summary>
    public string AdvertiserId => "00000000-0000-0000-0000-000000000000";

    public bool BannerLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.Top;
    public bool InterstitialReady { get; private set; }
    public bool RewardedReady { get; private set; }
    public AdKind? Showing { get; private set; }
    /// <summary>Real seconds left on the full-screen ad's countdown.</summary>
    public float ShowingLeft { get; private set; }
    /// <summary>The countdown is over: the close button shows.</summary>
    public bool CanClose => Showing != null && ShowingLeft <= 0f;
    /// <summary>The countdown a person meets on a full-screen ad, in real seconds (the desktop sets it for runs someone watches or plays).</summary>
    public const float PersonSeconds = 5f;
    /// <summary>The countdown of a full-screen ad, in real seconds: none unless the program sets one (a host nobody looks at, such as a test's, closes its ads at once).</summary>
    public float FullScreenSeconds { get; set; }
    /// <summary>Close a full-screen ad when its countdown ends (headless runs, tests).</summary>
    public bool AutoClose { get; set; } = true;
    /// <summary>Whether house ads are drawn at all (off for a player who wants none).</summary>
    public bool DisplayEnabled { get; set; } = true;
    /// <summary>The rewarded placement the stand-in's videos pay.</summary>
    public AdPlacement RewardedPlacement { get; set; } = new("DefaultRewardedVideo", "Dollars", 1000);

    /// <summary>
    /// Sets the full-screen ads up as they were in the run a recording holds: as long, and closing themselves
    /// or waiting for a click as they did there (a headless recording played in the window must not wait
    /// for a click nobody recorded).
    /// </summary>
    public void PlayBack(Recording rec)
    {
        FullScreenSeconds = rec.AdSeconds;
        AutoClose = rec.AdsCloseThemselves;
    }

    /// <summary>When set, loads fail with this error (a service with nothing to fill).</summary>
    public AdError? NoFill { get; set; }

    public int InterstitialsShown { get; private set; }
    public int InterstitialsLoaded { get; private set; }
    public int RewardedShown { get; private set; }
    /// <summary>Full-screen ads shown so far (the game picks its house ad by it).</summary>
    public int FullScreenCount { get; private set; }

    // ----- notifications (raised on the main thread) -----
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
#pragma warning disable CS0067 // a house ad never leaves the game
    public event Action? BannerAdLeftApplication;
#pragma warning restore CS0067
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<AdPlacement>? RewardedVideoAdClicked;

    private Action? _onRewarded;
    private Action? _onClosed;
    private bool _rewardEarned;
    private bool _bannerWanted;

    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;

    /// <summary>Starts the service with the application key.</summary>
    public void Init(string appKey)
    {
        AppKey = appKey ?? "";
        Initialized = true;
    }

    /// <summary>Starts the service with the application key and the ad units to serve.</summary>
    public void Init(string appKey, params AdUnit[] units)
    {
        Init(appKey);
        foreach (var u in units)
        {
            if (_units.Contains(u)) continue;
            _units.Add(u);
            if (u == AdUnit.RewardedVideo) SetRewardedReady(true);
        }
    }

    public void LoadBanner(BannerSize size = BannerSize.Standard, BannerPosition position = BannerPosition.Top)
    {
        BannerPosition = position;
        if (NoFill is { } error)
        {
            Raise(BannerAdLoadFailed, error);
            return;
        }
        BannerLoaded = true;
        Raise(BannerAdLoaded);
        if (_bannerWanted) DisplayBanner();
    }

    /// <summary>Displays the banner; asked before the banner has loaded, it shows as soon as it loads.</summary>
    public void DisplayBanner()
    {
        _bannerWanted = true;
        if (!BannerLoaded || BannerVisible) return;
        BannerVisible = true;
        Raise(BannerAdScreenPresented);
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        if (!BannerVisible) return;
        BannerVisible = false;
        Raise(BannerAdScreenDismissed);
    }

    /// <summary>The player clicked the banner (the stand-in never leaves the game).</summary>
    public void ClickBanner()
    {
        if (!BannerVisible) return;
        Raise(BannerAdClicked);
    }

    public void LoadInterstitial()
    {
        InterstitialsLoaded++;
        if (NoFill is { } error)
        {
            Raise(InterstitialAdLoadFailed, error);
            return;
        }
        InterstitialReady = true;
        Raise(InterstitialAdReady);
    }

    /// <summary>Shows the loaded interstitial; without one the show fails (notified) and nothing is shown.</summary>
    public bool ShowInterstitial(Action? onClosed = null)
    {
        if (!InterstitialReady || Showing != null)
        {
            Raise(InterstitialAdShowFailed, new AdError(509, Showing != null ? "Another ad is showing" : "No ad loaded"));
            return false;
        }
        InterstitialReady = false;
        InterstitialsShown++;
        FullScreenCount++;
        _host.Stats.Count("interstitials_shown");
        _onClosed = onClosed;
        _onRewarded = null;
        Showing = AdKind.Interstitial;
        ShowingLeft = FullScreenSeconds;
        Raise(InterstitialAdOpened);
        Raise(InterstitialAdShowSucceeded);
        Opened();
        if (!DisplayEnabled || (AutoClose && FullScreenSeconds <= 0f)) Close();
        return true;
    }

    public bool IsRewardedVideoAvailable() => RewardedReady;

    /// <summary>Shows a rewarded video; it pays (notified) when its countdown has run out.</summary>
    public bool ShowRewarded(Action? onRewarded, Action? onClosed = null)
    {
        if (!RewardedReady || Showing != null)
        {
            Raise(RewardedVideoAdShowFailed, new AdError(509, Showing != null ? "Another ad is showing" : "No video available"));
            return false;
        }
        SetRewardedReady(false);
        RewardedShown++;
        FullScreenCount++;
        _host.Stats.Count("rewarded_shown");
        _onRewarded = onRewarded;
        _onClosed = onClosed;
        _rewardEarned = false;
        Showing = AdKind.Rewarded;
        ShowingLeft = FullScreenSeconds;
        Raise(RewardedVideoAdOpened);
        Raise(RewardedVideoAdStarted);
        Opened();
        if (!DisplayEnabled || FullScreenSeconds <= 0f) EndVideo();
        if (!DisplayEnabled || (AutoClose && FullScreenSeconds <= 0f)) Close();
        return true;
    }

    /// <summary>The player clicked the full-screen ad.</summary>
    public void ClickFullScreen()
    {
        if (Showing == AdKind.Interstitial) Raise(InterstitialAdClicked);
        else if (Showing == AdKind.Rewarded) Raise(RewardedVideoAdClicked, RewardedPlacement);
    }

    /// <summary>Counts the full-screen ad down; called once a frame with real seconds.</summary>
    public void Tick(float realSeconds)
    {
        if (Showing == null) return;
        // The frame just stepped began with the ad up and ran the world's clock.
        var clock = _host.Clock;
        if (clock.FrameCount - 1 > _shownFrame && clock.FrameDeltaTime > 0f) DuringPlay();
        if (ShowingLeft > 0f)
        {
            ShowingLeft -= realSeconds;
            if (ShowingLeft <= 0f)
            {
                ShowingLeft = 0f;
                if (Showing == AdKind.Rewarded) EndVideo();
            }
        }
        if (AutoClose && ShowingLeft <= 0f) Close();
    }

    /// <summary>Just shown, its notifications heard: is the world's clock still going under it?</summary>
    private void Opened()
    {
        _shownFrame = _host.Clock.FrameCount;
        _countedDuringPlay = false;
        if (_host.Clock.TimeScale > 0f) DuringPlay();
    }

    private void DuringPlay()
    {
        if (_countedDuringPlay) return;
        _countedDuringPlay = true;
        _host.Stats.Count(AdsDuringPlay);
    }

    private int _shownFrame;
    private bool _countedDuringPlay;

    private void EndVideo()
    {
        if (_rewardEarned) return;
        _rewardEarned = true;
        Raise(RewardedVideoAdEnded);
        Raise(RewardedVideoAdRewarded, RewardedPlacement);
        var rewarded = _onRewarded;
        _onRewarded = null;
        Safe(rewarded);
    }

    /// <summary>Closes the full-screen ad (the close button). A video closed early pays nothing.</summary>
    public void Close()
    {
        var kind = Showing;
        if (kind == null) return;
        Showing = null;
        ShowingLeft = 0f;
        var closed = _onClosed;
        _onRewarded = null;
        _onClosed = null;
        if (kind == AdKind.Rewarded)
        {
            Raise(RewardedVideoAdClosed);
            // The next video fills at once.
            SetRewardedReady(true);
        }
        else Raise(InterstitialAdClosed);
        Safe(closed);
    }

    private void SetRewardedReady(bool ready)
    {
        if (RewardedReady == ready) return;
        RewardedReady = ready;
        Raise(RewardedVideoAvailabilityChanged, ready);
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

    private void Raise(Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            _host.Log.Exception(e, "ad notification");
        }
    }

    private void Raise<T>(Action<T>? handlers, T arg)
    {
        try
        {
            handlers?.Invoke(arg);
        }
        catch (Exception e)
        {
            _host.Log.Exception(e, "ad notification");
        }
    }
}
