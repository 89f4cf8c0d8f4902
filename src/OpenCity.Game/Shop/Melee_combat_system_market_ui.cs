/*
 * Raises one of three animator flags per request, then lowers all three through a call to later
 * delayed by one second.
 */
using OpenCity.Engine;

namespace OpenCity.Game.Shop;

/// <summary>The market's preview figure plays a combo on request; its blows hit nothing.</summary>
internal class Melee_combat_system_market_ui : MeleeEventSink
{
    public Animator? dummy_player_anim;

    public void Show_Reel_combo1() => reel("Combo1");
    public void Show_Reel_combo2() => reel("Combo2");
    public void Show_Reel_combo3() => reel("Combo3");

    private void reel(string flag)
    {
        var a = dummy_player_anim;
        if (a != null)
        {
            // Writing all three flags drops any earlier combo: reel("Combo2") sets false, true,
            // false.
            a.SetBool("Combo1", flag == "Combo1");
            a.SetBool("Combo2", flag == "Combo2");
            a.SetBool("Combo3", flag == "Combo3");
        }
        Invoke(nameof(later), 1f);
    }

    public void later()
    {
        var a = dummy_player_anim;
        // The field is read afresh, as it may have become null during the delay.
        if (a == null) return;
        a.SetBool("Combo1", false);
        a.SetBool("Combo2", false);
        a.SetBool("Combo3", false);
    }
}
