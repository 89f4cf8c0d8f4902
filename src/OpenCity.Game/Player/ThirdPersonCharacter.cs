using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Player;

/// <summary>
/// The player's character motor: turns a desired move into turning, a ground check, jumping,
/// crouching and animation parameters; the animation's root motion then moves the body. The steps are
/// the shared <see cref="CharacterMotor"/>'s; the player's own are its tuning, its masks, its jump
/// states and facing the crosshair while aiming.
/// </summary>
internal class ThirdPersonCharacter : CharacterMotor
{
    public static ThirdPersonCharacter? tp_character { get => GameState.Current.tp_character; set => GameState.Current.tp_character = value; }

    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.3f;
    public int ground_layer = Layers.Mask(Layers.Default, Layers.Ground, Layers.Buildings, Layers.Props);

    /// <summary>What the ground ray sees: the default query layers without the character's own.</summary>
    private const int PlayerGroundRayMask = Layers.DefaultRaycastMask & ~(1 << Layers.Player) & ~(1 << Layers.RagdollLayer) & ~(1 << Layers.Trigger);

    private static readonly MotorProfile PlayerProfile = new()
    {
        GroundRayHeight = 0.3f,
        JumpGroundCheckDistance = 0.3f,
        RisingGroundCheckDistance = 0.3f,
        JumpStates = new[] { "Grounded", "GroundedWithBigGuns", "GroundedWithShortGuns" },
        ForwardDamping = 0.1f,
        TurnDamping = 0.2f,
        WritesCrouch = true,
    };

    protected override MotorProfile Profile => PlayerProfile;
    protected override MotorTuning Tuning => new(m_MovingTurnSpeed, m_StationaryTurnSpeed, m_JumpPower, m_GravityMultiplier,
        m_RunCycleLegOffset, m_MoveSpeedMultiplier, m_AnimSpeedMultiplier);
    protected override ref float GroundCheckDistance => ref m_GroundCheckDistance;
    protected override int GroundRayMask => PlayerGroundRayMask;
    protected override int HeadroomMask => ground_layer;
    /// <summary>Walls, props and cars: the player slides along them and round their corners.</summary>
    protected override int SlideMask => PlayerSlideMask;
    private static readonly int PlayerSlideMask = Layers.Mask(Layers.Default, Layers.Buildings, Layers.Props, Layers.Vehicle, Layers.FiveStarCop);

    /// <summary>Aiming while moving: the character faces where the gun aims.</summary>
    protected override bool FacesHeading(out float yaw)
    {
        var cross = Player_Tps_Controller.tps_controller?.crosshair;
        yaw = cross != null ? cross.EulerAngles.Y : 0f;
        return Player_Tps_Controller.shoot_pressed && cross != null;
    }

    /// <summary>While aiming "Forward" and "Turn" follow at once.</summary>
    protected override bool DampsLocomotion => !Player_Tps_Controller.shoot_pressed;

    protected override void Awake()
    {
        if (tp_character == null) tp_character = this;
    }

    protected override void OnDestroy()
    {
        if (tp_character == this) tp_character = null;
    }

    protected override void Start()
    {
        TakeMotorParts();
        if (m_Rigidbody != null) m_Rigidbody.Constraints |= BodyConstraints.FreezeRotation;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }
}
