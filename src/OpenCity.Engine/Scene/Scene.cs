/*
 * Holds the objects of one scene and drives each behaviour from waking to destruction. Active
 * state flows down the tree: RefreshActive recomputes a cached flag per object, ActivateObject
 * wakes its components, and RefreshBehaviour calls OnEnable and queues Start. FlushStarts then
 * runs Start and puts the behaviour on the tick lists. Destroy calls are queued until
 * ProcessDestroyQueue tears the objects down. While IsLoading is set the caches are kept but no
 * hook runs; FinishLoading wakes the whole tree. ComponentSet offers a constant-time set, and
 * SceneServices gives shortcuts to two systems.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace OpenCity.Engine;

/// <summary>
/// One loaded scene: its objects, their tick lists, its scheduler and its engine systems.
/// </summary>
public sealed partial class Scene
{
    /// <summary>
    /// Live objects without a parent; deeper ones are reached through Transform.Children. Templates
    /// go to the separate prefab list, so walks over this one do not wake or unload them.
    /// </summary>
    private readonly List<Transform> _roots = new();
    private readonly List<Transform> _prefabRoots = new();
    /// <summary>
    /// Live objects in creation order, inactive ones included. An object waiting in the destroy
    /// queue stays here until DestroyTree takes it out.
    /// </summary>
    private readonly List<SceneObject> _all = new();
    /// <summary>
    /// Must agree with each live object's Tag, which is why the Tag setter goes through
    /// RetagObject. Case matters in the lookup.
    /// </summary>
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    // The frame's queues start with room to spare: their first growth mid-play was an allocation.
    private readonly List<Behaviour> _pendingStart = new(256);
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(64);
    /// <summary>
    /// Holds the same systems as _systems, keyed by exact type; the list keeps creation order,
    /// which Unload follows.
    /// </summary>
    private readonly Dictionary<Type, SceneSystem> _systemsByType = new();
    private readonly List<SceneSystem> _systems = new();
    /// <summary>
    /// The time is an absolute clock value, not a remaining delay: a delay of 2 asked for at time
    /// 10 is stored as 12.
    /// </summary>
    private readonly List<(SceneObject obj, float at)> _delayedDestroy = new(64);

    /// <summary>Transforms carrying static colliders that moved since the last physics step.</summary>
    internal readonly List<Transform> MovedStatics = new();

    /// <summary>
    /// A behaviour joins a tick list once its Start step has passed and while it is enabled, and
    /// then just the lists its HookMask names.
    /// </summary>
    internal readonly TickList FixedList = new(Hooks.FixedUpdate);
    internal readonly TickList UpdateList = new(Hooks.Update);
    internal readonly TickList LateList = new(Hooks.LateUpdate);

    public string Name { get; }
    public Host Host { get; }
    /// <summary>How many times an object's layer has changed (the physics world's trigger pass looks for changes).</summary>
    internal int LayerChanges;
    public Scheduler Scheduler { get; }
    /// <summary>
    /// While true, RefreshActive, OnComponentAdded and RefreshBehaviour hold back, so scene
    /// building can add parts in any order without a hook seeing a half-built tree.
    /// </summary>
    public bool IsLoading { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Cameras, lights, renderers, effects and canvases that are switched on.</summary>
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly ComponentSet<MeshRenderer> Renderers = new();
    public readonly ComponentSet<ParticleEffect> Effects = new();
    public readonly List<Canvas> Canvases = new();

    /// <summary>
    /// Host and Name are set before the scheduler is made, so both can be read from the scene it is
    /// handed.
    /// </summary>
    internal Scene(Host host, string name)
    {
        Host = host;
        Name = name;
        Scheduler = new Scheduler(this);
    }

    public int ObjectCount => _all.Count;
    public IReadOnlyList<Transform> Roots => _roots;
    internal List<Transform> RootTransforms(SceneObject o) => o.IsPrefab ? _prefabRoots : _roots;

    // ----- creation -----

    public SceneObject CreateObject(string name, Transform? parent = null) => Create(name, parent, false);

    /// <summary>A template object kept out of the live scene, for cloning.</summary>
    public SceneObject CreatePrefab(string name, Transform? parent = null) => Create(name, parent, true);

    /// <summary>
    /// The new object has no components yet, so no component hook can run before the position is in
    /// place.
    /// </summary>
    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var o = Create(name, parent, false);
        o.Transform.Position = position;
        return o;
    }

    private SceneObject Create(string name, Transform? parent, bool prefab)
    {
        // The parent decides: an object made under a template becomes part of that template even
        // when CreateObject was called.
        if (parent != null) prefab = parent.Object.IsPrefab;
        var o = new SceneObject(this, name, prefab);
        if (parent == null) (prefab ? _prefabRoots : _roots).Add(o.Transform);
        else
        {
            parent.Children.Add(o.Transform);
            SetParentField(o.Transform, parent);
        }
        // Templates stay out of both indexes, so the searches by name, tag or type do not return
        // them.
        if (!prefab)
        {
            _all.Add(o);
            IndexTag(o, o.Tag);
        }
        o.ActiveInHierarchyCache = ComputeActive(o);
        // There are no components to wake at this point; the call matters because it sets Awoken,
        // which OnComponentAdded requires before it wakes a component added later.
        if (o.ActiveInHierarchyCache && !IsLoading) ActivateObject(o);
        return o;
    }

    /// <summary>
    /// The caller has already added t to parent.Children. Both sides of the link are needed: walks
    /// down the tree use Children, while ComputeActive looks up through Parent.
    /// </summary>
    private static void SetParentField(Transform t, Transform parent)
    {
        t.ParentField = parent;
        t.MarkDirty();
    }

    /// <summary>A deep copy of <paramref name="original"/> and its children, live in this scene.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloner.Clone(this, original, parent, position, rotation, true);
        return clone;
    }

    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        return Cloner.Clone(this, original, parent, Vector3.Zero, Quaternion.Identity, false);
    }

    /// <summary>
    /// The object starts with a false active cache whatever its own flag says, so components
    /// attached while the copy is being built do not wake. FinishClone must follow on the root of
    /// the copy.
    /// </summary>
    internal SceneObject CreateForClone(string name, Transform? parent, bool activeSelf)
    {
        var o = new SceneObject(this, name, false);
        // Writes the flag directly, because SetActive would run RefreshActive on an object that is
        // not yet linked into the tree.
        if (!activeSelf) SetActiveSelfSilently(o, false);
        if (parent == null) _roots.Add(o.Transform);
        else
        {
            parent.Children.Add(o.Transform);
            SetParentField(o.Transform, parent);
        }
        _all.Add(o);
        IndexTag(o, o.Tag);
        o.ActiveInHierarchyCache = false; // raised by FinishClone
        return o;
    }

    private static void SetActiveSelfSilently(SceneObject o, bool v) => o.ActiveSelfField = v;

    /// <summary>
    /// Outside loading, RefreshActive sees the cache go from false to true and wakes the finished
    /// copy from the root down. During loading just the caches are set, and FinishLoading does the
    /// waking.
    /// </summary>
    internal void FinishClone(SceneObject root)
    {
        if (IsLoading)
        {
            SetCachesOnly(root);
            return;
        }
        RefreshActive(root);
    }

    private void SetCachesOnly(SceneObject o)
    {
        // The parent comes before its children because ComputeActive reads the parent's cached
        // flag.
        o.ActiveInHierarchyCache = ComputeActive(o);
        foreach (var c in o.Transform.Children) SetCachesOnly(c.Object);
    }

    // ----- loading -----

    internal void BeginLoading() => IsLoading = true;

    /// <summary>Ends building: every active object wakes up and its behaviours are switched on.</summary>
    internal void FinishLoading()
    {
        // Cleared before the walk, since RefreshBehaviour returns at once while it is set.
        IsLoading = false;
        // Indexed with Count read on each pass, so hooks may add roots during the walk. Meeting an
        // object that is already awake is harmless: AwakeDone and EnabledCalled stop a second
        // call.
        for (int i = 0; i < _roots.Count; i++) ActivateTree(_roots[i].Object, true);
    }

    private void ActivateTree(SceneObject o, bool recurse)
    {
        o.ActiveInHierarchyCache = ComputeActive(o);
        if (!o.ActiveInHierarchyCache) return;
        ActivateObject(o);
        if (!recurse) return;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i].Object, true);
    }

    // ----- activation -----

    private static bool ComputeActive(SceneObject o)
    {
        // A template is inactive whatever its own flag says. Otherwise an object is active when
        // its own flag and its parent's cache are both true, so one switched-off ancestor turns
        // off everything below it.
        if (o.IsPrefab || o.IsDestroyed || !o.ActiveSelf) return false;
        var p = o.Transform.Parent;
        return p == null || p.Object.ActiveInHierarchyCache;
    }

    internal void RefreshActive(SceneObject o)
    {
        if (IsLoading || o.IsPrefab)
        {
            SetCachesOnly(o);
            return;
        }
        bool now = ComputeActive(o);
        // An unchanged result ends the walk, because children depend on this object solely through
        // its cached flag. Switching on an object under an inactive parent therefore stops here
        // with no hook called.
        if (now == o.ActiveInHierarchyCache) return;
        // Stored before the hooks run, since RefreshBehaviour reads it to choose between OnEnable
        // and OnDisable, and the children read it in turn.
        o.ActiveInHierarchyCache = now;
        if (now) ActivateObject(o);
        else DeactivateObject(o);
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) RefreshActive(ch[i].Object);
    }

    private void ActivateObject(SceneObject o)
    {
        o.Awoken = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked for each component because an Awake or OnEnable just run may have switched
            // the object off; the remaining components then wait for the next activation.
            if (!o.ActiveInHierarchyCache) return;
            var c = comps[i];
            if (c.IsDestroyed) continue;
            WakeComponent(c);
            if (c is Behaviour b) RefreshBehaviour(b);
        }
    }

    private void WakeComponent(Component c)
    {
        if (c.AwakeDone) return;
        // Set before the hooks, so a nested call cannot wake the component twice and an Awake that
        // throws is not tried again.
        c.AwakeDone = true;
        try
        {
            // The engine's own setup comes first, so Awake can rely on it. If it throws, Awake is
            // skipped and the exception is logged.
            c.EngineAwake();
            if (c is Behaviour b && (b.HookMask & Hooks.Awake) != 0) b.Awake();
        }
        catch (Exception e)
        {
            Host.Log.Exception(e, c.GetType().Name + ".Awake");
        }
    }

    private void DeactivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) RefreshBehaviour(b);
        }
        // Comes after the OnDisable calls, so the scheduler is told to stop work on this object
        // once they have had their turn.
        Scheduler.StopAllOn(o);
    }

    /// <summary>
    /// Compares the state the behaviour should have with EnabledCalled, the last state it was told,
    /// and calls a hook just when they differ. Repeated calls are therefore harmless, and OnEnable
    /// and OnDisable alternate.
    /// </summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (IsLoading || b.Object.IsPrefab) return;
        bool on = b.Enabled && b.Object.ActiveInHierarchyCache && !b.IsDestroyed;
        // Makes Awake come before the first OnEnable, even when the behaviour is reached before
        // its object's activation loop gets to it.
        if (on && !b.AwakeDone) WakeComponent(b);
        if (on == b.EnabledCalled) return;
        if (on)
        {
            // Set before OnEnable so that a behaviour switching itself off inside the hook is seen
            // as a change and gets its OnDisable.
            b.EnabledCalled = true;
            long before = Host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                b.OnEnable();
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, b.GetType().Name + ".OnEnable");
            }
            if (Host.AllocationTally != null) Host.Tally(b, "OnEnable", GC.GetAllocatedBytesForCurrentThread() - before);
            if (!b.EnabledCalled) return; // switched off again inside OnEnable
            if (!b.Started)
            {
                // Switching off and on again before the next flush must not queue the behaviour
                // twice, or _pendingStart would hold duplicates.
                if (!b.StartQueued)
                {
                    b.StartQueued = true;
                    _pendingStart.Add(b);
                }
            }
            else AddTicks(b);
        }
        else
        {
            b.EnabledCalled = false;
            // Done before OnDisable, and on all three lists without consulting HookMask.
            RemoveTicks(b);
            long before = Host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                b.OnDisable();
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, b.GetType().Name + ".OnDisable");
            }
            if (Host.AllocationTally != null) Host.Tally(b, "OnDisable", GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    private void AddTicks(Behaviour b)
    {
        var m = b.HookMask;
        if ((m & Hooks.FixedUpdate) != 0) FixedList.Add(b);
        if ((m & Hooks.Update) != 0) UpdateList.Add(b);
        if ((m & Hooks.LateUpdate) != 0) LateList.Add(b);
    }

    private void RemoveTicks(Behaviour b)
    {
        FixedList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
    }

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        // On an inactive object the component just waits in the list; ActivateObject wakes it when
        // the object is switched on.
        if (IsLoading || o.IsPrefab || !o.ActiveInHierarchyCache) return;
        if (!o.Awoken) return;
        WakeComponent(c);
        if (c is Behaviour b) RefreshBehaviour(b);
    }

    /// <summary>Runs the before-the-first-frame step of every behaviour switched on since the last call.</summary>
    internal void FlushStarts()
    {
        // Count is read on each pass, so a behaviour enabled by another's Start gets its own Start
        // in this same call.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // Cleared even when the entry is skipped below, so a behaviour that was disabled
            // before its Start can be queued again on its next OnEnable.
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.EnabledCalled) continue;
            // Set before the hook, so a Start that throws is logged and not repeated; the
            // behaviour still begins ticking.
            b.Started = true;
            long before = Host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                if ((b.HookMask & Hooks.Start) != 0) b.Start();
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, b.GetType().Name + ".Start");
            }
            if (Host.AllocationTally != null) Host.Tally(b, "Start", GC.GetAllocatedBytesForCurrentThread() - before);
            // Start may have disabled or destroyed the behaviour, in which case it must not begin
            // ticking.
            if (b.EnabledCalled && !b.IsDestroyed) AddTicks(b);
        }
        _pendingStart.Clear();
    }

    internal bool HasPendingStarts => _pendingStart.Count > 0;

    // ----- hierarchy bookkeeping -----

    internal void Reparent(SceneObject o, Transform? oldParent, Transform? newParent)
    {
        // Moves t between child lists, or root lists where a parent is null, and puts it last
        // among its new siblings. The parent field and the active state are not changed here.
        var t = o.Transform;
        if (oldParent != null) oldParent.Children.Remove(t);
        else RootTransforms(o).Remove(t);
        if (newParent != null) newParent.Children.Add(t);
        else RootTransforms(o).Add(t);
    }

    // ----- tags and finding -----

    private void IndexTag(SceneObject o, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new List<SceneObject>();
            _byTag[tag] = list;
        }
        list.Add(o);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        // Neither kind is indexed: templates never enter _byTag, and adding a destroyed object
        // would bring it back into searches.
        if (o.IsPrefab || o.IsDestroyed) return;
        if (_byTag.TryGetValue(oldTag, out var list)) RemoveNearEnd(list, o);
        // The object joins the end of its new list, so FindWithTag prefers active objects that got
        // the tag earlier.
        IndexTag(o, newTag);
    }

    /// <summary>
    /// Takes an object out of a list keeping the order of the rest, looking from the end: an object is
    /// mostly retagged or destroyed soon after it was made, and a search from the front of the city's
    /// thousands of untagged objects made building a scene quadratic.
    /// </summary>
    private static void RemoveNearEnd(List<SceneObject> list, SceneObject o)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], o)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchyCache) return list[i];
        return null;
    }

    /// <summary>Appends every active object with the tag to <paramref name="into"/>.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        // Counts what this call adds, not what the list holds: with 3 objects already in the list
        // and 2 matches, it returns 2 and leaves 5.
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].ActiveInHierarchyCache) continue;
            into.Add(list[i]);
            n++;
        }
        return n;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var l = new List<SceneObject>();
        FindAllWithTag(tag, l);
        return l.ToArray();
    }

    /// <summary>Every object with the tag, switched on or off (a pool's members, for instance).</summary>
    public IReadOnlyList<SceneObject> AllWithTagIncludingInactive(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    /// <summary>The active object with the tag nearest to <paramref name="position"/>, leaving out <paramref name="except"/>; null for none.</summary>
    public SceneObject? FindClosestWithTag(string tag, Vector3 position, SceneObject? except = null)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        SceneObject? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o == except || !o.ActiveInHierarchyCache) continue;
            // Squared distances rank the same as real ones without a square root: 3 and 4 compare
            // as 9 and 16. On a tie the object earlier in the list wins.
            float d = Vector3.DistanceSquared(o.Transform.Position, position);
            if (d < bestSq)
            {
                bestSq = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>The first active object with that name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].ActiveInHierarchyCache && _all[i].Name == name) return _all[i];
        return null;
    }

    /// <summary>Every live object, active or not.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _all;

    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            // Just the object has to be active; a component that is itself disabled is still
            // returned.
            if (!_all[i].ActiveInHierarchyCache) continue;
            var c = _all[i].GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public Camera? MainCamera
    {
        get
        {
            // A camera tagged MainCamera wins wherever it stands in the list; without one the
            // first camera serves, and an empty list gives null.
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].Object.CompareTag("MainCamera")) return Cameras[i];
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    // ----- destruction -----

    public void Destroy(SceneObject? o)
    {
        // DestroyQueued keeps an object from being queued twice. Its hooks and removal wait for
        // ProcessDestroyQueue, so code still running this frame can go on using it.
        if (o == null || o.DestroyQueued || o.IsDestroyed) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(SceneObject? o, float delay)
    {
        if (o == null) return;
        // A zero or negative delay joins the ordinary queue at once.
        if (delay <= 0f) Destroy(o);
        else _delayedDestroy.Add((o, Host.Clock.Time + delay));
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        // Repeated requests for one component may enter the queue; DestroyComponentNow ignores
        // those after the first.
        _componentDestroyQueue.Add(c);
    }

    internal void ProcessDestroyQueue()
    {
        if (_delayedRelease.Count > 0) ProcessReleases();
        if (_delayedDestroy.Count > 0)
        {
            float now = Host.Clock.Time;
            // Due entries move to _destroyQueue before it is processed below, so they go in this
            // same pass. Walking backwards keeps RemoveAt from shifting entries not yet visited.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].at > now) continue;
                Destroy(_delayedDestroy[i].obj);
                _delayedDestroy.RemoveAt(i);
            }
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        // Count is read on each pass, so objects that an OnDestroy hook queues are destroyed in
        // this call. A component queued during this loop waits for the next call, as its queue has
        // already been processed.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // Marked before OnDisable and OnDestroy run, so a hook that sets Enabled cannot make
            // RefreshBehaviour switch it on again.
            b.IsDestroyed = true;
            RefreshBehaviourOff(b);
            // A behaviour that never woke gets no OnDestroy, which pairs that hook with Awake.
            if (b.AwakeDone) SafeDestroyHook(b);
            Scheduler.StopAll(b);
            Scheduler.CancelInvokes(b, null);
        }
        c.IsDestroyed = true;
        c.Object.Components.Remove(c);
    }

    private void RefreshBehaviourOff(Behaviour b)
    {
        // Goes straight to the off state without weighing Enabled or the object's flags as
        // RefreshBehaviour does. OnDisable runs just if OnEnable was the last of the two called.
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        RemoveTicks(b);
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Host.Log.Exception(e, b.GetType().Name + ".OnDisable");
        }
    }

    private void SafeDestroyHook(Behaviour b)
    {
        try
        {
            if ((b.HookMask & Hooks.OnDestroy) != 0) b.OnDestroy();
        }
        catch (Exception e)
        {
            Host.Log.Exception(e, b.GetType().Name + ".OnDestroy");
        }
    }

    private void DestroyNow(SceneObject o)
    {
        // A child queued along with its parent may already have gone with it.
        if (o.IsDestroyed) return;
        var parent = o.Transform.Parent;
        DestroyTree(o);
        // Just the top of the destroyed tree is unlinked; the objects below it keep their links to
        // each other.
        if (parent != null) parent.Children.Remove(o.Transform);
        else RootTransforms(o).Remove(o.Transform);
    }

    private void DestroyTree(SceneObject o)
    {
        var ch = o.Transform.Children;
        // Children go before their parent, so a parent's OnDestroy runs after those of its whole
        // subtree.
        for (int i = ch.Count - 1; i >= 0; i--) DestroyTree(ch[i].Object);
        // With the cache false, a hook below cannot switch a behaviour of this object back on, and
        // searches pass the object over.
        o.ActiveInHierarchyCache = false;
        foreach (var c in o.Components)
        {
            if (c is Behaviour b)
            {
                RefreshBehaviourOff(b);
                if (b.AwakeDone) SafeDestroyHook(b);
                Scheduler.StopAll(b);
                Scheduler.CancelInvokes(b, null);
                b.IsDestroyed = true;
            }
            c.IsDestroyed = true;
        }
        o.IsDestroyed = true;
        if (!o.IsPrefab)
        {
            RemoveNearEnd(_all, o);
            if (_byTag.TryGetValue(o.Tag, out var list)) RemoveNearEnd(list, o);
        }
    }

    internal void Unload()
    {
        // Objects go before systems, so their OnDisable and OnDestroy hooks run before any
        // OnUnload. The root list is cleared once afterwards instead of being edited for each
        // root.
        for (int i = _roots.Count - 1; i >= 0; i--) DestroyTree(_roots[i].Object);
        _roots.Clear();
        foreach (var s in _systems)
        {
            try
            {
                s.OnUnload();
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, s.GetType().Name + ".OnUnload");
            }
        }
        Scheduler.Clear();
        IsUnloaded = true;
    }

    // ----- systems -----

    public T GetSystem<T>() where T : SceneSystem, new()
    {
        int slot = SystemSlot<T>.Index;
        // The unchecked cast is valid because a slot number belongs to one type and is filled with
        // that type's system alone.
        if (slot < _systemSlots.Length && _systemSlots[slot] is { } found) return Unsafe.As<T>(found);
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T { Scene = this };
        // Registered before OnCreate, so a GetSystem call for the same type from inside it returns
        // this instance instead of creating another.
        _systemsByType[typeof(T)] = created;
        _systems.Add(created);
        // Doubles, or jumps to the needed size if that is larger: slot 8 with length 8 gives 16,
        // while slot 20 gives 21.
        if (slot >= _systemSlots.Length) Array.Resize(ref _systemSlots, Math.Max(slot + 1, _systemSlots.Length * 2));
        _systemSlots[slot] = created;
        created.OnCreate();
        return created;
    }

    /// <summary>
    /// Looks up without creating. The key is the exact type, so asking for a base class does not
    /// find a system created as a derived one.
    /// </summary>
    public T? TryGetSystem<T>() where T : SceneSystem
    {
        int slot = SystemSlot<T>.Index;
        if (slot < _systemSlots.Length && _systemSlots[slot] is { } found) return Unsafe.As<T>(found);
        return _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    // Systems are looked up many times a frame (every body's velocity, every ray): by a number each
    // system type is given once, not by hashing the type. A slot only ever holds a system of its type.
    private SceneSystem?[] _systemSlots = new SceneSystem?[8];
    /// <summary>
    /// Numbers are shared by all scenes in the process, while each scene has its own slot array.
    /// </summary>
    private static int _systemSlotCount;

    private static class SystemSlot<T>
    {
        /// <summary>
        /// Runs once per T, on first use. Increment returns the new value, so subtracting 1 makes
        /// the first index 0; the atomic step keeps two threads from getting the same number.
        /// </summary>
        public static readonly int Index = Interlocked.Increment(ref _systemSlotCount) - 1;
    }

    internal List<SceneSystem> Systems => _systems;
}

/// <summary>An unordered set of switched-on components, with constant-time removal.</summary>
public sealed class ComponentSet<T> where T : Component
{
    private readonly List<T> _items = new();
    /// <summary>
    /// Maps each member to its position in _items, by reference. Both must change together, or
    /// Remove would take out the wrong member.
    /// </summary>
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    /// <summary>Bumped whenever a member joins or leaves, so a reader can keep a list drawn from the set until it changes.</summary>
    public int Version { get; private set; }

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        // The last member fills the gap, so nothing else shifts. Removing B from A, B, C, D moves
        // D to position 1 and leaves A, D, C; order is not kept, and a forward loop that removes
        // as it goes would miss D.
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        Version++;
    }
}

/// <summary>
/// Both shortcuts go through GetSystem, so the first call on a scene creates the world.
/// </summary>
public static class SceneServices
{
    /// <summary>The scene's physics world.</summary>
    public static PhysicsWorld Physics(this Scene s) => s.GetSystem<PhysicsWorld>();
    /// <summary>The scene's navigation world.</summary>
    public static NavWorld Navigation(this Scene s) => s.GetSystem<NavWorld>();
}
