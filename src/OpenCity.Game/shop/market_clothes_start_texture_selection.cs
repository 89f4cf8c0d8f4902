/*
 * Dresses the preview figure once, on Start, from the saved clothes name. The name is looked up in
 * a list of texture names, and a match becomes the main texture of the figure's material. With no
 * figure, no saved name or no match, the figure keeps the texture it already has.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>The preview figure starts in the dress the player wears.</summary>
public class market_clothes_start_texture_selection : Behaviour
{
    /// <summary>
    /// Holds texture names, not textures: an entry must equal the saved name and is itself assigned
    /// as MainTexture.
    /// </summary>
    public string[] clothes = Array.Empty<string>();
    public MeshRenderer? player_clone;

    protected override void Start()
    {
        string worn = Save_Playerpref.Get_Save_string("Clothes_save");
        if (player_clone == null || string.IsNullOrEmpty(worn)) return;
        foreach (var t in clothes)
        {
            // The match is exact, case included, so a saved name that is not in the list is never
            // put on the figure.
            if (t != worn) continue;
            player_clone.Material.MainTexture = t;
            return;
        }
    }

    // The melee clips' events reach this behaviour too; the preview figure hits nothing.
    public void LeftPunchHitAnim() { }
    public void LeftPunchHitRoundAnim() { }
    public void Hit_Rabbit_Punch_Left() { }
    public void RightPunchHitAnim() { }
    public void Right_Punch_Overhand() { }
    public void Hit_Rabbit_Punch_Right() { }
    public void LeftKickMidHitAnim() { }
    public void LeftKickMidComboHitAnim() { }
    public void RightKickUpperHitAnim() { }
    public void RightKickMidHitAnim() { }
    public void RightKickDownHitAnim() { }
    public void RightKickLowRoundHitAnim() { }
    public void Hit_Right_Kick_Uppercut() { }
    public void Left_Punch_Sound_Effect() { }
    public void Right_Punch_Sound_Effect() { }
    public void Left_Kick_Sound_Effect() { }
    public void Right_Kick_Sound_Effect() { }
}
