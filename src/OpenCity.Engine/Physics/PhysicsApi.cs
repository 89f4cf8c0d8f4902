using System.Numerics;

namespace OpenCity.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

public enum QueryTriggers { Ignore, Collide }

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>What a collision-enter hook receives: the other side, the contact points and the relative velocity.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider = null!;
    /// <summary>The other body, if any.</summary>
    public Rigidbody? Rigidbody;
    public SceneObject GameObject => Collider.Object;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of this side minus the other side at first contact.</summary>
    public Vector3 RelativeVelocity;
    public Vector3 Impulse;
    public readonly List<ContactPoint> Contacts = new(4);
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int i) => Contacts[i];
}

/// <summary>The first thing a ray or sweep met.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject GameObject => Collider.Object;
}
