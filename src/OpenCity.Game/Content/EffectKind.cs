namespace OpenCity.Game.Content;

/// <summary>
/// The game's kinds of particle effect, the numbers its effects carry in <see cref="OpenCity.Engine.ParticleEffect.Kind"/>;
/// the desktop draws each kind its own way.
/// </summary>
internal static class EffectKind
{
    public const int MuzzleFlash = 0;
    public const int Blood = 1;
    public const int Sparks = 2;
    public const int Smoke = 3;
    public const int Fire = 4;
    public const int Explosion = 5;
    public const int Dust = 6;
    public const int Money = 7;
}
