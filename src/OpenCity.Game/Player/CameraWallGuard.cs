using System.Numerics;
using OpenCity.Engine;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Player;

/// <summary>
/// Keeps the camera out of walls without hiding the crosshair behind the player's head: the camera's
/// shoulder offset is probed first (a wall at that side slides it in), then its distance back from the
/// shoulder (a wall behind pulls it in over the shoulder, not onto the back of the head). With no shoulder
/// room, or pulled in close, it rises above the head. It eases back out once clear. Runs in the frame
/// tick, before timed sequences, so a shake still shows on top of it. The car the player is getting into
/// (from its door on), sits in or is getting out of is passed over: the head goes into it, and the camera
/// staying out of it would pull the view in against its roof; every other car still counts.
/// </summary>
internal class CameraWallGuard : Behaviour
{
    public float sphereCastRadius = 0.2f;
    public float closestDistance = 0.5f;
    public float clipMoveTime = 0.05f;
    public float returnTime = 0.4f;
    /// <summary>Below this distance back from the shoulder the camera starts to rise over the head.</summary>
    public float liftBelow = 1.6f;
    /// <summary>How far the camera rises over the head at its closest with no shoulder room.</summary>
    public float liftHeight = 0.5f;
    /// <summary>The solid things the camera keeps out of: the city, props, and every car (the police cars' bodies too).</summary>
    public int mask = Layers.Mask(Layers.Default, Layers.Buildings, Layers.Props, Layers.Ground, Layers.Vehicle, Layers.FiveStarCop);
    /// <summary>The player whose car is passed over; found through the rig's target when not set.</summary>
    public Player_Tps_Controller? player;

    private Transform? _pivot;
    private Vector3 _restLocal;
    private Vector3 _sideLocal;
    private float _sideRest;
    private float _restDistance;
    private float _current, _velocity;
    private float _side, _sideVelocity;
    private float _lift, _liftVelocity;

    protected override void Start()
    {
        _pivot = Transform.Parent;
        _restLocal = Transform.LocalPosition;
        var side = new Vector3(_restLocal.X, _restLocal.Y, 0f);
        _sideRest = side.Length();
        _sideLocal = _sideRest > 1e-4f ? side / _sideRest : Vector3.Zero;
        _restDistance = MathF.Abs(_restLocal.Z);
        _current = _restDistance;
        _side = _sideRest;
        player ??= Transform.Root.Object.GetComponent<FreeLookCam>()?.Target?.Object.GetComponent<Player_Tps_Controller>();
    }

    /// <summary>
    /// The car the player is getting into, sitting in or getting out of (the car phases run while
    /// <c>Drive</c>), or null. On the walk to its door the car still counts like any other, so the player
    /// stays in view when the camera looks across it; from the door on the head goes into it.
    /// </summary>
    public Transform? OwnCar()
    {
        var p = player;
        if (p == null || !p.Drive || p.go_towards_car_door) return null;
        var car = p.car_ai_get_components;
        return car != null ? car.Transform : null;
    }

    protected override void Update()
    {
        if (_pivot == null || _restDistance <= 0f) return;
        var physics = Scene.Physics();
        float r = sphereCastRadius;
        var origin = _pivot.Position;
        float dt = Time.DeltaTime;
        var own = OwnCar();

        // 1. The shoulder offset: a wall at that side slides the camera in toward the head.
        float sideTarget = _sideRest;
        if (_sideRest > 1e-4f)
        {
            var sideDir = Mathx.Normalized(_pivot.TransformDirection(_sideLocal));
            if (physics.SphereCast(origin, r, sideDir, out var sh, _sideRest, mask, QueryTriggers.Ignore, own))
                sideTarget = MathF.Max(0f, sh.Distance - 0.05f);
        }
        _side = Ease(_side, sideTarget, ref _sideVelocity, dt);
        var shoulder = origin + _pivot.TransformDirection(_sideLocal * _side);

        // 2. Back from the shoulder: a wall behind pulls the camera in over the shoulder.
        var backLocal = new Vector3(0f, 0f, _restLocal.Z < 0f ? -1f : 1f);
        var backDir = Mathx.Normalized(_pivot.TransformDirection(backLocal));
        float target = _restDistance;
        if (physics.SphereCast(shoulder, r, backDir, out var hit, _restDistance, mask, QueryTriggers.Ignore, own))
            target = MathF.Max(closestDistance, hit.Distance - r);
        _current = Ease(_current, target, ref _velocity, dt);

        // 3. No shoulder room (the head would sit on the crosshair), or pulled in close: rise over the head,
        // as far as the headroom allows.
        float close = Mathx.Clamp01((liftBelow - _current) / MathF.Max(liftBelow - closestDistance, 1e-3f));
        float cramped = _sideRest > 1e-4f ? 1f - Mathx.Clamp01(_side / _sideRest) : 1f;
        float liftTarget = liftHeight * MathF.Max(cramped, 0.8f * close);
        if (liftTarget > 0f)
        {
            var up = Mathx.Normalized(_pivot.TransformDirection(Vector3.UnitY));
            var from = shoulder + backDir * _current;
            if (physics.SphereCast(from, r, up, out var roof, liftTarget, mask, QueryTriggers.Ignore, own))
                liftTarget = MathF.Max(0f, roof.Distance - 0.05f);
        }
        _lift = Mathx.SmoothDamp(_lift, liftTarget, ref _liftVelocity, clipMoveTime * 2f, dt);

        Transform.LocalPosition = _sideLocal * _side + backLocal * _current + Vector3.UnitY * _lift;
    }

    /// <summary>Snaps in toward a nearer target at once (never through the wall), eases back out slowly.</summary>
    private float Ease(float current, float target, ref float velocity, float dt)
    {
        float next = Mathx.SmoothDamp(current, target, ref velocity, target < current ? clipMoveTime : returnTime, dt);
        return target < current ? MathF.Min(next, target) : next;
    }
}
