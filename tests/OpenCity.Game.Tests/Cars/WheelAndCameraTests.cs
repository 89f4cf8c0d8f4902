using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Cars;

/// <summary>The wheels' contact, hang, steering and spin; the chase camera; the arcade car.</summary>
public class WheelAndCameraTests
{
    /// <summary>A car held still in the air (kinematic), its own loop off, so the wheels alone act.</summary>
    private static (CarFixture f, main_car_ai_script car, wheel_script front) HeldCar(float height, Action<Scene>? extra = null)
    {
        main_car_ai_script car = null!;
        var f = new CarFixture((fx, s) =>
        {
            car = fx.Car(new Vector3(0f, height, 0f), setup: c => c.mission_car = true);
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            extra?.Invoke(s);
        });
        f.Step(2);
        car.Enabled = false;
        var front = car.Wheel_Colliders!.Transform.Find("wheel_LF")!.Object.GetComponent<wheel_script>()!;
        return (f, car, front);
    }

    [Fact]
    public void A_wheel_over_a_deep_hole_hangs_its_full_range_and_reports_no_contact()
    {
        // Lifted 2 m: the ground is far beyond the suspension's reach, so every wheel reports no contact.
        var (f, car, w) = HeldCar(2f);
        using (f)
        {
            f.Step(120);
            Assert.False(w.touchGround);
            Assert.False(car.touchLB || car.touchLF || car.touchRB || car.touchRF);
            var mesh = w.wheelObj!.Transform.LocalPosition;
            Assert.Equal(w.WheelstartPos.Y - w.suspensionRange, mesh.Y, 3);
            Assert.Equal(w.radius / 3f * w.wheelHangDistance, w.suspensionRange, 5);
        }
    }

    [Theory]
    [InlineData(-0.004f, true)]
    [InlineData(0.004f, false)]
    [InlineData(0.0095f, false)]
    public void The_probe_sees_the_ground_up_to_the_suspensions_reach_and_no_further(float pastReach, bool contact)
    {
        // The probe's ray ends just past the reach: a wheel held a few millimetres either side of it.
        var (f0, _, w0) = HeldCar(0f);
        float reach;
        using (f0) reach = w0.suspensionRange;
        var (f, car, w) = HeldCar(reach + pastReach);
        using (f)
        {
            f.Step(120);
            Assert.Equal(contact, w.touchGround);
            Assert.Equal(contact, car.touchLF);
            float hang = contact ? reach + pastReach : reach;
            Assert.Equal(w.WheelstartPos.Y - hang, w.wheelObj!.Transform.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void A_far_wheel_out_of_view_keeps_its_contact_but_is_not_turned_until_it_comes_into_view()
    {
        var (f, car, w) = HeldCar(-0.2f);
        using (f)
        {
            // The camera 100 m off, looking away from the car.
            f.Camera.Transform.Position = new Vector3(0f, 5f, -100f);
            f.Camera.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
            var pivot = w.turnObj!.Transform.LocalRotation;
            car.inputX = 1f;
            f.Step(6);
            Assert.True(w.touchGround);
            Assert.Equal(pivot, w.turnObj.Transform.LocalRotation);
            // Turned to look at it: the wheel steers again.
            f.Camera.Transform.Rotation = Quaternion.Identity;
            f.Step(6);
            Assert.Equal(33f, Rotations.ToEuler(w.turnObj.Transform.LocalRotation).Y, 0);
        }
    }

    [Fact]
    public void A_buried_probe_stays_at_rest_and_reports_contact_for_all_four_flags()
    {
        // Sunk 0.2 m into the ground: the distance below the probe is less than its radius.
        var (f, car, w) = HeldCar(-0.2f);
        using (f)
        {
            f.Step(60);
            Assert.True(w.touchGround);
            Assert.True(car.touchLB && car.touchLF && car.touchRB && car.touchRF);
            Assert.Equal(w.WheelstartPos.Y, w.wheelObj!.Transform.LocalPosition.Y, 3);
            // One wheel losing contact writes all four flags.
            w.setTouchGround(false);
            Assert.False(car.touchLB || car.touchLF || car.touchRB || car.touchRF);
        }
    }

    [Fact]
    public void Full_steering_turns_a_front_wheel_33_degrees_and_10_mps_spins_it_1000_degrees_a_second()
    {
        var (f, car, w) = HeldCar(0f);
        using (f)
        {
            car.inputX = 1f;
            car.zVel = 10f;
            var before = w.wheelObj!.Transform.LocalRotation;
            f.Step(6);
            float yaw = Rotations.ToEuler(w.turnObj!.Transform.LocalRotation).Y;
            Assert.Equal(33f, yaw, 0);
            float spun = Rotations.Angle(before, w.wheelObj.Transform.LocalRotation);
            Assert.Equal(1000f * 6f * CarFixture.Dt, spun, 0);
        }
    }

    [Fact]
    public void The_chase_camera_sits_5_m_back_closes_in_for_a_masked_wall_and_stays_put_when_switched()
    {
        SceneObject target = null!;
        CarCam cam = null!;
        using var f = new CarFixture((fx, s) =>
        {
            target = s.CreateObject("target", new Vector3(0f, 0f, 0f));
            cam = fx.Camera.Object.AddComponent<CarCam>();
            cam.target = target;
        });
        f.Step(600);
        var pivot = target.Transform.Position + Vector3.UnitY;
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, pivot), 2);
        // Pitch eases to the target's pitch plus 20 degrees, heading to the target's.
        Assert.Equal(20f, cam.Transform.EulerAngles.X, 1);

        var wall = f.Scene.CreateObject("wall", new Vector3(0f, 1f, -2f - 0.25f));
        wall.Layer = Layers.Buildings;
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.5f);
        f.Step(2);
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, pivot), 2); // not on the mask: no effect
        cam.lineOfSightMask = 1 << Layers.Buildings;
        f.Step(2);
        float d = Vector3.Distance(cam.Transform.Position, pivot);
        Assert.InRange(d, 1.9f, 2.2f);

        cam.Switch = 1;
        var held = cam.Transform.Position;
        target.Transform.Position = new Vector3(30f, 0f, 30f);
        f.Step(30);
        Assert.Equal(held, cam.Transform.Position);
    }

    [Fact]
    public void The_arcade_car_grips_by_speed_turns_only_when_moving_and_reverses_its_steering_backing()
    {
        SceneObject car = null!;
        using var f = new CarFixture((fx, s) => car = ArcadeScene.Car(s, new Vector3(0f, 0.7f, 0f)));
        f.Step(30);
        var c = car.GetComponent<CarController>()!;
        var rb = car.GetComponent<Rigidbody>()!;
        // At rest: grip 100 and no turn whatever the steering.
        f.Input.SetAxis("Horizontal", 1f);
        float yaw0 = car.Transform.EulerAngles.Y;
        f.Step(30);
        Assert.Equal(100f, c.actualGrip, 1);
        Assert.Equal(yaw0, car.Transform.EulerAngles.Y, 0);

        // The grip table with the default carGrip: 100 at rest, 85 at 25 m/s, 70 from 50 m/s.
        c.carGrip = 70f;
        foreach (var (speed, grip) in new[] { (25f, 85f), (50f, 70f), (60f, 70f) })
        {
            rb.Velocity = car.Transform.Forward * speed;
            f.Step();
            Assert.Equal(grip, c.actualGrip, 0);
        }
        // Above the top speed the throttle adds no force.
        c.maxSpeed = 50f;
        f.Input.SetAxis("Horizontal", 0f);
        f.Input.SetAxis("Vertical", 1f);
        rb.Velocity = car.Transform.Forward * 55f;
        f.Step();
        Assert.True(c.myspeed > c.maxSpeed);

        // Rolling backward the same steering turns the other way.
        f.Input.SetAxis("Vertical", 0f);
        f.Input.SetAxis("Horizontal", 1f);
        rb.Velocity = -car.Transform.Forward * 5f;
        f.Step(2);
        Assert.Equal(-1f, c.rev);
        Assert.Equal(-1f, c.actualTurn);
        rb.Velocity = car.Transform.Forward * 5f;
        f.Step(2);
        Assert.Equal(1f, c.actualTurn);
    }

    [Fact]
    public void The_arcade_car_without_its_wheels_says_so_once_and_still_drives()
    {
        SceneObject car = null!;
        using var f = new CarFixture((fx, s) =>
        {
            car = ArcadeScene.Car(s, new Vector3(0f, 0.7f, 0f));
            car.GetComponent<CarController>()!.rearleftwheel = null;
        });
        f.Input.SetAxis("Vertical", 1f);
        f.Step(90);
        Assert.Single(f.Host.Log.Lines, l => l.Contains("wheel transforms never assigned"));
        Assert.Empty(car.GetComponent<CarController>()!.wheelTransform);
        Assert.True(car.GetComponent<CarController>()!.myspeed > 2f);
    }
}
