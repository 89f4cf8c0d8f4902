using OpenCity.Engine;

namespace OpenCity.Game;

public class Pause_functionality : Behaviour
{
    public static bool pause { get => GameState.Current.pause; set => GameState.Current.pause = value; }
}
