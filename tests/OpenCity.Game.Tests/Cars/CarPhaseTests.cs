using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Cars;

/// <summary>The player's five car phases: to the door, the door and the seat with the driver pulled out, the door shut, out, and the door shut again.</summary>
public class CarPhaseTests
{
    /// <summary>
    /// The car is built in the scene callback, switched on after two frames and braked so that it
    /// stays beside the player, who starts at the origin. The caller owns the returned fixture and
    /// must dispose it.
    /// </summary>
    private static (CarFixture f, main_car_ai_script car) TrafficCarWithDriver()
    {
        main_car_ai_script car = null!;
        var f = new CarFixture((fx, s) => car = fx.Car(new Vector3(4f, 0f, 0f)), player: true);
        f.Step(2);
        car.Object.SetActive(true);
        car.isbrake = true;
        f.Step(2);
        return (f, car);
    }

    [Fact]
    public void Taking_a_car_pulls_the_driver_out_seats_the_player_and_the_camera_follows_the_car()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            // Taken before seating, because the test goes on to inspect this person after they
            // have left the car.
            var driver = car.Driver!;
            var health = driver.GetComponent<Generic_Health_System>()!;
            DamageAndPoliceTests.Seat(f, car);
            Assert.True(car.check_player);
            Assert.True(ctl.Drive);
            Assert.True(Player_Tps_Controller.not_allowed_to_walk);
            Assert.True(Player_Tps_Controller.switch_camera_towards_car);
            Assert.Equal(car.car_sit_transform!.Transform, ctl.Transform.Parent);
            Assert.True(Mathx.Same(ctl.Transform.Position, car.car_sit_transform.Transform.Position));
            Assert.True(Mathx.Same(car.car_door!.Transform.LocalRotation, Quaternion.Identity));
            Assert.True(ctl.drive_car_ui!.ActiveSelf);
            Assert.False(ctl.player_control_ui!.ActiveSelf);
            Assert.True(ctl.rb!.IsKinematic);
            Assert.Equal(0, ctl.free_look_cam_script!.m_UpdateType);
            // The driver lay on the standing spot for at least one frame: ragdolled, hurt by 10 a frame, out of the car.
            Assert.Null(driver.Transform.Parent);
            // How many frames the driver spends on the spot is not fixed, so any multiple of 10 up
            // to 90 passes: 90 after one frame, 80 after two.
            Assert.True(health.health <= 90 && health.health % 10 == 0);
            var kind = driver.GetComponent<EnemySubscribe>()!.types_of_ai;
            // The driver may be a civilian or a gangster, so the tag decides which AI type is
            // expected.
            Assert.Equal(driver.CompareTag(EnemySubscribe.CivilianTag) ? AI_Types.Civilian_AI : AI_Types.Gangster_AI, kind);
            Assert.Equal(1, f.Host.Stats.Get(CarStats.DriversPulledOut));

            // Driving: the player's buttons reach the car.
            f.Input.Hold("Race");
            // 90 frames are 1.5 s of throttle, enough to pass 3 m/s from rest.
            f.Step(90);
            Assert.True(car.zVel > 3f, "speed " + car.zVel);
            f.Input.Release("Race");
            // The camera rig follows from behind: 5 m back from a point 1 m above the seated player.
            var rig = ctl.free_look_cam_script!;
            var pivot = ctl.Transform.Position + Vector3.UnitY * rig.height;
            Assert.InRange(Vector3.Distance(rig.Transform.Position, pivot), 4.5f, 5.5f);
        }
    }

    [Fact]
    public void A_driver_the_player_beats_to_the_seat_is_still_let_go_and_the_car_left_empty_stands()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            var driver = car.Driver!;
            // Standing a little nearer the seat than the spot is: the walk ends at once and the seat is reached first.
            var spot = car.car_Trigger!.Transform.GetChild(1);
            var toSeat = Mathx.Flat(car.car_sit_transform!.Transform.Position - spot.Position);
            ctl.Transform.Position = spot.Position + Vector3.Normalize(toSeat) * 0.35f;
            f.Step(3);
            ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
            ctl.drive_car();
            for (int i = 0; i < 60 * 8 && !car.check_player; i++) f.Step();
            Assert.True(car.check_player);
            Assert.Null(driver.Transform.Parent);
            Assert.True(driver.GetComponent<RagdollHelper>()!.ragdolled);
            f.Input.Hold("Race");
            f.Step(120);
            f.Input.Release("Race");
            Assert.True(Mathx.FlatDistance(driver.Transform.Position, car.Transform.Position) > 5f, "the driver went along with the car");

            // Out again: nobody is at the wheel, so the car stays put even once nothing holds its brake.
            ctl.Exit_car();
            for (int i = 0; i < 60 * 8 && ctl.Drive; i++) f.Step();
            Assert.False(ctl.Drive);
            for (int i = 0; i < 60 * 4 && car.car_rigidbody!.Velocity.Length() > 0.1f; i++) f.Step();
            car.No_Brake();
            var at = car.Transform.Position;
            f.Step(60 * 4);
            Assert.True(Mathx.FlatDistance(at, car.Transform.Position) < 0.5f, "an empty car drove off");
        }
    }

    [Fact]
    public void Getting_out_brakes_the_car_every_frame_and_leaves_the_player_upright_with_the_obstacle_on()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            DamageAndPoliceTests.Seat(f, car);
            // Tilt the seated player a little, as a bumpy ride would.
            ctl.Transform.LocalRotation = Rotations.Euler(4f, 0f, 3f);
            ctl.Exit_car();
            bool sawPhase4 = false;
            // Leaves the loop as soon as Drive goes false, or after 360 frames (6 s) if the exit
            // never finishes.
            for (int i = 0; i < 60 * 6 && ctl.Drive; i++)
            {
                f.Step();
                // Frames before the get-out phase are skipped, since the brake and the released
                // car are only required from then on.
                if (!ctl.get_out_of_car) continue;
                sawPhase4 = true;
                Assert.False(car.check_player);
                Assert.True(car.isbrake);
            }
            // Without this the checks inside the loop could pass by never having run.
            Assert.True(sawPhase4);
            Assert.False(ctl.Drive);
            Assert.Null(ctl.Transform.Parent);
            var q = ctl.Transform.Rotation;
            // A rotation about Y alone has X and Z exactly zero, so the 4 and 3 degree tilt given
            // above must be removed completely, not just reduced.
            Assert.Equal(0f, q.X);
            Assert.Equal(0f, q.Z);
            Assert.True(ctl.obstacle_player!.Enabled);
            Assert.False(ctl.rb!.IsKinematic);
            Assert.False(Player_Tps_Controller.switch_camera_towards_car);
            Assert.True(Mathx.Same(car.car_door!.Transform.LocalRotation, Quaternion.Identity));
            Assert.Equal(1, f.Host.Stats.Get(CarStats.CarExits));
        }
    }

    [Fact]
    public void Driving_past_another_cars_door_leaves_the_exit_at_the_players_own_car()
    {
        main_car_ai_script car = null!, other = null!;
        var f = new CarFixture((fx, s) =>
        {
            car = fx.Car(new Vector3(4f, 0f, 0f));
            // Parked 24 m further along Z, so an exit at the wrong car would miss the 0.5 m check
            // by far.
            other = fx.Car(new Vector3(4f, 0f, 24f));
        }, player: true);
        using (f)
        {
            f.Step(2);
            car.Object.SetActive(true);
            other.Object.SetActive(true);
            car.isbrake = other.isbrake = true;
            f.Step(2);
            var ctl = f.Ctl;
            DamageAndPoliceTests.Seat(f, car);
            // The seated player's volume passes through the other car's entry volume and out again.
            var volume = other.car_Trigger!.GetComponent<Collider>()!;
            // Contact and leave are delivered by hand, so the second car need not really be driven
            // past.
            ctl.contact_dispatch(volume);
            ctl.leave_dispatch(volume);
            // The exit below has to use the driven car's door, so neither call may replace or
            // clear this reference.
            Assert.Same(car, ctl.car_ai_get_components);
            ctl.Exit_car();
            for (int i = 0; i < 60 * 6 && ctl.Drive; i++) f.Step();
            Assert.False(ctl.Drive);
            var spot = car.car_Trigger!.Transform.GetChild(1).Position;
            Assert.True(Mathx.FlatDistance(ctl.Transform.Position, spot) < 0.5f, $"out at {ctl.Transform.Position}, the spot at {spot}");
            Assert.False(car.check_player);
            Assert.Equal(1, f.Host.Stats.Get(CarStats.CarExits));
        }
    }

    [Fact]
    public void A_driver_put_back_in_its_seat_neither_gets_up_nor_shoots_there()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var driver = car.Driver!;
            var person = driver.GetComponent<EnemySubscribe>()!;
            var anim = driver.GetComponent<Animator>()!;
            // As the car left it: out in a fight, its gun firing (an officer) or in the middle of getting up.
            anim.SetBool("Have_Bullets", true);
            car.Object.SetActive(false);
            car.Object.SetActive(true);
            car.isbrake = true;
            f.Step(2);
            var at = car.Transform.Position;
            // The firing clip's shots went into the car from the seat; it stops.
            Assert.False(anim.GetBool("Have_Bullets"));
            // The get-up clip, still running, ends with its event: the capsule switched on in the seat threw the car aside.
            person.GetUp_Event();
            f.Step(30);
            Assert.False(driver.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.1f, "the car moved " + Vector3.Distance(at, car.Transform.Position) + " m");
        }
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.5f, true)]
    public void At_the_door_the_player_is_attached_within_half_a_metre(float distance, bool attached)
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            // The second child of the trigger object is the spot where the player stands to use
            // the door.
            var spot = car.car_Trigger!.Transform.GetChild(1);
            ctl.Transform.Position = spot.Position - spot.Forward * distance + new Vector3(0f, 0.004f, 0f) * 0f;
            f.Step();
            ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
            // Hold the player in place: the test is about the distance, not the walk.
            ctl.drive_car();
            ctl.agent!.Speed = 0f;
            // Set 1 mm closer than the row says, so the 0.5 case is tested at 0.499 and float
            // rounding at the limit cannot decide it; the 0.6 case becomes 0.599 and stays
            // outside.
            ctl.Transform.Position = spot.Position - spot.Forward * (distance - 0.001f);
            f.Step();
            // Being parented to the seat is the sign that the player was attached.
            Assert.Equal(attached, ctl.Transform.Parent == car.car_sit_transform!.Transform);
        }
    }

    /// <summary>At the door the player turns to it at 550 degrees a second at most, whichever way it faced (the motor's zero move adds no turn of its own).</summary>
    [Theory]
    [InlineData(180f)]
    [InlineData(100f)]
    [InlineData(-60f)]
    public void At_the_door_the_player_turns_at_550_degrees_a_second_at_most(float away)
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            var spot = car.car_Trigger!.Transform.GetChild(1);
            ctl.Transform.Position = spot.Position - spot.Forward * 0.3f;
            ctl.Transform.Rotation = spot.Rotation * Rotations.Euler(0f, away, 0f);
            f.Step();
            ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
            ctl.drive_car();
            ctl.agent!.Speed = 0f;
            float most = 0f;
            for (int i = 0; i < 120 && ctl.go_towards_car_door; i++)
            {
                var before = ctl.Transform.Rotation;
                f.Step();
                most = MathF.Max(most, Rotations.Angle(before, ctl.Transform.Rotation));
            }
            Assert.False(ctl.go_towards_car_door);
            Assert.True(Player_Tps_Controller.not_allowed_to_walk);
            Assert.InRange(most, 550f * CarFixture.Dt * 0.5f, 550f * CarFixture.Dt + 0.01f);
        }
    }

    [Fact]
    public void The_stick_cancels_the_walk_to_the_door_until_the_player_is_committed()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            var spot = car.car_Trigger!.Transform.GetChild(1);
            // 3 m is far enough that the player is still walking after the 10 frames below.
            ctl.Transform.Position = spot.Position - spot.Forward * 3f;
            f.Step();
            ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
            ctl.drive_car();
            f.Step(10);
            Assert.True(ctl.go_towards_car_door);
            f.Input.MoveStick = true;
            f.Step();
            Assert.False(ctl.Drive);
            Assert.False(ctl.go_towards_car_door);
            Assert.False(ctl.rb!.IsKinematic);
            f.Input.MoveStick = false;

            // Committed (at the door, the entry animation under way): the stick no longer cancels.
            ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
            ctl.drive_car();
            // not_allowed_to_walk marks the point of no return; the wait is capped at 600 frames,
            // and the assertion after it catches a walk that never arrives.
            for (int i = 0; i < 600 && !Player_Tps_Controller.not_allowed_to_walk; i++) f.Step();
            Assert.True(Player_Tps_Controller.not_allowed_to_walk);
            f.Input.MoveStick = true;
            f.Step(5);
            Assert.True(ctl.Drive);
        }
    }

    /// <summary>
    /// A player who stops at the door a little nearer the seat than the standing spot is seated before
    /// the driver is dragged all the way out: the driver still comes out (on the spot, out of the car)
    /// instead of riding along inside the door.
    /// </summary>
    [Fact]
    public void The_driver_comes_out_even_when_the_player_is_seated_first()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            var driver = car.Driver!;
            var spot = car.car_Trigger!.Transform.GetChild(1);
            var seat = car.car_sit_transform!.Transform;
            ctl.Transform.Position = spot.Position + Mathx.Normalized(seat.Position - spot.Position) * 0.45f;
            f.Step();
            ctl.contact_dispatch(car.car_Trigger.GetComponent<Collider>()!);
            ctl.drive_car();
            ctl.agent!.Speed = 0f;
            for (int i = 0; i < 60 * 8 && !car.check_player; i++) f.Step();
            Assert.True(car.check_player);
            Assert.Null(driver.Transform.Parent);
            Assert.Equal(1, f.Host.Stats.Get(CarStats.DriversPulledOut));
            Assert.True(Vector3.Distance(driver.Transform.Position, spot.Position) < 1f);
        }
    }

    [Fact]
    public void A_driver_kept_on_the_standing_spot_for_two_frames_loses_20()
    {
        var (f, car) = TrafficCarWithDriver();
        using (f)
        {
            var ctl = f.Ctl;
            var driver = car.Driver!;
            var health = driver.GetComponent<Generic_Health_System>()!;
            var spot = car.car_Trigger!.Transform.GetChild(1);
            // Phase 2 with the door open and the driver already standing on the spot.
            ctl.target = spot;
            ctl.driver = driver;
            ctl.car_door = car.car_door;
            ctl.sit_place = car.car_sit_transform;
            ctl.car_ai_get_components = car;
            // 45 degrees about Y is the fully open door.
            car.car_door!.Transform.LocalRotation = Rotations.Euler(0f, 45f, 0f);
            ctl.Drive = true;
            // Without its ragdoll the fallen driver does not slide off the spot, so it lies there two frames.
            f.Scene.Destroy(driver.GetComponent<RagdollHelper>());
            f.Scene.Destroy(driver.GetComponent<Animator>());
            f.Step();
            // Detached with the world pose kept, since a driver still parented to the seat would
            // not count as lying on the ground.
            driver.Transform.SetParent(null, true);
            driver.Transform.Position = spot.Position;
            ctl.car_door_open_smoothness = true;
            f.Step(); // the phase takes hold
            driver.Transform.Position = spot.Position;
            // Read after the phase has started, so a hit in that first frame is not counted; the
            // two frames below then cost 2 × 10 = 20.
            int before = health.health;
            for (int i = 0; i < 2; i++)
            {
                f.Step();
                // Put back after each frame so that any drift cannot carry the driver off the spot
                // before the next one.
                driver.Transform.Position = spot.Position;
            }
            Assert.Equal(before - 20, health.health);
        }
    }
}
