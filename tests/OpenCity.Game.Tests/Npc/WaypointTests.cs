/*
 * Checks two rules for people on foot: which path node a walker heads for next, and how far from
 * the player it may get before it is removed. Each test builds a small world, steps it once, then
 * activates the person and sets its state by hand. The first calls the waypoint check directly,
 * while the second lets a world step apply the distance rule.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Npc;

public class WaypointTests
{
    /// <summary>
    /// The first two cases wrap round the ends of the four-node loop, 3 to 0 forward and 0 to 3
    /// backward; the other two move by one in the middle.
    /// </summary>
    [Theory]
    [InlineData(AI_Behaviour_Wander.Wandering_forward, 3, 0)]
    [InlineData(AI_Behaviour_Wander.Wandering_backward, 0, 3)]
    [InlineData(AI_Behaviour_Wander.Wandering_forward, 1, 2)]
    [InlineData(AI_Behaviour_Wander.Wandering_backward, 2, 1)]
    public void AWalkerOnANodeHeadsForTheNextAroundTheLoop(AI_Behaviour_Wander dir, int at, int next)
    {
        using var w = new NpcWorld();
        EnemySubscribe p = null!;
        Path_maker path = null!;
        w.Load(x =>
        {
            var po = x.Scene.CreateObject("Path");
            path = po.AddComponent<Path_maker>();
            for (int i = 0; i < 4; i++)
            {
                var n = x.Scene.CreateObject("Node" + i, new Vector3(i * 10, 0, 20), po.Transform);
                n.Layer = Layers.PedestrianPath;
                n.AddComponent<SphereCollider>().IsTrigger = true;
            }
            // The walker stands exactly on its current node, so the waypoint check finds it
            // reached and moves on.
            p = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(at * 10, 0, 20));
            p.path_ref = po;
        });
        w.Step();
        p.currentnode = at;
        p.Object.SetActive(true);
        p.ai_behaviour_wandering = dir;
        p.Check_Waypoint_Distance_AI_character();
        Assert.Equal(next, p.currentnode);
        Assert.Same(path.optimized_list_of_nodes[next], p.target);
        w.AssertClean();
    }

    [Theory]
    [InlineData(AI_Behaviour_Actions.Wander, AI_Behaviour_Wander.Wandering_forward, 30)]
    [InlineData(AI_Behaviour_Actions.Wander, AI_Behaviour_Wander.Wandering_backward, 0)]
    [InlineData(AI_Behaviour_Actions.Melee_Fight_and_shooting, AI_Behaviour_Wander.Wandering_forward, 20)]
    [InlineData(AI_Behaviour_Actions.Fear_and_run, AI_Behaviour_Wander.Wandering_forward, 0)]
    public void EachBehaviourHasItsOwnRemovalDistance(AI_Behaviour_Actions action, AI_Behaviour_Wander dir, int extra)
    {
        using var w = new NpcWorld();
        EnemySubscribe p = null!;
        w.Load(x => p = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(0, 0, 10)));
        w.Step();
        EnemySubscribe.radius_to_destroy_human = 50;
        // Each limit is tried half a metre to either side. With an extra of 30, for example, a
        // walker at 79.5 m stays and one at 80.5 m goes. Removal means deactivation, so the same
        // person serves both rounds, and it must also let go of its target.
        foreach (var (distance, stays) in new[] { (50f + extra - 0.5f, true), (50f + extra + 0.5f, false) })
        {
            p.Object.SetActive(true);
            p.ai_behaviour_action = action;
            p.ai_behaviour_wandering = dir;
            p.target = w.Player;
            p.Transform.Position = new Vector3(0, 0, distance);
            w.Step();
            Assert.Equal(stays, p.Object.ActiveSelf);
            if (!stays) Assert.Null(p.target);
        }
        w.AssertClean();
    }
}
