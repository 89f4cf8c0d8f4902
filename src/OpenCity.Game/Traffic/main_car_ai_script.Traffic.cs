using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Player;

namespace OpenCity.Game.Traffic;

/// <summary>
/// A traffic driver's foot: it picks a speed for the lane ahead (easing off for the bends, keeping its
/// distance from whatever stands or drives in its lane) and works the throttle and the brake to hold it.
/// The front sensor still stops the car for anything that comes close in front of it.
/// </summary>
internal partial class main_car_ai_script
{
    /// <summary>Speed on a straight, m/s.</summary>
    public float cruise_speed = 8.45f;
    /// <summary>Speed through a right-angled bend, m/s.</summary>
    public float bend_speed = 4.5f;
    /// <summary>The speed the driver wants now (for the display and tests).</summary>
    public float target_speed;
    /// <summary>Bumper to bumper to the nearest thing in the lane ahead, metres; infinity when the lane is clear.</summary>
    public float gap_ahead = float.PositiveInfinity;
    /// <summary>How far the car is from its lane's line, metres (a car knocked off its lane finds its way back).</summary>
    public float lane_offset;

    /// <summary>Farther than this from its lane a car is off it: it finds its way back at a crawl, wary of the lanes it crosses.</summary>
    public const float OffLane = 2f;
    public const float RejoinSpeed = 2.5f;
    /// <summary>After a crash a driver stands for a moment (it does not grind on into the other car).</summary>
    public const float ShakenFor = 2f;
    private float _shakenUntil = float.NegativeInfinity;

    /// <summary>Room left to what stands ahead once stopped, metres.</summary>
    public const float StopGap = 3f;
    /// <summary>The braking a driver plans with, m/s² (the brake itself does more).</summary>
    public const float PlannedBraking = 3f;
    /// <summary>How far from the lane's line a thing is in the lane, metres (the next lane is 3.3 m off).</summary>
    public const float LaneReach = 1.5f;
    private const float HalfLength = 2.3f;

    /// <summary>Half the length and the width of the car's body (its main collider), metres.</summary>
    private Vector2 HalfSize
    {
        get
        {
            if (_halfSize.X <= 0f)
            {
                var box = main_body_collider?.GetComponent<BoxCollider>();
                _halfSize = box != null ? new Vector2(box.Size.Z / 2f, box.Size.X / 2f) : new Vector2(HalfLength, 0.9f);
            }
            return _halfSize;
        }
    }
    private Vector2 _halfSize;

    /// <summary>The cars switched on now.</summary>
    public static List<main_car_ai_script> cars_on => GameState.Current.cars_on;

    // The lane ahead as a line of points: the car, then its nodes (kept, so nothing is made per frame).
    private readonly Vector3[] _ahead = new Vector3[12];
    private int _aheadCount;

    /// <summary>The drive input for the speed the lane ahead allows: 1 to speed up, a little to hold, 0 to brake.</summary>
    public float TrafficThrottle()
    {
        float v = zVel;
        float reach = 10f + v * v / (2f * PlannedBraking) + 6f;
        LaneAhead(reach);
        float target = cruise_speed;
        float bend = BendAhead(5f + v * 1.5f);
        target -= (cruise_speed - bend_speed) * Mathx.Clamp01(bend / 75f);
        bool lost = lane_offset > OffLane;
        gap_ahead = GapAhead(out float leaderSpeed, lost ? 2.5f * LaneReach : LaneReach);
        if (gap_ahead < float.PositiveInfinity)
            target = MathF.Min(target, MathF.Sqrt(2f * PlannedBraking * MathF.Max(0f, gap_ahead - StopGap)) + MathF.Max(0f, leaderSpeed) * 0.8f);
        if (lost) target = MathF.Min(target, RejoinSpeed);
        if (Time.TimeSinceLevelLoad < _shakenUntil) target = 0f;
        target_speed = target;
        if (target < 0.3f || v > target + 0.7f) return 0f;
        if (v < target - 0.3f) return 1f;
        return 0.35f;
    }

    /// <summary>The lane from the car on through its next nodes, to about <paramref name="reach"/> metres.</summary>
    private void LaneAhead(float reach)
    {
        _aheadCount = 0;
        var here = Mathx.Flat(Transform.Position);
        _ahead[_aheadCount++] = here;
        var nodes = path?.optimized_list_of_nodes;
        if (nodes == null || nodes.Count == 0) return;
        float length = 0f;
        int k = currentnode < 0 || currentnode >= nodes.Count ? 0 : currentnode;
        var last = here;
        for (int i = 0; i < nodes.Count && _aheadCount < _ahead.Length && length < reach; i++)
        {
            var node = nodes[k];
            if (node != null)
            {
                var p = Mathx.Flat(node.Transform.Position);
                length += Vector3.Distance(last, p);
                _ahead[_aheadCount++] = p;
                last = p;
            }
            k = k + 1 >= nodes.Count ? 0 : k + 1;
        }
    }

    /// <summary>The sharpest turn of the lane ahead within <paramref name="within"/> metres, degrees from the car's heading.</summary>
    private float BendAhead(float within)
    {
        var forward = Mathx.Flat(Transform.Forward);
        if (forward.LengthSquared() < 1e-6f) return 0f;
        forward = Vector3.Normalize(forward);
        float sharpest = 0f, along = 0f;
        for (int i = 1; i < _aheadCount && along < within; i++)
        {
            var d = _ahead[i] - _ahead[i - 1];
            float len = d.Length();
            // The first leg (to the node it is driving to) says little while the node is close.
            if (len > 1e-3f && (i > 1 || len > 4f))
            {
                float cos = Mathx.Clamp(Vector3.Dot(forward, d / len), -1f, 1f);
                sharpest = MathF.Max(sharpest, MathF.Acos(cos) * Mathx.Rad2Deg);
            }
            along += len;
        }
        return sharpest;
    }

    /// <summary>
    /// The nearest car (or the player on foot) in the lane ahead, bumper to bumper, and its speed along the
    /// lane; infinity when there is none.
    /// </summary>
    private float GapAhead(out float leaderSpeed, float reach = LaneReach)
    {
        leaderSpeed = 0f;
        float best = float.PositiveInfinity;
        var me = Transform.Position;
        var heading = Mathx.Normalized(Mathx.Flat(Transform.Forward));
        var cars = cars_on;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == this || c.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            var t = c.Transform;
            var p = t.Position;
            if (Vector3.DistanceSquared(p, me) > 50f * 50f) continue;
            // Its middle and its four corners: a car standing across the lane shows only a corner in it.
            var half = c.HalfSize;
            var f = Mathx.Flat(t.Forward) * half.X;
            var r = Mathx.Flat(t.Right) * half.Y;
            float along = MathF.Min(AlongLane(p, reach), MathF.Min(MathF.Min(AlongLane(p + f + r, reach), AlongLane(p + f - r, reach)), MathF.Min(AlongLane(p - f + r, reach), AlongLane(p - f - r, reach))));
            if (along >= best) continue;
            best = along;
            var v = c.car_rigidbody != null ? c.car_rigidbody.Velocity : Vector3.Zero;
            leaderSpeed = Vector3.Dot(v, heading);
        }
        // The player standing or walking in the road.
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && !player.IsDestroyed && !player.Drive && player.Object.ActiveInHierarchy)
        {
            float along = AlongLane(player.Transform.Position, reach) + HalfSize.X - 0.4f;
            if (along < best)
            {
                best = along;
                leaderSpeed = 0f;
            }
        }
        return best < float.PositiveInfinity ? MathF.Max(0f, best - HalfSize.X) : float.PositiveInfinity;
    }

    /// <summary>How far along the lane ahead a point lies, from the car's centre, when it is in the lane; else infinity.</summary>
    private float AlongLane(Vector3 point, float reach)
    {
        var q = Mathx.Flat(point);
        float along = 0f;
        for (int i = 1; i < _aheadCount; i++)
        {
            var a = _ahead[i - 1];
            var d = _ahead[i] - a;
            float len2 = d.LengthSquared();
            float len = MathF.Sqrt(len2);
            if (len2 > 1e-6f)
            {
                float t = Mathx.Clamp01(Vector3.Dot(q - a, d) / len2);
                var closest = a + d * t;
                float s = along + t * len;
                // Beside or behind the car's middle is not ahead of it.
                if (s > 1f && Vector3.DistanceSquared(q, closest) < reach * reach) return s;
            }
            along += len;
        }
        return float.PositiveInfinity;
    }

    /// <summary>A crash shook the driver: the car stands a moment before it goes on.</summary>
    private void Shaken() => _shakenUntil = Time.TimeSinceLevelLoad + ShakenFor;
}
