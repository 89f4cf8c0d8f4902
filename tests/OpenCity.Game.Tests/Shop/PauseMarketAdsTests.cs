/*
 * Drives the pause panel, the market, the ads and the desktop settings through stepped frames and
 * checks what the player would then see. Each test builds its own MarketFixture, which loads the
 * scene, runs one frame and then, unless the amount is negative, overwrites the saved balance. The
 * test calls a panel method or sets the input, steps frames so that delays can pass, and reads the
 * scene objects, the host's counters and its log. The pause flag, the saved preferences and the
 * police star are reached through their types, not through the fixture, so a fixture must be
 * disposed before the next one starts.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Shop;

/// <summary>The pause panel, the market's timing, quality levels, and the ads at each transition.</summary>
public class PauseMarketAdsTests
{
    [Fact]
    public void Pausing_shows_the_balance_of_that_moment_and_freezes_the_player_until_resumed()
    {
        // The fixture writes 4321 after its first frame, over the start-up bonus, so a label
        // reading "$4321" must have been filled when the pause began and not when the scene
        // loaded.
        using var m = new MarketFixture(4321);
        m.Ui.pause_panel();
        Assert.True(Pause_functionality.pause);
        Assert.True(m.Ui.pausepanel!.ActiveSelf);
        Assert.Equal("$4321", m.Ui.total_score_pausepanel!.Text);
        // The flag, the panel and its text are set inside the call and were checked without a
        // step; the body and the animator are given two frames to follow the flag.
        m.Step(2);
        Assert.True(m.Ctl.rb!.IsKinematic);
        Assert.False(m.Ctl.m_Animator!.Enabled);

        // Settings are opened on top of the pause, so that resuming has two panels to close.
        m.Ui.settings();
        Assert.True(m.Ui.settings_panel!.ActiveSelf);
        m.Ui.resume_pause();
        Assert.False(Pause_functionality.pause);
        Assert.False(m.Ui.pausepanel.ActiveSelf);
        Assert.False(m.Ui.settings_panel.ActiveSelf);
        m.Step(2);
        Assert.True(m.Ctl.m_Animator.Enabled);
        // Opening the settings and resuming add nothing to the count: one pause, one entry.
        Assert.Equal(1, m.Host.Stats.Get("pauses"));
    }

    [Fact]
    public void The_market_opens_a_second_after_its_button_and_closes_a_second_after_exit_with_no_page_shown()
    {
        // A negative amount leaves the balance as the scene start made it; nothing here depends on
        // money.
        using var m = new MarketFixture(-1);
        var ui = m.Ui;
        ui.pause_panel();
        ui.market_btn_click();
        Assert.True(Pause_functionality.pause);
        // Seconds turns time into frames of 1/60 s: 0.9 s is 54 frames and the next 0.2 s is 12,
        // so the two checks stand at frames 54 and 66, either side of the 60 frames of the delay.
        // The wait has to run on although the pause flag is set.
        m.Seconds(0.9f);
        // Already paused, and the pause panel still shows.
        Assert.True(ui.pausepanel!.ActiveSelf);
        Assert.False(ui.market_room_with_cam!.ActiveSelf);
        m.Seconds(0.2f);
        Assert.False(ui.pausepanel.ActiveSelf);
        Assert.True(ui.market_room_with_cam.ActiveSelf);
        Assert.False(ui.player_cam!.Enabled);
        Assert.False(ui.selection_ui!.ActiveSelf);
        Assert.True(ui.market_ui!.ActiveSelf);
        // The view changes hands completely: with the player's camera disabled, the market's own
        // camera must be the one the scene reports as main.
        Assert.Same(m.Panels.Market.Camera, m.F.Scene.MainCamera);
        Assert.Equal(1, m.Host.Stats.Get("market_visits"));

        // The pages exclude each other, so the switch is checked in both directions.
        ui.clothes_button_clicked();
        Assert.True(ui.clothes_system!.ActiveSelf);
        Assert.False(ui.guns_system!.ActiveSelf);
        ui.guns_button_clicked();
        Assert.True(ui.guns_system.ActiveSelf);
        Assert.False(ui.clothes_system.ActiveSelf);

        ui.Market_Exit_btn();
        // The pause flag drops at once, while the room stays up for another second. Code that
        // reads only this flag would take the closing market for normal play.
        Assert.False(Pause_functionality.pause);
        m.Seconds(0.9f);
        Assert.True(ui.market_ui.ActiveSelf);
        m.Seconds(0.2f);
        Assert.False(ui.market_room_with_cam.ActiveSelf);
        Assert.True(ui.player_cam.Enabled);
        Assert.True(ui.selection_ui.ActiveSelf);
        Assert.False(ui.market_ui.ActiveSelf);
        // The guns page was open at the exit; it must be closed too, or the next visit would start
        // with a page already showing.
        Assert.False(ui.guns_system.ActiveSelf || ui.clothes_system.ActiveSelf || ui.melee_combat_system!.ActiveSelf);
        Assert.Same(ui.player_cam, m.F.Scene.MainCamera);
    }

    /// <summary>
    /// A dialogue zone entered while the market is still closing (its exit pressed, the room up for its
    /// last second) waits for the play view: stopping the game at once also stopped the market's own
    /// closing, and the market stayed up over a dialogue nobody could see or answer.
    /// </summary>
    [Fact]
    public void A_dialogue_begun_while_the_market_closes_waits_for_it_and_the_market_closes()
    {
        using var m = new MarketFixture(-1);
        var ui = m.Ui;
        // The smallest dialogue that can run: a system with a label to write on, and a zone with a
        // hidden button and a single line, so one click ends it.
        var missions = m.F.Scene.CreateObject("Missions").AddComponent<Mission_Generic_System>();
        missions.textmesh_display = m.F.Scene.CreateObject("line").AddComponent<Label>();
        var zone = m.F.Scene.CreateObject("zone").AddComponent<Generic_Dialogues>();
        zone.missions_system = missions;
        zone.btn = m.F.Scene.CreateObject("next").AddComponent<Button>();
        zone.btn.Object.SetActive(false);
        zone.dialogues_selected = new[] { "Hi." };
        ui.market_btn_click();
        // 1.2 s is 72 frames, enough to pass the one-second opening.
        m.Seconds(1.2f);
        Assert.True(ui.MarketOpen);

        ui.Market_Exit_btn();
        // One frame lets the closing get under way before the dialogue starts, which puts the two
        // in the order under test.
        m.Step();
        zone.StartCoroutine(zone.Type());
        // 1.5 s outlasts what is left of the closing second. If the dialogue stopped the clock
        // first, the market's wait would not end and the next check would fail.
        m.Seconds(1.5f);
        Assert.False(ui.market_ui!.ActiveSelf);
        Assert.True(ui.player_cam!.Enabled);
        // A few more frames let the dialogue take over once the play view is back; only then is
        // the clock expected to stand at 0.
        m.Step(5);
        Assert.Equal(0f, m.Host.Clock.TimeScale);
        Assert.Equal("Hi.", missions.textmesh_display.Text);
        Assert.True(zone.btn.Object.ActiveSelf);
        zone.btn.Click();
        // The click on the last line must start the clock again, otherwise the world would stay
        // frozen after the dialogue.
        Assert.Equal(1f, m.Host.Clock.TimeScale);
    }

    [Fact]
    public void Quality_levels_set_the_level_and_the_far_plane()
    {
        using var m = new MarketFixture(-1);
        m.Ui.Great_Quality();
        // Level and far plane are compared as a pair, so a failure shows both. A higher number is
        // a lower quality: great is (0, 500), normal (1, 250) and very low (3, 250), so going
        // below normal does not shorten the view further.
        Assert.Equal((0, 500f), (m.Host.QualityLevel, m.Ui.player_cam!.FarClipPlane));
        m.Ui.Normal_Quality();
        Assert.Equal((1, 250f), (m.Host.QualityLevel, m.Ui.player_cam.FarClipPlane));
        m.Ui.VeryLow_Quality();
        Assert.Equal((3, 250f), (m.Host.QualityLevel, m.Ui.player_cam.FarClipPlane));
    }

    [Fact]
    public void Esc_pauses_and_backs_out_and_losing_the_focus_pauses()
    {
        using var m = new MarketFixture(-1);
        // A tap is only noted here; the game acts on it in the step that follows.
        m.F.Input.TapKey("escape");
        m.Step();
        Assert.True(Pause_functionality.pause);
        Assert.True(m.Ui.pausepanel!.ActiveSelf);
        // A frame passes between the two taps, so that the second counts as a press of its own.
        m.Step();
        m.F.Input.TapKey("escape");
        m.Step();
        Assert.False(Pause_functionality.pause);

        m.Host.Input.Focused = false;
        m.Step();
        Assert.True(m.Ui.pausepanel.ActiveSelf);
        // One pause came from Esc and one from the lost focus; the Esc that resumed is not
        // counted.
        Assert.Equal(2, m.Host.Stats.Get("pauses"));
    }

    [Fact]
    public void Each_of_the_five_transitions_shows_one_interstitial_then_loads_one()
    {
        using var m = new MarketFixture(-1);
        var ads = m.Host.Ads;
        // With no time on screen, an ad does not stand in the way of the next transition.
        ads.FullScreenSeconds = 0f;
        var menuObj = m.F.Scene.CreateObject("Menu");
        var menu = menuObj.AddComponent<menu>();
        // A dry run records an address without opening a browser on the machine that runs the
        // tests.
        m.Host.Urls.DryRun = true;
        // A show needs an ad that is ready. This one serves the first transition, and each
        // transition then loads the ad for the one after it.
        ads.LoadInterstitial();

        var transitions = new (string name, Action act)[]
        {
            ("pause", m.Ui.pause_panel),
            ("market", m.Ui.market_btn_click),
            ("main menu", m.Ui.menu),
            ("play", menu.play),
            ("quit", menu.ExiT),
        };
        foreach (var (name, act) in transitions)
        {
            // Both counters are read afresh before each act and compared before the frame is
            // stepped, so the show and the load must both happen inside the call. The name tells
            // which transition failed.
            int shown = ads.InterstitialsShown, loaded = ads.InterstitialsLoaded;
            act();
            Assert.True(shown + 1 == ads.InterstitialsShown, name);
            Assert.True(loaded + 1 == ads.InterstitialsLoaded, name);
            m.Step();
        }
        Assert.True(m.Host.QuitRequested);
        // The five shows add up here too; the ad loaded before the loop does not count as one.
        Assert.Equal(5, m.Host.Stats.Get("interstitials_shown"));
    }

    [Fact]
    public void The_first_interstitial_of_a_run_finds_none_ready_and_is_only_logged()
    {
        using var m = new MarketFixture(-1);
        var ads = m.Host.Ads;
        int shown = ads.InterstitialsShown;
        // No ad was loaded beforehand, so the show fails: the count stays, the failure is logged
        // and the panel still opens. The same call then loads an ad, which is why one is ready at
        // the end.
        m.Ui.pause_panel();
        Assert.Equal(shown, ads.InterstitialsShown);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("ads: InterstitialAdShowFailedEvent"));
        Assert.True(ads.InterstitialReady);
    }

    [Fact]
    public void Every_240_seconds_ads_ai_asks_for_an_interstitial_and_sets_one_star()
    {
        using var m = new MarketFixture(-1, withAiManager: true);
        m.Host.Ads.FullScreenSeconds = 0f;
        // Loads are compared with this starting value, since the start of the scene may have
        // loaded some already.
        int loads = m.Host.Ads.InterstitialsLoaded;
        // The checks stand at 239.5, 240.5 and 480.5 s, just before the first round, just after it
        // and just after the second.
        m.Seconds(239.5f);
        Assert.Equal(loads, m.Host.Ads.InterstitialsLoaded);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        m.Seconds(1f);
        Assert.Equal(loads + 1, m.Host.Ads.InterstitialsLoaded);
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        m.Seconds(240f);
        Assert.Equal(loads + 2, m.Host.Ads.InterstitialsLoaded);
        // The second round sets the same star again and does not raise it to two.
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
    }

    [Fact]
    public void The_banner_is_loaded_at_start_up_and_displayed_with_the_game_and_no_ads_draws_nothing()
    {
        // The ad service is replaced before the scene loads, so that the start-up code initialises
        // this one and its key, units and banner can be checked.
        using var m = new MarketFixture(-1, beforeLoad: h => h.Ads = new HouseAds(h) { DisplayEnabled = false });
        var ads = m.Host.Ads;
        Assert.True(ads.Initialized);
        Assert.Equal(GameConfig.DefaultAppKey, ads.AppKey);
        Assert.Equal(new[] { AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Offerwall, AdUnit.Banner }, ads.Units);
        Assert.True(ads.BannerVisible);
        Assert.Equal(BannerPosition.Top, ads.BannerPosition);
        // Without a loaded ad the pause would take the failure path, and nothing would be learnt
        // about drawing.
        ads.LoadInterstitial();
        m.Ui.pause_panel();
        // Shown (and logged) but closed at once: nothing is drawn.
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.Null(ads.Showing);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("ads: InterstitialAdShowSucceededEvent"));
    }

    [Fact]
    public void The_store_links_open_https_addresses_from_the_settings()
    {
        using var m = new MarketFixture(-1);
        var menu = m.F.Scene.CreateObject("Menu").AddComponent<menu>();
        m.Host.Urls.DryRun = true;
        menu.moreapps();
        var config = GameConfig.Of(m.Host);
        // The developer's name has spaces, which must appear as %20 in the query.
        Assert.Equal("https://" + config.StoreHost + "/store/apps/developer?id=Open%20City%20Studio", m.Host.Urls.LastOpened);
        menu.feedback();
        Assert.Equal("https://" + config.StoreHost + "/store/apps/details?id=" + config.PackageId, m.Host.Urls.LastOpened);

        // Settings of the wrong shape are ignored; an id cannot leave its query.
        var values = new Dictionary<string, string>
        {
            ["OPENCITY_STORE_HOST"] = "evil.example/path?x=",
            ["OPENCITY_AD_APP_KEY"] = "5E1C0A7D",
            ["OPENCITY_DEVELOPER_ID"] = "a&b=c#d",
        };
        // From asks a function for each setting, so the test can supply values without touching
        // the environment; a name missing from the dictionary gives null. The host and the key
        // fall back to their defaults, while the developer id is kept and escaped.
        var odd = GameConfig.From(k => values.TryGetValue(k, out var v) ? v : null, m.Host.Log);
        Assert.Equal(GameConfig.DefaultStoreHost, odd.StoreHost);
        Assert.Equal(GameConfig.DefaultAppKey, odd.AdAppKey);
        Assert.Equal("https://" + GameConfig.DefaultStoreHost + "/store/apps/developer?id=a%26b%3Dc%23d", odd.StoreLink("/store/apps/developer", odd.DeveloperId));
    }

    /// <summary>
    /// On the desktop the phone's sticks and buttons are not drawn, neither while the mouse looks nor with
    /// the cursor free, nor the pedals while driving; a player who presses one with the pointer brings them
    /// in until the cursor is locked again; the setting shows them always.
    /// </summary>
    [Fact]
    public void The_on_screen_controls_show_only_by_setting_or_while_the_pointer_uses_them()
    {
        using var m = new MarketFixture(-1);
        var stick = m.F.Hud.MoveStick;
        var input = m.F.Input;
        // The argument true includes inactive objects, so the pedal is found whether or not the
        // driving panel is showing.
        var pedal = m.Ctl.drive_car_ui!.GetComponentInChildren<OnScreenButton>(true)!;
        m.Host.Input.CursorLocked = true;
        // Opacity changes over time, so each check first waits long enough for a fade to finish.
        m.Seconds(1f);
        Assert.Equal(0f, stick.Opacity);
        m.Host.Input.CursorLocked = false;
        m.Seconds(1f);
        Assert.Equal(0f, stick.Opacity);
        // Swaps the two panels by hand, as if the player had got into a car.
        m.Ctl.player_control_ui!.SetActive(false);
        m.Ctl.drive_car_ui.SetActive(true);
        m.Seconds(0.5f);
        Assert.Equal(0f, pedal.Opacity);
        m.Ctl.drive_car_ui.SetActive(false);
        m.Ctl.player_control_ui.SetActive(true);

        // Pressed with the pointer where it stands: it works and they all come in, and stay after the release.
        input.Pointer = stick.CanvasCenter + new Vector2(0f, -40f);
        input.PointerHeld = true;
        m.Step(2);
        Assert.True(m.Host.Input.MoveStickTouched);
        m.Seconds(0.5f);
        Assert.Equal(1f, stick.Opacity);
        // The pedal's panel is inactive here and its opacity is still 1: one touch brings in all
        // the controls, not just the one pressed.
        Assert.Equal(1f, pedal.Opacity);
        input.PointerHeld = false;
        m.Seconds(1f);
        Assert.Equal(1f, stick.Opacity);
        // Back to mouse look: they fade away.
        m.Host.Input.CursorLocked = true;
        m.Seconds(1f);
        Assert.Equal(0f, stick.Opacity);

        // The cursor is still locked at this point, so the setting has to win over the rule that
        // hides the controls.
        DesktopSettings.Of(m.Host).ShowTouchControls = true;
        m.Seconds(1f);
        Assert.Equal(1f, stick.Opacity);
    }

    [Fact]
    public void Bad_preference_and_settings_files_still_start_the_game_with_both_kept_aside()
    {
        // The broken files must be there before the scene loads, and new Preferences are bound
        // after the writing so that the saved values are read from the broken file.
        using var m = new MarketFixture(-1, beforeLoad: h =>
        {
            File.WriteAllText(Path.Combine(h.Data.Path, "settings.json"), "{ not json");
            File.WriteAllText(Path.Combine(h.Data.Path, "prefs.json"), "[[[");
            Save_Playerpref.Bind(new Preferences(h.Data, h.Log));
        });
        m.Step(5);
        // Nothing could be read, so the balance starts from 0 and only the start-up bonus of 80000
        // is on it.
        Assert.Equal(80000, m.Money);
        Assert.Equal(1f, DesktopSettings.Of(m.Host).MouseSensitivity);
        var names = Directory.GetFiles(m.Host.Data.Path).Select(Path.GetFileName).ToList();
        // Only the start of the name is compared, so whatever follows ".bad" is free to vary.
        Assert.Contains(names, n => n!.StartsWith("settings.json.bad", StringComparison.Ordinal));
        Assert.Contains(names, n => n!.StartsWith("prefs.json.bad", StringComparison.Ordinal));
        m.Ui.pause_panel();
        Assert.Equal("$80000", m.Ui.total_score_pausepanel!.Text);
    }

    [Fact]
    public void The_store_poster_hides_its_features_each_time_it_shows_and_opens_and_closes_its_store()
    {
        using var m = new MarketFixture(-1);
        var scene = m.F.Scene;
        var poster = scene.CreateObject("Poster");
        // The poster is switched off before its component is added, so that the features and the
        // store are assigned by the time it first shows.
        poster.SetActive(false);
        var p = poster.AddComponent<stroreopen>();
        var feature = scene.CreateObject("Feature");
        var store = scene.CreateObject("Store");
        store.SetActive(false);
        p.guns_poster_features = new[] { feature };
        p.store = store;
        poster.SetActive(true);
        Assert.False(feature.ActiveSelf);
        p.open_store();
        Assert.True(store.ActiveSelf);
        p.cross();
        Assert.False(store.ActiveSelf);
        // The feature is shown again by hand, then the poster goes off and on: the hiding must
        // happen at every showing, not just at the first.
        feature.SetActive(true);
        poster.SetActive(false);
        poster.SetActive(true);
        Assert.False(feature.ActiveSelf);
    }
}
