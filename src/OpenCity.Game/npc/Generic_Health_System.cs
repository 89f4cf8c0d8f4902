using OpenCity.Engine;

namespace OpenCity.Game;

public class Generic_Health_System : Behaviour
{
    public int health = 100;

    public void health_system_ai_ragdoll(int damage) { }
    public void health_system_AI_Melee_Death(int damage) { }
    public void health_system_AI(int damage) { }
}
