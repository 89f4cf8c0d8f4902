using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>The few things the people ask of the player controller, in one place.</summary>
internal static class PlayerLink
{
    /// <summary>The price of the person who died last: the next money pick-up pays it.</summary>
    public static int last_price;

    public static void SetPrice(int price)
    {
        last_price = price;
    }

    /// <summary>Plays a clip on the player's own emitter (the blood splash of a hit).</summary>
    public static void PlayOnPlayer(Player_Tps_Controller player, AudioClip? clip)
    {
        if (clip == null) return;
        player.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>After a get-up the player sees the on-foot controls again.</summary>
    public static void ShowOnFootControls(Player_Tps_Controller player)
    {
    }
}
