using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Rendering;

/// <summary>The unit shapes every renderer is drawn from, at each level of detail.</summary>
public class UnitShapesTests
{
    public static TheoryData<PrimitiveShape, int> Rounds()
    {
        var data = new TheoryData<PrimitiveShape, int>();
        foreach (var s in new[] { PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Cone })
            for (int d = UnitShapes.Full; d <= UnitShapes.Tiny; d++) data.Add(s, d);
        data.Add(PrimitiveShape.Box, UnitShapes.Tiny);
        return data;
    }

    // The shadow pass draws only the faces toward the sun and the colour pass only those toward the
    // camera: a template with a hole or a face wound inward shows the inside or drops a face.
    [Theory]
    [MemberData(nameof(Rounds))]
    public void Every_level_is_closed_and_wound_outward(PrimitiveShape shape, int detail)
    {
        var t = UnitShapes.For(shape, detail);
        Assert.Equal(0, t.Length % 3);
        // A capsule's caps stand apart when it is stretched: judge it stretched, as it is drawn.
        Vector3 At(ShapeVertex v) => v.P + new Vector3(0f, v.Part * 0.5f, 0f);
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        float volume = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = At(t[i]);
            var b = At(t[i + 1]);
            var c = At(t[i + 2]);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = (Key(p), Key(q));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        Assert.True(volume > 0.05f, $"volume {volume}");
        // Each edge is walked once each way: no hole, no face turned in.
        foreach (var ((p, q), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((q, p)), $"open edge {p} {q}");
        }
    }

    [Fact]
    public void Each_level_has_fewer_triangles_and_is_picked_by_distance_and_size()
    {
        foreach (var s in new[] { PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Cone })
        {
            Assert.True(UnitShapes.For(s, UnitShapes.Coarse).Length < UnitShapes.For(s, UnitShapes.Full).Length, s.ToString());
            Assert.True(UnitShapes.For(s, UnitShapes.Tiny).Length < UnitShapes.For(s, UnitShapes.Coarse).Length, s.ToString());
        }
        // (distance m, pixels across) -> level.
        var cases = new (float d, float px, int detail)[]
        {
            (5f, 200f, UnitShapes.Full), (14f, 4f, UnitShapes.Full), (15f, 40f, UnitShapes.Coarse), (60f, 12f, UnitShapes.Coarse), (60f, 11.9f, UnitShapes.Tiny),
        };
        foreach (var (d, px, detail) in cases) Assert.Equal(detail, UnitShapes.DetailFor(d, px));
    }
}
