using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OpenCity.Engine;

/// <summary>World pose of one ragdoll bone.</summary>
public struct BonePose
{
    public HumanBone Bone;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
}

/// <summary>
/// The physical body of a humanoid: a rigid body and collider on each main bone (hips, spine, head,
/// upper and lower arms and legs) on <see cref="BoneLayer"/>, joined by ball-and-socket joints with swing and
/// twist limits. Animated (kinematic, colliders off, bodies out of the simulation) until <see cref="SetKinematic"/>(false) drops it.
/// </summary>
public sealed class RagdollRig : Behaviour
{
    private static int _nextGroup;

    /// <summary>The layer of the bone bodies (set before <see cref="Build"/>).</summary>
    public int BoneLayer = Layers.Default;

    /// <summary>The bones that get a body, in build order (every parent before its children).</summary>
    public static readonly HumanBone[] MainBones =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
    };

    private sealed class Bone
    {
        public HumanBone Id;
        public Transform Transform = null!;
        public Rigidbody Body = null!;
        public Collider Collider = null!;
        public Bone? Parent;
        public JBody? JointBody, JointParentBody;
        public BallSocket? Socket;
        public ConeLimit? Cone;
        public TwistAngle? Twist;
        public float SwingDegrees, TwistDegrees;
        /// <summary>Where the bone sits on its parent in the built pose: a limb keeps its length.</summary>
        public Vector3 RestLocalPosition;
    }

    private readonly List<Bone> _bones = new(11);
    private readonly List<Rigidbody> _bodies = new(11);
    private readonly List<Collider> _colliders = new(11);
    private readonly List<Collider> _ownColliders = new(2);
    private bool _kinematic = true;
    private int _group;

    /// <summary>Mass of the whole ragdoll, shared among the bones.</summary>
    public float TotalMass { get; private set; } = 70f;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public Rigidbody? Hips => _bones.Count > 0 && _bones[0].Id == HumanBone.Hips ? _bones[0].Body : null;
    public Transform? HipsTransform => _bones.Count > 0 && _bones[0].Id == HumanBone.Hips ? _bones[0].Transform : null;
    public bool IsKinematic => _kinematic;
    public int BoneCount => _bones.Count;
    public bool IsBuilt => _bones.Count > 0;

    /// <summary>
    /// Adds bodies, colliders and joints to the bones of a rig. Bones missing from the map are skipped
    /// (a missing spine is stood in by the chest); the rig starts animated.
    /// </summary>
    public void Build(IReadOnlyDictionary<HumanBone, Transform> bones, float totalMass = 70f)
    {
        if (IsBuilt || bones == null) return;
        if (!bones.TryGetValue(HumanBone.Hips, out var hips) || hips == null)
        {
            Log.Warn("Ragdoll: the rig has no hips bone");
            return;
        }
        TotalMass = float.IsFinite(totalMass) && totalMass > 0f ? totalMass : 70f;
        _group = Interlocked.Increment(ref _nextGroup);
        var spine = Pick(bones, HumanBone.Spine) ?? Pick(bones, HumanBone.Chest);
        var head = Pick(bones, HumanBone.Head);
        // Body size from the rig itself: about 0.75 m from hips to head on a grown-up.
        float scale = head != null ? Vector3.Distance(hips.Position, head.Position) / 0.75f : 1f;
        if (!(scale > 0.05f) || !float.IsFinite(scale)) scale = 1f;

        // Each bone's collider first joins the character's own body, is sized, then moves to the bone's new body,
        // which is then switched off: one batch, so the character's body is rebuilt once and no bone body at all.
        var world = Scene.TryGetSystem<PhysicsWorld>();
        world?.BeginBatch();
        try
        {
            foreach (var id in MainBones)
            {
                var t = id == HumanBone.Spine ? spine : Pick(bones, id);
                if (t == null) continue;
                var b = new Bone { Id = id, Transform = t, Parent = FindParent(id) };
                if (b.Parent == null && id != HumanBone.Hips) continue;
                b.RestLocalPosition = t.LocalPosition;
                AddParts(b, bones, spine, head, scale);
                _bones.Add(b);
                _bodies.Add(b.Body);
                _colliders.Add(b.Collider);
            }
            ApplyKinematic(true);
        }
        finally
        {
            world?.EndBatch();
        }
    }

    private static Transform? Pick(IReadOnlyDictionary<HumanBone, Transform> bones, HumanBone id) =>
        bones.TryGetValue(id, out var t) ? t : null;

    private Bone? FindParent(HumanBone id)
    {
        HumanBone p;
        switch (id)
        {
            case HumanBone.Hips: return null;
            case HumanBone.Spine: p = HumanBone.Hips; break;
            case HumanBone.Head: p = HumanBone.Spine; break;
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm: p = HumanBone.Spine; break;
            case HumanBone.LeftLowerArm: p = HumanBone.LeftUpperArm; break;
            case HumanBone.RightLowerArm: p = HumanBone.RightUpperArm; break;
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg: p = HumanBone.Hips; break;
            case HumanBone.LeftLowerLeg: p = HumanBone.LeftUpperLeg; break;
            default: p = HumanBone.RightUpperLeg; break;
        }
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Id == p) return _bones[i];
        // A missing spine hangs the head and arms from the hips.
        if (p == HumanBone.Spine)
            for (int i = 0; i < _bones.Count; i++)
                if (_bones[i].Id == HumanBone.Hips) return _bones[i];
        return null;
    }

    private static float MassShare(HumanBone id) => id switch
    {
        HumanBone.Hips => 0.16f,
        HumanBone.Spine => 0.22f,
        HumanBone.Head => 0.08f,
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => 0.035f,
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => 0.03f,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => 0.12f,
        _ => 0.085f,
    };

    /// <summary>Where a bone ends: its child bone, else as far again as it is from its parent.</summary>
    private static Vector3 EndOf(HumanBone id, Transform t, IReadOnlyDictionary<HumanBone, Transform> bones, Transform? spine, Transform? head, float scale)
    {
        Transform? end = id switch
        {
            HumanBone.Hips => spine,
            HumanBone.Spine => Pick(bones, HumanBone.Neck) ?? head,
            HumanBone.LeftUpperArm => Pick(bones, HumanBone.LeftLowerArm),
            HumanBone.LeftLowerArm => Pick(bones, HumanBone.LeftHand),
            HumanBone.RightUpperArm => Pick(bones, HumanBone.RightLowerArm),
            HumanBone.RightLowerArm => Pick(bones, HumanBone.RightHand),
            HumanBone.LeftUpperLeg => Pick(bones, HumanBone.LeftLowerLeg),
            HumanBone.LeftLowerLeg => Pick(bones, HumanBone.LeftFoot),
            HumanBone.RightUpperLeg => Pick(bones, HumanBone.RightLowerLeg),
            HumanBone.RightLowerLeg => Pick(bones, HumanBone.RightFoot),
            _ => null,
        };
        if (end != null && Vector3.DistanceSquared(end.Position, t.Position) > 1e-6f) return end.Position;
        var parent = t.Parent;
        if (parent != null && Vector3.DistanceSquared(parent.Position, t.Position) > 1e-6f)
            return t.Position + (t.Position - parent.Position);
        return t.Position + new Vector3(0, id is HumanBone.Hips or HumanBone.Spine ? 0.25f : -0.3f, 0) * scale;
    }

    private void AddParts(Bone b, IReadOnlyDictionary<HumanBone, Transform> bones, Transform? spine, Transform? head, float scale)
    {
        var t = b.Transform;
        var o = t.Object;
        o.Layer = BoneLayer;
        Collider col;
        if (b.Id == HumanBone.Head)
        {
            var s = o.GetComponent<SphereCollider>() ?? o.AddComponent<SphereCollider>();
            s.Radius = 0.11f * scale / MaxAbs(t.LossyScale);
            s.Center = t.InverseTransformPoint(t.Position + new Vector3(0, 0.08f * scale, 0));
            col = s;
        }
        else
        {
            var endLocal = t.InverseTransformPoint(EndOf(b.Id, t, bones, spine, head, scale));
            var ls = Vector3.Abs(t.LossyScale);
            var worldVec = endLocal * ls;
            float len = worldVec.Length();
            int axis = MathF.Abs(endLocal.X * ls.X) > MathF.Abs(endLocal.Y * ls.Y)
                ? (MathF.Abs(endLocal.X * ls.X) > MathF.Abs(endLocal.Z * ls.Z) ? 0 : 2)
                : (MathF.Abs(endLocal.Y * ls.Y) > MathF.Abs(endLocal.Z * ls.Z) ? 1 : 2);
            float axisScale = axis == 0 ? ls.X : axis == 1 ? ls.Y : ls.Z;
            if (b.Id is HumanBone.Hips or HumanBone.Spine)
            {
                var box = o.GetComponent<BoxCollider>() ?? o.AddComponent<BoxCollider>();
                var size = new Vector3(0.3f * scale, 0.3f * scale, 0.2f * scale) / MathF.Max(1e-4f, MaxAbs(ls));
                float along = MathF.Max(0.1f * scale, len) / MathF.Max(1e-4f, axisScale);
                if (axis == 0) size.X = along;
                else if (axis == 1) size.Y = along;
                else size.Z = along;
                box.Size = size;
                box.Center = endLocal * 0.5f;
                col = box;
            }
            else
            {
                var cap = o.GetComponent<CapsuleCollider>() ?? o.AddComponent<CapsuleCollider>();
                float radius = Math.Clamp(len * 0.2f, 0.03f * scale, 0.09f * scale);
                cap.Direction = axis;
                cap.Radius = radius / MathF.Max(1e-4f, MaxAbs(ls));
                cap.Height = MathF.Max(len, 2f * radius) / MathF.Max(1e-4f, axisScale);
                cap.Center = endLocal * 0.5f;
                col = cap;
            }
        }
        col.CollisionGroup = _group;
        var rb = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
        rb.Mass = TotalMass * MassShare(b.Id);
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        b.Body = rb;
        b.Collider = col;
        switch (b.Id)
        {
            case HumanBone.Spine: b.SwingDegrees = 30f; b.TwistDegrees = 20f; break;
            case HumanBone.Head: b.SwingDegrees = 40f; b.TwistDegrees = 40f; break;
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm: b.SwingDegrees = 80f; b.TwistDegrees = 45f; break;
            case HumanBone.LeftLowerArm:
            case HumanBone.RightLowerArm: b.SwingDegrees = 75f; b.TwistDegrees = 15f; break;
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg: b.SwingDegrees = 60f; b.TwistDegrees = 20f; break;
            default: b.SwingDegrees = 70f; b.TwistDegrees = 10f; break;
        }
    }

    private static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// True: the bones follow the animation, their bodies switched off and their colliders off. False: the bones fall
    /// freely, joined, with their colliders on.
    /// </summary>
    public void SetKinematic(bool kinematic)
    {
        if (!IsBuilt || kinematic == _kinematic) return;
        ApplyKinematic(kinematic);
    }

    /// <summary>Lower-case alias in the ragdoll helper's naming.</summary>
    public void setKinematic(bool kinematic) => SetKinematic(kinematic);

    private void ApplyKinematic(bool kinematic)
    {
        _kinematic = kinematic;
        // The character's own shapes (its standing capsule) hold the fallen bones' space: they never touch them.
        _ownColliders.Clear();
        Object.GetComponents(_ownColliders);
        for (int i = 0; i < _ownColliders.Count; i++) _ownColliders[i].CollisionGroup = _group;
        _ownColliders.Clear();
        if (kinematic)
        {
            // The solver lets joints give a little; the bones take their built lengths back, or every fall
            // would leave the limbs a bit longer, the next fall starting from there.
            for (int i = 0; i < _bones.Count; i++)
            {
                var b = _bones[i];
                if (b.Parent != null && b.Transform.LocalPosition != b.RestLocalPosition) b.Transform.LocalPosition = b.RestLocalPosition;
            }
        }
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            // An animated bone's body is out of the simulation (the step would only drag it after the bone);
            // it keeps its simulated body and joints, parked, and comes back on the bone when the rig falls.
            if (!kinematic) b.Body.Enabled = true;
            b.Body.Velocity = Vector3.Zero;
            b.Body.AngularVelocity = Vector3.Zero;
            b.Body.IsKinematic = kinematic;
            b.Collider.Enabled = !kinematic;
            // The bodies start from wherever the animation left the bones.
            b.Transform.HasChanged = true;
            if (kinematic) b.Body.Enabled = false;
        }
        // Joints are made and switched on against the bones' current pose: bring every body there first,
        // or a joint would be born stretched and tear the rig apart.
        var world = Scene.TryGetSystem<PhysicsWorld>();
        if (world != null && !kinematic)
            for (int i = 0; i < _bones.Count; i++) world.SyncToTransform(_bones[i].Body);
        EnsureJoints();
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            SetJointEnabled(b, !kinematic && JointLive(world, b));
        }
    }

    /// <summary>Whether both bodies of a bone's joint are in the simulation now (a switched-off body suspends its joints).</summary>
    private static bool JointLive(PhysicsWorld? world, Bone b) =>
        world != null && b.JointBody != null && b.Parent != null &&
        world.SimBody(b.Body) == b.JointBody && world.SimBody(b.Parent.Body) == b.JointParentBody;

    private static void SetJointEnabled(Bone b, bool on)
    {
        if (b.Socket != null) b.Socket.IsEnabled = on;
        if (b.Cone != null) b.Cone.IsEnabled = on;
        if (b.Twist != null) b.Twist.IsEnabled = on;
    }

    /// <summary>
    /// Joints live with the simulated bodies. A body switched off and on keeps its simulated body and its joints,
    /// which are suspended meanwhile and taken up again here; a body made anew gets new joints.
    /// </summary>
    private void EnsureJoints()
    {
        var world = Scene.TryGetSystem<PhysicsWorld>();
        if (world == null) return;
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            if (b.Parent == null) continue;
            var jb = world.SimBody(b.Body);
            var jp = world.SimBody(b.Parent.Body);
            if (jb == null || jp == null) continue;
            if (jb == b.JointBody && jp == b.JointParentBody && b.Socket != null)
            {
                if (b.Socket.IsEnabled != !_kinematic) SetJointEnabled(b, !_kinematic);
                continue;
            }
            world.SyncToTransform(b.Body);
            world.SyncToTransform(b.Parent.Body);
            MakeJoint(world, b, jb, jp);
        }
    }

    private void MakeJoint(PhysicsWorld world, Bone b, JBody body, JBody parent)
    {
        var sim = world.Sim;
        var anchor = b.Transform.Position.J();
        // Swing is measured about the bone's own direction, as it hangs from its parent.
        var dir = body.Position.N() - b.Transform.Position;
        var axis = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var ja = axis.J();

        var socket = sim.CreateConstraint<BallSocket>(parent, body);
        socket.Initialize(anchor);
        var cone = sim.CreateConstraint<ConeLimit>(parent, body);
        cone.Initialize(ja, AngularLimit.FromDegree(0f, b.SwingDegrees));
        var twist = sim.CreateConstraint<TwistAngle>(parent, body);
        twist.Initialize(ja, ja, AngularLimit.FromDegree(-b.TwistDegrees, b.TwistDegrees));
        b.Socket = socket;
        b.Cone = cone;
        b.Twist = twist;
        b.JointBody = body;
        b.JointParentBody = parent;
        SetJointEnabled(b, !_kinematic);
    }

    protected internal override void FixedUpdate()
    {
        if (IsBuilt && !_kinematic) EnsureJoints();
    }

    /// <summary>The transform of a main bone, if the rig has one.</summary>
    public Transform? GetBone(HumanBone bone)
    {
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Id == bone) return _bones[i].Transform;
        return null;
    }

    public Rigidbody? GetBody(HumanBone bone)
    {
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Id == bone) return _bones[i].Body;
        return null;
    }

    /// <summary>Current pose of a main bone (identity at the origin if the rig has none).</summary>
    public BonePose GetPose(HumanBone bone)
    {
        var t = GetBone(bone);
        if (t == null) return new BonePose { Bone = bone, Rotation = Quaternion.Identity, LocalRotation = Quaternion.Identity };
        return new BonePose
        {
            Bone = bone, Position = t.Position, Rotation = t.Rotation,
            LocalPosition = t.LocalPosition, LocalRotation = t.LocalRotation,
        };
    }

    /// <summary>Writes the pose of every main bone, in <see cref="MainBones"/> order, into the list.</summary>
    public int ReadPoses(List<BonePose> into)
    {
        if (into == null) return 0;
        for (int i = 0; i < _bones.Count; i++) into.Add(GetPose(_bones[i].Id));
        return _bones.Count;
    }

    /// <summary>Pushes every bone (a blow or blast on the fallen body).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Impulse)
    {
        for (int i = 0; i < _bones.Count; i++) _bones[i].Body.AddForce(force * MassShare(_bones[i].Id), mode);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var r = (RagdollRig)source;
        TotalMass = r.TotalMass;
        BoneLayer = r.BoneLayer;
    }
}
