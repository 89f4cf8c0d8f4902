using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Player;

/// <summary>
/// The orbit camera rig on the camera's root: follows the player, turns with swipes, and while the
/// player drives follows the car from behind and above.
/// </summary>
internal class FreeLookCam : Behaviour
{
    public static FreeLookCam? cam_script { get => GameState.Current.cam_script; set => GameState.Current.cam_script = value; }

    public Transform? m_Target;
    public bool m_AutoTargetPlayer = true;
    /// <summary>0: physics tick, 1: late frame tick, 2: manual.</summary>
    public int m_UpdateType;
    public Transform? m_Cam;
    public Transform? m_Pivot;
    public float m_MoveSpeed = 1f;
    public float m_TurnSpeed = 1.5f;
    public float m_TurnSmoothing = 0.1f;
    public float m_TiltMax = 75f;
    public float m_TiltMin = 45f;
    public bool m_LockCursor;
    /// <summary>The panels that want the pointer (the dialogue, the passed panel, the lose panel): while one is shown a click in the view does not lock the cursor.</summary>
    public PointerPanels? pointer_panels;
    public bool m_VerticalAutoReturn;
    public float m_LookAngle;
    public float m_TiltAngle;
    public Vector3 m_PivotEulers;
    public Quaternion m_PivotTargetRot = Quaternion.Identity;
    public Quaternion m_TransformTargetRot = Quaternion.Identity;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public int lineOfSightMask;
    public float xVelocity;
    public float yVelocity;

    protected override void Awake()
    {
        var cam = GetComponentInChildren<Camera>(true);
        if (cam != null)
        {
            m_Cam = cam.Transform;
            m_Pivot = m_Cam.Parent;
            _guard = cam.Object.GetComponent<CameraWallGuard>();
        }
        if (cam_script == null) cam_script = this;
        Input.CursorLocked = m_LockCursor;
        Input.CursorVisible = !m_LockCursor;
        if (m_Pivot != null)
        {
            m_PivotEulers = m_Pivot.EulerAngles;
            m_PivotTargetRot = m_Pivot.LocalRotation;
        }
        m_TransformTargetRot = Transform.LocalRotation;
        m_LookAngle = Transform.EulerAngles.Y;
    }

    protected override void OnDestroy()
    {
        if (cam_script == this) cam_script = null;
    }

    protected override void Start()
    {
        _guard ??= m_Cam?.Object.GetComponent<CameraWallGuard>();
        if (m_AutoTargetPlayer) FindAndTargetPlayer();
    }

    protected override void OnDisable()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

    public void SetTarget(Transform? newTransform) => m_Target = newTransform;

    public Transform? Target => m_Target;

    private void FindAndTargetPlayer()
    {
        var player = Scene.FindWithTag(Tags.Player);
        if (player != null) SetTarget(player.Transform);
    }

    private void Tick(int kind)
    {
        if (m_AutoTargetPlayer && (m_Target == null || !m_Target.Object.ActiveSelf || m_Target.Object.IsDestroyed))
            FindAndTargetPlayer();
        if (m_UpdateType == kind) FollowTarget(Time.DeltaTime);
    }

    protected override void FixedUpdate() => Tick(0);

    protected override void LateUpdate()
    {
        Tick(1);
        // The rig has moved for the frame: the camera's line of sight to what it looks at is held again.
        _guard?.AfterFollow();
    }

    private CameraWallGuard? _guard;

    /// <summary>A manual follow step, for rigs whose update type is 2.</summary>
    public void ManualUpdate() => Tick(2);

    public void FollowTarget(float deltaTime)
    {
        if (m_Target == null) return;
        Transform.Position = Mathx.Lerp(Transform.Position, m_Target.Position, deltaTime * m_MoveSpeed);
    }

    protected override void Update()
    {
        if (Player_Tps_Controller.switch_camera_towards_car) CarFollow();
        else HandleRotationMovement();
        // A click in the view locks the cursor again; a click on a panel, while paused or while a panel
        // wants the pointer for its buttons does not.
        if (m_LockCursor && Input.PointerUp && !Input.PointerOverUI && !Pause_functionality.pause && !(pointer_panels?.Any ?? false))
        {
            Input.CursorLocked = m_LockCursor;
            Input.CursorVisible = !m_LockCursor;
        }
    }

    private void HandleRotationMovement()
    {
        if (Time.TimeScale < float.Epsilon) return;
        float x = Input.GetAxis("Mouse X");
        float y = Input.GetAxis("Mouse Y");
        m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = Rotations.Euler(0f, m_LookAngle, 0f);
        if (m_VerticalAutoReturn)
        {
            m_TiltAngle = y > 0f ? Mathx.Lerp(0f, -m_TiltMin, y) : Mathx.Lerp(0f, m_TiltMax, -y);
        }
        else
        {
            m_TiltAngle -= y * m_TurnSpeed;
            m_TiltAngle = Mathx.Clamp(m_TiltAngle, -m_TiltMin, m_TiltMax);
        }
        m_PivotTargetRot = Rotations.Euler(m_TiltAngle, m_PivotEulers.Y, m_PivotEulers.Z);
        if (m_Pivot == null) return;
        if (m_TurnSmoothing > 0f)
        {
            float t = m_TurnSmoothing * Time.DeltaTime;
            m_Pivot.LocalRotation = Rotations.Slerp(m_Pivot.LocalRotation, m_PivotTargetRot, t);
            Transform.LocalRotation = Rotations.Slerp(Transform.LocalRotation, m_TransformTargetRot, t);
        }
        else
        {
            m_Pivot.LocalRotation = m_PivotTargetRot;
            Transform.LocalRotation = m_TransformTargetRot;
        }
    }

    private void CarFollow()
    {
        if (m_Target == null) return;
        float dt = Time.DeltaTime;
        var mine = Transform.EulerAngles;
        var target = m_Target.EulerAngles;
        float pitch = Mathx.SmoothDampAngle(mine.X, target.X + Angle, ref xVelocity, smooth, dt);
        float yaw = Mathx.SmoothDampAngle(mine.Y, target.Y, ref yVelocity, smooth, dt);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
        var pivotPoint = m_Target.Position + Vector3.UnitY * height;
        float d = distance;
        if (Scene.Physics().Raycast(pivotPoint, back, out var hit, distance, lineOfSightMask)) d = hit.Distance;
        if (m_Pivot != null) m_Pivot.LocalRotation = Quaternion.Identity;
        Transform.Position = pivotPoint + back * d;
        // Keep the swipe heading where the car left it, so walking away does not snap the view.
        m_LookAngle = yaw;
        m_TransformTargetRot = Rotations.Euler(0f, yaw, 0f);
    }
}
