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

    protected override void Start()
    {
        _car = body_and_wheel_meshes?.GetComponent<main_car_ai_script>();
        if (wheelObj != null) WheelstartPos = wheelObj.Transform.LocalPosition;
        var sphere = GetComponent<SphereCollider>();
        radius = sphere != null ? sphere.Radius : 0f;
        touchGround = false;
        suspensionRange = radius / 3f * wheelHangDistance;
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
        if (Scene.Physics().Raycast(t.Position, down, out var hit, float.PositiveInfinity, ground_mask))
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
