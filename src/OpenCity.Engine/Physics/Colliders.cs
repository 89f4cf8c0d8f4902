using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// A collision shape on the layer of its object, attached to the body of the nearest ancestor that has
/// one (else static). A trigger collider reports overlaps and pushes nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private bool _queryOnly;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>
    /// A marker found only by overlap queries: it touches no body and no trigger volume, stops no ray or
    /// sweep, and blocks no navigation (waypoints and other placing marks).
    /// </summary>
    public bool QueryOnly
    {
        get => _queryOnly;
        set { if (_queryOnly == value) return; _queryOnly = value; ShapeChanged(); }
    }

    /// <summary>The same as <see cref="IsTrigger"/>, under the lower-case name the game's behaviours use.</summary>
    public bool isTrigger { get => IsTrigger; set => IsTrigger = value; }

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    public float Friction = 0.5f;
    public float Bounciness;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Object.GetComponentInParent<Rigidbody>();

    public SceneObject GameObject => Object;

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The shape's settings changed: the physics world rebuilds its part.</summary>
    protected void ShapeChanged() => Scene.TryGetSystem<PhysicsWorld>()?.OnColliderChanged(this);

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().OnColliderEnabled(this);
    protected internal override void OnDisable() => Scene.TryGetSystem<PhysicsWorld>()?.OnColliderDisabled(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Collider)source;
        _isTrigger = s._isTrigger;
        _queryOnly = s._queryOnly;
        _center = s._center;
        Friction = s.Friction;
        Bounciness = s.Bounciness;
    }

    /// <summary>Engine-private slot for the physics world's bookkeeping.</summary>
    internal object? PhysicsHandle;

    /// <summary>Colliders sharing a non-zero group never touch each other (the bones of one ragdoll).</summary>
    internal int CollisionGroup;
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Center, m);
            var e = _size * 0.5f;
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _size = ((BoxCollider)source)._size;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public float radius { get => Radius; set => Radius = value; }

    public override Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(Transform.TransformPoint(Center), new Vector3(r * 2f));
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _radius = ((SphereCollider)source)._radius;
    }
}

/// <summary>An upright capsule (along local Y unless <see cref="Direction"/> says otherwise: 0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; ShapeChanged(); }
    }

    public float radius { get => Radius; set => Radius = value; }
    public float height { get => Height; set => Height = value; }
    public Vector3 center { get => Center; set => Center = value; }

    public override Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            float r = _radius * k;
            float h = MathF.Max(_height * k, 2 * r);
            var axis = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
            var wAxis = Vector3.Abs(Transform.TransformDirection(axis)) * (h * 0.5f - r);
            return new Bounds(Transform.TransformPoint(Center), (wAxis + new Vector3(r)) * 2f);
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (CapsuleCollider)source;
        _radius = s._radius;
        _height = s._height;
        _direction = s._direction;
    }
}
