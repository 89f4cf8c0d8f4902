using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Tests.Cars;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Player;

/// <summary>The player's camera with something solid behind the player.</summary>
public class CameraGuardTests
{
    public enum Cramped { WallBehind, WallAndRoof, Corner }

    /// <summary>
    /// The player at the origin looking down +Z with the back to a wall 0.45 m behind (the capsule touches
    /// it at 0.3): the camera cannot stand behind the head. Under a shelter's roof it cannot rise far
    /// either; in a corner the wall also stands at the shoulder the camera looks over. In every frame it
    /// stays out of the walls and out of the head, and a shot still goes from the camera through the
    /// crosshair to what stands ahead.
    /// </summary>
    [Theory]
    [InlineData(Cramped.WallBehind)]
    [InlineData(Cramped.WallAndRoof)]
    [InlineData(Cramped.Corner)]
    public void Backed_against_a_wall_the_camera_stays_out_of_it_and_out_of_the_head(Cramped how)
    {
        SceneObject car = null!;
        using var f = new PlayerFixture(s =>
        {
            var wall = s.CreateObject("wall", new Vector3(0f, 3f, -0.6f));
            wall.Layer = Layers.Buildings;
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.3f);
            if (how == Cramped.WallAndRoof)
            {
                var roof = s.CreateObject("roof", new Vector3(0f, 2.25f, 0.5f));
                roof.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.12f, 2.2f);
            }
            if (how == Cramped.Corner)
            {
                var side = s.CreateObject("side", new Vector3(0.55f, 3f, 5f));
                side.Layer = Layers.Buildings;
                side.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 6f, 10f);
            }
            car = PlayerFixture.TargetCar(s, 100f, out _);
            car.Transform.Position = new Vector3(0f, 0f, 60f);
        });
        var cam = f.Built.Camera.Transform;
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            if (i > 2 && CameraChecks.Misplaced(f.Scene, cam, f.Ctl) is string why) Assert.Fail($"frame {i}: {why}");
        }

        var c = f.Ctl;
        c.contact_dispatch(f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!);
        var origin = cam.Position;
        car.Transform.Position = origin + Vector3.Normalize(c.crosshair!.Position - origin) * 20f;
        f.Step(2);
        c.Shoot_Now_Ray();
        Assert.True(car.GetComponent<main_car_ai_script>()!.Car_health < 100f, "the shot did not reach the car ahead");
    }

    /// <summary>
    /// Seated in a van with a wall 2 m behind its tail: the chase camera, which rests some 8 m back, stays
    /// on the van's side of the wall and sees the van, not the inside of the wall.
    /// </summary>
    [Fact]
    public void The_chase_camera_stays_in_front_of_a_wall_behind_the_car()
    {
        main_car_ai_script van = null!;
        using var f = new CarFixture((fx, s) =>
        {
            van = fx.Car(Vector3.Zero, 0f, false, c => c.mission_car = true, CarTemplates.Style.Van);
            var wall = s.CreateObject("wall", new Vector3(0f, 4f, -4.6f));
            wall.Layer = Layers.Buildings;
            wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 8f, 0.3f);
        }, player: true, playerAt: new Vector3(-3f, 0f, 0f));
        f.Step(10);
        DamageAndPoliceTests.Seat(f, van);
        Assert.True(van.check_player);
        var cam = f.Camera.Transform;
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            if (i < 30) continue;
            Assert.True(cam.Position.Z > -4.45f + 0.1f, $"frame {i}: the camera at {cam.Position} is in or behind the wall");
            Assert.False(f.Scene.Physics().CheckSphere(cam.Position, 0.1f, CameraChecks.Solid), $"frame {i}: the camera at {cam.Position} is inside something");
        }
    }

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

    public enum Behind { Nothing, Wall, OtherCar }

    /// <summary>
    /// Taking a white van (the tallest car) at x = 4 facing +Z, the view looking down +Z so the camera rests
    /// 3.2 m behind the head at -Z: the head goes into the van as the player sits in, and the van must not
    /// pull the camera in against itself, on the way in, seated, or on the way out. A wall, or a second car,
    /// standing where the camera would rest still pulls it in in front of it all along.
    /// </summary>
    [Theory]
    [InlineData(Behind.Nothing)]
    [InlineData(Behind.Wall)]
    [InlineData(Behind.OtherCar)]
    public void The_car_being_taken_does_not_pull_the_camera_in_but_a_wall_or_another_car_behind_still_does(Behind behind)
    {
        main_car_ai_script van = null!, other = null!;
        // The near face (z) of what stands behind the camera, clear of the van (its tail is at z = -2.3) and well inside the camera's rest distance.
        const float face = -2.6f;
        using var f = new CarFixture((fx, s) =>
        {
            van = fx.Car(new Vector3(4f, 0f, 0f), style: CarTemplates.Style.Van);
            if (behind == Behind.Wall)
            {
                var wall = s.CreateObject("wall", new Vector3(0f, 3f, face - 0.15f));
                wall.Layer = Layers.Buildings;
                wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 6f, 0.3f);
            }
            else if (behind == Behind.OtherCar)
            {
                // Across the camera's way: its 1.9 m width spans z from face - 1.9 to face.
                other = fx.Car(new Vector3(3f, 0f, face - 0.95f), 90f, style: CarTemplates.Style.Van, setup: c => c.mission_car = true);
            }
        }, player: true, playerAt: new Vector3(1.5f, 0f, -0.5f));
        f.Step(2);
        van.Object.SetActive(true);
        van.isbrake = true;
        if (other != null)
        {
            other.Object.SetActive(true);
            other.isbrake = true;
        }
        var ctl = f.Ctl;
        ctl.free_look_cam_script!.m_LookAngle = 0f;
        var spot = van.car_Trigger!.Transform.GetChild(1);
        ctl.Transform.Position = spot.Position + new Vector3(-0.3f, 0f, 0f);
        f.Step(90);

        var cam = f.Camera.Transform;
        var pivot = cam.Parent!;
        var physics = f.Scene.Physics();
        int vehicles = Layers.Mask(Layers.Vehicle, Layers.FiveStarCop);
        bool seated = false, sawOut = false;
        void Check(string when, int frame)
        {
            float d = Vector3.Distance(cam.Position, pivot.Position);
            if (behind == Behind.Nothing)
            {
                Assert.True(d > 3.1f, $"{when} frame {frame}: the camera was pulled in to {d:F2} m from the head");
                // The only car about is the one being taken: the camera is never inside it.
                Assert.False(physics.CheckSphere(cam.Position, 0.1f, vehicles), $"{when} frame {frame}: the camera at {cam.Position} is inside the van");
            }
            else
            {
                Assert.True(cam.Position.Z > face + 0.1f, $"{when} frame {frame}: the camera at {cam.Position} is in or behind the {behind}");
                Assert.True(d < 2.5f, $"{when} frame {frame}: the camera at {d:F2} m from the head");
            }
        }

        Check("standing", 0);
        ctl.contact_dispatch(van.car_Trigger.GetComponent<Collider>()!);
        ctl.drive_car();
        for (int i = 0; i < 60 * 6 && !seated; i++)
        {
            f.Step();
            seated = van.check_player;
            // Once the car's chase camera takes over the rig swings round behind the van: the entry is what counts here.
            if (!Player_Tps_Controller.switch_camera_towards_car) Check("getting in", i);
        }
        Assert.True(seated, "the player never sat in");
        Assert.Equal(ctl.sit_place!.Transform, ctl.Transform.Parent);

        // Seated and getting out, with the chase camera behind the van and nothing behind it.
        f.Step(30);
        ctl.Exit_car();
        for (int i = 0; i < 60 * 6 && ctl.Drive; i++)
        {
            f.Step();
            sawOut |= ctl.get_out_of_car;
            if (behind == Behind.Nothing) Check("getting out", i);
        }
        Assert.True(sawOut && !ctl.Drive, "the player never got out");
        // Out again, the van counts like any other car: standing in for it, a wall at the same place
        // where the camera rests would pull it in (the guard's own test above covers the walls).
        Assert.Null(f.Camera.Object.GetComponent<CameraWallGuard>()!.OwnCar());
    }
}
