using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Missions;

/// <summary>
/// A minimap icon: it marks the point of the world its parent stood on at start and is pulled onto the
/// rim of the minimap (a sphere of <see cref="MinimapSize"/> around the player, or the car the player
/// drives) while that point is out of reach.
/// </summary>
internal class Clamped_inside_minimap : Behaviour
{
    public Transform? player;
    public float MinimapSize = 100f;
    public Vector3 TempV3;
    public Vector3 centerPosition;
    public Vector3 fromOriginToObject;
    /// <summary>
    /// Whether the icon follows its parent (a person, a car, the current destination) instead of the
    /// point taken at start. Off for the fixed marks of the world.
    /// </summary>
    public bool follow_parent;
    /// <summary>What the minimap draws for this icon.</summary>
    public MinimapIconKind kind = MinimapIconKind.Place;

    protected override void OnEnable() => Scene.GetSystem<MinimapIcons>().Add(this);

    protected override void OnDisable() => Scene.GetSystem<MinimapIcons>().Remove(this);

    protected override void Start()
    {
        var parent = Transform.Parent;
        TempV3 = parent != null ? parent.Position : Transform.Position;
        TempV3.Y = Transform.Position.Y;
        Transform.Position = TempV3;
    }

    protected override void LateUpdate()
    {
        if (follow_parent && Transform.Parent != null)
        {
            var p = Transform.Parent.Position;
            TempV3 = new Vector3(p.X, TempV3.Y, p.Z);
        }
        var pos = Transform.Position;
        Transform.Position = new Vector3(TempV3.X, pos.Y, TempV3.Z);
        if (player == null) return;
        centerPosition = player.Root.LocalPosition;
        centerPosition.Y -= 0.5f;
        float distance = Vector3.Distance(Transform.Position, centerPosition);
        if (distance > MinimapSize)
        {
            fromOriginToObject = Transform.Position - centerPosition;
            fromOriginToObject *= MinimapSize / distance;
            Transform.Position = centerPosition + fromOriginToObject;
        }
    }

    /// <summary>True while the icon sits on the rim (its point is out of the minimap's reach).</summary>
    public bool OnRim => player != null && Vector3.Distance(Transform.Position, centerPosition) >= MinimapSize - 0.01f;
}

internal enum MinimapIconKind { Player, Destination, Police, Enemy, Place }

/// <summary>The minimap icons of a scene that are switched on, in the order they came.</summary>
internal sealed class MinimapIcons : SceneSystem
{
    public readonly List<Clamped_inside_minimap> Active = new();

    public void Add(Clamped_inside_minimap icon)
    {
        if (!Active.Contains(icon)) Active.Add(icon);
    }

    public void Remove(Clamped_inside_minimap icon) => Active.Remove(icon);
}
