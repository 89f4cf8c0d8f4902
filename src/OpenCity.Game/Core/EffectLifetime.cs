using OpenCity.Engine;

namespace OpenCity.Game.Core;

/// <summary>Retires a cloned effect (muzzle flash, blood, sparks) once it has played: back to its pool, or destroyed.</summary>
internal class EffectLifetime : Behaviour
{
    public float lifetime = 1f;

    protected override void OnEnable()
    {
        if (!Object.IsPrefab) Scene.Release(Object, lifetime);
    }
}
