/*
 * Runs traffic and police cars in small built scenes and judges them by crash counters, car health
 * and distances. Each test builds its scene inside the CarFixture callback, steps two frames,
 * switches the driving cars on and then steps frame by frame while it records extremes. Blocks
 * supplies the four-block layout and OffLane the distance from a lane. Cars are tied to their
 * lanes by creation order, so the order in which paths and cars are added matters.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Xunit.Abstractions;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Cars;

using Traffic = OpenCity.Game.Scenes.Traffic;

/// <summary>
/// Traffic left to itself in a small part of the city: four blocks with their buildings, the lane loops
/// round them, nine crossings, parked cars on the kerbs, and two cars on every loop, for some minutes.
/// </summary>
public class TrafficSceneTests
{
    private readonly ITestOutputHelper _out;
    public TrafficSceneTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Neighbouring pairs bound a block. The same three values serve both axes, which gives 2 x 2
    /// blocks and 3 x 3 crossings.
    /// </summary>
    private static readonly float[] Roads = { -City.Pitch, 0f, City.Pitch };

    /// <summary>The blocks between the roads, each with a building on its lot and its two lane loops.</summary>
    private static List<Path_maker> Blocks(Scene s)
    {
        var paths = new List<Path_maker>();
        var root = s.CreateObject("Paths");
        for (int bx = 0; bx < 2; bx++)
        {
            for (int bz = 0; bz < 2; bz++)
            {
                float xa = Roads[bx], xb = Roads[bx + 1], za = Roads[bz], zb = Roads[bz + 1];
                // The pitch spans a whole block from road to road, so one road width (half on each
                // side) and two sidewalks come off to leave the lot.
                var lot = City.Pitch - City.RoadWidth - 2f * City.Sidewalk;
                var b = s.CreateObject("building", new Vector3((xa + xb) / 2f, 6f, (za + zb) / 2f));
                b.Tag = "Buildings";
                b.Layer = Layers.Buildings;
                b.AddComponent<BoxCollider>().Size = new Vector3(lot, 12f, lot);
                City.LaneLoops(s, root.Transform, bx + "_" + bz, xa, xb, za, zb);
            }
        }
        // Each direct child of the root is taken to be a lane loop with a Path_maker, so nothing
        // else should be parented there.
        for (int i = 0; i < root.Transform.ChildCount; i++) paths.Add(root.Transform.GetChild(i).Object.GetComponent<Path_maker>()!);
        // Works on the whole scene, so it comes after the last loop is made.
        Traffic.NodesPassThrough(s);
        return paths;
    }

    [Fact]
    public void Traffic_round_four_blocks_drives_for_four_minutes_without_a_crash()
    {
        var cars = new List<main_car_ai_script>();
        List<Path_maker> paths = null!;
        using var f = new CarFixture((fx, s) =>
        {
            paths = Blocks(s);
            // Parked cars on some kerbs, as the city has them.
            foreach (var (at, yaw) in new[] { (new Vector3(Traffic.ParkedOffset, 0f, 22f), 0f), (new Vector3(-22f, 0f, -Traffic.ParkedOffset), 90f) })
                fx.Car(at, yaw, setup: c => c.environment_car = true);
            // Two cars in a row per path, so car i belongs to paths[i / 2]. Until they are placed
            // they wait below the ground, 5 m apart: car 0 at -50, car 3 at -65.
            foreach (var p in paths)
                for (int k = 0; k < 2; k++)
                    cars.Add(fx.Car(new Vector3(0f, -50f - cars.Count * 5f, 0f), setup: c => c.path_ref = p.Object));
        });
        // The field is static, so one write covers all the cars.
        main_car_ai_script.radius_to_destroy_vehicle = 1000f;
        f.Step(2);
        for (int i = 0; i < cars.Count; i++)
        {
            var path = paths[i / 2];
            var nodes = path.optimized_list_of_nodes;
            // The first car of a pair starts at node 0 and the second half a loop on: with 9
            // nodes, 1 * 9 / 2 gives node 4.
            int at = (i % 2) * nodes.Count / 2;
            cars[i].currentnode = at;
            cars[i].Transform.Position = nodes[at].Transform.Position - new Vector3(0f, 0.25f, 0f);
            // Switched on last, when its node and position already agree.
            cars[i].Object.SetActive(true);
        }
        // Counts node changes, not whole laps. Several nodes passed in one frame count once, so
        // the figure can only be too low.
        var laps = new int[cars.Count];
        var last = new int[cars.Count];
        // Seeded with the starting nodes, so that placing the cars is not counted as progress.
        for (int i = 0; i < cars.Count; i++) last[i] = cars[i].currentnode;
        float worst = 0f;
        for (int frame = 0; frame < 60 * 60 * 4; frame++)
        {
            f.Step();
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (c.currentnode != last[i]) laps[i]++;
                last[i] = c.currentnode;
                worst = MathF.Max(worst, OffLane(c));
            }
        }
        // Written ahead of the checks, so the figures are there when one of them fails.
        _out.WriteLine($"crashes {f.Host.Stats.Get(CarStats.AiCarCrashes)}, worst off the lane {worst:F2} m, nodes passed {string.Join(",", laps)}");
        Assert.Equal(0, f.Host.Stats.Get(CarStats.AiCarCrashes));
        Assert.Equal(0, f.Host.Stats.Get(CarStats.CarCrashes));
        // Health is compared exactly: the smallest loss fails the test.
        foreach (var c in cars) Assert.True(c.Object.ActiveSelf && c.Car_health == 100f, c.Object.Name + " " + c.Car_health);
        // Nobody stood still for good: every car went round its block more than once.
        for (int i = 0; i < cars.Count; i++) Assert.True(laps[i] > cars[i].path!.optimized_list_of_nodes.Count * 1.5f, "car " + i + " passed " + laps[i] + " nodes");
        Assert.True(worst < 0.9f, "a car strayed " + worst + " m from its lane");
    }

    /// <summary>How far the car's middle is from the line through its lane's nodes, on the ground.</summary>
    private static float OffLane(main_car_ai_script c)
    {
        var nodes = c.path!.optimized_list_of_nodes;
        var p = Mathx.Flat(c.Transform.Position);
        // Stays infinite for a path without nodes, which then fails the caller's limit.
        float best = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            var a = Mathx.Flat(nodes[i].Transform.Position);
            // The modulo joins the last node to the first, since the lane is a closed loop.
            var b = Mathx.Flat(nodes[(i + 1) % nodes.Count].Transform.Position);
            var d = b - a;
            // Nearest point on the segment, as a fraction held to 0..1. For a at 0, b at 10 along
            // x and a car at (4, 1), t is 40 / 100 and the distance 1. The small floor keeps two
            // nodes on one spot from dividing by zero.
            float t = Mathx.Clamp01(Vector3.Dot(p - a, d) / MathF.Max(d.LengthSquared(), 1e-6f));
            best = MathF.Min(best, Vector3.Distance(p, a + d * t));
        }
        return best;
    }

    [Fact]
    public void A_traffic_car_eases_off_for_a_bend_and_stops_short_of_a_car_standing_in_its_lane()
    {
        main_car_ai_script car = null!, standing = null!;
        using var f = new CarFixture((fx, s) =>
        {
            // Up along z, a right turn of 3 m radius, then along x past a car standing in the lane.
            var pts = new List<Vector3>();
            for (int i = 0; i <= 4; i++) pts.Add(new Vector3(0f, 0.3f, i * 12f));
            for (int k = 1; k < 3; k++)
            {
                // Points at 30 and 60 degrees round the centre (3, 48), the first near (0.4,
                // 49.5). The straights supply the ends of the arc, (0, 48) and (3, 51).
                float a = k * MathF.PI / 6f;
                pts.Add(new Vector3(3f - 3f * MathF.Cos(a), 0.3f, 48f + 3f * MathF.Sin(a)));
            }
            for (int i = 0; i < 5; i++) pts.Add(new Vector3(3f + i * 12f, 0.3f, 51f));
            var lane = fx.Lane("lane", pts.ToArray());
            Traffic.NodesPassThrough(s);
            car = fx.Car(new Vector3(0f, 0f, 0f), setup: c => c.path_ref = lane);
            standing = fx.Car(new Vector3(44f, 0f, 51f), 90f, setup: c => c.mission_car = true);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000f;
        f.Step(2);
        car.currentnode = 0;
        car.Object.SetActive(true);
        float fastest = 0f, inBend = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            f.Step();
            var p = car.Transform.Position;
            // Measured up to 4 m before the bend begins at z = 48.
            if (p.Z < 44f) fastest = MathF.Max(fastest, car.zVel);
            if (p.Z > 48f && p.X < 3f) inBend = MathF.Max(inBend, car.zVel);
        }
        Assert.True(fastest > 6.5f, "on the straight " + fastest);
        // The lower limit also proves that the car reached the bend, as inBend starts at 0.
        Assert.InRange(inBend, 2f, 6f);
        // Stopped behind the standing car: bumper to bumper a little room, nothing touched.
        Assert.True(car.car_rigidbody!.Velocity.Length() < 0.3f);
        // Taking 4.4 m off the distance between the middles leaves the room between bumpers. The
        // range below puts the stopped car between x = 34.6 and 38.6.
        float gap = standing.Transform.Position.X - car.Transform.Position.X - 4.4f;
        Assert.InRange(gap, 1f, 5f);
        Assert.Equal(100f, car.Car_health);
        Assert.Equal(100f, standing.Car_health);
        Assert.Equal(0, f.Host.Stats.Get(CarStats.CarCrashes));
    }

    [Fact]
    public void A_police_car_with_a_block_between_it_and_the_player_drives_round_it_on_the_roads()
    {
        main_car_ai_script police = null!;
        using var f = new CarFixture((fx, s) =>
        {
            // One block between roads at -33 and 33 each way; the player across it from the police car.
            var b = s.CreateObject("building", new Vector3(0f, 6f, 0f));
            b.Tag = "Buildings";
            b.Layer = Layers.Buildings;
            // Reaches 26 m each way from the origin, so it stands across the straight line from
            // the police car to the player.
            b.AddComponent<BoxCollider>().Size = new Vector3(52f, 12f, 52f);
            police = fx.Car(new Vector3(-1.7f, 0f, -33f - 1.7f), 90f, police: true);
            police.police_road_lines = new[] { -33f, 33f };
        }, player: true, playerAt: new Vector3(0f, 0f, 40f));
        f.Step(2);
        police.Object.SetActive(true);
        float nearest = float.PositiveInfinity;
        // Gives the chase 40 seconds at most and ends early once the flag is set.
        for (int i = 0; i < 60 * 40 && !police.not_more_police; i++)
        {
            f.Step();
            nearest = MathF.Min(nearest, Mathx.FlatDistance(police.Transform.Position, f.Ctl.Transform.Position));
        }
        // The cars start about 75 m apart, and any spot beside the block is at least 26 m from the
        // player, so under 12 m means the far side was reached.
        Assert.True(nearest < 12f, "came within " + nearest + " m");
        Assert.Equal(100f, police.Car_health);
        Assert.Equal(0, f.Host.Stats.Get(CarStats.AiCarCrashes));
    }
}
