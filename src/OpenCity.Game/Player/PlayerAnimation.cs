/*
 * Builds animator controllers entirely in code: each clip is a function that writes bone angles
 * for a time t from 0 to 1 across the clip. Build declares the parameters first, then the base
 * layer for the whole body, then an Arms layer masked to the upper body, so a gun can be fired
 * while the legs walk. Game code steers both layers through the named flags and floats, and the
 * clips answer with named events for steps, shots and blows. Preview makes a smaller controller
 * from the same idle and combo clips.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Player;

/// <summary>
/// The player's animation controller: locomotion with walk and run cycles whose stride matches their
/// root speed, crouch and jump, the four melee combos with their swing and blow events, and an
/// upper-body layer for drawing, aiming, firing (one cycle per gun, its length the gun's rate of
/// fire) and reloading.
/// </summary>
internal static class PlayerAnimation
{
    /// <summary>Root speed of the walk cycle; the motor's 1.35 makes it about 1.6 m/s.</summary>
    public const float WalkRootSpeed = 1.2f;
    /// <summary>Root speed of the run cycle; the motor's 1.65 makes it about 4.8 m/s.</summary>
    public const float RunRootSpeed = 2.9f;
    /// <summary>
    /// Seconds per full cycle of two steps. With the root speed this gives the stride: 1.2 m/s for
    /// 1.0 s is 1.2 m, so changing one without the other makes the feet slide.
    /// </summary>
    public const float WalkCycle = 1.0f;
    /// <summary>
    /// At 2.9 m/s a cycle covers 1.74 m, with a step sound every 0.3 s.
    /// </summary>
    public const float RunCycle = 0.6f;

    /// <summary>A gun the controller knows: its name, whether it is held like a rifle, and its seconds between shots.</summary>
    public readonly record struct GunAnim(string Name, bool Big, float ShotInterval);

    /// <summary>
    /// Each gun's name becomes a flag on the controller and part of its fire state's name, so the
    /// code that raises the flag must use exactly the same string.
    /// </summary>
    public static AnimatorController Build(IReadOnlyList<GunAnim> guns)
    {
        var c = new AnimatorController { Name = "Player" };
        c.AddFloat("Forward").AddFloat("Turn").AddFloat("Jump").AddFloat("JumpLeg");
        foreach (var b in new[] { "Crouch", "OnGround", "has_gun", "Have_Bullets", "Reloading", "Equip_Rifles", "Equip_Pistols",
                     "Melee_attack", "Melee_Combo1", "Melee_Combo2", "Melee_Combo3", "Melee_Combo4", "player_hit_impact", "hit_impact" })
            c.AddBool(b);
        // Flags otherwise start lowered, and a lowered OnGround is the condition for Airborne: the
        // figure would begin its life in a jump.
        c.GetParameter("OnGround")!.DefaultBool = true;
        foreach (var g in guns) c.AddBool(g.Name);

        // The base layer has to be added before Arms, which is laid over it for the upper body.
        BuildBase(c, guns);
        CarAnimation.AddPlayerStates(c);
        BuildArms(c, guns);
        return c;
    }

    /// <summary>
    /// The market's preview figure: it stands idle and plays combo 1, 2 or 3 to the end when the flag
    /// "Combo1", "Combo2" or "Combo3" is raised.
    /// </summary>
    public static AnimatorController Preview()
    {
        var c = new AnimatorController { Name = "PreviewFigure" };
        c.AddBool("Combo1").AddBool("Combo2").AddBool("Combo3");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", new AnimClip("idle", 2.4f, true, Idle)).Looping();
        layer.SetDefault(idle);
        var combos = new[] { Combo1(), Combo2(), Combo3() };
        for (int i = 0; i < combos.Length; i++)
        {
            var st = layer.AddState("Combo" + (i + 1), combos[i]);
            layer.AddTransition(idle, st).When("Combo" + (i + 1)).Blend(0.1f);
            // The only way back is the clip's end, so lowering the flag midway does not cut the
            // combo short. A flag still raised on return to Idle starts the combo again.
            layer.AddTransition(st, idle).Exit(1f).Blend(0.15f);
        }
        return c;
    }

    // ----- base layer -----

    private static void BuildBase(AnimatorController c, IReadOnlyList<GunAnim> guns)
    {
        var layer = c.AddLayer("Base");
        var idle = new AnimClip("idle", 2.4f, true, Idle);
        // The event times are fractions of the clip, at 0 and 0.5, so the two steps fall half a
        // cycle apart at whatever length the clip has.
        var walk = new AnimClip("walk", WalkCycle, true, (t, p) => Stride(t, p, 27f, 0.04f, 30f)).WithRoot(WalkRootSpeed);
        walk.AddEvent(0.0f, "walksound").AddEvent(0.5f, "walksound2");
        var run = new AnimClip("run", RunCycle, true, (t, p) => Stride(t, p, 50f, 0.07f, 55f, lean: 12f, armBend: 75f)).WithRoot(RunRootSpeed);
        run.AddEvent(0.0f, "walksound").AddEvent(0.5f, "walksound2");
        // Same legs as the unarmed walk but an arm swing of 0, so the arms do not pump while a gun
        // is held. The step events have their own names as well.
        var armedWalk = new AnimClip("armed_walk", WalkCycle, true, (t, p) => Stride(t, p, 27f, 0.04f, 0f)).WithRoot(WalkRootSpeed);
        armedWalk.AddEvent(0.0f, "walksound_withgun").AddEvent(0.5f, "walksound_withgun2");
        var armedRun = new AnimClip("armed_run", RunCycle, true, (t, p) => Stride(t, p, 50f, 0.07f, 0f, lean: 8f)).WithRoot(RunRootSpeed);
        armedRun.AddEvent(0.0f, "walksound_withgun").AddEvent(0.5f, "walksound_withgun2");

        // Forward picks the gait: 0 stands, 1 walks, 2 runs, and values between mix the two
        // neighbours. The armed trees use the same scale, so the motor need not know which state
        // is active.
        var grounded = layer.AddState("Grounded", new BlendTree("Forward").Add(idle, 0f).Add(walk, 1f).Add(run, 2f)).Looping();
        layer.SetDefault(grounded);
        var shortGuns = layer.AddState("GroundedWithShortGuns", new BlendTree("Forward").Add(idle, 0f).Add(armedWalk, 1f).Add(armedRun, 2f)).Looping();
        var bigGuns = layer.AddState("GroundedWithBigGuns", new BlendTree("Forward").Add(idle, 0f).Add(armedWalk, 1f).Add(armedRun, 2f)).Looping();

        var crouchIdle = new AnimClip("crouch_idle", 2f, true, (t, p) => Crouch(t, p, 0f));
        var crouchWalk = new AnimClip("crouch_walk", 1.2f, true, (t, p) => Crouch(t, p, 1f)).WithRoot(0.6f);
        var crouching = layer.AddState("Crouching", new BlendTree("Forward").Add(crouchIdle, 0f).Add(crouchWalk, 1f)).Looping();

        // In the air: tucked on the way up, reaching for the ground on the way down ("Jump" is the vertical speed).
        var rise = new AnimClip("jump_rise", 0.5f, false, JumpRise).AddEvent(0f, "Jump_Start_Sound");
        var fall = new AnimClip("jump_land", 0.5f, false, JumpFall);
        // A vertical speed of 4 or more shows the rise and -6 or less the fall; -1 lies halfway
        // between them.
        var airborne = layer.AddState("Airborne", new BlendTree("Jump").Add(rise, 4f).Add(fall, -6f));

        foreach (var s in new[] { grounded, shortGuns, bigGuns, crouching })
            layer.AddTransition(s, airborne).WhenNot("OnGround").Blend(0.1f);
        // Landing leads to Grounded even after an armed jump; the gun transitions below then carry
        // the figure on to its armed state, as has_gun and the gun's flag are still raised.
        layer.AddTransition(airborne, grounded).When("OnGround").Blend(0.1f);
        // Crouching is entered from Grounded alone, not from the two armed states.
        layer.AddTransition(grounded, crouching).When("Crouch").Blend(0.2f);
        layer.AddTransition(crouching, grounded).WhenNot("Crouch").Blend(0.2f);

        // Both has_gun and the gun's own flag are needed to get in, but only has_gun is tested on
        // the way out. Going from a short gun to a big one therefore passes through Grounded.
        foreach (var g in guns)
            layer.AddTransition(grounded, g.Big ? bigGuns : shortGuns).When("has_gun").When(g.Name).Blend(0.15f);
        layer.AddTransition(shortGuns, grounded).WhenNot("has_gun").Blend(0.2f);
        layer.AddTransition(bigGuns, grounded).WhenNot("has_gun").Blend(0.2f);

        var combos = new[] { Combo1(), Combo2(), Combo3(), Combo4() };
        for (int i = 0; i < combos.Length; i++)
        {
            string param = "Melee_Combo" + (i + 1);
            var st = layer.AddState("Combo" + (i + 1), combos[i]);
            // Combos start from Grounded, so not from an armed state. Two flags are needed:
            // Melee_attack and the one that names the combo.
            layer.AddTransition(grounded, st).When("Melee_attack").When(param).Blend(0.08f);
            // Lowering the combo's flag breaks it off early; the next transition ends it when the
            // clip has run out. If both flags are still raised then, the combo starts over.
            layer.AddTransition(st, grounded).WhenNot(param).Blend(0.15f);
            layer.AddTransition(st, grounded).Exit(1f).Blend(0.1f);
        }
    }

    // ----- upper-body layer -----

    private static void BuildArms(AnimatorController c, IReadOnlyList<GunAnim> guns)
    {
        var layer = c.AddLayer("Arms", 1f, BoneMask.UpperBody());
        // The hub of this layer: it has no clip, so the base layer's arms show. Drawing, aiming,
        // firing and reloading each start here and return here, so a change from one to another
        // takes two short blends.
        var empty = layer.AddState("Arms_Empty", (AnimClip?)null);
        layer.SetDefault(empty);

        // The same string names the flag that starts the draw and the event it sends at 60% of the
        // clip, here after 0.3 s. By then the reaching hand is nearly back, as Draw's reach ends
        // at 62.5%.
        var drawPistol = layer.AddState("Draw_Pistol", new AnimClip("draw_pistol", 0.5f, false, (t, p) => Draw(t, p, false)).AddEvent(0.6f, "Equip_Pistols"));
        var drawRifle = layer.AddState("Draw_Rifle", new AnimClip("draw_rifle", 0.6f, false, (t, p) => Draw(t, p, true)).AddEvent(0.6f, "Equip_Rifles"));
        layer.AddTransition(empty, drawPistol).When("Equip_Pistols").Blend(0.1f);
        layer.AddTransition(empty, drawRifle).When("Equip_Rifles").Blend(0.1f);
        layer.AddTransition(drawPistol, empty).Exit(1f).Blend(0.1f);
        layer.AddTransition(drawRifle, empty).Exit(1f).Blend(0.1f);

        var aimShort = layer.AddState("Aim_Short", new AnimClip("aim_short", 1f, true, (t, p) => Aim(p, false, 0f)));
        var aimBig = layer.AddState("Aim_Big", new AnimClip("aim_big", 1f, true, (t, p) => Aim(p, true, 0f)));
        // One instance serves both reload states, which works because the class keeps no fields of
        // its own. It refills the magazine when the state is left.
        var exitBehaviour = new reloading_Exit_Behaviour();
        var reloadShort = layer.AddState("Reload_Short", new AnimClip("reload_short", 1.4f, false, (t, p) => Reload(t, p, false))
            .AddEvent(0.15f, "ReloadSound").AddEvent(0.7f, "reload_sound")).AddBehaviour(exitBehaviour);
        var reloadBig = layer.AddState("Reload_Big", new AnimClip("reload_big", 1.9f, false, (t, p) => Reload(t, p, true))
            .AddEvent(0.15f, "ReloadSound").AddEvent(0.7f, "reload_sound")).AddBehaviour(exitBehaviour);
        // The clip's length is the reload time: 1.4 s here, 1.9 s for big guns. Reloading should
        // be lowered by the time the arms are back in Arms_Empty, or the reload is entered again.
        layer.AddTransition(reloadShort, empty).Exit(1f).Blend(0.1f);
        layer.AddTransition(reloadBig, empty).Exit(1f).Blend(0.1f);
        // Have_Bullets works as the fire switch: raised, it sends the arms from aiming through
        // Arms_Empty into the gun's fire state; lowered, it brings them back to aiming.
        layer.AddTransition(aimShort, empty).When("Have_Bullets").Blend(0.05f);
        layer.AddTransition(aimShort, empty).When("Reloading").Blend(0.05f);
        layer.AddTransition(aimShort, empty).WhenNot("has_gun").Blend(0.15f);
        layer.AddTransition(aimBig, empty).When("Have_Bullets").Blend(0.05f);
        layer.AddTransition(aimBig, empty).When("Reloading").Blend(0.05f);
        layer.AddTransition(aimBig, empty).WhenNot("has_gun").Blend(0.15f);

        foreach (var g in guns)
        {
            bool big = g.Big;
            // One loop is one shot: with a ShotInterval of 0.2 s, Shoot_Event comes 4 ms into each
            // cycle, five times a second. Placing it near the start makes the first shot follow
            // the trigger almost at once.
            var fireClip = new AnimClip("fire_" + g.Name, g.ShotInterval, true, (t, p) => Aim(p, big, Recoil(t))).AddEvent(0.02f, "Shoot_Event");
            var fire = layer.AddState("Fire_" + g.Name, fireClip).Looping();
            layer.AddTransition(empty, fire).When("has_gun").When(g.Name).When("Have_Bullets").WhenNot("Reloading").Blend(0.06f);
            layer.AddTransition(fire, empty).WhenNot(g.Name).Blend(0.12f);
            // Firing ends when Have_Bullets or the gun's flag falls; Reloading is not tested here,
            // so a reload begins once Have_Bullets is lowered and the arms are back in Arms_Empty.
            layer.AddTransition(fire, empty).WhenNot("Have_Bullets").Blend(0.05f);
            layer.AddTransition(empty, big ? reloadBig : reloadShort).When("Reloading").When(g.Name).Blend(0.1f);
            // The four conditions keep this apart from firing, which needs Have_Bullets, and from
            // reloading, which needs Reloading, so at most one of the three applies to a gun at a
            // time.
            layer.AddTransition(empty, big ? aimBig : aimShort).When("has_gun").When(g.Name).WhenNot("Have_Bullets").WhenNot("Reloading").Blend(0.08f);
        }

        var hit = layer.AddState("Player_Hit", new AnimClip("player_hit", 0.45f, false, HitReaction)).AddBehaviour(new hit_reaction_end_behavior());
        // Can interrupt whatever the arms are doing, a reload or a draw included. The behaviour on
        // the state lowers the flag again when the reaction is left.
        layer.AddAnyTransition(hit).When("player_hit_impact").Blend(0.05f);
        layer.AddTransition(hit, empty).Exit(1f).Blend(0.1f);

        // The reactions people's blows play on the player by name, upper body only so the legs keep going.
        foreach (var name in BlowReactions)
        {
            // No transition built here leads in, so the state must carry exactly the name the blow
            // plays, which is also the clip's key in HumanoidClips.
            var reaction = layer.AddState(name, HumanoidClips.Get(name)).AddBehaviour(new hit_reaction_end_behavior());
            layer.AddTransition(reaction, empty).Exit(1f).Blend(0.1f);
        }
    }

    /// <summary>States a person's punch or kick plays on the player when it lands.</summary>
    public static readonly string[] BlowReactions =
    {
        "Hit_Front_Weak", "Hit_Front_Medium", "Hit_MidLeft_Medium", "Hit_High_Front_Right_Medium", "Hit_Mid_Kick_Right_Weak",
    };

    // ----- poses (degrees; +x swings a hanging limb backward, -x forward) -----

    private static float Sin(float t) => MathF.Sin(t * 2f * MathF.PI);
    /// <summary>
    /// Like Sin, this takes a fraction of the cycle, not radians: t = 0 gives 1, 0.25 gives 0 and
    /// 0.5 gives -1. Since t = 1 equals t = 0, looping poses built on the two close without a jump.
    /// </summary>
    private static float Cos(float t) => MathF.Cos(t * 2f * MathF.PI);

    private static void Idle(float t, Pose p)
    {
        // One slow breath per 2.4 s loop. At t = 0.25 the hips are 0.005 up, the chest is tilted
        // 1.5 degrees and the arms stand 7 degrees out instead of 6; left and right take opposite
        // signs on z.
        float b = Sin(t);
        p.HipsOffset = new System.Numerics.Vector3(0f, 0.005f * b, 0f);
        p.Set(HumanBone.Chest, 1.5f * b);
        p.Set(HumanBone.LeftUpperArm, 2f, 0f, -6f - b);
        p.Set(HumanBone.RightUpperArm, 2f, 0f, 6f + b);
        p.Set(HumanBone.LeftLowerArm, -8f);
        p.Set(HumanBone.RightLowerArm, -8f);
    }

    /// <summary>A walk or run cycle: legs swing by <paramref name="legSwing"/>, knees bend on the swing, arms counter-swing.</summary>
    private static void Stride(float t, Pose p, float legSwing, float bob, float armSwing, float lean = 2f, float armBend = 15f)
    {
        // Swings from -1 to 1 and drives legs, arms and spine together, which keeps them in step
        // at every speed.
        float s = Sin(t);
        // Left leg forward while s > 0; the right leg mirrors it.
        p.Set(HumanBone.LeftUpperLeg, -legSwing * s);
        p.Set(HumanBone.RightUpperLeg, legSwing * s);
        // The 0.15 lead bends the knee most at t = 0.1, while the thigh is still swinging forward,
        // and Max keeps it from bending the wrong way. A walk peaks at 27 * 1.3 + 4 = 39.1
        // degrees, a run at 69; the 4 remains so the leg is never quite straight. The right knee
        // does the same half a cycle later.
        float kneeL = MathF.Max(0f, Sin(t + 0.15f)) * legSwing * 1.3f + 4f;
        float kneeR = MathF.Max(0f, -Sin(t + 0.15f)) * legSwing * 1.3f + 4f;
        p.Set(HumanBone.LeftLowerLeg, kneeL);
        p.Set(HumanBone.RightLowerLeg, kneeR);
        p.Set(HumanBone.LeftFoot, -0.3f * legSwing * MathF.Max(0f, -s));
        p.Set(HumanBone.RightFoot, -0.3f * legSwing * MathF.Max(0f, s));
        // The absolute value gives two dips per cycle, one for each step, lowest at t = 0 and 0.5
        // where the step sounds sit. The offset stays between -bob and 0, so the hips do not rise
        // above their rest height.
        p.HipsOffset = new System.Numerics.Vector3(0f, -bob * MathF.Abs(Cos(t)), 0f);
        p.Set(HumanBone.Spine, lean, 4f * s, 0f);
        // Opposite sign to the leg on the same side: when the left leg is forward the left arm is
        // back.
        p.Set(HumanBone.LeftUpperArm, armSwing * s, 0f, -5f);
        p.Set(HumanBone.RightUpperArm, -armSwing * s, 0f, 5f);
        p.Set(HumanBone.LeftLowerArm, -armBend);
        p.Set(HumanBone.RightLowerArm, -armBend);
    }

    private static void Crouch(float t, Pose p, float moving)
    {
        // moving scales the leg swing: 0 holds the pose still for crouch_idle, 1 swings the thighs
        // 15 degrees either side of -70, from -85 to -55. The rest of the pose is shared, so
        // blending the two clips moves only the thighs.
        float s = Sin(t) * moving;
        p.HipsOffset = new System.Numerics.Vector3(0f, -0.35f, 0f);
        p.Set(HumanBone.LeftUpperLeg, -70f - 15f * s);
        p.Set(HumanBone.RightUpperLeg, -70f + 15f * s);
        p.Set(HumanBone.LeftLowerLeg, 95f);
        p.Set(HumanBone.RightLowerLeg, 95f);
        p.Set(HumanBone.LeftFoot, -25f);
        p.Set(HumanBone.RightFoot, -25f);
        p.Set(HumanBone.Spine, 25f);
        p.Set(HumanBone.LeftUpperArm, -20f, 0f, -8f);
        p.Set(HumanBone.RightUpperArm, -20f, 0f, 8f);
        p.Set(HumanBone.LeftLowerArm, -40f);
        p.Set(HumanBone.RightLowerArm, -40f);
    }

    /// <summary>The push-off and rise: knees drawn up, arms swung forward and in, the gun hand kept in front.</summary>
    private static void JumpRise(float t, Pose p)
    {
        // The tuck is complete at t = 0.2, a tenth of a second into the half-second clip, and is
        // then held for as long as the rise lasts.
        float k = Mathx.Clamp01(t * 5f);
        p.Set(HumanBone.LeftUpperLeg, -55f * k);
        p.Set(HumanBone.LeftLowerLeg, 85f * k);
        p.Set(HumanBone.LeftFoot, 20f * k);
        p.Set(HumanBone.RightUpperLeg, -15f * k);
        p.Set(HumanBone.RightLowerLeg, 45f * k);
        p.Set(HumanBone.RightFoot, 15f * k);
        p.Set(HumanBone.Spine, 6f * k);
        p.Set(HumanBone.Head, -6f * k);
        p.Set(HumanBone.LeftUpperArm, -50f * k, 0f, -14f * k);
        p.Set(HumanBone.RightUpperArm, -35f * k, 0f, 12f * k);
        p.Set(HumanBone.LeftLowerArm, -55f * k);
        p.Set(HumanBone.RightLowerArm, -55f * k);
    }

    /// <summary>The drop: legs reaching down with soft knees, arms a little out for balance.</summary>
    private static void JumpFall(float t, Pose p)
    {
        // A fixed pose that does not read t, so a fall of any length looks the same; movement
        // comes from blending with JumpRise as the vertical speed drops.
        p.Set(HumanBone.LeftUpperLeg, -25f);
        p.Set(HumanBone.LeftLowerLeg, 35f);
        p.Set(HumanBone.LeftFoot, 10f);
        p.Set(HumanBone.RightUpperLeg, -8f);
        p.Set(HumanBone.RightLowerLeg, 22f);
        p.Set(HumanBone.RightFoot, 8f);
        p.Set(HumanBone.Spine, 3f);
        p.Set(HumanBone.LeftUpperArm, -35f, 0f, -26f);
        p.Set(HumanBone.RightUpperArm, -35f, 0f, 22f);
        p.Set(HumanBone.LeftLowerArm, -35f);
        p.Set(HumanBone.RightLowerArm, -40f);
    }

    /// <summary>
    /// A single bump in the first quarter of the shot: 0 at t = 0, 1 at 0.125, 0 again from 0.25
    /// on. It starts and ends at 0, so the looping fire clip does not jerk between shots.
    /// </summary>
    private static float Recoil(float t) => t < 0.25f ? MathF.Sin(t / 0.25f * MathF.PI) : 0f;

    /// <summary>Arms raised toward the aim (the spine is turned to the crosshair after the pose).</summary>
    private static void Aim(Pose p, bool big, float recoil)
    {
        // recoil runs from 0 to 1 and is 0 in the plain aiming states, so aiming and firing share
        // one pose and blend without a shift. At its peak a big gun's right arm goes from -80 to
        // -74 degrees.
        if (big)
        {
            p.Set(HumanBone.RightUpperArm, -80f + 6f * recoil, -31f, 10f);
            p.Set(HumanBone.RightLowerArm, -9f);
            p.Set(HumanBone.LeftUpperArm, -80f + 4f * recoil, 35f, -5f);
            p.Set(HumanBone.LeftLowerArm, -25f);
            p.Set(HumanBone.Chest, 0f, -5f * recoil, 0f);
        }
        else
        {
            p.Set(HumanBone.RightUpperArm, -84.5f + 10f * recoil, -8f, 0f);
            p.Set(HumanBone.RightLowerArm, -5f - 10f * recoil);
            p.Set(HumanBone.LeftUpperArm, -80f, 30f, 0f);
            p.Set(HumanBone.LeftLowerArm, -20f);
        }
        p.Set(HumanBone.Head, 0f, 0f, 0f);
    }

    private static void Draw(float t, Pose p, bool big)
    {
        // k settles at 1 by half time and stays, giving the end pose; reach is a passing movement
        // that peaks at t = 0.3125 and is back to 0 at 0.625. A pistol arm thus goes to 12.5
        // degrees at the peak and ends at -20.
        float k = t < 0.5f ? t * 2f : 1f;
        float reach = MathF.Sin(MathF.Min(1f, t * 1.6f) * MathF.PI);
        if (big)
        {
            p.Set(HumanBone.RightUpperArm, -150f * reach, 0f, 20f * reach);
            p.Set(HumanBone.LeftUpperArm, -40f * k, 20f * k, 0f);
        }
        else
        {
            p.Set(HumanBone.RightUpperArm, 25f * reach - 20f * k, 0f, 12f);
            p.Set(HumanBone.RightLowerArm, -70f * reach);
        }
    }

    private static void Reload(float t, Pose p, bool big)
    {
        // Rises to 1 at half time and returns to 0, so the left hand leaves the gun and comes back
        // to where it began: its elbow goes from -10 to -80 degrees and back. The right arm holds
        // the gun still throughout.
        float m = MathF.Sin(t * MathF.PI);
        p.Set(HumanBone.RightUpperArm, -50f, -20f, 8f);
        p.Set(HumanBone.RightLowerArm, -60f);
        p.Set(HumanBone.LeftUpperArm, -30f + 30f * m, 25f, -10f);
        p.Set(HumanBone.LeftLowerArm, -70f * m - 10f);
        p.Set(HumanBone.Head, 20f * m);
        p.Set(HumanBone.Chest, 5f * m, big ? 10f * m : 0f, 0f);
    }

    private static void HitReaction(float t, Pose p)
    {
        // The recoil of the body peaks halfway, after about 0.22 s, and is 0 at both ends, so the
        // reaction grows out of the neutral pose and sinks back into it.
        float m = MathF.Sin(t * MathF.PI);
        p.Set(HumanBone.Spine, -15f * m);
        p.Set(HumanBone.Chest, -10f * m, 8f * m, 0f);
        p.Set(HumanBone.Head, -20f * m);
        p.Set(HumanBone.LeftUpperArm, -30f * m, 0f, -25f * m);
        p.Set(HumanBone.RightUpperArm, -30f * m, 0f, 25f * m);
    }

    // ----- melee combos -----

    private enum Strike { LeftPunch, RightPunch, LeftKick, RightKick, RightHighKick, RightLowKick, Uppercut }

    /// <summary>One move of a combo: a strike starting at a normalised time and lasting a fraction of the clip.</summary>
    private readonly record struct Move(Strike Strike, float Start, float Span, string Swing, string Blow);

    /// <summary>
    /// Makes the clip's pose and its events from the same list of moves, so sound, blow and picture
    /// cannot drift apart. The blow falls at half the span, where ComboPose has the limb fully out.
    /// In Combo1 the first punch sounds at 0.02 + 0.18 * 0.15 = 0.047, or 0.12 s, and lands at
    /// 0.11, or 0.29 s. Start plus Span has to stay within 1.
    /// </summary>
    private static AnimClip Combo(string name, float length, Move[] moves)
    {
        var clip = new AnimClip(name, length, false, (t, p) => ComboPose(t, p, moves));
        foreach (var m in moves)
        {
            clip.AddEvent(m.Start + m.Span * 0.15f, m.Swing);
            clip.AddEvent(m.Start + m.Span * 0.5f, m.Blow);
        }
        return clip;
    }

    /// <summary>
    /// Starts and spans are fractions of the 2.6 s, so changing the length speeds up or slows down
    /// every move and its events together. The small gaps between moves show the guard stance.
    /// </summary>
    private static AnimClip Combo1() => Combo("melee_combo1", 2.6f, new[]
    {
        new Move(Strike.LeftPunch, 0.02f, 0.18f, "Left_Punch_Sound_Effect", "LeftPunchHitAnim"),
        new Move(Strike.RightPunch, 0.22f, 0.18f, "Right_Punch_Sound_Effect", "RightPunchHitAnim"),
        new Move(Strike.RightKick, 0.44f, 0.22f, "Right_Kick_Sound_Effect", "RightKickMidHitAnim"),
        new Move(Strike.RightLowKick, 0.7f, 0.26f, "Right_Kick_Sound_Effect", "RightKickDownHitAnim"),
    });

    /// <summary>
    /// Same rhythm as Combo1 but with its own blow names, which let the receiver choose a different
    /// reaction for a similar strike.
    /// </summary>
    private static AnimClip Combo2() => Combo("melee_combo2", 2.8f, new[]
    {
        new Move(Strike.LeftPunch, 0.02f, 0.18f, "Left_Punch_Sound_Effect", "LeftPunchHitRoundAnim"),
        new Move(Strike.RightPunch, 0.22f, 0.2f, "Right_Punch_Sound_Effect", "Right_Punch_Overhand"),
        new Move(Strike.LeftKick, 0.45f, 0.22f, "Left_Kick_Sound_Effect", "LeftKickMidHitAnim"),
        new Move(Strike.RightLowKick, 0.7f, 0.26f, "Right_Kick_Sound_Effect", "RightKickLowRoundHitAnim"),
    });

    /// <summary>
    /// Five moves in 3 s; the two opening punches take 0.36 s each. Strike.Uppercut is posed with
    /// the right leg, which is why it carries the kick sound.
    /// </summary>
    private static AnimClip Combo3() => Combo("melee_combo3", 3.0f, new[]
    {
        new Move(Strike.LeftPunch, 0.02f, 0.12f, "Left_Punch_Sound_Effect", "Hit_Rabbit_Punch_Left"),
        new Move(Strike.RightPunch, 0.15f, 0.12f, "Right_Punch_Sound_Effect", "Hit_Rabbit_Punch_Right"),
        new Move(Strike.LeftKick, 0.3f, 0.2f, "Left_Kick_Sound_Effect", "LeftKickMidComboHitAnim"),
        new Move(Strike.RightHighKick, 0.52f, 0.2f, "Right_Kick_Sound_Effect", "RightKickUpperHitAnim"),
        new Move(Strike.Uppercut, 0.74f, 0.24f, "Right_Kick_Sound_Effect", "Hit_Right_Kick_Uppercut"),
    });

    /// <summary>
    /// Its blow names all occur in Combo1 or Combo2 too, so a receiver cannot tell this combo from
    /// the event alone.
    /// </summary>
    private static AnimClip Combo4() => Combo("melee_combo4", 2.0f, new[]
    {
        new Move(Strike.LeftPunch, 0.02f, 0.22f, "Left_Punch_Sound_Effect", "LeftPunchHitAnim"),
        new Move(Strike.RightPunch, 0.27f, 0.22f, "Right_Punch_Sound_Effect", "RightPunchHitAnim"),
        new Move(Strike.LeftKick, 0.52f, 0.24f, "Left_Kick_Sound_Effect", "LeftKickMidHitAnim"),
        new Move(Strike.RightKick, 0.78f, 0.2f, "Right_Kick_Sound_Effect", "RightKickMidHitAnim"),
    });

    private static void ComboPose(float t, Pose p, Move[] moves)
    {
        // Guard stance between strikes.
        p.Set(HumanBone.LeftUpperArm, -45f, 0f, -10f);
        // The guard is written in full on each call and a strike then overwrites only the bones it
        // uses, so the other limbs keep their guard.
        p.Set(HumanBone.RightUpperArm, -40f, 0f, 10f);
        p.Set(HumanBone.LeftLowerArm, -110f);
        p.Set(HumanBone.RightLowerArm, -115f);
        p.Set(HumanBone.LeftUpperLeg, -12f);
        p.Set(HumanBone.RightUpperLeg, 8f);
        p.Set(HumanBone.LeftLowerLeg, 14f);
        p.Set(HumanBone.RightLowerLeg, 10f);
        p.Set(HumanBone.Spine, 6f, -10f, 0f);
        p.HipsOffset = new System.Numerics.Vector3(0f, -0.05f, 0f);
        foreach (var m in moves)
        {
            // The moves in the lists do not overlap; if two did, the later one would win on bones
            // they share. Span must be above 0, as the next line divides by it.
            if (t < m.Start || t > m.Start + m.Span) continue;
            // Progress through the move, turned below into k, which goes 0, 1, 0. Combo1's right
            // kick runs from 0.44 to 0.66, so at t = 0.55 u is 0.5 and k is 1.
            float u = (t - m.Start) / m.Span;
            float k = MathF.Sin(u * MathF.PI); // out and back
            switch (m.Strike)
            {
                case Strike.LeftPunch:
                    // Each formula starts from the guard's own angles, so at k = 0 the arm is
                    // where the guard left it. At k = 1 the upper arm is at -90 and the elbow at
                    // -5, nearly straight.
                    p.Set(HumanBone.LeftUpperArm, -45f - 45f * k, 0f, -10f + 8f * k);
                    p.Set(HumanBone.LeftLowerArm, -110f + 105f * k);
                    p.Set(HumanBone.Spine, 6f, -10f - 20f * k, 0f);
                    break;
                case Strike.RightPunch:
                    p.Set(HumanBone.RightUpperArm, -40f - 50f * k, 0f, 10f - 8f * k);
                    p.Set(HumanBone.RightLowerArm, -115f + 110f * k);
                    // The spine turns the other way from the left punch, to 25 degrees instead of
                    // -30, putting the right shoulder behind the blow.
                    p.Set(HumanBone.Spine, 6f, -10f + 35f * k, 0f);
                    break;
                case Strike.LeftKick:
                    p.Set(HumanBone.LeftUpperLeg, -12f - 78f * k, 0f, -10f * k);
                    // The knee is bent 54 degrees at the ends of the kick and 14 at full reach, so
                    // the lower leg snaps out as the thigh rises to -90.
                    p.Set(HumanBone.LeftLowerLeg, 14f + 40f * (1f - k));
                    p.Set(HumanBone.Spine, 6f - 15f * k, -10f, 0f);
                    break;
                case Strike.RightKick:
                    p.Set(HumanBone.RightUpperLeg, 8f - 98f * k, 0f, 10f * k);
                    p.Set(HumanBone.RightLowerLeg, 10f + 40f * (1f - k));
                    p.Set(HumanBone.Spine, 6f - 15f * k, -10f, 0f);
                    break;
                case Strike.RightHighKick:
                    // Thigh to -117 at the peak, against -90 for RightKick, with the spine leaning
                    // further back to match.
                    p.Set(HumanBone.RightUpperLeg, 8f - 125f * k, 0f, 15f * k);
                    p.Set(HumanBone.RightLowerLeg, 10f + 20f * (1f - k));
                    p.Set(HumanBone.Spine, 6f - 25f * k, -10f, 0f);
                    break;
                case Strike.RightLowKick:
                    p.Set(HumanBone.RightUpperLeg, 8f - 55f * k, 40f * k, 0f);
                    p.Set(HumanBone.RightLowerLeg, 10f);
                    // The hips sink from -0.05 to -0.25, so the standing left leg has to fold with
                    // them below, its knee from 14 to 64 degrees; change these together or the
                    // foot leaves the ground.
                    p.HipsOffset = new System.Numerics.Vector3(0f, -0.05f - 0.2f * k, 0f);
                    p.Set(HumanBone.LeftLowerLeg, 14f + 50f * k);
                    p.Set(HumanBone.LeftUpperLeg, -12f - 30f * k);
                    break;
                case Strike.Uppercut:
                    // The highest of the kicks, with the thigh at -142 at its peak and the spine
                    // tipped back to -24.
                    p.Set(HumanBone.RightUpperLeg, 8f - 150f * k, 0f, 5f * k);
                    p.Set(HumanBone.RightLowerLeg, 10f + 60f * (1f - k));
                    p.Set(HumanBone.Spine, 6f - 30f * k, -10f, 0f);
                    break;
            }
        }
    }
}
