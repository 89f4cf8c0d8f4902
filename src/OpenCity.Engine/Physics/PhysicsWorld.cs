using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// The scene's rigid-body world. Contract for the rest of the engine and the game; the simulation
/// itself runs on Jitter2.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    private readonly bool[,] _ignore = new bool[32, 32];

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => _ignore[a, b];

    // ----- bookkeeping called by components -----
    internal void OnColliderEnabled(Collider c) { }
    internal void OnColliderDisabled(Collider c) { }
    internal void OnColliderChanged(Collider c) { }
    internal void OnBodyEnabled(Rigidbody b) { }
    internal void OnBodyDisabled(Rigidbody b) { }
    internal void OnBodyChanged(Rigidbody b) { }

    internal Vector3 GetVelocity(Rigidbody b) => b.VelocityField;
    internal void SetVelocity(Rigidbody b, Vector3 v) => b.VelocityField = v;
    internal Vector3 GetAngularVelocity(Rigidbody b) => b.AngularVelocityField;
    internal void SetAngularVelocity(Rigidbody b, Vector3 v) => b.AngularVelocityField = v;
    internal void AddForce(Rigidbody b, Vector3 force, ForceMode mode) { }
    internal void AddTorque(Rigidbody b, Vector3 torque, ForceMode mode) { }
    internal void AddForceAtPosition(Rigidbody b, Vector3 force, Vector3 position, ForceMode mode) { }
    internal void AddExplosionForce(Rigidbody b, float force, Vector3 center, float radius, float upwards, ForceMode mode) { }
    internal void MovePosition(Rigidbody b, Vector3 p) => b.Transform.Position = p;
    internal void MoveRotation(Rigidbody b, Quaternion q) => b.Transform.Rotation = q;
    internal void WakeUp(Rigidbody b) { }

    // ----- queries -----

    /// <summary>The first collider along a ray within <paramref name="maxDistance"/> on the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        return false;
    }

    /// <summary>Every collider along a ray, nearest first, appended to <paramref name="into"/>; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore) => 0;

    /// <summary>The first collider a sphere meets when swept along a ray.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        return false;
    }

    /// <summary>Colliders overlapping a sphere, appended to <paramref name="into"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = Layers.AllMask,
        QueryTriggers triggers = QueryTriggers.Collide) => 0;

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore) => false;
}
