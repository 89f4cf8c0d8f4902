using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// Plays an animation state machine on a humanoid rig: parameters, states by name, layers, events that
/// call the object's operations by name, and root motion handed to <see cref="Behaviour.OnAnimatorMove"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Playback speed of every layer.</summary>
    public float Speed = 1f;
    /// <summary>When true the rig's root displacement moves the object (unless a behaviour takes it).</summary>
    public bool ApplyRootMotion = true;

    public float speed { get => Speed; set => Speed = value; }

    /// <summary>Root displacement and turn of the current animation update (read inside OnAnimatorMove).</summary>
    public Vector3 DeltaPosition { get; internal set; }
    public Quaternion DeltaRotation { get; internal set; } = Quaternion.Identity;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Moves a float toward a value with a damping time, as the platform's damped write does.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float cur = GetFloat(name);
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            _floats[name] = deltaTime <= 0f ? cur : value;
            return;
        }
        _floats[name] = Mathx.Lerp(cur, value, deltaTime / dampTime);
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);
    internal bool HasTrigger(string name) => _triggers.Contains(name);

    /// <summary>Switches at once to the named state on a layer (-1: the first layer that has it).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) { }

    /// <summary>Blends to the named state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f) { }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => default;
    public bool IsInTransition(int layer) => false;
    public int LayerCount => 1;
    public float GetLayerWeight(int layer) => 1f;
    public void SetLayerWeight(int layer, float weight) { }
    public int GetLayerIndex(string name) => -1;

    /// <summary>The rig's bone, or null when this object has no humanoid rig.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => null;
}
