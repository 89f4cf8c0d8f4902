namespace OpenCity.Engine;

/// <summary>How a run is recorded.</summary>
public sealed class RecorderOptions
{
    /// <summary>The file the recording goes to (written through a temporary file, then renamed over it).</summary>
    public string Path = "";
    public string Version = "";
    /// <summary>How the run was set up, kept in the recording as it stands when recording starts (see <see cref="Recording.Settings"/>).</summary>
    public readonly SortedDictionary<string, double> Settings = new(StringComparer.Ordinal);
    /// <summary>Keep only the newest segments that together cover this many seconds (0: keep everything).</summary>
    public float KeepSeconds;
    /// <summary>A segment whose frame stream grows past this stops recording (one log line) until the next scene load.</summary>
    public int MaxSegmentBytes = 32 << 20;
    /// <summary>The file is rewritten after this many frames, so a crash keeps what came before it.</summary>
    public int WriteEveryFrames = 300;
    /// <summary>A world digest every this many frames; 0 (the default): one each time a whole second of real time passes.</summary>
    public int DigestEveryFrames;
    public WorldDigester? Digester;
}

/// <summary>
/// Records a run: every frame's input as the game read it once all sources fed it, the frame time, the
/// wall-clock readings, and once a second of real time a digest of the world. A new segment starts at every scene
/// load with how the host stood then, so the newest segments alone can be played back.
/// </summary>
public sealed class InputRecorder
{
    private readonly Host _host;
    private readonly RecorderOptions _o;
    private readonly Recording _rec;
    private readonly FrameEncoder _enc = new();
    private RecordingSegment? _cur;
    private bool _open;
    private bool _frameOpen;
    private long _digestSecond;
    private bool _stopped;
    private int _sinceWrite;
    private Func<int>? _clock;
    private readonly Action _onInput;
    private readonly Action _onFrameEnd;
    private readonly Action<string> _onScene;

    public InputRecorder(Host host, RecorderOptions options)
    {
        _host = host;
        _o = options;
        _rec = new Recording { Version = options.Version, Seed = host.Seed };
        foreach (var kv in options.Settings) _rec.Settings[kv.Key] = kv.Value;
        _onInput = OnInputFed;
        _onFrameEnd = OnFrameEnding;
        _onScene = OnSceneChanging;
    }

    public Recording Recording => _rec;
    public int WriteCount { get; private set; }

    /// <summary>Starts listening; the first segment begins at the next scene load.</summary>
    public void Attach()
    {
        _host.InputFed += _onInput;
        _host.FrameEnding += _onFrameEnd;
        _host.SceneChanging += _onScene;
        _clock = _host.Random.WallClock;
        _host.Random.WallClock = ReadClock;
    }

    public void Detach()
    {
        _host.InputFed -= _onInput;
        _host.FrameEnding -= _onFrameEnd;
        _host.SceneChanging -= _onScene;
        _host.Random.WallClock = _clock;
    }

    private int ReadClock()
    {
        int v = _clock?.Invoke() ?? DateTime.Now.Millisecond;
        if (_cur != null && !_stopped) _enc.Current.ClockReads.Add(v);
        return v;
    }

    private void OnSceneChanging(string scene)
    {
        SealCurrent();
        var h = _host;
        var c = h.Clock;
        var (s0, s1) = h.Random.State;
        var saves = SavedState.Snapshot(h.Data.Path, h.Log);
        var seg = new RecordingSegment
        {
            Scene = scene,
            Rng0 = s0,
            Rng1 = s1,
            Time = c.TimeAsDouble,
            UnscaledTime = c.UnscaledTimeAsDouble,
            FixedTime = c.FixedTimeAsDouble,
            TimeScale = c.TimeScale,
            FixedDeltaTime = c.FixedDeltaTime,
            MaximumDeltaTime = c.MaximumDeltaTime,
            FrameCount = c.FrameCount,
            TargetFrameRate = c.TargetFrameRate,
            MaxFixedSteps = c.MaxFixedStepsPerFrame,
            Quality = h.QualityLevel,
            Stats = StatsSnapshot.Of(h.Stats),
            Saves = saves,
            SavesDigest = RecordingSegment.DigestOf(saves),
            Live = new ByteWriter(64 << 10),
        };
        _rec.Segments.Add(seg);
        _cur = seg;
        _digestSecond = (long)Math.Floor(c.UnscaledTimeAsDouble);
        _stopped = false;
        // The input as it stood at the end of the last frame: the replay's first frame sees the same edges.
        _enc.Restart();
        _enc.Capture(h.Input, 0f, h.Screen.Width, h.Screen.Height);
        _open = true;
        DropOld();
    }

    private void SealCurrent()
    {
        if (_cur?.Live == null) return;
        // The starting input is kept; a frame that began but never ended (the run stopped inside it) is not.
        if (_open && !_frameOpen) _enc.Write(_cur.Live);
        _open = false;
        _frameOpen = false;
        _enc.FlushRepeat(_cur.Live);
        _cur.Stream = _cur.Live.Span.ToArray();
        _cur.Live = null;
    }

    private void OnInputFed()
    {
        var seg = _cur;
        if (seg?.Live == null || _stopped) return;
        if (_open) _enc.Write(seg.Live);
        _enc.Capture(_host.Input, _host.Clock.UnscaledDeltaTime, _host.Screen.Width, _host.Screen.Height);
        _open = true;
        _frameOpen = true;
    }

    private void OnFrameEnding()
    {
        var seg = _cur;
        if (seg?.Live == null || _stopped || !_open) return;
        _enc.Write(seg.Live);
        _open = false;
        _frameOpen = false;
        seg.Frames++;
        seg.Seconds += _host.Clock.UnscaledDeltaTime;
        int frame = _host.Clock.FrameCount;
        long second = (long)Math.Floor(_host.Clock.UnscaledTimeAsDouble);
        bool due = _o.DigestEveryFrames > 0 ? frame % _o.DigestEveryFrames == 0 : second != _digestSecond;
        _digestSecond = second;
        if (_o.Digester != null && due)
        {
            var d = new WorldDigest();
            try
            {
                _o.Digester(_host, d);
            }
            catch (Exception e)
            {
                _host.Log.Exception(e, "world digest");
            }
            d.Frame = frame;
            seg.Digests.Add(d);
        }
        if (seg.Live.Length > _o.MaxSegmentBytes)
        {
            _stopped = true;
            _host.Log.Warn($"recording: this stretch of play passed {_o.MaxSegmentBytes >> 20} MB; it stops here until the next scene load");
        }
        if (++_sinceWrite >= _o.WriteEveryFrames) Write(false);
    }

    /// <summary>Drops the oldest segments while the newer ones still cover the seconds to keep.</summary>
    private void DropOld()
    {
        if (_o.KeepSeconds <= 0f) return;
        while (_rec.Segments.Count > 1)
        {
            float newer = 0f;
            for (int i = 1; i < _rec.Segments.Count; i++) newer += _rec.Segments[i].Seconds;
            if (newer < _o.KeepSeconds) break;
            _rec.Segments.RemoveAt(0);
        }
    }

    /// <summary>
    /// Writes the recording so far (atomically); false when the file could not be written. The writes
    /// made while the run goes on pack quickly, so a long recording costs the frame little; the last packs small.
    /// </summary>
    public bool Write(bool final = true)
    {
        _sinceWrite = 0;
        if (_rec.Segments.Count == 0) return true;
        DropOld();
        try
        {
            var bytes = _rec.ToBytes(_enc, final ? System.IO.Compression.CompressionLevel.Optimal : System.IO.Compression.CompressionLevel.Fastest);
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_o.Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = _host.Data.WriteAtomic(_o.Path, bytes, out _);
            if (ok) WriteCount++;
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _host.Log.Warn($"recording: {_o.Path} not written: {e.Message}");
            return false;
        }
    }

    /// <summary>Ends the recording: with <paramref name="complete"/> the run's statistics go in, for --verify to compare.</summary>
    public bool Finish(bool complete)
    {
        SealCurrent();
        if (complete)
        {
            _rec.Complete = true;
            _rec.FinalStats = StatsSnapshot.Of(_host.Stats);
        }
        Detach();
        return Write(true);
    }
}
