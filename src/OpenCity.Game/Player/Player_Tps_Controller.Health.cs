using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Player;

internal partial class Player_Tps_Controller : IDamageable
{
    public float player_health = 100f;
    public float player_stamina = 100f;
    public int default_saved_health;
    public int default_saved_stamina;
    public Image? player_health_bar;
    public Image? player_stamina_bar;
    public Label? total_health_text_show;
    public Label? total_stamina_text_show;
    public SceneObject? lose_panel;
    public Button? retrieve_money_btn;
    public Button? retrieve_rewarded_btn;

    public const int revive_price = 1000;

    /// <summary>Deaths with no crime of the player's in the <see cref="UnprovokedAfter"/> seconds before (run statistics).</summary>
    public const string DeathsUnprovokedStat = "player_deaths_unprovoked";
    public const float UnprovokedAfter = 20f;

    public float player_health_functionality(int damage)
    {
        if (player_health > 0f && player_health - damage <= 0f)
        {
            Host.Stats.Count("player_deaths");
            if (Time.TimeSinceLevelLoad - AI_Manager.last_player_crime > UnprovokedAfter) Host.Stats.Count(DeathsUnprovokedStat);
        }
        player_health -= damage;
        SetFill(player_health_bar, player_health, default_saved_health);
        if (player_health <= 0f)
        {
            if (ragdoll_script_functionality != null) ragdoll_script_functionality.ragdolled = true;
            lose_panel?.SetActive(true);
            getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
            if (retrieve_money_btn != null) retrieve_money_btn.Interactable = getting_score >= revive_price;
        }
        return player_health;
    }

    /// <summary>Every hit on the player (shots, blows, blasts, a fast body) takes its health here.</summary>
    public void TakeDamage(in Hit hit) => player_health_functionality(hit.Amount);

    public float player_stamina_functionality(float amount)
    {
        if (player_stamina > 0f) player_stamina -= amount;
        else
        {
            Ads_Delivery.ads_?.Show_Init();
            player_stamina = 100f;
        }
        SetFill(player_stamina_bar, player_stamina, default_saved_stamina);
        return player_stamina;
    }

    public float player_stamina_getback(float amount)
    {
        if (player_stamina < 100f)
        {
            // Stops at 100 exactly: a step past it read "101 / max 100%" beside the bar.
            player_stamina = MathF.Min(player_stamina + amount, 100f);
            SetFill(player_stamina_bar, player_stamina, default_saved_stamina);
        }
        return player_stamina;
    }

    public void Retrieve_with_money()
    {
        // One death is paid once: while the revived player gets up the panel is still shown for two
        // seconds, and further presses must neither charge again nor show another advert.
        if (player_health > 0f) return;
        Ads_Delivery.ads_?.Show_Init();
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        if (getting_score < revive_price) return;
        getting_score = Saturating.Subtract(getting_score, revive_price);
        Save_Playerpref.Save_int(Enum_save_var.score, getting_score);
        show_score_or_money();
        if (retrieve_money_btn != null) retrieve_money_btn.Interactable = false;
        free_look_cam_script?.SetTarget(null);
        retrieve_ragdoll();
    }

    public void retrieve_ragdoll()
    {
        player_health = default_saved_health;
        player_health_functionality(0);
        ragdoll_script_functionality?.player_retrive();
        Invoke(nameof(Restart), 2f);
    }

    public void Restart()
    {
        // Killed at the wheel (shot through the window) or revived in the middle of a car entry or drive:
        // out of the car first, or the move home would leave the player in a seat across town.
        if (Drive || Transform.Parent != null) LeaveCarAtOnce();
        Transform.Position = player_default_home_pos;
        if (rb != null) rb.Velocity = System.Numerics.Vector3.Zero;
        lose_panel?.SetActive(false);
        free_look_cam_script?.SetTarget(Transform);
        // Back in play: the view turns with the mouse again.
        if (free_look_cam_script != null && free_look_cam_script.m_LockCursor) Input.CursorLocked = true;
    }

    private void RefreshBars()
    {
        SetFill(player_health_bar, player_health, default_saved_health);
        SetFill(player_stamina_bar, player_stamina, default_saved_stamina);
    }

    /// <summary>A bar's fill: value over maximum (empty when the maximum is not above 0).</summary>
    private static void SetFill(Image? bar, float value, int max)
    {
        if (bar == null) return;
        bar.fillAmount = max > 0 ? value / max : 0f;
    }
}
