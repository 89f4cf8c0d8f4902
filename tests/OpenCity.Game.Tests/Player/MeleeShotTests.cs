/*
 * Checks the player's blows and shots against people and cars, and the jump and crouch of the
 * motor. Targets are created while the scene is built, then moved to the hand, the foot or the
 * line of the crosshair. After such a move the tests step two frames, because the physics queries
 * find a body at its new place only after a tick. The blow and shot methods, which play no
 * animation here, are called directly and judged by the colliders hit, health, sounds, time scale
 * and statistics they leave.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Player;

public sealed class MeleeShotTests
{
    /// <summary>A person as the melee and the shots see one: layer "Enemy", a tag with "Enemy", a capsule and the people's parts.</summary>
    private static SceneObject Person(Scene s, Vector3 at, int extraColliders = 0)
    {
        var o = s.CreateObject("person");
        o.Tag = "Enemy_Civilian";
        o.Layer = Layers.Enemy;
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        // Half the height, so that the object's position is at the feet. Tests that aim at the
        // middle of the body subtract the same 0.9.
        c.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<Generic_Health_System>();
        o.AddComponent<EnemySubscribe>().mission_enemy = true; // stands where it is put, like a mission enemy
        o.AddComponent<Animator>();
        o.AddComponent<NavMeshAgent>().Speed = 1.5f;
        for (int i = 0; i < extraColliders; i++)
        {
            var part = s.CreateObject("part" + i, o.Transform);
            // The part has its own tag and layer, so a blow finds it as a further collider of the
            // same person. At 1.2 m up and 0.2 m in radius it lies inside the capsule.
            part.Tag = "Enemy_Civilian";
            part.Layer = Layers.Enemy;
            part.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            part.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        return o;
    }

    [Fact]
    public void Target_is_the_nearest_seen_during_the_press_and_an_equal_one_does_not_take_over()
    {
        SceneObject a = null!, b = null!;
        using var f = new PlayerFixture(s =>
        {
            // Both stand 2 m from the player on opposite sides, an exact tie.
            a = Person(s, new Vector3(2f, 0f, 0f));
            b = Person(s, new Vector3(-2f, 0f, 0f));
        });
        f.Step(2);
        f.Input.ActionStick = true;
        f.Step();
        // The tie goes to whichever collider comes first in the list, so the test takes it from
        // there and does not assume a or b.
        var first = f.Ctl.collider_judge_hurt_box[0].Object;
        Assert.Same(first, Player_Tps_Controller.nearest_enemy_target_melee);
        // The distance is kept squared: 2 m gives 4.
        Assert.Equal(4f, f.Ctl.distance_near_enemy_melee, 3);
        f.Step(3);
        Assert.Same(first, Player_Tps_Controller.nearest_enemy_target_melee);
        // The player now faces the target (combo 1 turns toward it).
        var toTarget = Vector3.Normalize(Mathx.Flat(first.Transform.Position - f.Built.Player.Transform.Position));
        Assert.True(Vector3.Dot(f.Built.Player.Transform.Forward, toTarget) > 0.99f);
        f.Input.ActionStick = false;
        f.Step();
        Assert.Null(Player_Tps_Controller.nearest_enemy_target_melee);
        // Infinity makes the next press start afresh, as any person found is nearer than that.
        Assert.True(float.IsPositiveInfinity(f.Ctl.distance_near_enemy_melee));
    }

    [Fact]
    public void Combo4_starts_but_never_turns_the_player()
    {
        // The person stands well to the side, so a turn toward the target would show in the
        // heading.
        using var f = new PlayerFixture(s => Person(s, new Vector3(2f, 0f, 0.5f)));
        f.Step(2);
        f.Ctl.melee_combo_selected = Melee_Combos_Selection.melee_combo4;
        var heading = f.Built.Player.Transform.Rotation;
        f.Input.ActionStick = true;
        f.Step(3);
        Assert.True(f.Anim.GetBool("Melee_Combo4"));
        // There is a target, so the unchanged heading comes from the combo and not from a lack of
        // anyone to face.
        Assert.NotNull(Player_Tps_Controller.nearest_enemy_target_melee);
        Assert.True(Mathx.Same(heading, f.Built.Player.Transform.Rotation));
    }

    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.0f, false)]
    public void Swing_lunges_only_beyond_1_1_m(float distance, bool lunges)
    {
        SceneObject p = null!;
        using var f = new PlayerFixture(s => p = Person(s, new Vector3(0f, 0f, distance)));
        f.Step(2);
        f.Input.ActionStick = true;
        f.Step();
        Assert.Same(p, Player_Tps_Controller.nearest_enemy_target_melee);
        // Measured straight before and after the call with no frame between, so walking or physics
        // adds nothing to the distance.
        var before = f.Built.Player.Transform.Position;
        f.Ctl.Left_Punch_Sound_Effect();
        var moved = Vector3.Distance(before, f.Built.Player.Transform.Position);
        var agent = p.GetComponent<NavMeshAgent>()!;
        if (lunges)
        {
            // The lunge covers 50 m/s for one frame but no more than the gap: at 60 frames a
            // second 50 / 60 = 0.83 m, which is below the 1.2 m here.
            Assert.Equal(MathF.Min(f.Host.Clock.DeltaTime * 50f, distance), moved, 3);
            // A lunge also halts the victim's agent; without a lunge it keeps its 1.5.
            Assert.Equal(0f, agent.Speed);
        }
        else
        {
            Assert.Equal(0f, moved, 5);
            Assert.Equal(1.5f, agent.Speed);
        }
    }

    [Fact]
    public void Knock_down_blow_turns_the_capsule_off_writes_health_and_slows_time_for_one_real_second()
    {
        SceneObject p = null!;
        using var f = new PlayerFixture(s => p = Person(s, Vector3.Zero));
        f.Step(2);
        p.GetComponent<Generic_Health_System>()!.health = 15;
        // Puts the middle of the capsule on the foot, so the kick is sure to overlap it.
        p.Transform.Position = f.Ctl.Right_foot!.Position - new Vector3(0f, 0.9f, 0f);
        f.Step(2); // the physics world takes the new place at its next tick
        f.Ctl.RightKickDownHitAnim();
        Assert.Single(f.Ctl.hit_front_hurt_boxes);
        Assert.False(p.GetComponent<CapsuleCollider>()!.Enabled);
        // The animator gets a copy of the health, and the two have to agree after the blow.
        Assert.Equal(p.GetComponent<Generic_Health_System>()!.health, p.GetComponent<Animator>()!.GetInteger("Health"));
        f.Step();
        Assert.Equal(0.1f, f.Host.Clock.TimeScale);
        // The physics step shrinks with the time scale, 0.02 × 0.1 = 0.002, so physics still ticks
        // as often per real second in slow motion.
        Assert.Equal(0.002f, f.Host.Clock.FixedDeltaTime, 5);
        // Just over one second at 60 frames a second. The wait runs on real time: counted in
        // scaled time it would last ten times as long.
        f.Step(62);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Equal(0.02f, f.Host.Clock.FixedDeltaTime, 5);
    }

    [Fact]
    public void A_blow_strikes_once_per_collider_and_rabbit_punches_do_not_shake()
    {
        SceneObject p = null!;
        using var f = new PlayerFixture(s => p = Person(s, Vector3.Zero, extraColliders: 1));
        f.Host.Audio.RecordStarts = true;
        f.Step(2);
        var clip = new AudioClip("impact", new float[10]);
        f.Ctl.right_punch_hit_audio = clip;
        var part = p.Transform.Find("part0")!;
        // Put the fist where the capsule and the small part overlap.
        p.Transform.Position = f.Ctl.Right_hand!.Position - new Vector3(0.2f, 1.2f, 0f);
        f.Step(2);
        // Drops sounds started while the scene settled, so the count below belongs to this blow.
        f.Host.Audio.Started.Clear();
        f.Ctl.Hit_Rabbit_Punch_Right();
        // One person, two colliders: two entries in the list and two impact sounds.
        Assert.Equal(2, f.Ctl.hit_front_hurt_boxes.Count);
        Assert.Equal(2, f.Host.Audio.Started.FindAll(n => n == "impact").Count);
        var cam = f.Built.Camera.Transform;
        var rest = cam.LocalPosition;
        f.Step(2);
        Assert.True(Mathx.Same(rest, cam.LocalPosition)); // no shake
        // Lined up with the hand again, because two frames have passed since the first blow and
        // the hand may have moved.
        p.Transform.SetPositionAndRotation(f.Ctl.Right_hand!.Position - new Vector3(0.2f, 1.2f, 0f), Quaternion.Identity);
        f.Step(2);
        // The resting place is read again right before the second blow, so that a difference can
        // be put down to that blow.
        rest = cam.LocalPosition;
        f.Ctl.RightPunchHitAnim();
        Assert.Equal(2, f.Ctl.hit_front_hurt_boxes.Count);
        f.Step(2);
        Assert.False(Mathx.Same(rest, cam.LocalPosition)); // a plain blow shakes
        Assert.NotNull(part);
    }

    [Fact]
    public void A_shot_uses_a_round_and_hits_what_the_crosshair_covers()
    {
        SceneObject person = null!, car = null!, body = null!;
        using var f = new PlayerFixture(s =>
        {
            person = Person(s, new Vector3(100f, 0f, 100f));
            car = PlayerFixture.TargetCar(s, 20f, out body);
        });
        f.Step(3);
        var c = f.Ctl;
        var trigger = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        c.contact_dispatch(trigger);
        var origin = f.Built.Camera.Transform.Position;
        // A shot leaves the camera toward the crosshair, so anything placed along this direction
        // is covered by it.
        var dir = Vector3.Normalize(c.crosshair!.Position - origin);

        car.Transform.Position = origin + dir * 15f;
        f.Step(2);
        c.Shoot_Now_Ray();
        Assert.Equal(0f, car.GetComponent<main_car_ai_script>()!.Car_health);
        Assert.Equal(11, c.bullets_in_clip);
        Assert.Equal("11", c.bullets_in_clip_remain!.Text);
        // Shots are paid from the magazine, 12 - 1 = 11, and the reserve stays at 108.
        Assert.Equal(" / 108", c.total_bullets!.Text);

        // Taken off the line so that it cannot stop the shot meant for the person.
        car.Transform.Position = new Vector3(100f, -50f, 100f);
        // Read afresh, since the camera may have moved in the frames since the first shot.
        origin = f.Built.Camera.Transform.Position;
        var at = origin + Vector3.Normalize(c.crosshair!.Position - origin) * 12f;
        person.Transform.Position = at - new Vector3(0f, 0.9f, 0f);
        f.Step(2);
        c.Shoot_Now_Ray();
        Assert.True(person.GetComponent<Animator>()!.GetBool("hit_impact"));
        Assert.Equal(10, c.bullets_in_clip);

        c.bullets_in_clip = 0;
        c.Shoot_Now_Ray();
        Assert.Equal(0, c.bullets_in_clip); // an empty magazine does nothing
    }

    [Fact]
    public void A_shot_that_kills_and_a_car_shot_to_zero_each_report_a_crime_and_a_survivor_does_not()
    {
        SceneObject person = null!, car = null!;
        using var f = new PlayerFixture(s =>
        {
            s.CreateObject("AI_Manager", new Vector3(0f, -300f, 0f)).AddComponent<AI_Manager>();
            person = Person(s, new Vector3(100f, 0f, 100f));
            car = PlayerFixture.TargetCar(s, null, out _);
        });
        f.Step(3);
        var c = f.Ctl;
        var trigger = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        c.contact_dispatch(trigger);
        // A running total and not a count per shot, so the expected values below go 0, 1, 1, 2, 2.
        long Crimes() => f.Host.Stats.Get("crimes_reported");

        // A car left on 0.5 after the shot is no crime; one shot to exactly 0 is.
        var script = car.GetComponent<main_car_ai_script>()!;
        script.Car_health = c.damage_selected + 0.5f;
        var origin = f.Built.Camera.Transform.Position;
        car.Transform.Position = origin + Vector3.Normalize(c.crosshair!.Position - origin) * 15f;
        f.Step(2);
        c.Shoot_Now_Ray();
        Assert.Equal(0.5f, script.Car_health, 3);
        Assert.Equal(0, Crimes());
        // Exactly the damage of one shot, which brings the car to 0: the edge at which the crime
        // is reported.
        script.Car_health = c.damage_selected;
        c.Shoot_Now_Ray();
        Assert.Equal(0f, script.Car_health);
        Assert.Equal(1, Crimes());

        // A person who survives the shot is no crime; the killing shot is, and so is a shot into the body.
        car.Transform.Position = new Vector3(100f, -50f, 100f);
        var health = person.GetComponent<Generic_Health_System>()!;
        // One more than a shot takes, so the first leaves 1 and the second kills.
        health.health = c.damage_selected + 1;
        origin = f.Built.Camera.Transform.Position;
        person.Transform.Position = origin + Vector3.Normalize(c.crosshair!.Position - origin) * 12f - new Vector3(0f, 0.9f, 0f);
        f.Step(2);
        c.Shoot_Now_Ray();
        Assert.Equal(1, health.health);
        Assert.Equal(1, Crimes());
        c.Shoot_Now_Ray();
        Assert.True(health.health <= 0);
        Assert.Equal(2, Crimes());
        // The gun hears every death but claims only its own shots: a body dying again in a blast is no gun crime.
        health.TakeDamage(new Hit(100, DamageCause.Explosion, car, Vector3.Zero));
        // The blast counts as a second death of the same person, so this rises to 2 while the
        // crimes stay where they were.
        Assert.Equal(2, f.Host.Stats.Get("people_killed"));
        Assert.Equal(2, Crimes());
        Assert.Equal(0, f.Host.Stats.Exceptions);
    }

    [Fact]
    public void Grounded_jump_and_crouch_block()
    {
        using var f = new PlayerFixture();
        // Gives the player time to settle on the ground, which a jump needs.
        f.Step(30);
        var motor = f.Built.Motor;
        Assert.True(motor.m_IsGrounded);
        f.Input.HoldKey("c");
        // Jump is tapped while the crouch key is held: the motor goes into the crouch and the jump
        // is dropped.
        f.Input.Tap("Jump");
        f.Step(3);
        Assert.True(motor.m_IsGrounded);
        Assert.True(motor.m_Crouching);
        f.Input.ReleaseKey("c");
        // The player has to be standing, with the animator back in its Grounded state, before the
        // next tap; that jump then leaves the ground.
        f.Step(45);
        Assert.False(motor.m_Crouching);
        Assert.Equal("Grounded", f.Anim.GetCurrentAnimatorStateInfo(0).Name);
        f.Input.Tap("Jump");
        f.Step(3);
        Assert.False(motor.m_IsGrounded);
        Assert.True(f.Built.Player.GetComponent<Rigidbody>()!.Velocity.Y > 3f);
        f.Step(90);
        Assert.True(motor.m_IsGrounded);
    }
}
