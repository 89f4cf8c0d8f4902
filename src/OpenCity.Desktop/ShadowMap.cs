using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun over a square fitted to the view (centred a
/// little ahead of the camera, snapped to whole texels so shadows do not crawl as the camera moves).
/// </summary>
internal sealed class ShadowMap
{
    private uint _fbo, _depth;
    private int _size;
    private bool _failed;
    private Vector3 _boxMin, _boxMax;

    public uint DepthTexture => _depth;

    /// <summary>Makes the map of the given size; false (with one log line) when the driver cannot.</summary>
    public bool Prepare(int size, Log log)
    {
        if (_failed) return false;
        if (_fbo != 0 && _size == size) return true;
        Unload();
        _fbo = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            log.Warn("the sun's shadow map could not be made: blob shadows instead");
            Unload();
            _failed = true;
            return false;
        }
        Rlgl.DisableFramebuffer();
        _size = size;
        return true;
    }

    /// <summary>The sun's view and projection over a square of half-size <paramref name="reach"/> ahead of the camera.</summary>
    public Matrix4x4 Fit(Vector3 camPos, Vector3 forward, Vector3 sunDir, float reach)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        var focus = camPos + flat * (reach * 0.6f);
        focus.Y = 0f;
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
        return view * proj;
    }

    public bool Touches(Bounds b)
    {
        var min = b.Center - b.Extents;
        var max = b.Center + b.Extents;
        return min.X <= _boxMax.X && max.X >= _boxMin.X && min.Z <= _boxMax.Z && max.Z >= _boxMin.Z && min.Y <= _boxMax.Y;
    }

    public void Begin()
    {
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
    }

    public void End() => Rlgl.DisableFramebuffer();

    public void Unload()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _fbo = _depth = 0;
        _size = 0;
    }
}
