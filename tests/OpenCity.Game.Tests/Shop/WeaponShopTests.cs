/*
 * Drives the gun market by name through the controller of a MarketFixture and checks what a call
 * leaves behind in four places: the gun's entry in the scene, the labels and buttons, the money
 * and stats, and the record file on disk. A test builds its own fixture with a starting balance,
 * sets up the gun in hand, takes its baseline, makes the call and compares. The order matters,
 * because equipping a gun itself moves rounds into the magazine and saves a record, so baselines
 * are read after it. A starting balance of -1 is passed where the constructor's money is not what
 * the test measures. The last class checks the captions on the equip buttons.
 */
using OpenCity.Engine;
using OpenCity.Game.Persistence;
using OpenCity.Game.Scenes;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Tests.Shop;

/// <summary>Buying, equipping and upgrading guns, their records and labels, and the instant-action panel.</summary>
public class WeaponShopTests
{
    /// <summary>
    /// The rows pin the price from both sides: 2500 is exactly enough and leaves 0, while 4000
    /// leaves 1500. The money_spent stat must therefore be 2500 in both, the price and not the
    /// balance.
    /// </summary>
    [Theory]
    [InlineData(2500, 0)]
    [InlineData(4000, 1500)]
    public void Buying_with_enough_money_pays_owns_selects_and_saves_the_gun(int balance, int left)
    {
        using var m = new MarketFixture(balance);
        var g = m.Gun("Rivolver");
        m.Ctl.Buy("Rivolver");

        Assert.Equal(left, m.Money);
        Assert.True(g.equipped_gun_bool);
        Assert.Equal("Rivolver", m.Ctl.gun_name_selected);
        Assert.True(g.Gun!.ActiveSelf);
        // Selecting a gun is exclusive: the object of the bought gun is active and those of the
        // other guns in the array are off.
        Assert.All(m.Ctl.guns, o => Assert.Equal(o == g, o.Gun!.ActiveSelf));
        Assert.False(g.buy_btn!.Object.ActiveSelf);
        Assert.True(g.Eqp_btn!.ActiveSelf);
        Assert.True(g.damage_increment_btn!.Interactable);
        // The magazine came out of the reserve: the record holds what is left outside it.
        var rec = m.F.Record("Rivolver")!;
        Assert.True(rec.equipped_or_not);
        // The Rivolver comes with 60 rounds and a magazine of 6, so buying it loads 6 and saves
        // 54. The two counters below show the same split, and the reserve label carries its own
        // leading separator.
        Assert.Equal(60 - 6, rec.total_bullets_data);
        Assert.Equal(6, m.Ctl.bullets_in_clip);
        Assert.Equal("6", m.Ctl.bullets_in_clip_remain!.Text);
        Assert.Equal(" / 54", m.Ctl.total_bullets!.Text);
        Assert.Equal("$" + left, m.Ctl.gameplayscore!.Text);
        Assert.Equal(1, m.Host.Stats.Get("purchases"));
        Assert.Equal(2500, m.Host.Stats.Get("money_spent"));
    }

    /// <summary>
    /// With 2499, one short of the price, the purchase must fail as a whole. The Pistol is equipped
    /// first so that there is a selection and a visible gun for the refusal to act on.
    /// </summary>
    [Fact]
    public void A_refused_purchase_logs_not_enough_cash_changes_no_money_or_record_and_hides_the_other_guns()
    {
        using var m = new MarketFixture(2499);
        m.Ctl.Equipped("Pistol");
        // Both baselines are taken after equipping the Pistol, so whatever that call saved or
        // logged is not counted against the purchase. Comparing raw bytes catches a rewrite that
        // changes any field, not just the ones a test would think to list.
        var before = File.ReadAllBytes(m.F.RecordPath("Rivolver"));
        int logLines = m.Host.Log.Lines.Count;

        m.Ctl.Buy("Rivolver");

        Assert.Equal(2499, m.Money);
        Assert.Equal(before, File.ReadAllBytes(m.F.RecordPath("Rivolver")));
        Assert.False(m.Gun("Rivolver").equipped_gun_bool);
        // The refused call still turns off the gun objects, the Pistol's included, although the
        // Pistol stays the selected name on the next line. Code that relies on the selected gun
        // being visible has to allow for this state.
        Assert.All(m.Ctl.guns, g => Assert.False(g.Gun!.ActiveSelf));
        Assert.Equal("Pistol", m.Ctl.gun_name_selected);
        var added = m.Host.Log.Lines.Skip(logLines).ToList();
        Assert.Single(added);
        Assert.Contains("Not enough cash", added[0]);
        Assert.True(m.Gun("Rivolver").buy_btn!.Object.ActiveSelf);
        Assert.Equal(0, m.Host.Stats.Get("purchases"));
    }

    [Fact]
    public void Equipping_does_not_check_ownership_and_saves_the_owned_flag_as_it_is()
    {
        // A balance of 0 and a gun that was never bought: equipping succeeds, charges nothing and
        // loads 100 of the 400 rounds, leaving 300 in the record. The owned flag is saved as
        // false, so equipping is no way to gain ownership.
        using var m = new MarketFixture(0);
        m.Ctl.Equipped("MachineGun");
        Assert.Equal("MachineGun", m.Ctl.gun_name_selected);
        Assert.False(m.Ctl.equipped_selected);
        var rec = m.F.Record("MachineGun")!;
        Assert.False(rec.equipped_or_not);
        Assert.Equal(400 - 100, rec.total_bullets_data);
        Assert.True(m.Ctl.bullets_counter_object!.ActiveSelf);
        Assert.Equal(0, m.Money);
    }

    /// <summary>
    /// The rows sit on both sides of each limit. With a damage step of 5, 40 reaches the cap of 45
    /// and is accepted, while 41 would reach 46 and is refused rather than trimmed to 45. Clip size
    /// works the same way with a step of 2: 18 becomes 20, 19 is refused. The cap of 0 in the
    /// bullets rows is never applied to the gun; it only fills the column.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> UpgradeCases => new()
    {
        // kind, current value, cap, balance, accepted
        { "damage", 40, 45, 5000, true },    // lands exactly on the cap
        { "damage", 41, 45, 5000, false },   // one step past the cap: refused whole
        { "damage", 20, 45, 599, false },    // unaffordable
        { "clip", 18, 20, 5000, true },
        { "clip", 19, 20, 5000, false },
        { "range", 90, 100, 5000, true },
        { "range", 95, 100, 5000, false },
        { "bullets", 120, 0, 300, true },    // no cap, exactly affordable
        { "bullets", 120, 0, 299, false },
    };

    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void Upgrades_respect_the_cap_and_the_price_and_change_only_the_entry(string kind, int value, int cap, int balance, bool accepted)
    {
        // The real balance is set further down, once the gun is equipped and its values are in
        // place, so only the upgrade itself can move the money between that point and the
        // assertions.
        using var m = new MarketFixture(-1);
        var g = m.Gun("Pistol");
        m.Ctl.Equipped("Pistol");
        // These are the figures the gun in hand was selected with. They are read before the entry
        // is overwritten below, so they can show later that an upgrade leaves them alone until the
        // next selection.
        int damageSelected = m.Ctl.damage_selected, rangeSelected = m.Ctl.range_selected;
        // Puts the entry straight at the value under test, without going through the shop. The cap
        // is replaced too, so the result does not depend on the limits the scene gives the Pistol.
        switch (kind)
        {
            case "damage": g.damage = value; g.max_damage_reach = cap; break;
            case "clip": g.clip_size = value; g.max_clipsize_reach = cap; break;
            case "range": g.gun_Range = value; g.max_gunrange_reach = cap; break;
            default: g.total_bullets = value; break;
        }
        // Taken after equipping, which saves a record of its own. A refused upgrade must leave
        // exactly these bytes.
        var before = File.ReadAllBytes(m.F.RecordPath("Pistol"));
        m.SetMoney(balance);
        // Kept to show that an upgrade, which does rewrite the label of the figure it raises,
        // leaves the gun's own price label as it was.
        string priceLabel = g.gun_price_text!.Text;

        switch (kind)
        {
            case "damage": m.Ctl.damage_increment_store("Pistol"); break;
            case "clip": m.Ctl.clipsize_increment_store("Pistol"); break;
            case "range": m.Ctl.gunrange_increment_store("Pistol"); break;
            default: m.Ctl.bullets_increment_store("Pistol"); break;
        }

        // Gathers the new value, the price and the label for the kind under test, so the
        // assertions below are written once for the four kinds. The price is read from the entry,
        // not repeated as a number here.
        var (now, price, label) = kind switch
        {
            "damage" => (g.damage, g.damage_gain_cost, g.gun_damage_text_store!.Text),
            "clip" => (g.clip_size, g.clipsize_gain_cost, g.gun_clipsize_text_store!.Text),
            "range" => (g.gun_Range, g.range_gain_cost, g.gun_range_text_store!.Text),
            _ => (g.total_bullets, g.bullets_gain_cost, g.gun_bullets_text_store!.Text),
        };
        int step = kind switch { "damage" => g.how_much_damage_add, "clip" => g.how_much_clipsize_add, "range" => g.how_much_range_add, _ => g.how_much_bullets_add };
        // A refusal must be complete: same value, same money, same record bytes and no upgrade
        // counted. The return keeps the refused rows away from the checks for an accepted upgrade.
        if (!accepted)
        {
            Assert.Equal(value, now);
            Assert.Equal(balance, m.Money);
            Assert.Equal(before, File.ReadAllBytes(m.F.RecordPath("Pistol")));
            Assert.Equal(0, m.Host.Stats.Get("upgrades"));
            return;
        }
        Assert.Equal(value + step, now);
        Assert.Equal(balance - price, m.Money);
        string expected = kind switch
        {
            "damage" => "Damage : " + now,
            "clip" => "ClipSize : " + now + " Bullets",
            "range" => "Range : " + now,
            _ => "Bullets : " + now,
        };
        Assert.Equal(expected, label);
        Assert.Equal(priceLabel, g.gun_price_text.Text);
        var rec = m.F.Record("Pistol")!;
        // The record must agree with the whole entry, not only the figure that was raised, since a
        // save writes the fields together. The round count is left out here; the next theory
        // compares it.
        Assert.Equal((g.gun_prize, g.clip_size, g.damage, g.gun_Range), (rec.gun_prize_data, rec.clip_size_data, rec.damage_data, rec.gun_range_data));
        // The gun in hand shoots with what it had until it is selected again.
        Assert.Equal(damageSelected, m.Ctl.damage_selected);
        Assert.Equal(rangeSelected, m.Ctl.range_selected);
        Assert.Equal(1, m.Host.Stats.Get("upgrades"));
    }

    /// <summary>
    /// An ammunition or magazine upgrade fills the magazine of the gun it upgrades, and only when that
    /// gun is the one in hand: the Pistol in hand (108 in reserve, 12 loaded) keeps its rounds, its
    /// counter and its record while the Rifle is upgraded, and the Rifle's record takes the Rifle's figures.
    /// </summary>
    [Theory]
    [InlineData("bullets", "Rifle")]
    [InlineData("clip", "Rifle")]
    [InlineData("bullets", "Pistol")]
    [InlineData("clip", "Pistol")]
    public void An_upgrade_fills_only_the_magazine_of_the_gun_it_upgrades(string kind, string upgraded)
    {
        using var m = new MarketFixture(100000);
        var ctl = m.Ctl;
        var g = m.Gun(upgraded);
        // Ownership is set by hand because the shop refuses to upgrade a gun that is not owned.
        // Without this the Rifle rows would fail for that reason and say nothing about magazines.
        g.equipped_gun_bool = true;
        ctl.Equipped("Pistol");
        // Confirms the starting point before the upgrade: 120 rounds split into 12 loaded and 108
        // in reserve. The Rifle rows expect this same pair again at the end.
        Assert.Equal((12, 108), (ctl.bullets_in_clip, ctl.total_bullets_selected));
        var pistolRecord = File.ReadAllBytes(m.F.RecordPath("Pistol"));

        if (kind == "bullets") ctl.bullets_increment_store(upgraded);
        else ctl.clipsize_increment_store(upgraded);

        var rec = m.F.Record(upgraded)!;
        // The record takes the entry's full round count, also when the upgraded gun is the one in
        // hand. The live reserve checked below is smaller than that count by one magazine, so the
        // two numbers are not interchangeable.
        Assert.Equal((g.total_bullets, g.clip_size), (rec.total_bullets_data, rec.clip_size_data));
        Assert.Equal(1, m.Host.Stats.Get("upgrades"));
        Assert.Equal("Pistol", ctl.gun_name_selected);
        if (upgraded == "Pistol")
        {
            // The gun in hand: a fresh magazine of the new size out of the new reserve.
            Assert.Equal((g.clip_size, g.total_bullets - g.clip_size), (ctl.bullets_in_clip, ctl.total_bullets_selected));
            return;
        }
        Assert.Equal((12, 108), (ctl.bullets_in_clip, ctl.total_bullets_selected));
        Assert.Equal(("12", " / 108"), (ctl.bullets_in_clip_remain!.Text, ctl.total_bullets!.Text));
        // Byte equality shows that upgrading the Rifle did not save the Pistol's record again,
        // even with the same values in another state of its magazine.
        Assert.Equal(pistolRecord, File.ReadAllBytes(m.F.RecordPath("Pistol")));
    }

    [Fact]
    public void A_gun_not_owned_cannot_be_upgraded()
    {
        // With 100000 in hand the price cannot be the reason for the refusal, which leaves
        // ownership. The upgrade button is closed as well, but the method is called directly, so
        // the refusal has to come from the method itself.
        using var m = new MarketFixture(100000);
        var g = m.Gun("Rifle");
        int damage = g.damage;
        m.Ctl.damage_increment_store("Rifle");
        Assert.Equal(damage, g.damage);
        Assert.Equal(100000, m.Money);
        Assert.False(g.damage_increment_btn!.Interactable);
    }

    [Fact]
    public void Load_writes_every_label_from_the_record()
    {
        // The record is written before the scene loads, so the labels can only show 9100, 33, 10,
        // 80 and 30 if loading copies the file into the entry. The upgrade costs and the maximums
        // are not among the saved fields; the expected labels for them come from the gun's setup.
        using var m = new MarketFixture(-1, beforeLoad: h =>
            serialized_objects.Save(h.Data, "Shotgun", new serialized_objects
            {
                gun_prize_data = 9100, total_bullets_data = 33, clip_size_data = 10, damage_data = 80, gun_range_data = 30, equipped_or_not = true,
            }));
        var g = m.Gun("Shotgun");
        Assert.Equal("9100$", g.gun_price_text!.Text);
        Assert.Equal("Damage : 80", g.gun_damage_text_store!.Text);
        Assert.Equal("+1600$", g.damage_increment_cost_text_store!.Text);
        Assert.Equal("(Max : 120)", g.gun_max_damage_text_store!.Text);
        Assert.Equal("ClipSize : 10 Bullets", g.gun_clipsize_text_store!.Text);
        Assert.Equal("+1000$", g.clipsize_increment_cost_text_store!.Text);
        Assert.Equal("(Max : 14)", g.gun_max_clipsize_text_store!.Text);
        Assert.Equal("Bullets : 33", g.gun_bullets_text_store!.Text);
        Assert.Equal("+700$", g.bullets_increment_cost_text_store!.Text);
        Assert.Equal("Range : 30", g.gun_range_text_store!.Text);
        Assert.Equal("+800$", g.range_increment_cost_text_store!.Text);
        Assert.Equal("(Max : 45)", g.gun_max_range_text_store!.Text);
        // The saved range of 30 is below its maximum of 45 and the record says owned, so the
        // upgrade button must be open and the buy button replaced by the equip button.
        Assert.True(g.range_increment_btn!.Interactable);
        Assert.False(g.buy_btn!.Object.ActiveSelf);
        Assert.True(g.Eqp_btn!.ActiveSelf);
    }

    [Fact]
    public void A_fresh_start_writes_every_record_in_the_exact_form_and_reads_it_back()
    {
        using var m = new MarketFixture(-1);
        foreach (var row in GunsTable.Rows)
        {
            var path = m.F.RecordPath(row.Name);
            var bytes = File.ReadAllBytes(path);
            // The layout is fixed: five 4-byte integers start at offset 229 and end at 248, the
            // owned flag is byte 249 and the closing byte is 250, which makes 251. Adding,
            // removing or reordering a saved field shifts these offsets and breaks records already
            // on disk.
            Assert.Equal(251, bytes.Length);
            Assert.Equal(0x0B, bytes[250]);
            Assert.Equal(row.Price, BitConverter.ToInt32(bytes, 229));
            Assert.Equal(row.Reserve, BitConverter.ToInt32(bytes, 233));
            Assert.Equal(row.Clip, BitConverter.ToInt32(bytes, 237));
            Assert.Equal(row.Damage, BitConverter.ToInt32(bytes, 241));
            Assert.Equal(row.Range, BitConverter.ToInt32(bytes, 245));
            // Ownership at a fresh start follows from the price: a gun that costs 0 is saved as
            // owned, any other as not owned.
            Assert.Equal(row.Price == 0 ? 1 : 0, bytes[249]);
            Assert.Equal("Damage : " + row.Damage, m.Gun(row.Name).gun_damage_text_store!.Text);
        }
    }

    [Fact]
    public void A_damaged_record_is_kept_aside_and_the_market_shows_the_scene_values()
    {
        // Four bytes cannot be a record of 251, so loading must fail to read it. The file is
        // planted before the load, because that is when records are read.
        using var m = new MarketFixture(-1, beforeLoad: h => File.WriteAllBytes(Path.Combine(h.Data.Path, "Rifle.dat"), new byte[] { 1, 2, 3, 4 }));
        var row = Array.Find(GunsTable.Rows, r => r.Name == "Rifle")!;
        Assert.True(File.Exists(m.F.RecordPath("Rifle") + ".bad"));
        // After the bad file is set aside, a full record takes its place under the normal name,
        // and the labels below fall back to the values in the table.
        Assert.Equal(251, new FileInfo(m.F.RecordPath("Rifle")).Length);
        Assert.Equal(row.Price + "$", m.Gun("Rifle").gun_price_text!.Text);
        Assert.Equal("Damage : " + row.Damage, m.Gun("Rifle").gun_damage_text_store!.Text);
    }

    [Fact]
    public void The_instant_action_panel_opens_owned_guns_and_combos_and_never_closes_a_button()
    {
        using var m = new MarketFixture(-1);
        var ctl = m.Ctl;
        // Opens one button by hand to tell two behaviours apart: setting each button to the owned
        // flag would close number 3 again, while only opening the owned ones leaves it as it is.
        // The loop below expects the second.
        ctl.instant_gun_buttons[3].Interactable = true; // the scene may leave a button open
        ctl.Instant_action();
        Assert.True(ctl.instant_action_gun_combo_panel!.ActiveSelf);
        for (int i = 0; i < ctl.guns.Length; i++)
            Assert.Equal(ctl.guns[i].equipped_gun_bool || i == 3, ctl.instant_gun_buttons[i].Interactable);
        Assert.False(ctl.Combo_2_instant_btn!.Interactable);

        // Combo availability comes from a saved string, and it is read again each time the panel
        // opens, so a second call is needed to see the change. Combo 2 has no such entry and must
        // stay closed.
        Save_Playerpref.Save_string("Combo3", "Combo3");
        ctl.Instant_action();
        Assert.False(ctl.Combo_2_instant_btn.Interactable);
        Assert.True(ctl.Combo_3_instant_btn!.Interactable);
    }

    [Fact]
    public void Choosing_a_gun_in_the_instant_panel_selects_it_without_a_new_magazine_toggles_icons_and_closes()
    {
        using var m = new MarketFixture(-1);
        var ctl = m.Ctl;
        ctl.Equipped("Pistol");
        // Three rounds is neither empty nor the full 12, so a refill on choosing the same gun
        // again would show at once.
        ctl.bullets_in_clip = 3;
        ctl.Instant_action();
        var pistolIcon = Array.Find(ctl.instant_selection_icons, i => i.Name == "Pistol")!;
        var fists = Array.Find(ctl.instant_selection_icons, i => i.Name == "Combo1")!;
        Assert.True(pistolIcon.ActiveSelf);

        ctl.Equipped_guns_for_instant_action("Pistol");
        Assert.Equal(3, ctl.bullets_in_clip);
        Assert.Equal("Pistol", ctl.gun_name_selected);
        // 120 is the Pistol's whole count, 108 plus the magazine of 12. Choosing the gun already
        // in hand saves that figure without taking a magazine out of it.
        Assert.Equal(120, m.F.Record("Pistol")!.total_bullets_data);
        // The icon already shown goes off; nothing else comes on.
        Assert.False(pistolIcon.ActiveSelf);
        Assert.False(fists.ActiveSelf);
        Assert.False(ctl.instant_action_gun_combo_panel!.ActiveSelf);
    }

    /// <summary>
    /// A gun chosen in the instant-action panel other than the one in hand (or after the fists) comes
    /// out with its own magazine filled from its own reserve, as the equip button gives it; the gun
    /// already in hand keeps the rounds it has.
    /// </summary>
    [Theory]
    [InlineData("MachineGun", "Rivolver", 6, 54)]
    [InlineData("fists", "Rivolver", 6, 54)]
    [InlineData("Rivolver", "MachineGun", 100, 300)]
    public void A_gun_chosen_in_the_instant_panel_comes_out_with_its_own_magazine(string held, string chosen, int loaded, int reserve)
    {
        using var m = new MarketFixture(-1);
        var ctl = m.Ctl;
        // Marks the guns as owned up front, so the rows differ only in what is held and what is
        // chosen.
        foreach (var g in ctl.guns) g.equipped_gun_bool = true;
        if (held == "fists")
        {
            // The fists row holds a gun first and then switches to the combo, so the magazine left
            // over from the MachineGun is there to be carried over by mistake. The Rivolver must
            // still come out with 6 and not 100.
            ctl.Equipped("MachineGun");
            ctl.fight_combo1_Equipped(null);
        }
        else ctl.Equipped(held);
        ctl.Instant_action();
        ctl.Equipped_guns_for_instant_action(chosen);

        Assert.Equal(chosen, ctl.gun_name_selected);
        Assert.Equal((loaded, reserve), (ctl.bullets_in_clip, ctl.total_bullets_selected));
        Assert.Equal((loaded.ToString(), " / " + reserve), (ctl.bullets_in_clip_remain!.Text, ctl.total_bullets!.Text));
        // Here a new magazine was taken, so the record holds the rest: 60 less 6 is 54 for the
        // Rivolver, 400 less 100 is 300 for the MachineGun.
        Assert.Equal(reserve, m.F.Record(chosen)!.total_bullets_data);
    }
}

/// <summary>The gun card's equip button says when its gun is the one in hand, with nothing written over it.</summary>
public class GunCardTests
{
    [Fact]
    public void The_equip_button_reads_in_hand_for_the_gun_held_and_carries_no_other_text()
    {
        // The balance covers both guns. Buying also selects, so after the second purchase the
        // Shotgun is in hand and the Rivolver is owned but put away, which gives one card of each
        // caption.
        using var m = new MarketFixture(80000);
        m.Ctl.Buy("Rivolver");
        m.Ctl.Buy("Shotgun");
        m.Step(2);
        var rivolver = m.Gun("Rivolver").Eqp_btn!;
        var shotgun = m.Gun("Shotgun").Eqp_btn!;
        // Both cards open (the market shows one at a time).
        void Open()
        {
            // Walks from the button's parent to the root and turns each object on, since a single
            // inactive ancestor keeps the card inactive. The steps that follow let the open cards
            // run before their captions are read.
            for (var t = rivolver.Transform.Parent; t != null; t = t.Parent) t.Object.SetActive(true);
            for (var t = shotgun.Transform.Parent; t != null; t = t.Parent) t.Object.SetActive(true);
            m.Step(2);
        }
        Open();
        Assert.Equal("Shotgun", m.Ctl.gun_name_selected);
        Assert.Equal(MarketGunCard.InHandCaption, shotgun.GetComponent<Button>()!.Caption);
        Assert.Equal(MarketGunCard.EquipCaption, rivolver.GetComponent<Button>()!.Caption);
        // The caption belongs to the button itself, so any Label among its children would be drawn
        // as a second text over it.
        Assert.Empty(shotgun.GetComponentsInChildren<Label>());

        m.Ctl.Equipped("Rivolver");
        Open();
        Assert.Equal("Rivolver", m.Ctl.gun_name_selected);
        Assert.Equal(MarketGunCard.InHandCaption, rivolver.GetComponent<Button>()!.Caption);
        Assert.Equal(MarketGunCard.EquipCaption, shotgun.GetComponent<Button>()!.Caption);
    }
}
