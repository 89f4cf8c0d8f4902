using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Area bits of the walkable surface; masks are plain integers.</summary>
public static class NavAreas
{
    public const int Sidewalk = 1 << 0;
    public const int Road = 1 << 1;
    public const int Park = 1 << 2;
    public const int Crossing = 1 << 3;
    public const int AllAreas = -1;
}

public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public int Mask;
    public bool Hit;
}

/// <summary>
/// The scene's navigation surface: a grid baked from the static scene with area bits, path queries and
/// the agents that walk them.
/// </summary>
public sealed partial class NavWorld : SceneSystem
{
}

/// <summary>Walks its object toward a destination along navigation paths.</summary>
public sealed class NavMeshAgent : Behaviour
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public float Radius = 0.4f;
    public float Height = 1.8f;
    public int AreaMask = NavAreas.AllAreas;
    /// <summary>When false the agent computes its velocity but does not move the object.</summary>
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    public bool IsStopped;
    public bool AutoBraking = true;

    /// <summary>A new destination within this distance of the planned one only moves the path's end.</summary>
    public const float ReplanTolerance = 0.5f;

    internal Vector3 DestinationField;
    internal bool HasDestination;
    internal float RemainingField;
    internal Vector3 DesiredVelocityField;
    internal Vector3 VelocityField;
    internal Vector3 NextPositionField;

    internal int WorldSlot = -1;
    internal int AvoidSide;
    private NavWorld? _world;
    private readonly List<Vector3> _corners = new(32);
    private int _corner;
    private bool _hasPath;
    private bool _partial;
    private bool _dirty;
    private int _retryFrames;
    private int _pathVersion;
    private Vector3 _plannedDestination;
    private Vector3 _endTarget;
    private bool _warnedBadTarget;

    public Vector3 Destination
    {
        get => DestinationField;
        set => SetDestination(value);
    }

    /// <summary>Sets the goal; a goal within a small tolerance of the current one does not re-plan.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavWorld.Finite(target))
        {
            if (!_warnedBadTarget)
            {
                _warnedBadTarget = true;
                Host.Log.Warn("navigation: " + Object.Name + " was given a destination that is not a number");
            }
            return false;
        }
        DestinationField = target;
        HasDestination = true;
        if (_world == null)
        {
            _dirty = true; // planned once the agent is switched on
            return false;
        }
        if (_hasPath && HorizontalDistanceSq(target, _plannedDestination) <= ReplanTolerance * ReplanTolerance)
        {
            MoveEnd(target);
            return true;
        }
        if (!_hasPath && !_dirty && _retryFrames > 0 && HorizontalDistanceSq(target, _plannedDestination) <= ReplanTolerance * ReplanTolerance)
            return false; // the last try found no way; wait before searching again
        return Replan();
    }

    public void ResetPath()
    {
        HasDestination = false;
        RemainingField = 0f;
        DesiredVelocityField = Vector3.Zero;
        _hasPath = false;
        _partial = false;
        _dirty = false;
        _corners.Clear();
    }

    /// <summary>Distance left along the path (0 with no path).</summary>
    public float RemainingDistance => RemainingField;
    /// <summary>The velocity the agent wants this frame, toward the next corner.</summary>
    public Vector3 DesiredVelocity => DesiredVelocityField;
    public Vector3 Velocity { get => VelocityField; set => VelocityField = NavWorld.Finite(value) ? value : Vector3.Zero; }
    /// <summary>Where the agent's simulation is (also when <see cref="UpdatePosition"/> is off).</summary>
    public Vector3 NextPosition { get => NextPositionField; set => NextPositionField = NavWorld.Finite(value) ? value : NextPositionField; }
    public bool HasPath => HasDestination && _hasPath;
    public bool PathPending => false;
    /// <summary>True when the last path could not reach the destination and ends at the closest point.</summary>
    public bool PathPartial => _hasPath && _partial;
    public bool IsOnNavMesh
    {
        get
        {
            var w = _world ?? Scene.TryGetSystem<NavWorld>();
            if (w == null || !w.IsBaked) return true;
            return w.SamplePosition(Transform.Position, out _, 1f, AreaMask);
        }
    }

    /// <summary>The current path's corners (start, turns, end); empty without a path.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _corners.Count ? _corners[_corner] : Transform.Position;

    /// <summary>Puts the agent at a point without walking there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavWorld.Finite(position)) return false;
        Transform.Position = position;
        NextPositionField = position;
        VelocityField = Vector3.Zero;
        if (HasDestination) _dirty = true;
        if (HasDestination && _world != null) Replan();
        return true;
    }

    internal void MarkDirty()
    {
        if (HasDestination) _dirty = true;
    }

    protected internal override void OnEnable()
    {
        _world = Scene.Navigation();
        _world.Register(this);
        NextPositionField = Transform.Position;
        if (HasDestination) _dirty = true;
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        _world = null;
        ResetPath();
        VelocityField = Vector3.Zero;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (NavMeshAgent)source;
        Speed = s.Speed;
        Acceleration = s.Acceleration;
        AngularSpeed = s.AngularSpeed;
        StoppingDistance = s.StoppingDistance;
        Radius = s.Radius;
        Height = s.Height;
        AreaMask = s.AreaMask;
        UpdatePosition = s.UpdatePosition;
        UpdateRotation = s.UpdateRotation;
        IsStopped = s.IsStopped;
        AutoBraking = s.AutoBraking;
    }

    private static float HorizontalDistanceSq(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private bool Replan()
    {
        var w = _world!;
        _dirty = false;
        _plannedDestination = DestinationField;
        _endTarget = DestinationField;
        var pos = Transform.Position;
        int r = w.Plan(pos, DestinationField, AreaMask, _corners);
        _hasPath = r > 0 && _corners.Count >= 2;
        _partial = r == 1;
        _corner = 1;
        _pathVersion = w.CarveVersion;
        _retryFrames = _hasPath ? 0 : 30;
        Steer(pos);
        return _hasPath;
    }

    /// <summary>The destination drifted a little: only the path's end follows it.</summary>
    private void MoveEnd(Vector3 target)
    {
        if (target == _endTarget || _partial) return;
        _endTarget = target;
        var w = _world!;
        var g = w.Grid;
        Vector3 end = target;
        if (g != null)
        {
            if (g.Nearest(target.X, target.Z, w.SnapDistance, AreaMask, out var p) < 0) return;
            end = p;
        }
        _corners[^1] = end;
        Steer(Transform.Position);
    }

    /// <summary>Works out the remaining distance and the wanted velocity from a position.</summary>
    private void Steer(Vector3 pos)
    {
        if (!_hasPath || !HasDestination)
        {
            RemainingField = 0f;
            DesiredVelocityField = Vector3.Zero;
            return;
        }
        int last = _corners.Count - 1;
        float advance = MathF.Max(0.25f, Radius * 0.5f);
        while (_corner < last && HorizontalDistanceSq(pos, _corners[_corner]) <= advance * advance) _corner++;
        var target = _corners[_corner];
        float toCorner = MathF.Sqrt(HorizontalDistanceSq(pos, target));
        float remaining = toCorner;
        for (int i = _corner + 1; i <= last; i++) remaining += MathF.Sqrt(HorizontalDistanceSq(_corners[i - 1], _corners[i]));
        // An agent that does not move its object (root motion carries the body) never lands exactly on
        // the end: once the body is within the corner tolerance of it, it has arrived.
        if (!UpdatePosition && _corner == last && remaining <= advance) remaining = 0f;
        RemainingField = remaining;

        float stop = MathF.Max(StoppingDistance, 0f);
        if (IsStopped || !(Speed > 0f) || remaining <= MathF.Max(stop, 0.01f) || toCorner < 1e-4f)
        {
            DesiredVelocityField = Vector3.Zero;
            return;
        }
        var dir = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z) / toCorner;
        float speed = Speed;
        if (AutoBraking && Acceleration > 0f)
        {
            float brake = MathF.Sqrt(2f * Acceleration * (remaining - stop));
            speed = MathF.Min(speed, MathF.Max(brake, 0.1f));
        }
        dir = _world!.Avoid(this, pos, dir, _corners[last]);
        DesiredVelocityField = dir * speed;
    }

    /// <summary>One agent step, after the frame's behaviour ticks.</summary>
    internal void Tick(float dt)
    {
        var w = _world!;
        var pos = Transform.Position;
        if (_retryFrames > 0) _retryFrames--;
        if (HasDestination && (_dirty || (!_hasPath && _retryFrames == 0))) Replan();
        else if (_hasPath && _pathVersion != w.CarveVersion)
        {
            _pathVersion = w.CarveVersion;
            if (PathBlocked(pos)) Replan();
        }
        Steer(pos);

        if (!(dt > 0f))
        {
            NextPositionField = pos;
            return;
        }
        var desired = DesiredVelocityField;
        var vel = VelocityField;
        vel = Acceleration > 0f ? Mathx.MoveTowards(vel, desired, Acceleration * dt) : desired;
        vel.Y = 0f;
        var next = pos + vel * dt;

        if (_hasPath && _corner == _corners.Count - 1 && StoppingDistance <= 0f)
        {
            // Do not overshoot the end of the path.
            var end = _corners[^1];
            float left = MathF.Sqrt(HorizontalDistanceSq(pos, end));
            float step = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z) * dt;
            if (step >= left && left > 0f)
            {
                next = new Vector3(end.X, pos.Y, end.Z);
                if (desired == Vector3.Zero || left < 0.02f) vel = Vector3.Zero;
            }
        }

        if (HasDestination && _hasPath) next = w.KeepOut(this, pos, next, _corners[^1]);
        var g = w.Grid;
        if (g != null)
        {
            // Stay on walkable ground: slide along an edge, else stop.
            int mask = AreaMask;
            if (g.Walkable(pos.X, pos.Z, mask) && !g.Walkable(next.X, next.Z, mask))
            {
                if (g.Walkable(next.X, pos.Z, mask))
                {
                    next.Z = pos.Z;
                    vel.Z = 0f;
                }
                else if (g.Walkable(pos.X, next.Z, mask))
                {
                    next.X = pos.X;
                    vel.X = 0f;
                }
                else
                {
                    next = pos;
                    vel = Vector3.Zero;
                }
            }
            int cell = g.CellAt(next.X, next.Z);
            if (cell >= 0 && g.Area[cell] != 0) next.Y = g.Height[cell];
        }
        VelocityField = vel;
        NextPositionField = next;
        if (UpdatePosition) Transform.Position = next;

        if (UpdateRotation && vel.X * vel.X + vel.Z * vel.Z > 0.01f)
        {
            var look = Rotations.LookRotation(new Vector3(vel.X, 0f, vel.Z));
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, look, MathF.Max(AngularSpeed, 0f) * dt);
        }
    }

    /// <summary>Whether a carving obstacle now stands on what is left of the path.</summary>
    private bool PathBlocked(Vector3 pos)
    {
        var g = _world!.Grid;
        if (g == null) return false;
        Vector3 a = pos;
        for (int i = _corner; i < _corners.Count; i++)
        {
            var b = _corners[i];
            if (!g.LineOfSight(a.X, a.Z, b.X, b.Z, AreaMask)) return true;
            a = b;
        }
        return false;
    }
}

/// <summary>A box or cylinder that agents steer around while it is switched on.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public Vector3 Size = new(1, 2, 1);
    public Vector3 Center;
    /// <summary>Cut the obstacle's cells out of the walkable grid (agents plan around it) instead of only steering.</summary>
    public bool Carve;
    /// <summary>Upright cylinder of diameter Size.X instead of a box.</summary>
    public bool Cylinder;

    internal Vector3 WorldCenter, AxisX = Vector3.UnitX, AxisZ = Vector3.UnitZ, Half;
    internal float Bottom, Top;
    internal CarveRect CarvedRect;
    internal Vector3 CarvedCenter, CarvedAxis;
    internal float CarvedRadius;
    private NavWorld? _world;

    protected internal override void OnEnable()
    {
        _world = Scene.Navigation();
        RefreshShape();
        _world.Register(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        _world = null;
    }

    /// <summary>Reads the obstacle's pose: centre, ground-plane axes and half size in world units.</summary>
    internal void RefreshShape()
    {
        var t = Transform;
        WorldCenter = t.TransformPoint(Center);
        var s = t.LossyScale;
        var fwd = t.TransformDirection(Vector3.UnitX);
        fwd.Y = 0f;
        float len = fwd.Length();
        AxisX = len > 1e-4f ? fwd / len : Vector3.UnitX;
        AxisZ = new Vector3(-AxisX.Z, 0f, AxisX.X);
        Half = Vector3.Abs(Size * s) * 0.5f;
        if (Cylinder) Half.Z = Half.X;
        Bottom = WorldCenter.Y - Half.Y;
        Top = WorldCenter.Y + Half.Y;
    }

    /// <summary>Ground-plane distance from a point to the obstacle, with the outward direction.</summary>
    internal float Distance(Vector3 p, out Vector3 normal)
    {
        float dx = p.X - WorldCenter.X, dz = p.Z - WorldCenter.Z;
        if (Cylinder)
        {
            float d = MathF.Sqrt(dx * dx + dz * dz);
            normal = d > 1e-5f ? new Vector3(dx / d, 0, dz / d) : AxisX;
            return MathF.Max(0f, d - Half.X);
        }
        float lx = dx * AxisX.X + dz * AxisX.Z;
        float lz = dx * AxisZ.X + dz * AxisZ.Z;
        float ox = lx - Math.Clamp(lx, -Half.X, Half.X);
        float oz = lz - Math.Clamp(lz, -Half.Z, Half.Z);
        float dist = MathF.Sqrt(ox * ox + oz * oz);
        if (dist > 1e-5f)
        {
            normal = (AxisX * ox + AxisZ * oz) / dist;
            return dist;
        }
        // Inside: out through the nearest side.
        float px = Half.X - MathF.Abs(lx), pz = Half.Z - MathF.Abs(lz);
        normal = px < pz ? AxisX * (lx >= 0 ? 1f : -1f) : AxisZ * (lz >= 0 ? 1f : -1f);
        return 0f;
    }

    internal bool Covers(float x, float z, float grow) => Distance(new Vector3(x, WorldCenter.Y, z), out _) <= grow;
}
