using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Physics;

/// <summary>Counts trigger and collision callbacks without allocating.</summary>
public sealed class EventTally : Behaviour
{
    public int Enters, Exits, Collisions;

    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
    protected internal override void OnCollisionEnter(Collision collision) => Collisions++;
}

/// <summary>Objects switched off and on the way the people pool does it, over and over.</summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public sealed class PoolCycleTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose()
    {
        _t.AssertNoExceptions();
        _t.Dispose();
    }

    private static Dictionary<HumanBone, Transform> Rig(Scene s, SceneObject root) => StickFigure.Build(s, root);

    private const int BoxMask = 1 << Layers.Default;

    [Fact]
    public void Switching_a_body_and_a_person_off_and_on_allocates_nothing_and_keeps_contacts_queries_and_triggers()
    {
        SceneObject box = null!, person = null!;
        EventTally zone = null!, boxTally = null!;
        RagdollRig rig = null!;
        var scene = _t.Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.Layer = TestLayers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            // A trigger volume around the box's resting place.
            var z = s.CreateObject("zone", new Vector3(0, 0.5f, 0));
            var zc = z.AddComponent<BoxCollider>();
            zc.Size = new Vector3(3, 2, 3);
            zc.IsTrigger = true;
            zone = z.AddComponent<EventTally>();
            box = s.CreateObject("box", new Vector3(0, 0.5f, 0));
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>().Mass = 2f;
            boxTally = box.AddComponent<EventTally>();
            // A person as the game makes one: a kinematic body and capsule on the root, bone bodies below it.
            person = s.CreateObject("person", new Vector3(10, 0, 0));
            person.Layer = TestLayers.Enemy;
            var root = person.AddComponent<Rigidbody>();
            root.Mass = 70f;
            root.IsKinematic = true;
            var cap = person.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            rig = person.AddComponent<RagdollRig>();
            rig.BoneLayer = TestLayers.RagdollLayer;
            rig.Build(Rig(s, person));
        });
        var world = scene.Physics();
        var boxBody = box.GetComponent<Rigidbody>()!;
        var hits = new List<Collider>(8);
        // What the animation would put back once the person stands again.
        var bones = new List<Transform>();
        var rest = new List<Quaternion>();
        foreach (var b in RagdollRig.MainBones)
            if (rig.GetBone(b) is { } bt)
            {
                bones.Add(bt);
                rest.Add(bt.LocalRotation);
            }
        _t.Step(30);
        int bodiesOn = world.BodyCount;
        Assert.Equal(1, zone.Enters);

        // One round (checked without allocating): the box and the person leave, are moved while off and come
        // back; every fourth round the person is also knocked down and pooled while lying.
        int round = 0;
        long fallBytes = 0;
        void Cycle()
        {
            box.SetActive(false);
            person.SetActive(false);
            // Two frames hold at least one physics step (50 a second against 60 frames).
            _t.Step(2);
            Assert.True(world.BodyCount == bodiesOn - 2); // the box and the person (its animated bones are never in)
            Assert.False(world.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out _, 10f, BoxMask));
            Assert.False(world.CheckSphere(new Vector3(0, 0.5f, 0), 0.2f, BoxMask));
            Assert.False(world.Raycast(new Vector3(10 + round % 2, 0.9f, -5), Vector3.UnitZ, out _, 10f, 1 << TestLayers.Enemy));
            person.Transform.Position = new Vector3(10 + (round + 1) % 2, 0, 0);
            box.SetActive(true);
            person.SetActive(true);
            _t.Step(2);
            Assert.True(world.BodyCount == bodiesOn);
            Assert.True(world.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit, 10f, BoxMask));
            Assert.True(hit.Collider.Object == box);
            hits.Clear();
            Assert.True(world.OverlapSphere(new Vector3(0, 0.5f, 0), 0.2f, hits, BoxMask, QueryTriggers.Ignore) == 1);
            Assert.True(world.Raycast(new Vector3(10 + (round + 1) % 2, 0.9f, -5), Vector3.UnitZ, out hit, 10f, 1 << TestLayers.Enemy));
            Assert.True(hit.Collider.Object == person);
            // Knocked down, then switched off while lying and back on standing, as the pool retires and places people.
            if (round % 4 == 0)
            {
                rig.SetKinematic(false);
                person.Layer = TestLayers.RagdollLayer;
                // The fall itself is not counted: new contacts can grow the solver's own stores to a new high.
                long f = GC.GetAllocatedBytesForCurrentThread();
                _t.Step(3);
                fallBytes += GC.GetAllocatedBytesForCurrentThread() - f;
                // Lying, the 11 bones are simulated; standing again they leave the simulation.
                Assert.True(world.BodyCount == bodiesOn + 11);
                person.SetActive(false);
                _t.Step();
                person.SetActive(true);
                rig.SetKinematic(true);
                for (int k = 0; k < bones.Count; k++) bones[k].LocalRotation = rest[k];
                person.Layer = TestLayers.Enemy;
                _t.Step();
                Assert.True(world.BodyCount == bodiesOn);
            }
            round++;
        }

        for (int i = 0; i < 12; i++) Cycle();
        int enters = zone.Enters, exits = zone.Exits;
        const int rounds = 40;
        int counted = 0;
        long allocated = AllocationChecks.LeastOf(() =>
        {
            fallBytes = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < rounds; i++) Cycle();
            counted += rounds;
            return GC.GetAllocatedBytesForCurrentThread() - before - fallBytes;
        });
        Assert.Equal(0L, allocated);

        // The trigger saw the box leave and come back every round.
        Assert.Equal(enters + counted, zone.Enters);
        Assert.Equal(exits + counted, zone.Exits);

        // Still solid: put back above the ground with a kept sideways speed, it lands and rests on it.
        box.SetActive(false);
        _t.Step();
        box.Transform.Position = new Vector3(0, 3f, 0);
        boxBody.Velocity = new Vector3(1f, 0, 0);
        int collisions = boxTally.Collisions;
        box.SetActive(true);
        Assert.Equal(new Vector3(1f, 0, 0), boxBody.Velocity);
        Assert.True(Vector3.Distance(world.SimBody(boxBody)!.Position.N(), new Vector3(0, 3f, 0)) < 1e-5f);
        _t.Step(120);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(boxTally.Collisions > collisions);
        // Off for a while: the kept body falls asleep (it costs the step nothing) and still wakes when back.
        var kept = world.SimBody(boxBody)!;
        box.SetActive(false);
        _t.Step(60);
        Assert.False(kept.IsActive);
        box.Transform.Position = new Vector3(0, 3f, 0);
        box.SetActive(true);
        Assert.Same(kept, world.SimBody(boxBody));
        _t.Step(120);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Off and straight back on in one frame (a person retired and placed again at once) works the same.
        box.Transform.Position = new Vector3(0, 3f, 0);
        box.SetActive(false);
        box.SetActive(true);
        _t.Step(120);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // The person's joints came through all the rounds: dropped, the limbs stay on the body.
        rig.SetKinematic(false);
        rig.GetBody(HumanBone.Spine)!.AddForce(new Vector3(0, 0, 120f), ForceMode.Impulse);
        _t.Step(120);
        Assert.InRange(rig.Hips!.Position.Y, 0f, 0.6f);
        Assert.True(Vector3.Distance(rig.GetPose(HumanBone.LeftLowerLeg).Position, rig.GetPose(HumanBone.LeftUpperLeg).Position) < 0.6f);
        Assert.True(Vector3.Distance(rig.GetPose(HumanBone.Head).Position, rig.GetPose(HumanBone.Spine).Position) < 0.65f);
        Assert.DoesNotContain(_t.Host.Log.Lines, l => l.Contains("not a number"));
    }

    [Fact]
    public void A_body_with_colliders_below_it_goes_off_with_its_object_allocating_nothing_the_first_time_and_comes_back_whole()
    {
        // Like a pooled car: the body on the root, its box and wheel spheres on children.
        var cars = new List<SceneObject>();
        var scene = _t.Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < 8; i++)
            {
                var car = s.CreateObject("car" + i, new Vector3(i * 10f, 1f, 0));
                car.AddComponent<Rigidbody>().Mass = 800f;
                var body = s.CreateObject("body", car.Transform);
                body.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
                body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
                for (int w = 0; w < 2; w++)
                {
                    var wheel = s.CreateObject("wheel" + w, car.Transform);
                    wheel.Transform.LocalPosition = new Vector3(w == 0 ? -0.8f : 0.8f, -0.3f, 1.4f);
                    wheel.AddComponent<SphereCollider>().Radius = 0.35f;
                }
                cars.Add(car);
            }
        });
        _t.Step(60);
        var world = scene.Physics();
        // Half the cars go to the pool and back once, so the pool's own lists have grown; then each other
        // car's first trip to the pool makes nothing for its colliders on the way out.
        for (int i = 0; i < 4; i++) cars[i].SetActive(false);
        for (int i = 0; i < 4; i++) cars[i].SetActive(true);
        _t.Step(30);
        for (int i = 4; i < cars.Count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            cars[i].SetActive(false);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"car {i} allocated {bytes} bytes going off");
        }
        cars[1].SetActive(false);
        Assert.False(world.Raycast(new Vector3(10f, 5f, 0), -Vector3.UnitY, out var gone, 10f) && gone.GameObject.Name != "ground");
        foreach (var car in cars) car.SetActive(true);
        _t.Step(30);
        Assert.True(world.Raycast(new Vector3(10f, 5f, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("body", hit.GameObject.Name);
        Assert.Same(cars[1].GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.InRange(cars[1].Transform.Position.Y, 0.4f, 0.9f);
    }

    [Fact]
    public void A_joint_to_a_body_switched_off_alone_is_suspended_and_comes_back_with_it()
    {
        RagdollRig rig = null!;
        var scene = _t.Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var root = s.CreateObject("person", Vector3.Zero);
            rig = root.AddComponent<RagdollRig>();
            rig.BoneLayer = TestLayers.RagdollLayer;
            rig.Build(Rig(s, root));
        });
        rig.SetKinematic(false);
        _t.Step(2);
        // The forearm's body is switched off alone: the upper arm falls with the rest instead of hanging from
        // a joint to a body that has left the simulation.
        var lower = rig.GetBody(HumanBone.LeftLowerArm)!;
        lower.Enabled = false;
        rig.GetBody(HumanBone.Spine)!.AddForce(new Vector3(0, 0, 120f), ForceMode.Impulse);
        _t.Step(120);
        Assert.InRange(rig.GetPose(HumanBone.LeftUpperArm).Position.Y, -0.1f, 0.8f);
        lower.Enabled = true;
        _t.Step(120);
        Assert.True(Vector3.Distance(rig.GetPose(HumanBone.LeftLowerArm).Position, rig.GetPose(HumanBone.LeftUpperArm).Position) < 0.6f);
        Assert.DoesNotContain(_t.Host.Log.Lines, l => l.Contains("not a number"));
    }

    [Fact]
    public void Destroyed_objects_give_their_kept_simulated_bodies_back()
    {
        SceneObject person = null!, wall = null!;
        var scene = _t.Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            wall = s.CreateObject("wall", new Vector3(3, 1, 0));
            wall.AddComponent<BoxCollider>();
            person = s.CreateObject("person", Vector3.Zero);
            person.AddComponent<Rigidbody>().IsKinematic = true;
            person.AddComponent<CapsuleCollider>();
            var r = person.AddComponent<RagdollRig>();
            r.BoneLayer = TestLayers.RagdollLayer;
            r.Build(Rig(s, person));
        });
        var world = scene.Physics();
        var rig = person.GetComponent<RagdollRig>()!;
        _t.Step(2);
        // Knocked down once and standing again: the bones' simulated bodies are kept, parked, while animated.
        int parkedBefore = world.ParkedCount;
        rig.SetKinematic(false);
        _t.Step(2);
        rig.SetKinematic(true);
        _t.Step(2);
        Assert.Equal(parkedBefore + 11, world.ParkedCount);
        int all = world.Sim.RigidBodies.Count;
        person.SetActive(false);
        wall.SetActive(false);
        _t.Step(2);
        Assert.True(world.ParkedCount >= 13);
        scene.Destroy(person);
        scene.Destroy(wall);
        _t.Step(10);
        Assert.Equal(0, world.ParkedCount);
        Assert.True(world.Sim.RigidBodies.Count <= all - 13);
    }
}
