using System.Numerics;

namespace OpenCity.Engine;

public enum Headgear { None, Cap, Hat, Helmet }

/// <summary>The colours and extras of a procedural person.</summary>
[Serializable]
public sealed class HumanoidLook
{
    public Color Skin = new(0.87f, 0.69f, 0.55f);
    public Color Shirt = new(0.25f, 0.45f, 0.75f);
    public Color Trousers = new(0.2f, 0.22f, 0.3f);
    public Color Shoes = new(0.12f, 0.1f, 0.09f);
    public Color Hair = new(0.2f, 0.13f, 0.08f);
    public Headgear Headgear = Headgear.None;
    public Color HeadgearColor = new(0.15f, 0.15f, 0.2f);
    /// <summary>A band tied round the forehead, or null.</summary>
    public Color? Bandana;
    /// <summary>A vest over the shirt (a uniform), or null.</summary>
    public Color? Vest;
    /// <summary>Texture name for the shirt and trousers (clothes), or null for flat colours.</summary>
    public string? ClothesTexture;
    /// <summary>Overall size; 1 is about 1.8 m tall.</summary>
    public float Height = 1f;
}

/// <summary>The bones of a humanoid rig, kept on the skeleton root (the character's first child).</summary>
public sealed class HumanoidSkeleton : Component
{
    public readonly Transform?[] Bones = new Transform?[Pose.BoneCount];
    public readonly Vector3[] RestPositions = new Vector3[Pose.BoneCount];
    public readonly Quaternion[] RestRotations = new Quaternion[Pose.BoneCount];

    public HumanoidSkeleton()
    {
        for (int i = 0; i < Pose.BoneCount; i++) RestRotations[i] = Quaternion.Identity;
    }

    public Transform? Get(HumanBone bone)
    {
        int i = (int)bone;
        if ((uint)i >= (uint)Pose.BoneCount) return null;
        var t = Bones[i];
        return t == null || t.Object.IsDestroyed ? null : t;
    }

    /// <summary>Writes a pose: each bone's local rotation is its rest rotation turned by the pose; the hips also move.</summary>
    public void Apply(Pose pose)
    {
        for (int i = 0; i < Pose.BoneCount; i++)
        {
            var t = Bones[i];
            if (t == null) continue;
            var q = RestRotations[i] * pose.Rot[i];
            if (t.LocalRotation != q) t.LocalRotation = q;
        }
        var hips = Bones[(int)HumanBone.Hips];
        if (hips != null)
        {
            var p = RestPositions[(int)HumanBone.Hips] + pose.HipsOffset;
            if (hips.LocalPosition != p) hips.LocalPosition = p;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (HumanoidSkeleton)source;
        for (int i = 0; i < Pose.BoneCount; i++)
        {
            Bones[i] = s.Bones[i] == null ? null : map.Remap(s.Bones[i]!);
            RestPositions[i] = s.RestPositions[i];
            RestRotations[i] = s.RestRotations[i];
        }
    }
}

/// <summary>
/// Builds a low-poly toy person of boxes, capsules and spheres as a bone hierarchy under a character:
/// Skeleton (first child) / Hips / Spine / Chest / Neck / Head, arms from the chest, legs from the hips.
/// In the rest pose every limb hangs straight down and the person faces +Z; the feet stand at y = 0.
/// </summary>
public static class HumanoidRig
{
    /// <summary>Name of the skeleton root object.</summary>
    public const string RootName = "Skeleton";

    /// <summary>
    /// Creates the rig under <paramref name="parent"/> and makes it the parent's first child (the ragdoll
    /// looks for the bones there). Returns the skeleton; an <see cref="Animator"/> on the parent finds it.
    /// </summary>
    public static HumanoidSkeleton Build(SceneObject parent, HumanoidLook? look = null)
    {
        look ??= new HumanoidLook();
        var scene = parent.Scene;
        float s = look.Height > 0.3f && look.Height < 3f ? look.Height : 1f;
        var rootObj = parent.IsPrefab ? scene.CreatePrefab(RootName, parent.Transform) : scene.CreateObject(RootName, parent.Transform);
        rootObj.Layer = parent.Layer;
        rootObj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        rootObj.Transform.SetAsFirstSibling();
        var sk = rootObj.AddComponent<HumanoidSkeleton>();

        var skin = new Material(look.Skin);
        var shirt = new Material(look.Shirt, look.ClothesTexture);
        var trousers = new Material(look.Trousers, look.ClothesTexture);
        var shoes = new Material(look.Shoes);
        var hair = new Material(look.Hair);

        Transform Bone(HumanBone b, Transform p, float x, float y, float z)
        {
            var o = parent.IsPrefab ? scene.CreatePrefab(b.ToString(), p) : scene.CreateObject(b.ToString(), p);
            o.Layer = parent.Layer;
            var pos = new Vector3(x, y, z) * s;
            o.Transform.SetLocalPositionAndRotation(pos, Quaternion.Identity);
            sk.Bones[(int)b] = o.Transform;
            sk.RestPositions[(int)b] = pos;
            return o.Transform;
        }

        void Mesh(Transform t, PrimitiveShape shape, Material m, float sx, float sy, float sz, float ox, float oy, float oz, bool shadow = false)
        {
            var r = t.Object.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = new Vector3(sx, sy, sz) * s;
            r.Offset = new Vector3(ox, oy, oz) * s;
            r.Material = m;
            r.BlobShadow = shadow;
        }

        var hips = Bone(HumanBone.Hips, rootObj.Transform, 0f, 0.95f, 0f);
        Mesh(hips, PrimitiveShape.Box, trousers, 0.32f, 0.18f, 0.2f, 0f, 0f, 0f, true);
        var spine = Bone(HumanBone.Spine, hips, 0f, 0.09f, 0f);
        Mesh(spine, PrimitiveShape.Box, shirt, 0.3f, 0.2f, 0.18f, 0f, 0.09f, 0f);
        var chest = Bone(HumanBone.Chest, spine, 0f, 0.19f, 0f);
        Mesh(chest, PrimitiveShape.Box, shirt, 0.38f, 0.28f, 0.21f, 0f, 0.12f, 0f);
        if (look.Vest is Color vest) Mesh(chest, PrimitiveShape.Box, new Material(vest), 0.4f, 0.36f, 0.24f, 0f, 0.06f, 0f);
        var neck = Bone(HumanBone.Neck, chest, 0f, 0.27f, 0f);
        Mesh(neck, PrimitiveShape.Cylinder, skin, 0.1f, 0.1f, 0.1f, 0f, 0.04f, 0f);
        var head = Bone(HumanBone.Head, neck, 0f, 0.08f, 0f);
        Mesh(head, PrimitiveShape.Sphere, skin, 0.21f, 0.25f, 0.23f, 0f, 0.12f, 0.01f);
        Mesh(head, PrimitiveShape.Sphere, hair, 0.225f, 0.14f, 0.235f, 0f, 0.18f, -0.015f);
        var eye = new Material(new Color(0.05f, 0.05f, 0.06f));
        Mesh(head, PrimitiveShape.Sphere, eye, 0.03f, 0.03f, 0.02f, -0.045f, 0.13f, 0.115f);
        Mesh(head, PrimitiveShape.Sphere, eye, 0.03f, 0.03f, 0.02f, 0.045f, 0.13f, 0.115f);
        Mesh(head, PrimitiveShape.Box, skin, 0.035f, 0.05f, 0.04f, 0f, 0.1f, 0.125f);
        var gear = new Material(look.HeadgearColor);
        switch (look.Headgear)
        {
            case Headgear.Cap:
                Mesh(head, PrimitiveShape.Sphere, gear, 0.235f, 0.13f, 0.245f, 0f, 0.2f, 0f);
                Mesh(head, PrimitiveShape.Box, gear, 0.18f, 0.02f, 0.11f, 0f, 0.2f, 0.14f);
                break;
            case Headgear.Hat:
                Mesh(head, PrimitiveShape.Cylinder, gear, 0.36f, 0.02f, 0.36f, 0f, 0.2f, 0f);
                Mesh(head, PrimitiveShape.Cylinder, gear, 0.22f, 0.13f, 0.22f, 0f, 0.27f, 0f);
                break;
            case Headgear.Helmet:
                Mesh(head, PrimitiveShape.Sphere, gear, 0.27f, 0.2f, 0.28f, 0f, 0.18f, -0.005f);
                break;
        }
        if (look.Bandana is Color band) Mesh(head, PrimitiveShape.Cylinder, new Material(band), 0.23f, 0.04f, 0.245f, 0f, 0.19f, 0f);

        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            var upperArm = Bone(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, chest, side * 0.22f, 0.22f, 0f);
            Mesh(upperArm, PrimitiveShape.Capsule, shirt, 0.1f, 0.32f, 0.1f, 0f, -0.13f, 0f);
            var lowerArm = Bone(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, upperArm, 0f, -0.28f, 0f);
            Mesh(lowerArm, PrimitiveShape.Capsule, skin, 0.085f, 0.28f, 0.085f, 0f, -0.12f, 0f);
            var hand = Bone(left ? HumanBone.LeftHand : HumanBone.RightHand, lowerArm, 0f, -0.25f, 0f);
            Mesh(hand, PrimitiveShape.Box, skin, 0.07f, 0.1f, 0.09f, 0f, -0.05f, 0.01f);

            var upperLeg = Bone(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, side * 0.1f, -0.05f, 0f);
            Mesh(upperLeg, PrimitiveShape.Capsule, trousers, 0.15f, 0.46f, 0.15f, 0f, -0.2f, 0f);
            var lowerLeg = Bone(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, upperLeg, 0f, -0.42f, 0f);
            Mesh(lowerLeg, PrimitiveShape.Capsule, trousers, 0.12f, 0.44f, 0.12f, 0f, -0.2f, 0f);
            var foot = Bone(left ? HumanBone.LeftFoot : HumanBone.RightFoot, lowerLeg, 0f, -0.4f, 0f);
            Mesh(foot, PrimitiveShape.Box, shoes, 0.1f, 0.08f, 0.17f, 0f, -0.04f, 0.03f);
            var toes = Bone(left ? HumanBone.LeftToes : HumanBone.RightToes, foot, 0f, -0.05f, 0.12f);
            Mesh(toes, PrimitiveShape.Box, shoes, 0.1f, 0.06f, 0.07f, 0f, 0.005f, 0.03f);
        }
        return sk;
    }

    /// <summary>The skeleton of a character built by <see cref="Build"/>, or null.</summary>
    public static HumanoidSkeleton? Of(SceneObject character) => character.GetComponentInChildren<HumanoidSkeleton>(true);
}
