/*
 * Exercises car damage and police cars by building a small scene for each test, stepping the
 * fixture frame by frame and reading back state and run statistics. A test usually lets the scene
 * settle for a few steps, then forces the situation by writing health, velocity or position
 * directly, and steps again until the car's own logic has reacted. Seat and SeatedInCar put the
 * player at the wheel, and PoliceAt sets up a police car facing the player. The frame counts
 * assume 60 frames a second. The wanted level and the destroy radius are static, so a test that
 * depends on one sets it itself.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Cars;

/// <summary>Smoke, explosion, slow motion, the blast, crashes, the reset; police cars chasing and letting their officer out.</summary>
public class DamageAndPoliceTests
{
    [Fact]
    public void Smoke_comes_a_frame_before_the_explosion_then_slow_motion_the_wreck_and_the_reset()
    {
        // The scene callback assigns the variable, so it is only usable once the fixture has been
        // built and stepped; the tests below follow the same pattern.
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) => car = fx.Car(Vector3.Zero));
        f.Step(2);
        car.Object.SetActive(true);
        f.Step(2);
        // 60 is still too healthy for smoke. The -10 below passes the smoke and the explosion
        // limits at once, which shows that the two are still spread over two frames.
        car.Car_health = 60f;
        f.Step();
        Assert.False(car.car_health_down_smoke!.ActiveSelf);
        car.Car_health = -10f;
        f.Step();
        Assert.True(car.car_health_down_smoke.ActiveSelf);
        // The flag is true while the explosion is still to come and false once it has happened.
        // The other tests read it in that sense too.
        Assert.True(car.explode_once);
        f.Step();
        Assert.False(car.explode_once);
        Assert.True(car.Exploded_objects_parent!.ActiveSelf);
        Assert.False(car.Body!.ActiveSelf);
        Assert.False(car.Wheel_Colliders!.ActiveSelf);
        Assert.Equal(0.1f, f.Host.Clock.TimeScale);
        // The physics step shrinks with the time scale, 0.02 to 0.002, so the number of physics
        // steps per frame stays the same in slow motion. The 6 is the number of decimals compared.
        Assert.Equal(0.1f * 0.02f, f.Host.Clock.FixedDeltaTime, 6);
        Assert.Equal(1, f.Host.Stats.Get(CarStats.CarsExploded));

        // 0.2 s of scaled time is 2 s of frames.
        f.Step(100);
        // 100 frames are about 1.67 s, or 0.167 s of scaled time, short of the 0.2 s. The next 25
        // bring it to about 2.08 s, just past the end.
        Assert.Equal(0.1f, f.Host.Clock.TimeScale);
        f.Step(25);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Equal(0.02f, f.Host.Clock.FixedDeltaTime, 6);
        Assert.False(car.car_health_down_smoke.ActiveSelf);
        // The wreck burns 5 s, then the car goes back to the pool.
        f.Step(60 * 5 + 10);
        Assert.False(car.Object.ActiveSelf);

        // Switching the pooled car on again is what resets it, so everything the blast changed is
        // checked after this: health, body, wheels, smoke and the scattered pieces.
        car.Object.SetActive(true);
        f.Step();
        Assert.Equal(100f, car.Car_health);
        Assert.False(car.Exploded_objects_parent.ActiveSelf);
        Assert.True(car.Body.ActiveSelf && car.Wheel_Meshes!.ActiveSelf && car.Wheel_Colliders.ActiveSelf);
        Assert.False(car.car_health_down_smoke.ActiveSelf);
        // Both one-time flags are armed again; otherwise a reused car could neither smoke nor
        // explode a second time.
        Assert.True(car.explode_once && car.car_health_smoke_bool);
        // Each piece is compared with the stored position of the same index, in local space, so
        // the check holds wherever the car stands.
        for (int i = 0; i < car.all_exploding_objects.Length; i++)
            Assert.Equal(car.def_pos_for_exploded_objects[i], car.all_exploding_objects[i].Transform.LocalPosition);
    }

    [Fact]
    public void Two_traffic_cars_that_crash_twice_both_explode()
    {
        main_car_ai_script a = null!, b = null!;
        using var f = new CarFixture((fx, s) =>
        {
            // Cars set up with mission_car or environment_car are used without a SetActive call,
            // unlike the plain car of the first test.
            a = fx.Car(new Vector3(0f, 0f, -6f), 0f, setup: c => c.mission_car = true);
            b = fx.Car(new Vector3(0f, 0f, 6f), 180f, setup: c => c.mission_car = true);
        });
        f.Step(2);
        // Sets up the same head-on crash each time, whatever state the last one left: 12 m apart,
        // facing each other, closing at 24 m/s. They meet in under half a second, and the rest of
        // the 90 frames lets them come to rest.
        void Crash()
        {
            a.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -6f), Quaternion.Identity);
            b.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 6f), Rotations.Euler(0f, 180f, 0f));
            // One frame passes between the move and the push, so the velocities are given to cars
            // already in their new places.
            f.Step();
            a.car_rigidbody!.Velocity = new Vector3(0f, 0f, 12f);
            b.car_rigidbody!.Velocity = new Vector3(0f, 0f, -12f);
            // Long enough apart that the second is a crash of its own, not the rest of the first.
            f.Step(90);
        }
        Crash();
        Assert.Equal(50f, a.Car_health);
        Assert.Equal(50f, b.Car_health);
        // The second crash takes each car from 50 to 0, and a car at 0 explodes just as one whose
        // health is set to 0 by hand.
        Crash();
        f.Step(3);
        Assert.False(a.explode_once);
        Assert.False(b.explode_once);
        Assert.Equal(2, f.Host.Stats.Get(CarStats.CarsExploded));
        // Nobody drove either: two crashes of the traffic's own, two explosions the player had no part in.
        Assert.Equal(2, f.Host.Stats.Get(CarStats.AiCarCrashes));
        Assert.Equal(2, f.Host.Stats.Get(CarStats.CarsExplodedUnprovoked));
    }

    [Theory]
    [InlineData(135f, 9f)]  // head on at a slant: the two touch, bounce and touch again
    [InlineData(135f, 12f)]
    public void A_crash_costs_each_car_50_once_however_many_of_their_colliders_touch_and_bounce(float yaw, float speed)
    {
        main_car_ai_script a = null!, b = null!;
        using var f = new CarFixture((fx, s) =>
        {
            // A yaw of 135 degrees gives a direction of about (0.71, 0, -0.71), so car a starts
            // near (-4.95, 0, 4.95) and drives at the origin, striking b from the front and the
            // side.
            var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f));
            a = fx.Car(-dir * 7f, yaw, setup: c => c.mission_car = true);
            b = fx.Car(Vector3.Zero, 0f, setup: c => c.mission_car = true);
        });
        f.Step(2);
        a.car_rigidbody!.Velocity = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f)) * speed;
        // At 9 m/s the 7 m take about 47 frames, fewer up to first contact, so around half of the
        // 90 are left for the bounces that must not cost health again.
        f.Step(90);
        Assert.Equal(50f, a.Car_health);
        Assert.Equal(50f, b.Car_health);
        // Between two cars nobody drives: one crash for the run statistics.
        Assert.Equal(1, f.Host.Stats.Get(CarStats.AiCarCrashes));
    }

    [Fact]
    public void Two_cars_left_lying_together_after_a_crash_and_nudged_at_a_crawl_crash_no_more()
    {
        main_car_ai_script a = null!, b = null!;
        using var f = new CarFixture((fx, s) =>
        {
            a = fx.Car(new Vector3(0f, 0f, -7f), 0f, setup: c => c.mission_car = true);
            b = fx.Car(Vector3.Zero, 0f, setup: c => c.mission_car = true);
        });
        f.Step(2);
        // The first crash is a real one at 8 m/s, so both cars stand at 50 before the slow contact
        // is tried. Another counted crash would then show as 0.
        a.car_rigidbody!.Velocity = new Vector3(0f, 0f, 8f);
        f.Step(120);
        Assert.Equal(50f, a.Car_health);
        Assert.Equal(50f, b.Car_health);
        // Long after the crash the two touch again, nose to tail, at walking pace: the physics nudging two
        // standing wrecks (a second 50 each blew both up, over and over in the automatic player's runs).
        float length = a.main_body_collider!.GetComponent<BoxCollider>()!.Size.Z;
        // With the same rotation and the centres one length plus 5 cm apart, a's nose ends 5 cm
        // behind b's tail.
        a.Transform.SetPositionAndRotation(b.Transform.Position - b.Transform.Forward * (length + 0.05f), b.Transform.Rotation);
        for (int i = 0; i < 30; i++)
        {
            // The speed is written again each frame because contact would stop the car. At 0.6 m/s
            // the 5 cm gap closes in about 5 frames, and the remaining 25 press the two together.
            a.car_rigidbody.Velocity = b.Transform.Forward * 0.6f;
            f.Step();
        }
        f.Step(30);
        Assert.Equal(50f, a.Car_health);
        Assert.Equal(50f, b.Car_health);
        // One crash, once for each car in it.
        Assert.Equal(2, f.Host.Stats.Get(CarStats.CarCrashes));
        Assert.Equal(1, f.Host.Stats.Get(CarStats.AiCarCrashes));
    }

    [Fact]
    public void Pushing_into_a_parked_car_with_the_throttle_held_is_one_crash()
    {
        main_car_ai_script pushed = null!;
        using var f = SeatedInCar(out var car);
        // This car joins a scene that is already running, 6.5 m ahead of the seated player's car
        // and turned the same way, so the throttle alone brings the two together.
        pushed = f.Car(car.Transform.Position + car.Transform.Forward * 6.5f, Rotations.ToEuler(car.Transform.Rotation).Y, setup: c => c.environment_car = true);
        f.Step(2);
        f.Input.Hold("Race");
        // Three seconds of throttle keep the car pressing on after the hit. The long contact must
        // still cost each car 50 only once.
        f.Step(60 * 3);
        f.Input.Release("Race");
        Assert.Equal(50f, pushed.Car_health);
        Assert.Equal(50f, car.Car_health);
        // The player's crash: not one of the traffic's own, and the wreck it leaves is the player's doing.
        Assert.Equal(0, f.Host.Stats.Get(CarStats.AiCarCrashes));
        // The health is set by hand, so only the earlier crash links the player to this explosion,
        // and that link has to outlast the push.
        pushed.Car_health = 0f;
        f.Step(3);
        Assert.Equal(1, f.Host.Stats.Get(CarStats.CarsExploded));
        Assert.Equal(0, f.Host.Stats.Get(CarStats.CarsExplodedUnprovoked));
    }

    [Fact]
    public void A_car_that_hits_a_building_loses_50()
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) =>
        {
            car = fx.Car(Vector3.Zero, setup: c => c.mission_car = true);
            var wall = s.CreateObject("building", new Vector3(0f, 2f, 8f));
            wall.Tag = "Buildings";
            wall.Layer = Layers.Buildings;
            // The wall is 1 m deep around z = 8, so its near face is at 7.5, and it stands from
            // the ground to 4 m. At 10 m/s the car gets there well within the 60 frames.
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        });
        f.Step(2);
        car.car_rigidbody!.Velocity = new Vector3(0f, 0f, 10f);
        f.Step(60);
        Assert.Equal(50f, car.Car_health);
    }

    [Fact]
    public void A_car_knocks_a_pole_over_and_drives_on_and_out_of_sight_the_pole_stands_again()
    {
        main_car_ai_script car = null!;
        SceneObject pole = null!;
        KnockedProps keeper = null!;
        using var f = new CarFixture((fx, s) =>
        {
            // The keeper tracks the props lying down and stands them up again; its Lying count is
            // checked on both sides of that.
            keeper = s.CreateObject("KnockedProps").AddComponent<KnockedProps>();
            car = fx.Car(new Vector3(0f, 0f, -25f), setup: c => c.mission_car = true);
            // A sign pole as the city stands them: its own object, a collider, no body.
            pole = s.CreateObject("street_sign", new Vector3(0.3f, 0f, 0f));
            pole.Tag = CityDressing.PropsTag;
            var c = pole.AddComponent<BoxCollider>();
            c.Size = new Vector3(CityDressing.PoleThickness, 3f, CityDressing.PoleThickness);
            // Half the 3 m height, so the collider stands on the ground instead of reaching below
            // it.
            c.Center = new Vector3(0f, 1.5f, 0f);
        });
        f.Step(3);
        // This fixture has no player. Setting the flag directly makes the car obey the Race button
        // without anyone being seated.
        car.check_player = true;
        f.Input.Hold("Race");
        float before = 0f, after = 0f;
        for (int i = 0; i < 60 * 8 && car.Transform.Position.Z < 8f; i++)
        {
            f.Step();
            float z = car.Transform.Position.Z;
            // Keeps overwriting, so before ends as the last speed short of z = -3 and after as the
            // last one beyond z = 4. The stretch around the pole is left out because the speed
            // changes there.
            if (z < -3f) before = car.zVel;
            else if (z > 4f) after = car.zVel;
        }
        f.Input.Release("Race");
        Assert.True(before > 8f, "speed " + before);
        // The pole may cost less than 30 percent of the speed: from 10 m/s the car must still do
        // more than 7. An immovable pole would fail this.
        Assert.True(after > 0.7f * before, "from " + before + " to " + after + " m/s");
        // The pole was created without a body, so finding a non-kinematic one shows that the hit
        // made it loose.
        var body = pole.GetComponent<Rigidbody>();
        Assert.True(body != null && !body.IsKinematic);
        Assert.Equal(1, keeper.Lying);
        Assert.Equal(1, f.Host.Stats.Get(LooseProp.KnockedStat));

        // Nobody near to see it: it stands where it stood.
        f.Camera.Transform.SetPositionAndRotation(new Vector3(0f, 5f, -300f), Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
        // The camera now stands 300 m away and looks further along -Z, so the pole is both distant
        // and behind it. Three seconds are allowed for it to be put back.
        f.Step(60 * 3);
        Assert.Equal(0, keeper.Lying);
        // The body stays on the pole but is kinematic again, so physics no longer moves it.
        Assert.True(body!.IsKinematic);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0f, 0f), pole.Transform.Position) < 1e-3f);
        Assert.True(Mathx.Same(Quaternion.Identity, pole.Transform.Rotation));
    }

    /// <summary>
    /// The blast costs 100 within range: 100 leaves 0, 140 leaves 40, and at 16 m nothing is lost.
    /// 14 and 16 lie on either side of the 15 m limit.
    /// </summary>
    [Theory]
    [InlineData(14f, 100f, 0f)]
    [InlineData(16f, 100f, 100f)]
    [InlineData(14f, 140f, 40f)] // upgraded health: knocked down, and up again
    public void The_blast_hurts_the_player_within_15_m(float distance, float health, float healthLeft)
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) => car = fx.Car(new Vector3(distance, 0f, 0f), setup: c => c.mission_car = true), player: true);
        f.Step(3);
        f.Ctl.player_health = health;
        car.Car_health = 0f;
        // Smoke takes the first frame and the explosion the second, so three frames are enough for
        // the damage to have arrived.
        f.Step(3);
        Assert.False(car.explode_once);
        Assert.Equal(healthLeft, f.Ctl.player_health);
        // A survivor does not lie there for good (it did, for minutes on end, in the automatic player's runs).
        f.Step(60 * 6);
        // The row that ends at 0 is left out, since a dead player is not expected to get up.
        if (healthLeft > 0f) Assert.False(f.Ctl.ragdoll_script_functionality!.ragdolled);
    }

    /// <summary>A blast kills the people in it as an explosion dealt by the car, and leaves those beyond 15 m alone.</summary>
    [Fact]
    public void The_blast_kills_people_within_15_m_and_tells_each_death_as_the_cars_explosion()
    {
        main_car_ai_script car = null!;
        Generic_Health_System near = null!, far = null!;
        using var f = new CarFixture((fx, s) =>
        {
            car = fx.Car(Vector3.Zero, setup: c => c.mission_car = true);
            // One person stands 6 m from the car and the other 20 m away on the opposite side,
            // clearly inside and outside the 15 m.
            near = PeopleTemplates.Make(s, PeopleTemplates.Thug(), fx.People, mission: true, at: new Vector3(6f, 0f, 0f)).GetComponent<Generic_Health_System>()!;
            far = PeopleTemplates.Make(s, PeopleTemplates.Thug(), fx.People, mission: true, at: new Vector3(-20f, 0f, 0f)).GetComponent<Generic_Health_System>()!;
        });
        f.Step(3);
        var deaths = new List<(Generic_Health_System, DamageCause, SceneObject?)>();
        // Collects each death reported from here on, with its cause and source, so a report for
        // the wrong person or a wrong cause would also be caught.
        GameState.Of(f.Scene).PersonDied += (in DeathReport d) => deaths.Add((d.Victim, d.Cause, d.Source));
        // Read just before the blast, so the comparison does not depend on what health the
        // template gives.
        int farHealth = far.health;
        car.Car_health = 0f;
        f.Step(3);
        Assert.False(car.explode_once);
        Assert.True(near.health <= 0);
        Assert.Equal(farHealth, far.health);
        // Needed because the check on all entries below would also pass on an empty list.
        Assert.NotEmpty(deaths);
        Assert.All(deaths, d => Assert.Equal((near, DamageCause.Explosion, car.Object), d));
    }

    /// <summary>
    /// A player standing 10 m from a car that blows up, with health to spare, is knocked down and gets up
    /// again a few seconds later, and walks on; the blast used to leave it lying for good, every key dead.
    /// </summary>
    [Fact]
    public void A_player_who_survives_a_blast_near_by_gets_up_and_walks_again()
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) => car = fx.Car(new Vector3(10f, 0f, 0f), setup: c => c.mission_car = true), player: true);
        f.Step(3);
        var ctl = f.Ctl;
        // 150 minus the blast's 100 leaves 50, so the player is knocked down but lives.
        ctl.player_health = 150f;
        car.Car_health = 0f;
        f.Step(3);
        Assert.Equal(50f, ctl.player_health);
        Assert.True(ctl.ragdoll_script_functionality!.ragdolled);
        // The first 2 s or so pass in slow motion and count for only about 0.2 s of game time,
        // which leaves roughly 4 s at normal speed to get up.
        f.Step(60 * 6);
        Assert.False(ctl.ragdoll_script_functionality.ragdolled, "still lying after the blast");
        var from = ctl.Transform.Position;
        // Both the axis and the stick flag are set: the axis gives the direction, and the flag
        // reports that the stick is in use.
        f.Input.SetAxis("Vertical", 1f);
        f.Input.MoveStick = true;
        f.Step(120);
        Assert.True(Mathx.FlatDistance(from, ctl.Transform.Position) > 1.5f, "W does nothing after the blast");
    }

    /// <summary>The player seated in a street car 3 m off.</summary>
    private static CarFixture SeatedInCar(out main_car_ai_script car)
    {
        // A lambda cannot capture an out parameter, so the car goes into a local first and is
        // handed out at the end.
        main_car_ai_script taken = null!;
        var f = new CarFixture((fx, s) => taken = fx.Car(new Vector3(3f, 0f, 0f), setup: c => c.environment_car = true), player: true);
        f.Step(3);
        Seat(f, taken);
        Assert.True(taken.check_player);
        car = taken;
        return f;
    }

    [Fact]
    public void A_car_exploding_with_the_player_seated_throws_the_player_out_and_the_player_recovers()
    {
        using var f = SeatedInCar(out var car);
        var ctl = f.Ctl;
        car.Car_health = 0f;
        f.Step(3);
        Assert.False(car.explode_once);
        // 130 frames run past the 120 or so of slow motion, so the checks below see the player
        // after normal time has returned.
        f.Step(130); // the slow motion's end
        Assert.Null(ctl.Transform.Parent);
        Assert.False(ctl.Drive);
        Assert.False(Player_Tps_Controller.switch_camera_towards_car);
        Assert.False(Player_Tps_Controller.not_allowed_to_walk);
        // Thrown out: it falls, gets up, and walks again.
        f.Step(60 * 5);
        Assert.False(ctl.ragdoll_script_functionality!.ragdolled);
        Assert.False(ctl.rb!.IsKinematic);
        Assert.True(ctl.tp_character!.Enabled);
        var q = ctl.Transform.Rotation;
        // With X and Z near zero only the turn about the vertical is left, so the player stands
        // upright and not at the angle it fell.
        Assert.True(MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f);
    }

    [Fact]
    public void A_car_going_back_to_the_pool_with_the_player_seated_puts_the_player_out_first()
    {
        // As when the player sat down in a wreck after its blast (the walk to the door was under way):
        // the wreck's return to the pool must not take the player along.
        using var f = SeatedInCar(out var car);
        var ctl = f.Ctl;
        // Calls the return to the pool directly, without a blast, so only the handling of a seated
        // player is tested.
        car.deactive();
        f.Step(3);
        Assert.False(car.Object.ActiveSelf);
        // Asks for the hierarchy and not the object's own flag: a child of a switched-off car
        // keeps its own flag on while being inactive all the same.
        Assert.True(ctl.Object.ActiveInHierarchy, "the player went to the pool with the car");
        Assert.Null(ctl.Transform.Parent);
        Assert.False(ctl.Drive);
        Assert.False(car.check_player);
        Assert.False(Player_Tps_Controller.not_allowed_to_walk);
        Assert.Equal(0, f.Host.Stats.Exceptions);
    }

    /// <summary>Puts the player into the car the quick way: in its volume, the drive button, then frames until seated.</summary>
    internal static void Seat(CarFixture f, main_car_ai_script car)
    {
        var ctl = f.Ctl;
        var spot = car.car_Trigger!.Transform.GetChild(1);
        // 0.3 m from the standing spot is inside the half metre at which the player is attached,
        // so hardly any walking is needed.
        ctl.Transform.Position = spot.Position + new Vector3(-0.3f, 0f, 0f);
        f.Step(3);
        // The contact tells the controller which car is at hand, so it has to come before the
        // drive button.
        ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
        ctl.drive_car();
        // Gives up after 480 frames without failing; check_player tells the caller whether the
        // player is really seated.
        for (int i = 0; i < 60 * 8 && !car.check_player; i++) f.Step();
    }

    // ----- police -----

    private static (CarFixture f, main_car_ai_script car) PoliceAt(float distance, bool fiveStar = false)
    {
        main_car_ai_script car = null!;
        var f = new CarFixture((fx, s) =>
        {
            // The Five Star variant differs by its parent, an object with the Five Star tag. The
            // car hangs under it and is not tagged itself.
            var group = fiveStar ? s.CreateObject("group") : null;
            car = fx.Car(new Vector3(0f, 0f, distance), 180f, police: true);
            if (group != null)
            {
                group.Tag = main_car_ai_script.FiveStarTag;
                car.Transform.SetParent(group.Transform, true);
            }
        }, player: true);
        f.Step(2);
        // The ordinary police car has to be switched on by the test and given a frame to start;
        // the Five Star car runs without that.
        if (!fiveStar)
        {
            car.Object.SetActive(true);
            f.Step();
        }
        return (f, car);
    }

    [Fact]
    public void A_police_car_11_m_away_and_moving_keeps_chasing_and_at_10_m_it_brakes()
    {
        var (f, car) = PoliceAt(11f);
        using (f)
        {
            Assert.False(car.Sensor_collider!.ActiveSelf);
            Assert.Equal(Layers.FiveStarCop, car.main_body_collider!.Layer);
            // Standing within 60 m on its first frame it braked; moving it is another matter.
            car.isbrake = false;
            car.car_rigidbody!.Velocity = new Vector3(0f, 0f, -3f);
            // Called directly and not through a step, so physics cannot move the car between the
            // two distances. Only the change from 11 m to 9.99 m can turn the brake on.
            car.Police_Mechanics();
            Assert.False(car.isbrake);
            car.Transform.Position = new Vector3(0f, 0f, 9.99f);
            car.Police_Mechanics();
            Assert.True(car.isbrake);
            f.Step();
            Assert.Equal(90f, car.horsepower);
        }
    }

    [Fact]
    public void A_police_car_stuck_50_m_away_lets_its_officer_out_only_after_the_door_is_open_and_the_spot_reached()
    {
        var (f, car) = PoliceAt(50f);
        using (f)
        {
            // Held against a wall: it cannot move.
            car.car_rigidbody!.Constraints = BodyConstraints.FreezePosition;
            var officer = car.Driver!;
            Assert.Equal(car.car_sit_transform!.Transform, officer.Transform.Parent);
            int frames = 0;
            bool moved = false;
            while (!car.not_more_police && frames++ < 600)
            {
                // Position and door are read before the step, so a movement is judged by how the
                // door stood when the frame began. The car is frozen, so any movement over 1 mm is
                // the officer's own, and it counts only while he is still attached to the car.
                var before = officer.Transform.Position;
                bool doorOpen = Mathx.Same(car.car_door!.Transform.LocalRotation, Rotations.Euler(0f, 45f, 0f));
                f.Step();
                if (!doorOpen && Vector3.Distance(before, officer.Transform.Position) > 1e-3f && officer.Transform.Parent != null) moved = true;
            }
            Assert.False(moved, "the officer moved before the door was open");
            // The loop also ends after 600 frames, so this tells a finished exit from a timeout.
            Assert.True(car.not_more_police);
            Assert.True(car.isbrake);
            Assert.Null(officer.Transform.Parent);
            var e = officer.GetComponent<EnemySubscribe>()!;
            Assert.Equal(AI_Types.Police_AI, e.types_of_ai);
            Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, e.ai_behaviour_action);
            Assert.Equal(f.Player!.Player, e.target);
            Assert.False(officer.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(1, f.Host.Stats.Get(CarStats.OfficersOutOfCars));
            // An emptied police car without the tag stays where it stopped.
            main_car_ai_script.radius_to_destroy_vehicle = 20;
            // The car stands 50 m off, well beyond the radius of 20, so distance alone does not
            // remove it.
            f.Step(5);
            Assert.False(car.IsDestroyed);
        }
    }

    [Fact]
    public void An_emptied_Five_Star_car_is_destroyed_once_the_camera_is_far_and_its_officer_stays()
    {
        var (f, car) = PoliceAt(30f, fiveStar: true);
        using (f)
        {
            var officer = car.Driver!;
            Assert.True(officer.ActiveInHierarchy); // seated from the start
            car.car_rigidbody!.Constraints = BodyConstraints.FreezePosition;
            for (int i = 0; i < 600 && !car.not_more_police; i++) f.Step();
            Assert.True(car.not_more_police);
            main_car_ai_script.radius_to_destroy_vehicle = 100;
            // At 30 m the car is inside a radius of 100 and stays. With the radius cut to 10
            // below, the same distance is too far and the car goes.
            f.Step(3);
            Assert.False(car.Object.IsDestroyed);
            main_car_ai_script.radius_to_destroy_vehicle = 10;
            f.Step(3);
            Assert.True(car.Object.IsDestroyed);
            // The officer got out before the car was destroyed and so is not taken along with it.
            Assert.False(officer.IsDestroyed);
        }
    }

    [Fact]
    public void The_dispatch_sends_police_cars_only_while_the_player_is_wanted()
    {
        using var f = new CarFixture((fx, s) =>
        {
            var m = s.CreateObject("AI_Manager").AddComponent<AI_Manager>();
            var police = CarTemplates.Make(s, CarTemplates.PoliceLook(), fx.Shared, police: true);
            m.police_cars_ai = new[] { police };
            m.police_cars = 2;
            // The masks are bit fields, so each layer number becomes a single set bit.
            m.mask_for_forward_path = 1 << Layers.LaneForward;
            m.mask_for_backward_path = 1 << Layers.LaneBackward;
            m.Object.AddComponent<police_car_dispatch>();
            var pts = new List<Vector3>();
            // Sixteen points 12 m apart make a straight lane from z = -90 to z = 90, 75 m to the
            // side of the origin.
            for (int i = 0; i < 16; i++) pts.Add(new Vector3(-75f, 0.3f, -90f + i * 12f));
            fx.Lane("lane", pts.ToArray());
        }, player: true);
        f.Step(2);
        var d = f.Scene.Find("AI_Manager")!.GetComponent<police_car_dispatch>()!;
        Assert.Equal(2, d.police_cars_spawned.Count);
        f.Step(60 * 4);
        // The cars are created at the start but stay switched off for 4 s, as nobody is wanted
        // yet.
        Assert.All(d.police_cars_spawned, c => Assert.False(c.ActiveSelf));
        AI_Manager.police_star = five_star_police.secnd_star;
        // The countdown that takes stars away is set to 60, far more than the 3 s stepped below,
        // so the wanted level should last through the check.
        AI_Manager.timer_decrement_police_stars = 60f;
        f.Step(60 * 3);
        // One active car is enough; the test does not demand that both have been sent within 3 s.
        Assert.Contains(d.police_cars_spawned, c => c.ActiveSelf);
    }
}
