/*
 * Steps a headless host through 600 warm-up frames and then a measured stretch, while an event
 * listener counts the runtime's allocation samples by type name. Environment variables choose the
 * input (automatic player or fixed stick values), the scene (the game's own or just city, player
 * and HUD), the measured length and an extra byte tally. The listener exists before the host does
 * but counts only while its On flag is set, which keeps the warm-up out of the counts. The results
 * go to the console, not through the BenchOut argument.
 */
using System.Diagnostics.Tracing;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Persistence;
using OpenCity.Game.Scenes;

namespace OpenCity.Bench;

using Autoplay = OpenCity.Autoplay.Autoplay;

/// <summary>
/// Finds what allocates in the game scene's frames: listens to the runtime's allocation samples (one per
/// ~100 KB) and prints the types and the counts. Run with the group name "allocprobe".
/// </summary>
public static class AllocProbe
{
    /// <summary>
    /// Counts samples, not objects or bytes: a type that allocates much memory is hit more often,
    /// so its count shows its rough share.
    /// </summary>
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are raised at the verbose level, so a lower level would leave the
            // listener without samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The prefix test also accepts names with a version suffix, such as
            // GCAllocationTick_V3.
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            // The field is found by name, so its position may differ between event versions;
            // events without it are dropped.
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload[i]?.ToString() ?? "?";
            // Events can arrive on a thread other than the one stepping the host, hence the lock.
            lock (Types) Types[name] = Types.TryGetValue(name, out var n) ? n + 1 : 1;
        }
    }

    [Bench("allocprobe")]
    public static void Run(BenchOut o)
    {
        using var l = new Listener();
        var dir = Path.Combine(Path.GetTempPath(), "opencity-probe-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        GameContent.Install(host);
        var input = new ScriptedInput();
        host.AddInputSource(input);
        if (Environment.GetEnvironmentVariable("OPENCITY_PROBE_AUTOPLAY") == "1") Autoplay.Attach(host);
        else
        {
            bool calm = Environment.GetEnvironmentVariable("OPENCITY_PROBE_CALM") == "1";
            input.SetAxis("Vertical", calm ? 0.6f : 1f);
            input.MoveStick = true;
            input.SetAxis("Mouse X", calm ? 0.15f : 0.3f);
        }
        if (Environment.GetEnvironmentVariable("OPENCITY_PROBE_WALK") == "1")
            host.LoadScene("walk", s =>
            {
                Save_Playerpref.Bind(s.Host.Prefs);
                City.Build(s);
                var player = PlayerBuilder.Build(s, City.PlayerStart);
                Hud.Build(s, player.Controller);
            });
        else host.LoadScene(GameScene.Name, GameScene.Build);
        for (int i = 0; i < 600; i++) host.Step(1f / 60f);
        // OPENCITY_PROBE_TALLY=1: also the bytes of every behaviour's ticks, calls and sequences, and of each frame phase.
        bool tally = Environment.GetEnvironmentVariable("OPENCITY_PROBE_TALLY") == "1";
        if (tally)
        {
            host.AllocationTally = new Dictionary<(Type Owner, string What), long>();
            host.ProfilePhases = true;
            Array.Clear(host.PhaseBytes);
        }
        l.On = true;
        // A missing or non-numeric value falls back to 6,000 frames, which is 100 seconds of game
        // time.
        int frames = int.TryParse(Environment.GetEnvironmentVariable("OPENCITY_PROBE_FRAMES"), out var n) ? n : 6000;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
        Console.WriteLine($"{frames} frames in {sw.Elapsed.TotalSeconds:0.0}s, kills {host.Stats.Get("people_killed")}, exceptions {host.Stats.Exceptions}");
        // Switched off before sorting and printing, so samples that arrive from here on are
        // ignored.
        l.On = false;
        foreach (var kv in l.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"{kv.Value,6} {kv.Key}");
        if (tally)
        {
            // PhaseBytes runs parallel to PhaseNames; 12,000 bytes over 6,000 frames print as
            // 2.00.
            for (int p = 0; p < Host.PhaseNames.Length; p++)
                Console.WriteLine($"phase {Host.PhaseNames[p]}: {host.PhaseBytes[p] / (double)frames:0.00} bytes/frame");
            foreach (var kv in host.AllocationTally!.OrderByDescending(k => k.Value).Take(40))
                Console.WriteLine($"{kv.Value / (double)frames,10:0.00} bytes/frame  {kv.Key.Owner.Name}.{kv.Key.What}");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
