using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Npc;

public class PlacingTests
{
    private const int Radius = 20;

    /// <summary>A manager at the origin with pools of people and one pedestrian path whose nodes lie at the given points.</summary>
    private static (NpcWorld w, AI_Manager m, List<Collider> nodes) Build(Vector3[] nodeAt, int pedestrians = 4,
        (string tag, AI_Types kind)[]? police = null)
    {
        var w = new NpcWorld();
        AI_Manager m = null!;
        var nodes = new List<Collider>();
        w.Load(x =>
        {
            CombatTests.Ground(x.Scene);
            var path = x.Scene.CreateObject("Path");
            path.AddComponent<Path_maker>();
            foreach (var at in nodeAt)
            {
                var n = x.Scene.CreateObject("Node", path.Transform);
                n.Transform.Position = at;
                n.Layer = Layers.PedestrianPath;
                // As in the city: a marker only the node queries find.
                var c = n.AddComponent<SphereCollider>();
                c.Radius = 0.2f;
                c.QueryOnly = true;
                nodes.Add(c);
            }
            var o = x.Scene.CreateObject("AI_Manager");
            m = o.AddComponent<AI_Manager>();
            m.human = pedestrians;
            m.humans_ai = new[] { x.PersonTemplate("Enemy_Civilian", AI_Types.Civilian_AI).Object };
            var cops = new List<SceneObject>();
            foreach (var (tag, kind) in police ?? Array.Empty<(string, AI_Types)>())
            {
                var t = x.PersonTemplate(tag, kind);
                var model = x.Scene.CreatePrefab(kind == AI_Types.Army_AI ? "Rifle" : "Pistol", t.Transform);
                model.SetActive(false);
                t.ai_shooting = new[] { new ShootingAI { Gun_object = model, small_gun = kind == AI_Types.Police_AI, big_gun = kind == AI_Types.Army_AI, gun_bullets = 5, max_reload = 2, gun_damage = 2 } };
                cops.Add(t.Object);
            }
            m.police_humans_ai = cops.ToArray();
            m.Police_human = cops.Count;
            m.radius_for_creating_ai_humans = Radius;
            m.radius_avoid_near_human = 1.5f;
            m.mask_for_humanai_path = 1 << Layers.PedestrianPath;
            m.mask_for_forward_path = m.mask_for_backward_path = 1 << Layers.LaneForward;
        });
        w.Step();
        return (w, m, nodes);
    }

    [Fact]
    public void SweepsUseOnlyNodesBetweenTheDrawnInnerRadiusAndTheOuterRadius()
    {
        // In view ahead of the camera, behind it, too near, and exactly on the outer radius.
        var at = new[]
        {
            new Vector3(0, 0, 8), new Vector3(2, 0, 12), new Vector3(-3, 0, 16), new Vector3(0, 0, 19.5f),
            new Vector3(0, 0, -10), new Vector3(4, 0, -18), new Vector3(1, 0, 6.9f), new Vector3(0, 0, Radius),
        };
        var (w, m, nodes) = Build(at, pedestrians: 8);
        using var _ = w;
        var pool = m.all_ai_characters_spawned;
        Assert.Equal(8, pool.Count);
        var wasActive = new bool[pool.Count];
        int placed = 0;
        var used = new HashSet<Vector3>();
        int checkedInner = 0;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            w.Step();
            for (int i = 0; i < pool.Count; i++)
            {
                bool active = pool[i].ActiveSelf;
                if (active && !wasActive[i])
                {
                    placed++;
                    var e = pool[i].GetComponent<EnemySubscribe>()!;
                    // Standing on its node, the person may already have turned toward the next one.
                    var pos = e.Transform.Position;
                    Assert.Contains(pos, at);
                    Assert.Same(nodes[0].Transform.Parent!.Object, e.path_ref);
                    float d = pos.Length();
                    Assert.True(d < Radius && d > 7f, "placed at " + d);
                    // The car sweeps share the inner-radius field with their own far larger draws; a value below the
                    // outer radius is the pedestrian sweep's own.
                    if (m.random_starting_distance < Radius)
                    {
                        Assert.True(d > m.random_starting_distance, "inside the drawn inner radius " + m.random_starting_distance + ": " + d);
                        checkedInner++;
                    }
                    used.Add(pos);
                }
                wasActive[i] = active;
            }
            // Send everyone back to the pool now and then so the sweeps keep finding free people.
            if (frame % 120 == 119) foreach (var p in pool) p.SetActive(false);
        }
        Assert.True(placed >= 8, "placed " + placed);
        Assert.True(checkedInner >= 4);
        // Both the nodes in view and the nodes behind the camera were used, never the near one or the one on the radius.
        Assert.Contains(used, v => v.Z > 0f);
        Assert.Contains(used, v => v.Z < 0f);
        Assert.DoesNotContain(at[6], used);
        Assert.DoesNotContain(at[7], used);
        w.AssertClean();
    }

    [Fact]
    public void PlacingAPedestrianNeedsAClearNodeAndAFreeDrawAndAlternatesTheWalkingDirection()
    {
        var (w, m, nodes) = Build(new[] { new Vector3(0, 0, 12), new Vector3(5, 0, 12) }, pedestrians: 3);
        using var _ = w;
        var pool = m.all_ai_characters_spawned;
        var node = nodes[0];
        // The calls are made by hand here; the manager's own sweeps stay out of the way.
        m.StopAllCoroutines();

        // An occupied node: a person within the clearance radius keeps everyone away.
        var bystander = w.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0.8f, 0, 12));
        bystander.mission_enemy = true;
        w.Step();
        Assert.True(bystander.Object.ActiveSelf);
        for (int i = 0; i < 10; i++)
        {
            m.Create_humans_intelligently(node);
            Assert.False(AI_Manager.create_human_or_not);
        }
        Assert.DoesNotContain(pool, p => p.ActiveSelf);
        bystander.Object.SetActive(false);
        w.Step();

        // A clear node: each call draws one member; an active draw places nobody, even with others free.
        AI_Manager.count = 0;
        var directions = new List<AI_Behaviour_Wander>();
        int activeDraws = 0;
        for (int call = 0; call < 40; call++)
        {
            int before = 0;
            foreach (var p in pool) if (p.ActiveSelf) before++;
            int countBefore = AI_Manager.count;
            m.Create_humans_intelligently(nodes[1]);
            Assert.True(AI_Manager.create_human_or_not);
            var drawn = pool[m.random_human];
            int after = 0;
            foreach (var p in pool) if (p.ActiveSelf) after++;
            if (after == before)
            {
                activeDraws++;
                Assert.True(drawn.ActiveSelf);
                Assert.Equal(countBefore, AI_Manager.count);
                continue;
            }
            Assert.Equal(before + 1, after);
            var e = drawn.GetComponent<EnemySubscribe>()!;
            Assert.Equal(AI_Behaviour_Actions.Wander, e.ai_behaviour_action);
            Assert.Equal(1, e.currentnode);
            directions.Add(e.ai_behaviour_wandering);
            // Step it off the node so the node stays clear for the next call.
            drawn.Transform.Position = new Vector3(-12, 0, 0);
            Assert.InRange(AI_Manager.count, 0, 1);
            // Keep one member busy so later draws can hit it.
            if (directions.Count % 2 == 0) foreach (var p in pool) if (p != pool[0]) p.SetActive(false);
            w.Step();
        }
        Assert.True(activeDraws > 0);
        Assert.True(directions.Count >= 4);
        for (int i = 0; i < directions.Count; i++)
            Assert.Equal(i % 2 == 0 ? AI_Behaviour_Wander.Wandering_forward : AI_Behaviour_Wander.Wandering_backward, directions[i]);
        w.AssertClean();
    }

    [Fact]
    public void FiveStarsSendOnlySoldiersAndLowerLevelsOnlyOfficersReadyToFight()
    {
        var police = new[]
        {
            ("Enemy_Police", AI_Types.Police_AI), ("Enemy_Army", AI_Types.Army_AI), ("Enemy_Police", AI_Types.Police_AI), ("Enemy_Army", AI_Types.Army_AI),
        };
        var (w, m, nodes) = Build(new[] { new Vector3(0, 0, -12), new Vector3(6, 0, -12), new Vector3(-6, 0, -12) }, pedestrians: 0, police: police);
        using var _ = w;
        var pool = m.all_ai_police_characters_spawned;
        Assert.Equal(4, pool.Count);
        Assert.DoesNotContain(pool, p => p.ActiveSelf);

        var table = new (five_star_police level, string tag, int node)[]
        {
            (five_star_police.fifth_star, "Enemy_Army", 0),
            (five_star_police.fifth_star, "Enemy_Army", 1),
            (five_star_police.fifth_star, "", 2), // every soldier is out: the officers stay home
            (five_star_police.third_star, "Enemy_Police", 2),
        };
        foreach (var (level, tag, node) in table)
        {
            AI_Manager.police_star = level;
            var before = new List<SceneObject>();
            foreach (var p in pool) if (p.ActiveSelf) before.Add(p);
            m.Create_police_man_intelligently(nodes[node]);
            SceneObject? placed = null;
            foreach (var p in pool) if (p.ActiveSelf && !before.Contains(p)) placed = p;
            if (tag.Length == 0)
            {
                Assert.Null(placed);
                continue;
            }
            Assert.NotNull(placed);
            Assert.Equal(tag, placed!.Tag);
            Assert.Equal(nodes[node].Transform.Position, placed.Transform.Position);
            var e = placed.GetComponent<EnemySubscribe>()!;
            Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, e.ai_behaviour_action);
            Assert.Same(w.Player, e.target);
            bool five = level == five_star_police.fifth_star;
            Assert.True(five ? e.can_shoot_big_guns : e.can_shoot_short_guns);
            Assert.Equal(five ? "Rifle" : "Pistol", e.which_gun_animation_will_run);
            Assert.Equal(5, e.selected_local_bullets);
            Assert.Equal(2, e.selected_max_reload);
            w.Step();
        }
        w.AssertClean();
    }

    [Fact]
    public void AnOfficerIsNotPlacedOnANodeSomeoneStandsOn()
    {
        var police = new[] { ("Enemy_Police", AI_Types.Police_AI), ("Enemy_Police", AI_Types.Police_AI) };
        var (w, m, nodes) = Build(new[] { new Vector3(0, 0, -12) }, pedestrians: 0, police: police);
        using var _ = w;
        AI_Manager.police_star = five_star_police.third_star;
        m.Create_police_man_intelligently(nodes[0]);
        w.Step();
        var pool = m.all_ai_police_characters_spawned;
        int Active() { int n = 0; foreach (var p in pool) if (p.ActiveSelf) n++; return n; }
        Assert.Equal(1, Active());
        // The first officer still stands on the node: the next one is not put inside it.
        m.Create_police_man_intelligently(nodes[0]);
        Assert.Equal(1, Active());
        Assert.False(AI_Manager.create_human_or_not);
        w.AssertClean();
    }
}
