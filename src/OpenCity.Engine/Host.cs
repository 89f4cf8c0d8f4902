using System.Runtime;

namespace OpenCity.Engine;

/// <summary>Counters of a run, printed by the desktop's --stats and read by tests and benchmarks.</summary>
public sealed class RunStats
{
    public long Frames;
    public long Exceptions;
    public readonly Dictionary<string, long> Counters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, double> Maxima = new(StringComparer.Ordinal);

    public void Count(string name, long by = 1)
    {
        Counters.TryGetValue(name, out var v);
        Counters[name] = v + by;
    }

    public void Max(string name, double value)
    {
        if (!Maxima.TryGetValue(name, out var v) || value > v) Maxima[name] = value;
    }

    public long Get(string name) => Counters.TryGetValue(name, out var v) ? v : 0;
}

/// <summary>Screen size in pixels; the desktop keeps it up to date, headless runs keep 1280×720.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

/// <summary>
/// The engine: the clock, input, services and the active scene, stepped one frame at a time in the
/// game's frame order.
/// </summary>
public sealed class Host
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<IInputSource> _inputSources = new();
    private string? _pendingScene;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Rng Random { get; }
    /// <summary>The seed the random numbers started from.</summary>
    public int Seed { get; }
    public Log Log { get; }
    public RunStats Stats { get; } = new();
    public Screen Screen { get; } = new();
    public Preferences Prefs { get; }
    public DataFolder Data { get; }
    public AudioMixer Audio { get; }
    /// <summary>Services the game puts on the host for its own code to find, one for each type (the engine knows none of them).</summary>
    public ServiceSlots Services { get; } = new();
    public UrlLauncher Urls { get; }
    public Scene? ActiveScene { get; private set; }

    /// <summary>When set, every frame phase adds its time to <see cref="PhaseTicks"/> (benchmarks read them).</summary>
    public bool ProfilePhases { get; set; }
    public static readonly string[] PhaseNames =
        { "input", "systems_begin", "physics_ticks", "physics_step", "frame_ticks", "sequences", "navigation", "animation", "late_ticks", "end" };
    /// <summary>Stopwatch ticks spent in each phase of <see cref="PhaseNames"/>.</summary>
    public readonly long[] PhaseTicks = new long[10];
    /// <summary>Bytes allocated on the main thread in each phase of <see cref="PhaseNames"/>.</summary>
    public readonly long[] PhaseBytes = new long[10];
    private long _mark, _markBytes;

    /// <summary>
    /// When set, the bytes each behaviour's ticks, delayed calls and sequences allocate on the main thread,
    /// by the behaviour's type and what ran: for hunting allocations in benchmarks (each call is measured
    /// with the runtime's per-thread counter; the tally's own upkeep falls outside the measures).
    /// </summary>
    public Dictionary<(Type Owner, string What), long>? AllocationTally { get; set; }

    internal void Tally(object? owner, string what, long bytes)
    {
        if (bytes == 0 || AllocationTally == null) return;
        var key = (owner?.GetType() ?? typeof(object), what);
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(AllocationTally, key, out _) += bytes;
    }

    private void Mark(int phase)
    {
        if (!ProfilePhases) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (phase >= 0)
        {
            PhaseTicks[phase] += now - _mark;
            PhaseBytes[phase] += bytes - _markBytes;
        }
        _mark = now;
        _markBytes = bytes;
    }

    /// <summary>Quality level chosen by the game: an index into <see cref="QualityNames"/>, 0 the best.</summary>
    public int QualityLevel { get; set; } = 1;
    public string[] QualityNames { get; } = { "Great", "Normal", "Low", "VeryLow" };
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a scene is unloaded and before the next is made.</summary>
    public event Action<string>? SceneChanging;

    /// <summary>Raised when a new scene is made, before its builder runs and before any of its objects wake.</summary>
    public event Action<Scene>? SceneCreated;

    /// <summary>Raised after a new scene is built and awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Called each frame once every input source has fed (a recording reads the input here).</summary>
    public Action? InputFed { get; set; }

    /// <summary>Called at the very end of each frame, before a pending scene switch (a recording takes its world digest here).</summary>
    public Action? FrameEnding { get; set; }

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Log = new Log(Stats, options.LogToConsole);
        Seed = options.Seed;
        Random = new Rng(options.Seed);
        Random.WallClock = options.WallClock;
        Data = new DataFolder(options.DataDir ?? DataFolder.DefaultPath(), Log, Stats, options.LockDataFolder);
        // The log file of a folder another copy holds is that copy's: this run logs to standard error only.
        if (options.LogToFile && !Data.InUseByAnotherCopy)
        {
            if (Data.IsPlainFileOrMissing(LogFileName)) Log.OpenFile(Path.Combine(Data.Path, LogFileName));
            else Log.Warn($"{LogFileName} in the data folder is not a plain file; the log goes to standard error only");
        }
        Prefs = new Preferences(Data, Log);
        _quietLoading = options.QuietLoading;
        Audio = new AudioMixer(Log);
        Urls = new UrlLauncher(Log);
    }

    public const string LogFileName = "opencity.log";

    /// <summary>
    /// Ends the run: writes every change still waiting (retrying files whose last write failed). True when
    /// everything the run changed is on disk.
    /// </summary>
    public bool Shutdown()
    {
        Data.Flush(retryFailed: true);
        return !Data.HasUnsavedChanges && Data.WriteFailures == 0;
    }

    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool HasScene(string name) => _builders.ContainsKey(name);

    public void AddInputSource(IInputSource source) => _inputSources.Add(source);

    /// <summary>Adds a source that feeds before the others (later sources can then override what it wrote).</summary>
    public void AddInputSourceFirst(IInputSource source) => _inputSources.Insert(0, source);
    public void RemoveInputSource(IInputSource source) => _inputSources.Remove(source);

    /// <summary>Loads a registered scene at the end of this frame (at once when no scene is active).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Warn($"No scene named {name}");
            return;
        }
        if (ActiveScene == null) SwitchScene(name);
        else _pendingScene = name;
    }

    /// <summary>Builds a scene from a builder that is not registered (tests, tools) and makes it active now.</summary>
    public Scene LoadScene(string name, Action<Scene> builder)
    {
        _builders[name] = builder;
        SwitchScene(name);
        return ActiveScene!;
    }

    public void Quit() => QuitRequested = true;

    private void SwitchScene(string name)
    {
        _pendingScene = null;
        if (ActiveScene != null)
        {
            ActiveScene.Unload();
            ActiveScene = null;
        }
        // What the old scene changed, including on its way out, is written before the next one reads it.
        Data.Flush(retryFailed: true);
        Audio.StopAll();
        try
        {
            SceneChanging?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "SceneChanging");
        }
        if (_quietLoading) BeginQuietLoad();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        Clock.LevelLoaded();
        scene.BeginLoading();
        try
        {
            SceneCreated?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, "SceneCreated");
        }
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene {name}");
        }
        scene.FinishLoading();
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, "SceneLoaded");
        }
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        var clock = Clock;
        float unscaled = MathF.Min(MathF.Max(frameSeconds, 0f), clock.MaximumDeltaTime);
        float dt = unscaled * clock.TimeScale;
        clock.Advance(frameSeconds, dt);

        Mark(-1);
        Input.BeginFrame();
        for (int i = 0; i < _inputSources.Count; i++)
        {
            try
            {
                _inputSources[i].Feed(Input, this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "input");
            }
        }
        InputFed?.Invoke();

        Mark(0);
        var scene = ActiveScene;
        if (scene != null)
        {
            scene.FlushStarts();
            var systems = scene.Systems;
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], 0, dt);
            Mark(1);

            clock.FixedAccumulator += dt;
            int steps = 0;
            float fixedDt = clock.FixedDeltaTime;
            while (clock.FixedAccumulator >= fixedDt * 0.9999f && steps < clock.MaxFixedStepsPerFrame)
            {
                clock.InFixedStep = true;
                clock.AdvanceFixed(fixedDt);
                scene.FixedList.Run(this);
                Mark(2);
                for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], 1, fixedDt);
                Mark(3);
                clock.InFixedStep = false;
                clock.FixedAccumulator -= fixedDt;
                steps++;
                if (scene.HasPendingStarts) scene.FlushStarts();
            }
            if (steps == clock.MaxFixedStepsPerFrame && clock.FixedAccumulator > fixedDt) clock.FixedAccumulator = fixedDt;
            if (clock.FixedAccumulator < 0f) clock.FixedAccumulator = 0f;

            scene.FlushStarts();
            Mark(2);
            scene.UpdateList.Run(this);
            Mark(4);
            scene.Scheduler.Run();
            Mark(5);
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], 2, dt);
            Mark(6);
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], 3, dt);
            Mark(7);
            if (scene.HasPendingStarts) scene.FlushStarts();
            scene.LateList.Run(this);
            Mark(8);
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], 4, dt);
            scene.ProcessDestroyQueue();
        }

        Audio.Update(frameSeconds);
        // Saves made during the frame are written once, here, at most one write per file.
        Data.Flush();
        Mark(9);
        clock.FrameCount++;
        Stats.Frames++;
        if (_inQuietLoad) EndQuietLoad();
        FrameEnding?.Invoke();

        if (_pendingScene != null) SwitchScene(_pendingScene);
    }

    // ----- loading without collections -----

    /// <summary>The most a scene's build and first frame may allocate, on every thread, before collections come back.</summary>
    public const long QuietLoadBytes = 80L * 1024 * 1024;

    private readonly bool _quietLoading;
    private bool _inQuietLoad;

    /// <summary>
    /// Building a scene allocates tens of megabytes that nearly all live on (the city: objects, components,
    /// bodies, the navigation grid). With the program's small young generation that came to a dozen collections
    /// in the game scene's build, each copying what the ones before had kept. The build and the scene's first
    /// frame run without collections instead, up to <see cref="QuietLoadBytes"/>, and one full collection, in the
    /// background, from the end of that frame keeps what lives: the game scene's first frame came an eighth sooner.
    /// </summary>
    private void BeginQuietLoad()
    {
        if (_inQuietLoad) return;
        try
        {
            _inQuietLoad = GCSettings.LatencyMode != GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(QuietLoadBytes);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            _inQuietLoad = false;
        }
    }

    private void EndQuietLoad()
    {
        _inQuietLoad = false;
        // Gone already when the build allocated more than the region allowed (the runtime then collected as usual).
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
        }
        // What the build made lives as long as the scene: kept in one full collection now, not copied from
        // generation to generation by the young collections of the first minutes of play. A background one: it
        // marks while the game goes on (the blocking one held the first frame ten milliseconds).
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    private static readonly string[] SystemPhaseNames = { "BeginFrame", "PhysicsStep", "AfterFrameTicks", "Animate", "EndFrame" };

    private void RunSystem(SceneSystem s, int phase, float dt)
    {
        if (AllocationTally != null)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            RunSystemCore(s, phase, dt);
            Tally(s, SystemPhaseNames[Math.Min(phase, 4)], GC.GetAllocatedBytesForCurrentThread() - before);
        }
        else RunSystemCore(s, phase, dt);
    }

    private void RunSystemCore(SceneSystem s, int phase, float dt)
    {
        try
        {
            switch (phase)
            {
                case 0: s.BeginFrame(dt); break;
                case 1: s.PhysicsStep(dt); break;
                case 2: s.AfterFrameTicks(dt); break;
                case 3: s.Animate(dt); break;
                default: s.EndFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, s.GetType().Name);
        }
    }
}

public sealed class HostOptions
{
    public int Seed { get; set; } = 1;
    public string? DataDir { get; set; }
    /// <summary>
    /// Builds each scene and runs its first frame without garbage collections (see <see cref="Host.QuietLoadBytes"/>).
    /// The setting is the whole process's: for a program with one host, not for tests that run hosts side by side.
    /// </summary>
    public bool QuietLoading { get; set; }
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; }
    /// <summary>
    /// Lock the data folder for the run, so a second copy of the game on the same folder saves nothing
    /// (the desktop program sets it; tests and replays, which use folders of their own, do not).
    /// </summary>
    public bool LockDataFolder { get; set; }
    /// <summary>The wall clock's milliseconds; tests and headless runs pin it for repeatable runs.</summary>
    public Func<int>? WallClock { get; set; }
}
