using OpenCity.Engine;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Flow;

/// <summary>
/// While a full-screen ad stands, the game waits under it: the clock stops (the time scale the ad found
/// comes back when it closes), the pointer is free for the ad's buttons, and the input is held
/// (<see cref="InputState.Modal"/>) so no key, click or stick reaches the game; Esc closes the ad once
/// its close button shows. What the click that asked for the ad was for runs when the ad closes (the
/// service's close callback, see <see cref="Ads_Delivery.Show_Init(System.Action?)"/>).
/// The house ads count the ads under which the world still ran (<see cref="HouseAds.AdsDuringPlay"/>).
/// </summary>
internal class FullScreenAdHold : Behaviour
{
    /// <summary>The card to bring up at once when an ad opens (it mirrors the service every frame too).</summary>
    public HouseAdView? view;

    private IAdService? _service;
    private Action? _opened, _closed;
    private bool _holding;
    private float _foundScale = 1f;

    /// <summary>Whether the game is held by an ad now.</summary>
    public bool Holding => _holding;

    protected override void Awake()
    {
        _opened = Opened;
        _closed = Closed;
    }

    protected override void OnEnable()
    {
        var s = Host.Ads;
        _service = s;
        s.InterstitialAdOpened += _opened;
        s.RewardedVideoAdOpened += _opened;
        s.InterstitialAdClosed += _closed;
        s.RewardedVideoAdClosed += _closed;
    }

    protected override void OnDisable()
    {
        var s = _service;
        _service = null;
        if (s != null)
        {
            s.InterstitialAdOpened -= _opened;
            s.RewardedVideoAdOpened -= _opened;
            s.InterstitialAdClosed -= _closed;
            s.RewardedVideoAdClosed -= _closed;
        }
        Release();
    }

    private void Opened() => Hold();

    private void Closed() => Release();

    private void Hold()
    {
        if (_holding) return;
        _holding = true;
        var clock = Host.Clock;
        _foundScale = clock.TimeScale;
        clock.TimeScale = 0f;
        var input = Host.Input;
        input.Modal = true;
        input.CursorLocked = false;
        input.CursorVisible = true;
        view?.Sync();
    }

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        Host.Clock.TimeScale = _foundScale;
        Host.Input.Modal = false;
        if (view != null && !view.IsDestroyed) view.Sync();
    }

    protected override void Update()
    {
        var ads = Host.Ads;
        if (ads.Showing == null)
        {
            // Closed without a notification this hold heard (another service was installed, say).
            Release();
            return;
        }
        if (!_holding) Hold();
        // Someone set the clock going under the ad: stop it again, and give back their scale at the end.
        var clock = Host.Clock;
        if (clock.TimeScale != 0f)
        {
            _foundScale = clock.TimeScale;
            clock.TimeScale = 0f;
        }
        if (ads.CanClose && Host.Input.ModalKeyDown("escape")) ads.Close();
    }
}
