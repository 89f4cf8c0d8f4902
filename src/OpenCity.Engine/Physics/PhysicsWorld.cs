using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OpenCity.Engine;

/// <summary>
/// The scene's rigid-body world. Contract for the rest of the engine and the game; the simulation
/// itself runs on Jitter2.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    private readonly bool[,] _ignore = new bool[32, 32];
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal readonly World Sim;
    private readonly List<BodyState> _bodies = new();
    private readonly List<ColliderState> _statics = new();
    private readonly List<ColliderState> _triggers = new();
    private readonly Dictionary<ulong, ColliderShape> _byShapeId = new();
    private bool _bodiesUnsorted;
    private int _nextColliderId = 1;
    private int _stepIndex;
    private float _lastDt = 0.02f;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            Sim.Gravity = value.J();
        }
    }

    /// <summary>Number of simulated bodies (moving and static) now in the world.</summary>
    public int BodyCount => Sim.RigidBodies.Count - _parkedBodies.Count - _parkedStatics.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) return;
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && _ignore[a, b];

    internal bool LayersCollide(int a, int b) => !_ignore[a & 31, b & 31];

    protected internal override void OnCreate()
    {
        Sim.Gravity = _gravity.J();
        Sim.BroadPhaseFilter = new PairFilter(this);
        Sim.DynamicTree.Filter = TreePairs;
        Sim.NarrowPhaseFilter = new TriggerContactFilter();
        Sim.SubstepCount = 1;
        Sim.SolverIterations = (6, 4);
        // The broad phase keeps its pairs in a hash set seeded per process: the regular solver takes
        // contacts in that order, so a seeded run would come out differently every time it is started.
        Sim.SolveMode = SolveMode.Deterministic;
        _onBeginCollide = OnBeginCollide;
        _sweepPre = SweepPre;
        if (!_roomGiven) GiveRoom(Sim);
        GiveThreadRoom();
        StockTriggerPairs(256);
    }

    // ----- a world made ahead -----

    private static readonly object PrepareGate = new();
    private static Worker<World>? _prepared;
    private bool _roomGiven;

    /// <summary>
    /// Starts making the next physics system's simulated world, with its pools stocked, on a worker thread: the
    /// first world of a run took a game scene's build a good ten milliseconds of the main thread (the library's
    /// types loaded and compiled, its buffers laid out, islands stocked by reflection). The next world the scene
    /// makes takes it, waiting for it if it is not ready yet; nothing else about the world differs.
    /// </summary>
    public static void PrepareNext()
    {
        lock (PrepareGate)
        {
            _prepared ??= new Worker<World>("physics world", () =>
            {
                var w = new World();
                GiveRoom(w);
                return w;
            });
        }
    }

    public PhysicsWorld()
    {
        Worker<World>? t;
        lock (PrepareGate)
        {
            t = _prepared;
            _prepared = null;
        }
        try
        {
            Sim = t?.Result ?? new World();
            _roomGiven = t != null;
        }
        catch (Exception)
        {
            Sim = new World();
        }
    }

    /// <summary>
    /// Which shapes the broad phase's tree keeps as possible pairs: not two of one body (the library's own rule)
    /// and not two standing still for good. The city's thousands of static colliders touch the ground and their
    /// neighbours; their pairs could never make a contact, yet every step went through them all.
    /// </summary>
    private static bool TreePairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        // A body made static here stays static (moving bodies are never switched to static), so a pair left out
        // now can never be needed later.
        return ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    /// <summary>
    /// The simulation keeps pools and lists of its own (spare contacts and islands, free tree nodes, the
    /// search lists of an island split) that grow with the most it has needed at once, each growth an
    /// allocation in the middle of play: they are given room at the start, and the spare islands are stocked
    /// with islands that have room for a crowd. (They are the library's own; one it lacks is passed over.)
    /// </summary>
    private static void GiveRoom(World sim)
    {
        StockIslands(sim, 256);
        Room(sim, "arbiterPool", 1024);
        Room(sim, "retiredArbiters", 256);
        Room(sim, "dispatchArbiters", 256);
        Room(sim, "sortedContacts", 2048);
        Room(sim, "islandRanges", 256);
        Room(sim.DynamicTree, "freeNodes", 4096);
        SmallPairSet(sim.DynamicTree, PairSlots);
        Room(sim.DynamicTree, "tempList", 256);
    }

    /// <summary>The island-split search lists are the library's per thread: given room on the thread that steps.</summary>
    private static void GiveThreadRoom()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper == null) return;
        Room(helper, "leftSearchQueue", 256);
        Room(helper, "rightSearchQueue", 256);
        Room(helper, "visitedBodiesLeft", 256);
        Room(helper, "visitedBodiesRight", 256);
    }

    /// <summary>Slots of the broad phase's pair set at the start (the library's own start is 16384).</summary>
    internal const int PairSlots = 4096;

    /// <summary>
    /// The broad phase's set of possible pairs starts with 16384 slots, and the step goes over every slot to find
    /// the pairs in it (so does the trigger pass): with the city's few hundred pairs most of that was empty slots.
    /// Started smaller (a power of two, like the library's), it grows as the library's does, at half full, straight
    /// to the library's own size. Only an empty set is changed.
    /// </summary>
    private static void SmallPairSet(DynamicTree tree, int slots)
    {
        var f = typeof(DynamicTree).GetField("potentialPairs", Private);
        var set = f?.GetValue(tree);
        var slotsField = set?.GetType().GetField("Slots");
        var countField = set?.GetType().GetField("count", Private);
        if (set == null || slotsField == null || countField == null || countField.GetValue(set) is not int n || n != 0) return;
        if (slotsField.GetValue(set) is not Array old || old.Length <= slots) return;
        slotsField.SetValue(set, Array.CreateInstance(old.GetType().GetElementType()!, slots));
    }

    /// <summary>Room for <paramref name="capacity"/> in a collection field of an object (or, given a type, a static one).</summary>
    private static void Room(object owner, string field, int capacity)
    {
        var type = owner as Type ?? owner.GetType();
        var f = type.GetField(field, Private | System.Reflection.BindingFlags.Static);
        if (f == null) return;
        var value = f.GetValue(f.IsStatic ? null : owner);
        value?.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(value, new object[] { capacity });
    }

    private static void StockIslands(World sim, int count)
    {
        var poolField = typeof(World).GetField("islandPool", Private);
        var islandType = typeof(World).Assembly.GetType("Jitter2.Collision.Island");
        var bodiesField = islandType?.GetField("InternalBodies", Private | System.Reflection.BindingFlags.Public);
        if (poolField == null || islandType == null || bodiesField == null) return;
        var pool = poolField.GetValue(sim);
        var push = poolField.FieldType.GetMethod("Push");
        if (pool == null || push == null || islandType.GetConstructor(Private | System.Reflection.BindingFlags.Public, Type.EmptyTypes) == null) return;
        var args = new object?[1];
        for (int i = 0; i < count; i++)
        {
            var island = Activator.CreateInstance(islandType, nonPublic: true);
            (bodiesField.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(ContactRoom);
            args[0] = island;
            push.Invoke(pool, args);
        }
    }

    protected internal override void OnUnload()
    {
        Sim.Clear();
        _bodies.Clear();
        _statics.Clear();
        _markerCells.Clear();
        _triggers.Clear();
        _byShapeId.Clear();
        _pairs.Clear();
        _pairList.Clear();
        for (int i = 0; i < _parkedBodies.Count; i++) _parkedBodies[i].ParkIndex = -1;
        for (int i = 0; i < _parkedStatics.Count; i++) _parkedStatics[i].ParkIndex = -1;
        _parkedBodies.Clear();
        _parkedStatics.Clear();
    }

    // ----- bookkeeping called by components -----
    //
    // Switching a collider or body off keeps its bookkeeping, shapes and simulated body for the next time it
    // is switched on: pooled people go off and on all the time and must not allocate. A switched-off body
    // stays in the simulation empty (no shapes: no contacts, no queries, no trigger overlaps) and asleep
    // (no cost in the step), its joints suspended; a switched-off collider's static body likewise.
    // Those of destroyed components are let go by a slow sweep.

    private readonly List<BodyState> _parkedBodies = new();
    private readonly List<ColliderState> _parkedStatics = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private int _sweepBody, _sweepStatic;

    /// <summary>How long a switched-off body lies still before the solver puts it to sleep.</summary>
    private static readonly TimeSpan ParkedSleepTime = TimeSpan.FromSeconds(0.1);

    internal void OnColliderEnabled(Collider c)
    {
        if (c.PhysicsHandle is ColliderState { Live: true }) return;
        if (c.PhysicsHandle is not ColliderState cs)
        {
            cs = new ColliderState(c, _nextColliderId++);
            c.PhysicsHandle = cs;
        }
        cs.Live = true;
        var rb = c.AttachedRigidbody;
        if (rb is { PhysicsHandle: BodyState { Live: true } bs } && rb.IsActiveAndEnabled)
        {
            cs.Owner = bs;
            bs.Colliders.Add(cs);
            RebuildBody(bs);
        }
        else BuildStandalone(cs);
        if (c.IsTrigger && !c.QueryOnly) _triggers.Add(cs);
    }

    internal void OnColliderDisabled(Collider c)
    {
        if (c.PhysicsHandle is not ColliderState { Live: true } cs) return;
        cs.Live = false;
        EndTriggerPairsOf(cs);
        _triggers.Remove(cs);
        if (cs.Owner != null)
        {
            var bs = cs.Owner;
            bs.Colliders.Remove(cs);
            cs.Owner = null;
            ForgetShape(cs);
            // Rebuilding the rest takes this shape out of the body.
            if (bs.Live) RebuildBody(bs);
            else Detach(cs.Shape);
            Retire(cs);
        }
        else DropStandalone(cs);
        if (c.IsDestroyed) ReleaseStatic(cs);
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.PhysicsHandle is not ColliderState { Live: true } cs) return;
        bool wasTrigger = _triggers.Contains(cs);
        bool isTrigger = c.IsTrigger && !c.QueryOnly;
        if (wasTrigger != isTrigger)
        {
            if (isTrigger) _triggers.Add(cs);
            else
            {
                _triggers.Remove(cs);
                EndTriggerPairsOf(cs);
            }
        }
        if (cs.Owner != null) RebuildBody(cs.Owner);
        else
        {
            DropStandalone(cs);
            BuildStandalone(cs);
        }
    }

    internal void OnBodyEnabled(Rigidbody rb)
    {
        if (rb.PhysicsHandle is BodyState { Live: true }) return;
        if (rb.PhysicsHandle is BodyState bs)
        {
            UnparkBody(bs);
            bs.Body.DeactivationTime = bs.DeactivationTime;
        }
        else
        {
            bs = new BodyState(rb);
            rb.PhysicsHandle = bs;
            bs.Body = Sim.CreateRigidBody();
            bs.Body.BeginCollide += _onBeginCollide;
            RoomForContacts(bs.Body);
        }
        bs.Live = true;
        _bodies.Add(bs);
        _bodiesUnsorted = true;

        // Claim the switched-on colliders of this object and its children that have no nearer body.
        var found = _colliderScratch;
        found.Clear();
        rb.Object.GetComponentsInChildren(found);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.PhysicsHandle is not ColliderState { Live: true } cs) continue;
            if (c.AttachedRigidbody != rb) continue;
            if (cs.Owner == bs) continue;
            if (cs.Owner != null)
            {
                cs.Owner.Colliders.Remove(cs);
                ForgetShape(cs);
                RebuildBody(cs.Owner);
            }
            else DropStandalone(cs);
            cs.Owner = bs;
            bs.Colliders.Add(cs);
        }
        found.Clear();
        RebuildBody(bs);
        bs.Body.Velocity = rb.VelocityField.J();
        bs.Body.AngularVelocity = rb.AngularVelocityField.J();
        Settle(rb.Transform);
    }

    internal void OnBodyDisabled(Rigidbody rb)
    {
        if (rb.PhysicsHandle is not BodyState { Live: true } bs) return;
        var body = bs.Body;
        rb.VelocityField = body.Velocity.N();
        rb.AngularVelocityField = body.AngularVelocity.N();
        bs.Live = false;
        _bodies.Remove(bs);
        for (int i = 0; i < bs.Colliders.Count; i++) ForgetShape(bs.Colliders[i]);
        EmptyBody(body);
        SuspendConstraints(body);
        DropContacts(body);
        // Left to fall asleep by itself, still and weightless, within a few steps. Neither made static nor put
        // to sleep on request: in this version of the solver a body switched from static back to moving, or
        // one asked to sleep and woken again, can stay asleep for good.
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
        if (body.DeactivationTime != ParkedSleepTime) bs.DeactivationTime = body.DeactivationTime;
        body.DeactivationTime = ParkedSleepTime;
        // Colliders still switched on (the body alone was switched off) carry on as static ones. Those below
        // a body whose object is being switched off go off with it in this same pass: they get no static
        // body for the moment in between (a pooled car's first trip back to the pool made one for each).
        bool objectGoesOff = !rb.Object.ActiveInHierarchy;
        for (int i = 0; i < bs.Colliders.Count; i++)
        {
            var cs = bs.Colliders[i];
            cs.Owner = null;
            Retire(cs);
            if (cs.Live && cs.Collider.IsActiveAndEnabled && !(objectGoesOff && cs.Collider.Transform.IsChildOf(rb.Transform))) BuildStandalone(cs);
            else
            {
                cs.Live = false;
                EndTriggerPairsOf(cs);
                _triggers.Remove(cs);
                if (cs.Collider.IsDestroyed) ReleaseStatic(cs);
            }
        }
        bs.Colliders.Clear();
        if (rb.IsDestroyed) ReleaseBody(bs);
        else ParkBody(bs);
    }

    /// <summary>Number of kept simulated bodies waiting, empty, for their component to be switched on again.</summary>
    internal int ParkedCount => _parkedBodies.Count + _parkedStatics.Count;

    /// <summary>The collider's shape is out of the simulation: keep it for the next build.</summary>
    private void Retire(ColliderState cs)
    {
        if (cs.Shape is { } shape)
        {
            // Inside a batch the body it was on may not have been rebuilt without it yet.
            Detach(shape);
            if (shape.ForStatic) cs.StaticSpare = shape;
            else cs.Spare = shape;
        }
        cs.Shape = null;
        cs.Body = null;
    }

    /// <summary>
    /// Shapes put into the world or taken out, and static shapes moved, so far: the trigger pass keeps a trigger's
    /// overlaps only while this stands still.
    /// </summary>
    private int _shapeEpoch;

    /// <summary>Takes every shape out of a body one by one (clearing them all at once allocates).</summary>
    private void EmptyBody(JBody body)
    {
        var shapes = body.Shapes;
        if (shapes.Count > 0) _shapeEpoch++;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private void Detach(ColliderShape? shape)
    {
        if (shape?.RigidBody is not { } owner) return;
        owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeEpoch++;
    }

    /// <summary>A body leaving the simulation takes its joints with it: they would hold its neighbours to a fixed point.</summary>
    private static void SuspendConstraints(JBody body)
    {
        if (body.Constraints.Count == 0) return;
        foreach (var c in body.Constraints)
            if (c.IsEnabled) c.IsEnabled = false;
    }

    /// <summary>No contact outlives the shapes that made it.</summary>
    private void DropContacts(JBody body)
    {
        if (body.Contacts.Count == 0) return;
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts) _arbiterScratch.Add(a);
        for (int i = 0; i < _arbiterScratch.Count; i++) Sim.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }

    private void ParkBody(BodyState bs)
    {
        if (bs.ParkIndex >= 0) return;
        bs.ParkIndex = _parkedBodies.Count;
        _parkedBodies.Add(bs);
    }

    private void UnparkBody(BodyState bs)
    {
        int i = bs.ParkIndex;
        if (i < 0) return;
        int last = _parkedBodies.Count - 1;
        if (i != last)
        {
            _parkedBodies[i] = _parkedBodies[last];
            _parkedBodies[i].ParkIndex = i;
        }
        _parkedBodies.RemoveAt(last);
        bs.ParkIndex = -1;
    }

    private void ParkStatic(ColliderState cs)
    {
        if (cs.ParkIndex >= 0) return;
        cs.ParkIndex = _parkedStatics.Count;
        _parkedStatics.Add(cs);
    }

    private void UnparkStatic(ColliderState cs)
    {
        int i = cs.ParkIndex;
        if (i < 0) return;
        int last = _parkedStatics.Count - 1;
        if (i != last)
        {
            _parkedStatics[i] = _parkedStatics[last];
            _parkedStatics[i].ParkIndex = i;
        }
        _parkedStatics.RemoveAt(last);
        cs.ParkIndex = -1;
    }

    /// <summary>The body's component is gone for good: its simulated body (and any joints on it) leave the world.</summary>
    private void ReleaseBody(BodyState bs)
    {
        UnparkBody(bs);
        if (bs.Body != null)
        {
            bs.Body.BeginCollide -= _onBeginCollide;
            Sim.Remove(bs.Body);
        }
        bs.Body = null!;
        if (bs.Rb.PhysicsHandle == bs) bs.Rb.PhysicsHandle = null;
    }

    /// <summary>The collider is gone for good: its kept static body leaves the world.</summary>
    private void ReleaseStatic(ColliderState cs)
    {
        if (cs.Live) return;
        UnparkStatic(cs);
        if (cs.StaticBody != null) Sim.Remove(cs.StaticBody);
        cs.StaticBody = null;
        cs.Spare = null;
        cs.StaticSpare = null;
        if (cs.Collider.PhysicsHandle == cs) cs.Collider.PhysicsHandle = null;
    }

    /// <summary>A few kept bodies a step are looked at; those of destroyed components are let go.</summary>
    private void SweepParked()
    {
        for (int n = 0; n < 4 && _parkedBodies.Count > 0; n++)
        {
            if (_sweepBody >= _parkedBodies.Count) _sweepBody = 0;
            var bs = _parkedBodies[_sweepBody];
            if (bs.Rb.IsDestroyed) ReleaseBody(bs);
            else _sweepBody++;
        }
        for (int n = 0; n < 4 && _parkedStatics.Count > 0; n++)
        {
            if (_sweepStatic >= _parkedStatics.Count) _sweepStatic = 0;
            var cs = _parkedStatics[_sweepStatic];
            if (cs.Collider.IsDestroyed) ReleaseStatic(cs);
            else _sweepStatic++;
        }
    }

    internal void OnBodyChanged(Rigidbody rb)
    {
        if (Live(rb) is { } bs) ApplySettings(bs, true);
    }

    private readonly List<Collider> _colliderScratch = new();

    // ----- building -----

    /// <summary>
    /// Marks a transform as synced with its body. A move of an ancestor raises the flag again only on
    /// transforms whose world pose has been worked out since they last changed (a parent still waiting for
    /// its own update passes nothing down), so the pose is brought up to date together with clearing the flag:
    /// otherwise a bone would miss the person being moved and its body would stay behind, its joints torn.
    /// </summary>
    private static void Settle(Transform t)
    {
        t.HasChanged = false;
        _ = t.Position;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static float Volume(Collider c, Vector3 s)
    {
        switch (c)
        {
            case BoxCollider b:
                var sz = b.Size * s;
                return MathF.Max(1e-6f, MathF.Abs(sz.X * sz.Y * sz.Z));
            case SphereCollider sp:
                float r = sp.Radius * MaxAbs(s);
                return MathF.Max(1e-6f, 4.18879f * r * r * r);
            case CapsuleCollider cap:
                CapsuleDims(cap, s, out float cr, out float len);
                return MathF.Max(1e-6f, MathF.PI * cr * cr * (len + cr * 4f / 3f));
        }
        return 1e-6f;
    }

    private static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private static void CapsuleDims(CapsuleCollider c, Vector3 s, out float radius, out float length)
    {
        s = Vector3.Abs(s);
        float axial, radial;
        switch (c.Direction)
        {
            case 0: axial = s.X; radial = MathF.Max(s.Y, s.Z); break;
            case 2: axial = s.Z; radial = MathF.Max(s.X, s.Y); break;
            default: axial = s.Y; radial = MathF.Max(s.X, s.Z); break;
        }
        radius = MathF.Max(1e-3f, c.Radius * radial);
        length = MathF.Max(0f, c.Height * axial - 2f * radius);
    }

    /// <summary>The measures of a collider's primitive at a scale: box size; sphere radius; capsule radius and length.</summary>
    private static Vector3 Dims(Collider c, Vector3 s, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        switch (c)
        {
            case BoxCollider b:
                var sz = Vector3.Abs(b.Size * s);
                return new Vector3(MathF.Max(1e-3f, sz.X), MathF.Max(1e-3f, sz.Y), MathF.Max(1e-3f, sz.Z));
            case SphereCollider sp:
                return new Vector3(MathF.Max(1e-3f, sp.Radius * MaxAbs(s)), 0f, 0f);
            case CapsuleCollider cap:
                CapsuleDims(cap, s, out float r, out float len);
                if (cap.Direction == 0) axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                else if (cap.Direction == 2) axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                return new Vector3(r, len, 0f);
        }
        return new Vector3(0.01f, 0f, 0f);
    }

    private static RigidBodyShape RawShape(Collider c, Vector3 d) => c switch
    {
        BoxCollider => new BoxShape(d.X, d.Y, d.Z),
        CapsuleCollider => new CapsuleShape(d.X, d.Y),
        _ => new SphereShape(d.X),
    };

    /// <summary>
    /// Whether a kept shape will do: out of the simulation, made for the same kind of body, and with the same
    /// measures and place to within a hundredth of a millimetre (a resting body's pose trembles in the last bits).
    /// </summary>
    private static bool Fits(ColliderShape? shape, bool forStatic, Vector3 dims, Vector3 rel, Quaternion relRot)
    {
        if (shape == null || shape.RigidBody != null || shape.ForStatic != forStatic) return false;
        const float eps = 1e-5f;
        var dd = Vector3.Abs(shape.Dims - dims);
        var dp = Vector3.Abs(shape.LocalPosition - rel);
        var q = shape.LocalRotation;
        if (Quaternion.Dot(q, relRot) < 0f) q = -q;
        var dq = new Vector4(MathF.Abs(q.X - relRot.X), MathF.Abs(q.Y - relRot.Y), MathF.Abs(q.Z - relRot.Z), MathF.Abs(q.W - relRot.W));
        return MathF.Max(dd.X, MathF.Max(dd.Y, dd.Z)) <= eps && MathF.Max(dp.X, MathF.Max(dp.Y, dp.Z)) <= eps &&
            MathF.Max(MathF.Max(dq.X, dq.Y), MathF.Max(dq.Z, dq.W)) <= eps;
    }

    /// <summary>
    /// The shape of a collider in a frame at (origin, rotation), shifted by -offset. The collider's last shape
    /// is used again when it is out of the simulation and still has the same measures and place.
    /// </summary>
    private ColliderShape MakeShape(ColliderState cs, Vector3 origin, Quaternion rotation, Vector3 offset, bool forStatic)
    {
        var t = cs.Collider.Transform;
        var s = t.LossyScale;
        var dims = Dims(cs.Collider, s, out var axis);
        var inv = Quaternion.Inverse(rotation);
        var rel = (Vector3.Transform(t.TransformPoint(cs.Collider.Center) - origin, inv) - offset).J().N();
        var relRot = Quaternion.Normalize(inv * t.Rotation * axis);
        cs.BuiltScale = s;
        var spare = forStatic ? cs.StaticSpare : cs.Spare;
        ColliderShape shape;
        if (Fits(cs.Shape, forStatic, dims, rel, relRot)) shape = cs.Shape!;
        else if (Fits(spare, forStatic, dims, rel, relRot)) shape = spare!;
        else shape = new ColliderShape(cs, RawShape(cs.Collider, dims), rel.J(), relRot, dims, forStatic);
        if (forStatic) cs.StaticSpare = null;
        else cs.Spare = null;
        return shape;
    }

    private void RememberShape(ColliderState cs)
    {
        if (cs.Shape != null) _byShapeId[cs.Shape.ShapeId] = cs.Shape;
    }

    private void ForgetShape(ColliderState cs)
    {
        if (cs.Shape != null) _byShapeId.Remove(cs.Shape.ShapeId);
    }

    /// <summary>A collider with no body of its own to move with: a marker in the grid, anything else a static body.</summary>
    private void BuildStandalone(ColliderState cs)
    {
        if (cs.Collider.QueryOnly) AddMarker(cs);
        else BuildStatic(cs);
    }

    private void DropStandalone(ColliderState cs)
    {
        if (cs.IsMarker) RemoveMarker(cs);
        else DropStatic(cs);
    }

    // ----- query-only markers -----
    //
    // A query-only collider standing alone (the paths' waypoint nodes, two thousand of them) is no part of the
    // simulation: it makes no contact and no trigger overlap and stops no ray or sweep. It stays out of the
    // simulation's tree, in a grid of its own that only the overlap queries look at: the city's start put every one
    // of them into the tree as a static body, and every walk of the tree went past them. The grid is of columns
    // over the ground; a marker is filed in every cell its box touches, and again when its transform moves.

    private const float MarkerCell = 32f;
    private readonly Dictionary<long, List<ColliderState>> _markerCells = new();
    private readonly List<List<ColliderState>> _spareMarkerLists = new();
    private int _markerStamp;

    private static int MarkerCellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / MarkerCell);
    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private void AddMarker(ColliderState cs)
    {
        var t = cs.Collider.Transform;
        cs.Owner = null;
        cs.Body = null;
        cs.IsMarker = true;
        cs.MarkerPosition = t.Position.J();
        cs.MarkerOrientation = t.Rotation.J();
        // Made, measured and placed as a static body would have it, so the queries test the same numbers.
        cs.Shape = MakeShape(cs, t.Position, t.Rotation, Vector3.Zero, true);
        cs.Shape.CalculateBoundingBox(cs.MarkerOrientation, cs.MarkerPosition, out cs.MarkerBox);
        cs.MarkerX0 = MarkerCellOf(cs.MarkerBox.Min.X);
        cs.MarkerX1 = MarkerCellOf(cs.MarkerBox.Max.X);
        cs.MarkerZ0 = MarkerCellOf(cs.MarkerBox.Min.Z);
        cs.MarkerZ1 = MarkerCellOf(cs.MarkerBox.Max.Z);
        for (int x = cs.MarkerX0; x <= cs.MarkerX1; x++)
            for (int z = cs.MarkerZ0; z <= cs.MarkerZ1; z++)
            {
                long key = CellKey(x, z);
                if (!_markerCells.TryGetValue(key, out var list))
                {
                    int n = _spareMarkerLists.Count;
                    if (n > 0)
                    {
                        list = _spareMarkerLists[n - 1];
                        _spareMarkerLists.RemoveAt(n - 1);
                    }
                    else list = new List<ColliderState>(8);
                    _markerCells[key] = list;
                }
                list.Add(cs);
            }
        t.StaticColliders++;
        Settle(t);
    }

    private void RemoveMarker(ColliderState cs)
    {
        if (!cs.IsMarker) return;
        cs.IsMarker = false;
        for (int x = cs.MarkerX0; x <= cs.MarkerX1; x++)
            for (int z = cs.MarkerZ0; z <= cs.MarkerZ1; z++)
            {
                long key = CellKey(x, z);
                if (!_markerCells.TryGetValue(key, out var list)) continue;
                list.Remove(cs);
                if (list.Count > 0) continue;
                _markerCells.Remove(key);
                _spareMarkerLists.Add(list);
            }
        cs.Collider.Transform.StaticColliders--;
        Retire(cs);
    }

    /// <summary>Adds the markers on the query's mask whose shapes overlap the sphere (once each) to <paramref name="found"/>.</summary>
    private void OverlapMarkers(in JBoundingBox box, in SupportPrimitives.Sphere sphere, in JVector center, List<ColliderShape> found)
    {
        if (_markerCells.Count == 0) return;
        int stamp = ++_markerStamp;
        int x0 = MarkerCellOf(box.Min.X), x1 = MarkerCellOf(box.Max.X), z0 = MarkerCellOf(box.Min.Z), z1 = MarkerCellOf(box.Max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_markerCells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var cs = list[i];
                    if (cs.MarkerStamp == stamp) continue;
                    cs.MarkerStamp = stamp;
                    var s = cs.Shape;
                    if (s == null || !Accept(s)) continue;
                    if (JConv.Apart(box, cs.MarkerBox)) continue;
                    var p = cs.MarkerPosition - center;
                    if (!NarrowPhase.Overlap(sphere, s, cs.MarkerOrientation, p)) continue;
                    found.Add(s);
                }
            }
    }

    private void BuildStatic(ColliderState cs)
    {
        var t = cs.Collider.Transform;
        var body = cs.StaticBody;
        if (body == null)
        {
            body = Sim.CreateRigidBody();
            cs.StaticBody = body;
        }
        else UnparkStatic(cs);
        // Static before the shape goes in: the tree then pairs it with nothing else that stands still, and a static
        // body needs no mass worked out.
        if (body.MotionType != MotionType.Static) body.MotionType = MotionType.Static;
        body.Position = t.Position.J();
        body.Orientation = t.Rotation.J();
        cs.Owner = null;
        cs.Body = body;
        cs.Shape = MakeShape(cs, t.Position, t.Rotation, Vector3.Zero, true);
        body.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
        _shapeEpoch++;
        body.Friction = Math.Clamp(cs.Collider.Friction, 0f, 10f);
        body.Restitution = Math.Clamp(cs.Collider.Bounciness, 0f, 1f);
        RememberShape(cs);
        if (cs.StaticIndex < 0)
        {
            cs.StaticIndex = _statics.Count;
            _statics.Add(cs);
            t.StaticColliders++;
        }
        Settle(t);
    }

    /// <summary>Takes a standing-alone collider's shape out of the simulation; its static body is kept, empty.</summary>
    private void DropStatic(ColliderState cs)
    {
        if (cs.StaticIndex >= 0)
        {
            int i = cs.StaticIndex, last = _statics.Count - 1;
            if (i != last)
            {
                _statics[i] = _statics[last];
                _statics[i].StaticIndex = i;
            }
            _statics.RemoveAt(last);
            cs.StaticIndex = -1;
            cs.Collider.Transform.StaticColliders--;
        }
        ForgetShape(cs);
        var body = cs.StaticBody;
        if (body != null && cs.Owner == null && cs.Body == body)
        {
            EmptyBody(body);
            DropContacts(body);
            ParkStatic(cs);
        }
        Retire(cs);
    }

    private int _batchDepth;
    private readonly List<BodyState> _pendingRebuilds = new();

    /// <summary>
    /// Starts a batch of changes to bodies and colliders (a ragdoll's bones being given theirs): until the
    /// batch ends, a body whose colliders change is rebuilt once, at the end, instead of at every change (each
    /// rebuild takes every shape of the body out of the broad phase's tree and puts it back). Nothing may
    /// query the world or step it inside a batch; batches nest.
    /// </summary>
    internal void BeginBatch() => _batchDepth++;

    /// <summary>Ends a batch: every live body changed in it is rebuilt, in the order it was first changed.</summary>
    internal void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        for (int i = 0; i < _pendingRebuilds.Count; i++)
        {
            var bs = _pendingRebuilds[i];
            if (!bs.RebuildPending) continue;
            bs.RebuildPending = false;
            if (bs.Live) RebuildNow(bs);
        }
        _pendingRebuilds.Clear();
    }

    private void RebuildBody(BodyState bs)
    {
        if (_batchDepth == 0)
        {
            RebuildNow(bs);
            return;
        }
        if (bs.RebuildPending) return;
        bs.RebuildPending = true;
        _pendingRebuilds.Add(bs);
    }

    /// <summary>Re-creates every shape of a body, its centre of mass and mass, keeping its motion.</summary>
    private void RebuildNow(BodyState bs)
    {
        var body = bs.Body;
        var rb = bs.Rb;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        bs.BuiltScale = t.LossyScale;
        bs.Depth = DepthOf(t);
        _bodiesUnsorted = true;

        for (int i = 0; i < bs.Colliders.Count; i++) ForgetShape(bs.Colliders[i]);
        EmptyBody(body);

        Vector3 com;
        if (rb.HasCustomCenterOfMass) com = rb.CenterOfMass * t.LossyScale;
        else
        {
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            for (int i = 0; i < bs.Colliders.Count; i++)
            {
                var c = bs.Colliders[i].Collider;
                if (c.IsTrigger || c.QueryOnly) continue;
                float v = Volume(c, c.Transform.LossyScale);
                sum += Vector3.Transform(c.Transform.TransformPoint(c.Center) - pos, inv) * v;
                total += v;
            }
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        bs.ComLocal = com;

        body.Position = (pos + Vector3.Transform(com, rot)).J();
        body.Orientation = rot.J();
        for (int i = 0; i < bs.Colliders.Count; i++)
        {
            var cs = bs.Colliders[i];
            cs.Body = body;
            cs.Shape = MakeShape(cs, pos, rot, com, false);
            body.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            _shapeEpoch++;
            RememberShape(cs);
        }
        ApplySettings(bs, false);
        Settle(t);
    }

    private static MotionAxes AxesOf(BodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void ApplySettings(BodyState bs, bool fromProperty)
    {
        var body = bs.Body;
        var rb = bs.Rb;
        if (fromProperty && rb.HasCustomCenterOfMass && body.Shapes.Count > 0)
        {
            // A new centre of mass moves every shape inside the body.
            var com = rb.CenterOfMass * rb.Transform.LossyScale;
            if (Vector3.DistanceSquared(com, bs.ComLocal) > 1e-10f)
            {
                var v = body.Velocity;
                var w = body.AngularVelocity;
                RebuildBody(bs);
                body.Velocity = v;
                body.AngularVelocity = w;
                return;
            }
        }
        if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
        body.SetMassInertia(MathF.Max(1e-4f, rb.Mass));
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = AxesOf(rb.Constraints);
        float friction = 0.5f, bounce = 0f;
        if (bs.Colliders.Count > 0)
        {
            friction = bs.Colliders[0].Collider.Friction;
            bounce = bs.Colliders[0].Collider.Bounciness;
        }
        body.Friction = Math.Clamp(friction, 0f, 10f);
        body.Restitution = Math.Clamp(bounce, 0f, 1f);
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        bs.LastDt = -1f;
        body.SetActivationState(true);
    }

    // ----- body access -----

    private static BodyState? Live(Rigidbody b) => b.PhysicsHandle is BodyState { Live: true } bs ? bs : null;

    internal Vector3 GetVelocity(Rigidbody b) => Live(b) is { } bs ? bs.Body.Velocity.N() : b.VelocityField;

    internal void SetVelocity(Rigidbody b, Vector3 v)
    {
        if (!Finite(v)) v = Vector3.Zero;
        b.VelocityField = v;
        if (Live(b) is not { } bs) return;
        bs.Body.Velocity = v.J();
        if (v != Vector3.Zero) bs.Body.SetActivationState(true);
    }

    internal Vector3 GetAngularVelocity(Rigidbody b) => Live(b) is { } bs ? bs.Body.AngularVelocity.N() : b.AngularVelocityField;

    internal void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        if (!Finite(v)) v = Vector3.Zero;
        b.AngularVelocityField = v;
        if (Live(b) is not { } bs) return;
        bs.Body.AngularVelocity = v.J();
        if (v != Vector3.Zero) bs.Body.SetActivationState(true);
    }


    private static bool Pushable(Rigidbody b, out BodyState bs)
    {
        bs = null!;
        if (Live(b) is not { } s || b.IsKinematic) return false;
        bs = s;
        return true;
    }

    internal void AddForce(Rigidbody b, Vector3 force, ForceMode mode)
    {
        if (!Finite(force) || !Pushable(b, out var bs)) return;
        var body = bs.Body;
        float mass = MathF.Max(1e-4f, b.Mass);
        switch (mode)
        {
            case ForceMode.Force: body.AddForce(force.J()); break;
            case ForceMode.Acceleration: body.AddForce((force * mass).J()); break;
            case ForceMode.Impulse: body.Velocity += (force / mass).J(); break;
            default: body.Velocity += force.J(); break;
        }
        body.SetActivationState(true);
    }

    internal void AddTorque(Rigidbody b, Vector3 torque, ForceMode mode)
    {
        if (!Finite(torque) || !Pushable(b, out var bs)) return;
        var body = bs.Body;
        switch (mode)
        {
            case ForceMode.Force:
                body.Torque += torque.J();
                break;
            case ForceMode.Acceleration:
                JSymmetricMatrix.Inverse(body.Data.InverseInertiaWorld, out var inertia);
                body.Torque += JVector.Transform(torque.J(), inertia);
                break;
            case ForceMode.Impulse:
                body.AngularVelocity += JVector.Transform(torque.J(), body.Data.InverseInertiaWorld);
                break;
            default:
                body.AngularVelocity += torque.J();
                break;
        }
        body.SetActivationState(true);
    }

    internal void AddForceAtPosition(Rigidbody b, Vector3 force, Vector3 position, ForceMode mode)
    {
        if (!Finite(force) || !Finite(position) || !Pushable(b, out var bs)) return;
        var body = bs.Body;
        float mass = MathF.Max(1e-4f, b.Mass);
        var p = position.J();
        switch (mode)
        {
            case ForceMode.Force: body.AddForce(force.J(), p); break;
            case ForceMode.Acceleration: body.AddForce((force * mass).J(), p); break;
            case ForceMode.Impulse: body.ApplyImpulse(force.J(), p); break;
            default: body.ApplyImpulse((force * mass).J(), p); break;
        }
        body.SetActivationState(true);
    }

    internal void AddExplosionForce(Rigidbody b, float force, Vector3 center, float radius, float upwards, ForceMode mode)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwards) || !Finite(center)) return;
        if (radius <= 0f || Live(b) is not { } bs) return;
        var com = bs.Body.Position.N();
        float dist = Vector3.Distance(com, center);
        if (dist >= radius) return;
        var origin = center - new Vector3(0, upwards, 0);
        var dir = com - origin;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        float scale = force * (1f - dist / radius);
        AddForce(b, dir * scale, mode);
    }

    internal void MovePosition(Rigidbody b, Vector3 p) => b.Transform.Position = p;
    internal void MoveRotation(Rigidbody b, Quaternion q) => b.Transform.Rotation = q;

    internal void WakeUp(Rigidbody b)
    {
        if (Live(b) is { } bs) bs.Body.SetActivationState(true);
    }

    /// <summary>Puts the simulated body exactly where its object is now, at rest (before joints are made between bodies).</summary>
    internal void SyncToTransform(Rigidbody b)
    {
        if (Live(b) is not { } bs) return;
        var t = b.Transform;
        var rot = t.Rotation;
        var pos = t.Position + Vector3.Transform(bs.ComLocal, rot);
        if (!Finite(pos) || !Finite(rot)) return;
        Place(bs.Body, pos, rot);
        bs.Body.Velocity = JVector.Zero;
        bs.Body.AngularVelocity = JVector.Zero;
        Settle(t);
    }

    /// <summary>The simulated body behind a switched-on rigid body, or null.</summary>
    internal JBody? SimBody(Rigidbody b) => Live(b)?.Body;

    /// <summary>Whether the body is simulated right now and not asleep.</summary>
    internal bool IsAwake(Rigidbody b) => Live(b) is { } bs && bs.Body.IsActive;

    // ----- the step -----

    /// <summary>Stopwatch ticks spent in the parts of the step: sync in, simulate, sync out, triggers, events.</summary>
    public readonly long[] StepTicks = new long[5];
    /// <summary>Bytes allocated on the stepping thread in the same parts of the step.</summary>
    public readonly long[] StepBytes = new long[5];
    /// <summary>
    /// Shapes taken out of the broad phase's tree and put back because they moved: by the tree's own pass in
    /// the step (a shape that left the room kept around it) and by the world's pose writes before it.
    /// </summary>
    public long TreeMoves { get; private set; }

    /// <summary>
    /// A kinematic body asked to move further than this in one step (25 m/s at the default step) is placed,
    /// not swept: a person put back on its feet or re-placed by the pool must not bat its neighbours away.
    /// </summary>
    public const float TeleportDistance = 0.5f;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private readonly HashSet<object> _warned = new(ReferenceEqualityComparer.Instance);

    private void WarnOnce(object key, string what)
    {
        if (_warned.Add(key)) Scene.Host.Log.Warn("physics: " + what);
    }

    protected internal override void PhysicsStep(float fixedDeltaTime)
    {
        if (!(fixedDeltaTime > 0f) || !float.IsFinite(fixedDeltaTime)) return;
        _lastDt = fixedDeltaTime;
        _stepIndex++;
        if (_bodiesUnsorted) SortBodies();
        SweepParked();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        PreSync(fixedDeltaTime);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        _begunSet.Clear();
        int begunFrom = _events.Count;
        Sim.Step(fixedDeltaTime, false);
        TreeMoves += Sim.DynamicTree.UpdatedProxyCount;
        OrderBegunContacts(begunFrom);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        PostSync();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        UpdateTriggers();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a4 = GC.GetAllocatedBytesForCurrentThread();
        Deliver();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a5 = GC.GetAllocatedBytesForCurrentThread();
        StepTicks[0] += t1 - t0;
        StepTicks[1] += t2 - t1;
        StepTicks[2] += t3 - t2;
        StepTicks[3] += t4 - t3;
        StepTicks[4] += t5 - t4;
        StepBytes[0] += a1 - a0;
        StepBytes[1] += a2 - a1;
        StepBytes[2] += a3 - a2;
        StepBytes[3] += a4 - a3;
        StepBytes[4] += a5 - a4;
    }

    /// <summary>
    /// Gives a new moving body's own sets of contacts and connected bodies room for a crowd from the start:
    /// they grow with the most contacts the body has had at once, so a car meeting more things than ever
    /// before allocated in the middle of play. (The sets are the library's own; without them, nothing is done.)
    /// </summary>
    private static void RoomForContacts(JBody body)
    {
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactRoom);
        (ConnectionsField?.GetValue(body) as List<JBody>)?.EnsureCapacity(ContactRoom);
    }

    private const int ContactRoom = 16;
    private const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
    private static readonly System.Reflection.FieldInfo? ContactsField = typeof(JBody).GetField("InternalContacts", Private);
    private static readonly System.Reflection.FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", Private);

    private void SortBodies()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++) list[i].Depth = DepthOf(list[i].Rb.Transform);
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
        _bodiesUnsorted = false;
    }

    private void PreSync(float dt)
    {
        // Only static colliders whose transforms moved are looked at (the city has thousands that never do).
        var moved = Scene.MovedStatics;
        for (int m = 0; m < moved.Count; m++)
        {
            var t = moved[m];
            t.StaticMoved = false;
            if (t.Object.IsDestroyed) continue;
            var comps = t.Object.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c.PhysicsHandle is not ColliderState cs) continue;
                if (cs.IsMarker)
                {
                    // Filed again where it stands now (a new shape if its scale changed).
                    RemoveMarker(cs);
                    AddMarker(cs);
                    continue;
                }
                if (cs.StaticIndex < 0 || cs.Body == null) continue;
                if (!Mathx.Same(t.LossyScale, cs.BuiltScale))
                {
                    DropStatic(cs);
                    BuildStatic(cs);
                    continue;
                }
                cs.Body.Position = t.Position.J();
                cs.Body.Orientation = t.Rotation.J();
                TreeMoves += 2 * cs.Body.Shapes.Count;
                _shapeEpoch++;
            }
            Settle(t);
        }
        moved.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var bs = _bodies[i];
            var rb = bs.Rb;
            var body = bs.Body;
            var t = rb.Transform;
            bs.DrivenThisStep = false;
            if (t.HasChanged)
            {
                Settle(t);
                if (!Mathx.Same(t.LossyScale, bs.BuiltScale))
                {
                    var v = body.Velocity;
                    var w = body.AngularVelocity;
                    RebuildBody(bs);
                    if (!rb.IsKinematic)
                    {
                        body.Velocity = v;
                        body.AngularVelocity = w;
                    }
                }
                var rot = t.Rotation;
                var target = t.Position + Vector3.Transform(bs.ComLocal, rot);
                if (!Finite(target) || !Finite(rot))
                {
                    WarnOnce(bs, $"{bs.Rb.Transform.Root.Name}/{bs.Rb.Object.Name} moved to a position that is not a number; kept where it was");
                    var keepRot = body.Orientation.N();
                    t.SetPositionAndRotation(body.Position.N() - Vector3.Transform(bs.ComLocal, keepRot), keepRot);
                    Settle(t);
                }
                else if (rb.IsKinematic && Vector3.DistanceSquared(body.Position.N(), target) > TeleportDistance * TeleportDistance)
                {
                    // A jump (a pooled person placed somewhere new): put it there, don't sweep through the city.
                    Place(body, target, rot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    body.SetActivationState(true);
                }
                else if (rb.IsKinematic)
                {
                    // Move with a velocity so what it meets is pushed, not teleported through.
                    var cur = body.Position.N();
                    var curRot = body.Orientation.N();
                    body.Velocity = ((target - cur) / dt).J();
                    var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(curRot));
                    if (dq.W < 0f) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    var ang = sin > 1e-5f ? new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt) : Vector3.Zero;
                    body.AngularVelocity = ang.J();
                    bs.DrivenThisStep = true;
                    bs.DriveTarget = target;
                    bs.DriveRotation = rot;
                    body.SetActivationState(true);
                }
                else Place(body, target, rot);
            }
            bs.AwakeBefore = body.IsActive;
            bs.PreVelocity = body.Velocity.N();
            if (!rb.IsKinematic && (bs.LastDt != dt || bs.LastDrag != rb.Drag || bs.LastAngularDrag != rb.AngularDrag))
            {
                bs.LastDt = dt;
                bs.LastDrag = rb.Drag;
                bs.LastAngularDrag = rb.AngularDrag;
                float lin = 1f - 1f / (1f + MathF.Max(0f, rb.Drag) * dt);
                float angd = 1f - 1f / (1f + MathF.Max(0f, rb.AngularDrag) * dt);
                body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(angd, 0f, 1f));
            }
        }
    }

    /// <summary>
    /// Puts a moving body at a pose and wakes it. The library's own setters take every shape of the body out of
    /// the broad phase's tree and put it back with a box that fits it exactly, once for the position and again
    /// for the orientation, and the step that follows moves the shape out of that box and does it all once more:
    /// people and cars that turn themselves each frame cost hundreds of tree changes a step. Here the pose is
    /// written as those setters write it (world inertia, the contact points kept from earlier steps forgotten),
    /// and a shape goes back into the tree only if it has left the room its tree box keeps around it; within
    /// that room the tree already pairs it with everything it can touch.
    /// </summary>
    private void Place(JBody body, Vector3 position, Quaternion rotation)
    {
        if (UpdateWorldInertia == null)
        {
            body.Position = position.J();
            body.Orientation = rotation.J();
            body.SetActivationState(true);
            TreeMoves += 2 * body.Shapes.Count;
            return;
        }
        ref var data = ref body.Data;
        data.Position = position.J();
        data.Orientation = rotation.J();
        UpdateWorldInertia(body);
        body.ClearContactCache();
        var tree = Sim.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0f);
            var box = shape.WorldBoundingBox;
            if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) continue;
            tree.Update(shape);
            TreeMoves++;
        }
        body.SetActivationState(true);
    }

    /// <summary>The library's own update of a body's world inertia after its orientation changed (null: not found, the setters are used).</summary>
    private static readonly Action<JBody>? UpdateWorldInertia =
        typeof(JBody).GetMethod("UpdateWorldInertia", Private, Type.EmptyTypes)?.CreateDelegate<Action<JBody>>();

    private void PostSync()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bs = _bodies[i];
            var body = bs.Body;
            var t = bs.Rb.Transform;
            if (bs.DrivenThisStep || bs.Rb.IsKinematic)
            {
                // The transform leads: settle exactly there and stop until it moves again. (Writing the pose
                // back would only dirty the transform and everything under it.)
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                Settle(t);
                continue;
            }
            if (body.IsActive || t.HasChanged)
            {
                var rot = body.Orientation.N();
                var pos = body.Position.N() - Vector3.Transform(bs.ComLocal, rot);
                if (Finite(pos) && Finite(rot))
                {
                    t.SetPositionAndRotation(pos, rot);
                }
                else
                {
                    // The solver blew up on this body: put it back where its object last was, at rest.
                    WarnOnce(bs, $"simulation of {bs.Rb.Transform.Root.Name}/{bs.Rb.Object.Name} produced a value that is not a number; the body was reset");
                    var back = t.Rotation;
                    if (!Finite(back)) back = Quaternion.Identity;
                    var at = t.Position;
                    if (!Finite(at)) at = Vector3.Zero;
                    body.Position = (at + Vector3.Transform(bs.ComLocal, back)).J();
                    body.Orientation = back.J();
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            Settle(t);
        }
    }
}
