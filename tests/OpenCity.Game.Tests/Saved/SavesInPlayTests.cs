using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game;
using OpenCity.Game.Tests.Player;

namespace OpenCity.Game.Tests.Saved;

/// <summary>Saved state while the game plays: money at its limits, writes per frame, and the on-screen notice.</summary>
public sealed class SavesInPlayTests
{
    private static Collider MoneyPickUp(PlayerFixture f)
    {
        // Far from the player, so only the direct call picks it up.
        var m = f.Scene.CreateObject("Money");
        m.Transform.Position = new Vector3(50f, 0f, 50f);
        m.Tag = "Money";
        var c = m.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        return c;
    }

    [Theory]
    [InlineData(2147480000, 5000, int.MaxValue)]
    [InlineData(int.MaxValue, 5000, int.MaxValue)]
    [InlineData(1000, 250, 1250)]
    public void Money_gains_stop_at_the_32_bit_limit(int balance, int pickUp, int after)
    {
        // The money label's start-up bonus is the first gain of every start.
        using var f = new PlayerFixture(beforeLoad: h => h.Prefs.SetInt(Enum_save_var.score, Saturating.Add(balance, -Cash_Manager.startup_bonus)));
        f.Step();
        Assert.Equal(Saturating.Add(Saturating.Add(balance, -Cash_Manager.startup_bonus), Cash_Manager.startup_bonus), Save_Playerpref.Get_Save_int(Enum_save_var.score));

        f.Host.Prefs.SetInt(Enum_save_var.score, balance);
        f.Ctl.how_much_person_can_pay = pickUp;
        f.Ctl.contact_dispatch(MoneyPickUp(f));
        Assert.Equal(after, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$" + after, f.Hud.Money.Text);

        f.Host.Ads.LoadRewarded();
        f.Ctl.getdollar();
        Assert.Equal(Saturating.Add(after, 1000), Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.True(Save_Playerpref.Get_Save_int(Enum_save_var.score) >= after);
    }

    [Fact]
    public void Start_up_bonus_on_a_balance_near_the_top_saturates_instead_of_turning_negative()
    {
        using var f = new PlayerFixture(beforeLoad: h => h.Prefs.SetInt(Enum_save_var.score, 2147480000));
        f.Step(2);
        Assert.Equal(int.MaxValue, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$2147483647", f.Hud.Money.Text);
        Assert.Equal(int.MaxValue, new Preferences(new DataFolder(f.Dir, f.Host.Log), f.Host.Log).GetInt(Enum_save_var.score));
    }

    [Fact]
    public void Holding_fire_with_an_empty_gun_writes_its_record_once_and_allocates_nothing()
    {
        using var f = new PlayerFixture();
        f.Step();
        var c = f.Ctl;
        var trigger = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        c.contact_dispatch(trigger);
        f.Step();
        c.bullets_in_clip = 0;
        c.total_bullets_selected = 0;
        f.Input.ActionStick = true;
        f.Step(30);
        long writes = f.Host.Stats.Get("disk_writes");
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(writes, f.Host.Stats.Get("disk_writes"));
        Assert.Equal(0, f.Record("Pistol")!.total_bullets_data);
        Assert.True(allocated < 120 * 64, $"{allocated} bytes over 120 frames of holding fire");
    }

    private static Host HostOn(string dir)
    {
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        host.Log.Capture = true;
        return host;
    }

    [Fact]
    public void An_unreadable_preference_file_is_shown_on_the_menu_and_left_alone_while_the_game_plays_on()
    {
        string dir = Path.Combine(Path.GetTempPath(), "opencity-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        var host = HostOn(dir);
        try
        {
            host.LoadScene(Scenes.Menu, MenuScene.Build);
            host.Step(1f / 60f);
            var notice = host.ActiveScene!.FindObjectOfType<StorageNoticeLabel>()!;
            Assert.True(notice.panel!.ActiveSelf);
            Assert.Contains("prefs.json", notice.text!.Text);
            Assert.Equal(1, host.Stats.Get("files_unreadable"));

            host.LoadScene(Scenes.Game, GameScene.Build);
            host.Step(1f / 60f);
            host.Step(1f / 60f);
            Assert.Equal(Cash_Manager.startup_bonus, Save_Playerpref.Get_Save_int(Enum_save_var.score));
            var hudNotice = host.ActiveScene!.FindObjectOfType<StorageNoticeLabel>()!;
            Assert.True(hudNotice.panel!.ActiveSelf);
            Assert.False(host.Shutdown());
            Assert.True(Directory.Exists(Path.Combine(dir, "prefs.json")));
            Assert.Equal(0, host.Stats.Exceptions);
        }
        finally
        {
            Save_Playerpref.Bind(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_shows_on_the_hud_until_a_save_succeeds()
    {
        using var f = new PlayerFixture();
        f.Step(2);
        var notice = f.Scene.FindObjectOfType<StorageNoticeLabel>()!;
        Assert.False(notice.panel!.ActiveSelf);

        Directory.Delete(f.Dir, true);
        File.WriteAllText(f.Dir, "in the way");
        f.Ctl.how_much_person_can_pay = 10;
        f.Ctl.contact_dispatch(MoneyPickUp(f));
        f.Step(2);
        Assert.True(notice.panel.ActiveSelf);
        Assert.Contains("not being saved", notice.text!.Text);
        f.Step(10);

        File.Delete(f.Dir);
        Directory.CreateDirectory(f.Dir);
        f.Ctl.contact_dispatch(MoneyPickUp(f));
        f.Step(2);
        Assert.False(notice.panel.ActiveSelf);
        int balance = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        Assert.True(balance > Cash_Manager.startup_bonus);
        Assert.Equal(balance, new Preferences(new DataFolder(f.Dir, f.Host.Log), f.Host.Log).GetInt(Enum_save_var.score));
    }
}
