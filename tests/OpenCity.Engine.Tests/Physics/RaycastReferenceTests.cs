/*
 * Checks the physics world's Raycast and RaycastAll by shooting seeded random rays through a
 * random scene and comparing the answers with a slow loop over the colliders. BuildScene fills the
 * scene while it loads and returns its colliders, Reference turns them into a sorted list of
 * expected hits, and AssertSame compares one expected hit with one actual hit. The scene must be
 * stepped before the first ray, because Reference reads the simulation's live shapes and skips a
 * collider that has none. One Random drives both the scene and the rays, so adding or moving a
 * draw changes what follows for a given seed.
 */
using System.Numerics;
using Jitter2.LinearMath;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Physics;

/// <summary>
/// The world's ray cast against a brute-force reference: every collider's shape tested one by one with the
/// simulation's own generic convex ray test, then filtered by mask, trigger rule and distance.
/// </summary>
public sealed class RaycastReferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each seed, so the cases share no scene.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose()
    {
        // Asked while the host is still alive; an exception it recorded fails the case even if the
        // rays agreed.
        _t.AssertNoExceptions();
        _t.Dispose();
    }

    /// <summary>
    /// The ground has a layer outside this list, and the narrower masks in the test pick only some
    /// of these, so the mask has both shapes to accept and shapes to reject.
    /// </summary>
    private static readonly int[] SceneLayers = { Layers.Default, TestLayers.Buildings, TestLayers.Props, Layers.IgnoreRaycast, TestLayers.Vehicle };

    private static Quaternion RandomRotation(Random r) =>
        Rotations.Euler(r.NextSingle() * 360f, r.NextSingle() * 360f, r.NextSingle() * 360f);

    private static List<Collider> BuildScene(Scene s, Random r)
    {
        var all = new List<Collider>();
        // The box is 1 m thick and centred at -0.5, so its top is at y = 0; a ray that starts
        // between y = -1 and 0 begins inside it.
        var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
        ground.Layer = TestLayers.Ground;
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(60, 1, 60);
        all.Add(gc);
        for (int i = 0; i < 60; i++)
        {
            var pos = new Vector3(r.NextSingle() * 30 - 15, r.NextSingle() * 8, r.NextSingle() * 30 - 15);
            var o = s.CreateObject("c" + i, pos);
            o.Layer = SceneLayers[r.Next(SceneLayers.Length)];
            o.Transform.Rotation = RandomRotation(r);
            // Every fourth object is stretched unevenly. The shape goes by i % 3, so each kind
            // gets its share: 3 is a box, 7 a sphere, 11 a capsule.
            if (i % 4 == 3) o.Transform.LocalScale = new Vector3(0.5f + r.NextSingle() * 1.5f, 0.5f + r.NextSingle() * 1.5f, 0.5f + r.NextSingle() * 1.5f);
            Collider c;
            switch (i % 3)
            {
                case 0:
                    var b = o.AddComponent<BoxCollider>();
                    b.Size = new Vector3(0.3f + r.NextSingle() * 3, 0.3f + r.NextSingle() * 3, 0.3f + r.NextSingle() * 3);
                    c = b;
                    break;
                case 1:
                    var sp = o.AddComponent<SphereCollider>();
                    sp.Radius = 0.2f + r.NextSingle() * 1.5f;
                    c = sp;
                    break;
                default:
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.2f + r.NextSingle() * 0.8f;
                    // The height is drawn apart from the radius and may be less than the capsule's
                    // two round ends need, for example 0.5 with a radius of 0.8.
                    cap.Height = r.NextSingle() * 4f;
                    cap.Direction = r.Next(3);
                    c = cap;
                    break;
            }
            // About a third of the shapes sit off their object's origin, so a cast that ignored
            // Center would disagree here.
            if (r.Next(3) == 0) c.Center = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f);
            c.IsTrigger = r.Next(5) == 0;
            int kind = r.Next(3); // static, dynamic floating, kinematic
            if (kind > 0)
            {
                var rb = o.AddComponent<Rigidbody>();
                // Without gravity a dynamic body does not fall to the ground during the steps
                // before the rays.
                rb.UseGravity = false;
                rb.IsKinematic = kind == 2;
            }
            all.Add(c);
        }
        return all;
    }

    /// <summary>
    /// One hit of the reference. Normal is kept as the shape test gives it and is only normalized
    /// when compared.
    /// </summary>
    private struct RefHit
    {
        public float Distance;
        public Vector3 Normal;
        public Collider Collider;
    }

    /// <summary>
    /// Fills the list with the hits the world should report, nearest first. The list is cleared
    /// first, so one list serves all the rays.
    /// </summary>
    private static void Reference(List<Collider> colliders, Vector3 o, Vector3 d, float max, int mask, bool triggers, List<RefHit> into)
    {
        into.Clear();
        // With a unit direction, lambda is a distance in metres and can be compared with max.
        d = Vector3.Normalize(d);
        foreach (var c in colliders)
        {
            // The pattern also fails on a null handle, so a collider outside the simulation is
            // left out.
            if (c.PhysicsHandle is not ColliderState { Live: true, Shape: { } shape }) continue;
            if (c.IsTrigger && !triggers) continue;
            // A mask of 0 rejects each collider, so the reference is then empty and the world must
            // find nothing.
            if ((mask & (1 << c.Object.Layer)) == 0) continue;
            var jo = new JVector(o.X, o.Y, o.Z);
            var jd = new JVector(d.X, d.Y, d.Z);
            // Written as a negated comparison so that NaN is dropped too, along with a hit exactly
            // at the limit.
            if (!shape.RayCast(jo, jd, out var n, out float lambda) || !(lambda < max)) continue;
            // The generic test can report a near-parallel miss as a hit far away: a hit must lie on the shape.
            var p = o + d * lambda;
            var box = shape.WorldBoundingBox;
            const float slack = 1e-2f;
            if (p.X < box.Min.X - slack || p.Y < box.Min.Y - slack || p.Z < box.Min.Z - slack ||
                p.X > box.Max.X + slack || p.Y > box.Max.Y + slack || p.Z > box.Max.Z + slack) continue;
            into.Add(new RefHit { Distance = lambda, Normal = new Vector3(n.X, n.Y, n.Z), Collider = c });
        }
        // Sort does not keep the order of equal distances, which is why the test checks the
        // collider only when the first two hits are clearly apart.
        into.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// Distances may differ by 2 mm and the point may lie 1 mm off the ray. The direction is
    /// normalized here because callers pass it at its random length.
    /// </summary>
    private static void AssertSame(RefHit expected, RaycastHit actual, Vector3 o, Vector3 d, string what)
    {
        Assert.True(MathF.Abs(expected.Distance - actual.Distance) < 2e-3f,
            $"{what}: distance {actual.Distance} vs {expected.Distance} on {expected.Collider.Object.Name}");
        Assert.True(Vector3.Distance(o + Vector3.Normalize(d) * actual.Distance, actual.Point) < 1e-3f, what + ": point off the ray");
        // A distance of exactly 0 means the ray starts inside the shape; there is no surface to
        // face, so the world must give a zero normal. Otherwise a dot product above 0.99 allows
        // about 8 degrees.
        if (expected.Distance == 0f)
            Assert.Equal(Vector3.Zero, actual.Normal);
        else
            Assert.True(Vector3.Dot(Vector3.Normalize(expected.Normal), actual.Normal) > 0.99f,
                $"{what}: normal {actual.Normal} vs {expected.Normal} on {expected.Collider.Object.Name}");
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_rays_find_what_testing_every_shape_finds(int seed)
    {
        var r = new Random(seed);
        List<Collider> colliders = null!;
        var scene = _t.Load(s => colliders = BuildScene(s, r));
        _t.Step(2);
        var w = scene.Physics();
        var expected = new List<RefHit>();
        var all = new List<RaycastHit>();
        int[] masks = { Layers.DefaultRaycastMask, Layers.AllMask, 1 << TestLayers.Props, (1 << TestLayers.Buildings) | (1 << TestLayers.Vehicle), 0 };
        // Counted so the test cannot pass on rays that merely miss; inside counts first hits at
        // distance 0.
        int hits = 0, inside = 0;
        for (int i = 0; i < 1500; i++)
        {
            var o = new Vector3(r.NextSingle() * 40 - 20, r.NextSingle() * 12 - 1, r.NextSingle() * 40 - 20);
            var d = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            if (i % 7 == 0) d = new Vector3(d.X, 0, 0); // axis-aligned rays hit the slab test's edge cases
            // Too short to give a dependable direction, which can happen to the axis-aligned rays
            // when X is under 0.01.
            if (d.LengthSquared() < 1e-4f) continue;
            float max = i % 3 == 0 ? float.PositiveInfinity : 1f + r.NextSingle() * 30f;
            int mask = masks[i % masks.Length];
            bool triggers = i % 2 == 0;
            var qt = triggers ? QueryTriggers.Collide : QueryTriggers.Ignore;
            Reference(colliders, o, d, max, mask, triggers, expected);

            // Too close to call at the limit: the two tests round differently.
            if (expected.Count > 0 && float.IsFinite(max) && max - expected[0].Distance < 2e-3f) continue;
            bool found = w.Raycast(o, d, out var hit, max, mask, qt);
            Assert.True(expected.Count > 0 == found, expected.Count > 0
                ? $"ray {i} missed {expected[0].Collider.Object.Name} at {expected[0].Distance}"
                : $"ray {i} hit {hit.Collider?.Object.Name} at {hit.Distance} which the reference misses");
            if (!found) continue;
            hits++;
            if (hit.Distance == 0f) inside++;
            AssertSame(expected[0], hit, o, d, "first hit");
            // Two shapes at the same distance may come in either order.
            if (expected.Count == 1 || expected[1].Distance - expected[0].Distance > 2e-3f)
                Assert.Same(expected[0].Collider, hit.Collider);

            // There are five masks, so these rays go with masks[0]; trigger settings and finite
            // and endless limits still vary among them.
            if (i % 5 != 0) continue;
            all.Clear();
            int n = w.RaycastAll(o, d, all, max, mask, qt);
            // A far hit right at the limit may round either way.
            int want = expected.Count;
            // The last entry exists, since a ray without an expected hit has already left the loop
            // above.
            if (float.IsFinite(max) && max - expected[^1].Distance < 2e-3f) continue;
            Assert.Equal(want, n);
            for (int k = 0; k < n; k++)
            {
                AssertSame(expected[k], all[k], o, d, "hit " + k);
                if (k > 0) Assert.True(all[k].Distance >= all[k - 1].Distance, "all hits come nearest first");
            }
        }
        // The scene is dense enough that the comparison saw real work of every sort.
        Assert.True(hits > 200, "hits " + hits);
        Assert.True(inside > 5, "rays starting inside " + inside);
    }
}
