/*
 * Walks a person by animation: the desired velocity only steers the animator, whose root motion
 * then carries the body on the ground. Move turns the request into local turn and forward amounts,
 * probes the ground, jumps or falls, fits the capsule and feeds the animator. OnAnimatorMove
 * writes the animator's displacement to the body while m_IsGrounded holds. The ground probe must
 * precede the jump, capsule and animator steps, which all read its result. The standing capsule
 * size and m_OrigGroundCheckDistance are only read here, so they must be filled in beforehand.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>The movement step: a desired velocity becomes turning, a ground check and animation; root motion carries the body.</summary>
public partial class EnemySubscribe
{
    public Rigidbody? m_Rigidbody;
    public Animator? m_Animator;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public const float k_Half = 0.5f;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public CapsuleCollider? m_Capsule;
    /// <summary>
    /// Set by a crouch on the ground, and also by blocked headroom when no crouch was asked for.
    /// </summary>
    public bool m_Crouching;

    private const string ForwardParam = "Forward";
    private const string TurnParam = "Turn";
    private const string JumpParam = "Jump";
    private const string JumpLegParam = "JumpLeg";
    private const string OnGroundParam = "OnGround";
    private const string GroundedState = "Grounded";

    /// <summary>What the person's own probes look through: everything but people, fallen bodies and "Ignore Raycast".</summary>
    internal const int ProbeMask = ~((1 << Layers.Enemy) | (1 << Layers.RagdollLayer) | (1 << Layers.IgnoreRaycast));

    /// <summary>One movement step with a world-space desired velocity.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        // Only lengths above 2 are cut to 1: a length of 3 becomes 1, while 1.5 passes unchanged.
        if (move.LengthSquared() > 4f) move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        // Angle from straight ahead in radians: local (1, 0, 1) gives about 0.785, and a zero move
        // gives 0, so no turn.
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        ApplyExtraTurnRotation();
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();
        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move);
    }

    private void ApplyExtraTurnRotation()
    {
        float turnSpeed = Mathx.Lerp(TP_character_ai.m_StationaryTurnSpeed, TP_character_ai.m_MovingTurnSpeed, m_ForwardAmount);
        Transform.Rotate(new Vector3(0f, m_TurnAmount * turnSpeed * Time.DeltaTime, 0f));
    }

    /// <summary>
    /// The ray starts 0.1 above Position, so a check distance of 0.1 ends exactly at Position and a
    /// longer one reaches below it.
    /// </summary>
    private void CheckGroundStatus()
    {
        if (TP_character_ai.m_GroundCheckDistance < 0.1f) TP_character_ai.m_GroundCheckDistance = 0.1f;
        var from = Transform.Position + Vector3.UnitY * 0.1f;
        if (Scene.Physics().Raycast(from, -Vector3.UnitY, out var hit, TP_character_ai.m_GroundCheckDistance, ProbeMask))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    /// <summary>
    /// A jump starts only from the Grounded animator state without a crouch. Clearing m_IsGrounded
    /// and root motion at once lets UpdateAnimator treat this same step as airborne.
    /// </summary>
    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || m_Animator == null || !m_Animator.GetCurrentAnimatorStateInfo(0).IsName(GroundedState)) return;
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.velocity;
            m_Rigidbody.velocity = new Vector3(v.X, TP_character_ai.m_JumpPower, v.Z);
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
        TP_character_ai.m_GroundCheckDistance = 0.1f;
    }

    private void HandleAirborneMovement()
    {
        if (m_Rigidbody == null) return;
        var g = Scene.Physics().Gravity;
        // Adds only the part beyond normal gravity, so a multiplier of 1 adds nothing and 2 adds
        // one extra g.
        m_Rigidbody.AddForce(g * TP_character_ai.m_GravityMultiplier - g);
        // While rising the probe is kept short so the take-off is not taken for a landing;
        // CheckGroundStatus lifts 0.01 to 0.1 before using it.
        TP_character_ai.m_GroundCheckDistance = m_Rigidbody.velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null) return;
        if (m_IsGrounded && crouch)
        {
            // Without this guard each step would halve the capsule again: 1.8, 0.9, 0.45.
            if (m_Crouching) return;
            m_Capsule.Height *= 0.5f;
            m_Capsule.Center *= 0.5f;
            m_Crouching = true;
        }
        else
        {
            // Under an obstacle the capsule keeps its present size until the space clears.
            if (HeadroomBlocked())
            {
                m_Crouching = true;
                return;
            }
            if (m_Capsule.Height != m_CapsuleHeight) m_Capsule.Height = m_CapsuleHeight;
            if (m_Capsule.Center != m_CapsuleCenter) m_Capsule.Center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    /// <summary>
    /// Sweeps a sphere of half the capsule's radius up to the standing height, whatever the present
    /// height. With radius 0.4 and height 1.8, its centre travels 1.6, from 0.2 to 1.8 above
    /// Position.
    /// </summary>
    private bool HeadroomBlocked()
    {
        if (m_Capsule == null) return false;
        float r = m_Capsule.Radius * k_Half;
        var from = Transform.Position + Vector3.UnitY * r;
        float length = m_CapsuleHeight - r;
        if (length <= 0f) return false;
        return Scene.Physics().SphereCast(from, r, Vector3.UnitY, out _, length, ProbeMask, QueryTriggers.Ignore);
    }

    private void UpdateAnimator(Vector3 move)
    {
        var a = m_Animator;
        if (a == null || !a.enabled) return;
        float dt = Time.DeltaTime;
        a.SetFloat(ForwardParam, m_ForwardAmount, 0.1f, dt);
        a.SetFloat(TurnParam, m_TurnAmount, 0.1f, dt);
        a.SetBool(OnGroundParam, m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody != null) a.SetFloat(JumpParam, m_Rigidbody.velocity.Y);
        float phase = a.GetCurrentAnimatorStateInfo(0).NormalizedTime + TP_character_ai.m_RunCycleLegOffset;
        // Drops whole loops and keeps the fraction: 2.95 becomes 0.95, which is in the second half
        // and makes jumpLeg negative.
        phase -= MathF.Floor(phase);
        float jumpLeg = (phase < k_Half ? 1f : -1f) * m_ForwardAmount;
        // Written only on the ground, so the leg chosen last stays fixed through the air.
        if (m_IsGrounded) a.SetFloat(JumpLegParam, jumpLeg);
        a.Speed = m_IsGrounded && move.LengthSquared() > 0f ? TP_character_ai.m_AnimSpeedMultiplier : 1f;
    }

    /// <summary>Root motion: on the ground the animation's displacement becomes the body's velocity.</summary>
    protected override void OnAnimatorMove()
    {
        float dt = Time.DeltaTime;
        // The dt test also prevents a division by zero below.
        if (!m_IsGrounded || !(dt > 0f) || m_Animator == null) return;
        // Displacement over time gives velocity: 0.05 in 0.02 seconds is 2.5 per second, before
        // the multiplier.
        var v = m_Animator.DeltaPosition * TP_character_ai.m_MoveSpeedMultiplier / dt;
        if (m_Rigidbody != null && !m_Rigidbody.isKinematic)
        {
            // Keeps the body's own vertical speed, so the animation does not cancel gravity.
            v.Y = m_Rigidbody.velocity.Y;
            m_Rigidbody.velocity = v;
        }
        else
        {
            // Without a simulated body the displacement moves the person directly.
            Transform.Position += new Vector3(v.X, 0f, v.Z) * dt;
        }
    }

    public void Scaling_Stopping_distance(int stop_dis)
    {
        if (agent != null) agent.StoppingDistance = stop_dis;
    }

    /// <summary>Turns the person so that its forward axis points at the target, tilting included.</summary>
    public void target_rotation_axis()
    {
        if (target == null) return;
        var d = target.Transform.Position - Transform.Position;
        // With the two positions practically equal there is no direction to look in, so the
        // rotation stays.
        if (d.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.LookRotation(d);
    }
}
