/*
 * Collects the literal names that behaviours pass to delayed calls and coroutines by reading their
 * IL, and checks through HookTable that each one leads to a method. Unresolved drives the work: it
 * walks a scene's objects, sends each game-side behaviour type through NamesCalledOnSelf and Scan,
 * and compares animation event names with the behaviours on the animator's object. Scan depends on
 * the opcode tables that the static constructor fills. One test expects no problems in the built
 * game scene; the other plants typos and expects exactly those, which shows that an empty result
 * means something.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Flow;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// Operations called by name (animation events, delayed calls, timed sequences) do nothing when the
/// name has a typo. These checks walk what the built game scene holds, so every behaviour that lands in
/// the scene is covered without being listed here.
/// </summary>
public class NameResolutionTests
{
    /// <summary>
    /// Scan compares callee names with these two lists. The list that matches sets the kind, and
    /// the kind decides whether Unresolved asks FindNamed or FindSequenceMethod.
    /// </summary>
    private static readonly string[] DelayedCalls = { "Invoke", "InvokeRepeating", "CancelInvoke", "IsInvoking" };
    private static readonly string[] Sequences = { "StartCoroutine", "StopCoroutine" };

    /// <summary>The names a behaviour type calls on itself with a literal: (what, name) pairs.</summary>
    internal static List<(string Kind, string Name)> NamesCalledOnSelf(Type behaviour)
    {
        var found = new List<(string, string)>();
        foreach (var t in WithNested(behaviour))
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Scan(m, found);
        return found;
    }

    /// <summary>
    /// Bodies of iterators and capturing lambdas are compiled into nested generated classes, so the
    /// behaviour's own methods do not contain the names used there. The recursion reaches generated
    /// classes inside generated ones; hand-written nested types are skipped.
    /// </summary>
    private static IEnumerable<Type> WithNested(Type t)
    {
        yield return t;
        foreach (var n in t.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public))
            if (n.IsDefined(typeof(CompilerGeneratedAttribute), false))
                foreach (var x in WithNested(n)) yield return x;
    }

    /// <summary>
    /// One is indexed by a single-byte opcode, Two by the byte that follows the 0xfe prefix: ceq,
    /// encoded fe 01, sits in Two[1].
    /// </summary>
    private static readonly OpCode[] One = new OpCode[256], Two = new OpCode[256];

    static NameResolutionTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, so two-byte opcodes are negative until the cast; only then
            // do the range test and the mask work.
            ushort v = (ushort)op.Value;
            if (v < 0x100) One[v] = op;
            else if ((v & 0xff00) == 0xfe00) Two[v & 0xff] = op;
        }
    }

    /// <summary>
    /// Finds calls of the delayed-call and sequence operations whose receiver is the behaviour itself
    /// (this, or the iterator's or lambda's captured this) and whose name is a literal right after it.
    /// </summary>
    private static void Scan(MethodInfo m, List<(string, string)> found)
    {
        var body = m.GetMethodBody();
        var il = body?.GetILAsByteArray();
        // Abstract methods have no body to read.
        if (il == null) return;
        var module = m.Module;
        // Tokens inside a generic type may refer to its type parameters, so resolving them needs
        // that type's arguments.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        int state = 0; // 1: "this" was just loaded, 2: then a literal
        string? literal = null;
        // Locals an optimised iterator keeps its captured "this" in (ldarg.0; ldfld <>4__this; stloc).
        var thisLocals = new HashSet<int>();
        bool capturedThis = false;
        int i = 0;
        while (i < il.Length)
        {
            // After this line and the increment, i points at the operand, and stays there until
            // OperandSize moves it to the next opcode.
            OpCode op = il[i] == 0xfe ? Two[il[++i]] : One[il[i]];
            i++;
            int token = op.OperandType is OperandType.InlineString or OperandType.InlineMethod or OperandType.InlineField ? BitConverter.ToInt32(il, i) : 0;
            // The flag lasts for one instruction, so only a store directly after the captured this
            // was loaded marks a local. Any other store to that slot unmarks it, since the local
            // then holds something else.
            bool wasCaptured = capturedThis;
            capturedThis = false;
            if (StoredLocal(op, il, i) is int stored)
            {
                if (wasCaptured) thisLocals.Add(stored);
                else thisLocals.Remove(stored);
            }
            // For Invoke("Enemy_of", 5f) the states run: ldarg.0 gives 1, ldstr gives 2, ldc.r4
            // keeps 2, and the call records the name and returns to 0.
            if (op == OpCodes.Ldarg_0 || (LoadedLocal(op, il, i) is int loaded && thisLocals.Contains(loaded))) state = 1;
            else if (state == 1 && op == OpCodes.Ldfld && module.ResolveField(token, typeArgs, null)?.Name.EndsWith("__this", StringComparison.Ordinal) == true)
            {
                // In an iterator or closure ldarg.0 is the generated object; this field load puts
                // the behaviour on the stack, so the receiver still counts as this.
                state = 1;
                capturedThis = true;
            }
            else if (state == 1 && op == OpCodes.Ldstr)
            {
                literal = module.ResolveString(token);
                state = 2;
            }
            else if ((op == OpCodes.Call || op == OpCodes.Callvirt) && state == 2)
            {
                MethodBase? callee = null;
                // A token that cannot be resolved leaves callee null, and the call is passed over.
                try { callee = module.ResolveMethod(token, typeArgs, null); } catch (ArgumentException) { }
                var ps = callee?.GetParameters();
                if (callee != null && callee.DeclaringType == typeof(Behaviour) && ps!.Length > 0 && ps[0].ParameterType == typeof(string))
                {
                    if (Array.IndexOf(DelayedCalls, callee.Name) >= 0) found.Add(("delayed call", literal!));
                    else if (Array.IndexOf(Sequences, callee.Name) >= 0) found.Add(("sequence", literal!));
                }
                state = 0;
            }
            else if (state == 1) state = 0;
            else if (state == 2 && !(op.Name!.StartsWith("ldc.", StringComparison.Ordinal) || op.Name.StartsWith("conv.", StringComparison.Ordinal))) state = 0;
            i += OperandSize(op, il, i);
        }
    }

    private static int? StoredLocal(OpCode op, byte[] il, int at) =>
        op == OpCodes.Stloc_0 ? 0 : op == OpCodes.Stloc_1 ? 1 : op == OpCodes.Stloc_2 ? 2 : op == OpCodes.Stloc_3 ? 3 :
        op == OpCodes.Stloc_S ? il[at] : op == OpCodes.Stloc ? BitConverter.ToUInt16(il, at) : null;

    private static int? LoadedLocal(OpCode op, byte[] il, int at) =>
        op == OpCodes.Ldloc_0 ? 0 : op == OpCodes.Ldloc_1 ? 1 : op == OpCodes.Ldloc_2 ? 2 : op == OpCodes.Ldloc_3 ? 3 :
        op == OpCodes.Ldloc_S ? il[at] : op == OpCodes.Ldloc ? BitConverter.ToUInt16(il, at) : null;

    /// <summary>
    /// The size must be exact, or operand bytes would be read as opcodes. A switch holds a
    /// four-byte count and four bytes per target, so three targets take 16; tokens, long branches
    /// and ldc.r4 fall to the default of 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    /// <summary>Every name used by the behaviours and animators of the scene that resolves to no operation.</summary>
    internal static List<string> Unresolved(Scene scene)
    {
        var problems = new List<string>();
        // Shared by all objects, so a type is scanned once however many objects carry it.
        var checkedTypes = new HashSet<Type>();
        foreach (var o in scene.AllObjects)
        {
            for (int c = 0; c < o.ComponentCount; c++)
            {
                if (o.GetComponentAt(c) is not Behaviour b) continue;
                // Scan input is declared-only, so base types are visited one by one, stopping at
                // the engine's assembly.
                for (var t = b.GetType(); t != null && t.Assembly != typeof(Behaviour).Assembly; t = t.BaseType)
                {
                    if (!checkedTypes.Add(t)) continue;
                    foreach (var (kind, name) in NamesCalledOnSelf(t))
                    {
                        // The lookup starts from t, the type whose code holds the literal, not
                        // from the concrete type of b.
                        bool ok = kind == "sequence" ? HookTable.FindSequenceMethod(t, name) != null : HookTable.FindNamed(t, name) != null;
                        if (!ok) problems.Add($"{t.Name}: {kind} \"{name}\" names no operation of its own");
                    }
                }
                if (b is Animator { Controller: { } controller })
                    foreach (var e in EventNames(controller))
                    {
                        bool heard = false;
                        // One listener on the animator's own object is enough; parents and
                        // children are not asked.
                        for (int k = 0; k < o.ComponentCount && !heard; k++)
                            if (o.GetComponentAt(k) is Behaviour r && HookTable.FindNamed(r.GetType(), e) != null) heard = true;
                        if (!heard) problems.Add($"{o.Name}: animation event \"{e}\" reaches no operation on the object");
                    }
            }
        }
        // Ordinal order makes the list comparable in a test: "Enemy_Offf" comes before "Enemy_of"
        // because capital O sorts before small o.
        problems.Sort(StringComparer.Ordinal);
        return problems.Distinct().ToList();
    }

    /// <summary>
    /// Events can sit on the state, on its clip, or on the clips of its blend tree, and clip and
    /// tree may each be null. The set merges names that occur in several places.
    /// </summary>
    private static SortedSet<string> EventNames(AnimatorController c)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var layer in c.Layers)
            foreach (var state in layer.States)
            {
                foreach (var e in state.Events) names.Add(e.Function);
                if (state.Clip != null) foreach (var e in state.Clip.Events) names.Add(e.Function);
                if (state.Tree != null)
                    for (int i = 0; i < state.Tree.Count; i++)
                        foreach (var e in state.Tree.GetClip(i).Events) names.Add(e.Function);
            }
        return names;
    }

    [Fact]
    public void Every_name_the_built_game_scene_calls_resolves_to_an_operation()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-names-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        host.Log.Capture = true;
        Scenes.Register(host);
        host.LoadScene(Scenes.Game);
        for (int i = 0; i < 5; i++) host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        // Guards against an empty pass: without people in the scene, the walk would have little to
        // check.
        Assert.Contains(scene.AllObjects, o => o.GetComponent<EnemySubscribe>() != null);
        // The scan sees names in plain methods, lambdas and iterators alike.
        Assert.Contains(("delayed call", "Enemy_Off"), NamesCalledOnSelf(typeof(Generic_Health_System)));
        var manager = NamesCalledOnSelf(typeof(AI_Manager));
        Assert.Contains(("sequence", "update_ai_backward_path"), manager);
        Assert.Contains(("sequence", "Update_police_ai"), manager);
        var problems = Unresolved(scene);
        // Removes number suffixes so that numbered copies share one line in the message: "Npc_3:"
        // and "Npc_7:" both become "Npc:".
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => System.Text.RegularExpressions.Regex.Replace(p, "_[0-9]+:", ":")).Distinct()));
        host.LoadScene("empty", _ => { });
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A behaviour with one of each kind of typo, to show the check sees them.</summary>
    public sealed class Misspelt : Behaviour
    {
        public void Enemy_Off() { }
        public System.Collections.IEnumerator recover() { yield return null; }
        public void Later() => Invoke("Enemy_of", 5f);
        public void Go() => StartCoroutine("recovr");
        /// <summary>
        /// A correct name, which must stay out of the report; nameof compiles to the same kind of
        /// literal.
        /// </summary>
        public void Fine() => Invoke(nameof(Enemy_Off), 5f);
        /// <summary>
        /// Covers the captured this of an iterator: "recover" resolves, while "Enemy_Offf" must be
        /// reported.
        /// </summary>
        public System.Collections.IEnumerator Chain()
        {
            yield return null;
            StartCoroutine("recover");
            Invoke("Enemy_Offf", 1f);
        }
    }

    [Fact]
    public void The_check_reports_each_kind_of_misspelt_name()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-names-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        var scene = host.LoadScene("typos", s =>
        {
            var o = s.CreateObject("Typist");
            o.AddComponent<Misspelt>();
            var anim = o.AddComponent<Animator>();
            var c = new AnimatorController();
            // Misspelt on the same object answers "Enemy_Off", so only "walksond" is left unheard.
            c.AddLayer("Base").AddState("Idle", new AnimClip("idle_test", 1f, true, (_, _) => { }).AddEvent(0.5f, "Enemy_Off").AddEvent(0.7f, "walksond"));
            anim.Controller = c;
        });
        // No frame is stepped, because the check reads IL and the controller and needs none of
        // these methods to run.
        var problems = Unresolved(scene);
        Assert.Equal(new[]
        {
            "Misspelt: delayed call \"Enemy_Offf\" names no operation of its own",
            "Misspelt: delayed call \"Enemy_of\" names no operation of its own",
            "Misspelt: sequence \"recovr\" names no operation of its own",
            "Typist: animation event \"walksond\" reaches no operation on the object",
        }, problems);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
