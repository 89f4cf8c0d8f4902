/*
 * Keeps a node's own state and its component list, and leaves scene-wide effects to its Scene.
 * Changes of tag, active flag or parent and newly attached components are passed on, so that the
 * scene can update its indexes and run hooks. Component lookups scan the list in the order of
 * adding and skip destroyed entries. Searches through children or parents repeat that scan along
 * the Transform links.
 */
using System.Numerics;

namespace OpenCity.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private string _tag = "Untagged";
    /// <summary>
    /// The object's own switch; the cache below combines it with the ancestors and is written by
    /// Scene.
    /// </summary>
    internal bool ActiveSelfField = true;
    internal bool ActiveInHierarchyCache;
    internal readonly List<Component> Components = new();
    /// <summary>
    /// Set at the first activation; until then Scene.OnComponentAdded leaves new components asleep.
    /// </summary>
    internal bool Awoken;
    internal bool DestroyQueued;
    internal Scene.PoolEntry? Pool; // set on the parts of a clone made by Scene.Spawn
    internal int PoolPart;

    public string Name { get; set; }
    public int Layer
    {
        get => _layer;
        set
        {
            // Setting the same layer again must not raise the counter, which signals real changes.
            if (_layer == value) return;
            _layer = value;
            Scene.LayerChanges++;
        }
    }

    private int _layer;
    public Transform Transform { get; }
    public Scene Scene { get; }

    /// <summary>A template kept outside the live scene: never ticked, found, drawn or simulated.</summary>
    public bool IsPrefab { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroyed at the end of this frame: gone for the game already, though still in the scene.</summary>
    public bool IsDestroying => DestroyQueued && !IsDestroyed;

    internal SceneObject(Scene scene, string name, bool prefab)
    {
        Scene = scene;
        Name = name;
        IsPrefab = prefab;
        Transform = new Transform(this);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            // Null becomes the default tag, so _tag is never null and can serve as a dictionary
            // key.
            value ??= "Untagged";
            if (value == _tag) return;
            // Called while _tag still holds the old value; the two must change together, since
            // Scene.DestroyTree uses Tag to find the list to clean.
            Scene.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => ActiveSelfField;
    public bool ActiveInHierarchy => ActiveInHierarchyCache;

    public int ComponentCount => Components.Count;
    public Component GetComponentAt(int index) => Components[index];

    public void SetActive(bool value)
    {
        // Returning on an equal value avoids a needless tree walk. A destroyed object keeps its
        // last flag.
        if (ActiveSelfField == value || IsDestroyed) return;
        ActiveSelfField = value;
        Scene.RefreshActive(this);
    }

    internal void OnParentChanged() => Scene.RefreshActive(this);

    public T AddComponent<T>() where T : Component, new()
    {
        // The component's constructor runs before Object is set, so it cannot use Transform or
        // Scene; such work belongs in Awake.
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type must derive from Component and have a public parameterless constructor,
        // otherwise this throws.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        // Set first because OnComponentAdded may run Awake and OnEnable before returning, and
        // those hooks reach the scene through Object.
        c.Object = this;
        Components.Add(c);
        Scene.OnComponentAdded(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, despite the non-null type.
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree unless includeInactive is set. Templates are
        // exempt because their active cache is always false.
        if (!includeInactive && !ActiveInHierarchyCache && !IsPrefab) return null;
        // Depth first: this object, then each child's full subtree in order, so a grandchild under
        // the first child beats the second child.
        var c = GetComponent<T>();
        if (c != null) return c;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].Object.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCache && !IsPrefab) return;
        // Appends without clearing, which lets the recursion gather everything in one list.
        GetComponents(into);
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].Object.GetComponentsInChildren(into, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, and does not check whether any object on the way up is
        // active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the operation of that name on every behaviour of this object that has one.</summary>
    public void SendMessage(string method) => SendMessage(method, EventArg.None);

    public void SendMessage(string method, EventArg arg)
    {
        var list = Components;
        // Disabled behaviours receive the message too; just destroyed ones are passed over.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && !b.IsDestroyed) b.CallByName(method, arg);
    }

    public override string ToString() => Name;
}
