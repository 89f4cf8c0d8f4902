/*
 * Checks how a scene's tree of objects governs its behaviours: which of them are enabled, started
 * and ticked, when sequences end, what a clone takes from its template, and which objects a search
 * finds. Each test builds its objects in the load callback, changes active or enabled flags from
 * outside, and steps the host where an effect is due only within a frame. The private behaviours
 * do nothing but count calls or hold references to compare.
 */
using System.Collections;
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Counts its hook calls. OnEnable and OnDisable follow a flag change at once, while Start and
    /// Update need a stepped frame, so tests step before they read the last two.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Enables, Disables, Starts, Updates;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void SwitchingAParentFiresDisableAndEnableOnlyWhereActiveInHierarchyChanges()
    {
        using var t = new TestHost();
        Probe root = null!, child = null!, offChild = null!, disabled = null!;
        SceneObject r = null!, off = null!;
        t.Load(s =>
        {
            r = s.CreateObject("root");
            root = r.AddComponent<Probe>();
            var c = s.CreateObject("child", r.Transform);
            child = c.AddComponent<Probe>();
            off = s.CreateObject("off", r.Transform);
            offChild = off.AddComponent<Probe>();
            // Switched off while the scene is still being built, before any hook has run, so
            // offChild must not see even a first OnEnable. The same goes for the Enabled flag
            // cleared two lines on.
            off.SetActive(false);
            disabled = c.AddComponent<Probe>();
            disabled.Enabled = false;
        });
        Assert.Equal((1, 1, 0, 0), (root.Enables, child.Enables, offChild.Enables, disabled.Enables));

        // Only behaviours that had been enabled get OnDisable: root and child. The child's own
        // flag stays true; it is inactive only through its parent.
        r.SetActive(false);
        Assert.Equal((1, 1, 0, 0), (root.Disables, child.Disables, offChild.Disables, disabled.Disables));
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.True(child.Object.ActiveSelf);

        off.SetActive(true); // parent still off: nothing changes in the hierarchy
        Assert.Equal(0, offChild.Enables);

        // offChild now gets its first OnEnable, as its own flag was set while the parent was off.
        // The behaviour with Enabled false still gets none.
        r.SetActive(true);
        Assert.Equal((2, 2, 1, 0), (root.Enables, child.Enables, offChild.Enables, disabled.Enables));
        t.AssertNoExceptions();
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstFrameTickAndOnlyWhileEnabledAndActive()
    {
        using var t = new TestHost();
        Probe p = null!, late = null!;
        SceneObject holder = null!;
        t.Load(s =>
        {
            p = s.CreateObject("p").AddComponent<Probe>();
            holder = s.CreateObject("holder");
            holder.SetActive(false);
            late = holder.AddComponent<Probe>();
        });
        t.Step(2);
        Assert.Equal((1, 2), (p.Starts, p.Updates));
        Assert.Equal(0, late.Starts);

        // Turning a started behaviour off and on again must not bring Start back.
        p.Enabled = false;
        p.Enabled = true;
        t.Step();
        Assert.Equal(1, p.Starts); // never again

        // Cleared before the holder goes active, so that being active in the hierarchy is the only
        // condition met in the next frame.
        late.Enabled = false;
        holder.SetActive(true);
        t.Step();
        Assert.Equal(0, late.Starts); // disabled behaviours wait
        late.Enabled = true;
        t.Step();
        // Start and the first Update come in the same frame once both conditions hold.
        Assert.Equal((1, 1), (late.Starts, late.Updates));
        t.AssertNoExceptions();
    }

    /// <summary>
    /// Counts the steps of a timed sequence that begins only when Begin is called, so the test
    /// knows it was started once and by nothing else.
    /// </summary>
    private sealed class Looper : Behaviour
    {
        public int N;
        private static readonly WaitSeconds Tick = new(0.1f);
        public void Begin() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                N++;
                yield return Tick;
            }
        }
    }

    [Fact]
    public void SequencesStopWhenTheirObjectIsSwitchedOff()
    {
        using var t = new TestHost();
        Looper l = null!;
        t.Load(s => l = s.CreateObject("l").AddComponent<Looper>());
        l.Begin();
        t.Step(30);
        int n = l.N;
        // Thirty frames are 0.5 s: one step at the beginning and then one about every 0.1 s.
        // Whether a wait ends on its sixth or seventh frame depends on rounding, so the count is a
        // range.
        Assert.InRange(n, 4, 6);
        l.Object.SetActive(false);
        t.Step(30);
        // Switching the object back on must not resume the sequence; N stays put for another 30
        // frames and the scheduler holds nothing.
        l.Object.SetActive(true);
        t.Step(30);
        Assert.Equal(n, l.N);
        Assert.Equal(0, t.Host.ActiveScene!.Scheduler.RunningSequences);
    }

    /// <summary>
    /// Holds one of each kind of thing a clone has to treat differently: references to an object, a
    /// transform and a behaviour, a list that mixes inside and outside objects, a plain public
    /// value, and a private field that must not be carried over.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Linker? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
        public int Setting;
        private int _working = 7;
        public int Working => _working;
        public void Spoil() => _working = 99;
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTemplateAndKeepsOutsideOnes()
    {
        using var t = new TestHost();
        SceneObject template = null!, outside = null!;
        Linker rootLink = null!;
        t.Load(s =>
        {
            outside = s.CreateObject("outside");
            template = s.CreatePrefab("person");
            template.Tag = "Enemy_Civilian";
            var hand = s.CreateObject("hand", template.Transform);
            rootLink = template.AddComponent<Linker>();
            var handLink = hand.AddComponent<Linker>();
            rootLink.Inside = hand;
            rootLink.InsideTransform = hand.Transform;
            rootLink.Peer = handLink;
            rootLink.Outside = outside;
            rootLink.Many.Add(hand);
            rootLink.Many.Add(outside);
            rootLink.Setting = 42;
            // Changes the private field to 99 on the template, so the 7 read from the clone below
            // can come only from the field's initializer.
            rootLink.Spoil();
        });
        Assert.Null(t.Host.ActiveScene!.FindWithTag("Enemy_Civilian")); // templates are not in the live scene

        var clone = t.Host.ActiveScene.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var link = clone.GetComponent<Linker>()!;
        var cloneHand = clone.Transform.Find("hand")!.Object;
        // References to parts of the template must point to the matching parts of the clone;
        // otherwise the clone would act on the template's hand.
        Assert.Same(cloneHand, link.Inside);
        Assert.Same(cloneHand.Transform, link.InsideTransform);
        Assert.Same(cloneHand.GetComponent<Linker>(), link.Peer);
        Assert.Same(outside, link.Outside);
        Assert.Equal(new[] { cloneHand, outside }, link.Many);
        // The list itself must be a new one, or adding to the clone's list would change the
        // template's too.
        Assert.NotSame(rootLink.Many, link.Many);
        Assert.Equal(42, link.Setting);
        Assert.Equal(7, link.Working); // working state starts fresh
        Assert.True(clone.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 0, 0), clone.Transform.Position);
        Assert.Same(clone, t.Host.ActiveScene.FindWithTag("Enemy_Civilian"));
        t.AssertNoExceptions();
    }

    [Fact]
    public void ACloneOfAnInactiveTemplateIsInactive()
    {
        using var t = new TestHost();
        SceneObject template = null!;
        t.Load(s =>
        {
            // An ordinary scene object serves as the template here, not a prefab, so its own
            // inactive flag is what the clone takes over.
            template = s.CreateObject("t");
            template.AddComponent<Probe>();
            template.SetActive(false);
        });
        var clone = t.Host.ActiveScene!.Instantiate(template);
        Assert.False(clone.ActiveSelf);
        // The template was off before any hook ran, so its own count is zero as well and cannot
        // account for the clone's.
        Assert.Equal(0, clone.GetComponent<Probe>()!.Enables);
        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<Probe>()!.Enables);
    }

    [Fact]
    public void FindByTagAndNameSeeOnlyActiveObjectsAndDestroyWaitsForTheEndOfTheFrame()
    {
        using var t = new TestHost();
        SceneObject a = null!, b = null!;
        t.Load(s =>
        {
            a = s.CreateObject("a");
            a.Tag = "Money";
            b = s.CreateObject("b");
            b.Tag = "Money";
        });
        var scene = t.Host.ActiveScene!;
        Assert.Equal(2, scene.FindAllWithTag("Money").Length);
        // Leaves the tag in place, so the search must drop b for being inactive alone.
        b.SetActive(false);
        Assert.Single(scene.FindAllWithTag("Money"));
        Assert.Null(scene.Find("b"));
        Assert.Same(a, scene.Find("a"));
        // Retagging must take effect at once in both directions: gone under the old tag, found
        // under the new one.
        a.Tag = "Other";
        Assert.Null(scene.FindWithTag("Money"));
        Assert.Same(a, scene.FindWithTag("Other"));

        // Destroy only marks the object; it is still whole until the step ends, so code later in
        // the same frame can go on using it.
        scene.Destroy(a);
        Assert.False(a.IsDestroyed);
        t.Step();
        Assert.True(a.IsDestroyed);
        Assert.Null(scene.Find("a"));
        t.AssertNoExceptions();
    }
}
