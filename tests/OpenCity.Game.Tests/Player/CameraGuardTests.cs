using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game;
using OpenCity.Game.Tests.Cars;

namespace OpenCity.Game.Tests.Player;

/// <summary>The player's camera with something solid behind the player.</summary>
public class CameraGuardTests
{
    /// <summary>
    /// The player at the origin looking down +Z, the camera at rest 3.2 m behind; a slab on a layer whose
    /// face is 1.5 m behind the player: the camera stops in front of it, and goes back once it is gone.
    /// </summary>
    [Theory]
    [InlineData(Layers.Buildings)]
    [InlineData(Layers.Vehicle)]
    [InlineData(Layers.FiveStarCop)]
    public void A_wall_or_car_body_behind_the_player_pulls_the_camera_in_front_of_it(int layer)
    {
        const float gap = 1.5f;
        SceneObject slab = null!;
        using var f = new CarFixture((fx, s) =>
        {
            slab = s.CreateObject("slab", new Vector3(0f, 3f, -gap - 0.15f));
            slab.Layer = layer;
            slab.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.3f);
        }, player: true);
        var cam = f.Camera.Transform;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            if (i > 2) Assert.True(cam.Position.Z > -gap + 0.1f, $"frame {i}: the camera at {cam.Position} is in or behind the slab");
        }

        slab.SetActive(false);
        f.Step(150);
        Assert.InRange(cam.LocalPosition.Z, -3.25f, -3.15f);
        Assert.InRange(cam.LocalPosition.X, 0.5f, 0.6f);
        Assert.Equal(0, f.Host.Stats.Exceptions);
    }
}
