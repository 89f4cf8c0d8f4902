using OpenCity.Engine;

namespace OpenCity.Game;

public partial class Player_Tps_Controller
{
    /// <summary>
    /// Filled on entry and read again by Exit_car, phase_get_out and the blast recovery, so it has
    /// to stay set for as long as the player is in the car.
    /// </summary>
    public main_car_ai_script? car_ai_get_components;
    public SceneObject? object_that_hit;
    public SceneObject? car_door;
    public SceneObject? sit_place;
    public SceneObject? driver;
    /// <summary>
    /// The standing spot by the door, used three ways: goal of the walk, place the driver is
    /// dragged to, and pose the player is moved to on the way out.
    /// </summary>
    public Transform? target;
    public bool go_towards_car_door;
    public bool car_door_open_smoothness;
    public bool car_door_close_smoothness;
    public bool get_out_of_car;
    public bool close_door_outing_car;
    /// <summary>
    /// True from the press of the drive button until the door has shut behind the player outside,
    /// the entry is abandoned or the car blows up.
    /// </summary>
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

    /// <summary>Cancels a walk to a car door: the player is back on its own feet.</summary>
    public void open_door_only_when_there_is_Car()
    {
        Drive = false;
        go_towards_car_door = false;
        if (agent != null) agent.Enabled = false;
        if (obstacle_player != null) obstacle_player.Enabled = true;
        if (object_hit_obstacle_car_ai != null) object_hit_obstacle_car_ai.Enabled = false;
    }

    /// <summary>The car phases in their order; each runs only while its flag is set.</summary>
    private void car_phases()
    {
        // Taking cars is not in this build yet: nothing sets the phase flags, so there is nothing to advance.
        if (!go_towards_car_door && !car_door_open_smoothness && !car_door_close_smoothness && !get_out_of_car && !close_door_outing_car)
            Drive = false;
    }
}
