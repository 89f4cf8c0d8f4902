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
/// A triangle list's runs on the GPU by the way their faces look (<see cref="StaticGeometry.FacingOf"/>),
/// each split into the big things' triangles and the small things': a draw takes the runs it is asked
/// for, leaves out the small things' beyond their reach and the runs of faces that all turn their back
/// on the camera (the driver would work out their corners only to throw them away), and draws runs that
/// follow one another in one call.
/// </summary>
internal sealed class FacingRuns
{
    /// <summary>Runs: a group of faces (see <see cref="Facing"/>) and then whether they are the small things'.</summary>
    public const int Groups = 8, Runs = 2 * Groups;
    /// <summary>Where each run begins, in corners (the last entry the end of all).</summary>
    public readonly int[] Start = new int[Runs + 1];
    /// <summary>The way each group's faces look: an axis (0 to 5) or any way (6).</summary>
    public readonly byte[] Facing = new byte[Groups];
    /// <summary>Per axis the plane of its faces nearest a viewer behind them all: the least X of the faces looking along +X, the greatest of those along -X, and so on.</summary>
    private readonly float[] _plane = new float[6];

    /// <summary>Corners of the runs from <paramref name="from"/> to <paramref name="to"/> (groups), the small things' too when <paramref name="details"/>.</summary>
    public int Corners(int from, int to, bool details)
    {
        int n = 0;
        for (int r = 2 * from; r < 2 * to; r++)
            if (details || (r & 1) == 0) n += Start[r + 1] - Start[r];
        return n;
    }

    /// <summary>Works out each axis's plane from the sorted corners.</summary>
    public void FindPlanes<T>(ReadOnlySpan<T> corners, Func<T, Vector3> at)
    {
        for (int a = 0; a < 6; a++) _plane[a] = (a & 1) == 0 ? float.PositiveInfinity : float.NegativeInfinity;
        for (int g = 0; g < Groups; g++)
        {
            int a = Facing[g];
            if (a >= 6) continue;
            for (int i = Start[2 * g]; i < Start[2 * g + 2]; i++)
            {
                float v = at(corners[i])[a >> 1];
                _plane[a] = (a & 1) == 0 ? MathF.Min(_plane[a], v) : MathF.Max(_plane[a], v);
            }
        }
    }

    /// <summary>True when every face of axis <paramref name="a"/> turns its back on a camera at <paramref name="cam"/> (or is seen edge on).</summary>
    private bool Behind(int a, Vector3 cam) => a < 6 && ((a & 1) == 0 ? cam[a >> 1] <= _plane[a] : cam[a >> 1] >= _plane[a]);

    /// <summary>
    /// Draws the groups from <paramref name="from"/> to <paramref name="to"/> (the small things' runs too
    /// when <paramref name="details"/>), those all turned from <paramref name="cam"/> left out when it is
    /// given; returns the corners drawn.
    /// </summary>
    public int Draw(in TriangleBuffers gl, int from, int to, bool details, Vector3? cam)
    {
        int drawn = 0, first = -1, end = -1;
        for (int r = 2 * from; r < 2 * to; r++)
        {
            int a = Start[r], b = Start[r + 1];
            if (a == b || (!details && (r & 1) == 1) || (cam is Vector3 c && Behind(Facing[r >> 1], c))) continue;
            if (a != end)
            {
                if (end > first) gl.Draw(first, end - first);
                first = a;
            }
            end = b;
            drawn += b - a;
        }
        if (end > first) gl.Draw(first, end - first);
        return drawn;
    }
}

/// <summary>
/// A baked triangle list kept on the GPU (one region's triangles of one texture). Corners that are the
/// same in every attribute are stored once and drawn by index, so the driver transforms each once (a
/// quad's two shared corners were transformed twice). The triangles stand in runs by the way they face
/// (<see cref="FacingRuns"/>): first the faces toward the sun (<see cref="Sun"/>), then those turned from
/// it, which are lit by the sky and the lamps alone and need no look into its shadow map.
/// </summary>
internal sealed unsafe class StaticMesh
{
    private TriangleBuffers _gl;
    private readonly FacingRuns _runs = new();
    /// <summary>Triangle corners drawn: all of them, and the big things' ones.</summary>
    public int Count, SolidCount;
    /// <summary>Groups of faces toward the sun (the rest are turned from it).</summary>
    private int _litGroups = FacingRuns.Groups;
    /// <summary>The sun's direction the faces were sorted by (zero: all counted toward it).</summary>
    public Vector3 Sun;
    /// <summary>Distinct corners stored.</summary>
    public int Stored;
    public int Texture;
    /// <summary>The height of its highest vertex (below everything when empty).</summary>
    public float Top = float.NegativeInfinity;
    /// <summary>The box round all its corners, and round the big things' alone (a region's chunk can lie outside the view while the region does not).</summary>
    public Bounds Box, SolidBox;
    private static DrawVertex[] _joined = new DrawVertex[4096];
    private static byte[] _keys = new byte[2048];
    private static readonly Func<DrawVertex, Vector3> PositionOf = static v => v.P;
    private static readonly Vector3[] Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>An empty mesh, for <see cref="Load"/> to fill.</summary>
    public StaticMesh()
    {
    }

    public StaticMesh(ReadOnlySpan<DrawVertex> vertices, int texture) => Load(vertices, default, texture, Vector3.Zero);

    /// <summary>
    /// Puts new triangles in this mesh's place (the old buffers go): one texture's big things and its
    /// small things, which a region beyond their reach leaves out, sorted into runs by the way they face,
    /// those toward the sun coming along <paramref name="sun"/> first.
    /// </summary>
    public void Load(ReadOnlySpan<DrawVertex> solid, ReadOnlySpan<DrawVertex> detail, int texture, Vector3 sun)
    {
        if (_gl.Loaded) Unload();
        Texture = texture;
        Sun = sun;
        int total = solid.Length + detail.Length;
        if (_joined.Length < 2 * total) _joined = new DrawVertex[Math.Max(2 * total, _joined.Length * 2)];
        if (_keys.Length < total / 3) _keys = new byte[Math.Max(total / 3, _keys.Length * 2)];
        // The groups in their order: the axes the sun falls on, the other faces it falls on, the axes
        // turned from it, the other faces turned from it (all toward it when there is no sun).
        Span<int> place = stackalloc int[FacingRuns.Groups];
        int at = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int a = 0; a < 6; a++)
                if ((sun == Vector3.Zero || Vector3.Dot(Axes[a], sun) < 0f) == (pass == 0))
                {
                    _runs.Facing[at] = (byte)a;
                    place[a] = at++;
                }
            _runs.Facing[at] = 6;
            place[6 + pass] = at++;
            if (pass == 0) _litGroups = at;
        }
        // The big things' corners and then the small things' into the first half of the scratch array,
        // a key each triangle, then sorted into their runs in the second half.
        solid.CopyTo(_joined);
        detail.CopyTo(_joined.AsSpan(solid.Length));
        for (int t = 0; t < total / 3; t++)
        {
            ref readonly var a = ref _joined[t * 3];
            ref readonly var b = ref _joined[t * 3 + 1];
            ref readonly var c = ref _joined[t * 3 + 2];
            int facing = StaticGeometry.FacingOf(a.P, b.P, c.P);
            bool toward = sun == Vector3.Zero || Vector3.Dot(Vector3.Cross(b.P - a.P, c.P - a.P), sun) < 0f;
            int group = facing < 6 ? place[facing] : place[toward ? 6 : 7];
            _keys[t] = (byte)(2 * group + (t * 3 >= solid.Length ? 1 : 0));
        }
        var sorted = _joined.AsSpan(total, total);
        StaticGeometry.SortByKey<DrawVertex>(_joined.AsSpan(0, total), sorted, _keys.AsSpan(0, total / 3), _runs.Start);
        sorted.CopyTo(_joined);
        var vertices = new ReadOnlySpan<DrawVertex>(_joined, 0, total);
        _runs.FindPlanes(vertices, PositionOf);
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

    /// <summary>True when the faces were sorted by this sun (else its two parts are drawn alike).</summary>
    public bool SortedFor(Vector3 sun) => Sun != Vector3.Zero && Vector3.Dot(Sun, sun) > 0.9999f;

    /// <summary>True when some faces are turned from the sun (with the small things' when <paramref name="details"/>).</summary>
    public bool HasDark(bool details) => _runs.Corners(_litGroups, FacingRuns.Groups, details) > 0;

    /// <summary>Draws every triangle (the small things' when <paramref name="details"/>), leaving out the faces all turned from <paramref name="cam"/> when it is given; returns the corners drawn.</summary>
    public int Draw(bool details = true, Vector3? cam = null) => _runs.Draw(_gl, 0, FacingRuns.Groups, details, cam);

    /// <summary>Draws the faces toward the sun, as <see cref="Draw"/> does.</summary>
    public int DrawLit(bool details, Vector3 cam) => _runs.Draw(_gl, 0, _litGroups, details, cam);

    /// <summary>Draws the faces turned from the sun, as <see cref="Draw"/> does.</summary>
    public int DrawDark(bool details, Vector3 cam) => _runs.Draw(_gl, _litGroups, FacingRuns.Groups, details, cam);

    public void Unload()
    {
        _gl.Unload();
        Count = SolidCount = Stored = 0;
        Array.Clear(_runs.Start);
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
    /// <summary>The triangles in runs by the way they face (the big things' and the small things' of each).</summary>
    private readonly FacingRuns _runs = new();
    /// <summary>Corners of the big things' triangles, and of all the triangles.</summary>
    public int SolidCount, Count;
    /// <summary>Distinct positions stored.</summary>
    public int Stored;

    private static Vector3[] _points = new Vector3[4096], _sorted = new Vector3[4096], _unique = new Vector3[4096];
    private static uint[] _indices = new uint[4096];
    private static byte[] _keys = new byte[2048];
    private static readonly Dictionary<Vector3, uint> Seen = new(4096);
    private static readonly Func<Vector3, Vector3> Same = static p => p;

    /// <summary>Puts the region's triangles in this mesh's place (the old buffers go); an empty region leaves it empty.</summary>
    public void Load(StaticGeometry.Region region)
    {
        if (_gl.Loaded) Unload();
        Count = StaticGeometry.PositionsOf(region, ref _points, out SolidCount);
        Stored = 0;
        if (Count == 0) return;
        // Sorted into runs by facing, each the big things' triangles and then the small things'.
        if (_sorted.Length < Count) _sorted = new Vector3[_points.Length];
        if (_keys.Length < Count / 3) _keys = new byte[Math.Max(Count / 3, _keys.Length * 2)];
        for (int g = 0; g < FacingRuns.Groups; g++) _runs.Facing[g] = (byte)Math.Min(g, 6);
        for (int t = 0; t < Count / 3; t++)
            _keys[t] = (byte)(2 * StaticGeometry.FacingOf(_points[t * 3], _points[t * 3 + 1], _points[t * 3 + 2]) + (t * 3 >= SolidCount ? 1 : 0));
        StaticGeometry.SortByKey<Vector3>(_points.AsSpan(0, Count), _sorted, _keys.AsSpan(0, Count / 3), _runs.Start);
        (_points, _sorted) = (_sorted, _points);
        _runs.FindPlanes<Vector3>(_points.AsSpan(0, Count), Same);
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

    /// <summary>
    /// Draws the big things' triangles, and the small things' too when <paramref name="details"/>, leaving
    /// out the faces all turned from <paramref name="cam"/> when it is given; returns the corners drawn.
    /// </summary>
    public int Draw(bool details, Vector3? cam = null) => _gl.Loaded ? _runs.Draw(_gl, 0, FacingRuns.Groups, details, cam) : 0;

    public void Unload()
    {
        if (!_gl.Loaded) return;
        _gl.Unload();
        Count = SolidCount = Stored = 0;
        Array.Clear(_runs.Start);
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
