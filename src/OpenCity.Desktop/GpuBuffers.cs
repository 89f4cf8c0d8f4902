using Raylib_cs;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>
/// Vertex arrays on the GPU in the <see cref="DrawVertex"/> layout: position (0), texture coordinate
/// (1), flags (2) and colour (3), the attribute slots Raylib binds its shader inputs to.
/// </summary>
internal static unsafe class VertexLayout
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    public static void Describe()
    {
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, DrawVertex.Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, DrawVertex.Stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, DrawVertex.Stride, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, DrawVertex.Stride, 32);
        Rlgl.EnableVertexAttribute(3);
    }
}

/// <summary>A baked triangle list kept on the GPU (one region's triangles of one texture).</summary>
internal sealed unsafe class StaticMesh
{
    public uint Vao, Vbo;
    public int Count;
    public int Texture;
    public bool Detail;
    /// <summary>The height of its highest vertex (below everything when empty).</summary>
    public float Top = float.NegativeInfinity;

    public StaticMesh(ReadOnlySpan<DrawVertex> vertices, int texture, bool detail = false) => Load(vertices, texture, detail);

    /// <summary>Puts new triangles in this mesh's place (the old buffers go).</summary>
    public void Load(ReadOnlySpan<DrawVertex> vertices, int texture, bool detail)
    {
        if (Vao != 0) Unload();
        Texture = texture;
        Detail = detail;
        Count = vertices.Length;
        Top = float.NegativeInfinity;
        for (int i = 0; i < vertices.Length; i++) Top = MathF.Max(Top, vertices[i].P.Y);
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (DrawVertex* p = vertices) Vbo = Rlgl.LoadVertexBuffer(p, vertices.Length * DrawVertex.Stride, false);
        VertexLayout.Describe();
        Rlgl.DisableVertexArray();
    }

    public void Draw()
    {
        if (Count == 0) return;
        Rlgl.EnableVertexArray(Vao);
        Rlgl.DrawVertexArray(0, Count);
    }

    public void Unload()
    {
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(Vbo);
        Vao = Vbo = 0;
        Count = 0;
        Top = float.NegativeInfinity;
    }
}

/// <summary>
/// One dynamic vertex buffer that each frame's moving triangles are written into, range after range,
/// then drawn from. It grows (rarely) when a frame needs more room; otherwise nothing is allocated.
/// </summary>
internal sealed unsafe class StreamBuffer
{
    private uint _vao, _vbo;
    private int _capacity;
    private int _used;
    /// <summary>Vertices written since the last <see cref="BeginFrame"/>.</summary>
    public int Written { get; private set; }

    public StreamBuffer(int capacity = 65536) => Allocate(capacity);

    private void Allocate(int capacity)
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        _capacity = capacity;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * DrawVertex.Stride, true);
        VertexLayout.Describe();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Makes room for a frame of <paramref name="total"/> vertices.</summary>
    public void BeginFrame(int total)
    {
        _used = 0;
        Written = 0;
        if (total > _capacity) Allocate(Math.Max(total, _capacity * 2));
    }

    /// <summary>Writes vertices and returns the first index of the range (draw it with <see cref="Draw"/>).</summary>
    public int Write(VertexList list)
    {
        int n = Math.Min(list.Count, _capacity - _used);
        int first = _used;
        if (n <= 0) return first;
        Rlgl.EnableVertexBuffer(_vbo);
        fixed (DrawVertex* p = list.Items) Rlgl.UpdateVertexBuffer(_vbo, p, n * DrawVertex.Stride, first * DrawVertex.Stride);
        _used += n;
        Written += n;
        return first;
    }

    public void Draw(int first, int count)
    {
        if (count <= 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, Math.Min(count, _capacity - first));
    }

    public void Unload()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
    }
}
