using System.Numerics;
using System.Runtime.InteropServices;

namespace OpenCity.Engine;

/// <summary>
/// One drawn vertex, laid out as the front end uploads it: world position, texture coordinate, flags
/// (unlit, glow, façade) and a packed RGBA colour. 36 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DrawVertex
{
    public Vector3 P;
    public Vector2 Uv;
    public Vector3 Flags;
    public uint Rgba;

    public const int Stride = 36;
}

/// <summary>A growable list of vertices whose array is reused from frame to frame.</summary>
public sealed class VertexList
{
    public DrawVertex[] Items;
    public int Count;

    public VertexList(int capacity = 1024) => Items = new DrawVertex[Math.Max(16, capacity)];

    public void Clear() => Count = 0;

    public void Reserve(int more)
    {
        int need = Count + more;
        if (need <= Items.Length) return;
        Array.Resize(ref Items, Math.Max(need, Items.Length * 2));
    }

    /// <summary>Appends a vertex; call <see cref="Reserve"/> first.</summary>
    public void Add(Vector3 p, Vector2 uv, Vector3 flags, uint rgba)
    {
        ref var v = ref Items[Count++];
        v.P = p;
        v.Uv = uv;
        v.Flags = flags;
        v.Rgba = rgba;
    }

    public ReadOnlySpan<DrawVertex> Span => new(Items, 0, Count);
}

/// <summary>Turns a mesh renderer's description into world-space triangles from the unit shapes.</summary>
public static class MeshEmitter
{
    /// <summary>Texture names whose alpha marks a tinted wall around untinted windows.</summary>
    public static bool IsFacadeTexture(string? name) =>
        name != null && (name.StartsWith("windows", StringComparison.OrdinalIgnoreCase) || name.StartsWith("shopfront", StringComparison.OrdinalIgnoreCase));

    public static uint Pack(Color c) =>
        (uint)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f) | ((uint)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f) << 8) |
        ((uint)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f) << 16) | ((uint)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f) << 24);

    /// <summary>The world matrix of the renderer's unscaled shape (its size is applied to the template first).</summary>
    public static Matrix4x4 ShapeMatrix(MeshRenderer r) =>
        Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;

    /// <summary>World bounds of the renderer's shape under <paramref name="m"/>.</summary>
    public static Bounds BoundsOf(in Matrix4x4 m, Vector3 size)
    {
        var ext = new Vector3(
            MathF.Abs(m.M11 * size.X) + MathF.Abs(m.M21 * size.Y) + MathF.Abs(m.M31 * size.Z),
            MathF.Abs(m.M12 * size.X) + MathF.Abs(m.M22 * size.Y) + MathF.Abs(m.M32 * size.Z),
            MathF.Abs(m.M13 * size.X) + MathF.Abs(m.M23 * size.Y) + MathF.Abs(m.M33 * size.Z)) * 0.5f;
        return new Bounds { Center = m.Translation, Extents = ext };
    }

    /// <summary>
    /// Appends the renderer's triangles in world space, from the coarser templates when <paramref name="far"/>.
    /// With <paramref name="prune"/> (baked geometry that never moves), faces nobody can see are left out:
    /// those lying face down on the ground and the edges of shapes thinner than 5 cm.
    /// </summary>
    public static void Emit(MeshRenderer r, in Matrix4x4 m, VertexList into, bool far = false, bool prune = false)
    {
        var size = r.Size;
        var mat = r.Material;
        bool facade = IsFacadeTexture(mat.MainTexture);
        var shape = UnitShapes.For(r.Shape, far);
        into.Reserve(shape.Length);
        uint rgba = Pack(mat.Color);
        var flags = new Vector3(mat.Unlit ? 1f : 0f, r.Glow, facade ? 1f : 0f);
        float scale = r.TextureScale;
        bool tiled = scale > 0f;
        float inv = tiled ? 1f / scale : 1f;
        bool capsule = r.Shape == PrimitiveShape.Capsule;
        float radius = MathF.Min(size.X, size.Z) * 0.5f;
        float capShift = MathF.Max(0f, size.Y * 0.5f - radius);
        var centre = m.Translation;
        bool sliver = prune && BoundsOf(m, size).Extents.Y < 0.025f;
        for (int i = 0; i < shape.Length; i++)
        {
            if (prune && i % 3 == 0 && Hidden(shape, i, size, capsule, radius, capShift, m, centre, sliver))
            {
                i += 2;
                continue;
            }
            ref readonly var v = ref shape[i];
            Vector3 local;
            if (capsule)
            {
                // Round caps keep their radius; only the body stretches.
                float capY = v.Part != 0 ? v.P.Y * radius * 2f + v.Part * capShift : v.P.Y * size.Y;
                local = new Vector3(v.P.X * size.X, capY, v.P.Z * size.Z);
            }
            else local = v.P * size;
            var world = Vector3.Transform(local, m);
            Vector2 uv;
            if (facade && v.Flat) uv = new Vector2(0.01f, 0.01f);
            else if (!tiled) uv = v.Uv;
            else if (v.U != Vector3.Zero) uv = new Vector2(Vector3.Dot(local, v.U) * inv, -Vector3.Dot(local, v.V) * inv);
            else uv = new Vector2(v.Uv.X * MathF.PI * MathF.Max(size.X, size.Z) * inv, v.Uv.Y * size.Y * inv);
            into.Add(world, uv, flags, rgba);
        }
    }

    private static Vector3 Local(in ShapeVertex v, Vector3 size, bool capsule, float radius, float capShift) =>
        capsule && v.Part != 0
            ? new Vector3(v.P.X * size.X, v.P.Y * radius * 2f + v.Part * capShift, v.P.Z * size.Z)
            : v.P * size;

    private static bool Hidden(ShapeVertex[] shape, int i, Vector3 size, bool capsule, float radius, float capShift, in Matrix4x4 m, Vector3 centre, bool sliver)
    {
        var a = Vector3.Transform(Local(shape[i], size, capsule, radius, capShift), m);
        var b = Vector3.Transform(Local(shape[i + 1], size, capsule, radius, capShift), m);
        var c = Vector3.Transform(Local(shape[i + 2], size, capsule, radius, capShift), m);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return true;
        n /= len;
        var mid = (a + b + c) / 3f;
        if (Vector3.Dot(n, mid - centre) < 0f) n = -n;
        if (n.Y < -0.95f && mid.Y < 0.1f) return true;
        return sliver && MathF.Abs(n.Y) < 0.3f;
    }
}
