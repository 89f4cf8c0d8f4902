using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Traffic;
using Xunit.Abstractions;

namespace OpenCity.Game.Tests.Cars;

/// <summary>A police car on its way to the player does not run into the cars on its way there.</summary>
public class PoliceChaseTests
{
    private readonly ITestOutputHelper _out;
    public PoliceChaseTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string, float, float, float, float, float> Ways => new()
    {
        // name, police yaw, the other car's x, z and yaw, the other car's speed across (m/s, along its heading)
        { "a car stopped dead ahead", 0f, 0f, 24f, 90f, 0f },
        { "a car stopped on the way round to the player", 90f, 4f, 16f, 0f, 0f },
        { "a car crossing ahead", 0f, 13f, 22f, -90f, 6f },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_chasing_police_car_brakes_or_steers_round_a_car_in_its_way(string way, float yaw, float x, float z, float otherYaw, float otherSpeed)
    {
        main_car_ai_script police = null!, other = null!;
        using var f = new CarFixture((fx, s) =>
        {
            police = fx.Car(Vector3.Zero, yaw, police: true);
            other = fx.Car(new Vector3(x, 0f, z), otherYaw, setup: c => c.mission_car = true);
        }, player: true, playerAt: new Vector3(0f, 0f, 90f));
        f.Step(2);
        police.Object.SetActive(true);
        police.isbrake = false;
        police.car_rigidbody!.Velocity = police.Transform.Forward * 9f;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 20 && !police.not_more_police; i++)
        {
            if (otherSpeed > 0f)
            {
                // Driven across at a steady speed, the way a traffic car keeps to its lane.
                other.isbrake = true;
                other.car_rigidbody!.Velocity = other.Transform.Forward * otherSpeed;
            }
            f.Step();
            nearest = MathF.Min(nearest, Mathx.FlatDistance(police.Transform.Position, f.Ctl.Transform.Position));
            if (i % 60 == 0) _out.WriteLine($"{i} police {police.Transform.Position} v {police.zVel:F1} other {other.Transform.Position}");
        }
        Assert.True(nearest < 15f, $"{way}: came within {nearest} m of the player");
        Assert.Equal(0, f.Host.Stats.Get(CarStats.CarCrashes));
        Assert.Equal(100f, police.Car_health);
        Assert.Equal(100f, other.Car_health);
    }
}
