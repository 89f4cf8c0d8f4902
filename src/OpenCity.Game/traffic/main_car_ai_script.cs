using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>A traffic car: the population manager places it on a lane node; its driving comes with the cars.</summary>
public class main_car_ai_script : Behaviour
{
    /// <summary>Beyond this distance from the camera a car switches itself off; set by the population manager.</summary>
    public static float radius_to_destroy_vehicle { get => GameState.Current.radius_to_destroy_vehicle; set => GameState.Current.radius_to_destroy_vehicle = value; }

    public float Car_health = 100f;
    /// <summary>The player drives this car.</summary>
    public bool check_player;
    /// <summary>The front sensor volume (a child of the car root).</summary>
    public SceneObject? Sensor_collider;
    /// <summary>The lane path the car was placed on, and the node number it drives to.</summary>
    public SceneObject? path_ref;
    public int currentnode;
    /// <summary>The player's seated model while the player drives this car; absent otherwise.</summary>
    public SceneObject? Player_Driver;
}
