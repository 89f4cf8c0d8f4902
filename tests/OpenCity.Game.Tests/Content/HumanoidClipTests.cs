/*
 * Plays the humanoid clips through the engine's animator on a built rig and checks the bones,
 * weights and events that result. ClipFixture wraps a host: a test fills the scene through Load,
 * advances it with Step in sixtieths of a second, and the check for logged exceptions runs on
 * Dispose. HumanoidClipTests covers moving playback, layers, blending and the clip library.
 * RigPoseTests freezes one clip at a chosen time, where 0 is its start and 1 its end, and reads
 * bone positions.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Game.Tests.Content;

/// <summary>A bare host for the clip tests; fails on any logged exception.</summary>
internal sealed class ClipFixture : IDisposable
{
    /// <summary>
    /// A fresh directory name per fixture keeps tests from sharing data, and the constant wall
    /// clock keeps real time out of the results.
    /// </summary>
    public readonly Host Host = new(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "oc-clips-" + Guid.NewGuid().ToString("N")), LogToConsole = false, WallClock = () => 500 });
    /// <summary>
    /// Null until Load has run, so Load comes before any use of the scene.
    /// </summary>
    public Scene Scene = null!;

    public Scene Load(Action<Scene> build) => Scene = Host.LoadScene("clips", build);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    /// <summary>
    /// The exception check happens only here, so a fixture has to be held in a using declaration
    /// for it to count.
    /// </summary>
    public void Dispose() => Assert.Equal(0, Host.Stats.Exceptions);
}

/// <summary>The game's humanoid clips played through the engine's animator.</summary>
public class HumanoidClipTests
{
    private static (Animator, SceneObject) Character(Scene s, AnimatorController c)
    {
        var o = s.CreateObject("Guy");
        // The rig goes in before the animator, so the bones exist when the component is added.
        HumanoidRig.Build(o, new HumanoidLook());
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return (a, o);
    }

    [Fact]
    public void Rig_bones_move_with_the_walk_and_clone_with_the_character()
    {
        using var f = new ClipFixture();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("Grounded", HumanoidClips.Locomotion());
        Animator anim = null!;
        SceneObject guy = null!;
        f.Load(s =>
        {
            (anim, guy) = Character(s, c);
            anim.ApplyRootMotion = false; // keep it in place
            // A child added after the rig, so the index check below is made with a second child
            // present.
            s.CreateObject("Later", guy.Transform);
        });
        Assert.Equal(HumanoidRig.RootName, guy.Transform.GetChild(0).Name);
        var leg = anim.GetBoneTransform(HumanBone.LeftUpperLeg)!;
        var head = anim.GetBoneTransform(HumanBone.Head)!;
        Assert.NotNull(leg);
        Assert.InRange(head.Position.Y, 1.55f, 1.7f);
        Assert.InRange(anim.GetBoneTransform(HumanBone.LeftToes)!.Position.Y, 0f, 0.1f);
        // Drives the blend tree of the Grounded state from standing towards running.
        anim.SetFloat("Forward", 1f);
        f.Step(5);
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Step(1);
            // The angle from rest has no sign: a thigh going 40 degrees forward and 20 back reads
            // 0 to 40, not 60. The spread checked below therefore understates the real swing.
            seen.Add(Rotations.Angle(Quaternion.Identity, leg.LocalRotation));
        }
        Assert.True(seen.Max() - seen.Min() > 30f, "the running thigh swings");
        // A clone poses its own bones.
        var copy = f.Scene.Instantiate(guy);
        var ca = copy.GetComponent<Animator>()!;
        Assert.NotSame(leg, ca.GetBoneTransform(HumanBone.LeftUpperLeg));
        Assert.True(ca.GetBoneTransform(HumanBone.LeftUpperLeg)!.IsChildOf(copy.Transform));
        // Original and clone play the same state half a cycle apart. If both animators drove the
        // same bones, the angle between the two thighs would be 0.
        ca.Play("Grounded", 0, 0.1f);
        anim.Play("Grounded", 0, 0.6f);
        f.Step(1);
        Assert.True(Rotations.Angle(leg.LocalRotation, ca.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation) > 10f);
    }

    [Fact]
    public void Upper_body_layer_overrides_only_masked_bones()
    {
        using var f = new ClipFixture();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Walk", HumanoidClips.Get("walk"));
        // Layer 1 at full weight, limited by its mask to the upper body, so the aim replaces the
        // walk there.
        c.AddLayer("Upper", 1f, BoneMask.UpperBody()).AddState("Aim", HumanoidClips.Get("pistol_aim"));
        Animator anim = null!;
        f.Load(s =>
        {
            SceneObject o;
            (anim, o) = Character(s, c);
            anim.ApplyRootMotion = false;
        });
        f.Step(10);
        var arm = anim.GetBoneTransform(HumanBone.RightUpperArm)!;
        // The aimed arm points forward, not down.
        var dir = arm.TransformDirection(-Vector3.UnitY);
        // The limb runs along the bone's own -Y. A unit vector with Z above 0.8 lies within about
        // 37 degrees of straight ahead.
        Assert.True(dir.Z > 0.8f, dir.ToString());
        // With no weight on the upper layer the walk has the arm again, and it hangs down after a
        // single frame.
        anim.SetLayerWeight(1, 0f);
        f.Step(1);
        dir = arm.TransformDirection(-Vector3.UnitY);
        Assert.True(dir.Y < -0.8f, dir.ToString());
    }

    [Fact]
    public void Blend_tree_weights_sum_to_one_and_favour_the_nearest_clip()
    {
        var tree = HumanoidClips.Locomotion();
        // One weight per clip in the tree; the same buffer is filled again for each point.
        var w = new float[tree.Count];
        foreach (var (x, y) in new[] { (0f, 0f), (0f, 0.5f), (0.3f, 0.75f), (-2f, 3f), (1f, 1f) })
        {
            tree.ComputeWeights(x, y, w);
            float sum = 0f;
            int best = 0;
            for (int i = 0; i < w.Length; i++)
            {
                Assert.True(w[i] >= 0f);
                sum += w[i];
                // The strict comparison leaves a tie with the earlier clip.
                if (w[i] > w[best]) best = i;
            }
            Assert.InRange(sum, 0.999f, 1.001f);
            if (x == 0f && y == 0.5f) Assert.Equal("walk", tree.GetClip(best).Name);
            if (x == 0f && y == 0f) Assert.Equal("idle", tree.GetClip(best).Name);
        }
    }

    [Fact]
    public void Library_has_every_clip_the_game_names_with_its_events()
    {
        // Odd spellings such as Hight are part of the names looked up, so they must match the
        // library as they stand.
        string[] clips =
        {
            "idle", "walk", "run", "sprint", "turn_left", "turn_right", "crouch_idle", "crouch_walk", "jump_start", "jump_up", "jump_fall", "land",
            "pistol_idle", "pistol_aim", "pistol_fire", "pistol_reload", "pistol_draw", "rifle_idle", "rifle_aim", "rifle_fire", "rifle_reload", "rifle_draw",
            "melee_combo1", "melee_combo2", "melee_combo3", "melee_combo4", "ai_melee_combo1", "ai_melee_combo2", "ai_melee_combo3", "ai_melee_combo4",
            "hit_impact", "Hit_Front_Weak", "Hit_High_Front_Right_Medium", "Hit_Hight_Left_Weak", "Hit_Front_Medium", "Hit_Front_MidFront_Medium",
            "Hit_Hight_Right_Weak", "Hit_MidLeft_Weak", "Hit_MidLeft_Stagger", "Hit_HighUpper_Weak", "Hit_Mid_Kick_Right_Weak", "Hit_MidLeft_Medium",
            "Down_Back_KO", "Low_KO_Right", "UpperKO_Flip", "death", "getup_back", "getup_belly", "car_sit", "car_enter", "car_exit",
        };
        var pose = new Pose();
        foreach (var n in clips)
        {
            // Has must be asked first: Get answers an unknown name with the idle clip, so a
            // missing clip would otherwise pass as idle.
            Assert.True(HumanoidClips.Has(n), n);
            var clip = HumanoidClips.Get(n);
            float moved = 0f;
            // Eleven samples, with both the start and the end of the clip among them.
            for (int k = 0; k <= 10; k++)
            {
                clip.Sample(k / 10f, pose);
                for (int b = 0; b < Pose.BoneCount; b++)
                {
                    // A bone rotation must be a unit quaternion to within 0.001; otherwise it
                    // would not be a pure rotation.
                    Assert.True(float.IsFinite(pose.Rot[b].W) && MathF.Abs(pose.Rot[b].Length() - 1f) < 1e-3f, n);
                    moved = MathF.Max(moved, Rotations.Angle(Quaternion.Identity, pose.Rot[b]));
                }
            }
            // Fails a clip that leaves every bone within 5 degrees of its rest rotation at all the
            // sampled times.
            Assert.True(moved > 5f, n + " moves some bone");
        }
        // Gathered over the whole library, so the check shows that some clip raises each event,
        // not which one.
        var events = new HashSet<string>();
        foreach (var n in HumanoidClips.Names)
            foreach (var e in HumanoidClips.Get(n).Events) events.Add(e.Function);
        string[] expected =
        {
            "Shoot_Event", "Equip_Rifles", "Equip_Pistols", "ReloadSound", "reload_sound", "Jump_Start_Sound", "walksound", "walksound2",
            "walksound_withgun", "walksound_withgun2", "LeftPunchHitAnim", "LeftPunchHitRoundAnim", "Hit_Rabbit_Punch_Left", "RightPunchHitAnim",
            "Right_Punch_Overhand", "Hit_Rabbit_Punch_Right", "LeftKickMidHitAnim", "LeftKickMidComboHitAnim", "RightKickUpperHitAnim",
            "RightKickMidHitAnim", "RightKickDownHitAnim", "RightKickLowRoundHitAnim", "Hit_Right_Kick_Uppercut", "MidKickLeftHitAnim",
            "Left_Punch_Sound_Effect", "Right_Punch_Sound_Effect", "Left_Kick_Sound_Effect", "Right_Kick_Sound_Effect",
            "GetUp_Event", "door_open_event", "door_roll_event", "out_of_car", "out_car_door_close",
        };
        foreach (var e in expected) Assert.Contains(e, events);
        Assert.Equal("idle", HumanoidClips.Get("no such clip").Name);
    }
}

/// <summary>
/// Tests of single frozen poses, measured by where the bones are in the world.
/// </summary>
public class RigPoseTests
{
    /// <summary>
    /// Builds a character with one state, named after the clip, and returns it held at the given
    /// time.
    /// </summary>
    private static (Animator, SceneObject) Posed(ClipFixture f, string clip, float time)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState(clip, HumanoidClips.Get(clip));
        Animator anim = null!;
        SceneObject o = null!;
        f.Load(s =>
        {
            o = s.CreateObject("Guy");
            HumanoidRig.Build(o);
            anim = o.AddComponent<Animator>();
            anim.Controller = c;
            // Keeps the character at the origin, so that bone positions can be read as offsets
            // from it.
            anim.ApplyRootMotion = false;
        });
        anim.Play(clip, 0, time);
        // Speed 0 holds the time that Play has just set, and the one step that follows still poses
        // the bones.
        anim.Speed = 0f;
        f.Step(1);
        return (anim, o);
    }

    /// <summary>
    /// A combo holds several blows, so melee_combo1 is listed once for each limb it strikes with.
    /// </summary>
    [Theory]
    [InlineData("melee_combo1", "LeftPunchHitAnim", HumanBone.LeftHand)]
    [InlineData("melee_combo1", "RightPunchHitAnim", HumanBone.RightHand)]
    [InlineData("melee_combo1", "RightKickMidHitAnim", HumanBone.RightFoot)]
    [InlineData("melee_combo2", "LeftKickMidHitAnim", HumanBone.LeftFoot)]
    [InlineData("melee_combo3", "RightKickUpperHitAnim", HumanBone.RightFoot)]
    [InlineData("ai_melee_combo2", "MidKickLeftHitAnim", HumanBone.LeftFoot)]
    public void Blows_land_with_the_striking_limb_in_front(string clip, string blow, HumanBone limb)
    {
        using var f = new ClipFixture();
        // -1 marks an event not found. If the clip raises it more than once, the last in the list
        // counts.
        float at = -1f;
        foreach (var e in HumanoidClips.Get(clip).Events)
            if (e.Function == blow) at = e.Time;
        Assert.True(at >= 0f);
        var (anim, _) = Posed(f, clip, at);
        var p = anim.GetBoneTransform(limb)!.Position;
        // The character stands at the origin facing +Z, so the limb must be over 0.35 m in front
        // and half a metre up.
        Assert.True(p.Z > 0.35f && p.Y > 0.5f, $"{limb} at {p}");
    }

    [Theory]
    [InlineData("Down_Back_KO")]
    [InlineData("death")]
    [InlineData("death_forward")]
    public void Knock_downs_end_on_the_floor(string clip)
    {
        using var f = new ClipFixture();
        // Time 1 is the end of the clip, where the body has come to rest.
        var (anim, _) = Posed(f, clip, 1f);
        Assert.InRange(anim.GetBoneTransform(HumanBone.Head)!.Position.Y, 0f, 0.45f);
        Assert.InRange(anim.GetBoneTransform(HumanBone.Hips)!.Position.Y, 0f, 0.35f);
    }

    [Fact]
    public void Get_up_ends_standing_and_sitting_is_seated()
    {
        using var f = new ClipFixture();
        var (anim, _) = Posed(f, "getup_back", 1f);
        Assert.InRange(anim.GetBoneTransform(HumanBone.Head)!.Position.Y, 1.5f, 1.8f);
        // The second pose gets its own fixture, as each one loads a single scene around one
        // character.
        using var g = new ClipFixture();
        var (sit, _) = Posed(g, "car_sit", 0f);
        Assert.InRange(sit.GetBoneTransform(HumanBone.Hips)!.Position.Y, 0.4f, 0.6f);
        // The lower leg's position is that of the knee, which a seated figure has well forward.
        Assert.True(sit.GetBoneTransform(HumanBone.LeftLowerLeg)!.Position.Z > 0.3f);
    }
}
