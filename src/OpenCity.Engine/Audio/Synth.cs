namespace OpenCity.Engine;

/// <summary>
/// Small building blocks for making sounds in code: a seeded noise source, filters, envelopes and
/// finishing touches (fades, DC removal, loudness). Everything is deterministic for a given seed.
/// </summary>
public sealed class Synth
{
    public readonly int Rate;
    private uint _state;

    public Synth(string seedName, int rate)
    {
        Rate = rate;
        // FNV-1a: stable across runs (string.GetHashCode is not).
        uint h = 2166136261;
        for (int i = 0; i < seedName.Length; i++)
        {
            h ^= seedName[i];
            h *= 16777619;
        }
        _state = h == 0 ? 0x9E3779B9u : h;
    }

    public int Samples(float seconds) => Math.Max(1, (int)(seconds * Rate));

    public float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Noise() => Next() * 2f - 1f;

    public float Range(float a, float b) => a + (b - a) * Next();

    // ----- envelopes -----

    /// <summary>Linear attack to 1, then exponential decay with the given time constant (seconds).</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Smooth rise, hold, smooth fall over the whole length.</summary>
    public static float Swell(float t, float length, float attack, float release)
    {
        if (t < 0f || t > length) return 0f;
        float a = attack > 0f ? Math.Clamp(t / attack, 0f, 1f) : 1f;
        float r = release > 0f ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return Smooth(a) * Smooth(r);
    }

    public static float Smooth(float x) => x * x * (3f - 2f * x);

    // ----- filters -----

    /// <summary>A state-variable filter (trapezoidal, stable at any setting): low, band and high outputs.</summary>
    public struct Svf
    {
        private float _ic1, _ic2;
        public float Low, Band, High;

        public void Run(float input, float cutoff, float q, int rate)
        {
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, rate * 0.45f) / rate);
            float k = 1f / MathF.Max(0.3f, q);
            float a1 = 1f / (1f + g * (g + k));
            float a2 = g * a1;
            float a3 = g * a2;
            float v3 = input - _ic2;
            float v1 = a1 * _ic1 + a2 * v3;
            float v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            Low = v2;
            Band = v1;
            High = input - k * v1 - v2;
        }
    }

    /// <summary>One-pole low-pass.</summary>
    public struct OnePole
    {
        private float _y;

        public float Low(float x, float cutoff, int rate)
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    // ----- finishing -----

    /// <summary>Removes DC, fades the ends (no clicks), and scales the peak to <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] s, int rate, float peak, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        // DC blocker.
        float prevX = 0f, prevY = 0f;
        const float r = 0.995f;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            float y = x - prevX + r * prevY;
            prevX = x;
            prevY = y;
            s[i] = y;
        }
        int fi = Math.Min(s.Length / 2, (int)(fadeIn * rate));
        for (int i = 0; i < fi; i++) s[i] *= Smooth(i / (float)fi);
        int fo = Math.Min(s.Length / 2, (int)(fadeOut * rate));
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= Smooth(i / (float)fo);
        if (s.Length > 0)
        {
            s[0] = 0f;
            s[^1] = 0f;
        }
        Normalize(s, peak);
        return s;
    }

    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>
    /// Turns <paramref name="s"/> (length + overlap samples) into a seamless loop of the first
    /// <paramref name="length"/> samples by crossfading the overlap into the start.
    /// </summary>
    public static float[] MakeLoop(float[] s, int length, int overlap)
    {
        var o = new float[length];
        Array.Copy(s, o, length);
        overlap = Math.Min(overlap, Math.Min(length, s.Length - length));
        for (int i = 0; i < overlap; i++)
        {
            float w = i / (float)overlap;
            float fadeIn = MathF.Sqrt(w), fadeOut = MathF.Sqrt(1f - w);
            o[i] = s[i] * fadeIn + s[length + i] * fadeOut;
        }
        return o;
    }

    /// <summary>Removes DC from a loop without fading its ends.</summary>
    public static void RemoveMean(float[] s)
    {
        double sum = 0;
        for (int i = 0; i < s.Length; i++) sum += s[i];
        float mean = (float)(sum / Math.Max(1, s.Length));
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a start time, scaled.</summary>
    public void MixIn(float[] dst, float[] src, float at, float gain)
    {
        int o = (int)(at * Rate);
        for (int i = 0; i < src.Length && o + i < dst.Length; i++)
            if (o + i >= 0) dst[o + i] += src[i] * gain;
    }
}
