/*
 * Follows the player's weapons from the saved record to the magazine and back: start-up, pick-ups,
 * aiming, reloads and what is in hand at the next start. The controller keeps the selected gun in
 * its own fields, with the magazine in bullets_in_clip and the reserve in total_bullets_selected.
 * The reserve is written to one record per weapon, while the name of the gun or combo in hand goes
 * to the preferences. Tests step at least one frame first, so that start-up has filled the gun
 * list, and then mostly hand a pick-up's collider straight to contact_dispatch instead of walking
 * there.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Tests.Player;

public sealed class GunTests
{
    [Fact]
    public void Start_up_writes_one_record_per_weapon_and_reads_it_back()
    {
        using var f = new PlayerFixture(beforeLoad: h =>
        {
            // A record already on disk wins over the scene values.
            serialized_objects.Save(h.Data, "Rifle", new serialized_objects
            {
                gun_prize_data = 1, total_bullets_data = 77, clip_size_data = 31, damage_data = 29, gun_range_data = 121, equipped_or_not = true,
            });
        });
        f.Step();
        foreach (var row in GunsTable.Rows)
        {
            // The length is the same for the whole table, the rifle saved above included, so it
            // does not depend on the numbers or on the equipped flag.
            Assert.Equal(251, new FileInfo(f.RecordPath(row.Name)).Length);
            var rec = f.Record(row.Name)!;
            // The rifle's numbers come from the record saved above and not from the table, so they
            // are checked separately below.
            if (row.Name == "Rifle") continue;
            Assert.Equal(row.Reserve, rec.total_bullets_data);
            Assert.Equal(row.Clip, rec.clip_size_data);
        }
        var rifle = Array.Find(f.Ctl.guns, g => g.Name == "Rifle")!;
        Assert.Equal(77, rifle.total_bullets);
        Assert.Equal(31, rifle.clip_size);
        Assert.True(rifle.equipped_gun_bool);
        Assert.True(f.Ctl.loaded);
    }

    /// <summary>
    /// The reserve fills the magazine up to the clip size and the rest stays. 25 with a clip of 10
    /// gives 10 and leaves 15, which is saved; 7 is less than a clip, so all 7 go in, 0 is left and
    /// no record is written.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 10, 15, true)]
    [InlineData(7, 10, 7, 0, false)]
    public void Magazine_split(int reserve, int clip, int magazine, int left, bool saved)
    {
        using var f = new PlayerFixture();
        f.Step();
        var c = f.Ctl;
        c.gun_name_selected = "Pistol";
        c.clip_size_selected = clip;
        c.gun_prize_selected = 5;
        c.damage_selected = 20;
        c.range_selected = 60;
        // These 3 rounds are overwritten and not added to: the first row ends with 10 in the
        // magazine and 15 in reserve, not 13 and 15.
        c.bullets_in_clip = 3;
        // Start-up has already written a pistol record. Without deleting it, the null check below
        // could not tell whether this call saved one.
        File.Delete(f.RecordPath("Pistol"));
        // Set beforehand to show that the split itself ends the reload, in the row that saves and
        // in the one that does not.
        f.Anim.SetBool("Reloading", true);
        c.bullet_clips_calculation_startup(reserve, clip);
        Assert.Equal(magazine, c.bullets_in_clip);
        Assert.Equal(left, c.total_bullets_selected);
        Assert.False(f.Anim.GetBool("Reloading"));
        var rec = f.Record("Pistol");
        Assert.Equal(saved, rec != null);
        if (saved) Assert.Equal(left, rec!.total_bullets_data);
    }

    [Fact]
    public void Pick_up_selects_the_weapon_hides_the_others_and_refills_by_setting_the_magazine()
    {
        using var f = new PlayerFixture();
        f.Step();
        var pick = f.Built.PickUps.Find(p => p.Name == "pickup_Rifle")!;
        // The trigger sits on a child that bears the weapon's name, while the object that gets
        // hidden is its parent, the pick-up.
        var trigger = pick.Transform.Find("Rifle")!.Object.GetComponent<Collider>()!;
        f.Ctl.contact_dispatch(trigger);
        var c = f.Ctl;
        Assert.Equal("Rifle", c.gun_name_selected);
        Assert.Equal(30, c.bullets_in_clip);
        // The split again: the rifle entry's reserve of 210 gives 30 to the magazine and leaves
        // 180.
        Assert.Equal(180, c.total_bullets_selected);
        Assert.Equal(180, f.Record("Rifle")!.total_bullets_data);
        Assert.True(f.Anim.GetBool("Equip_Rifles"));
        Assert.False(pick.ActiveSelf);
        // The chosen model is hidden as well. Gun_Selected already points to it, but it stays out
        // of sight until the draw animation's event calls Equip_Rifles.
        foreach (var g in c.guns) Assert.False(g.Gun!.ActiveSelf);
        Assert.Same(Array.Find(c.guns, g => g.Name == "Rifle")!.Gun, c.Gun_Selected);

        c.Equip_Rifles(); // the draw animation's event shows the model
        Assert.True(c.Gun_Selected!.ActiveSelf);
        Assert.False(f.Anim.GetBool("Equip_Rifles"));

        // Walking over a pick-up of the same weapon again: the magazine is set from the entry's reserve.
        c.bullets_in_clip = 4;
        // Taking the pick-up switched it off, so it has to be switched on before it can be taken
        // again.
        pick.SetActive(true);
        f.Ctl.contact_dispatch(trigger);
        Assert.Equal(30, c.bullets_in_clip);
        // Still 180 and not 150: the second pick-up splits the entry's 210 afresh, so the 4 rounds
        // in the magazine neither add to the result nor come off it.
        Assert.Equal(180, c.total_bullets_selected);

        // A pistol pick-up uses the pistol draw.
        var pistol = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        f.Ctl.contact_dispatch(pistol);
        Assert.Equal("Pistol", c.gun_name_selected);
        Assert.True(f.Anim.GetBool("Equip_Pistols"));
        Assert.False(f.Anim.GetBool("Rifle"));
    }

    [Fact]
    public void Aiming_an_empty_gun_reloads_from_the_reserve_and_with_nothing_left_keeps_saving()
    {
        using var f = new PlayerFixture();
        f.Step();
        var c = f.Ctl;
        var trigger = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        c.contact_dispatch(trigger);
        c.bullets_in_clip = 0;
        // With a gun in hand the action stick aims it, where without one it starts the melee
        // combo.
        f.Input.ActionStick = true;
        f.Step();
        Assert.True(Player_Tps_Controller.shoot_pressed);
        Assert.True(f.Anim.GetBool("has_gun"));
        Assert.True(f.Anim.GetBool("Pistol"));
        Assert.False(f.Anim.GetBool("Have_Bullets"));
        Assert.True(f.Anim.GetBool("Reloading"));
        // The camera rig follows without smoothing while aiming; letting the stick go brings back
        // 0.3.
        Assert.Equal(0f, f.Built.Rig.smooth);

        // The end of the reload state refills the magazine.
        c.After_reload_bullets_added();
        Assert.Equal(12, c.bullets_in_clip);
        // The pick-up left 108 in reserve, and the reload takes a full clip of 12 from it: 108 -
        // 12 = 96.
        Assert.Equal(96, c.total_bullets_selected);
        Assert.Equal("12", c.bullets_in_clip_remain!.Text);
        Assert.Equal(" / 96", c.total_bullets!.Text);

        c.bullets_in_clip = 0;
        c.total_bullets_selected = 0;
        // Deleted so that the record read after the next frame must have been written in that
        // frame. The stick is still held, so the controller meets an empty magazine with an empty
        // reserve: it starts no reload but saves the 0.
        File.Delete(f.RecordPath("Pistol"));
        f.Step();
        Assert.False(f.Anim.GetBool("Reloading"));
        Assert.Equal(0, f.Record("Pistol")!.total_bullets_data);

        f.Input.ActionStick = false;
        f.Step();
        Assert.False(Player_Tps_Controller.shoot_pressed);
        Assert.False(f.Anim.GetBool("has_gun"));
        Assert.False(f.Anim.GetBool("Pistol"));
        Assert.Equal(0.3f, f.Built.Rig.smooth);
    }

    /// <summary>
    /// R with 7 of 12 rounds left: the reload plays whether the gun is aimed or not, nothing fires while it
    /// runs, and at its end the magazine is full with the 7 kept: 5 rounds came out of the reserve, which
    /// the record keeps. Not aiming, the gun goes down again afterwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void R_tops_the_magazine_up_from_the_reserve(bool aiming)
    {
        using var f = new PlayerFixture();
        f.Step();
        var c = f.Ctl;
        c.contact_dispatch(f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!);
        f.Step(60);
        // Read before the stick is moved. Shots come out of the magazine and leave the reserve
        // alone, so this is still the right base for the sums at the end.
        int reserve = c.total_bullets_selected;
        f.Input.ActionStick = aiming;
        f.Step(5);
        // Aiming, the gun may fire once more in the frame the key comes in, before the key is read.
        c.bullets_in_clip = 7;
        f.Input.TapKey("r");
        f.Step();
        Assert.True(c.reload_asked);
        // Read after the frame and not assumed to be 7, because the sums below have to count a
        // round fired in that frame: 6 kept means 6 are drawn from the reserve, 7 kept means 5.
        int kept = c.bullets_in_clip;
        Assert.InRange(kept, 6, 7);
        bool reloadPlayed = false;
        // The limit of 180 frames turns a reload that never ends into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 180 && c.reload_asked; i++)
        {
            f.Step();
            // Collected over the whole loop, since the state on animator layer 1 is active for
            // just part of the reload.
            reloadPlayed |= f.Anim.GetCurrentAnimatorStateInfo(1).IsName("Reload_Short");
            // Checked while reload_asked is still up: the rounds arrive in the step that clears
            // it, not bit by bit.
            if (c.reload_asked) Assert.Equal(kept, c.bullets_in_clip);
        }
        Assert.True(reloadPlayed, "the reload did not play");
        Assert.False(c.reload_asked);
        // No Step follows, so the controller has not seen the release yet and the Pistol flag
        // below still shows whether the gun was aimed during the reload.
        if (aiming) f.Input.ActionStick = false;
        Assert.Equal(12, c.bullets_in_clip);
        // With 108 in reserve and 7 kept, 12 - 7 = 5 rounds move and 103 remain.
        Assert.Equal(reserve - (12 - kept), c.total_bullets_selected);
        Assert.Equal(reserve - (12 - kept), f.Record("Pistol")!.total_bullets_data);
        Assert.Equal(" / " + (reserve - (12 - kept)), c.total_bullets!.Text);
        Assert.False(f.Anim.GetBool("Reloading"));
        Assert.Equal(aiming, f.Anim.GetBool("Pistol"));
    }

    /// <summary>R does nothing with no gun, with a full magazine, with an empty reserve, or while down.</summary>
    [Theory]
    [InlineData("no gun")]
    [InlineData("full")]
    [InlineData("no reserve")]
    [InlineData("down")]
    public void R_does_nothing_when_there_is_nothing_to_reload(string why)
    {
        using var f = new PlayerFixture();
        f.Step();
        var c = f.Ctl;
        // For "full" this is the whole setup, as a fresh pick-up leaves 12 of 12 in the magazine.
        if (why != "no gun") c.contact_dispatch(f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!);
        f.Step(30);
        if (why == "no reserve")
        {
            c.bullets_in_clip = 3;
            // The magazine is left at 3, so the empty reserve is the one thing that stops the
            // reload.
            c.total_bullets_selected = 0;
        }
        if (why == "down")
        {
            c.bullets_in_clip = 3;
            // 500 is far more than the scene's 100 health, so the player goes down. The 3 rounds
            // in the magazine would otherwise make a reload possible.
            c.player_health_functionality(500);
        }
        // Taken after the setup, because the cases end it with different counts.
        int clip = c.bullets_in_clip, reserve = c.total_bullets_selected;
        f.Input.TapKey("r");
        // Long enough to show a reload that begins late, not just in the frame of the key press.
        f.Step(150);
        Assert.False(c.reload_asked);
        Assert.False(f.Anim.GetBool("Reloading"));
        Assert.Equal(clip, c.bullets_in_clip);
        Assert.Equal(reserve, c.total_bullets_selected);
    }

    /// <summary>
    /// The pick-ups round the start: the nearest one in view is named on screen with what taking it does;
    /// taken in place of the bought gun in hand, a notice says where that gun went, and it is still there
    /// to take back from the quick weapon panel.
    /// </summary>
    [Fact]
    public void A_pick_up_near_by_is_named_and_taking_it_in_place_of_an_owned_gun_says_where_that_gun_went()
    {
        using var f = new PlayerFixture();
        f.Step(5);
        var c = f.Ctl;
        var labels = f.Scene.FindObjectOfType<GunPickUpLabels>()!;
        var name = labels.gun_name!;
        var hint = labels.hint!;
        f.Step(2);
        Assert.True(name.Object.ActiveInHierarchy, "no name over the pick-up near by");
        string nearest = name.Text;
        // Either of two pick-ups may be the nearest, so the name is read from the label and used
        // for the rest of the test.
        Assert.Contains(nearest, new[] { "Shotgun", "MachineGun" });
        Assert.Equal("Walk over it to take it", hint.Text);
        // Label positions are in canvas units, so the range to stay within comes from
        // Canvas.SizeFor and not from the pixel size of the screen.
        var canvas = Canvas.SizeFor(f.Host.Screen.Width, f.Host.Screen.Height);
        Assert.InRange(name.Position.X, 0f, canvas.X);
        Assert.InRange(name.Position.Y, 0f, canvas.Y);

        Collider Trigger(string gun) => f.Built.PickUps.Find(p => p.Name == "pickup_" + gun)!.Transform.Find(gun)!.Object.GetComponent<Collider>()!;
        // The dispatch does not move the player, so the same pick-up stays nearest. What changes
        // is the hint, because a gun is now in hand that would be replaced.
        c.contact_dispatch(Trigger("Pistol"));
        f.Step(2);
        Assert.Equal("Takes the place of your Pistol (it stays yours: Tab)", hint.Text);

        c.contact_dispatch(Trigger(nearest));
        f.Step(2);
        Assert.Equal(nearest, c.gun_name_selected);
        Assert.Equal(nearest + " in hand. Your Pistol is in Weapons (Tab).", labels.notice!.Text);
        Assert.True(labels.notice.Object.ActiveInHierarchy);
        // 300 frames, five seconds at 60 a second, after which the notice has taken itself down.
        f.Step(60 * 5);
        Assert.False(labels.notice.Object.ActiveInHierarchy);
        // The bought gun was not thrown away: it is one press away.
        Assert.True(c.owns_gun("Pistol"));
        c.Equipped_guns_for_instant_action("Pistol");
        Assert.Equal("Pistol", c.gun_name_selected);

        // Far from every pick-up, nothing is named.
        c.Transform.Position = new Vector3(60f, 0f, 60f);
        f.Step(30);
        Assert.False(name.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// A new start after a play that ended with a gun in hand (or the fists with a combo): what the saved
    /// state says comes back, if the player owns it; otherwise the fists and the first combo.
    /// </summary>
    [Theory]
    [InlineData("Smg3", true, "", "Smg3", 0)]
    [InlineData("Smg3", false, "", null, 0)]
    [InlineData("", false, "Combo3", null, 2)]
    [InlineData("", false, "Combo2", null, 0)] // combo 2 never bought
    public void A_new_start_brings_back_what_was_in_hand(string gun, bool owned, string combo, string? inHand, int fistsCombo)
    {
        // The combos count from 0, so the row with Combo3 expects 2, and 0 is the first combo that
        // the other rows fall back on.
        var fists = (Melee_Combos_Selection)fistsCombo;
        using var f = new PlayerFixture(beforeLoad: h =>
        {
            Save_Playerpref.Save_string(Player_Tps_Controller.GunInHandKey, gun);
            Save_Playerpref.Save_string(Player_Tps_Controller.ComboInUseKey, combo);
            // A combo counts as bought when its own name is stored under its key. Nothing is
            // stored for Combo2, so the last row falls back to the first combo although Combo2 was
            // in use.
            Save_Playerpref.Save_string("Combo3", "Combo3");
            var row = Array.Find(GunsTable.Rows, r => r.Name == "Smg3")!;
            // The equipped flag in the record is what tells an owned gun from one not owned. The
            // second row differs from the first in that flag alone and gets the fists back.
            serialized_objects.Save(h.Data, "Smg3", new serialized_objects
            {
                gun_prize_data = row.Price, total_bullets_data = 200, clip_size_data = row.Clip, damage_data = row.Damage,
                gun_range_data = row.Range, equipped_or_not = owned,
            });
        });
        f.Step(2);
        var c = f.Ctl;
        Assert.Equal(inHand, c.gun_name_selected);
        Assert.Equal(fists, c.melee_combo_selected);
        if (inHand == null) return;
        Assert.True(c.Gun_Selected!.ActiveSelf);
        Assert.True(c.bullets_counter_object!.ActiveSelf);
        // The saved reserve of 200 goes through the same split as a pick-up: 30 in the magazine
        // and 170 left.
        Assert.Equal(30, c.bullets_in_clip);
        Assert.Equal(170, c.total_bullets_selected);
        Assert.Equal("30", c.bullets_in_clip_remain!.Text);
    }

    [Fact]
    public void What_is_taken_in_hand_is_kept_for_the_next_start()
    {
        using var f = new PlayerFixture();
        f.Step(2);
        var c = f.Ctl;
        // Money comes first, since the gun and the combo below are bought with it.
        Save_Playerpref.Save_int(Enum_save_var.score, 100000);
        c.Buy("Smg3");
        Assert.Equal("Smg3", Save_Playerpref.Get_Save_string(Player_Tps_Controller.GunInHandKey));
        c.fight_combo2_Buy();
        // Taking up a combo empties the gun key, so the next start does not bring the gun back
        // over the fists.
        Assert.Equal("", Save_Playerpref.Get_Save_string(Player_Tps_Controller.GunInHandKey));
        Assert.Equal("Combo2", Save_Playerpref.Get_Save_string(Player_Tps_Controller.ComboInUseKey));
        c.Equipped_guns_for_instant_action("Pistol");
        Assert.Equal("Pistol", Save_Playerpref.Get_Save_string(Player_Tps_Controller.GunInHandKey));
        c.fight_combo1_Equipped(null);
        Assert.Equal("Combo1", Save_Playerpref.Get_Save_string(Player_Tps_Controller.ComboInUseKey));
        c.contact_dispatch(f.Built.PickUps.Find(p => p.Name == "pickup_Rifle")!.Transform.Find("Rifle")!.Object.GetComponent<Collider>()!);
        // A gun picked up from the street is kept for the next start just like one bought or taken
        // from the panel.
        Assert.Equal("Rifle", Save_Playerpref.Get_Save_string(Player_Tps_Controller.GunInHandKey));
    }

    [Fact]
    public void Footsteps_without_a_gun_are_silent_while_aiming()
    {
        using var f = new PlayerFixture();
        f.Host.Audio.RecordStarts = true;
        f.Step();
        var c = f.Ctl;
        c.walk_sound = new AudioClip("step", new float[10]);
        // Raised by hand with no gun selected. With this flag up walksound stays silent and
        // walksound_withgun plays the same clip. No frame runs between here and the calls, so the
        // controller cannot change the flag first.
        c.gun_active_check = true;
        c.walksound();
        Assert.DoesNotContain("step", f.Host.Audio.Started);
        c.walksound_withgun();
        Assert.Contains("step", f.Host.Audio.Started);
    }
}
