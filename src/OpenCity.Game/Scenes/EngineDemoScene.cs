/*
 * Builds a self-contained scene of ground, four blocks, eight walkers, a ragdoll dummy, thirty
 * crates and a camera. Build creates it all in one pass, and the order matters: the navigation
 * bake follows the ground and buildings and comes before the walkers' agents. From then on three
 * behaviours run on their own: DemoWalker steers an agent and feeds its animator, DemoDropper
 * repeats a coroutine on the dummy, and DemoOrbit moves the camera. One seeded random source
 * supplies heights, colours and crate poses, so adding or removing a draw changes the later ones.
 */
using System.Collections;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// A small showcase of the engine on its own: people-shaped rigs walking loops around blocks, a ragdoll
/// dropping and getting stiff again, and a heap of boxes tumbling onto the street.
/// </summary>
internal static class EngineDemoScene
{
    public const string Name = "engine-demo";

    public static void Build(Scene scene)
    {
        GameContent.Install(scene.Host);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);

        // The box is one metre thick and centred at y -0.5, so its top face lies at y 0, the level
        // the buildings and walker corners are based on.
        var ground = scene.CreateObject("Ground", new Vector3(0, -0.5f, 0));
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Size = new Vector3(120, 1, 120);
        gr.Material = new Material(Color.Hex(0x6b6f74), "asphalt_lines");
        gr.TextureScale = 8f;

        // Four blocks the walkers go around.
        var rng = new Rng(11);
        Vector3[] blocks = { new(-14, 0, -14), new(14, 0, -14), new(-14, 0, 14), new(14, 0, 14) };
        foreach (var b in blocks)
        {
            // The slab is only drawn: it gets no collider, so bodies land on the ground at y 0
            // although the visible surface is at 0.1.
            var pavement = scene.CreateObject("Pavement", b + new Vector3(0, 0.05f, 0));
            var pr = pavement.AddComponent<MeshRenderer>();
            pr.Size = new Vector3(18, 0.1f, 18);
            pr.Material = new Material(Color.Hex(0xc9c5bd), "sidewalk");
            pr.TextureScale = 2f;
            float h = rng.Range(6f, 12f);
            // Raising the centre by half the height stands the building on y 0; a height of 8
            // gives a centre at 4.
            var building = scene.CreateObject("Building", b + new Vector3(0, h / 2f, 0));
            building.Tag = Tags.Buildings;
            building.Layer = Layers.Buildings;
            building.AddComponent<BoxCollider>().Size = new Vector3(12, h, 12);
            var br = building.AddComponent<MeshRenderer>();
            br.Size = new Vector3(12, h, 12);
            br.Material = new Material(Color.Hex(rng.Range(0, 2) == 0 ? 0xd8b48aU : 0x9fb4c8U), "windows");
            br.TextureScale = 3f;
        }

        // The bounds match the 120 by 120 ground. The walkers, dummy and crates do not exist yet,
        // so they cannot become part of the baked result.
        scene.Navigation().Bake(new NavBakeSettings { DefaultArea = NavAreas.Sidewalk }.SetBounds(-60, -60, 60, 60));

        // Walkers: each loops the corners of one block.
        var controller = WalkerController();
        for (int i = 0; i < 8; i++)
        {
            var b = blocks[i % 4];
            // Walkers i and i + 4 share a block. With s at -1 the second and fourth corners change
            // places, so the later walker goes round the other way: its second corner is (-10.5,
            // 10.5) from the block's centre instead of (10.5, -10.5).
            float s = i < 4 ? 1f : -1f;
            var loop = new[]
            {
                b + new Vector3(-10.5f, 0, -10.5f), b + new Vector3(10.5f * s, 0, -10.5f * s),
                b + new Vector3(10.5f, 0, 10.5f), b + new Vector3(-10.5f * s, 0, 10.5f * s),
            };
            var person = scene.CreateObject("Walker" + i, loop[i % 4]);
            HumanoidRig.Build(person, new HumanoidLook
            {
                Shirt = Color.Hex(rng.Range(0, 2) == 0 ? 0x2f6fb5U : 0xb5452fU),
                Trousers = Color.Hex(0x2a2d3a),
                Headgear = i % 3 == 0 ? Headgear.Cap : Headgear.None,
            });
            person.AddComponent<Animator>().Controller = controller;
            var agent = person.AddComponent<NavMeshAgent>();
            agent.Speed = i % 2 == 0 ? 1.5f : 3.4f;
            // This must stay below the 0.6 at which DemoWalker picks the next corner, or the agent
            // could halt before the switch.
            agent.StoppingDistance = 0.3f;
            agent.AngularSpeed = 360f;
            var w = person.AddComponent<DemoWalker>();
            w.Loop = loop;
            // The walker stands on corner i % 4, so its first target is the one after it.
            w.Index = (i + 1) % 4;
        }

        // A ragdoll dropped from a height, going stiff again when it has settled.
        var dummy = scene.CreateObject("Dummy", new Vector3(0, 6f, 0));
        var skel = HumanoidRig.Build(dummy, new HumanoidLook { Shirt = Color.Hex(0xf2c230), Trousers = Color.Hex(0x333333) });
        var bones = new Dictionary<HumanBone, Transform>();
        foreach (HumanBone hb in Enum.GetValues<HumanBone>())
        {
            // Bones the skeleton lacks are left out of the map, so the ragdoll is built from
            // existing transforms only.
            var t = skel.Get(hb);
            if (t != null) bones[hb] = t;
        }
        var rig = dummy.AddComponent<RagdollRig>();
        rig.BoneLayer = Layers.RagdollLayer;
        rig.Build(bones);
        dummy.AddComponent<DemoDropper>();

        // Boxes tumbling.
        for (int i = 0; i < 30; i++)
        {
            // Crates start 0.9 apart in height, from 4 up to 30.1, so they arrive one after
            // another; x runs from 3 to 9, clear of the dummy at the origin.
            var box = scene.CreateObject("Crate" + i, new Vector3(rng.Range(-3f, 3f) + 6f, 4f + i * 0.9f, rng.Range(-3f, 3f)));
            box.Transform.Rotation = Rotations.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0);
            box.Tag = Tags.Props;
            box.Layer = Layers.Props;
            var body = box.AddComponent<Rigidbody>();
            body.Mass = 10f;
            box.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            var r = box.AddComponent<MeshRenderer>();
            r.Size = new Vector3(0.8f);
            r.Material = new Material(Color.Hex(i % 2 == 0 ? 0xb07a3cU : 0xe07b22U));
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        cam.AddComponent<DemoOrbit>();
    }

    private static AnimatorController WalkerController()
    {
        var c = new AnimatorController();
        // DemoWalker sets "Forward" by this name, so the two must change together.
        c.AddFloat("Forward").AddFloat("Turn");
        var l = c.AddLayer("Base");
        l.AddState("Locomotion", HumanoidClips.Locomotion());
        return c;
    }
}

/// <summary>Walks an agent round a loop of corners and drives the locomotion blend from its speed.</summary>
internal sealed class DemoWalker : Behaviour
{
    public Vector3[] Loop = Array.Empty<Vector3>();
    public int Index;
    private NavMeshAgent? _agent;
    private Animator? _anim;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _anim = GetComponent<Animator>();
        // The agent moves the body, so movement stored in the clips must not be added to it.
        if (_anim != null) _anim.ApplyRootMotion = false;
    }

    protected override void Update()
    {
        if (_agent == null || Loop.Length == 0) return;
        _agent.SetDestination(Loop[Index]);
        // While a path is pending the remaining distance may not belong to the new corner, so the
        // index waits. The modulo leads from the last corner back to the first.
        if (_agent.RemainingDistance < 0.6f && !_agent.PathPending) Index = (Index + 1) % Loop.Length;
        if (_anim == null) return;
        float speed = _agent.Velocity.Length();
        // 1.5 m/s is the walk clip at 0.5, 3.6 m/s the run clip at 1.
        float forward = speed <= 1.5f ? speed / 3f : 0.5f + (speed - 1.5f) / 4.2f;
        _anim.SetFloat("Forward", forward, 0.15f, Time.DeltaTime);
        // Playback follows the speed so that feet keep pace with the ground, with floors for slow
        // movement: 3.4 m/s plays at about 0.94, while standing still plays at 0.6.
        _anim.Speed = speed <= 1.5f ? MathF.Max(0.6f, speed / 1.5f) : MathF.Max(0.8f, speed / 3.6f);
    }
}

/// <summary>Lets the dummy fall limp after a moment, then stiffens it and lifts it to fall again.</summary>
internal sealed class DemoDropper : Behaviour
{
    private static readonly WaitSeconds Hang = new(1.2f);
    private static readonly WaitSeconds Lie = new(4f);

    protected override void Start() => StartCoroutine(Cycle());

    private IEnumerator Cycle()
    {
        var rig = GetComponent<RagdollRig>()!;
        // The start is stored once, before the first fall, so each lift returns to the same place.
        var start = Transform.Position;
        while (true)
        {
            // The bodies go kinematic before the move, so the physics does not act on them while
            // the dummy hangs. One round lasts 5.2 seconds: 1.2 hanging and 4 limp.
            rig.SetKinematic(true);
            Transform.Position = start;
            yield return Hang;
            rig.SetKinematic(false);
            yield return Lie;
        }
    }
}

/// <summary>A slow orbit around the demo.</summary>
internal sealed class DemoOrbit : Behaviour
{
    private float _angle = 45f;

    protected override void LateUpdate()
    {
        _angle += Time.DeltaTime * 6f;
        var q = Rotations.Euler(42f, _angle, 0);
        // The camera sits 22 m back along its own view direction from the point (0, 1, 0), so
        // using the same rotation for both keeps that point centred. At 6 degrees a second a full
        // circle takes 60 seconds.
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -22f), q) + new Vector3(0, 1, 0);
        Transform.Rotation = q;
    }
}
