/*
 * Loads the full game scene into an NpcWorld and tries what a new player runs into: moving along
 * the sidewalk, opening the market, passing path nodes, and reaching the city's edge or falling
 * below it. LoadCity hands back the world together with its scripted input; each test disposes of
 * the world and calls AssertClean last. Movement is made by holding axes and buttons while time is
 * stepped, and distances are measured on the ground plane.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Tests.Npc;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Flow;

/// <summary>What a new player meets in the real city in the first minutes: walking, running, the edge.</summary>
public class FirstMinutesTests
{
    /// <summary>The game scene as the program loads it, with the test's own input.</summary>
    private static (NpcWorld w, ScriptedInput input) LoadCity()
    {
        var w = new NpcWorld(seed: 7);
        var input = new ScriptedInput();
        w.Host.AddInputSource(input);
        // Stored in w.Scene because the tests look up objects through it; the ten steps after it
        // let the scene settle.
        w.Scene = w.Host.LoadScene(GameScene.Name, GameScene.Build);
        w.Step(10);
        return (w, input);
    }

    [Theory]
    [InlineData(false, 15f)]
    [InlineData(true, 40f)]
    public void WalkingOrRunningStraightFromTheStartAlongTheSidewalkIsNotStopped(bool run, float atLeast)
    {
        var (w, input) = LoadCity();
        using (w)
        {
            var player = Player_Tps_Controller.tps_controller!;
            var from = player.Transform.Position;
            input.SetAxis("Vertical", 1f);
            input.MoveStick = true;
            if (run) input.Hold("Run");
            w.Seconds(10f);
            float d = Mathx.FlatDistance(from, player.Transform.Position);
            Assert.True(d >= atLeast, (run ? "ran " : "walked ") + d + " m");
            w.AssertClean();
        }
    }

    [Fact]
    public void TheMarketRoomHidesThePlayDisplayAndTheMinimapUntilItIsLeft()
    {
        var (w, _) = LoadCity();
        using (w)
        {
            var ui = w.Scene.FindObjectOfType<UI_Manager>()!;
            // Fetched while the minimap is still showing, and kept so that it can be asked about
            // once hidden.
            var minimap = w.Scene.FindObjectOfType<MinimapView>()!;
            Assert.True(minimap.Object.ActiveInHierarchy);
            ui.market_btn_click();
            // The market opens and closes over some time; 1.2 seconds covers either change.
            w.Seconds(1.2f);
            Assert.True(ui.MarketOpen);
            Assert.False(minimap.Object.ActiveInHierarchy);
            Assert.False(ui.selection_ui!.ActiveInHierarchy);
            ui.Market_Exit_btn();
            w.Seconds(1.2f);
            Assert.False(ui.MarketOpen);
            Assert.True(minimap.Object.ActiveInHierarchy);
            Assert.True(ui.selection_ui.ActiveInHierarchy);
            w.AssertClean();
        }
    }

    [Fact]
    public void PathNodesAreFoundByNodeQueriesButBlockNothing()
    {
        var (w, _) = LoadCity();
        using (w)
        {
            var physics = w.Scene.Physics();
            var node = w.Scene.Find("walk_3_3")!.Transform.GetChild(0);
            var at = node.Position;
            var found = new List<Collider>();
            // The mask holds the path layer alone, so whatever is found is a node and not the
            // ground.
            physics.OverlapSphere(at, 1f, found, 1 << Layers.PedestrianPath);
            Assert.Contains(found, c => c.Object == node.Object);
            // A ray, a sweep and a ground check straight through the node see only the ground under it.
            Assert.False(physics.Raycast(at + new Vector3(-0.7f, 0f, 0f), Vector3.UnitX, out var ray, 1.4f, Layers.AllMask, QueryTriggers.Collide),
                ray.Collider?.Object.Name);
            // The sphere is raised by its own radius, so it skims the ground at the node's height
            // without starting inside it.
            Assert.False(physics.SphereCast(at + new Vector3(0f, 0.2f, -0.9f), 0.2f, Vector3.UnitZ, out var sweep, 1.8f, Layers.AllMask, QueryTriggers.Collide),
                sweep.Collider?.Object.Name);
            // This one must hit: it shows that rays do work here and that the ground, not the
            // node, is what they meet.
            Assert.True(physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var down, 5f));
            Assert.NotEqual(node.Object, down.Collider.Object);
            // The navigation grid is walkable on the node.
            Assert.NotEqual(0, w.Scene.Navigation().AreaAt(at) & global::OpenCity.Game.Scenes.City.WalkMask);
            w.AssertClean();
        }
    }

    [Fact]
    public void TheCityHasAnEdgeAndAFallBelowTheWorldComesBackToAStreet()
    {
        var (w, input) = LoadCity();
        using (w)
        {
            var player = Player_Tps_Controller.tps_controller!;
            // Running straight out of the city along a road stops at the edge.
            float road = global::OpenCity.Game.Scenes.City.RoadLine(3);
            // Twenty units short of City.Half and 3 to the side of the road's centre line; the
            // identity rotation faces +Z, straight out of the city.
            player.Transform.Position = new Vector3(road + 3f, 0.05f, global::OpenCity.Game.Scenes.City.Half - 20f);
            player.Transform.Rotation = Quaternion.Identity;
            w.Step(2);
            input.SetAxis("Vertical", 1f);
            input.MoveStick = true;
            input.Hold("Run");
            // Long enough to arrive: the running test asks for 40 m in ten seconds, and City.Half
            // is 20 away.
            w.Seconds(12f);
            var p = player.Transform.Position;
            Assert.True(p.Y > -0.5f, "fell off at " + p);
            Assert.True(p.Z < global::OpenCity.Game.Scenes.City.Edge, "ran past the edge to " + p);
            // Lets go of the controls, so where the player ends up next isn't due to running.
            input.ReleaseAll();

            // Put below the world anyway (a glitch, a car over the wall): back on a street near where it fell.
            var lost = new Vector3(40f, -30f, global::OpenCity.Game.Scenes.City.Edge + 30f);
            player.Transform.Position = lost;
            w.Seconds(1f);
            p = player.Transform.Position;
            Assert.True(p.Y > -0.5f && p.Y < 2f, "still falling at " + p);
            Assert.True(Mathx.FlatDistance(p, lost) < 60f, "put back far from where it fell: " + p);
            // Only road or sidewalk will do, a narrower demand than being somewhere on the ground.
            Assert.NotEqual(0, w.Scene.Navigation().AreaAt(p) & (NavAreas.Road | NavAreas.Sidewalk));
            w.AssertClean();
        }
    }
}
