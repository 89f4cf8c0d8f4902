namespace OpenCity.Desktop;

/// <summary>The lighting shaders of our own: flat-shaded surfaces lit by the sun (with its shadow map), lamps and an ambient term, fogged at the far plane; the sky; the shadow pass.</summary>
internal static class WorldShaders
{

    public const string WorldVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 lightVP;
out vec3 fragPos;
out vec2 fragTexCoord;
// A thing's colour and flags are the same at every corner: nothing to interpolate.
flat out vec3 fragFlags;
flat out vec4 fragColor;
out vec4 fragLight;
// The depth-first pass computes the same position: the colour pass's depth must match it exactly.
invariant gl_Position;
void main()
{
    fragPos = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragFlags = vertexNormal;
    fragColor = vertexColor;
    fragLight = lightVP * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>Moving things from the unit shapes, one instance each (see <see cref="InstancedShapes"/>).</summary>
    public const string InstancedVertex = @"#version 330
layout(location = 0) in vec3 shapePos;
layout(location = 1) in vec2 shapeUv;
layout(location = 2) in vec3 faceU;
layout(location = 3) in vec3 faceV;
layout(location = 4) in vec2 partFlat;
layout(location = 5) in vec4 row0;
layout(location = 6) in vec4 row1;
layout(location = 7) in vec4 row2;
layout(location = 8) in vec4 row3;
layout(location = 9) in vec4 sizeTile;
layout(location = 10) in vec4 color;
layout(location = 11) in vec3 flags;
uniform mat4 mvp;
uniform mat4 lightVP;
out vec3 fragPos;
out vec2 fragTexCoord;
// A thing's colour and flags are the same at every corner: nothing to interpolate.
flat out vec3 fragFlags;
flat out vec4 fragColor;
out vec4 fragLight;
void main()
{
    vec3 size = sizeTile.xyz;
    vec3 local = shapePos * size;
    if (partFlat.x != 0.0) {
        // Round caps keep their radius; only the body stretches.
        float radius = min(size.x, size.z) * 0.5;
        local.y = shapePos.y * radius * 2.0 + partFlat.x * max(0.0, size.y * 0.5 - radius);
    }
    vec3 world = local.x * row0.xyz + local.y * row1.xyz + local.z * row2.xyz + row3.xyz;
    float tile = sizeTile.w;
    vec2 uv = shapeUv;
    if (flags.z > 0.5 && partFlat.y > 0.5) uv = vec2(0.01, 0.01);
    else if (tile > 0.0) {
        float inv = 1.0 / tile;
        if (dot(faceU, faceU) > 0.0) uv = vec2(dot(local, faceU) * inv, -dot(local, faceV) * inv);
        else uv = vec2(shapeUv.x * 3.14159265 * max(size.x, size.z) * inv, shapeUv.y * size.y * inv);
    }
    fragPos = world;
    fragTexCoord = uv;
    fragFlags = flags;
    fragColor = color;
    fragLight = lightVP * vec4(world, 1.0);
    gl_Position = mvp * vec4(world, 1.0);
}";

    public const string InstancedDepthVertex = @"#version 330
layout(location = 0) in vec3 shapePos;
layout(location = 4) in vec2 partFlat;
layout(location = 5) in vec4 row0;
layout(location = 6) in vec4 row1;
layout(location = 7) in vec4 row2;
layout(location = 8) in vec4 row3;
layout(location = 9) in vec4 sizeTile;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    vec3 size = sizeTile.xyz;
    vec3 local = shapePos * size;
    if (partFlat.x != 0.0) {
        float radius = min(size.x, size.z) * 0.5;
        local.y = shapePos.y * radius * 2.0 + partFlat.x * max(0.0, size.y * 0.5 - radius);
    }
    vec3 world = local.x * row0.xyz + local.y * row1.xyz + local.z * row2.xyz + row3.xyz;
    fragTexCoord = vec2(0.0);
    gl_Position = mvp * vec4(world, 1.0);
}";

    public const string WorldFragment = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
flat in vec3 fragFlags;
flat in vec4 fragColor;
uniform sampler2D texture0;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec2 shadowParams;
#if LIGHTS > 0
// xyz the lamp, w one over its range.
uniform vec4 lightPos[LIGHTS];
uniform vec3 lightCol[LIGHTS];
#endif
out vec4 finalColor;
#ifdef SUN_SHADOW
in vec4 fragLight;
#ifdef FILTERED_SHADOW
uniform sampler2DShadow shadowMap;
uniform sampler2DShadow movingShadowMap;
#else
uniform sampler2D shadowMap;
uniform sampler2D movingShadowMap;
float litAt(vec2 uv, float z, float bias)
{
#ifdef STILL_ONLY
    float d = texture(shadowMap, uv).r;
#else
    // The nearer of the still city and the moving things casts.
    float d = min(texture(shadowMap, uv).r, texture(movingShadowMap, uv).r);
#endif
    return d + bias < z ? 0.0 : 1.0;
}
#endif
float sunShadow(float diff)
{
    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float t = shadowParams.y;
    float bias = t * (1.5 + 2.0 * (1.0 - diff));
#ifdef FILTERED_SHADOW
    // The sampler compares and weighs the four texels round the point itself: soft, unstepped edges.
    vec3 q = vec3(p.xy, p.z - bias);
#ifdef STILL_ONLY
    // Nothing that moves casts here this frame: the still city's map alone.
    float s = texture(shadowMap, q);
#else
    float s = min(texture(shadowMap, q), texture(movingShadowMap, q));
#endif
#else
    // Four texels round the point, weighted by where it falls between them: soft, unstepped edges.
    vec2 st = p.xy / t - 0.5;
    vec2 f = fract(st);
    vec2 base = (floor(st) + 0.5) * t;
    float s00 = litAt(base, p.z, bias);
    float s10 = litAt(base + vec2(t, 0.0), p.z, bias);
    float s01 = litAt(base + vec2(0.0, t), p.z, bias);
    float s11 = litAt(base + vec2(t, t), p.z, bias);
    float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
#endif
    // Fade out toward the edge of the shadowed square.
    vec2 e = abs(p.xy - 0.5) * 2.0;
    return mix(s, 1.0, smoothstep(0.8, 1.0, max(e.x, e.y)));
}
#endif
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
        glow = max(glow, (1.0 - tex.a) * 0.3);
    } else {
        base = tex.rgb * fragColor.rgb;
        alpha = tex.a * fragColor.a;
    }
#ifdef SEE_THROUGH
    if (alpha < 0.01) discard;
#endif
    vec3 toCam = camPos - fragPos;
    vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
    if (dot(n, toCam) < 0.0) n = -n;
    float diff = max(dot(n, -sunDir), 0.0);
#ifdef SUN_SHADOW
    diff *= sunShadow(diff);
#endif
    float sky = 0.5 + 0.5 * n.y;
    vec3 light = ambient * (0.75 + 0.5 * sky) + sunColor * diff;
#if LIGHTS > 0
    // A fixed number of lamps, so every lookup is a constant one; each fades to nothing at its range.
    for (int i = 0; i < LIGHTS; i++) {
        vec3 d = lightPos[i].xyz - fragPos;
        float d2 = dot(d, d);
        float inv = inversesqrt(max(d2, 1e-4));
        float a = max(1.0 - d2 * inv * lightPos[i].w, 0.0);
        float facing = max(dot(n, d) * inv, 0.0) * 0.75 + 0.25;
        light += lightCol[i] * (a * a * facing);
    }
#endif
    vec3 lit = base * light;
    vec3 col = mix(lit, base * (1.0 + glow * 0.25), clamp(fragFlags.x + glow, 0.0, 1.0));
    float dist = length(toCam);
    float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fog = fog * fog * (3.0 - 2.0 * fog);
    col = mix(col, fogColor, fog);
    finalColor = vec4(col, alpha);
}";

    /// <summary>
    /// Unlit see-through quads (particles, blob shadows): the texture times the colour, fogged. An explosion
    /// next to the camera lays dozens of quads over the whole screen, so this program is kept to what such
    /// a quad needs (the world's program gave the same pixels at several times the work).
    /// </summary>
    public const string UnlitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
flat in vec4 fragColor;
uniform sampler2D texture0;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    float alpha = tex.a * fragColor.a;
    if (alpha < 0.01) discard;
    vec3 col = tex.rgb * fragColor.rgb;
    float fog = clamp((length(camPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fog = fog * fog * (3.0 - 2.0 * fog);
    finalColor = vec4(mix(col, fogColor, fog), alpha);
}";

    /// <summary>Lamps a fragment program can light with at most.</summary>
    public const int MaxLampsPerDraw = 4;

    /// <summary>
    /// The world's fragment program for one case: see-through surfaces throw away empty texels (opaque
    /// ones keep the plain program, whose depth is tested before shading, so nothing hidden is shaded);
    /// the sun's shadow is looked up only where its map reaches (the moving things' map only where one of
    /// them casts, <paramref name="stillOnly"/> else), and only the lamps that reach the drawn
    /// things are summed. Under a software rasteriser every line of the program costs on every pixel, so
    /// each case gets its own program rather than a branch.
    /// </summary>
    public static string Fragment(bool seeThrough, bool sunShadow, bool filtered, int lights, bool stillOnly = false)
    {
        var defines = "#version 330\n#define LIGHTS " + Math.Clamp(lights, 0, MaxLampsPerDraw) + "\n";
        if (seeThrough) defines += "#define SEE_THROUGH\n";
        if (sunShadow) defines += "#define SUN_SHADOW\n";
        if (sunShadow && stillOnly) defines += "#define STILL_ONLY\n";
        if (sunShadow && filtered) defines += "#define FILTERED_SHADOW\n";
        return WorldFragment.Replace("#version 330\n", defines);
    }

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
invariant gl_Position;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string DepthFragment = @"#version 330
in vec2 fragTexCoord;
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}";

    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
out vec2 ndc;
void main()
{
    ndc = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 0.999995, 1.0);
}";

    public const string SkyFragment = @"#version 330
in vec2 ndc;
uniform sampler2D texture0;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camFwd;
uniform vec3 sunDir;
uniform vec3 horizon;
uniform vec3 zenith;
uniform vec3 sunTint;
uniform vec2 cloudParams;
out vec4 finalColor;
void main()
{
    vec3 dir = normalize(camFwd + ndc.x * camRight + ndc.y * camUp);
    float up = dir.y;
    float h = clamp(up, 0.0, 1.0);
    // Powers by squaring and a square root: each pow() is a logarithm and an exponential on every pixel.
    vec3 col = mix(horizon, zenith, sqrt(h));
    vec3 toSun = -sunDir;
    float s = max(dot(dir, toSun), 0.0);
    float s2 = s * s;
    float s8 = s2 * s2;
    s8 *= s8;
    float s64 = s8 * s8;
    s64 *= s64;
    s64 *= s64;
    col += sunTint * (s8 * 0.25 + s64 * 0.5);
    col = mix(col, vec3(1.0, 0.98, 0.9), smoothstep(0.9994, 0.9997, s));
    if (cloudParams.x > 0.5 && up > 0.01) {
        vec2 uv = dir.xz / (up + 0.12) * 0.22 + vec2(cloudParams.y, cloudParams.y * 0.4);
        float c = texture(texture0, uv).a;
        float lit = 0.88 + 0.12 * s;
        vec3 cloud = mix(vec3(0.82, 0.84, 0.88), vec3(1.0), lit);
        // Clouds thin out toward the horizon, where the sky meets the fog.
        col = mix(col, cloud, c * smoothstep(0.02, 0.25, up) * 0.9);
    }
    // Below the horizon the sky is the fog the city fades into.
    col = mix(horizon, col, smoothstep(-0.02, 0.06, up));
    finalColor = vec4(col, 1.0);
}";
}
