using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// The game's random numbers: whole numbers a ≤ n &lt; b (a when b equals a), floats with both ends
/// included, points in the unit ball, re-seeding, and the wall clock's millisecond.
/// </summary>
public sealed class Rng
{
    private ulong _s0, _s1;

    public Rng(int seed = 1) => InitState(seed);

    /// <summary>Where the wall clock's milliseconds come from (null: the real clock).</summary>
    public Func<int>? WallClock { get; set; }

    public int WallClockMillisecond => WallClock?.Invoke() ?? DateTime.Now.Millisecond;

    public void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    /// <summary>The generator's whole state, so a recording can start a replay where the run stood.</summary>
    public (ulong S0, ulong S1) State
    {
        get => (_s0, _s1);
        set
        {
            _s0 = value.S0;
            _s1 = value.S1;
            if (_s0 == 0 && _s1 == 0) _s1 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        ulong s1 = _s0, s0 = _s1;
        ulong result = s0 + s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return result;
    }

    /// <summary>A whole number with min ≤ n &lt; max; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        return min + (max - min) * Value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var v = InsideUnitSphere;
            return v.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(v);
        }
    }

    public bool Chance(float p) => Value < p;
}
