/*
 * Moves the character through Move, which takes a world-space direction with crouch and jump
 * flags. Move turns the direction into local space, checks the ground, turns the body, handles a
 * jump or extra gravity, sizes the capsule and last feeds the animator. The ground check has to
 * come early, because m_IsGrounded and m_GroundNormal steer the steps after it. On the ground
 * OnAnimatorMove turns the animation's displacement into velocity; in the air physics alone
 * carries the body.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// The player's character motor: turns a desired move into turning, a ground check, jumping,
/// crouching and animation parameters; the animation's root motion then moves the body.
/// </summary>
public class ThirdPersonCharacter : Behaviour
{
    public static ThirdPersonCharacter? tp_character;

    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.3f;
    public int ground_layer = Layers.Mask(Layers.Default, Layers.Ground, Layers.Buildings, Layers.Props);

    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public const float k_Half = 0.5f;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public bool m_Crouching;

    public Rigidbody? m_Rigidbody;
    public Animator? m_Animator;
    public CapsuleCollider? m_Capsule;

    /// <summary>What the ground ray sees: the default query layers without the character's own.</summary>
    private const int GroundRayMask = Layers.DefaultRaycastMask & ~(1 << Layers.Player) & ~(1 << Layers.RagdollLayer) & ~(1 << Layers.Trigger);

    private static readonly string[] JumpStates = { "Grounded", "GroundedWithBigGuns", "GroundedWithShortGuns" };

    protected override void Awake()
    {
        // The first instance to wake keeps the slot; OnDestroy clears it only for that holder, so
        // destroying a second one leaves it intact.
        if (tp_character == null) tp_character = this;
    }

    protected override void OnDestroy()
    {
        if (tp_character == this) tp_character = null;
    }

    protected override void Start()
    {
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule != null)
        {
            // The standing size is kept because crouching halves the live capsule; standing up and
            // the headroom test both need the full values.
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        if (m_Rigidbody != null) m_Rigidbody.Constraints |= BodyConstraints.FreezeRotation;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }

    private float Dt => Time.DeltaTime;

    public void Move(Vector3 move, bool crouch, bool jump)
    {
        // A run hands in a move of length 2; only longer moves are brought back to length 1.
        if (move.LengthSquared() > 4f) move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        // The angle in radians from straight ahead: 0 forward, about 1.57 to the right, and 0 for
        // a zero move.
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
        // A forward amount of 0 gives 180, 0.5 gives 270 and 1 gives 360, so a moving character
        // turns faster.
        float turnSpeed = Mathx.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        var ctl = Player_Tps_Controller.tps_controller;
        if (!Player_Tps_Controller.shoot_pressed || m_ForwardAmount == 0f || ctl?.crosshair == null)
        {
            Transform.Rotate(new Vector3(0f, m_TurnAmount * turnSpeed * Dt, 0f));
        }
        else
        {
            // While shooting on the move, the body takes the crosshair's yaw at once, with no turn
            // rate.
            float yaw = ctl.crosshair.EulerAngles.Y;
            Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        }
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || m_Animator == null) return;
        var info = m_Animator.GetCurrentAnimatorStateInfo(0);
        bool inGroundState = false;
        // A jump starts only from one of the grounded states, so it cannot begin while another
        // animation plays on layer 0.
        for (int i = 0; i < JumpStates.Length; i++)
            if (info.IsName(JumpStates[i])) inGroundState = true;
        if (!inGroundState) return;
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.Velocity;
            // Sideways speed is kept, but vertical speed is replaced, so the take-off does not
            // depend on earlier rise or fall.
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
        m_GroundCheckDistance = 0.3f;
    }

    private void HandleAirborneMovement()
    {
        if (m_Rigidbody == null) return;
        var g = Scene.Physics().Gravity;
        // Gravity already acts once, so only the extra share is added: a multiplier of 2 adds a
        // force equal to one more g.
        m_Rigidbody.AddForce(g * m_GravityMultiplier - g);
        m_GroundCheckDistance = m_Rigidbody.Velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.3f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null) return;
        if (m_IsGrounded && crouch)
        {
            // Without this return the capsule would be halved again on each crouched call.
            if (m_Crouching) return;
            m_Capsule.Height = m_Capsule.Height / 2f;
            m_Capsule.Center = m_Capsule.Center / 2f;
            m_Crouching = true;
        }
        else
        {
            if (HeadroomBlocked())
            {
                m_Crouching = true;
                return;
            }
            m_Capsule.Height = m_CapsuleHeight;
            m_Capsule.Center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    /// <summary>The upward sphere cast over the capsule's standing height.</summary>
    private bool HeadroomBlocked()
    {
        if (m_Capsule == null) return false;
        float r = m_Capsule.Radius * k_Half;
        // Lifted by a hair so the ground the character stands on is not taken for a ceiling.
        const float lift = 0.02f;
        var origin = Transform.Position + Vector3.UnitY * (r + lift);
        // The sphere's centre ends at standing height. With radius 0.3 and height 1.8, r is 0.15,
        // the start 0.17 and the length 1.63, which ends at 1.8.
        float length = m_CapsuleHeight - r - lift;
        return Scene.Physics().SphereCast(origin, r, Vector3.UnitY, out _, length, ground_layer, QueryTriggers.Ignore);
    }

    private void CheckGroundStatus()
    {
        // Starting 0.3 above the feet keeps the origin out of the floor; a check distance of 0.3
        // then ends exactly at the feet.
        var origin = Transform.Position + Vector3.UnitY * 0.3f;
        if (Scene.Physics().Raycast(origin, -Vector3.UnitY, out var hit, m_GroundCheckDistance, GroundRayMask, QueryTriggers.Ignore))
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

    private void UpdateAnimator(Vector3 move)
    {
        var a = m_Animator;
        if (a == null) return;
        float dt = Dt;
        if (!Player_Tps_Controller.shoot_pressed)
        {
            a.SetFloat("Forward", m_ForwardAmount, 0.1f, dt);
            a.SetFloat("Turn", m_TurnAmount, 0.2f, dt);
        }
        else
        {
            // Zero damping while shooting makes the parameters follow the move at once instead of
            // easing in.
            a.SetFloat("Forward", m_ForwardAmount, 0f, dt);
            a.SetFloat("Turn", m_TurnAmount, 0f, dt);
        }
        a.SetBool("Crouch", m_Crouching);
        a.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody != null) a.SetFloat("Jump", m_Rigidbody.Velocity.Y);

        // Wraps the running clip time into one cycle: 3.4 plus 0.2 becomes 0.6, the second half,
        // so jumpLeg takes the negative sign.
        float cycle = Mathx.Repeat(a.GetCurrentAnimatorStateInfo(0).NormalizedTime + m_RunCycleLegOffset, 1f);
        float jumpLeg = (cycle < 0.5f ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) a.SetFloat("JumpLeg", jumpLeg);

        a.Speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    protected override void OnAnimatorMove()
    {
        if (m_Animator == null || m_Rigidbody == null) return;
        float dt = Time.DeltaTime;
        // A zero time step is skipped because the next line divides by it.
        if (!m_IsGrounded || dt <= 0f) return;
        // Displacement over time gives speed: 0.05 units in 0.02 seconds is 2.5 per second. The
        // body's own vertical speed is then put back, so gravity still works.
        var v = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        v.Y = m_Rigidbody.Velocity.Y;
        m_Rigidbody.Velocity = v;
    }
}
