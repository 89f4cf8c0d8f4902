using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OpenCity.Engine;

/// <summary>Conversions between the game's math types and the simulation's.</summary>
internal static class JConv
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>
    /// Whether two world boxes are further apart than a centimetre: the shapes inside them cannot touch, and the
    /// exact tests (which work to a tolerance of their own) are left only the pairs closer than that.
    /// </summary>
    public static bool Apart(in JBoundingBox a, in JBoundingBox b)
    {
        const float slack = 0.01f;
        return a.Min.X > b.Max.X + slack || b.Min.X > a.Max.X + slack ||
            a.Min.Y > b.Max.Y + slack || b.Min.Y > a.Max.Y + slack ||
            a.Min.Z > b.Max.Z + slack || b.Min.Z > a.Max.Z + slack;
    }
}

/// <summary>A collider's shape inside the simulation; knows its owner so filters need no look-up.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly ColliderState State;

    /// <summary>What the ray cast tests exactly: the primitive, its size and its pose in the body's frame.</summary>
    public readonly PrimitiveKind Kind;
    /// <summary>Half extents of a box.</summary>
    public readonly Vector3 Half;
    /// <summary>Radius of a sphere or capsule.</summary>
    public readonly float Radius;
    /// <summary>Half the length of a capsule's straight part, along its local Y.</summary>
    public readonly float HalfLength;
    public readonly Vector3 LocalPosition;
    public readonly Quaternion LocalRotation;
    /// <summary>The measures it was made from (box size; sphere radius; capsule radius and length).</summary>
    public readonly Vector3 Dims;
    /// <summary>Made for the collider's own static body (else for the body it moves with).</summary>
    public readonly bool ForStatic;

    public ColliderShape(ColliderState state, RigidBodyShape shape, in JVector translation, Quaternion rotation, Vector3 dims, bool forStatic)
        : base(shape, translation, JMatrix.CreateFromQuaternion(rotation.J()))
    {
        State = state;
        LocalPosition = translation.N();
        LocalRotation = rotation;
        Dims = dims;
        ForStatic = forStatic;
        switch (shape)
        {
            case BoxShape b:
                Kind = PrimitiveKind.Box;
                Half = b.Size.N() * 0.5f;
                break;
            case SphereShape sp:
                Kind = PrimitiveKind.Sphere;
                Radius = sp.Radius;
                break;
            case CapsuleShape c:
                Kind = PrimitiveKind.Capsule;
                Radius = c.Radius;
                HalfLength = c.Length * 0.5f;
                break;
            default:
                Kind = PrimitiveKind.Other;
                break;
        }
    }
}

internal enum PrimitiveKind : byte { Other, Box, Sphere, Capsule }

/// <summary>
/// The physics world's bookkeeping for one collider. It stays with the collider while it is switched off,
/// keeping its shape and static body for the next time it is switched on (a pooled person allocates nothing).
/// </summary>
internal sealed class ColliderState
{
    public readonly Collider Collider;
    public readonly int Id;
    /// <summary>The body carrying the shape in the simulation: the attached body's, or <see cref="StaticBody"/>; null while off.</summary>
    public JBody? Body;
    public BodyState? Owner;
    /// <summary>The shape in the simulation, or null while off.</summary>
    public ColliderShape? Shape;
    /// <summary>The last shapes made for a moving body and for the static body, kept out of the simulation for reuse.</summary>
    public ColliderShape? Spare, StaticSpare;
    /// <summary>The collider's own static body, made the first time it stands alone; kept, empty, while unused.</summary>
    public JBody? StaticBody;
    public Vector3 BuiltScale;
    public bool Live;
    /// <summary>Place in the world's list of static colliders, or -1.</summary>
    public int StaticIndex = -1;
    /// <summary>Place in the world's list of empty static bodies kept for reuse, or -1.</summary>
    public int ParkIndex = -1;
    /// <summary>
    /// For the trigger pass: the last pass that saw this trigger (and where its body stood then), the pass that kept its
    /// overlaps unchanged, and the pass in which a shape of it (or one a trigger touches) may have moved.
    /// </summary>
    public int PassedAt = -1, KeptAt = -1, MovedAt = -1;
    public JVector PassPosition;
    public JQuaternion PassOrientation;
    /// <summary>A query-only marker standing alone: kept in the world's marker grid, out of the simulation.</summary>
    public bool IsMarker;
    /// <summary>The marker's pose, world box and grid cells when it was filed, and the last overlap query that found it.</summary>
    public JVector MarkerPosition;
    public JQuaternion MarkerOrientation;
    public JBoundingBox MarkerBox;
    public int MarkerX0, MarkerZ0, MarkerX1, MarkerZ1, MarkerStamp;

    public ColliderState(Collider c, int id)
    {
        Collider = c;
        Id = id;
    }

    public bool IsTrigger => Collider.IsTrigger;
    public bool QueryOnly => Collider.QueryOnly;
    /// <summary>Never part of a contact: a trigger volume or a query-only marker.</summary>
    public bool NoContacts => Collider.IsTrigger || Collider.QueryOnly;
    public int Layer => Collider.Object.Layer;
    public bool IsStatic => Owner == null;
}

/// <summary>
/// The physics world's bookkeeping for one rigid body. While the body is switched off its simulated body
/// stays in the world, empty and asleep, and is taken up again when it is switched back on.
/// </summary>
internal sealed class BodyState
{
    public readonly Rigidbody Rb;
    public JBody Body = null!;
    /// <summary>Switched on and simulated.</summary>
    public bool Live;
    /// <summary>Place in the world's list of switched-off bodies, or -1.</summary>
    public int ParkIndex = -1;
    /// <summary>The simulated body's own time to fall asleep, given back when it is switched on again.</summary>
    public TimeSpan DeactivationTime = TimeSpan.FromSeconds(1);
    public readonly List<ColliderState> Colliders = new(2);
    /// <summary>Centre of mass in the body's frame, world units.</summary>
    public Vector3 ComLocal;
    public Vector3 PreVelocity;
    public Vector3 BuiltScale;
    public bool DrivenThisStep;
    public Vector3 DriveTarget;
    public Quaternion DriveRotation;
    public int Depth;
    public float LastDrag = -1f, LastAngularDrag = -1f, LastDt = -1f;
    /// <summary>Waits in the world's list of bodies to rebuild at the end of a batch of changes.</summary>
    public bool RebuildPending;
    /// <summary>Awake as the step began (with the body awake now: it may have moved in the step).</summary>
    public bool AwakeBefore;

    public BodyState(Rigidbody rb) => Rb = rb;
}

/// <summary>A trigger overlap being tracked between two colliders.</summary>
internal sealed class TriggerPair
{
    public ColliderState A = null!, B = null!;
    public long Key;
    public int LastSeen;
}
