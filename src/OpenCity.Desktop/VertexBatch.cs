using System.Numerics;
using Raylib_cs;

namespace OpenCity.Desktop;

/// <summary>
/// Triangles gathered on the CPU for one texture and blend state, then drawn through one shared dynamic
/// GPU mesh. Each vertex: position, texture coordinate, a flags vector (unlit, glow, façade) and a colour.
/// </summary>
internal sealed class VertexBatch
{
    public float[] Pos = new float[3 * 1024];
    public float[] Uv = new float[2 * 1024];
    public float[] Extra = new float[3 * 1024];
    public byte[] Col = new byte[4 * 1024];
    public int Count;
    public readonly int Texture;

    public VertexBatch(int texture) => Texture = texture;

    public void Clear() => Count = 0;

    public void Reserve(int more)
    {
        int need = Count + more;
        if (need * 3 <= Pos.Length) return;
        int cap = Math.Max(need, Pos.Length / 3 * 2);
        Array.Resize(ref Pos, cap * 3);
        Array.Resize(ref Uv, cap * 2);
        Array.Resize(ref Extra, cap * 3);
        Array.Resize(ref Col, cap * 4);
    }

    /// <summary>Appends a vertex; call <see cref="Reserve"/> first.</summary>
    public void Add(Vector3 p, Vector2 uv, Vector3 extra, uint rgba)
    {
        int i = Count++;
        int i3 = i * 3, i2 = i * 2, i4 = i * 4;
        Pos[i3] = p.X;
        Pos[i3 + 1] = p.Y;
        Pos[i3 + 2] = p.Z;
        Uv[i2] = uv.X;
        Uv[i2 + 1] = uv.Y;
        Extra[i3] = extra.X;
        Extra[i3 + 1] = extra.Y;
        Extra[i3 + 2] = extra.Z;
        Col[i4] = (byte)rgba;
        Col[i4 + 1] = (byte)(rgba >> 8);
        Col[i4 + 2] = (byte)(rgba >> 16);
        Col[i4 + 3] = (byte)(rgba >> 24);
    }
}

/// <summary>The GPU side: one dynamic vertex array that batches are streamed through.</summary>
internal sealed unsafe class StreamMesh
{
    public const int Capacity = 3 * 32768;
    private Mesh _mesh;

    public StreamMesh()
    {
        _mesh = new Mesh
        {
            VertexCount = Capacity,
            TriangleCount = Capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4)),
        };
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Draws the batch in chunks of at most <see cref="Capacity"/> vertices.</summary>
    public void Draw(VertexBatch b, Material material)
    {
        int done = 0;
        while (done < b.Count)
        {
            int n = Math.Min(Capacity, b.Count - done);
            fixed (float* p = &b.Pos[done * 3])
                Raylib.UpdateMeshBuffer(_mesh, 0, p, n * 3 * sizeof(float), 0);
            fixed (float* t = &b.Uv[done * 2])
                Raylib.UpdateMeshBuffer(_mesh, 1, t, n * 2 * sizeof(float), 0);
            fixed (float* e = &b.Extra[done * 3])
                Raylib.UpdateMeshBuffer(_mesh, 2, e, n * 3 * sizeof(float), 0);
            fixed (byte* c = &b.Col[done * 4])
                Raylib.UpdateMeshBuffer(_mesh, 3, c, n * 4, 0);
            var m = _mesh;
            m.VertexCount = n;
            m.TriangleCount = n / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            done += n;
        }
    }

    public void Unload() => Raylib.UnloadMesh(_mesh);
}
