/*
 * Jolts the object by small random offsets, re-rolled each frame by a coroutine until the duration
 * has passed, then puts it back; the two public shakes differ only in the ranges they pass on.
 */
using System.Collections;
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>Shakes its own object's local position for a moment: the recoil of a shot and the thud of a heavy blow.</summary>
public class camera_shake_effect_action : Behaviour
{
    public static camera_shake_effect_action? shakeitcam { get => GameState.Current.shakeitcam; set => GameState.Current.shakeitcam = value; }

    protected override void Awake()
    {
        if (shakeitcam == null) shakeitcam = this;
    }

    protected override void OnDestroy()
    {
        // Only the instance holding the shared slot empties it, so destroying another leaves the
        // holder reachable.
        if (shakeitcam == this) shakeitcam = null;
    }

    public IEnumerator shake(float duration) => Shake(duration, 0.008f, 0.015f, 0.01f, 0.02f);

    public IEnumerator shake_melee(float duration) => Shake(duration, 0.03f, 0.06f, 0.03f, 0.038f);

    private IEnumerator Shake(float duration, float aMin, float aMax, float bMin, float bMax)
    {
        // Each frame's offset is added to this one reading, so offsets do not pile up.
        var original = Transform.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float a = Random.Range(aMin, aMax);
            float b = Random.Range(bMin, bMax);
            Transform.LocalPosition = new Vector3(original.X + b, original.Y + a, original.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = original;
    }
}
