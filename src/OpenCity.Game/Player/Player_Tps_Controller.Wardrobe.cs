/*
 * Sells and equips the market's goods other than guns, and plays its button sounds. A purchase
 * reads the saved score, stops without a change if it is below the price, then stores the reduced
 * score, applies the goods and counts the sale in the statistics. Ownership of a combo or dress is
 * a saved string whose value equals its own key, which the Restore methods compare at start-up.
 * Choosing a combo also clears the gun selection, because the late frame uses gun_name_selected to
 * decide between shooting and melee.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Player;

/// <summary>The market's other goods: melee combos 2 and 3, dresses, and the health and stamina upgrades.</summary>
internal partial class Player_Tps_Controller
{
    /// <summary>
    /// The first combo passes no key, because it is not sold and needs no ownership mark.
    /// </summary>
    public void fight_combo1_Equipped(SceneObject? icon) => select_combo(Melee_Combos_Selection.melee_combo1, null, icon);
    public void fight_combo2_Equipped(SceneObject? icon) => select_combo(Melee_Combos_Selection.melee_combo2, "Combo2", icon);
    public void fight_combo3_Equipped(SceneObject? icon) => select_combo(Melee_Combos_Selection.melee_combo3, "Combo3", icon);

    /// <summary>Fights with a combo instead of a gun: the gun is put away and its counter hidden.</summary>
    private void select_combo(Melee_Combos_Selection combo, string? key, SceneObject? icon)
    {
        // Has to clear the gun name, otherwise the action stick would go on taking the gun branch
        // in LateUpdate.
        forget_gun();
        melee_attack = true;
        melee_combo_selected = combo;
        // The key is stored as its own value, the same mark buy_combo writes and RestoreCombos
        // looks for.
        if (key != null) Save_Playerpref.Save_string(key, key);
        keep_combo(combo);
        // All icons go off before the chosen one goes on, so one icon at most stays lit from this
        // list; a null icon leaves them all off.
        foreach (var i in instant_selection_icons) i?.SetActive(false);
        icon?.SetActive(true);
        bullets_counter_object?.SetActive(false);
        cross_instant_action_panel();
    }

    public void fight_combo2_Buy() => buy_combo(price_combo_2, buy_combo2_btn, Equipped_combo2_btn, Melee_Combos_Selection.melee_combo2, "Combo2");
    public void fight_combo3_Buy() => buy_combo(price_combo_3, buy_combo3_btn, Equipped_combo3_btn, Melee_Combos_Selection.melee_combo3, "Combo3");

    /// <summary>
    /// Buys a combo and selects it in the same step. Both button objects may be null; the purchase
    /// still goes through.
    /// </summary>
    private void buy_combo(int price, SceneObject? buy, SceneObject? owned, Melee_Combos_Selection combo, string key)
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        // A balance equal to the price is enough: with 500 saved and a price of 500 the sale goes
        // on and leaves 0.
        if (getting_score < price) return;
        getting_score = Saturating.Subtract(getting_score, price);
        Save_Playerpref.Save_int(Enum_save_var.score, getting_score);
        show_score_or_money();
        forget_gun();
        melee_attack = true;
        melee_combo_selected = combo;
        keep_combo(combo);
        buy?.SetActive(false);
        owned?.SetActive(true);
        Save_Playerpref.Save_string(key, key);
        Host.Stats.Count("purchases");
        Host.Stats.Count("money_spent", price);
    }

    /// <summary>The fists with this combo, kept for the next start.</summary>
    private void keep_combo(Melee_Combos_Selection combo)
    {
        // Passing null records that no gun is held, so the combo saved below is not competing with
        // a remembered gun.
        keep_held(null);
        // Any value other than combos 2 and 3 is stored as "Combo1".
        Save_Playerpref.Save_string(ComboInUseKey, combo == Melee_Combos_Selection.melee_combo2 ? "Combo2"
            : combo == Melee_Combos_Selection.melee_combo3 ? "Combo3" : "Combo1");
    }

    /// <summary>Clears the held gun's animation flag, selects no gun and hides every gun.</summary>
    private void forget_gun()
    {
        if (gun_name_selected != null)
        {
            // Needs the name that is cleared below, as the animation flag is called after the gun.
            m_Animator?.SetBool(gun_name_selected, false);
            cancel_asked_reload();
            gun_name_selected = null;
        }
        // Runs even with no gun selected, so a model left visible is hidden as well.
        foreach (var g in guns) g?.Gun?.SetActive(false);
    }

    /// <summary>A dress's buy or owned button: an owned dress is worn at once for free; otherwise it is bought when the money covers it.</summary>
    public void change_material_texture(string name)
    {
        // Read once before the loop and reduced after a sale, so later entries are checked against
        // what is left.
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        foreach (var dress in clothes_system)
        {
            if (dress == null || dress.texture != name) continue;
            // The purchase below writes this mark. If two entries share a texture name, the second
            // one therefore finds the dress owned and charges nothing.
            if (Save_Playerpref.Get_Save_string(name) == name)
            {
                // "Clothes_save" holds the dress being worn, apart from the ownership marks;
                // RestoreWardrobe reads it at start-up.
                Save_Playerpref.Save_string("Clothes_save", name);
                wear(Player_render, dress.texture);
                wear(Player_clone_render_market, dress.texture);
            }
            else if (getting_score >= dress.amount_to_buy_this_dress)
            {
                wear(Player_render, dress.texture);
                Save_Playerpref.Save_string("Clothes_save", name);
                Save_Playerpref.Save_string(name, name);
                getting_score = Saturating.Subtract(getting_score, dress.amount_to_buy_this_dress);
                Save_Playerpref.Save_int(Enum_save_var.score, getting_score);
                show_score_or_money();
                dress.buy_button?.SetActive(false);
                dress.equipped_btn?.SetActive(true);
                Host.Stats.Count("purchases");
                Host.Stats.Count("money_spent", dress.amount_to_buy_this_dress);
            }
        }
    }

    /// <summary>A dress's try-on button: the preview figure wears it; nothing is paid or kept.</summary>
    public void just_show_reel_on_player(string name)
    {
        // Writes no saved value, so the player's own body and the dress restored at the next start
        // are unaffected.
        foreach (var dress in clothes_system)
            if (dress != null && dress.texture == name) wear(Player_clone_render_market, dress.texture);
    }

    private static void wear(MeshRenderer? body, string texture)
    {
        if (body != null) body.Material.MainTexture = texture;
    }

    /// <summary>Raises the maximum health by one step, heals fully, and doubles the next price.</summary>
    public void health_increment_functionality() =>
        raise_maximum(ref default_saved_health, ref player_health, player_health_increment_storething, ref buy_price_health_storething,
            player_health_bar, total_health_text_show, show_price_btn_health_text, "health", "health_inc_price");

    /// <summary>Raises the maximum stamina by one step, refills it, and doubles the next price.</summary>
    public void stamina_increment_functionality() =>
        raise_maximum(ref default_saved_stamina, ref player_stamina, player_stamina_increment_storething, ref buy_price_stamina_storething,
            player_stamina_bar, total_stamina_text_show, show_price_btn_stamina_text, "stamina", "stamina_inc_price");

    /// <summary>
    /// Shared by health and stamina; the ref parameters let it change the caller's fields directly.
    /// With a balance of 250, a price of 100, a maximum of 100 and a step of 10, it leaves 150
    /// saved, a maximum and current value of 110, and a next price of 200.
    /// </summary>
    private void raise_maximum(ref int maximum, ref float current, int step, ref int price, Image? bar, Label? maxLabel, Label? priceLabel, string key, string priceKey)
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        // Kept because price is doubled through the ref before the statistics are counted; they
        // must record what was paid.
        int paid = price;
        if (getting_score < paid) return;
        getting_score = Saturating.Subtract(getting_score, paid);
        Save_Playerpref.Save_int(Enum_save_var.score, getting_score);
        maximum = Saturating.Add(maximum, step);
        // Follows the raise, so the refill reaches the new maximum and the bar is drawn full.
        current = maximum;
        SetFill(bar, current, maximum);
        Put(maxLabel, IntText.PercentOf(maximum));
        // RestoreMaxima and RestoreUpgradePrices read these keys at the next start and take 0 as
        // nothing saved.
        Save_Playerpref.Save_int(key, maximum);
        price = Saturating.Multiply(paid, 2);
        Save_Playerpref.Save_int(priceKey, price);
        Put(priceLabel, IntText.Of(price));
        show_score_or_money();
        Host.Stats.Count("purchases");
        Host.Stats.Count("money_spent", paid);
    }

    // ----- button sounds -----

    public void click_sound_1() => audio_source?.PlayOneShot(button_sound_1);
    public void click_sound_2() => audio_source?.PlayOneShot(button_sound_2);
    public void click_sound_3() => audio_source?.PlayOneShot(button_sound_3);
}
