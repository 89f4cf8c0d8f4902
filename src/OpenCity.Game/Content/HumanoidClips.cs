/*
 * Builds the humanoid animation clips in code and hands them to the engine's clip library, where
 * they are looked up by name. The public lookups call Register first, which runs RegisterAll under
 * a lock the first time; the blend tree builders reach it through Get. A clip is a function from
 * t, the fraction of the clip played (0 to 1), to bone angles in degrees. Looping motion comes
 * from Sin and Cos, one-off motion from Bell envelopes, and longer actions from Keys, which blends
 * stored key poses. Pose helpers overwrite one another, so a base such as Idle, Gait or Guard has
 * to run before the arm or strike pose laid over it.
 */
using System.Numerics;
using static OpenCity.Engine.HumanBone;

using OpenCity.Engine;

namespace OpenCity.Game.Content;

/// <summary>
/// The procedural clips of the humanoid rig, with their events and root speeds. Root speeds (metres
/// per second forward at playback speed 1): walk 1.5, run 3.6, sprint 5.2, crouch_walk 0.9,
/// walk_left/right 1.3 turning 70 deg/s, run_left/right 3.2 turning 110 deg/s, turn_left/right turning
/// 120 deg/s in place, pistol_walk and rifle_walk 1.4, hit reactions step back slightly; every other
/// clip stays in place. The clip names double as the state names the game plays where it names one.
/// </summary>
internal static class HumanoidClips
{
    /// <summary>
    /// Held for the whole of the first registration, so a second thread asking for a clip waits
    /// until the set is complete instead of finding a half-filled library.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Read and written only while Gate is held.
    /// </summary>
    private static bool _registered;

    /// <summary>
    /// Registers on demand, so callers need no start-up order; going straight to ClipLibrary would
    /// miss these clips until something had called Register.
    /// </summary>
    public static AnimClip Get(string name)
    {
        Register();
        return ClipLibrary.Get(name);
    }

    public static bool Has(string name)
    {
        Register();
        return ClipLibrary.Has(name);
    }

    /// <summary>
    /// The names come from the shared engine library, so clips registered there by other code are
    /// listed as well.
    /// </summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            Register();
            return ClipLibrary.Names;
        }
    }

    /// <summary>Registers every clip into the engine's clip library, once per program.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            // Set before the work starts. A lock can be re-entered by its own thread, so a lookup
            // made during registration would come back here and return at once instead of
            // registering everything again.
            _registered = true;
            RegisterAll();
        }
    }

    /// <summary>
    /// The x axis comes first, so the pairs given to Add in the trees built on this are (Turn,
    /// Forward). The two strings are the parameter names that drive the blend.
    /// </summary>
    private static BlendTree LocomotionPlane() => BlendTree.Plane("Turn", "Forward");

    /// <summary>The locomotion plane over "Turn" (x) and "Forward" (y): idle, turns, walk at 0.5, run at 1, sprint at 2.</summary>
    public static BlendTree Locomotion()
    {
        // The names must match those in RegisterAll. Left is -1 on Turn, the same sign as the
        // negative turn rates and banks of the left clips. Sprint has no turning partners, so it
        // is the single point at Forward 2.
        return LocomotionPlane()
            .Add(Get("idle"), 0f, 0f)
            .Add(Get("turn_left"), -1f, 0f).Add(Get("turn_right"), 1f, 0f)
            .Add(Get("walk"), 0f, 0.5f)
            .Add(Get("walk_left"), -1f, 0.5f).Add(Get("walk_right"), 1f, 0.5f)
            .Add(Get("run"), 0f, 1f)
            .Add(Get("run_left"), -1f, 1f).Add(Get("run_right"), 1f, 1f)
            .Add(Get("sprint"), 0f, 2f);
    }

    /// <summary>Crouched locomotion over "Turn" and "Forward".</summary>
    public static BlendTree CrouchLocomotion() =>
        LocomotionPlane().Add(Get("crouch_idle"), 0f, 0f).Add(Get("crouch_walk"), 0f, 1f);

    /// <summary>Airborne blend over "Jump" (vertical speed): rising at +5, falling at -9.</summary>
    public static BlendTree Airborne() => new BlendTree("Jump").Add(Get("jump_up"), 5f).Add(Get("jump_fall"), -9f);

    /// <summary>Armed locomotion (footsteps with the armed events) over "Turn" and "Forward".</summary>
    public static BlendTree ArmedLocomotion(bool rifle) =>
        LocomotionPlane().Add(Get(rifle ? "rifle_idle" : "pistol_idle"), 0f, 0f).Add(Get(rifle ? "rifle_walk" : "pistol_walk"), 0f, 0.5f)
            .Add(Get(rifle ? "rifle_run" : "pistol_run"), 0f, 1f);

    // ----- helpers -----

    private const float Tau = MathF.PI * 2f;
    /// <summary>
    /// Both t and phase are fractions of a cycle: Sin(0, 1, 0.25) is 1. A looping clip needs a
    /// whole number of cycles, otherwise the pose at t = 1 would not meet the pose at t = 0 and the
    /// loop would jump.
    /// </summary>
    private static float Sin(float t, float cycles = 1f, float phase = 0f) => MathF.Sin(Tau * (t * cycles + phase));
    private static float Cos(float t, float cycles = 1f, float phase = 0f) => MathF.Cos(Tau * (t * cycles + phase));
    /// <summary>
    /// Eases from 0 at a to 1 at b with zero slope at both ends, so chained blends do not jerk
    /// where they meet. The ends must differ, because their distance is the divisor.
    /// </summary>
    private static float Smooth(float a, float b, float t)
    {
        float x = Mathx.Clamp01((t - a) / (b - a));
        // With a = 0.3 and b = 0.6, t = 0.45 gives x = 0.5 and a result of 0.5, while t = 0.375
        // gives x = 0.25 and only about 0.16.
        return x * x * (3f - 2f * x);
    }
    /// <summary>0 outside [a, b], rising to 1 at the fraction <paramref name="peak"/> of the span and back.</summary>
    private static float Bell(float t, float a, float b, float peak = 0.5f)
    {
        // Both ends count as outside, so two bells that share a boundary are both exactly 0 there.
        if (t <= a || t >= b) return 0f;
        float x = (t - a) / (b - a);
        // The peak is a fraction of the span, not of the clip, and must lie strictly between 0 and
        // 1 since both it and its complement divide. Bell(t, 0.02, 0.24, 0.45) therefore tops out
        // at 0.02 + 0.22 * 0.45 = 0.119.
        float y = x < peak ? x / peak : (1f - x) / (1f - peak);
        return y * y * (3f - 2f * y);
    }

    private static void Add(AnimClip c) => ClipLibrary.Register(c);

    /// <summary>
    /// Registers first and returns the same object, to which callers then attach root speeds and
    /// events. That works only while the library holds this very instance, so a copy must not be
    /// registered in its place.
    /// </summary>
    private static AnimClip Clip(string name, float length, bool loop, PoseFunction f)
    {
        var c = new AnimClip(name, length, loop, f);
        Add(c);
        return c;
    }

    /// <summary>Walking and running: legs in opposite phase (left heel strikes at 0.25, right at 0.75).</summary>
    private static void Gait(float t, Pose p, float thigh, float knee, float arm, float elbow, float lean, float bob, float bank)
    {
        // At t = 0.25 the sine is 1 and the left thigh is furthest forward, since negative X
        // swings a limb forward; at 0.75 it is the right one. The footstep events of the gait
        // clips sit at these two times, so a change of phase here has to move them too.
        float s = Sin(t), c = Cos(t);
        p.Set(LeftUpperLeg, -thigh * s - 4f, 0f, -2f);
        p.Set(RightUpperLeg, thigh * s - 4f, 0f, 2f);
        // The knee folds while its leg travels forward (cosine above 0 for the left) and gives
        // only 15% of that while the leg carries the body. With the walk's knee of 40, the left
        // bends 44 degrees at t = 0 and 10 at t = 0.5. The constant 4 keeps it from locking
        // straight.
        p.Set(LeftLowerLeg, 4f + knee * MathF.Max(0f, c) + knee * 0.15f * MathF.Max(0f, -c));
        p.Set(RightLowerLeg, 4f + knee * MathF.Max(0f, -c) + knee * 0.15f * MathF.Max(0f, c));
        p.Set(LeftFoot, -0.3f * thigh * s + 0.2f * knee * MathF.Max(0f, c));
        p.Set(RightFoot, 0.3f * thigh * s + 0.2f * knee * MathF.Max(0f, -c));
        // Arms swing against the leg on their own side: the left arm is furthest back when the
        // left leg is furthest forward.
        p.Set(LeftUpperArm, arm * s, 0f, -6f);
        p.Set(RightUpperArm, -arm * s, 0f, 6f);
        // The elbow closes by up to 40% more while its arm is in front. The run's 75 degrees
        // becomes 105 at t = 0.75 on the left.
        p.Set(LeftLowerArm, -elbow - 0.4f * elbow * MathF.Max(0f, -s));
        p.Set(RightLowerArm, -elbow - 0.4f * elbow * MathF.Max(0f, s));
        p.Set(Spine, lean, 3f * s, bank * 0.5f);
        // The chest twists against the hips and spine in proportion to the arm swing, so passing
        // arm = 0, as the armed gaits do, also stops this twist.
        p.Set(Chest, lean * 0.3f, -6f * s * (arm / 25f), bank * 0.5f);
        p.Set(Hips, 0f, 5f * s, -bank * 0.2f);
        p.Set(Head, -lean * 0.5f, -2f * s, -bank * 0.3f);
        // Two dips per cycle, one for each step. The offset runs from 0 at t = 0 and 0.5 down to
        // -bob at the heel strikes and never goes above the rest height.
        p.HipsOffset = new Vector3(0f, bob * 0.5f * Cos(t, 2f) - bob * 0.5f, 0f);
    }

    /// <summary>
    /// The base layer for many other clips. Its terms run one cycle over t, so it closes as a loop;
    /// callers that pass a constant 0 get a motionless standing pose to build on.
    /// </summary>
    private static void Idle(float t, Pose p)
    {
        float b = Sin(t);
        p.Set(Spine, 1.5f * b);
        p.Set(Chest, 1.5f * b);
        // The phase of 0.2 keeps the slow head turn out of step with the breathing. It also means
        // that the pose at t = 0 looks slightly to one side, by about 3.8 degrees.
        p.Set(Head, -1f * b, 4f * Sin(t, 1f, 0.2f));
        p.Set(LeftUpperArm, 2f * b, 0f, -5f);
        p.Set(RightUpperArm, 2f * b, 0f, 5f);
        p.Set(LeftLowerArm, -8f);
        p.Set(RightLowerArm, -8f);
        p.Set(LeftUpperLeg, 0f, 0f, -2f);
        p.Set(RightUpperLeg, 0f, 0f, 2f);
        p.HipsOffset = new Vector3(0.01f * Sin(t, 1f, 0.25f), -0.005f + 0.004f * b, 0f);
    }

    /// <summary>
    /// Sway moves the two thighs in opposite directions, so the body seems to shift its weight. It
    /// is in degrees and is added straight to the thigh angle.
    /// </summary>
    private static void Crouch(Pose p, float sway)
    {
        p.Set(LeftUpperLeg, -75f + sway, 0f, -6f);
        p.Set(RightUpperLeg, -75f - sway, 0f, 6f);
        p.Set(LeftLowerLeg, 105f);
        p.Set(RightLowerLeg, 105f);
        // Angles add up down the leg: -75 + 105 - 30 = 0, which leaves the sole level when sway is
        // 0. Change one of the three and the others have to make up for it.
        p.Set(LeftFoot, -30f);
        p.Set(RightFoot, -30f);
        p.Set(Spine, 25f);
        p.Set(Chest, 10f);
        p.Set(Head, -25f);
        p.Set(LeftUpperArm, -30f, 0f, -8f);
        p.Set(RightUpperArm, -30f, 0f, 8f);
        p.Set(LeftLowerArm, -50f);
        p.Set(RightLowerArm, -50f);
        // Bending the legs shortens them, so the hips must come down or the feet would hang above
        // the ground.
        p.HipsOffset = new Vector3(0f, -0.33f, -0.05f);
    }

    // Gun arm poses.
    private static void PistolAim(Pose p, float recoil)
    {
        p.Set(RightUpperArm, -86f - 6f * recoil, -12f, 0f);
        p.Set(RightLowerArm, -4f - 18f * recoil);
        p.Set(RightHand, -10f * recoil);
        p.Set(LeftUpperArm, -74f, 34f, 0f);
        p.Set(LeftLowerArm, -28f);
        p.Set(Chest, -2f * recoil, 6f, 0f);
        p.Set(Head, 4f, -4f);
    }

    /// <summary>
    /// Sets the four arm bones and nothing else, so legs, torso and head keep what Idle or Gait
    /// gave them. It must run after those, or they would overwrite it.
    /// </summary>
    private static void PistolLow(Pose p)
    {
        p.Set(RightUpperArm, -18f, 0f, 6f);
        p.Set(RightLowerArm, -35f);
        p.Set(LeftUpperArm, 0f, 0f, -6f);
        p.Set(LeftLowerArm, -12f);
    }

    /// <summary>
    /// Unlike RifleLow, this also sets chest and head, which replaces Idle's breathing and head
    /// turn on those bones; the spine still breathes.
    /// </summary>
    private static void RifleAim(Pose p, float recoil)
    {
        p.Set(RightUpperArm, -55f - 4f * recoil, -28f, 12f);
        p.Set(RightLowerArm, -75f + 6f * recoil);
        p.Set(LeftUpperArm, -80f, 28f, 0f);
        p.Set(LeftLowerArm, -14f - 6f * recoil);
        p.Set(Chest, -3f * recoil, -12f, 0f);
        p.Set(Head, 6f, 12f);
    }

    private static void RifleLow(Pose p)
    {
        p.Set(RightUpperArm, -20f, -10f, 8f);
        p.Set(RightLowerArm, -80f, 0f, 0f);
        p.Set(LeftUpperArm, -40f, 30f, 0f);
        p.Set(LeftLowerArm, -60f);
    }

    private static readonly Pose TmpA = new(), TmpB = new();

    /// <summary>A clip through key poses with smooth blends between them.</summary>
    private sealed class Keys
    {
        private readonly float[] _times;
        private readonly Pose[] _poses;

        /// <summary>
        /// Runs the pose functions once, at construction, so sampling only copies and blends stored
        /// poses. The times must ascend and there must be at least one key, because Sample reads
        /// the first without checking.
        /// </summary>
        public Keys(params (float time, Action<Pose> pose)[] keys)
        {
            _times = new float[keys.Length];
            _poses = new Pose[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                _times[i] = keys[i].time;
                // A fresh Pose per key: the poses are kept, so sharing one object would turn all
                // keys into the last. Bones that a pose function leaves alone stay as a new Pose
                // has them.
                var p = new Pose();
                keys[i].pose(p);
                _poses[i] = p;
            }
        }

        public void Sample(float t, Pose into)
        {
            int n = _times.Length;
            // At or before the first key the first pose is held, without blending.
            if (t <= _times[0])
            {
                into.CopyFrom(_poses[0]);
                return;
            }
            for (int i = 0; i < n - 1; i++)
            {
                // Finds the first segment whose end is not before t. With getup_back's keys at 0,
                // 0.3, 0.6, 0.92 and 1, t = 0.45 passes over the first segment and lands in 0.3 to
                // 0.6, halfway from SitUp to Kneel.
                if (t > _times[i + 1]) continue;
                // The copy has to come before the blend: it clears whatever the target held and
                // makes the segment's first pose the starting point. The stored poses themselves
                // are only read.
                into.CopyFrom(_poses[i]);
                into.BlendToward(_poses[i + 1], Smooth(_times[i], _times[i + 1], t));
                return;
            }
            // Beyond the last key its pose is held.
            into.CopyFrom(_poses[n - 1]);
        }
    }

    // Key poses.
    private static void Stand(Pose p) => Idle(0f, p);

    /// <summary>
    /// The closing pose of the backward falls, the base of lie_back and the first key of
    /// getup_back. Because the three share it, a character can pass from one to the next without a
    /// jump.
    /// </summary>
    private static void LieBack(Pose p)
    {
        // The hips carry the rest of the body, so this one turn lays the whole figure flat; the
        // limb angles below are relative to it.
        p.Set(Hips, -90f);
        p.Set(LeftUpperLeg, -4f, 0f, -10f);
        p.Set(RightUpperLeg, -4f, 0f, 10f);
        p.Set(LeftLowerLeg, 8f);
        p.Set(RightLowerLeg, 8f);
        p.Set(LeftFoot, 40f);
        p.Set(RightFoot, 40f);
        p.Set(LeftUpperArm, 0f, 0f, -60f);
        p.Set(RightUpperArm, 0f, 0f, 60f);
        p.Set(LeftLowerArm, -20f);
        p.Set(RightLowerArm, -20f);
        p.Set(Head, 10f, 15f);
        // The pose turns about the hips, which would leave the body floating at hip height, so it
        // is lowered by 0.82 to the floor.
        p.HipsOffset = new Vector3(0f, -0.82f, -0.45f);
    }

    /// <summary>
    /// The face-down counterpart of LieBack, shared in the same way by the forward fall, lie_belly
    /// and getup_belly. The hips turn the other way, and the Z offset changes sign with them.
    /// </summary>
    private static void LieBelly(Pose p)
    {
        p.Set(Hips, 90f);
        p.Set(LeftUpperLeg, 0f, 0f, -8f);
        p.Set(RightUpperLeg, 0f, 0f, 8f);
        p.Set(LeftFoot, 50f);
        p.Set(RightFoot, 50f);
        p.Set(LeftUpperArm, -150f, 0f, -20f);
        p.Set(RightUpperArm, -30f, 0f, 40f);
        p.Set(LeftLowerArm, -30f);
        p.Set(RightLowerArm, -40f);
        p.Set(Head, -20f, 70f);
        p.HipsOffset = new Vector3(0f, -0.83f, 0.45f);
    }

    private static void SitUp(Pose p)
    {
        // The pelvis is still tipped back, but -70 + 45 + 20 = -5 brings the chest almost upright.
        p.Set(Hips, -70f);
        p.Set(Spine, 45f);
        p.Set(Chest, 20f);
        p.Set(LeftUpperLeg, -30f);
        p.Set(RightUpperLeg, -10f);
        p.Set(LeftLowerLeg, 110f);
        p.Set(RightLowerLeg, 40f);
        p.Set(LeftUpperArm, 30f, 0f, -20f);
        p.Set(RightUpperArm, 30f, 0f, 20f);
        p.Set(LeftLowerArm, -10f);
        p.Set(RightLowerArm, -10f);
        p.HipsOffset = new Vector3(0f, -0.8f, -0.3f);
    }

    /// <summary>
    /// Both ways of getting up pass through this pose. The left shin stands nearly upright (-85 +
    /// 95 = 10), while the right one lies back along the ground (10 + 100 = 110).
    /// </summary>
    private static void Kneel(Pose p)
    {
        p.Set(Spine, 30f);
        p.Set(Chest, 10f);
        p.Set(LeftUpperLeg, -85f);
        p.Set(LeftLowerLeg, 95f);
        p.Set(RightUpperLeg, 10f);
        p.Set(RightLowerLeg, 100f);
        p.Set(RightFoot, 30f);
        p.Set(LeftUpperArm, -20f, 0f, -10f);
        p.Set(RightUpperArm, -10f, 0f, 10f);
        p.Set(LeftLowerArm, -40f);
        p.Set(RightLowerArm, -20f);
        p.HipsOffset = new Vector3(0f, -0.45f, -0.05f);
    }

    private static void PushUp(Pose p)
    {
        p.Set(Hips, 60f);
        p.Set(Spine, -10f);
        p.Set(LeftUpperLeg, -50f);
        p.Set(RightUpperLeg, -80f);
        p.Set(LeftLowerLeg, 90f);
        p.Set(RightLowerLeg, 100f);
        p.Set(LeftUpperArm, -70f, 0f, -10f);
        p.Set(RightUpperArm, -70f, 0f, 10f);
        p.Set(Head, -30f);
        p.HipsOffset = new Vector3(0f, -0.6f, 0.2f);
    }

    /// <summary>
    /// The seated base for car_sit, SeatedReachOut and the ends of the enter and exit clips, so a
    /// change here carries through to all of them. Thighs are almost level at -88, and -88 + 80
    /// leaves the shins near vertical.
    /// </summary>
    private static void CarSit(Pose p)
    {
        p.Set(Spine, -8f);
        p.Set(LeftUpperLeg, -88f, 0f, -4f);
        p.Set(RightUpperLeg, -88f, 0f, 4f);
        p.Set(LeftLowerLeg, 80f);
        p.Set(RightLowerLeg, 80f);
        p.Set(LeftFoot, -10f);
        p.Set(RightFoot, -10f);
        p.Set(LeftUpperArm, -55f, 12f, -6f);
        p.Set(RightUpperArm, -55f, -12f, 6f);
        p.Set(LeftLowerArm, -35f);
        p.Set(RightLowerArm, -35f);
        p.HipsOffset = new Vector3(0f, -0.45f, -0.1f);
    }

    /// <summary>
    /// Starts from the standing pose and replaces only the left arm and chest, so blending to or
    /// from Stand leaves the legs still.
    /// </summary>
    private static void ReachDoor(Pose p)
    {
        Stand(p);
        p.Set(LeftUpperArm, -70f, 10f, -15f);
        p.Set(LeftLowerArm, -20f);
        p.Set(Chest, 5f, 15f);
    }

    private static void PullDoor(Pose p)
    {
        Stand(p);
        p.Set(LeftUpperArm, -40f, -10f, -35f);
        p.Set(LeftLowerArm, -70f);
        p.Set(Spine, -5f, 20f);
        p.Set(Chest, 0f, 20f);
        p.Set(LeftUpperLeg, 0f, 0f, -10f);
        p.HipsOffset = new Vector3(0f, 0f, -0.05f);
    }

    private static void Ducking(Pose p)
    {
        p.Set(Spine, 35f, -40f);
        p.Set(Chest, 10f, -10f);
        p.Set(LeftUpperLeg, -70f, 0f, -10f);
        p.Set(RightUpperLeg, -40f, 0f, 20f);
        p.Set(LeftLowerLeg, 80f);
        p.Set(RightLowerLeg, 60f);
        p.Set(LeftUpperArm, -60f, 0f, -20f);
        p.Set(RightUpperArm, -30f, 0f, 20f);
        p.HipsOffset = new Vector3(0f, -0.3f, 0f);
    }

    /// <summary>
    /// CarSit with the left arm swung out to the side. The right arm and the legs stay as seated,
    /// so only the reaching side moves when blending between the two.
    /// </summary>
    private static void SeatedReachOut(Pose p)
    {
        CarSit(p);
        p.Set(LeftUpperArm, -30f, 0f, -70f);
        p.Set(LeftLowerArm, -30f);
        p.Set(Chest, 0f, -15f);
    }

    private static AnimClip KeyClip(string name, float length, bool loop, Keys k) => Clip(name, length, loop, k.Sample);

    // ----- melee -----

    private enum Strike { JabL, CrossR, HookL, OverhandR, RabbitL, RabbitR, KickMidL, KickMidR, KickHighR, KickLowRoundR, KickDownR, KickUppercutR }

    private static void Guard(Pose p, float t)
    {
        // Four small bounces per clip. Time affects only the hip height, which moves between -0.05
        // and -0.03; the stance itself is fixed.
        float b = Sin(t, 4f);
        p.Set(LeftUpperArm, -55f, 20f, -15f);
        p.Set(RightUpperArm, -50f, -20f, 15f);
        p.Set(LeftLowerArm, -115f);
        p.Set(RightLowerArm, -120f);
        p.Set(LeftUpperLeg, -18f, 0f, -6f);
        p.Set(RightUpperLeg, 10f, 0f, 6f);
        p.Set(LeftLowerLeg, 18f);
        p.Set(RightLowerLeg, 20f);
        p.Set(Spine, 8f, 10f);
        p.Set(Chest, 4f, 5f);
        p.Set(Head, 6f, -12f);
        p.HipsOffset = new Vector3(0f, -0.04f + 0.01f * b, 0f);
    }

    /// <summary>
    /// Overwrites just the bones that take part in the strike, so the pose must already hold Guard.
    /// The rest of the body then stays on guard when the strike is blended in at full weight.
    /// </summary>
    private static void StrikePose(Strike s, Pose p)
    {
        switch (s)
        {
            case Strike.JabL:
                p.Set(LeftUpperArm, -88f, 8f, 0f);
                p.Set(LeftLowerArm, -6f);
                p.Set(Chest, 4f, 28f);
                p.Set(Spine, 6f, 10f);
                break;
            case Strike.CrossR:
                p.Set(RightUpperArm, -88f, -10f, 0f);
                p.Set(RightLowerArm, -6f);
                p.Set(Chest, 6f, -30f);
                p.Set(Spine, 8f, -15f);
                p.Set(Hips, 0f, -12f);
                p.Set(RightUpperLeg, 15f, 0f, 6f);
                break;
            case Strike.HookL:
                p.Set(LeftUpperArm, -10f, 0f, -85f);
                p.Set(LeftLowerArm, -95f);
                p.Set(Chest, 0f, 40f);
                p.Set(Spine, 5f, 15f);
                break;
            case Strike.OverhandR:
                p.Set(RightUpperArm, -125f, -15f, 10f);
                p.Set(RightLowerArm, -25f);
                p.Set(Chest, 18f, -30f);
                p.Set(Spine, 12f, -10f);
                break;
            case Strike.RabbitL:
                p.Set(LeftUpperArm, -95f, 30f, 0f);
                p.Set(LeftLowerArm, -45f, 0f, 0f);
                p.Set(Chest, 15f, 25f);
                break;
            case Strike.RabbitR:
                p.Set(RightUpperArm, -95f, -30f, 0f);
                p.Set(RightLowerArm, -45f);
                p.Set(Chest, 15f, -25f);
                break;
            case Strike.KickMidL:
                p.Set(LeftUpperLeg, -88f, 10f, 0f);
                p.Set(LeftLowerLeg, 6f);
                p.Set(LeftFoot, -15f);
                p.Set(RightUpperLeg, 4f);
                p.Set(RightLowerLeg, 8f);
                p.Set(Spine, -15f, 10f);
                break;
            case Strike.KickMidR:
                p.Set(RightUpperLeg, -88f, -10f, 0f);
                p.Set(RightLowerLeg, 6f);
                p.Set(RightFoot, -15f);
                p.Set(LeftUpperLeg, 4f);
                p.Set(LeftLowerLeg, 8f);
                p.Set(Spine, -15f, -10f);
                break;
            // The torso leans back further the higher the leg goes: -15 degrees for the middle
            // kicks, -25 here and -30 for KickUppercutR.
            case Strike.KickHighR:
                p.Set(RightUpperLeg, -115f, -8f, 10f);
                p.Set(RightLowerLeg, 4f);
                p.Set(LeftUpperLeg, 6f);
                p.Set(LeftLowerLeg, 6f);
                p.Set(Spine, -25f, -10f);
                break;
            case Strike.KickLowRoundR:
                p.Set(RightUpperLeg, -45f, -30f, 35f);
                p.Set(RightLowerLeg, 12f);
                p.Set(Hips, 0f, -40f);
                p.Set(LeftUpperLeg, -10f, 30f, 0f);
                p.Set(LeftLowerLeg, 30f);
                p.Set(Spine, 10f, 20f, 10f);
                // The supporting left knee bends by 30 degrees, so the hips drop to keep that foot
                // near the ground. This replaces Guard's hip offset, as KickUppercutR's does.
                p.HipsOffset = new Vector3(0f, -0.12f, 0f);
                break;
            case Strike.KickDownR:
                p.Set(RightUpperLeg, -75f, -5f, 0f);
                p.Set(RightLowerLeg, 20f);
                p.Set(RightFoot, 20f);
                p.Set(Spine, -5f);
                p.Set(LeftUpperLeg, 5f);
                break;
            case Strike.KickUppercutR:
                p.Set(RightUpperLeg, -140f, 0f, 5f);
                p.Set(RightLowerLeg, 8f);
                p.Set(LeftUpperLeg, 8f);
                p.Set(Spine, -30f);
                p.HipsOffset = new Vector3(0f, 0.05f, -0.05f);
                break;
        }
    }

    private readonly struct Move
    {
        public readonly Strike Strike;
        /// <summary>
        /// Fractions of the whole combo, not seconds, with Start below End.
        /// </summary>
        public readonly float Start, End;
        /// <summary>
        /// The event raised as the strike sets off; null means that none is added.
        /// </summary>
        public readonly string? Swing;
        /// <summary>
        /// The event raised at full reach; null means that none is added.
        /// </summary>
        public readonly string? Blow;

        public Move(Strike s, float a, float b, string? swing, string? blow)
        {
            Strike = s;
            Start = a;
            End = b;
            Swing = swing;
            Blow = blow;
        }
    }

    /// <summary>A combo of strikes; each strike's blow event sits at the peak of its reach.</summary>
    private static AnimClip Combo(string name, float length, params Move[] moves)
    {
        // Strike poses are built once and captured by the clip's function, which only reads them
        // while playing.
        var strikes = new Pose[moves.Length];
        for (int i = 0; i < moves.Length; i++)
        {
            var sp = new Pose();
            // Phase 0 puts the stored hips at the middle of the bounce, so a strike settles the
            // bouncing as its weight nears 1.
            Guard(sp, 0f);
            StrikePose(moves[i].Strike, sp);
            strikes[i] = sp;
        }
        var c = Clip(name, length, true, (t, p) =>
        {
            Guard(p, t);
            for (int i = 0; i < moves.Length; i++)
            {
                // The weight reaches 1 at 45% of the window and returns to 0 at its end, so the
                // body passes through guard between strikes. Should windows overlap, later moves
                // would be blended over earlier ones.
                float a = Bell(t, moves[i].Start, moves[i].End, 0.45f);
                if (a > 0f) p.BlendToward(strikes[i], a);
            }
        });
        foreach (var m in moves)
        {
            float span = m.End - m.Start;
            if (m.Swing != null) c.AddEvent(m.Start + span * 0.15f, m.Swing);
            // The 0.45 must equal the peak given to Bell above, or the blow would land before or
            // after full reach. A jab from 0.02 to 0.24 swings at 0.053 and hits at 0.119, about
            // 0.31 s into a 2.6 s combo.
            if (m.Blow != null) c.AddEvent(m.Start + span * 0.45f, m.Blow);
        }
        return c;
    }

    // ----- reactions -----

    private static AnimClip Reaction(string name, float length, float torsoX, float torsoZ, float headX, float headY, float headZ, float stepBack, float side = 0f)
    {
        var c = Clip(name, length, false, (t, p) =>
        {
            // Runs through less than a third of the idle cycle, which keeps a trace of movement
            // beneath the reaction.
            Idle(t * 0.3f, p);
            // The early peak snaps the body into the blow within the first 18% of the clip and
            // leaves the remainder for recovery. At both ends the weight is 0, so torso and head
            // return to neutral.
            float a = Bell(t, 0f, 1f, 0.18f);
            p.Set(Spine, torsoX * a, 0f, torsoZ * a);
            p.Set(Chest, torsoX * 0.6f * a, 0f, torsoZ * 0.5f * a);
            p.Set(Head, headX * a, headY * a, headZ * a);
            p.Set(LeftUpperArm, 15f * a, 0f, -5f - 25f * a);
            p.Set(RightUpperArm, 15f * a, 0f, 5f + 25f * a);
            p.Set(LeftLowerArm, -20f - 30f * a);
            p.Set(RightLowerArm, -20f - 30f * a);
            // The legs step only when the body really travels back. The step runs from 0.1 to 0.7
            // and is fullest at 0.4, after the torso has taken the blow.
            float k = stepBack > 0f ? Bell(t, 0.1f, 0.7f) : 0f;
            p.Set(LeftUpperLeg, 10f * k, 0f, -2f);
            p.Set(RightUpperLeg, -15f * k, 0f, 2f);
            p.Set(RightLowerLeg, 25f * k);
            p.HipsOffset = new Vector3(0f, -0.03f * a, -0.03f * a);
        });
        // Distances become speeds by dividing by the length, so the whole clip covers stepBack
        // metres: 0.1 over 0.5 s is 0.2 m/s backwards. Changing a length alone keeps the distance.
        c.WithRoot(-stepBack / length, 0f, 0f, side / length);
        return c;
    }

    /// <summary>A fall to the floor that stays down.</summary>
    private static AnimClip Fall(string name, float length, bool belly, float lift, float spin)
    {
        // Staggers upright, topples, then lies flat. The belly flag mirrors the signs so that the
        // body tips forward instead of back. The last two keys hold the same pose, so the body is
        // at rest from 0.8 onwards.
        var keys = new Keys(
            (0f, Stand),
            (0.15f, p =>
            {
                Stand(p);
                p.Set(Spine, belly ? 25f : -25f, 0f, spin * 0.2f);
                p.Set(Head, belly ? 20f : -30f);
                p.Set(LeftUpperArm, -60f, 0f, -50f);
                p.Set(RightUpperArm, -60f, 0f, 50f);
                // Lift raises the hips before the drop. With 0.35 they go to 0.35 here, then -0.1
                // at 0.55, then to the floor; with 0 they go 0, -0.45 and down.
                p.HipsOffset = new Vector3(0f, lift, belly ? 0.05f : -0.05f);
            }),
            (0.55f, p =>
            {
                // The full spin is on the hips only at this key; a fifth of it was on the spine
                // before, and the lying poses have none, so the roll builds up and is gone by 0.8.
                p.Set(Hips, belly ? 55f : -55f, 0f, spin);
                p.Set(LeftUpperLeg, belly ? 10f : -40f);
                p.Set(RightUpperLeg, belly ? 0f : -20f);
                p.Set(LeftLowerLeg, 40f);
                p.Set(RightLowerLeg, 30f);
                p.Set(LeftUpperArm, -80f, 0f, -70f);
                p.Set(RightUpperArm, -80f, 0f, 70f);
                p.Set(Head, belly ? -20f : 30f);
                p.HipsOffset = new Vector3(0f, -0.45f + lift, belly ? 0.3f : -0.3f);
            }),
            (0.8f, belly ? LieBelly : LieBack),
            (1f, belly ? LieBelly : LieBack));
        return KeyClip(name, length, false, keys);
    }

    private static void RegisterAll()
    {
        // Locomotion.
        Clip("idle", 3f, true, Idle);
        // Speed and length belong together: 1.5 m/s for 1.05 s is about 1.58 m per pair of steps.
        // Altering only one of them, or the thigh swing, makes the feet slide.
        Clip("walk", 1.05f, true, (t, p) => Gait(t, p, 24f, 40f, 18f, 12f, 3f, 0.03f, 0f))
            .WithRoot(1.5f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        Clip("run", 0.7f, true, (t, p) => Gait(t, p, 42f, 85f, 38f, 75f, 12f, 0.06f, 0f))
            .WithRoot(3.6f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        Clip("sprint", 0.6f, true, (t, p) => Gait(t, p, 55f, 100f, 50f, 85f, 18f, 0.07f, 0f))
            .WithRoot(5.2f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        // Negative bank leans into a negative turn rate, and the strides are a little shorter than
        // in the straight walk. The right-hand clip differs only in these two signs.
        Clip("walk_left", 1.05f, true, (t, p) => Gait(t, p, 22f, 38f, 16f, 12f, 3f, 0.03f, -6f))
            .WithRoot(1.3f, -70f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        Clip("walk_right", 1.05f, true, (t, p) => Gait(t, p, 22f, 38f, 16f, 12f, 3f, 0.03f, 6f))
            .WithRoot(1.3f, 70f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        Clip("run_left", 0.7f, true, (t, p) => Gait(t, p, 40f, 80f, 36f, 75f, 12f, 0.06f, -12f))
            .WithRoot(3.2f, -110f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        Clip("run_right", 0.7f, true, (t, p) => Gait(t, p, 40f, 80f, 36f, 75f, 12f, 0.06f, 12f))
            .WithRoot(3.2f, 110f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        Clip("turn_left", 1f, true, (t, p) =>
        {
            Idle(t, p);
            float s = Sin(t);
            // Steps on the spot: the left leg lifts in the first half of the cycle and the right
            // in the second. Both thighs and the head point towards the turn, and one loop covers
            // 120 degrees.
            p.Set(LeftUpperLeg, -12f * MathF.Max(0f, s), -10f, -4f);
            p.Set(RightUpperLeg, -12f * MathF.Max(0f, -s), -10f, 4f);
            p.Set(LeftLowerLeg, 20f * MathF.Max(0f, s));
            p.Set(RightLowerLeg, 20f * MathF.Max(0f, -s));
            p.Set(Head, 0f, -15f);
        }).WithRoot(0f, -120f);
        Clip("turn_right", 1f, true, (t, p) =>
        {
            Idle(t, p);
            float s = Sin(t);
            p.Set(LeftUpperLeg, -12f * MathF.Max(0f, s), 10f, -4f);
            p.Set(RightUpperLeg, -12f * MathF.Max(0f, -s), 10f, 4f);
            p.Set(LeftLowerLeg, 20f * MathF.Max(0f, s));
            p.Set(RightLowerLeg, 20f * MathF.Max(0f, -s));
            p.Set(Head, 0f, 15f);
        }).WithRoot(0f, 120f);
        // One sway cycle per loop, moving each thigh by no more than 2 degrees.
        Clip("crouch_idle", 2.5f, true, (t, p) => Crouch(p, 2f * Sin(t)));
        Clip("crouch_walk", 1.2f, true, (t, p) =>
        {
            Crouch(p, 0f);
            float s = Sin(t), c = Cos(t);
            // Replaces the thighs and shins set by Crouch, with the same phase as Gait, so the
            // left foot is furthest forward at 0.25 (-95 degrees), where the first footstep event
            // sits.
            p.Set(LeftUpperLeg, -75f - 20f * s, 0f, -6f);
            p.Set(RightUpperLeg, -75f + 20f * s, 0f, 6f);
            p.Set(LeftLowerLeg, 105f + 15f * c);
            p.Set(RightLowerLeg, 105f - 15f * c);
        }).WithRoot(0.9f).AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");

        // Airborne.
        Clip("jump_start", 0.3f, false, (t, p) =>
        {
            // Sinks and rises once, deepest at 40% of the clip, and both starts and ends in the
            // still idle pose.
            float a = Bell(t, 0f, 1f, 0.4f);
            Idle(0f, p);
            p.Set(LeftUpperLeg, -40f * a, 0f, -3f);
            p.Set(RightUpperLeg, -40f * a, 0f, 3f);
            p.Set(LeftLowerLeg, 70f * a);
            p.Set(RightLowerLeg, 70f * a);
            p.Set(Spine, 20f * a);
            p.Set(LeftUpperArm, 30f * a, 0f, -10f);
            p.Set(RightUpperArm, 30f * a, 0f, 10f);
            p.HipsOffset = new Vector3(0f, -0.18f * a, 0f);
        }).AddEvent(0.1f, "Jump_Start_Sound");
        Clip("jump_up", 0.8f, true, (t, p) =>
        {
            // One leg tucked and one trailing, with a 3 degree drift so that the loop does not
            // look frozen. The clip does not move the hips itself.
            float w = 3f * Sin(t);
            p.Set(LeftUpperLeg, -50f + w, 0f, -4f);
            p.Set(LeftLowerLeg, 75f);
            p.Set(RightUpperLeg, -15f - w, 0f, 4f);
            p.Set(RightLowerLeg, 40f);
            p.Set(LeftFoot, 20f);
            p.Set(RightFoot, 20f);
            p.Set(LeftUpperArm, -60f + w, 0f, -30f);
            p.Set(RightUpperArm, -40f - w, 0f, 30f);
            p.Set(LeftLowerArm, -40f);
            p.Set(RightLowerArm, -40f);
            p.Set(Spine, 5f);
            p.Set(Head, -8f);
        });
        Clip("jump_fall", 0.8f, true, (t, p) =>
        {
            // Twice the swing and twice the cycles of jump_up, with the arms spread wide. Whole
            // cycles keep the loop closed.
            float w = 6f * Sin(t, 2f);
            p.Set(LeftUpperLeg, -20f + w, 0f, -6f);
            p.Set(RightUpperLeg, -5f - w, 0f, 6f);
            p.Set(LeftLowerLeg, 30f);
            p.Set(RightLowerLeg, 20f);
            p.Set(LeftFoot, 15f);
            p.Set(RightFoot, 15f);
            p.Set(LeftUpperArm, -20f, 0f, -70f + w);
            p.Set(RightUpperArm, -20f, 0f, 70f - w);
            p.Set(LeftLowerArm, -20f);
            p.Set(RightLowerArm, -20f);
            p.Set(Spine, -5f);
            p.Set(Head, 10f);
        });
        Clip("land", 0.35f, false, (t, p) =>
        {
            // Deepest after a quarter of the clip, about 0.09 s, so the impact is quick and
            // straightening up takes the other three quarters.
            float a = Bell(t, 0f, 1f, 0.25f);
            Idle(0f, p);
            p.Set(LeftUpperLeg, -45f * a, 0f, -4f);
            p.Set(RightUpperLeg, -45f * a, 0f, 4f);
            p.Set(LeftLowerLeg, 80f * a);
            p.Set(RightLowerLeg, 80f * a);
            p.Set(LeftFoot, -30f * a);
            p.Set(RightFoot, -30f * a);
            p.Set(Spine, 25f * a);
            p.HipsOffset = new Vector3(0f, -0.22f * a, 0f);
        });

        // Guns: small gun (pistol) and big gun (rifle).
        Clip("pistol_idle", 2f, true, (t, p) => { Idle(t, p); PistolLow(p); });
        Clip("pistol_aim", 2f, true, (t, p) => { Idle(t, p); PistolAim(p, 0f); });
        // Idle is frozen at 0 so that only the recoil moves. The kick peaks at about 0.12 and is
        // over by 0.6, which returns the arm to the aim before the loop restarts. One pass is one
        // shot, so the length sets the firing rate.
        Clip("pistol_fire", 0.35f, true, (t, p) => { Idle(0f, p); PistolAim(p, Bell(t, 0.03f, 0.6f, 0.15f)); })
            .AddEvent(0.05f, "Shoot_Event");
        // Arm and elbow are 0 because PistolLow replaces the arms anyway; the zero arm swing also
        // keeps the chest from twisting under the gun.
        Clip("pistol_walk", 1.05f, true, (t, p) => { Gait(t, p, 22f, 38f, 0f, 0f, 3f, 0.03f, 0f); PistolLow(p); })
            .WithRoot(1.4f).AddEvent(0.25f, "walksound_withgun").AddEvent(0.75f, "walksound_withgun2");
        Clip("pistol_run", 0.7f, true, (t, p) => { Gait(t, p, 40f, 80f, 0f, 0f, 10f, 0.06f, 0f); PistolLow(p); })
            .WithRoot(3.4f).AddEvent(0.25f, "walksound_withgun").AddEvent(0.75f, "walksound_withgun2");
        var pistolReload = Clip("pistol_reload", 1.6f, false, (t, p) =>
        {
            Idle(0f, p);
            PistolAim(p, 0f);
            float down = Bell(t, 0f, 1f, 0.3f);
            // Starts from the same numbers as PistolAim, so the clip begins and ends exactly in
            // the aim pose; if that pose changes, these must follow. At full weight the arm has
            // come down from -86 to -36.
            p.Set(RightUpperArm, -86f + 50f * down, -12f + 10f * down, 0f);
            p.Set(RightLowerArm, -4f - 60f * down);
            // The left hand works inside the time the gun is lowered: it leaves at 0.15, is
            // furthest away at 0.39 and is back at 0.75.
            float mag = Bell(t, 0.15f, 0.75f, 0.4f);
            p.Set(LeftUpperArm, -74f + 70f * mag, 34f - 30f * mag, -15f * mag);
            p.Set(LeftLowerArm, -28f - 40f * mag);
            p.Set(Head, 4f + 20f * down, -4f);
        }).AddEvent(0.25f, "ReloadSound").AddEvent(0.65f, "reload_sound");
        // People reload with the same arms but have one reload sound, "ReloadSound".
        Add(pistolReload.CopyWithoutEvents("ai_pistol_reload").AddEvent(0.25f, "ReloadSound"));
        Clip("pistol_draw", 0.6f, false, (t, p) =>
        {
            Idle(0f, p);
            PistolLow(p);
            // The hand moves back from the low carry and returns to it, furthest at 0.55, so the
            // equip event at 0.5 comes just before the turning point.
            float a = Bell(t, 0f, 1f, 0.55f);
            p.Set(RightUpperArm, -18f + 30f * a, 0f, 6f + 10f * a);
            p.Set(RightLowerArm, -35f - 40f * a);
            p.Set(Head, 10f * a, 15f * a);
        }).AddEvent(0.5f, "Equip_Pistols");
        Clip("rifle_idle", 2f, true, (t, p) => { Idle(t, p); RifleLow(p); });
        Clip("rifle_aim", 2f, true, (t, p) => { Idle(t, p); RifleAim(p, 0f); });
        // A pass of 0.14 s gives about seven shots a second. The recoil takes up most of it, from
        // 0.02 to 0.9, but still settles before the next pass.
        Clip("rifle_fire", 0.14f, true, (t, p) => { Idle(0f, p); RifleAim(p, Bell(t, 0.02f, 0.9f, 0.2f)); })
            .AddEvent(0.05f, "Shoot_Event");
        Clip("rifle_walk", 1.05f, true, (t, p) => { Gait(t, p, 22f, 38f, 0f, 0f, 4f, 0.03f, 0f); RifleLow(p); })
            .WithRoot(1.4f).AddEvent(0.25f, "walksound_withgun").AddEvent(0.75f, "walksound_withgun2");
        Clip("rifle_run", 0.7f, true, (t, p) => { Gait(t, p, 40f, 80f, 0f, 0f, 12f, 0.06f, 0f); RifleLow(p); })
            .WithRoot(3.3f).AddEvent(0.25f, "walksound_withgun").AddEvent(0.75f, "walksound_withgun2");
        var rifleReload = Clip("rifle_reload", 2.2f, false, (t, p) =>
        {
            Idle(0f, p);
            RifleAim(p, 0f);
            float down = Bell(t, 0f, 1f, 0.3f);
            // Repeats RifleAim's base angles, as the pistol reload does with its own, so both ends
            // meet the aim pose. The left hand is furthest away at about 0.42.
            p.Set(RightUpperArm, -55f + 30f * down, -28f, 12f);
            p.Set(Chest, 10f * down, -12f + 20f * down, 0f);
            float mag = Bell(t, 0.1f, 0.8f, 0.45f);
            p.Set(LeftUpperArm, -80f + 60f * mag, 28f - 10f * mag, 0f);
            p.Set(LeftLowerArm, -14f - 70f * mag);
            p.Set(Head, 6f + 20f * down, 12f);
        }).AddEvent(0.2f, "ReloadSound").AddEvent(0.7f, "reload_sound");
        // The copy keeps the movement under a second name with its own event list. It is not made
        // through Clip, so it has to be registered with Add.
        Add(rifleReload.CopyWithoutEvents("ai_rifle_reload").AddEvent(0.2f, "ReloadSound"));
        Clip("rifle_draw", 0.7f, false, (t, p) =>
        {
            Idle(0f, p);
            RifleLow(p);
            float a = Bell(t, 0f, 1f, 0.5f);
            // The right arm goes up from -20 to -120 degrees at mid-clip and comes back to
            // RifleLow, with the equip event just after the top.
            p.Set(RightUpperArm, -20f - 100f * a, -10f, 8f + 20f * a);
            p.Set(RightLowerArm, -80f + 20f * a);
            p.Set(LeftUpperArm, -40f - 30f * a, 30f, 0f);
        }).AddEvent(0.55f, "Equip_Rifles");

        // The player's four combos.
        Combo("melee_combo1", 2.6f,
            new Move(Strike.JabL, 0.02f, 0.24f, "Left_Punch_Sound_Effect", "LeftPunchHitAnim"),
            new Move(Strike.CrossR, 0.24f, 0.48f, "Right_Punch_Sound_Effect", "RightPunchHitAnim"),
            new Move(Strike.HookL, 0.48f, 0.72f, "Left_Punch_Sound_Effect", "LeftPunchHitRoundAnim"),
            new Move(Strike.KickMidR, 0.72f, 0.98f, "Right_Kick_Sound_Effect", "RightKickMidHitAnim"));
        // Neighbouring windows share a boundary but do not overlap, and the last one ends at 0.98,
        // so the loop starts again from guard.
        Combo("melee_combo2", 2.6f,
            new Move(Strike.RabbitL, 0.02f, 0.22f, "Left_Punch_Sound_Effect", "Hit_Rabbit_Punch_Left"),
            new Move(Strike.RabbitR, 0.22f, 0.42f, "Right_Punch_Sound_Effect", "Hit_Rabbit_Punch_Right"),
            new Move(Strike.OverhandR, 0.42f, 0.7f, "Right_Punch_Sound_Effect", "Right_Punch_Overhand"),
            new Move(Strike.KickMidL, 0.7f, 0.98f, "Left_Kick_Sound_Effect", "LeftKickMidHitAnim"));
        // The opening kick uses the same pose as the one in melee_combo2 but raises a different
        // blow event, so listeners can tell the two apart.
        Combo("melee_combo3", 2.8f,
            new Move(Strike.KickMidL, 0.02f, 0.32f, "Left_Kick_Sound_Effect", "LeftKickMidComboHitAnim"),
            new Move(Strike.KickHighR, 0.32f, 0.64f, "Right_Kick_Sound_Effect", "RightKickUpperHitAnim"),
            new Move(Strike.KickLowRoundR, 0.64f, 0.98f, "Right_Kick_Sound_Effect", "RightKickLowRoundHitAnim"));
        Combo("melee_combo4", 2.6f,
            new Move(Strike.JabL, 0.02f, 0.26f, "Left_Punch_Sound_Effect", "LeftPunchHitAnim"),
            new Move(Strike.KickDownR, 0.26f, 0.6f, "Right_Kick_Sound_Effect", "RightKickDownHitAnim"),
            new Move(Strike.KickUppercutR, 0.6f, 0.98f, "Right_Kick_Sound_Effect", "Hit_Right_Kick_Uppercut"));

        // People's four attack combos.
        Combo("ai_melee_combo1", 1.6f,
            new Move(Strike.JabL, 0.05f, 0.5f, null, "LeftPunchHitAnim"),
            new Move(Strike.CrossR, 0.5f, 0.95f, null, "RightPunchHitAnim"));
        // No swing names are given for these attackers, so their clips carry only blow events. The
        // left kick's event name also differs from the player's for the same strike pose.
        Combo("ai_melee_combo2", 1.7f,
            new Move(Strike.KickMidL, 0.05f, 0.5f, null, "MidKickLeftHitAnim"),
            new Move(Strike.CrossR, 0.5f, 0.95f, null, "RightPunchHitAnim"));
        Combo("ai_melee_combo3", 1.8f,
            new Move(Strike.HookL, 0.05f, 0.5f, null, "LeftPunchHitRoundAnim"),
            new Move(Strike.KickMidR, 0.5f, 0.95f, null, "RightKickMidHitAnim"));
        Combo("ai_melee_combo4", 2.4f,
            new Move(Strike.JabL, 0.03f, 0.33f, null, "LeftPunchHitAnim"),
            new Move(Strike.KickMidL, 0.33f, 0.66f, null, "MidKickLeftHitAnim"),
            new Move(Strike.KickMidR, 0.66f, 0.97f, null, "RightKickMidHitAnim"));

        // Hit reactions (names are the state names the blows play).
        Reaction("hit_impact", 0.5f, -14f, 0f, -22f, 0f, 0f, 0.1f);
        Reaction("player_hit_impact", 0.5f, -14f, 0f, -22f, 0f, 0f, 0.1f);
        Reaction("Hit_Front_Weak", 0.6f, -12f, 0f, -22f, 0f, 0f, 0.1f);
        Reaction("Hit_Front_Medium", 0.8f, -22f, 0f, -28f, 0f, 0f, 0.3f);
        // Positive torso angles fold the body forward over the blow, whereas the other frontal
        // hits throw it back with negative ones.
        Reaction("Hit_Front_MidFront_Medium", 0.8f, 28f, 0f, 12f, 0f, 0f, 0.25f);
        Reaction("Hit_High_Front_Right_Medium", 0.8f, -10f, 8f, -10f, 35f, 25f, 0.25f);
        // The spelling "Hight" is part of the lookup name, so respelling it here alone would make
        // the clip unreachable for callers.
        Reaction("Hit_Hight_Left_Weak", 0.6f, -4f, -6f, -5f, -30f, -22f, 0.05f);
        Reaction("Hit_Hight_Right_Weak", 0.6f, -4f, 6f, -5f, 30f, 22f, 0.05f);
        Reaction("Hit_MidLeft_Weak", 0.6f, 8f, -16f, 0f, 0f, -10f, 0.05f);
        Reaction("Hit_MidLeft_Medium", 0.8f, 10f, -26f, 5f, 0f, -15f, 0.2f, 0.15f);
        // The final argument adds sideways travel: 0.35 m over 1.1 s is about 0.32 m/s, along with
        // the same distance backwards.
        Reaction("Hit_MidLeft_Stagger", 1.1f, 12f, -28f, 8f, 0f, -18f, 0.35f, 0.35f);
        Reaction("Hit_HighUpper_Weak", 0.6f, -15f, 0f, -38f, 0f, 0f, 0.1f);
        Reaction("Hit_Mid_Kick_Right_Weak", 0.7f, 16f, 20f, 8f, 0f, 12f, 0.1f, -0.1f);

        // Knock-downs and death (they stay down).
        Fall("Down_Back_KO", 1.3f, false, 0f, 0f).WithRoot(-0.4f);
        Fall("Low_KO_Right", 1.0f, false, 0f, 25f);
        // The lift of 0.35 throws the body up before it drops, and the root carries it back by 0.6
        // * 1.4 = 0.84 m.
        Fall("UpperKO_Flip", 1.4f, false, 0.35f, -40f).WithRoot(-0.6f);
        Fall("death", 1.6f, false, 0f, 10f);
        Fall("death_forward", 1.6f, true, 0f, -10f);
        // LieBack leaves the chest alone, so the breathing added afterwards overrides nothing.
        Clip("lie_back", 3f, true, (t, p) => { LieBack(p); p.Set(Chest, 1.5f * Sin(t)); });
        Clip("lie_belly", 3f, true, (t, p) => { LieBelly(p); p.Set(Chest, 1.5f * Sin(t)); });

        // Getting up (GetUp_Event at the end puts the capsule back).
        KeyClip("getup_back", 2.4f, false, new Keys((0f, LieBack), (0.3f, SitUp), (0.6f, Kneel), (0.92f, Stand), (1f, Stand)))
            .AddEvent(0.95f, "GetUp_Event");
        // Begins in the pose where the forward fall ends. Standing is reached at 0.92 and held, so
        // the event at 0.95 comes when the body is already upright.
        KeyClip("getup_belly", 2.2f, false, new Keys((0f, LieBelly), (0.35f, PushUp), (0.65f, Kneel), (0.92f, Stand), (1f, Stand)))
            .AddEvent(0.95f, "GetUp_Event");

        // Cars.
        Clip("car_sit", 3f, true, (t, p) =>
        {
            CarSit(p);
            float w = 6f * Sin(t);
            // Repeats CarSit's arm angles and moves them in opposite directions, so one arm is at
            // -49 while the other is at -61.
            p.Set(LeftUpperArm, -55f + w, 12f, -6f);
            p.Set(RightUpperArm, -55f - w, -12f, 6f);
            p.Set(Head, 0f, 4f * Sin(t, 1f, 0.3f));
        });
        // The event times follow the keys: the door opens at 0.3, just before PullDoor at 0.32,
        // and the second event at 0.85 comes just after the arm has reached out at 0.82. Move a
        // key and its event has to move too.
        KeyClip("car_enter", 2.2f, false, new Keys((0f, Stand), (0.2f, ReachDoor), (0.32f, PullDoor), (0.5f, Ducking),
                (0.7f, CarSit), (0.82f, SeatedReachOut), (0.95f, CarSit), (1f, CarSit)))
            .AddEvent(0.3f, "door_open_event").AddEvent(0.85f, "door_roll_event");
        // SeatedReachOut stands twice, at 0.15 and 0.3, to hold the arm out until out_of_car is
        // raised. The body then ducks out, stands, and reaches back at 0.82 for the door, whose
        // closing event follows at 0.85.
        KeyClip("car_exit", 2.0f, false, new Keys((0f, CarSit), (0.15f, SeatedReachOut), (0.3f, SeatedReachOut), (0.5f, Ducking),
                (0.7f, Stand), (0.82f, PullDoor), (0.95f, Stand), (1f, Stand)))
            .AddEvent(0.3f, "out_of_car").AddEvent(0.85f, "out_car_door_close");
    }
}
