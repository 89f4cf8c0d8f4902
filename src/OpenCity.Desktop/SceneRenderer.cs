using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using EColor = OpenCity.Engine.Color;
using RColor = Raylib_cs.Color;

namespace OpenCity.Desktop;

/// <summary>
/// Draws a scene's descriptions. Geometry that never moves is baked once per scene into GPU meshes per
/// region and texture (<see cref="StaticGeometry"/>) and culled a region at a time; moving things are
/// written each frame into one stream buffer, grouped by texture; then blob shadows, see-through
/// surfaces and particles. The sun casts shadows from a map fitted to the view at the top quality
/// levels, and the nearest lamps light what is around them. The game's world is left-handed; the view
/// flips Z into the GL eye space, so game right stays screen right and triangles wound outward in game
/// space are culled as GL front faces.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private readonly TextureBank _textures;
    private readonly Log _log;
    private readonly Shader _depth, _skyShader;
    private readonly WorldPrograms _programs;
    /// <summary>Blob shadows and particles: unlit, unshadowed, fogged.</summary>
    private readonly WorldProgram _unlit;
    private readonly int _dMvp;
    private readonly int _sCamRight, _sCamUp, _sCamFwd, _sSunDir, _sHorizon, _sZenith, _sSunTint, _sClouds;
    private readonly StreamBuffer _stream = new();
    private readonly ShadowMap _shadow = new();
    private readonly Particles _particles = new();
    private readonly StaticMesh _skyQuad;
    private readonly FrustumPlane[] _planes = new FrustumPlane[6];
    private readonly Func<string?, int> _textureOf;

    // Baked geometry of the scene being drawn, and its meshes on the GPU by region.
    private StaticGeometry? _static;
    private StaticMesh[][] _gpu = Array.Empty<StaticMesh[]>();
    /// <summary>Each region's triangles as positions alone, for the passes that write depth only.</summary>
    private DepthMesh[] _depthGpu = Array.Empty<DepthMesh>();
    private int[] _gpuVersion = Array.Empty<int>();
    private readonly List<int> _visibleRegions = new(128);
    private readonly RegionOcclusion _occlusion = new();
    private readonly OverdrawProbe _overdraw;
    private int _bakeDelay;

    // Moving things: one record each, drawn from the unit shapes; blob shadows and particles stream.
    private readonly InstancedShapes _instanced = new();
    private readonly Shader _depthInst;
    private readonly int _diMvp;
    private readonly Action<int> _bindTexture;
    private readonly VertexList _blobs = new(512);

    // The lamps nearest the camera this frame (position and one over the range, colour, distance),
    // and the ones handed to the program being drawn with.
    private readonly Vector4[] _lightPos = new Vector4[WorldShaders.MaxLampsPerDraw];
    private readonly Vector3[] _lightCol = new Vector3[WorldShaders.MaxLampsPerDraw];
    private readonly float[] _lightDist = new float[WorldShaders.MaxLampsPerDraw];
    private readonly Vector4[] _sendPos = new Vector4[WorldShaders.MaxLampsPerDraw];
    private readonly Vector3[] _sendCol = new Vector3[WorldShaders.MaxLampsPerDraw];
    private int _lightCount;
    private int _frameNo;
    private bool _shadowsThisFrame;

    /// <summary>Moving things drawn from the unit shapes this frame.</summary>
    public int Instances => _instanced.Instances;
    /// <summary>This frame's particle corners, blended and added.</summary>
    public int BlendedParticles => _particles.Blended.Count;
    public int AddedParticles => _particles.Additive.Count;
    /// <summary>This frame's blended particles' screen area before thinning (screens), and the quads thinned out.</summary>
    public float ParticleCover => _particles.Covered;
    public int ParticlesThinned => _particles.Thinned;

    /// <summary>What the last frame's region checks, moving things and lights allocated (for the allocation trace).</summary>
    public long TraceRegions, TraceMoving, TraceLights;
    /// <summary>This frame's figures: vertices written from the CPU, draw calls, resident baked vertices.</summary>
    public int VerticesStreamed { get; private set; }
    /// <summary>Baked regions in view drawn this frame, and those skipped as hidden behind the city.</summary>
    public int RegionsDrawn { get; private set; }
    public int RegionsHidden { get; private set; }
    /// <summary>CPU milliseconds of the last frame's parts: gathering what to draw, the shadow pass, the baked city, the moving things, the rest (sky, see-through, particles).</summary>
    public double CollectMs, ShadowPassMs, StaticMs, MovingMs, RestMs;
    private static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public int DrawCalls { get; private set; }
    public int StaticVertices { get; private set; }
    public int DrawnRenderers { get; private set; }
    /// <summary>Baked vertices the GPU was asked to draw this frame (both passes).</summary>
    public int StaticVerticesDrawn { get; private set; }

    public SceneRenderer(TextureBank textures, Log log)
    {
        _textures = textures;
        _log = log;
        _textureOf = _textures.Get;
        _byDistance = CompareRegions;
        // The depth maps compare and filter in the sampler where the driver lets us set them so.
        _programs = new WorldPrograms(GlCalls.CanCompareDepth);
        _unlit = new WorldProgram(WorldShaders.WorldVertex, WorldShaders.UnlitFragment, 0);
        _overdraw = new OverdrawProbe(log);
        _depthInst = Raylib.LoadShaderFromMemory(WorldShaders.InstancedDepthVertex, WorldShaders.DepthFragment);
        _diMvp = Raylib.GetShaderLocation(_depthInst, "mvp");
        _bindTexture = BindTexture;
        _depth = Raylib.LoadShaderFromMemory(WorldShaders.DepthVertex, WorldShaders.DepthFragment);
        _dMvp = Raylib.GetShaderLocation(_depth, "mvp");
        _skyShader = Raylib.LoadShaderFromMemory(WorldShaders.SkyVertex, WorldShaders.SkyFragment);
        _sCamRight = Raylib.GetShaderLocation(_skyShader, "camRight");
        _sCamUp = Raylib.GetShaderLocation(_skyShader, "camUp");
        _sCamFwd = Raylib.GetShaderLocation(_skyShader, "camFwd");
        _sSunDir = Raylib.GetShaderLocation(_skyShader, "sunDir");
        _sHorizon = Raylib.GetShaderLocation(_skyShader, "horizon");
        _sZenith = Raylib.GetShaderLocation(_skyShader, "zenith");
        _sSunTint = Raylib.GetShaderLocation(_skyShader, "sunTint");
        _sClouds = Raylib.GetShaderLocation(_skyShader, "cloudParams");
        Span<DrawVertex> quad = stackalloc DrawVertex[3];
        quad[0].P = new Vector3(-1f, -1f, 0f);
        quad[1].P = new Vector3(3f, -1f, 0f);
        quad[2].P = new Vector3(-1f, 3f, 0f);
        _skyQuad = new StaticMesh(quad, 0);
    }

    /// <summary>What a frame sees: the camera, its fog, the level, the sun and its square.</summary>
    private struct FrameView
    {
        public QualityLevel Level;
        public EColor Bg;
        public Vector3 CamPos, Forward, Right, Up, SunDir, SunColor, Ambient;
        public float Aspect, FovTan, FogStart, FogEnd;
        /// <summary>Pixels of the city's picture a metre spans at one metre away, and the moving things' sun map's texel in metres.</summary>
        public float PixelsPerRadian, CasterTexel;
        public Matrix4x4 ViewProj, LightVp;
        public bool Shadows;
    }

    private FrameView _view;
    /// <summary>What a frame's moving things were gathered for: the scene, its baked city, the level, the window's size and the caller's count of steps.</summary>
    private readonly record struct GatherKey(Scene Scene, StaticGeometry? Static, int Quality, int Width, int Height, long Stamp);

    // What GatherNext left for the next Draw, and the state it was gathered for.
    private bool _gathered;
    /// <summary>GatherNext also uploaded the moving things and sent the sun's maps (their time in <see cref="_sunMapsMs"/>).</summary>
    private bool _sunMapsSent;
    private double _sunMapsMs;
    private GatherKey _gatheredFor;
    private double _gatherMs;

    /// <summary>
    /// Works out what the frame sees (into <see cref="_view"/> and the frustum planes); false without an
    /// active camera. <paramref name="makeMaps"/> lets it make the sun's maps (a call into the graphics
    /// library); without it a level whose maps are not made yet gives false, and the frame is gathered
    /// when it is drawn.
    /// </summary>
    private bool BeginView(Scene scene, int quality, int width, int height, bool makeMaps)
    {
        var cam = scene.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        var level = QualityLevels.Get(quality);
        bool shadows = false;
        if (level.SunShadows)
        {
            if (makeMaps) shadows = _shadow.Prepare(level.ShadowMapSize, _log);
            else if (_shadow.IsReady(level.ShadowMapSize)) shadows = true;
            else if (!_shadow.Failed) return false;
        }
        var ct = cam.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        float near = MathF.Max(0.01f, cam.NearClipPlane);
        float far = MathF.Max(near + 1f, cam.FarClipPlane);
        // The fog closes at the far plane, so nothing is ever cut off in plain view.
        float fogEnd = far * 0.97f;
        float fovTan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        Sun(scene, out var sunDir, out var sunColor, out var ambient);
        cam.CalculateFrustumPlanes(_planes);
        _planes[5] = new FrustumPlane(-forward, Vector3.Dot(forward, camPos + forward * fogEnd));
        var view = ct.WorldToLocal * Matrix4x4.CreateScale(1f, 1f, -1f);
        float f = 1f / fovTan;
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
        _view = new FrameView
        {
            Level = level,
            Bg = cam.Background,
            CamPos = camPos,
            Forward = forward,
            Right = Vector3.Transform(Vector3.UnitX, camRot),
            Up = Vector3.Transform(Vector3.UnitY, camRot),
            SunDir = sunDir,
            SunColor = sunColor,
            Ambient = ambient,
            Aspect = aspect,
            FovTan = fovTan,
            FogStart = MathF.Max(near, fogEnd * 0.35f),
            FogEnd = fogEnd,
            PixelsPerRadian = height * MathF.Min(1f, level.RenderScale) / (2f * fovTan),
            CasterTexel = shadows ? 2f * level.ShadowDistance / ShadowMap.MovingSize(level.ShadowMapSize) : 0f,
            ViewProj = view * proj,
            // The sun's square first: the moving things that cast into it are picked as they are gathered.
            LightVp = shadows ? _shadow.Fit(camPos, forward, sunDir, level.ShadowDistance) : Matrix4x4.Identity,
            Shadows = shadows,
        };
        _camPosForSort = camPos;
        return true;
    }

    /// <summary>The frame's moving things and particles, worked out on the processor alone.</summary>
    private void Gather(Scene scene)
    {
        ref readonly var v = ref _view;
        DrawnRenderers = 0;
        _particles.View(v.CamPos, v.Forward, v.FovTan, v.Aspect, v.Level.ParticleFill);
        CollectMoving(scene, v.CamPos, v.Right, v.Up, v.Level, v.FogEnd, v.Shadows);
    }

    /// <summary>
    /// Gathers the next frame's moving things now, while the rasteriser's threads finish this frame's
    /// picture and the processor would wait for the swap: the game has stepped, and nothing moves before
    /// the next <see cref="Draw"/>, which uses them when it is asked for the same scene, level, size and
    /// <paramref name="stamp"/> (the caller's count of steps); else it gathers them itself. Their records
    /// go to the GPU and the sun's maps are sent now too (into buffers of their own, so this frame's are
    /// left to the rasteriser): the next frame's first picture is then its city, and its colour pass finds
    /// the maps drawn.
    /// </summary>
    public void GatherNext(Scene? scene, int quality, int width, int height, long stamp)
    {
        _gathered = false;
        _sunMapsSent = false;
        if (scene == null || _static == null || !ReferenceEquals(_static.Scene, scene)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!BeginView(scene, quality, width, height, false)) return;
        Gather(scene);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _gatherMs = Ms(t0, t1);
        _gathered = true;
        _gatheredFor = new GatherKey(scene, _static, quality, width, height, stamp);
        _instanced.Upload();
        if (_view.Shadows)
        {
            Rlgl.DrawRenderBatchActive();
            SendSunMaps(_view.LightVp);
            // Hand the state back as the frame's drawing leaves it.
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
        }
        _sunMapsSent = true;
        _sunMapsMs = Ms(t1, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>The sun's maps of this view (the still city's when its square moved), handed to the driver at once.</summary>
    private void SendSunMaps(in Matrix4x4 lightVp)
    {
        _shadow.ClearMoving();
        for (int i = 0; i < _casters.Count; i++) _shadow.MarkMoving(_casters[i]);
        DrawShadowPass(lightVp);
        GlCalls.Flush();
    }

    public void Draw(Scene scene, int quality, int width, int height, long stamp = -1)
    {
        DrawCalls = 0;
        VerticesStreamed = 0;
        StaticVerticesDrawn = 0;
        var cam = scene.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            _gathered = false;
            DrawnRenderers = 0;
            Raylib.ClearBackground(new RColor(20, 22, 28, 255));
            return;
        }
        EnsureBaked(scene);
        bool gathered = _gathered && stamp >= 0 && _gatheredFor == new GatherKey(scene, _static, quality, width, height, stamp);
        bool mapsSent = gathered && _sunMapsSent;
        _gathered = _sunMapsSent = false;

        // The moving things first (unless the last frame gathered them and sent their sun maps), so their
        // shadow pass goes to the rasteriser's threads early and is drawn there while the regions in view
        // are gathered and checked here.
        long m0 = GC.GetAllocatedBytesForCurrentThread();
        long tStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!gathered)
        {
            BeginView(scene, quality, width, height, true);
            Gather(scene);
        }
        ref readonly var fv = ref _view;
        var level = fv.Level;
        var bg = fv.Bg;
        var camPos = fv.CamPos;
        var forward = fv.Forward;
        var right = fv.Right;
        var up = fv.Up;
        var sunDir = fv.SunDir;
        var sunColor = fv.SunColor;
        var ambient = fv.Ambient;
        float aspect = fv.Aspect, fovTan = fv.FovTan, fogStart = fv.FogStart, fogEnd = fv.FogEnd;
        var viewProj = fv.ViewProj;
        bool shadows = fv.Shadows;
        var lightVp = fv.LightVp;
        if (mapsSent) UploadStream();
        else UploadMoving();
        long m1 = GC.GetAllocatedBytesForCurrentThread();
        long tMovingCollected = System.Diagnostics.Stopwatch.GetTimestamp();
        double gatherMs = gathered ? _gatherMs : 0;

        Rlgl.DrawRenderBatchActive();
        if (shadows && !mapsSent) SendSunMaps(lightVp);
        long tShadowSent = System.Diagnostics.Stopwatch.GetTimestamp();

        long m2 = GC.GetAllocatedBytesForCurrentThread();
        CollectVisibleRegions();
        if (_static != null && _static.Evictions != _movingEvictions)
        {
            // Something left the baked city this frame (knocked over, moved, switched off): it is drawn
            // as a moving thing from this frame on, not missing for one (its shadow waits a frame).
            DrawnRenderers = 0;
            CollectMoving(scene, camPos, right, up, level, fogEnd, shadows);
            UploadMoving();
        }
        long m3 = GC.GetAllocatedBytesForCurrentThread();
        PickLights(scene, camPos, level.PointLights, fogEnd);
        long m4 = GC.GetAllocatedBytesForCurrentThread();
        TraceMoving = m1 - m0;
        TraceRegions = m3 - m2;
        TraceLights = m4 - m3;
        long tShadow = System.Diagnostics.Stopwatch.GetTimestamp();

        int fbw = Math.Max(1, Raylib.GetRenderWidth()), fbh = Math.Max(1, Raylib.GetRenderHeight());
        // The lower levels draw the city into a smaller picture that is stretched over the window.
        bool scaled = level.RenderScale < 0.99f && EnsureTarget((int)(fbw * level.RenderScale), (int)(fbh * level.RenderScale));
        if (scaled)
        {
            Rlgl.EnableFramebuffer(_target.Id);
            Rlgl.Viewport(0, 0, _target.Texture.Width, _target.Texture.Height);
        }
        else Rlgl.Viewport(0, 0, fbw, fbh);
        Raylib.ClearBackground(SceneColors.ToRl(bg));

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _frame = new FrameUniforms
        {
            ViewProj = Matrix4x4.Transpose(viewProj),
            LightVp = Matrix4x4.Transpose(lightVp),
            SunDir = sunDir,
            SunColor = sunColor,
            Ambient = ambient,
            CamPos = camPos,
            Fog = new Vector3(bg.R, bg.G, bg.B),
            FogRange = new Vector2(fogStart, fogEnd),
            Shadow = new Vector2(shadows ? 1f : 0f, shadows ? 1f / level.ShadowMapSize : 0f),
        };
        _frameNo++;
        _shadowsThisFrame = shadows;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadows ? _shadow.DepthTexture : _textures[TextureBank.White].Id);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(shadows ? _shadow.MovingDepthTexture : _textures[TextureBank.White].Id);
        Rlgl.ActiveTextureSlot(0);
        if (_preparedLevel != quality || !ReferenceEquals(_preparedFor, _static)) Prepare(quality, level, shadows, bg);

        // Opaque: the baked regions (their depth first, then their colour), then the moving things from the unit shapes.
        bool depthFirst = GlCalls.CanSetDepthFunc;
        if (depthFirst)
        {
            DrawStaticDepth(camPos, level.PropDistance);
            // The rasteriser's threads lay the city's depth while its colour pass is sent.
            GlCalls.Flush();
        }
        _overdraw.BeginFrame();
        DrawStatic(camPos, level.PropDistance, sunDir, depthFirst);
        _overdraw.EndStatic();
        if (depthFirst)
        {
            GlCalls.DepthFunc(GlCalls.DepthLess);
            Rlgl.EnableDepthMask();
        }
        // The baked city is most of the frame's pixels: the rasteriser's threads start on it now, while the
        // moving things, the sky and the interface are sent (one flush; more cost more than they gain).
        GlCalls.Flush();
        // What the baked city hides is found against its own depth (the moving things hide too little),
        // after the flush: the tests' boxes are sent while the rasteriser's threads already draw the city.
        if (_testedRegions.Count > 0)
        {
            _occlusion.BeginTests(_frame.ViewProj);
            var regions = _static!.Regions;
            for (int k = 0; k < _testedRegions.Count; k++)
            {
                int i = _testedRegions[k];
                _occlusion.Test(i, regions[i].Bounds);
                DrawCalls++;
            }
            _occlusion.EndTests();
        }
        RegionsHidden = _occlusion.Skipped;
        RegionsDrawn = _visibleRegions.Count;
        long tStatic = System.Diagnostics.Stopwatch.GetTimestamp();
        _overdraw.BeginMoving();
        int allLamps = (1 << _lightCount) - 1;
        // The moving things always take the level's full program (lamps it lacks are sent dark): one
        // program a level, made on its first frame, however many lamps a frame finds.
        Enable(_programs.Get(WorldKind.Instanced, shadows, level.PointLights), allLamps);
        DrawCalls += _instanced.Draw(false, _bindTexture);
        long tMoving = System.Diagnostics.Stopwatch.GetTimestamp();
        _overdraw.EndFrame(scaled ? _target.Texture.Width * _target.Texture.Height : fbw * fbh, RegionsDrawn, RegionsHidden);

        // The sky fills only what the city left uncovered.
        DrawSky(bg, right * fovTan * aspect, up * fovTan, forward, sunDir, level.Clouds, scene);
        // Blob shadows and particles are neither shadowed nor lit by the lamps.
        Enable(_unlit, 0);

        // See-through: blob shadows, blended surfaces, particles (no depth writes).
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_blobs.Count > 0)
        {
            BindTexture(_textures.Blob);
            Draw(_blobFirst, _blobs.Count);
        }
        Enable(_programs.Get(WorldKind.SeeThroughInstanced, shadows, level.PointLights), allLamps);
        DrawCalls += _instanced.Draw(true, _bindTexture);
        Enable(_unlit, 0);
        if (_particles.Blended.Count > 0)
        {
            BindTexture(_textures.Particle);
            Draw(_particleFirst, _particles.Blended.Count);
        }
        if (_particles.Additive.Count > 0)
        {
            BindTexture(_textures.Particle);
            Rlgl.SetBlendMode(BlendMode.Additive);
            Draw(_additiveFirst, _particles.Additive.Count);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        // Hand the state back to Raylib's own drawing (the interface).
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        VerticesStreamed = _stream.Written;
        long tEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectMs = gatherMs + Ms(tStart, tMovingCollected) + Ms(tShadowSent, tShadow);
        ShadowPassMs = mapsSent ? _sunMapsMs : Ms(tMovingCollected, tShadowSent);
        StaticMs = Ms(tShadow, tStatic);
        MovingMs = Ms(tStatic, tMoving);
        RestMs = Ms(tMoving, tEnd);
        if (scaled)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, fbw, fbh);
            var t = _target.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
    }

    private RenderTexture2D _target;
    private bool _targetFailed;

    /// <summary>Keeps the smaller picture of the lower levels at the wanted size; false (once logged) when the driver cannot make it.</summary>
    private bool EnsureTarget(int w, int h)
    {
        if (_targetFailed || w < 16 || h < 16) return false;
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        if (_target.Id == 0 || !Rlgl.FramebufferComplete(_target.Id))
        {
            _log.Warn("the scaled picture could not be made: the lower levels draw at full size");
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = default;
            _targetFailed = true;
            return false;
        }
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        return true;
    }

    private int _blobFirst, _particleFirst, _additiveFirst;

    private struct FrameUniforms
    {
        public Matrix4x4 ViewProj, LightVp;
        public Vector3 SunDir, SunColor, Ambient, CamPos, Fog;
        public Vector2 FogRange, Shadow;
    }

    private FrameUniforms _frame;

    private int _preparedLevel = -1;
    private StaticGeometry? _preparedFor;

    /// <summary>
    /// The first frame of a level or a baked scene: links the level's programs (not one by one as regions
    /// come into view), then draws a little of the city once with every program a baked region can take,
    /// with both kinds of texture, before the frame is cleared, so the driver makes its code for each case
    /// now and not in the middle of play the first time a region meets a third lamp (a stall of tens of
    /// milliseconds, and memory taken late).
    /// </summary>
    private void Prepare(int quality, QualityLevel level, bool shadows, EColor bg)
    {
        _programs.Warm(level.SunShadows, level.PointLights);
        var g = _static;
        if (g == null) return;
        _preparedLevel = quality;
        _preparedFor = g;
        StaticMesh? sample = null;
        for (int i = 0; i < _gpu.Length && sample == null; i++)
            foreach (var m in _gpu[i])
                if (m.Count > 0)
                {
                    sample = m;
                    break;
                }
        if (sample == null) return;
        int lamps = Math.Min(level.PointLights, WorldShaders.MaxLampsPerDraw);
        for (int sh = 0; sh < (shadows ? 3 : 1); sh++)
            for (int n = 0; n <= lamps; n++)
            {
                Enable(_programs.Get(WorldKind.Baked, (SunLookup)sh, n), (1 << n) - 1);
                BindTexture(sample.Texture);
                sample.Draw();
                BindTexture(_textures.Blob);
                sample.Draw();
            }
        // The particles' and blob shadows' program too, in the states they are drawn with (no depth
        // writes, no culling, blended and added), so the driver does not make that code the first time
        // an effect shows up in play.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Enable(_unlit, 0);
        BindTexture(_textures.Particle);
        sample.Draw();
        Rlgl.SetBlendMode(BlendMode.Additive);
        sample.Draw();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        BindTexture(_textures.Blob);
        sample.Draw();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Raylib.ClearBackground(SceneColors.ToRl(bg));
    }

    /// <summary>
    /// Enables a world program, giving it this frame's camera, sun, shadow and fog the first time in the
    /// frame, and the frame's lamps picked by <paramref name="lamps"/> (a bit each) when they differ from
    /// what it was last given.
    /// </summary>
    private void Enable(WorldProgram p, int lamps)
    {
        Rlgl.EnableShader(p.Shader.Id);
        if (p.FrameSet != _frameNo)
        {
            p.FrameSet = _frameNo;
            p.LampsSet = -1;
            Rlgl.SetUniformMatrix(p.Mvp, _frame.ViewProj);
            Rlgl.SetUniformMatrix(p.LightVp, _frame.LightVp);
            SetVec3(p.SunDir, _frame.SunDir);
            SetVec3(p.SunColor, _frame.SunColor);
            SetVec3(p.Ambient, _frame.Ambient);
            SetVec3(p.CamPos, _frame.CamPos);
            SetVec3(p.FogColor, _frame.Fog);
            var fogRange = _frame.FogRange;
            Rlgl.SetUniform(p.FogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
            var sp = _frame.Shadow;
            Rlgl.SetUniform(p.Shadow, &sp, (int)ShaderUniformDataType.Vec2, 1);
            int zero = 0, one = 1, two = 2;
            Rlgl.SetUniform(p.Texture0, &zero, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(p.ShadowMap, &one, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(p.MovingShadowMap, &two, (int)ShaderUniformDataType.Int, 1);
        }
        if (p.Lights == 0 || p.LampsSet == lamps) return;
        p.LampsSet = lamps;
        int n = 0;
        for (int i = 0; i < _lightCount && n < p.Lights; i++)
        {
            if ((lamps & (1 << i)) == 0) continue;
            _sendPos[n] = _lightPos[i];
            _sendCol[n] = _lightCol[i];
            n++;
        }
        for (; n < p.Lights; n++)
        {
            // Far away and dark: it adds nothing.
            _sendPos[n] = new Vector4(0f, -1e6f, 0f, 1f);
            _sendCol[n] = Vector3.Zero;
        }
        fixed (Vector4* lp = _sendPos) Rlgl.SetUniform(p.LightPos, lp, (int)ShaderUniformDataType.Vec4, p.Lights);
        fixed (Vector3* lc = _sendCol) Rlgl.SetUniform(p.LightCol, lc, (int)ShaderUniformDataType.Vec3, p.Lights);
    }

    /// <summary>The frame's lamps (a bit each) whose light reaches into <paramref name="b"/>.</summary>
    private int LampsReaching(Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            var lp = _lightPos[i];
            // w holds one over the lamp's range.
            if (DistanceSquaredTo(b, new Vector3(lp.X, lp.Y, lp.Z)) * lp.W * lp.W < 1f) mask |= 1 << i;
        }
        return mask;
    }

    private void Draw(int first, int count)
    {
        _stream.Draw(first, count);
        DrawCalls++;
    }

    private void BindTexture(int index)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures[index].Id);
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    // ----- baked geometry -----

    private void EnsureBaked(Scene scene)
    {
        if (_static != null && ReferenceEquals(_static.Scene, scene)) return;
        // Wait a few frames after a scene starts, so that what its behaviours place at the start is where it stays.
        if (_bakeScene != scene)
        {
            _bakeScene = scene;
            _bakeDelay = 2;
            UnloadStatic();
        }
        if (_bakeDelay-- > 0) return;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _static = StaticGeometry.Bake(scene, _textureOf, RegionSize);
        int n = _static.Regions.Count;
        _gpu = new StaticMesh[n][];
        _depthGpu = new DepthMesh[n];
        _gpuVersion = new int[n];
        _occlusion.Reset(n);
        for (int i = 0; i < n; i++)
        {
            _gpu[i] = Array.Empty<StaticMesh>();
            _depthGpu[i] = new DepthMesh();
            _gpuVersion[i] = -1;
        }
        // Every region goes to the GPU now, not when it first comes into view: its mesh objects are made
        // once here, and the driver's memory for the city is taken at the start, not during play.
        for (int i = 0; i < n; i++)
            if (_static.Regions[i].MemberCount > 0) Upload(i, _static.Regions[i]);
        int stored = 0;
        foreach (var meshes in _gpu)
            foreach (var m in meshes) stored += m.Stored;
        int points = 0;
        foreach (var d in _depthGpu) points += d.Stored;
        _log.Info($"baked {_static.VertexCount} vertices of {scene.Name} into {n} regions in {sw.ElapsedMilliseconds} ms ({stored} distinct corners on the GPU, {points} distinct points for depth)");
    }

    private Scene? _bakeScene;
    /// <summary>Regions of the ground plan, in metres: big enough that a frame needs few draw calls, small enough to cull.</summary>
    private const float RegionSize = 50f;

    private void UnloadStatic()
    {
        foreach (var meshes in _gpu)
            foreach (var m in meshes) m.Unload();
        foreach (var d in _depthGpu) d.Unload();
        _gpu = Array.Empty<StaticMesh[]>();
        _depthGpu = Array.Empty<DepthMesh>();
        _gpuVersion = Array.Empty<int>();
        _static = null;
    }

    /// <summary>Regions this close to the camera are always drawn (metres).</summary>
    private const float AroundCamera = 3f;
    private readonly List<int> _testedRegions = new(128);

    private void CollectVisibleRegions()
    {
        _visibleRegions.Clear();
        _testedRegions.Clear();
        _occlusion.BeginFrame();
        StaticVertices = 0;
        var g = _static;
        if (g == null) return;
        for (int i = 0; i < g.Regions.Count; i++)
        {
            var region = g.Regions[i];
            StaticVertices += region.VertexCount;
            if (region.MemberCount == 0) continue;
            if (!Camera.TestPlanesAABB(_planes, region.Bounds))
            {
                _occlusion.Forget(i);
                continue;
            }
            // Members of a region in view are checked before it is drawn; a changed one leaves the baked
            // geometry (and is drawn as a moving thing from then on).
            if (g.Validate(region) && !Camera.TestPlanesAABB(_planes, region.Bounds)) continue;
            if (_gpuVersion[i] != region.Version) Upload(i, region);
            var b = region.Bounds;
            bool around = DistanceSquaredTo(b, _camPosForSort) < AroundCamera * AroundCamera;
            if (!around) _testedRegions.Add(i);
            if (_occlusion.ShouldDraw(i, around)) _visibleRegions.Add(i);
        }
        // Near regions first, so the far ones lose their hidden pixels to the depth test.
        _sortFrom = _camPosForSort;
        _visibleRegions.Sort(_byDistance);
    }

    private Vector3 _camPosForSort, _sortFrom;
    private Comparison<int> _byDistance = null!;

    private int CompareRegions(int a, int b)
    {
        var g = _static!;
        float da = Vector3.DistanceSquared(g.Regions[a].Bounds.Center, _sortFrom);
        float db = Vector3.DistanceSquared(g.Regions[b].Bounds.Center, _sortFrom);
        return da.CompareTo(db);
    }

    private static bool FirstOfTexture(List<StaticGeometry.Chunk> chunks, int c)
    {
        for (int k = 0; k < c; k++)
            if (chunks[k].Texture == chunks[c].Texture) return false;
        return true;
    }

    private void Upload(int index, StaticGeometry.Region region)
    {
        // A region baked again keeps its mesh objects; one that lost chunks keeps the spare ones empty.
        // One mesh a texture: its big things' chunk, then its small things' (one draw, or the first part
        // alone beyond the small things' reach).
        var meshes = _gpu[index];
        var chunkList = region.Chunks;
        // Each mesh's faces are sorted into those toward the sun and those turned from it.
        Sun(_static!.Scene, out var sun, out _, out _);
        int textures = 0;
        for (int c = 0; c < chunkList.Count; c++)
            if (FirstOfTexture(chunkList, c)) textures++;
        if (meshes.Length < textures)
        {
            var grown = new StaticMesh[textures];
            Array.Copy(meshes, grown, meshes.Length);
            meshes = grown;
        }
        int at = 0;
        for (int c = 0; c < chunkList.Count; c++)
        {
            if (!FirstOfTexture(chunkList, c)) continue;
            int tex = chunkList[c].Texture;
            ReadOnlySpan<DrawVertex> solid = default, detail = default;
            for (int k = c; k < chunkList.Count; k++)
            {
                var chunk = chunkList[k];
                if (chunk.Texture != tex) continue;
                if (chunk.Detail) detail = chunk.Vertices.Span;
                else solid = chunk.Vertices.Span;
            }
            (meshes[at] ??= new StaticMesh()).Load(solid, detail, tex, sun);
            at++;
        }
        for (int c = at; c < meshes.Length; c++) meshes[c]?.Unload();
        // Tallest first, empty ones last: any mesh object can hold any chunk, so the order is free to keep.
        for (int i = 1; i < meshes.Length; i++)
        {
            var m = meshes[i];
            int j = i - 1;
            while (j >= 0 && meshes[j].Top < m.Top)
            {
                meshes[j + 1] = meshes[j];
                j--;
            }
            meshes[j + 1] = m;
        }
        _gpu[index] = meshes;
        _depthGpu[index].Load(region);
        _gpuVersion[index] = region.Version;
        _shadow.Invalidate();
    }

    /// <summary>
    /// Regions nearer than this (metres) are drawn depth first. Beyond it a region covers few pixels, so
    /// its colour pass writes its own depth, nearest first behind the near ones' depth, and the few pixels
    /// it shades twice cost less than sending all its corners once more.
    /// </summary>
    private const float DepthFirstReach = 100f;

    /// <summary>
    /// The baked regions in view nearer than <see cref="DepthFirstReach"/> into the depth buffer alone, so
    /// that their colour pass shades each pixel once, only what is in front (drawn in any order the city
    /// hides half of what it draws). Leaves the depth test passing equal depths and depth writes off for
    /// the colour pass.
    /// </summary>
    private void DrawStaticDepth(Vector3 camPos, float detailDistance)
    {
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_dMvp, _frame.ViewProj);
        Rlgl.ColorMask(false, false, false, false);
        var g = _static!;
        for (int k = 0; k < _visibleRegions.Count; k++)
        {
            int index = _visibleRegions[k];
            float distance = DistanceTo(g.Regions[index].Bounds, camPos);
            if (distance > DepthFirstReach) continue;
            bool details = distance <= detailDistance;
            // The whole region in one draw: its chunks outside the view are clipped, at a cost of
            // positions alone.
            int drawn = _depthGpu[index].Draw(details, camPos);
            StaticVerticesDrawn += drawn;
            if (drawn > 0) DrawCalls++;
        }
        Rlgl.ColorMask(true, true, true, true);
        GlCalls.DepthFunc(GlCalls.DepthLessOrEqual);
        Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// Whether a baked chunk of a region in view is drawn: not empty, not a small thing beyond the level's
    /// reach, and some of its box in view (a region at the edge of the view has chunks wholly outside it:
    /// a tenth of the corners drawn, which the driver transformed and clipped away).
    /// </summary>
    private bool InView(StaticMesh m, bool details) =>
        m.Drawn(details) > 0 && Camera.TestPlanesAABB(_planes, details ? m.Box : m.SolidBox);

    private void DrawStatic(Vector3 camPos, float detailDistance, Vector3 sunDir, bool depthFirst)
    {
        int bound = -1;
        bool depthWrites = false;
        var g = _static!;
        WorldProgram? current = null;
        for (int k = 0; k < _visibleRegions.Count; k++)
        {
            int index = _visibleRegions[k];
            var meshes = _gpu[index];
            var bounds = g.Regions[index].Bounds;
            // Each region is drawn with only the lamps that reach it, and looks up the sun's shadow only
            // where the map lies: far regions take the plain program.
            int lamps = LampsReaching(bounds);
            int lampCount = System.Numerics.BitOperations.PopCount((uint)lamps);
            // Where nothing that moves casts this frame, only the still city's map is looked up.
            var lookup = _shadowsThisFrame ? _shadow.LookupFor(bounds) : SunLookup.None;
            var program = _programs.Get(WorldKind.Baked, lookup, lampCount);
            if (program != current || program.LampsSet != lamps)
            {
                Enable(program, lamps);
                current = program;
            }
            // Street furniture and roof details are left out of regions beyond the level's reach.
            float distance = DistanceTo(bounds, camPos);
            bool details = distance <= detailDistance;
            // A region beyond the depth pass's reach writes its own depth.
            bool writes = depthFirst && distance > DepthFirstReach;
            if (writes != depthWrites)
            {
                GlCalls.DepthFunc(writes ? GlCalls.DepthLess : GlCalls.DepthLessOrEqual);
                if (writes) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                depthWrites = writes;
            }
            // The meshes stand tallest first (see Upload): buildings hide the pavement under them before it is shaded.
            bool dark = false;
            for (int c = 0; c < meshes.Length; c++)
            {
                var m = meshes[c];
                if (!InView(m, details)) continue;
                if (m.Texture != bound)
                {
                    BindTexture(m.Texture);
                    bound = m.Texture;
                }
                // The faces turned from the sun are drawn after, without the shadow lookups they cannot
                // show; the faces that all turn their back on the camera are not sent.
                if (lookup != SunLookup.None && m.SortedFor(sunDir))
                {
                    StaticVerticesDrawn += m.DrawLit(details, camPos);
                    dark |= m.HasDark(details);
                }
                else StaticVerticesDrawn += m.Draw(details, camPos);
                DrawCalls++;
            }
            if (!dark) continue;
            var plain = _programs.Get(WorldKind.Baked, SunLookup.None, lampCount);
            if (plain != current || plain.LampsSet != lamps)
            {
                Enable(plain, lamps);
                current = plain;
            }
            // Backwards, so the first texture is the one still bound.
            for (int c = meshes.Length - 1; c >= 0; c--)
            {
                var m = meshes[c];
                if (!InView(m, details) || !m.SortedFor(sunDir) || !m.HasDark(details)) continue;
                if (m.Texture != bound)
                {
                    BindTexture(m.Texture);
                    bound = m.Texture;
                }
                StaticVerticesDrawn += m.DrawDark(details, camPos);
                DrawCalls++;
            }
        }
    }

    private static float DistanceTo(Bounds b, Vector3 p) => MathF.Sqrt(DistanceSquaredTo(b, p));

    /// <summary>The squared distance from <paramref name="p"/> to the nearest point of the box (0 inside).</summary>
    private static float DistanceSquaredTo(Bounds b, Vector3 p) =>
        Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero).LengthSquared();

    private void DrawShadowPass(Matrix4x4 lightVp)
    {
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_dMvp, Matrix4x4.Transpose(lightVp));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var g = _static;
        if (_shadow.StaticStale && g != null)
        {
            _shadow.Begin(false);
            for (int i = 0; i < g.Regions.Count; i++)
            {
                var region = g.Regions[i];
                if (region.MemberCount == 0 || !_shadow.Touches(region.Bounds)) continue;
                g.Validate(region);
                if (_gpuVersion[i] != region.Version) Upload(i, region);
                // Small things cast only onto what is round them: a region beyond the map's square casts
                // into it with its tall things alone.
                int drawn = _depthGpu[i].Draw(_shadow.Receives(region.Bounds));
                StaticVerticesDrawn += drawn;
                if (drawn > 0) DrawCalls++;
            }
        }
        _shadow.Begin(true);
        Rlgl.EnableShader(_depthInst.Id);
        Rlgl.SetUniformMatrix(_diMvp, Matrix4x4.Transpose(lightVp));
        // The unit shapes are closed, so their faces toward the sun alone leave the same nearest depth in
        // the map and the faces away from it need not be drawn (the sun's view does not flip Z as the
        // camera's does: here those are the GL back faces). Half the triangles: less vertex work, and less
        // of the software rasteriser's bin memory, which holds every triangle sent until its picture's
        // memory is reused.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        DrawCalls += _instanced.DrawCasters();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _shadow.End();
    }

    // ----- moving things -----

    /// <summary>Moving things (or their parts) fewer pixels across than this are not drawn.</summary>
    private const float MinPixels = 0.75f;

    /// <summary>The boxes of this frame's moving things that cast into the moving things' shadow map.</summary>
    private readonly List<Bounds> _casters = new(4096);

    /// <summary>The baked city's count of things that left it when the moving things were last collected.</summary>
    private int _movingEvictions;

    private void CollectMoving(Scene scene, Vector3 camPos, Vector3 right, Vector3 up, QualityLevel level, float fogEnd, bool shadows)
    {
        _movingEvictions = _static?.Evictions ?? 0;
        _instanced.Clear();
        _casters.Clear();
        _blobs.Clear();
        _particles.Clear();
        bool blobs = !level.SunShadows;
        float propFar2 = level.PropDistance * level.PropDistance;
        float pixelsPerRadian = _view.PixelsPerRadian, casterTexel = _view.CasterTexel;
        var renderers = Unbaked(scene);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var m = MeshEmitter.ShapeMatrix(r);
            var b = MeshEmitter.BoundsOf(m, r.Size);
            if (!Camera.TestPlanesAABB(_planes, b)) continue;
            float d2 = Vector3.DistanceSquared(b.Center, camPos);
            // Small things far away are left to the fog at the lower levels.
            if (b.Extents.LengthSquared() < 1f && d2 > propFar2) continue;
            // How many pixels across it is: a part smaller than a pixel (an eye, a button) is not drawn.
            float across = 2f * MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
            float distance = MathF.Sqrt(d2);
            float pixels = across * pixelsPerRadian / MathF.Max(distance, 0.01f);
            if (pixels < MinPixels) continue;
            DrawnRenderers++;
            int tex = _textures.Get(r.Material.MainTexture);
            // Rounds seen from afar are drawn coarser, and coarser still a few pixels across.
            int detail = UnitShapes.DetailFor(distance, pixels);
            // Only what falls in the sun's square casts into its map (most of what is in view lies beyond
            // it), and only what covers a texel of it; at the map's texels the coarser rounds are as round.
            int casterDetail = -1;
            if (shadows && across >= casterTexel && _shadow.Receives(b))
                casterDetail = across < 6f * casterTexel ? UnitShapes.Tiny : UnitShapes.Coarse;
            _instanced.Add(r, m, tex, detail, casterDetail);
            if (casterDetail >= 0) _casters.Add(b);
            // Blob shadows where the sun casts none.
            if (r.BlobShadow && blobs) Blob(b, r.Transform.Root.Position.Y);
        }
        _particles.MaxDistance = MathF.Min(420f, fogEnd);
        var effects = scene.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsPlaying || !e.IsActiveAndEnabled) continue;
            _particles.Emit(e, camPos, right, up, level.ParticleShare);
        }
        _particles.Thin();
    }

    /// <summary>The scene's renderers that the baked city does not hold, in the scene's order.</summary>
    private readonly List<MeshRenderer> _unbaked = new(4096);
    /// <summary>What the list was made from: the scene, its baked city, its renderers' version and the city's count of things that left it.</summary>
    private readonly record struct UnbakedKey(Scene? Scene, StaticGeometry? Static, int Version, int Evictions);
    private UnbakedKey _unbakedFor = new(null, null, -1, -1);

    /// <summary>
    /// The renderers a frame looks at for moving things: three in four of the city's renderers are baked,
    /// so the list is kept until a renderer joins or leaves the scene, the city is baked again, or one
    /// leaves the baked city (only then can the answer change).
    /// </summary>
    private List<MeshRenderer> Unbaked(Scene scene)
    {
        var all = scene.Renderers;
        var g = _static;
        var key = new UnbakedKey(scene, g, all.Version, g?.Evictions ?? 0);
        if (key == _unbakedFor) return _unbaked;
        _unbaked.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (g == null || !g.IsBaked(r)) _unbaked.Add(r);
        }
        _unbakedFor = key;
        return _unbaked;
    }

    private void Blob(Bounds b, float rootY)
    {
        // A person's hips or a small gun still leave a patch a little wider than a stance.
        float rad = MathF.Max(MathF.Max(b.Extents.X, b.Extents.Z) * 1.3f, 0.42f);
        var c = new Vector3(b.Center.X, GroundBelow(b, rootY), b.Center.Z);
        _blobs.Reserve(6);
        var flags = new Vector3(1f, 0f, 0f);
        const uint shadow = 0x73000000; // black at 45%
        for (int k = 0; k < 6; k++)
        {
            var q = UnitShapes.QuadCorners[k];
            _blobs.Add(c + new Vector3(q.X * rad * 2f, 0f, q.Y * rad * 2f), new Vector2(q.X + 0.5f, q.Y + 0.5f), flags, shadow);
        }
    }

    /// <summary>
    /// The shadow lies where the thing stands: at the foot of its whole (a person's, a pick-up's or a
    /// car's root stands on the pavement, the road or a kerb), else at its own foot.
    /// </summary>
    private static float GroundBelow(Bounds b, float rootY)
    {
        float foot = b.Center.Y - b.Extents.Y;
        float ground = rootY <= foot + 0.05f && foot - rootY < 2f ? rootY : foot;
        // A few centimetres up, clear of the pavement (4 cm) a root at road level stands on.
        return ground + 0.07f;
    }

    private void UploadMoving()
    {
        _instanced.Upload();
        UploadStream();
    }

    /// <summary>The frame's blob shadows and particles into the stream buffer.</summary>
    private void UploadStream()
    {
        int total = _blobs.Count + _particles.Blended.Count + _particles.Additive.Count;
        _stream.BeginFrame(total);
        _blobFirst = _stream.Write(_blobs);
        _particleFirst = _stream.Write(_particles.Blended);
        _additiveFirst = _stream.Write(_particles.Additive);
    }

    // ----- light -----

    private static void Sun(Scene scene, out Vector3 sunDir, out Vector3 sunColor, out Vector3 ambient)
    {
        sunDir = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        sunColor = new Vector3(1.0f, 0.96f, 0.88f);
        ambient = new Vector3(0.35f, 0.38f, 0.45f);
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Directional || !l.IsActiveAndEnabled) continue;
            var d = l.Transform.Forward;
            if (d.LengthSquared() > 1e-6f) sunDir = Vector3.Normalize(d);
            sunColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            ambient = new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B);
            break;
        }
    }

    /// <summary>Keeps the <paramref name="max"/> point lights nearest the camera (a lamp's intensity may change every frame).</summary>
    private void PickLights(Scene scene, Vector3 camPos, int max, float reach)
    {
        _lightCount = 0;
        max = Math.Min(max, WorldShaders.MaxLampsPerDraw);
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            float d = Vector3.Distance(p, camPos) - l.Range;
            if (d > reach * 0.5f) continue;
            var b = new Bounds { Center = p, Extents = new Vector3(l.Range) };
            if (!Camera.TestPlanesAABB(_planes, b)) continue;
            int slot;
            if (_lightCount < max) slot = _lightCount++;
            else
            {
                // Replace the farthest one kept, if this one is nearer.
                slot = 0;
                for (int k = 1; k < _lightCount; k++)
                    if (_lightDist[k] > _lightDist[slot]) slot = k;
                if (_lightDist[slot] <= d) continue;
            }
            _lightDist[slot] = d;
            _lightPos[slot] = new Vector4(p, 1f / l.Range);
            _lightCol[slot] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
    }

    // ----- sky -----

    private void DrawSky(EColor horizon, Vector3 right, Vector3 up, Vector3 forward, Vector3 sunDir, bool clouds, Scene scene)
    {
        // Drawn at the far end of the depth range behind everything, without writing depth.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_skyShader.Id);
        SetVec3(_sCamRight, right);
        SetVec3(_sCamUp, up);
        SetVec3(_sCamFwd, forward);
        SetVec3(_sSunDir, sunDir);
        var h = new Vector3(horizon.R, horizon.G, horizon.B);
        SetVec3(_sHorizon, h);
        SetVec3(_sZenith, new Vector3(h.X * 0.5f, h.Y * 0.66f, MathF.Min(1f, h.Z * 1.02f)));
        SetVec3(_sSunTint, new Vector3(1f, 0.9f, 0.7f));
        // The clouds drift slowly with the game's unscaled time.
        var cp = new Vector2(clouds ? 1f : 0f, (float)(scene.Host.Clock.UnscaledTime * 0.002 % 1.0));
        Rlgl.SetUniform(_sClouds, &cp, (int)ShaderUniformDataType.Vec2, 1);
        BindTexture(_textures.Clouds);
        _skyQuad.Draw();
        DrawCalls++;
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Unload()
    {
        UnloadStatic();
        _unbaked.Clear();
        _unbakedFor = new UnbakedKey(null, null, -1, -1);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _stream.Unload();
        _occlusion.Unload();
        _overdraw.Unload();
        _shadow.Unload();
        _skyQuad.Unload();
        _programs.Unload();
        _unlit.Unload();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_depthInst);
        _instanced.Unload();
        Raylib.UnloadShader(_skyShader);
    }
}

internal static class SceneColors
{
    public static RColor ToRl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
