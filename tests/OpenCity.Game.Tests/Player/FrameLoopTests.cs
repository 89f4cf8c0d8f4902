/*
 * Steps the player controller frame by frame and checks what the frames leave in the animator, the
 * labels and the controller's fields. A test builds a PlayerFixture, changes input or fields
 * between frames, and calls Step so that the controller reacts to them. Saved preferences have to
 * be in place before the scene loads, which is what the beforeLoad callback is for. The melee
 * target, the singleton and the pause flag are static, so they are not tied to one controller
 * object.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Tests.Player;

public sealed class FrameLoopTests
{
    [Fact]
    public void First_frames_run_the_release_steps_and_start_up_shows_the_scene_maxima()
    {
        using var f = new PlayerFixture();
        // Before the first frame: a combo flag left on and the pivot pushed off its rest.
        f.Anim.SetBool("Melee_Combo2", true);
        Player_Tps_Controller.nearest_enemy_target_melee = f.Built.Player;
        // The flag is up before any frame has run, so the first Step goes through the release
        // steps although the stick was not held.
        Assert.True(f.Ctl.action_joystick_pressed);
        f.Step();
        var rest = f.Ctl.first_pos;
        f.Built.Pivot.Transform.LocalPosition = rest + new Vector3(0f, 0.5f, 0f);
        // Raised again by hand so that the next frame eases the displaced pivot back.
        f.Ctl.action_joystick_pressed = true;
        f.Step();
        Assert.False(f.Anim.GetBool("Melee_Combo2"));
        Assert.Null(Player_Tps_Controller.nearest_enemy_target_melee);
        Assert.True(f.Ctl.action_joystick_pressed); // eased 10% only: still releasing
        // One frame takes a tenth off the 0.5 m offset: 0.5 × 0.9 = 0.45.
        Assert.Equal(rest.Y + 0.45f, f.Built.Pivot.Transform.LocalPosition.Y, 4);
        // An offset that shrinks by a tenth a frame only nears zero, so the flag needs many frames
        // to drop: it stays up until the pivot counts as back at rest.
        f.Step(400);
        Assert.False(f.Ctl.action_joystick_pressed);
        Assert.True(Mathx.Same(f.Built.Pivot.Transform.LocalPosition, rest));
        Assert.Equal("100%", f.Ctl.total_health_text_show!.Text);
        Assert.Equal("100%", f.Ctl.total_stamina_text_show!.Text);
        Assert.Equal(60, f.Host.Clock.TargetFrameRate);
    }

    [Fact]
    public void Saved_maxima_replace_the_scene_values()
    {
        using var f = new PlayerFixture(beforeLoad: h =>
        {
            h.Prefs.SetInt("health", 140);
            // A stored 0 counts as nothing saved, so the scene's stamina maximum of 100 stays.
            h.Prefs.SetInt("stamina", 0);
            h.Prefs.SetInt("health_inc_price", 4000);
        });
        f.Step();
        Assert.Equal(140, f.Ctl.default_saved_health);
        Assert.Equal(140f, f.Ctl.player_health);
        Assert.Equal("140%", f.Ctl.total_health_text_show!.Text);
        Assert.Equal(100, f.Ctl.default_saved_stamina);
        Assert.Equal(4000, f.Ctl.buy_price_health_storething);
    }

    [Fact]
    public void Action_stick_without_a_gun_starts_the_combo_and_keeps_the_heading_and_pause_freezes()
    {
        using var f = new PlayerFixture();
        f.Step();
        var heading = f.Built.Player.Transform.Rotation;
        f.Input.ActionStick = true;
        f.Step();
        Assert.True(f.Anim.GetBool("Melee_attack"));
        Assert.True(f.Anim.GetBool("Melee_Combo1"));
        Assert.True(f.Ctl.melee_attack);
        // Nobody stands near, so the combo has no target to turn toward.
        Assert.True(Mathx.Same(heading, f.Built.Player.Transform.Rotation));
        Assert.True(f.Built.Camera.FieldOfView > 65f); // melee pulls the view out toward 80

        Pause_functionality.pause = true;
        f.Step();
        Assert.False(f.Anim.Enabled);
        Assert.True(f.Built.Player.GetComponent<Rigidbody>()!.IsKinematic);
        // The stick is let go during the pause. The release is handled in the first frame after
        // it, which is why melee_attack outlasts these three frames and then drops in one.
        f.Input.ActionStick = false;
        f.Step(3);
        Assert.True(f.Ctl.melee_attack); // the release steps do not run while paused
        Pause_functionality.pause = false;
        f.Step();
        Assert.True(f.Anim.Enabled);
        Assert.False(f.Built.Player.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(f.Ctl.melee_attack);
        Assert.False(f.Anim.GetBool("Melee_Combo1"));
    }

    [Fact]
    public void A_second_controller_never_becomes_the_singleton()
    {
        PlayerBuilder.Built? second = null;
        using var f = new PlayerFixture(s => second = PlayerBuilder.Build(s, new Vector3(10f, 0f, 0f), withGuns: false));
        f.Step(2);
        Assert.Same(f.Ctl, Player_Tps_Controller.tps_controller);
        Assert.NotSame(second!.Controller, Player_Tps_Controller.tps_controller);
        Assert.False(second.Controller.action_joystick_pressed); // its own tick ran the release steps
    }

    [Fact]
    public void Money_label_adds_the_start_bonus_on_every_start()
    {
        using var f = new PlayerFixture();
        f.Step();
        Assert.Equal("$80000", f.Hud.Money.Text);
        Assert.Equal(80000, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        // The second scene loads on the same host, so the saved 80000 is still there and the bonus
        // goes on top: 80000 + 80000 = 160000.
        f.Host.LoadScene("again", s =>
        {
            Save_Playerpref.Bind(f.Host.Prefs);
            var b = PlayerBuilder.Build(s, Vector3.Zero, withGuns: false);
            // The fixture's Hud is replaced because the label read below belongs to the new scene.
            f.Hud = Hud.Build(s, b.Controller);
        });
        f.Step();
        Assert.Equal("$160000", f.Hud.Money.Text);
    }
}
