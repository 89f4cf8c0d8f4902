/*
 * Checks passing missions, the records they leave on disk, the destination marker, and the
 * triggers and death reports that move a mission on. Most tests build a MissionWorld, add their
 * own objects in the Load callback, step some frames so that components start, then move bodies or
 * call the mission parts directly. Results are read back from the group objects, the labels, the
 * saved balance and the "missions_passed" counter. Frames matter here: a moved body is noticed
 * after physics has stepped, and delays are counted in frames of 1/60 s. Disposing a world also
 * asserts that the host counted no exceptions.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Missions;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Missions;

public sealed class MissionTests
{
    [Theory]
    [InlineData("", "Congratulations \n Mission Passed \n500 $")]
    [InlineData("Nice work \n", "Nice work \n500 $")]
    public void Passing_pays_the_reward_and_writes_the_pass_text(string message, string text)
    {
        using var w = new MissionWorld();
        // The balance can be written before Load because the MissionWorld constructor has already
        // bound the save store to its host. Starting at 10000 shows that the reward is added and
        // does not replace the balance: 10000 + 500 = 10500.
        Save_Playerpref.Save_int(Enum_save_var.score, 10000);
        w.Load(2);
        w.System.missions[0].mission_clear_reward = 500;
        w.System.mission_passed_message = message;
        // A destination is set and one frame run first, so that the checks for a null destination
        // and a hidden marker below show what the pass cleared.
        w.System.destiny_point_selected = w.Player;
        w.Step();

        w.System.Mission_Complete();
        w.Step(); // records are written at the end of the frame

        Assert.Equal(10500, w.Balance);
        Assert.Equal(text, w.PassText.Text);
        Assert.True(w.PassPanel.ActiveSelf);
        Assert.Null(w.System.destiny_point_selected);
        Assert.False(w.Marker.Object.ActiveSelf);
        // A pass hands over from one group to the next: the first row's object goes off and the
        // one in its Next_misssion_gameobject comes on.
        Assert.False(w.Groups[0].ActiveSelf);
        Assert.True(w.Groups[1].ActiveSelf);
        Assert.True(w.System.missions[0].mission_cleared);
        Assert.False(w.System.missions[1].mission_cleared);
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
        // Each mission's record is a file named after its mission_name. Byte 143 carries the
        // cleared flag: 1 for m1, which was passed, and 0 for m2, whose file exists although it
        // was not. A change to the record's layout or length breaks these checks, and with them
        // the reading of saves already on disk.
        var bytes = File.ReadAllBytes(Path.Combine(w.Dir, "m1.dat"));
        Assert.Equal(145, bytes.Length);
        Assert.Equal(1, bytes[143]);
        Assert.Equal(0x0B, bytes[144]);
        Assert.Equal(0, File.ReadAllBytes(Path.Combine(w.Dir, "m2.dat"))[143]);
    }

    [Fact]
    public void Mission_complete_with_every_mission_passed_does_nothing()
    {
        using var w = new MissionWorld().Load(2);
        // Two calls clear both missions and pay 100 + 200 = 300. The third call below finds no
        // mission left.
        w.System.Mission_Complete();
        w.System.Mission_Complete();
        int balance = w.Balance;
        // The panel and text are reset by hand, since the second pass left them showing. If the
        // extra call did anything to them, it would be seen.
        w.PassPanel.SetActive(false);
        w.PassText.Text = "";

        w.System.Mission_Complete();

        Assert.Equal(balance, w.Balance);
        Assert.Equal(300, balance);
        Assert.False(w.PassPanel.ActiveSelf);
        Assert.Equal("", w.PassText.Text);
        Assert.Equal(2, w.Host.Stats.Get("missions_passed"));
    }

    [Fact]
    public void A_restart_with_missions_one_and_two_passed_shows_only_the_third_group()
    {
        // The folder name is chosen here and not left to MissionWorld, so that two worlds, one
        // after the other, can stand for two runs of the game on the same data.
        var dir = Path.Combine(Path.GetTempPath(), "opencity-missions-" + Guid.NewGuid().ToString("N"));
        // The first world must be disposed before the second is made: the save store is bound
        // through a static call, and Dispose binds it to null.
        using (var first = new MissionWorld(dir).Load(4))
        {
            first.System.Mission_Complete();
            first.System.Mission_Complete();
        }
        Directory.CreateDirectory(dir);
        using var w = new MissionWorld(dir);
        // The first run's folder was removed by its dispose: write the two records as that run left them.
        w.Load(4, x =>
        {
            // The records are written inside the build callback because the mission system reads
            // them once the scene is built. Written after Load returns, they would come too late
            // to decide which group is shown.
            serialized_data.Save(x.Host.Data, "m1", new serialized_data { mission_clear_data = true });
            serialized_data.Save(x.Host.Data, "m2", new serialized_data { mission_clear_data = true });
        });

        Assert.False(w.Groups[0].ActiveSelf);
        Assert.False(w.Groups[1].ActiveSelf);
        Assert.True(w.Groups[2].ActiveSelf);
        Assert.False(w.Groups[3].ActiveSelf);
        Assert.Equal("m3", w.System.CurrentMission!.mission_name);
        w.System.Mission_Complete();
        Assert.True(w.System.missions[2].mission_cleared);
        Assert.True(w.Groups[3].ActiveSelf);
        // The balance is the third mission's reward alone, 100 * 3. The second world starts from
        // an emptied folder, so nothing is left of the 100 + 200 paid in the first.
        Assert.Equal(300, w.Balance);
    }

    [Fact]
    public void A_bad_record_reads_as_missing_and_is_written_anew()
    {
        using var w = new MissionWorld();
        // Three bytes cannot be a whole record, which is 145 bytes long. The mission must then
        // count as not passed, its group stay on, a full record replace the bad one, and the log
        // name the mission.
        w.Load(1, x => File.WriteAllBytes(Path.Combine(x.Dir, "m1.dat"), new byte[] { 1, 2, 3 }));
        w.Step();
        Assert.Equal(145, File.ReadAllBytes(Path.Combine(w.Dir, "m1.dat")).Length);
        Assert.True(w.Groups[0].ActiveSelf);
        Assert.Contains(w.Host.Log.Lines, l => l.Contains("m1", StringComparison.Ordinal));
    }

    // ----- the destination marker -----

    [Fact]
    public void The_marker_sits_on_a_destination_on_screen_and_shows_the_rounded_distance()
    {
        using var w = new MissionWorld().Load(1, x =>
        {
            var d = x.Scene.CreateObject("dest", new Vector3(3f, 1f, 20.4f));
            x.System.destiny_point_selected = d;
        });
        w.Step();
        var expect = w.Camera.WorldToScreenPoint(new Vector3(3f, 1f, 20.4f));
        var canvas = Canvas.ScaleFor(w.Host.Screen.Width, w.Host.Screen.Height);
        // Screen points are in pixels with Y going up, while the marker is placed in canvas units
        // with Y going down. Hence the division by the canvas scale and the flip of Y by the
        // screen height.
        Assert.Equal(expect.X / canvas, w.Marker.Position.X, 3);
        Assert.Equal((w.Host.Screen.Height - expect.Y) / canvas, w.Marker.Position.Y, 3);
        // The distance is taken from the camera at the origin and not from the player, who stands
        // at z = -30 and would give about 50.
        Assert.Equal("21", w.Distance.Text); // sqrt(9 + 1 + 416.16) = 20.64, no unit
    }

    /// <summary>
    /// Each row is a screen point for a 1280 x 720 screen: X and Y in pixels, Z the depth, which is
    /// negative behind the camera. The edges themselves count as off-screen, so 0 and 1280 belong
    /// here.
    /// </summary>
    public static IEnumerable<object[]> OffScreen() => new[]
    {
        new object[] { new Vector3(0f, 300f, 5f) },      // x exactly 0 counts as off-screen
        new object[] { new Vector3(1280f, 300f, 5f) },   // x exactly the width
        new object[] { new Vector3(640f, 900f, 5f) },    // above the top
        new object[] { new Vector3(300f, 200f, -8f) },   // behind the camera
        new object[] { new Vector3(2000f, -50f, -1f) },
        new object[] { new Vector3(640f, 360f, -3f) },   // straight behind
    };

    [Theory]
    [MemberData(nameof(OffScreen))]
    public void An_off_screen_point_is_clamped_to_the_border(Vector3 p)
    {
        // MarkerPoint works from its arguments alone, so the component is created without a scene
        // or a host.
        var m = new Mission_Generic_System();
        // Taking the centre away makes the border symmetrical: 90% of each half size, so 576
        // across and 324 up or down.
        var r = m.MarkerPoint(p, 1280f, 720f) - new Vector3(640f, 360f, 0f);
        float bx = 640f * 0.9f, by = 360f * 0.9f;
        Assert.True(MathF.Abs(r.X) <= bx + 0.01f && MathF.Abs(r.Y) <= by + 0.01f, $"{r}");
        // Lying within the box is not enough: at least one coordinate has to touch its limit. The
        // point (0, 300) is (-640, -60) from the centre and is scaled to (-576, -54), touching the
        // left side.
        Assert.True(MathF.Abs(MathF.Abs(r.X) - bx) < 0.01f || MathF.Abs(MathF.Abs(r.Y) - by) < 0.01f, $"{r} not on the border");
        Assert.Equal(0f, r.Z);
        // The direction from the centre is kept (negated behind the camera).
        var d = new Vector2(p.X - 640f, p.Y - 360f) * (p.Z < 0f ? -1f : 1f);
        // Behind the camera the point is negated first and the centre subtracted after, which
        // differs from negating the offset. (300, 200, -8) gives (-940, -560); scaling that to x =
        // -576 would put y at -343, past the limit, so it is scaled to y = -324 and x is about
        // -544.
        if (p.Z < 0f) d = new Vector2(-p.X - 640f, -p.Y - 360f);
        // A direction of almost no length cannot be normalized, so it is left out of the
        // comparison.
        if (d.LengthSquared() > 1f)
            Assert.True(Vector2.Dot(Vector2.Normalize(d), Vector2.Normalize(new Vector2(r.X, r.Y))) > 0.999f);
    }

    [Fact]
    public void A_point_strictly_on_screen_is_kept()
    {
        var m = new Mission_Generic_System();
        // An inside point comes back unchanged, depth included, even one pixel from the edge. With
        // y equal to the height it counts as off-screen and is pulled in to (640, 684, 0).
        Assert.Equal(new Vector3(1f, 719f, 2f), m.MarkerPoint(new Vector3(1f, 719f, 2f), 1280f, 720f));
        Assert.NotEqual(new Vector3(640f, 720f, 2f), m.MarkerPoint(new Vector3(640f, 720f, 2f), 1280f, 720f));
    }

    // ----- triggers -----

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // a car with a body and a cabin collider still counts once
    public void The_delivery_zone_counts_cars_in_and_out_and_passes_at_five(int bodyColliders)
    {
        // These are filled in by the callback, which Load runs before it returns, so the null!
        // values are gone before the first use.
        Car_Trigger_stay_mission_based zone = null!;
        Label label = null!;
        var cars = new List<main_car_ai_script>();
        using var w = new MissionWorld().Load(2, x =>
        {
            label = x.Scene.CreateObject("steal_car_text").AddComponent<Label>();
            // The label starts hidden, so the check after the first step shows that the zone
            // itself turns it on.
            label.Object.SetActive(false);
            var o = x.Scene.CreateObject("yard", new Vector3(0f, 0f, 50f), x.Groups[0].Transform);
            o.Layer = Layers.Trigger;
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            // The zone reaches from z = 40 to 60 and x = -10 to 10. The cars wait at z = 100 with
            // x from -8 to 8 in steps of 4, so that all five fit inside side by side without
            // sharing a place.
            c.Size = new Vector3(20f, 4f, 20f);
            zone = o.AddComponent<Car_Trigger_stay_mission_based>();
            zone.mission_system = x.System;
            zone.steal_car_text = label;
            for (int i = 0; i < 5; i++) cars.Add(MissionWorld.Car(x.Scene, new Vector3(i * 4f - 8f, 0f, 100f), bodyColliders));
        });
        w.Step();
        Assert.Equal("Steal 5 cars & leave those to destiny\nSteal Cars : 5 / 0", label.Text);
        Assert.True(label.Object.ActiveSelf);

        void Drive(int i, float z)
        {
            // Only Z changes, so a car keeps its lane. The two steps let physics see the new place
            // and the zone hear of it.
            cars[i].Transform.Position = new Vector3(cars[i].Transform.Position.X, 0f, z);
            w.Step(2);
        }

        for (int i = 0; i < 4; i++) Drive(i, 50f);
        Assert.Equal(4, zone.count);
        Assert.Equal("Steal Cars : 5 / 4", label.Text);
        // A car that has been delivered has its sensor object switched off.
        Assert.False(cars[0].Sensor_collider!.ActiveSelf);
        Drive(2, 100f); // one drives out again
        Assert.Equal(3, zone.count);
        Assert.Equal("Steal Cars : 5 / 3", label.Text);
        // The fifth car comes in while the third is outside, which makes four and not five. The
        // mission passes on the number of cars inside now, not on the number of entries so far.
        Drive(4, 50f);
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));
        Drive(2, 50f);
        Assert.Equal(5, zone.count);
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
        // Passing removes the counter label for good, where the mission group is merely switched
        // off.
        Assert.True(label.IsDestroyed || label.Object.IsDestroyed);
        Assert.False(w.Groups[0].ActiveSelf);
    }

    [Fact]
    public void The_car_gate_needs_a_car_the_player_drives()
    {
        SceneObject next = null!, gate = null!;
        main_car_ai_script car = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            next = x.Scene.CreateObject("garage", x.Groups[0].Transform);
            // The next stop is hidden at first, so that finding it active later proves the gate
            // revealed it.
            next.SetActive(false);
            gate = x.Scene.CreateObject("gate", new Vector3(0f, 0f, 40f), x.Groups[0].Transform);
            gate.Layer = Layers.Trigger;
            var c = gate.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(10f, 3f, 1f);
            var t = gate.AddComponent<Car_Trigger_Mission_based>();
            t.mission = x.System;
            t.Next_destiny = next;
            car = MissionWorld.Car(x.Scene, new Vector3(0f, 0f, 30f));
        });
        w.Step();
        car.Transform.Position = new Vector3(0f, 0f, 40f);
        w.Step(2);
        // The car stands in the gate with check_player still false, so the gate stays and no
        // destination is set.
        Assert.True(gate.ActiveSelf);
        Assert.Null(w.System.destiny_point_selected);
        // The car has to leave before the second try: the gate answers a car coming in, and one
        // already inside would not enter again.
        car.Transform.Position = new Vector3(0f, 0f, 30f);
        w.Step(2);
        car.check_player = true;
        car.Transform.Position = new Vector3(0f, 0f, 40f);
        w.Step(2);
        Assert.False(gate.ActiveSelf);
        Assert.True(next.ActiveSelf);
        Assert.Same(next, w.System.destiny_point_selected);
    }

    [Fact]
    public void The_gun_trigger_and_the_cars_trigger_answer_only_the_player()
    {
        SceneObject next = null!, grab = null!, cars = null!, other = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            next = x.Scene.CreateObject("next", x.Groups[0].Transform);
            next.SetActive(false);
            grab = MissionWorld.Trigger(x.Scene, "gun", new Vector3(0f, 1f, 10f), x.Groups[0].Transform);
            var g = grab.AddComponent<gun_get_mission_based>();
            g.mission = x.System;
            g.next_destiny = next;
            cars = x.Scene.CreateObject("cars");
            cars.SetActive(false);
            MissionWorld.Trigger(x.Scene, "lot", new Vector3(0f, 1f, 20f), null).AddComponent<cars_active_mission_based>().cars_object = cars;
            // A body of another tag, with its own rigidbody and collider, so that it can set off
            // triggers just as the player can. It waits at z = -40, away from both of them.
            other = x.Scene.CreateObject("other", new Vector3(0f, 0f, -40f));
            other.Tag = "Enemy_Civilian";
            other.AddComponent<Rigidbody>().IsKinematic = true;
            other.AddComponent<CapsuleCollider>();
        });
        w.Step();
        // The stranger visits both triggers first. Each trigger must still be unused when the
        // player reaches it, or the checks after the player's moves would prove nothing.
        other.Transform.Position = new Vector3(0f, 0f, 10f);
        w.Step(2);
        other.Transform.Position = new Vector3(0f, 0f, 20f);
        w.Step(2);
        Assert.True(grab.ActiveSelf);
        Assert.False(cars.ActiveSelf);

        w.MovePlayer(new Vector3(0f, 0f, 10f));
        Assert.False(grab.ActiveSelf);
        Assert.True(next.ActiveSelf);
        Assert.Same(next, w.System.destiny_point_selected);
        w.MovePlayer(new Vector3(0f, 0f, 20f));
        Assert.True(cars.ActiveSelf);
    }

    [Fact]
    public void The_kill_all_judge_passes_two_seconds_after_the_third_death()
    {
        var men = new Generic_Health_System[3];
        multiple_enemy_death_judge_mission_based judge = null!;
        Label kill = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            for (int i = 0; i < 3; i++) men[i] = x.Scene.CreateObject("man" + i, x.Groups[0].Transform).AddComponent<Generic_Health_System>();
            kill = x.Scene.CreateObject("kill_text").AddComponent<Label>();
            judge = x.Scene.CreateObject("judge", x.Groups[0].Transform).AddComponent<multiple_enemy_death_judge_mission_based>();
            judge.enemy_health = men;
            judge.mission = x.System;
            judge.win_text = x.PassText;
            judge.kill_people_text_off = kill.Object;
        });
        w.Step();
        // A report is checked against the men's health, so a call made while all three are alive
        // adds nothing.
        judge.mission_pass(); // nobody is dead yet: not counted
        Assert.Equal(0, judge.count);
        for (int i = 0; i < 3; i++)
        {
            // Health is set directly, which sends no death notice, so the test has to make the
            // report itself.
            men[i].health = 0;
            judge.mission_pass();
        }
        Assert.Equal(3, judge.count);
        Assert.Contains(w.Host.Log.Lines, l => l.EndsWith("] 3", StringComparison.Ordinal) || l.EndsWith(" 3", StringComparison.Ordinal));
        // The pass waits two seconds after the third death. 115 frames fall just short of it, and
        // the 6 more below bring the total to 121, or 2.02 s.
        w.Step(115); // 1.92 s
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));
        Assert.True(kill.Object.ActiveSelf);
        w.Step(6);
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
        Assert.False(kill.Object.ActiveSelf);
        Assert.Equal(20f, w.PassText.FontSize);
        // This mission has its own closing text in a font size of 20; the reward, 100 for the
        // first row, is added at its end.
        Assert.Equal(multiple_enemy_death_judge_mission_based.FinalMessage + "100 $", w.PassText.Text);
        Assert.StartsWith("Congratulations \n Mission Passed \n LVL +1\n You are now in a threat of 'GRUNVALD' \n", w.PassText.Text);
    }

    /// <summary>
    /// Each man counts once, however often his death is reported (knocked down, shot, hurt again while
    /// getting up): one man's reports never pass the mission, and reports after the third man's death
    /// never pass it again.
    /// </summary>
    [Fact]
    public void The_kill_all_judge_counts_each_man_once()
    {
        var men = new Generic_Health_System[3];
        multiple_enemy_death_judge_mission_based judge = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            for (int i = 0; i < 3; i++) men[i] = x.Scene.CreateObject("man" + i, x.Groups[0].Transform).AddComponent<Generic_Health_System>();
            judge = x.Scene.CreateObject("judge", x.Groups[0].Transform).AddComponent<multiple_enemy_death_judge_mission_based>();
            judge.enemy_health = men;
            judge.mission = x.System;
        });
        w.Step();
        // Health below zero counts as dead just as zero does. Three reports of the same man still
        // leave the count at 1.
        men[0].health = -30;
        for (int i = 0; i < 3; i++) judge.mission_pass();
        Assert.Equal(1, judge.count);
        // 180 frames are three seconds, longer than the judge's delay, so a pass that was wrongly
        // started would have shown by now.
        w.Step(180);
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));

        men[1].health = 0;
        judge.mission_pass();
        men[2].health = -5;
        judge.mission_pass();
        // Two further reports after the third death must not start another pass. A second one
        // would clear the next mission and lift the balance from 100 to 300.
        judge.mission_pass();
        judge.mission_pass();
        Assert.Equal(3, judge.count);
        w.Step(180);
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
        Assert.False(w.System.missions[1].mission_cleared);
        Assert.Equal(100, w.Balance);
    }

    [Fact]
    public void Army_and_marked_enemy_deaths_report_to_their_mission()
    {
        SceneObject boss = null!;
        enemy_death_mission_based soldier = null!, marked = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            boss = x.Scene.CreateObject("boss", x.Groups[0].Transform);
            boss.SetActive(false);
            soldier = x.Scene.CreateObject("soldier", x.Groups[0].Transform).AddComponent<enemy_death_mission_based>();
            soldier.missions_system = x.System;
            soldier.goto_boss = boss;
            marked = boss.AddComponent<enemy_death_mission_based>();
            marked.missions_system = x.System;
        });
        w.Step();
        // A soldier's death is a step within the mission: it brings out the boss and makes him the
        // destination, while the counter stays at 0. The boss's own report is what passes the
        // mission.
        soldier.army_mission_complate();
        Assert.True(boss.ActiveSelf);
        Assert.Same(boss, w.System.destiny_point_selected);
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));
        marked.mission_complete_enemy_death();
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
    }

    /// <summary>A person of a mission: health, controller (marked as a mission enemy unless told otherwise) and its tag.</summary>
    private static Generic_Health_System MissionPerson(Scene s, Transform parent, string name, string tag = "Enemy_Gangster", bool marked = true)
    {
        var o = s.CreateObject(name, parent);
        o.Tag = tag;
        var h = o.AddComponent<Generic_Health_System>();
        // With 30 health a person dies from one Shot of 40, and is left with 20 by the hit of 10
        // used below.
        h.health = 30;
        o.AddComponent<EnemySubscribe>().mission_enemy = marked;
        o.AddComponent<Animator>();
        return h;
    }

    private static readonly Hit Shot = new(40, DamageCause.PlayerGun, null, Vector3.Zero);

    /// <summary>
    /// The mission parts hear their own enemy's death from the death notice: a marked enemy passes its
    /// mission, a soldier sends the player to the boss; nobody else's death, an unmarked person's or a
    /// survived hit reports anything.
    /// </summary>
    [Fact]
    public void A_marked_enemy_killed_reports_to_its_mission_through_the_death_notice()
    {
        Generic_Health_System snitch = null!, soldier = null!, unmarked = null!, bystander = null!;
        SceneObject boss = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            var g = x.Groups[0].Transform;
            boss = x.Scene.CreateObject("boss", g);
            boss.SetActive(false);
            soldier = MissionPerson(x.Scene, g, "soldier", tag: "Enemy_Army");
            var army = soldier.Object.AddComponent<enemy_death_mission_based>();
            army.missions_system = x.System;
            army.goto_boss = boss;
            snitch = MissionPerson(x.Scene, g, "snitch");
            snitch.Object.AddComponent<enemy_death_mission_based>().missions_system = x.System;
            unmarked = MissionPerson(x.Scene, g, "unmarked", marked: false);
            unmarked.Object.AddComponent<enemy_death_mission_based>().missions_system = x.System;
            bystander = MissionPerson(x.Scene, g, "bystander");
        });
        w.Step();

        // Neither death may report: the bystander is a mission enemy without a mission part, and
        // the unmarked person has the part but is not a mission enemy. The snitch has both but
        // survives this hit.
        bystander.TakeDamage(Shot);
        unmarked.TakeDamage(Shot);
        snitch.TakeDamage(new Hit(10, DamageCause.PlayerGun, null, Vector3.Zero));
        Assert.False(boss.ActiveSelf);
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));

        soldier.TakeDamage(Shot);
        Assert.True(boss.ActiveSelf);
        Assert.Same(boss, w.System.destiny_point_selected);
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));
        // The second hit takes the snitch from 20 to below zero, and his death passes the mission.
        snitch.TakeDamage(Shot);
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
    }

    /// <summary>
    /// A kill-all mission's men tell their judge of each death through the death notice, and the third
    /// passes the mission; a man who also carries his own mission part reports through that part only.
    /// </summary>
    [Fact]
    public void The_kill_all_men_killed_reach_their_judge_through_the_death_notice()
    {
        var men = new Generic_Health_System[3];
        multiple_enemy_death_judge_mission_based judge = null!;
        Generic_Health_System own = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            var g = x.Groups[0].Transform;
            var judgeObj = x.Scene.CreateObject("judge", g);
            judge = judgeObj.AddComponent<multiple_enemy_death_judge_mission_based>();
            judge.mission = x.System;
            for (int i = 0; i < 3; i++)
            {
                men[i] = MissionPerson(x.Scene, g, "man" + i);
                // Each man is given the judge's object, not the component on it; this is his way
                // to the judge when he dies.
                men[i].Object.AddComponent<Give_player_target_to_enemy_mission_based>().multi_enemy_count_judge = judgeObj;
            }
            judge.enemy_health = men;
            own = MissionPerson(x.Scene, g, "own");
            own.Object.AddComponent<Give_player_target_to_enemy_mission_based>().multi_enemy_count_judge = judgeObj;
            own.Object.AddComponent<enemy_death_mission_based>();
        });
        w.Step();

        own.TakeDamage(Shot);
        Assert.Equal(0, judge.count);
        for (int i = 0; i < 3; i++) men[i].TakeDamage(Shot);
        Assert.Equal(3, judge.count);
        // 125 frames are about 2.08 s, just over the two seconds the judge waits.
        w.Step(125);
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
    }

    [Fact]
    public void The_pass_panel_stops_the_game_until_continue()
    {
        False_object stop = null!;
        using var w = new MissionWorld().Load(3, x =>
        {
            // The component sits on the panel it watches. The panel is hidden at the start, so
            // time still runs at normal speed after the first step.
            stop = x.PassPanel.AddComponent<False_object>();
            stop.mission_pass_panel = x.PassPanel;
        });
        w.Step();
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        // Two rounds show that the game stops again when the panel comes back, not just the first
        // time. Three missions are loaded so that one is still open after both passes.
        for (int pass = 0; pass < 2; pass++)
        {
            w.System.Mission_Complete();
            w.Step();
            Assert.Equal(0f, w.Host.Clock.TimeScale);
            stop.Continue_btn();
            Assert.Equal(1f, w.Host.Clock.TimeScale);
            Assert.False(w.PassPanel.ActiveSelf);
        }
    }
}
