using OpenCity.Engine;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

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
            Assert.Equal(251, new FileInfo(f.RecordPath(row.Name)).Length);
            var rec = f.Record(row.Name)!;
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
        c.bullets_in_clip = 3;
        File.Delete(f.RecordPath("Pistol"));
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
        var trigger = pick.Transform.Find("Rifle")!.Object.GetComponent<Collider>()!;
        f.Ctl.contact_dispatch(trigger);
        var c = f.Ctl;
        Assert.Equal("Rifle", c.gun_name_selected);
        Assert.Equal(30, c.bullets_in_clip);
        Assert.Equal(180, c.total_bullets_selected);
        Assert.Equal(180, f.Record("Rifle")!.total_bullets_data);
        Assert.True(f.Anim.GetBool("Equip_Rifles"));
        Assert.False(pick.ActiveSelf);
        foreach (var g in c.guns) Assert.False(g.Gun!.ActiveSelf);
        Assert.Same(Array.Find(c.guns, g => g.Name == "Rifle")!.Gun, c.Gun_Selected);

        c.Equip_Rifles(); // the draw animation's event shows the model
        Assert.True(c.Gun_Selected!.ActiveSelf);
        Assert.False(f.Anim.GetBool("Equip_Rifles"));

        // Walking over a pick-up of the same weapon again: the magazine is set from the entry's reserve.
        c.bullets_in_clip = 4;
        pick.SetActive(true);
        f.Ctl.contact_dispatch(trigger);
        Assert.Equal(30, c.bullets_in_clip);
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
        f.Input.ActionStick = true;
        f.Step();
        Assert.True(Player_Tps_Controller.shoot_pressed);
        Assert.True(f.Anim.GetBool("has_gun"));
        Assert.True(f.Anim.GetBool("Pistol"));
        Assert.False(f.Anim.GetBool("Have_Bullets"));
        Assert.True(f.Anim.GetBool("Reloading"));
        Assert.Equal(0f, f.Built.Rig.smooth);

        // The end of the reload state refills the magazine.
        c.After_reload_bullets_added();
        Assert.Equal(12, c.bullets_in_clip);
        Assert.Equal(96, c.total_bullets_selected);
        Assert.Equal("12", c.bullets_in_clip_remain!.Text);
        Assert.Equal(" / 96", c.total_bullets!.Text);

        c.bullets_in_clip = 0;
        c.total_bullets_selected = 0;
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

    [Fact]
    public void Footsteps_without_a_gun_are_silent_while_aiming()
    {
        using var f = new PlayerFixture();
        f.Host.Audio.RecordStarts = true;
        f.Step();
        var c = f.Ctl;
        c.walk_sound = new AudioClip("step", new float[10]);
        c.gun_active_check = true;
        c.walksound();
        Assert.DoesNotContain("step", f.Host.Audio.Started);
        c.walksound_withgun();
        Assert.Contains("step", f.Host.Audio.Started);
    }
}
