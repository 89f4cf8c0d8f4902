using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Area bits of the walkable surface; masks are plain integers.</summary>
public static class NavAreas
{
    public const int Sidewalk = 1 << 0;
    public const int Road = 1 << 1;
    public const int Park = 1 << 2;
    public const int Crossing = 1 << 3;
    public const int AllAreas = -1;
}

public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public int Mask;
    public bool Hit;
}

/// <summary>
/// The scene's navigation surface: a grid baked from the static scene with area bits, path queries and
/// the agents that walk them.
/// </summary>
public sealed partial class NavWorld : SceneSystem
{
    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> whose area is in <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        return false;
    }
}

/// <summary>Walks its object toward a destination along navigation paths.</summary>
public sealed class NavMeshAgent : Behaviour
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public float Radius = 0.4f;
    public float Height = 1.8f;
    public int AreaMask = NavAreas.AllAreas;
    /// <summary>When false the agent computes its velocity but does not move the object.</summary>
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    public bool IsStopped;
    public bool AutoBraking = true;

    internal Vector3 DestinationField;
    internal bool HasDestination;
    internal float RemainingField;
    internal Vector3 DesiredVelocityField;
    internal Vector3 VelocityField;
    internal Vector3 NextPositionField;

    public Vector3 Destination
    {
        get => DestinationField;
        set => SetDestination(value);
    }

    /// <summary>Sets the goal; a goal within a small tolerance of the current one does not re-plan.</summary>
    public bool SetDestination(Vector3 target)
    {
        DestinationField = target;
        HasDestination = true;
        return true;
    }

    public void ResetPath()
    {
        HasDestination = false;
        RemainingField = 0f;
        DesiredVelocityField = Vector3.Zero;
    }

    /// <summary>Distance left along the path (0 with no path).</summary>
    public float RemainingDistance => RemainingField;
    /// <summary>The velocity the agent wants this frame, toward the next corner.</summary>
    public Vector3 DesiredVelocity => DesiredVelocityField;
    public Vector3 Velocity { get => VelocityField; set => VelocityField = value; }
    /// <summary>Where the agent's simulation is (also when <see cref="UpdatePosition"/> is off).</summary>
    public Vector3 NextPosition { get => NextPositionField; set => NextPositionField = value; }
    public bool HasPath => HasDestination;
    public bool PathPending => false;
    public bool IsOnNavMesh => true;

    /// <summary>Puts the agent at a point without walking there.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        NextPositionField = position;
        return true;
    }
}

/// <summary>A box or cylinder that agents steer around while it is switched on.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public Vector3 Size = new(1, 2, 1);
    public Vector3 Center;
    public bool Carve;
}
