using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

/// <summary>Counts its wake-ups and ticks and retires its object after a while, pooled or destroyed.</summary>
public sealed class SpawnProbe : Behaviour
{
    /// <summary>
    /// Set on the template and carried to its clones as public fields, so they have their values
    /// when OnEnable reads them.
    /// </summary>
    public float life = 0.1f;
    public bool pooled;
    public bool detach;
    public int Starts, Ticks;
    /// <summary>The part that last left its parent on waking (the tests run one at a time).</summary>
    public static SceneObject? LastDetached;

    protected internal override void OnEnable()
    {
        // A reused copy still has the count of its last use; without this reset it would differ
        // from a fresh clone. Starts is left alone so that it adds up over all uses.
        Ticks = 0;
        // The smoke must be back under its flash each time the copy is spawned, or this branch is
        // skipped and LastDetached keeps an older object.
        if (detach && Transform.Parent != null)
        {
            Transform.SetParent(null, true);
            LastDetached = Object;
        }
        // The delay is counted anew at each waking, so a reused copy gets its full life again.
        if (pooled) Scene.Release(Object, life);
        else Scene.Destroy(Object, life);
    }

    protected internal override void Start() => Starts++;
    protected internal override void Update() => Ticks++;
}

[Collection(OpenCity.Tests.AllocationChecks.Name)]
public sealed class PooledSpawnTests : IDisposable
{
    private readonly TestHost _t = new();

    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own host, and this check covers
    /// them all.
    /// </summary>
    public void Dispose()
    {
        _t.AssertNoExceptions();
        _t.Dispose();
    }

    /// <summary>A flash with a puff of smoke that leaves it when shown and outlives it.</summary>
    private static SceneObject Flash(Scene s, bool pooled)
    {
        var t = s.CreatePrefab(pooled ? "flash_pooled" : "flash_plain");
        var fx = t.AddComponent<ParticleEffect>();
        fx.Duration = 0.05f;
        var p = t.AddComponent<SpawnProbe>();
        p.pooled = pooled;
        p.life = 0.1f;
        var smoke = s.CreateObject("smoke", t.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 0.2f, 0.1f);
        smoke.AddComponent<ParticleEffect>().Duration = 0.3f;
        var sp = smoke.AddComponent<SpawnProbe>();
        sp.pooled = pooled;
        // The smoke outlives its flash by 0.25 s, so a copy is not free for reuse when its root
        // retires but only when the smoke has retired too.
        sp.life = 0.35f;
        sp.detach = true;
        return t;
    }

    /// <summary>
    /// The state in which a reused copy must equal a fresh clone. On also looks at IsDestroying, so
    /// a plain clone already marked for destruction compares as off.
    /// </summary>
    private static (int Seed, bool On, int Ticks, Vector3 At, bool UnderParent) Look(SceneObject o) => (
        o.GetComponent<ParticleEffect>()!.Seed, o.ActiveInHierarchy && !o.IsDestroying, o.GetComponent<SpawnProbe>()!.Ticks,
        o.Transform.Position, o.Transform.Parent != null);

    [Fact]
    public void A_reused_clone_wakes_ticks_seeds_and_retires_frame_for_frame_as_a_fresh_clone_does()
    {
        SceneObject plain = null!, pooled = null!, place = null!;
        var scene = _t.Load(s =>
        {
            plain = Flash(s, false);
            pooled = Flash(s, true);
            place = s.CreateObject("muzzle", new Vector3(1, 1, 1));
        });
        var fresh = new List<(SceneObject Root, SceneObject Smoke)>();
        var reused = new List<(SceneObject Root, SceneObject Smoke)>();
        var roots = new HashSet<SceneObject>();
        // A shot every 0.25 s from a muzzle that moves and turns, for several cycles of reuse.
        for (int frame = 0; frame < 150; frame++)
        {
            place.Transform.SetPositionAndRotation(new Vector3(frame * 0.1f, 1, 0), Rotations.Euler(0, frame * 3f, 0));
            if (frame % 15 == 0)
            {
                var t = place.Transform;
                // The smoke leaves the flash on waking, in both.
                var a = scene.Instantiate(plain, t.Position, t.Rotation, t);
                // The smoke leaves its parent inside Instantiate, so LastDetached must be read
                // before the Spawn below overwrites it.
                fresh.Add((a, SpawnProbe.LastDetached!));
                var b = scene.Spawn(pooled, t.Position, t.Rotation, t);
                reused.Add((b, SpawnProbe.LastDetached!));
                roots.Add(b);
            }
            _t.Step();
            for (int i = 0; i < fresh.Count; i++)
            {
                var f = fresh[i];
                var r = reused[i];
                // Once both fresh parts are gone there is nothing left to compare, and by then the
                // pooled copy may serve another shot.
                if (f.Root.IsDestroyed && f.Smoke.IsDestroyed) continue;
                // A reused copy may already be out again as a later shot; compare while this shot owns it.
                if (i + 1 < reused.Count && ReferenceEquals(reused[i + 1].Root, r.Root)) continue;
                // While the fresh part lives, the pooled one must match it in each value; once it
                // is destroyed, the pooled one must be switched off.
                if (!f.Root.IsDestroyed) Assert.Equal(Look(f.Root), Look(r.Root));
                else Assert.False(r.Root.ActiveInHierarchy, "frame " + frame);
                if (!f.Smoke.IsDestroyed) Assert.Equal(Look(f.Smoke), Look(r.Smoke));
                else Assert.False(r.Smoke.ActiveInHierarchy, "frame " + frame);
            }
        }
        // Ten shots, each copy out for about 0.35 s: two copies serve them all, started once per shot.
        Assert.Equal(10, reused.Count);
        // Shots come every 0.25 s and a copy is out for 0.35 s, so the next shot needs a second
        // copy, while the one after, at 0.5 s, can take the first again.
        Assert.Equal(2, roots.Count);
        Assert.Equal(2, scene.PooledCloneCount);
        int starts = 0;
        foreach (var r in roots) starts += r.GetComponent<SpawnProbe>()!.Starts;
        // Start must run again on each reuse: the two copies together count ten.
        Assert.Equal(10, starts);
    }

    [Fact]
    public void A_copy_that_went_with_its_parent_is_not_reused_and_plain_objects_are_destroyed_by_release()
    {
        SceneObject pooled = null!, holder = null!, loose = null!;
        var scene = _t.Load(s =>
        {
            pooled = Flash(s, true);
            holder = s.CreateObject("gun");
            loose = s.CreateObject("loose");
        });
        var first = scene.Spawn(pooled, Vector3.Zero, Quaternion.Identity, holder.Transform);
        scene.Destroy(holder);
        // Loose did not come from Spawn, so there is no pool to take it back and Release has to
        // destroy it.
        scene.Release(loose, 0f);
        // Forty frames are about 0.67 s, past the smoke's 0.35 s, so the parts that left the gun
        // have retired as well.
        _t.Step(40);
        Assert.True(first.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        var second = scene.Spawn(pooled, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.True(second.ActiveInHierarchy);
        // Only the second copy is counted; the one destroyed with its holder has left the pool's
        // count.
        Assert.Equal(1, scene.PooledCloneCount);
    }

    [Fact]
    public void A_pool_made_at_the_build_serves_its_first_shots_asleep_until_spawned_and_as_fresh_copies_would()
    {
        SceneObject warm = null!, cold = null!;
        var scene = _t.Load(s =>
        {
            warm = Flash(s, true);
            cold = Flash(s, true);
            s.Prewarm(warm, 3);
            s.Prewarm(warm, 2); // already as large: nothing more
        });
        Assert.Equal(3, scene.PooledCloneCount);
        // Asleep: none of them is in the scene's play yet.
        Assert.Null(scene.FindObjectOfType<SpawnProbe>());
        _t.Step();
        // Three at once come from the pool, each woken as a fresh copy (the same sparks as the cold template's
        // fresh copies); a fourth is cloned.
        var got = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var a = scene.Spawn(warm, new Vector3(i, 1, 0), Quaternion.Identity);
            var b = scene.Spawn(cold, new Vector3(i, 1, 0), Quaternion.Identity);
            Assert.True(a.ActiveInHierarchy);
            Assert.Equal(Look(b), Look(a));
            got.Add(a);
        }
        Assert.Equal(6, scene.PooledCloneCount);
        Assert.Equal(3, new HashSet<SceneObject>(got).Count);
        scene.Spawn(warm, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(7, scene.PooledCloneCount);
        _t.Step();
        foreach (var a in got) Assert.Equal(1, a.GetComponent<SpawnProbe>()!.Starts);
    }

    [Fact]
    public void A_copy_retired_early_and_out_again_is_not_retired_by_its_earlier_trips_timer()
    {
        SceneObject pooled = null!;
        var scene = _t.Load(s =>
        {
            pooled = Flash(s, true);
            pooled.GetComponent<SpawnProbe>()!.life = 1f;
        });
        var first = scene.Spawn(pooled, Vector3.Zero, Quaternion.Identity);
        // Taken early: still there for the rest of this frame, off at its end.
        scene.ReleaseAtFrameEnd(first);
        Assert.True(first.ActiveInHierarchy);
        _t.Step();
        Assert.False(first.ActiveInHierarchy);
        _t.Step(30); // half a second: the smoke retires too, and the copy waits in its pool
        var again = scene.Spawn(pooled, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        // Past the first trip's second, within this trip's: still out.
        _t.Step(40);
        Assert.True(again.ActiveInHierarchy);
        _t.Step(30);
        Assert.False(again.ActiveInHierarchy);
    }

    [Fact]
    public void Spawning_and_retiring_in_steady_state_allocates_nothing()
    {
        SceneObject pooled = null!, place = null!;
        var scene = _t.Load(s =>
        {
            pooled = Flash(s, true);
            place = s.CreateObject("muzzle", new Vector3(0, 1, 0));
        });
        void Shoot(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // One shot every 0.1 s keeps several copies out at once, as the smoke lasts 0.35
                // s.
                if (i % 6 == 0) scene.Spawn(pooled, place.Transform.Position, place.Transform.Rotation, place.Transform);
                _t.Step();
            }
        }
        // Fills the pool and lets buffers reach their final size. 240 is a multiple of 6, so the
        // measured run goes on in the same rhythm and needs no more copies.
        Shoot(240);
        int copies = scene.PooledCloneCount;
        long bytes = AllocationChecks.BytesOf(() => Shoot(240));
        Assert.Equal(0, bytes);
        Assert.Equal(copies, scene.PooledCloneCount);
    }
}
