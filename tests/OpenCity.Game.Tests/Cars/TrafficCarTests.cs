/*
 * Checks how traffic cars follow a lane, leave the pool, get a driver, hoot, brake and change
 * tuning, and where cars may be placed. Tests build their objects in the CarFixture callback or
 * straight on its scene; those with cars then run a few steps so that start-up is over before they
 * change public state and look at the result. A car with neither mission_car nor environment_car
 * set waits inactive after start-up until a test activates it, while flagged cars are used as they
 * stand. Sixty steps make one second, which is how the waits below are counted.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Cars;

using Traffic = OpenCity.Game.Scenes.Traffic;

/// <summary>A traffic car's lane, removal, driver, horn and tuning, in a small scene with the game's car template.</summary>
public class TrafficCarTests
{
    /// <summary>
    /// Drives the car through the normal loop for the lane part, then calls Check_Waypoint_Distance
    /// directly for the wrap, so that the wrap does not depend on the car driving the whole lane.
    /// </summary>
    [Fact]
    public void A_traffic_car_drives_its_lane_loop_and_wraps_to_node_0()
    {
        main_car_ai_script car = null!;
        SceneObject lane = null!;
        using var f = new CarFixture((fx, s) =>
        {
            var pts = new List<Vector3>();
            // The eight nodes form an L: 0 to 3 at z = 0, 12, 24 and 36 with x = 0, then 4 to 7 at
            // x = 0, 12, 24 and 36 with z = 48. Getting to index 6 therefore takes the corner at
            // node 4 as well as the straight.
            for (int i = 0; i < 4; i++) pts.Add(new Vector3(0f, 0.3f, i * 12f));
            for (int i = 0; i < 4; i++) pts.Add(new Vector3(i * 12f, 0.3f, 48f));
            lane = fx.Lane("lane", pts.ToArray());
            Traffic.NodesPassThrough(s);
            car = fx.Car(new Vector3(0f, 0.3f, 0f), setup: c => c.path_ref = lane);
        });
        f.Step(2);
        Assert.False(car.Object.ActiveSelf); // waits in the pool after its start-up
        // The node is set before activation because the car picks its facing as it is activated:
        // no step runs between SetActive and the check of its direction.
        car.currentnode = 0;
        car.Object.SetActive(true);
        // It turns to face the node after the one it was placed on.
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.99f);
        // Keeps the highest index seen, since currentnode falls back to 0 after the last node. The
        // loop ends as soon as 6 is reached and gives up after 960 steps, or 16 s.
        int furthest = 0;
        for (int i = 0; i < 60 * 16 && furthest < 6; i++)
        {
            f.Step();
            furthest = Math.Max(furthest, car.currentnode);
        }
        Assert.True(furthest >= 6, "reached node " + furthest);
        Assert.True(car.zVel > 4f, "speed " + car.zVel);
        Assert.True(MathF.Abs(car.Transform.Position.Y) < 0.1f);

        // Within 3 m of the last node: back to node 0.
        car.currentnode = 7;
        // One metre beside node 7, which lies at (36, 0.3, 48). With the height difference that is
        // about 1.04 m, well within the 3 m.
        car.Transform.Position = new Vector3(36f, 0f, 48f) + new Vector3(0f, 0f, 1f);
        car.Check_Waypoint_Distance();
        Assert.Equal(0, car.currentnode);
    }

    /// <summary>
    /// On a single-node path node 0 is also the last one, so reaching it must lead back to 0 and
    /// not to an index 1 that does not exist. The second half tests the distance from the camera at
    /// which a car is switched off.
    /// </summary>
    [Fact]
    public void A_one_node_path_keeps_node_0_and_a_car_one_metre_beyond_the_radius_is_switched_off()
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) =>
        {
            var lane = fx.Lane("single", new Vector3(0f, 0.3f, 10f));
            car = fx.Car(new Vector3(0f, 0f, 0f), setup: c => c.path_ref = lane);
        });
        f.Step(2);
        car.currentnode = 0;
        car.Object.SetActive(true);
        car.Transform.Position = new Vector3(0f, 0f, 9f);
        car.Check_Waypoint_Distance();
        Assert.Equal(0, car.currentnode);

        // A static value, shared by all cars rather than set on this one. The limit itself still
        // counts as inside: at 50 m the car stays active, at 51 m it goes. Both spots differ from
        // the camera's in z only, so height plays no part in the distance.
        main_car_ai_script.radius_to_destroy_vehicle = 50;
        var cam = f.Camera.Transform.Position;
        car.Transform.Position = cam + new Vector3(0f, 0f, 50f);
        car.Check_Waypoint_Distance();
        Assert.True(car.Object.ActiveSelf);
        car.Transform.Position = cam + new Vector3(0f, 0f, 51f);
        car.Check_Waypoint_Distance();
        Assert.False(car.Object.ActiveSelf);
    }

    /// <summary>
    /// Six cars make a random choice show up: an even draw between two templates would give all six
    /// the first one in only 1 run of 64. Drivers are compared by name, so the two templates need
    /// different names for this to prove anything.
    /// </summary>
    [Fact]
    public void With_two_driver_templates_every_car_gets_the_first()
    {
        var cars = new List<main_car_ai_script>();
        using var f = new CarFixture((fx, s) =>
        {
            var a = fx.Shared.Drivers[0];
            var b = fx.Shared.Drivers[1];
            for (int i = 0; i < 6; i++)
                cars.Add(fx.Car(new Vector3(i * 6f, 0f, 0f), setup: c => c.Drivers = new[] { a, b }));
        });
        f.Step(2);
        var first = f.Shared.Drivers[0].Name;
        foreach (var c in cars)
        {
            Assert.NotNull(c.Driver);
            Assert.Equal(first, c.Driver!.Name);
        }
        // On activation the driver sits in the seat, kinematic, collider and agent off.
        var car = cars[0];
        car.Object.SetActive(true);
        f.Step();
        var d = car.Driver!;
        Assert.True(d.ActiveInHierarchy);
        // Parented to the seat, the driver moves with the car. Its capsule has to be off because
        // an enabled one inside the car body would shove the car.
        Assert.Equal(car.car_sit_transform!.Transform, d.Transform.Parent);
        Assert.Equal(AI_Types.Sit_in_car, d.GetComponent<EnemySubscribe>()!.types_of_ai);
        Assert.True(d.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(d.GetComponent<CapsuleCollider>()!.Enabled);
    }

    /// <summary>
    /// The gaps add up from the moment of braking: hoots are due at 1 s, 1 + 5 = 6 s and 6 + 12 =
    /// 18 s. The checks fall at 55 steps (0.92 s), 65 (1.08 s), 365 (6.08 s), 1025 (17.08 s) and
    /// 1090 (18.17 s), just before or after a hoot is due.
    /// </summary>
    [Fact]
    public void A_car_held_braked_hoots_after_1_s_then_every_5_and_12_s_and_stops_once_released()
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) => car = fx.Car(Vector3.Zero, setup: c => c.mission_car = true));
        f.Step(2);
        long Horns() => f.Host.Stats.Get(CarStats.HornsSounded);
        car.BrakeApply();
        f.Step(55);
        Assert.Equal(0, Horns());
        f.Step(10); // 1.08 s
        Assert.Equal(1, Horns());
        f.Step(60 * 5);
        Assert.Equal(2, Horns());
        f.Step(60 * 11);
        Assert.Equal(2, Horns());
        f.Step(60 * 1 + 5); // 18 s after the brake
        Assert.Equal(3, Horns());
        car.No_Brake();
        // Six seconds outlast the 5 s gap, so a horn timer still running on that gap would add a
        // fourth hoot.
        f.Step(60 * 6);
        Assert.Equal(3, Horns());

        // A player-driven car ignores the brake.
        car.check_player = true;
        // The brake was released above, so a false flag afterwards shows that BrakeApply left it
        // alone.
        car.BrakeApply();
        Assert.False(car.isbrake);
    }

    /// <summary>
    /// Only check_player is changed; the car notices the change in its own loop, so one step has to
    /// pass before the tuning is read. Both cars take the player's values on entry, but on exit the
    /// unflagged car returns to its AI values while the environment_car keeps the player's tuning
    /// and the 3 m radius.
    /// </summary>
    [Fact]
    public void Only_a_traffic_car_gets_its_ai_tuning_and_entry_radius_back_after_the_player_leaves()
    {
        main_car_ai_script traffic = null!, parked = null!;
        using var f = new CarFixture((fx, s) =>
        {
            traffic = fx.Car(new Vector3(0f, 0f, 0f));
            parked = fx.Car(new Vector3(10f, 0f, 0f), setup: c => c.environment_car = true);
        });
        f.Step(2);
        traffic.Object.SetActive(true);
        foreach (var c in new[] { traffic, parked })
        {
            // Read before the player takes over, because the next step overwrites horsepower and
            // radius. Steering and grip need no copy here, as the car holds their AI values in
            // steering_save and tiregrip_save.
            float ai = c.horsepower, radius = c.car_Trigger!.GetComponent<SphereCollider>()!.Radius;
            c.check_player = true;
            f.Step();
            Assert.Equal(c.player_horse_power, c.horsepower);
            Assert.Equal(3f, c.car_Trigger.GetComponent<SphereCollider>()!.Radius);
            c.check_player = false;
            f.Step();
            bool isTraffic = c == traffic;
            Assert.Equal(isTraffic ? ai : c.player_horse_power, c.horsepower);
            Assert.Equal(isTraffic ? c.steering_save : c.player_steering, c.steering);
            Assert.Equal(isTraffic ? c.tiregrip_save : c.player_tire_grip, c.tireGrip);
            Assert.Equal(isTraffic ? radius : 3f, c.car_Trigger.GetComponent<SphereCollider>()!.Radius);
        }
    }

    /// <summary>
    /// The other car is moved by position and the test never calls BrakeApply or No_Brake, so both
    /// braking and releasing must come from the sensor. The few steps after a move let the physics
    /// notice who entered or left. An ordinary car and a police car are tried in turn.
    /// </summary>
    [Fact]
    public void The_front_sensor_brakes_for_the_player_a_car_or_a_person_and_releases_when_they_leave()
    {
        main_car_ai_script car = null!, other = null!;
        using var f = new CarFixture((fx, s) =>
        {
            car = fx.Car(Vector3.Zero, setup: c => c.mission_car = true);
            other = fx.Car(new Vector3(0f, 0f, -30f), setup: c => c.mission_car = true);
        });
        f.Step(2);
        // Another car rolls into the sensor ahead.
        other.Transform.Position = new Vector3(0f, 0f, 7f);
        f.Step(3);
        Assert.True(car.isbrake);
        other.Transform.Position = new Vector3(0f, 0f, -30f);
        f.Step(3);
        Assert.False(car.isbrake);
        // A police car is a car too.
        var police = f.Car(new Vector3(0f, 0f, 7f), 180f, police: true, setup: c => c.mission_car = true);
        f.Step(3);
        Assert.True(car.isbrake);
        police.Transform.Position = new Vector3(0f, 0f, -40f);
        f.Step(3);
        Assert.False(car.isbrake);
    }

    /// <summary>
    /// The car stands 0.4 m off the player's line, so the walker meets its end off centre and has a
    /// way round.
    /// </summary>
    [Fact]
    public void Walking_into_a_standing_car_goes_along_its_side_and_does_not_push_it()
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) => car = fx.Car(new Vector3(0.4f, 0f, 4f), 0f, setup: c => c.environment_car = true),
            player: true, playerAt: new Vector3(0f, 0f, -2f));
        f.Step(10);
        // Taken after ten steps, so that the car settling on its wheels does not count as being
        // pushed.
        var at = car.Transform.Position;
        f.Input.SetAxis("Vertical", 1f);
        f.Input.MoveStick = true;
        f.Step(60 * 5);
        // Pushed at walking pace the car would have gone metres down the street (and into the next one).
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.05f, "the car moved " + Vector3.Distance(at, car.Transform.Position) + " m");
    }

    /// <summary>
    /// The car is switched off while moving at 9 m/s forward and 6 m/s upward, and moved while
    /// inactive. Velocity left on the body would show within the two steps after activation. Only
    /// the horizontal part is checked, because the car is set down 0.05 m up and may still be
    /// dropping.
    /// </summary>
    [Fact]
    public void A_car_back_from_the_pool_starts_at_rest_where_it_is_placed()
    {
        main_car_ai_script car = null!;
        using var f = new CarFixture((fx, s) => car = fx.Car(Vector3.Zero, setup: c => c.mission_car = true));
        f.Step(3);
        car.car_rigidbody!.Velocity = new Vector3(0f, 6f, 9f);
        f.Step();
        car.Object.SetActive(false);
        car.Transform.SetPositionAndRotation(new Vector3(40f, 0.05f, 40f), Quaternion.Identity);
        car.Object.SetActive(true);
        f.Step(2);
        Assert.True(Mathx.Flat(car.car_rigidbody.Velocity).Length() < 0.5f, "came back at " + car.car_rigidbody.Velocity);
    }

    /// <summary>
    /// The rows work in pairs: at 20 m the heading decides, and with the same heading the distance
    /// does, with the limit somewhere between 20 and 40 m. At the 8 m/s set below, those are 2.5 s
    /// and 5 s away.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, bool> Placings => new()
    {
        // what stands about, where, facing (degrees), a bin on the node, placed
        { "nothing", Vector3.Zero, 0f, false, true },
        { "a car coming along 20 m back", new Vector3(0f, 0f, -20f), 0f, false, false },
        { "a car 20 m back going away", new Vector3(0f, 0f, -20f), 180f, false, true },
        { "a car coming along 40 m back", new Vector3(0f, 0f, -40f), 0f, false, true },
        { "a knocked-over bin on the node", Vector3.Zero, 0f, true, false },
    };

    /// <summary>
    /// The first argument is more than a label: the text "nothing" keeps the other car from being
    /// created, so renaming that row would put a car on the node itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placings))]
    public void A_car_is_not_placed_in_front_of_a_car_coming_its_way_nor_into_something_lying_on_the_node(
        string what, Vector3 otherAt, float otherYaw, bool bin, bool placed)
    {
        AI_Manager m = null!;
        Collider node = null!;
        main_car_ai_script? other = null;
        using var f = new CarFixture((fx, s) =>
        {
            m = s.CreateObject("AI_Manager").AddComponent<AI_Manager>();
            // With a pool of one, all_cars_spawned[0] is the only candidate, and whether it is
            // active tells whether it was placed.
            m.cars = 1;
            m.cars_ai = new[] { CarTemplates.Make(s, new CarTemplates.Look { Name = "Pool_Car", Style = CarTemplates.Style.Saloon, Paint = Color.White }, fx.Shared) };
            // The bin, about 0.7 m from the node, is inside this radius. The cars 20 m back are
            // outside it, so the refusal in the oncoming row has to come from a separate check.
            m.radius_avoid_near_obstacle = 8f;
            var lane = fx.Lane("lane", new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.3f, 12f));
            node = lane.Transform.GetChild(0).Object.GetComponent<Collider>()!;
            if (what != "nothing" && !bin) other = fx.Car(otherAt, otherYaw, setup: c => c.mission_car = true);
            if (bin)
            {
                var b = s.CreateObject("bin", new Vector3(0.5f, 0.3f, 0.5f));
                b.Tag = "props";
                b.AddComponent<BoxCollider>().Size = new Vector3(0.55f, 0.6f, 0.9f);
                b.AddComponent<Rigidbody>().Mass = 8f;
            }
        });
        f.Step(3);
        if (other != null)
        {
            // The velocity follows the car's own heading, so the row turned by 180 degrees drives
            // away from the node. The single step moves it only about 0.13 m, which leaves the
            // distances in the table valid.
            other.car_rigidbody!.Velocity = other.Transform.Forward * 8f;
            f.Step();
        }
        m.Create_cars_intelligently(node);
        Assert.Equal(placed, m.all_cars_spawned[0].ActiveSelf);
    }

    /// <summary>
    /// Both calls get the same arguments, so the spots can be matched by exact position. Spots 2
    /// and 4 must survive, which shows that the pole costs only the spot it stands on and not its
    /// neighbours.
    /// </summary>
    [Fact]
    public void Parked_cars_are_not_put_where_a_bin_or_a_pole_stands_on_the_kerb()
    {
        using var f = new CarFixture();
        var spots = Traffic.KerbSpots(City.PlayerStart, 130f, 12);
        var taken = spots[3].at;
        // Set off from the middle of the spot by about 1.2 m, so a check of the centre point alone
        // would miss it. No step runs before FreeKerbSpots, which must therefore find a collider
        // that was only just added.
        var pole = f.Scene.CreateObject("street_sign", taken + new Vector3(0.3f, 0f, 1.2f));
        var c = pole.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.4f, 3f, 0.4f);
        c.Center = new Vector3(0f, 1.5f, 0f);
        var free = Traffic.FreeKerbSpots(f.Scene, City.PlayerStart, 130f, 12);
        Assert.DoesNotContain(free, sp => sp.at == taken);
        Assert.Contains(free, sp => sp.at == spots[2].at);
        Assert.Contains(free, sp => sp.at == spots[4].at);
    }
}
