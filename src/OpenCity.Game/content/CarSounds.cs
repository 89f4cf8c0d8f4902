using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// The cars' own sounds beyond the bank's: a crash into a building, the car crash dropped a fifth lower
/// and thickened with a low thud, made once from the bank's samples.
/// </summary>
public static class CarSounds
{
    private static AudioClip? _buildingCrash;
    private static readonly object Gate = new();

    public static AudioClip? BuildingCrash()
    {
        lock (Gate)
        {
            if (_buildingCrash != null) return _buildingCrash;
            var crash = SoundBank.Get(SoundBank.CarCrash);
            if (crash == null) return null;
            var src = crash.Samples;
            const float ratio = 0.667f;
            int n = (int)(src.Length / ratio);
            var s = new float[n];
            int rate = crash.SampleRate;
            float peak = 0f;
            for (int i = 0; i < n; i++)
            {
                float x = i * ratio;
                int a = (int)x;
                float f = x - a;
                float v = a + 1 < src.Length ? src[a] * (1f - f) + src[a + 1] * f : src[Math.Min(a, src.Length - 1)];
                float t = i / (float)rate;
                // A dull thud under the crunch: a falling sine with a quick decay.
                v += 0.6f * MathF.Sin(2f * MathF.PI * (70f - 30f * t) * t) * MathF.Exp(-t / 0.12f);
                s[i] = v;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            if (peak > 0f)
                for (int i = 0; i < n; i++) s[i] *= 0.9f / peak;
            _buildingCrash = new AudioClip("car_building_crash", s, rate);
            return _buildingCrash;
        }
    }
}
