using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Missions;

/// <summary>A mission's money pick-up: pays once when the player walks into it, then goes.</summary>
internal class Get_Money_from_missions : Behaviour
{
    public int money;
    public int get_score;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        get_score = Save_Playerpref.Add_int(Enum_save_var.score, money);
        var label = Cash_Manager.cash?.score_text;
        if (label != null) label.Text = IntText.Of(get_score);
        Object.SetActive(false);
    }
}
