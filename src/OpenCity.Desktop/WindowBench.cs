using System.Globalization;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Scenes;

namespace OpenCity.Desktop;

using Autoplay = OpenCity.Autoplay.Autoplay;
using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The window benchmark (--bench-window): the menu, then the automatic player's full city at each of the
/// four quality levels, uncapped, with fixed 1/60 s game frames. Prints one JSON line per measure, as the
/// other benchmark groups do.
/// </summary>
internal sealed class WindowBench
{
    private readonly Host _host;
    private readonly DesktopWindow _window;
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
        if (!Steps(WarmupFrames)) return 1;
        var menu = new Tally();
        GC.Collect();
        menu.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
            if (!menu.Frame(_window)) return 1;
        menu.End();
        menu.Report("window_menu", false);

        Autoplay.Attach(_host);
        _host.LoadScene(GameScene.Name);
        // The city fills up with people and traffic first.
        if (!Steps(CityWarmupFrames)) return 1;
        // Each level is drawn once for a while (its programs, shadow maps and picture are made), then the
        // levels take turns in short stints over the same stretch of play, so that each is measured on
        // the same streets, people and traffic; the first frames of a stint (the switch) are not counted.
        var tallies = new Tally?[4];
        for (int q = 0; q < 4; q++)
        {
            if (_levels.IndexOf((char)('0' + q)) < 0) continue;
            tallies[q] = new Tally();
            _host.QualityLevel = q;
            if (!Steps(WarmupFrames / 4)) return 1;
        }
        GC.Collect();
        bool more = true;
        while (more)
        {
            more = false;
            for (int q = 0; q < 4; q++)
            {
                var t = tallies[q];
                if (t == null || t.Frames >= MeasuredFrames) continue;
                _host.QualityLevel = q;
                if (!Steps(StintSettle)) return 1;
                t.Begin();
                for (int i = 0; i < Stint - StintSettle && t.Frames < MeasuredFrames; i++)
                    if (!t.Frame(_window)) return 1;
                t.End();
                more |= t.Frames < MeasuredFrames;
            }
        }
        for (int q = 0; q < 4; q++) tallies[q]?.Report("window_q" + q, q == 0);
        return _host.Stats.Exceptions > 0 ? 1 : 0;
    }

    /// <summary>Frames of a level's stint, and how many of them are let pass after the switch.</summary>
    private const int Stint = 60, StintSettle = 12;

    private bool Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) return false;
            _window.Frame(null, out _);
        }
        return true;
    }

    /// <summary>The figures of one measured level (or the menu), frame by frame.</summary>
    private sealed class Tally
    {
        private readonly List<double> _frame = new(4096), _draw = new(4096);
        private readonly System.Diagnostics.Process _proc = System.Diagnostics.Process.GetCurrentProcess();
        private long verts, calls, baked, regionsDrawn, regionsHidden, drawAlloc, frameAlloc;
        private double sceneCpu, uiCpu, collect, shadowPass, stat, moving, rest, flush, swap, logic, cpuMs, wallMs;
        public int Frames => _frame.Count;
        private TimeSpan _cpu0;

        /// <summary>A run of measured frames starts (the processor time is read around it, not per frame).</summary>
        public void Begin()
        {
            _proc.Refresh();
            _cpu0 = _proc.TotalProcessorTime;
        }

        public void End()
        {
            _proc.Refresh();
            cpuMs += (_proc.TotalProcessorTime - _cpu0).TotalMilliseconds;
        }

        public bool Frame(DesktopWindow window)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) return false;
            window.Frame(null, out _);
            _frame.Add(window.FrameMs);
            wallMs += window.FrameMs;
            _draw.Add(window.DrawMs);
            sceneCpu += window.SceneCpuMs;
            uiCpu += window.UiCpuMs;
            var r = window.Renderer;
            flush += window.FlushMs;
            swap += window.SwapMs;
            logic += window.LogicMs;
            collect += r.CollectMs;
            shadowPass += r.ShadowPassMs;
            stat += r.StaticMs;
            moving += r.MovingMs;
            rest += r.RestMs;
            drawAlloc += window.DrawAllocBytes;
            frameAlloc += window.FrameAllocBytes;
            verts += r.VerticesStreamed + window.Ui.VerticesStreamed;
            calls += r.DrawCalls + window.Ui.DrawCalls;
            baked += r.StaticVerticesDrawn;
            regionsDrawn += r.RegionsDrawn;
            regionsHidden += r.RegionsHidden;
            if (SlowShot != null && !_shot && (ShotAt > 0 ? window.GameFrames >= ShotAt : SlowMs > 0 && window.FrameMs > SlowMs))
            {
                _shot = true;
                Raylib_cs.Raylib.TakeScreenshot(SlowShot);
            }
            if (SlowMs > 0 && window.FrameMs > SlowMs)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"slow frame {window.GameFrames}: {window.FrameMs:0.0} ms (scene {window.SceneCpuMs:0.0}: collect {r.CollectMs:0.0}, shadow pass {r.ShadowPassMs:0.0}, static {r.StaticMs:0.0}, moving {r.MovingMs:0.0}, rest {r.RestMs:0.0}; interface {window.UiCpuMs:0.0}, step {window.LogicMs:0.0}, swap {window.SwapMs:0.0}; {r.Instances} instances, {r.VerticesStreamed} streamed ({r.BlendedParticles} blended and {r.AddedParticles} added particle corners, blended cover {r.ParticleCover:0.0} screens, {r.ParticlesThinned} thinned), {r.DrawCalls} calls, {r.RegionsDrawn} regions)"));
            return true;
        }

        /// <summary>OPENCITY_BENCH_SHOT=path saves the picture of the first slow frame, or of the first measured frame from OPENCITY_BENCH_SHOT_AT=N on.</summary>
        private static readonly string? SlowShot = Environment.GetEnvironmentVariable("OPENCITY_BENCH_SHOT");
        private static readonly long ShotAt = long.TryParse(Environment.GetEnvironmentVariable("OPENCITY_BENCH_SHOT_AT"), NumberStyles.None, CultureInfo.InvariantCulture, out long at) ? at : 0;
        private static bool _shot;
        /// <summary>OPENCITY_BENCH_SLOW_MS=N prints every measured frame longer than N ms with its parts (to find a heavy moment of the play).</summary>
        private static readonly double SlowMs = double.TryParse(Environment.GetEnvironmentVariable("OPENCITY_BENCH_SLOW_MS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : 0;

        public void Report(string prefix, bool alsoPlain)
        {
            int n = Math.Max(1, Frames);
            var list = new (string name, double value, string unit)[]
            {
                // Frames a second over the measured frames' own time (the whole frame each).
                ("fps", n / Math.Max(wallMs / 1000.0, 1e-9), "frames/s"),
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
                WindowBench.Report(prefix + "_" + name, value, unit);
                if (alsoPlain) WindowBench.Report("window_" + name, value, unit);
            }
        }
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
