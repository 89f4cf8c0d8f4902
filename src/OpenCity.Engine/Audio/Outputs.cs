namespace OpenCity.Engine;

/// <summary>No sound device: the mix is thrown away, only counted.</summary>
public sealed class SilentOutput : IAudioOutput
{
    public SilentOutput(int sampleRate = 44100) => SampleRate = sampleRate > 0 ? sampleRate : 44100;

    public int SampleRate { get; }

    /// <summary>Stereo frames received so far.</summary>
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> stereo) => FramesWritten += stereo.Length / 2;
}

/// <summary>Keeps every mixed sample (interleaved stereo) so a test can measure what was heard.</summary>
public sealed class CaptureOutput : IAudioOutput
{
    private float[] _data;
    private int _count;

    public CaptureOutput(int sampleRate = 22050, int initialFrames = 22050)
    {
        SampleRate = sampleRate > 0 ? sampleRate : 22050;
        _data = new float[Math.Max(2, initialFrames * 2)];
    }

    public int SampleRate { get; }

    /// <summary>Interleaved samples written since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<float> Samples => _data.AsSpan(0, _count);

    public int Frames => _count / 2;

    /// <summary>How many times the mixer wrote.</summary>
    public int Writes { get; private set; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_count + stereo.Length > _data.Length)
        {
            int size = _data.Length;
            while (size < _count + stereo.Length) size *= 2;
            Array.Resize(ref _data, size);
        }
        stereo.CopyTo(_data.AsSpan(_count));
        _count += stereo.Length;
        Writes++;
    }

    public void Clear()
    {
        _count = 0;
        Writes = 0;
    }

    /// <summary>Largest absolute sample; channel -1 both, 0 left, 1 right; over frames [from, from+count).</summary>
    public float Peak(int channel = -1, int fromFrame = 0, int frameCount = int.MaxValue)
    {
        float peak = 0f;
        Range(fromFrame, frameCount, out int a, out int b);
        for (int f = a; f < b; f++)
        {
            if (channel != 1) peak = MathF.Max(peak, MathF.Abs(_data[2 * f]));
            if (channel != 0) peak = MathF.Max(peak, MathF.Abs(_data[2 * f + 1]));
        }
        return peak;
    }

    /// <summary>Root-mean-square level; channel -1 both, 0 left, 1 right; over frames [from, from+count).</summary>
    public float Rms(int channel = -1, int fromFrame = 0, int frameCount = int.MaxValue)
    {
        Range(fromFrame, frameCount, out int a, out int b);
        double sum = 0;
        int n = 0;
        for (int f = a; f < b; f++)
        {
            if (channel != 1) { sum += _data[2 * f] * (double)_data[2 * f]; n++; }
            if (channel != 0) { sum += _data[2 * f + 1] * (double)_data[2 * f + 1]; n++; }
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    private void Range(int fromFrame, int frameCount, out int a, out int b)
    {
        int frames = Frames;
        a = Math.Clamp(fromFrame, 0, frames);
        long end = (long)a + Math.Max(0, frameCount);
        b = (int)Math.Min(end, frames);
    }
}
