using OpenCity.Engine;

namespace OpenCity.Game.Missions;

/// <summary>When a dialogue ends, the person who hands over the money steps in.</summary>
internal class After_Dialogue_system : Behaviour
{
    public SceneObject? money_man;

    public void Get_money_from_man()
    {
        money_man?.SetActive(true);
        Object.SetActive(false);
    }
}
