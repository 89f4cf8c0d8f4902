using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Physics;

public sealed class RagdollTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose()
    {
        _t.AssertNoExceptions();
        _t.Dispose();
    }

    private static Dictionary<HumanBone, Transform> Rig(Scene s, SceneObject root) => StickFigure.Build(s, root);

    [Fact]
    public void A_ragdoll_follows_its_bones_while_animated_falls_when_dropped_and_goes_kinematic_again()
    {
        RagdollRig rig = null!;
        var scene = _t.Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var root = s.CreateObject("person", new Vector3(0, 0, 0));
            rig = root.AddComponent<RagdollRig>();
            rig.BoneLayer = TestLayers.RagdollLayer;
            rig.Build(Rig(s, root));
        });
        Assert.Equal(11, rig.Bodies.Count);
        Assert.All(rig.Colliders, c => Assert.False(c.Enabled));
        Assert.All(rig.Bodies, b => Assert.Equal(TestLayers.RagdollLayer, b.Object.Layer));
        Assert.All(rig.Bodies, b => Assert.True(b.IsKinematic));

        // Animated: the bones stay where the animation puts them and rays pass through.
        _t.Step(60);
        Assert.Equal(1f, rig.Hips!.Position.Y, 3);
        Assert.All(rig.Bodies, b => Assert.Null(scene.Physics().SimBody(b)));
        Assert.False(scene.Physics().Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out _, 10f, 1 << TestLayers.RagdollLayer));
        rig.HipsTransform!.LocalPosition = new Vector3(0, 1.2f, 0);
        _t.Step(2);
        Assert.Equal(1.2f, rig.Hips.Position.Y, 3);

        rig.SetKinematic(false);
        Assert.All(rig.Colliders, c => Assert.True(c.Enabled));
        Assert.All(rig.Bodies, b => Assert.NotNull(scene.Physics().SimBody(b)));
        rig.GetBody(HumanBone.Spine)!.AddForce(new Vector3(0, 0, 150f), ForceMode.Impulse);
        _t.Step(240);
        var hips = rig.GetPose(HumanBone.Hips);
        var head = rig.GetPose(HumanBone.Head);
        Assert.InRange(hips.Position.Y, 0f, 0.5f);
        Assert.InRange(head.Position.Y, 0f, 0.6f);
        // The joints hold: every bone stays next to its parent.
        var poses = new List<BonePose>();
        Assert.Equal(11, rig.ReadPoses(poses));
        Assert.True(Vector3.Distance(rig.GetPose(HumanBone.LeftLowerLeg).Position, rig.GetPose(HumanBone.LeftUpperLeg).Position) < 0.6f);
        Assert.True(Vector3.Distance(head.Position, rig.GetPose(HumanBone.Spine).Position) < 0.65f);
        Assert.True(scene.Physics().CheckSphere(hips.Position, 0.3f, 1 << TestLayers.RagdollLayer));

        rig.SetKinematic(true);
        Assert.All(rig.Bodies, b => Assert.True(b.IsKinematic));
        Assert.All(rig.Colliders, c => Assert.False(c.Enabled));
        rig.HipsTransform.Position = new Vector3(3, 1, 0);
        _t.Step(30);
        Assert.True(Vector3.Distance(rig.Hips.Position, new Vector3(3, 1, 0)) < 1e-3f);
        Assert.All(rig.Bodies, b => Assert.Null(scene.Physics().SimBody(b)));
        Assert.False(scene.Physics().CheckSphere(rig.Hips.Position, 0.3f, 1 << TestLayers.RagdollLayer));
    }

    /// <summary>Distance from each bone's simulated body to where its object says it is (worst of all bones; a missing body is infinitely off).</summary>
    private static float WorstDrift(Scene scene, RagdollRig rig)
    {
        float worst = 0f;
        for (int i = 0; i < rig.Bodies.Count; i++)
        {
            var body = scene.Physics().SimBody(rig.Bodies[i]);
            if (body == null) return float.PositiveInfinity;
            // One collider per bone: the body's centre of mass is the collider's centre (the bone's origin
            // while the collider is off).
            var c = rig.Colliders[i];
            var at = c.Enabled ? c.Transform.TransformPoint(c.Center) : c.Transform.Position;
            worst = MathF.Max(worst, Vector3.Distance(body.Position.N(), at));
        }
        return worst;
    }

    /// <summary>Largest gap between a bone and the bone it hangs from.</summary>
    /// <summary>Whether no bone body is in the simulation (an animated rig's bodies are parked).</summary>
    private static bool AllBodiesOut(Scene scene, RagdollRig rig)
    {
        for (int i = 0; i < rig.Bodies.Count; i++)
            if (scene.Physics().SimBody(rig.Bodies[i]) != null) return false;
        return true;
    }

    private static float WorstJointGap(RagdollRig rig)
    {
        var pairs = new (HumanBone child, HumanBone parent)[]
        {
            (HumanBone.Spine, HumanBone.Hips), (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm),
            (HumanBone.RightLowerArm, HumanBone.RightUpperArm), (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg),
            (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg), (HumanBone.LeftUpperLeg, HumanBone.Hips),
        };
        float worst = 0f;
        foreach (var (c, p) in pairs)
        {
            float d = Vector3.Distance(rig.GetPose(c).Position, rig.GetPose(p).Position);
            worst = MathF.Max(worst, d);
        }
        return worst;
    }

    [Fact]
    public void A_pooled_person_animated_knocked_down_switched_off_and_placed_elsewhere_keeps_its_bodies_on_its_bones()
    {
        RagdollRig rig = null!;
        SceneObject person = null!;
        Rigidbody root = null!;
        CapsuleCollider capsule = null!;
        var scene = _t.Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            // A person as the game makes one: a body and capsule on the root, bone bodies below it.
            person = s.CreateObject("person", new Vector3(0, 0, 0));
            person.Layer = TestLayers.Enemy;
            root = person.AddComponent<Rigidbody>();
            root.Mass = 70f;
            capsule = person.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            rig = person.AddComponent<RagdollRig>();
            rig.BoneLayer = TestLayers.RagdollLayer;
            rig.Build(Rig(s, person));
        });
        var upper = rig.GetBone(HumanBone.LeftUpperArm)!;
        var lower = rig.GetBone(HumanBone.LeftLowerArm)!;
        root.IsKinematic = true;
        _t.Step(5);

        // Animation that sometimes moves only the forearm, sometimes the whole arm and the walking person:
        // the bone bodies stay out of the simulation meanwhile and come back on the bones at the fall.
        for (int i = 0; i < 59; i++)
        {
            if (i % 2 == 1) lower.LocalRotation = Rotations.Euler(0, 0, 40f * MathF.Sin(i * 0.3f));
            if (i % 4 == 2) upper.LocalRotation = Rotations.Euler(0, 0, -70f * MathF.Sin(i * 0.2f));
            if (i % 10 == 5) person.Transform.Position += new Vector3(0, 0, 0.05f);
            // Nothing here reads a world pose between frames: the engine alone must notice every move.
            _t.Step();
        }
        Assert.True(AllBodiesOut(scene, rig));

        // Knocked down twice, moved while lying, and pooled: switched off, placed far away, switched on, dropped again.
        for (int round = 0; round < 3; round++)
        {
            rig.SetKinematic(false);
            Assert.True(WorstDrift(scene, rig) < 0.01f, $"round {round}: bodies left behind by {WorstDrift(scene, rig)} m");
            person.Layer = TestLayers.RagdollLayer;
            rig.GetBody(HumanBone.Spine)!.AddForce(new Vector3(0, 0, 120f), ForceMode.Impulse);
            _t.Step(90);
            // The fallen person's root is picked up and put down somewhere else (the get-up, a re-placement).
            person.Transform.Position += new Vector3(4f, 0, 0);
            _t.Step(30);
            Assert.True(WorstJointGap(rig) < 0.7f, $"round {round}: the joints tore ({WorstJointGap(rig)} m)");
            person.SetActive(false);
            _t.Step(2);
            person.Transform.Position = new Vector3(30f * (round + 1), 0, -20f);
            person.SetActive(true);
            rig.SetKinematic(true);
            person.Layer = TestLayers.Enemy;
            _t.Step(10);
            Assert.True(AllBodiesOut(scene, rig), $"round {round}: animated bones still simulated");
        }
        Assert.DoesNotContain(_t.Host.Log.Lines, l => l.Contains("not a number"));
        // The fallen pose came along to the new place (no animation here puts the hips back).
        var hipsAt = rig.Hips!.Position;
        Assert.True(Vector2.Distance(new Vector2(hipsAt.X, hipsAt.Z), new Vector2(90f, -20f)) < 3f, "hips at " + hipsAt);
        // Dropped once more at the last place: the kept bodies come back on the bones there.
        rig.SetKinematic(false);
        Assert.True(WorstDrift(scene, rig) < 0.01f, $"bodies left behind by {WorstDrift(scene, rig)} m");
        _t.Step(30);
        Assert.True(WorstJointGap(rig) < 0.7f, $"the joints tore ({WorstJointGap(rig)} m)");
    }
}
