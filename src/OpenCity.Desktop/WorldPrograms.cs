using System.Numerics;
using Raylib_cs;

namespace OpenCity.Desktop;

/// <summary>What a world program draws: baked or instanced geometry, opaque or see-through.</summary>
internal enum WorldKind { Baked = 0, Instanced = 1, SeeThrough = 2, SeeThroughInstanced = 3 }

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
    private const int Kinds = 4, LampCases = WorldShaders.MaxLampsPerDraw + 1;
    private readonly WorldProgram?[] _programs = new WorldProgram?[Kinds * 2 * LampCases];
    private readonly bool _filtered;

    public WorldPrograms(bool filteredShadow) => _filtered = filteredShadow;

    // The baked city's programs with the still city's shadow alone (where nothing that moves casts).
    private readonly WorldProgram?[] _stillOnly = new WorldProgram?[LampCases];

    /// <summary>A baked region's program with the sun's shadow from the still city's map alone.</summary>
    public WorldProgram GetStillOnly(int lamps)
    {
        lamps = Math.Clamp(lamps, 0, WorldShaders.MaxLampsPerDraw);
        return _stillOnly[lamps] ??= new WorldProgram(WorldShaders.WorldVertex,
            WorldShaders.Fragment(false, true, _filtered, lamps, stillOnly: true), lamps);
    }

    public WorldProgram Get(WorldKind kind, bool sunShadow, int lamps)
    {
        lamps = Math.Clamp(lamps, 0, WorldShaders.MaxLampsPerDraw);
        int i = ((int)kind * 2 + (sunShadow ? 1 : 0)) * LampCases + lamps;
        var p = _programs[i];
        if (p != null) return p;
        bool instanced = kind is WorldKind.Instanced or WorldKind.SeeThroughInstanced;
        bool seeThrough = kind is WorldKind.SeeThrough or WorldKind.SeeThroughInstanced;
        p = new WorldProgram(instanced ? WorldShaders.InstancedVertex : WorldShaders.WorldVertex,
            WorldShaders.Fragment(seeThrough, sunShadow, _filtered, lamps), lamps);
        _programs[i] = p;
        return p;
    }

    /// <summary>Links every program a level with this shadow setting and lamp count can ask for.</summary>
    public void Warm(bool sunShadow, int lamps)
    {
        for (int k = 0; k < Kinds; k++)
            for (int n = 0; n <= Math.Min(lamps, WorldShaders.MaxLampsPerDraw); n++)
            {
                Get((WorldKind)k, false, n);
                if (sunShadow) Get((WorldKind)k, true, n);
            }
        if (sunShadow)
            for (int n = 0; n <= Math.Min(lamps, WorldShaders.MaxLampsPerDraw); n++) GetStillOnly(n);
    }

    public void Unload()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Unload();
            _programs[i] = null;
        }
        for (int i = 0; i < _stillOnly.Length; i++)
        {
            _stillOnly[i]?.Unload();
            _stillOnly[i] = null;
        }
    }
}
