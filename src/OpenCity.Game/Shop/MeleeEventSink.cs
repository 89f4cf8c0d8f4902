using OpenCity.Engine;

namespace OpenCity.Game.Shop;

/// <summary>
/// Hears the player's melee clips' events and does nothing with them, so the market's preview figure
/// can play the player's combos without hitting anything.
/// </summary>
internal abstract class MeleeEventSink : Behaviour
{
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
