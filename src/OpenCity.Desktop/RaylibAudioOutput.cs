using OpenCity.Engine;
using Raylib_cs;

namespace OpenCity.Desktop;

/// <summary>
/// Plays the mixer's sound on the sound device through a streamed buffer. The mix is queued as it is
/// written each frame and handed to the device whenever one of its buffers has been played.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per device buffer (about 23 ms): longer than a frame, so one refill check per frame keeps up.</summary>
    public const int BufferFrames = 1024;

    private readonly AudioStream _stream;
    private readonly float[] _queue;      // interleaved stereo, a ring
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private int _read, _count;            // in samples
    private bool _started;
    private bool _closed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _queue = new float[BufferFrames * 2 * 5];
    }

    public int SampleRate { get; }

    /// <summary>Underruns: device buffers that had to be padded with silence.</summary>
    public long Underruns { get; private set; }

    /// <summary>Opens the sound device; null when there is none (the game then runs silent).</summary>
    public static RaylibAudioOutput? TryOpen(Log log, int sampleRate = 44100)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            return new RaylibAudioOutput(stream, sampleRate);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            log.Warn("sound device not opened: " + e.Message);
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed) return;
        Enqueue(stereo);
        Pump();
    }

    private void Enqueue(ReadOnlySpan<float> stereo)
    {
        int cap = _queue.Length;
        if (stereo.Length > cap) stereo = stereo[^cap..];
        // Too far behind (a long hitch): drop the oldest sound rather than grow the delay.
        int overflow = _count + stereo.Length - cap;
        if (overflow > 0)
        {
            overflow += overflow & 1;
            _read = (_read + overflow) % cap;
            _count -= overflow;
        }
        int write = (_read + _count) % cap;
        int first = Math.Min(stereo.Length, cap - write);
        stereo[..first].CopyTo(_queue.AsSpan(write));
        stereo[first..].CopyTo(_queue.AsSpan(0));
        _count += stereo.Length;
    }

    private void Pump()
    {
        int chunk = BufferFrames * 2;
        if (!_started)
        {
            // Start once two device buffers and a spare are queued, so the first refills find sound waiting.
            if (_count < chunk * 3) return;
            Submit();
            Submit();
            Raylib.PlayAudioStream(_stream);
            _started = true;
            return;
        }
        int guard = 0;
        while (guard++ < 2 && Raylib.IsAudioStreamProcessed(_stream)) Submit();
    }

    private void Submit()
    {
        int chunk = BufferFrames * 2, cap = _queue.Length;
        int take = Math.Min(chunk, _count);
        int first = Math.Min(take, cap - _read);
        _queue.AsSpan(_read, first).CopyTo(_chunk);
        _queue.AsSpan(0, take - first).CopyTo(_chunk.AsSpan(first));
        if (take < chunk)
        {
            _chunk.AsSpan(take).Clear();
            Underruns++;
        }
        _read = (_read + take) % cap;
        _count -= take;
        fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
