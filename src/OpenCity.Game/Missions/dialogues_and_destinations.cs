using OpenCity.Engine;

namespace OpenCity.Game.Missions;

/// <summary>One stage of a dialogue zone: its lines and the destination given after the last one.</summary>
[Serializable]
internal class dialogues_and_destinations
{
    public string[] dialogues = Array.Empty<string>();
    public SceneObject? Next_Destination;
    public bool destination_covered;
}
