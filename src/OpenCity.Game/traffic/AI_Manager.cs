/*
 * Offers a nullable static manager reference and a police_five_stars call that does nothing.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

public class AI_Manager : Behaviour
{
    public static AI_Manager? ai_manager_singleton;

    public void police_five_stars() { }
}
