using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Player;

/// <summary>The tuning a motor reads each step (the player's own fields, a person's movement record).</summary>
internal readonly struct MotorTuning
{
    public readonly float MovingTurnSpeed, StationaryTurnSpeed, JumpPower, GravityMultiplier;
    public readonly float RunCycleLegOffset, MoveSpeedMultiplier, AnimSpeedMultiplier;

    public MotorTuning(float movingTurnSpeed, float stationaryTurnSpeed, float jumpPower, float gravityMultiplier,
        float runCycleLegOffset, float moveSpeedMultiplier, float animSpeedMultiplier)
    {
        MovingTurnSpeed = movingTurnSpeed;
        StationaryTurnSpeed = stationaryTurnSpeed;
        JumpPower = jumpPower;
        GravityMultiplier = gravityMultiplier;
        RunCycleLegOffset = runCycleLegOffset;
        MoveSpeedMultiplier = moveSpeedMultiplier;
        AnimSpeedMultiplier = animSpeedMultiplier;
    }
}

/// <summary>Where two kinds of character step differently: ray lengths, the states a jump starts from, damping, parameters.</summary>
internal sealed class MotorProfile
{
    /// <summary>Height above the feet the ground ray starts from.</summary>
    public float GroundRayHeight = 0.3f;
    /// <summary>The ground ray is never shorter than this.</summary>
    public float MinGroundCheckDistance;
    /// <summary>Ground ray length right after a jump.</summary>
    public float JumpGroundCheckDistance = 0.3f;
    /// <summary>Ground ray length while airborne and still rising.</summary>
    public float RisingGroundCheckDistance = 0.3f;
    /// <summary>Base-layer states a jump may start from.</summary>
    public string[] JumpStates = { "Grounded" };
    public float ForwardDamping = 0.1f;
    public float TurnDamping = 0.1f;
    /// <summary>Whether the step writes the "Crouch" parameter.</summary>
    public bool WritesCrouch;
    /// <summary>Whether the animation update skips a switched-off animator.</summary>
    public bool SkipsDisabledAnimator;
    /// <summary>Whether root motion moves the object itself when it has no simulated body.</summary>
    public bool MovesWithoutBody;
}

/// <summary>
/// The character motor the player and the people share: a desired move becomes turning, a ground
/// check, jumping, extra gravity, the crouch capsule, a headroom test and animation parameters; the
/// animation's root motion then moves the body. The player's and a person's steps differ only in
/// their <see cref="MotorProfile"/>, their masks and the two hooks below.
/// </summary>
internal abstract class CharacterMotor : Behaviour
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
    public bool m_Crouching;

    /// <summary>
    /// The headroom cast starts this far above the feet, so the ground a character stands on is never
    /// taken for a ceiling.
    /// </summary>
    public const float HeadroomLift = 0.02f;

    private const string ForwardParam = "Forward";
    private const string TurnParam = "Turn";
    private const string CrouchParam = "Crouch";
    private const string JumpParam = "Jump";
    private const string JumpLegParam = "JumpLeg";
    private const string OnGroundParam = "OnGround";

    protected abstract MotorProfile Profile { get; }
    protected abstract MotorTuning Tuning { get; }
    /// <summary>The ground ray's current length, kept where the contract keeps it.</summary>
    protected abstract ref float GroundCheckDistance { get; }
    protected abstract int GroundRayMask { get; }
    protected abstract int HeadroomMask { get; }

    /// <summary>
    /// The solid things the character slides along instead of pushing into (none: it pushes). The body
    /// meets a wall with the larger of the two frictions, so a walk pressed into a wall at a slant, or
    /// into a building's corner, would stand still against it.
    /// </summary>
    protected virtual int SlideMask => 0;

    /// <summary>A heading the character must face this step instead of turning (the player aiming while walking).</summary>
    protected virtual bool FacesHeading(out float yaw)
    {
        yaw = 0f;
        return false;
    }

    /// <summary>Whether "Forward" and "Turn" are damped this step (the player aiming writes them at once).</summary>
    protected virtual bool DampsLocomotion => true;

    /// <summary>Takes the character's own body, animator and capsule and records the capsule's standing size.</summary>
    protected void TakeMotorParts()
    {
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
    }

    /// <summary>One movement step with a world-space desired move.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        // A run hands in a move of length 2; only longer moves are brought back to length 1.
        if (move.LengthSquared() > 4f) move = Vector3.Normalize(move);
        // No move stays no move: turned into the character's frame it comes back as rounding dust (or
        // negative zeros), whose atan2 is half a turn, and the character would spin where it stands.
        if (move != Vector3.Zero) move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = move.X == 0f && move.Z == 0f ? 0f : MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        var tuning = Tuning;
        ApplyExtraTurnRotation(tuning);
        if (m_IsGrounded) HandleGroundedMovement(tuning, crouch, jump);
        else HandleAirborneMovement(tuning);
        // Standing already and found clear just now: the same cast again would find the same (nothing has moved).
        if (!ScaleCapsuleForCrouching(crouch)) PreventStandingInLowHeadroom();
        UpdateAnimator(tuning, move);
    }

    private void ApplyExtraTurnRotation(in MotorTuning t)
    {
        if (m_ForwardAmount != 0f && FacesHeading(out float yaw))
        {
            Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
            return;
        }
        float turnSpeed = Mathx.Lerp(t.StationaryTurnSpeed, t.MovingTurnSpeed, m_ForwardAmount);
        Transform.Rotate(new Vector3(0f, m_TurnAmount * turnSpeed * Time.DeltaTime, 0f));
    }

    private void CheckGroundStatus()
    {
        var p = Profile;
        ref float distance = ref GroundCheckDistance;
        if (distance < p.MinGroundCheckDistance) distance = p.MinGroundCheckDistance;
        var from = Transform.Position + Vector3.UnitY * p.GroundRayHeight;
        if (Scene.Physics().Raycast(from, -Vector3.UnitY, out var hit, distance, GroundRayMask, QueryTriggers.Ignore))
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

    private void HandleGroundedMovement(in MotorTuning t, bool crouch, bool jump)
    {
        if (!jump || crouch || m_Animator == null || !InJumpState(m_Animator)) return;
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, t.JumpPower, v.Z);
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
        GroundCheckDistance = Profile.JumpGroundCheckDistance;
    }

    private bool InJumpState(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        var states = Profile.JumpStates;
        for (int i = 0; i < states.Length; i++)
            if (info.IsName(states[i])) return true;
        return false;
    }

    private void HandleAirborneMovement(in MotorTuning t)
    {
        if (m_Rigidbody == null) return;
        var g = Scene.Physics().Gravity;
        m_Rigidbody.AddForce(g * t.GravityMultiplier - g);
        GroundCheckDistance = m_Rigidbody.Velocity.Y < 0f ? m_OrigGroundCheckDistance : Profile.RisingGroundCheckDistance;
    }

    /// <summary>True when it found the headroom clear with the capsule already at its standing size.</summary>
    private bool ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null) return false;
        if (m_IsGrounded && crouch)
        {
            if (m_Crouching) return false;
            m_Capsule.Height *= 0.5f;
            m_Capsule.Center *= 0.5f;
            m_Crouching = true;
            return false;
        }
        if (HeadroomBlocked())
        {
            m_Crouching = true;
            return false;
        }
        bool standing = m_Capsule.Height == m_CapsuleHeight && m_Capsule.Center == m_CapsuleCenter;
        if (m_Capsule.Height != m_CapsuleHeight) m_Capsule.Height = m_CapsuleHeight;
        if (m_Capsule.Center != m_CapsuleCenter) m_Capsule.Center = m_CapsuleCenter;
        m_Crouching = false;
        return standing;
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    /// <summary>The upward sphere cast over the capsule's standing height.</summary>
    public bool HeadroomBlocked()
    {
        if (m_Capsule == null) return false;
        float r = m_Capsule.Radius * k_Half;
        var from = Transform.Position + Vector3.UnitY * (r + HeadroomLift);
        float length = m_CapsuleHeight - r - HeadroomLift;
        if (length <= 0f) return false;
        return Scene.Physics().SphereCast(from, r, Vector3.UnitY, out _, length, HeadroomMask, QueryTriggers.Ignore);
    }

    private void UpdateAnimator(in MotorTuning t, Vector3 move)
    {
        var a = m_Animator;
        if (a == null) return;
        var p = Profile;
        if (p.SkipsDisabledAnimator && !a.Enabled) return;
        float dt = Time.DeltaTime;
        bool damp = DampsLocomotion;
        a.SetFloat(ForwardParam, m_ForwardAmount, damp ? p.ForwardDamping : 0f, dt);
        a.SetFloat(TurnParam, m_TurnAmount, damp ? p.TurnDamping : 0f, dt);
        if (p.WritesCrouch) a.SetBool(CrouchParam, m_Crouching);
        a.SetBool(OnGroundParam, m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody != null) a.SetFloat(JumpParam, m_Rigidbody.Velocity.Y);
        float cycle = Mathx.Repeat(a.GetCurrentAnimatorStateInfo(0).NormalizedTime + t.RunCycleLegOffset, 1f);
        float jumpLeg = (cycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) a.SetFloat(JumpLegParam, jumpLeg);
        a.Speed = m_IsGrounded && move.LengthSquared() > 0f ? t.AnimSpeedMultiplier : 1f;
    }

    /// <summary>
    /// A walk into a wall keeps only its part along the wall, so the body slides instead of pressing (and
    /// sticking) against it; at an outer corner met nearly head-on it goes round the side that is open.
    /// Two sweeps of the capsule's width, at the knees and the chest, look a step ahead.
    /// </summary>
    private Vector3 SlideAlongWalls(Vector3 v, float dt)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float speed = flat.Length();
        if (speed < 1e-3f || m_Capsule == null) return v;
        var dir = flat / speed;
        var physics = Scene.Physics();
        float radius = m_Capsule.Radius;
        float r = MathF.Max(0.05f, radius - 0.02f);
        float reach = speed * dt + 0.06f;
        var feet = Transform.Position;
        float low = radius + 0.1f, high = MathF.Max(low, m_Capsule.Height - radius - 0.1f);
        bool hitLow = physics.SphereCast(feet + Vector3.UnitY * low, r, dir, out var a, reach, SlideMask, QueryTriggers.Ignore);
        bool hitHigh = physics.SphereCast(feet + Vector3.UnitY * high, r, dir, out var b, reach, SlideMask, QueryTriggers.Ignore);
        if (!hitLow && !hitHigh) return v;
        var hit = hitLow && (!hitHigh || a.Distance <= b.Distance) ? a : b;
        // A light prop is pushed aside, not walked round.
        if (hit.Collider.Object.GetComponent<LooseProp>() != null) return v;
        var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        if (n.LengthSquared() < 0.04f) return v;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(flat, n);
        if (into >= 0f) return v;
        var along = flat - into * n;
        if (along.Length() < 0.35f * speed)
        {
            // Nearly head-on: a flat wall stops the walk, an outer corner lets it round the open side.
            var side = new Vector3(-n.Z, 0f, n.X);
            float y = (low + high) * 0.5f;
            float look = reach + radius + 0.25f;
            bool leftClear = !physics.Raycast(feet + Vector3.UnitY * y - side * radius, dir, out _, look, SlideMask, QueryTriggers.Ignore);
            bool rightClear = !physics.Raycast(feet + Vector3.UnitY * y + side * radius, dir, out _, look, SlideMask, QueryTriggers.Ignore);
            if (leftClear != rightClear || (leftClear && rightClear))
            {
                float sign = leftClear && rightClear ? (Vector3.Dot(along, side) >= 0f ? 1f : -1f) : (rightClear ? 1f : -1f);
                along = side * (sign * 0.6f * speed);
            }
        }
        return new Vector3(along.X, v.Y, along.Z);
    }

    /// <summary>Root motion: on the ground the animation's displacement becomes the body's velocity.</summary>
    protected override void OnAnimatorMove()
    {
        float dt = Time.DeltaTime;
        if (!m_IsGrounded || !(dt > 0f) || m_Animator == null) return;
        var v = KeepOffCars(m_Animator.DeltaPosition * Tuning.MoveSpeedMultiplier / dt, dt);
        if (SlideMask != 0) v = SlideAlongWalls(v, dt);
        if (m_Rigidbody != null && !(Profile.MovesWithoutBody && m_Rigidbody.IsKinematic))
        {
            v.Y = m_Rigidbody.Velocity.Y;
            m_Rigidbody.Velocity = v;
        }
        else if (Profile.MovesWithoutBody)
        {
            // Without a simulated body the displacement moves the character directly.
            Transform.Position += new Vector3(v.X, 0f, v.Z) * dt;
        }
    }

    /// <summary>The layers of the cars' bodies, which a walker slides along instead of pushing.</summary>
    public const int CarBodyMask = (1 << Layers.Vehicle) | (1 << Layers.FiveStarCop);

    /// <summary>
    /// A walk into a car goes along its side instead: the walk sets the body's velocity every frame, so
    /// leaning on a car would shove it down the street (a parked one into the next, a driving one off
    /// its lane and onto the pavement) with whatever force it takes.
    /// </summary>
    private Vector3 KeepOffCars(Vector3 v, float dt)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float speed = flat.Length();
        if (speed < 1e-3f) return v;
        var dir = flat / speed;
        float radius = m_Capsule != null ? m_Capsule.Radius : 0.3f;
        var from = Transform.Position + new Vector3(0f, radius + 0.3f, 0f) - dir * 0.1f;
        if (!Scene.Physics().SphereCast(from, radius, dir, out var hit, speed * dt + 0.2f, CarBodyMask, QueryTriggers.Ignore, Transform)) return v;
        var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        if (n.LengthSquared() < 1e-6f) return v;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(flat, n);
        if (into >= 0f) return v;
        flat -= n * into;
        return new Vector3(flat.X, v.Y, flat.Z);
    }
}
