using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OpenCity.Engine;

/// <summary>Which shape pairs may touch: layers, triggers and the pairs the solver must not see.</summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;
    public PairFilter(PhysicsWorld world) => _world = world;

    /// <summary>
    /// Returning false drops the pair before any contact is computed. The cheap owner and layer
    /// tests come first and the box test last.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        var sa = a.State;
        var sb = b.State;
        // Trigger overlaps are found by the world's own overlap pass; they never make contacts.
        if (sa.NoContacts || sb.NoContacts) return false;
        if (!_world.LayersCollide(sa.Layer, sb.Layer)) return false;
        // Group 0 means no group: two colliders in group 3 pass through each other, while 3
        // against 0, or 0 against 0, may still touch.
        int g = sa.Collider.CollisionGroup;
        if (g != 0 && g == sb.Collider.CollisionGroup) return false;
        // At least one side must be dynamic, so a kinematic body against a static one makes no
        // contact and therefore raises no collision event.
        var ma = a.RigidBody.MotionType;
        var mb = b.RigidBody.MotionType;
        if (ma != MotionType.Dynamic && mb != MotionType.Dynamic) return false;
        // The tree pairs shapes by the room it keeps around moving ones (their boxes grown along their
        // velocity): shapes whose own boxes are apart are ruled out here, far cheaper than by the overlap test.
        return !JConv.Apart(a.WorldBoundingBox, b.WorldBoundingBox);
    }
}

/// <summary>A last guard: no contact involving a trigger reaches the solver.</summary>
internal sealed class TriggerContactFilter : INarrowPhaseFilter
{
    /// <summary>
    /// Only the owners are looked at; points, normal and penetration pass through unchanged.
    /// </summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && a.State.NoContacts) return false;
        if (shapeB is ColliderShape b && b.State.NoContacts) return false;
        return true;
    }
}

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>
    /// Everything a hook needs is copied in here, with four fixed point slots instead of a list, so
    /// an event can be queued without an allocation of its own and read after the arbiter has
    /// changed.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        /// <summary>Velocity of A minus B before the step.</summary>
        public Vector3 RelativeVelocity;
        /// <summary>Contact normal pointing toward A.</summary>
        public Vector3 Normal;
        /// <summary>
        /// How many of P0 to P3 are filled, from P0 upward (0 to 4); SendCollision reads no
        /// further.
        /// </summary>
        public int Count;
        /// <summary>Delivery order of the contacts begun in one step: the two colliders' ids.</summary>
        public long Order;
        public Vector3 P0, P1, P2, P3;
        public float S0, S1, S2, S3;
    }

    private const string TriggerEnterName = "OnTriggerEnter";
    private const string TriggerExitName = "OnTriggerExit";
    private const string CollisionEnterName = "OnCollisionEnter";

    private List<PendingEvent> _events = new(64);
    private List<PendingEvent> _delivering = new(64);
    private readonly HashSet<Arbiter> _begunSet = new(ReferenceEqualityComparer.Instance);
    private Action<Arbiter> _onBeginCollide = null!;
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<TriggerPair> _pairList = new();
    private readonly Stack<TriggerPair> _pairPool = new();

    /// <summary>Trigger pairs made ahead, with room in their lists: a pair made in play was an allocation in the middle of it.</summary>
    private void StockTriggerPairs(int count)
    {
        _pairs.EnsureCapacity(count);
        _pairList.Capacity = Math.Max(_pairList.Capacity, count);
        _pairPool.EnsureCapacity(count);
        for (int i = _pairPool.Count; i < count; i++) _pairPool.Push(new TriggerPair());
        if (_events.Capacity < count) _events.Capacity = count;
        if (_delivering.Capacity < count) _delivering.Capacity = count;
    }
    private readonly List<IDynamicTreeProxy> _proxyHits = new(64);
    private readonly List<Collision> _collisionPool = new();

    // ----- collisions -----

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!_begunSet.Add(arbiter)) return;
        ref var cd = ref arbiter.Handle.Data;
        // The arbiter's key holds two shape ids. If either is no longer registered there is no
        // owner to tell, and the contact is dropped.
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out var s1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var s2)) return;
        if (s1.State.NoContacts || s2.State.NoContacts) return;
        var b1 = arbiter.Body1;
        var e = new PendingEvent { Kind = EventKind.CollisionEnter };
        // Side A is the collider on the contact's first body.
        ColliderState a = s1.State, b = s2.State;
        // The key's shape order need not match the body order, but points and normal are given
        // relative to the first body, so the sides are swapped to keep A on Body1.
        if (s1.RigidBody != b1)
        {
            a = s2.State;
            b = s1.State;
        }
        e.A = a.Collider;
        e.B = b.Collider;
        e.Order = PairKey(a.Id, b.Id);
        e.BodyA = a.Owner?.Rb;
        e.BodyB = b.Owner?.Rb;
        // The velocity from before the step is wanted, since solving the contact changes it. A
        // collider without a body counts as still: A falling at (0, -5, 0) onto static ground
        // gives (0, -5, 0).
        var va = a.Owner?.PreVelocity ?? Vector3.Zero;
        var vb = b.Owner?.PreVelocity ?? Vector3.Zero;
        // A kinematic body's speed is read from the simulated body instead of PreVelocity.
        if (a.Owner is { Rb.IsKinematic: true } ka) va = ka.Body.Velocity.N();
        if (b.Owner is { Rb.IsKinematic: true } kb) vb = kb.Body.Velocity.N();
        e.RelativeVelocity = va - vb;
        var origin = b1.Position.N();
        // Each bit marks one used contact slot. Used slots may have gaps: with 0 and 2 in use,
        // AddPoint packs them into P0 and P1.
        uint mask = cd.UsageMask;
        int n = 0;
        Vector3 normal = Vector3.Zero;
        if ((mask & ContactData.MaskContact0) != 0) AddPoint(ref e, ref n, ref normal, origin, cd.Contact0);
        if ((mask & ContactData.MaskContact1) != 0) AddPoint(ref e, ref n, ref normal, origin, cd.Contact1);
        if ((mask & ContactData.MaskContact2) != 0) AddPoint(ref e, ref n, ref normal, origin, cd.Contact2);
        if ((mask & ContactData.MaskContact3) != 0) AddPoint(ref e, ref n, ref normal, origin, cd.Contact3);
        e.Count = n;
        if (n == 0)
        {
            // With no points, the direction from B's body to A's body stands in. It already points
            // at A, so it is not negated below; if the positions all but coincide, up is used.
            var d = a.Body!.Position.N() - b.Body!.Position.N();
            normal = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        // The solver's normal runs from the first body to the second; A wants it pointing at itself.
        e.Normal = n > 0 ? -Vector3.Normalize(normal) : normal;
        _events.Add(e);
    }

    /// <summary>
    /// Turns a contact's offset from the first body into a world point, and sums the normals so
    /// that the caller's normalising yields their mean direction.
    /// </summary>
    private static void AddPoint(ref PendingEvent e, ref int n, ref Vector3 normal, Vector3 origin, in ContactData.Contact c)
    {
        var p = origin + c.RelativePosition1.N();
        normal += c.Normal.N();
        switch (n)
        {
            case 0: e.P0 = p; break;
            case 1: e.P1 = p; break;
            case 2: e.P2 = p; break;
            default: e.P3 = p; break;
        }
        n++;
    }

    /// <summary>
    /// The solver reports new contacts in the order of the broad phase's pair set, whose hashing is seeded
    /// per process; the contacts begun in one step are put in collider-id order so a seeded run repeats.
    /// </summary>
    private void OrderBegunContacts(int from)
    {
        // The span looks straight into the list's storage, so nothing may be added to _events
        // while it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);
        // Insertion sort over the events from index from onward; earlier ones stay put. Orders 5,
        // 9, 7: 7 is lifted out, 9 moves up one place, and the result is 5, 7, 9. Equal orders
        // keep their sequence.
        for (int i = from + 1; i < span.Length; i++)
        {
            if (span[i - 1].Order <= span[i].Order) continue;
            var x = span[i];
            int j = i - 1;
            while (j >= from && span[j].Order > x.Order)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = x;
        }
    }

    // ----- triggers -----

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly List<ColliderShape> _movedShapes = new(256);
    private int _triggerPass;

    /// <summary>Triggers whose overlaps the last pass took over unchanged, and those it looked for again.</summary>
    public long TriggersKept { get; private set; }
    public long TriggersSearched { get; private set; }

    /// <summary>
    /// The trigger overlaps after a step, looked for again only where something moved. A trigger that stands
    /// exactly where it stood at the last pass (a parked car's, a pick-up's), with no shape put into the world or
    /// taken out and no object's layer changed since, and with no moved shape near it or among those it touches,
    /// touches what it touched: its overlaps are kept without searching the tree. Every other trigger searches the
    /// tree and tests what it finds, as always.
    /// </summary>
    private void UpdateTriggers()
    {
        var tree = Sim.DynamicTree;
        int pass = ++_triggerPass;
        bool sameWorld = _shapeEpoch == _triggerShapeEpoch && Scene.LayerChanges == _triggerLayerChanges;
        _triggerShapeEpoch = _shapeEpoch;
        _triggerLayerChanges = Scene.LayerChanges;
        if (sameWorld) CollectMoved(pass);

        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Shape == null || t.Body == null) continue;
            var box = t.Shape.WorldBoundingBox;
            var body = t.Body;
            if (sameWorld && t.PassedAt == pass - 1 && body.Position == t.PassPosition && body.Orientation == t.PassOrientation
                && t.MovedAt != pass && !NearMoved(t, box))
            {
                t.KeptAt = pass;
                t.PassedAt = pass;
                TriggersKept++;
                continue;
            }
            t.PassedAt = pass;
            t.PassPosition = body.Position;
            t.PassOrientation = body.Orientation;
            TriggersSearched++;
            _proxyHits.Clear();
            tree.Query(_proxyHits, box);
            var touching = _shapeHits;
            touching.Clear();
            for (int k = 0; k < _proxyHits.Count; k++)
            {
                if (_proxyHits[k] is not ColliderShape s) continue;
                var o = s.State;
                if (o == t || o.Body == t.Body || !o.Live || o.QueryOnly) continue;
                if (o.IsTrigger && o.Id < t.Id) continue; // the pair is handled from the other side
                // The usual rule: at least one side moves with a body.
                if (t.Owner == null && o.Owner == null) continue;
                if (!LayersCollide(t.Layer, o.Layer)) continue;
                // The tree answers with the room it keeps around moving shapes; their own boxes rule most out cheaply.
                if (JConv.Apart(box, s.WorldBoundingBox)) continue;
                if (!Overlaps(t.Shape, s)) continue;
                touching.Add(s);
            }
            // In creation order, not the tree's (which differs between processes): enter events then come in one order.
            if (touching.Count > 1) touching.Sort(ByShapeId);
            for (int k = 0; k < touching.Count; k++)
            {
                var o = touching[k].State;
                long key = PairKey(t.Id, o.Id);
                if (_pairs.TryGetValue(key, out var pair))
                {
                    pair.LastSeen = _stepIndex;
                    continue;
                }
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
                pair.A = t;
                pair.B = o;
                pair.Key = key;
                pair.LastSeen = _stepIndex;
                _pairs[key] = pair;
                _pairList.Add(pair);
                _events.Add(new PendingEvent { Kind = EventKind.TriggerEnter, A = t.Collider, B = o.Collider });
            }
        }
        _proxyHits.Clear();
        _shapeHits.Clear();
        _movedShapes.Clear();
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (p.LastSeen == _stepIndex) continue;
            // A pair is looked for from its first side (the trigger that found it): kept with that trigger's overlaps.
            if (p.A.KeptAt == pass)
            {
                p.LastSeen = _stepIndex;
                continue;
            }
            _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = p.A.Collider, B = p.B.Collider });
            RemovePairAt(i);
        }
    }

    private int _triggerShapeEpoch = -1;
    private int _triggerLayerChanges = -1;

    /// <summary>
    /// The shapes of every body that was awake before the step or is now (only those can have moved since the last
    /// pass; a body asleep at both ends stood still), and the triggers touching one of them.
    /// </summary>
    private void CollectMoved(int pass)
    {
        _movedShapes.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bs = _bodies[i];
            if (!bs.AwakeBefore && !bs.Body.IsActive) continue;
            for (int c = 0; c < bs.Colliders.Count; c++)
            {
                var cs = bs.Colliders[c];
                if (cs.Shape == null) continue;
                cs.MovedAt = pass;
                _movedShapes.Add(cs.Shape);
            }
        }
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.B.MovedAt == pass) p.A.MovedAt = pass;
        }
    }

    /// <summary>Whether a moved shape of another body is within a centimetre of the trigger's box.</summary>
    private bool NearMoved(ColliderState t, in JBoundingBox box)
    {
        for (int i = 0; i < _movedShapes.Count; i++)
        {
            var m = _movedShapes[i];
            if (m.State.Body == t.Body) continue;
            if (!JConv.Apart(box, m.WorldBoundingBox)) return true;
        }
        return false;
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>
    /// Swap-removal: taking index 1 out of four moves index 3 into its place, so the list keeps no
    /// order. The references are cleared so that a pooled pair does not keep colliders alive.
    /// </summary>
    private void RemovePairAt(int i)
    {
        var p = _pairList[i];
        int last = _pairList.Count - 1;
        _pairList[i] = _pairList[last];
        _pairList.RemoveAt(last);
        _pairs.Remove(p.Key);
        p.A = null!;
        p.B = null!;
        _pairPool.Push(p);
    }

    /// <summary>A collider left the simulation: its overlaps end now, reported with the next step's events.</summary>
    private void EndTriggerPairsOf(ColliderState cs)
    {
        // Since the pair is removed here, the next UpdateTriggers cannot report a second exit for
        // it.
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (p.A != cs && p.B != cs) continue;
            _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = p.A.Collider, B = p.B.Collider });
            RemovePairAt(i);
        }
    }

    // ----- delivery -----

    private void Deliver()
    {
        if (_events.Count == 0) return;
        // Swap so callbacks that switch things off queue for the next round.
        (_events, _delivering) = (_delivering, _events);
        var list = _delivering;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    // Both sides are told, A's object first, each receiving the other's collider.
                    SendTrigger(e.A.Object, e.B, true);
                    SendTrigger(e.B.Object, e.A, true);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.A.Object, e.B, false);
                    SendTrigger(e.B.Object, e.A, false);
                    break;
                default:
                    SendCollision(e, true);
                    SendCollision(e, false);
                    break;
            }
        }
        // Leaves an empty list for the next swap.
        list.Clear();
    }

    /// <summary>
    /// An inactive or destroyed target hears nothing, so when an object was switched off, the exit
    /// reaches only the other side.
    /// </summary>
    private void SendTrigger(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            long before = Scene.Host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                // A throwing hook is logged and the remaining behaviours still get their call.
                Scene.Host.Log.Exception(ex, enter ? TriggerEnterName : TriggerExitName);
            }
            if (Scene.Host.AllocationTally != null)
                Scene.Host.Tally(b, enter ? TriggerEnterName : TriggerExitName, GC.GetAllocatedBytesForCurrentThread() - before);
            // Checked after each hook, because the hook itself may have destroyed or switched off
            // the target.
            if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        }
    }

    /// <summary>
    /// Objects are reused for each send at the same depth, so a hook that wants to keep contact
    /// data must copy it before returning.
    /// </summary>
    private Collision RentCollision(int depth)
    {
        while (_collisionPool.Count <= depth) _collisionPool.Add(new Collision());
        return _collisionPool[depth];
    }

    private int _collisionDepth;

    /// <summary>
    /// Side B gets the mirrored view: relative velocity and normal are negated, while the points
    /// stay the same.
    /// </summary>
    private void SendCollision(in PendingEvent e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        var other = sideA ? e.B : e.A;
        var selfBody = sideA ? e.BodyA : e.BodyB;
        var c = RentCollision(_collisionDepth);
        c.Collider = other;
        c.Rigidbody = sideA ? e.BodyB : e.BodyA;
        c.RelativeVelocity = sideA ? e.RelativeVelocity : -e.RelativeVelocity;
        c.Impulse = Vector3.Zero;
        c.Contacts.Clear();
        var normal = sideA ? e.Normal : -e.Normal;
        for (int i = 0; i < e.Count; i++)
        {
            var p = i switch { 0 => e.P0, 1 => e.P1, 2 => e.P2, _ => e.P3 };
            c.Contacts.Add(new ContactPoint { Point = p, Normal = normal });
        }
        // Raised while hooks run, so a send nested inside one fills a different Collision instead
        // of overwriting the one being read.
        _collisionDepth++;
        try
        {
            SendCollisionTo(self.Object, c);
            // A collider on a child object also informs the object holding its body; when both are
            // the same object it is told once.
            if (selfBody != null && selfBody.Object != self.Object) SendCollisionTo(selfBody.Object, c);
        }
        finally
        {
            _collisionDepth--;
        }
    }

    /// <summary>
    /// Follows the same rules as SendTrigger. The one Collision is handed to each behaviour in
    /// turn, so a change made by one hook is seen by the next.
    /// </summary>
    private void SendCollisionTo(SceneObject target, Collision c)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            long before = Scene.Host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                b.OnCollisionEnter(c);
            }
            catch (Exception ex)
            {
                Scene.Host.Log.Exception(ex, CollisionEnterName);
            }
            if (Scene.Host.AllocationTally != null)
                Scene.Host.Tally(b, CollisionEnterName, GC.GetAllocatedBytesForCurrentThread() - before);
            if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        }
    }
}
