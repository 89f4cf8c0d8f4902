namespace OpenCity.Engine;

/// <summary>
/// Plays a recording back through the input path: the only input source of its host, it writes each
/// recorded frame into the virtual input, hands out the recorded frame times and wall-clock readings,
/// and compares the world with the recorded digests as it goes.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private readonly Recording _rec;
    private readonly WorldDigester? _digester;
    private readonly List<WorldDigest> _expected = new();
    private readonly Queue<int> _reads = new();
    private readonly WorldDigest _got = new();
    private readonly Action _onFrameEnd;
    private Host? _host;
    private int _seg;
    private FrameDecoder _dec;
    private bool _loaded;
    private int _nextDigest;
    private string? _enteredScene;

    private InputReplay(Recording rec, int segment, WorldDigester? digester)
    {
        _rec = rec;
        _seg = segment;
        _digester = digester;
        for (int i = segment; i < rec.Segments.Count; i++) _expected.AddRange(rec.Segments[i].Digests);
        _dec = new FrameDecoder(rec.Segments[segment].Stream);
        for (int i = segment; i < rec.Segments.Count; i++) Total += rec.Segments[i].Frames;
        _onFrameEnd = OnFrameEnding;
    }

    /// <summary>True while a recorded frame is waiting to be stepped.</summary>
    public bool HasFrame => _loaded;
    /// <summary>The frame time the next step must use.</summary>
    public float NextDt => _dec.Frame.Dt;
    /// <summary>Frames played so far, and in all.</summary>
    public int Played { get; private set; }
    public int Total { get; }
    public int DigestsChecked { get; private set; }
    /// <summary>The first difference between the replayed world and the recording, or null.</summary>
    public string? Mismatch { get; private set; }
    /// <summary>The game read the wall clock more often than the recording did.</summary>
    public bool ClockUnderrun { get; private set; }

    /// <summary>
    /// Puts <paramref name="host"/> where the recording's segment started (random numbers, clock,
    /// statistics, the input of the frame before) and becomes its input source (the caller sets its
    /// services up as the recording's settings say). The host must be new,
    /// with the segment's saved state in its data folder; the caller then loads the segment's scene.
    /// </summary>
    public static InputReplay Start(Host host, Recording rec, int segment, WorldDigester? digester)
    {
        var p = new InputReplay(rec, segment, digester);
        var s = rec.Segments[segment];
        host.Random.State = (s.Rng0, s.Rng1);
        var c = host.Clock;
        c.RestoreTimes(s.Time, s.UnscaledTime, s.FixedTime);
        c.TimeScale = s.TimeScale;
        c.FixedDeltaTime = s.FixedDeltaTime;
        c.MaximumDeltaTime = s.MaximumDeltaTime;
        c.FrameCount = s.FrameCount;
        c.TargetFrameRate = s.TargetFrameRate;
        c.MaxFixedStepsPerFrame = s.MaxFixedSteps;
        host.QualityLevel = s.Quality;
        s.Stats.ApplyTo(host.Stats);

        p._host = host;
        p._dec.Next();
        p._dec.Apply(host.Input);
        if (p._dec.Frame.ScreenW > 0)
        {
            host.Screen.Width = p._dec.Frame.ScreenW;
            host.Screen.Height = p._dec.Frame.ScreenH;
        }
        p.Queue(p._dec.Frame);
        p._enteredScene = s.Scene;
        host.Random.WallClock = p.ReadClock;
        host.AddInputSource(p);
        host.FrameEnding += p._onFrameEnd;
        p.Load();
        return p;
    }

    private void Queue(InputFrame f)
    {
        for (int i = 0; i < f.ClockReads.Count; i++) _reads.Enqueue(f.ClockReads[i]);
    }

    private int ReadClock()
    {
        if (_reads.Count > 0) return _reads.Dequeue();
        ClockUnderrun = true;
        return 0;
    }

    /// <summary>Moves to the next recorded frame, across into the next segment when one ends.</summary>
    private void Load()
    {
        while (true)
        {
            if (_dec.Next())
            {
                Queue(_dec.Frame);
                _loaded = true;
                return;
            }
            if (_seg + 1 >= _rec.Segments.Count)
            {
                _loaded = false;
                return;
            }
            _seg++;
            _dec = new FrameDecoder(_rec.Segments[_seg].Stream);
            _dec.Next(); // the segment's starting input: the replay is already there; only its clock readings count
            Queue(_dec.Frame);
            _enteredScene = _rec.Segments[_seg].Scene;
        }
    }

    public void Feed(InputState input, Host host)
    {
        if (!_loaded) return;
        _dec.Apply(input);
        var f = _dec.Frame;
        if (f.ScreenW > 0)
        {
            host.Screen.Width = f.ScreenW;
            host.Screen.Height = f.ScreenH;
        }
    }

    private void OnFrameEnding()
    {
        var host = _host!;
        if (!_loaded) return;
        Played++;
        if (_enteredScene != null)
        {
            string now = host.ActiveScene?.Name ?? "";
            if (now != _enteredScene && Mismatch == null)
                Mismatch = $"frame {host.Clock.FrameCount}: the recording was in scene {_enteredScene}, the replay is in {now}";
            _enteredScene = null;
        }
        int frame = host.Clock.FrameCount;
        while (_nextDigest < _expected.Count && _expected[_nextDigest].Frame < frame) _nextDigest++;
        if (_nextDigest < _expected.Count && _expected[_nextDigest].Frame == frame && _digester != null)
        {
            var want = _expected[_nextDigest++];
            var got = _got;
            got.Clear();
            try
            {
                _digester(host, got);
            }
            catch (Exception e)
            {
                host.Log.Exception(e, "world digest");
            }
            got.Frame = frame;
            DigestsChecked++;
            if (Mismatch == null && want.FirstDifference(got) is { } diff)
                Mismatch = $"frame {frame} (the last agreeing digest was at frame {(DigestsChecked > 1 ? _expected[_nextDigest - 2].Frame.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}): {diff}; recorded {want}; replayed {got}";
        }
        Load();
    }

    /// <summary>Stops playing: the host's wall clock and input go back to nothing.</summary>
    public void Detach()
    {
        if (_host == null) return;
        _host.FrameEnding -= _onFrameEnd;
        _host.RemoveInputSource(this);
        _host.Random.WallClock = null;
        _loaded = false;
    }
}
