using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game;
using OpenCity.Game.Tests.Cars;

namespace OpenCity.Game.Tests.Player;

/// <summary>The player's camera with its back to something solid: it stays on the player's side.</summary>
public class CameraGuardTests
{
    private const int Van = -1;

    /// <summary>
    /// The player at the origin looking down +Z, the camera at rest 3.2 m behind; something whose face at
    /// the camera's height is <paramref name="gap"/> metres behind the player: the cabin of a van of the
    /// traffic standing across (its lower body reaches 0.1 m nearer), or a slab on a layer.
    /// </summary>
    [Theory]
    [InlineData(Van, 0.4f)]
    [InlineData(Van, 0.45f)]
    [InlineData(Layers.Buildings, 0.35f)]
    [InlineData(Layers.Vehicle, 0.4f)]
    [InlineData(Layers.FiveStarCop, 0.4f)]
    public void With_its_back_to_a_car_or_wall_the_camera_stays_in_front_of_it_and_comes_back_once_clear(int what, float gap)
    {
        SceneObject thing = null!;
        using var f = new CarFixture((fx, s) =>
        {
            if (what == Van)
            {
                var van = fx.Car(new Vector3(0f, 0f, -gap - 0.85f), 90f, false, c => c.mission_car = true, CarTemplates.Style.Van);
                thing = van.Object;
                return;
            }
            thing = s.CreateObject("slab", new Vector3(0f, 3f, -gap - 0.15f));
            thing.Layer = what;
            thing.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.3f);
        }, player: true);
        var cam = f.Camera.Transform;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            if (i > 2) Assert.True(cam.Position.Z > -gap + 0.05f, $"frame {i}: the camera at {cam.Position} is in or behind it");
        }

        thing.SetActive(false);
        f.Step(150);
        Assert.InRange(cam.LocalPosition.Z, -3.25f, -3.15f);
        Assert.InRange(cam.LocalPosition.X, 0.5f, 0.6f);
        Assert.Equal(0, f.Host.Stats.Exceptions);
    }

    [Fact]
    public void Driving_a_van_its_own_body_does_not_pull_the_chase_camera_in()
    {
        main_car_ai_script van = null!;
        using var f = new CarFixture((fx, s) =>
            van = fx.Car(Vector3.Zero, 0f, false, c => c.mission_car = true, CarTemplates.Style.Van), player: true, playerAt: new Vector3(-3f, 0f, 0f));
        f.Step(10);
        DamageAndPoliceTests.Seat(f, van);
        Assert.True(van.check_player);
        f.Step(240);
        float back = Vector3.Distance(f.Camera.Transform.Position, van.Transform.Position);
        Assert.True(back > 6f, "the chase camera sits " + back + " m from the van");
        Assert.Equal(0, f.Host.Stats.Exceptions);
    }
}
