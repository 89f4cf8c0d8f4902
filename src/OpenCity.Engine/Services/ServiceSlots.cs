namespace OpenCity.Engine;

/// <summary>
/// Services a host carries for the game: each in a slot of its own, found by the type it was put in under
/// (usually an interface of the game's), so the game's code reaches them through the host it already has
/// while the engine knows nothing of what they are. Reading a slot allocates nothing.
/// </summary>
public sealed class ServiceSlots
{
    private readonly Dictionary<Type, object> _slots = new();

    /// <summary>Puts <paramref name="service"/> in the slot of <typeparamref name="T"/>, in place of what was there; null empties it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) _slots.Remove(typeof(T));
        else _slots[typeof(T)] = service;
    }

    /// <summary>What the slot of <typeparamref name="T"/> holds, or null.</summary>
    public T? Get<T>() where T : class => _slots.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => _slots.ContainsKey(typeof(T));
}
