using System.Collections;
using System.Reflection;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>Marks a class whose class-wide values belong to the program, not to one play of a scene.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class KeepAcrossScenesAttribute : Attribute { }

/// <summary>
/// The game's class-wide values (singletons claimed by the first instance, the pause flag, the wanted
/// level, shared counters) go back to their start values whenever a scene is unloaded, so a second
/// play of the game scene starts as the first did and never talks to objects of a scene that is gone.
/// </summary>
public static class GameStatics
{
    private sealed record Saved(FieldInfo Field, object? Value, object[]? Items);

    private static List<Saved>? _saved;
    private static readonly object Gate = new();

    /// <summary>Records the start values once (before any scene is built) and resets them at every scene change.</summary>
    public static void Install(Host host)
    {
        Capture();
        host.SceneChanging += _ => Restore();
    }

    public static void Capture()
    {
        lock (Gate)
        {
            if (_saved != null) return;
            var list = new List<Saved>();
            foreach (var t in typeof(GameStatics).Assembly.GetTypes())
            {
                if (t.IsGenericTypeDefinition || t == typeof(GameStatics) || t.IsDefined(typeof(KeepAcrossScenesAttribute), false)) continue;
                if (t.Namespace != typeof(GameStatics).Namespace) continue;
                if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) && !f.Name.Contains("BackingField")) continue;
                    var v = f.GetValue(null);
                    object[]? items = null;
                    if (v is IList l && !f.FieldType.IsArray)
                    {
                        items = new object[l.Count];
                        l.CopyTo(items, 0);
                    }
                    list.Add(new Saved(f, v, items));
                }
            }
            _saved = list;
        }
    }

    public static void Restore()
    {
        Capture();
        lock (Gate)
        {
            foreach (var s in _saved!)
            {
                if (s.Items != null && s.Value is IList l)
                {
                    l.Clear();
                    foreach (var i in s.Items) l.Add(i);
                    s.Field.SetValue(null, l);
                }
                else s.Field.SetValue(null, s.Value);
            }
        }
    }
}
