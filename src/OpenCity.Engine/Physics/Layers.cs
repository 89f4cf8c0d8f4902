namespace OpenCity.Engine;

/// <summary>
/// The named physics layers (0 to 31) and their masks. The names the game's scene contract fixes are
/// registered here; a scene may name more with <see cref="Define"/>.
/// </summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];
    private static readonly object Gate = new();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Enemy = 8;
    public const int Player = 9;
    public const int RagdollLayer = 10;
    public const int FiveStarCop = 11;
    public const int Ground = 12;
    public const int Buildings = 13;
    public const int PedestrianPath = 14;
    public const int LaneForward = 15;
    public const int LaneBackward = 16;
    public const int Vehicle = 17;
    public const int Props = 18;
    public const int Trigger = 19;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;
    /// <summary>What a query sees when the caller names no mask: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    static Layers()
    {
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[Enemy] = "Enemy";
        Names[Player] = "Player";
        Names[RagdollLayer] = "RagdollLayer";
        Names[FiveStarCop] = "five_star_cop";
        Names[Ground] = "Ground";
        Names[Buildings] = "Buildings";
        Names[PedestrianPath] = "pedestrian_path";
        Names[LaneForward] = "lane_forward";
        Names[LaneBackward] = "lane_backward";
        Names[Vehicle] = "Vehicle";
        Names[Props] = "Props";
        Names[Trigger] = "Trigger";
    }

    public static void Define(int layer, string name)
    {
        lock (Gate) Names[layer] = name;
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
