using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;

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
        Accelerate_steer_mechanics();
        once = false;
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

    /// <summary>Steers toward the player the way traffic steers toward its node.</summary>
    public void Police_steer_method_ai()
    {
        if (target != null) SteerToward(target.Transform.Position);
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
