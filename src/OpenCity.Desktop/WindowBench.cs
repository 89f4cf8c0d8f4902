using System.Globalization;
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Desktop;

/// <summary>
/// The window benchmark (--bench-window): the menu, then the automatic player's full city at each of the
/// four quality levels, uncapped, with fixed 1/60 s game frames. Prints one JSON line per measure, as the
/// other benchmark groups do.
/// </summary>
internal sealed class WindowBench
{
    private readonly Host _host;
    private readonly DesktopWindow _window;
    private readonly List<double> _frame = new(4096), _draw = new(4096);
    public int WarmupFrames = 240;
    public int MeasuredFrames = 900;
    public int CityWarmupFrames = 900;

    public WindowBench(Host host, DesktopWindow window)
    {
        _host = host;
        _window = window;
        if (int.TryParse(Environment.GetEnvironmentVariable("OPENCITY_BENCH_WINDOW_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            MeasuredFrames = n;
        // OPENCITY_BENCH_WINDOW_LEVELS=02 measures only those levels (for a quick look at one change).
        var levels = Environment.GetEnvironmentVariable("OPENCITY_BENCH_WINDOW_LEVELS");
        if (!string.IsNullOrEmpty(levels)) _levels = levels;
    }

    private readonly string _levels = "0123";

    public int Run()
    {
        if (_host.Ads is HouseAds house) house.FullScreenSeconds = 0f;
        _host.QualityLevel = 0;
        _host.LoadScene(Scenes.Menu);
        if (!Measure("window_menu", WarmupFrames)) return 1;

        Autoplay.Attach(_host);
        _host.LoadScene(GameScene.Name);
        // The city fills up with people and traffic first.
        if (!Steps(CityWarmupFrames)) return 1;
        for (int q = 0; q < 4; q++)
        {
            if (_levels.IndexOf((char)('0' + q)) < 0) continue;
            _host.QualityLevel = q;
            if (!Measure("window_q" + q, WarmupFrames, q == 0)) return 1;
        }
        return _host.Stats.Exceptions > 0 ? 1 : 0;
    }

    private bool Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) return false;
            _window.Frame(null, out _);
        }
        return true;
    }

    private bool Measure(string prefix, int warmup, bool alsoPlain = false)
    {
        if (!Steps(warmup)) return false;
        _frame.Clear();
        _draw.Clear();
        long verts = 0, calls = 0, baked = 0, regionsDrawn = 0, regionsHidden = 0;
        double sceneCpu = 0, uiCpu = 0, collect = 0, shadowPass = 0, stat = 0, moving = 0, rest = 0, flush = 0, swap = 0, logic = 0;
        long drawAlloc = 0, frameAlloc = 0;
        GC.Collect();
        var proc = System.Diagnostics.Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        long wall0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) return false;
            _window.Frame(null, out _);
            _frame.Add(_window.FrameMs);
            _draw.Add(_window.DrawMs);
            sceneCpu += _window.SceneCpuMs;
            uiCpu += _window.UiCpuMs;
            var r = _window.Renderer;
            flush += _window.FlushMs;
            swap += _window.SwapMs;
            logic += _window.LogicMs;
            collect += r.CollectMs;
            shadowPass += r.ShadowPassMs;
            stat += r.StaticMs;
            moving += r.MovingMs;
            rest += r.RestMs;
            drawAlloc += _window.DrawAllocBytes;
            frameAlloc += _window.FrameAllocBytes;
            verts += _window.Renderer.VerticesStreamed + _window.Ui.VerticesStreamed;
            calls += _window.Renderer.DrawCalls + _window.Ui.DrawCalls;
            baked += _window.Renderer.StaticVerticesDrawn;
            regionsDrawn += _window.Renderer.RegionsDrawn;
            regionsHidden += _window.Renderer.RegionsHidden;
        }
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        int n = MeasuredFrames;
        var list = new (string name, double value, string unit)[]
        {
            ("fps", n / Math.Max(wall, 1e-9), "frames/s"),
            ("frame_ms_p50", Percentile(_frame, 0.5), "ms"),
            ("frame_ms_p99", Percentile(_frame, 0.99), "ms"),
            ("draw_ms", Mean(_draw), "ms"),
            ("scene_cpu_ms", sceneCpu / n, "ms"),
            ("ui_cpu_ms", uiCpu / n, "ms"),
            // The scene's CPU time by part.
            ("scene_collect_ms", collect / n, "ms"),
            ("scene_shadow_pass_ms", shadowPass / n, "ms"),
            ("scene_static_ms", stat / n, "ms"),
            ("scene_moving_ms", moving / n, "ms"),
            ("scene_rest_ms", rest / n, "ms"),
            // The hand-over of the drawn picture, the game's step, and the swap (with the copy to the window).
            ("flush_ms", flush / n, "ms"),
            ("logic_ms", logic / n, "ms"),
            ("swap_ms", swap / n, "ms"),
            // Processor time of the whole program (the rasteriser's threads too) per frame: the work, whatever the machine's load.
            ("process_cpu_ms_per_frame", cpuMs / n, "ms"),
            ("vertices_streamed_per_frame", (double)verts / n, "vertices"),
            ("draw_calls_per_frame", (double)calls / n, "calls"),
            // The baked city's vertices the GPU was asked to draw (resident, not streamed).
            ("baked_vertices_drawn_per_frame", (double)baked / n, "vertices"),
            // Baked regions in view: drawn, and skipped as hidden behind nearer blocks.
            ("regions_drawn_per_frame", (double)regionsDrawn / n, "regions"),
            ("regions_hidden_per_frame", (double)regionsHidden / n, "regions"),
            // What the drawing allocates; the whole frame's figure includes the game's own step.
            ("alloc_bytes_per_frame", (double)drawAlloc / n, "bytes"),
            ("frame_alloc_bytes_per_frame", (double)frameAlloc / n, "bytes"),
        };
        foreach (var (name, value, unit) in list)
        {
            Report(prefix + "_" + name, value, unit);
            if (alsoPlain) Report("window_" + name, value, unit);
        }
        return true;
    }

    private static void Report(string name, double value, string unit) =>
        Console.WriteLine("{\"name\": \"" + name + "\", \"value\": " + value.ToString("0.###", CultureInfo.InvariantCulture) +
                          ", \"unit\": \"" + unit + "\"}");

    private static double Mean(List<double> xs)
    {
        double s = 0;
        foreach (var x in xs) s += x;
        return xs.Count > 0 ? s / xs.Count : 0;
    }

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = new List<double>(xs);
        s.Sort();
        int i = (int)Math.Clamp(Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1);
        return s[i];
    }
}
