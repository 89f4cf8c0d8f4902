using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>
/// Which baked regions the city hides. After the baked city is drawn, each region in view but not round
/// the camera has its box tested against the depth already drawn (an occlusion query: no colour, no
/// depth written); a region whose box left no pixel is skipped from the next frame on, while it stays
/// in view, and tested again every frame, so it comes back the frame after it shows. A region that leaves
/// the view forgets its answer and is drawn when it comes back. At street level most of the city stands
/// behind the nearest blocks: neither its triangles nor its pixels are worked on.
/// </summary>
internal sealed unsafe class RegionOcclusion
{
    private uint[] _queries = Array.Empty<uint>();
    private bool[] _sent = Array.Empty<bool>();
    private bool[] _hidden = Array.Empty<bool>();
    private readonly bool _available;
    private readonly Shader _shader;
    private readonly int _mvp, _center, _extents;
    private readonly StaticMesh _box;

    /// <summary>Regions skipped this frame because the last test found them hidden.</summary>
    public int Skipped { get; private set; }

    public RegionOcclusion()
    {
        _available = GlCalls.CanQuery;
        _shader = Raylib.LoadShaderFromMemory(BoxVertex, BoxFragment);
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _center = Raylib.GetShaderLocation(_shader, "center");
        _extents = Raylib.GetShaderLocation(_shader, "extents");
        // A cube of half-size one wound like the baked city (outward faces counter-clockwise): only the
        // faces toward the camera are tested, half the pixels (a tested box never holds the camera).
        Span<DrawVertex> v = stackalloc DrawVertex[36];
        int n = 0;
        for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 Corner(float a, float b)
                {
                    var c = new Vector3();
                    c[axis] = side;
                    c[(axis + 1) % 3] = a;
                    c[(axis + 2) % 3] = b;
                    return c;
                }
                // The corners turn round +axis; the face on the negative side takes them the other way.
                v[n++].P = Corner(-1, -1);
                v[n++].P = side > 0 ? Corner(1, -1) : Corner(1, 1);
                v[n++].P = side > 0 ? Corner(1, 1) : Corner(1, -1);
                v[n++].P = Corner(-1, -1);
                v[n++].P = side > 0 ? Corner(1, 1) : Corner(-1, 1);
                v[n++].P = side > 0 ? Corner(-1, 1) : Corner(1, 1);
            }
        _box = new StaticMesh(v, 0);
    }

    /// <summary>Makes room for a new scene's regions (at the bake); every region starts in view.</summary>
    public void Reset(int regions)
    {
        if (!_available) return;
        foreach (var q in _queries) GlCalls.DeleteQuery(q);
        _queries = new uint[regions];
        _sent = new bool[regions];
        _hidden = new bool[regions];
        for (int i = 0; i < regions; i++) _queries[i] = GlCalls.NewQuery();
    }

    public void BeginFrame() => Skipped = 0;

    /// <summary>
    /// Whether region <paramref name="i"/>, in view, is to be drawn: its last test's answer when it came
    /// back, else the one before. <paramref name="aroundCamera"/> regions are always drawn (their box
    /// would cut the near plane).
    /// </summary>
    public bool ShouldDraw(int i, bool aroundCamera)
    {
        if (!_available || i >= _hidden.Length) return true;
        if (_sent[i])
        {
            long r = GlCalls.QueryResultIfReady(_queries[i]);
            if (r >= 0)
            {
                _hidden[i] = r == 0;
                _sent[i] = false;
            }
        }
        if (aroundCamera) _hidden[i] = false;
        if (_hidden[i]) Skipped++;
        return !_hidden[i];
    }

    /// <summary>Region <paramref name="i"/> left the view: it is drawn when it comes back.</summary>
    public void Forget(int i)
    {
        if (i >= _hidden.Length) return;
        _hidden[i] = false;
        _sent[i] = false;
    }

    /// <summary>Starts the tests of this frame's regions, against the depth drawn so far.</summary>
    public void BeginTests(in Matrix4x4 viewProjTransposed)
    {
        if (!_available) return;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, viewProjTransposed);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        // The culling set for the baked city stays on: the far faces are left out.
    }

    public void Test(int i, in Bounds b)
    {
        if (!_available || i >= _queries.Length) return;
        // A little larger, so what lies on the box's faces (the pavement, a roof) still counts as seen.
        var c = b.Center;
        var e = b.Extents + new Vector3(0.25f);
        Rlgl.SetUniform(_center, &c, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_extents, &e, (int)ShaderUniformDataType.Vec3, 1);
        GlCalls.BeginQuery(GlCalls.AnySamplesPassed, _queries[i]);
        _box.Draw();
        GlCalls.EndQuery(GlCalls.AnySamplesPassed);
        _sent[i] = true;
    }

    public void EndTests()
    {
        if (!_available) return;
        Rlgl.DisableVertexArray();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    public void Unload()
    {
        foreach (var q in _queries) GlCalls.DeleteQuery(q);
        _queries = Array.Empty<uint>();
        _box.Unload();
        Raylib.UnloadShader(_shader);
    }

    private const string BoxVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform vec3 center;
uniform vec3 extents;
void main()
{
    gl_Position = mvp * vec4(center + vertexPosition * extents, 1.0);
}";

    private const string BoxFragment = @"#version 330
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}";
}

/// <summary>
/// OPENCITY_OVERDRAW=1 logs, every 60 frames, how many fragments of the baked city and of the moving
/// things passed the depth test per pixel, with the regions drawn and hidden. It waits for the picture
/// to count, so it is a diagnostic only; otherwise every call returns at once.
/// </summary>
internal sealed class OverdrawProbe
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("OPENCITY_OVERDRAW") == "1";
    private readonly Log _log;
    private uint _query;
    private int _frame;
    private bool _on;
    private long _static;

    public OverdrawProbe(Log log) => _log = log;

    public void BeginFrame()
    {
        _on = Enabled && GlCalls.CanQuery && ++_frame % 60 == 0;
        if (!_on) return;
        if (_query == 0) _query = GlCalls.NewQuery();
        GlCalls.BeginQuery(GlCalls.SamplesPassed, _query);
    }

    public void EndStatic()
    {
        if (!_on) return;
        GlCalls.EndQuery(GlCalls.SamplesPassed);
        _static = GlCalls.QueryResultNow(_query);
    }

    public void BeginMoving()
    {
        if (_on) GlCalls.BeginQuery(GlCalls.SamplesPassed, _query);
    }

    public void EndFrame(double pixels, int regionsDrawn, int regionsHidden)
    {
        if (!_on) return;
        GlCalls.EndQuery(GlCalls.SamplesPassed);
        long moving = GlCalls.QueryResultNow(_query);
        _log.Info($"overdraw static {_static / pixels:0.00} moving {moving / pixels:0.00} regions drawn {regionsDrawn} hidden {regionsHidden}");
    }

    public void Unload()
    {
        GlCalls.DeleteQuery(_query);
        _query = 0;
    }
}
