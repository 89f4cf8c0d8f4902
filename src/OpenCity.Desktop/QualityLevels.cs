namespace OpenCity.Desktop;

/// <summary>
/// What each of the game's four quality levels changes in the picture (0 the best, 3 the lowest). There
/// is no multisampling: under a software rasteriser it costs more than everything else together.
/// </summary>
internal readonly record struct QualityLevel(
    int ShadowMapSize,
    float ShadowDistance,
    /// <summary>How far small things (street furniture, roof details, small moving parts) are drawn.</summary>
    float PropDistance,
    int PointLights,
    float ParticleShare,
    /// <summary>The blended particles' screen area a frame may draw, in screens (past it, they are thinned out evenly).</summary>
    float ParticleFill,
    bool Clouds,
    /// <summary>The city's picture against the window's size (the interface is always drawn at full size).</summary>
    float RenderScale)
{
    public bool SunShadows => ShadowMapSize > 0;
}

internal static class QualityLevels
{
    private static readonly QualityLevel[] Levels =
    {
        // Great: a 2048 sun shadow map over 80 m, props to 130 m (the fog starts at 170 m), 4 lamps lit, all particles (up to 4 screens of blended area), clouds.
        new(2048, 40f, 130f, 4, 1f, 4f, true, 1f),
        // Normal: a 1024 shadow map over 50 m, props to 100 m, 2 lamps.
        new(1024, 25f, 100f, 2, 1f, 4f, true, 1f),
        // Low: blob shadows, props to 90 m, 2 lamps, two thirds of the particles (3 screens), a plain sky, the city drawn at 80% and stretched.
        new(0, 0f, 90f, 2, 0.66f, 3f, false, 0.8f),
        // Very low: blob shadows, props to 60 m, no lamp light (the lamps still glow), half the particles (2 screens), the city at two thirds.
        new(0, 0f, 60f, 0, 0.5f, 2f, false, 0.67f),
    };

    public static QualityLevel Get(int index) => Levels[Math.Clamp(index, 0, Levels.Length - 1)];
}
