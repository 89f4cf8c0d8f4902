namespace OpenCity.Engine;

/// <summary>Game time. Scaled values follow <see cref="TimeScale"/>; unscaled ones the wall of frames.</summary>
public sealed class Clock
{
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the host started, at the start of this frame.</summary>
    public float Time { get; internal set; }
    /// <summary>Scaled seconds of this frame (the fixed step while a physics tick runs).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeSinceLevelLoad { get; internal set; }
    public float FixedTime { get; internal set; }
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
}
