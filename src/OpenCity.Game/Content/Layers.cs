using EngineLayers = OpenCity.Engine.Layers;

namespace OpenCity.Game.Content;

/// <summary>
/// The game's layer table: the layers the scenes name, defined into the engine's layer names at
/// start-up (<see cref="Define"/>), and the engine's built-in layers and mask helpers under one name.
/// </summary>
internal static class Layers
{
    public const int Default = EngineLayers.Default;
    public const int IgnoreRaycast = EngineLayers.IgnoreRaycast;
    public const int UI = EngineLayers.UI;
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

    public const int AllMask = EngineLayers.AllMask;
    public const int DefaultRaycastMask = EngineLayers.DefaultRaycastMask;

    private static readonly (int Layer, string Name)[] Table =
    {
        (Enemy, "Enemy"), (Player, "Player"), (RagdollLayer, "RagdollLayer"), (FiveStarCop, "five_star_cop"),
        (Ground, "Ground"), (Buildings, "Buildings"), (PedestrianPath, "pedestrian_path"),
        (LaneForward, "lane_forward"), (LaneBackward, "lane_backward"), (Vehicle, "Vehicle"), (Props, "Props"),
        (Trigger, "Trigger"),
    };

    /// <summary>Names the game's layers in the engine (the same every time, so calling it again is harmless).</summary>
    public static void Define()
    {
        foreach (var (layer, name) in Table) EngineLayers.Define(layer, name);
    }

    public static int NameToLayer(string name) => EngineLayers.NameToLayer(name);
    public static string LayerToName(int layer) => EngineLayers.LayerToName(layer);
    public static int GetMask(params string[] names) => EngineLayers.GetMask(names);
    public static int Mask(params int[] layers) => EngineLayers.Mask(layers);
    public static bool InMask(int layer, int mask) => EngineLayers.InMask(layer, mask);
}
