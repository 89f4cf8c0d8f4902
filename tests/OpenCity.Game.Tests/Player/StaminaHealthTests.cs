/*
 * Drives the player's controller through a headless scene and checks how stamina, health, death
 * and paid revival change from frame to frame and how the display shows them. Each test builds its
 * own fixture, steps it, sets stamina, health or balance directly, then steps or calls the
 * controller and reads the result back. Balance goes through the saved preferences the fixture
 * binds, while the running flag and the time of the last crime are static, so they belong to no
 * single fixture. Disposing the fixture also fails a test whose host counted an exception.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Player;

public sealed class StaminaHealthTests
{
    /// <summary>Beside each bar what is left comes first, the maximum after "/ max": an empty bar reads 0, not the maximum.</summary>
    [Fact]
    public void The_bars_read_what_is_left_before_the_maximum()
    {
        using var f = new PlayerFixture();
        f.Step();
        Label L(string name) => f.Scene.Find(name)!.GetComponent<Label>()!;
        Assert.Equal("100", L("HealthNow").Text);
        Assert.Equal("/ max", L("HealthMaxTag").Text);
        Assert.Equal("100%", L("HealthMax").Text);
        // What is left stands before the maximum, on the same line.
        Assert.True(L("HealthNow").CanvasRect.X < L("HealthMaxTag").CanvasRect.X && L("HealthMaxTag").CanvasRect.X < L("HealthMax").CanvasRect.X);
        // 100 - 38 leaves 62. The 12.5 set below gains 0.01 in the stepped frame, and 12.51 is
        // shown as 13.
        f.Ctl.player_health_functionality(38);
        f.Ctl.player_stamina = 12.5f;
        f.Step();
        Assert.Equal("62", L("HealthNow").Text);
        Assert.Equal("13", L("StaminaNow").Text);
        // 62 - 80 is -18: below zero, so the text stops at 0, while the maximum beside it stays
        // 100%.
        f.Ctl.player_health_functionality(80);
        f.Step();
        Assert.Equal("0", L("HealthNow").Text);
        Assert.Equal("100%", L("HealthMax").Text);
    }

    [Fact]
    public void Running_draws_stamina_per_frame_and_walking_regains_it()
    {
        using var f = new PlayerFixture();
        f.Step();
        var motor = f.Built.Motor;
        // A running frame costs 0.05 with nothing regained (50 to 49.95); a walking frame gives
        // back 0.01 (49.96). The speed multiplier changes in the same frame as the run flag.
        f.Ctl.player_stamina = 50f;
        f.Input.Hold("Run");
        f.Step();
        Assert.True(Player_Tps_Controller.run_player);
        Assert.Equal(1.65f, motor.m_MoveSpeedMultiplier);
        Assert.Equal(49.95f, f.Ctl.player_stamina, 4);
        Assert.Equal(0.4995f, f.Ctl.player_stamina_bar!.FillAmount, 4);
        f.Input.Release("Run");
        f.Step();
        Assert.False(Player_Tps_Controller.run_player);
        Assert.Equal(1.35f, motor.m_MoveSpeedMultiplier);
        Assert.Equal(49.96f, f.Ctl.player_stamina, 4);
    }

    [Fact]
    public void Empty_stamina_walks_one_frame_then_shows_one_interstitial_and_refills()
    {
        using var f = new PlayerFixture();
        f.Step();
        // An interstitial has to be loaded beforehand for the second step to have one to show.
        f.Host.Ads.LoadInterstitial();
        // Less than the 0.05 one running frame costs, so the first step takes it below zero and
        // drops to a walk although Run is still held.
        f.Ctl.player_stamina = 0.03f;
        f.Input.Hold("Run");
        f.Step();
        Assert.False(Player_Tps_Controller.run_player);
        Assert.Equal(-0.01f, f.Ctl.player_stamina, 4); // -0.02 drawn, then 0.01 regained
        Assert.Equal(0, f.Host.Ads.InterstitialsShown);
        // Run is still held and stamina starts this frame below zero: that is what shows the
        // interstitial, refills to 100 and lets the run go on.
        f.Step();
        Assert.Equal(1, f.Host.Ads.InterstitialsShown);
        Assert.True(Player_Tps_Controller.run_player);
        Assert.Equal(100f, f.Ctl.player_stamina);
    }

    [Fact]
    public void Regaining_stops_at_100_below_an_upgraded_maximum()
    {
        // The maximum is set before the scene loads, so the player is built with 150 already in
        // the preferences.
        using var f = new PlayerFixture(beforeLoad: h => h.Prefs.SetInt("stamina", 150));
        f.Step();
        f.Ctl.player_stamina = 99.995f;
        // The first frame reaches about 100.005 and regaining ends there; three full gains would
        // give 100.025, outside the range below.
        f.Step(3);
        Assert.InRange(f.Ctl.player_stamina, 100f, 100.01f);
        float after = f.Ctl.player_stamina;
        f.Step(5);
        Assert.Equal(after, f.Ctl.player_stamina);
        // The bar is still measured against the maximum: about 100 / 150, so it stands two thirds
        // full.
        Assert.Equal(after / 150f, f.Ctl.player_stamina_bar!.FillAmount, 4);
    }

    [Fact]
    public void Stamina_regained_to_the_top_reads_100_beside_its_bar()
    {
        using var f = new PlayerFixture();
        f.Step();
        // The same start as with the upgraded maximum, but here the maximum is 100 itself, so the
        // overshoot to 100.005 is cut back to exactly 100.
        f.Ctl.player_stamina = 99.995f;
        f.Step(3);
        Assert.Equal(100f, f.Ctl.player_stamina);
        Assert.Equal("100", f.Scene.FindObjectOfType<OpenCity.Game.Scenes.BarReadings>()!.stamina!.Text);
    }

    [Fact]
    public void Death_at_minus_20_and_again_at_minus_25_with_the_revive_button_by_balance()
    {
        using var f = new PlayerFixture();
        f.Step();
        // One short of the 1000 a revival costs, so the revive button must stay disabled at the
        // first death.
        Save_Playerpref.Save_int(Enum_save_var.score, 999);
        f.Ctl.player_health = 80f;
        // A hit of 0 takes nothing but still redraws the bar, which is how the health set directly
        // above gets shown. The call returns the health left.
        Assert.Equal(80f, f.Ctl.player_health_functionality(0));
        Assert.False(f.Hud.LosePanel.ActiveSelf);
        Assert.Equal(0.8f, f.Ctl.player_health_bar!.FillAmount, 4);

        Assert.Equal(-20f, f.Ctl.player_health_functionality(100));
        Assert.True(f.Hud.LosePanel.ActiveSelf);
        Assert.False(f.Hud.ReviveMoney.Interactable);

        Save_Playerpref.Save_int(Enum_save_var.score, 1000);
        // A hit on a player already dead runs the death step again and reads the balance afresh,
        // so the button becomes usable without a reload.
        Assert.Equal(-25f, f.Ctl.player_health_functionality(5));
        Assert.True(f.Hud.ReviveMoney.Interactable);
        Assert.Equal(1000, f.Ctl.getting_score);
    }

    [Theory]
    [InlineData(-1f, 1)]   // no crime at all
    [InlineData(25f, 1)]   // a crime 25 s before the death
    [InlineData(15f, 0)]   // a crime 15 s before: the player's own doing
    public void A_death_with_no_crime_of_the_players_in_the_20_s_before_is_counted_unprovoked(float crimeBefore, int unprovoked)
    {
        using var f = new PlayerFixture();
        // Thirty seconds of play, so that a crime 25 s before the death still falls after the
        // level loaded (at about 5 s).
        f.Step(60 * 30);
        // A negative value means that the test records no crime.
        if (crimeBefore >= 0f) AI_Manager.last_player_crime = f.Host.Clock.TimeSinceLevelLoad - crimeBefore;
        f.Ctl.player_health_functionality(150);
        Assert.Equal(1, f.Host.Stats.Get("player_deaths"));
        Assert.Equal(unprovoked, f.Host.Stats.Get(Player_Tps_Controller.DeathsUnprovokedStat));
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void Paid_revival(int balance, bool revived)
    {
        using var f = new PlayerFixture();
        f.Step();
        f.Host.Ads.LoadInterstitial();
        var home = f.Ctl.player_default_home_pos;
        f.Built.Player.Transform.Position = home + new Vector3(5f, 0f, 3f);
        Save_Playerpref.Save_int(Enum_save_var.score, balance);
        // 100 - 150 leaves -50, well past the death limit of -20.
        f.Ctl.player_health_functionality(150);
        f.Ctl.Retrieve_with_money();
        // The interstitial is shown whether or not the balance covers the revival.
        Assert.Equal(1, f.Host.Ads.InterstitialsShown);
        if (!revived)
        {
            Assert.Equal(999, Save_Playerpref.Get_Save_int(Enum_save_var.score));
            Assert.Equal(-50f, f.Ctl.player_health);
            // Two and a half seconds, longer than the two a paid revival takes, so a late revival
            // would be caught.
            f.Step(150);
            Assert.True(f.Hud.LosePanel.ActiveSelf);
            return;
        }
        Assert.Equal(0, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$0", f.Hud.Money.Text);
        Assert.Equal(100f, f.Ctl.player_health);
        Assert.Equal(1f, f.Ctl.player_health_bar!.FillAmount);
        // Money and health change at once, but the camera lets go of the player until the move
        // home is done.
        Assert.Null(f.Built.Rig.m_Target);
        f.Step(110);
        Assert.True(f.Hud.LosePanel.ActiveSelf); // not yet: two seconds
        // 130 frames in all, about 2.17 s: now the panel closes, the player stands at home and the
        // camera follows again.
        f.Step(20);
        Assert.False(f.Hud.LosePanel.ActiveSelf);
        Assert.True(Vector3.Distance(home, f.Built.Player.Transform.Position) < 0.2f);
        Assert.Same(f.Built.Player.Transform, f.Built.Rig.m_Target);
    }
}
