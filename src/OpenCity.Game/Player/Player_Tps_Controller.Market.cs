using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Player;

/// <summary>
/// The weapon shop: buying, equipping and the four upgrades of each gun, and the instant-action panel
/// that picks an owned gun or combo in the middle of play. Every change is written to the gun's record
/// at once.
/// </summary>
internal partial class Player_Tps_Controller
{
    /// <summary>The debug line of a refused purchase.</summary>
    public const string NotEnoughCash = "Not enough cash";

    private enum Upgrade { Bullets, Damage, ClipSize, Range }

    /// <summary>The shop's buy button: pays the price, owns and selects the gun; refused with one log line when money is short.</summary>
    public void Buy(string name)
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        foreach (var g in guns)
        {
            if (g == null) continue;
            if (g.Name != name)
            {
                g.Gun?.SetActive(false);
                continue;
            }
            if (getting_score < g.gun_prize)
            {
                Host.Log.Info(NotEnoughCash);
                continue;
            }
            select_gun(g, true);
            melee_attack = false;
            getting_score = Saturating.Subtract(getting_score, g.gun_prize);
            Save_Playerpref.Save_int(Enum_save_var.score, getting_score);
            show_score_or_money();
            g.buy_btn?.Object.SetActive(false);
            g.Eqp_btn?.SetActive(true);
            g.equipped_gun_bool = true;
            equipped_selected = true;
            SetInteractable(g.damage_increment_btn, true);
            SetInteractable(g.clipsize_increment_btn, true);
            SetInteractable(g.bullets_increment_btn, true);
            SetInteractable(g.range_increment_btn, true);
            Save_ALL(gun_name_selected!, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, true);
            show_ammo_counter();
            show_only_icon(name);
            Host.Stats.Count("purchases");
            Host.Stats.Count("money_spent", g.gun_prize);
        }
    }

    /// <summary>The shop's equip button: selects the gun (the button only shows for owned guns; nothing checks it here).</summary>
    public void Equipped(string name)
    {
        if (select_only(name, true) != null) show_only_icon(name);
    }

    /// <summary>
    /// Puts every other gun away and selects this one (with or without the magazine split), keeps its
    /// owned flag, saves its record from the selected values and shows the ammunition counter.
    /// </summary>
    private Guns? select_only(string name, bool split, bool sound = true)
    {
        melee_attack = false;
        Guns? found = null;
        foreach (var g in guns)
        {
            if (g == null) continue;
            if (g.Name != name)
            {
                g.Gun?.SetActive(false);
                continue;
            }
            select_gun(g, split, sound);
            equipped_selected = g.equipped_gun_bool;
            Save_ALL(gun_name_selected!, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, g.equipped_gun_bool);
            show_ammo_counter();
            found = g;
        }
        return found;
    }

    public void bullets_increment_store(string name) => upgrade(name, Upgrade.Bullets);
    public void damage_increment_store(string name) => upgrade(name, Upgrade.Damage);
    public void clipsize_increment_store(string name) => upgrade(name, Upgrade.ClipSize);
    public void gunrange_increment_store(string name) => upgrade(name, Upgrade.Range);

    /// <summary>
    /// One upgrade of an owned gun's entry: refused whole (silently) when money is short, the gun is not
    /// owned, or the step would pass the cap. The selected values keep what they had until the gun is
    /// selected again.
    /// </summary>
    private void upgrade(string name, Upgrade kind)
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        foreach (var g in guns)
        {
            if (g == null || g.Name != name) continue;
            int price, value, add, cap;
            switch (kind)
            {
                case Upgrade.Bullets: (price, value, add, cap) = (g.bullets_gain_cost, g.total_bullets, g.how_much_bullets_add, int.MaxValue); break;
                case Upgrade.Damage: (price, value, add, cap) = (g.damage_gain_cost, g.damage, g.how_much_damage_add, g.max_damage_reach); break;
                case Upgrade.ClipSize: (price, value, add, cap) = (g.clipsize_gain_cost, g.clip_size, g.how_much_clipsize_add, g.max_clipsize_reach); break;
                default: (price, value, add, cap) = (g.range_gain_cost, g.gun_Range, g.how_much_range_add, g.max_gunrange_reach); break;
            }
            if (getting_score < price || !g.equipped_gun_bool) continue;
            if (kind != Upgrade.Bullets && (long)value + add > cap) continue;
            value = Saturating.Add(value, add);
            switch (kind)
            {
                case Upgrade.Bullets:
                    g.total_bullets = value;
                    Put(g.gun_bullets_text_store, "Bullets : " + IntText.Of(value));
                    break;
                case Upgrade.Damage:
                    g.damage = value;
                    Put(g.gun_damage_text_store, "Damage : " + IntText.Of(value));
                    break;
                case Upgrade.ClipSize:
                    g.clip_size = value;
                    Put(g.gun_clipsize_text_store, "ClipSize : " + IntText.Of(value) + " Bullets");
                    break;
                default:
                    g.gun_Range = value;
                    Put(g.gun_range_text_store, "Range : " + IntText.Of(value));
                    break;
            }
            // A new magazine out of the new figures, for the gun in hand only: another gun's upgrade
            // leaves the held gun's rounds, its counter and its record as they are.
            if ((kind == Upgrade.Bullets || kind == Upgrade.ClipSize) && gun_name_selected == name)
            {
                bullets_counter_object?.SetActive(true);
                Put(bullets_in_clip_remain, IntText.Of(g.clip_size));
                Put(total_bullets, IntText.SlashOf(g.total_bullets));
                bullet_clips_calculation_startup(g.total_bullets, g.clip_size);
            }
            getting_score = Saturating.Subtract(getting_score, price);
            Save_Playerpref.Save_int(Enum_save_var.score, getting_score);
            show_score_or_money();
            Save_ALL(name, g.gun_prize, g.total_bullets, g.clip_size, g.damage, g.gun_Range, g.equipped_gun_bool);
            Host.Stats.Count("upgrades");
            Host.Stats.Count("money_spent", price);
        }
    }

    // ----- the instant-action panel -----

    /// <summary>Opens the instant-action panel: owned guns and owned combos become choosable.</summary>
    public void Instant_action()
    {
        instant_action_gun_combo_panel?.SetActive(true);
        for (int i = 0; i < guns.Length && i < instant_gun_buttons.Length; i++)
            if (guns[i] != null && guns[i].equipped_gun_bool) SetInteractable(instant_gun_buttons[i], true);
        if (Save_Playerpref.Get_Save_string("Combo2") == "Combo2") SetInteractable(Combo_2_instant_btn, true);
        if (Save_Playerpref.Get_Save_string("Combo3") == "Combo3") SetInteractable(Combo_3_instant_btn, true);
    }

    /// <summary>
    /// A gun button of the instant-action panel. The gun in hand keeps the rounds it has (choosing it
    /// again is no free reload); another gun comes out with its own magazine filled from its reserve, as
    /// the equip button gives it, not with the rounds of the gun put away.
    /// </summary>
    public void Equipped_guns_for_instant_action(string name)
    {
        if (select_only(name, gun_name_selected != name) != null)
        {
            foreach (var icon in instant_selection_icons)
            {
                if (icon == null) continue;
                if (icon.ActiveSelf) icon.SetActive(false);
                else if (icon.Name == name) icon.SetActive(true);
            }
        }
        cross_instant_action_panel();
    }

    /// <summary>Closes the instant-action panel.</summary>
    public void cross_instant_action_panel() => instant_action_gun_combo_panel?.SetActive(false);

    // ----- shared steps -----

    /// <summary>Makes an entry the selected gun (with the magazine split when asked) and shows it.</summary>
    private void select_gun(Guns g, bool split, bool sound = true)
    {
        if (gun_name_selected != null) m_Animator?.SetBool(gun_name_selected, false);
        cancel_asked_reload();
        gun_name_selected = g.Name;
        keep_held(g.Name);
        copy_selected(g);
        if (split) bullet_clips_calculation_startup(g.total_bullets, g.clip_size);
        Gun_Selected = g.Gun;
        g.Gun?.SetActive(true);
        if (sound) Fire_Sound_Method2(pickup_sound_effect);
    }

    private void show_ammo_counter()
    {
        bullets_counter_object?.SetActive(true);
        Put(bullets_in_clip_remain, IntText.Of(bullets_in_clip));
        Put(total_bullets, IntText.SlashOf(total_bullets_selected));
    }

    private void show_only_icon(string name)
    {
        foreach (var icon in instant_selection_icons)
            icon?.SetActive(icon.Name == name);
    }

    // ----- what is in hand, kept for the next start -----

    /// <summary>Text key: the gun in hand when the game was left (empty: the fists).</summary>
    public const string GunInHandKey = "Gun_in_hand";
    /// <summary>Text key: the combo the fists fight with ("Combo1", "Combo2" or "Combo3").</summary>
    public const string ComboInUseKey = "Combo_in_use";

    /// <summary>Keeps what is in hand (a gun's name, or null for the fists) for the next start.</summary>
    private void keep_held(string? gun) => Save_Playerpref.Save_string(GunInHandKey, gun ?? "");

    /// <summary>
    /// Start-up: the combo the fists last fought with (if it is owned) and the gun last in hand (if it
    /// is owned) come back, so a new play starts with what the last one ended with.
    /// </summary>
    private void RestoreHeld()
    {
        string combo = Save_Playerpref.Get_Save_string(ComboInUseKey);
        if (combo == "Combo2" && Save_Playerpref.Get_Save_string("Combo2") == "Combo2") melee_combo_selected = Melee_Combos_Selection.melee_combo2;
        else if (combo == "Combo3" && Save_Playerpref.Get_Save_string("Combo3") == "Combo3") melee_combo_selected = Melee_Combos_Selection.melee_combo3;
        string gun = Save_Playerpref.Get_Save_string(GunInHandKey);
        if (string.IsNullOrEmpty(gun) || !owns_gun(gun))
        {
            string icon = melee_combo_selected == Melee_Combos_Selection.melee_combo2 ? "Combo2"
                : melee_combo_selected == Melee_Combos_Selection.melee_combo3 ? "Combo3" : "Combo1";
            if (!string.IsNullOrEmpty(gun) || !string.IsNullOrEmpty(combo)) show_only_icon(icon);
            return;
        }
        if (select_only(gun, true, sound: false) != null) show_only_icon(gun);
    }
}
