/*
 * Runs the game scenes against real save folders and checks the balance in three places: through
 * Save_Playerpref, on the money label, and in a fresh Preferences read back from disk. Most money
 * tests start a fixture, step once so the start-up bonus is paid, then set the balance they need
 * and trigger one gain or purchase directly. The later tests break, occupy or replace the save
 * folder and follow the storage notice, the write counter and the result of Shutdown. Those that
 * build their own Host must unbind the static Save_Playerpref and delete the folder themselves.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.Persistence;
using OpenCity.Game.Scenes;
using OpenCity.Game.Shop;
using OpenCity.Game.Tests.Player;

namespace OpenCity.Game.Tests.Saved;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>Saved state while the game plays: money at its limits, writes per frame, and the on-screen notice.</summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public sealed class SavesInPlayTests
{
    /// <summary>
    /// Builds a bare money trigger for contact_dispatch. It carries no amount of its own, so the
    /// payment is the controller's how_much_person_can_pay, which callers set first.
    /// </summary>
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

    /// <summary>
    /// The first row passes the limit by addition (2147480000 + 5000 is above 2147483647), the
    /// second starts on it, and the third is a plain sum, 1000 + 250 = 1250, to show that ordinary
    /// gains are not cut.
    /// </summary>
    [Theory]
    [InlineData(2147480000, 5000, int.MaxValue)]
    [InlineData(int.MaxValue, 5000, int.MaxValue)]
    [InlineData(1000, 250, 1250)]
    public void Money_gains_stop_at_the_32_bit_limit(int balance, int pickUp, int after)
    {
        // The money label's start-up bonus is the first gain of every start.
        using var f = new PlayerFixture(beforeLoad: h => h.Prefs.SetInt(Enum_save_var.score, Saturating.Add(balance, -Cash_Manager.startup_bonus)));
        f.Step();
        // (A balance that would start below zero starts at nothing.)
        Assert.Equal(Saturating.Add(Math.Max(0, Saturating.Add(balance, -Cash_Manager.startup_bonus)), Cash_Manager.startup_bonus), Save_Playerpref.Get_Save_int(Enum_save_var.score));

        // The balance is set again here, so the pick-up check does not depend on what the start-up
        // bonus left behind.
        f.Host.Prefs.SetInt(Enum_save_var.score, balance);
        f.Ctl.how_much_person_can_pay = pickUp;
        f.Ctl.contact_dispatch(MoneyPickUp(f));
        Assert.Equal(after, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$" + after, f.Hud.Money.Text);

        f.Host.Ads.Init(GameConfig.DefaultAppKey, AdUnit.RewardedVideo);
        // The bonus adds 1000, so the third row goes from 1250 to 2250 while the first two stay at
        // int.MaxValue.
        f.Ctl.getdollar();
        Assert.Equal(Saturating.Add(after, 1000), Save_Playerpref.Get_Save_int(Enum_save_var.score));
        // The expected value above comes from Saturating.Add itself; this comparison would still
        // catch a balance that wrapped if that helper did.
        Assert.True(Save_Playerpref.Get_Save_int(Enum_save_var.score) >= after);
    }

    /// <summary>
    /// Follows one pooled object through two lives. Being paid has to be remembered within the
    /// frame, because the object is still active until the step ends, and forgotten when it is
    /// spawned again.
    /// </summary>
    [Fact]
    public void A_pooled_pick_up_touched_twice_in_a_frame_pays_once_goes_back_at_the_frames_end_and_pays_again_when_dropped_anew()
    {
        using var f = new PlayerFixture();
        f.Step();
        var template = f.Scene.CreatePrefab("Money");
        template.Tag = "Money";
        template.AddComponent<SphereCollider>().IsTrigger = true;
        template.AddComponent<money_spawned_for_player>();
        var drop = f.Scene.Spawn(template, new Vector3(50f, 0f, 50f), Quaternion.Identity);
        // The amount rides on the drop itself here, unlike the bare pick-up, which pays the
        // controller's amount.
        drop.GetComponent<money_spawned_for_player>()!.pays = 300;
        f.Host.Prefs.SetInt(Enum_save_var.score, 1000);
        var c = drop.GetComponent<SphereCollider>()!;
        f.Ctl.contact_dispatch(c);
        f.Ctl.contact_dispatch(c); // the body and the pick-up volume in one step
        // 1000 + 300 once; a second payment would give 1600.
        Assert.Equal(1300, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        f.Step();
        // Inactive but not destroyed means the object went back to the pool, which is why the next
        // Spawn can return the same instance.
        Assert.False(drop.ActiveInHierarchy);
        Assert.False(drop.IsDestroyed);
        var again = f.Scene.Spawn(template, new Vector3(50f, 0f, 50f), Quaternion.Identity);
        Assert.Same(drop, again);
        again.GetComponent<money_spawned_for_player>()!.pays = 200;
        f.Ctl.contact_dispatch(again.GetComponent<SphereCollider>()!);
        // 1300 + 200: the reused object pays its new amount, so neither the old 300 nor the mark
        // of having been paid survives the respawn.
        Assert.Equal(1500, Save_Playerpref.Get_Save_int(Enum_save_var.score));
    }

    /// <summary>
    /// This lies 3647 below int.MaxValue, so a gain of 5000 crosses the limit but one of 1000 does
    /// not; the bonus case therefore sets a higher balance of its own.
    /// </summary>
    public const int NearTheTop = 2147480000;

    /// <summary>
    /// Every way money or a count grows, run with the balance (or the count) at <see cref="NearTheTop"/>:
    /// each stops at the 32-bit limit and none turns negative.
    /// </summary>
    [Theory]
    [InlineData("mission pick-up")]
    [InlineData("mission reward")]
    [InlineData("money pick-up")]
    [InlineData("bonus")]
    [InlineData("health maximum and its doubling price")]
    [InlineData("stamina maximum and its doubling price")]
    [InlineData("bullets upgrade")]
    [InlineData("a gun priced below nothing")]
    [InlineData("a dress priced below nothing")]
    public void Every_gain_near_the_top_stops_at_the_32_bit_limit(string path)
    {
        using var m = new Shop.MarketFixture(NearTheTop);
        var ctl = m.Ctl;
        // Holds for the cases that end at the limit. The bullets case replaces it because it
        // spends money, and the health and stamina cases return early after checking their own
        // balances.
        int expected = int.MaxValue;
        switch (path)
        {
            case "mission pick-up":
                var cash = m.F.Scene.CreateObject("MissionCash");
                // Placed on the player with a 0.6 radius, so the payment comes from a contact
                // found during the steps and not from a direct call.
                cash.Transform.Position = m.F.Built.Player.Transform.Position + new Vector3(0f, 0.9f, 0f);
                var c = cash.AddComponent<SphereCollider>();
                c.IsTrigger = true;
                c.Radius = 0.6f;
                cash.AddComponent<Get_Money_from_missions>().money = 5000;
                m.Step(3);
                Assert.False(cash.ActiveSelf);
                Assert.Equal("2147483647", Cash_Manager.cash!.score_text!.Text);
                break;
            case "mission reward":
                PassOneMission(m.F.Scene, 5000);
                break;
            case "money pick-up":
                ctl.how_much_person_can_pay = 5000;
                ctl.contact_dispatch(MoneyPickUp(m.F));
                break;
            case "bonus":
                // 500 below the limit, so the bonus of 1000 would pass it.
                m.SetMoney(int.MaxValue - 500);
                m.Host.Ads.Init(GameConfig.DefaultAppKey, AdUnit.RewardedVideo);
                ctl.getdollar();
                break;
            case "health maximum and its doubling price":
                m.SetMoney(int.MaxValue);
                // Doubling 1,500,000,000 gives 3,000,000,000, which does not fit in an int, so the
                // price must stop at int.MaxValue. The purchase itself is charged at the old
                // price, leaving 2147483647 - 1500000000 = 647483647.
                ctl.buy_price_health_storething = 1_500_000_000;
                ctl.default_saved_health = int.MaxValue - 5;
                ctl.health_increment_functionality();
                Assert.Equal(int.MaxValue, ctl.buy_price_health_storething);
                Assert.Equal(int.MaxValue, Save_Playerpref.Get_Save_int("health_inc_price"));
                Assert.Equal(int.MaxValue, ctl.default_saved_health);
                Assert.Equal(int.MaxValue - 1_500_000_000, m.Money);
                // The next step costs everything there is and still cannot turn the balance round.
                m.SetMoney(int.MaxValue);
                ctl.health_increment_functionality();
                Assert.Equal(0, m.Money);
                // With nothing left and a price of int.MaxValue, a further purchase must be
                // refused without taking the balance below zero.
                ctl.health_increment_functionality();
                Assert.Equal(0, m.Money);
                return;
            case "stamina maximum and its doubling price":
                m.SetMoney(int.MaxValue);
                ctl.buy_price_stamina_storething = 1_500_000_000;
                // Only 5 below the limit, so the raised maximum has to saturate as well as the
                // price.
                ctl.default_saved_stamina = int.MaxValue - 5;
                ctl.stamina_increment_functionality();
                Assert.Equal(int.MaxValue, ctl.buy_price_stamina_storething);
                Assert.Equal(int.MaxValue, ctl.default_saved_stamina);
                Assert.Equal(int.MaxValue - 1_500_000_000, m.Money);
                return;
            case "bullets upgrade":
                var gun = m.Gun("Pistol");
                // The gun is marked as owned before its ammunition is upgraded.
                gun.equipped_gun_bool = true;
                gun.total_bullets = NearTheTop;
                gun.how_much_bullets_add = 5000;
                ctl.bullets_increment_store("Pistol");
                Assert.Equal(int.MaxValue, gun.total_bullets);
                // The capped count must reach the saved record too, not just the gun in memory.
                Assert.Equal(int.MaxValue, m.F.Record("Pistol")!.total_bullets_data);
                // Here the bullets saturate while the money goes down by the upgrade's cost, so
                // the balance ends below NearTheTop.
                expected = NearTheTop - gun.bullets_gain_cost;
                break;
            case "a gun priced below nothing":
                m.SetMoney(int.MaxValue);
                // Taking away a price of -5000 is a gain in disguise: from int.MaxValue, plain
                // 32-bit arithmetic would wrap to a negative balance.
                m.Gun("Rifle").gun_prize = -5000;
                ctl.Buy("Rifle");
                break;
            case "a dress priced below nothing":
                m.SetMoney(int.MaxValue);
                ctl.clothes_system[1].amount_to_buy_this_dress = -5000;
                // The dress is chosen by its texture, so the one passed must belong to the entry
                // whose price was just changed.
                ctl.change_material_texture(ctl.clothes_system[1].texture);
                break;
        }
        Assert.Equal(expected, m.Money);
        // The check below opens the folder through a second DataFolder, which sees only what has
        // reached the disk.
        m.Host.Data.Flush();
        Assert.Equal(m.Money, new Preferences(new DataFolder(m.F.Dir, m.Host.Log), m.Host.Log).GetInt(Enum_save_var.score));
    }

    /// <summary>A mission system of one mission paying <paramref name="reward"/>, passed at once.</summary>
    private static void PassOneMission(Scene scene, int reward)
    {
        var system = scene.CreateObject("Missions").AddComponent<Mission_Generic_System>();
        // The full name is needed because a bare Missions inside this namespace means the
        // OpenCity.Game.Missions namespace, not the type.
        system.missions = new[] { new OpenCity.Game.Missions.Missions { mission_name = "reward_test", mission_clear_reward = reward } };
        system.Mission_Complete();
    }

    /// <summary>
    /// A negative balance in the saved preferences (a hand edit, an old fault) is no debt: it reads as
    /// nothing, every display shows $0 or more, and nothing stores a balance below zero.
    /// </summary>
    [Theory]
    [InlineData("start-up bonus", Cash_Manager.startup_bonus)]
    [InlineData("money pick-up", 40)]
    [InlineData("mission reward", 300)]
    [InlineData("purchase", 0)]
    public void A_negative_saved_balance_counts_as_nothing(string path, int after)
    {
        const int Debt = -5000;
        // Only the start-up case loads with the debt in place. In the others the bonus would meet
        // the debt first and settle it, so they start from 0 and get the debt after the first
        // step.
        using var f = new PlayerFixture(beforeLoad: h => h.Prefs.SetInt(Enum_save_var.score, path == "start-up bonus" ? Debt : 0));
        f.Step();
        if (path != "start-up bonus") f.Host.Prefs.SetInt(Enum_save_var.score, Debt);
        var ctl = f.Ctl;
        switch (path)
        {
            case "start-up bonus":
                break;
            case "money pick-up":
                // The debt counts as 0, so the result is 40 and not -4960.
                ctl.how_much_person_can_pay = 40;
                ctl.contact_dispatch(MoneyPickUp(f));
                break;
            case "mission reward":
                PassOneMission(f.Scene, 300);
                break;
            case "purchase":
                ctl.Buy("Rivolver");
                // A negative balance buys nothing, so the gun must remain unowned.
                Assert.False(Array.Find(ctl.guns, g => g.Name == "Rivolver")!.equipped_gun_bool);
                // Refreshes the label, which the check below expects to read $0 and not the stored
                // debt.
                ctl.show_score_or_money();
                break;
        }
        Assert.Equal(after, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$" + after, f.Hud.Money.Text);
    }

    [Fact]
    public void Start_up_bonus_on_a_balance_near_the_top_saturates_instead_of_turning_negative()
    {
        // Reaching the limit from here takes a bonus of at least 3647; a smaller
        // Cash_Manager.startup_bonus would make this test fail without any overflow fault.
        using var f = new PlayerFixture(beforeLoad: h => h.Prefs.SetInt(Enum_save_var.score, 2147480000));
        f.Step(2);
        Assert.Equal(int.MaxValue, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("$2147483647", f.Hud.Money.Text);
        // No Flush is called, so the two steps alone must have put the capped balance on disk.
        Assert.Equal(int.MaxValue, new Preferences(new DataFolder(f.Dir, f.Host.Log), f.Host.Log).GetInt(Enum_save_var.score));
    }

    [Fact]
    public void Holding_fire_with_an_empty_gun_writes_its_record_once_and_allocates_nothing()
    {
        using var f = new PlayerFixture();
        f.Step();
        var c = f.Ctl;
        // The collider that gives the gun sits on the child named Pistol, not on the pick-up
        // object around it.
        var trigger = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        c.contact_dispatch(trigger);
        f.Step();
        // Clip and reserve are both emptied, so holding fire can neither shoot nor reload.
        c.bullets_in_clip = 0;
        c.total_bullets_selected = 0;
        f.Input.ActionStick = true;
        // These 30 frames let the empty gun's record be written and one-time allocations happen
        // before the baselines are taken.
        f.Step(30);
        long writes = f.Host.Stats.Get("disk_writes");
        // Read after the write counter and right before the frames, so that the test's own lookups
        // stay out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(writes, f.Host.Stats.Get("disk_writes"));
        Assert.Equal(0, f.Record("Pistol")!.total_bullets_data);
        // The bound leaves a little slack: under 64 bytes a frame, or 7680 in total for the 120
        // frames.
        Assert.True(allocated < 120 * 64, $"{allocated} bytes over 120 frames of holding fire");
    }

    /// <summary>
    /// Callers own the returned host: they shut it down, and they unbind Save_Playerpref, which
    /// loading the game scene leaves bound.
    /// </summary>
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
        // A directory in the place of prefs.json cannot be opened as a file, which makes the
        // preferences unreadable without relying on file permissions.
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
            // With no readable balance the game counts from 0, so only the bonus is there; it
            // still adds up in memory.
            Assert.Equal(Cash_Manager.startup_bonus, Save_Playerpref.Get_Save_int(Enum_save_var.score));
            var hudNotice = host.ActiveScene!.FindObjectOfType<StorageNoticeLabel>()!;
            Assert.True(hudNotice.panel!.ActiveSelf);
            // Shutdown reports false because the preferences could not be stored, and the next
            // line checks that what blocked them was not removed to make room.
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

    /// <summary>
    /// The first host prepares ordinary saves, the lock is then taken by hand to play the other
    /// copy, and a second host runs on the same folder. Comparing the files before and after proves
    /// that the second host wrote nothing.
    /// </summary>
    [Fact]
    public void A_second_copy_on_a_folder_another_copy_holds_plays_under_its_notice_and_writes_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "opencity-second-copy-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Saves of an earlier run; two records are missing, which a start writes afresh.
            var seed = HostOn(dir);
            seed.LoadScene(Scenes.Game, GameScene.Build);
            seed.Step(1f / 60f);
            // Loading an empty scene takes the game scene down before Shutdown, which must then
            // report that everything was saved.
            seed.LoadScene("empty", _ => { });
            seed.Step(1f / 60f);
            Assert.True(seed.Shutdown());
            Save_Playerpref.Bind(null);
            // With these two files gone, a start has something to write, so their absence
            // afterwards shows that writing was really held back.
            File.Delete(Path.Combine(dir, "Rifle.dat"));
            string mission = Directory.GetFiles(dir, "mission_*.dat")[0];
            File.Delete(mission);
            int saved = new Preferences(new DataFolder(dir, seed.Log), seed.Log).GetInt(Enum_save_var.score);

            // Declared inside the try block, so the lock is released before the finally block
            // deletes the folder.
            using var first = DataFolderLock.Take(dir);
            // The lock file is left out of both snapshots because it belongs to the lock and is
            // not saved state.
            var before = Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).ToDictionary(f => f, File.ReadAllBytes);

            // LockDataFolder makes this host ask for the lock that is already taken, and LogToFile
            // is on so that a missing log file means something.
            var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, LogToFile = true, WallClock = () => 500, LockDataFolder = true });
            host.Log.Capture = true;
            host.LoadScene(Scenes.Menu, MenuScene.Build);
            host.Step(1f / 60f);
            var notice = host.ActiveScene!.FindObjectOfType<StorageNoticeLabel>()!;
            Assert.True(notice.panel!.ActiveSelf);
            Assert.Equal(DataFolder.InUseNotice, notice.text!.Text);

            host.LoadScene(Scenes.Game, GameScene.Build);
            for (int i = 0; i < 5; i++) host.Step(1f / 60f);
            // It plays from the saved progress, and its own gains count within the run.
            Assert.Equal(saved + Cash_Manager.startup_bonus, Save_Playerpref.Get_Save_int(Enum_save_var.score));
            var hudNotice = host.ActiveScene!.FindObjectOfType<StorageNoticeLabel>()!;
            Assert.True(hudNotice.panel!.ActiveSelf);
            Assert.Equal(DataFolder.InUseNotice, hudNotice.text!.Text);
            // False here means the run's gains were not stored, although nothing threw.
            Assert.False(host.Shutdown());
            Assert.Equal(0, host.Stats.Exceptions);

            // Nothing written: not the preferences, not the records a start writes, no log file.
            var after = Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).ToDictionary(f => f, File.ReadAllBytes);
            // Names are compared first, which catches new or removed files and makes the lookup by
            // name in the next line sound.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (f, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[f]), f + " was written");
            Assert.Equal(0, host.Stats.Get("disk_writes"));
        }
        finally
        {
            Save_Playerpref.Bind(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the notice through a full cycle, hidden, shown and hidden again, with a money gain
    /// each time as the change that needs saving.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_written_shows_on_the_hud_until_a_save_succeeds()
    {
        using var f = new PlayerFixture();
        f.Step(2);
        var notice = f.Scene.FindObjectOfType<StorageNoticeLabel>()!;
        Assert.False(notice.panel!.ActiveSelf);

        Directory.Delete(f.Dir, true);
        // A plain file with the folder's name keeps the folder from being created again, so saving
        // fails until the file is removed.
        File.WriteAllText(f.Dir, "in the way");
        f.Ctl.how_much_person_can_pay = 10;
        f.Ctl.contact_dispatch(MoneyPickUp(f));
        f.Step(2);
        Assert.True(notice.panel.ActiveSelf);
        Assert.Contains("not being saved", notice.text!.Text);
        // More frames pass while the folder is still blocked, so the recovery below has to work
        // after a lasting failure and not just a brief one.
        f.Step(10);

        File.Delete(f.Dir);
        Directory.CreateDirectory(f.Dir);
        // This second gain brings the save that succeeds and clears the notice.
        f.Ctl.contact_dispatch(MoneyPickUp(f));
        f.Step(2);
        Assert.False(notice.panel.ActiveSelf);
        int balance = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        Assert.True(balance > Cash_Manager.startup_bonus);
        // The hidden notice must be true: a fresh read from disk has to give the same balance as
        // the one in play, including what was gained while saving failed.
        Assert.Equal(balance, new Preferences(new DataFolder(f.Dir, f.Host.Log), f.Host.Log).GetInt(Enum_save_var.score));
    }
}
