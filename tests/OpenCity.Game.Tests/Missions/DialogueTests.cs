/*
 * Exercises the dialogue zones of the missions, the minimap, a props zone, a flickering light and
 * the smoke of a muzzle flash, each in a small MissionWorld. A test creates its objects in the
 * callback given to Load and keeps them in locals, then steps the host and checks the state that
 * results. The dialogue tests share AddZone and Hidden, which wire a zone to its box, button,
 * stages and destinations. They then put the player in the zone and press the button, and follow
 * the outcome through the clock, the mission system and the run's counters.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Missions;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Missions;

public sealed class DialogueTests
{
    /// <summary>
    /// The script of a dialogue zone with the button and box it drives. AddZone fills all three
    /// fields before it hands the object out.
    /// </summary>
    private sealed class Zone
    {
        public Generic_Dialogues D = null!;
        public Button Btn = null!;
        public SceneObject Bg = null!;
    }

    private static Zone AddZone(MissionWorld x, Vector3 at, params dialogues_and_destinations[] stages)
    {
        var z = new Zone();
        var o = MissionWorld.Trigger(x.Scene, "zone", at, x.Groups[0].Transform);
        z.D = o.AddComponent<Generic_Dialogues>();
        z.D.dialogue_destination = stages;
        z.D.missions_system = x.System;
        z.Bg = x.Scene.CreateObject("bg");
        // The box and the button start hidden, so finding them active later proves that the
        // dialogue showed them.
        z.Bg.SetActive(false);
        z.Btn = x.Scene.CreateObject("btn").AddComponent<Button>();
        z.Btn.Object.SetActive(false);
        z.D.btn = z.Btn;
        z.D.dialogues_bg_img = z.Bg;
        return z;
    }

    private static SceneObject Hidden(MissionWorld x, string name)
    {
        // The destination starts inactive, so a test can tell that the end of a stage switched it
        // on.
        var o = x.Scene.CreateObject(name, x.Groups[0].Transform);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Follows a two-line stage from the player's entry to its end. "Hello there!" has 12
    /// characters, so the button is due with the twelfth, and "Bye" is typed after the first press.
    /// </summary>
    [Fact]
    public void A_line_types_one_character_a_frame_with_the_game_stopped_and_the_button_on_the_last()
    {
        Zone z = null!;
        SceneObject next = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            next = Hidden(x, "corner");
            z = AddZone(x, new Vector3(0f, 0f, 10f), new dialogues_and_destinations { dialogues = new[] { "Hello there!", "Bye" }, Next_Destination = next });
        });
        w.Step();
        w.Player.Transform.Position = new Vector3(0f, 0f, 10f);
        w.Step(); // the physics step sees the player walk in; typing starts
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        Assert.True(z.Bg.ActiveSelf);
        int typed = w.Display.Text.Length;
        // The first character may or may not be out after the entering step. The test accepts both
        // and checks the pace from there on.
        Assert.InRange(typed, 0, 1);
        var seen = new List<int>();
        // From zero or one character, twelve steps at most complete the line. The limit of 14
        // leaves a little room and stops the loop if the button does not appear.
        for (int i = 0; i < 14 && !z.Btn.Object.ActiveSelf; i++)
        {
            w.Step();
            seen.Add(w.Display.Text.Length);
            if (w.Display.Text.Length < 12) Assert.False(z.Btn.Object.ActiveSelf);
        }
        // One more character each frame, and the button together with the twelfth.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(seen[i - 1] + 1, seen[i]);
        Assert.Equal("Hello there!", w.Display.Text);
        Assert.True(z.Btn.Object.ActiveSelf);
        Assert.Equal(1, w.Host.Stats.Get("dialogue_lines_shown"));

        z.Btn.Click();
        Assert.False(z.Btn.Object.ActiveSelf);
        Assert.Equal("B", w.Display.Text); // cleared, and the next line's first character is typed at once
        // Two more frames finish "Bye" after its first letter, and the other two show that the
        // text then stays as it is.
        w.Step(4);
        Assert.Equal("Bye", w.Display.Text);
        z.Btn.Click();
        // The stage ends: the next destination is set, the game goes on, the zone is done.
        Assert.Same(next, w.System.destiny_point_selected);
        Assert.True(next.ActiveSelf);
        Assert.True(w.Marker.Object.ActiveSelf);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.False(z.Bg.ActiveSelf);
        Assert.False(z.D.Object.ActiveSelf);
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));
        // The "hi" line belongs to passing a mission, as the test of the stage named Complete
        // shows, so a stage that leads to an ordinary destination must not log it.
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.EndsWith("hi", StringComparison.Ordinal));
    }

    /// <summary>A stage with nothing to say ends as the player walks in: its destination is handed over (or the mission passed) and the game goes on.</summary>
    [Theory]
    [InlineData(false, "corner")]
    [InlineData(true, "corner")]
    [InlineData(false, "Complete")]
    public void A_stage_with_no_lines_ends_at_once_and_leaves_the_game_running(bool nullLines, string destination)
    {
        Zone z = null!;
        SceneObject next = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            next = Hidden(x, destination);
            // Covers both forms of a stage without lines, a null array and an empty one. Neither
            // may leave the clock stopped or the box open, since there would be no button to
            // press.
            z = AddZone(x, new Vector3(0f, 0f, 10f), new dialogues_and_destinations { dialogues = nullLines ? null! : Array.Empty<string>(), Next_Destination = next });
        });
        w.Step();
        w.Player.Transform.Position = new Vector3(0f, 0f, 10f);
        w.Step(3);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.False(z.Bg.ActiveSelf);
        Assert.False(z.D.Object.ActiveSelf);
        Assert.True(z.D.dialogue_destination[0].destination_covered);
        // The destination's name alone decides the outcome. "corner" becomes the selected
        // destination with no mission passed, while "Complete" counts one passed mission and
        // leaves no destination selected.
        bool passes = destination == Generic_Dialogues.CompleteName;
        Assert.Equal(passes ? 1 : 0, w.Host.Stats.Get("missions_passed"));
        Assert.Equal(passes ? null : next, w.System.destiny_point_selected);
    }

    [Fact]
    public void A_one_line_stage_named_complete_passes_the_mission_at_the_first_press()
    {
        Zone z = null!;
        SceneObject complete = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            complete = Hidden(x, "Complete");
            z = AddZone(x, new Vector3(0f, 0f, 10f), new dialogues_and_destinations { dialogues = new[] { "Done." }, Next_Destination = complete });
        });
        w.Step();
        w.MovePlayer(new Vector3(0f, 0f, 10f));
        // "Done." has five characters, so six steps are enough to type it and bring up the button.
        w.Step(6);
        Assert.True(z.Btn.Object.ActiveSelf);
        z.Btn.Click();
        Assert.Equal(1, w.Host.Stats.Get("missions_passed"));
        Assert.Null(w.System.destiny_point_selected);
        Assert.False(w.Marker.Object.ActiveSelf);
        Assert.Contains(w.Host.Log.Lines, l => l.EndsWith("hi", StringComparison.Ordinal));
        Assert.True(w.PassPanel.ActiveSelf);
    }

    [Fact]
    public void Two_stages_play_on_two_visits()
    {
        Zone z = null!;
        SceneObject first = null!, second = null!;
        using var w = new MissionWorld().Load(2, x =>
        {
            first = Hidden(x, "first");
            second = Hidden(x, "second");
            z = AddZone(x, new Vector3(0f, 0f, 10f),
                new dialogues_and_destinations { dialogues = new[] { "One" }, Next_Destination = first },
                new dialogues_and_destinations { dialogues = new[] { "Two" }, Next_Destination = second });
        });
        w.Step();
        w.MovePlayer(new Vector3(0f, 0f, 10f));
        w.Step(5);
        Assert.Equal("One", w.Display.Text);
        z.Btn.Click();
        Assert.Same(first, w.System.destiny_point_selected);
        Assert.False(z.D.Object.ActiveSelf);

        // Walking out and shown again: the second visit plays the second stage.
        w.MovePlayer(new Vector3(0f, 0f, -30f));
        // The zone switched itself off when its first stage ended, so the test has to show it
        // again. The player is moved out beforehand, which makes the next move a new entry.
        z.D.Object.SetActive(true);
        w.Step();
        w.MovePlayer(new Vector3(0f, 0f, 10f));
        w.Step(5);
        Assert.Equal("Two", w.Display.Text);
        z.Btn.Click();
        Assert.Same(second, w.System.destiny_point_selected);
        // Neither destination carries the name that passes a mission, so playing both stages must
        // leave the counter at zero.
        Assert.Equal(0, w.Host.Stats.Get("missions_passed"));

        // Every stage played: a third visit does nothing.
        w.MovePlayer(new Vector3(0f, 0f, -30f));
        z.D.Object.SetActive(true);
        w.MovePlayer(new Vector3(0f, 0f, 10f));
        // A stage that started would stop the clock and open the box, so a running clock and a
        // hidden box show that nothing was played.
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.False(z.Bg.ActiveSelf);
    }
}

public sealed class MinimapAndPropsTests
{
    /// <summary>
    /// The direction (0.6, 0.8) has length 1, so the place lies exactly the given distance from the
    /// player. At 300 m it stands at (180, 0, 240) and its icon is drawn at (60, 0, 80), 100 m out.
    /// At 80 m it is within reach and stays where it is.
    /// </summary>
    [Theory]
    [InlineData(300f, 100f)]
    [InlineData(80f, 80f)]
    public void An_icon_is_pulled_to_the_rim_only_when_out_of_reach(float away, float drawnAt)
    {
        Clamped_inside_minimap icon = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            x.Player.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var place = x.Scene.CreateObject("place", new Vector3(away * 0.6f, 0f, away * 0.8f));
            icon = x.Scene.CreateObject("icon", place.Transform).AddComponent<Clamped_inside_minimap>();
            icon.player = x.Player.Transform;
            icon.MinimapSize = 100f;
        });
        w.Step(3);
        var from = new Vector3(0f, 0f, 0f);
        var p = icon.Transform.Position;
        Assert.Equal(drawnAt, Vector3.Distance(p, from), 2);
        // The share of X must still be 0.6, which shows that the icon moved straight towards the
        // centre and kept its bearing.
        Assert.Equal(0.6f, p.X / MathF.Sqrt(p.X * p.X + p.Z * p.Z), 3);
        Assert.Single(w.Scene.GetSystem<MinimapIcons>().Active);
    }

    [Fact]
    public void The_minimap_centre_follows_the_car_the_player_sits_in()
    {
        Clamped_inside_minimap icon = null!;
        main_car_ai_script car = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            var place = x.Scene.CreateObject("place", new Vector3(0f, 0f, 0f));
            icon = x.Scene.CreateObject("icon", place.Transform).AddComponent<Clamped_inside_minimap>();
            icon.player = x.Player.Transform;
            icon.MinimapSize = 100f;
            car = MissionWorld.Car(x.Scene, new Vector3(0f, 0.5f, 250f));
        });
        w.Step();
        w.Player.Transform.SetParent(car.Transform, false);
        // The seat offset would show up in the centre if the player's own position were used. With
        // the centre at z = 250 and the place at z = 0, the icon is pulled to 100 m from the car,
        // at z = 150.
        w.Player.Transform.LocalPosition = new Vector3(0.4f, 0.3f, 0.2f);
        w.Step(2);
        // Centred on the car (its height less half a metre), the point 250 m away sits on the rim.
        Assert.Equal(new Vector3(0f, 0f, 150f), icon.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 250f), icon.centerPosition);
    }

    [Fact]
    public void The_map_turns_with_the_heading()
    {
        // Facing 90 degrees, world +X lies ahead and maps to up, (0, 10). At heading 0 the same
        // point lies to the right, (10, 0). The turned result is compared to four decimals because
        // of rounding in the trigonometry.
        var ahead = MinimapView.ToMap(new Vector3(10f, 0f, 0f), Vector3.Zero, 90f);
        Assert.Equal(0f, ahead.X, 4);
        Assert.Equal(10f, ahead.Y, 4);
        var right = MinimapView.ToMap(new Vector3(10f, 0f, 0f), Vector3.Zero, 0f);
        Assert.Equal(new Vector2(10f, 0f), right);
    }

    [Fact]
    public void A_props_zone_puts_its_props_back_when_anything_leaves_but_leaves_cars_alone()
    {
        SceneObject group = null!, crate = null!, wreck = null!, volume = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            var zone = x.Scene.CreateObject("zone", new Vector3(0f, 0f, 20f));
            var zc = zone.AddComponent<BoxCollider>();
            zc.IsTrigger = true;
            zc.Size = new Vector3(10f, 4f, 10f);
            group = x.Scene.CreateObject("dynamic_objects", new Vector3(0f, 0f, 20f), zone.Transform);
            crate = x.Scene.CreateObject("crate", new Vector3(1f, 0.4f, 21f), group.Transform);
            // The crate starts kinematic. The test later frees it, so the check at the end shows
            // that this setting is restored along with its place.
            crate.AddComponent<Rigidbody>().IsKinematic = true;
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            wreck = x.Scene.CreateObject("wreck", new Vector3(-2f, 0.5f, 20f), group.Transform);
            // This tag keeps the wreck out of the remembered props, so all_child holds just the
            // crate although both are children of the group.
            wreck.Tag = "AI_Cars";
            zone.AddComponent<visible_invisible_object_script>().dynamic_objects = group;
            group.SetActive(false);
            // A tagged trigger sphere rides on the player, so it enters and leaves the zone as the
            // player is moved.
            volume = x.Scene.CreateObject("dynamic_obj_player", x.Player.Transform);
            volume.Tag = "dynamic_obj_player";
            var vc = volume.AddComponent<SphereCollider>();
            vc.IsTrigger = true;
            vc.Radius = 0.5f;
        });
        w.Step();
        var zoneScript = w.Scene.FindObjectOfType<visible_invisible_object_script>()!;
        Assert.Single(zoneScript.all_child);
        Assert.Same(crate, zoneScript.all_child[0]);

        w.MovePlayer(new Vector3(0f, 0f, 20f));
        Assert.True(group.ActiveSelf);
        // Knocked about and carried off.
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        // Taken out of the group, the crate would no longer be hidden along with it. Restoring it
        // therefore has to set the parent again as well as the position and rotation.
        crate.Transform.SetParent(null, true);
        crate.Transform.SetPositionAndRotation(new Vector3(3f, 0.2f, 23f), Rotations.Euler(30f, 50f, 10f));
        wreck.Transform.Position = new Vector3(-3f, 0.5f, 18f);

        w.MovePlayer(new Vector3(0f, 0f, -20f));
        Assert.False(group.ActiveSelf);
        Assert.Same(group.Transform, crate.Transform.Parent);
        // The group stands at z = 20 and the crate began at (1, 0.4, 21), so its place within the
        // group is (1, 0.4, 1).
        Assert.Equal(new Vector3(1f, 0.4f, 1f), crate.Transform.LocalPosition);
        // For unit quaternions, a dot product this close to 1 means the crate's tilt is gone, with
        // a little room for rounding.
        Assert.True(Quaternion.Dot(Quaternion.Identity, crate.Transform.Rotation) > 0.999999f);
        Assert.True(rb.IsKinematic);
        // The wreck was moved while the group was shown and must keep its new position, because it
        // is not among the remembered props.
        Assert.Equal(new Vector3(-3f, 0.5f, 18f), wreck.Transform.Position);
    }

    [Fact]
    public void A_flickering_light_stays_within_its_range()
    {
        Light light = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            var o = x.Scene.CreateObject("lamp");
            light = o.AddComponent<Light>();
            light.Kind = LightKind.Point;
            var f = o.AddComponent<Lightflicker>();
            f.mylight = light;
        });
        // Starting from the opposite extremes lets the first sample set both bounds. If the lowest
        // and highest of the 600 samples are in range, so are all those between them.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            lo = MathF.Min(lo, light.Intensity);
            hi = MathF.Max(hi, light.Intensity);
        }
        Assert.InRange(lo, 0.5f, 2.5f);
        Assert.InRange(hi, 0.5f, 2.5f);
        // A light of constant intensity would pass the range checks, so a spread of more than 0.2
        // is required as well.
        Assert.True(hi - lo > 0.2f, $"{lo}..{hi} hardly flickers");
    }

    [Fact]
    public void A_muzzle_flash_leaves_its_smoke_where_the_shot_was_fired()
    {
        SceneObject gun = null!, flash = null!;
        using var w = new MissionWorld().Load(1, x =>
        {
            gun = x.Scene.CreateObject("gun", new Vector3(2f, 1f, 0f));
            flash = x.Scene.CreatePrefab("flash");
            x.Scene.CreateObject("smoke", flash.Transform).AddComponent<null_parent>();
        });
        w.Step();
        // The clone is made a child of the gun, so smoke still attached to it would be carried
        // along when the gun moves.
        var clone = w.Scene.Instantiate(flash, gun.Transform.Position, Quaternion.Identity, gun.Transform);
        // Shown with the clone, the smoke has left it for the world.
        Assert.Equal(0, clone.Transform.ChildCount);
        // An object without a parent is one of the scene's roots, so finding the smoke there
        // confirms that it was detached and not destroyed.
        Transform? smoke = null;
        foreach (var root in w.Scene.Roots)
            if (root.Object.Name == "smoke") smoke = root;
        Assert.NotNull(smoke);
        // The gun moves 5 m along X to x = 7, while the smoke must stay at x = 2, where the flash
        // was created.
        gun.Transform.Position += new Vector3(5f, 0f, 0f);
        w.Step();
        Assert.Equal(new Vector3(2f, 1f, 0f), smoke.Position);
        // The template keeps its smoke for the next shot.
        Assert.Equal(1, flash.Transform.ChildCount);
    }
}
