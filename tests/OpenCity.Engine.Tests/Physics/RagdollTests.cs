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

    /// <summary>A stick figure of nested bones standing on the ground, hips 1 m up.</summary>
    private static Dictionary<HumanBone, Transform> Rig(Scene s, SceneObject root)
    {
        var map = new Dictionary<HumanBone, Transform>();
        Transform Add(HumanBone id, Transform parent, Vector3 local)
        {
            var o = s.CreateObject(id.ToString(), parent);
            o.Transform.LocalPosition = local;
            map[id] = o.Transform;
            return o.Transform;
        }
        var hips = Add(HumanBone.Hips, root.Transform, new Vector3(0, 1f, 0));
        var spine = Add(HumanBone.Spine, hips, new Vector3(0, 0.25f, 0));
        Add(HumanBone.Head, spine, new Vector3(0, 0.5f, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            bool left = side < 0;
            var ua = Add(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, spine, new Vector3(0.2f * side, 0.4f, 0));
            var la = Add(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, ua, new Vector3(0.28f * side, 0, 0));
            Add(left ? HumanBone.LeftHand : HumanBone.RightHand, la, new Vector3(0.25f * side, 0, 0));
            var ul = Add(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(0.1f * side, -0.05f, 0));
            var ll = Add(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, ul, new Vector3(0, -0.45f, 0));
            Add(left ? HumanBone.LeftFoot : HumanBone.RightFoot, ll, new Vector3(0, -0.42f, 0));
        }
        return map;
    }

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
            rig.Build(Rig(s, root));
        });
        Assert.Equal(11, rig.Bodies.Count);
        Assert.All(rig.Colliders, c => Assert.False(c.Enabled));
        Assert.All(rig.Bodies, b => Assert.Equal(Layers.RagdollLayer, b.Object.Layer));
        Assert.All(rig.Bodies, b => Assert.True(b.IsKinematic));

        // Animated: the bones stay where the animation puts them and rays pass through.
        _t.Step(60);
        Assert.Equal(1f, rig.Hips!.Position.Y, 3);
        Assert.False(scene.Physics().Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out _, 10f, 1 << Layers.RagdollLayer));
        rig.HipsTransform!.LocalPosition = new Vector3(0, 1.2f, 0);
        _t.Step(2);
        Assert.Equal(1.2f, rig.Hips.Position.Y, 3);

        rig.SetKinematic(false);
        Assert.All(rig.Colliders, c => Assert.True(c.Enabled));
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
        Assert.True(scene.Physics().CheckSphere(hips.Position, 0.3f, 1 << Layers.RagdollLayer));

        rig.SetKinematic(true);
        Assert.All(rig.Bodies, b => Assert.True(b.IsKinematic));
        Assert.All(rig.Colliders, c => Assert.False(c.Enabled));
        rig.HipsTransform.Position = new Vector3(3, 1, 0);
        _t.Step(30);
        Assert.True(Vector3.Distance(rig.Hips.Position, new Vector3(3, 1, 0)) < 1e-3f);
    }
}
