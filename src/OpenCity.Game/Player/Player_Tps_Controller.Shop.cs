/*
 * Keeps the money labels in step with the saved score, pays a bonus after a rewarded video, and
 * moves weapon records between the store and the gun entries shown in the shop. The saved score is
 * the real balance; getting_score is a copy refreshed from it, and show_score_or_money follows a
 * change to bring both labels up to date. Load copies a record into the gun of the same name and
 * then writes its labels; start-up calls Save_ALL with the gun's own values when Load finds no
 * record, and loads again.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Player;

internal partial class Player_Tps_Controller
{
    /// <summary>
    /// RestoreWardrobe puts the worn dress back on only if its texture name is in this list, so a
    /// dress sold through clothes_system needs its name here too.
    /// </summary>
    public string[] clothes_texture = Array.Empty<string>();
    public clothes_store_system[] clothes_system = Array.Empty<clothes_store_system>();
    public MeshRenderer? Player_render;
    public MeshRenderer? Player_clone_render_market;
    public int player_health_increment_storething;
    /// <summary>
    /// Starting price only: a nonzero saved price replaces it at start-up, and a purchase doubles
    /// it. The stamina price works the same way.
    /// </summary>
    public int buy_price_health_storething;
    public Label? show_price_btn_health_text;
    public int player_stamina_increment_storething;
    public int buy_price_stamina_storething;
    public Label? show_price_btn_stamina_text;
    public SceneObject? instant_action_gun_combo_panel;
    public Button? Combo_2_instant_btn;
    public Button? Combo_3_instant_btn;
    public SceneObject[] instant_selection_icons = Array.Empty<SceneObject>();
    public Button[] instant_gun_buttons = Array.Empty<Button>();
    public int price_combo_2;
    public int price_combo_3;
    public SceneObject? buy_combo2_btn;
    public SceneObject? Equipped_combo2_btn;
    public SceneObject? buy_combo3_btn;
    public SceneObject? Equipped_combo3_btn;
    /// <summary>
    /// Paid for picked-up money that has no money_spawned_for_player component to name its own sum.
    /// </summary>
    public int how_much_person_can_pay;
    /// <summary>
    /// Last balance read or computed. Purchases read the saved score again before comparing a
    /// price, so this copy may be stale between calls.
    /// </summary>
    public int getting_score;
    public Label? total_score;
    public Label? gameplayscore;
    public AudioClip? button_sound_1;
    public AudioClip? button_sound_2;
    public AudioClip? button_sound_3;

    /// <summary>
    /// Starts at a value no ordinary balance has, so the first refresh builds the text even for a
    /// balance of 0.
    /// </summary>
    private int _shownBalance = int.MinValue;
    private string _shownBalanceText = "";

    /// <summary>Refreshes both money labels from the saved balance.</summary>
    public void show_score_or_money()
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        // The text is rebuilt only when the number changed; the labels below are still written on
        // each call, so a label linked later also gets the current text.
        if (getting_score != _shownBalance)
        {
            _shownBalance = getting_score;
            _shownBalanceText = "$" + IntText.Of(getting_score);
        }
        if (total_score != null) total_score.Text = _shownBalanceText;
        if (gameplayscore != null) gameplayscore.Text = _shownBalanceText;
    }

    /// <summary>
    /// The bonus-money button: with a rewarded video available, show it; it pays 1000 when the video has
    /// run to its end (its "Reward in" countdown), and nothing when it is closed before.
    /// </summary>
    public void getdollar()
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        var ads = Host.Ads;
        if (!ads.RewardedReady) return;
        ads.ShowRewarded(_payBonus ??= PayBonus);
    }

    /// <summary>
    /// Created at the first use and reused, so repeated videos do not allocate a new delegate.
    /// </summary>
    private Action? _payBonus;

    /// <summary>The bonus of a rewarded video watched to the end.</summary>
    private void PayBonus()
    {
        // Add_int changes the stored score itself, so money earned while the video ran is kept: a
        // stored 250 becomes 1250.
        getting_score = Save_Playerpref.Add_int(Enum_save_var.score, 1000);
        show_score_or_money();
    }

    // ----- weapon records -----

    /// <summary>Reads one weapon record into its entry and the shop labels; <see cref="loaded"/> tells whether a record was found.</summary>
    public void Load(string record_name)
    {
        var rec = serialized_objects.Load(Host.Data, record_name);
        if (rec == null)
        {
            // The gun entry and its labels stay as they were; RestoreWeaponRecords reads this flag
            // to decide whether to write a first record.
            loaded = false;
            return;
        }
        loaded = true;
        var r = rec;
        foreach (var g in guns)
        {
            // The loop does not stop at a match, so entries sharing a name are all filled. A
            // record that matches no gun still leaves loaded true.
            if (g?.Name != record_name) continue;
            g.gun_prize = r.gun_prize_data;
            g.total_bullets = r.total_bullets_data;
            g.clip_size = r.clip_size_data;
            g.damage = r.damage_data;
            g.gun_Range = r.gun_range_data;
            g.equipped_gun_bool = r.equipped_or_not;
            // Must come after the fields are copied, since the labels are built from the entry and
            // not from the record.
            write_shop_labels(g);
            bool owned = g.equipped_gun_bool;
            SetInteractable(g.damage_increment_btn, owned);
            SetInteractable(g.clipsize_increment_btn, owned);
            SetInteractable(g.bullets_increment_btn, owned);
            SetInteractable(g.range_increment_btn, owned);
            // Only the owned case switches the buttons; for a gun not owned they keep the state
            // the scene gave them.
            if (owned)
            {
                g.buy_btn?.Object.SetActive(false);
                g.Eqp_btn?.SetActive(true);
            }
        }
    }

    /// <summary>Writes one weapon record with exactly these values.</summary>
    public void Save_ALL(string record_name, int price, int reserve, int clip_size, int damage, int range, bool owned) =>
        serialized_objects.Save(Host.Data, record_name, price, reserve, clip_size, damage, range, owned);

    /// <summary>
    /// Mixes values that Load has just copied with upgrade costs and limits that the record does
    /// not carry and that come from the entry itself. Any label may be missing, because Put skips
    /// null.
    /// </summary>
    private static void write_shop_labels(Guns g)
    {
        Put(g.gun_price_text, IntText.Of(g.gun_prize) + "$");
        Put(g.gun_damage_text_store, "Damage : " + IntText.Of(g.damage));
        Put(g.damage_increment_cost_text_store, "+" + IntText.Of(g.damage_gain_cost) + "$");
        Put(g.gun_max_damage_text_store, "(Max : " + IntText.Of(g.max_damage_reach) + ")");
        Put(g.gun_clipsize_text_store, "ClipSize : " + IntText.Of(g.clip_size) + " Bullets");
        Put(g.clipsize_increment_cost_text_store, "+" + IntText.Of(g.clipsize_gain_cost) + "$");
        Put(g.gun_max_clipsize_text_store, "(Max : " + IntText.Of(g.max_clipsize_reach) + ")");
        Put(g.gun_bullets_text_store, "Bullets : " + IntText.Of(g.total_bullets));
        Put(g.bullets_increment_cost_text_store, "+" + IntText.Of(g.bullets_gain_cost) + "$");
        Put(g.gun_range_text_store, "Range : " + IntText.Of(g.gun_Range));
        Put(g.range_increment_cost_text_store, "+" + IntText.Of(g.range_gain_cost) + "$");
        Put(g.gun_max_range_text_store, "(Max : " + IntText.Of(g.max_gunrange_reach) + ")");
    }

    private static void Put(Label? l, string text)
    {
        if (l != null) l.Text = text;
    }

    private static void SetInteractable(Button? b, bool v)
    {
        if (b != null) b.Interactable = v;
    }
}
