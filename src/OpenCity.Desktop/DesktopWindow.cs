using System.Diagnostics;
using Raylib_cs;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;

namespace OpenCity.Desktop;

/// <summary>The window: steps the host once per displayed frame and draws the active scene over it.</summary>
internal sealed class DesktopWindow
{
    private readonly Host _host;
    private readonly DesktopOptions _options;
    private TextureBank _textures = null!;
    private SceneRenderer _renderer = null!;
    private TextRenderer _text = null!;
    private UiRenderer _ui = null!;
    private FrameOverlay _overlay = null!;
    private int _fps = 60;
    private readonly bool _fixedStep;
    private readonly ReplayPlayback? _replay;
    private DesktopSettings? _settings;
    private SettingsApplier? _applier;

    /// <summary>Milliseconds of the last frame: all of it, the game's step, and the drawing (with the swap).</summary>
    public double FrameMs, LogicMs, DrawMs;
    /// <summary>The game's frames stepped so far.</summary>
    public long GameFrames => _host.Stats.Frames;
    /// <summary>CPU milliseconds of the scene's and the interface's drawing calls (before the swap waits for the picture).</summary>
    public double SceneCpuMs, UiCpuMs;
    /// <summary>Milliseconds the hand-over of the picture to the driver took (a software rasteriser may draw it there).</summary>
    public double FlushMs, SwapMs;
    /// <summary>Bytes allocated on the main thread by the drawing of the last frame, and by the whole frame.</summary>
    public long DrawAllocBytes, FrameAllocBytes;

    private DesktopWindow(Host host, DesktopOptions options, ReplayPlayback? replay)
    {
        _host = host;
        _options = options;
        _replay = replay;
        // Runs with a frame count and the benchmark are repeatable: every frame is a fixed 1/60 s.
        _fixedStep = options.Frames > 0 || options.BenchWindow;
    }

    public static int Run(Host host, DesktopOptions options, StatsRecorder stats, ReplayPlayback? replay = null)
    {
        var w = new DesktopWindow(host, options, replay);
        return w.Open() ? w.Loop(stats) : 1;
    }

    private bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync && !_options.BenchWindow) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The window opens as it was left, unless the command line says otherwise (and never for the benchmark).
        bool kept = !_options.SizeGiven && !_options.BenchWindow && _options.Screenshot == null;
        if (kept) _settings = DesktopSettings.Of(_host);
        int width = _settings?.WindowWidth ?? _options.Width, height = _settings?.WindowHeight ?? _options.Height;
        Raylib.InitWindow(width, height, "Open City");
        if (!Raylib.IsWindowReady())
        {
            _host.Log.Error("the window could not be opened (no display?); try --headless");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        if (_options.Quality is int q) _host.QualityLevel = q;
        _fps = _options.BenchWindow ? 0 : 60;
        Raylib.SetTargetFPS(_fps);
        if (_settings is { Fullscreen: true }) Fullscreen.Set(_host, true);

        BindNativeCalls();
        _textures = new TextureBank(_host.Log);
        _textures.Warm();
        _renderer = new SceneRenderer(_textures, _host.Log);
        _text = new TextRenderer(_host.Log);
        _ui = new UiRenderer(_text);
        if (AllocTrace) _ui.TraceLog = _host.Log;
        _overlay = new FrameOverlay(_text);
        _trimmer = HeapTrimmer.Start();
        return true;
    }

    private int Loop(StatsRecorder stats)
    {
        var input = new DesktopInput();
        // The devices feed first: the automatic player, when it drives, has the last word.
        if (_replay == null) _host.AddInputSourceFirst(input);
        var audio = AudioHookup.TryCreate(_host);
        _host.Audio.Output = audio;
        // A person closes the house ads; a fixed run with nobody driving closes them itself. A replay
        // keeps the way of the run it plays back (set from the recording).
        if (_replay == null) _host.Ads.AutoClose = Recordings.AdsCloseThemselves(_options);
        if (!_options.BenchWindow) _applier = new SettingsApplier(_host);
        int code = 0;
        try
        {
            if (_options.BenchWindow) code = new WindowBench(_host, this).Run();
            else
            {
                _host.LoadScene(_options.Scene);
                while (!Raylib.WindowShouldClose())
                {
                    var end = Frame(stats, out bool stop);
                    if (end != 0) code = end;
                    if (stop) break;
                }
            }
        }
        finally
        {
            if (MemoryLog.Enabled) LogMemory();
            _trimmer?.Dispose();
            Fullscreen.KeepSize(_settings);
            _host.RemoveInputSource(input);
            _host.Audio.Output = null;
            AudioHookup.Close(audio);
            _text.Unload();
            _renderer.Unload();
            _textures.Unload();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>One frame: the picture of the last step, then the game's step while it is rasterised, then the swap. Returns an exit code to keep (0 when none).</summary>
    public int Frame(StatsRecorder? stats, out bool stop)
    {
        stop = false;
        long t0 = Stopwatch.GetTimestamp();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        if (!_options.BenchWindow)
        {
            int wanted = _host.Clock.TargetFrameRate > 0 ? Math.Clamp(_host.Clock.TargetFrameRate, 10, 500) : 60;
            if (wanted != _fps && _fps != 0)
            {
                _fps = wanted;
                Raylib.SetTargetFPS(_fps);
            }
        }
        Fullscreen.Poll(_host, _settings);
        if (DesktopInput.WindowActionPressed(_host, Controls.Overlay)) _overlay.Visible = !_overlay.Visible;
        int w = Math.Max(1, Raylib.GetScreenWidth());
        int h = Math.Max(1, Raylib.GetScreenHeight());
        _host.Screen.Width = w;
        _host.Screen.Height = h;
        float real = Raylib.GetFrameTime();
        float dt = _fixedStep ? Program.FixedFrame : Math.Clamp(real, 0f, 0.25f);

        // A repeatable run that only wants its last picture steps through the early frames undrawn.
        if (_options.Frames > 0 && _options.Screenshot != null && _host.Stats.Frames + 1 < _options.Frames - 3 && !_host.QuitRequested)
        {
            if (_fps != 0)
            {
                _fps = 0;
                Raylib.SetTargetFPS(0);
            }
            Step(stats, dt);
            LogicMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Raylib.PollInputEvents();
            stats?.EndFrame(_host);
            return 0;
        }

        // The picture of what the last step left is drawn and handed to the driver first; the game steps
        // while it is rasterised (on other threads under a software rasteriser), then the buffers swap.
        // The input read by the step is the same as before: it was polled at the end of the last frame.
        int code = 0;
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        var scene = _host.ActiveScene;
        if (scene != null)
        {
            try
            {
                long a = Stopwatch.GetTimestamp();
                long m0 = GC.GetAllocatedBytesForCurrentThread();
                _renderer.Draw(scene, _host.QualityLevel, w, h, _steps);
                long b = Stopwatch.GetTimestamp();
                long m1 = GC.GetAllocatedBytesForCurrentThread();
                _ui.Draw(scene, _host, w, h);
                long c = Stopwatch.GetTimestamp();
                long m2 = GC.GetAllocatedBytesForCurrentThread();
                _traceScene = m1 - m0;
                _traceUi = m2 - m1;
                SceneCpuMs = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
                UiCpuMs = Stopwatch.GetElapsedTime(b, c).TotalMilliseconds;
                _replay?.DrawOverlay(w, h);
                _overlay.Draw(this, _renderer, _ui, w, h);
            }
            catch (Exception e)
            {
                _host.Log.Exception(e, "drawing");
            }
        }
        else Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
        Rlgl.DrawRenderBatchActive();
        long tf = Stopwatch.GetTimestamp();
        GlCalls.Flush();
        long t1 = Stopwatch.GetTimestamp();
        FlushMs = Stopwatch.GetElapsedTime(tf, t1).TotalMilliseconds;
        long alloc2 = GC.GetAllocatedBytesForCurrentThread();

        Step(stats, dt);
        long t2 = Stopwatch.GetTimestamp();
        long alloc3 = GC.GetAllocatedBytesForCurrentThread();
        LogicMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        // The next frame's moving things are gathered while the picture is still being rasterised.
        try
        {
            _renderer.GatherNext(_host.ActiveScene, _host.QualityLevel, w, h, _steps);
        }
        catch (Exception e)
        {
            _host.Log.Exception(e, "drawing");
        }

        bool last = _replay != null
            ? _replay.Closed || (_options.Frames > 0 && _replay.Replay.Played >= _options.Frames) || _host.QuitRequested
            : (_options.Frames > 0 && _host.Stats.Frames >= _options.Frames) || _host.QuitRequested;
        if (last && _options.Screenshot != null && !SaveScreenshot(_host, _options.Screenshot)) code = 1;
        long ts = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        SwapMs = Stopwatch.GetElapsedTime(ts, t3).TotalMilliseconds;
        long alloc4 = GC.GetAllocatedBytesForCurrentThread();
        DrawAllocBytes = (alloc2 - alloc1) + (alloc4 - alloc3);
        if (AllocTrace && DrawAllocBytes > 0)
            _host.Log.Info($"drawing allocated {DrawAllocBytes} bytes at frame {_host.Stats.Frames}: scene {_traceScene} (regions {_renderer.TraceRegions}, moving {_renderer.TraceMoving}, lights {_renderer.TraceLights}), interface {_traceUi}, " +
                           $"rest before the step {alloc2 - alloc1 - _traceScene - _traceUi}, swap {alloc4 - alloc3}");
        _traceScene = _traceUi = 0;
        FrameAllocBytes = alloc4 - alloc0;
        // The drawing's own time: its calls, and the swap's wait for the picture beyond the overlapped step.
        DrawMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        FrameMs = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
        stats?.EndFrame(_host);
        _trimmer?.Frame(_host.Stats.Frames);
        if (MemoryLog.Due(_host.Stats.Frames)) LogMemory();
        stop = last;
        return code;
    }

    /// <summary>Steps taken, so a frame gathered after one step is drawn only if no other came between.</summary>
    private long _steps;

    private void Step(StatsRecorder? stats, float dt)
    {
        _steps++;
        stats?.BeginFrame(_host);
        if (_replay != null) _replay.Advance(_host);
        else
        {
            _host.Step(dt);
            // The stepped frame time, not the wall's: a recording of the run then repeats the ads too.
            _host.Ads.Tick(dt);
        }
        _applier?.Apply();
    }

    /// <summary>
    /// Binds every call into the graphics library now: the runtime binds a native call when it is first made
    /// (and again for the faster code of a much-used method), which allocates a little mid-game the first
    /// time a panel, a picture or a pass shows up.
    /// </summary>
    private static void BindNativeCalls()
    {
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
            {
                if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0) continue;
                try { System.Runtime.InteropServices.Marshal.Prelink(m); }
                catch (Exception) { /* a call the library lacks stays unbound; it is never made */ }
            }
    }

    /// <summary>OPENCITY_ALLOC_TRACE=1 logs every drawn frame whose drawing allocated, by part.</summary>
    private static readonly bool AllocTrace = Environment.GetEnvironmentVariable("OPENCITY_ALLOC_TRACE") == "1";
    private long _traceScene, _traceUi;

    /// <summary>The memory line of a soak run (OPENCITY_MEMLOG=1), with what the window holds.</summary>
    private void LogMemory() =>
        MemoryLog.Write(_host, $", C heap trimmed {_trimmer?.Trims ?? 0} times ({_trimmer?.TrimMs ?? 0:0.0} ms), " +
                               $"baked vertices {_renderer.StaticVertices}, textures {_textures.Count}, moving things {_renderer.Instances}");

    private HeapTrimmer? _trimmer;

    public SceneRenderer Renderer => _renderer;
    public UiRenderer Ui => _ui;

    private static bool SaveScreenshot(Host host, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) host.Log.Info($"screenshot saved to {full}");
            else host.Log.Error($"screenshot not saved to {full}");
            return ok;
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "screenshot");
            return false;
        }
    }
}

/// <summary>Applies the player's desktop settings to the window and the sound output when they change.</summary>
internal sealed class SettingsApplier
{
    private readonly DesktopSettings _settings;
    private float _volume = -1f;
    private bool? _fullscreen;

    public SettingsApplier(Host host) => _settings = DesktopSettings.Of(host);

    public void Apply()
    {
        if (_settings.Volume != _volume)
        {
            _volume = _settings.Volume;
            Raylib.SetMasterVolume(_volume);
        }
        if (_fullscreen != _settings.Fullscreen)
        {
            bool first = _fullscreen == null;
            _fullscreen = _settings.Fullscreen;
            if (first && !_settings.Fullscreen) return;
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != _settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }
}
