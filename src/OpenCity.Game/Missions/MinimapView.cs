using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Missions;

/// <summary>
/// The minimap on the heads-up display: a round top-down view of the streets around the player (or the car
/// the player drives) that turns with the camera's heading, with the icons of <see cref="MinimapIcons"/>
/// and, flashing, the police who hunt the player. The front end draws it from these values.
/// </summary>
internal sealed class MinimapView : UIElement
{
    /// <summary>One flat shape of the map: centre and size on the ground, in metres.</summary>
    public readonly struct Shape
    {
        public readonly Vector2 Center, Size;
        public readonly Color Color;
        public Shape(Vector2 center, Vector2 size, Color color)
        {
            Center = center;
            Size = size;
            Color = color;
        }
    }

    /// <summary>The player; the map is centred on the root of its hierarchy (itself, or its car).</summary>
    public Transform? player;
    /// <summary>Metres from the centre to the rim.</summary>
    public float MinimapSize = 100f;
    /// <summary>Whether up on the map is the camera's heading (else north, +Z, is up).</summary>
    public bool TurnWithCamera = true;
    public Color Ground = new(0.36f, 0.42f, 0.34f, 0.92f);
    public Color Rim = new(0.95f, 0.95f, 0.92f, 0.9f);
    /// <summary>The police after the player, drawn flashing over the other icons (none when unset).</summary>
    public PoliceHunt? hunt;
    /// <summary>The streets, blocks and buildings, set once by the scene builder.</summary>
    [NoClone] public readonly List<Shape> Shapes = new();

    public MinimapView() => Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);

    /// <summary>The world point at the map's centre.</summary>
    public Vector3 Centre => player != null ? player.Root.Position : Vector3.Zero;

    /// <summary>The map's heading in degrees about the vertical axis (0 looks along +Z).</summary>
    public float Heading
    {
        get
        {
            if (!TurnWithCamera) return 0f;
            var cam = Scene.MainCamera;
            if (cam == null) return 0f;
            var f = cam.Transform.Forward;
            if (f.X * f.X + f.Z * f.Z < 1e-6f) return 0f;
            return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        }
    }

    /// <summary>
    /// Where a world point lies on the map, in metres right of and ahead of the centre (up on the map),
    /// for a heading in degrees.
    /// </summary>
    public static Vector2 ToMap(Vector3 world, Vector3 centre, float headingDegrees)
    {
        float dx = world.X - centre.X, dz = world.Z - centre.Z;
        float h = headingDegrees * Mathx.Deg2Rad;
        float c = MathF.Cos(h), s = MathF.Sin(h);
        // Right is (cos h, -sin h) and ahead is (sin h, cos h) on the ground.
        return new Vector2(dx * c - dz * s, dx * s + dz * c);
    }
}
