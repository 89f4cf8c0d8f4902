/*
 * Measures the frame rate and the allocation of stepping 2,000 objects that each carry a Spinner
 * and a Mover. Run loads the scene, steps 600 frames unmeasured, then runs 10,000 more as one
 * block inside BenchOut.Allocated with a stopwatch around it, so both reported figures come from
 * the same steps.
 */
using System.Diagnostics;
using OpenCity.Engine;

namespace OpenCity.Bench;

/// <summary>The scene core: 2,000 objects with two ticking behaviours each.</summary>
public static class CoreBench
{
    /// <summary>
    /// FixedUpdate raises the angle and LateUpdate shrinks it, so it levels off: at one fixed tick
    /// per frame it settles near 100, where 0.1 gained equals 0.1 % lost.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void FixedUpdate() => Angle += 0.1f;
        protected internal override void Update() => Transform.LocalRotation = Rotations.Euler(0, Angle, 0);
        protected internal override void LateUpdate() => Angle *= 0.999f;
    }

    /// <summary>
    /// Phase starts at the object's index, which sets the movers apart. Those with an index above
    /// 1,000 start past the limit and drop to 0 at their first LateUpdate.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public float Phase;
        protected internal override void FixedUpdate() => Phase += Time.DeltaTime;
        protected internal override void Update() => Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(Phase), 0, 0);
        protected internal override void LateUpdate() { if (Phase > 1000f) Phase = 0f; }
    }

    [Bench("core")]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-bench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        host.LoadScene("bench", s =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var g = s.CreateObject("o" + i);
                g.AddComponent<Spinner>();
                g.AddComponent<Mover>().Phase = i;
            }
        });
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) host.Step(dt);
        const int frames = 10000;
        long alloc = 0;
        var sw = Stopwatch.StartNew();
        alloc = BenchOut.Allocated(() =>
        {
            for (int i = 0; i < frames; i++) host.Step(dt);
        });
        sw.Stop();
        o.Report("core_frame_fps", frames / sw.Elapsed.TotalSeconds, "frames/s");
        o.Report("core_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
