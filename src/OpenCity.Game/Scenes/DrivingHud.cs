using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The driving controls: the drive button shown by a car's door, the exit button while seated, and the
/// driving panel ("Race", "Brake", "Left", "Right") that replaces the on-foot sticks and buttons. The
/// keyboard and gamepad reach the same buttons through <see cref="DriveKeys"/>.
/// </summary>
internal static class DrivingHud
{
    /// <summary>The on-foot controls that the driving panel replaces.</summary>
    private static readonly string[] OnFoot = { "MoveJoystick", "ActionJoystick", "RunButton", "JumpButton" };

    public static void Build(Scene scene, Player_Tps_Controller ctl, Transform root)
    {
        // Gather the on-foot controls under one object, so driving can hide them together.
        var onFoot = scene.CreateObject("player_control_ui", root);
        var list = new List<Transform>();
        for (int i = 0; i < root.ChildCount; i++) list.Add(root.GetChild(i));
        foreach (var t in list)
            if (Array.IndexOf(OnFoot, t.Name) >= 0) t.SetParent(onFoot.Transform, false);
        ctl.player_control_ui = onFoot;

        var drive = UiKit.Place<Button>(scene, root, "car_drive_btn", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-380f, -220f), new Vector2(130f, 64f));
        drive.Caption = "DRIVE";
        drive.FontSize = 26f;
        drive.Color = new Color(0.15f, 0.5f, 0.85f, 0.85f);
        drive.AddListener(ctl.drive_car);
        drive.Object.SetActive(false);
        ctl.car_drive_btn = drive.Object;

        var exit = UiKit.Place<Button>(scene, root, "car_exit_btn", new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-90f, 170f), new Vector2(120f, 56f));
        exit.Caption = "EXIT";
        exit.FontSize = 24f;
        exit.Color = new Color(0.8f, 0.25f, 0.2f, 0.85f);
        exit.AddListener(ctl.Exit_car);
        exit.Object.SetActive(false);
        ctl.car_exit_btn = exit.Object;

        var panel = scene.CreateObject("drive_car_ui", root);
        Pedal(scene, panel.Transform, "Left", "LEFT", new Vector2(0f, 1f), new Vector2(110f, -120f));
        Pedal(scene, panel.Transform, "Right", "RIGHT", new Vector2(0f, 1f), new Vector2(250f, -120f));
        Pedal(scene, panel.Transform, "Brake", "BRAKE", new Vector2(1f, 1f), new Vector2(-270f, -110f));
        Pedal(scene, panel.Transform, "Race", "RACE", new Vector2(1f, 1f), new Vector2(-120f, -130f), 150f);
        panel.SetActive(false);
        ctl.drive_car_ui = panel;

        var keys = scene.CreateObject("DriveKeys");
        keys.AddComponent<DriveKeys>().controller = ctl;
    }

    private static void Pedal(Scene scene, Transform parent, string button, string caption, Vector2 anchor, Vector2 pos, float size = 120f)
    {
        var b = UiKit.Place<OnScreenButton>(scene, parent, button + "Button", anchor, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        b.ButtonName = button;
        b.Caption = caption;
        b.FontSize = 24f;
    }
}

/// <summary>
/// Keyboard and gamepad driving: E (or the gamepad's top face button) presses the drive or exit button,
/// and while seated W/S or Up/Down hold "Race"/"Brake" and A/D or Left/Right hold "Left"/"Right"
/// (the stick and the triggers do the same).
/// </summary>
internal class DriveKeys : Behaviour
{
    public Player_Tps_Controller? controller;

    protected override void Update()
    {
        var c = controller;
        if (c == null || Pause_functionality.pause) return;
        var input = Input;
        // Seated or on the way in, another car's volume offers no drive button.
        if (c.Drive && c.car_drive_btn != null && c.car_drive_btn.ActiveSelf) c.car_drive_btn.SetActive(false);
        if (input.GetKeyDown("e"))
        {
            if (c.car_drive_btn != null && c.car_drive_btn.ActiveInHierarchy) c.drive_car();
            else if (c.car_exit_btn != null && c.car_exit_btn.ActiveInHierarchy) c.Exit_car();
        }
        if (c.drive_car_ui == null || !c.drive_car_ui.ActiveInHierarchy) return;
        float v = input.GetAxis("Vertical"), h = input.GetAxis("Horizontal");
        if (v > 0.3f || input.GetKey("up")) input.PressButton("Race");
        else if (v < -0.3f || input.GetKey("down")) input.PressButton("Brake");
        if (h < -0.3f || input.GetKey("left")) input.PressButton("Left");
        else if (h > 0.3f || input.GetKey("right")) input.PressButton("Right");
    }
}
