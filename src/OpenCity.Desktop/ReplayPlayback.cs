using Raylib_cs;
using OpenCity.Engine;
using Color = Raylib_cs.Color;

namespace OpenCity.Desktop;

/// <summary>
/// A replay in the window: steps the recorded frames at the chosen speed, with the playback keys
/// Space (pause or go on), Right or period (one frame while paused), Up or + (faster), Down or -
/// (slower), from 0.25× to 8×, and Esc (close). A line at the top shows where the replay stands.
/// </summary>
internal sealed class ReplayPlayback
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f, 8f };

    private readonly InputReplay _replay;
    private readonly Recording _rec;
    private readonly bool _closeAtEnd;
    private int _speed = 2;
    private float _budget;
    private readonly int _from;
    private readonly System.Diagnostics.Stopwatch _fast = new();
    /// <summary>Real milliseconds a displayed frame may spend playing the frames before --replay-from.</summary>
    private const double FastForwardMs = 30;

    public ReplayPlayback(InputReplay replay, Recording rec, DesktopOptions options)
    {
        _replay = replay;
        _rec = rec;
        _closeAtEnd = options.Frames > 0 || options.Screenshot != null || options.Verify;
        int wanted = Array.IndexOf(Speeds, options.ReplaySpeed);
        if (wanted >= 0) _speed = wanted;
        Paused = options.ReplayPaused;
        _from = Math.Min(options.ReplayFrom, replay.Total);
    }

    /// <summary>Still playing the frames before the one to show from.</summary>
    public bool FastForwarding => _replay.Played < _from && _replay.HasFrame;

    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];
    /// <summary>The window should close: the user asked, or the replay ended and this run wanted only to play it.</summary>
    public bool Closed { get; private set; }
    public InputReplay Replay => _replay;

    /// <summary>Reads the playback keys and steps as many recorded frames as this displayed frame is worth.</summary>
    public void Advance(Host host)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Closed = true;
        if (FastForwarding)
        {
            // The frames before the chosen one play undrawn, as many as fit in a short slice of each displayed frame.
            _fast.Restart();
            while (FastForwarding && _fast.Elapsed.TotalMilliseconds < FastForwardMs) StepOne(host);
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd))
            _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract))
            _speed = Math.Max(_speed - 1, 0);

        if (Paused)
        {
            _budget = 0f;
            if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Period)) StepOne(host);
        }
        else
        {
            _budget += Speed;
            while (_budget >= 1f && _replay.HasFrame)
            {
                _budget -= 1f;
                StepOne(host);
            }
        }
        if (!_replay.HasFrame && _closeAtEnd) Closed = true;
    }

    private void StepOne(Host host)
    {
        if (!_replay.HasFrame) return;
        ReplayRun.StepOne(host, _replay, _rec);
    }

    /// <summary>One line at the bottom middle of the window: the frame, the speed or pause, and the keys.</summary>
    public void DrawOverlay(int width, int height)
    {
        string state = FastForwarding ? $"playing ahead to frame {_from}" : !_replay.HasFrame ? "end of the replay (Esc closes)" : Paused ? "paused (Space plays, Right steps)" : $"{SpeedText()}x (Up/Down speed, Space pauses)";
        string text = $"REPLAY  frame {_replay.Played}/{_replay.Total}  {state}";
        if (_replay.Mismatch != null) text += "  - differs from the recording";
        const int size = 20;
        int w = Raylib.MeasureText(text, size);
        int x = Math.Max(8, (width - w) / 2), y = Math.Max(8, height - size - 24);
        Raylib.DrawRectangle(x - 10, y - 6, w + 20, size + 12, new Color(0, 0, 0, 170));
        Raylib.DrawText(text, x, y, size, _replay.Mismatch != null ? new Color(255, 110, 90, 255) : new Color(255, 220, 90, 255));
    }

    private string SpeedText() => Speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
