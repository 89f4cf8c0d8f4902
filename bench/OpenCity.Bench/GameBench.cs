/*
 * Holds three headless benchmarks of the city, which differ in who is there and who steers: the
 * full scene with the automatic player, the player alone on fixed input, and the full scene on
 * gentler fixed input. Each makes its own host over a temporary data folder, runs an unmeasured
 * warm-up, steps 3,600 frames of 1/60 s and reports through BenchOut. Two environment variables,
 * OPENCITY_BENCH_PHASES and OPENCITY_BENCH_TALLY, add breakdowns on the error stream and leave the
 * reported names as they are.
 */
using System.Diagnostics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Persistence;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;

namespace OpenCity.Bench;

using Autoplay = OpenCity.Autoplay.Autoplay;

/// <summary>
/// The game scene headless with its full population, the automatic player driving (walking the
/// sidewalks, fighting, running from the police) for 3,600 frames.
/// </summary>
public static class GameBench
{
    /// <summary>
    /// The tags whose holders add up to the reported number of people; a kind of person with
    /// another tag would not be counted.
    /// </summary>
    private static readonly string[] PersonTags = { "Enemy_Civilian", "Enemy_Gangster", "Enemy_Police", "Enemy_Army" };

    [Bench("game")]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-gamebench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        GameContent.Install(host);
        Autoplay.Attach(host);
        host.LoadScene(GameScene.Name, GameScene.Build);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) host.Step(dt);
        // Switched on after the warm-up, because the phase figures below are divided by the
        // measured frames alone.
        host.ProfilePhases = true;
        // OPENCITY_BENCH_TALLY=1: each behaviour's and system's share, printed (the tally's own entries are made in
        // the warm-up where it can, but read this run's figures as a guide, not the measure).
        if (Environment.GetEnvironmentVariable("OPENCITY_BENCH_TALLY") == "1") host.AllocationTally = new Dictionary<(Type Owner, string What), long>(4096);
        // A snapshot of the physics byte counters, so the warm-up's share can be subtracted after
        // the run.
        var stepBytesBefore = (long[])host.ActiveScene!.Physics().StepBytes.Clone();
        var people = new List<SceneObject>();
        long peopleSum = 0;
        // One sample count serves both sums, since people and cars are counted in the same pass.
        int peopleSamples = 0;
        long carsSum = 0;

        const int frames = 3600;
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        long alloc = 0;
        // The counter also holds the writes of loading and warm-up, so only the difference from
        // here is reported.
        long writesBefore = host.Stats.Get("disk_writes");
        long treeMovesBefore = host.ActiveScene!.Physics().TreeMoves;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            // Counts this thread only: what other threads allocate during the step is not in the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(dt);
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Once per second of game time, which gives 60 samples. It comes after the clock and
            // the byte count are read, so the search burdens neither.
            if (i % 60 == 0)
            {
                // The four searches below gather into this one list, so it has to be emptied
                // before each sample.
                people.Clear();
                foreach (var tag in PersonTags) host.ActiveScene!.FindAllWithTag(tag, people);
                peopleSum += people.Count;
                peopleSamples++;
                // Without a manager the sample counts as zero cars. The manager's list can hold
                // inactive cars too, hence the ActiveSelf test.
                var m = AI_Manager.ai_manager_singleton;
                if (m != null)
                    for (int c = 0; c < m.all_cars_spawned.Count; c++)
                        if (m.all_cars_spawned[c].ActiveSelf) carsSum++;
            }
        }
        total.Stop();
        // Based on the whole loop, including the people and car counts, so it comes out slightly
        // lower than the frame times alone would give.
        o.Report("game_fps", frames / total.Elapsed.TotalSeconds, "frames/s");
        o.Report("game_frame_ms_p50", BenchOut.Percentile(times, 0.5), "ms");
        o.Report("game_frame_ms_p99", BenchOut.Percentile(times, 0.99), "ms");
        o.Report("game_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        // Files written per second of play: saves are coalesced to the end of the frame and unchanged ones write nothing.
        o.Report("game_disk_writes_per_second", (host.Stats.Get("disk_writes") - writesBefore) / (frames * (double)dt), "writes/s");
        // Stopwatch ticks become milliseconds per frame: at 10 million ticks a second, 36 million
        // ticks are 3,600 ms, or 1 ms for each of 3,600 frames.
        for (int p = 0; p < Host.PhaseNames.Length; p++)
            o.Report("game_phase_" + Host.PhaseNames[p] + "_ms", host.PhaseTicks[p] * 1000.0 / Stopwatch.Frequency / frames, "ms");
        // Shapes re-inserted into the physics tree because they moved (each a tree removal, insertion and pair search).
        o.Report("game_tree_moves_per_frame", (host.ActiveScene!.Physics().TreeMoves - treeMovesBefore) / (double)frames, "shapes");
        if (Environment.GetEnvironmentVariable("OPENCITY_BENCH_PHASES") == "1")
        {
            for (int p = 0; p < Host.PhaseNames.Length; p++)
                Console.Error.WriteLine($"phase {Host.PhaseNames[p]}: {host.PhaseBytes[p] / (double)frames:0.00} bytes/frame");
            var st = host.ActiveScene!.Physics().StepTicks;
            // The names match StepTicks by position, so a new physics stage needs its name at the
            // same place here.
            string[] parts = { "sync_in", "simulate", "sync_out", "triggers", "events" };
            // These ticks have no snapshot to subtract, so the 600 warm-up frames are in the
            // divisor as well: 4,200 in all.
            for (int p = 0; p < st.Length; p++) Console.Error.WriteLine($"physics {parts[p]}: {st[p] * 1000.0 / Stopwatch.Frequency / (frames + 600):0.000} ms/frame");
        }
        if (host.AllocationTally != null)
        {
            var sb = host.ActiveScene!.Physics().StepBytes;
            // Subtracts in place, which is why it waits until the measured frames are over.
            for (int p = 0; p < sb.Length; p++) sb[p] -= stepBytesBefore[p];
            Console.Error.WriteLine($"game physics bytes: sync_in {sb[0]}, simulate {sb[1]}, sync_out {sb[2]}, triggers {sb[3]}, events {sb[4]}");
            foreach (var kv in host.AllocationTally.OrderByDescending(k => k.Value).Take(30))
                Console.Error.WriteLine($"game {kv.Key.Owner.Name}.{kv.Key.What}: {kv.Value / (double)frames:0.00} bytes/frame");
        }
        o.Report("game_people_active", peopleSamples > 0 ? peopleSum / (double)peopleSamples : 0, "people");
        o.Report("game_cars_active", peopleSamples > 0 ? carsSum / (double)peopleSamples : 0, "cars");
        // The peak of the whole process since it started, so benchmarks run earlier in the same
        // process can raise it.
        o.Report("game_peak_working_set_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        // The figures are reported even when the host has counted exceptions; this line is the
        // only hint that the run was disturbed.
        if (host.Stats.Exceptions > 0) Console.Error.WriteLine("game bench: " + host.Stats.Exceptions + " exceptions");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The player alone in the city (no population), walking and turning: the on-foot baseline.</summary>
public static class GameWalkBench
{
    /// <summary>
    /// Builds city, player and HUD by hand instead of calling GameScene.Build, so set against the
    /// full scene its figures show what the population costs.
    /// </summary>
    [Bench("game", 1)]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-walkbench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        GameContent.Install(host);
        var input = new ScriptedInput();
        host.AddInputSource(input);
        host.LoadScene("walk", s =>
        {
            Save_Playerpref.Bind(s.Host.Prefs);
            City.Build(s);
            var player = PlayerBuilder.Build(s, City.PlayerStart);
            Hud.Build(s, player.Controller);
        });
        const float dt = 1f / 60f;
        // Set once and held for the whole run: full speed ahead with a steady turn, so the player
        // goes round in a curve.
        input.SetAxis("Vertical", 1f);
        input.MoveStick = true;
        input.SetAxis("Mouse X", 0.3f);
        for (int i = 0; i < 1800; i++) host.Step(dt);
        // Left off by default, so the normal measure runs without the phase bookkeeping.
        host.ProfilePhases = Environment.GetEnvironmentVariable("OPENCITY_BENCH_PHASES") == "1";
        const int frames = 3600;
        long alloc = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(dt);
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        total.Stop();
        if (Environment.GetEnvironmentVariable("OPENCITY_BENCH_PHASES") == "1")
            for (int p = 0; p < Host.PhaseNames.Length; p++)
                Console.Error.WriteLine($"walk phase {Host.PhaseNames[p]}: {host.PhaseBytes[p] / (double)frames:0.00} bytes/frame");
        o.Report("game_walk_fps", frames / total.Elapsed.TotalSeconds, "frames/s");
        o.Report("game_walk_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        // Swaps the city for an empty scene before the save preferences are unbound on the next
        // line. That binding is static and would otherwise outlast this host and reach the next
        // benchmark.
        host.LoadScene("empty", _ => { });
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The full city with nobody fighting: the player walks a loop while the people live their lives.</summary>
public static class GameCalmBench
{
    /// <summary>
    /// Scripted input takes the place of the automatic player, so the player starts no fights. Only
    /// allocation is measured here, not frame time.
    /// </summary>
    [Bench("game", 2)]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-calmbench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        GameContent.Install(host);
        var input = new ScriptedInput();
        host.AddInputSource(input);
        host.LoadScene(GameScene.Name, GameScene.Build);
        const float dt = 1f / 60f;
        // Gentler than the walk benchmark: 0.6 of full speed and half its turn value.
        input.SetAxis("Vertical", 0.6f);
        input.MoveStick = true;
        input.SetAxis("Mouse X", 0.15f);
        // Long enough that every pooled person has been placed and has walked (their first steps fill caches).
        for (int i = 0; i < 9000; i++) host.Step(dt);
        // The same flag decides further down whether the phase lines are printed.
        host.ProfilePhases = Environment.GetEnvironmentVariable("OPENCITY_BENCH_PHASES") == "1";
        // OPENCITY_BENCH_TALLY=1: each behaviour's and system's share, printed (it adds nothing to the measure).
        if (Environment.GetEnvironmentVariable("OPENCITY_BENCH_TALLY") == "1") host.AllocationTally = new Dictionary<(Type Owner, string What), long>();
        var stepBytesBefore = (long[])host.ActiveScene!.Physics().StepBytes.Clone();
        const int frames = 3600;
        // One count around the whole loop is enough, as no work is done between the steps that
        // would have to be left out.
        long alloc = BenchOut.Allocated(() =>
        {
            for (int i = 0; i < frames; i++) host.Step(dt);
        });
        if (host.ProfilePhases)
            for (int p = 0; p < Host.PhaseNames.Length; p++)
                Console.Error.WriteLine($"calm phase {Host.PhaseNames[p]}: {host.PhaseBytes[p] / (double)frames:0.00} bytes/frame");
        if (host.AllocationTally != null)
        {
            // Same snapshot and subtraction as in the full benchmark, so the 9,000 warm-up frames
            // drop out.
            var sb = host.ActiveScene!.Physics().StepBytes;
            for (int p = 0; p < sb.Length; p++) sb[p] -= stepBytesBefore[p];
            Console.Error.WriteLine($"calm physics bytes: sync_in {sb[0]}, simulate {sb[1]}, sync_out {sb[2]}, triggers {sb[3]}, events {sb[4]}");
        }
        if (host.AllocationTally != null)
            foreach (var kv in host.AllocationTally.OrderByDescending(k => k.Value).Take(20))
                Console.Error.WriteLine($"calm {kv.Key.Owner.Name}.{kv.Key.What}: {kv.Value / (double)frames:0.00} bytes/frame");
        o.Report("game_calm_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        // A running total with no starting value subtracted, so it includes the warm-up; it shows
        // how much of the population took part.
        o.Report("game_calm_people_placed", host.Stats.Get("people_placed"), "people");
        host.LoadScene("empty", _ => { });
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
