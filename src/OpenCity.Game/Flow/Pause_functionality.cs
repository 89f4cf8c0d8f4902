/*
 * Forwards the static pause flag to whichever game state is current.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Flow;

internal class Pause_functionality : Behaviour
{
    public static bool pause { get => GameState.Current.pause; set => GameState.Current.pause = value; }
}
