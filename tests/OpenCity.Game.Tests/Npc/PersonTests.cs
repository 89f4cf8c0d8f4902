/*
 * Checks how a person's kind decides its abilities, gun, resting state and reaction to an attack.
 * Each test opens its own NpcWorld, creates people inside the Load callback and then takes one
 * Step, during which the start step sets those people up. Guns, where a test needs them, go in
 * between Load and Step, because the gun choice is already part of the start step. The tests then
 * read the fields directly or call a reaction by hand, and finish with AssertClean.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;

namespace OpenCity.Game.Tests.Npc;

public class PersonTests
{
    /// <summary>
    /// Some kinds draw their abilities at random, so the test works in two layers: the loop checks
    /// that each person holds a combination its kind permits, and the totals after the loop check
    /// that the draws really varied.
    /// </summary>
    [Fact]
    public void TheStartStepSetsEachKindUpAndRestsItInThePool()
    {
        using var w = new NpcWorld();
        var people = new List<EnemySubscribe>();
        w.Load(x =>
        {
            // The three kinds with drawn abilities get twelve people each, to give every outcome a
            // chance to appear. Police, army and driver have a fixed result, so one of each is
            // enough.
            for (int i = 0; i < 12; i++) people.Add(x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(i, 0, 20)));
            for (int i = 0; i < 12; i++) people.Add(x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(i, 0, 22)));
            for (int i = 0; i < 12; i++) people.Add(x.Person("Enemy_Gangster", AI_Types.Thugs_AI, new Vector3(i, 0, 24)));
            people.Add(x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, 26)));
            people.Add(x.Person("Enemy_Army", AI_Types.Army_AI, new Vector3(1, 0, 26)));
            // The driver carries the police tag but the seated kind, so its seated setup below
            // comes from the kind and not from the tag.
            var driver = x.Person("Enemy_Police", AI_Types.Sit_in_car, new Vector3(2, 0, 26));
            people.Add(driver);
            var mission = x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(3, 0, 26));
            // Set before the first Step because the start step reads it: a mission enemy stays
            // active where other gangsters are put away.
            mission.mission_enemy = true;
            people.Add(mission);
        });
        // Guns are added once the objects exist so each record points at a model under its person.
        foreach (var p in people)
            p.ai_shooting = new[] { NpcWorld.Gun(p.Object, "Pistol", true, false), NpcWorld.Gun(p.Object, "Rifle", false, true) };
        // Each gun choice re-seeds from the clock's millisecond, so draws differ only as the clock moves on.
        int ms = 0;
        // Must be in place before Step. Successive reads give 7, 14, 21 and so on, wrapping at
        // 1000. Since 7 and 1000 share no factor, a value repeats only after 1000 reads, so
        // neighbouring people get different seeds.
        w.Host.Random.WallClock = () => (ms += 7) % 1000;
        w.Step();

        // These record which outcomes turned up, since the checks inside the loop would also pass
        // if all people of a kind had drawn the same one.
        bool sawRunner = false, sawFighter = false, sawShooter = false, sawBrawler = false;
        var thugFlags = new HashSet<int>();
        foreach (var p in people)
        {
            Assert.True(p.start_method_has_passed);
            Assert.InRange(p.default_stoppingdistance, 4f, 9f);
            bool seated = p.types_of_ai == AI_Types.Sit_in_car;
            // Only the seated driver and the mission enemy may still be active; everyone else
            // rests switched off until placed.
            Assert.Equal(seated || p.mission_enemy, p.Object.ActiveSelf);
            Assert.Equal(seated ? AI_Behaviour_Actions.Sit_Car : AI_Behaviour_Actions.Wander, p.ai_behaviour_action);
            switch (p.types_of_ai)
            {
                case AI_Types.Civilian_AI:
                    // Exclusive or: a civilian either flees or fights, never both and never
                    // neither.
                    Assert.True(p.run_away ^ p.can_fight);
                    Assert.False(p.can_shoot_short_guns || p.can_shoot_big_guns);
                    // Civilians were handed the same two gun records as everyone else, so a null
                    // here shows the kind blocks the choice, not an empty list.
                    Assert.Null(p.Gun_to_be_active_while_shooting_AI);
                    sawRunner |= p.run_away;
                    sawFighter |= p.can_fight;
                    break;
                case AI_Types.Gangster_AI:
                    Assert.True(p.can_fight ^ p.can_shoot_short_guns);
                    Assert.False(p.run_away || p.can_shoot_big_guns);
                    // Checked for brawlers as well as shooters: the pistol is chosen for the kind,
                    // whichever ability was drawn.
                    Assert.Equal("Pistol", p.which_gun_animation_will_run);
                    sawShooter |= p.can_shoot_short_guns;
                    sawBrawler |= p.can_fight;
                    break;
                case AI_Types.Thugs_AI:
                    int flags = (p.can_fight ? 1 : 0) + (p.can_shoot_short_guns ? 1 : 0) + (p.can_shoot_big_guns ? 1 : 0);
                    Assert.Equal(1, flags);
                    Assert.False(p.run_away);
                    // A thug gets the rifle even when its draw allowed only short guns, so the gun
                    // does not follow the ability flag.
                    Assert.Equal("Rifle", p.which_gun_animation_will_run);
                    // Codes the one flag that is set: 0 for fighting, 1 for short guns, 2 for big
                    // guns. The set must hold all three at the end.
                    thugFlags.Add(p.can_fight ? 0 : p.can_shoot_short_guns ? 1 : 2);
                    break;
                case AI_Types.Police_AI:
                    Assert.True(p.can_shoot_short_guns && !p.can_shoot_big_guns && !p.run_away && !p.can_fight);
                    Assert.Equal("Pistol", p.which_gun_animation_will_run);
                    Assert.Equal(6, p.selected_local_bullets);
                    Assert.Equal(2, p.selected_max_reload);
                    break;
                case AI_Types.Army_AI:
                    Assert.True(p.can_shoot_big_guns && !p.can_shoot_short_guns && !p.run_away && !p.can_fight);
                    Assert.Equal("Rifle", p.which_gun_animation_will_run);
                    break;
                case AI_Types.Sit_in_car:
                    Assert.True(p.can_shoot_short_guns);
                    Assert.True(p.Object.GetComponent<Animator>()!.GetBool("Sit_Idle_In_Car"));
                    // A seated person must not be moved by physics or by navigation, so the body
                    // is kinematic and the agent is off.
                    Assert.True(p.Object.GetComponent<Rigidbody>()!.isKinematic);
                    Assert.False(p.Object.GetComponent<NavMeshAgent>()!.enabled);
                    break;
            }
        }
        Assert.True(sawRunner && sawFighter && sawShooter && sawBrawler);
        Assert.Equal(3, thugFlags.Count);
        w.AssertClean();
    }

    /// <summary>
    /// Expected indexes come from a separate Rng with the same seed and range, so the test holds
    /// the game to an exact draw and not just to a valid index.
    /// </summary>
    [Fact]
    public void TheGunChoiceIsReSeededFromTheWallClockMillisecond()
    {
        using var w = new NpcWorld();
        EnemySubscribe a = null!, b = null!, c = null!;
        w.Load(x =>
        {
            a = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, 20));
            b = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(2, 0, 20));
            c = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(4, 0, 20));
        });
        // Five guns of the same size class, so all are open to an officer and the draw runs over
        // the whole list. Each name ends in its own index, which lets the chosen name be checked
        // against the drawn number.
        foreach (var p in new[] { a, b, c })
            p.ai_shooting = new[] { NpcWorld.Gun(p.Object, "G0", true, false), NpcWorld.Gun(p.Object, "G1", true, false),
                NpcWorld.Gun(p.Object, "G2", true, false), NpcWorld.Gun(p.Object, "G3", true, false), NpcWorld.Gun(p.Object, "G4", true, false) };
        w.Step();
        // Same millisecond, same list length: same index, however many draws came between.
        Assert.Equal(a.decide_gun_ai, b.decide_gun_ai);
        Assert.Equal(a.decide_gun_ai, c.decide_gun_ai);
        // The clock stands at millisecond 500 until the loop below changes it, and 5 is the list
        // length.
        var expected = new Rng(500).Range(0, 5);
        Assert.Equal(expected, a.decide_gun_ai);

        // The re-arm re-seeds too: a different millisecond gives the generator's draw for that seed.
        var seen = new HashSet<int>();
        for (int ms = 0; ms < 40; ms++)
        {
            // Has to be set before the re-arm call, which reads the clock for its seed.
            w.WallClockMs = ms;
            a.bullets_spawn_again_when_finished_and_respawn_enemy();
            Assert.Equal(new Rng(ms).Range(0, 5), a.decide_gun_ai);
            Assert.Equal("G" + a.decide_gun_ai, a.which_gun_animation_will_run);
            seen.Add(a.decide_gun_ai);
        }
        // Guards against a choice that ignores the seed: at least two different guns must appear
        // over the forty milliseconds.
        Assert.True(seen.Count > 1);
        w.AssertClean();
    }

    /// <summary>
    /// The loop provokes every person once, which leaves just_one_time set. The later steps rely on
    /// that state to separate the one-off alarm from a person's own reaction.
    /// </summary>
    [Fact]
    public void TheOwnReactionFollowsTheKindAndASecondCallDoesNotAlarmAgain()
    {
        using var w = new NpcWorld();
        var people = new List<EnemySubscribe>();
        w.Load(x =>
        {
            for (int i = 0; i < 6; i++) people.Add(x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(i * 3, 0, 20)));
            people.Add(x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, 30)));
            people.Add(x.Person("Enemy_Army", AI_Types.Army_AI, new Vector3(3, 0, 30)));
            people.Add(x.Person("Enemy_Gangster", AI_Types.Thugs_AI, new Vector3(6, 0, 30)));
        });
        w.Step();
        var foe = w.Scene.CreateObject("Foe");
        foreach (var p in people)
        {
            // The start step left these people switched off. Activation comes before the call
            // because switching on also clears just_one_time and returns the behaviour to
            // wandering.
            p.Object.SetActive(true);
            p.which_action_behaviour_should_perform_next(foe, 0);
            Assert.True(p.just_one_time);
            switch (p.types_of_ai)
            {
                // The guarded case must stand before the plain civilian case, which takes the
                // remaining civilians, the fighters.
                case AI_Types.Civilian_AI when p.run_away:
                    Assert.Equal(AI_Behaviour_Actions.Fear_and_run, p.ai_behaviour_action);
                    Assert.Null(p.target);
                    break;
                case AI_Types.Civilian_AI:
                case AI_Types.Police_AI:
                    Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, p.ai_behaviour_action);
                    Assert.Same(foe, p.target);
                    break;
                default:
                    // Soldiers and thugs only react through an alarm: here their own, as the query finds their own capsule.
                    Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, p.ai_behaviour_action);
                    Assert.Same(foe, p.target);
                    break;
            }
        }
        // A second call raises no alarm, and a soldier has no own reaction.
        var soldier = people[7];
        // Put back by hand so that a reaction to the second call would show. Index 7 is the
        // soldier: six civilians fill 0 to 5 and the officer is 6.
        soldier.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        soldier.which_action_behaviour_should_perform_next(foe, 0);
        Assert.Equal(AI_Behaviour_Actions.Wander, soldier.ai_behaviour_action);
        var police = people[6];
        // Cleared so that the target found afterwards can only come from the next call. With no
        // attacker given, the officer turns on the player, even though its alarm is already spent.
        police.target = null;
        police.which_action_behaviour_should_perform_next(null, 0);
        Assert.Same(w.Player, police.target);
        // Switched off and on, the alarm can be raised again and the behaviour is back to wandering.
        police.Object.SetActive(false);
        police.Object.SetActive(true);
        Assert.False(police.just_one_time);
        Assert.Equal(AI_Behaviour_Actions.Wander, police.ai_behaviour_action);
        w.AssertClean();
    }

    /// <summary>
    /// Everyone starts as a seated person, so a changed kind can only come from the tag. The
    /// unknown tag Enemy_Other must leave both kind and behaviour alone.
    /// </summary>
    [Fact]
    public void KindFromTagRetypesAndAlarms()
    {
        using var w = new NpcWorld();
        var people = new List<EnemySubscribe>();
        w.Load(x =>
        {
            people.Add(x.Person("Enemy_Civilian", AI_Types.Sit_in_car, new Vector3(0, 0, 20)));
            people.Add(x.Person("Enemy_Police", AI_Types.Sit_in_car, new Vector3(2, 0, 20)));
            people.Add(x.Person("Enemy_Gangster", AI_Types.Sit_in_car, new Vector3(4, 0, 20)));
            people.Add(x.Person("Enemy_Army", AI_Types.Sit_in_car, new Vector3(6, 0, 20)));
            people.Add(x.Person("Enemy_Other", AI_Types.Sit_in_car, new Vector3(8, 0, 20)));
        });
        w.Step();
        var expected = new[]
        {
            (AI_Types.Civilian_AI, AI_Behaviour_Actions.Fear_and_run),
            (AI_Types.Police_AI, AI_Behaviour_Actions.Melee_Fight_and_shooting),
            (AI_Types.Gangster_AI, AI_Behaviour_Actions.Melee_Fight_and_shooting),
            (AI_Types.Army_AI, AI_Behaviour_Actions.Melee_Fight_and_shooting),
            (AI_Types.Sit_in_car, AI_Behaviour_Actions.Sit_Car),
        };
        for (int i = 0; i < people.Count; i++)
        {
            people[i].Define_kind_from_tag();
            // Each person is checked right after its own call, before the next person's alarm
            // could change it. The expected list follows the order of creation.
            Assert.Equal(expected[i], (people[i].types_of_ai, people[i].ai_behaviour_action));
        }
        w.AssertClean();
    }
}
