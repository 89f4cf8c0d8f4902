using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// Keeps the camera out of walls: a sphere cast from the pivot toward the camera's rest position
/// pulls the camera in front of whatever is in the way, and lets it ease back out once clear.
/// Runs in the frame tick, before timed sequences, so a shake still shows on top of it.
/// </summary>
public class CameraWallGuard : Behaviour
{
    public float sphereCastRadius = 0.2f;
    public float closestDistance = 0.5f;
    public float clipMoveTime = 0.05f;
    public float returnTime = 0.4f;
    public int mask = Layers.Mask(Layers.Default, Layers.Buildings, Layers.Props, Layers.Ground, Layers.Vehicle);

    private Transform? _pivot;
    private Vector3 _restLocal;
    private float _restDistance;
    private float _current;
    private float _velocity;

    protected override void Start()
    {
        _pivot = Transform.Parent;
        _restLocal = Transform.LocalPosition;
        _restDistance = _restLocal.Length();
        _current = _restDistance;
    }

    protected override void Update()
    {
        if (_pivot == null || _restDistance <= 0f) return;
        var dirLocal = _restLocal / _restDistance;
        var origin = _pivot.Position;
        var dir = Mathx.Normalized(_pivot.TransformDirection(dirLocal));
        float target = _restDistance;
        if (Scene.Physics().SphereCast(origin, sphereCastRadius, dir, out var hit, _restDistance, mask, QueryTriggers.Ignore))
            target = MathF.Max(closestDistance, hit.Distance - sphereCastRadius);
        float dt = Time.DeltaTime;
        _current = Mathx.SmoothDamp(_current, target, ref _velocity, target < _current ? clipMoveTime : returnTime, dt);
        if (target < _current) _current = target;
        Transform.LocalPosition = dirLocal * _current;
    }
}
