namespace OpenCity.Game.Core;

/// <summary>
/// Cached decimal texts of small integers, so labels can be refreshed in a tick without allocating.
/// Values outside the cached range are formatted on demand.
/// </summary>
internal static class IntText
{
    private const int Min = -1000, Max = 20000;
    private static readonly string?[] Plain = new string?[Max - Min + 1];
    private static readonly string?[] Slash = new string?[Max - Min + 1];
    private static readonly string?[] Percent = new string?[Max - Min + 1];

    /// <summary>The number as plain decimal text.</summary>
    public static string Of(int v)
    {
        if (v < Min || v > Max) return v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Plain[v - Min] ??= v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>" / " followed by the number (the reserve of the ammunition counter).</summary>
    public static string SlashOf(int v)
    {
        if (v < Min || v > Max) return " / " + Of(v);
        return Slash[v - Min] ??= " / " + Of(v);
    }

    /// <summary>The number followed by "%".</summary>
    public static string PercentOf(int v)
    {
        if (v < Min || v > Max) return Of(v) + "%";
        return Percent[v - Min] ??= Of(v) + "%";
    }
}
