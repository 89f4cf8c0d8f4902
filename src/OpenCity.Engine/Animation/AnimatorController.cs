using System.Numerics;

namespace OpenCity.Engine;

public enum AnimParamType { Bool, Int, Float, Trigger }

/// <summary>Condition kinds of a transition: If/IfNot read a bool or trigger; Greater/Less a float or int; Equals/NotEqual an int.</summary>
public enum Cond { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimParam
{
    public string Name { get; }
    public AnimParamType Type { get; }
    public bool DefaultBool;
    public int DefaultInt;
    public float DefaultFloat;

    internal AnimParam(string name, AnimParamType type)
    {
        Name = name;
        Type = type;
    }
}

/// <summary>
/// An animation state machine description built in code and shared by every animator that plays it:
/// parameters, layers, states and transitions.
/// </summary>
/// <example><code>
/// var c = new AnimatorController();
/// var l = c.AddLayer("Base");
/// var idle = l.AddState("Idle", ClipLibrary.Get("idle"));
/// var walk = l.AddState("Walk", ClipLibrary.Get("walk"));
/// l.AddTransition(idle, walk).When("Speed", Cond.Greater, 0.1f).Blend(0.2f);
/// </code></example>
public sealed class AnimatorController
{
    private readonly List<AnimParam> _params = new();
    private readonly Dictionary<string, AnimParam> _byName = new(StringComparer.Ordinal);
    internal readonly List<AnimLayer> LayerList = new();

    public string Name = "Controller";

    public IReadOnlyList<AnimParam> Parameters => _params;
    public IReadOnlyList<AnimLayer> Layers => LayerList;

    public AnimParam? GetParameter(string name) => name != null && _byName.TryGetValue(name, out var p) ? p : null;

    public AnimParam AddParameter(string name, AnimParamType type)
    {
        name ??= "";
        if (_byName.TryGetValue(name, out var p)) return p;
        p = new AnimParam(name, type);
        _params.Add(p);
        _byName[name] = p;
        return p;
    }

    public AnimatorController AddBool(string name, bool value = false)
    {
        AddParameter(name, AnimParamType.Bool).DefaultBool = value;
        return this;
    }

    public AnimatorController AddInt(string name, int value = 0)
    {
        AddParameter(name, AnimParamType.Int).DefaultInt = value;
        return this;
    }

    public AnimatorController AddFloat(string name, float value = 0f)
    {
        AddParameter(name, AnimParamType.Float).DefaultFloat = value;
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimParamType.Trigger);
        return this;
    }

    /// <summary>Adds a layer. Layer 0 is the base (always full weight); later layers override the bones of their mask.</summary>
    public AnimLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        var l = new AnimLayer(this, name ?? "", LayerList.Count) { Weight = weight, Mask = mask };
        LayerList.Add(l);
        return l;
    }

    public AnimLayer? GetLayer(string name)
    {
        for (int i = 0; i < LayerList.Count; i++)
            if (LayerList[i].Name == name) return LayerList[i];
        return null;
    }
}

public sealed class AnimLayer
{
    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public float Weight = 1f;
    public BoneMask? Mask;
    public AnimState? DefaultState;

    internal readonly List<AnimState> StateList = new();
    internal readonly Dictionary<string, AnimState> StateByName = new(StringComparer.Ordinal);
    internal readonly List<AnimTransition> AnyTransitions = new();

    internal AnimLayer(AnimatorController c, string name, int index)
    {
        Controller = c;
        Name = name;
        Index = index;
    }

    public IReadOnlyList<AnimState> States => StateList;

    /// <summary>Adds a state playing a clip; the first state added is the default.</summary>
    public AnimState AddState(string name, AnimClip? clip)
    {
        var s = NewState(name);
        s.Clip = clip;
        s.Loop = clip?.Loop ?? false;
        clip?.Prepare();
        return s;
    }

    /// <summary>Adds a state playing a blend tree.</summary>
    public AnimState AddState(string name, BlendTree tree)
    {
        var s = NewState(name);
        s.Tree = tree;
        s.Loop = tree.Loop;
        tree.DeclareParameters(Controller);
        for (int i = 0; i < tree.Clips.Count; i++) tree.Clips[i].Prepare();
        return s;
    }

    private AnimState NewState(string name)
    {
        name ??= "";
        var s = new AnimState(this, name);
        StateList.Add(s);
        StateByName[name] = s; // a later state of the same name takes the name
        DefaultState ??= s;
        return s;
    }

    public AnimState? FindState(string name) => name != null && StateByName.TryGetValue(name, out var s) ? s : null;

    public AnimLayer SetDefault(AnimState s)
    {
        DefaultState = s;
        return this;
    }

    /// <summary>A transition from one state to another.</summary>
    public AnimTransition AddTransition(AnimState from, AnimState to)
    {
        var t = new AnimTransition(this, from, to);
        from.TransitionList.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state the layer is in.</summary>
    public AnimTransition AddAnyTransition(AnimState to)
    {
        var t = new AnimTransition(this, null, to);
        AnyTransitions.Add(t);
        return t;
    }
}

public sealed class AnimState
{
    public AnimLayer Layer { get; }
    public string Name { get; }
    public AnimClip? Clip;
    public BlendTree? Tree;
    public float Speed = 1f;
    public bool Loop;
    /// <summary>Float parameter multiplying the speed, or null.</summary>
    public string? SpeedParameter;
    internal readonly List<StateMachineBehaviour> BehaviourList = new();
    internal readonly List<AnimTransition> TransitionList = new();
    private AnimEvent[] _events = Array.Empty<AnimEvent>();

    internal AnimState(AnimLayer layer, string name)
    {
        Layer = layer;
        Name = name;
    }

    public IReadOnlyList<StateMachineBehaviour> Behaviours => BehaviourList;
    public IReadOnlyList<AnimTransition> Transitions => TransitionList;
    public AnimEvent[] Events => _events;

    /// <summary>Length in seconds at speed 1 (a blend tree's is its weighted clip length).</summary>
    public float BaseLength => Clip?.Length ?? Tree?.NominalLength ?? 1f;

    public AnimState WithSpeed(float speed, string? multiplierParameter = null)
    {
        Speed = speed;
        SpeedParameter = multiplierParameter;
        if (multiplierParameter != null && Layer.Controller.GetParameter(multiplierParameter) == null)
            Layer.Controller.AddFloat(multiplierParameter, 1f);
        return this;
    }

    public AnimState Looping(bool loop = true)
    {
        Loop = loop;
        return this;
    }

    public AnimState AddBehaviour(StateMachineBehaviour b)
    {
        if (b != null) BehaviourList.Add(b);
        return this;
    }

    /// <summary>An event on this state (in addition to the clip's own events).</summary>
    public AnimState AddEvent(float normalizedTime, string function) => AddEvent(normalizedTime, function, EventArg.None);
    public AnimState AddEvent(float normalizedTime, string function, int arg) => AddEvent(normalizedTime, function, EventArg.Of(arg));
    public AnimState AddEvent(float normalizedTime, string function, float arg) => AddEvent(normalizedTime, function, EventArg.Of(arg));
    public AnimState AddEvent(float normalizedTime, string function, string arg) => AddEvent(normalizedTime, function, EventArg.Of(arg));

    public AnimState AddEvent(float normalizedTime, string function, EventArg arg)
    {
        if (string.IsNullOrEmpty(function)) return this;
        _events = EventList.Insert(_events, new AnimEvent(Mathx.Clamp01(normalizedTime), function, arg));
        return this;
    }

    public override string ToString() => Name;
}

public readonly struct AnimCondition
{
    public readonly string Parameter;
    public readonly Cond Mode;
    public readonly float Threshold;
    public readonly AnimParamType Type;

    public AnimCondition(string parameter, Cond mode, float threshold, AnimParamType type)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
        Type = type;
    }
}

public sealed class AnimTransition
{
    public AnimLayer Layer { get; }
    /// <summary>Source state, or null for a transition from any state.</summary>
    public AnimState? From { get; }
    public AnimState To { get; }
    internal readonly List<AnimCondition> ConditionList = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state at which an exit-time transition may go.</summary>
    public float ExitTime = 1f;
    /// <summary>Blend length in seconds.</summary>
    public float Duration = 0.1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset;
    /// <summary>A from-any transition may restart the state it leads to (off by default).</summary>
    public bool CanTransitionToSelf;

    internal AnimTransition(AnimLayer layer, AnimState? from, AnimState to)
    {
        Layer = layer;
        From = from;
        To = to;
    }

    public IReadOnlyList<AnimCondition> Conditions => ConditionList;

    /// <summary>Adds a condition; an undeclared parameter is declared with the type the condition implies.</summary>
    public AnimTransition When(string parameter, Cond mode, float threshold = 0f)
    {
        var c = Layer.Controller;
        var p = c.GetParameter(parameter);
        if (p == null)
        {
            var type = mode switch
            {
                Cond.If or Cond.IfNot => AnimParamType.Bool,
                Cond.Equals or Cond.NotEqual => AnimParamType.Int,
                _ => AnimParamType.Float,
            };
            p = c.AddParameter(parameter ?? "", type);
        }
        ConditionList.Add(new AnimCondition(p.Name, mode, threshold, p.Type));
        return this;
    }

    /// <summary>Bool parameter true (or trigger set).</summary>
    public AnimTransition When(string parameter) => When(parameter, Cond.If);
    public AnimTransition WhenNot(string parameter) => When(parameter, Cond.IfNot);

    public AnimTransition WhenTrigger(string trigger)
    {
        var c = Layer.Controller;
        if (c.GetParameter(trigger) == null) c.AddTrigger(trigger);
        return When(trigger, Cond.If);
    }

    /// <summary>Go only once the source state reached this normalised time (with the other conditions).</summary>
    public AnimTransition Exit(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimTransition Blend(float seconds)
    {
        Duration = seconds < 0f ? 0f : seconds;
        return this;
    }

    public AnimTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}

/// <summary>
/// A blend of clips placed on a plane of two float parameters (for example turning across and speed
/// along), weighted by gradient bands so the weights vary smoothly and sum to one. With one parameter
/// the clips sit on a line. All children share the state's normalised time, so cycles stay in phase.
/// </summary>
public sealed class BlendTree
{
    public string ParameterX { get; }
    public string? ParameterY { get; }
    internal readonly List<AnimClip> Clips = new();
    internal readonly List<Vector2> Points = new();

    public BlendTree(string parameterX, string? parameterY = null)
    {
        ParameterX = parameterX ?? "";
        ParameterY = parameterY;
    }

    /// <summary>A plane blend over two float parameters.</summary>
    public static BlendTree Plane(string x, string y) => new(x, y);

    public int Count => Clips.Count;
    public AnimClip GetClip(int i) => Clips[i];
    public Vector2 GetPoint(int i) => Points[i];

    public bool Loop
    {
        get
        {
            for (int i = 0; i < Clips.Count; i++)
                if (Clips[i].Loop) return true;
            return false;
        }
    }

    public float NominalLength => Clips.Count > 0 ? Clips[0].Length : 1f;

    /// <summary>Adds a clip at (x, y) of the parameter plane (y ignored by a one-parameter tree).</summary>
    public BlendTree Add(AnimClip clip, float x, float y = 0f)
    {
        if (clip == null) return this;
        Clips.Add(clip);
        Points.Add(new Vector2(x, ParameterY == null ? 0f : y));
        return this;
    }

    internal void DeclareParameters(AnimatorController c)
    {
        if (c.GetParameter(ParameterX) == null) c.AddFloat(ParameterX);
        if (ParameterY != null && c.GetParameter(ParameterY) == null) c.AddFloat(ParameterY);
    }

    /// <summary>Fills <paramref name="weights"/> (at least Count long) for the point (x, y).</summary>
    public void ComputeWeights(float x, float y, float[] weights)
    {
        int n = Clips.Count;
        if (n == 0) return;
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (ParameterY == null) y = 0f;
        var p = new Vector2(x, y);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = Points[i];
            var ip = p - pi;
            float w = 1f;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var ij = Points[j] - pi;
                float len2 = ij.LengthSquared();
                if (len2 < 1e-8f) continue;
                float h = 1f - Vector2.Dot(ip, ij) / len2;
                if (h < w) w = h;
            }
            if (w < 0f) w = 0f;
            weights[i] = w;
            sum += w;
        }
        if (sum <= 1e-6f)
        {
            // Outside every band: take the nearest clip.
            int best = 0;
            float bd = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Vector2.DistanceSquared(p, Points[i]);
                weights[i] = 0f;
                if (d < bd)
                {
                    bd = d;
                    best = i;
                }
            }
            weights[best] = 1f;
            return;
        }
        for (int i = 0; i < n; i++) weights[i] /= sum;
    }
}
