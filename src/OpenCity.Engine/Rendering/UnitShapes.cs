using System.Numerics;
namespace OpenCity.Engine;

/// <summary>One corner of a unit shape template.</summary>
public struct ShapeVertex
{
    /// <summary>Position on the unit shape (fits a 1×1×1 box centred on the origin).</summary>
    public Vector3 P;
    /// <summary>Texture coordinate when the texture is stretched once over the face.</summary>
    public Vector2 Uv;
    /// <summary>Face axes for world-scaled tiling (zero on curved surfaces).</summary>
    public Vector3 U, V;
    /// <summary>Capsule part: +1 top cap, -1 bottom cap, 0 elsewhere.</summary>
    public sbyte Part;
    /// <summary>True on faces looking straight up or down (roofs get no façade).</summary>
    public bool Flat;
}

/// <summary>Low-poly unit shapes as flat triangle lists, wound outward: the templates every mesh renderer is drawn from.</summary>
public static class UnitShapes
{
    public static readonly ShapeVertex[] Box = BuildBox();
    public static readonly ShapeVertex[] Plane = BuildPlane();
    public static readonly ShapeVertex[] Sphere = Sweep(SphereProfile(6, false), 10);
    public static readonly ShapeVertex[] Capsule = Sweep(SphereProfile(6, true), 8);
    public static readonly ShapeVertex[] Cylinder = Sweep(new[] { (0.5f, 0f, (sbyte)0), (0.5f, 0.5f, (sbyte)0), (-0.5f, 0.5f, (sbyte)0), (-0.5f, 0f, (sbyte)0) }, 12);
    public static readonly ShapeVertex[] Cone = Sweep(new[] { (0.5f, 0f, (sbyte)0), (-0.5f, 0.5f, (sbyte)0), (-0.5f, 0f, (sbyte)0) }, 12);
    /// <summary>Coarser rounds for things seen from afar.</summary>
    public static readonly ShapeVertex[] SphereFar = Sweep(SphereProfile(4, false), 6);
    public static readonly ShapeVertex[] CapsuleFar = Sweep(SphereProfile(4, true), 6);
    public static readonly ShapeVertex[] CylinderFar = Sweep(new[] { (0.5f, 0f, (sbyte)0), (0.5f, 0.5f, (sbyte)0), (-0.5f, 0.5f, (sbyte)0), (-0.5f, 0f, (sbyte)0) }, 6);
    public static readonly ShapeVertex[] ConeFar = Sweep(new[] { (0.5f, 0f, (sbyte)0), (-0.5f, 0.5f, (sbyte)0), (-0.5f, 0f, (sbyte)0) }, 6);
    /// <summary>The coarsest rounds, for things a few pixels across: four sides round.</summary>
    public static readonly ShapeVertex[] SphereTiny = Sweep(SphereProfile(3, false), 4);
    public static readonly ShapeVertex[] CapsuleTiny = Sweep(SphereProfile(2, true), 4);
    public static readonly ShapeVertex[] CylinderTiny = Sweep(new[] { (0.5f, 0f, (sbyte)0), (0.5f, 0.5f, (sbyte)0), (-0.5f, 0.5f, (sbyte)0), (-0.5f, 0f, (sbyte)0) }, 4);
    public static readonly ShapeVertex[] ConeTiny = Sweep(new[] { (0.5f, 0f, (sbyte)0), (-0.5f, 0.5f, (sbyte)0), (-0.5f, 0f, (sbyte)0) }, 4);
    /// <summary>A quad in the XY plane facing -Z, for billboards and ground decals.</summary>
    public static readonly Vector2[] QuadCorners = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The template of a shape, coarser when <paramref name="far"/>.</summary>
    public static ShapeVertex[] For(PrimitiveShape s, bool far) => !far ? For(s) : s switch
    {
        PrimitiveShape.Sphere => SphereFar,
        PrimitiveShape.Capsule => CapsuleFar,
        PrimitiveShape.Cylinder => CylinderFar,
        PrimitiveShape.Cone => ConeFar,
        PrimitiveShape.Plane => Plane,
        _ => Box,
    };

    /// <summary>Levels of detail a round comes in: the template, the coarser one, the coarsest.</summary>
    public const int Full = 0, Coarse = 1, Tiny = 2;

    /// <summary>The template of a shape at a level of detail (boxes and planes have one).</summary>
    public static ShapeVertex[] For(PrimitiveShape s, int detail) => detail switch
    {
        Full => For(s),
        Coarse => For(s, true),
        _ => s switch
        {
            PrimitiveShape.Sphere => SphereTiny,
            PrimitiveShape.Capsule => CapsuleTiny,
            PrimitiveShape.Cylinder => CylinderTiny,
            PrimitiveShape.Cone => ConeTiny,
            PrimitiveShape.Plane => Plane,
            _ => Box,
        },
    };

    /// <summary>
    /// The level of detail for a round seen <paramref name="pixels"/> across on the screen, at
    /// <paramref name="distance"/> metres: the template near by, the coarser one beyond 14 m, the coarsest
    /// once it is under a dozen pixels across (at that size four sides round look as round as eight).
    /// </summary>
    public static int DetailFor(float distance, float pixels) => distance <= 14f ? Full : pixels < 12f ? Tiny : Coarse;

    public static ShapeVertex[] For(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Plane => Plane,
        PrimitiveShape.Cone => Cone,
        _ => Box,
    };

    private static ShapeVertex[] BuildBox()
    {
        var list = new List<ShapeVertex>(36);
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            Vector3 u, v;
            if (MathF.Abs(n.Y) > 0.5f)
            {
                u = Vector3.UnitX;
                v = Vector3.UnitZ;
            }
            // An upright face's u runs to the right of someone facing it (the world is left-handed), so a
            // picture stretched over it reads the right way round from in front.
            else if (MathF.Abs(n.X) > 0.5f)
            {
                u = new Vector3(0, 0, n.X);
                v = Vector3.UnitY;
            }
            else
            {
                u = new Vector3(-n.Z, 0, 0);
                v = Vector3.UnitY;
            }
            var c = n * 0.5f;
            var p00 = c - u * 0.5f - v * 0.5f;
            var p10 = c + u * 0.5f - v * 0.5f;
            var p11 = c + u * 0.5f + v * 0.5f;
            var p01 = c - u * 0.5f + v * 0.5f;
            bool flat = MathF.Abs(n.Y) > 0.5f;
            AddTri(list, Corner(p00, u, v, flat), Corner(p10, u, v, flat), Corner(p11, u, v, flat), n);
            AddTri(list, Corner(p00, u, v, flat), Corner(p11, u, v, flat), Corner(p01, u, v, flat), n);
        }
        return list.ToArray();
    }

    private static ShapeVertex Corner(Vector3 p, Vector3 u, Vector3 v, bool flat) => new()
    {
        P = p,
        Uv = new Vector2(Vector3.Dot(p, u) + 0.5f, 0.5f - Vector3.Dot(p, v)),
        U = u,
        V = v,
        Flat = flat,
    };

    private static ShapeVertex[] BuildPlane()
    {
        var list = new List<ShapeVertex>(6);
        var u = Vector3.UnitX;
        var v = Vector3.UnitZ;
        var a = new Vector3(-0.5f, 0, -0.5f);
        var b = new Vector3(0.5f, 0, -0.5f);
        var c = new Vector3(0.5f, 0, 0.5f);
        var d = new Vector3(-0.5f, 0, 0.5f);
        AddTri(list, Corner(a, u, v, true), Corner(b, u, v, true), Corner(c, u, v, true), Vector3.UnitY);
        AddTri(list, Corner(a, u, v, true), Corner(c, u, v, true), Corner(d, u, v, true), Vector3.UnitY);
        return list.ToArray();
    }

    /// <summary>Rings from the top pole to the bottom pole: (y, radius, part).</summary>
    private static (float y, float r, sbyte part)[] SphereProfile(int rings, bool capsule)
    {
        var list = new List<(float, float, sbyte)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            float y = MathF.Cos(phi) * 0.5f;
            float r = MathF.Sin(phi) * 0.5f;
            if (MathF.Abs(r) < 1e-5f) r = 0f;
            if (capsule)
            {
                if (i * 2 == rings)
                {
                    list.Add((0f, 0.5f, (sbyte)1));
                    list.Add((0f, 0.5f, (sbyte)-1));
                    continue;
                }
                list.Add((y, r, (sbyte)(i * 2 < rings ? 1 : -1)));
            }
            else list.Add((y, r, (sbyte)0));
        }
        return list.ToArray();
    }

    private static ShapeVertex[] Sweep((float y, float r, sbyte part)[] profile, int segments)
    {
        var list = new List<ShapeVertex>();
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var top = profile[k];
            var bot = profile[k + 1];
            float v0 = k / (float)(profile.Length - 1);
            float v1 = (k + 1) / (float)(profile.Length - 1);
            for (int j = 0; j < segments; j++)
            {
                float t0 = MathF.Tau * j / segments, t1 = MathF.Tau * (j + 1) / segments;
                var a = Ring(top, t0, j / (float)segments, v0);
                var b = Ring(top, t1, (j + 1) / (float)segments, v0);
                var c = Ring(bot, t1, (j + 1) / (float)segments, v1);
                var d = Ring(bot, t0, j / (float)segments, v1);
                bool flatFace = MathF.Abs(top.y - bot.y) < 1e-5f;
                if (top.r > 0f) AddTri(list, a, b, c, Vector3.Zero, flatFace);
                if (bot.r > 0f) AddTri(list, a, c, d, Vector3.Zero, flatFace);
            }
        }
        return list.ToArray();
    }

    private static ShapeVertex Ring((float y, float r, sbyte part) ring, float angle, float u, float v) => new()
    {
        P = new Vector3(MathF.Sin(angle) * ring.r, ring.y, MathF.Cos(angle) * ring.r),
        Uv = new Vector2(u, v),
        Part = ring.part,
    };

    /// <summary>Adds a triangle wound so that its normal points outward (away from the origin, or along <paramref name="outward"/>).</summary>
    private static void AddTri(List<ShapeVertex> list, ShapeVertex a, ShapeVertex b, ShapeVertex c, Vector3 outward, bool flat = false)
    {
        if (flat)
        {
            a.Flat = b.Flat = c.Flat = true;
        }
        var pa = Placed(a);
        var pb = Placed(b);
        var pc = Placed(c);
        var n = Vector3.Cross(pb - pa, pc - pa);
        var dir = outward == Vector3.Zero ? (pa + pb + pc) / 3f : outward;
        if (Vector3.Dot(n, dir) < 0f) (b, c) = (c, b);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    // Winding is judged on the stretched capsule so the cap/body seam faces the right way.
    private static Vector3 Placed(ShapeVertex v) => v.P + new Vector3(0, v.Part * 0.5f, 0);
}
