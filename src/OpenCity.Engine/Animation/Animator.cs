/*
 * Runs a shared AnimatorController for one object, keeping that object's own parameters and one
 * LayerRun of playback progress per layer. Setting the controller builds the runs, but default
 * states are entered lazily, by the first update, state query or Play. Each update then advances
 * the layers, sends the collected events, hands out root motion and poses the skeleton, in that
 * order. State behaviours, event handlers and OnAnimatorMove may call back into the animator
 * midway, so flags and fields are set before such calls and a depth counter blocks a nested
 * update.
 */
using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// Plays an animation state machine on a humanoid rig: parameters, states by name, layers, events that
/// call the object's operations by name, and root motion handed to <see cref="Behaviour.OnAnimatorMove"/>.
/// </summary>
/// <remarks>
/// The scene's <see cref="AnimationSystem"/> updates every switched-on animator once per frame after the
/// frame ticks and timed sequences. Per layer: state times advance (events passed over are queued once
/// per pass), transitions are tested, state behaviours hear enter/update/exit; then the events are sent
/// to the object's behaviours, root motion is computed from the base layer and handed to the object's
/// root-motion callbacks (or applied when <see cref="ApplyRootMotion"/> is set and nobody takes it),
/// and the rig's bones are posed. While a transition blends, the current state is still the source;
/// <see cref="GetNextAnimatorStateInfo"/> reports the destination.
/// </remarks>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the triggers currently set. Setting one twice is the same as setting it once, and
    /// it stays set until a transition consumes it or it is reset.
    /// </summary>
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Playback speed of every layer.</summary>
    public float Speed = 1f;
    /// <summary>When true the rig's root displacement moves the object (unless a behaviour takes it).</summary>
    public bool ApplyRootMotion = true;

    public float speed { get => Speed; set => Speed = value; }

    /// <summary>Root displacement and turn of the current animation update (read inside OnAnimatorMove).</summary>
    public Vector3 DeltaPosition { get; internal set; }
    public Quaternion DeltaRotation { get; internal set; } = Quaternion.Identity;

    private AnimatorController? _controller;
    private LayerRun[] _runs = Array.Empty<LayerRun>();
    private HumanoidSkeleton? _skeleton;
    private bool _skeletonSearched;
    /// <summary>
    /// Child count at the last skeleton search. A failed search is repeated only once this number
    /// changes, which spares a walk of the hierarchy on each access.
    /// </summary>
    private int _searchedChildren = -1;
    private readonly Pose _pose = new();
    /// <summary>
    /// The scratch poses must stay distinct. SampleState blends tree clips through _scratchB while
    /// its output may be _scratchA (a transition's destination), _layerPose (an upper layer) or
    /// _pose.
    /// </summary>
    private readonly Pose _scratchA = new();
    private readonly Pose _scratchB = new();
    private readonly Pose _layerPose = new();
    private readonly List<PendingEvent> _pending = new(32);
    private readonly List<Behaviour> _moveReceivers = new(2);
    private int _receiverScanCount = -1;
    private int _depth;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    internal bool Registered;
    internal AnimationSystem? System;

    /// <summary>The state machine this animator plays; shared by every animator that uses it.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again keeps the playing states. A different one
            // rebuilds the layers from their defaults, while parameter values already set are
            // kept.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            BuildRuns();
        }
    }

    /// <summary>The rig whose bones are posed; found under this object when not set.</summary>
    public HumanoidSkeleton? Skeleton
    {
        get
        {
            if (_skeleton == null && Object != null && (!_skeletonSearched || _searchedChildren != Object.Transform.ChildCount))
            {
                _skeletonSearched = true;
                _searchedChildren = Object.Transform.ChildCount;
                _skeleton = Object.GetComponentInChildren<HumanoidSkeleton>(true);
            }
            return _skeleton;
        }
        set
        {
            _skeleton = value;
            _skeletonSearched = true;
        }
    }

    public bool GetBool(string name) => name != null && (_bools.TryGetValue(name, out var v) && v);
    public void SetBool(string name, bool value)
    {
        if (name == null) return;
        // A name the controller declares as a trigger goes to the trigger set instead, so true
        // sets the trigger and false resets it, and _bools is left alone.
        if (_controller?.GetParameter(name) is { Type: AnimParamType.Trigger })
        {
            if (value) _triggers.Add(name); else _triggers.Remove(name);
            return;
        }
        _bools[name] = value;
    }
    public int GetInteger(string name) => name != null && _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value)
    {
        if (name != null) _ints[name] = value;
    }
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value)
    {
        if (name == null) return;
        // NaN and infinity are stored as 0 so that they can't spread into blend weights, speeds or
        // state times.
        _floats[name] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Moves a float toward a value with a damping time, as the platform's damped write does.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (name == null) return;
        if (!float.IsFinite(value)) value = 0f;
        float cur = GetFloat(name);
        // Without damping the value is written at once. With damping but no elapsed time the
        // current value is held, so a paused frame doesn't jump to the target.
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            _floats[name] = deltaTime <= 0f && dampTime > 0f ? cur : value;
            return;
        }
        // Covers the fraction deltaTime / dampTime of the remaining gap: from 0 toward 1 with a
        // damp time of 0.1 s and a step of 0.02 s, this call writes 0.2.
        _floats[name] = Mathx.Lerp(cur, value, deltaTime / dampTime);
    }

    public void SetTrigger(string name)
    {
        if (name != null) _triggers.Add(name);
    }
    public void ResetTrigger(string name)
    {
        if (name != null) _triggers.Remove(name);
    }
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);
    internal bool HasTrigger(string name) => _triggers.Contains(name);

    // ----- states -----

    /// <summary>Switches at once to the named state on a layer (-1: the first layer that has it).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        // Find starts pending layers first, so on a fresh animator the default state is entered
        // and then left again before the requested state is entered.
        if (!Find(stateName, layer, out var run, out var state)) return;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        run!.PendingPlay = false;
        // A running blend is dropped: its destination hears its exit first, then the current state
        // does. Next is cleared before the callback, so a behaviour that queries the animator
        // there no longer sees a transition.
        if (run.Next != null)
        {
            var n = run.Next;
            run.Next = null;
            ExitState(run, n, run.NextTime);
        }
        if (run.Current != null) ExitState(run, run.Current, run.CurrentTime);
        run.Current = state;
        run.CurrentTime = normalizedTime;
        // Marks the start as not yet played, so an event placed exactly at the start time is still
        // sent by the next update.
        run.CurrentFresh = true;
        EnterState(run, state!, normalizedTime);
    }

    /// <summary>Blends to the named state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        if (!Find(stateName, layer, out var run, out var state)) return;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        // Written as a negated comparison so that a NaN duration also takes the immediate switch.
        // The layer has been resolved by now, so Play gets its index rather than -1.
        if (!(duration > 0f) || run!.Current == null)
        {
            Play(stateName, run!.Index, normalizedTime);
            return;
        }
        StartTransition(run, state!, duration, normalizedTime);
    }

    /// <summary>
    /// Same as CrossFade, whose duration is already in seconds; the start offset is still a
    /// normalised time.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = -1, float normalizedTime = 0f) =>
        CrossFade(stateName, duration, layer, normalizedTime);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // Makes a query before the first update report the default state instead of an empty
        // result. This may run OnStateEnter of the default states.
        EnsureStarted();
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends of the range.
        if ((uint)layer >= (uint)_runs.Length) return default;
        var r = _runs[layer];
        return Info(r.Current, r.CurrentTime);
    }

    /// <summary>The destination of the running transition, or default when none.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        EnsureStarted();
        if ((uint)layer >= (uint)_runs.Length) return default;
        var r = _runs[layer];
        return r.Next == null ? default : Info(r.Next, r.NextTime);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_runs.Length && _runs[layer].Next != null;
    public int LayerCount => _runs.Length;
    public float GetLayerWeight(int layer) => (uint)layer < (uint)_runs.Length ? _runs[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer >= (uint)_runs.Length) return;
        _runs[layer].Weight = float.IsFinite(weight) ? Mathx.Clamp01(weight) : 0f;
    }

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _runs.Length; i++)
            if (_runs[i].Layer.Name == name) return i;
        return -1;
    }

    public bool HasState(int layer, string stateName) =>
        (uint)layer < (uint)_runs.Length && _runs[layer].Layer.FindState(stateName) != null;

    /// <summary>The rig's bone, or null when this object has no humanoid rig.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => Skeleton?.Get(bone);

    /// <summary>The pose written to the rig by the last update.</summary>
    public Pose CurrentPose => _pose;

    /// <summary>Puts every layer back in its default state at time 0 and the parameters at their defaults.</summary>
    public void Rebind()
    {
        // The parameters must be cleared before BuildRuns, which fills in defaults only for names
        // that have no value. The states playing until now get no OnStateExit, and the default
        // states are entered at the next update or state query.
        _bools.Clear();
        _ints.Clear();
        _floats.Clear();
        _triggers.Clear();
        BuildRuns();
    }

    // ----- engine -----

    protected internal override void OnEnable()
    {
        System = Scene.GetSystem<AnimationSystem>();
        System.Add(this);
    }

    protected internal override void OnDisable() => System?.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Animator)source;
        Speed = s.Speed;
        ApplyRootMotion = s.ApplyRootMotion;
        // Parameters are copied before the controller is assigned, because BuildRuns leaves
        // existing values alone and adds defaults only for the rest. Layer weights come after it,
        // because BuildRuns creates new runs with the controller's weights. Playing states and
        // times aren't copied, so the copy starts in its default states.
        foreach (var kv in s._bools) _bools[kv.Key] = kv.Value;
        foreach (var kv in s._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in s._floats) _floats[kv.Key] = kv.Value;
        foreach (var t in s._triggers) _triggers.Add(t);
        Controller = s._controller;
        for (int i = 0; i < _runs.Length && i < s._runs.Length; i++) _runs[i].Weight = s._runs[i].Weight;
        if (s._skeleton != null && s._skeletonSearched) Skeleton = map.Remap(s._skeleton);
    }

    private void BuildRuns()
    {
        var c = _controller;
        if (c == null)
        {
            _runs = Array.Empty<LayerRun>();
            return;
        }
        foreach (var p in c.Parameters)
        {
            // Triggers have no default value to add, so they have no case here.
            switch (p.Type)
            {
                case AnimParamType.Bool: _bools.TryAdd(p.Name, p.DefaultBool); break;
                case AnimParamType.Int: _ints.TryAdd(p.Name, p.DefaultInt); break;
                case AnimParamType.Float: _floats.TryAdd(p.Name, p.DefaultFloat); break;
            }
        }
        var runs = new LayerRun[c.LayerList.Count];
        for (int i = 0; i < runs.Length; i++)
        {
            var l = c.LayerList[i];
            // The weight buffers are sized for the largest blend tree of the layer, so one pair
            // serves each of its states without allocating during play. The minimum is one entry.
            int maxChildren = 1;
            foreach (var s in l.StateList)
                if (s.Tree != null && s.Tree.Count > maxChildren) maxChildren = s.Tree.Count;
            // The base layer starts at weight 1 whatever the controller says; upper layers take
            // their declared weight, clamped to [0, 1].
            runs[i] = new LayerRun(l, i, maxChildren) { Weight = i == 0 ? 1f : Mathx.Clamp01(l.Weight), PendingPlay = true };
        }
        _runs = runs;
    }

    /// <summary>Enters the default states of layers that have not started yet.</summary>
    private void EnsureStarted()
    {
        for (int i = 0; i < _runs.Length; i++)
        {
            var r = _runs[i];
            if (!r.PendingPlay) continue;
            // Cleared before EnterState, because a behaviour that queries the animator from
            // OnStateEnter comes back here and would otherwise start the layer again.
            r.PendingPlay = false;
            var d = r.Layer.DefaultState;
            if (d == null || r.Current != null) continue;
            r.Current = d;
            r.CurrentTime = 0f;
            r.CurrentFresh = true;
            EnterState(r, d, 0f);
        }
    }

    /// <summary>
    /// Looks the state up on one layer, or on all layers in order when the index is negative, and
    /// starts pending layers first. On success both outputs are set. On failure both are null and
    /// the name is logged once per animator, so a bad name requested each frame doesn't flood the
    /// log.
    /// </summary>
    private bool Find(string stateName, int layer, out LayerRun? run, out AnimState? state)
    {
        run = null;
        state = null;
        EnsureStarted();
        if (stateName != null)
        {
            if (layer >= 0)
            {
                if (layer < _runs.Length)
                {
                    state = _runs[layer].Layer.FindState(stateName);
                    if (state != null) run = _runs[layer];
                }
            }
            else
            {
                for (int i = 0; i < _runs.Length && state == null; i++)
                {
                    state = _runs[i].Layer.FindState(stateName);
                    if (state != null) run = _runs[i];
                }
            }
        }
        if (state != null) return true;
        var key = stateName ?? "";
        if (Object != null && _warned.Add(key))
            Host.Log.Warn("Animator on " + Object.Name + ": no state named '" + key + "'" + (layer >= 0 ? " on layer " + layer : ""));
        return false;
    }

    private AnimatorStateInfo Info(AnimState? s, float time)
    {
        if (s == null) return default;
        float speed = StateSpeed(s);
        return new AnimatorStateInfo { Name = s.Name, NormalizedTime = time, Length = s.BaseLength, Speed = speed, Loop = s.Loop };
    }

    /// <summary>
    /// The state's own speed times its speed parameter, if it names one: speed 2 with the parameter
    /// at 0.5 gives 1. The animator's Speed isn't included, as it is already part of the time step.
    /// An unset parameter reads as 0 and stops the state.
    /// </summary>
    private float StateSpeed(AnimState s)
    {
        float sp = s.Speed;
        if (s.SpeedParameter != null) sp *= GetFloat(s.SpeedParameter);
        return sp;
    }

    /// <summary>
    /// The info is built once, so each behaviour of the state sees the same snapshot even if an
    /// earlier one changes the animator. Exceptions are caught per behaviour, so one failure is
    /// logged and the rest still hear the call. ExitState and UpdateBehaviours work the same way.
    /// </summary>
    private void EnterState(LayerRun run, AnimState s, float time)
    {
        var list = s.BehaviourList;
        if (list.Count == 0) return;
        var info = Info(s, time);
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].OnStateEnter(this, info, run.Index);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, "state enter " + s.Name);
            }
        }
    }

    private void ExitState(LayerRun run, AnimState s, float time)
    {
        var list = s.BehaviourList;
        if (list.Count == 0) return;
        var info = Info(s, time);
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].OnStateExit(this, info, run.Index);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, "state exit " + s.Name);
            }
        }
    }

    private void UpdateBehaviours(LayerRun run, AnimState s, float time)
    {
        var list = s.BehaviourList;
        if (list.Count == 0) return;
        var info = Info(s, time);
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].OnStateUpdate(this, info, run.Index);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, "state update " + s.Name);
            }
        }
    }

    private void StartTransition(LayerRun run, AnimState to, float duration, float offset)
    {
        if (run.Next != null)
        {
            // Interrupted: the blend target so far becomes the source of the new blend.
            var from = run.Current;
            // With a blend from A to B under way and C requested, B becomes the source at the time
            // it had reached, A hears its exit, and B then blends to C. B isn't marked fresh, so
            // an event at its present time isn't sent twice.
            run.Current = run.Next;
            run.CurrentTime = run.NextTime;
            run.CurrentFresh = false;
            run.Next = null;
            if (from != null) ExitState(run, from, run.CurrentTime);
        }
        // Without a duration there is nothing to blend: the switch happens now, and the old
        // state's exit is heard before the new state's entry.
        if (duration <= 0f)
        {
            var old = run.Current;
            run.Current = to;
            run.CurrentTime = offset;
            run.CurrentFresh = true;
            if (old != null) ExitState(run, old, 0f);
            EnterState(run, to, offset);
            return;
        }
        run.Next = to;
        run.NextTime = offset;
        run.NextFresh = true;
        run.TransitionElapsed = 0f;
        run.TransitionDuration = duration;
        // The destination is entered when the blend starts, while the source is left only when it
        // ends, so the two states overlap for the length of the blend.
        EnterState(run, to, offset);
    }

    /// <summary>One animation update of <paramref name="deltaTime"/> game seconds.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (_controller == null || Object == null) return;
        // A handler called during an update may lead back here. The nested call is ignored,
        // because it would clear _pending and overwrite the shared poses while the outer update is
        // still using them.
        if (_depth > 0) return;
        _depth++;
        try
        {
            EvaluateCore(deltaTime);
        }
        finally
        {
            _depth--;
        }
    }

    private void EvaluateCore(float deltaTime)
    {
        EnsureStarted();
        float dt = deltaTime * (float.IsFinite(Speed) ? Speed : 0f);
        // A negative playback speed freezes the animator rather than running it backwards.
        if (dt < 0f) dt = 0f;
        Vector3 rootVel = Vector3.Zero;
        float rootTurn = 0f;
        _pending.Clear();

        // The loop keeps the array it started with: a callback that swaps the controller replaces
        // _runs, and this pass still finishes on the old layers.
        var runs = _runs;
        for (int li = 0; li < runs.Length; li++)
        {
            var run = runs[li];
            if (run.Current == null) continue;

            // Advance the current state (and the blend target).
            var cur = run.Current;
            float prev = run.CurrentTime;
            // StateLength also fills WeightsA for a blend tree, and CollectEvents reads those
            // weights to pick the strongest clip, so this call has to come first.
            float len = StateLength(cur, run.WeightsA);
            // State time is counted in passes of the clip: a step of 0.02 s on a clip of 0.5 s at
            // speed 1 adds 0.04. It isn't wrapped or capped, so 2.3 means 30 percent into the
            // third pass.
            run.CurrentTime += dt * StateSpeed(cur) / len;
            CollectEvents(cur, run.WeightsA, prev, run.CurrentTime, run.CurrentFresh);
            run.CurrentFresh = false;
            if (run.Next != null)
            {
                var nx = run.Next;
                float np = run.NextTime;
                float nlen = StateLength(nx, run.WeightsB);
                run.NextTime += dt * StateSpeed(nx) / nlen;
                CollectEvents(nx, run.WeightsB, np, run.NextTime, run.NextFresh);
                run.NextFresh = false;
                run.TransitionElapsed += dt;
                // The blend is complete: the destination takes over as the current state at the
                // time it has reached, without a second OnStateEnter, and the source hears its
                // exit only now.
                if (run.TransitionElapsed >= run.TransitionDuration)
                {
                    var from = run.Current;
                    run.Current = run.Next;
                    run.CurrentTime = run.NextTime;
                    run.Next = null;
                    ExitState(run, from, prev);
                }
            }

            CheckTransitions(run, prev);

            if (run.Current != null)
            {
                var host = Scene.Host;
                // Allocations are measured only while the host keeps a tally; otherwise the
                // counter isn't read.
                long before = host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                UpdateBehaviours(run, run.Current, run.CurrentTime);
                if (host.AllocationTally != null) host.Tally(this, "state behaviours", GC.GetAllocatedBytesForCurrentThread() - before);
            }

            // Upper layers only add to the pose; the object's movement comes from layer 0 alone.
            if (li == 0) BaseRootMotion(run, ref rootVel, ref rootTurn);
        }

        // Events, in the order they were passed.
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            // A handler may destroy the object, in which case the events still queued are dropped.
            if (Object.IsDestroyed) break;
            var host = Scene.Host;
            long before = host.AllocationTally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Object.SendMessage(e.Function, e.Arg);
            // An event's handlers are the game's: the tally names the event.
            if (host.AllocationTally != null) host.Tally(this, e.Function, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        _pending.Clear();

        // Root motion (already scaled by the playback speed through dt).
        var localDisp = rootVel * dt;
        // Turns the displacement from the character's frame into world space with the rotation the
        // object has now, after the event handlers have run.
        DeltaPosition = Vector3.Transform(localDisp, Transform.Rotation);
        // The turn speed is in degrees per second: 90 with a step of 0.02 s gives a yaw of 1.8
        // degrees. No turn yields the exact identity, which ApplyRoot tests for.
        DeltaRotation = rootTurn == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootTurn * dt * Mathx.Deg2Rad);
        if (!Object.IsDestroyed) ApplyRoot();

        // Pose the rig.
        var sk = Skeleton;
        if (sk != null && !sk.IsDestroyed) PoseRig(sk);
    }

    /// <summary>
    /// Seconds per pass of the state. For a blend tree this is the weighted mean of its clips, so
    /// that they stay in step: 1 s at weight 0.25 and 0.6 s at weight 0.75 give 0.7 s. The weights
    /// array is filled on the way. The result is a divisor, so an empty state counts as 1 s and a
    /// tree never goes below 0.01 s.
    /// </summary>
    private float StateLength(AnimState s, float[] weights)
    {
        if (s.Clip != null) return s.Clip.Length;
        var tree = s.Tree;
        if (tree == null || tree.Count == 0) return 1f;
        tree.ComputeWeights(GetFloat(tree.ParameterX), tree.ParameterY == null ? 0f : GetFloat(tree.ParameterY), weights);
        float l = 0f;
        for (int i = 0; i < tree.Count; i++) l += weights[i] * tree.Clips[i].Length;
        return l > 0.01f ? l : 0.01f;
    }

    /// <summary>
    /// Queues the state's own events before those of its clip. For a blend tree, the weights must
    /// have just been computed by StateLength for this same state.
    /// </summary>
    private void CollectEvents(AnimState s, float[] weights, float from, float to, bool includeStart)
    {
        Collect(s.Events, from, to, s.Loop, includeStart);
        if (s.Clip != null) Collect(s.Clip.Events, from, to, s.Loop, includeStart);
        else if (s.Tree != null && s.Tree.Count > 0)
        {
            // Only the strongest clip of a blend speaks, so two blended walks do not both step.
            int best = 0;
            for (int i = 1; i < s.Tree.Count; i++)
                if (weights[i] > weights[best]) best = i;
            Collect(s.Tree.Clips[best].Events, from, to, s.Loop, includeStart);
        }
    }

    /// <summary>
    /// Queues the events in the interval from (exclusive) to to (inclusive), so that consecutive
    /// frames sharing a boundary send an event once. includeStart also admits the start itself,
    /// which lets an event at 0 sound when a state begins at 0. A looping state tests each pass it
    /// touches: going from 0.9 to 1.1 with an event at 0.05, pass 1 puts it at 1.05 and queues it.
    /// </summary>
    private void Collect(AnimEvent[] evs, float from, float to, bool loop, bool includeStart)
    {
        if (evs.Length == 0 || to < from) return;
        if (!loop)
        {
            for (int i = 0; i < evs.Length; i++)
            {
                float t = evs[i].Time;
                if ((t > from || (includeStart && t >= from)) && t <= to) Queue(evs[i]);
            }
            return;
        }
        int k0 = (int)MathF.Floor(from);
        int k1 = (int)MathF.Floor(to);
        if (k1 - k0 > 16) k0 = k1 - 16; // a frame of many passes: the last ones only
        for (int k = k0; k <= k1; k++)
        {
            for (int i = 0; i < evs.Length; i++)
            {
                float t = k + evs[i].Time;
                if ((t > from || (includeStart && t >= from)) && t <= to) Queue(evs[i]);
            }
        }
    }

    private void Queue(in AnimEvent e) => _pending.Add(new PendingEvent(e.Function, e.Arg));

    /// <summary>
    /// Takes at most one transition per layer and update: the first in list order whose conditions
    /// hold. Those from any state are tested first and may interrupt a running blend.
    /// </summary>
    private void CheckTransitions(LayerRun run, float prevTime)
    {
        var layer = run.Layer;
        var any = layer.AnyTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // During a blend the destination counts as the state the layer is in, so a transition
            // whose conditions stay true doesn't keep restarting the blend it began.
            var target = run.Next ?? run.Current;
            if (ReferenceEquals(t.To, target) && !t.CanTransitionToSelf) continue;
            if (!ConditionsHold(t, run.Current, prevTime, run.CurrentTime)) continue;
            ConsumeTriggers(t);
            // A state isn't blended with itself: it restarts at the offset through Play, and the
            // transition's duration is ignored.
            if (ReferenceEquals(t.To, run.Current) && run.Next == null)
            {
                Play(t.To.Name, run.Index, t.Offset);
                return;
            }
            StartTransition(run, t.To, t.Duration, t.Offset);
            return;
        }
        // A state's own transitions wait until a running blend has ended.
        if (run.Next != null || run.Current == null) return;
        var list = run.Current.TransitionList;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!ConditionsHold(t, run.Current, prevTime, run.CurrentTime)) continue;
            ConsumeTriggers(t);
            if (ReferenceEquals(t.To, run.Current))
            {
                Play(t.To.Name, run.Index, t.Offset);
                return;
            }
            StartTransition(run, t.To, t.Duration, t.Offset);
            return;
        }
    }

    /// <summary>
    /// The exit time and all the conditions must hold together. A transition with neither is taken
    /// at the first check.
    /// </summary>
    private bool ConditionsHold(AnimTransition t, AnimState? state, float prevTime, float time)
    {
        if (t.HasExitTime && state != null)
        {
            float e = t.ExitTime;
            if (state.Loop && e < 1f)
            {
                // Each loop passes the exit point once.
                float m = MathF.Floor(time - e);
                if (!(m + e > prevTime)) return false;
            }
            else if (time < e) return false;
        }
        var conds = t.ConditionList;
        if (conds.Count == 0 && !t.HasExitTime) return true;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            switch (c.Type)
            {
                case AnimParamType.Trigger:
                    // Any mode other than IfNot asks for the trigger to be set; IfNot asks for it
                    // to be unset.
                    if (HasTrigger(c.Parameter) != (c.Mode != Cond.IfNot)) return false;
                    break;
                case AnimParamType.Bool:
                    // A trigger of the same name also counts as true. ConsumeTriggers skips
                    // conditions of type Bool, so passing this test doesn't use the trigger up.
                    bool b = GetBool(c.Parameter) || HasTrigger(c.Parameter);
                    if (c.Mode == Cond.If ? !b : c.Mode == Cond.IfNot ? b : !Compare(b ? 1f : 0f, c)) return false;
                    break;
                case AnimParamType.Int:
                    if (!Compare(GetInteger(c.Parameter), c)) return false;
                    break;
                default:
                    if (!Compare(GetFloat(c.Parameter), c)) return false;
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Integers and bools arrive here converted to float, and equality is exact, with no tolerance.
    /// If and IfNot disregard the threshold and test for non-zero and zero.
    /// </summary>
    private static bool Compare(float v, in AnimCondition c) => c.Mode switch
    {
        Cond.Greater => v > c.Threshold,
        Cond.Less => v < c.Threshold,
        Cond.Equals => v == c.Threshold,
        Cond.NotEqual => v != c.Threshold,
        Cond.If => v != 0f,
        _ => v == 0f,
    };

    /// <summary>
    /// Called only for a transition that is being taken, so a trigger whose other conditions fail
    /// stays set for a later update.
    /// </summary>
    private void ConsumeTriggers(AnimTransition t)
    {
        var conds = t.ConditionList;
        for (int i = 0; i < conds.Count; i++)
            if (conds[i].Type == AnimParamType.Trigger) _triggers.Remove(conds[i].Parameter);
    }

    private void BaseRootMotion(LayerRun run, ref Vector3 vel, ref float turn)
    {
        if (run.Current == null) return;
        float w = 1f;
        // The source's share falls linearly over the blend: 0.05 s into a 0.2 s transition it is
        // 0.75, and the destination's is 0.25. The pose follows a smoothed curve instead.
        if (run.Next != null && run.TransitionDuration > 0f) w = 1f - Mathx.Clamp01(run.TransitionElapsed / run.TransitionDuration);
        AddRoot(run.Current, run.WeightsA, w, ref vel, ref turn);
        if (run.Next != null) AddRoot(run.Next, run.WeightsB, 1f - w, ref vel, ref turn);
    }

    private void AddRoot(AnimState s, float[] weights, float w, ref Vector3 vel, ref float turn)
    {
        if (w <= 0f) return;
        float sp = StateSpeed(s) * w;
        if (s.Clip != null)
        {
            // A one-shot that has played to its end holds its last pose, so it must no longer push
            // the object along.
            if (!s.Loop && s.Clip.Loop == false && GetTimeOf(s) >= 1f) return;
            vel += s.Clip.RootVelocity * sp;
            turn += s.Clip.RootTurnSpeed * sp;
            return;
        }
        var tree = s.Tree;
        if (tree == null) return;
        // Weights are computed afresh because the buffer may belong to another state: a blend may
        // have just started or ended in this update, and callbacks may have changed the
        // parameters.
        tree.ComputeWeights(GetFloat(tree.ParameterX), tree.ParameterY == null ? 0f : GetFloat(tree.ParameterY), weights);
        for (int i = 0; i < tree.Count; i++)
        {
            vel += tree.Clips[i].RootVelocity * (weights[i] * sp);
            turn += tree.Clips[i].RootTurnSpeed * (weights[i] * sp);
        }
    }

    private float GetTimeOf(AnimState s)
    {
        var r = _runs[s.Layer.Index < _runs.Length ? s.Layer.Index : 0];
        if (ReferenceEquals(r.Current, s)) return r.CurrentTime;
        if (ReferenceEquals(r.Next, s)) return r.NextTime;
        return 0f;
    }

    private void ApplyRoot()
    {
        // Components are scanned by type only when their number has changed since the last scan,
        // so the usual frame makes no type lookups.
        if (_receiverScanCount != Object.ComponentCount)
        {
            _receiverScanCount = Object.ComponentCount;
            _moveReceivers.Clear();
            for (int i = 0; i < Object.ComponentCount; i++)
                if (Object.GetComponentAt(i) is Behaviour b && AnimationSystem.TakesRootMotion(b.GetType())) _moveReceivers.Add(b);
        }
        bool taken = false;
        for (int i = 0; i < _moveReceivers.Count; i++)
        {
            var b = _moveReceivers[i];
            if (b.IsDestroyed || !b.Enabled) continue;
            // Set before the call, so a receiver that throws still counts as having taken the
            // motion, and the object isn't moved by default as well.
            taken = true;
            try
            {
                b.OnAnimatorMove();
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, b.GetType().Name + ".OnAnimatorMove");
            }
        }
        if (taken || !ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        // Multiplying on the right applies the turn in the object's own frame. Normalising keeps
        // rounding errors from building up over many frames.
        if (!DeltaRotation.IsIdentity) Transform.Rotation = Quaternion.Normalize(Transform.Rotation * DeltaRotation);
    }

    private void SampleState(AnimState s, float time, float[] weights, Pose into)
    {
        if (s.Clip != null)
        {
            s.Clip.Sample(time, into);
            return;
        }
        var tree = s.Tree;
        if (tree == null || tree.Count == 0)
        {
            into.Reset();
            return;
        }
        tree.ComputeWeights(GetFloat(tree.ParameterX), tree.ParameterY == null ? 0f : GetFloat(tree.ParameterY), weights);
        bool first = true;
        float acc = 0f;
        for (int i = 0; i < tree.Count; i++)
        {
            float w = weights[i];
            // Clips with a negligible weight aren't sampled. If that leaves none, the result is
            // the rest pose.
            if (w < 0.002f) continue;
            if (first)
            {
                tree.Clips[i].Sample(time, into);
                acc = w;
                first = false;
                continue;
            }
            tree.Clips[i].Sample(time, _scratchB);
            acc += w;
            // Dividing by the weight so far makes successive blends add up to the intended mix.
            // For weights 0.5, 0.3 and 0.2, the second clip is blended in by 0.3 / 0.8 = 0.375 and
            // the third by 0.2 / 1 = 0.2, which leaves the shares at about 0.5, 0.3 and 0.2.
            into.BlendToward(_scratchB, w / acc);
        }
        if (first) into.Reset();
    }

    private void SampleLayer(LayerRun run, Pose into)
    {
        SampleState(run.Current!, run.CurrentTime, run.WeightsA, into);
        if (run.Next != null)
        {
            SampleState(run.Next, run.NextTime, run.WeightsB, _scratchA);
            float w = run.TransitionDuration > 0f ? Mathx.Clamp01(run.TransitionElapsed / run.TransitionDuration) : 1f;
            // Eases the blend in and out: a quarter of the way through, the destination's weight
            // is about 0.16 instead of 0.25.
            w = w * w * (3f - 2f * w);
            into.BlendToward(_scratchA, w);
        }
    }

    private void PoseRig(HumanoidSkeleton sk)
    {
        var runs = _runs;
        if (runs.Length == 0 || runs[0].Current == null) return;
        // The base layer fills the whole pose, and its weight and mask aren't consulted. Upper
        // layers are blended over it in index order, so a later one prevails on the bones they
        // share.
        SampleLayer(runs[0], _pose);
        for (int li = 1; li < runs.Length; li++)
        {
            var run = runs[li];
            if (run.Current == null || run.Weight <= 0f) continue;
            // A state with neither clip nor tree leaves the lower layers showing, which lets an
            // upper layer idle at full weight. During a blend it is sampled all the same, as the
            // rest pose if it is the source.
            if (run.Current.Clip == null && run.Current.Tree == null && run.Next == null) continue;
            SampleLayer(run, _layerPose);
            _pose.BlendToward(_layerPose, run.Weight, run.Layer.Mask);
        }
        sk.Apply(_pose);
    }

    private readonly struct PendingEvent
    {
        public readonly string Function;
        public readonly EventArg Arg;

        public PendingEvent(string f, EventArg a)
        {
            Function = f;
            Arg = a;
        }
    }

    /// <summary>
    /// One animator's progress through one layer. The AnimLayer belongs to the shared controller,
    /// so whatever changes during play is kept here. Current is null until the layer starts, Next
    /// is null unless a blend is running, and both times are normalised. WeightsA serves the
    /// current state and WeightsB the destination.
    /// </summary>
    private sealed class LayerRun
    {
        public readonly AnimLayer Layer;
        public readonly int Index;
        public float Weight = 1f;
        public bool PendingPlay;
        public AnimState? Current;
        public float CurrentTime;
        public bool CurrentFresh;
        public AnimState? Next;
        public float NextTime;
        public bool NextFresh;
        public float TransitionElapsed, TransitionDuration;
        public readonly float[] WeightsA, WeightsB;

        public LayerRun(AnimLayer layer, int index, int maxChildren)
        {
            Layer = layer;
            Index = index;
            WeightsA = new float[maxChildren];
            WeightsB = new float[maxChildren];
        }
    }
}
