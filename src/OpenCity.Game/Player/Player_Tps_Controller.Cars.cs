using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Player;

/// <summary>
/// Taking a car: walking to the driver's door, the door opening while the driver is pulled out, the
/// seat, the door closing, driving, and the way back out; plus the recovery after the car blows up.
/// </summary>
internal partial class Player_Tps_Controller
{
    public main_car_ai_script? car_ai_get_components;
    public SceneObject? object_that_hit;
    public SceneObject? car_door;
    public SceneObject? sit_place;
    public SceneObject? driver;
    public Transform? target;
    public bool go_towards_car_door;
    public bool car_door_open_smoothness;
    public bool car_door_close_smoothness;
    public bool get_out_of_car;
    public bool close_door_outing_car;
    public bool Drive;
    public NavMeshObstacle? object_hit_obstacle_car_ai;
    public SceneObject? car_drive_btn;
    public SceneObject? car_exit_btn;
    public SceneObject? drive_car_ui;
    public SceneObject? player_control_ui;
    public SceneObject? near_bullet_sound;
    public AudioSource? car_door_audio_source;
    public AudioClip? car_door_open_sound;
    public AudioClip? car_door_close_sound;

    private static readonly Quaternion CarDoorOpen = Rotations.Euler(0f, 45f, 0f);
    private static readonly Quaternion CarDoorClosed = Quaternion.Identity;
    private const float DoorStandingReach = 0.5f;

    // ----- entry -----

    /// <summary>The drive button: walk to the car whose entry volume the player stands in.</summary>
    public void drive_car()
    {
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = 1;
        near_bullet_sound?.SetActive(false);
        car_drive_btn?.SetActive(false);
        Drive = true;
        if (object_that_hit != null) car_drive_door_functionality(object_that_hit);
    }

    public void car_drive_door_functionality(SceneObject volume)
    {
        car_ai_get_components = volume.Transform.Parent?.Object.GetComponent<main_car_ai_script>();
        var car = car_ai_get_components;
        if (car == null) return;
        object_hit_obstacle_car_ai = car.GetComponent<NavMeshObstacle>();
        if (object_hit_obstacle_car_ai != null) object_hit_obstacle_car_ai.Enabled = true;
        sit_place = car.car_sit_transform;
        driver = car.Driver;
        car_door = car.car_door;
        target = car.car_Trigger != null && car.car_Trigger.Transform.ChildCount > 1 ? car.car_Trigger.Transform.GetChild(1) : null;
        character_components(false);
        go_towards_car_door = true;
        Host.Stats.Count(CarStats.CarEntries);
    }

    /// <summary>The motor, its user control and the capsule on or off; the body is kinematic exactly while they are off.</summary>
    public void character_components(bool active)
    {
        if (tp_character != null) tp_character.Enabled = active;
        var user = GetComponent<ThirdPersonUserControl>();
        if (user != null) user.Enabled = active;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = active;
        if (rb != null) rb.IsKinematic = !active;
        // Seated or walked by the agent, the body does not follow the clips' own root motion.
        if (m_Animator != null) m_Animator.ApplyRootMotion = active;
    }

    public void car_door_functionality_when_needed()
    {
        var car = car_ai_get_components;
        if (car != null) car.inputY = 0f;
        var doorParent = car_door?.Transform.Parent;
        if (car == null || car_door == null || doorParent == null || !doorParent.Object.ActiveInHierarchy)
        {
            open_door_only_when_there_is_Car();
            return;
        }
        if (sit_place != null) Transform.SetParent(sit_place.Transform, true);
    }

    public void Open_car_door()
    {
        m_Animator?.SetBool("drive_car", true);
    }

    /// <summary>Abandons a walk to a car: the player is back on its own feet.</summary>
    public void open_door_only_when_there_is_Car()
    {
        // The car held still while the player walked to it; it may drive on.
        if (go_towards_car_door && car_ai_get_components != null && !car_ai_get_components.check_player) car_ai_get_components.No_Brake();
        go_towards_car_door = false;
        // A car gone in the middle of the entry leaves nothing half done.
        car_door_open_smoothness = false;
        car_door_close_smoothness = false;
        m_Animator?.SetBool("drive_car", false);
        if (agent != null) agent.Enabled = false;
        target = null;
        character_components(true);
        Drive = false;
        Transform.SetParent(null, true);
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = 0;
        if (obstacle_player != null) obstacle_player.Enabled = true;
    }

    // ----- animation events -----

    public void door_open_event()
    {
        car_door_audio_source?.PlayOneShot(car_door_open_sound);
        car_door_open_smoothness = true;
    }

    public void door_roll_event()
    {
        car_door_audio_source?.PlayOneShot(car_door_close_sound);
        player_control_ui?.SetActive(false);
        drive_car_ui?.SetActive(true);
        car_exit_btn?.SetActive(true);
        car_door_close_smoothness = true;
    }

    /// <summary>The exit button: the exit animation starts; its events open the door and walk the player out.</summary>
    public void Exit_car()
    {
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = 0;
        var car = car_ai_get_components;
        if (car != null)
        {
            car.inputY = 0f;
            target = car.car_Trigger != null && car.car_Trigger.Transform.ChildCount > 1 ? car.car_Trigger.Transform.GetChild(1) : target;
            car_door = car.car_door;
        }
        car_exit_btn?.SetActive(false);
        m_Animator?.SetBool("drive_car", false);
        m_Animator?.SetBool("exit_car", true);
    }

    public void out_of_car()
    {
        car_door_audio_source?.PlayOneShot(car_door_open_sound);
        player_control_ui?.SetActive(true);
        drive_car_ui?.SetActive(false);
        get_out_of_car = true;
    }

    public void out_car_door_close()
    {
        car_door_audio_source?.PlayOneShot(car_door_close_sound);
        close_door_outing_car = true;
        near_bullet_sound?.SetActive(true);
    }

    // ----- the phases -----

    /// <summary>The car phases in their order; each runs only while its flag is set.</summary>
    private void car_phases()
    {
        float dt = Time.DeltaTime;
        // Walked to the door, seated or getting out, the car carries the body: kinematic, whatever let it go
        // meanwhile (a get-up finishing in the seat made it dynamic with its capsule off, and it fell through
        // the road while the car drove on).
        if (rb != null && !rb.IsKinematic) rb.IsKinematic = true;
        // Driving, the player sits on the seat itself (a get-up blending there would stand it on the road).
        if (car_ai_get_components != null && car_ai_get_components.check_player && !get_out_of_car && !close_door_outing_car
            && sit_place != null && Transform.Parent == sit_place.Transform)
            Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (go_towards_car_door) phase_walk_to_door(dt);
        if (car_door_open_smoothness) phase_open_and_seat(dt);
        if (car_door_close_smoothness) phase_close_seated(dt);
        if (get_out_of_car) phase_get_out(dt);
        // The door shuts once the player stands outside: closing it sooner would fight the opening of
        // the step before and hold the player in the seat for good.
        if (close_door_outing_car && !get_out_of_car) phase_close_outside(dt);
    }

    private void phase_walk_to_door(float dt)
    {
        if (obstacle_player != null) obstacle_player.Enabled = false;
        if (target == null)
        {
            open_door_only_when_there_is_Car();
            return;
        }
        if (agent != null)
        {
            agent.Enabled = true;
            agent.SetDestination(target.Position);
        }
        if (Vector3.Distance(Transform.Position, target.Position) > DoorStandingReach)
        {
            tp_character?.Move(agent != null ? agent.DesiredVelocity : Vector3.Zero, false, false);
            return;
        }
        car_door_functionality_when_needed();
        if (!go_towards_car_door) return;
        tp_character?.Move(Vector3.Zero, false, false);

        bool done = Mathx.Same(Transform.LocalRotation, target.LocalRotation);
        if (!done)
        {
            Transform.LocalRotation = Rotations.RotateTowards(Transform.LocalRotation, target.LocalRotation, 550f * dt);
            var a = Transform.LocalRotation;
            var b = target.LocalRotation;
            done = a.X == b.X && a.Y == b.Y && a.Z == b.Z;
        }
        if (!done) return;
        if (agent != null) agent.Enabled = false;
        go_towards_car_door = false;
        not_allowed_to_walk = true;
        Open_car_door();
    }

    private void phase_open_and_seat(float dt)
    {
        if (car_door == null) return;
        if (Mathx.Same(car_door.Transform.LocalRotation, CarDoorOpen))
        {
            if (sit_place != null)
            {
                var seat = sit_place.Transform;
                if (Mathx.Same(Transform.Position, seat.Position) && Mathx.Same(Transform.Rotation, seat.Rotation))
                {
                    car_door_open_smoothness = false;
                    // Seated before the driver was dragged all the way out: the rest of the way at
                    // once, or the driver would ride along standing in the door.
                    var car = car_ai_get_components;
                    if (driver != null && driver.ActiveInHierarchy && target != null && car != null && driver.Transform.IsChildOf(car.Transform))
                        driver.Transform.Position = target.Position;
                    var doorParent = car_door.Transform.Parent;
                    if (doorParent == null || !doorParent.Object.ActiveInHierarchy) open_door_only_when_there_is_Car();
                }
                Transform.Position = Mathx.MoveTowards(Transform.Position, seat.Position, 3f * dt);
                Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, seat.Rotation, 250f * dt);
            }
            if (driver != null && driver.ActiveInHierarchy && target != null)
            {
                pull_driver_out(dt);
                // The player got to the seat first (it stood nearer to it than the spot is): the driver, not
                // yet out, is put out where the player stood and let go, not carried off at the car's side.
                if (!car_door_open_smoothness && car_ai_get_components != null && driver.Transform.IsChildOf(car_ai_get_components.Transform))
                {
                    driver.Transform.Position = target.Position;
                    pull_driver_out(dt);
                }
            }
        }
        car_door.Transform.LocalRotation = Rotations.RotateTowards(car_door.Transform.LocalRotation, CarDoorOpen, 300f * dt);
    }

    /// <summary>Drags the driver to the standing spot; standing on it, the driver falls, gets hurt, and will react once up.</summary>
    private void pull_driver_out(float dt)
    {
        var d = driver!;
        if (Mathx.Same(d.Transform.Position, target!.Position))
        {
            var rag = d.GetComponent<RagdollHelper>();
            if (rag != null) rag.ragdolled = true;
            var health = d.GetComponent<Generic_Health_System>();
            if (health != null) health.health -= 10;
            var person = d.GetComponent<EnemySubscribe>();
            if (person != null)
            {
                person.Define_kind_from_tag();
                person.define_statically_target(Object);
            }
            var personAgent = d.GetComponent<NavMeshAgent>();
            if (personAgent != null) personAgent.Enabled = true;
            d.GetComponent<Animator>()?.SetBool("Sit_Idle_In_Car", false);
            if (d.Transform.Parent != null) Host.Stats.Count(CarStats.DriversPulledOut);
            d.Transform.SetParent(null, true);
            rag?.ragdoll_to_anim_with_time();
        }
        else
        {
            d.Transform.Position = Mathx.MoveTowards(d.Transform.Position, target.Position, 3f * dt);
            var rag = d.GetComponent<RagdollHelper>();
            if (rag != null) rag.Enabled = true;
            d.GetComponent<Animator>()?.SetBool("out_car", true);
        }
    }

    private void phase_close_seated(float dt)
    {
        if (car_door == null) return;
        var door = car_door.Transform;
        door.LocalRotation = Rotations.RotateTowards(door.LocalRotation, CarDoorClosed, 400f * dt);
        if (!Mathx.Same(door.LocalRotation, CarDoorClosed)) return;
        if (car_ai_get_components != null) car_ai_get_components.check_player = true;
        free_look_cam_script?.SetTarget(player_from_tag?.Transform ?? Transform);
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = 0;
        switch_camera_towards_car = true;
        car_door_close_smoothness = false;
        if (object_hit_obstacle_car_ai != null) object_hit_obstacle_car_ai.Enabled = false;
    }

    private void phase_get_out(float dt)
    {
        if (car_door == null) return;
        if (Mathx.Same(car_door.Transform.LocalRotation, CarDoorOpen) && target != null)
        {
            if (Mathx.Same(Transform.Position, target.Position) && Mathx.Same(Transform.Rotation, target.Rotation)) get_out_of_car = false;
            if (camera_pivot != null) camera_pivot.Transform.LocalPosition = first_pos;
            free_look_cam_script?.SetTarget(player_from_tag?.Transform ?? Transform);
            Transform.Position = Mathx.MoveTowards(Transform.Position, target.Position, 3f * dt);
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, target.Rotation, 250f * dt);
        }
        var car = car_ai_get_components;
        if (car != null)
        {
            car.check_player = false;
            car.BrakeApply_whenplayergetoutofcar();
        }
        car_door.Transform.LocalRotation = Rotations.RotateTowards(car_door.Transform.LocalRotation, CarDoorOpen, 300f * dt);
    }

    private void phase_close_outside(float dt)
    {
        if (car_door == null)
        {
            close_door_outing_car = false;
            return;
        }
        var door = car_door.Transform;
        if (Mathx.Same(door.LocalRotation, CarDoorClosed))
        {
            character_components(true);
            close_door_outing_car = false;
            Drive = false;
            m_Animator?.SetBool("exit_car", false);
            Transform.SetParent(null, true);
            not_allowed_to_walk = false;
            switch_camera_towards_car = false;
            UprightPlayer();
            if (obstacle_player != null) obstacle_player.Enabled = true;
            Host.Stats.Count(CarStats.CarExits);
        }
        door.LocalRotation = Rotations.RotateTowards(door.LocalRotation, CarDoorClosed, 300f * dt);
    }

    /// <summary>Removes pitch and roll: the rotation (x, y, z, w) becomes (0, y, 0, w).</summary>
    private void UprightPlayer()
    {
        var q = Transform.Rotation;
        var flat = new Quaternion(0f, q.Y, 0f, q.W);
        Transform.Rotation = flat.LengthSquared() > 1e-12f ? Quaternion.Normalize(flat) : Quaternion.Identity;
    }

    /// <summary>Out of the car and on foot at once, wherever the entry, drive or exit had got to; the car is left braked.</summary>
    public void LeaveCarAtOnce()
    {
        var car = car_ai_get_components;
        if (car != null && car.check_player)
        {
            car.check_player = false;
            car.BrakeApply_whenplayergetoutofcar();
        }
        get_out_of_car = close_door_outing_car = false;
        not_allowed_to_walk = false;
        switch_camera_towards_car = false;
        m_Animator?.SetBool("exit_car", false);
        car_exit_btn?.SetActive(false);
        PlayerLink.ShowOnFootControls(this);
        near_bullet_sound?.SetActive(true);
        open_door_only_when_there_is_Car();
        UprightPlayer();
    }

    /// <summary>The car blew up with the player inside: back on foot at once (the car then throws the player out).</summary>
    public void player_things_recover_after_blast()
    {
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = 0;
        var car = car_ai_get_components;
        if (car != null)
        {
            car.inputY = 0f;
            if (car.car_Trigger != null && car.car_Trigger.Transform.ChildCount > 1) target = car.car_Trigger.Transform.GetChild(1);
            car_door = car.car_door;
        }
        car_exit_btn?.SetActive(false);
        m_Animator?.SetBool("drive_car", false);
        m_Animator?.SetBool("exit_car", true);

        if (camera_pivot != null) camera_pivot.Transform.LocalPosition = first_pos;
        near_bullet_sound?.SetActive(true);
        character_components(true);
        Drive = false;
        go_towards_car_door = car_door_open_smoothness = car_door_close_smoothness = get_out_of_car = close_door_outing_car = false;
        m_Animator?.SetBool("exit_car", false);
        not_allowed_to_walk = false;
        switch_camera_towards_car = false;
        UprightPlayer();
        free_look_cam_script?.SetTarget(player_from_tag?.Transform ?? Transform);
    }
}
