using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>A dropped money pick-up: removes itself 15 seconds after each enable, picked up or not.</summary>
public class money_spawned_for_player : Behaviour
{
    public float life_time = 15f;

    protected override void OnEnable()
    {
        Scene.Destroy(Object, life_time);
    }
}
