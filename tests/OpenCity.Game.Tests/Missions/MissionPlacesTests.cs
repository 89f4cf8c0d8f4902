using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Missions;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Tests.Npc;

namespace OpenCity.Game.Tests.Missions;

/// <summary>What a new player is told and where it leads, in the real city: the objective line and the mission places.</summary>
public class MissionPlacesTests
{
    private static NpcWorld City()
    {
        var w = new NpcWorld(seed: 7);
        w.Scene = w.Host.LoadScene(GameScene.Name, GameScene.Build);
        w.Step(3);
        return w;
    }

    private static void PlayThrough(NpcWorld w, string zoneName, Vector3 at)
    {
        var zone = w.Scene.Find(zoneName)!.GetComponent<Generic_Dialogues>()!;
        Player_Tps_Controller.tps_controller!.Transform.Position = at + new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < 30 && !zone.Playing; i++) w.Step();
        Assert.True(zone.Playing, zoneName + " opens");
        for (int i = 0; i < 2000 && zone.Playing; i++)
        {
            if (zone.btn!.Object.ActiveSelf) zone.btn.Click();
            w.Step();
        }
    }

    /// <summary>
    /// From the first frame the line says where the first mission starts; it is off while a dialogue or the
    /// passed panel is up, and says the next step after each.
    /// </summary>
    [Fact]
    public void The_objective_line_says_what_to_do_from_the_first_frame_and_after_every_step()
    {
        using var w = City();
        var line = w.Scene.FindObjectOfType<MissionObjective>()!;
        var label = line.label!;
        Assert.Equal(MissionsTable.AnswerPhone, line.Shown);
        Assert.True(label.Object.ActiveInHierarchy);
        Assert.Equal(MissionsTable.AnswerPhone, label.Text);

        var player = Player_Tps_Controller.tps_controller!;
        player.Transform.Position = MissionsTable.Rows[0].Start + new Vector3(0f, 0.05f, 0f);
        w.Step(12);
        Assert.Null(line.Shown);
        Assert.False(label.Object.ActiveInHierarchy);
        PlayThrough(w, "rico_call", MissionsTable.Rows[0].Start);
        w.Step(12);
        Assert.Equal(MissionsTable.MeetRicoFountain, line.Shown);

        PlayThrough(w, "fountain_meet", MissionsTable.FountainMeet);
        w.Step(12);
        var sys = w.Scene.FindObjectOfType<Mission_Generic_System>()!;
        Assert.True(sys.mission_pass_panel!.ActiveSelf);
        Assert.Null(line.Shown);
        sys.mission_pass_panel.GetComponent<False_object>()!.Continue_btn();
        w.Step(12);
        Assert.Equal(MissionsTable.MeetDita, line.Shown);
        w.AssertClean();
    }

    /// <summary>
    /// Everyone a line sends the player to meet stands at the ring where the talk starts, and the places
    /// are where the lines put them: Rico by the park's fountain, the yard on the quay clear of the road.
    /// </summary>
    [Fact]
    public void The_people_and_places_are_where_the_lines_say()
    {
        using var w = City();
        var contacts = new List<SceneObject>();
        var zones = new List<Generic_Dialogues>();
        foreach (var o in w.Scene.AllObjects)
        {
            if (o.GetComponent<MissionContact>() != null) contacts.Add(o);
            if (o.GetComponent<Generic_Dialogues>() is { } z) zones.Add(z);
        }
        Assert.Equal(MissionsTable.Rows.Length + 3, zones.Count); // a call for each, Rico's fountain, Joe's site, Vic's garage
        foreach (var z in zones)
        {
            float nearest = float.MaxValue;
            foreach (var c in contacts) nearest = MathF.Min(nearest, Mathx.FlatDistance(c.Transform.Position, z.Transform.Position));
            // The payphone rings in the first ring: Rico is on the phone there.
            if (z.Object.Name == "rico_call") continue;
            Assert.True(nearest < 3f, $"nobody to meet at {z.Object.Name}: the nearest is {nearest} m off");
        }

        // The fountain the first mission names is the park's, and its ring beside it.
        var fountain = FindNamed(w.Scene, "fountain");
        Assert.NotNull(fountain);
        Assert.True(Mathx.FlatDistance(fountain!.Transform.Position, MissionsTable.Fountain) < 1f);
        Assert.InRange(Mathx.FlatDistance(MissionsTable.FountainMeet, MissionsTable.Fountain), 3f, 9f);

        // The yard and the cars waiting for it stand on the quay, off the road, inside the sea wall.
        foreach (var p in new[] { MissionsTable.ChopYard, MissionsTable.ChopLot, MissionsTable.ChopLot + new Vector3(0f, 0f, 32f) })
            Assert.InRange(MathF.Abs(p.X), MissionsTable.QuayInner + 1f, MissionsTable.QuayOuter - 1f);
        w.AssertClean();
    }

    private static SceneObject? FindNamed(Scene s, string name)
    {
        foreach (var o in s.AllObjects)
            if (o.Name == name) return o;
        return null;
    }
}
