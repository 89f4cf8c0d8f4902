using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>Every four minutes of play: an interstitial, and the wanted level goes to one star.</summary>
public class ads_ai : Behaviour
{
    public const float interval = 240f;

    protected override void Start() => InvokeRepeating(nameof(show), interval, interval);

    public void show()
    {
        Ads_Delivery.ads_?.Show_Init();
        AI_Manager.ai_manager_singleton?.star_change_first();
    }
}
