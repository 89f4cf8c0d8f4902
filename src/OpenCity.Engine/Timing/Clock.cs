namespace OpenCity.Engine;

/// <summary>
/// Game time. Scaled values follow <see cref="TimeScale"/>; unscaled ones the wall of frames. The running
/// sums are kept in double precision so long runs do not drift; the game reads them as floats.
/// </summary>
public sealed class Clock
{
    /// <summary>The fixed physics step every scene starts with.</summary>
    public const float StandardFixedDeltaTime = 0.02f;

    private float _fixedDeltaTime = StandardFixedDeltaTime;
    private double _time, _unscaledTime, _sinceLevelLoad, _fixedTime;

    /// <summary>Scaled seconds since the host started, at the start of this frame.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    /// <summary>Scaled seconds of this frame (the fixed step while a physics tick runs).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeSinceLevelLoad => (float)_sinceLevelLoad;
    public float FixedTime => (float)_fixedTime;
    internal double FixedTimeAsDouble => _fixedTime;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>1 is normal speed, 0 stops the game; frames keep coming.</summary>
    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = MathF.Max(0.0001f, value);
    }

    /// <summary>The longest frame the simulation takes in one go; slower frames run in slow motion.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics ticks run in one frame.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>The frame rate the game asked for (-1: as fast as the display allows).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal float FixedAccumulator;

    /// <summary>Starts a frame: <paramref name="unscaled"/> real seconds, <paramref name="scaled"/> of game time.</summary>
    internal void Advance(float unscaled, float scaled)
    {
        UnscaledDeltaTime = unscaled;
        _unscaledTime += unscaled;
        FrameDeltaTime = scaled;
        _time += scaled;
        _sinceLevelLoad += scaled;
    }

    internal void AdvanceFixed(float step) => _fixedTime += step;

    /// <summary>Puts the running sums where a recorded run had them (a replay starting mid-run).</summary>
    internal void RestoreTimes(double time, double unscaledTime, double fixedTime)
    {
        _time = time;
        _unscaledTime = unscaledTime;
        _fixedTime = fixedTime;
    }

    /// <summary>
    /// A scene was loaded: it starts at normal speed with the standard fixed step, whatever the scene
    /// before left (a stop or a slow motion whose end never came: its sequence went with its scene).
    /// </summary>
    internal void LevelLoaded()
    {
        _sinceLevelLoad = 0;
        FixedAccumulator = 0f;
        TimeScale = 1f;
        _fixedDeltaTime = StandardFixedDeltaTime;
    }
}
