/*
 * Checks what the player buys, wears and earns, and that the saved value, the player's state and
 * the shop's buttons and labels agree afterwards. The shop tests call the player controller's
 * methods on a MarketFixture whose balance is chosen to sit at, above or just below a price. The
 * restart test runs two fixtures in turn and carries the files from one to the other by hand. The
 * start-up bonus test builds its own Host, so it also has to unbind Save_Playerpref and delete its
 * folder itself.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;
using OpenCity.Game.Tests.Player;

namespace OpenCity.Game.Tests.Shop;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>Combos, dresses, health and stamina upgrades, and the ways money comes in.</summary>
public class WardrobeAndMoneyTests
{
    [Fact]
    public void Selecting_a_combo_puts_the_gun_away_clears_its_flag_and_the_counter_and_keeps_the_ownership_key()
    {
        using var m = new MarketFixture(-1);
        var ctl = m.Ctl;
        ctl.Equipped("Pistol");
        // The gun is set both in the controller and as an animator flag, because choosing a combo
        // has to clear both; a flag left on would keep the gun's pose while the fists fight.
        ctl.m_Animator!.SetBool("Pistol", true);
        var icon = Array.Find(ctl.instant_selection_icons, i => i.Name == "Combo2")!;
        ctl.Instant_action();

        ctl.fight_combo2_Equipped(icon);

        Assert.Null(ctl.gun_name_selected);
        Assert.False(ctl.m_Animator.GetBool("Pistol"));
        Assert.All(ctl.guns, g => Assert.False(g.Gun!.ActiveSelf));
        Assert.True(ctl.melee_attack);
        Assert.Equal(Melee_Combos_Selection.melee_combo2, ctl.melee_combo_selected);
        // Nothing was bought in this test, and the key still holds its own name after equipping,
        // the same value that a purchase stores.
        Assert.Equal("Combo2", Save_Playerpref.Get_Save_string("Combo2"));
        Assert.False(ctl.bullets_counter_object!.ActiveSelf);
        // Exactly the icon that was passed in stays lit: the expected value for each icon is
        // whether it is that one.
        Assert.All(ctl.instant_selection_icons, i => Assert.Equal(i == icon, i.ActiveSelf));
        Assert.False(ctl.instant_action_gun_combo_panel!.ActiveSelf);
    }

    [Fact]
    public void Buying_a_combo_pays_once_marks_it_owned_and_a_short_balance_buys_nothing()
    {
        // The price is 5000, so 4999 is one short: the balance, the buy button and the key must
        // all stay as they were.
        using var m = new MarketFixture(4999);
        var ctl = m.Ctl;
        ctl.fight_combo2_Buy();
        Assert.Equal(4999, m.Money);
        Assert.True(ctl.buy_combo2_btn!.ActiveSelf);
        Assert.Equal("", Save_Playerpref.Get_Save_string("Combo2"));

        m.SetMoney(5000);
        // With a gun in hand, the purchase can be seen to do more than pay: it puts the gun away
        // and selects the new combo at once.
        ctl.Equipped("Pistol");
        ctl.fight_combo2_Buy();
        // A balance equal to the price is enough and ends at exactly 0.
        Assert.Equal(0, m.Money);
        Assert.False(ctl.buy_combo2_btn.ActiveSelf);
        Assert.True(ctl.Equipped_combo2_btn!.ActiveSelf);
        Assert.Equal("Combo2", Save_Playerpref.Get_Save_string("Combo2"));
        Assert.Null(ctl.gun_name_selected);
        Assert.Equal(Melee_Combos_Selection.melee_combo2, ctl.melee_combo_selected);
    }

    /// <summary>
    /// The melee counter with combos 2 and 3 owned: the combo the fists fight with reads "Active" and the
    /// others "Fight with it"; with a gun in hand none is active.
    /// </summary>
    [Fact]
    public void The_combo_in_use_reads_active_on_the_melee_counter()
    {
        using var m = new MarketFixture(20000);
        var ctl = m.Ctl;
        ctl.fight_combo2_Buy();
        // Combo 3 is bought last, and buying also equips, so the third row is the first to read
        // "Active".
        ctl.fight_combo3_Buy();
        m.Ui.market_btn_click();
        m.Seconds(1.2f);
        m.Ui.Melee_Combat_button_clicked();
        // Rows are placed by the number of their combo, so the order does not depend on how the
        // scene lists its objects. The three combos must be numbered 0 to 2 for this to hold.
        var rows = new MarketComboRow[3];
        foreach (var o in m.F.Scene.AllObjects)
            if (o.GetComponent<MarketComboRow>() is { } r) rows[(int)r.combo] = r;
        string[] Captions()
        {
            // The captions follow the player's state as frames run, so one frame is stepped before
            // they are read.
            m.Step();
            return rows.Select(r => r.use!.Caption).ToArray();
        }
        Assert.Equal(new[] { "Fight with it", "Fight with it", "Active" }, Captions());
        // The icon may be null: a combo can be equipped without one from the quick selection.
        ctl.fight_combo1_Equipped(null);
        Assert.Equal(new[] { "Active", "Fight with it", "Fight with it" }, Captions());
        ctl.fight_combo2_Equipped(null);
        Assert.Equal(new[] { "Fight with it", "Active", "Fight with it" }, Captions());
        // Combo 2 was the last one chosen, but a gun in hand takes its "Active" away.
        ctl.Equipped("Pistol");
        Assert.Equal(new[] { "Fight with it", "Fight with it", "Fight with it" }, Captions());
    }

    [Fact]
    public void A_bought_dress_goes_on_the_player_not_the_preview_and_an_owned_dress_is_free_on_both()
    {
        using var m = new MarketFixture(5000);
        var ctl = m.Ctl;
        var dress = ctl.clothes_system[0];
        string? previewBefore = ctl.Player_clone_render_market!.Material.MainTexture;

        // The same method buys and wears. For a dress not yet owned it takes the price and dresses
        // only the player, so the preview must keep the texture noted above.
        ctl.change_material_texture(dress.texture);
        Assert.Equal(dress.texture, ctl.Player_render!.Material.MainTexture);
        Assert.Equal(previewBefore, ctl.Player_clone_render_market.Material.MainTexture);
        Assert.Equal(5000 - dress.amount_to_buy_this_dress, m.Money);
        // Two keys are written: one named after the dress marks it as owned, and "Clothes_save"
        // holds the one being worn.
        Assert.Equal(dress.texture, Save_Playerpref.Get_Save_string(dress.texture));
        Assert.Equal(dress.texture, Save_Playerpref.Get_Save_string("Clothes_save"));
        Assert.False(dress.buy_button!.ActiveSelf);
        Assert.True(dress.equipped_btn!.ActiveSelf);

        // Another dress tried on, then the owned one chosen again: free, on both bodies.
        ctl.just_show_reel_on_player(ctl.clothes_system[1].texture);
        // The preview now wears something other than the owned dress, so the next change on it can
        // be seen.
        Assert.Equal(ctl.clothes_system[1].texture, ctl.Player_clone_render_market.Material.MainTexture);
        int money = m.Money;
        ctl.change_material_texture(dress.texture);
        Assert.Equal(money, m.Money);
        Assert.Equal(dress.texture, ctl.Player_clone_render_market.Material.MainTexture);

        // Too little money for the dearest one: nothing at all.
        var dear = ctl.clothes_system[3];
        // The first purchase has already lowered the balance below 5000, which does not cover this
        // dress. A refusal must leave both the money and the worn dress alone.
        ctl.change_material_texture(dear.texture);
        Assert.Equal(money, m.Money);
        Assert.Equal(dress.texture, ctl.Player_render.Material.MainTexture);
    }

    [Fact]
    public void The_worn_dress_and_the_doubled_health_price_survive_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-wardrobe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string texture;
        void Reuse(Host h)
        {
            // A second run reads the first run's files.
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(h.Data.Path, Path.GetFileName(f)), true);
        }
        using (var m = new MarketFixture(100000))
        {
            Assert.Equal(2000, m.Ctl.buy_price_health_storething);
            // Starting from 500 instead of 2000 keeps four purchases affordable: 500 + 1000 + 2000
            // + 4000 = 7500, and the next price is 8000.
            m.Ctl.buy_price_health_storething = 500;
            m.Ctl.player_health = 40f;
            var prices = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                // The price is noted before each purchase, because the purchase itself doubles it.
                prices.Add(m.Ctl.buy_price_health_storething);
                m.Ctl.health_increment_functionality();
            }
            Assert.Equal(new[] { 500, 1000, 2000, 4000 }, prices);
            Assert.Equal(100000 - 7500, m.Money);
            Assert.Equal(180, m.Ctl.default_saved_health);
            // Health was 40 before the purchases; the upgrade fills it to the new maximum as well
            // as raising that maximum.
            Assert.Equal(180f, m.Ctl.player_health);
            Assert.Equal("180%", m.Ctl.total_health_text_show!.Text);
            Assert.Equal("8000", m.Ctl.show_price_btn_health_text!.Text);
            texture = m.Ctl.clothes_system[2].texture;
            m.Ctl.change_material_texture(texture);
            // Saved values must be on disk before the files are copied, or the second run could
            // start from older ones.
            m.Host.Data.Flush();
            foreach (var f in Directory.GetFiles(m.Host.Data.Path)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), true);
        }
        // The second run gets the files before its scene loads and binds new Preferences to read
        // them. The negative amount keeps the fixture from overwriting the balance they bring.
        using (var again = new MarketFixture(-1, beforeLoad: h =>
               {
                   Reuse(h);
                   Save_Playerpref.Bind(new Preferences(h.Data, h.Log));
               }))
        {
            Assert.Equal(8000, again.Ctl.buy_price_health_storething);
            Assert.Equal("8000", again.Ctl.show_price_btn_health_text!.Text);
            Assert.Equal(180, again.Ctl.default_saved_health);
            Assert.Equal(texture, again.Ctl.Player_render!.Material.MainTexture);
            // The preview figure dresses when the market room first opens.
            again.Ui.market_btn_click();
            // 1.1 s is 66 frames, just past the second that the market takes to open.
            again.Seconds(1.1f);
            Assert.Equal(texture, again.Ctl.Player_clone_render_market!.Material.MainTexture);
            Assert.False(again.Ctl.clothes_system[2].buy_button!.ActiveSelf);
        }
        // A folder that cannot be deleted has no bearing on the result, so that error is dropped.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_money_label_adds_80000_at_each_start_of_the_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-cash-" + Guid.NewGuid().ToString("N"));
        // One host serves both loads, so the second start finds the balance that the first one
        // saved. The folder has a new name on each run, so the balance starts empty.
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 1 });
        Scenes.Register(host);
        host.Ads.FullScreenSeconds = 0f;
        host.LoadScene(Scenes.Game);
        host.Step(1f / 60f);
        Assert.Equal("$80000", Cash_Manager.cash!.score_text!.Text);
        host.LoadScene(Scenes.Game);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        // The bonus is added to the saved balance and not set in its place: 80000 + 80000 =
        // 160000.
        Assert.Equal("$160000", Cash_Manager.cash!.score_text!.Text);
        Assert.Equal(160000, host.Prefs.GetInt(Enum_save_var.score));
        Assert.Equal(0, host.Stats.Exceptions);
        // The binding is shared by the whole process; left in place, it would hand this host's
        // preferences to whatever runs next.
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_bonus_pays_1000_when_its_video_has_run_out_and_a_rewarded_video_through_the_ad_singleton_pays_nothing()
    {
        using var m = new MarketFixture(1000);
        var ads = m.Host.Ads;
        ads.Init("5e1c0a7d", AdUnit.RewardedVideo);
        ads.FullScreenSeconds = 5f;
        // The ad stays up after its countdown, so the test can tell the end of the video from the
        // closing of the ad.
        ads.AutoClose = false;
        m.Ctl.getdollar();
        ads.Tick(4.9f); // "Reward in 1 s": nothing yet
        Assert.Equal(1000, m.Money);
        ads.Close(); // closed early: no bonus
        Assert.Equal(1000, m.Money);

        m.Ctl.getdollar();
        // 5.1 s passes the 5 s of the video, and the bonus is paid while the ad still stands.
        // Closing it afterwards must not pay again.
        ads.Tick(5.1f);
        Assert.Equal(2000, m.Money);
        Assert.Equal("$2000", m.Ctl.gameplayscore!.Text);
        ads.Close();
        Assert.Equal(2000, m.Money);

        ads.AutoClose = true;
        Ads_Delivery.ads_!.Show_Rewarded();
        Assert.Equal(AdKind.Rewarded, m.Host.Ads.Showing);
        m.Host.Ads.Tick(6f); // the window counts it down in real seconds
        Assert.Null(m.Host.Ads.Showing);
        Assert.Equal(2000, m.Money);
        // The log names a reward of 1000 while the balance stays at 2000: this path only reports
        // the event.
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("RewardedVideoAdRewardedEvent, amount = 1000 name = Dollars"));
        // The video closed early counts as shown as well, which makes three.
        Assert.Equal(3, m.Host.Stats.Get("rewarded_shown"));
    }

    [Fact]
    public void Pick_ups_pay_the_mission_amount_into_the_label_and_dropped_money_pays_the_latest_death()
    {
        SceneObject pickup = null!;
        using var f = new PlayerFixture(extra: s =>
        {
            // The pick-up is built before the scene starts: a trigger sphere 3 units ahead, worth
            // 250.
            pickup = s.CreateObject("MissionCash");
            pickup.Transform.Position = new Vector3(0f, 0.9f, 3f);
            var c = pickup.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.Radius = 0.6f;
            pickup.AddComponent<Get_Money_from_missions>().money = 250;
        });
        f.Step();
        // Set after the first frame, so the start-up bonus is overwritten and the sum is simple:
        // 1000 + 250 = 1250.
        Save_Playerpref.Save_int(Enum_save_var.score, 1000);
        f.Built.Player.Transform.Position = new Vector3(0f, 0f, 3f);
        // The player was moved straight into the sphere; the frames let the contact be noticed.
        f.Step(3);
        Assert.Equal("1250", Cash_Manager.cash!.score_text!.Text);
        Assert.Equal(1250, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.False(pickup.ActiveSelf);

        // Two deaths paying 50 and then 100: the first body's money pays 100.
        f.Ctl.how_much_person_can_pay = 50;
        // The second amount replaces the first and is not added to it, so the balance goes from
        // 1250 to 1350 and not to 1400.
        f.Ctl.how_much_person_can_pay = 100;
        var money = f.Scene.CreateObject("Money");
        money.Tag = "Money";
        var col = money.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        // The contact is handed over directly, so the money object needs no position near the
        // player.
        f.Ctl.contact_dispatch(col);
        Assert.Equal(1350, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$1350", f.Ctl.gameplayscore!.Text);
    }

    [Fact]
    public void The_preview_figure_plays_a_combo_and_one_delayed_reset_clears_a_second_request_too()
    {
        using var m = new MarketFixture(-1);
        var preview = m.Panels.Market.Preview;
        var anim = preview.dummy_player_anim!;
        preview.Show_Reel_combo1();
        Assert.True(anim.GetBool("Combo1"));
        // Combo 2 is asked for half a second after combo 1. The last check comes at about 1.05 s,
        // only 0.55 s after that second request, so it is the reset started by the first request
        // that clears it.
        m.Seconds(0.5f);
        preview.Show_Reel_combo2();
        Assert.False(anim.GetBool("Combo1"));
        Assert.True(anim.GetBool("Combo2"));
        m.Seconds(0.55f);
        Assert.False(anim.GetBool("Combo2"));
    }
}
