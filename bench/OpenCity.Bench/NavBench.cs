/*
 * Builds a synthetic city, bakes its navigation grid and reports the cost of the bake, of single
 * path queries and of a crowd of agents. Run drives it in that order: BuildCity fills the scene,
 * the bake turns it into walkable cells, and only then can Pick find points for the queries and
 * the walkers. The walkers join after the query timings, so they do not disturb those. Path
 * queries and agents share one NavWorld, whose counters (LastSearchExpanded, PathsPlanned) Run
 * reads between steps. Fixed random seeds make repeated runs draw the same number sequences.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Bench;

/// <summary>Navigation over a 400 x 400 m city of 6 x 6 blocks: path queries, 200 walking agents, allocation.</summary>
public static class NavBench
{
    private const float CitySize = 400f;
    private const int Blocks = 6;
    private const float Street = 16f;   // 10 m road and a 3 m sidewalk either side
    private const float Road = 10f;

    /// <summary>Walks to random sidewalk points, re-setting its destination every frame as the game's people do.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Run assigns all four fields right after adding the component and before the next host
        /// step, because Update uses them without a null check.
        /// </summary>
        public NavMeshAgent Agent = null!;
        public Vector3 Goal;
        public System.Random Rng = null!;
        public int PedestrianMask;

        /// <summary>
        /// The goal changes only on arrival, yet SetDestination is called in each Update, so the
        /// benchmark also covers the cost of repeating an unchanged destination.
        /// </summary>
        protected internal override void Update()
        {
            // HasPath is tested first so that an agent without a path is not taken for one that
            // has arrived. With the stopping distance of 1 m that Run sets, arrival means 1.1 m or
            // less of path left; the extra 0.1 m covers agents that halt just short.
            if (Agent.HasPath && Agent.RemainingDistance <= Agent.StoppingDistance + 0.1f) Goal = Pick(Scene.Navigation(), Rng, PedestrianMask);
            Agent.SetDestination(Goal);
        }
    }

    /// <summary>
    /// Draws a random ground point and snaps it to a cell allowed by the mask within 10 m, trying
    /// up to 32 times. Each try uses two random numbers, so how far the generator advances depends
    /// on the misses.
    /// </summary>
    private static Vector3 Pick(NavWorld nav, System.Random rng, int mask)
    {
        for (int i = 0; i < 32; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * CitySize, 0, (float)rng.NextDouble() * CitySize);
            if (nav.SamplePosition(p, out var hit, 10f, mask)) return hit.Position;
        }
        // The fallback is returned without sampling. At (200, 0, 200) it is the centre of a
        // junction, on the road, so it need not satisfy the mask.
        return new Vector3(CitySize * 0.5f, 0, CitySize * 0.5f);
    }

    /// <summary>Ground, roads with crossings at every junction, a park, and one building per block.</summary>
    private static void BuildCity(Scene s)
    {
        // A box 1 m thick centred at -0.5 puts the walking surface at height 0, where the area
        // volumes and the sampled points also lie.
        var ground = s.CreateObject("ground", new Vector3(CitySize / 2, -0.5f, CitySize / 2));
        ground.AddComponent<BoxCollider>().Size = new Vector3(CitySize, 1, CitySize);
        // The pitch is 400 / 6, about 66.7 m between road centres. Six blocks need seven roads
        // each way, hence the inclusive loop bounds.
        float pitch = CitySize / Blocks;
        for (int i = 0; i <= Blocks; i++)
        {
            float c = i * pitch;
            var rx = s.CreateObject("road x" + i, new Vector3(CitySize / 2, 0, c)).AddComponent<NavAreaVolume>();
            rx.Size = new Vector3(CitySize, 0.1f, Road);
            rx.Area = NavAreas.Road;
            var rz = s.CreateObject("road z" + i, new Vector3(c, 0, CitySize / 2)).AddComponent<NavAreaVolume>();
            rz.Size = new Vector3(Road, 0.1f, CitySize);
            rz.Area = NavAreas.Road;
            for (int j = 0; j <= Blocks; j++)
            {
                // Zebra crossings on all four arms of the junction.
                float jx = j * pitch, jz = c;
                for (int k = 0; k < 4; k++)
                {
                    // Arms 0 and 1 lie 10 m along x from the junction centre, arms 2 and 3 along
                    // z. A crossing is 4 m deep, so it covers 8 to 12 m from the centre and starts
                    // level with the block edge, at half the street width.
                    float ox = k == 0 ? Road : k == 1 ? -Road : 0, oz = k == 2 ? Road : k == 3 ? -Road : 0;
                    var cr = s.CreateObject("crossing", new Vector3(jx + ox, 0, jz + oz)).AddComponent<NavAreaVolume>();
                    // The long side spans the 10 m road: along z for the arms of an x road, along
                    // x for the arms of a z road.
                    cr.Size = k < 2 ? new Vector3(4, 0.1f, Road) : new Vector3(Road, 0.1f, 4);
                    cr.Area = NavAreas.Crossing | NavAreas.Road;
                    // Crossings overlap the road volumes, which keep the default priority; only
                    // crossings are given one.
                    cr.Priority = 1;
                }
            }
        }
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int bz = 0; bz < Blocks; bz++)
            {
                // Half a street is taken off each side of a block: block 0 runs from 8 m to about
                // 58.7 m, leaving 50.7 m for the building and 3 m of sidewalk up to the road edge.
                float x0 = bx * pitch + Street / 2, z0 = bz * pitch + Street / 2, size = pitch - Street;
                var centre = new Vector3(x0 + size / 2, 0, z0 + size / 2);
                if (bx == 2 && bz == 3)
                {
                    var park = s.CreateObject("park", centre).AddComponent<NavAreaVolume>();
                    park.Size = new Vector3(size, 0.1f, size);
                    park.Area = NavAreas.Park;
                    continue;
                }
                // Raising the centre by 15 m stands the 30 m box on the ground.
                var b = s.CreateObject("building", centre + new Vector3(0, 15, 0));
                b.AddComponent<BoxCollider>().Size = new Vector3(size, 30, size);
            }
        }
    }

    [Bench("engine")]
    public static void Run(BenchOut o)
    {
        // The process id keeps benchmark processes running at the same time out of each other's
        // data directory.
        var dir = Path.Combine(Path.GetTempPath(), "opencity-navbench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        var scene = host.LoadScene("nav", BuildCity);
        host.Step(1f / 60f);
        var nav = scene.Navigation();
        var bake = Stopwatch.StartNew();
        nav.Bake(new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.3f });
        bake.Stop();
        o.Report("nav_bake_ms", bake.Elapsed.TotalMilliseconds, "ms");

        int pedestrians = NavAreas.Sidewalk | NavAreas.Crossing | NavAreas.Park;
        var rng = new System.Random(7);
        var corners = new List<Vector3>(64);
        var times = new List<double>();
        long ticks = 0;
        int maxExpanded = 0;
        // Warm up so that the timed queries run the optimised code, as they do a few seconds into play.
        for (int q = 0; q < 300; q++) nav.CalculatePath(Pick(nav, rng, pedestrians), Pick(nav, rng, pedestrians), (q & 1) == 0 ? pedestrians : NavAreas.AllAreas, corners);
        // The runtime recompiles hot methods on a background thread; the pause gives it time to
        // finish, and the second round then exercises the new code before another pause.
        Thread.Sleep(300);
        for (int q = 0; q < 100; q++) nav.CalculatePath(Pick(nav, rng, pedestrians), Pick(nav, rng, pedestrians), (q & 1) == 0 ? pedestrians : NavAreas.AllAreas, corners);
        Thread.Sleep(300);
        for (int q = 0; q < 400; q++)
        {
            int mask = (q & 1) == 0 ? pedestrians : NavAreas.AllAreas;
            // Both ends are picked with the query's own mask and outside the timed span, so
            // sampling costs are not counted.
            var a = Pick(nav, rng, mask);
            var b = Pick(nav, rng, mask);
            long t0 = Stopwatch.GetTimestamp();
            nav.CalculatePath(a, b, mask, corners);
            long t1 = Stopwatch.GetTimestamp();
            // The first 20 queries are left out of the timings, leaving 380 samples, but they
            // still count towards the largest search.
            if (q >= 20) times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            ticks += t1 - t0;
            if (nav.LastSearchExpanded > maxExpanded) maxExpanded = nav.LastSearchExpanded;
        }
        o.Report("path_query_ms_p95", BenchOut.Percentile(times, 0.95), "ms");
        o.Report("path_query_ms_median", BenchOut.Median(times), "ms");
        o.Report("path_query_expanded_max", maxExpanded, "cells");

        // 200 people walking between random points, setting their destination every frame.
        for (int i = 0; i < 200; i++)
        {
            var start = Pick(nav, rng, pedestrians);
            var obj = scene.CreateObject("walker" + i, start);
            var agent = obj.AddComponent<NavMeshAgent>();
            agent.AreaMask = pedestrians;
            agent.Speed = 1.5f;
            agent.StoppingDistance = 1f;
            var w = obj.AddComponent<Walker>();
            w.Agent = agent;
            // Each walker owns a generator, so its goals do not depend on the order in which the
            // others arrive.
            w.Rng = new System.Random(100 + i);
            w.PedestrianMask = pedestrians;
            w.Goal = Pick(nav, w.Rng, pedestrians);
        }
        const float dt = 1f / 60f;
        // 3000 frames are 50 simulated seconds, which lets the crowd spread out and its first
        // plans pass before measuring starts.
        for (int f = 0; f < 3000; f++) host.Step(dt);
        const int frames = 3000;
        var frameTimes = new List<double>(frames);
        // Read after the warm-up, so that the difference covers the measured frames only.
        long plansBefore = nav.PathsPlanned;
        long alloc = BenchOut.Allocated(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                frameTimes.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            }
        });
        // The list of frame times was sized up front; what remains is the agents' own.
        o.Report("agents_update_ms", BenchOut.Median(frameTimes), "ms");
        o.Report("agents_update_ms_p95", BenchOut.Percentile(frameTimes, 0.95), "ms");
        o.Report("agents_replans_per_frame", (nav.PathsPlanned - plansBefore) / (double)frames, "plans");
        o.Report("nav_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        // A leftover or missing directory does not matter to the results, so I/O errors are
        // ignored.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

