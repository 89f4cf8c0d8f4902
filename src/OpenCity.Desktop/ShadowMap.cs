using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>
/// The sun's shadow maps over a square fitted to the view (centred a little ahead of the camera and
/// moved in steps of a few metres, so shadows never crawl). Two depth textures: the still city, drawn
/// again only when the square moves or the baked geometry changes, and the moving things, every frame at
/// half the resolution.
/// </summary>
internal sealed class ShadowMap
{
    private uint _fbo, _depth, _fboMoving, _depthMoving;
    private int _size;
    private bool _failed;
    private Vector3 _boxMin, _boxMax;
    private Vector3 _focus = new(float.NaN), _sun;
    private float _reach;
    private Matrix4x4 _lightVp;
    /// <summary>Set when the still city's map must be drawn again.</summary>
    public bool StaticStale { get; private set; } = true;

    public uint DepthTexture => _depth;
    public uint MovingDepthTexture => _depthMoving;

    /// <summary>The baked geometry changed: the still city's shadow is drawn again.</summary>
    public void Invalidate() => StaticStale = true;

    /// <summary>True when the maps of the given size are made (no call into the graphics library).</summary>
    public bool IsReady(int size) => !_failed && _fbo != 0 && _size == size;

    /// <summary>True once the driver could not make the maps (the levels with sun shadows then take blob shadows).</summary>
    public bool Failed => _failed;

    /// <summary>Makes the map of the given size; false (with one log line) when the driver cannot.</summary>
    public bool Prepare(int size, Log log)
    {
        if (_failed) return false;
        if (_fbo != 0 && _size == size) return true;
        Unload();
        (_fbo, _depth) = Make(size);
        // The moving things' map is drawn every frame: half the texels over the same square is plenty for people and cars.
        (_fboMoving, _depthMoving) = Make(MovingSize(size));
        if (!Rlgl.FramebufferComplete(_fbo) || !Rlgl.FramebufferComplete(_fboMoving))
        {
            log.Warn("the sun's shadow map could not be made: blob shadows instead");
            Unload();
            _failed = true;
            return false;
        }
        Rlgl.DisableFramebuffer();
        _size = size;
        StaticStale = true;
        _focus = new Vector3(float.NaN);
        return true;
    }

    /// <summary>The moving things' map's side for a still city's map of side <paramref name="size"/>.</summary>
    public static int MovingSize(int size) => Math.Max(256, size / 2);

    private static (uint fbo, uint depth) Make(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        GlCalls.CompareDepth(depth);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return (fbo, depth);
    }

    /// <summary>The sun's view and projection over a square of half-size <paramref name="reach"/> ahead of the camera.</summary>
    public Matrix4x4 Fit(Vector3 camPos, Vector3 forward, Vector3 sunDir, float reach)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        var focus = camPos + flat * (reach * 0.5f);
        // The square moves in steps of a tenth of its size.
        float step = reach * 0.2f;
        focus = new Vector3(MathF.Round(focus.X / step) * step, 0f, MathF.Round(focus.Z / step) * step);
        if (focus == _focus && sunDir == _sun && reach == _reach) return _lightVp;
        _focus = focus;
        _sun = sunDir;
        _reach = reach;
        StaticStale = true;
        var upRef = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, upRef);
        // Snap the focus to whole texels in the sun's view.
        float texel = 2f * reach / _size;
        var f = Vector3.Transform(focus, view);
        f.X = MathF.Round(f.X / texel) * texel;
        f.Y = MathF.Round(f.Y / texel) * texel;
        const float depth = 160f;
        var proj = Matrix4x4.CreateOrthographicOffCenter(f.X - reach, f.X + reach, f.Y - reach, f.Y + reach, -f.Z - depth, -f.Z + depth);
        // A world box around the fitted square, to pick the regions that can cast into it.
        float r = reach * 1.5f;
        _boxMin = focus - new Vector3(r, 10f, r);
        _boxMax = focus + new Vector3(r, 120f, r);
        _lightVp = view * proj;
        return _lightVp;
    }

    /// <summary>True when some of <paramref name="b"/> falls inside the map's square (so it can be in shadow).</summary>
    public bool Receives(Bounds b)
    {
        SquareRect(b, out float minX, out float maxX, out float minY, out float maxY);
        return maxX > -1f && minX < 1f && maxY > -1f && minY < 1f;
    }

    /// <summary>Where the box falls in the map's square, from -1 to 1 each way.</summary>
    private void SquareRect(Bounds b, out float minX, out float maxX, out float minY, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = b.Center + new Vector3((i & 1) != 0 ? b.Extents.X : -b.Extents.X, (i & 2) != 0 ? b.Extents.Y : -b.Extents.Y, (i & 4) != 0 ? b.Extents.Z : -b.Extents.Z);
            var q = Vector4.Transform(new Vector4(c, 1f), _lightVp);
            minX = MathF.Min(minX, q.X);
            maxX = MathF.Max(maxX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxY = MathF.Max(maxY, q.Y);
        }
    }

    // Where the moving things' map holds a caster: the square cut into 32 × 32 cells, a row of bits each.
    // The sun's view is a parallel one, so a thing's shadow lies in the map's texels under the thing
    // itself: a region whose cells hold no caster has no moving shadow to look up.
    private const int Cells = 32;
    private readonly uint[] _movingRows = new uint[Cells];

    /// <summary>Forgets the last frame's moving casters.</summary>
    public void ClearMoving() => Array.Clear(_movingRows);

    /// <summary>Marks the cells a moving caster covers in the map (one cell more each way, for the lookup's filtering).</summary>
    public void MarkMoving(Bounds b)
    {
        if (!CellRange(b, out int x0, out int x1, out int y0, out int y1)) return;
        uint bits = RowBits(x0, x1);
        for (int y = y0; y <= y1; y++) _movingRows[y] |= bits;
    }

    /// <summary>
    /// Which maps a box must look up: none when it lies outside the map's square, the still city's alone
    /// when no moving caster marked this frame can shadow it, else both.
    /// </summary>
    public SunLookup LookupFor(Bounds b)
    {
        if (!CellRange(b, out int x0, out int x1, out int y0, out int y1)) return SunLookup.None;
        uint bits = RowBits(x0, x1);
        for (int y = y0; y <= y1; y++)
            if ((_movingRows[y] & bits) != 0) return SunLookup.Full;
        return SunLookup.StillOnly;
    }

    private bool CellRange(Bounds b, out int x0, out int x1, out int y0, out int y1)
    {
        SquareRect(b, out float minX, out float maxX, out float minY, out float maxY);
        x0 = x1 = y0 = y1 = 0;
        if (!(maxX > -1f && minX < 1f && maxY > -1f && minY < 1f)) return false;
        x0 = Cell(minX) - 1;
        x1 = Cell(maxX) + 1;
        y0 = Math.Max(0, Cell(minY) - 1);
        y1 = Math.Min(Cells - 1, Cell(maxY) + 1);
        return true;
    }

    private static int Cell(float v) => Math.Clamp((int)MathF.Floor((v + 1f) * 0.5f * Cells), 0, Cells - 1);

    private static uint RowBits(int x0, int x1)
    {
        x0 = Math.Max(0, x0);
        x1 = Math.Min(Cells - 1, x1);
        return (x1 >= Cells - 1 ? uint.MaxValue : (1u << (x1 + 1)) - 1u) & ~((1u << x0) - 1u);
    }

    public bool Touches(Bounds b)
    {
        var min = b.Center - b.Extents;
        var max = b.Center + b.Extents;
        return min.X <= _boxMax.X && max.X >= _boxMin.X && min.Z <= _boxMax.Z && max.Z >= _boxMin.Z && min.Y <= _boxMax.Y;
    }

    /// <summary>Starts drawing the still city's map (<paramref name="moving"/> false) or the moving things' map.</summary>
    public void Begin(bool moving)
    {
        Rlgl.EnableFramebuffer(moving ? _fboMoving : _fbo);
        int size = moving ? MovingSize(_size) : _size;
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        if (!moving) StaticStale = false;
    }

    public void End() => Rlgl.DisableFramebuffer();

    public void Unload()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_fboMoving != 0) Rlgl.UnloadFramebuffer(_fboMoving);
        _fbo = _depth = _fboMoving = _depthMoving = 0;
        _size = 0;
    }
}
