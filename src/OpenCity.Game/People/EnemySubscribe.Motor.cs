using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.People;

/// <summary>The movement step: the shared <see cref="CharacterMotor"/> with a person's tuning record, probes and profile.</summary>
internal partial class EnemySubscribe
{
    private static readonly MotorProfile PersonProfile = new()
    {
        GroundRayHeight = 0.1f,
        MinGroundCheckDistance = 0.1f,
        JumpGroundCheckDistance = 0.1f,
        RisingGroundCheckDistance = 0.01f,
        JumpStates = new[] { GroundedState },
        ForwardDamping = 0.1f,
        TurnDamping = 0.1f,
        SkipsDisabledAnimator = true,
        MovesWithoutBody = true,
    };

    private const string GroundedState = "Grounded";

    /// <summary>What the person's own probes look through: everything but people, fallen bodies and "Ignore Raycast".</summary>
    internal const int ProbeMask = ~((1 << Layers.Enemy) | (1 << Layers.RagdollLayer) | (1 << Layers.IgnoreRaycast));

    protected override MotorProfile Profile => PersonProfile;
    protected override MotorTuning Tuning
    {
        get
        {
            var t = TP_character_ai;
            return new(t.m_MovingTurnSpeed, t.m_StationaryTurnSpeed, t.m_JumpPower, t.m_GravityMultiplier,
                t.m_RunCycleLegOffset, t.m_MoveSpeedMultiplier, t.m_AnimSpeedMultiplier);
        }
    }
    protected override ref float GroundCheckDistance => ref TP_character_ai.m_GroundCheckDistance;
    protected override int GroundRayMask => ProbeMask;
    protected override int HeadroomMask => ProbeMask;

    public void Scaling_Stopping_distance(int stop_dis)
    {
        if (agent != null) agent.StoppingDistance = stop_dis;
    }

    /// <summary>Turns the person so that its forward axis points at the target, tilting included.</summary>
    public void target_rotation_axis()
    {
        if (target == null) return;
        var d = target.Transform.Position - Transform.Position;
        if (d.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.LookRotation(d);
    }
}
