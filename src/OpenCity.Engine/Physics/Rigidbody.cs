using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// A simulated body. Its colliders are those on its object and on children without a body of their own.
/// While the object is switched off the body leaves the simulation; it comes back where the object is.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal Vector3 VelocityField;
    internal Vector3 AngularVelocityField;
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private BodyConstraints _constraints;
    private Vector3? _centerOfMass;

    public float Drag;
    public float AngularDrag = 0.05f;

    /// <summary>Engine-private slot for the physics world's bookkeeping.</summary>
    internal object? PhysicsHandle;

    public Vector3 Velocity
    {
        get => Scene.TryGetSystem<PhysicsWorld>()?.GetVelocity(this) ?? VelocityField;
        set
        {
            VelocityField = value;
            Scene.TryGetSystem<PhysicsWorld>()?.SetVelocity(this, value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Scene.TryGetSystem<PhysicsWorld>()?.GetAngularVelocity(this) ?? AngularVelocityField;
        set
        {
            AngularVelocityField = value;
            Scene.TryGetSystem<PhysicsWorld>()?.SetAngularVelocity(this, value);
        }
    }

    public Vector3 velocity { get => Velocity; set => Velocity = value; }

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); Changed(); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Changed(); }
    }

    public bool isKinematic { get => IsKinematic; set => IsKinematic = value; }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Changed(); }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Changed(); }
    }

    /// <summary>Centre of mass in local space (null: from the shapes).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? Vector3.Zero;
        set { _centerOfMass = value; Changed(); }
    }

    public bool HasCustomCenterOfMass => _centerOfMass.HasValue;

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        Scene.GetSystem<PhysicsWorld>().AddForce(this, force, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        Scene.GetSystem<PhysicsWorld>().AddTorque(this, torque, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) =>
        Scene.GetSystem<PhysicsWorld>().AddForceAtPosition(this, force, position, mode);

    /// <summary>
    /// A push away from <paramref name="center"/>: full at the centre, falling off linearly to nothing at
    /// <paramref name="radius"/>, applied at the centre of mass; upwards lifts the push's origin below the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        Scene.GetSystem<PhysicsWorld>().AddExplosionForce(this, force, center, radius, upwardsModifier, mode);

    /// <summary>Moves a kinematic body to a pose for the next step (it pushes what it meets).</summary>
    public void MovePosition(Vector3 position) => Scene.GetSystem<PhysicsWorld>().MovePosition(this, position);
    public void MoveRotation(Quaternion rotation) => Scene.GetSystem<PhysicsWorld>().MoveRotation(this, rotation);

    public void WakeUp() => Scene.TryGetSystem<PhysicsWorld>()?.WakeUp(this);

    private void Changed() => Scene.TryGetSystem<PhysicsWorld>()?.OnBodyChanged(this);

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().OnBodyEnabled(this);
    protected internal override void OnDisable() => Scene.TryGetSystem<PhysicsWorld>()?.OnBodyDisabled(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Rigidbody)source;
        _mass = s._mass;
        _isKinematic = s._isKinematic;
        _useGravity = s._useGravity;
        _constraints = s._constraints;
        _centerOfMass = s._centerOfMass;
        Drag = s.Drag;
        AngularDrag = s.AngularDrag;
    }
}
