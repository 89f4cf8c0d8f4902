namespace OpenCity.Game.Core;

/// <summary>
/// Sums of money and counts that stop at the 32-bit limits instead of wrapping round: a balance near the
/// top that gains a pick-up stays at the top, it never turns negative.
/// </summary>
internal static class Saturating
{
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary><paramref name="a"/> less <paramref name="b"/>, stopping at the limits (a price read as negative cannot wrap a balance).</summary>
    public static int Subtract(int a, int b)
    {
        long difference = (long)a - b;
        return difference > int.MaxValue ? int.MaxValue : difference < int.MinValue ? int.MinValue : (int)difference;
    }

    public static int Multiply(int a, int b)
    {
        long product = (long)a * b;
        return product > int.MaxValue ? int.MaxValue : product < int.MinValue ? int.MinValue : (int)product;
    }
}
