using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>A mission money pick-up: the player walking in gets its money; the money label shows the new balance.</summary>
public class Get_Money_from_missions : Behaviour
{
    public int money;
    public int get_score;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        get_score = Save_Playerpref.Get_Save_int(Enum_save_var.score) + money;
        Save_Playerpref.Save_int(Enum_save_var.score, get_score);
        var label = Cash_Manager.cash?.score_text;
        if (label != null) label.Text = IntText.Of(get_score);
        Object.SetActive(false);
    }
}
