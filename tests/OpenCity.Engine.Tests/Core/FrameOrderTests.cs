/*
 * Checks what one frame does and in what order: behaviour hooks, physics ticks, coroutines and
 * delayed calls. The tests share a pattern: load a scene holding small probe behaviours, step the
 * TestHost a known number of frames, then compare what the probes logged or counted. Recorder,
 * Walker and Runner write to a list the test hands them; the other probes count calls or throw.
 * Time scale is set after the load, because loading a scene puts it back to 1.
 */
using System.Collections;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Out = null!;
        public string Id = "";
        /// <summary>
        /// One wait object is yielded on every pass, so each yield has to be timed afresh.
        /// </summary>
        private static readonly WaitSeconds Half = new(0.5f);

        protected internal override void Awake() => Out.Add(Id + ":awake");
        protected internal override void OnEnable() => Out.Add(Id + ":enable");
        protected internal override void Start()
        {
            Out.Add(Id + ":start");
            StartCoroutine(Seq());
        }
        protected internal override void FixedUpdate() => Out.Add(Id + ":fixed");
        protected internal override void Update() => Out.Add(Id + ":update");
        protected internal override void LateUpdate() => Out.Add(Id + ":late");
        protected internal override void OnDisable() => Out.Add(Id + ":disable");
        protected internal override void OnDestroy() => Out.Add(Id + ":destroy");

        /// <summary>
        /// Logs after the wait, not before it, so the number of seq entries is the number of
        /// half-second waits that ended.
        /// </summary>
        private IEnumerator Seq()
        {
            while (true)
            {
                yield return Half;
                Out.Add(Id + ":seq");
            }
        }
    }

    [Fact]
    public void HooksRunInFrameOrderAndStartComesOnce()
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.Load(s =>
        {
            // Out and Id are set after AddComponent, so Awake and OnEnable must hold back until
            // this callback is done; run any earlier, they would meet a null list.
            var r = s.CreateObject("a").AddComponent<Recorder>();
            r.Out = log;
            r.Id = "a";
        });
        // Build wakes and enables; nothing else yet.
        Assert.Equal(new[] { "a:awake", "a:enable" }, log);
        log.Clear();
        // A frame of 0.02 s is one physics step long, so exactly one fixed entry is expected; the
        // second step below shows that start does not come again.
        t.Step(1, 0.02f);
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, log);
        log.Clear();
        t.Step(1, 0.02f);
        Assert.Equal(new[] { "a:fixed", "a:update", "a:late" }, log);
        t.AssertNoExceptions();
    }

    private class Walker : Behaviour
    {
        public List<string> Out = null!;
        /// <summary>
        /// GetType() gives the runtime class, so this same method logs "Runner:update" when a
        /// Runner inherits it.
        /// </summary>
        protected internal override void Update() => Out.Add(GetType().Name + ":update");
    }

    // Overrides only Start; Update comes from the class between it and Behaviour.
    private sealed class Runner : Walker
    {
        protected internal override void Start() => Out.Add("Runner:start");
    }

    [Fact]
    public void HooksInheritedFromABaseBehaviourRun()
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.Load(s =>
        {
            var o = s.CreateObject("a");
            o.AddComponent<Runner>().Out = log;
            o.AddComponent<Walker>().Out = log;
        });
        t.Step(1, 0.02f);
        Assert.Equal(new[] { "Runner:start", "Runner:update", "Walker:update" }, log);
        t.AssertNoExceptions();
    }

    [Theory]
    [InlineData(1f, 66, 55, 2)]     // 1.1 s of frames: 55 physics ticks, two half-second waits
    [InlineData(0.1f, 66, 5, 0)]    // slow motion: 0.11 s of game time
    [InlineData(0f, 66, 0, 0)]      // stopped: no physics ticks and no timed waits end
    public void TimeScaleDrivesPhysicsTicksAndWaits(float scale, int frames, int fixedTicks, int seqSteps)
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.Load(s =>
        {
            var r = s.CreateObject("a").AddComponent<Recorder>();
            r.Out = log;
            r.Id = "a";
        });
        t.Host.Clock.TimeScale = scale;
        // Frames here are 1/60 s, so 66 of them make 1.1 s, or 55 ticks of 0.02 s. At scale 0.1
        // the 0.11 s holds five whole ticks, and the 0.01 s left over gives none. Update and
        // LateUpdate follow frames, not game time, so their counts ignore the scale.
        t.Step(frames);
        Assert.Equal(fixedTicks, log.Count(x => x == "a:fixed"));
        Assert.Equal(frames, log.Count(x => x == "a:update"));
        Assert.Equal(frames, log.Count(x => x == "a:late"));
        Assert.Equal(seqSteps, log.Count(x => x == "a:seq"));
        t.AssertNoExceptions();
    }

    private sealed class FrameWaiter : Behaviour
    {
        public int Steps;
        protected internal override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                // Counts before yielding: the first step falls in the frame that runs Start and
                // the other nine frames add one each, which makes the 10 expected.
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void OneFrameWaitAdvancesWhileTimeIsStopped()
    {
        using var t = new TestHost();
        FrameWaiter w = null!;
        t.Load(s => w = s.CreateObject("w").AddComponent<FrameWaiter>());
        t.Host.Clock.TimeScale = 0f;
        t.Step(10);
        Assert.Equal(10, w.Steps);
        t.AssertNoExceptions();
    }

    private sealed class Caller : Behaviour
    {
        public int Hits, Repeats;
        public void Ping() => Hits++;
        public void Tick() => Repeats++;
    }

    [Fact]
    public void DelayedCallsRunInScaledTimeAndCanBeCancelled()
    {
        using var t = new TestHost();
        Caller c = null!;
        t.Load(s => c = s.CreateObject("c").AddComponent<Caller>());
        // The method is named by a string, so renaming Ping or Tick means changing these strings
        // too.
        c.Invoke("Ping", 0.5f);
        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        Assert.True(c.IsInvoking("Ping"));
        t.Host.Clock.TimeScale = 0.5f;
        t.Step(30); // 0.25 s of game time
        Assert.Equal(0, c.Hits);
        // 61 frames at half speed are about 0.508 s of game time, just past the 0.5 s delay.
        t.Step(31); // past 0.5 s
        Assert.Equal(1, c.Hits);
        Assert.False(c.IsInvoking("Ping"));
        int before = c.Repeats;
        // Calls fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 s; the range leaves room for the fifth to
        // land slightly after the last frame.
        Assert.InRange(before, 4, 5);
        c.CancelInvoke("Tick");
        // Another 0.5 s of game time, enough for about five more repeats had the cancel not
        // worked.
        t.Step(60);
        Assert.Equal(before, c.Repeats);
        t.AssertNoExceptions();
    }

    [Fact]
    public void ASlowFrameRunsOnlyAFewPhysicsTicks()
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.Load(s =>
        {
            var r = s.CreateObject("a").AddComponent<Recorder>();
            r.Out = log;
            r.Id = "a";
        });
        // Five seconds would be 250 ticks of 0.02 s; the clock's per-frame limit has to cut that
        // short.
        t.Step(1, 5f);
        Assert.InRange(log.Count(x => x == "a:fixed"), 1, t.Host.Clock.MaxFixedStepsPerFrame);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int N;
        protected internal override void Update() => N++;
    }

    [Fact]
    public void AnExceptionInOneBehaviourIsLoggedAndOthersGoOn()
    {
        using var t = new TestHost();
        Counter c = null!;
        t.Load(s =>
        {
            // The throwing object is created ahead of the counting one, so the counter shows
            // whether updates continue past a throw.
            s.CreateObject("bad").AddComponent<Thrower>();
            c = s.CreateObject("good").AddComponent<Counter>();
        });
        t.Step(3);
        Assert.Equal(3, c.N);
        // One exception for each of the three frames: a behaviour that throws is logged and still
        // updated in the next frame, not switched off.
        Assert.Equal(3, t.Host.Stats.Exceptions);
    }
}
