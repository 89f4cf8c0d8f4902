using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;

namespace OpenCity.Game.Content;

/// <summary>
/// Puts the game's content into the engine at start-up: the layer names, the humanoid clips in the
/// clip library, the house ads as the host's ad service, and a fresh <see cref="GameState"/> for every
/// scene the host makes. Safe to call again (every scene builder does, so a test that builds a scene
/// directly gets the same content as the program).
/// </summary>
internal static class GameContent
{
    private static readonly object Gate = new();
    private static bool _registered;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Host, object> Hosts = new();

    public static void Install(Host host)
    {
        lock (Gate)
        {
            if (!_registered)
            {
                Layers.Define();
                HumanoidClips.Register();
                _registered = true;
            }
        }
        if (host.Ads is NoAds) host.Ads = new HouseAds(host);
        lock (Gate)
        {
            if (!Hosts.TryGetValue(host, out _))
            {
                Hosts.Add(host, Gate);
                host.SceneCreated += scene => GameState.Of(scene);
            }
        }
        // Called from inside a builder: the scene being built gets its state before anything in it wakes.
        if (host.ActiveScene is { IsUnloaded: false } active) GameState.Of(active);
        // The movement axes read as a stick does, whoever writes them (keys, stick, automatic player).
        host.Input.ClampAxisToUnit("Horizontal");
        host.Input.ClampAxisToUnit("Vertical");
    }
}
