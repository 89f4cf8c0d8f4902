/*
 * Builds the game's sound effects from arithmetic and hands them out as AudioClip objects. A
 * caller asks by name through Get, or through a chooser such as Gunshot or Scream that turns a
 * kind or variant into a name and then calls Get. Get stores a clip holding a callback to Make,
 * whose switch picks the recipe; a recipe layers clicks, thumps, sweeps and rings into one float
 * buffer and then sets its level. Cache and Unknown are shared between threads and are touched
 * under Gate, while each Make call works on its own Synth and buffer. PrepareInBackground is an
 * optional head start that walks Names before the clips are needed.
 */
using OpenCity.Engine;

namespace OpenCity.Game.Content;

/// <summary>
/// The game's sounds, made in code the first time each is asked for and kept by name. The same name
/// always gives the same samples.
/// </summary>
internal static class SoundBank
{
    /// <summary>
    /// Samples per second. Make gives it to the Synth and Get gives it to the AudioClip; the two
    /// must agree, or clips would play at the wrong speed and pitch.
    /// </summary>
    public const int Rate = 44100;

    // Guns: one shot per kind, then the handling sounds.
    public const string GunPistol = "gun_pistol";
    public const string GunRevolver = "gun_revolver";
    public const string GunSmg = "gun_smg";
    public const string GunRifle = "gun_rifle";
    public const string GunShotgun = "gun_shotgun";
    public const string GunHeavy = "gun_heavy";
    public const string GunEmpty = "gun_empty";
    public const string GunReload = "gun_reload";
    public const string GunEquip = "gun_equip";
    // Moving about.
    public const string Footstep1 = "footstep_1";
    public const string Footstep2 = "footstep_2";
    public const string FootstepGun1 = "footstep_gun_1";
    public const string FootstepGun2 = "footstep_gun_2";
    public const string Jump = "jump";
    // Fighting.
    public const string PunchSwing = "punch_swing";
    public const string KickSwing = "kick_swing";
    public const string PunchHit1 = "punch_hit_1";
    public const string PunchHit2 = "punch_hit_2";
    public const string PunchHit3 = "punch_hit_3";
    public const string KickHit1 = "kick_hit_1";
    public const string KickHit2 = "kick_hit_2";
    public const string BloodHit = "blood_hit";
    // Cars.
    public const string CarCrash = "car_crash";
    public const string CarWallCrash = "car_wall_crash";
    public const string CarHorn = "car_horn";
    public const string CarEngine = "car_engine";
    public const string TyreScreech = "tyre_screech";
    public const string Explosion = "explosion";
    public const string CarDoorOpen = "car_door_open";
    public const string CarDoorClose = "car_door_close";
    // People.
    public const string ScreamMale1 = "scream_male_1";
    public const string ScreamMale2 = "scream_male_2";
    public const string ScreamMale3 = "scream_male_3";
    public const string ScreamFemale1 = "scream_female_1";
    public const string ScreamFemale2 = "scream_female_2";
    public const string ScreamFemale3 = "scream_female_3";
    public const string ShoutMale1 = "shout_male_1";
    public const string ShoutMale2 = "shout_male_2";
    public const string ShoutFemale1 = "shout_female_1";
    public const string ShoutFemale2 = "shout_female_2";
    public const string PoliceSiren = "police_siren";
    // Pick-ups and the interface.
    public const string MoneyPickup = "money_pickup";
    public const string GunPickup = "gun_pickup";
    public const string ButtonClick1 = "button_click_1";
    public const string ButtonClick2 = "button_click_2";
    public const string ButtonClick3 = "button_click_3";
    public const string SlowmoSwoosh = "slowmo_swoosh";
    public const string BulletWhizz = "bullet_whizz";
    public const string MissionPassed = "mission_passed";
    public const string TypingTick = "typing_tick";

    /// <summary>Every clip the bank can make.</summary>
    public static readonly string[] Names =
    {
        GunPistol, GunRevolver, GunSmg, GunRifle, GunShotgun, GunHeavy, GunEmpty, GunReload, GunEquip,
        Footstep1, Footstep2, FootstepGun1, FootstepGun2, Jump,
        PunchSwing, KickSwing, PunchHit1, PunchHit2, PunchHit3, KickHit1, KickHit2, BloodHit,
        CarCrash, CarWallCrash, CarHorn, CarEngine, TyreScreech, Explosion, CarDoorOpen, CarDoorClose,
        ScreamMale1, ScreamMale2, ScreamMale3, ScreamFemale1, ScreamFemale2, ScreamFemale3,
        ShoutMale1, ShoutMale2, ShoutFemale1, ShoutFemale2, PoliceSiren,
        MoneyPickup, GunPickup, ButtonClick1, ButtonClick2, ButtonClick3, SlowmoSwoosh, BulletWhizz,
        MissionPassed, TypingTick,
    };

    /// <summary>Clips meant to repeat seamlessly.</summary>
    public static readonly string[] Loops = { CarEngine, PoliceSiren };

    /// <summary>
    /// Guarded by Gate. A clip goes in before its samples are needed and is not taken out again, so
    /// callers can hold on to the object they were given.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already refused, also guarded by Gate; it keeps a bad name that is asked for every
    /// frame from filling the log.
    /// </summary>
    private static readonly HashSet<string> Unknown = new(StringComparer.Ordinal);
    /// <summary>
    /// Held for the look-up and the insertion, not for the synthesis that the background thread
    /// asks for through Prepare, so a slow clip there does not block requests for other names.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// A linear, case-sensitive search of Names. This is the test Get relies on before it promises
    /// samples, so a name missing from Names is unknown even if Make has a case for it.
    /// </summary>
    public static bool Has(string? name) => name != null && Array.IndexOf(Names, name) >= 0;

    /// <summary>
    /// The clip of that name, one object per name; null (and one log line per name) for a name the bank does not
    /// know. Its samples are made when first asked for, unless <see cref="PrepareInBackground"/> got there first.
    /// </summary>
    public static AudioClip? Get(string? name, Log? log = null)
    {
        // A null name is taken as "no sound" and gives null without a log line.
        if (name == null) return null;
        // Look-up and insertion are one step under the lock. Without it, two threads asking for a
        // new name could each create a clip, and the dictionary could be changed while it is being
        // read.
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            if (!Has(name))
            {
                // Add returns true just the first time a name is put in the set, which is what
                // limits the warning to one per name.
                if (Unknown.Add(name)) log?.Warn("no sound named " + name);
                return null;
            }
            string n = name;
            // The callback runs Make with the captured name when the samples are wanted. The !
            // holds because the name passed Has, and each entry in Names has a case in Make; a new
            // entry without one would give the clip null samples.
            clip = new AudioClip(n, () => Make(n)!, Rate);
            Cache[n] = clip;
            return clip;
        }
    }

    // The thread that makes every clip, started by the first call for it.
    private static readonly Lazy<Thread> Preparing = new(() =>
    {
        // A background thread does not keep the process alive if the game quits halfway through,
        // and the lower priority leaves the processor to the game when both want it.
        var t = new Thread(() =>
        {
            // Get takes and releases Gate for each name before Prepare runs, so the lock is free
            // while samples are being made.
            foreach (var name in Names) Get(name)?.Prepare();
        })
        { IsBackground = true, Name = "sound bank", Priority = ThreadPriority.BelowNormal };
        // The thread starts inside the Lazy factory, so reading Value is what sets it going. Lazy
        // runs its factory once by default even if several threads read Value together, hence a
        // single thread.
        t.Start();
        return t;
    });

    /// <summary>
    /// Makes every clip's samples on a thread of its own (once per process): making them all took the game
    /// scene's start-up a tenth of a second. A clip played before its turn is made by whoever plays it; one
    /// being made meanwhile is waited for. The samples are the same whichever thread makes them.
    /// </summary>
    public static void PrepareInBackground() => _ = Preparing.Value;

    /// <summary>The shot of a gun kind: pistol, revolver, smg, rifle, shotgun or heavy (anything else sounds like a pistol).</summary>
    public static AudioClip Gunshot(string? kind)
    {
        // Null becomes an empty string and falls through to the pistol. Lower-casing with the
        // invariant culture makes "SMG" match "smg" whatever the system language.
        string name = (kind ?? "").ToLowerInvariant() switch
        {
            "revolver" => GunRevolver,
            "smg" => GunSmg,
            "rifle" => GunRifle,
            "shotgun" => GunShotgun,
            "heavy" => GunHeavy,
            _ => GunPistol,
        };
        // The switch can yield nothing but constants listed in Names, so Get does not return null
        // here.
        return Get(name)!;
    }

    /// <summary>A footstep: variant 0 or 1, with the rattle of a carried gun or not.</summary>
    public static AudioClip Footstep(int variant, bool withGun)
    {
        // The lowest bit alone decides, so any integer works, negatives included: 0 and 2 give the
        // first step, 1 and -1 the second.
        bool second = (variant & 1) == 1;
        return Get(withGun ? (second ? FootstepGun2 : FootstepGun1) : (second ? Footstep2 : Footstep1))!;
    }

    /// <summary>A scream, variant wrapping over the three of each voice.</summary>
    public static AudioClip Scream(bool female, int variant)
    {
        // In C# the remainder keeps the sign of the left side, so 3 is added and the remainder
        // taken again. For -1: -1 % 3 is -1, plus 3 is 2, so the third scream is chosen; 4 gives
        // 1, the second.
        int v = ((variant % 3) + 3) % 3;
        return Get(female ? (v == 0 ? ScreamFemale1 : v == 1 ? ScreamFemale2 : ScreamFemale3)
                          : (v == 0 ? ScreamMale1 : v == 1 ? ScreamMale2 : ScreamMale3))!;
    }

    /// <summary>A shout, variant wrapping over the two of each voice.</summary>
    public static AudioClip Shout(bool female, int variant)
    {
        // With two shouts per voice the parity of variant is enough, and it also holds for
        // negative numbers.
        bool second = (variant & 1) == 1;
        return Get(female ? (second ? ShoutFemale2 : ShoutFemale1) : (second ? ShoutMale2 : ShoutMale1))!;
    }

    /// <summary>A punch or kick landing, variant wrapping.</summary>
    public static AudioClip Hit(bool kick, int variant)
    {
        // Kicks have two sounds and punches three, so the same variant wraps differently: 2 gives
        // KickHit1 but PunchHit3.
        if (kick) return Get((variant & 1) == 1 ? KickHit2 : KickHit1)!;
        int v = ((variant % 3) + 3) % 3;
        return Get(v == 0 ? PunchHit1 : v == 1 ? PunchHit2 : PunchHit3)!;
    }

    /// <summary>
    /// Picks one of three clicks, wrapping in both directions: 3 gives the first again and -1 the
    /// third.
    /// </summary>
    public static AudioClip ButtonClick(int variant)
    {
        int v = ((variant % 3) + 3) % 3;
        return Get(v == 0 ? ButtonClick1 : v == 1 ? ButtonClick2 : ButtonClick3)!;
    }

    /// <summary>Makes the samples of a clip afresh, bypassing the cache (null for an unknown name).</summary>
    internal static float[]? Synthesize(string name) => Make(name);

    /// <summary>
    /// Maps a name to its recipe. A new sound needs its constant, an entry in Names and a case
    /// here; without the entry Get refuses it, and without the case its samples are null.
    /// </summary>
    private static float[]? Make(string name)
    {
        // A new Synth for each call means that the background thread and a thread that plays a
        // clip early do not share generator state.
        var s = new Synth(name, Rate);
        switch (name)
        {
            // After the length come crack frequency and decay, body cutoff and decay, thump start,
            // end and decay, tail decay and level, and drive. Bigger guns use lower pitches and
            // longer decays: the smg thump falls from 230 to 85 Hz with a 0.03 s decay, the heavy
            // one from 72 to 30 Hz with 0.2 s.
            case GunPistol: return Shot(s, 0.5f, 3200f, 0.012f, 2600f, 0.045f, 190f, 60f, 0.05f, 0.2f, 0.25f, 1.6f);
            case GunRevolver: return Shot(s, 0.85f, 2400f, 0.018f, 2000f, 0.075f, 140f, 48f, 0.095f, 0.36f, 0.34f, 1.9f);
            case GunSmg: return Shot(s, 0.32f, 4200f, 0.008f, 3600f, 0.026f, 230f, 85f, 0.03f, 0.1f, 0.18f, 1.5f);
            case GunRifle: return Shot(s, 0.95f, 5200f, 0.006f, 1900f, 0.06f, 125f, 45f, 0.08f, 0.42f, 0.34f, 2.2f);
            case GunShotgun: return Shot(s, 1.15f, 2000f, 0.02f, 1300f, 0.12f, 95f, 40f, 0.14f, 0.5f, 0.4f, 2.4f);
            case GunHeavy: return Shot(s, 1.45f, 1500f, 0.022f, 900f, 0.16f, 72f, 30f, 0.2f, 0.7f, 0.45f, 2.6f);
            case GunEmpty: return Empty(s);
            case GunReload: return Reload(s);
            case GunEquip: return Equip(s);
            case Footstep1: return Step(s, 420f, 2400f, false);
            case Footstep2: return Step(s, 360f, 2900f, false);
            case FootstepGun1: return Step(s, 430f, 2300f, true);
            case FootstepGun2: return Step(s, 350f, 2800f, true);
            case Jump: return JumpSound(s);
            case PunchSwing: return Swing(s, 0.22f, 700f, 1900f);
            case KickSwing: return Swing(s, 0.3f, 450f, 1300f);
            case PunchHit1: return Blow(s, 120f, 0.05f, 1400f, 2600f);
            case PunchHit2: return Blow(s, 105f, 0.055f, 1100f, 3100f);
            case PunchHit3: return Blow(s, 135f, 0.045f, 1700f, 2200f);
            case KickHit1: return Blow(s, 85f, 0.075f, 900f, 2000f);
            case KickHit2: return Blow(s, 78f, 0.085f, 750f, 2400f);
            case BloodHit: return Blood(s);
            case CarCrash: return Crash(s);
            case CarWallCrash: return WallCrash(s);
            case CarHorn: return Horn(s);
            case CarEngine: return Engine(s);
            case TyreScreech: return Screech(s);
            case Explosion: return Boom(s);
            case CarDoorOpen: return DoorOpen(s);
            case CarDoorClose: return DoorClose(s);
            // Arguments after the length are base pitch, peak ratio, end ratio, first and last
            // vowel, breath, rasp and formant scale. Here 210 Hz climbs towards 315 (times 1.5)
            // and ends at 241.5 (times 1.15). The female voices also raise the formants, by 1.15
            // to 1.2.
            case ScreamMale1: return Vocal(s, 1.1f, 210f, 1.5f, 1.15f, Vowels.A, Vowels.O, 0.12f, 0.35f, 1f);
            case ScreamMale2: return Vocal(s, 0.9f, 240f, 1.35f, 1.05f, Vowels.Ae, Vowels.A, 0.1f, 0.45f, 1f);
            case ScreamMale3: return Vocal(s, 1.3f, 190f, 1.6f, 1.2f, Vowels.A, Vowels.U, 0.15f, 0.3f, 1f);
            case ScreamFemale1: return Vocal(s, 1.2f, 430f, 1.55f, 1.2f, Vowels.A, Vowels.Ae, 0.18f, 0.2f, 1.17f);
            case ScreamFemale2: return Vocal(s, 1.0f, 480f, 1.45f, 1.1f, Vowels.Ae, Vowels.E, 0.2f, 0.25f, 1.2f);
            case ScreamFemale3: return Vocal(s, 1.35f, 400f, 1.7f, 1.25f, Vowels.I, Vowels.A, 0.16f, 0.18f, 1.15f);
            case ShoutMale1: return Shout(s, 0.45f, 175f, Vowels.E, Vowels.I, 1f);
            case ShoutMale2: return Shout(s, 0.55f, 160f, Vowels.O, Vowels.U, 1f);
            case ShoutFemale1: return Shout(s, 0.45f, 330f, Vowels.E, Vowels.I, 1.17f);
            case ShoutFemale2: return Shout(s, 0.5f, 310f, Vowels.A, Vowels.O, 1.17f);
            case PoliceSiren: return Siren(s);
            case MoneyPickup: return Money(s);
            case GunPickup: return GunPick(s);
            case ButtonClick1: return Button(s, 1800f);
            case ButtonClick2: return Button(s, 1400f);
            case ButtonClick3: return Button(s, 2300f);
            case SlowmoSwoosh: return Slowmo(s);
            case BulletWhizz: return Whizz(s);
            case MissionPassed: return Jingle(s);
            case TypingTick: return Tick(s);
            // Reached through Synthesize with an unknown name; Get has turned such names away
            // before this.
            default: return null;
        }
    }

    // ----- building blocks -----

    private static readonly float TwoPi = MathF.PI * 2f;

    /// <summary>A resonant click: band-passed noise that dies fast.</summary>
    private static void Click(Synth s, float[] b, float at, float freq, float q, float decay, float gain)
    {
        // The filter remembers earlier samples, so each click gets its own and starts from rest.
        var f = new Synth.Svf();
        // o is the first sample and n the count: eight decay times, or what is left of the buffer
        // if that is shorter. A sound placed near the end is cut there instead of running past the
        // array, and one placed beyond the end gives a negative n and adds nothing.
        int o = (int)(at * s.Rate), n = Math.Min(b.Length - o, s.Samples(decay * 8f));
        // The band output is divided by q so that gain sets the loudness and a sharper filter is
        // not also a louder one.
        float k = 1f / q;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)s.Rate;
            f.Run(s.Noise(), freq, q, s.Rate);
            // Adding, not assigning, is what lets recipes stack several layers in one buffer.
            b[o + i] += f.Band * k * gain * Synth.AttackDecay(t, 0.0004f, decay);
        }
    }

    /// <summary>A falling sine thump: the body of a shot, a blow or a door.</summary>
    private static void Thump(Synth s, float[] b, float at, float f0, float f1, float sweep, float decay, float gain)
    {
        int o = (int)(at * s.Rate), n = Math.Min(b.Length - o, s.Samples(decay * 8f));
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)s.Rate;
            // The pitch slides from f0 towards f1, with sweep as the time constant. For the pistol
            // (190 to 60 Hz, sweep 0.025 s) it is about 108 Hz after 0.025 s.
            float freq = f1 + (f0 - f1) * MathF.Exp(-t / sweep);
            // The phase is summed step by step because the frequency changes. Computing the sine
            // straight from frequency times time would bend the pitch wrongly as the frequency
            // falls.
            phase += TwoPi * freq / s.Rate;
            b[o + i] += MathF.Sin(phase) * gain * Synth.AttackDecay(t, 0.0015f, decay);
        }
    }

    /// <summary>Low-passed noise with a sharp start and an exponential tail.</summary>
    private static void Rumble(Synth s, float[] b, float at, float cutStart, float cutEnd, float cutTime, float attack, float decay, float gain)
    {
        var f = new Synth.Svf();
        // The attack is added to the eight decay times, so a slow start does not shorten the tail.
        int o = (int)(at * s.Rate), n = Math.Min(b.Length - o, s.Samples(attack + decay * 8f));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)s.Rate;
            // The noise gets darker with time as the cutoff slides from cutStart to cutEnd. The
            // pistol body goes from 2600 towards 650 Hz and is near 1370 Hz after one cutTime.
            float cut = cutEnd + (cutStart - cutEnd) * MathF.Exp(-t / cutTime);
            f.Run(s.Noise(), cut, 0.7f, s.Rate);
            b[o + i] += f.Low * gain * Synth.AttackDecay(t, attack, decay);
        }
    }

    /// <summary>A band of noise swept from one centre to another under a smooth swell: whooshes and scrapes.</summary>
    private static void Sweep(Synth s, float[] b, float at, float length, float fStart, float fEnd, float q, float attack, float release, float gain)
    {
        var f = new Synth.Svf();
        int o = (int)(at * s.Rate), n = Math.Min(b.Length - o, s.Samples(length));
        float k = 1f / q;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)s.Rate;
            float u = t / length;
            // Moves by equal ratios, which the ear hears as an even glide. Halfway from 700 to
            // 1600 Hz it is at about 1058 Hz, not 1150. Both ends must be above zero for the
            // division and the power to work.
            float freq = fStart * MathF.Pow(fEnd / fStart, u);
            f.Run(s.Noise(), freq, q, s.Rate);
            b[o + i] += f.Band * k * gain * Synth.Swell(t, length, attack, release);
        }
    }

    /// <summary>Inharmonic ringing partials: metal, bells.</summary>
    private static void Ring(Synth s, float[] b, float at, float[] freqs, float[] decays, float[] gains, float gain)
    {
        int o = (int)(at * s.Rate);
        // The three arrays are read side by side, so decays and gains need at least as many
        // entries as freqs.
        for (int p = 0; p < freqs.Length; p++)
        {
            // Each partial has its own length, so short ones stop early. In the reload, the 0.05 s
            // partial starting at 0.74 s would run for 0.4 s but is cut at the 0.95 s end, after
            // 0.21 s.
            int n = Math.Min(b.Length - o, s.Samples(decays[p] * 8f));
            float w = TwoPi * freqs[p] / s.Rate;
            // A random starting phase for each partial keeps them from all beginning at the same
            // point of their cycle.
            float ph = s.Next() * TwoPi;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)s.Rate;
                b[o + i] += MathF.Sin(ph + w * i) * gains[p] * gain * Synth.AttackDecay(t, 0.001f, decays[p]);
            }
        }
    }

    /// <summary>A couple of soft, darker echoes: the street around a loud sound.</summary>
    private static void Echo(Synth s, float[] b, float delay, float gain, float cutoff)
    {
        // The echoes read from this copy of the dry sound. Reading from b would pick up samples
        // that already hold an echo and turn two echoes into a long train of repeats.
        var copy = (float[])b.Clone();
        var lp = new Synth.OnePole();
        // The buffer is not lengthened, so an echo running past the end is lost and a delay longer
        // than the buffer adds nothing.
        int d = (int)(delay * s.Rate);
        for (int i = d; i < b.Length; i++) b[i] += lp.Low(copy[i - d], cutoff, s.Rate) * gain;
        var lp2 = new Synth.OnePole();
        // The second echo comes 1.83 times as late, at half the gain and 0.7 of the cutoff. For a
        // shot that means 0.07 s at 0.22 and 1800 Hz, then about 0.128 s at 0.11 and 1260 Hz.
        int d2 = (int)(delay * 1.83f * s.Rate);
        for (int i = d2; i < b.Length; i++) b[i] += lp2.Low(copy[i - d2], cutoff * 0.7f, s.Rate) * gain * 0.5f;
    }

    /// <summary>
    /// Soft clipping that makes a sound denser. Samples are first scaled by the peak, so drive acts
    /// the same however many layers were added, and the result peaks at 1. With drive 1.6, a sample
    /// at half the peak comes out at about 0.72. Drive must not be zero, because norm divides by
    /// its tanh.
    /// </summary>
    private static void Saturate(float[] b, float drive)
    {
        float peak = 0f;
        for (int i = 0; i < b.Length; i++) peak = MathF.Max(peak, MathF.Abs(b[i]));
        // A silent buffer is left as it is; dividing by its peak would fill it with invalid
        // numbers.
        if (peak < 1e-9f) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] / peak * drive) * norm;
    }

    // ----- guns -----

    private static float[] Shot(Synth s, float length, float crackFreq, float crackDecay, float bodyCut, float bodyDecay,
        float thumpStart, float thumpEnd, float thumpDecay, float tailDecay, float tailLevel, float drive)
    {
        // The layers go in first, then the clipping binds them, then the echo is added. Clipping
        // after the echo would lift the quiet repeats towards the level of the shot.
        var b = s.Buffer(length);
        Click(s, b, 0f, crackFreq, 0.8f, crackDecay, 1.0f);
        Rumble(s, b, 0f, bodyCut, bodyCut * 0.25f, bodyDecay * 1.5f, 0.0008f, bodyDecay, 0.9f);
        Thump(s, b, 0f, thumpStart, thumpEnd, thumpDecay * 0.5f, thumpDecay, 0.8f);
        // The tail begins 10 ms in and rises over 20 ms, so it sits behind the crack instead of
        // blurring it.
        Rumble(s, b, 0.01f, 900f, 350f, tailDecay, 0.02f, tailDecay, tailLevel);
        Saturate(b, drive);
        Echo(s, b, 0.07f, 0.22f, 1800f);
        // Echo can push samples above the peak that Saturate left, so the final level has to be
        // set after it.
        return Synth.Finish(b, s.Rate, 0.9f, 0.0005f, 0.05f);
    }

    /// <summary>
    /// Two clicks 12 ms apart, the second about half as loud, with a short metallic ring on the
    /// first.
    /// </summary>
    private static float[] Empty(Synth s)
    {
        var b = s.Buffer(0.16f);
        Click(s, b, 0.002f, 3100f, 3f, 0.003f, 1f);
        Click(s, b, 0.014f, 2300f, 2.5f, 0.004f, 0.55f);
        Ring(s, b, 0.002f, new[] { 4200f, 6100f }, new[] { 0.012f, 0.008f }, new[] { 0.25f, 0.12f }, 1f);
        return Synth.Finish(b, s.Rate, 0.55f);
    }

    private static float[] Reload(Synth s)
    {
        // The steps are placed by absolute start times within 0.95 s, so moving one does not move
        // the others, and the buffer has to outlast the final click and ring.
        var b = s.Buffer(0.95f);
        Click(s, b, 0.04f, 2200f, 2f, 0.006f, 0.8f);                          // magazine release
        Sweep(s, b, 0.08f, 0.2f, 900f, 1500f, 1.2f, 0.04f, 0.08f, 0.25f);    // magazine slides out
        Thump(s, b, 0.44f, 220f, 140f, 0.02f, 0.03f, 0.5f);                   // new magazine seats
        Click(s, b, 0.445f, 2600f, 2f, 0.007f, 0.9f);
        // This sweep ends at 0.72 s, just before the click at 0.74 s that finishes the movement;
        // the two times need to be changed together.
        Sweep(s, b, 0.6f, 0.12f, 1300f, 2300f, 1.5f, 0.02f, 0.04f, 0.35f);   // slide pulled
        Click(s, b, 0.74f, 3000f, 2.2f, 0.008f, 1f);                          // slide forward
        Ring(s, b, 0.74f, new[] { 1850f, 3320f, 5100f }, new[] { 0.05f, 0.03f, 0.02f }, new[] { 0.2f, 0.12f, 0.08f }, 1f);
        return Synth.Finish(b, s.Rate, 0.7f);
    }

    /// <summary>
    /// A rustle of 0.18 s runs into a click and ring at 0.17 s, overlapping by 10 ms so that no gap
    /// is heard between them.
    /// </summary>
    private static float[] Equip(Synth s)
    {
        var b = s.Buffer(0.42f);
        Sweep(s, b, 0f, 0.18f, 700f, 1600f, 1f, 0.05f, 0.08f, 0.4f);
        Click(s, b, 0.17f, 2800f, 2.5f, 0.006f, 1f);
        Ring(s, b, 0.17f, new[] { 1420f, 2390f, 3870f }, new[] { 0.06f, 0.04f, 0.025f }, new[] { 0.2f, 0.15f, 0.08f }, 1f);
        return Synth.Finish(b, s.Rate, 0.6f);
    }

    // ----- moving about -----

    private static float[] Step(Synth s, float thud, float scuff, bool withGun)
    {
        var b = s.Buffer(0.2f);
        // Rumble and thump are both derived from thud, so one number moves the whole step up or
        // down. With 420 the noise cutoff falls from 840 to 420 Hz and the thump from 147 to 84
        // Hz.
        Rumble(s, b, 0f, thud * 2f, thud, 0.02f, 0.003f, 0.028f, 1f);
        Thump(s, b, 0f, thud * 0.35f, thud * 0.2f, 0.02f, 0.025f, 0.35f);
        Click(s, b, 0.004f, scuff, 1.2f, 0.012f, 0.25f);
        // The rattle comes 18 ms after the foot lands, so it is heard as following from the step.
        if (withGun)
            Ring(s, b, 0.018f, new[] { 2130f, 3410f, 5230f }, new[] { 0.035f, 0.025f, 0.015f }, new[] { 0.12f, 0.09f, 0.05f }, 1f);
        return Synth.Finish(b, s.Rate, 0.5f, 0.001f, 0.03f);
    }

    /// <summary>
    /// A scuff at the start, then a rising whoosh from 0.02 to 0.28 s that fits inside the 0.3 s
    /// buffer.
    /// </summary>
    private static float[] JumpSound(Synth s)
    {
        var b = s.Buffer(0.3f);
        Click(s, b, 0f, 1800f, 1f, 0.01f, 0.4f);
        Rumble(s, b, 0f, 700f, 300f, 0.02f, 0.002f, 0.025f, 0.6f);
        Sweep(s, b, 0.02f, 0.26f, 600f, 1500f, 1.2f, 0.06f, 0.14f, 0.5f);
        return Synth.Finish(b, s.Rate, 0.5f);
    }

    // ----- fighting -----

    private static float[] Swing(Synth s, float length, float low, float high)
    {
        var b = s.Buffer(length);
        var f = new Synth.Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate, u = t / length;
            // Half a sine arc takes the centre frequency up and back. A punch goes from 700 to
            // 1900 Hz at the midpoint, 0.11 s, and returns to 700.
            float freq = low + (high - low) * MathF.Sin(MathF.PI * u);
            f.Run(s.Noise(), freq, 1.6f, s.Rate);
            // The squared sine is zero at the start and falls to nearly zero by the end, so the
            // noise comes in and goes out without a click.
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 2f);
            b[i] = f.Band * env;
        }
        return Synth.Finish(b, s.Rate, 0.45f);
    }

    private static float[] Blow(Synth s, float thump, float decay, float body, float slap)
    {
        var b = s.Buffer(0.3f);
        // The thump starts at 1.8 times its resting pitch and drops quickly: 216 to 120 Hz for the
        // first punch. The noise layer below uses 0.6 of the same decay, so it dies before the
        // thump.
        Thump(s, b, 0f, thump * 1.8f, thump, 0.015f, decay, 1f);
        Rumble(s, b, 0f, body, body * 0.4f, 0.02f, 0.001f, decay * 0.6f, 0.8f);
        Click(s, b, 0f, slap, 1f, 0.006f, 0.6f);
        Saturate(b, 1.6f);
        return Synth.Finish(b, s.Rate, 0.85f, 0.0005f, 0.04f);
    }

    private static float[] Blood(Synth s)
    {
        var b = s.Buffer(0.32f);
        var f = new Synth.Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate;
            // The cutoff wobbles 23 times a second around 700 Hz and settles as the wobble dies.
            // It stays between 200 and 1200 Hz, so the filter never gets a negative frequency.
            float cut = 700f + 500f * MathF.Sin(TwoPi * 23f * t) * MathF.Exp(-t / 0.1f);
            f.Run(s.Noise(), cut, 2.5f, s.Rate);
            // This assigns instead of adding, so the loop must run before the thump and clicks or
            // it would wipe them out.
            b[i] = f.Low * Synth.AttackDecay(t, 0.004f, 0.07f);
        }
        Thump(s, b, 0f, 150f, 70f, 0.02f, 0.04f, 0.4f);
        // Four small drips at random times. The latest start, 0.22 s, plus eight decays of 0.01 s
        // ends at 0.3 s, within the 0.32 s buffer.
        for (int d = 0; d < 4; d++)
            Click(s, b, s.Range(0.05f, 0.22f), s.Range(900f, 1600f), 4f, 0.01f, 0.25f);
        return Synth.Finish(b, s.Rate, 0.7f);
    }

    // ----- cars -----

    /// <summary>A car into a wall: a deep thud and a short crunch, no glass; the masonry swallows the ring.</summary>
    private static float[] WallCrash(Synth s)
    {
        var b = s.Buffer(1.3f);
        Thump(s, b, 0f, 80f, 28f, 0.09f, 0.22f, 1.2f);
        Rumble(s, b, 0f, 1800f, 250f, 0.2f, 0.002f, 0.3f, 1f);
        for (int c = 0; c < 28; c++)
        {
            // A power above 1 crowds the pieces towards the impact: a draw of 0.5 lands at about
            // 0.14 s, not at 0.25 s. The gain also drops with at, so late pieces are fainter.
            float at = 0.25f * MathF.Pow(s.Next(), 1.8f) * 2f;
            Click(s, b, at, s.Range(400f, 1800f), 1.2f, s.Range(0.006f, 0.02f), s.Range(0.2f, 0.5f) * MathF.Exp(-at / 0.35f));
        }
        Saturate(b, 1.6f);
        Echo(s, b, 0.07f, 0.18f, 900f);
        return Synth.Finish(b, s.Rate, 0.9f, 0.0005f, 0.12f);
    }

    private static float[] Crash(Synth s)
    {
        var b = s.Buffer(1.7f);
        Thump(s, b, 0f, 110f, 38f, 0.06f, 0.16f, 1f);
        Rumble(s, b, 0f, 3500f, 600f, 0.15f, 0.002f, 0.28f, 0.9f);
        // Crunching metal: bursts of grit, thinning out.
        for (int c = 0; c < 40; c++)
        {
            // The same crowding as in WallCrash, spread wider: a draw of 0.5 lands at about 0.3 s,
            // and a draw of 1 at 0.9 s.
            float at = 0.3f * MathF.Pow(s.Next(), 1.6f) * 3f;
            Click(s, b, at, s.Range(700f, 3500f), 1.5f, s.Range(0.004f, 0.015f), s.Range(0.2f, 0.6f) * MathF.Exp(-at / 0.5f));
        }
        var freqs = new float[6];
        var decays = new float[6];
        var gains = new float[6];
        // Six random metal partials share one Ring call. Their decays reach 0.5 s, so the longest
        // would outlast the 1.7 s buffer and are cut by it.
        for (int p = 0; p < 6; p++)
        {
            freqs[p] = s.Range(320f, 2900f);
            decays[p] = s.Range(0.15f, 0.5f);
            gains[p] = s.Range(0.05f, 0.14f);
        }
        Ring(s, b, 0.005f, freqs, decays, gains, 1f);
        // Glass.
        for (int g = 0; g < 10; g++)
            Ring(s, b, s.Range(0.05f, 0.8f), new[] { s.Range(4000f, 8000f) }, new[] { 0.02f }, new[] { 0.08f }, 1f);
        Saturate(b, 1.8f);
        Echo(s, b, 0.09f, 0.2f, 1500f);
        return Synth.Finish(b, s.Rate, 0.9f, 0.0005f, 0.1f);
    }

    private static float[] Horn(Synth s)
    {
        float length = 0.7f;
        var b = s.Buffer(length);
        var f = new Synth.Svf();
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate;
            p1 += TwoPi * 415f / s.Rate;
            p2 += TwoPi * 522f / s.Rate;
            float v = 0f;
            // Eight harmonics at strength 1/h give each of the two notes a sawtooth-like buzz. The
            // highest, 8 times 522 Hz, is 4176 Hz, far below half the sample rate, so it does not
            // fold back as a false tone.
            for (int h = 1; h <= 8; h++) v += (MathF.Sin(p1 * h) + MathF.Sin(p2 * h)) / h;
            f.Run(v, 1600f, 1.2f, s.Rate);
            b[i] = (f.Band * 0.8f + v * 0.15f) * Synth.Swell(t, length, 0.012f, 0.04f);
        }
        return Synth.Finish(b, s.Rate, 0.7f);
    }

    /// <summary>One second of idle at 40 Hz firing; pitch it up with the revs. Repeats seamlessly.</summary>
    private static float[] Engine(Synth s)
    {
        // The buffer is a tenth of a second longer than the loop; MakeLoop gets that surplus as
        // the overlap for joining the end to the start.
        int length = s.Rate, overlap = s.Rate / 10;
        var b = new float[length + overlap];
        var lp = new Synth.Svf();
        var body = new Synth.Svf();
        // Must stay a whole number of cycles per one-second loop. At 40 Hz the tone and its
        // harmonics end where they began; at 40.5 Hz the first harmonic would be half a cycle out
        // at the seam.
        const float f0 = 40f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate;
            float ph = TwoPi * f0 * t;
            float tone = MathF.Sin(ph) * 0.6f + MathF.Sin(2f * ph) * 0.8f + MathF.Sin(3f * ph) * 0.25f
                       + MathF.Sin(4f * ph) * 0.35f + MathF.Sin(6f * ph) * 0.12f;
            float pulse = 0.5f + 0.5f * MathF.Sin(2f * ph);
            // Cubing narrows the swell into short bursts: a level of 0.5 becomes 0.125 while 1
            // stays 1. As the sine runs at twice f0, the noise bursts come 80 times a second.
            pulse = pulse * pulse * pulse;
            lp.Run(s.Noise(), 600f, 0.8f, s.Rate);
            float v = tone * 0.6f + lp.Low * pulse * 1.6f;
            body.Run(v, 900f, 0.7f, s.Rate);
            b[i] = body.Low;
        }
        var loop = Synth.MakeLoop(b, length, overlap);
        // The mean goes first because taking it away shifts the peak that Normalize then measures.
        // This loop does not go through Finish; any fade at its ends would be heard as a dip on
        // each repeat.
        Synth.RemoveMean(loop);
        Synth.Normalize(loop, 0.6f);
        return loop;
    }

    private static float[] Screech(Synth s)
    {
        float length = 1.2f;
        var b = s.Buffer(length);
        var f = new Synth.Svf();
        var drift = new Synth.OnePole();
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate;
            // Noise filtered down to 6 Hz becomes a slow random drift, which is scaled to hertz
            // and added to the pitch.
            float wander = drift.Low(s.Noise(), 6f, s.Rate) * 900f;
            // Around 1150 Hz with a 90 Hz wobble, sinking by 120 Hz each second: 144 Hz lower by
            // the end of the 1.2 s, before drift.
            float freq = 1150f + 90f * MathF.Sin(TwoPi * 5.3f * t) + wander - 120f * t;
            phase += TwoPi * freq / s.Rate;
            float tone = MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) + 0.15f * MathF.Sin(3f * phase);
            // The loudness of the tone moves between 0.5 and 1. The inner sine speeds and slows
            // the 13 Hz flutter so that it does not sound mechanical.
            float flutter = 0.75f + 0.25f * MathF.Sin(TwoPi * 13f * t + 2f * MathF.Sin(TwoPi * 3f * t));
            f.Run(s.Noise(), 2600f, 2f, s.Rate);
            b[i] = (tone * 0.5f * flutter + f.Band * 0.9f) * Synth.Swell(t, length, 0.05f, 0.3f);
        }
        return Synth.Finish(b, s.Rate, 0.6f);
    }

    private static float[] Boom(Synth s)
    {
        var b = s.Buffer(2.9f);
        Click(s, b, 0f, 2500f, 0.6f, 0.02f, 1f);
        Thump(s, b, 0f, 75f, 26f, 0.15f, 0.45f, 1.2f);
        Rumble(s, b, 0f, 3200f, 180f, 0.35f, 0.008f, 0.7f, 1.3f);
        for (int c = 0; c < 50; c++)
        {
            // Debris starts 0.15 s after the blast and thins out: a draw of 0.5 lands at about
            // 0.64 s, and a draw of 1 at 1.85 s, well inside the 2.9 s buffer.
            float at = 0.15f + 1.7f * MathF.Pow(s.Next(), 1.8f);
            Click(s, b, at, s.Range(1200f, 4200f), 2f, s.Range(0.003f, 0.01f), s.Range(0.05f, 0.25f) * MathF.Exp(-at / 0.9f));
        }
        Saturate(b, 2.2f);
        Echo(s, b, 0.12f, 0.3f, 900f);
        return Synth.Finish(b, s.Rate, 0.95f, 0.0005f, 0.3f);
    }

    /// <summary>
    /// Two latch clicks 50 ms apart, with a light thump under the second, then a faint scrape from
    /// 0.1 to 0.4 s.
    /// </summary>
    private static float[] DoorOpen(Synth s)
    {
        var b = s.Buffer(0.5f);
        Click(s, b, 0f, 2600f, 2f, 0.005f, 0.8f);
        Click(s, b, 0.05f, 1900f, 2f, 0.007f, 1f);
        Thump(s, b, 0.05f, 260f, 180f, 0.02f, 0.05f, 0.35f);
        Sweep(s, b, 0.1f, 0.3f, 500f, 900f, 2f, 0.05f, 0.15f, 0.12f);
        return Synth.Finish(b, s.Rate, 0.6f);
    }

    /// <summary>
    /// The thud leads and the latch click follows 15 ms later, the reverse of opening. The light
    /// clipping binds the layers before the level is set.
    /// </summary>
    private static float[] DoorClose(Synth s)
    {
        var b = s.Buffer(0.55f);
        Thump(s, b, 0f, 120f, 55f, 0.02f, 0.08f, 1f);
        Rumble(s, b, 0f, 800f, 300f, 0.04f, 0.001f, 0.06f, 0.8f);
        Click(s, b, 0.015f, 2500f, 2f, 0.006f, 0.5f);
        Ring(s, b, 0.02f, new[] { 780f, 1330f, 2210f }, new[] { 0.08f, 0.05f, 0.03f }, new[] { 0.08f, 0.05f, 0.03f }, 1f);
        Saturate(b, 1.4f);
        return Synth.Finish(b, s.Rate, 0.8f, 0.0005f, 0.05f);
    }

    // ----- people -----

    private static class Vowels
    {
        // First three formants (Hz) of an adult male voice.
        public static readonly float[] A = { 800f, 1200f, 2500f };
        /// <summary>
        /// Voice reads three entries from each of these arrays and multiplies them by its scale
        /// without changing the arrays, which all voices share. A scale of 1.2 turns this 660 Hz
        /// into 792.
        /// </summary>
        public static readonly float[] Ae = { 660f, 1700f, 2400f };
        public static readonly float[] E = { 530f, 1850f, 2500f };
        public static readonly float[] I = { 320f, 2300f, 3000f };
        public static readonly float[] O = { 570f, 880f, 2410f };
        public static readonly float[] U = { 330f, 870f, 2240f };
    }

    /// <summary>
    /// A voice: a buzzing glottal source with vibrato and jitter, a little breath, shaped by three
    /// formant resonances gliding from one vowel to another.
    /// </summary>
    private static float[] Voice(Synth s, float length, Func<float, float> pitch, float[] from, float[] to, float scale,
        float breath, float rasp, float attack, float release, float peak)
    {
        var b = s.Buffer(length);
        // The three resonances run side by side on the same source and each keeps its own filter
        // state; sharing one would mix up their histories.
        var f1 = new Synth.Svf();
        var f2 = new Synth.Svf();
        var f3 = new Synth.Svf();
        var jitter = new Synth.OnePole();
        var roughness = new Synth.OnePole();
        var air = new Synth.Svf();
        float phase = 0f;
        float vibRate = s.Range(5f, 6.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate, u = t / length;
            // The pitch function takes the position in the clip from 0 to 1, not seconds, so one
            // curve fits any length. Vibrato moves the pitch by 2.5 percent either way, and slow
            // noise adds jitter.
            float f0 = pitch(u) * (1f + 0.025f * MathF.Sin(TwoPi * vibRate * t) + 0.5f * jitter.Low(s.Noise(), 20f, s.Rate));
            float dt = f0 / s.Rate;
            // Here the phase counts cycles, not radians. A single subtraction is enough to wrap it
            // as long as the pitch stays below the sample rate, since dt is then under 1.
            phase += dt;
            if (phase >= 1f) phase -= 1f;
            // Band-limited saw (poly-BLEP), a fair stand-in for the glottal buzz.
            float saw = 2f * phase - 1f;
            // Rounds off the saw's jump over one sample on each side of the wrap. Right after it,
            // x is 0 and the correction lifts the saw from -1 to 0; right before it, the branch
            // below brings 1 down to 0, so the two sides meet. A bare jump would add harsh false
            // tones.
            if (phase < dt) { float x = phase / dt; saw -= x + x - x * x - 1f; }
            else if (phase > 1f - dt) { float x = (phase - 1f) / dt; saw -= x * x + x + x + 1f; }
            // Noise filtered to 70 Hz shakes the loudness of the buzz to make it hoarse; a rasp of
            // 0 leaves it steady at 1.
            float rough = 1f + rasp * 6f * roughness.Low(s.Noise(), 70f, s.Rate);
            air.Run(s.Noise(), 3000f, 0.5f, s.Rate);
            float src = -saw * rough + air.High * breath;
            // The vowel is held at both ends: the glide begins at about 0.115 of the clip and is
            // complete at about 0.885.
            float w = Synth.Smooth(Math.Clamp(u * 1.3f - 0.15f, 0f, 1f));
            float F1 = (from[0] + (to[0] - from[0]) * w) * scale;
            float F2 = (from[1] + (to[1] - from[1]) * w) * scale;
            float F3 = (from[2] + (to[2] - from[2]) * w) * scale;
            // Dividing the centre by a fixed width gives the sharpness, so this resonance stays
            // about 90 Hz wide wherever the formant moves; 800 Hz gives a q near 8.9.
            f1.Run(src, F1, F1 / 90f, s.Rate);
            f2.Run(src, F2, F2 / 110f, s.Rate);
            f3.Run(src, F3, F3 / 170f, s.Rate);
            // Each band is multiplied by the inverse of its q to level it, then the higher
            // formants are weighted down to 0.6 and 0.3.
            float v = f1.Band * (90f / F1) + f2.Band * (110f / F2) * 0.6f + f3.Band * (170f / F3) * 0.3f;
            b[i] = v * Synth.Swell(t, length, attack, release);
        }
        Saturate(b, 1.3f);
        return Synth.Finish(b, s.Rate, peak, 0.005f, 0.03f);
    }

    private static float[] Vocal(Synth s, float length, float basePitch, float peakRatio, float endRatio,
        float[] from, float[] to, float breath, float rasp, float scale)
    {
        // A scream: a jump up to the peak early on, a wavering hold, a falling end.
        return Voice(s, length, u =>
        {
            // Most of the climb is over early: at 0.08 of the clip the pitch has covered about 63
            // percent of the way to its peak.
            float rise = 1f - MathF.Exp(-u / 0.08f);
            float fall = u > 0.6f ? (u - 0.6f) / 0.4f : 0f;
            float r = 1f + (peakRatio - 1f) * rise;
            // Squaring fall makes the drop start gently after 0.6 of the clip. At 0.8 just a
            // quarter of the drop is done, and at 1 the ratio is exactly endRatio.
            return basePitch * (r + (endRatio - r) * fall * fall);
        }, from, to, scale, breath, rasp, 0.04f, 0.25f, 0.75f);
    }

    /// <summary>
    /// An overload apart from the public Shout, which picks a clip; this one makes its samples. The
    /// pitch ratio goes from 1 to 1.25 at a quarter of the clip and down to 0.8 at the end, so 175
    /// Hz peaks near 219 and ends at 140. Both halves of the curve give 1.25 where they meet.
    /// </summary>
    private static float[] Shout(Synth s, float length, float basePitch, float[] from, float[] to, float scale)
    {
        // "Hey!": a breathy start, a quick rise, then a drop.
        return Voice(s, length, u => basePitch * (u < 0.25f ? 1f + 0.25f * (u / 0.25f) : 1.25f - 0.45f * (u - 0.25f) / 0.75f),
            from, to, scale, 0.25f, 0.15f, 0.03f, 0.12f, 0.7f);
    }

    /// <summary>A two-second wail rising and falling once; repeats seamlessly.</summary>
    private static float[] Siren(Synth s)
    {
        int length = 2 * s.Rate;
        var b = new float[length];
        // The pitch is centre minus depth times a cosine: 600 Hz at the start, 1300 after one
        // second, 600 again at two. Centre times two seconds is 1900 whole cycles, and rate makes
        // one full swing; changing either must keep both counts whole.
        const float centre = 950f, depth = 350f, rate = 0.5f;
        for (int i = 0; i < length; i++)
        {
            // Doubles are needed because the phase grows to almost 12000 radians, where a float
            // can step by no less than about 0.001.
            double t = i / (double)s.Rate;
            // The phase is a whole number of cycles at the end of the loop, so the seam cannot be heard.
            double ph = 2 * Math.PI * (centre * t - depth / (2 * Math.PI * rate) * Math.Sin(2 * Math.PI * rate * t));
            b[i] = (float)(Math.Sin(ph) + 0.3 * Math.Sin(2 * ph) + 0.45 * Math.Sin(3 * ph) + 0.12 * Math.Sin(5 * ph));
        }
        // The waveform already closes on itself, so no overlap is blended in as in Engine; the
        // mean and the level are all that is left to set.
        Synth.RemoveMean(b);
        Synth.Normalize(b, 0.55f);
        return b;
    }

    // ----- pick-ups and the interface -----

    private static float[] Money(Synth s)
    {
        var b = s.Buffer(0.7f);
        Ring(s, b, 0f, new[] { 1318.5f, 3640f, 7120f }, new[] { 0.12f, 0.05f, 0.02f }, new[] { 0.5f, 0.12f, 0.05f }, 1f);
        // The second note starts 75 ms after the first, about one and a half times as high, and
        // rings twice as long.
        Ring(s, b, 0.075f, new[] { 1975.5f, 5450f, 9900f }, new[] { 0.25f, 0.08f, 0.03f }, new[] { 0.6f, 0.12f, 0.04f }, 1f);
        Click(s, b, 0f, 5000f, 3f, 0.003f, 0.15f);
        return Synth.Finish(b, s.Rate, 0.6f);
    }

    /// <summary>
    /// A thump, click and four-part ring together at the start, then a lighter click 90 ms later.
    /// </summary>
    private static float[] GunPick(Synth s)
    {
        var b = s.Buffer(0.45f);
        Thump(s, b, 0f, 190f, 130f, 0.02f, 0.04f, 0.5f);
        Click(s, b, 0f, 2100f, 2f, 0.008f, 0.9f);
        Ring(s, b, 0f, new[] { 850f, 1420f, 2390f, 3710f }, new[] { 0.09f, 0.07f, 0.05f, 0.03f }, new[] { 0.2f, 0.15f, 0.1f, 0.06f }, 1f);
        Click(s, b, 0.09f, 3000f, 2.5f, 0.006f, 0.7f);
        return Synth.Finish(b, s.Rate, 0.7f);
    }

    private static float[] Button(Synth s, float freq)
    {
        var b = s.Buffer(0.07f);
        // The second partial sits slightly off the octave at 2.01 times freq. The first would ring
        // for 0.096 s but the buffer stops it at 0.07 s.
        Ring(s, b, 0f, new[] { freq, freq * 2.01f }, new[] { 0.012f, 0.006f }, new[] { 0.6f, 0.15f }, 1f);
        Click(s, b, 0f, 4000f, 2f, 0.002f, 0.3f);
        return Synth.Finish(b, s.Rate, 0.45f, 0.001f, 0.015f);
    }

    private static float[] Slowmo(Synth s)
    {
        var b = s.Buffer(1.3f);
        Sweep(s, b, 0f, 1.3f, 3200f, 220f, 2f, 0.15f, 0.6f, 1f);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate;
            // A low tone under the falling noise, dropping from 180 Hz towards 50 and reaching
            // about 53 by the end. The loop adds to b, so the sweep made before it is kept.
            float freq = 50f + 130f * MathF.Exp(-t / 0.35f);
            phase += TwoPi * freq / s.Rate;
            b[i] += MathF.Sin(phase) * 0.35f * Synth.Swell(t, 1.3f, 0.1f, 0.7f);
        }
        return Synth.Finish(b, s.Rate, 0.6f);
    }

    private static float[] Whizz(Synth s)
    {
        float length = 0.4f;
        var b = s.Buffer(length);
        var f = new Synth.Svf();
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)s.Rate, u = t / length;
            // Passing by: high and rising in level, then lower and fading.
            float doppler = 1f - 0.45f * Synth.Smooth(Math.Clamp((u - 0.25f) / 0.3f, 0f, 1f));
            phase += TwoPi * 2300f * doppler / s.Rate;
            f.Run(s.Noise(), 4600f * doppler, 4f, s.Rate);
            // A bell curve, loudest at 0.38 of the clip (about 0.15 s), which falls while the
            // pitch is dropping.
            float env = MathF.Exp(-MathF.Pow((u - 0.38f) / 0.16f, 2f));
            b[i] = (f.Band * 0.25f + MathF.Sin(phase) * 0.35f) * env;
        }
        return Synth.Finish(b, s.Rate, 0.5f);
    }

    private static float[] Jingle(Synth s)
    {
        var b = s.Buffer(2.3f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        // Four rising notes 0.13 s apart. The last begins at 0.39 s, and the same four return
        // together at 0.62 s over a note two octaves below the first.
        for (int n = 0; n < notes.Length; n++) Note(s, b, n * 0.13f, notes[n], 0.3f, 0.55f);
        float chord = 0.62f;
        for (int n = 0; n < notes.Length; n++) Note(s, b, chord, notes[n], 0.75f, 0.4f);
        Note(s, b, chord, 130.81f, 0.9f, 0.45f);
        Echo(s, b, 0.15f, 0.25f, 3000f);
        return Synth.Finish(b, s.Rate, 0.7f, 0.002f, 0.2f);
    }

    /// <summary>
    /// Adds one note to the buffer, so notes may overlap. It is cut after six decay times or at the
    /// buffer's end: the low note of the jingle would last 5.4 s but has 1.68 s of room.
    /// </summary>
    private static void Note(Synth s, float[] b, float at, float freq, float decay, float gain)
    {
        int o = (int)(at * s.Rate), n = Math.Min(b.Length - o, s.Samples(decay * 6f));
        float w = TwoPi * freq / s.Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)s.Rate, ph = w * i;
            // A soft triangle-ish tone with a faint bell overtone.
            float v = MathF.Sin(ph) + MathF.Sin(3f * ph) / 9f + MathF.Sin(5f * ph) / 25f + 0.2f * MathF.Sin(2f * ph) * MathF.Exp(-t / 0.08f);
            b[o + i] += v * gain * Synth.AttackDecay(t, 0.006f, decay);
        }
    }

    /// <summary>
    /// The shortest clip, 0.03 s: one click with a 2600 Hz ring whose eight decay times, 0.032 s,
    /// are trimmed by the buffer.
    /// </summary>
    private static float[] Tick(Synth s)
    {
        var b = s.Buffer(0.03f);
        Click(s, b, 0f, 3500f, 2f, 0.0025f, 1f);
        Ring(s, b, 0f, new[] { 2600f }, new[] { 0.004f }, new[] { 0.3f }, 1f);
        return Synth.Finish(b, s.Rate, 0.35f, 0.0005f, 0.005f);
    }
}
