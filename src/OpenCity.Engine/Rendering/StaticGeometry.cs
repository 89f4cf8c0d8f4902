using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// The scene's geometry that never moves, baked once into world-space triangle lists grouped by region
/// of the ground plan and by texture, so the front end keeps them on the GPU and culls them a region at
/// a time. A renderer qualifies when it is opaque and nothing above it animates or simulates it (no
/// animator, no simulated body, no behaviour of the game); props resting on kinematic bodies count.
/// Every frame the front end asks the visible regions to <see cref="Validate"/> their members: a member
/// that moved, changed colour or texture, or was switched off leaves its region for good (it is then
/// drawn as a moving thing) and the region is baked again.
/// </summary>
public sealed class StaticGeometry
{
    /// <summary>Things no bigger than this (half their largest side, in metres) are details, which the front end may leave to the fog.</summary>
    public const float DetailSize = 1.25f;

    /// <summary>Rounds no thicker than this (half their width, in metres) are baked from the coarser templates.</summary>
    public const float ThinRound = 0.3f;

    public sealed class Chunk
    {
        public readonly int Texture;
        /// <summary>Small things (street furniture, roof details) kept apart so they can be skipped far away.</summary>
        public readonly bool Detail;
        public readonly VertexList Vertices = new(256);

        public Chunk(int texture, bool detail)
        {
            Texture = texture;
            Detail = detail;
        }
    }

    internal struct Member
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public Vector3 Size, Offset;
        public Quaternion Rotation;
        public Material Material;
        public Color Color;
        public string? Texture;
        public PrimitiveShape Shape;
        public float TextureScale, Glow;
        public bool Unlit;
    }

    public sealed class Region
    {
        public readonly int X, Z;
        public Bounds Bounds;
        public readonly List<Chunk> Chunks = new();
        internal readonly List<Member> Members = new();
        /// <summary>Bumped at every bake, so the front end knows to upload the region again.</summary>
        public int Version { get; internal set; }
        public int MemberCount => Members.Count;
        public int VertexCount { get; internal set; }
        internal bool Dirty;

        public Region(int x, int z)
        {
            X = x;
            Z = z;
        }
    }

    private readonly Func<string?, int> _textureOf;
    private readonly Dictionary<long, Region> _byCell = new();
    private readonly HashSet<MeshRenderer> _baked = new(ReferenceEqualityComparer.Instance);
    public readonly List<Region> Regions = new();
    public readonly float RegionSize;
    public Scene Scene { get; }

    /// <summary>Members that left their region since the bake (moved, changed or switched off).</summary>
    public int Evictions { get; private set; }

    private StaticGeometry(Scene scene, float regionSize, Func<string?, int> textureOf)
    {
        Scene = scene;
        RegionSize = regionSize;
        _textureOf = textureOf;
    }

    /// <summary>Bakes the scene's renderers that qualify; <paramref name="textureOf"/> maps a texture name to the front end's index.</summary>
    public static StaticGeometry Bake(Scene scene, Func<string?, int> textureOf, float regionSize = 33f)
    {
        var g = new StaticGeometry(scene, regionSize, textureOf);
        var rs = scene.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!Qualifies(r)) continue;
            var m = MeshEmitter.ShapeMatrix(r);
            var b = MeshEmitter.BoundsOf(m, r.Size);
            int cx = (int)MathF.Floor(b.Center.X / regionSize), cz = (int)MathF.Floor(b.Center.Z / regionSize);
            long key = ((long)cx << 32) ^ (uint)cz;
            if (!g._byCell.TryGetValue(key, out var region))
            {
                region = new Region(cx, cz);
                g._byCell[key] = region;
                g.Regions.Add(region);
            }
            region.Members.Add(Capture(r, m));
            g._baked.Add(r);
        }
        // A stable order (by cell), so every run draws and reports alike.
        g.Regions.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
        foreach (var region in g.Regions) g.Rebuild(region);
        return g;
    }

    /// <summary>
    /// The region's triangle corners as positions alone, the big things' first and the small things'
    /// (<see cref="Chunk.Detail"/>) after them, for the passes that write depth only: a region beyond the
    /// small things' reach draws the first <paramref name="solid"/> alone. <paramref name="into"/> grows
    /// when too small (kept between calls, so a region baked again allocates nothing once it has grown).
    /// Returns how many corners were written.
    /// </summary>
    public static int PositionsOf(Region region, ref Vector3[] into, out int solid)
    {
        int total = 0;
        foreach (var c in region.Chunks) total += c.Vertices.Count;
        if (into.Length < total) into = new Vector3[total];
        int n = 0;
        solid = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var c in region.Chunks)
            {
                if (c.Detail != (pass == 1)) continue;
                var span = c.Vertices.Span;
                for (int i = 0; i < span.Length; i++) into[n++] = span[i].P;
            }
            if (pass == 0) solid = n;
        }
        return n;
    }

    /// <summary>The ways a face can look: straight along +X, -X, +Y, -Y, +Z or -Z (0 to 5), or any other way (6).</summary>
    public const int Facings = 7;

    /// <summary>
    /// Which way the triangle (wound outward, as the unit shapes are) looks: one of the six axes when its
    /// normal lies along it, else 6. All the faces looking along +X turn their back on a viewer at a
    /// smaller X than the lowest of them, so a draw can leave them out for such a viewer; most of the
    /// city's faces look along an axis.
    /// </summary>
    public static int FacingOf(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len <= 0f) return 6;
        n /= len;
        const float along = 0.9999f;
        if (n.X >= along) return 0;
        if (n.X <= -along) return 1;
        if (n.Y >= along) return 2;
        if (n.Y <= -along) return 3;
        if (n.Z >= along) return 4;
        if (n.Z <= -along) return 5;
        return 6;
    }

    /// <summary>
    /// Copies whole triangles into <paramref name="into"/> grouped by <paramref name="keys"/> (one a
    /// triangle, from 0 to <paramref name="starts"/>' length less two), the groups in the order of their
    /// keys and each in its triangles' order; <paramref name="starts"/> gets where each group begins, in
    /// corners (its last entry the end of all).
    /// </summary>
    public static void SortByKey<T>(ReadOnlySpan<T> triangles, Span<T> into, ReadOnlySpan<byte> keys, Span<int> starts)
    {
        starts.Clear();
        int groups = starts.Length - 1;
        for (int t = 0; t < keys.Length; t++) starts[keys[t] + 1] += 3;
        for (int k = 1; k <= groups; k++) starts[k] += starts[k - 1];
        Span<int> at = stackalloc int[groups];
        starts[..groups].CopyTo(at);
        for (int t = 0; t < keys.Length; t++)
        {
            triangles.Slice(t * 3, 3).CopyTo(into[at[keys[t]]..]);
            at[keys[t]] += 3;
        }
    }

    /// <summary>True while the renderer is drawn from the baked geometry.</summary>
    public bool IsBaked(MeshRenderer r) => _baked.Contains(r);

    public int VertexCount
    {
        get
        {
            int n = 0;
            foreach (var r in Regions) n += r.VertexCount;
            return n;
        }
    }

    /// <summary>Whether a renderer may be baked: opaque, switched on, and with nothing above it that moves it.</summary>
    public static bool Qualifies(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || r.Material.Color.A < 0.99f) return false;
        var engine = typeof(StaticGeometry).Assembly;
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var o = t.Object;
            int n = o.ComponentCount;
            for (int i = 0; i < n; i++)
            {
                var c = o.GetComponentAt(i);
                switch (c)
                {
                    case Rigidbody rb when !rb.IsKinematic:
                    case Animator:
                    case ParticleEffect:
                        return false;
                }
                // The game's behaviours may move what they sit on.
                if (c.GetType().Assembly != engine) return false;
            }
        }
        return true;
    }

    private static Member Capture(MeshRenderer r, in Matrix4x4 m) => new()
    {
        Renderer = r,
        World = r.Transform.LocalToWorld,
        Size = r.Size,
        Offset = r.Offset,
        Rotation = r.LocalRotation,
        Material = r.Material,
        Color = r.Material.Color,
        Texture = r.Material.MainTexture,
        Shape = r.Shape,
        TextureScale = r.TextureScale,
        Glow = r.Glow,
        Unlit = r.Material.Unlit,
    };

    private static bool Unchanged(in Member m)
    {
        var r = m.Renderer;
        if (!r.IsActiveAndEnabled) return false;
        var mat = r.Material;
        return ReferenceEquals(mat, m.Material) && mat.Color == m.Color && ReferenceEquals(mat.MainTexture, m.Texture) &&
               mat.Unlit == m.Unlit && r.Size == m.Size && r.Offset == m.Offset && r.LocalRotation == m.Rotation &&
               r.Shape == m.Shape && r.TextureScale == m.TextureScale && r.Glow == m.Glow &&
               r.Transform.LocalToWorld == m.World;
    }

    /// <summary>
    /// Checks the region's members; those that changed leave it and the region is baked again.
    /// Returns true when the region's geometry changed.
    /// </summary>
    public bool Validate(Region region)
    {
        var members = region.Members;
        for (int i = members.Count - 1; i >= 0; i--)
        {
            if (Unchanged(members[i])) continue;
            var r = members[i].Renderer;
            _baked.Remove(r);
            members.RemoveAt(i);
            region.Dirty = true;
            Evictions++;
        }
        if (!region.Dirty) return false;
        Rebuild(region);
        return true;
    }

    private void Rebuild(Region region)
    {
        region.Dirty = false;
        foreach (var c in region.Chunks) c.Vertices.Clear();
        bool first = true;
        var bounds = new Bounds();
        int total = 0;
        foreach (var m in region.Members)
        {
            var r = m.Renderer;
            int tex = _textureOf(m.Texture);
            var sm = MeshEmitter.ShapeMatrix(r);
            var b = MeshEmitter.BoundsOf(sm, r.Size);
            bool detail = MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z)) <= DetailSize;
            Chunk? chunk = null;
            foreach (var c in region.Chunks)
                if (c.Texture == tex && c.Detail == detail)
                {
                    chunk = c;
                    break;
                }
            if (chunk == null)
            {
                chunk = new Chunk(tex, detail);
                region.Chunks.Add(chunk);
            }
            int before = chunk.Vertices.Count;
            // Small and thin rounds (bins, hydrants, poles, lamp heads) are baked from the coarser templates:
            // at their size the extra sides are not seen, and they are most of the city's corners.
            bool coarse = detail || MathF.Min(b.Extents.X, b.Extents.Z) <= ThinRound;
            MeshEmitter.Emit(r, sm, chunk.Vertices, far: coarse, prune: true);
            total += chunk.Vertices.Count - before;
            if (first)
            {
                bounds = b;
                first = false;
            }
            else
            {
                bounds.Encapsulate(b.Center - b.Extents);
                bounds.Encapsulate(b.Center + b.Extents);
            }
        }
        region.Chunks.RemoveAll(static c => c.Vertices.Count == 0);
        region.Bounds = bounds;
        region.VertexCount = total;
        region.Version++;
    }
}
