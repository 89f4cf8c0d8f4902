/*
 * Exercises the animator by stepping a headless host frame by frame, nearly always at 1/60 s, so
 * expected times can be worked out by counting frames. Each test builds a controller in code from
 * layers, states and transitions, then calls AnimFixture.Load, whose build callback creates the
 * characters. Only after that do the animator variables hold a value and Step make sense. Results
 * are read from the state info of a layer, or from small helper components and a state behaviour
 * that record what the animator calls. Disposing the fixture is a check too: it fails the test if
 * the host counted an exception.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Animation;

/// <summary>A headless host for the animation tests; fails on any logged exception.</summary>
internal sealed class AnimFixture : IDisposable
{
    public readonly Host Host;
    public Scene Scene = null!;
    public const float Dt = 1f / 60f;

    public AnimFixture()
    {
        // The directory name holds a fresh GUID, so fixtures that run side by side share no data,
        // and the wall clock is a constant, so results can't depend on the real time.
        Host = new Host(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "oc-anim-" + Guid.NewGuid().ToString("N")), LogToConsole = false, WallClock = () => 500 });
    }

    /// <summary>
    /// The build callback runs before this returns, which is why tests may use the variables it
    /// assigns on the very next line.
    /// </summary>
    public Scene Load(Action<Scene> build)
    {
        Scene = Host.LoadScene("anim", build);
        return Scene;
    }

    public void Step(int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    public void Dispose()
    {
        Assert.Equal(0, Host.Stats.Exceptions);
    }
}

/// <summary>Counts the events an animation sends.</summary>
public sealed class EventSink : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<float> Times = new();
    public int LastInt;
    public Animator? Anim;

    /// <summary>
    /// Times gets an entry only while Anim is set. The two lists match index by index only if Anim
    /// is assigned before the first event arrives.
    /// </summary>
    private void Record(string n)
    {
        Calls.Add(n);
        if (Anim != null) Times.Add(Anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Events find their receiver by method name, so these names must equal the strings given to
    /// AddEvent; renaming one side alone loses the event.
    /// </summary>
    public void Step() => Record("Step");
    /// <summary>
    /// The event's integer argument arrives here, such as the 7 of EventArg.Of(7).
    /// </summary>
    public void Blow(int damage)
    {
        LastInt = damage;
        Record("Blow");
    }
    public void walksound() => Record("walksound");
    public void walksound2() => Record("walksound2");
    public int Count(string n)
    {
        int c = 0;
        foreach (var s in Calls) if (s == n) c++;
        return c;
    }
}

public sealed class MoveTaker : Behaviour
{
    public Vector3 Sum;
    public int Calls;
    /// <summary>
    /// Adds up the displacement and leaves the transform alone, so a test can tell whether the
    /// animator still moves the object itself when a callback is present.
    /// </summary>
    protected internal override void OnAnimatorMove()
    {
        Calls++;
        Sum += GetComponent<Animator>()!.DeltaPosition;
    }
}

public sealed class Recorder : StateMachineBehaviour
{
    /// <summary>
    /// Enter and exit share one list, so their relative order can be checked.
    /// </summary>
    public readonly List<string> Log = new();
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("enter " + stateInfo.Name);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("exit " + stateInfo.Name);
}

public class AnimatorTests
{
    /// <summary>
    /// The pose callback does nothing: these tests need only a clip's name, length and looping.
    /// </summary>
    private static AnimClip Still(string name, float len = 1f, bool loop = true) => new(name, len, loop, (_, _) => { });

    /// <summary>
    /// The controller is only referenced, so several characters may be given the same one, as the
    /// root motion test does.
    /// </summary>
    private static (Animator, SceneObject) Character(Scene s, AnimatorController c, bool rig = false)
    {
        var o = s.CreateObject("Guy");
        if (rig) HumanoidRig.Build(o, new HumanoidLook());
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return (a, o);
    }

    /// <summary>
    /// The strings select the cases in the test's switches; "trigger" has no case of its own and
    /// takes the default branch.
    /// </summary>
    public static IEnumerable<object[]> ParamCases() => new[]
    {
        new object[] { "bool" }, new object[] { "int" }, new object[] { "float" }, new object[] { "trigger" },
    };

    [Theory]
    [MemberData(nameof(ParamCases))]
    public void Transition_follows_each_parameter_kind(string kind)
    {
        using var f = new AnimFixture();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        var a0 = l.AddState("A", Still("a"));
        var b0 = l.AddState("B", Still("b"));
        // With a zero blend the switch is complete in the frame that takes it, so a single Step is
        // enough to see B as the current state.
        var t = l.AddTransition(a0, b0).Blend(0f);
        switch (kind)
        {
            case "bool": t.When("Go"); break;
            case "int": t.When("Health", Cond.Equals, 3); break;
            case "float": t.When("Forward", Cond.Greater, 0.1f); break;
            default: t.WhenTrigger("Fire"); break;
        }
        Animator anim = null!;
        f.Load(s => anim = Character(s, c).Item1);
        f.Step(3);
        // No parameter has been set yet, so this also checks that the unset values meet none of
        // the four conditions.
        Assert.Equal("A", anim.GetCurrentAnimatorStateInfo(0).Name);
        // A near-miss value does not switch.
        switch (kind)
        {
            // 2 misses the required 3, and below 0.05 misses "greater than 0.1". A bool or trigger
            // has no near miss and simply stays unset.
            case "int": anim.SetInteger("Health", 2); break;
            case "float": anim.SetFloat("Forward", 0.05f); break;
        }
        f.Step(3);
        Assert.Equal("A", anim.GetCurrentAnimatorStateInfo(0).Name);
        switch (kind)
        {
            case "bool": anim.SetBool("Go", true); break;
            case "int": anim.SetInteger("Health", 3); break;
            case "float": anim.SetFloat("Forward", 0.5f); break;
            default: anim.SetTrigger("Fire"); break;
        }
        f.Step(1);
        Assert.Equal("B", anim.GetCurrentAnimatorStateInfo(0).Name);
        if (kind == "trigger")
        {
            // The trigger was used up by the transition.
            l.AddTransition(b0, a0).Blend(0f).WhenTrigger("Fire");
            // The way back to A opens only now. A trigger that was still set would take it within
            // these two frames.
            f.Step(2);
            Assert.Equal("B", anim.GetCurrentAnimatorStateInfo(0).Name);
        }
    }

    [Fact]
    public void Exit_time_and_blend_report_source_then_destination()
    {
        using var f = new AnimFixture();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        // Exit(1f) is in clip lengths, so the transition starts at 0.5 s, around frame 30. Frame
        // 27 is before it, frame 33 is inside the blend, and frame 48 (0.8 s) is 0.3 s past the
        // start, longer than the 0.2 blend.
        var a0 = l.AddState("A", Still("a", 0.5f, false));
        var b0 = l.AddState("B", Still("b"));
        l.AddTransition(a0, b0).Exit(1f).Blend(0.2f);
        Animator anim = null!;
        f.Load(s => anim = Character(s, c).Item1);
        f.Step(27); // 0.45 s
        Assert.Equal("A", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(anim.IsInTransition(0));
        f.Step(6); // past 0.5 s
        Assert.True(anim.IsInTransition(0));
        // During a blend the source stays the current state and the destination is reported as
        // next; they change over only when the blend ends.
        Assert.Equal("A", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("B", anim.GetNextAnimatorStateInfo(0).Name);
        f.Step(15);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("B", anim.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// The speeds cover slow and very fast play: at 37 one frame advances 37/60, about 0.62 of the
    /// clip, so a frame can jump over an event's time or past the end of a pass, yet no event may
    /// be lost or doubled.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(37f)]
    public void Events_fire_once_per_pass_at_any_speed(float speed)
    {
        using var f = new AnimFixture();
        var clip = new AnimClip("loop", 1f, true, (_, _) => { })
            .AddEvent(0f, "Step").AddEvent(0.5f, "Blow", EventArg.Of(7));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Loop", clip);
        Animator anim = null!;
        EventSink sink = null!;
        f.Load(s =>
        {
            var (a, o) = Character(s, c);
            anim = a;
            anim.Speed = speed;
            sink = o.AddComponent<EventSink>();
            // Needed for Times to be filled, which the timing check at the end reads.
            sink.Anim = a;
        });
        const int frames = 240; // 4 s
        f.Step(frames);
        float passed = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Assert.InRange(passed, speed * 4f - 0.05f, speed * 4f + 0.05f);
        // Taken from the measured time, not from speed * 4, because rounding can leave the clock
        // just under or just over a whole pass.
        int full = (int)MathF.Floor(passed);
        // "Step" at 0 fires at the start of every pass, "Blow" at the middle of each.
        Assert.Equal(full + 1, sink.Count("Step"));
        // For example, 3.98 passes give 4 Steps and 4 Blows, while 4.01 give 5 Steps and still 4
        // Blows.
        Assert.Equal(passed - full >= 0.5f ? full + 1 : full, sink.Count("Blow"));
        Assert.Equal(7, sink.LastInt);
        if (speed <= 1f)
        {
            // At low speed every event is seen in the frame that reaches its time.
            for (int i = 0; i < sink.Calls.Count; i++)
            {
                float frac = sink.Times[i] - MathF.Floor(sink.Times[i]);
                float target = sink.Calls[i] == "Blow" ? 0.5f : 0f;
                // Distance around the loop: a Step seen at 0.99 is 0.01 from its target 0, not
                // 0.99.
                float d = MathF.Min(MathF.Abs(frac - target), 1f - MathF.Abs(frac - target));
                // The allowance is one frame of progress, about 0.017 of the clip at speed 1, plus
                // a little for rounding.
                Assert.True(d <= speed / 60f + 1e-4f, $"{sink.Calls[i]} at {sink.Times[i]}");
            }
        }
    }

    [Fact]
    public void Non_looping_clip_sends_its_event_once_and_state_events_join_clip_events()
    {
        using var f = new AnimFixture();
        // Event times are fractions of the clip: 0.9 of 0.5 s is 0.45 s. The state's own event at
        // 0.2 comes at 0.1 s.
        var clip = new AnimClip("once", 0.5f, false, (_, _) => { }).AddEvent(0.9f, "Step");
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("Idle", Still("i"));
        l.AddState("Once", clip).AddEvent(0.2f, "Blow", 12);
        Animator anim = null!;
        EventSink sink = null!;
        f.Load(s =>
        {
            var (a, o) = Character(s, c);
            anim = a;
            sink = o.AddComponent<EventSink>();
        });
        f.Step(2);
        anim.Play("Once");
        // Two seconds are four clip lengths, so a clip that wrapped would send its events about
        // four times.
        f.Step(120);
        Assert.Equal(1, sink.Count("Step"));
        Assert.Equal(1, sink.Count("Blow"));
        Assert.Equal(12, sink.LastInt);
        // The normalized time keeps counting past 1 after a non-looping clip has ended.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
        // Playing it again gives one more pass.
        anim.Play("Once", 0, 0f);
        f.Step(60);
        Assert.Equal(2, sink.Count("Step"));
    }

    [Fact]
    public void Behaviours_hear_enter_and_exit_for_play_crossfade_and_transitions()
    {
        using var f = new AnimFixture();
        // One recorder serves both states, so the log shows the order across them.
        var rec = new Recorder();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", Still("i")).AddBehaviour(rec);
        var hit = l.AddState("Hit", Still("h", 0.3f, false)).AddBehaviour(rec);
        l.AddAnyTransition(hit).When("hit_impact").Blend(0.1f);
        l.AddTransition(hit, idle).Exit(1f).Blend(0.1f);
        Animator anim = null!;
        f.Load(s => anim = Character(s, c).Item1);
        f.Step(2);
        Assert.Equal(new[] { "enter Idle" }, rec.Log);
        anim.SetBool("hit_impact", true);
        f.Step(1);
        // The destination is entered when the blend starts; the source is left only when it ends.
        Assert.Equal("enter Hit", rec.Log[^1]);
        f.Step(10); // blend done: the source is left
        Assert.Equal("exit Idle", rec.Log[^1]);
        // Cleared before Hit ends, or the any-state transition could fire again and keep the
        // character from settling in Idle.
        anim.SetBool("hit_impact", false);
        f.Step(30);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("exit Hit", rec.Log[^1]);
        rec.Log.Clear();
        // Play switches at once, without a Step, and so exits the old state before entering the
        // new one; the crossfade below gives the opposite order.
        anim.Play("Hit");
        Assert.Equal(new[] { "exit Idle", "enter Hit" }, rec.Log);
        rec.Log.Clear();
        anim.CrossFade("Idle", 0.2f);
        f.Step(20);
        Assert.Equal(new[] { "enter Idle", "exit Hit" }, rec.Log);
    }

    [Fact]
    public void Root_motion_goes_to_the_callback_or_moves_the_object()
    {
        using var f = new AnimFixture();
        // The root moves 2 m forward per one-second pass, so 60 frames should give 2 m.
        var clip = new AnimClip("walk", 1f, true, (_, _) => { }).WithRoot(2f);
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Walk", clip);
        Animator withCb = null!, plain = null!, off = null!;
        MoveTaker taker = null!;
        f.Load(s =>
        {
            var (a, o) = Character(s, c);
            withCb = a;
            taker = o.AddComponent<MoveTaker>();
            // A yaw of 90 degrees turns the clip's forward +Z into world +X, which shows that
            // DeltaPosition is in world space.
            o.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
            (plain, _) = Character(s, c);
            (off, _) = Character(s, c);
            off.ApplyRootMotion = false;
        });
        f.Step(60);
        Assert.Equal(60, taker.Calls);
        // Facing +X: two metres a second along +X, and the callback owner was not moved.
        Assert.InRange(taker.Sum.X, 1.95f, 2.05f);
        Assert.InRange(MathF.Abs(taker.Sum.Z), 0f, 1e-3f);
        Assert.Equal(Vector3.Zero, withCb.Transform.Position);
        Assert.InRange(plain.Transform.Position.Z, 1.95f, 2.05f);
        Assert.Equal(Vector3.Zero, off.Transform.Position);
        // Playback speed scales the displacement.
        plain.Speed = 2f;
        var before = plain.Transform.Position.Z;
        // Half a second at double speed covers the same 2 m as a full second before.
        f.Step(30);
        Assert.InRange(plain.Transform.Position.Z - before, 1.95f, 2.05f);
    }

    [Fact]
    public void Play_by_name_unknown_names_and_disabled_animator()
    {
        using var f = new AnimFixture();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("Grounded", Still("g"));
        l.AddState("Down_Back_KO", Still("k", 1f, false));
        var up = c.AddLayer("Upper", 1f, BoneMask.UpperBody());
        up.AddState("Empty", (AnimClip?)null);
        up.AddState("Aim", Still("aim"));
        Animator anim = null!;
        f.Load(s => anim = Character(s, c).Item1);
        // Layer -1 leaves the choice of layer to the name lookup. The state and its start time of
        // 0.5 can be read back before any Step.
        anim.Play("Down_Back_KO", -1, 0.5f);
        Assert.Equal("Down_Back_KO", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // "Aim" exists only on the second layer, so it is found there and the base layer keeps its
        // state, as the later check on layer 0 confirms.
        anim.Play("Aim");
        Assert.Equal("Aim", anim.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal(1, anim.GetLayerIndex("Upper"));
        anim.SetLayerWeight(1, 0f);
        Assert.Equal(0f, anim.GetLayerWeight(1));
        anim.Play("NoSuchState"); // a warning, nothing else
        anim.Play("NoSuchState");
        Assert.Equal("Down_Back_KO", anim.GetCurrentAnimatorStateInfo(0).Name);
        f.Step(6);
        // Kept for an exact comparison: a disabled animator must not advance at all in 30 frames,
        // and goes on from this point once enabled.
        float t = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        anim.Enabled = false;
        f.Step(30);
        Assert.Equal(t, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        anim.Enabled = true;
        f.Step(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > t);
    }
}
