namespace OpenCity.Engine;

/// <summary>
/// A registry of named clips the scene builders pick from. The engine ships none: a game registers
/// its clips at start-up (the first clip named "idle", or the first registered, stands in for an
/// unknown name).
/// </summary>
public static class ClipLibrary
{
    private static readonly Dictionary<string, AnimClip> Clips = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static AnimClip? _fallback;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public static void Register(AnimClip clip)
    {
        if (clip == null) return;
        lock (Gate)
        {
            Clips[clip.Name] = clip;
            if (_fallback == null || clip.Name == "idle") _fallback = clip;
        }
    }

    public static bool TryGet(string name, out AnimClip clip)
    {
        lock (Gate) return Clips.TryGetValue(name ?? "", out clip!);
    }

    public static bool Has(string name) => TryGet(name, out _);

    /// <summary>The clip of that name; an unknown name gives the stand-in clip (null while nothing is registered).</summary>
    public static AnimClip Get(string name) => TryGet(name, out var c) ? c : _fallback!;

    /// <summary>
    /// Bakes every registered clip's table on a worker thread (a game starts it as a scene full of animated people
    /// starts building). A controller that takes a clip before the worker got to it bakes it itself, as before;
    /// the table is the same whichever thread bakes it.
    /// </summary>
    public static void PrepareAllInBackground()
    {
        AnimClip[] all;
        lock (Gate) all = Clips.Values.ToArray();
        _ = new Worker<bool>("clip tables", () =>
        {
            foreach (var c in all) c.Prepare();
            return true;
        });
    }

    /// <summary>A snapshot of the registered names.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Gate) return Clips.Keys.ToArray();
        }
    }
}
