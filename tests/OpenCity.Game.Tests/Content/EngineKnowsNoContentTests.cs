using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using OpenCity.Engine;
using OpenCity.Game.Content;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Content;

/// <summary>
/// The names the game's content registers into the engine (its sounds, clips and layers) are the game's:
/// none of them is written in the engine's code as a string. (Its member names are words such as Run or
/// Trigger that some clip or layer shares; the engine's own test keeps game words out of those.)
/// </summary>
public class EngineKnowsNoContentTests
{
    /// <summary>Names the engine has a use of its own for, which the game's content follows.</summary>
    private static readonly Dictionary<string, string> EnginesOwn = new(StringComparer.OrdinalIgnoreCase)
    {
        ["idle"] = "the clip library's stand-in for a clip it does not have is the one named idle",
    };

    [Fact]
    public void NoSoundClipOrLayerOfTheGameIsWrittenInTheEngine()
    {
        var content = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in SoundBank.Names) content.Add(n);
        foreach (var n in HumanoidClips.Names) content.Add(n);
        Layers.Define();
        for (int layer = 0; layer < 32; layer++)
            if (layer > Layers.UI && Layers.LayerToName(layer) is { Length: > 0 } n) content.Add(n);
        // The listing is not empty by accident: a sound, a clip and a layer the game is known to have.
        Assert.Contains(SoundBank.GunPistol, content);
        Assert.Contains("jump_up", content);
        Assert.Contains("RagdollLayer", content);

        var hits = new List<string>();
        using var pe = new PEReader(File.OpenRead(typeof(Host).Assembly.Location));
        var md = pe.GetMetadataReader();
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
        {
            string s = md.GetUserString(h);
            if (content.Contains(s) && !EnginesOwn.ContainsKey(s)) hits.Add($"\"{s}\"");
        }
        Assert.True(hits.Count == 0, "the engine names the game's content:\n" + string.Join("\n", hits));
    }
}
