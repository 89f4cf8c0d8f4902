using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace OpenCity.Engine;

/// <summary>
/// The ray cast: a nearest-first walk of the simulation's bounding-volume tree with the ray clipped to the
/// nearest hit so far, the layer mask checked before any shape test, and exact closed-form tests for
/// boxes, spheres and capsules (other shapes fall back to the simulation's generic convex test).
/// </summary>
public sealed partial class PhysicsWorld
{
    // Node indices and entry distances of the walk, grown when a deep tree needs more.
    private int[] _rayStack = new int[128];
    private float[] _rayEntry = new float[128];

    // The query path is hot from the first frame: compile it optimised at once rather than after warm-up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CastOnce(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var tree = Sim.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;

        var inv = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        float best = maxDistance; // exclusive: a hit exactly at the limit does not count
        ColliderShape? bestShape = null;
        Vector3 bestNormal = default;

        ref readonly var rootNode = ref nodes[root];
        if (!RayBox(origin, inv, rootNode.ExpandedBox, best, out float rootEntry)) return false;
        int sp = 0;
        _rayStack[0] = root;
        _rayEntry[0] = rootEntry;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            if (_rayEntry[sp] >= best) continue;
            ref readonly var node = ref nodes[_rayStack[sp]];
            if (node.Proxy != null)
            {
                if (!Accept(node.Proxy)) continue;
                var s = (ColliderShape)node.Proxy;
                if (ShapeRay(s, origin, direction, best, out float t, out var n))
                {
                    best = t;
                    bestShape = s;
                    bestNormal = n;
                }
                continue;
            }
            int l = node.Left, r = node.Right;
            bool hl = RayBox(origin, inv, nodes[l].ExpandedBox, best, out float tl);
            bool hr = RayBox(origin, inv, nodes[r].ExpandedBox, best, out float tr);
            if (sp + 2 > _rayStack.Length)
            {
                Array.Resize(ref _rayStack, _rayStack.Length * 2);
                Array.Resize(ref _rayEntry, _rayEntry.Length * 2);
            }
            // The nearer child goes on top so it is searched first and clips the farther one.
            if (hl && hr)
            {
                if (tl <= tr)
                {
                    _rayStack[sp] = r; _rayEntry[sp++] = tr;
                    _rayStack[sp] = l; _rayEntry[sp++] = tl;
                }
                else
                {
                    _rayStack[sp] = l; _rayEntry[sp++] = tl;
                    _rayStack[sp] = r; _rayEntry[sp++] = tr;
                }
            }
            else if (hl) { _rayStack[sp] = l; _rayEntry[sp++] = tl; }
            else if (hr) { _rayStack[sp] = r; _rayEntry[sp++] = tr; }
        }

        if (bestShape == null) return false;
        hit.Point = origin + direction * best;
        hit.Normal = bestNormal;
        hit.Distance = best;
        hit.Collider = bestShape.State.Collider;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Inverse(float d) => MathF.Abs(d) > 1e-20f ? 1f / d : (d < 0f ? -1e30f : 1e30f);

    /// <summary>Where the ray enters the box, if before <paramref name="limit"/>; 0 when it starts inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 o, Vector3 inv, in TreeBox box, float limit, out float entry)
    {
        float t1 = (box.Min.X - o.X) * inv.X, t2 = (box.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (box.Min.Y - o.Y) * inv.Y; t2 = (box.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (box.Min.Z - o.Z) * inv.Z; t2 = (box.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        entry = MathF.Max(tmin, 0f);
        return tmax >= entry && entry < limit;
    }

    /// <summary>
    /// The ray against one shape in its current pose: distance and outward normal, or distance 0 and a
    /// zero normal when the ray starts inside. Only hits nearer than <paramref name="limit"/> count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ShapeRay(ColliderShape s, Vector3 origin, Vector3 direction, float limit, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var body = s.RigidBody;
        if (s.Kind == PrimitiveKind.Other)
        {
            var jo = origin.J();
            var jd = direction.J();
            if (!s.RayCast(jo, jd, out var jn, out float lambda) || !(lambda < limit)) return false;
            t = lambda;
            normal = jn.N();
            return true;
        }

        var jq = body.Orientation;
        var bodyRot = new Quaternion(jq.X, jq.Y, jq.Z, jq.W);
        var jp = body.Position;
        var center = new Vector3(jp.X, jp.Y, jp.Z) + Vector3.Transform(s.LocalPosition, bodyRot);
        var rot = bodyRot * s.LocalRotation;
        var rel = origin - center;

        if (s.Kind == PrimitiveKind.Sphere)
        {
            if (!SphereRay(rel, direction, s.Radius, limit, out t)) return false;
            if (t > 0f) normal = (rel + direction * t) / s.Radius;
            return true;
        }

        // Boxes and capsules are tested in their own frame, then the normal is turned back.
        var conj = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(rel, conj);
        var ld = Vector3.Transform(direction, conj);
        Vector3 ln;
        if (s.Kind == PrimitiveKind.Box)
        {
            if (!BoxRay(lo, ld, s.Half, limit, out t, out ln)) return false;
        }
        else if (!CapsuleRay(lo, ld, s.Radius, s.HalfLength, limit, out t, out ln)) return false;
        if (t > 0f) normal = Vector3.Normalize(Vector3.Transform(ln, rot));
        return true;
    }

    /// <summary>A unit ray from <paramref name="rel"/> (relative to the centre) against a sphere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SphereRay(Vector3 rel, Vector3 d, float radius, float limit, out float t)
    {
        t = 0f;
        float c = Vector3.Dot(rel, rel) - radius * radius;
        if (c <= 0f) return true; // starts inside
        float b = Vector3.Dot(rel, d);
        if (b >= 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t < limit;
    }

    /// <summary>Slab test of a ray against a centred box with half extents <paramref name="h"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxRay(Vector3 o, Vector3 d, Vector3 h, float limit, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmax < 0f) return false;
        if (tmin <= 0f) return true; // starts inside
        if (!(tmin < limit)) return false;
        t = tmin;
        float sign = axis == 0 ? -MathF.Sign(d.X) : axis == 1 ? -MathF.Sign(d.Y) : -MathF.Sign(d.Z);
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>A unit ray against a capsule along local Y: a straight part of half length <paramref name="hl"/> and two caps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CapsuleRay(Vector3 o, Vector3 d, float r, float hl, float limit, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        // Inside when the origin is within the radius of the axis segment.
        float cy = Math.Clamp(o.Y, -hl, hl);
        var fromAxis = new Vector3(o.X, o.Y - cy, o.Z);
        if (fromAxis.LengthSquared() <= r * r) return true;

        float best = float.PositiveInfinity;
        // The straight part: an infinite cylinder, kept where the hit lies between the caps.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc >= 0f)
                {
                    float y = o.Y + d.Y * tc;
                    if (y >= -hl && y <= hl)
                    {
                        best = tc;
                        n = new Vector3(o.X + d.X * tc, 0f, o.Z + d.Z * tc);
                    }
                }
            }
        }
        // The two caps.
        for (int k = 0; k < 2; k++)
        {
            var cap = new Vector3(0f, k == 0 ? -hl : hl, 0f);
            var rel = o - cap;
            if (SphereRay(rel, d, r, best, out float ts) && ts < best)
            {
                best = ts;
                n = rel + d * ts;
            }
        }
        if (!(best < limit)) return false;
        t = best;
        return true;
    }
}
