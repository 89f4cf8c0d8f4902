using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>Removes a cloned effect (muzzle flash, blood, sparks) once it has played.</summary>
public class EffectLifetime : Behaviour
{
    public float lifetime = 1f;

    protected override void OnEnable()
    {
        if (!Object.IsPrefab) Scene.Destroy(Object, lifetime);
    }
}
