/*
 * Turns the short sound names used by scene values, such as the shot and reload names in the gun
 * rows, into sound bank names and fetches the clip from the bank. A name missing from the table
 * goes to the bank unchanged, so callers may pass either kind.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Game.Scenes;

/// <summary>The sounds the city's scene values name, mapped onto the synthesised sound bank.</summary>
internal static class GameSounds
{
    /// <summary>
    /// Matching is ordinal, so case counts: "Jump" does not find "jump". Keys may share a bank
    /// sound: all six reload names give gun_reload, and swing_1 and swing_2 both give punch_swing.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["click"] = "button_click_1",
        ["click_2"] = "button_click_2",
        ["click_3"] = "button_click_3",
        ["flesh_hit"] = "blood_hit",
        ["metal_hit"] = "car_crash",
        ["jump"] = "jump",
        ["pickup"] = "gun_pickup",
        ["money"] = "money_pickup",
        ["kick_1"] = "kick_hit_1",
        ["kick_2"] = "kick_hit_2",
        ["punch_1"] = "punch_hit_1",
        ["punch_2"] = "punch_hit_2",
        ["punch_3"] = "punch_hit_3",
        ["slowmo"] = "slowmo_swoosh",
        ["step_1"] = "footstep_1",
        ["step_2"] = "footstep_2",
        ["step_gun_1"] = "footstep_gun_1",
        ["step_gun_2"] = "footstep_gun_2",
        ["swing_1"] = "punch_swing",
        ["swing_2"] = "punch_swing",
        ["swing_3"] = "kick_swing",
        ["swing_4"] = "kick_swing",
        ["shot_pistol"] = "gun_pistol",
        ["shot_revolver"] = "gun_revolver",
        ["shot_smg"] = "gun_smg",
        ["shot_rifle"] = "gun_rifle",
        ["shot_shotgun"] = "gun_shotgun",
        ["shot_heavy"] = "gun_heavy",
        ["reload_pistol"] = "gun_reload",
        ["reload_revolver"] = "gun_reload",
        ["reload_smg"] = "gun_reload",
        ["reload_rifle"] = "gun_reload",
        ["reload_shotgun"] = "gun_reload",
        ["reload_heavy"] = "gun_reload",
        ["near_bullet"] = "bullet_whizz",
        ["door_open"] = "car_door_open",
        ["door_close"] = "car_door_close",
    };

    /// <summary>The clip for a scene name (or a sound-bank name); null for a name nobody made.</summary>
    public static AudioClip? Get(string name)
    {
        // TryGetValue throws on a null key, so null leaves early. "shot_smg" becomes "gun_smg",
        // while "gun_smg" is no key and passes through as it is.
        if (name == null) return null;
        return SoundBank.Get(Names.TryGetValue(name, out var bank) ? bank : name);
    }
}
