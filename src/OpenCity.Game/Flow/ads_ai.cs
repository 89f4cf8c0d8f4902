using OpenCity.Engine;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Flow;

/// <summary>Every four minutes of play: an interstitial, and the wanted level goes to one star.</summary>
internal class ads_ai : Behaviour
{
    public const float interval = 240f;

    /// <summary>
    /// How many times the star came from here to a player the police were not after (no star): the
    /// heads-up display tells the player why the police came.
    /// </summary>
    public int police_calls;

    protected override void Start() => InvokeRepeating(nameof(show), interval, interval);

    public void show()
    {
        Ads_Delivery.ads_?.Show_Init();
        var m = AI_Manager.ai_manager_singleton;
        if (m == null) return;
        if (AI_Manager.police_star == five_star_police.zero_star) police_calls++;
        m.star_change_first();
    }
}
