/*
 * Calls behaviours' methods by name, through SendMessage on an object or Invoke on a behaviour,
 * and checks which method runs, with which argument and at what cost in allocated bytes. Tests
 * fill a scene inside TestHost.Load, step the host so the new behaviours are under way, then send
 * names and read what the nested behaviours noted in Heard or Calls. The allocation tests read the
 * thread's allocation counter on both sides of a call, inside a delegate given to LeastOf. Those
 * delegates advance a captured index, so a repeated run meets a fresh name or behaviour instead of
 * one already used.
 */
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

/// <summary>Operations called by name: messages, delayed calls and their arguments.</summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public sealed class NamedCallTests
{
    private class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Plain() => Heard.Add("plain");
        public void Count(int n) => Heard.Add("int " + n);
        /// <summary>
        /// Invariant culture keeps "0.5" from turning into "0,5" on a machine with other regional
        /// settings.
        /// </summary>
        public void Scale(float f) => Heard.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Say(string s) => Heard.Add("text " + s);
        public virtual void Turn() => Heard.Add("base turn");
        /// <summary>
        /// Private on purpose: a message is expected to reach it, even on a LoudListener, where it
        /// belongs to the base type and is not among the members the derived type inherits.
        /// </summary>
        private void Hidden() => Heard.Add("hidden");
    }

    private sealed class LoudListener : Listener
    {
        public override void Turn() => Heard.Add("loud turn");
    }

    private sealed class Quiet : Behaviour
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    private class Near : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Tap(float f) => Heard.Add("base float");
        public void Knock() => Heard.Add("base knock");
    }

    private sealed class Nearer : Near
    {
        // The nearest type with an operation of the name decides; there, the one without an argument first.
        public void Tap(int n) => Heard.Add("int " + n);
        /// <summary>
        /// Declared ahead of the overload without an argument, so a lookup that took the first
        /// declared Knock would pick this one and fail the test.
        /// </summary>
        public void Knock(string s) => Heard.Add("text " + s);
        public new void Knock() => Heard.Add("knock");
    }

    [Fact]
    public void Messages_reach_each_behaviour_with_the_operation_and_its_argument_and_the_most_derived_override()
    {
        using var t = new TestHost();
        Listener plain = null!;
        LoudListener loud = null!;
        SceneObject o = null!;
        t.Load(s =>
        {
            o = s.CreateObject("o");
            plain = o.AddComponent<Listener>();
            loud = o.AddComponent<LoudListener>();
            o.AddComponent<Quiet>();
        });
        t.Step();
        // Messages are handled inside the call: Heard is checked below without another step.
        o.SendMessage("Plain");
        o.SendMessage("Count", EventArg.Of(3));
        o.SendMessage("Scale", EventArg.Of(2)); // an int handed to a float operation
        o.SendMessage("Scale", EventArg.Of(0.5f));
        o.SendMessage("Say", EventArg.Of("hi"));
        o.SendMessage("Turn");
        o.SendMessage("Hidden");
        // No behaviour here has this name; it must add no entry and raise no exception.
        o.SendMessage("Nothing");
        string[] expected = { "plain", "int 3", "float 2", "float 0.5", "text hi" };
        // Heard keeps the order of the calls, so the two names sent last are appended to the
        // shared list in that order.
        Assert.Equal(expected.Append("base turn").Append("hidden"), plain.Heard);
        Assert.Equal(expected.Append("loud turn").Append("hidden"), loud.Heard);
        t.AssertNoExceptions();
    }

    [Fact]
    public void The_first_delayed_call_to_a_behaviour_made_later_allocates_nothing()
    {
        using var t = new TestHost();
        Quiet first = null!;
        t.Load(s => first = s.CreateObject("first").AddComponent<Quiet>());
        // This call uses the type and the name once before the measure, so what remains to be
        // measured is the first call to another behaviour of the same type.
        first.Invoke("Ping", 0f);
        t.Step(2);
        Assert.Equal(1, first.Calls);
        var scene = t.Host.ActiveScene!;
        var later = new List<Quiet>();
        // One behaviour for each measure, which leaves room for four.
        for (int i = 0; i < 4; i++) later.Add(scene.CreateObject("later" + i).AddComponent<Quiet>());
        t.Step(2);
        int n = 0;
        long bytes = OpenCity.Tests.AllocationChecks.LeastOf(() =>
        {
            // Taking the next behaviour each time matters: a second run on the same one would no
            // longer be its first call.
            var q = later[n++];
            long before = GC.GetAllocatedBytesForCurrentThread();
            q.Object.SendMessage("Ping");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, bytes);
        // Exactly one call also proves that the measured message arrived; a lookup that found
        // nothing might allocate nothing too.
        Assert.Equal(1, later[0].Calls);
        t.AssertNoExceptions();
    }

    private sealed class FirstHeard : Behaviour
    {
        public int Calls;
        public void Ring() => Calls++;
        public void Ring2(int n) => Calls += n;
        public void Ring3() => Calls++;
    }

    [Fact]
    public void A_types_operations_are_bound_ahead_so_the_very_first_call_by_name_allocates_nothing()
    {
        using var t = new TestHost();
        FirstHeard b = null!;
        t.Load(s => b = s.CreateObject("o").AddComponent<FirstHeard>());
        t.Step();
        // The wait comes before the first measure, so the result does not hang on how far the
        // binding has got.
        HookTable.WaitForBinding();
        // Neither operation has been called before: each measure is a first call.
        string[] names = { "Ring", "Ring2", "Ring3" };
        int n = 0;
        long bytes = OpenCity.Tests.AllocationChecks.LeastOf(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Arguments are evaluated left to right, so both reads see the same name and the index
            // moves on only afterwards: with n at 1, "Ring2" is sent with the argument 2 and n
            // becomes 2.
            b.Object.SendMessage(names[n], names[n++] == "Ring2" ? EventArg.Of(2) : EventArg.None);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, bytes);
        // Only a lower bound, as the total depends on how many names were used: Ring alone gives
        // 1, Ring and Ring2 give 3.
        Assert.True(b.Calls >= 1);
        t.AssertNoExceptions();
    }

    [Fact]
    public void A_name_no_behaviour_has_is_looked_up_without_reading_their_types_again()
    {
        using var t = new TestHost();
        Nearer nearer = null!;
        SceneObject o = null!;
        t.Load(s =>
        {
            o = s.CreateObject("o");
            nearer = o.AddComponent<Nearer>();
            o.AddComponent<Quiet>();
        });
        t.Step();
        o.SendMessage("Tap", EventArg.Of(2));
        o.SendMessage("Knock");
        // One entry for each message: the base's Tap(float) and Knock must not run as well.
        Assert.Equal(new[] { "int 2", "knock" }, nearer.Heard);
        // Each type's operations were read once: a name none of them has costs a small entry at most, not a
        // reading of every type's methods (kilobytes, for each name and each type in an object's make-up).
        o.SendMessage("Unheard");
        // Two names for each measure, so there are enough for three; a repeated name might already
        // have its entry and cost less.
        string[] names = { "Unheard_1", "Unheard_2", "Unheard_3", "Unheard_4", "Unheard_5", "Unheard_6" };
        int n = 0;
        long bytes = OpenCity.Tests.AllocationChecks.LeastOf(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            o.SendMessage(names[n++]);
            o.SendMessage(names[n++]);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // 600 bytes allow about 300 for each name, well under the kilobytes that reading the types
        // again would take.
        Assert.True(bytes < 600, $"{bytes} bytes for two names nobody has");
        t.AssertNoExceptions();
    }
}
