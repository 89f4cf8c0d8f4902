/*
 * Steps one scene in which navigation, animation and physics work together, and reports the bytes
 * allocated per frame. Run lays out a ground with 16 blocks, bakes the navigation area, then adds
 * 100 walkers and 100 falling crates. Each walker's Wander sends its agent back and forth between
 * two points and passes its speed to the animator. The first 900 steps let the crates fall and the
 * paths get going; only the next 1,200 are measured.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Bench;

/// <summary>All engine services together: walking animated agents, bodies settling, queries.</summary>
public static class EngineBench
{
    private sealed class Wander : Behaviour
    {
        /// <summary>
        /// Run fills in both ends right after adding the component. A is where the walker is
        /// created, and as _toB starts false it is also the first target.
        /// </summary>
        public Vector3 A, B;
        private bool _toB;
        private NavMeshAgent? _agent;
        private Animator? _anim;

        protected internal override void Start()
        {
            _agent = GetComponent<NavMeshAgent>();
            _anim = GetComponent<Animator>();
        }

        protected internal override void Update()
        {
            if (_agent == null) return;
            // The target is set again each frame, so a flip of _toB on the next line takes effect
            // one frame later.
            _agent.SetDestination(_toB ? B : A);
            if (_agent.RemainingDistance < 0.5f) _toB = !_toB;
            // A speed of 3 gives 1; the agents' top speeds of 1.5, 2.5 and 3.5 give about 0.5,
            // 0.83 and 1.17.
            _anim?.SetFloat("Forward", _agent.Velocity.Length() / 3f, 0.1f, Time.DeltaTime);
        }
    }

    [Bench("engine", 10)]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-bench-engine-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        var controller = new AnimatorController();
        controller.AddFloat("Forward").AddFloat("Turn");
        controller.AddLayer("Base").AddState("Locomotion", HumanoidClips.Locomotion());
        host.LoadScene("engine-bench", s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < 16; i++)
            {
                // Centres lie at -60, -20, 20 and 60 on both axes, which leaves lanes 20 wide
                // between the blocks.
                var b = s.CreateObject("block", new Vector3((i % 4) * 40 - 60, 5, (i / 4) * 40 - 60));
                b.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 20);
            }
            // Baked after the blocks are placed and before walkers and crates exist, so those
            // moving objects are not there to be baked.
            s.Navigation().Bake(new NavBakeSettings().SetBounds(-100, -100, 100, 100));
            // The fixed seed repeats the layout; an extra draw would shift the positions of what
            // is created after it.
            var rng = new Rng(3);
            for (int i = 0; i < 100; i++)
            {
                var p = s.CreateObject("walker" + i, new Vector3(rng.Range(-80f, 80f), 0, (i % 2 == 0 ? -1 : 1) * 80f));
                HumanoidRig.Build(p);
                p.AddComponent<Animator>().Controller = controller;
                var agent = p.AddComponent<NavMeshAgent>();
                agent.Speed = 1.5f + (i % 3);
                var w = p.AddComponent<Wander>();
                w.A = p.Transform.Position;
                // The point opposite through the centre: a start at (30, -80) leads to (-30, 80),
                // right across the blocks.
                w.B = new Vector3(-p.Transform.Position.X, 0, -p.Transform.Position.Z);
            }
            for (int i = 0; i < 100; i++)
            {
                // Heights run from 1 to 60.4, so the crates land one after another and pile up in
                // the middle.
                var c = s.CreateObject("crate" + i, new Vector3(rng.Range(-10f, 10f), 1 + i * 0.6f, rng.Range(-10f, 10f)));
                c.AddComponent<Rigidbody>();
                c.AddComponent<BoxCollider>();
            }
        });
        const float dt = 1f / 60f;
        for (int i = 0; i < 900; i++) host.Step(dt);
        const int frames = 1200;
        long alloc = BenchOut.Allocated(() =>
        {
            for (int i = 0; i < frames; i++) host.Step(dt);
        });
        o.Report("engine_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
