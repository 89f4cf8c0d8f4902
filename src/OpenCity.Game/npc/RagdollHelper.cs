/*
 * Keeps a three-value state from which ragdolled is read: blendToAnim still counts as ragdolled.
 * ragdoll_to_anim_with_time schedules player_retrive by name, three seconds ahead.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

public class RagdollHelper : Behaviour
{
    public enum RagdollState { animated = 0, ragdolled = 1, blendToAnim = 2 }

    public RagdollState state = RagdollState.animated;

    public bool ragdolled
    {
        get => state != RagdollState.animated;
        set { }
    }

    public void player_retrive() => ragdolled = false;
    public void ragdoll_to_anim_with_time() => Invoke(nameof(player_retrive), 3f);
}
