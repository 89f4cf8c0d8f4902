/*
 * Gathers the sound clips for people once, so that templates share them. Make loads the set from
 * SoundBank, and Apply copies the voice, step and melee clips onto a person. The gun and car-hit
 * clips are not copied by Apply; PeopleTemplates reads them directly when it builds guns and the
 * ragdoll helper.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.People;

namespace OpenCity.Game.Scenes;

/// <summary>The people's clips: shots, reloads, steps, blows, shouts and screams.</summary>
internal sealed class PeopleSounds
{
    /// <summary>
    /// Null in an instance made with plain new; Make is what fills them.
    /// </summary>
    public AudioClip? Pistol, Rifle, Reload, Step1, Step2, Swing, Punch, Kick, Blood, NearMiss, CarHit;
    public AudioClip? Fight1, Fight2, Fight3, Scream1, Scream2, Scream3;

    public static PeopleSounds Make() => new()
    {
        Pistol = SoundBank.Gunshot("pistol"),
        Rifle = SoundBank.Gunshot("rifle"),
        Reload = SoundBank.Get("gun_reload"),
        Step1 = SoundBank.Get("footstep_1"),
        Step2 = SoundBank.Get("footstep_2"),
        Swing = SoundBank.Get("punch_swing"),
        Punch = SoundBank.Get("punch_hit_2"),
        Kick = SoundBank.Get("kick_hit_1"),
        Blood = SoundBank.Get("blood_hit"),
        NearMiss = SoundBank.Get("bullet_whizz"),
        CarHit = SoundBank.Get("car_crash"),
        Fight1 = SoundBank.Get("shout_male_1"),
        Fight2 = SoundBank.Get("shout_male_2"),
        Fight3 = SoundBank.Get("shout_female_1"),
        Scream1 = SoundBank.Get("scream_male_1"),
        Scream2 = SoundBank.Get("scream_female_1"),
        Scream3 = SoundBank.Get("scream_male_2"),
    };

    /// <summary>
    /// Copies references, so it must run after Make has filled the fields, and later changes to
    /// them do not reach e.
    /// </summary>
    public void Apply(EnemySubscribe e)
    {
        e.walksound_1 = Step1;
        e.walksound_2 = Step2;
        e.fight_sound_1 = Fight1;
        e.fight_sound_2 = Fight2;
        e.fight_sound_3 = Fight3;
        e.run_sound_1 = Scream1;
        e.run_sound_2 = Scream2;
        e.run_sound_3 = Scream3;
        e.blood_impact_sound = Blood;
        e.nearby_soundeffect = NearMiss;
        // Four kinds of missed blow share one swing clip; hits differ only between punch and kick.
        e.left_punch_idle_audio = e.right_punch_idle_audio = e.left_kick_idle_audio = e.right_kick_idle_audio = Swing;
        e.left_punch_hit_audio = e.right_punch_hit_audio = Punch;
        e.left_kick_hit_audio = e.right_kick_hit_audio = Kick;
    }
}
