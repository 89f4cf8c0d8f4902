/*
 * Builds a fixed scene, lets the bodies fall, then times physics steps and ray casts against that
 * same scene. The stepping phase must come first, because the rays run through the world as the
 * steps left it. Times are reported as medians, so a few slow samples barely move them, while
 * allocations are averages over the later samples only.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCity.Engine;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Bench;

/// <summary>A city block of 200 static boxes with 300 loose bodies settling on it; ray casts across it.</summary>
public static class PhysicsBench
{
    [Bench("engine")]
    public static void Run(BenchOut o)
    {
        var host = new Host(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "opencity-bench-physics"), LogToConsole = false });
        var scene = host.LoadScene("physics-bench", s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            for (int i = 0; i < 199; i++)
            {
                int gx = i % 14, gz = i / 14;
                // The centre height is half the box height, so each building stands on the
                // ground's top face at y = 0: for i % 5 = 3 the centre is 8 and the height 16.
                var b = s.CreateObject("building", new Vector3(-130 + gx * 20, 5 + (i % 5), -130 + gz * 20));
                b.Layer = Layers.Buildings;
                b.AddComponent<BoxCollider>().Size = new Vector3(12, 10 + 2 * (i % 5), 12);
            }
            for (int i = 0; i < 300; i++)
            {
                int gx = i % 20, gz = i / 20;
                var p = s.CreateObject("prop", new Vector3(-95 + gx * 10 + 0.5f, 1 + (i % 3) * 1.2f, -95 + gz * 10 + 0.5f));
                p.Layer = Layers.Props;
                if (i % 2 == 0) p.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                else p.AddComponent<SphereCollider>().Radius = 0.4f;
                p.AddComponent<Rigidbody>().Mass = 20f;
            }
        });
        var world = scene.Physics();
        float dt = host.Clock.FixedDeltaTime;
        var stepping = new List<double>(600);
        var sw = new Stopwatch();
        // Warm up, then time every step while the bodies fall and settle.
        for (int i = 0; i < 20; i++) host.Step(dt);
        long bytes = 0;
        for (int i = 0; i < 300; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(dt);
            sw.Stop();
            // Only the last 100 of the 300 steps count, hence the division by 100 below; earlier
            // allocations stay out of the average.
            if (i >= 200) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            stepping.Add(BenchOut.Ms(sw));
        }
        o.Report("physics_step_ms", BenchOut.Median(stepping), "ms");
        o.Report("physics_step_alloc_bytes", bytes / 100.0, "bytes");

        var rng = new Random(7);
        var rays = new List<double>(2000);
        int hits = 0;
        long rayBytes = 0;
        for (int round = 0; round < 20; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < 100; i++)
            {
                var from = new Vector3(rng.NextSingle() * 280 - 140, 1.5f, rng.NextSingle() * 280 - 140);
                float a = rng.NextSingle() * MathF.Tau;
                // The ray sinks 0.02 per unit, so from height 1.5 it meets ground level after
                // about 75, inside the 100 range, if no building or prop stops it sooner.
                if (world.Raycast(from, new Vector3(MathF.Cos(a), -0.02f, MathF.Sin(a)), out _, 100f)) hits++;
            }
            sw.Stop();
            // Rounds 2 to 19 count: 18 rounds of 100 rays give the 1800 divisor below.
            if (round >= 2) rayBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            rays.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / 100.0);
        }
        o.Report("raycast_us", BenchOut.Median(rays), "us");
        o.Report("raycast_alloc_bytes", rayBytes / 1800.0, "bytes");
        if (hits == 0) o.Report("raycast_hits", 0, "count");
        host.Log.Close();
    }
}
