/*
 * Holds the scene object a person is set against; define_statically_target replaces it outright,
 * and passing null clears it.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

public class EnemySubscribe : Behaviour
{
    public static float radius_to_destroy_human = 120f;

    public SceneObject? target;

    public void which_action_behaviour_should_perform_next(SceneObject? fighter, int surrounding_radius) { }
    public void define_statically_target(SceneObject? Target) => target = Target;
}
