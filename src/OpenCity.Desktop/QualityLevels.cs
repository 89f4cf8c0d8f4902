namespace OpenCity.Desktop;

/// <summary>What each of the game's four quality levels changes in the picture (0 the best, 3 the lowest).</summary>
internal readonly record struct QualityLevel(
    bool Msaa,
    int ShadowMapSize,
    float ShadowDistance,
    float PropDistance,
    int PointLights,
    float ParticleShare,
    bool Clouds,
    float ResolutionScale)
{
    public bool SunShadows => ShadowMapSize > 0;
}

internal static class QualityLevels
{
    private static readonly QualityLevel[] Levels =
    {
        // Great: multisampling, a 2048 shadow map over 90 m, every prop, 16 lamps lit, all particles, clouds.
        new(true, 2048, 90f, 400f, 16, 1f, true, 1f),
        // Normal: a 1024 shadow map over 60 m, props to 160 m, 12 lamps.
        new(false, 1024, 60f, 160f, 12, 1f, true, 1f),
        // Low: blob shadows, props to 100 m, 8 lamps, two thirds of the particles, a plain sky.
        new(false, 0, 0f, 100f, 8, 0.66f, false, 1f),
        // Very low: blob shadows, props to 60 m, 4 lamps, half the particles, three quarters of the pixels.
        new(false, 0, 0f, 60f, 4, 0.5f, false, 0.75f),
    };

    public static QualityLevel Get(int index) => Levels[Math.Clamp(index, 0, Levels.Length - 1)];
}
