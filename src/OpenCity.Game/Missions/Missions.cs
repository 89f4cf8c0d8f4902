using OpenCity.Engine;

namespace OpenCity.Game.Missions;

/// <summary>One row of the mission table: its record name, reward and the groups it hides and shows when passed.</summary>
[Serializable]
internal class Missions
{
    /// <summary>The mission's name; also the name of its record file.</summary>
    public string mission_name = "";
    public int mission_number;
    public bool mission_cleared;
    /// <summary>Reward in dollars.</summary>
    public int mission_clear_reward;
    /// <summary>The mission's group: shown while it runs, hidden once it is passed.</summary>
    public SceneObject? current_misssion_gameobject;
    /// <summary>The next mission's group, shown once this one is passed.</summary>
    public SceneObject? Next_misssion_gameobject;
}
