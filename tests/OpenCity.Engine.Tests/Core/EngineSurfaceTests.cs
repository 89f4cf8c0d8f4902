using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Text;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

/// <summary>
/// The engine holds mechanisms only: no name in its assembly (types, members, enum values, parameters,
/// public or not) and no string in its code speaks of the game built on it. Names and strings are split
/// into words (PascalCase, camelCase, runs of capitals, underscores, digits, spaces) and each word is
/// matched whole, so "Cast" or "Address" is no hit for "car" or "ad".
/// </summary>
public class EngineSurfaceTests
{
    /// <summary>
    /// Words of the game's world and of how it pays its way: who is in it, what they carry and buy, what
    /// the game asks of them. Plurals match too ("cars", "ads"). Words an engine has its own use for stay
    /// out (damage of a file, clothes of a humanoid figure, a star of path finding).
    /// </summary>
    private static readonly HashSet<string> GameWords = new(StringComparer.Ordinal)
    {
        "player", "autoplay", "people", "person", "pedestrian", "npc", "enemy", "gang", "gangster", "soldier",
        "police", "cop", "wanted", "crime",
        "car", "traffic", "driver",
        "gun", "shoot", "pistol", "rifle", "shotgun", "weapon", "ammo", "bullet", "muzzle", "melee", "punch", "combo",
        "health", "stamina", "blood", "kill",
        "money", "cash", "coin", "dollar", "score", "shop", "market", "purchase", "upgrade", "wardrobe",
        "mission", "dialogue", "minimap", "hud",
        "ad", "banner", "interstitial", "rewarded", "offerwall", "mediation",
    };

    [Theory]
    [InlineData("RaycastAll", null)]
    [InlineData("AddressOf", null)]
    [InlineData("Policies", null)]
    [InlineData("Vector3", null)]
    [InlineData("Cars", "cars")]
    [InlineData("ShowAds", "ads")]
    [InlineData("NPCCount", "npc")]
    [InlineData("money_Effect", "money")]
    [InlineData("onPlayerDied", "player")]
    [InlineData("the wanted level", "wanted")]
    public void AGameWordIsAWholeWordOfTheName(string name, string? hit) => Assert.Equal(hit, GameWordIn(name));

    [Fact]
    public void NoNameOfTheEngineSpeaksOfTheGame()
    {
        var hits = new List<string>();
        foreach (var (where, name) in Names(typeof(Host).Assembly))
            if (GameWordIn(name) is { } word) hits.Add($"{where}: \"{word}\" in {name}");
        Assert.True(hits.Count == 0, "the engine names the game:\n" + string.Join("\n", hits));
    }

    [Fact]
    public void NoStringInTheEngineSpeaksOfTheGame()
    {
        var hits = new List<string>();
        foreach (var s in Strings(typeof(Host).Assembly))
            if (GameWordIn(s) is { } word) hits.Add($"\"{word}\" in \"{s}\"");
        Assert.True(hits.Count == 0, "the engine's strings name the game:\n" + string.Join("\n", hits));
    }

    [Fact]
    public void TheListingsSeeEveryKindOfName()
    {
        var names = new HashSet<string>();
        foreach (var (_, name) in Names(typeof(Host).Assembly)) names.Add(name);
        // A type, a method, a property, an event, a field, a parameter, an enum value and a private member
        // the engine is known to have.
        foreach (var known in new[] { "Host", "LoadScene", "ActiveScene", "SceneLoaded", "Counters", "frameSeconds", "Point", "_pendingScene" })
            Assert.Contains(known, names);
        Assert.Contains(Strings(typeof(Host).Assembly), s => s.StartsWith("No scene named", StringComparison.Ordinal));
    }

    private static string? GameWordIn(string text)
    {
        foreach (var w in Words(text))
        {
            if (GameWords.Contains(w)) return w;
            if (w.Length > 2 && w.EndsWith('s') && GameWords.Contains(w[..^1])) return w;
            if (w.Length > 3 && w.EndsWith("es", StringComparison.Ordinal) && GameWords.Contains(w[..^2])) return w;
        }
        return null;
    }

    /// <summary>The lower-case words of an identifier or a text.</summary>
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        var cur = new StringBuilder();
        void Flush()
        {
            if (cur.Length > 0) words.Add(cur.ToString().ToLowerInvariant());
            cur.Clear();
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsLetterOrDigit(c))
            {
                Flush();
                continue;
            }
            if (cur.Length > 0)
            {
                char p = text[i - 1];
                bool smallNext = i + 1 < text.Length && char.IsLower(text[i + 1]);
                // A new word: a digit after a letter or the other way round, a capital after a small letter,
                // or the last capital of a run of capitals that a small letter follows ("NPCCount").
                if (char.IsDigit(c) != char.IsDigit(p) || (char.IsUpper(c) && (char.IsLower(p) || (char.IsUpper(p) && smallNext))))
                    Flush();
            }
            cur.Append(c);
        }
        Flush();
        return words;
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every name the engine's assembly declares, with where it stands; what the compiler makes up is left out.</summary>
    private static IEnumerable<(string Where, string Name)> Names(Assembly engine)
    {
        foreach (var t in engine.GetTypes())
        {
            if (MadeUp(t)) continue;
            string type = t.FullName ?? t.Name;
            yield return (type, StripArity(t.Name));
            if (t.Namespace != null) yield return (type, t.Namespace);
            foreach (var g in t.GetGenericArguments()) yield return (type, g.Name);
            if (t.IsEnum)
            {
                foreach (var n in Enum.GetNames(t)) yield return (type, n);
                continue;
            }
            foreach (var m in t.GetMembers(Declared))
            {
                // Nested types come on their own; accessors and backing fields under their property or event.
                if (m is Type || m.Name.Contains('<') || m.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (m is MethodBase mb)
                {
                    if (mb is MethodInfo && !mb.IsSpecialName) yield return (type, m.Name);
                    foreach (var a in mb.GetParameters()) yield return ($"{type}.{m.Name}", a.Name ?? "");
                    if (mb is MethodInfo mi)
                        foreach (var g in mi.GetGenericArguments()) yield return ($"{type}.{m.Name}", g.Name);
                    continue;
                }
                yield return (type, m.Name);
            }
        }
    }

    private static bool MadeUp(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.Contains('<') || x.IsDefined(typeof(CompilerGeneratedAttribute))) return true;
        return false;
    }

    /// <summary>Every string literal in the engine's code.</summary>
    private static List<string> Strings(Assembly engine)
    {
        var list = new List<string>();
        using var pe = new PEReader(File.OpenRead(engine.Location));
        var md = pe.GetMetadataReader();
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h)) list.Add(md.GetUserString(h));
        return list;
    }

    private static string StripArity(string name)
    {
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
