/*
 * Covers fleeing over a baked navigation mesh, shots that meet trigger volumes, and alarms raised
 * without a foe. The scenes are laid out so that geometry decides the outcome: which collider or
 * volume a straight shot meets first, or who stands within reach of an alarm. The flee test lets
 * the person run by itself for many frames, while the others switch its component off and call the
 * methods by hand. Range builds the shooting scene for the near-miss test and leaves disposal to
 * the caller.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Npc;

/// <summary>The people checked against how they must behave: fleeing, shots through volumes, an alarm with nobody to fight.</summary>
public class FirstMinutesPeopleTests
{
    private static AudioClip Clip(string name) => new(name, new float[64]);

    /// <summary>A paved square with navigation baked over it.</summary>
    private static void Square(Scene s, float half)
    {
        CombatTests.Ground(s);
        var area = s.CreateObject("Square").AddComponent<NavAreaVolume>();
        area.Size = new Vector3(2f * half, 0.1f, 2f * half);
        area.Area = NavAreas.Sidewalk;
        s.Navigation().Bake(new NavBakeSettings { DefaultArea = 0, StepHeight = 0.4f }.SetBounds(-half - 2f, -half - 2f, half + 2f, half + 2f));
    }

    [Fact]
    public void ARunnerReachesItsFleePointAndRunsOnToTheNext()
    {
        // The seed is fixed so that a run which depends on random choices can be repeated.
        using var w = new NpcWorld(seed: 3);
        EnemySubscribe runner = null!;
        w.Load(x =>
        {
            Square(x.Scene, 20f);
            var shared = PeopleTemplates.MakeShared(x.Scene);
            var kind = new List<PeopleTemplates.Kind>(PeopleTemplates.Civilians())[0];
            runner = PeopleTemplates.Make(x.Scene, kind, shared, mission: true, at: new Vector3(0f, 0f, 10f)).GetComponent<EnemySubscribe>()!;
        });
        // This is a static field, so the value applies to all people and not to this runner alone.
        // The final check expects the runner to be still active after its long run.
        EnemySubscribe.radius_to_destroy_human = 500;
        w.Step(5);
        // The flags are set after the first steps, and the alarm reads them, so this person flees
        // rather than fights whatever its template gave it.
        runner.run_away = true;
        runner.can_fight = false;
        runner.which_action_behaviour_should_perform_next(w.Player, 30);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, runner.ai_behaviour_action);
        // Its agent keeps the stopping distance 0 it was made with.
        Assert.Equal(0f, runner.GetComponent<NavMeshAgent>()!.StoppingDistance);
        var start = runner.Transform.Position;
        // Unlike in the other tests here, the person's component stays enabled, and these 2400
        // frames let it choose its points and run to them unaided.
        w.Seconds(40f);
        long arrived = w.Host.Stats.Get(PeopleStats.PeopleFledArrived);
        // One arrival would only show that it can reach a point. The second shows that it picked a
        // new one after the first.
        Assert.True(arrived >= 2, "flee points reached: " + arrived + ", now at " + runner.Transform.Position + " from " + start);
        Assert.True(runner.Object.ActiveSelf);
        w.AssertClean();
    }

    /// <summary>The player with its body, its pick-up volume and the near-miss volume; a gunman 3 m away.</summary>
    private static (NpcWorld w, EnemySubscribe gunman) Range(float gunmanX)
    {
        var w = new NpcWorld();
        w.Host.Audio.RecordStarts = true;
        EnemySubscribe gunman = null!;
        w.Load(x =>
        {
            CombatTests.Ground(x.Scene);
            var cap = x.Player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            var pickup = x.Player.AddComponent<SphereCollider>();
            // This trigger sits on the player object itself, so a shot must not take it for the
            // body even though both belong to the same object.
            pickup.IsTrigger = true;
            pickup.Radius = 0.7f;
            pickup.Center = new Vector3(0, 0.9f, 0);
            var near = x.Scene.CreateObject("near_player", x.Player.Transform);
            near.Tag = "near_player";
            near.Layer = Layers.Trigger;
            var nv = near.AddComponent<SphereCollider>();
            nv.IsTrigger = true;
            nv.Radius = 2.5f;
            nv.Center = new Vector3(0, 1f, 0);
            gunman = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(gunmanX, 0, 2));
        });
        // A pistol with 12 rounds, 2 reloads and 3 damage, in place before the first step.
        gunman.ai_shooting = new[] { NpcWorld.Gun(gunman.Object, "Pistol", true, false, 12, 2, 3) };
        gunman.nearby_soundeffect = Clip("near_miss");
        gunman.blood_impact_sound = Clip("blood");
        w.Step();
        gunman.Object.SetActive(true);
        gunman.enabled = false;
        // Set after activation, so the shot goes straight along +Z whatever way the person faced
        // before.
        gunman.Transform.Rotation = Quaternion.Identity;
        w.PlayerController.player_health = 100f;
        w.Step();
        return (w, gunman);
    }

    [Fact]
    public void AShotPastThePlayerPlaysTheNearMissAndAShotIntoItStillHurts()
    {
        // At 1.5 to the side the shot clears the body (0.3) and the pick-up volume (0.7) but still
        // crosses the near-miss volume (2.5).
        var (w, gunman) = Range(1.5f);
        using (w)
        {
            // Wide of the body (the widest spread still misses it) but through the volume round it.
            gunman.Shoot_Event();
            Assert.Contains("near_miss", w.Host.Audio.Started);
            Assert.Equal(100f, w.PlayerController.player_health);
            w.AssertClean();
        }
        // A second world is built after the first is disposed, so its sound list and the player's
        // health start afresh.
        var (w2, straight) = Range(0f);
        using (w2)
        {
            straight.Shoot_Event();
            Assert.Equal(97f, w2.PlayerController.player_health);
            // The straight shot also enters the near-miss volume, at about z 2.5, before it
            // reaches the body at z 4.7. The sound must still stay out, because the shot ends in a
            // hit.
            Assert.DoesNotContain("near_miss", w2.Host.Audio.Started);
            // The line-of-fire check still sees the player, not the volume round it.
            straight.target = w2.Player;
            straight.distance_to_shoot = 100f;
            straight.Shooting_AI_overall();
            // Have_Bullets is set only when the first thing in the line of fire is the player, so
            // it would stay false if the check stopped at the volume.
            Assert.True(straight.GetComponent<Animator>()!.GetBool("Have_Bullets"));
            w2.AssertClean();
        }
    }

    [Fact]
    public void AShotIntoACarSeatVolumeShowsBloodAndLeavesTheCarAlone()
    {
        var w = new NpcWorld();
        using var _ = w;
        w.Host.Audio.RecordStarts = true;
        EnemySubscribe gunman = null!;
        main_car_ai_script car = null!;
        w.Load(x =>
        {
            CombatTests.Ground(x.Scene);
            var root = x.Scene.CreateObject("Car", new Vector3(0, 0, 6));
            root.Tag = "AI_Cars";
            car = root.AddComponent<main_car_ai_script>();
            // The car's own script is switched off, so nothing but the shot can change its health
            // or move it.
            car.enabled = false;
            var body = x.Scene.CreateObject("Body", root.Transform);
            body.Tag = "AI_Cars";
            body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4);
            // The entry volume by the driver's door reaches out of the body toward the gunman.
            var seat = x.Scene.CreateObject("Seat", root.Transform);
            seat.Tag = "car_sit_trigger";
            seat.Layer = Layers.Trigger;
            seat.Transform.LocalPosition = new Vector3(0, 1f, -2.2f);
            var sv = seat.AddComponent<BoxCollider>();
            sv.Size = new Vector3(3, 2, 1.2f);
            sv.IsTrigger = true;
            gunman = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, -4));
        });
        gunman.ai_shooting = new[] { NpcWorld.Gun(gunman.Object, "Pistol", true, false, 12, 2, 3) };
        gunman.blood_impact_sound = Clip("blood");
        w.Step();
        gunman.Object.SetActive(true);
        gunman.enabled = false;
        gunman.Transform.Rotation = Quaternion.Identity;
        // Read after the step, so the comparison starts from the health the car has once the scene
        // is running.
        float before = car.Car_health;
        gunman.Shoot_Event();
        Assert.Equal(before, car.Car_health);
        // Together with the unchanged health this shows that the shot was stopped by the volume
        // and did not go on into the body behind it.
        Assert.Contains("blood", w.Host.Audio.Started);
        w.AssertClean();
    }

    [Fact]
    public void AnAlarmWithNobodyToFightLeavesFightersAsTheyWereAndStillSendsRunnersOff()
    {
        using var w = new NpcWorld();
        EnemySubscribe hurt = null!, gangster = null!, runner = null!;
        SceneObject waypoint = null!;
        w.Load(x =>
        {
            // The waypoint is a child of an object with Path_maker, so the people's targets are
            // path nodes and not somebody to fight.
            var path = x.Scene.CreateObject("walk_path");
            path.AddComponent<Path_maker>();
            waypoint = x.Scene.CreateObject("node_3", new Vector3(8, 0, 20), path.Transform);
            hurt = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(0, 0, 20));
            gangster = x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(3, 0, 20));
            runner = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(-3, 0, 20));
        });
        w.Step();
        foreach (var p in new[] { hurt, gangster, runner })
        {
            p.Object.SetActive(true);
            p.enabled = false;
            p.ai_behaviour_action = AI_Behaviour_Actions.Wander;
            // A known target and a known action let the checks below tell "left alone" from "reset
            // to something else".
            p.target = waypoint;
        }
        hurt.run_away = false;
        hurt.can_fight = true;
        gangster.can_fight = true;
        gangster.run_away = false;
        runner.run_away = true;
        runner.can_fight = false;
        // Knocked down by a car nobody drives: no fighter.
        hurt.which_action_behaviour_should_perform_next(null, 15);
        Assert.Equal(AI_Behaviour_Actions.Wander, gangster.ai_behaviour_action);
        Assert.Equal(AI_Behaviour_Actions.Wander, hurt.ai_behaviour_action);
        Assert.Same(waypoint, gangster.target);
        // Running needs no foe, so a null one does not hold the runner back.
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, runner.ai_behaviour_action);

        // A gangster its tag set to fight (knocked down by a traffic car) with nobody to fight walks on.
        gangster.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        // Here the caller itself is already in the fighting state, so the call has to take it back
        // to Wander and not just refrain from starting a fight.
        gangster.which_action_behaviour_should_perform_next(null, 15);
        Assert.Equal(AI_Behaviour_Actions.Wander, gangster.ai_behaviour_action);
        Assert.Same(waypoint, gangster.target);
        w.AssertClean();
    }
}
