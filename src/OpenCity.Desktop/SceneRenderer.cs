using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using EColor = OpenCity.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace OpenCity.Desktop;

/// <summary>
/// Draws a scene's descriptions: sky, lit and fogged primitives batched by texture, blob shadows and
/// particles. The game's world is left-handed; the view flips Z into the GL eye space, so game right
/// stays screen right and triangles wound outward in game space are culled as GL front faces.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec3 fragPos;
out vec2 fragTexCoord;
out vec3 fragFlags;
out vec4 fragColor;
void main()
{
    fragPos = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragFlags = vertexNormal;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string FragmentShader = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragFlags;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    vec3 base;
    float alpha;
    float glow = fragFlags.y;
    if (fragFlags.z > 0.5) {
        // Facade: alpha marks the tinted wall; the windows keep their own colour and glow a little.
        base = mix(tex.rgb, tex.rgb * fragColor.rgb, tex.a);
        alpha = fragColor.a;
        glow = max(glow, (1.0 - tex.a) * 0.35);
    } else {
        base = tex.rgb * fragColor.rgb;
        alpha = tex.a * fragColor.a;
    }
    if (alpha < 0.01) discard;
    vec3 toCam = camPos - fragPos;
    vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
    if (dot(n, toCam) < 0.0) n = -n;
    float diff = max(dot(n, -sunDir), 0.0);
    float sky = 0.5 + 0.5 * n.y;
    vec3 light = ambient * (0.75 + 0.5 * sky) + sunColor * diff;
    vec3 lit = base * light;
    vec3 col = mix(lit, base, clamp(fragFlags.x + glow, 0.0, 1.0));
    float d = length(toCam);
    float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fog = fog * fog * (3.0 - 2.0 * fog);
    col = mix(col, fogColor, fog);
    finalColor = vec4(col, alpha);
}";

    private readonly TextureBank _textures;
    private readonly StreamMesh _stream = new();
    private Shader _shader;
    private Material _material;
    private readonly int _locSunDir, _locSunColor, _locAmbient, _locCamPos, _locFogColor, _locFogRange;

    // Opaque batches by texture, then alpha-blended ones, then additive particles.
    private VertexBatch?[] _opaque = new VertexBatch?[16];
    private VertexBatch?[] _blended = new VertexBatch?[16];
    private readonly VertexBatch _additive;
    private readonly VertexBatch _shadows;
    private readonly VertexBatch _particles;
    private readonly FrustumPlane[] _planes = new FrustumPlane[6];

    public int DrawnRenderers { get; private set; }
    public int DrawnVertices { get; private set; }

    public int VerticesStreamed { get; private set; }
    public int DrawCalls { get; private set; }
    public int StaticVertices => 0;

    public SceneRenderer(TextureBank textures, Log log)
    {
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locCamPos = Raylib.GetShaderLocation(_shader, "camPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _additive = new VertexBatch(textures.Particle);
        _shadows = new VertexBatch(textures.Blob);
        _particles = new VertexBatch(textures.Particle);
    }

    public void Draw(Scene scene, int quality, int width, int height)
    {
        var cam = scene.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            Raylib.ClearBackground(new RColor(20, 22, 28, 255));
            return;
        }
        var bg = cam.Background;
        var ct = cam.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        float near = MathF.Max(0.01f, cam.NearClipPlane);
        float far = MathF.Max(near + 1f, cam.FarClipPlane);
        float fogEnd = MathF.Min(far * 0.98f, 420f);
        float fogStart = MathF.Max(near, fogEnd * 0.3f);

        DrawSky(bg, forward, cam.FieldOfView, width, height);

        // Frustum, with the far plane pulled in to where the fog is complete.
        cam.CalculateFrustumPlanes(_planes);
        _planes[5] = new FrustumPlane(-forward, Vector3.Dot(forward, camPos + forward * fogEnd));

        ClearBatches();
        DrawnRenderers = 0;
        DrawCalls = 0;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            EmitRenderer(r);
        }
        var effects = scene.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsPlaying || !e.IsActiveAndEnabled) continue;
            EmitEffect(e, camPos, right, up);
        }

        // Matrices: game world -> GL eye space (Z flipped) -> clip.
        var view = ct.WorldToLocal * Matrix4x4.CreateScale(1f, 1f, -1f);
        float f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);

        var dummy = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        SetLighting(scene, camPos, bg, fogStart, fogEnd);

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        int verts = 0;
        for (int t = 0; t < _opaque.Length; t++)
        {
            var b = _opaque[t];
            if (b == null || b.Count == 0) continue;
            verts += b.Count;
            DrawBatch(b);
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_shadows.Count > 0)
        {
            verts += _shadows.Count;
            DrawBatch(_shadows);
        }
        for (int t = 0; t < _blended.Length; t++)
        {
            var b = _blended[t];
            if (b == null || b.Count == 0) continue;
            verts += b.Count;
            DrawBatch(b);
        }
        if (_particles.Count > 0)
        {
            verts += _particles.Count;
            DrawBatch(_particles);
        }
        if (_additive.Count > 0)
        {
            verts += _additive.Count;
            Rlgl.SetBlendMode(BlendMode.Additive);
            DrawBatch(_additive);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        DrawnVertices = verts;
        VerticesStreamed = verts;
    }

    private void DrawBatch(VertexBatch b)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[b.Texture];
        DrawCalls += (b.Count + StreamMesh.Capacity - 1) / StreamMesh.Capacity;
        _stream.Draw(b, _material);
    }

    private void ClearBatches()
    {
        for (int i = 0; i < _opaque.Length; i++) _opaque[i]?.Clear();
        for (int i = 0; i < _blended.Length; i++) _blended[i]?.Clear();
        _additive.Clear();
        _shadows.Clear();
        _particles.Clear();
    }

    private VertexBatch BatchFor(int texture, bool blended)
    {
        ref var arr = ref blended ? ref _blended : ref _opaque;
        if (texture >= arr.Length) Array.Resize(ref arr, Math.Max(texture + 1, arr.Length * 2));
        return arr[texture] ??= new VertexBatch(texture);
    }

    private void SetLighting(Scene scene, Vector3 camPos, EColor fog, float fogStart, float fogEnd)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        Vector3 sunColor = new(1.0f, 0.96f, 0.88f);
        Vector3 ambient = new(0.35f, 0.38f, 0.45f);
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
        var fogColor = new Vector3(fog.R, fog.G, fog.B);
        var fogRange = new Vector2(fogStart, fogEnd);
        Raylib.SetShaderValue(_shader, _locSunDir, &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locCamPos, &camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, &fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>A vertical gradient whose horizon follows the camera's pitch.</summary>
    private static void DrawSky(EColor horizon, Vector3 forward, float fov, int width, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float horizonY = height * 0.5f + MathF.Tan(pitch) / tanHalf * height * 0.5f;
        var h = ToRl(horizon);
        var zenith = ToRl(new EColor(horizon.R * 0.55f, horizon.G * 0.68f, MathF.Min(1f, horizon.B * 1.05f)));
        Raylib.ClearBackground(h);
        float top = horizonY - height * 1.2f;
        int y0 = (int)MathF.Floor(top), y1 = (int)MathF.Ceiling(horizonY);
        if (y1 > 0) Raylib.DrawRectangleGradientV(0, y0, width, Math.Max(1, y1 - y0), zenith, h);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, width, y0, zenith);
        Rlgl.DrawRenderBatchActive();
    }

    public static RColor ToRl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static uint Pack(EColor c) =>
        (uint)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f) | ((uint)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f) << 8) |
        ((uint)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f) << 16) | ((uint)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f) << 24);

    private void EmitRenderer(MeshRenderer r)
    {
        var size = r.Size;
        // World matrix of the unscaled shape; the size is applied to the template first.
        var m = Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
        var center = m.Translation;
        var ext = new Vector3(
            MathF.Abs(m.M11 * size.X) + MathF.Abs(m.M21 * size.Y) + MathF.Abs(m.M31 * size.Z),
            MathF.Abs(m.M12 * size.X) + MathF.Abs(m.M22 * size.Y) + MathF.Abs(m.M32 * size.Z),
            MathF.Abs(m.M13 * size.X) + MathF.Abs(m.M23 * size.Y) + MathF.Abs(m.M33 * size.Z)) * 0.5f;
        var bounds = new Bounds { Center = center, Extents = ext };
        if (!Camera.TestPlanesAABB(_planes, bounds)) return;
        DrawnRenderers++;

        var mat = r.Material;
        int tex = _textures.Get(mat.MainTexture);
        bool facade = _textures.IsFacade(tex);
        bool blended = mat.Color.A < 0.99f;
        var batch = BatchFor(tex, blended);
        var shape = Shapes.For(r.Shape);
        batch.Reserve(shape.Length);
        uint rgba = Pack(mat.Color);
        var flags = new Vector3(mat.Unlit ? 1f : 0f, 0f, facade ? 1f : 0f);
        float scale = r.TextureScale;
        bool tiled = scale > 0f;
        float inv = tiled ? 1f / scale : 1f;
        bool capsule = r.Shape == PrimitiveShape.Capsule;
        float radius = MathF.Min(size.X, size.Z) * 0.5f;
        float capShift = MathF.Max(0f, size.Y * 0.5f - radius);
        for (int i = 0; i < shape.Length; i++)
        {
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
            batch.Add(world, uv, flags, rgba);
        }

        if (r.BlobShadow)
        {
            float rad = MathF.Max(ext.X, ext.Z) * 1.25f;
            var c = new Vector3(center.X, center.Y - ext.Y + 0.04f, center.Z);
            _shadows.Reserve(6);
            var sflags = new Vector3(1f, 0f, 0f);
            const uint shadow = 0x73000000; // black at 45%
            for (int k = 0; k < 6; k++)
            {
                var q = Shapes.QuadCorners[k];
                _shadows.Add(c + new Vector3(q.X * rad * 2f, 0f, q.Y * rad * 2f), new Vector2(q.X + 0.5f, q.Y + 0.5f), sflags, shadow);
            }
        }
    }

    // ----- particles -----

    private static float Rand(int seed, int i, int k)
    {
        unchecked
        {
            uint h = (uint)(seed * 73856093 ^ i * 19349663 ^ k * 83492791);
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            h *= 3266489917u;
            h ^= h >> 16;
            return (h & 0xffffff) / 16777215f;
        }
    }

    private void EmitEffect(ParticleEffect e, Vector3 camPos, Vector3 right, Vector3 up)
    {
        var origin = e.Transform.Position;
        if (Vector3.DistanceSquared(origin, camPos) > 420f * 420f) return;
        var fwd = e.Transform.Forward;
        float dur = MathF.Max(0.01f, e.Duration);
        float size = MathF.Max(0.01f, e.Size);
        int count;
        bool additive;
        switch (e.Kind)
        {
            case EffectKind.MuzzleFlash: count = 6; additive = true; break;
            case EffectKind.Blood: count = 14; additive = false; break;
            case EffectKind.Sparks: count = 18; additive = true; break;
            case EffectKind.Smoke: count = 12; additive = false; break;
            case EffectKind.Fire: count = 22; additive = false; break;
            case EffectKind.Explosion: count = 30; additive = false; break;
            case EffectKind.Dust: count = 10; additive = false; break;
            default: count = 10; additive = false; break;
        }
        var batch = additive ? _additive : _particles;
        batch.Reserve(count * 6 * (e.Kind == EffectKind.Explosion ? 2 : 1));
        var tint = e.Color;
        var flags = new Vector3(1f, 0f, 0f);
        for (int i = 0; i < count; i++)
        {
            float phase = e.Loop ? Rand(e.Seed, i, 9) : 0f;
            float t = e.Age / dur + phase;
            if (e.Loop) t -= MathF.Floor(t);
            else if (t > 1f) continue;
            float age = t * dur;
            var dir = new Vector3(Rand(e.Seed, i, 1) * 2f - 1f, Rand(e.Seed, i, 2) * 2f - 1f, Rand(e.Seed, i, 3) * 2f - 1f);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            float speed = 0.5f + Rand(e.Seed, i, 4);
            Vector3 p;
            float s;
            EColor c;
            switch (e.Kind)
            {
                case EffectKind.MuzzleFlash:
                    p = origin + fwd * (0.08f + 0.25f * Rand(e.Seed, i, 5)) * size + dir * 0.04f * size;
                    s = size * (0.35f - 0.2f * Rand(e.Seed, i, 6)) * (1f - t * 0.6f);
                    c = new EColor(1f, 0.85f, 0.45f, 1f - t);
                    break;
                case EffectKind.Blood:
                    dir.Y = MathF.Abs(dir.Y) * 0.8f + 0.2f;
                    p = origin + dir * speed * 2.2f * size * age + new Vector3(0, -4.9f * age * age, 0);
                    s = size * 0.09f * (1f + t);
                    c = new EColor(0.55f, 0.02f, 0.02f, 1f - t * t);
                    break;
                case EffectKind.Sparks:
                    p = origin + dir * speed * 5f * size * age + new Vector3(0, -6f * age * age, 0);
                    s = size * 0.06f * (1f - t);
                    c = new EColor(1f, 0.75f, 0.3f, 1f - t);
                    break;
                case EffectKind.Smoke:
                    p = origin + new Vector3(dir.X * 0.6f, 1.2f + dir.Y * 0.3f, dir.Z * 0.6f) * size * t * 2f;
                    s = size * (0.7f + 1.8f * t);
                    c = new EColor(0.35f, 0.35f, 0.37f, 0.55f * (1f - t));
                    break;
                case EffectKind.Fire:
                    p = origin + new Vector3(dir.X * 0.35f * (1f - t), 1.4f * t, dir.Z * 0.35f * (1f - t)) * size;
                    s = size * (1.1f * (1f - t) + 0.25f);
                    c = new EColor(1f, 0.55f - 0.35f * t, 0.12f, 0.9f * (1f - t));
                    break;
                case EffectKind.Explosion:
                    p = origin + dir * speed * 3.5f * size * MathF.Sqrt(t);
                    s = size * (0.9f + 1.4f * t);
                    c = new EColor(1f, 0.75f - 0.5f * t, 0.25f - 0.2f * t, 1f - t);
                    // A smoke puff left behind by each flame.
                    Quad(_particles, p + Vector3.UnitY * t * 2f * size, size * (1.2f + 2f * t), new EColor(0.2f, 0.2f, 0.2f, 0.5f * (1f - t)), right, up, flags);
                    break;
                case EffectKind.Dust:
                    p = origin + new Vector3(dir.X, MathF.Abs(dir.Y) * 0.3f, dir.Z) * size * t * 1.5f;
                    s = size * (0.3f + 0.8f * t);
                    c = new EColor(0.62f, 0.55f, 0.45f, 0.5f * (1f - t));
                    break;
                default: // money
                    dir.Y = MathF.Abs(dir.Y) + 0.6f;
                    p = origin + dir * speed * 2.5f * size * age + new Vector3(0, -3f * age * age, 0);
                    s = size * 0.16f;
                    c = new EColor(0.3f, 0.8f, 0.35f, 1f - t * t);
                    break;
            }
            c = new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            Quad(batch, p, s, c, right, up, flags);
        }
    }

    private static void Quad(VertexBatch b, Vector3 p, float s, EColor c, Vector3 right, Vector3 up, Vector3 flags)
    {
        b.Reserve(6);
        uint rgba = Pack(c);
        for (int k = 0; k < 6; k++)
        {
            var q = Shapes.QuadCorners[k];
            b.Add(p + right * (q.X * s) + up * (q.Y * s), new Vector2(q.X + 0.5f, 0.5f - q.Y), flags, rgba);
        }
    }

    public void Unload()
    {
        _stream.Unload();
        Raylib.UnloadShader(_shader);
    }
}
