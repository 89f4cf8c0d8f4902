/*
 * Keeps a list of registered animators and evaluates them once per Animate call, working from a
 * copy of the list because animation callbacks can switch animators on or off during the pass.
 * Animators add and remove themselves from their OnEnable and OnDisable. A separate cache, shared
 * by all scenes and guarded by a lock, answers whether a behaviour type takes root motion.
 */
using System.Reflection;

namespace OpenCity.Engine;

/// <summary>The scene's animation service: updates every switched-on animator once per frame.</summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = new Animator[16];
    private static readonly Dictionary<Type, bool> RootTakers = new();
    private static readonly object Gate = new();

    public int Count => _animators.Count;

    internal void Add(Animator a)
    {
        if (a.Registered) return;
        a.Registered = true;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        _animators.Remove(a);
    }

    protected internal override void Animate(float deltaTime)
    {
        int n = _animators.Count;
        if (n == 0) return;
        // The array is reused between frames and at least doubles when it grows: 17 animators turn
        // 16 slots into 32.
        if (_snapshot.Length < n) _snapshot = new Animator[Math.Max(n, _snapshot.Length * 2)];
        _animators.CopyTo(_snapshot);
        var log = Scene.Host.Log;
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            // Tested again here because an animator evaluated earlier in this pass may have
            // disabled or destroyed this one.
            if (!a.Registered || a.IsDestroyed || !a.Object.ActiveInHierarchy) continue;
            try
            {
                a.Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                log.Exception(e, "Animator on " + a.Object.Name);
            }
        }
    }

    protected internal override void OnUnload() => _animators.Clear();

    /// <summary>True when a behaviour type overrides the root-motion callback.</summary>
    internal static bool TakesRootMotion(Type t)
    {
        lock (Gate)
        {
            if (RootTakers.TryGetValue(t, out var v)) return v;
            var mi = t.GetMethod("OnAnimatorMove", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            // A declaring type of Behaviour means that only the base method was found, so the type
            // has no override.
            v = mi != null && mi.DeclaringType != typeof(Behaviour);
            RootTakers[t] = v;
            return v;
        }
    }
}
