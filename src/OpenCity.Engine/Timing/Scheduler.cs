/*
 * Runs one scene's delayed calls and its iterator-based sequences on scaled game time. Each Run
 * fires the calls that are due, compacts their array, resumes the sequences whose waits have
 * ended, then sweeps ended ones into a pool. Start runs a new sequence to its first wait at once,
 * and later steps come from Run; both go through Advance, which turns the yielded value into a
 * wake condition. Cancelling and stopping only clear a flag, so indices stay put while Run is
 * looping.
 */
using System.Collections;

namespace OpenCity.Engine;

/// <summary>A wait of a number of scaled seconds inside a timed sequence. Keep one and yield it again.</summary>
public sealed class WaitSeconds
{
    /// <summary>
    /// Read at the moment of the yield, so changing it affects later yields and not a wait already
    /// begun.
    /// </summary>
    public float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>A running timed sequence, owned by a behaviour.</summary>
public sealed class Sequence
{
    internal Behaviour? Owner;
    /// <summary>The routine running now and, when it waits on nested routines, those below it (made only when needed).</summary>
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Below;

    internal void Push(IEnumerator e)
    {
        if (Top != null) (Below ??= new Stack<IEnumerator>()).Push(Top);
        Top = e;
    }

    internal void Pop() => Top = Below != null && Below.Count > 0 ? Below.Pop() : null;

    internal void ClearRoutines()
    {
        Top = null;
        Below?.Clear();
    }
    /// <summary>
    /// The routine handed to Start. Top changes with nesting, so stopping by routine compares
    /// against this one.
    /// </summary>
    internal IEnumerator? Root;
    internal string? Name;
    /// <summary>
    /// Scaled time before which the sequence stays asleep; 0 leaves only the frame condition.
    /// </summary>
    internal float WakeAt;
    internal int WakeFrame;
    internal Sequence? WaitingFor;
    internal int WaitingForGeneration;
    /// <summary>
    /// Raised by Start on each use of this object, so a waiter can tell the run it awaited from a
    /// later one in the same pooled object.
    /// </summary>
    internal int Generation;

    public bool IsRunning { get; internal set; }
}

/// <summary>Delayed calls by name and timed sequences of one scene.</summary>
public sealed class Scheduler
{
    private struct DelayedCall
    {
        public Behaviour Owner;
        public string Method;
        public float Due;
        /// <summary>
        /// Seconds between calls; zero or less makes the call fire once.
        /// </summary>
        public float Repeat;
        public bool Live;
    }

    private readonly Scene _scene;
    private DelayedCall[] _calls = new DelayedCall[32];
    private int _callCount;
    private readonly List<Sequence> _running = new();
    // Finished sequences are reused: the game keeps no handle to a sequence once it has ended.
    private readonly Stack<Sequence> _pool = new();

    internal Scheduler(Scene scene) => _scene = scene;

    private Clock Clock => _scene.Host.Clock;

    public int RunningSequences => _running.Count;
    public int PendingCalls => _callCount;

    // ----- delayed calls -----

    internal void AddInvoke(Behaviour owner, string method, float delay, float repeat)
    {
        if (_callCount == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        _calls[_callCount++] = new DelayedCall
        {
            Owner = owner, Method = method, Due = Clock.Time + MathF.Max(0f, delay), Repeat = repeat, Live = true,
        };
    }

    internal void CancelInvokes(Behaviour owner, string? method)
    {
        for (int i = 0; i < _callCount; i++)
        {
            ref var c = ref _calls[i];
            // The entry is only marked dead. Run tests the mark when it reaches the entry, so a
            // call cancelled by an earlier one in the same pass does not fire.
            if (c.Live && c.Owner == owner && (method == null || c.Method == method)) c.Live = false;
        }
    }

    internal bool IsInvoking(Behaviour owner, string? method)
    {
        for (int i = 0; i < _callCount; i++)
        {
            ref var c = ref _calls[i];
            if (c.Live && c.Owner == owner && (method == null || c.Method == method)) return true;
        }
        return false;
    }

    // ----- sequences -----

    internal Sequence? Start(Behaviour owner, IEnumerator routine, string? name)
    {
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            _scene.Host.Log.Warn($"Sequence {name ?? routine.GetType().Name} not started: {owner.Object.Name} is inactive");
            return null;
        }
        var s = _pool.Count > 0 ? _pool.Pop() : new Sequence();
        s.Owner = owner;
        s.Root = routine;
        s.Name = name;
        s.ClearRoutines();
        s.Push(routine);
        s.WakeAt = 0f;
        s.WakeFrame = 0;
        s.WaitingFor = null;
        s.IsRunning = true;
        s.Generation++;
        // Listed before its first step, so a routine that stops its owner's sequences during that
        // step finds itself here too.
        _running.Add(s);
        Advance(s); // runs up to the first wait at once
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
    }

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Root == routine) s.IsRunning = false;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) s.IsRunning = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner) s.IsRunning = false;
    }

    internal void StopAllOn(SceneObject o)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner != null && s.Owner.Object == o) s.IsRunning = false;
    }

    /// <summary>
    /// Ended sequences can stay listed until the next sweep, hence the IsRunning test. A null name
    /// counts all of the owner's.
    /// </summary>
    public int CountRunning(Behaviour owner, string? name = null)
    {
        int n = 0;
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && (name == null || s.Name == name)) n++;
        return n;
    }

    /// <summary>Runs the delayed calls that are due and resumes the sequences whose waits have ended.</summary>
    internal void Run()
    {
        float now = Clock.Time;
        // The count is fixed up front: a call added by a called method waits for the next Run, so
        // a zero-delay call that re-adds itself cannot loop forever.
        int n = _callCount;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _calls[i];
            if (!c.Live || c.Due > now) continue;
            // Copied out before the call, because the method may add calls and make the array
            // grow, leaving c pointing into the old array.
            var owner = c.Owner;
            var method = c.Method;
            // Steps from the due time, not from now, so the rhythm does not slip. With Due 1.0,
            // Repeat 0.5 and now 1.7 it fires once and becomes due at 1.5, so the next Run fires
            // it again.
            if (c.Repeat > 0f) c.Due += c.Repeat;
            else c.Live = false;
            if (owner.IsDestroyed)
            {
                _calls[i].Live = false;
                continue;
            }
            if (_scene.Host.AllocationTally == null) owner.CallByName(method, EventArg.None);
            else
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                owner.CallByName(method, EventArg.None);
                _scene.Host.Tally(owner, method, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        // compact
        int w = 0;
        // Goes to _callCount, not n, to keep calls added during this pass. Order is preserved:
        // live, dead, live moves the third entry to the second place.
        for (int r = 0; r < _callCount; r++)
        {
            if (!_calls[r].Live) continue;
            if (w != r) _calls[w] = _calls[r];
            w++;
        }
        // Clears the vacated tail so the array does not keep old owners alive.
        for (int i = w; i < _callCount; i++) _calls[i] = default;
        _callCount = w;

        // Sequences started during this loop are appended past count; Start has already taken them
        // to their first wait.
        int count = _running.Count;
        int frame = Clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            // A waiter listed after the awaited sequence resumes in the same Run that ends it; one
            // listed before it resumes in the next.
            if (s.WaitingFor != null)
            {
                // The same generation still running means the awaited sequence has not ended (it may be reused since).
                if (s.WaitingFor.IsRunning && s.WaitingFor.Generation == s.WaitingForGeneration) continue;
                s.WaitingFor = null;
            }
            else if (frame < s.WakeFrame || now < s.WakeAt) continue;
            if (_scene.Host.AllocationTally == null) Advance(s);
            else
            {
                var owner = s.Owner;
                string what = s.Name ?? "sequence";
                long before = GC.GetAllocatedBytesForCurrentThread();
                Advance(s);
                _scene.Host.Tally(owner, what, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        int wr = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.IsRunning)
            {
                _running[wr++] = s;
                continue;
            }
            // References are dropped so a pooled sequence holds no owner or routine. Generation is
            // kept, as waiters compare it.
            s.Owner = null;
            s.Root = null;
            s.Name = null;
            s.WaitingFor = null;
            s.ClearRoutines();
            _pool.Push(s);
        }
        _running.RemoveRange(wr, _running.Count - wr);
    }

    /// <summary>
    /// Steps the innermost routine until it yields a wait, ends, throws or is stopped. Entering a
    /// nested routine, returning from one and yielding an already ended sequence all continue
    /// within the same call, costing no frame.
    /// </summary>
    private void Advance(Sequence s)
    {
        var log = _scene.Host.Log;
        while (s.IsRunning && s.Top != null)
        {
            var top = s.Top;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Exception(e, $"{s.Owner?.GetType().Name}.{s.Name ?? "sequence"}");
                // An exception ends the whole sequence, outer routines included, while the other
                // sequences carry on.
                s.IsRunning = false;
                return;
            }
            if (!s.IsRunning) return; // stopped from inside
            if (!more)
            {
                s.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    s.WakeFrame = Clock.FrameCount + 1;
                    s.WakeAt = 0f;
                    return;
                case WaitSeconds w:
                    // Waits at least until the next frame, however short the time. Yielding 0.5
                    // seconds in frame 10 at time 5.0 resumes in the first frame from 11 on whose
                    // time has reached 5.5.
                    s.WakeFrame = Clock.FrameCount + 1;
                    s.WakeAt = Clock.Time + w.Seconds;
                    if (w.Seconds <= 0f) s.WakeAt = 0f;
                    return;
                case IEnumerator nested:
                    s.Push(nested);
                    continue;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    s.WaitingFor = other;
                    s.WaitingForGeneration = other.Generation;
                    return;
                // Any other value waits one frame, like null. WakeAt may keep an older time, which
                // had passed before this step ran.
                default:
                    s.WakeFrame = Clock.FrameCount + 1;
                    return;
            }
        }
        // Reached when the outermost routine has ended and Pop has left Top null; Run's sweep then
        // recycles the sequence.
        s.IsRunning = false;
    }

    internal void Clear()
    {
        // Flagged before the list is emptied, so holders of a sequence see it as ended. These
        // sequences do not go back to the pool.
        foreach (var s in _running) s.IsRunning = false;
        _running.Clear();
        _callCount = 0;
    }
}
