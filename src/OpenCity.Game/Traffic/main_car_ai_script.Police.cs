using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>A police car: drives straight at the player, brakes when close, and lets its officer out to fight.</summary>
internal partial class main_car_ai_script
{
    public SceneObject? police_idle_pos;
    public bool not_more_police;

    public const float PoliceHorsepower = 90f;
    public const float PoliceBrakeDistance = 10f;
    public const float PoliceStoppedSpeed = 1f;
    public const float PoliceGetOutDistance = 60f;
    public const float DoorSpeed = 300f;
    public const float OfficerWalkSpeed = 3f;

    private static readonly Quaternion DoorOpen = Rotations.Euler(0f, 45f, 0f);
    private const string OutCarParam = "out_car";

    private void Police_step()
    {
        if (not_more_police)
        {
            if (Transform.Root.Object.CompareTag(FiveStarTag)) police_car_destroy();
            return;
        }
        inputY = isbrake ? 0f : 1f;
        horsepower = PoliceHorsepower;
        Police_Mechanics();
        if (!Object.ActiveInHierarchy || IsDestroyed) return;
        Police_steer_method_ai();
        if (!isbrake) inputY = PoliceThrottle();
        Accelerate_steer_mechanics();
        once = false;
    }

    /// <summary>
    /// The centre lines of the roads, along x and along z alike (set by the city): a police car that cannot
    /// see the player drives along them instead of straight through the blocks. None: straight at the player.
    /// </summary>
    public float[]? police_road_lines;
    /// <summary>Within this distance of the player a police car slows to a bend's speed, metres.</summary>
    public const float PoliceSlowWithin = 25f;
    /// <summary>How far either side of its heading a police car looks out for cars, metres.</summary>
    public const float PoliceLookOut = 2.4f;
    /// <summary>How far right of a road's centre line a police car drives, metres.</summary>
    public float police_lane_offset = 1.7f;
    /// <summary>Half a road's width, metres: within it a car is on that road.</summary>
    public float police_road_half_width = 7f;
    /// <summary>Where the police car steers now: the player, or the road corner on the way to the player.</summary>
    public Vector3 police_goal;

    /// <summary>Full throttle, but not into the car ahead and not flat out into a turn.</summary>
    private float PoliceThrottle()
    {
        float v = zVel;
        _aheadCount = 0;
        var here = Mathx.Flat(Transform.Position);
        _ahead[_aheadCount++] = here;
        _ahead[_aheadCount++] = here + Mathx.Normalized(Mathx.Flat(Transform.Forward)) * (12f + v * v / (2f * PlannedBraking));
        // A police car runs across the lanes: it looks out along a wider strip than traffic does, and stops further off.
        gap_ahead = GapAhead(out float leaderSpeed, PoliceLookOut);
        float closing = MathF.Max(0f, v - MathF.Max(0f, leaderSpeed));
        if (gap_ahead < float.PositiveInfinity && gap_ahead - StopGap - 1.5f < closing * closing / (2f * PlannedBraking) + 1f)
            return 0f;
        var to = Mathx.Flat(police_goal - Transform.Position);
        float turn = to.LengthSquared() > 1e-4f ? Vector3.Dot(Mathx.Normalized(to), Mathx.Normalized(Mathx.Flat(Transform.Forward))) : 1f;
        // A sharp turn ahead: slow to about the speed traffic takes a bend at.
        if (turn < 0.8f && v > bend_speed + 1.5f) return 0f;
        // Close to the player the street is full of people and cars: no faster than traffic in a bend.
        if (target != null && Mathx.FlatDistance(target.Transform.Position, Transform.Position) < PoliceSlowWithin && v > bend_speed + 1.5f) return 0f;
        return 1f;
    }

    /// <summary>Brakes within 10 m of the player, or when stopped within 60 m, and lets the officer out.</summary>
    public void Police_Mechanics()
    {
        if (target == null) return;
        float d = Vector3.Distance(Transform.Position, target.Transform.Position);
        float speed = car_rigidbody != null ? car_rigidbody.Velocity.Length() : 0f;
        if (d <= PoliceBrakeDistance)
        {
            isbrake = true;
            if (speed <= PoliceStoppedSpeed) police_out_of_car_mechanics();
        }
        else if (speed <= PoliceStoppedSpeed && d <= PoliceGetOutDistance)
        {
            isbrake = true;
            police_out_of_car_mechanics();
        }
    }

    /// <summary>Steers toward the player the way traffic steers toward its node (along the roads when a building is in between).</summary>
    public void Police_steer_method_ai()
    {
        if (target == null) return;
        police_goal = PoliceGoal(target.Transform.Position);
        SteerToward(police_goal);
    }

    /// <summary>
    /// The player when nothing stands between, else the next turn of the way there along the roads: down
    /// the road the car is on to the crossing level with the player, then along that road to the player.
    /// </summary>
    private Vector3 PoliceGoal(Vector3 player)
    {
        var here = Transform.Position;
        var lines = police_road_lines;
        if (lines == null || lines.Length == 0 || ClearView(here, player)) return player;
        float half = police_road_half_width;
        float rx = NearestLine(lines, here.X), rz = NearestLine(lines, here.Z);
        float px = NearestLine(lines, player.X), pz = NearestLine(lines, player.Z);
        bool onZRoad = MathF.Abs(here.X - rx) <= half;   // a road that runs along z, at x = rx
        bool onXRoad = MathF.Abs(here.Z - rz) <= half;
        if (!onZRoad && !onXRoad)
        {
            // Off the roads (a block's lot, the promenade): back to the nearer road first.
            return MathF.Abs(here.X - rx) < MathF.Abs(here.Z - rz) ? new Vector3(rx, here.Y, here.Z) : new Vector3(here.X, here.Y, rz);
        }
        // In a crossing either road will do: the one that leads further toward the player.
        bool alongZ = onZRoad && (!onXRoad || MathF.Abs(player.Z - here.Z) >= MathF.Abs(player.X - here.X));
        float side = police_lane_offset;
        if (alongZ)
        {
            if (MathF.Abs(here.Z - pz) > half)
            {
                // Down this road (x = rx) to the crossing with the player's road (z = pz), on the right.
                float dir = MathF.Sign(pz - here.Z);
                return new Vector3(rx + side * dir, here.Y, pz);
            }
            // At the player's crossing: along the player's road (z = pz) toward the player.
            float dx = MathF.Sign(player.X - here.X);
            return new Vector3(player.X, here.Y, pz - side * dx);
        }
        if (MathF.Abs(here.X - px) > half)
        {
            float dir = MathF.Sign(px - here.X);
            return new Vector3(px, here.Y, rz - side * dir);
        }
        float dz = MathF.Sign(player.Z - here.Z);
        return new Vector3(px + side * dz, here.Y, player.Z);
    }

    private static float NearestLine(float[] lines, float v)
    {
        float best = lines[0];
        for (int i = 1; i < lines.Length; i++)
            if (MathF.Abs(lines[i] - v) < MathF.Abs(best - v)) best = lines[i];
        return best;
    }

    /// <summary>No building between the car and the player.</summary>
    private bool ClearView(Vector3 from, Vector3 to)
    {
        var a = from + Vector3.UnitY;
        var d = to + Vector3.UnitY - a;
        float len = d.Length();
        if (len < 1e-3f) return true;
        return !Scene.Physics().Raycast(a, d / len, out _, len, 1 << Layers.Buildings, QueryTriggers.Ignore);
    }

    /// <summary>The door opens, the officer walks to the standing spot, and there turns into a fighting officer.</summary>
    public void police_out_of_car_mechanics()
    {
        if (car_door != null && Mathx.Same(car_door.Transform.LocalRotation, DoorOpen) && Driver != null && police_idle_pos != null)
        {
            var spot = police_idle_pos.Transform.Position;
            if (Mathx.Same(Driver.Transform.Position, spot))
            {
                if (driver_enemy_script != null)
                {
                    driver_enemy_script.types_of_ai = AI_Types.Police_AI;
                    driver_enemy_script.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                }
                if (driver_capsule != null) driver_capsule.Enabled = true;
                if (driver_agent != null)
                {
                    driver_agent.Enabled = true;
                    driver_agent.Warp(spot);
                }
                driver_enemy_script?.define_statically_target(target);
                driver_animator?.SetBool(SitIdleParam, false);
                Driver.Transform.SetParent(null, true);
                not_more_police = true;
                if (driver_rigidbody != null) driver_rigidbody.IsKinematic = false;
                check_player = false;
                Host.Stats.Count(CarStats.OfficersOutOfCars);
            }
            else
            {
                Driver.Transform.Position = Mathx.MoveTowards(Driver.Transform.Position, spot, OfficerWalkSpeed * Time.DeltaTime);
            }
        }
        if (car_door != null)
            car_door.Transform.LocalRotation = Rotations.RotateTowards(car_door.Transform.LocalRotation, DoorOpen, DoorSpeed * Time.DeltaTime);
        driver_animator?.SetBool(OutCarParam, true);
    }

    /// <summary>An emptied scene police car goes once the camera is far away; its officer stays.</summary>
    public void police_car_destroy()
    {
        cam ??= Scene.MainCamera;
        if (cam != null && Vector3.Distance(cam.Transform.Position, Transform.Position) > radius_to_destroy_vehicle)
            Scene.Destroy(Object);
    }
}
