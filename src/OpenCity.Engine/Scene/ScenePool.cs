using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// Pooled clones for short-lived effects (muzzle flashes, blood, sparks, tracers). <see cref="Spawn"/>
/// gives a clone of a template, reusing one that has played out; <see cref="Release"/> retires a part
/// of it after a delay where a plain clone would be destroyed. A reused clone is put back as the
/// template has it (tree, local poses, active flags, behaviours not started) and wakes the same way
/// a fresh one does: OnEnable on the spot, Start with the next starts, ticks after that.
/// </summary>
public sealed partial class Scene
{
    internal sealed class PoolEntry
    {
        public SceneObject Template = null!;
        public SceneObject[] Src = null!;
        public SceneObject[] Dst = null!;
        public int[] ParentIndex = null!;
        public bool[] Pending = null!;
        public bool Out;
        /// <summary>Counts the clone's trips out of the pool: a delayed release from an earlier trip is void.</summary>
        public int Trip;

        public bool Intact()
        {
            for (int i = 0; i < Dst.Length; i++)
                if (Dst[i].IsDestroyed || Dst[i].DestroyQueued) return false;
            return true;
        }
    }

    private readonly Dictionary<SceneObject, Stack<PoolEntry>> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject obj, float at, int trip)> _delayedRelease = new(64);

    /// <summary>How many clones made by <see cref="Spawn"/> exist in all (in use or waiting).</summary>
    public int PooledCloneCount { get; private set; }

    /// <summary>A clone of <paramref name="template"/> placed like <see cref="Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>, reusing a retired one when there is one.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (_pools.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var e = free.Pop();
                if (e.Intact()) return Reuse(e, position, rotation, parent);
                PooledCloneCount--;
            }
        }
        return Cloner.Clone(this, template, parent, position, rotation, true, pooled: true);
    }

    /// <summary>
    /// Retires <paramref name="o"/> after <paramref name="delay"/> seconds: a part of a clone from
    /// <see cref="Spawn"/> is switched off (the clone goes back to its pool once all its retiring parts
    /// are off); anything else is destroyed.
    /// </summary>
    public void Release(SceneObject? o, float delay)
    {
        if (o == null) return;
        var e = o.Pool;
        if (e == null || !e.Out || o.IsPrefab) { Destroy(o, delay); return; }
        e.Pending[o.PoolPart] = true;
        if (delay <= 0f) ReleaseNow(o);
        else _delayedRelease.Add((o, Host.Clock.Time + delay, e.Trip));
    }

    /// <summary>
    /// Retires <paramref name="o"/> at the end of this frame, where <see cref="Destroy(SceneObject?)"/> would take a plain
    /// clone away: a part of a clone from <see cref="Spawn"/> is switched off then; anything else is destroyed.
    /// </summary>
    public void ReleaseAtFrameEnd(SceneObject? o)
    {
        if (o == null) return;
        var e = o.Pool;
        if (e == null || !e.Out || o.IsPrefab) { Destroy(o); return; }
        e.Pending[o.PoolPart] = true;
        _delayedRelease.Add((o, Host.Clock.Time, e.Trip));
    }

    /// <summary>
    /// Makes clones of <paramref name="template"/> until its pool holds <paramref name="count"/>, asleep and waiting
    /// for <see cref="Spawn"/>: a pool sized at the scene's build grows no more in play. A waiting clone wakes on its
    /// first spawn as a fresh clone would (awake, then switched on), so play is the same as without it.
    /// </summary>
    public void Prewarm(SceneObject template, int count)
    {
        int have = _pools.TryGetValue(template, out var free) ? free.Count : 0;
        if (have >= count) return;
        if (free == null)
        {
            free = new Stack<PoolEntry>(count);
            _pools[template] = free;
        }
        // Each copy of an effect gets its sparks by its number among the copies: these asleep ones take no number.
        var effects = template.GetComponentsInChildren<ParticleEffect>(true);
        var copies = new int[effects.Length];
        for (int i = 0; i < effects.Length; i++) copies[i] = effects[i].Copies;
        for (int n = have; n < count; n++)
        {
            var root = Cloner.Clone(this, template, null, template.Transform.Position, template.Transform.Rotation, true, pooled: true, asleep: true);
            var e = root.Pool!;
            e.Out = false;
            free.Push(e);
        }
        for (int i = 0; i < effects.Length; i++) effects[i].Copies = copies[i];
    }

    internal void AdoptPooled(SceneObject template, List<(SceneObject src, SceneObject dst)> pairs)
    {
        int n = pairs.Count;
        var e = new PoolEntry
        {
            Template = template, Src = new SceneObject[n], Dst = new SceneObject[n], ParentIndex = new int[n],
            Pending = new bool[n], Out = true,
        };
        for (int i = 0; i < n; i++)
        {
            e.Src[i] = pairs[i].src;
            e.Dst[i] = pairs[i].dst;
            e.Dst[i].Pool = e;
            e.Dst[i].PoolPart = i;
        }
        for (int i = 1; i < n; i++)
        {
            var p = e.Src[i].Transform.Parent;
            e.ParentIndex[i] = 0;
            for (int j = 0; j < i; j++)
                if (ReferenceEquals(e.Src[j].Transform, p)) { e.ParentIndex[i] = j; break; }
        }
        PooledCloneCount++;
    }

    private SceneObject Reuse(PoolEntry e, Vector3 position, Quaternion rotation, Transform? parent)
    {
        e.Out = true;
        e.Trip++;
        var root = e.Dst[0];
        // Asleep while it is put back together.
        root.ActiveSelfField = false;
        for (int i = 1; i < e.Dst.Length; i++)
        {
            var d = e.Dst[i];
            var s = e.Src[i];
            d.ActiveSelfField = s.ActiveSelf;
            var want = e.Dst[e.ParentIndex[i]].Transform;
            if (!ReferenceEquals(d.Transform.Parent, want)) d.Transform.SetParent(want, false);
            d.Transform.SetLocalPositionAndRotation(s.Transform.LocalPosition, s.Transform.LocalRotation);
            d.Transform.LocalScale = s.Transform.LocalScale;
        }
        if (!ReferenceEquals(root.Transform.Parent, parent)) root.Transform.SetParent(parent, false);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.Transform.LocalScale = e.Src[0].Transform.LocalScale;
        for (int i = 0; i < e.Dst.Length; i++)
        {
            var sc = e.Src[i].Components;
            var dc = e.Dst[i].Components;
            for (int k = 0, m = 0; k < sc.Count && m < dc.Count; k++)
            {
                var c = sc[k];
                if (c.IsDestroyed) continue;
                var copy = dc[m++];
                if (copy.GetType() != c.GetType()) continue;
                copy.OnRespawn(c);
                if (copy is Behaviour b)
                {
                    b.Started = false;
                    b.SetEnabledSilently(((Behaviour)c).Enabled);
                }
            }
        }
        if (e.Src[0].ActiveSelf) root.SetActive(true);
        return root;
    }

    private void ProcessReleases()
    {
        float now = Host.Clock.Time;
        for (int i = _delayedRelease.Count - 1; i >= 0; i--)
        {
            if (i >= _delayedRelease.Count) continue;
            var (o, at, trip) = _delayedRelease[i];
            if (at > now) continue;
            _delayedRelease.RemoveAt(i);
            // Retired early (a pick-up taken) and out again since: this release was for the earlier trip.
            if (o.Pool == null || o.Pool.Trip != trip) continue;
            ReleaseNow(o);
        }
    }

    private void ReleaseNow(SceneObject o)
    {
        var e = o.Pool;
        if (e == null || !e.Out) return;
        int part = o.PoolPart;
        if (!e.Pending[part]) return;
        e.Pending[part] = false;
        bool alive = !o.IsDestroyed && !o.DestroyQueued;
        if (alive)
        {
            o.SetActive(false);
            // A retired flash no longer hangs under the gun it was fired from.
            if (part == 0 && o.Transform.Parent != null) o.Transform.SetParent(null, false);
        }
        for (int i = 0; i < e.Pending.Length; i++)
            if (e.Pending[i]) return;
        e.Out = false;
        var root = e.Dst[0];
        if (!e.Intact())
        {
            PooledCloneCount--;
            return;
        }
        // A clone whose root never retired stays out, as a plain clone would.
        if (root.ActiveSelf) return;
        for (int i = 0; i < e.Dst.Length; i++)
        {
            var d = e.Dst[i];
            if (d.ActiveSelf) d.SetActive(false);
            var cs = d.Components;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k] is not Behaviour b) continue;
                Scheduler.StopAll(b);
                Scheduler.CancelInvokes(b, null);
            }
        }
        if (!_pools.TryGetValue(e.Template, out var free))
        {
            free = new Stack<PoolEntry>();
            _pools[e.Template] = free;
        }
        free.Push(e);
    }
}
