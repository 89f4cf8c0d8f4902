/*
 * Hashes the four grid corners around a point through a shuffled table, then blends the corners'
 * gradient values, so the pattern repeats every 256 units on both axes.
 */
namespace OpenCity.Engine;

/// <summary>Two-dimensional gradient noise in about [0, 1], repeatable for the same inputs.</summary>
public static class Perlin
{
    private static readonly int[] P = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // The 256 values are stored twice so that Noise can index up to 255 + 255 + 1 = 511
        // without wrapping.
        var p = new int[512];
        // The fixed seed gives the same table in each run; another seed reshapes the noise.
        var r = new Rng(1337);
        var baseP = new int[256];
        for (int i = 0; i < 256; i++) baseP[i] = i;
        for (int i = 255; i > 0; i--)
        {
            int j = r.Range(0, i + 1);
            (baseP[i], baseP[j]) = (baseP[j], baseP[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = baseP[i & 255];
        return p;
    }

    /// <summary>
    /// The slope is zero at t = 0 and t = 1, so neighbouring cells join without creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    public static float Noise(float x, float y)
    {
        // Floor before the mask keeps negatives continuous: x = -0.25 gives cell 255 with xf =
        // 0.75.
        int xi = (int)MathF.Floor(x) & 255;
        int yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x);
        float yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about [-1, 1]
        // Whole-number coordinates give n = 0, hence 0.5.
        return Mathx.Clamp01((n + 1f) * 0.5f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
