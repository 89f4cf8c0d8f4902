using System.Numerics;
using Raylib_cs;

namespace OpenCity.Desktop;

/// <summary>What a world program draws: the baked city, or the moving things opaque or see-through (particles and blob shadows take the unlit program).</summary>
internal enum WorldKind { Baked = 0, Instanced = 1, SeeThroughInstanced = 2 }

/// <summary>
/// Which of the sun's shadow maps a program looks up: none (beyond the map's square), the still city's
/// and the moving things', or the still city's alone (where nothing that moves casts this frame).
/// </summary>
internal enum SunLookup { None = 0, Full = 1, StillOnly = 2 }

/// <summary>One linked world program and where its inputs are.</summary>
internal sealed class WorldProgram
{
    public readonly Shader Shader;
    public readonly int Mvp, LightVp, SunDir, SunColor, Ambient, CamPos, FogColor, FogRange, Shadow, ShadowMap, MovingShadowMap, Texture0, LightPos, LightCol;
    public readonly int Lights;
    /// <summary>The frame whose camera, sun and fog this program was last given.</summary>
    public int FrameSet = -1;
    /// <summary>Which of the frame's lamps it was last given (a bit each), so an unchanged set is not sent again.</summary>
    public int LampsSet = -1;

    public WorldProgram(string vertex, string fragment, int lights)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Lights = lights;
        Mvp = Raylib.GetShaderLocation(Shader, "mvp");
        LightVp = Raylib.GetShaderLocation(Shader, "lightVP");
        SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        CamPos = Raylib.GetShaderLocation(Shader, "camPos");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        Shadow = Raylib.GetShaderLocation(Shader, "shadowParams");
        ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        MovingShadowMap = Raylib.GetShaderLocation(Shader, "movingShadowMap");
        Texture0 = Raylib.GetShaderLocation(Shader, "texture0");
        LightPos = Raylib.GetShaderLocation(Shader, "lightPos");
        LightCol = Raylib.GetShaderLocation(Shader, "lightCol");
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// The world's programs by kind, sun shadow and lamp count, linked when first asked for (a quality
/// level's set is asked for when the level is first drawn, so play never waits on one).
/// </summary>
internal sealed class WorldPrograms
{
    private const int Kinds = 3, Lookups = 3, LampCases = WorldShaders.MaxLampsPerDraw + 1;
    private readonly WorldProgram?[] _programs = new WorldProgram?[Kinds * Lookups * LampCases];
    private readonly bool _filtered;

    public WorldPrograms(bool filteredShadow) => _filtered = filteredShadow;

    public WorldProgram Get(WorldKind kind, bool sunShadow, int lamps) =>
        Get(kind, sunShadow ? SunLookup.Full : SunLookup.None, lamps);

    public WorldProgram Get(WorldKind kind, SunLookup shadow, int lamps)
    {
        lamps = Math.Clamp(lamps, 0, WorldShaders.MaxLampsPerDraw);
        int i = ((int)kind * Lookups + (int)shadow) * LampCases + lamps;
        var p = _programs[i];
        if (p != null) return p;
        bool instanced = kind is WorldKind.Instanced or WorldKind.SeeThroughInstanced;
        bool seeThrough = kind is WorldKind.SeeThroughInstanced;
        p = new WorldProgram(instanced ? WorldShaders.InstancedVertex : WorldShaders.WorldVertex,
            WorldShaders.Fragment(seeThrough, shadow != SunLookup.None, _filtered, lamps, shadow == SunLookup.StillOnly), lamps);
        _programs[i] = p;
        return p;
    }

    /// <summary>
    /// Links every program a level with this shadow setting and lamp count can ask for (the still city's
    /// lookup alone is the baked city's only).
    /// </summary>
    public void Warm(bool sunShadow, int lamps)
    {
        for (int k = 0; k < Kinds; k++)
            for (int n = 0; n <= Math.Min(lamps, WorldShaders.MaxLampsPerDraw); n++)
            {
                Get((WorldKind)k, SunLookup.None, n);
                if (!sunShadow) continue;
                Get((WorldKind)k, SunLookup.Full, n);
                if ((WorldKind)k == WorldKind.Baked) Get(WorldKind.Baked, SunLookup.StillOnly, n);
            }
    }

    public void Unload()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Unload();
            _programs[i] = null;
        }
    }
}
