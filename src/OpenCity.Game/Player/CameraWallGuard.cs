using System.Numerics;
using OpenCity.Engine;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Player;

/// <summary>
/// Keeps the camera out of walls without hiding the crosshair behind the player's head: the camera's
/// shoulder offset is probed first (a wall at that side slides it in), then its distance back from the
/// shoulder (a wall behind pulls it in over the shoulder, not onto the back of the head). With no shoulder
/// room, or pulled in close, it rises above the head. Last, the line from what the camera looks at (the
/// player's head, or the point above the car the player drives) to the camera is kept clear of walls and
/// cars: the casts above start at the pivot, which trails the player and can itself stand past a corner
/// or in a van, and a car between the player and the camera would hide the player. Pulled in that close
/// to the head, the camera rises over it instead of going into it. It eases back out once clear. The
/// eased part runs in the frame tick, before timed sequences, so a shake still shows on top of it; the
/// line of sight is held again after the rig has followed the player in the late frame tick, so the
/// picture drawn never looks out of a wall. The car the player is getting into (from its door on), sits
/// in or is getting out of is passed over: the head goes into it, and the camera staying out of it would
/// pull the view in against its roof; every other car still counts.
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
    /// <summary>The camera keeps at least this far from what it looks at, rising over the head when walls press it closer.</summary>
    public float headClearance = 0.6f;
    /// <summary>How far over the head the camera may rise for it.</summary>
    public float headRise = 0.75f;
    /// <summary>The camera never closer than this to the middle of the player's head (whose near plane would cut into it).</summary>
    public float headKeep = 0.36f;
    /// <summary>Room left between the camera's sweep and what stopped it.</summary>
    public float sightMargin = 0.02f;

    private Transform? _pivot;
    private Vector3 _restLocal;
    private Vector3 _sideLocal;
    private float _sideRest;
    private float _restDistance;
    private float _current, _velocity;
    private float _side, _sideVelocity;
    private float _lift, _liftVelocity;
    private FreeLookCam? _rig;
    /// <summary>How far along the line of sight the camera may stand: snaps in, eases back out.</summary>
    private float _sight = float.PositiveInfinity, _sightVelocity;

    protected override void Start()
    {
        _pivot = Transform.Parent;
        _rig = Transform.Root.Object.GetComponent<FreeLookCam>();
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
        HoldLineOfSight(dt, true);
    }

    /// <summary>
    /// What the camera looks at: the player's head on foot (where the pivot is headed: the rig trails the
    /// player, so the pivot itself can be past a corner), the point above the car while driving.
    /// </summary>
    public Vector3 FocusPoint
    {
        get
        {
            var rig = _rig;
            var target = rig?.Target;
            if (rig == null || target == null || _pivot == null) return _pivot?.Position ?? Transform.Position;
            // Straight up from the target: the rig can still be pitched from following a car that tipped over.
            return target.Position + Vector3.UnitY * (Player_Tps_Controller.switch_camera_towards_car ? rig.height : _pivot.LocalPosition.Y);
        }
    }

    /// <summary>After the rig has followed its target: the picture drawn this frame keeps the line of sight too.</summary>
    public void AfterFollow()
    {
        if (_pivot == null || _restDistance <= 0f) return;
        HoldLineOfSight(Time.DeltaTime, false);
    }

    /// <summary>
    /// Pulls the camera in along the line from the focus when a wall or a car stands on it (snapping in,
    /// easing back out only when <paramref name="ease"/>), then lifts it over the head when that leaves
    /// it closer than <see cref="headClearance"/>.
    /// </summary>
    private void HoldLineOfSight(float dt, bool ease)
    {
        var physics = Scene.Physics();
        var own = OwnCar();
        var focus = FocusPoint;
        // A focus in a wall or a car (a player knocked down against a van, a car driven into a building):
        // the line is held from just above it instead, or not at all.
        if (!Clear(physics, focus, ThinRadius, own))
        {
            bool found = false;
            for (int i = 1; i <= 3 && !found; i++)
            {
                var above = focus + Vector3.UnitY * (0.6f * i);
                if (Clear(physics, above, ThinRadius, own))
                {
                    focus = above;
                    found = true;
                }
            }
            if (!found) return;
        }
        var start = Transform.Position;
        var to = start - focus;
        float len = to.Length();
        var dir = len > 1e-4f ? to / len : -Vector3.UnitZ;
        // From a focus close by a wall a thinner sweep looks.
        float r = Clear(physics, focus, sphereCastRadius, own) ? sphereCastRadius : ThinRadius;
        bool blocked = physics.SphereCast(focus, r, dir, out var hit, len, mask, QueryTriggers.Ignore, own);
        float allowed = blocked ? MathF.Max(0f, hit.Distance - sightMargin) : float.PositiveInfinity;
        if (allowed < _sight - 1e-3f)
        {
            _sight = allowed;
            _sightVelocity = 0f;
        }
        else if (ease && _sight < float.PositiveInfinity)
        {
            _sight = Mathx.SmoothDamp(_sight, MathF.Min(allowed, len), ref _sightVelocity, returnTime, dt);
            // Eased all the way back out: free again.
            if (!blocked && _sight >= len - 1e-3f) _sight = float.PositiveInfinity;
        }
        float d = MathF.Min(len, MathF.Min(allowed, _sight));
        var at = d >= len ? Transform.Position : focus + dir * d;
        if (d < headClearance)
        {
            // Up by as much as keeps it headClearance from the focus, as far as the headroom allows.
            float k = dir.Y;
            float h = -d * k + MathF.Sqrt(MathF.Max(0f, d * d * k * k - d * d + headClearance * headClearance));
            h = MathF.Min(h, headRise);
            if (h > 0f && physics.SphereCast(at, r, Vector3.UnitY, out var roof, h, mask, QueryTriggers.Ignore, own))
                h = MathF.Max(0f, roof.Distance - sightMargin);
            at += Vector3.UnitY * h;
        }
        at = KeptOffHead(physics, at, r, own, start);
        if (at != start) Transform.Position = at;
    }

    private Transform? _head;
    private MeshRenderer? _headMesh;

    /// <summary>
    /// Up and away from the head itself when the camera came too close to it: the focus is where the head
    /// stands upright, and a player knocked down onto a car bonnet has the head somewhere else.
    /// </summary>
    private Vector3 KeptOffHead(PhysicsWorld physics, Vector3 at, float r, Transform? own, Vector3 unpulled)
    {
        if (_head == null)
        {
            _head = player?.m_Animator?.GetBoneTransform(HumanBone.Head);
            _headMesh = _head?.Object.GetComponent<MeshRenderer>();
            if (_head == null) return at;
        }
        var centre = _headMesh != null ? _head.TransformPoint(_headMesh.Offset) : _head.Position;
        var away = at - centre;
        float d2 = away.LengthSquared();
        if (d2 >= headKeep * headKeep) return at;
        float h = -away.Y + MathF.Sqrt(MathF.Max(0f, away.Y * away.Y - d2 + headKeep * headKeep));
        float thin = MathF.Min(r, ThinRadius);
        if (!physics.SphereCast(at, thin, Vector3.UnitY, out var roof, h, mask, QueryTriggers.Ignore, own))
            return at + Vector3.UnitY * h;
        // No room over the head either (under a van's overhanging roof): past the head, looking on from in
        // front of it or beside it, as far as it takes to be clear of it.
        var forward = Mathx.Flat(Transform.Forward);
        if (forward.LengthSquared() > 1e-6f)
        {
            forward = Vector3.Normalize(forward);
            var right = new Vector3(forward.Z, 0f, -forward.X);
            for (int i = 0; i < 3; i++)
            {
                var way = i == 0 ? forward : i == 1 ? right : -right;
                if (!physics.SphereCast(centre, thin, way, out _, headKeep + thin, mask, QueryTriggers.Ignore, own))
                    return centre + way * headKeep;
            }
        }
        // The head itself is buried (a van come down on the player): where the camera stood before the
        // line of sight was held is no worse for the walls and keeps it out of the head.
        at += Vector3.UnitY * MathF.Max(0f, roof.Distance - sightMargin);
        return (at - centre).LengthSquared() < headKeep * headKeep && (unpulled - centre).LengthSquared() >= headKeep * headKeep ? unpulled : at;
    }

    /// <summary>The sweep's radius from a focus too close to a wall for the full one: still clear of the near plane's middle.</summary>
    private const float ThinRadius = 0.1f;
    private readonly List<Collider> _overlaps = new();

    /// <summary>Nothing solid but the player's own car within <paramref name="r"/> of the point.</summary>
    private bool Clear(PhysicsWorld physics, Vector3 at, float r, Transform? own)
    {
        if (own == null) return !physics.CheckSphere(at, r, mask, QueryTriggers.Ignore);
        _overlaps.Clear();
        physics.OverlapSphere(at, r, _overlaps, mask, QueryTriggers.Ignore);
        bool clear = true;
        for (int i = 0; i < _overlaps.Count && clear; i++)
            if (!_overlaps[i].Transform.IsChildOf(own)) clear = false;
        _overlaps.Clear();
        return clear;
    }

    /// <summary>Snaps in toward a nearer target at once (never through the wall), eases back out slowly.</summary>
    private float Ease(float current, float target, ref float velocity, float dt)
    {
        float next = Mathx.SmoothDamp(current, target, ref velocity, target < current ? clipMoveTime : returnTime, dt);
        return target < current ? MathF.Min(next, target) : next;
    }
}
