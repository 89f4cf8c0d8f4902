using System.Collections;
using System.Reflection;

namespace OpenCity.Engine;

/// <summary>
/// One bit per hook, so a type's whole set fits in one value: a class overriding just Start and
/// Update has 4 + 16 = 20. A new bit stays unset until HookTable.Checks pairs it with a method
/// name.
/// </summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    FixedUpdate = 8,
    Update = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
}

/// <summary>
/// A component with an enabled flag and the engine's hooks. The engine calls only the hooks a type
/// overrides, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled; // OnEnable has run and OnDisable has not
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal bool StartQueued;
    /// <summary>
    /// Made at the first start by name. It belongs to the instance because its delegates are bound
    /// to this behaviour; a null value records a name already looked up without success.
    /// </summary>
    private Dictionary<string, Func<IEnumerator>?>? _sequences;
    internal readonly Hooks HookMask;

    protected Behaviour()
    {
        // GetType() gives the concrete class even inside this base constructor, so the mask covers
        // the overrides of derived types.
        HookMask = HookTable.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again does nothing. Otherwise the field is written before the
            // refresh, so the scene already reads the new state.
            if (_enabled == value) return;
            _enabled = value;
            Scene.RefreshBehaviour(this);
        }
    }

    /// <summary>
    /// Writes the flag without telling the scene, so no refresh follows from this call.
    /// </summary>
    internal void SetEnabledSilently(bool v) => _enabled = v;

    /// <summary>The same as <see cref="Enabled"/>, under the lower-case name the game's behaviours use.</summary>
    public bool enabled { get => Enabled; set => Enabled = value; }

    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy && !IsDestroyed;

    // Services seen from a behaviour.
    protected Clock Time => Object.Scene.Host.Clock;
    protected InputState Input => Object.Scene.Host.Input;
    protected Rng Random => Object.Scene.Host.Random;
    protected Log Log => Object.Scene.Host.Log;

    // ----- hooks -----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// This hook and the ones below it have no bit in Hooks, so HookMask says nothing about whether
    /// a type overrides them.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Root motion of this object's animator for the frame; see <see cref="Animator"/>.</summary>
    protected internal virtual void OnAnimatorMove() { }

    // ----- delayed calls -----
    public void Invoke(string method, float delay) => Scene.Scheduler.AddInvoke(this, method, delay, -1f);
    /// <summary>
    /// Shares the scheduler entry with Invoke, which passes a rate of -1 for a call that does not
    /// repeat.
    /// </summary>
    public void InvokeRepeating(string method, float delay, float rate) => Scene.Scheduler.AddInvoke(this, method, delay, rate);
    public void CancelInvoke() => Scene.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string method) => Scene.Scheduler.CancelInvokes(this, method);
    public bool IsInvoking(string method) => Scene.Scheduler.IsInvoking(this, method);
    public bool IsInvoking() => Scene.Scheduler.IsInvoking(this, null);

    // ----- timed sequences -----
    public Sequence? StartCoroutine(IEnumerator routine) => Scene.Scheduler.Start(this, routine, null);

    /// <summary>
    /// Passes the name on to the scheduler along with the routine, which is what
    /// StopCoroutine(string) refers to. Returns null when no method fits or when making the routine
    /// throws.
    /// </summary>
    public Sequence? StartCoroutine(string method)
    {
        _sequences ??= new Dictionary<string, Func<IEnumerator>?>(StringComparer.Ordinal);
        if (!_sequences.TryGetValue(method, out var make))
        {
            var mi = HookTable.FindSequenceMethod(GetType(), method);
            // An unknown name leaves this null, and the null is stored too: later starts skip the
            // lookup but still log the warning.
            make = mi?.CreateDelegate<Func<IEnumerator>>(this);
            _sequences[method] = make;
        }
        if (make == null)
        {
            Log.Warn($"No sequence named {method} on {GetType().Name}");
            return null;
        }
        IEnumerator routine;
        try
        {
            // For an iterator method this only creates the enumerator; its body runs when it is
            // first advanced, outside this try block.
            routine = make();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{method}");
            return null;
        }
        return Scene.Scheduler.Start(this, routine, method);
    }

    public void StopCoroutine(Sequence? sequence)
    {
        // Null is accepted, so the result of a StartCoroutine that failed can be passed straight
        // in.
        if (sequence != null) Scene.Scheduler.Stop(sequence);
    }

    public void StopCoroutine(IEnumerator routine) => Scene.Scheduler.Stop(this, routine);
    public void StopCoroutine(string method) => Scene.Scheduler.StopByName(this, method);
    public void StopAllCoroutines() => Scene.Scheduler.StopAll(this);

    // ----- operations by name (animation events, delayed calls, messages) -----
    internal bool CallByName(string method, EventArg arg)
    {
        // Bound once per type and name, to be called on any of its behaviours: the first message to
        // a behaviour made later (a pooled car's first horn) allocates nothing.
        var call = HookTable.CallFor(GetType(), method);
        // False means only that the type has no such operation; one that was found but threw still
        // returns true.
        if (call == null) return false;
        try
        {
            call.Invoke(this, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{method}");
        }
        return true;
    }

    /// <summary>True when this behaviour has an operation that can be called by that name.</summary>
    public bool HasOperation(string method) => HookTable.FindNamed(GetType(), method) != null;
}

internal static class HookTable
{
    private static readonly Dictionary<Type, Hooks> Masks = new();
    // Room for every operation of the game's hundred-odd behaviour types (some 3,500 names with the misses): the
    // tables are filled from two threads, and a growth that fell to the main thread was a third of a megabyte in
    // one frame of play.
    private const int NameRoom = 8192;
    private static readonly Dictionary<(Type, string), MethodInfo?> Named = new(NameRoom);
    private static readonly object Gate = new();

    private static readonly (string name, Hooks hook)[] Checks =
    {
        ("Awake", Hooks.Awake), ("OnEnable", Hooks.OnEnable), ("Start", Hooks.Start),
        ("FixedUpdate", Hooks.FixedUpdate), ("Update", Hooks.Update), ("LateUpdate", Hooks.LateUpdate),
        ("OnDisable", Hooks.OnDisable), ("OnDestroy", Hooks.OnDestroy),
    };

    public static Hooks For(Type t)
    {
        Hooks m;
        lock (Gate)
        {
            if (Masks.TryGetValue(t, out m)) return m;
            m = Hooks.None;
            foreach (var (name, hook) in Checks)
            {
                var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
                if (mi != null && mi.DeclaringType != typeof(Behaviour)) m |= hook;
            }
            Masks[t] = m;
        }
        BindLater(t);
        return m;
    }

    public static MethodInfo? FindNamed(Type t, string name)
    {
        lock (Gate)
        {
            if (Named.TryGetValue((t, name), out var mi)) return mi;
        }
        var found = NamedOf(t).GetValueOrDefault(name);
        lock (Gate)
        {
            if (!Named.TryAdd((t, name), found)) found = Named[(t, name)];
            return found;
        }
    }

    private static readonly Dictionary<Type, Dictionary<string, MethodInfo>> ByType = new();

    // ----- binding ahead -----

    // Each behaviour type's operations are bound on a thread of their own as soon as the type is first made, so
    // the first animation event, delayed call or message in play (a gun's first flash) finds its call ready:
    // reading a type's methods and making its delegates were kilobytes on the frame that first needed them.
    private static readonly Queue<Type> ToBind = new();
    private static readonly object BindGate = new();
    private static Thread? _binder;
    private static int _binding;

    private static void BindLater(Type t)
    {
        lock (BindGate)
        {
            ToBind.Enqueue(t);
            _binding++;
            if (_binder != null)
            {
                Monitor.Pulse(BindGate);
                return;
            }
            _binder = new Thread(BindLoop) { IsBackground = true, Name = "operation binder" };
        }
        _binder.Start();
    }

    private static void BindLoop()
    {
        while (true)
        {
            Type t;
            lock (BindGate)
            {
                while (ToBind.Count == 0) Monitor.Wait(BindGate);
                t = ToBind.Dequeue();
            }
            try
            {
                foreach (var name in NamedOf(t).Keys) CallFor(t, name);
            }
            catch (Exception)
            {
                // Bound again, and reported, when play first calls it.
            }
            lock (BindGate)
            {
                _binding--;
                Monitor.PulseAll(BindGate);
            }
        }
    }

    /// <summary>Waits until every behaviour type made so far has its operations bound (for tests).</summary>
    internal static void WaitForBinding()
    {
        lock (BindGate)
            while (_binding > 0) Monitor.Wait(BindGate);
    }

    /// <summary>
    /// Every operation of a type that can be called by name, read once per type: the nearest type that has one of
    /// that name decides, and there the first without an argument, else the last with one (an int, a float or a
    /// text). A message goes to every behaviour of an object, most of which have no operation of its name: each
    /// such miss read the type's methods again, level by level, a few kilobytes each time in the middle of play.
    /// </summary>
    private static Dictionary<string, MethodInfo> NamedOf(Type t)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(t, out var known)) return known;
        }
        var map = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        var level = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        var settled = new HashSet<string>(StringComparer.Ordinal);
        for (var type = t; type != null; type = type.BaseType)
        {
            level.Clear();
            settled.Clear();
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethod || map.ContainsKey(m.Name) || settled.Contains(m.Name)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 ||
                    (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(string))))
                {
                    level[m.Name] = m;
                    if (ps.Length == 0) settled.Add(m.Name);
                }
            }
            foreach (var (n, m) in level) map[n] = m;
        }
        lock (Gate)
        {
            // Read on two threads at once: the first one kept stands.
            if (!ByType.TryAdd(t, map)) map = ByType[t];
            return map;
        }
    }

    public static MethodInfo? FindSequenceMethod(Type t, string name)
    {
        var mi = FindNamed(t, name);
        // FindNamed may return a method with an argument or another return type; both are turned
        // down here because the caller binds a Func<IEnumerator>.
        return mi != null && typeof(IEnumerator).IsAssignableFrom(mi.ReturnType) && mi.GetParameters().Length == 0 ? mi : null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), NamedCall?> Calls = new(Environment.ProcessorCount, NameRoom);

    /// <summary>The operation of that name on that type, callable on any of its behaviours; null if there is none.</summary>
    public static NamedCall? CallFor(Type t, string name)
    {
        if (Calls.TryGetValue((t, name), out var call)) return call;
        call = MakeCall(t, name);
        // Two threads may both build the call; GetOrAdd keeps one and hands it to both. Misses are
        // kept as null.
        return Calls.GetOrAdd((t, name), call);
    }

    private static NamedCall? MakeCall(Type t, string name)
    {
        var mi = FindNamed(t, name);
        if (mi == null) return null;
        var ps = mi.GetParameters();
        // Must come before the non-void case below, which would create the enumerator and drop it
        // without running it.
        if (typeof(IEnumerator).IsAssignableFrom(mi.ReturnType) && ps.Length == 0)
        {
            // A sequence called by name starts as a sequence.
            return new NamedCall { Plain = b => b.StartCoroutine(name) };
        }
        // The result is discarded. Going through reflection, an exception from the method arrives
        // wrapped in a TargetInvocationException. A non-void method with an argument gives no
        // call.
        if (mi.ReturnType != typeof(void))
            return ps.Length == 0 ? new NamedCall { Plain = b => mi.Invoke(b, null) } : null;
        // Closed over the declaring type, since the delegate's first parameter must match the
        // method's own class. That class is the looked-up type or one of its bases, so the cast of
        // the behaviour to T holds.
        var open = typeof(OpenCalls<>).MakeGenericType(mi.DeclaringType!);
        string maker = ps.Length == 0 ? nameof(OpenCalls<Behaviour>.Plain)
            : ps[0].ParameterType == typeof(int) ? nameof(OpenCalls<Behaviour>.WithInt)
            : ps[0].ParameterType == typeof(float) ? nameof(OpenCalls<Behaviour>.WithFloat)
            : nameof(OpenCalls<Behaviour>.WithText);
        return (NamedCall)open.GetMethod(maker, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, new object[] { mi })!;
    }

    /// <summary>Delegates over the declaring type's operation that take the behaviour as their first argument.</summary>
    private static class OpenCalls<T> where T : Behaviour
    {
        public static NamedCall Plain(MethodInfo mi)
        {
            // No target is bound, so the instance becomes the first argument and one delegate
            // serves many behaviours.
            var d = mi.CreateDelegate<Action<T>>();
            return new NamedCall { Plain = b => d((T)b) };
        }

        public static NamedCall WithInt(MethodInfo mi)
        {
            var d = mi.CreateDelegate<Action<T, int>>();
            return new NamedCall { WithInt = (b, v) => d((T)b, v) };
        }

        public static NamedCall WithFloat(MethodInfo mi)
        {
            var d = mi.CreateDelegate<Action<T, float>>();
            return new NamedCall { WithFloat = (b, v) => d((T)b, v) };
        }

        public static NamedCall WithText(MethodInfo mi)
        {
            var d = mi.CreateDelegate<Action<T, string>>();
            return new NamedCall { WithText = (b, v) => d((T)b, v) };
        }
    }
}

/// <summary>An operation called by name (an animation event, a delayed call, a message) with its one argument, if any.</summary>
internal sealed class NamedCall
{
    /// <summary>
    /// MakeCall fills exactly one of these four, according to the method's parameter.
    /// </summary>
    public Action<Behaviour>? Plain;
    public Action<Behaviour, int>? WithInt;
    public Action<Behaviour, float>? WithFloat;
    public Action<Behaviour, string>? WithText;

    public void Invoke(Behaviour b, EventArg arg)
    {
        // Plain ignores the argument. A float operation accepts an integer event, so an Int of 3
        // arrives as 3.0, and missing text arrives as an empty string.
        if (Plain != null) Plain(b);
        else if (WithInt != null) WithInt(b, arg.Int);
        else if (WithFloat != null) WithFloat(b, arg.Kind == EventArgKind.Int ? arg.Int : arg.Float);
        else WithText?.Invoke(b, arg.Text ?? "");
    }
}
