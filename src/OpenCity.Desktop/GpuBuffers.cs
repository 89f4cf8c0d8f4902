using System.Numerics;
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

/// <summary>
/// A baked triangle list kept on the GPU (one region's triangles of one texture). Corners that are the
/// same in every attribute are stored once and drawn by index, so the driver transforms each once (a
/// quad's two shared corners were transformed twice).
/// </summary>
internal sealed unsafe class StaticMesh
{
    private TriangleBuffers _gl;
    /// <summary>Triangle corners drawn: all of them, and the big things' ones.</summary>
    public int Count, SolidCount;
    /// <summary>
    /// The corners stand in four runs: the big things' faces toward the sun, the small things' faces
    /// toward it, then the big things' and the small things' faces turned from it (<see cref="Sun"/>): a
    /// face turned from the sun needs no look into its shadow map, so it can take a cheaper program.
    /// </summary>
    public int SolidLit, Lit, SolidDark;
    /// <summary>The sun's direction the faces were sorted by.</summary>
    public Vector3 Sun;
    /// <summary>Distinct corners stored.</summary>
    public int Stored;
    public int Texture;
    /// <summary>The height of its highest vertex (below everything when empty).</summary>
    public float Top = float.NegativeInfinity;
    /// <summary>The box round all its corners, and round the big things' alone (a region's chunk can lie outside the view while the region does not).</summary>
    public Bounds Box, SolidBox;
    private static DrawVertex[] _joined = new DrawVertex[4096];

    /// <summary>An empty mesh, for <see cref="Load"/> to fill.</summary>
    public StaticMesh()
    {
    }

    public StaticMesh(ReadOnlySpan<DrawVertex> vertices, int texture) => Load(vertices, default, texture, Vector3.Zero);

    /// <summary>
    /// Puts new triangles in this mesh's place (the old buffers go): one texture's big things, then its
    /// small things, which a region beyond their reach leaves out, each sorted into the faces toward the
    /// sun coming along <paramref name="sun"/> and those turned from it (a zero sun counts every face toward it).
    /// </summary>
    public void Load(ReadOnlySpan<DrawVertex> solid, ReadOnlySpan<DrawVertex> detail, int texture, Vector3 sun)
    {
        if (_gl.Loaded) Unload();
        Texture = texture;
        Sun = sun;
        int total = solid.Length + detail.Length;
        if (_joined.Length < 2 * total) _joined = new DrawVertex[Math.Max(2 * total, _joined.Length * 2)];
        // The runs are sorted into the second half of the scratch array, then put in their order.
        var sorted = _joined.AsSpan(total, total);
        bool sortBySun = sun != Vector3.Zero;
        SolidLit = sortBySun ? StaticGeometry.SunFirst(solid, sorted, sun) : solid.Length;
        int detailLit = sortBySun ? StaticGeometry.SunFirst(detail, sorted[solid.Length..], sun) : detail.Length;
        if (!sortBySun)
        {
            solid.CopyTo(sorted);
            detail.CopyTo(sorted[solid.Length..]);
        }
        Lit = SolidLit + detailLit;
        SolidDark = solid.Length - SolidLit;
        sorted[..SolidLit].CopyTo(_joined);
        sorted.Slice(solid.Length, detailLit).CopyTo(_joined.AsSpan(SolidLit));
        sorted.Slice(SolidLit, SolidDark).CopyTo(_joined.AsSpan(Lit));
        sorted.Slice(solid.Length + detailLit, detail.Length - detailLit).CopyTo(_joined.AsSpan(Lit + SolidDark));
        var vertices = new ReadOnlySpan<DrawVertex>(_joined, 0, total);
        Count = total;
        SolidCount = solid.Length;
        Top = float.NegativeInfinity;
        Box = BoxOf(vertices);
        SolidBox = BoxOf(solid);
        if (total > 0) Top = Box.Center.Y + Box.Extents.Y;
        _gl.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gl.Vao);
        if (GlCalls.CanDrawElements && total > 0)
        {
            Stored = Corners.Index(vertices);
            fixed (DrawVertex* p = Corners.Unique) _gl.Vbo = Rlgl.LoadVertexBuffer(p, Stored * DrawVertex.Stride, false);
            _gl.Ebo = Corners.LoadIndices(Corners.Indices.AsSpan(0, Count), Stored, out _gl.Wide);
        }
        else
        {
            Stored = total;
            fixed (DrawVertex* p = _joined) _gl.Vbo = Rlgl.LoadVertexBuffer(p, total * DrawVertex.Stride, false);
        }
        VertexLayout.Describe();
        Rlgl.DisableVertexArray();
    }

    private static Bounds BoxOf(ReadOnlySpan<DrawVertex> vertices)
    {
        if (vertices.Length == 0) return default;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < vertices.Length; i++)
        {
            lo = Vector3.Min(lo, vertices[i].P);
            hi = Vector3.Max(hi, vertices[i].P);
        }
        return new Bounds { Center = (lo + hi) * 0.5f, Extents = (hi - lo) * 0.5f };
    }

    /// <summary>Corners a draw takes: all, or the big things' alone when <paramref name="details"/> is false.</summary>
    public int Drawn(bool details) => details ? Count : SolidCount;

    /// <summary>Corners of the faces toward the sun, and turned from it, that a draw takes.</summary>
    public int DrawnLit(bool details) => details ? Lit : SolidLit;
    public int DrawnDark(bool details) => details ? Count - Lit : SolidDark;

    /// <summary>True when the faces were sorted by this sun (else the two parts are drawn alike).</summary>
    public bool SortedFor(Vector3 sun) => Sun != Vector3.Zero && Vector3.Dot(Sun, sun) > 0.9999f;

    /// <summary>Draws the big things' triangles, and the small things' too when <paramref name="details"/>.</summary>
    public void Draw(bool details = true)
    {
        if (details) DrawRange(0, Count);
        else
        {
            DrawRange(0, SolidLit);
            DrawRange(Lit, SolidDark);
        }
    }

    /// <summary>Draws the faces toward the sun.</summary>
    public void DrawLit(bool details) => DrawRange(0, DrawnLit(details));

    /// <summary>Draws the faces turned from the sun.</summary>
    public void DrawDark(bool details) => DrawRange(Lit, DrawnDark(details));

    private void DrawRange(int first, int count)
    {
        if (count > 0) _gl.Draw(first, count);
    }

    public void Unload()
    {
        _gl.Unload();
        Count = SolidCount = Stored = SolidLit = Lit = SolidDark = 0;
        Top = float.NegativeInfinity;
    }
}

/// <summary>A triangle list on the GPU: its vertex array, its vertex buffer and, when the driver draws by index, its element buffer.</summary>
internal struct TriangleBuffers
{
    public uint Vao, Vbo, Ebo;
    /// <summary>The element buffer holds 32-bit indices (else 16-bit).</summary>
    public bool Wide;

    public readonly bool Loaded => Vao != 0;

    /// <summary>Draws the first <paramref name="count"/> corners.</summary>
    public readonly void Draw(int count) => Draw(0, count);

    /// <summary>Draws <paramref name="count"/> corners from the <paramref name="first"/>.</summary>
    public readonly void Draw(int first, int count)
    {
        Rlgl.EnableVertexArray(Vao);
        if (Ebo != 0) GlCalls.DrawTriangles(first, count, Wide);
        else Rlgl.DrawVertexArray(first, count);
    }

    public void Unload()
    {
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        this = default;
    }
}

/// <summary>
/// A region's triangles as positions alone, for the passes that write depth and nothing else (the
/// depth-first pass and the sun's map of the still city): one draw a region instead of one a texture,
/// and each distinct position transformed once (a box's 24 textured corners are 8 points). The
/// triangles of the region's big things come first and its small things' last, so a region beyond the
/// small things' reach draws the first part alone. The positions are the very floats of the textured
/// meshes, so the colour pass finds the same depths.
/// </summary>
internal sealed unsafe class DepthMesh
{
    private TriangleBuffers _gl;
    /// <summary>Corners of the big things' triangles (drawn first), and of all the triangles.</summary>
    public int SolidCount, Count;
    /// <summary>Distinct positions stored.</summary>
    public int Stored;

    private static Vector3[] _points = new Vector3[4096], _unique = new Vector3[4096];
    private static uint[] _indices = new uint[4096];
    private static readonly Dictionary<Vector3, uint> Seen = new(4096);

    /// <summary>Puts the region's triangles in this mesh's place (the old buffers go); an empty region leaves it empty.</summary>
    public void Load(StaticGeometry.Region region)
    {
        if (_gl.Loaded) Unload();
        Count = StaticGeometry.PositionsOf(region, ref _points, out SolidCount);
        Stored = 0;
        if (Count == 0) return;
        _gl.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gl.Vao);
        if (GlCalls.CanDrawElements)
        {
            if (_unique.Length < _points.Length)
            {
                _unique = new Vector3[_points.Length];
                _indices = new uint[_points.Length];
            }
            Seen.Clear();
            Stored = Corners.Distinct<Vector3>(_points.AsSpan(0, Count), _unique, _indices, Seen);
            fixed (Vector3* p = _unique) _gl.Vbo = Rlgl.LoadVertexBuffer(p, Stored * sizeof(Vector3), false);
            _gl.Ebo = Corners.LoadIndices(_indices.AsSpan(0, Count), Stored, out _gl.Wide);
        }
        else
        {
            // Without indexed drawing the corners as they come.
            Stored = Count;
            fixed (Vector3* p = _points) _gl.Vbo = Rlgl.LoadVertexBuffer(p, Count * sizeof(Vector3), false);
        }
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, sizeof(Vector3), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the big things' triangles, and the small things' too when <paramref name="details"/>; returns the corners drawn.</summary>
    public int Draw(bool details)
    {
        int count = details ? Count : SolidCount;
        if (!_gl.Loaded || count == 0) return 0;
        _gl.Draw(count);
        return count;
    }

    public void Unload()
    {
        if (!_gl.Loaded) return;
        _gl.Unload();
        Count = SolidCount = Stored = 0;
    }
}

/// <summary>
/// Finds the distinct corners of a triangle list and the index of each corner (kept between uses: a
/// region baked again in play allocates nothing once the lists have grown to the city's largest).
/// </summary>
internal static unsafe class Corners
{
    public static DrawVertex[] Unique = new DrawVertex[4096];
    public static uint[] Indices = new uint[4096];
    private static ushort[] _narrow = new ushort[4096];
    private static readonly Dictionary<DrawVertex, uint> Seen = new(4096, new SameCorner());

    /// <summary>Fills <see cref="Unique"/> and <see cref="Indices"/>; returns how many distinct corners there are.</summary>
    public static int Index(ReadOnlySpan<DrawVertex> vertices)
    {
        if (Indices.Length < vertices.Length)
        {
            Indices = new uint[vertices.Length];
            Unique = new DrawVertex[vertices.Length];
        }
        Seen.Clear();
        return Distinct(vertices, Unique, Indices, Seen);
    }

    /// <summary>
    /// Writes each corner not seen before into <paramref name="unique"/> and the place of every corner's
    /// first copy into <paramref name="indices"/>; returns how many distinct corners there are.
    /// </summary>
    public static int Distinct<T>(ReadOnlySpan<T> corners, Span<T> unique, Span<uint> indices, Dictionary<T, uint> seen) where T : struct
    {
        int n = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var v = corners[i];
            if (!seen.TryGetValue(v, out uint at))
            {
                at = (uint)n;
                unique[n++] = v;
                seen.Add(v, at);
            }
            indices[i] = at;
        }
        return n;
    }

    /// <summary>
    /// Puts a triangle list's indices into an element buffer of the bound vertex array: 16-bit when the
    /// corners they point at fit (<paramref name="wide"/> false), else 32-bit. Returns the buffer.
    /// </summary>
    public static uint LoadIndices(ReadOnlySpan<uint> indices, int stored, out bool wide)
    {
        wide = stored > ushort.MaxValue + 1;
        if (wide)
            fixed (uint* ix = indices) return Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(uint), false);
        if (_narrow.Length < indices.Length) _narrow = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++) _narrow[i] = (ushort)indices[i];
        fixed (ushort* nx = _narrow) return Rlgl.LoadVertexBufferElement(nx, indices.Length * sizeof(ushort), false);
    }

    /// <summary>Two corners are the same when every byte of them is (a corner's position, texture, flags and colour).</summary>
    private sealed class SameCorner : IEqualityComparer<DrawVertex>
    {
        public bool Equals(DrawVertex a, DrawVertex b) =>
            a.P.Equals(b.P) && a.Uv.Equals(b.Uv) && a.Flags.Equals(b.Flags) && a.Rgba == b.Rgba;

        public int GetHashCode(DrawVertex v) => HashCode.Combine(v.P, v.Uv, v.Flags, v.Rgba);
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
