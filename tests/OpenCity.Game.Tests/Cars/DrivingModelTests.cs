using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Cars;

/// <summary>
/// The driving model on a real car body floating without gravity, its own loop and wheels switched off so
/// the test sets the wheel counts: one physics step per frame, so a force F changes the velocity by F·dt/m
/// (seen one step later: the physics library turns forces into velocity at the end of the next step).
/// </summary>
public class DrivingModelTests
{
    private const float Dt = CarFixture.Dt;

    private static (CarFixture f, main_car_ai_script car) Floating(bool player = false)
    {
        main_car_ai_script car = null!;
        var f = new CarFixture((fx, s) => car = fx.Car(new Vector3(0f, 20f, 0f), setup: c => c.mission_car = true));
        f.Host.Clock.FixedDeltaTime = Dt;
        f.Step(2);
        car.Enabled = false;
        foreach (var w in car.Wheel_Colliders!.GetComponentsInChildren<wheel_script>()) w.Enabled = false;
        var rb = car.car_rigidbody!;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        car.check_player = player;
        f.Step(1); // body settings reach the simulation with the next step
        return (f, car);
    }

    /// <summary>Runs the model once at a given velocity and wheel count and returns the velocity change of the next step.</summary>
    private static Vector3 Push(CarFixture f, main_car_ai_script car, float inputY, int front, int back, Vector3 velocity)
    {
        var rb = car.car_rigidbody!;
        rb.Velocity = velocity;
        rb.AngularVelocity = Vector3.Zero;
        car.inputY = inputY;
        car.inputX = 0f;
        car.FtiresOnGround = front;
        car.BtiresOnGround = back;
        car.tiresOnGround = front + back;
        f.Host.Step(Dt);
        var before = rb.Velocity;
        car.Accelerate_steer_mechanics();
        // A force reaches the velocity at the end of the step after the one it was handed to.
        f.Host.Step(Dt);
        f.Host.Step(Dt);
        return rb.Velocity - before;
    }

    public static TheoryData<string, float, int, int, float, bool, float, float> Table => new()
    {
        // name, inputY, front, back, forward speed, player, expected forward force, expected up force (without the weight pull)
        { "drive with a front wheel down", 1f, 1, 0, 0f, false, 70f * 400f * Dt, 0f },
        { "no drive without front wheels", 1f, 0, 2, 0f, false, 0f, 0f },
        { "AI brake pushes down with speed", 0f, 2, 2, 6f, false, 0f, -250f * 6f - 5000f * 6f * Dt },
        { "AI with no back wheel rolls on", 0f, 2, 0, 6f, false, 0f, 0f },
        { "player's Brake drives backward", -1f, 2, 2, 0f, true, -70f * 400f * Dt, 0f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_force_table(string name, float inputY, int front, int back, float speed, bool player, float fwd, float up)
    {
        var (f, car) = Floating(player);
        using (f)
        {
            car.horsepower = 70f;
            var rb = car.car_rigidbody!;
            var dv = Push(f, car, inputY, front, back, new Vector3(0f, 0f, speed));
            float m = rb.Mass;
            bool four = front + back >= 4;
            // Not all four down: a pull of the car's weight (and a token push) on top.
            float pull = four ? 0f : -9.81f * m - 1f * Dt;
            Assert.True(MathF.Abs(dv.Z - fwd * Dt / m) < 1e-3f, $"{name}: forward {dv.Z} vs {fwd * Dt / m}");
            Assert.True(MathF.Abs(dv.Y - (up + pull) * Dt / m) < 2e-3f, $"{name}: up {dv.Y} vs {(up + pull) * Dt / m}");
        }
    }

    [Fact]
    public void Grip_and_downforce_only_with_four_wheels_down()
    {
        var (f, car) = Floating();
        using (f)
        {
            car.tireGrip = 100f;
            var rb = car.car_rigidbody!;
            float m = rb.Mass;
            // Sliding sideways at 2 m/s and rolling at 5 m/s, engine off, on four wheels: grip and downforce, no pull.
            var dv = Push(f, car, 1f, 0, 4, new Vector3(2f, 0f, 5f));
            Assert.Equal(-140f * 100f * 2f * Dt * Dt / m, dv.X, 3);
            Assert.Equal(-5000f * 5f * Dt * Dt / m, dv.Y, 3);
            // Three wheels: no grip, no downforce, the weight's pull instead.
            dv = Push(f, car, 1f, 0, 3, new Vector3(2f, 0f, 5f));
            Assert.Equal(0f, dv.X, 3);
            Assert.Equal((-9.81f * m - Dt) * Dt / m, dv.Y, 3);
        }
    }

    [Fact]
    public void No_turn_at_standstill_and_the_turn_reverses_when_backing()
    {
        var (f, car) = Floating();
        using (f)
        {
            car.steering = 60f;
            float Yaw() => Rotations.ToEuler(car.Transform.Rotation).Y;
            float TurnAt(float speed, float dt = Dt)
            {
                car.Transform.Rotation = Quaternion.Identity;
                car.car_rigidbody!.Velocity = new Vector3(0f, 0f, speed);
                f.Host.Step(dt);
                car.inputX = 1f;
                float before = Yaw();
                car.Accelerate_steer_mechanics();
                return Mathx.DeltaAngle(before, Yaw());
            }
            Assert.Equal(0f, TurnAt(0f), 4);
            float forward = TurnAt(8f), backward = TurnAt(-8f);
            // s = inputX · dt · steering = 1 (under the 0.2·8 limit); the car turns 2·s degrees, the other way backing.
            Assert.Equal(2f * 60f * Dt, forward, 2);
            Assert.Equal(-forward, backward, 2);
            // At 2 m/s the limit 0.2·2 = 0.4 caps it.
            Assert.Equal(0.8f, TurnAt(2f), 2);
            // The limit is per sixtieth of a second: a frame twice as long turns twice as far, as it does above the limit.
            Assert.Equal(1.6f, TurnAt(2f, 2f * Dt), 2);
        }
    }

    [Fact]
    public void The_players_steering_ramps_while_held_and_Left_wins()
    {
        var (f, car) = Floating(player: true);
        using (f)
        {
            car.steering = 50f;
            f.Input.Hold("Left");
            f.Input.Hold("Right");
            f.Step(1);
            car.GetInput();
            Assert.Equal(-3f * Dt, car.car_speed_axis, 4);
            Assert.Equal(-3f * Dt * 50f * 0.03f, car.inputX, 4);
            for (int i = 0; i < 40; i++) car.GetInput();
            // It stops once past -1, overshooting by at most one step.
            Assert.InRange(car.car_speed_axis, -1f - 3f * Dt, -1f);
            f.Input.Release("Left");
            f.Input.Release("Right");
            f.Input.Hold("Race");
            f.Step(1);
            car.GetInput();
            Assert.Equal(0f, car.car_speed_axis);
            Assert.Equal(0f, car.inputX);
            Assert.Equal(1f, car.inputY);
            f.Input.Release("Race");
            f.Input.Hold("Brake");
            f.Step(1);
            car.GetInput();
            Assert.Equal(-1f, car.inputY);
        }
    }
}
