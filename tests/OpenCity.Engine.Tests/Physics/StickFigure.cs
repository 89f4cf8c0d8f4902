/*
 * Builds a bare 15-bone skeleton of nested scene objects, without meshes or colliders, and returns
 * each bone's transform for a ragdoll to be built on.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Physics;

/// <summary>A stick figure of nested bones standing on the ground, hips 1 m above the root.</summary>
internal static class StickFigure
{
    public static Dictionary<HumanBone, Transform> Build(Scene s, SceneObject root)
    {
        var map = new Dictionary<HumanBone, Transform>();
        // Takes a position relative to the parent, so a parent has to be added before its children
        // and carries them when it moves.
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
        // The side is the sign of x, so left limbs lie at negative x. The arms stick straight out,
        // the left hand at -0.2 - 0.28 - 0.25 = -0.73, and the feet end at 1 - 0.05 - 0.45 - 0.42
        // = 0.08 above the root.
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
}
