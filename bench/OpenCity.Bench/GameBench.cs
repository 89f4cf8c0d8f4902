using System.Diagnostics;
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Bench;

/// <summary>The game scene headless: the player walks (and turns) through the city for 3,600 frames.</summary>
public static class GameBench
{
    [Bench("game")]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-gamebench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        GameStatics.Install(host);
        var input = new ScriptedInput();
        host.AddInputSource(input);
        host.LoadScene(GameScene.Name, GameScene.Build);
        const float dt = 1f / 60f;
        input.SetAxis("Vertical", 1f);
        input.MoveStick = true;
        input.SetAxis("Mouse X", 0.3f);
        for (int i = 0; i < 120; i++) host.Step(dt);

        const int frames = 3600;
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        long alloc = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(dt);
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        o.Report("game_fps", frames / total.Elapsed.TotalSeconds, "frames/s");
        o.Report("game_frame_ms_p50", BenchOut.Percentile(times, 0.5), "ms");
        o.Report("game_frame_ms_p99", BenchOut.Percentile(times, 0.99), "ms");
        o.Report("game_alloc_bytes_per_frame", alloc / (double)frames, "bytes");
        o.Report("game_peak_working_set_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        if (host.Stats.Exceptions > 0) Console.Error.WriteLine("game bench: " + host.Stats.Exceptions + " exceptions");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
