using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.People;

namespace OpenCity.Game.Player;

/// <summary>Reads the on-screen controls on every physics tick and hands a camera-relative move to the motor.</summary>
internal class ThirdPersonUserControl : Behaviour
{
    public static ThirdPersonUserControl? tp_usercontrol { get => GameState.Current.tp_usercontrol; set => GameState.Current.tp_usercontrol = value; }

    public ThirdPersonCharacter? m_Character;
    public Transform? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public RagdollHelper? ragdoll;

    protected override void Awake()
    {
        if (tp_usercontrol == null) tp_usercontrol = this;
    }

    protected override void OnDestroy()
    {
        if (tp_usercontrol == this) tp_usercontrol = null;
    }

    protected override void Start()
    {
        var cam = Scene.MainCamera;
        if (cam != null) m_Cam = cam.Transform;
        else Log.Warn("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        m_Character = GetComponent<ThirdPersonCharacter>();
        ragdoll = GetComponent<RagdollHelper>();
    }

    /// <summary>The frame whose Jump press has been taken, so one press reaches the motor once.</summary>
    private int _jumpPressFrame = -1;

    private bool Silenced => (ragdoll != null && ragdoll.ragdolled) || Pause_functionality.pause;

    /// <summary>Takes this frame's Jump press once; a press while knocked down or paused is dropped, not kept.</summary>
    private void LatchJump()
    {
        if (!Input.GetButtonDown("Jump") || _jumpPressFrame == Time.FrameCount) return;
        _jumpPressFrame = Time.FrameCount;
        if (!Silenced) m_Jump = true;
    }

    // A press between two physics ticks is kept for the next tick.
    protected override void Update() => LatchJump();

    protected override void FixedUpdate()
    {
        if (Silenced)
        {
            m_Jump = false;
            LatchJump();
            return;
        }
        LatchJump();

        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        bool crouch = Input.GetKey("c");

        if (m_Cam != null)
        {
            var f = m_Cam.Forward;
            m_CamForward = Mathx.Normalized(new Vector3(f.X, 0f, f.Z));
            var right = m_Cam.Right;
            m_Move = Player_Tps_Controller.run_player
                ? (m_CamForward + h * right) * 2f
                : v * m_CamForward + h * right;
        }
        else
        {
            m_Move = v * Vector3.UnitZ + h * Vector3.UnitX;
        }

        m_Character?.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }
}
