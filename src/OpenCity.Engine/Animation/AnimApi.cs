using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Bones of the humanoid rig, looked up by these names.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
    RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
}

/// <summary>What the game reads of a layer's current state.</summary>
public struct AnimatorStateInfo
{
    public string Name;
    public float NormalizedTime;
    public float Length;
    public float Speed;
    public bool Loop;
    public readonly bool IsName(string name) => Name == name;
}

/// <summary>Behaviours that sit on animation states and hear when a state is entered and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
