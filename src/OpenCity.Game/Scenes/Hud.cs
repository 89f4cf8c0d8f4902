/*
 * Builds the game scene's display under one canvas and wires it to the player controller. Build
 * creates the widgets, gives the controller those it works with, and returns a Built with the ones
 * other scene code needs. Afterwards two behaviours work in LateUpdate: BarReadings copies health
 * and stamina into their labels, and CrosshairPulse sizes the crosshair from its animator's state.
 * The lose panel's buttons call back into the controller, one directly and one through
 * RewardedRevive, which waits for the ad's reward.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The heads-up display of the game scene, laid out at 1280 × 720: health and stamina bars with what is
/// left and their maxima, the ammunition counter, the on-screen crosshair, the movement and action sticks, the Run
/// and Jump buttons, the money label and the lose panel with its two revival buttons.
/// </summary>
internal static class Hud
{
    public sealed class Built
    {
        /// <summary>
        /// The null! only quiets the compiler; Build sets each of these fields before it returns,
        /// so an instance made elsewhere would hold nulls.
        /// </summary>
        public Canvas Canvas = null!;
        public Label Money = null!;
        public SceneObject LosePanel = null!;
        public Button ReviveMoney = null!;
        public Button ReviveRewarded = null!;
        public OnScreenStick MoveStick = null!;
        public OnScreenStick ActionStick = null!;
        public Button MenuButton = null!;
    }

    // The names the HUD's canvas and its menu button are found by.
    internal const string CanvasName = "HUD";
    internal const string MenuButtonName = "MenuButton";

    /// <summary>
    /// The controller must already exist, because its widget fields are assigned here and its
    /// methods become button listeners.
    /// </summary>
    public static Built Build(Scene scene, Player_Tps_Controller ctl)
    {
        var b = new Built();
        var canvasObj = scene.CreateObject(CanvasName);
        b.Canvas = canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;
        var topLeft = new Vector2(0f, 0f);

        // Health and stamina bars.
        Bar(scene, root, "Health", new Vector2(24f, 22f), new Color(0.86f, 0.16f, 0.16f), out var hFill, out var hMax, out var hNow);
        Bar(scene, root, "Stamina", new Vector2(24f, 56f), new Color(0.2f, 0.62f, 0.95f), out var sFill, out var sMax, out var sNow);
        // Each bar's labels have two owners: BarReadings refreshes the number left, while the fill
        // and the maximum label go to the controller.
        var reading = canvasObj.AddComponent<BarReadings>();
        reading.player = ctl;
        reading.health = hNow;
        reading.stamina = sNow;
        ctl.player_health_bar = hFill;
        ctl.total_health_text_show = hMax;
        ctl.player_stamina_bar = sFill;
        ctl.total_stamina_text_show = sMax;

        // Money, top right.
        var moneyObj = scene.CreateObject("Money", root);
        var money = moneyObj.AddComponent<Label>();
        // Anchor and pivot are both the top right corner, so a negative x moves left and a
        // positive y moves down. At 1280 wide the label spans x 996 to 1256.
        money.Anchor = new Vector2(1f, 0f);
        money.Pivot = new Vector2(1f, 0f);
        money.Position = new Vector2(-24f, 18f);
        money.Size = new Vector2(260f, 40f);
        money.FontSize = 32f;
        money.Align = TextAlign.Right;
        money.Color = new Color(0.45f, 0.95f, 0.45f);
        // Cash_Manager and the controller share this one label, so text written by either replaces
        // the other's.
        moneyObj.AddComponent<Cash_Manager>().score_text = money;
        ctl.gameplayscore = money;
        b.Money = money;

        // Ammunition counter, under the money.
        var ammo = scene.CreateObject("BulletsCounter", root);
        // The two counts meet at one line: this label ends 110 from the right edge, and the
        // reserve label, 86 wide and ending at 24, starts at 24 + 86 = 110. Move or resize them
        // together.
        var inClip = UiKit.Place<Label>(scene, ammo.Transform, "bullets_in_clip", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-110f, 62f), new Vector2(90f, 36f));
        inClip.FontSize = 30f;
        inClip.Align = TextAlign.Right;
        var reserve = UiKit.Place<Label>(scene, ammo.Transform, "total_bullets", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 66f), new Vector2(86f, 30f));
        reserve.FontSize = 22f;
        reserve.Align = TextAlign.Left;
        reserve.Color = new Color(0.85f, 0.85f, 0.85f);
        ctl.bullets_counter_object = ammo;
        ctl.bullets_in_clip_remain = inClip;
        ctl.total_bullets = reserve;
        // Hidden from the start; the controller can show it through bullets_counter_object.
        ammo.SetActive(false);

        // On-screen crosshair with its recoil pulse.
        var cross = UiKit.Place<Image>(scene, root, "CrossHairUI", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
        cross.Sprite = "crosshair";
        cross.Color = new Color(1f, 1f, 1f, 0.9f);
        var crossAnim = cross.Object.AddComponent<Animator>();
        crossAnim.Controller = CrosshairController();
        // The animator only keeps the state and its time; this behaviour does the visible
        // resizing, and it needs the Image and Animator on the same object.
        cross.Object.AddComponent<CrosshairPulse>();
        ctl.crosshair_ui_anim = crossAnim;

        // Sticks: the movement stick's parent is named with "Move"; the action stick is the first other stick.
        var moveParent = scene.CreateObject("MoveJoystick", root);
        // The anchor is the bottom left corner and the pivot the stick's middle, so its centre
        // lands at (170, 550) on the 1280 × 720 layout.
        b.MoveStick = UiKit.Place<OnScreenStick>(scene, moveParent.Transform, "Stick", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(170f, -170f), new Vector2(200f, 200f));
        b.MoveStick.HorizontalAxis = "Horizontal";
        b.MoveStick.VerticalAxis = "Vertical";
        var actionParent = scene.CreateObject("ActionJoystick", root);
        var action = UiKit.Place<OnScreenStick>(scene, actionParent.Transform, "Stick", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-200f, -170f), new Vector2(180f, 180f));
        action.HorizontalAxis = "Mouse X";
        action.VerticalAxis = "Mouse Y";
        action.Color = new Color(1f, 0.35f, 0.3f, 0.25f);
        b.ActionStick = action;

        var run = UiKit.Place<OnScreenButton>(scene, root, "RunButton", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-380f, -90f), new Vector2(96f, 96f));
        run.ButtonName = "Run";
        run.Caption = "RUN";
        var jump = UiKit.Place<OnScreenButton>(scene, root, "JumpButton", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-80f, -330f), new Vector2(96f, 96f));
        jump.ButtonName = "Jump";
        jump.Caption = "JUMP";

        // The menu button opens the pause panel (wired by the game's panels).
        var menu = UiKit.Place<Button>(scene, root, MenuButtonName, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(120f, 40f));
        menu.Caption = "Menu";
        menu.FontSize = 20f;
        menu.Color = new Color(0f, 0f, 0f, 0.45f);
        b.MenuButton = menu;

        // The lose panel.
        var loseObj = scene.CreateObject("LosePanel", root);
        var panel = loseObj.AddComponent<Panel>();
        // The panel is centred and its children are placed from its middle, negative y being up.
        // The lowest button is centred at 100 and 56 high, so it ends at 128, inside the half
        // height of 150.
        panel.Anchor = new Vector2(0.5f, 0.5f);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.Size = new Vector2(520f, 300f);
        panel.Color = new Color(0.05f, 0.05f, 0.07f, 0.85f);
        var title = UiKit.Place<Label>(scene, loseObj.Transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(480f, 60f));
        title.Text = "WASTED";
        title.FontSize = 54f;
        title.Color = new Color(0.9f, 0.15f, 0.15f);
        var hint = UiKit.Place<Label>(scene, loseObj.Transform, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(480f, 30f));
        hint.Text = "Get back on your feet";
        hint.FontSize = 22f;
        var pay = UiKit.Place<Button>(scene, loseObj.Transform, "RetrieveMoney", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(360f, 56f));
        pay.Caption = "Revive for $1000";
        pay.Color = new Color(0.2f, 0.55f, 0.25f);
        // The sum in the caption is plain text, not read from the controller, so check
        // Retrieve_with_money when changing it.
        pay.AddListener(ctl.Retrieve_with_money);
        var video = UiKit.Place<Button>(scene, loseObj.Transform, "RetrieveRewarded", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(360f, 56f));
        video.Caption = "Watch a video to revive";
        video.Color = new Color(0.25f, 0.35f, 0.65f);
        // The listener's delegate keeps the RewardedRevive object alive, so no field needs to hold
        // it.
        video.AddListener(new RewardedRevive(ctl).Press);
        ctl.lose_panel = loseObj;
        ctl.retrieve_money_btn = pay;
        ctl.retrieve_rewarded_btn = video;
        loseObj.SetActive(false);
        b.LosePanel = loseObj;
        b.ReviveMoney = pay;
        b.ReviveRewarded = video;
        PickUpHud.Build(scene, ctl, root);
        StorageNotice.Build(scene, root, top: 92f);
        DrivingHud.Build(scene, ctl, root);
        return b;
    }

    /// <summary>
    /// Builds one bar on a dark back plate and returns the parts that change. The fill is 250 × 18
    /// at (3, 3) on a 256 × 24 plate, which leaves a border of 3 on each side. The labels follow to
    /// the right without overlapping: the number at 260 to 306, the tag from 310 to 350, the
    /// maximum from 350.
    /// </summary>
    private static void Bar(Scene scene, Transform root, string name, Vector2 pos, Color color, out Image fill, out Label max, out Label now)
    {
        var back = UiKit.Place<Image>(scene, root, name + "Bar", Vector2.Zero, Vector2.Zero, pos, new Vector2(256f, 24f));
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.CornerRadius = 0.3f;
        fill = UiKit.Place<Image>(scene, back.Transform, name + "Fill", Vector2.Zero, Vector2.Zero, new Vector2(3f, 3f), new Vector2(250f, 18f));
        fill.Color = color;
        fill.Fill = FillMode.Horizontal;
        fill.CornerRadius = 0.3f;
        // What is left, then the maximum after a slash in small grey ("62 / max 100%"): an empty bar reads
        // "0 / max 100%", never as if the maximum were what is left.
        now = UiKit.Place<Label>(scene, back.Transform, name + "Now", Vector2.Zero, Vector2.Zero, new Vector2(260f, -4f), new Vector2(46f, 30f));
        now.FontSize = 22f;
        now.Align = TextAlign.Right;
        var tag = UiKit.Place<Label>(scene, back.Transform, name + "MaxTag", Vector2.Zero, Vector2.Zero, new Vector2(310f, 2f), new Vector2(40f, 22f));
        tag.Text = "/ max";
        tag.FontSize = 15f;
        tag.Align = TextAlign.Left;
        tag.Color = new Color(0.72f, 0.74f, 0.78f);
        max = UiKit.Place<Label>(scene, back.Transform, name + "Max", Vector2.Zero, Vector2.Zero, new Vector2(350f, 1f), new Vector2(60f, 24f));
        max.FontSize = 16f;
        max.Align = TextAlign.Left;
        max.Color = new Color(0.72f, 0.74f, 0.78f);
    }

    /// <summary>
    /// Both clips have empty callbacks and serve only as timers. The pulse lasts 0.16 s, does not
    /// loop, and returns to idle at its end without a blend. No transition leads from idle to the
    /// pulse, so it must be started by playing the state by name; CrosshairPulse looks for that
    /// same name.
    /// </summary>
    private static AnimatorController CrosshairController()
    {
        var c = new AnimatorController { Name = "CrossHairUI" };
        var l = c.AddLayer("Base");
        var idle = l.AddState("crosshair_idle", new AnimClip("crosshair_idle", 1f, true, (_, _) => { }));
        var pulse = l.AddState("crosshair_animation", new AnimClip("crosshair_animation", 0.16f, false, (_, _) => { }));
        l.SetDefault(idle);
        l.AddTransition(pulse, idle).Exit(1f).Blend(0f);
        return c;
    }

    /// <summary>The rewarded-video revival: the player gets up once the video has paid out.</summary>
    private sealed class RewardedRevive
    {
        private readonly Player_Tps_Controller _ctl;
        /// <summary>
        /// Made once, so each press passes the same delegate to the ad service.
        /// </summary>
        private readonly Action _onReward;

        public RewardedRevive(Player_Tps_Controller ctl)
        {
            _ctl = ctl;
            _onReward = Reward;
        }

        /// <summary>
        /// Goes on only when a rewarded ad is ready and health is 0 or below; otherwise the press
        /// does nothing.
        /// </summary>
        public void Press()
        {
            var ads = _ctl.Host.Ads;
            // Already getting up (healed, the panel waits for the move home): no second video.
            if (!ads.RewardedReady || _ctl.player_health > 0f) return;
            ads.ShowRewarded(_onReward);
        }

        /// <summary>
        /// Runs as the ad service's reward callback, not on the press. The free look camera, if
        /// there is one, lets go of its target before the controller starts the revival.
        /// </summary>
        private void Reward()
        {
            _ctl.free_look_cam_script?.SetTarget(null);
            _ctl.retrieve_ragdoll();
        }
    }
}

/// <summary>The health and stamina left, as whole numbers beside their bars (never below 0).</summary>
internal class BarReadings : Behaviour
{
    public Player_Tps_Controller? player;
    public Label? health, stamina;
    /// <summary>
    /// Displayed numbers are never below 0, so this start value matches none of them and the first
    /// reading is written.
    /// </summary>
    private int _health = int.MinValue, _stamina = int.MinValue;

    protected override void LateUpdate()
    {
        var p = player;
        if (p == null) return;
        Show(health, p.player_health, ref _health);
        Show(stamina, p.player_stamina, ref _stamina);
    }

    private static void Show(Label? label, float value, ref int shown)
    {
        // Rounding up keeps 0 for a bar that is truly empty: 61.3 shows 62, 0.2 shows 1, and -5
        // shows 0.
        int v = value <= 0f ? 0 : (int)MathF.Ceiling(value);
        // The text is set only when the whole number changes, so small drains between two frames
        // cost no label update.
        if (label == null || v == shown) return;
        shown = v;
        label.Text = IntText.Of(v);
    }
}

/// <summary>Makes the on-screen crosshair open up while its animator plays "crosshair_animation".</summary>
internal class CrosshairPulse : Behaviour
{
    /// <summary>
    /// Extra size at the pulse's peak, as a share of the resting size: 0.7 takes the 34 wide
    /// crosshair to 57.8.
    /// </summary>
    public float spread = 0.7f;
    private Image? _image;
    private Animator? _anim;
    /// <summary>
    /// Resting size, read once in Start; a size set on the image later is overwritten by the next
    /// LateUpdate.
    /// </summary>
    private Vector2 _rest;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        _anim = GetComponent<Animator>();
        if (_image != null) _rest = _image.Size;
    }

    protected override void LateUpdate()
    {
        if (_image == null || _anim == null) return;
        var info = _anim.GetCurrentAnimatorStateInfo(0);
        // Half a sine wave opens and closes the crosshair in one pulse: time 0 gives 0, 0.5 gives
        // 1, and 1 gives 0 again. The clamp stops a time past 1 from turning the sine negative and
        // shrinking the image.
        float k = info.IsName("crosshair_animation") ? MathF.Sin(Mathx.Clamp01(info.NormalizedTime) * MathF.PI) : 0f;
        // Scaling from the resting size, not the current one, keeps growth from adding up over
        // frames and restores the exact size when k is 0.
        _image.Size = _rest * (1f + spread * k);
    }
}
