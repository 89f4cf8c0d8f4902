using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;

namespace OpenCity.Bench;

using Autoplay = OpenCity.Autoplay.Autoplay;
using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The headless automatic player's run as the desktop program makes it (from the menu on, seed 7, logs
/// written), split into what the frames allocate: the big frames (scene loads and other one-off work)
/// and the steady rest, with each behaviour's share of the steady part. Run with the group name "allocrun";
/// OPENCITY_PROBE_FRAMES sets the length (18,000).
/// </summary>
public static class AllocRun
{
    /// <summary>A frame allocating more than this is counted as one-off work, not as the steady cost.</summary>
    public const long BigFrame = 64 * 1024;

    [Bench("allocrun")]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-allocrun-" + Environment.ProcessId);
        var host = new Host(new HostOptions { Seed = 7, DataDir = dir, LogToConsole = false, LogToFile = true, WallClock = () => 7 });
        GameConfig.Of(host);
        Scenes.Register(host, true);
        Autoplay.Attach(host);
        host.Ads.AutoClose = true;
        host.Ads.FullScreenSeconds = 0f;
        host.LoadScene("menu");
        int frames = int.TryParse(Environment.GetEnvironmentVariable("OPENCITY_PROBE_FRAMES"), out var n) ? n : 18000;
        const int warmup = 120;
        long steady = 0, big = 0;
        int bigFrames = 0, counted = 0;
        var bigList = new List<(int Frame, long Bytes, string Scene)>();
        for (int i = 0; i < frames; i++)
        {
            if (i == warmup)
            {
                host.AllocationTally = new Dictionary<(Type Owner, string What), long>();
                host.ProfilePhases = true;
                Array.Clear(host.PhaseBytes);
            }
            var tally = host.AllocationTally;
            var saved = tally == null ? null : new Dictionary<(Type Owner, string What), long>(tally);
            var savedPhases = (long[])host.PhaseBytes.Clone();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < warmup) continue;
            counted++;
            if (bytes > BigFrame)
            {
                big += bytes;
                bigFrames++;
                bigList.Add((i, bytes, host.ActiveScene?.Name ?? "-"));
                // A big frame's shares are left out of the steady tally.
                Array.Copy(savedPhases, host.PhaseBytes, savedPhases.Length);
                if (saved != null)
                {
                    tally!.Clear();
                    foreach (var kv in saved) tally[kv.Key] = kv.Value;
                }
            }
            else steady += bytes;
        }
        Console.WriteLine($"{counted} frames: {(steady + big) / (double)counted:0.0} bytes/frame in all; steady {steady / (double)(counted - bigFrames):0.0} bytes/frame over {counted - bigFrames} frames; {bigFrames} big frames with {big / 1e6:0.0} MB");
        foreach (var b in bigList.OrderByDescending(b => b.Bytes).Take(15)) Console.WriteLine($"  big frame {b.Frame} in {b.Scene}: {b.Bytes / 1e3:0} KB");
        for (int p = 0; p < Host.PhaseNames.Length; p++)
            Console.WriteLine($"phase {Host.PhaseNames[p]}: {host.PhaseBytes[p] / (double)(counted - bigFrames):0.00} bytes/frame");
        long tallied = 0;
        foreach (var kv in host.AllocationTally!) tallied += kv.Value;
        Console.WriteLine($"steady bytes inside behaviours: {tallied / (double)(counted - bigFrames):0.0} bytes/frame");
        foreach (var kv in host.AllocationTally.OrderByDescending(k => k.Value).Take(30))
            Console.WriteLine($"{kv.Value / (double)(counted - bigFrames),10:0.00} bytes/frame  {kv.Key.Owner.Name}.{kv.Key.What}");
        Console.WriteLine($"exceptions {host.Stats.Exceptions}");
        host.Shutdown();
        host.Log.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
