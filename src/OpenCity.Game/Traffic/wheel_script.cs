using System.Numerics;
using OpenCity.Engine;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>
/// One wheel: a probe that looks down for the ground, reports contact to its car, lets the visible wheel
/// hang into dips and spring back, turns a front wheel with the steering, and spins it with the speed.
/// </summary>
internal class wheel_script : Behaviour
{
    public SceneObject? body_and_wheel_meshes;
    public SceneObject? turnObj;
    public SceneObject? wheelObj;
    public float wheelHangDistance = 1f;
    public float suspensionRange;
    public float radius;
    public Vector3 goalPos;
    public Vector3 WheelstartPos;
    public bool touchGround;
    /// <summary>What the probe sees as ground: everything but cars, people, triggers and "Ignore Raycast".</summary>
    public int ground_mask = Layers.DefaultRaycastMask & ~((1 << Layers.Vehicle) | (1 << Layers.FiveStarCop) | (1 << Layers.Enemy)
        | (1 << Layers.Player) | (1 << Layers.RagdollLayer) | (1 << Layers.Trigger));

    private main_car_ai_script? _car;

    /// <summary>How far past the suspension's reach the probe looks (a hit there counts as no contact, as any further would).</summary>
    public const float ProbeSlack = 0.01f;

    protected override void Start()
    {
        _car = body_and_wheel_meshes?.GetComponent<main_car_ai_script>();
        if (wheelObj != null) WheelstartPos = wheelObj.Transform.LocalPosition;
        var sphere = GetComponent<SphereCollider>();
        radius = sphere != null ? sphere.Radius : 0f;
        touchGround = false;
        suspensionRange = radius / 3f * wheelHangDistance;
    }

    /// <summary>From this distance to the camera on, a wheel out of the camera's view is not turned or hung.</summary>
    public const float FarWheelDistance = 40f;

    /// <summary>
    /// Far from the main camera and outside a cone round its view that holds the whole picture with room to spare
    /// (a quarter of a radian past its corners, so no wheel at the edge of the picture is left out).
    /// </summary>
    private bool FarAndUnseen(Vector3 at)
    {
        var cam = Scene.MainCamera;
        if (cam == null) return false;
        var ct = cam.Transform;
        var d = at - ct.Position;
        float dist2 = d.LengthSquared();
        if (dist2 < FarWheelDistance * FarWheelDistance) return false;
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        float tanH = tanV * cam.Aspect;
        float corner = MathF.Atan(MathF.Sqrt(tanV * tanV + tanH * tanH));
        float limit = corner + 0.25f;
        if (limit >= MathF.PI) return false;
        return Vector3.Dot(d, ct.Forward) < MathF.Sqrt(dist2) * MathF.Cos(limit);
    }

    /// <summary>Stores the contact and writes it to all four of the car's contact flags.</summary>
    public void setTouchGround(bool value)
    {
        touchGround = value;
        if (_car == null) return;
        _car.touchLB = value;
        _car.touchLF = value;
        _car.touchRB = value;
        _car.touchRF = value;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        var down = -t.Up;
        float d;
        // Nothing further than the suspension reaches changes what follows (contact off, the wheel hung all the way
        // down, as when nothing is hit): the ray ends just past it instead of searching the whole city below.
        if (Scene.Physics().Raycast(t.Position, down, out var hit, radius + suspensionRange + ProbeSlack, ground_mask))
        {
            d = hit.Distance - radius;
            if (d <= suspensionRange)
            {
                if (!touchGround) setTouchGround(true);
            }
            else if (touchGround) setTouchGround(false);
        }
        else
        {
            if (touchGround) setTouchGround(false);
            d = 10f;
        }

        goalPos = WheelstartPos - Vector3.UnitY * MathF.Min(suspensionRange, MathF.Max(d, 0f));
        if (wheelObj == null) return;
        // The visible wheel of a car far off and out of view: nobody sees it hang, steer or spin (the contact above
        // is kept up all the same; the wheel catches up within a few frames of coming into view).
        if (FarAndUnseen(t.Position)) return;
        var w = wheelObj.Transform;
        var lp = w.LocalPosition;
        float k = lp.Y < goalPos.Y ? dt * 14f : dt * 10f;
        w.LocalPosition = Mathx.Lerp(lp, goalPos, k);

        float steer = _car != null ? _car.inputX : 0f;
        if (turnObj != null)
        {
            var q = w.LocalRotation;
            turnObj.Transform.LocalRotation = Rotations.Euler(q.X, 33f * steer, q.Z);
        }
        float speed = _car != null ? _car.zVel : 0f;
        w.LocalRotation = w.LocalRotation * Rotations.AngleAxis(speed * dt * 100f, Vector3.UnitX);
    }
}
