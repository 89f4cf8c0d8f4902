/*
 * Builds small scenes through a TestHost, bakes them with StaticGeometry.Bake and checks the
 * regions, chunks and vertices that come out. A test places boxes with the Box helper inside the
 * Load callback, steps the host once and then bakes with TextureOf and a region size of 32 m. One
 * test goes on to change baked members and calls Validate; another skips the bake and tries the
 * emitting, facing and sorting steps on raw vertices. Sizes are counted in corners: a triangle is
 * 3, a box face 6 and a whole box 36.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Rendering;

/// <summary>Baking the geometry that never moves into regions and textures, headless.</summary>
public class StaticGeometryTests
{
    /// <summary>
    /// Empty on purpose: a mesh below it is left out of the bake because the component is there,
    /// not because any motion was seen.
    /// </summary>
    private sealed class Mover : Behaviour
    {
    }

    /// <summary>
    /// The number given here is the one a chunk carries as its Texture, so an untextured box is
    /// looked for under 0 and a "windows" box under 1.
    /// </summary>
    private static int TextureOf(string? name) => name switch { null => 0, "windows" => 1, _ => 2 };

    /// <summary>
    /// Each call makes a Material of its own, so a test can recolour one box without touching the
    /// others. The shape stays at its default; a test that wants another sets it on the returned
    /// renderer.
    /// </summary>
    private static MeshRenderer Box(Scene s, string name, Vector3 at, Vector3 size, string? texture = null, Transform? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = new Material(new Color(0.5f, 0.6f, 0.7f), texture);
        return r;
    }

    [Fact]
    public void Groups_by_region_and_texture_and_leaves_out_hidden_faces()
    {
        using var t = new TestHost();
        MeshRenderer a = null!, b = null!, c = null!, line = null!, high = null!;
        var scene = t.Load(s =>
        {
            // Its centre is 1 m up and it is 2 m tall, so its bottom lies exactly at Y 0, on the
            // ground.
            a = Box(s, "a", new Vector3(5f, 1f, 5f), new Vector3(2f, 2f, 2f));
            b = Box(s, "b", new Vector3(8f, 1f, 4f), new Vector3(2f, 2f, 2f), "windows");
            // 45 / 32 is about 1.4, so this box falls in the second cell along X and makes up the
            // second region alone.
            c = Box(s, "c", new Vector3(45f, 1f, 5f), new Vector3(2f, 2f, 2f));
            // The top lies at 0.012 + 0.01 / 2 = 0.017, the height used further down to pick out
            // its corners.
            line = Box(s, "line", new Vector3(12f, 0.012f, 12f), new Vector3(0.12f, 0.01f, 3f));
            high = Box(s, "sign", new Vector3(20f, 3f, 20f), new Vector3(1f, 0.5f, 0.1f));
        });
        t.Step();
        var g = StaticGeometry.Bake(scene, TextureOf, 32f);

        Assert.Equal(2, g.Regions.Count);
        var first = g.Regions[0];
        Assert.Equal((0, 0), (first.X, first.Z));
        Assert.Equal(new[] { 0, 1 }, first.Chunks.Select(ch => ch.Texture).Distinct().OrderBy(x => x));
        // Things under 2.5 m across are details (left out far away); the 3 m line is not.
        Assert.Equal(new[] { (0, false), (0, true), (1, true) }, first.Chunks.Select(ch => (ch.Texture, ch.Detail)).OrderBy(x => x));
        // A box standing on the ground loses its bottom (30 of 36 corners); a painted line keeps only its top;
        // a sign in the air keeps all six faces.
        Assert.Equal(30 + 6 + 36 + 30, first.VertexCount);
        Assert.Equal(30, g.Regions[1].VertexCount);
        foreach (var r in new[] { a, b, c, line, high }) Assert.True(g.IsBaked(r));

        // Every vertex lies inside its region's bounds, and the line's corners are where it lies.
        foreach (var ch in first.Chunks)
            foreach (var v in ch.Vertices.Span)
            {
                // How far the vertex sticks out of the bounds on each axis: negative inside, zero
                // on a face, with 1e-4 allowed for rounding.
                var d = Vector3.Abs(v.P - first.Bounds.Center) - first.Bounds.Extents;
                Assert.True(d.X <= 1e-4f && d.Y <= 1e-4f && d.Z <= 1e-4f, $"{v.P} outside {first.Bounds.Center}±{first.Bounds.Extents}");
            }
        // The chunk of texture 0 that is not detail holds the line alone, since the box "a" and
        // the sign are both small. The limits below are half its width and length, 0.06 and 1.5,
        // plus 0.0001 for rounding.
        var flat = first.Chunks.Find(ch => ch.Texture == 0 && !ch.Detail)!.Vertices.Span.ToArray().Where(v => MathF.Abs(v.P.Y - 0.017f) < 1e-4f).ToArray();
        Assert.Equal(6, flat.Length);
        Assert.All(flat, v => Assert.True(MathF.Abs(v.P.X - 12f) <= 0.0601f && MathF.Abs(v.P.Z - 12f) <= 1.5001f));

        // The depth-only passes take the region's corners as positions, the big things' first: the part
        // drawn far away is exactly the big chunks' triangles, and nothing is lost or added.
        var points = new Vector3[4];
        // Four points are far too few for 102 corners: the array goes in by ref so that the call
        // can put a longer one in its place. The count of leading points from big chunks comes
        // back in solid, here the line's 6.
        int n = StaticGeometry.PositionsOf(first, ref points, out int solid);
        Assert.Equal(first.VertexCount, n);
        var big = first.Chunks.Where(ch => !ch.Detail).SelectMany(ch => ch.Vertices.Span.ToArray()).Select(v => v.P).ToArray();
        var small = first.Chunks.Where(ch => ch.Detail).SelectMany(ch => ch.Vertices.Span.ToArray()).Select(v => v.P).ToArray();
        Assert.Equal(big.Length, solid);
        Assert.Equal(big, points.Take(solid));
        // The array may be longer than what was filled, so the tail is cut at n - solid, here 96
        // points.
        Assert.Equal(small, points.Skip(solid).Take(n - solid));
        t.AssertNoExceptions();
    }

    /// <summary>
    /// The corner count tells which cylinder template was baked. That works only while the two
    /// templates differ in length, which the last comparison makes sure of.
    /// </summary>
    [Theory]
    // A thin pole and a small bollard come from the coarse round; a thick tank keeps the fine one.
    [InlineData(0.24f, 6f, true)]
    [InlineData(0.9f, 0.8f, true)]
    [InlineData(4f, 3f, false)]
    public void Thin_and_small_rounds_are_baked_coarse(float width, float height, bool coarse)
    {
        using var t = new TestHost();
        MeshRenderer r = null!;
        var scene = t.Load(s =>
        {
            // In the air, so no face rests on the ground and the whole template is baked.
            r = Box(s, "round", new Vector3(4f, 10f, 4f), new Vector3(width, height, width));
            r.Shape = PrimitiveShape.Cylinder;
        });
        t.Step();
        var g = StaticGeometry.Bake(scene, TextureOf, 32f);
        int expected = (coarse ? UnitShapes.CylinderFar : UnitShapes.Cylinder).Length;
        Assert.Equal(expected, Assert.Single(g.Regions).VertexCount);
        Assert.True(UnitShapes.CylinderFar.Length < UnitShapes.Cylinder.Length);
        t.AssertNoExceptions();
    }

    /// <summary>
    /// The renderers go into the list in the order of the expected flags. The first three are held
    /// back by a component on their parent, the glass by its alpha of 0.4, and only the bench is
    /// baked.
    /// </summary>
    [Fact]
    public void Leaves_moving_and_see_through_things_to_the_frame()
    {
        using var t = new TestHost();
        var rs = new List<MeshRenderer>();
        var scene = t.Load(s =>
        {
            var animated = s.CreateObject("walker");
            animated.AddComponent<Animator>();
            // The mesh itself carries no Animator, so the bake has to look at its parents to find
            // out that it may move.
            rs.Add(Box(s, "arm", new Vector3(0f, 1f, 0f), Vector3.One, parent: animated.Transform));
            var body = s.CreateObject("crate");
            body.AddComponent<Rigidbody>();
            rs.Add(Box(s, "crate_mesh", new Vector3(3f, 1f, 0f), Vector3.One, parent: body.Transform));
            var driven = s.CreateObject("driven");
            driven.AddComponent<Mover>();
            rs.Add(Box(s, "car_mesh", new Vector3(6f, 1f, 0f), Vector3.One, parent: driven.Transform));
            var glass = Box(s, "glass", new Vector3(9f, 1f, 0f), Vector3.One);
            glass.Material.Color = glass.Material.Color.WithAlpha(0.4f);
            rs.Add(glass);
            // A prop at rest on a kinematic body is scenery until something moves it.
            var prop = Box(s, "bench", new Vector3(12f, 0.5f, 0f), Vector3.One);
            prop.Object.AddComponent<Rigidbody>().IsKinematic = true;
            rs.Add(prop);
        });
        t.Step();
        var g = StaticGeometry.Bake(scene, TextureOf, 32f);
        Assert.Equal(new[] { false, false, false, false, true }, rs.ConvertAll(g.IsBaked));
        t.AssertNoExceptions();
    }

    /// <summary>
    /// A move, a switch-off and a new colour each put one member out of the region, while the
    /// untouched fourth box stays baked.
    /// </summary>
    [Fact]
    public void A_member_that_changes_leaves_its_region_and_the_region_is_baked_again()
    {
        using var t = new TestHost();
        var rs = new MeshRenderer[4];
        var scene = t.Load(s =>
        {
            // Size 1 centred at Y 1 leaves the bottoms at 0.5, off the ground, so each box gives
            // its full 36 corners. X runs 2, 5, 8, 11, which keeps all four in one region.
            for (int i = 0; i < rs.Length; i++) rs[i] = Box(s, "b" + i, new Vector3(2f + i * 3f, 1f, 2f), Vector3.One);
        });
        t.Step();
        var g = StaticGeometry.Bake(scene, TextureOf, 32f);
        var region = Assert.Single(g.Regions);
        int version = region.Version;
        // With nothing changed, Validate answers false and leaves the version as it was.
        Assert.False(g.Validate(region));
        Assert.Equal(version, region.Version);

        // The moved box ends at Z 2.5, still well inside the region, and yet it leaves: it is not
        // baked again at its new place.
        var changes = new Action[]
        {
            () => rs[0].Transform.Position += new Vector3(0f, 0f, 0.5f),
            () => rs[1].Object.SetActive(false),
            () => rs[2].Material.Color = Color.Red,
        };
        int members = 4;
        // One change a round, so the region shrinks to 3, 2 and 1 members, which is 108, 72 and 36
        // corners.
        for (int k = 0; k < changes.Length; k++)
        {
            changes[k]();
            Assert.True(g.Validate(region));
            members--;
            Assert.Equal(members, region.MemberCount);
            Assert.False(g.IsBaked(rs[k]));
            Assert.Equal(members * 36, region.VertexCount);
            Assert.True(region.Version > version);
            version = region.Version;
        }
        Assert.True(g.IsBaked(rs[3]));
        Assert.Equal(3, g.Evictions);
        t.AssertNoExceptions();
    }

    /// <summary>
    /// In a facing from 0 to 5 the upper bits name the axis (0 X, 1 Y, 2 Z) and the lowest bit is 0
    /// for the positive side, so -Y is 3. A triangle along no axis gets 6.
    /// </summary>
    [Fact]
    public void Faces_are_told_by_the_axis_they_look_along_and_sorted_into_runs_without_loss()
    {
        using var t = new TestHost();
        MeshRenderer box = null!, ramp = null!;
        var scene = t.Load(s =>
        {
            box = Box(s, "block", new Vector3(3f, 6f, 3f), new Vector3(2f, 3f, 4f));
            ramp = Box(s, "ramp", new Vector3(-6f, 6f, 3f), new Vector3(2f, 1f, 2f));
            // Turned about Z, the ramp keeps only its two Z faces on an axis. That is 4 of its 12
            // triangles, which leaves 8 with facing 6.
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        });
        t.Step();
        var all = new VertexList(128);
        // The box is emitted first, so triangles 0 to 11 are its own and 12 to 23 are the ramp's;
        // the slices below rely on this order.
        foreach (var r in new[] { box, ramp }) MeshEmitter.Emit(r, MeshEmitter.ShapeMatrix(r), all);
        var v = all.Span.ToArray();
        var facings = new int[v.Length / 3];
        for (int i = 0; i < facings.Length; i++) facings[i] = StaticGeometry.FacingOf(v[i * 3].P, v[i * 3 + 1].P, v[i * 3 + 2].P);
        // The upright box's faces look along the six axes, two triangles each and outward (+X at the
        // greatest X); four of the tilted box's faces look along no axis.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5 }, facings[..12].OrderBy(f => f));
        for (int i = 0; i < 12; i++)
            if (facings[i] < 6) Assert.Equal((facings[i] & 1) == 0, v[i * 3].P[facings[i] >> 1] > box.Transform.Position[facings[i] >> 1]);
        Assert.Equal(8, facings[12..].Count(f => f == 6));

        // Sorted by a key a triangle (here its facing): each run holds its own triangles in their order.
        var keys = facings.Select(f => (byte)f).ToArray();
        var sorted = new DrawVertex[v.Length];
        // One entry more than there are facings, so the last run has an end too. The entries count
        // corners, not triangles, and the last one is the total, here 72.
        var starts = new int[StaticGeometry.Facings + 1];
        StaticGeometry.SortByKey<DrawVertex>(v, sorted, keys, starts);
        Assert.Equal(v.Length, starts[^1]);
        for (int f = 0; f < StaticGeometry.Facings; f++)
        {
            var expected = Enumerable.Range(0, facings.Length).Where(i => facings[i] == f).SelectMany(i => v[(i * 3)..(i * 3 + 3)]);
            Assert.Equal(expected, sorted[starts[f]..starts[f + 1]]);
        }
        t.AssertNoExceptions();
    }

    /// <summary>
    /// The corners are joined in the order of regions and chunks, so a bake that gives the same
    /// corners in another order fails as well.
    /// </summary>
    [Fact]
    public void Baking_repeats_exactly()
    {
        DrawVertex[] Run()
        {
            using var t = new TestHost();
            var scene = t.Load(s =>
            {
                // X reaches 133 and Z wraps at 40, so the boxes spread over several regions, with
                // shapes, sizes, textures and texture scales mixed.
                for (int i = 0; i < 20; i++)
                {
                    var r = Box(s, "b" + i, new Vector3(i * 7f, 1f + i % 3, i * 5f % 40f), new Vector3(1f + i % 4, 2f, 1.5f), i % 2 == 0 ? "windows" : null);
                    r.Shape = (PrimitiveShape)(i % 6);
                    r.TextureScale = i % 3;
                }
            });
            t.Step();
            var g = StaticGeometry.Bake(scene, TextureOf, 32f);
            var all = new List<DrawVertex>();
            foreach (var region in g.Regions)
                foreach (var ch in region.Chunks) all.AddRange(ch.Vertices.Span.ToArray());
            return all.ToArray();
        }
        var a = Run();
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }
}
