/*
 * Checks how people raise alarms, shoot, reload and strike, by calling their combat methods
 * directly inside an NpcWorld scene. A test builds the scene in Load, steps it once, wakes the
 * people it needs and then plays the part of the animation or the late tick itself. Results are
 * read from the person's fields, the animator parameters, the audio start list and the player's
 * health. The two shooting tests share ShootingScene, which hands over a world its caller must
 * dispose. AssertClean comes last, so an exception counted by the host fails a test whose other
 * checks passed.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Tests.Npc;

public class CombatTests
{
    /// <summary>
    /// The box is 1 thick and centred at y -0.5, so its top face lies at y 0, where the people and
    /// the player stand.
    /// </summary>
    internal static void Ground(Scene s) => s.CreateObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

    private static AudioClip Clip(string name) => new(name, new float[64]);

    /// <summary>
    /// The order matters: activation runs the enable step, which resets the person, and only then
    /// is the component switched off. From there a test may set fields without the person's own
    /// tick changing them.
    /// </summary>
    private static void Wake(EnemySubscribe p)
    {
        p.Object.SetActive(true);
        // The tests drive the steps themselves; the person's own late tick stays out of the way.
        p.enabled = false;
    }

    [Fact]
    public void TheAlarmPlaysOneSoundPerAlarmedNeighbourOnTheReactingPersonAndASecondCallAlarmsNobody()
    {
        using var w = new NpcWorld();
        // Distances from the caller at z 20 are 3 for runA, about 3.6 for runB, 4 for calm, 6 for
        // the fighter and 40 for far. With 30 passed to the call, only far is out of reach.
        EnemySubscribe caller = null!, runA = null!, runB = null!, fighter = null!, calm = null!, far = null!;
        w.Load(x =>
        {
            caller = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, 20));
            runA = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(3, 0, 20));
            runB = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(-3, 0, 22));
            fighter = x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(0, 0, 26));
            calm = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(0, 0, 16));
            far = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(0, 0, 60));
        });
        w.Step();
        foreach (var p in new[] { caller, runA, runB, fighter, calm, far }) Wake(p);
        // Clearing both gun flags leaves run_away and can_fight as the only flags that differ
        // between neighbours, so the expected reaction follows from these two alone.
        void Flags(EnemySubscribe p, bool run, bool fight) { p.run_away = run; p.can_fight = fight; p.can_shoot_short_guns = false; p.can_shoot_big_guns = false; }
        Flags(runA, true, false);
        Flags(runB, true, false);
        Flags(fighter, false, true);
        Flags(calm, false, false);
        Flags(far, true, false);
        // Three variants exist per reaction and the test does not care which one is picked. The
        // shared prefixes "run" and "fight" let the counts below work for any of them.
        caller.run_sound_1 = Clip("run1"); caller.run_sound_2 = Clip("run2"); caller.run_sound_3 = Clip("run3");
        caller.fight_sound_1 = Clip("fight1"); caller.fight_sound_2 = Clip("fight2"); caller.fight_sound_3 = Clip("fight3");
        // Neighbours carry sounds of their own: none of them may be heard.
        foreach (var n in new[] { runA, runB, fighter, calm, far }) { n.run_sound_1 = n.run_sound_2 = n.run_sound_3 = Clip("other"); n.fight_sound_1 = n.fight_sound_2 = n.fight_sound_3 = Clip("other"); }
        var oldTarget = w.Scene.CreateObject("OldTarget");
        // Gives the runner a target before the alarm, so the check that it is the same object
        // afterwards proves fleeing does not overwrite it.
        runA.target = oldTarget;
        var foe = w.Scene.CreateObject("Foe");
        w.Host.Audio.RecordStarts = true;
        // Emptying the list right before the call means it holds only the sounds this alarm
        // starts.
        w.Host.Audio.Started.Clear();

        caller.which_action_behaviour_should_perform_next(foe, 30);

        // Runners flee keeping their target; the fighter and the officer itself (found by its own query) fight the foe.
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, runA.ai_behaviour_action);
        Assert.Same(oldTarget, runA.target);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, runB.ai_behaviour_action);
        Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, fighter.ai_behaviour_action);
        Assert.Same(foe, fighter.target);
        // Calm is within reach but has neither flag set, and far would run but stands too far off,
        // so both stay as they were for different reasons.
        Assert.Equal(AI_Behaviour_Actions.Wander, calm.ai_behaviour_action);
        Assert.Equal(AI_Behaviour_Actions.Wander, far.ai_behaviour_action);
        Assert.Same(foe, caller.target);
        var heard = w.Host.Audio.Started;
        Assert.DoesNotContain("other", heard);
        // Two run sounds come from runA and runB; two fight sounds come from the fighter and the
        // caller, which counts itself. The total of 4 rules out a fifth sound with some other
        // name.
        Assert.Equal(2, heard.Count(n => n.StartsWith("run", StringComparison.Ordinal)));
        Assert.Equal(2, heard.Count(n => n.StartsWith("fight", StringComparison.Ordinal)));
        Assert.Equal(4, heard.Count);

        // A second call before the next enable alarms nobody and plays nothing; the own reaction still applies.
        runA.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        // All three are put back to Wander by hand, because otherwise a reaction left over from
        // the first call could not be told from a new one.
        fighter.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        caller.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        heard.Clear();
        var second = w.Scene.CreateObject("Second");
        caller.which_action_behaviour_should_perform_next(second, 30);
        Assert.Empty(heard);
        Assert.Equal(AI_Behaviour_Actions.Wander, runA.ai_behaviour_action);
        Assert.Equal(AI_Behaviour_Actions.Wander, fighter.ai_behaviour_action);
        // The fighter still aims at the first foe, while the caller alone has moved on to the
        // second.
        Assert.Same(foe, fighter.target);
        Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, caller.ai_behaviour_action);
        Assert.Same(second, caller.target);
        w.AssertClean();
    }

    /// <summary>
    /// Sets an officer at z 8 facing the player at z 5, with a wall between them that fills z 6.25
    /// to 6.75. The world is returned undisposed, so the caller must take ownership of it. Bullets,
    /// reloads and damage go into the officer's single pistol.
    /// </summary>
    private static (NpcWorld w, EnemySubscribe cop, SceneObject wall) ShootingScene(int bullets, int reloads, int damage = 3)
    {
        var w = new NpcWorld();
        EnemySubscribe cop = null!;
        SceneObject wall = null!;
        w.Load(x =>
        {
            var cap = x.Player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            // Close enough that the widest spread of a shot still meets the player.
            cop = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, 8));
            // The officer has to look down -Z, since the player stands at the smaller z and shots
            // follow the way the person faces.
            cop.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            wall = x.Scene.CreateObject("Wall", new Vector3(0, 1, 6.5f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.5f);
            Ground(x.Scene);
        });
        // The gun is made after Load because its model becomes a child of the officer, and before
        // the step and the wake so that the person already has it when those run.
        cop.ai_shooting = new[] { NpcWorld.Gun(cop.Object, "Pistol", true, false, bullets, reloads, damage) };
        w.Step();
        Wake(cop);
        cop.target = w.Player;
        // This is the distance the agent should return to once the line of fire is clear. It
        // differs from the 1 used when blocked, so the two cases can be told apart.
        cop.default_stoppingdistance = 6f;
        w.PlayerController.player_health = 100f;
        return (w, cop, wall);
    }

    [Fact]
    public void AWallInTheLineOfFireSendsTheOfficerCloserUntilThePlayerIsTheFirstHit()
    {
        var (w, cop, wall) = ShootingScene(bullets: 4, reloads: 1);
        using var _ = w;
        var anim = cop.Object.GetComponent<Animator>()!;
        var agent = cop.Object.GetComponent<NavMeshAgent>()!;
        // Both parameters start as true, so finding them false afterwards shows that the blocked
        // branch clears them rather than merely leaving them unset.
        anim.SetBool("Have_Bullets", true);
        anim.SetBool("Reloading", true);
        cop.Shooting_AI_overall();
        Assert.Equal(1f, agent.StoppingDistance);
        Assert.False(anim.GetBool("Have_Bullets"));
        Assert.False(anim.GetBool("Reloading"));
        Assert.False(anim.GetBool("Pistol"));
        // This field is static, so it is shared by all people and not held per officer. A blocked
        // officer must leave it null, and a clear line sets it to the player.
        Assert.Null(EnemySubscribe.get_target_for_bullets_to_go_towards);

        // A shot into the wall costs a round but no health.
        cop.Shoot_Event();
        Assert.Equal(100f, w.PlayerController.player_health);
        // One of the 4 rounds is gone, so ammunition is spent by the shot itself and not by a hit.
        Assert.Equal(3, cop.selected_local_bullets);

        wall.SetActive(false);
        w.Step();
        cop.Shooting_AI_overall();
        Assert.Equal(6f, agent.StoppingDistance);
        Assert.True(anim.GetBool("Have_Bullets"));
        Assert.True(anim.GetBool("Pistol"));
        Assert.False(anim.GetBool("Reloading"));
        Assert.Same(w.Player, EnemySubscribe.get_target_for_bullets_to_go_towards);
        cop.Shoot_Event();
        // The gun's damage is 3, so one hit takes the player from 100 to 97.
        Assert.Equal(97f, w.PlayerController.player_health);

        // Out of range: every firing parameter is cleared.
        cop.distance_to_shoot = -1f;
        cop.Shooting_AI_overall();
        Assert.False(anim.GetBool("Pistol") || anim.GetBool("Have_Bullets") || anim.GetBool("Reloading"));
        w.AssertClean();
    }

    [Fact]
    public void TwoMagazinesWithOneTwoSecondReloadBetweenThemThenFists()
    {
        // The wall is only in the way here and is switched off at once. With 3 bullets and 2
        // damage, the first six shots take 12 health.
        var (w, cop, wall) = ShootingScene(bullets: 3, reloads: 2, damage: 2);
        using var _ = w;
        wall.SetActive(false);
        w.Step();
        var anim = cop.Object.GetComponent<Animator>()!;
        var gun = cop.Gun_to_be_active_while_shooting_AI!;
        // The model is created inactive, so it is switched on here to give the later check that it
        // was put away a meaning.
        gun.SetActive(true);
        // The firing animation: one shot every 0.25 s while the firing parameters hold.
        float nextShot = 0f, reloadStart = -1f, holsterAt = -1f;
        int shots = 0, reloadsSeen = 0, magazinesAtReload = -1;
        bool reloading = false;
        var log = new List<string>();
        // The frame limit is 12 seconds at 60 frames a second, which ends the loop even if the gun
        // is never put away. In that case holsterAt stays -1 and the checks after the loop fail.
        for (int frame = 0; frame < 60 * 12 && holsterAt < 0f; frame++)
        {
            // The time is read before the shooting tick, so the start and end of a reload are
            // stamped on the same side of a frame.
            float now = w.Host.Clock.Time;
            cop.Shooting_AI_overall();
            bool firing = anim.GetBool("Have_Bullets") && anim.GetBool("Pistol");
            bool nowReloading = anim.GetBool("Reloading");
            // Comparing with the previous frame's value catches only the moment a reload starts,
            // so a reload that lasts many frames is counted once.
            if (nowReloading && !reloading)
            {
                reloadsSeen++;
                reloadStart = now;
                magazinesAtReload = cop.selected_max_reload;
                Assert.Equal(0, cop.selected_local_bullets);
                Assert.False(anim.GetBool("Have_Bullets"));
            }
            if (!nowReloading && reloading)
            {
                // The refill lands 2 s after the first tick spent reloading.
                Assert.InRange(now - reloadStart, 2f - 0.02f, 2f + 0.05f);
                Assert.Equal(3, cop.selected_local_bullets);
            }
            reloading = nowReloading;
            // Losing the short-gun flag marks the end of the ammunition. The loop stops before
            // another step, so the checks below see the state that very tick left behind.
            if (!cop.can_shoot_short_guns) { holsterAt = now; break; }
            if (firing && now >= nextShot)
            {
                cop.Shoot_Event();
                shots++;
                nextShot = now + 0.25f;
            }
            // The step comes last because it moves the clock on and lets the pending refill run;
            // without it, now would never change.
            w.Step();
        }
        Assert.Equal(1, reloadsSeen);
        // The gun began with 2 and shows 1 when the reload is seen, so a magazine is taken off as
        // the reload starts, not when the refill lands.
        Assert.Equal(1, magazinesAtReload);
        Assert.True(holsterAt > reloadStart + 2f);
        // Two magazines plus the top-ups of the refills scheduled while reloading.
        Assert.True(shots >= 6, "shots " + shots);
        Assert.Equal(0, cop.selected_max_reload);
        Assert.False(cop.can_shoot_short_guns || cop.can_shoot_big_guns);
        Assert.False(gun.ActiveSelf);
        Assert.False(cop.once_active);
        Assert.False(anim.GetBool("Pistol") || anim.GetBool("Have_Bullets") || anim.GetBool("Reloading"));
        Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, cop.ai_behaviour_action);
        // The expected health is worked out from the counted shots, for example 88 after 6, so it
        // also proves that none of them missed.
        Assert.Equal(100f - 2f * shots, w.PlayerController.player_health);
        w.AssertClean();
    }

    [Fact]
    public void EveryBlowHitsAPlayerWithTwoCollidersTwiceAndPlaysAReactionThePlayerHas()
    {
        using var w = new NpcWorld();
        EnemySubscribe p = null!;
        SceneObject hand = null!;
        w.Load(x =>
        {
            var cap = x.Player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            // A second collider tagged as the player, centred at z 5.2 with radius 0.3. The limb
            // at z 5.3 lies inside it and also inside the body capsule, which reaches z 5.35, so
            // one blow finds two colliders.
            var hurt = x.Scene.CreateObject("HurtBox", x.Player.Transform);
            hurt.Tag = "Player";
            hurt.Transform.LocalPosition = new Vector3(0, 1.2f, 0.2f);
            hurt.AddComponent<SphereCollider>().Radius = 0.3f;
            var anim = x.Player.AddComponent<Animator>();
            // The player gets the controller the game builds, so a reaction name that does not
            // exist in it would show up here.
            anim.Controller = PlayerAnimation.Build(GunsTable.Anims());
            p = x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(0, 0, 6));
            hand = x.Scene.CreateObject("Limb", new Vector3(0, 1.2f, 5.3f));
        });
        w.Step();
        Wake(p);
        // All four limbs share one transform, so punches and kicks land at the same point and the
        // rows differ only in clip, state and damage.
        p.Left_hand = p.Right_hand = p.Left_foot = p.Right_foot = hand.Transform;
        p.left_punch_hit_audio = Clip("lp"); p.right_punch_hit_audio = Clip("rp");
        p.left_kick_hit_audio = Clip("lk"); p.right_kick_hit_audio = Clip("rk");
        var blood = w.Scene.CreateObject("Blood").AddComponent<ParticleEffect>();
        p.melee_blood = blood;
        var playerAnim = w.Player.GetComponent<Animator>()!;
        w.Host.Audio.RecordStarts = true;

        // The damage column is per collider, so the player loses twice that figure: a row with 2
        // takes health from 50 to 46.
        var blows = new (Action hit, string clip, string state, int damage)[]
        {
            (p.LeftPunchHitAnim, "lp", "Hit_Front_Weak", 1),
            (p.RightPunchHitAnim, "rp", "Hit_Front_Medium", 1),
            (p.MidKickLeftHitAnim, "lk", "Hit_MidLeft_Medium", 2),
            (p.LeftPunchHitRoundAnim, "lp", "Hit_High_Front_Right_Medium", 2),
            (p.RightKickMidHitAnim, "rk", "Hit_Mid_Kick_Right_Weak", 1),
        };
        foreach (var (hit, clip, state, damage) in blows)
        {
            w.PlayerController.player_health = 50f;
            w.Host.Audio.Started.Clear();
            // The blood is sent back to the origin before each blow, so finding it at the limb
            // proves that this blow moved it.
            blood.Transform.Position = Vector3.Zero;
            hit();
            Assert.Equal(50f - 2 * damage, w.PlayerController.player_health);
            Assert.Equal(new[] { clip, clip }, w.Host.Audio.Started);
            Assert.Equal(hand.Transform.Position, blood.Transform.Position);
            // The animator needs a frame to enter the reaction state, so the state is checked only
            // after the step.
            w.Step();
            Assert.True(IsIn(playerAnim, state), state + " not playing");
        }
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Contains("no state named", StringComparison.Ordinal));

        // A limb out of reach hurts nobody.
        hand.Transform.Position = new Vector3(0, 1.2f, 7f);
        w.PlayerController.player_health = 50f;
        w.Host.Audio.Started.Clear();
        p.LeftPunchHitAnim();
        Assert.Equal(50f, w.PlayerController.player_health);
        Assert.Empty(w.Host.Audio.Started);
        w.AssertClean();
    }

    /// <summary>
    /// Searches the layers in turn, because the reaction may play on any of them. Returns false
    /// when none is in that state.
    /// </summary>
    private static bool IsIn(Animator a, string state)
    {
        for (int l = 0; l < a.LayerCount; l++)
            if (a.GetCurrentAnimatorStateInfo(l).Name == state) return true;
        return false;
    }
}
