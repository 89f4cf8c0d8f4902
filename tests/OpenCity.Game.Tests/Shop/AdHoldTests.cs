using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Tests.Shop;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// A full-screen ad holds the game while it stands: the clock stops and comes back as it was, the
/// pointer is free, no key, click or stick reaches the game, Esc and the close button are the ad's, and
/// what the click that asked for the ad was for happens when it closes.
/// </summary>
public class AdHoldTests
{
    private sealed class World : IDisposable
    {
        public readonly MarketFixture M;
        public HouseAdView View = null!;
        public bool MenuLoaded;

        public World(bool hold = true)
        {
            M = new MarketFixture(5000, beforeLoad: h =>
            {
                h.Ads.FullScreenSeconds = HouseAds.PersonSeconds;
                h.Ads.AutoClose = false;
            });
            var s = M.F.Scene;
            View = HouseAdCards.Build(s);
            View.GetComponent<FullScreenAdHold>()!.Enabled = hold;
            // Play keeps the cursor locked, as in the game scene.
            s.CreateObject("cursor_lock").AddComponent<CursorLockHide>();
            M.Host.RegisterScene(Scenes.Menu, _ => MenuLoaded = true);
            M.Host.Ads.LoadInterstitial();
            M.Step();
        }

        public IAdService Ads => M.Host.Ads;
        public InputState Input => M.Host.Input;
        public Button Close => View.close!;

        /// <summary>Frames as the window steps them: the game's step, then the ad's countdown.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                M.Step();
                Ads.Tick(PlayerFixtureDt);
            }
        }

        private const float PlayerFixtureDt = Player.PlayerFixture.Dt;

        /// <summary>Waits out the ad's countdown: the close button shows on the next frame.</summary>
        public void Countdown()
        {
            Ads.Tick(HouseAds.PersonSeconds + 0.1f);
            Step();
        }

        /// <summary>Presses and lets go of a button with the pointer, as a person does.</summary>
        public void Click(Button b)
        {
            var input = M.F.Input;
            input.Pointer = b.CanvasCenter;
            input.PointerHeld = true;
            Step();
            input.PointerHeld = false;
            Step();
        }

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void An_ad_stops_the_clock_until_it_is_closed_gives_back_the_scale_it_found_and_then_goes_to_the_main_menu()
    {
        using var w = new World();
        var clock = w.M.Host.Clock;
        clock.TimeScale = 0.5f;
        // The pause panel's own ad: closed, the player is on the pause panel.
        w.M.Ui.pause_panel();
        Assert.NotNull(w.Ads.Showing);
        w.Countdown();
        w.Click(w.Close);
        Assert.Null(w.Ads.Showing);
        Assert.True(w.M.Ui.pausepanel!.ActiveSelf);
        Assert.Equal(0.5f, clock.TimeScale);

        w.M.Ui.menu();
        Assert.Equal(AdKind.Interstitial, w.Ads.Showing);
        Assert.Equal(0f, clock.TimeScale);
        float time = clock.Time;
        w.Step(30);
        Assert.Equal(time, clock.Time);
        // The click is not lost: the menu waits for the ad.
        Assert.False(w.MenuLoaded);

        w.Countdown();
        Assert.True(w.Close.IsActiveAndEnabled);
        w.Click(w.Close);
        Assert.Null(w.Ads.Showing);
        Assert.True(w.MenuLoaded);
        // The scale came back as it was, and the menu, like every scene, starts at normal speed.
        Assert.Equal(1f, w.M.Host.Clock.TimeScale);
        Assert.Equal(0, w.M.Host.Stats.Get(HouseAds.AdsDuringPlay));
    }

    [Fact]
    public void Under_an_ad_the_gun_keys_and_pause_do_nothing_and_only_its_own_Esc_closes_it_once_it_may()
    {
        using var w = new World();
        var ctl = w.M.Ctl;
        var pistol = w.M.F.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        ctl.contact_dispatch(pistol);
        w.Step(5);
        Assert.True(w.Input.CursorLocked);
        int clip = ctl.bullets_in_clip;

        Ads_Delivery.ads_!.Show_Init();
        Assert.NotNull(w.Ads.Showing);
        Assert.False(w.Input.CursorLocked);
        // Clicks (the action stick), the market key, Esc before the close button, and the window losing
        // the focus: none reaches the game.
        var keys = w.M.F.Input;
        keys.ActionStick = true;
        keys.HoldKey("m");
        keys.TapKey("escape");
        w.Step(20);
        w.M.Host.Input.Focused = false;
        w.Step(20);
        w.M.Host.Input.Focused = true;
        keys.ActionStick = false;
        keys.ReleaseKey("m");
        Assert.NotNull(w.Ads.Showing);
        Assert.Equal(clip, ctl.bullets_in_clip);
        Assert.False(Player_Tps_Controller.shoot_pressed);
        Assert.False(Pause_functionality.pause);
        Assert.False(w.M.Ui.MarketOpening || w.M.Ui.pausepanel!.ActiveSelf);
        Assert.False(w.Input.CursorLocked);

        // Once it may be closed, Esc closes it, and that Esc does not also pause the game.
        w.Countdown();
        keys.TapKey("escape");
        w.Step();
        Assert.Null(w.Ads.Showing);
        w.Step(3);
        Assert.False(Pause_functionality.pause);
        Assert.False(w.M.Ui.pausepanel!.ActiveSelf);
        // Back in play: the cursor locks again and the world runs.
        Assert.True(w.Input.CursorLocked);
        Assert.Equal(1f, w.M.Host.Clock.TimeScale);
    }

    [Fact]
    public void A_world_that_runs_under_an_ad_is_counted_once_and_the_hold_stops_it_again()
    {
        // With nothing to hold the game (as it was), the world runs under the ad: counted, once.
        using (var bare = new World(hold: false))
        {
            Ads_Delivery.ads_!.Show_Init();
            bare.Step(30);
            Assert.Equal(1f, bare.M.Host.Clock.TimeScale);
            Assert.Equal(1, bare.M.Host.Stats.Get(HouseAds.AdsDuringPlay));
        }

        using var w = new World();
        var clock = w.M.Host.Clock;
        Ads_Delivery.ads_!.Show_Init();
        w.Step(5);
        Assert.Equal(0, w.M.Host.Stats.Get(HouseAds.AdsDuringPlay));
        // Another party sets the clock going under the ad: that frame runs, the hold stops it again and
        // takes the new scale as the one to give back.
        clock.TimeScale = 0.8f;
        w.Step(10);
        Assert.Equal(1, w.M.Host.Stats.Get(HouseAds.AdsDuringPlay));
        Assert.Equal(0f, clock.TimeScale);
        w.Countdown();
        w.Click(w.Close);
        Assert.Equal(0.8f, clock.TimeScale);
    }
}
