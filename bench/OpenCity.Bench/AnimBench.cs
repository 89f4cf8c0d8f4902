/*
 * Times the animation system alone for 100 humanoids that share one controller. Run builds the
 * crowd, warms up with 600 full host steps, then calls Animate directly for 3,000 frames, with the
 * clock and the allocation count around that call only. Before each frame Drive sets the animator
 * parameters from the frame number and the person's index, which spreads the people over different
 * states and repeats the same inputs on a rerun.
 */
using System.Diagnostics;
using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Bench;

/// <summary>100 humanoids on a locomotion controller with an upper-body aiming layer and footstep events.</summary>
public static class AnimBench
{
    /// <summary>
    /// The handlers only bump a counter, so they add little to the measured time beyond the cost of
    /// being called.
    /// </summary>
    private sealed class Feet : Behaviour
    {
        public int Steps;
        public void walksound() => Steps++;
        public void walksound2() => Steps++;
        public void Shoot_Event() => Steps++;
        protected internal override void OnAnimatorMove() { }
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController();
        // OnGround starts true, so the transition to Airborne cannot fire until Drive clears it.
        c.AddBool("OnGround", true).AddBool("hit_impact").AddBool("has_gun");
        var l = c.AddLayer("Base");
        var grounded = l.AddState("Grounded", HumanoidClips.Locomotion());
        var air = l.AddState("Airborne", HumanoidClips.Airborne());
        var hit = l.AddState("hit_impact", HumanoidClips.Get("hit_impact"));
        l.AddTransition(grounded, air).WhenNot("OnGround").Blend(0.1f);
        l.AddTransition(air, grounded).When("OnGround").Blend(0.1f);
        // The hit can interrupt the other base states. Its way out depends on the exit time and
        // not on hit_impact, so a flag that is true for one frame is enough.
        l.AddAnyTransition(hit).When("hit_impact").Blend(0.1f);
        l.AddTransition(hit, grounded).Exit(0.9f).Blend(0.2f);
        var up = c.AddLayer("Upper", 1f, BoneMask.UpperBody());
        // With no clip, this state gives the upper-body layer nothing of its own to play while
        // has_gun is false.
        var none = up.AddState("Empty", (AnimClip?)null);
        var aim = up.AddState("Fire", HumanoidClips.Get("pistol_fire"));
        up.AddTransition(none, aim).When("has_gun").Blend(0.15f);
        up.AddTransition(aim, none).WhenNot("has_gun").Blend(0.15f);
        return c;
    }

    [Bench("engine")]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-animbench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        var anims = new List<Animator>();
        var c = Controller();
        var scene = host.LoadScene("animbench", s =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Ten people to a row, 2 m apart: person 37 stands at x = 14, z = 6.
                var g = s.CreateObject("person" + i, new System.Numerics.Vector3(i % 10 * 2f, 0f, i / 10 * 2f));
                HumanoidRig.Build(g, new HumanoidLook());
                var a = g.AddComponent<Animator>();
                a.Controller = c;
                g.AddComponent<Feet>();
                anims.Add(a);
            }
        });
        var sys = scene.GetSystem<AnimationSystem>();
        const float dt = 1f / 60f;
        void Drive(int frame)
        {
            for (int i = 0; i < anims.Count; i++)
            {
                var a = anims[i];
                // A sawtooth from 0 to just under 1 over 600 frames, shifted 37 frames per person:
                // at frame 0 person 10 is at 370 / 600, about 0.62.
                float f = ((frame + i * 37) % 600) / 600f;
                a.SetFloat("Forward", f * 2f, 0.1f, dt);
                a.SetFloat("Turn", MathF.Sin(f * 6.283f) * 0.8f, 0.2f, dt);
                a.SetBool("has_gun", i % 3 == 0);
                // True for one frame in 300 per person, and for at most one person in a given
                // frame, since the 100 indexes are fewer than 300.
                a.SetBool("hit_impact", (frame + i) % 300 == 0);
                // False for 31 frames of each 400 (remainders 0 to 30). Over that stretch the Jump
                // value below falls from 5 to -8.5, like a leap and a drop.
                a.SetBool("OnGround", (frame + i * 11) % 400 > 30);
                a.SetFloat("Jump", 5f - ((frame + i * 11) % 400) * 0.45f);
            }
        }
        for (int i = 0; i < 600; i++)
        {
            Drive(i);
            host.Step(dt);
        }
        const int frames = 3000;
        var times = new List<double>(frames);
        long alloc = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Continues the frame count of the warm-up, so the parameters do not jump when
            // measuring starts. Drive stays outside the timed part.
            Drive(600 + i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            sys.Animate(dt);
            sw.Stop();
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        o.Report("animation_update_ms", BenchOut.Median(times), "ms");
        o.Report("animation_update_p95_ms", BenchOut.Percentile(times, 0.95), "ms");
        o.Report("animation_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
