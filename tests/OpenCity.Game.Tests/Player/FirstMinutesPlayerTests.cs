/*
 * Plays short scenes with the full player fixture and checks payment for revival and pick-ups,
 * jumping, travel statistics, the cursor lock, the camera beside walls and the aim of each gun.
 * Tests feed input or call the controller, step frames at sixty to the second, then read saved
 * money, physics velocity or transforms. RiseOver and SightToHead turn the jump and the camera
 * view into single numbers to compare. Money is read through Save_Playerpref, so tests that spend
 * it set the score first.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Player;

/// <summary>Faults of the player a new player meets early: revival, money, jumping.</summary>
public sealed class FirstMinutesPlayerTests
{
    /// <summary>
    /// A revival costs 1000, so the score goes from 80000 to 79000 although the loop asks eight
    /// times, by button and by direct call. Its 80 frames stay within the two seconds the panel is
    /// up, and the 60 that follow carry it past them.
    /// </summary>
    [Fact]
    public void One_death_is_paid_once_however_often_the_revive_button_is_pressed()
    {
        using var f = new PlayerFixture();
        f.Step();
        f.Host.Ads.LoadInterstitial();
        Save_Playerpref.Save_int(Enum_save_var.score, 80000);
        f.Ctl.player_health_functionality(150);
        var button = f.Hud.ReviveMoney;
        Assert.True(button.Interactable);
        // A player who clicks again while getting up: the panel stays for two seconds.
        for (int i = 0; i < 4; i++)
        {
            button.Click();
            f.Ctl.Retrieve_with_money();
            f.Step(20);
        }
        Assert.Equal(79000, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal(1, f.Host.Ads.InterstitialsShown);
        f.Step(60);
        Assert.False(f.Hud.LosePanel.ActiveSelf);
        // The next death is paid again.
        f.Ctl.player_health_functionality(150);
        Assert.True(button.Interactable);
        button.Click();
        Assert.Equal(78000, Save_Playerpref.Get_Save_int(Enum_save_var.score));
    }

    [Fact]
    public void A_money_pick_up_touched_by_the_body_and_the_pick_up_volume_in_one_step_pays_once()
    {
        SceneObject money = null!;
        using var f = new PlayerFixture(s =>
        {
            // The trigger reaches 0.6 m from a point 0.4 m ahead, so it overlaps the player from
            // the start and both of the player's colliders can meet it in the same step.
            money = s.CreateObject("Money_Pickup", new Vector3(0f, 0f, 0.4f));
            money.Tag = "Money";
            var c = money.AddComponent<SphereCollider>();
            c.Radius = 0.6f;
            c.Center = new Vector3(0f, 0.3f, 0f);
            c.IsTrigger = true;
        });
        f.Ctl.how_much_person_can_pay = 50;
        f.Step(3);
        // A second payment would leave 80100 instead of 80050, so the exact sum shows that the
        // pick-up counted once.
        Assert.True(money.IsDestroyed);
        // A fresh game: the money label's start-up bonus and one pick-up.
        Assert.Equal(80050, Save_Playerpref.Get_Save_int(Enum_save_var.score));
    }

    /// <summary>
    /// Returns the highest upward speed seen, not a height. It starts from zero, so falling or
    /// standing still gives 0; the callers take under 1 as no jump and over 3 as a real one.
    /// </summary>
    private static float RiseOver(PlayerFixture f, int frames)
    {
        var rb = f.Built.Player.GetComponent<Rigidbody>()!;
        float top = 0f;
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            top = MathF.Max(top, rb.Velocity.Y);
        }
        return top;
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("knocked down")]
    public void A_jump_pressed_while_the_player_cannot_move_is_dropped_not_kept_for_later(string why)
    {
        using var f = new PlayerFixture();
        f.Step(30);
        var user = f.Built.Player.GetComponent<ThirdPersonUserControl>()!;
        var ragdoll = f.Built.Player.GetComponent<RagdollHelper>()!;
        if (why == "pause") Pause_functionality.pause = true;
        else ragdoll.ragdolled = true;
        f.Step(5);
        // The press falls in the middle of the blocked stretch, with five frames on either side,
        // so it is seen while the player cannot move. The four seconds watched afterwards would
        // show a jump that had only been delayed.
        f.Input.Tap("Jump");
        f.Step(5);
        if (why == "pause") Pause_functionality.pause = false;
        else ragdoll.player_retrive();
        Assert.False(user.m_Jump);
        Assert.True(RiseOver(f, 240) < 1f, "jumped by itself after the " + why);
        // A press now jumps as usual.
        f.Input.Tap("Jump");
        Assert.True(RiseOver(f, 20) > 3f);
    }

    [Fact]
    public void One_jump_press_reaches_the_motor_once_even_over_two_physics_ticks()
    {
        using var f = new PlayerFixture();
        f.Step(30);
        var user = f.Built.Player.GetComponent<ThirdPersonUserControl>()!;
        f.Input.Tap("Jump");
        // One frame lasting two and a half fixed steps makes physics tick at least twice on a
        // single reading of input. The upward speed must survive the later tick, and the press
        // must be used up.
        f.Host.Step(2.5f * f.Host.Clock.FixedDeltaTime);
        Assert.True(f.Built.Player.GetComponent<Rigidbody>()!.Velocity.Y > 3f);
        // Nothing left over for a later tick.
        Assert.False(user.m_Jump);
    }

    [Fact]
    public void Travel_statistics_count_the_distance_walked_and_the_longest_stand_against_a_wall()
    {
        using var f = new PlayerFixture(s =>
        {
            s.CreateObject("PlayerTravel").AddComponent<PlayerTravel>();
            var wall = s.CreateObject("Wall", new Vector3(0f, 1.5f, 6f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 0.5f);
        });
        f.Step(5);
        f.Input.SetAxis("Vertical", 1f);
        f.Input.MoveStick = true;
        // The wall's near face is at z = 5.75, and the body's own radius stops the player a little
        // short of it. Eight seconds leave ample time to arrive and then push.
        f.Step(60 * 8);
        var stats = f.Host.Stats.Maxima;
        // About 5.5 m to the wall, then pressed against it for most of the eight seconds.
        Assert.InRange(stats[PlayerTravel.DistanceStat], 4.5, 7.0);
        Assert.True(stats[PlayerTravel.StuckStat] > 3.0, "stuck " + stats[PlayerTravel.StuckStat]);
        // Letting go of the keys is not being stuck.
        f.Input.ClearAxes();
        f.Input.MoveStick = false;
        // The statistic keeps a maximum, so two idle seconds must leave it exactly as it was.
        double before = stats[PlayerTravel.StuckStat];
        f.Step(120);
        Assert.Equal(before, stats[PlayerTravel.StuckStat]);
    }

    [Fact]
    public void Play_locks_the_cursor_death_frees_it_for_the_panel_and_revival_locks_it_again()
    {
        using var f = new PlayerFixture();
        f.Step();
        Assert.True(f.Host.Input.CursorLocked);
        Save_Playerpref.Save_int(Enum_save_var.score, 5000);
        f.Ctl.player_health_functionality(150);
        f.Step();
        Assert.False(f.Host.Input.CursorLocked);
        f.Hud.ReviveMoney.Click();
        // 130 frames are a little over the two seconds that the panel stays up after a paid
        // revival.
        f.Step(130);
        Assert.False(f.Hud.LosePanel.ActiveSelf);
        Assert.True(f.Host.Input.CursorLocked);
    }

    /// <summary>How close the line from the camera through the crosshair passes to the player's head.</summary>
    private static float SightToHead(PlayerFixture f)
    {
        var cam = f.Built.Camera.Transform;
        var head = f.Built.Pivot.Transform.Position;
        var fwd = cam.Forward;
        var d = head - cam.Position;
        // The head's offset is split into a part along the view and a remainder across it, whose
        // length is the distance from the line. An offset of (0.5, 0, 3) with the view along +Z
        // gives 0.5. A head behind the camera cannot cover the crosshair, so it counts as
        // infinitely far.
        float along = Vector3.Dot(d, fwd);
        return along < 0f ? float.PositiveInfinity : (d - fwd * along).Length();
    }

    [Theory]
    [InlineData("behind", 0f, -1.0f, 6f, 3f, 0.4f)]
    [InlineData("behind and right", 0.7f, -1.0f, 0.4f, 3f, 6f)]
    [InlineData("right", 0.6f, 0f, 0.4f, 3f, 12f)]
    public void Next_to_a_wall_the_camera_keeps_the_head_out_of_the_crosshair(string where, float x, float z, float sx, float sy, float sz)
    {
        using var f = new PlayerFixture(s =>
        {
            var wall = s.CreateObject("Wall", new Vector3(x, 1.5f, z));
            wall.Layer = Layers.Buildings;
            wall.AddComponent<BoxCollider>().Size = new Vector3(sx, sy, sz);
            if (where == "behind and right")
            {
                var back = s.CreateObject("Back", new Vector3(0f, 1.5f, -1.0f));
                back.Layer = Layers.Buildings;
                back.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.4f);
            }
        });
        // The camera gets a second and a half to settle, and only its resting place is judged.
        f.Step(90);
        var cam = f.Built.Camera.Transform.Position;
        Assert.False(f.Scene.Physics().CheckSphere(cam, 0.1f, 1 << Layers.Buildings), where + ": the camera went into the wall at " + cam);
        Assert.True(SightToHead(f) > 0.3f, where + ": the head covers the crosshair, " + SightToHead(f) + " m off the line");
    }

    [Fact]
    public void Every_gun_fires_with_its_barrel_at_the_crosshair_standing_walking_and_running()
    {
        using var f = new PlayerFixture();
        f.Step(5);
        var ctl = f.Ctl;
        // Failures are collected instead of asserted at once, so one run names every gun and gait
        // that is off.
        var worst = new List<string>();
        foreach (var entry in ctl.guns)
        {
            // Pick-ups are matched to guns by the name of a collider inside them, and touching
            // those colliders is how the player gets the gun.
            var pick = f.Built.PickUps.Find(p => p.GetComponentsInChildren<Collider>().Any(c => c.Object.Name == entry.Name))!;
            foreach (var c in pick.GetComponentsInChildren<Collider>()) ctl.contact_dispatch(c);
            f.Input.ReleaseAll();
            f.Step(60);
            foreach (var (gait, v, run) in new[] { ("standing", 0f, false), ("walking", 1f, false), ("running", 1f, true) })
            {
                f.Input.ActionStick = true;
                f.Input.SetAxis("Vertical", v);
                f.Input.MoveStick = v != 0f;
                if (run) f.Input.Hold("Run");
                else f.Input.Release("Run");
                // The kick of each shot lifts the barrel for a moment: judge where it points on average.
                float sum = 0f;
                for (int i = 0; i < 60; i++)
                {
                    // The clip is refilled each frame so that no reload breaks the firing pose.
                    // The first 30 frames let gait and aim settle, and the other 30 are summed,
                    // hence the division by 30.
                    ctl.bullets_in_clip = 30;
                    f.Step();
                    if (i < 30) continue;
                    var muzzle = entry.muzzleEffectPlace!.Transform.Position;
                    var toCross = Vector3.Normalize(ctl.crosshair!.Position - muzzle);
                    // Rounding can push the dot product of two unit vectors just past 1, where
                    // Acos gives NaN. The clamp matters because a NaN mean would fail the test for
                    // more than 4 degrees and let a bad gun through unnoticed.
                    float deg = MathF.Acos(Math.Clamp(Vector3.Dot(entry.Gun!.Transform.Forward, toCross), -1f, 1f)) * Mathx.Rad2Deg;
                    sum += deg;
                }
                float mean = sum / 30f;
                if (mean > 4f) worst.Add(entry.Name + " " + gait + ": " + mean.ToString("0.0") + " deg");
            }
            f.Input.ReleaseAll();
            f.Step(30);
        }
        Assert.True(worst.Count == 0, string.Join("; ", worst));
    }
}
