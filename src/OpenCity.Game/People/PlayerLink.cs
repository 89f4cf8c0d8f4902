using OpenCity.Engine;
using OpenCity.Game.Player;

namespace OpenCity.Game.People;

/// <summary>The few things the people ask of the player controller, in one place.</summary>
internal static class PlayerLink
{
    /// <summary>Plays a clip on the player's own emitter (the blood splash of a hit).</summary>
    public static void PlayOnPlayer(Player_Tps_Controller player, AudioClip? clip) => player.Fire_Sound_Method2(clip);

    /// <summary>After a get-up the player sees the on-foot controls again.</summary>
    public static void ShowOnFootControls(Player_Tps_Controller player)
    {
        player.drive_car_ui?.SetActive(false);
        player.player_control_ui?.SetActive(true);
    }
}
