using OpenCity.Engine;

namespace OpenCity.Game;

public class main_car_ai_script : Behaviour
{
    public static float radius_to_destroy_vehicle = 150f;

    public float Car_health = 100f;
}
