using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace OpenCity.Engine;

public sealed partial class PhysicsWorld
{
    private const int MaxRayHits = 256;

    private int _qMask;
    private bool _qTriggers;
    /// <summary>The running query is an overlap query, which also finds query-only markers.</summary>
    private bool _qOverlap;
    private readonly List<ColliderShape> _qExclude = new(16);
    /// <summary>The running query passes over every collider on this object or below it (a car seen from its own seat).</summary>
    private Transform? _qSkipUnder;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private readonly List<RaycastHit> _allScratch = new(16);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var st = s.State;
        if (!st.Live) return false;
        if (st.IsTrigger && !_qTriggers) return false;
        if (st.QueryOnly && !_qOverlap) return false;
        if ((_qMask & (1 << (st.Layer & 31))) == 0) return false;
        for (int i = 0; i < _qExclude.Count; i++)
            if (_qExclude[i] == s) return false;
        if (_qSkipUnder != null && st.Collider.Transform.IsChildOf(_qSkipUnder)) return false;
        return true;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!Finite(origin) || !Finite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-8f) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        return true;
    }

    /// <summary>
    /// The first collider along a ray within <paramref name="maxDistance"/> on the mask; colliders on
    /// <paramref name="skipUnder"/> or below it are passed over.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore, Transform? skipUnder = null)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers, false, skipUnder);
        bool found = CastOnce(origin, direction, maxDistance, out hit);
        _qSkipUnder = null;
        return found;
    }

    private void BeginQuery(int layerMask, QueryTriggers triggers, bool overlap, Transform? skipUnder)
    {
        _qMask = layerMask;
        _qTriggers = triggers == QueryTriggers.Collide;
        _qOverlap = overlap;
        _qExclude.Clear();
        _qSkipUnder = skipUnder;
    }

    /// <summary>Every collider along a ray, nearest first, appended to <paramref name="into"/>; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (into == null || !PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, triggers, false, null);
        int n = 0;
        // Each cast finds the next nearest shape not yet reported.
        while (n < MaxRayHits && CastOnce(origin, direction, maxDistance, out var hit))
        {
            into.Add(hit);
            var st = (ColliderState)hit.Collider.PhysicsHandle!;
            _qExclude.Add(st.Shape!);
            n++;
        }
        _qExclude.Clear();
        return n;
    }

    /// <summary>
    /// The first collider a sphere meets when swept along a ray; colliders on <paramref name="skipUnder"/>
    /// or below it are passed over, even one the sphere starts in.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore, Transform? skipUnder = null)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        if (!(radius > 0f) || !float.IsFinite(radius)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, skipUnder);
        BeginQuery(layerMask, triggers, false, skipUnder);
        var o = origin.J();
        var d = direction.J();
        var tree = Sim.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector pa, pb, normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, _sweepPre, null, out proxy, out pa, out pb, out normal, out lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out proxy, out pa, out pb, out normal, out lambda);
        _qSkipUnder = null;
        if (!found || proxy is not ColliderShape s) return false;
        hit.Point = pb.N();
        var n = normal.N();
        // The normal faces back toward the moving sphere.
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        hit.Normal = n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : -direction;
        hit.Distance = lambda;
        hit.Collider = s.State.Collider;
        return true;
    }

    /// <summary>Colliders overlapping a sphere, appended to <paramref name="into"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = Layers.AllMask,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        if (into == null) return 0;
        return OverlapSphereCore(center, radius, into, layerMask, triggers, false, true);
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        OverlapSphereCore(center, radius, null, layerMask, triggers, true, false) > 0;

    private static readonly Comparison<ColliderShape> ByShapeId = (a, b) => a.State.Id.CompareTo(b.State.Id);

    /// <summary>The shapes a query or a trigger really touches, before they are put in creation order.</summary>
    private readonly List<ColliderShape> _shapeHits = new(64);

    private int OverlapSphereCore(Vector3 center, float radius, List<Collider>? into, int layerMask, QueryTriggers triggers, bool firstOnly, bool markers)
    {
        if (!Finite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        radius = MathF.Max(radius, 1e-4f);
        BeginQuery(layerMask, triggers, markers, null);
        var c = center.J();
        var box = new JBoundingBox(new JVector(center.X - radius, center.Y - radius, center.Z - radius),
            new JVector(center.X + radius, center.Y + radius, center.Z + radius));
        _proxyHits.Clear();
        Sim.DynamicTree.Query(_proxyHits, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        // What the sphere really touches, of what passes the mask.
        var found = _shapeHits;
        found.Clear();
        for (int i = 0; i < _proxyHits.Count; i++)
        {
            var proxy = _proxyHits[i];
            if (!Accept(proxy)) continue;
            var s = (ColliderShape)proxy;
            if (JConv.Apart(box, s.WorldBoundingBox)) continue;
            var body = s.RigidBody;
            var q = body.Orientation;
            var p = body.Position - c;
            if (!NarrowPhase.Overlap(sphere, s, q, p)) continue;
            found.Add(s);
        }
        if (markers) OverlapMarkers(box, sphere, c, found);
        // The tree's shape (and so the order it reports in) is not the same from process to process:
        // hits go out in the colliders' creation order, so a game that takes the first one repeats.
        int n = 0;
        if (firstOnly)
        {
            ColliderShape? first = null;
            for (int i = 0; i < found.Count; i++)
                if (first == null || found[i].State.Id < first.State.Id) first = found[i];
            if (first != null)
            {
                into?.Add(first.State.Collider);
                n = 1;
            }
        }
        else
        {
            if (found.Count > 1) found.Sort(ByShapeId);
            for (int i = 0; i < found.Count; i++) into?.Add(found[i].State.Collider);
            n = found.Count;
        }
        found.Clear();
        _proxyHits.Clear();
        return n;
    }
}
