using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public Host Host => Object.Scene.Host;
    public string Tag => Object.Tag;
    public bool IsDestroyed { get; internal set; }
    internal bool AwakeDone;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>Called once when the owning object first becomes active in a live scene.</summary>
    internal virtual void EngineAwake() { }

    /// <summary>
    /// Copies this component's settings from the template component during a clone. The default copies
    /// every public instance field and every field marked <see cref="KeepOnCloneAttribute"/>; engine
    /// components override it to copy their own state.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => Cloner.CopyPublicFields(source, this, map);

    /// <summary>
    /// Called when a pooled clone is taken again (<see cref="Scene.Spawn"/>), before it wakes: a component
    /// whose <see cref="CopyFrom"/> derives something per copy redoes that step here, so the reused copy
    /// matches a fresh one. Settings themselves are not copied again.
    /// </summary>
    internal virtual void OnRespawn(Component source) { }

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

/// <summary>Marks a non-public field that a clone copies from its template.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnCloneAttribute : Attribute { }

/// <summary>Marks a field that a clone leaves at its construction value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }
