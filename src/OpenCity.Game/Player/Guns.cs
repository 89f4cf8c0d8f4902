/*
 * Stores one weapon's figures next to the scene objects, sounds and shop widgets that belong to
 * it. Apart from Name, which is read from the model object at each call, it holds no logic, so
 * prices, upgrade steps and limits take effect only in the code that reads them. The object
 * references may be null and need a check before use.
 */
using OpenCity.Engine;

namespace OpenCity.Game.Player;

/// <summary>One weapon of the shop and the hand: its model, stats, upgrades, sounds and shop widgets.</summary>
[Serializable]
internal class Guns
{
    public SceneObject? Gun;
    public int gun_prize;
    public int total_bullets;
    public int clip_size;
    public int damage;
    public int gun_Range;
    public int how_much_bullets_add;
    public int how_much_damage_add;
    public int how_much_clipsize_add;
    public int how_much_range_add;
    /// <summary>
    /// Plain numbers: setting damage, clip_size or gun_Range does not compare them with these, so
    /// the code that raises a stat has to.
    /// </summary>
    public int max_damage_reach;
    public int max_clipsize_reach;
    public int max_gunrange_reach;
    public int bullets_gain_cost;
    public int damage_gain_cost;
    public int clipsize_gain_cost;
    public int range_gain_cost;
    public int offsetX_for_spine;
    public int offsetY_for_spine;
    public int offsetZ_for_spine;
    public AudioClip? fire_sound;
    public AudioClip? reload_sound;
    public SceneObject? muzzleEffectPlace;
    public SceneObject? muzzle_Effect;
    public Label? gun_price_text;
    public Label? gun_damage_text_store;
    public Label? gun_max_damage_text_store;
    public Label? damage_increment_cost_text_store;
    public Button? damage_increment_btn;
    public Label? gun_clipsize_text_store;
    public Label? gun_max_clipsize_text_store;
    public Label? clipsize_increment_cost_text_store;
    public Button? clipsize_increment_btn;
    public Label? gun_bullets_text_store;
    public Label? bullets_increment_cost_text_store;
    public Button? bullets_increment_btn;
    public Label? gun_range_text_store;
    public Label? gun_max_range_text_store;
    public Label? range_increment_cost_text_store;
    public Button? range_increment_btn;
    public Button? buy_btn;
    public SceneObject? Eqp_btn;
    /// <summary>
    /// Each weapon has its own flag, and raising one does not lower another's.
    /// </summary>
    public bool equipped_gun_bool;

    /// <summary>The weapon's name: the name of its model object (none without a model).</summary>
    public string? Name => Gun?.Name;
}
