/*
 * Assembles the game's menus and connects them to UI_Manager and the player controller. Build
 * first creates the manager, because the buttons bind to its methods, then adds the HUD buttons
 * and the quick weapon panel to the HUD canvas, and puts the pause and settings panels on a canvas
 * of their own. Once the market is built too, the manager receives references to the panels and
 * the market's tabs receive their listeners. The quick weapon, pause and settings panels start
 * hidden, and the handlers bound here act on them later. MarketTabs lives on the market's
 * interface and polls the manager's pages to keep the tabs in step.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;
using static OpenCity.Game.Scenes.UiKit;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The game scene's panels over the heads-up display: the HUD's market, weapons and menu buttons, the
/// instant-action panel, the pause panel, the settings panel, the market and the ad start-up, all run
/// by one <see cref="UI_Manager"/>.
/// </summary>
internal static class GamePanels
{
    /// <summary>
    /// Handles to what Build made. The fields hold null until Build and its helpers fill them, so
    /// read them only from the returned instance; BuildPause and BuildSettings receive it half
    /// filled and add their own buttons.
    /// </summary>
    public sealed class Built
    {
        public UI_Manager Manager = null!;
        public MarketBuilder.Built Market = null!;
        public SceneObject Pause = null!, Settings = null!, Instant = null!;
        public Button MarketButton = null!, WeaponsButton = null!;
        public Button Resume = null!, SettingsButton = null!, PauseMarket = null!, MainMenu = null!;
        public Button[] Quality = null!;
        public SettingsPanel SettingsView = null!;
        public ControlsPage Controls = null!;
    }

    // The names of the objects the game's panels are found by (the automatic player presses its buttons by them).
    internal const string ManagerName = "UI_Manager";
    internal const string WeaponsButtonName = "WeaponsButton";
    internal const string MarketButtonName = "MarketButton";
    internal const string InstantPanelName = "InstantActionPanel";
    /// <summary>
    /// Both the quick weapon panel and the pause panel have a child of this name, and so does the
    /// settings panel, so look for it beneath a particular panel and not across the scene.
    /// </summary>
    internal const string CardName = "Card";
    /// <summary>The quick weapon panel's combo buttons: this and the combo's number (1 is the fists' own).</summary>
    internal const string ComboButtonPrefix = "Combo";
    internal const string PanelsName = "GamePanels";
    internal const string PausePanelName = "PausePanel";
    internal const string ResumeButtonName = "Resume";
    /// <summary>
    /// Distinct from the HUD's "MarketButton", though both buttons call the same manager method.
    /// </summary>
    internal const string PauseMarketButtonName = "Market";

    /// <summary>
    /// Needs a finished HUD and a controller whose guns array is already filled, because
    /// BuildInstant makes one button for each entry there and does not look again later.
    /// </summary>
    public static Built Build(Scene scene, Player_Tps_Controller ctl, Hud.Built hud, Camera playerCam)
    {
        var b = new Built();
        var managerObj = scene.CreateObject(ManagerName);
        var ui = managerObj.AddComponent<UI_Manager>();
        b.Manager = ui;
        managerObj.AddComponent<Pause_functionality>();
        managerObj.AddComponent<PauseTriggers>().manager = ui;
        managerObj.AddComponent<Ads_start>();
        managerObj.AddComponent<ads_ai>();

        var hudRoot = hud.Canvas.Transform;
        hud.Canvas.Object.AddComponent<TouchControlsFade>();
        // The HUD's row of buttons under the banner: weapons, market, menu (the pause panel).
        b.WeaponsButton = Button(scene, hudRoot, WeaponsButtonName, "Weapons", Top, new Vector2(-140f, 62f), new Vector2(130f, 40f), new Color(0f, 0f, 0f, 0.5f), ctl.Instant_action, 20f);
        b.MarketButton = Button(scene, hudRoot, MarketButtonName, "Market", Top, new Vector2(0f, 62f), new Vector2(130f, 40f), new Color(0.45f, 0.32f, 0.05f, 0.7f), ui.market_btn_click, 20f);
        // The menu button already exists in the HUD, so it is only moved and resized here. The row
        // steps by 140 with buttons 130 wide, which leaves gaps of 10.
        hud.MenuButton.Position = new Vector2(140f, 62f);
        hud.MenuButton.Size = new Vector2(130f, 40f);
        hud.MenuButton.AddListener(ui.pause_panel);

        // This panel hangs under the HUD canvas, so it disappears whenever that canvas object is
        // switched off, unlike the pause and settings panels below.
        b.Instant = BuildInstant(scene, hudRoot, ctl);
        var panels = scene.CreateObject(PanelsName);
        // These panels have their own canvas, so hiding the HUD leaves them alone.
        panels.AddComponent<Canvas>().SortOrder = 20;
        b.Pause = BuildPause(scene, panels.Transform, ui, b);
        b.Settings = BuildSettings(scene, panels.Transform, ui, b);
        b.Market = MarketBuilder.Build(scene, ctl);

        ui.pausepanel = b.Pause;
        ui.settings_panel = b.Settings;
        ui.player_cam = playerCam;
        // The manager gets the whole HUD canvas object, with the three row buttons and the quick
        // weapon panel inside it.
        ui.selection_ui = hud.Canvas.Object;
        ui.market_room_with_cam = b.Market.Room;
        ui.market_ui = b.Market.Ui;
        ui.guns_system = b.Market.Guns;
        ui.clothes_system = b.Market.Clothes;
        ui.melee_combat_system = b.Market.Melee;
        b.Market.GunsTab.AddListener(ui.guns_button_clicked);
        b.Market.ClothesTab.AddListener(ui.clothes_button_clicked);
        b.Market.MeleeTab.AddListener(ui.Melee_Combat_button_clicked);
        b.Market.Exit.AddListener(ui.Market_Exit_btn);
        // The component sits on the market's interface object so that its OnEnable and OnDisable
        // follow the market opening and closing. Its Update does nothing until the manager is
        // assigned.
        b.Market.Ui.AddComponent<MarketTabs>().manager = ui;
        // The click sound is added as a further listener beside each button's own action. Buttons
        // missing from this list, such as those of the pause panel, get no sound here.
        foreach (var btn in new[] { b.Market.GunsTab, b.Market.ClothesTab, b.Market.MeleeTab, b.Market.Exit, b.MarketButton, b.WeaponsButton, hud.MenuButton })
            btn.AddListener(ctl.click_sound_1);
        return b;
    }

    /// <summary>
    /// Builds the quick weapon panel and hands its buttons and marks to the controller, which owns
    /// the selection from then on. Buttons follow the order of ctl.guns. The marks list the guns
    /// first and then the three combos, so with 6 guns the mark of combo 2 is at index 7.
    /// </summary>
    private static SceneObject BuildInstant(Scene scene, Transform hudRoot, Player_Tps_Controller ctl)
    {
        var root = scene.CreateObject(InstantPanelName, hudRoot);
        Backdrop(scene, root.Transform, "Dim", 0.45f);
        var card = Panel(scene, root.Transform, CardName, Center, Vector2.Zero, new Vector2(760f, 420f), Sheet);
        var t = card.Transform;
        Label(scene, t, "Title", "Quick weapon", TopLeft, new Vector2(28f, 18f), new Vector2(400f, 44f), 32f, Ink, TextAlign.Left);
        Label(scene, t, "Hint", "Owned guns and combos can be taken in a moment", TopLeft, new Vector2(28f, 62f), new Vector2(600f, 26f), 18f, Muted, TextAlign.Left);
        Button(scene, t, "Close", "Close", TopRight, new Vector2(-20f, 20f), new Vector2(110f, 44f), Plain, ctl.cross_instant_action_panel, 20f);

        int n = ctl.guns.Length;
        var buttons = new Button[n];
        var icons = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            // Declared inside the loop, so each button's click handler captures its own name. A
            // gun without a name gets an empty one.
            string name = ctl.guns[i].Name ?? "";
            // Three columns filled row by row: gun 4 lands in column 1, row 1, at (268, 192). Two
            // rows fit above the combo buttons at y 296; a third would start at 280 and overlap
            // them.
            var pos = new Vector2(28f + (i % 3) * 240f, 104f + (i / 3) * 88f);
            var btn = Button(scene, t, "Gun_" + name, name, TopLeft, pos, new Vector2(224f, 74f), Blue, () => ctl.Equipped_guns_for_instant_action(name), 24f);
            // Gun buttons start disabled and nothing in this class enables them; the controller
            // receives them through instant_gun_buttons.
            btn.Interactable = false;
            buttons[i] = btn;
            icons.Add(MarkIcon(scene, btn.Transform, name));
        }
        var fistsIcon = default(SceneObject);
        Button? combo2 = null, combo3 = null;
        for (int c = 1; c <= 3; c++)
        {
            var pos = new Vector2(28f + (c - 1) * 240f, 296f);
            string caption = c == 1 ? "Fists: Combo 1" : "Combo " + c;
            // No action is passed yet, because each combo's handler needs the mark, and the mark
            // can only be made once its parent button exists.
            var btn = Button(scene, t, ComboButtonPrefix + c, caption, TopLeft, pos, new Vector2(224f, 74f), new Color(0.3f, 0.2f, 0.12f, 0.97f), null, 22f);
            // The mark bears the same name as its button, for example "Combo2" inside "Combo2", so
            // a search by name has to tell parent from child.
            var icon = MarkIcon(scene, btn.Transform, "Combo" + c);
            icons.Add(icon);
            // The fists are usable from the start, so combo 1 stays enabled and its mark is the
            // one lit at first. Combos 2 and 3 start disabled and go to the controller as separate
            // fields.
            if (c == 1)
            {
                fistsIcon = icon;
                btn.AddListener(() => ctl.fight_combo1_Equipped(icon));
            }
            else if (c == 2)
            {
                btn.Interactable = false;
                btn.AddListener(() => ctl.fight_combo2_Equipped(icon));
                combo2 = btn;
            }
            else
            {
                btn.Interactable = false;
                btn.AddListener(() => ctl.fight_combo3_Equipped(icon));
                combo3 = btn;
            }
        }
        ctl.instant_action_gun_combo_panel = root;
        ctl.instant_gun_buttons = buttons;
        ctl.Combo_2_instant_btn = combo2;
        ctl.Combo_3_instant_btn = combo3;
        ctl.instant_selection_icons = icons.ToArray();
        // Exactly one mark is lit at the start, the fists'.
        foreach (var icon in icons) icon.SetActive(icon == fistsIcon);
        root.SetActive(false);
        return root;
    }

    /// <summary>The selection mark in a corner of an instant-action button, named like what it marks.</summary>
    private static SceneObject MarkIcon(Scene scene, Transform button, string name)
    {
        var i = Image(scene, button, name, TopRight, new Vector2(-8f, 8f), new Vector2(22f, 22f), Gold, "star");
        return i.Object;
    }

    private static SceneObject BuildPause(Scene scene, Transform root, UI_Manager ui, Built b)
    {
        var panel = scene.CreateObject(PausePanelName, root);
        Backdrop(scene, panel.Transform, "Dim", 0.55f);
        var card = Panel(scene, panel.Transform, CardName, Center, Vector2.Zero, new Vector2(460f, 500f), Sheet);
        var t = card.Transform;
        Label(scene, t, "Title", "PAUSED", Top, new Vector2(0f, 26f), new Vector2(400f, 60f), 50f, Gold);
        Label(scene, t, "BalanceCaption", "Balance", Top, new Vector2(0f, 96f), new Vector2(400f, 26f), 19f, Muted);
        // The manager keeps this label so it can write the balance; "$0" is only the text before
        // that.
        ui.total_score_pausepanel = Label(scene, t, "Balance", "$0", Top, new Vector2(0f, 122f), new Vector2(400f, 42f), 34f, Cash);
        // The four buttons are 60 high and step by 72, ending at y 462 of the card's 500, so
        // another one needs a taller card.
        b.Resume = Button(scene, t, ResumeButtonName, "Resume", Top, new Vector2(0f, 186f), new Vector2(340f, 60f), Go, ui.resume_pause, 26f);
        b.SettingsButton = Button(scene, t, "Settings", "Settings", Top, new Vector2(0f, 258f), new Vector2(340f, 60f), Plain, ui.settings, 26f);
        b.PauseMarket = Button(scene, t, PauseMarketButtonName, "Market", Top, new Vector2(0f, 330f), new Vector2(340f, 60f), new Color(0.5f, 0.36f, 0.08f, 0.97f), ui.market_btn_click, 26f);
        b.MainMenu = Button(scene, t, "MainMenu", "Main menu", Top, new Vector2(0f, 402f), new Vector2(340f, 60f), Stop, ui.menu, 26f);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject BuildSettings(Scene scene, Transform root, UI_Manager ui, Built b)
    {
        var panel = scene.CreateObject("SettingsPanel", root);
        Backdrop(scene, panel.Transform, "Dim", 0.4f);
        var card = Panel(scene, panel.Transform, "Card", Center, Vector2.Zero, new Vector2(700f, 600f), new Color(0.08f, 0.09f, 0.12f, 1f));
        var t = card.Transform;
        // The view is added before the rows because their buttons bind to its methods. The labels
        // and buttons the rows return are then stored in it, so that it can show the current
        // values.
        var view = panel.AddComponent<SettingsPanel>();
        view.manager = ui;
        b.SettingsView = view;
        Label(scene, t, "Title", "SETTINGS", Top, new Vector2(0f, 22f), new Vector2(600f, 56f), 44f, Gold);

        Label(scene, t, "QualityCaption", "Quality", TopLeft, new Vector2(40f, 100f), new Vector2(300f, 30f), 22f, Muted, TextAlign.Left);
        string[] names = { "Great", "Normal", "Low", "Very low" };
        // Runs parallel to the names above: button i shows names[i] and calls ops[i], so reorder
        // both together.
        Action[] ops = { ui.Great_Quality, ui.Normal_Quality, ui.Low_Quality, ui.VeryLow_Quality };
        b.Quality = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            b.Quality[i] = Button(scene, t, "Quality_" + names[i], names[i], TopLeft, new Vector2(40f + i * 158f, 134f), new Vector2(146f, 52f), Plain, ops[i], 22f);
        }
        view.quality = b.Quality;

        // The running top of the next row; each Stepper or Toggle call moves it down by 60. Five
        // rows start at 208, 268, 328, 388 and 448 and leave it at 508, so a sixth would run into
        // the buttons at the bottom.
        float y = 208f;
        view.sensitivity = Stepper(scene, t, "Mouse sensitivity", ref y, view.SensitivityDown, view.SensitivityUp);
        view.invert = Toggle(scene, t, "Invert look", ref y, view.ToggleInvert);
        view.fullscreen = Toggle(scene, t, "Fullscreen", ref y, view.ToggleFullscreen);
        view.volume = Stepper(scene, t, "Sound volume", ref y, view.VolumeDown, view.VolumeUp);
        view.touch = Toggle(scene, t, "On-screen sticks and buttons", ref y, view.ToggleTouch);
        Button(scene, t, "Controls", "Controls", Bottom, new Vector2(-160f, -22f), new Vector2(300f, 58f), Blue, view.ShowControls, 26f);
        Button(scene, t, "Back", "Back", Bottom, new Vector2(160f, -22f), new Vector2(300f, 58f), Go, ui.settingsoff, 26f);
        // The general card and the controls page are both given the panel as parent, so either can
        // be hidden while the panel stays active.
        view.general = card.Object;
        b.Controls = ControlsPage.Build(scene, panel.Transform, view);
        view.controls = b.Controls.Object;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Adds a caption, a minus button, a value and a plus button as one row at y, then advances y
    /// for the caller. The value starts empty and is returned for the view to fill. Object names
    /// derive from the caption, so captions should differ within a card.
    /// </summary>
    private static Label Stepper(Scene scene, Transform card, string caption, ref float y, Action down, Action up)
    {
        Label(scene, card, caption, caption, TopLeft, new Vector2(40f, y + 8f), new Vector2(380f, 34f), 24f, Ink, TextAlign.Left);
        Button(scene, card, caption + " -", "-", TopRight, new Vector2(-214f, y), new Vector2(52f, 50f), Plain, down, 30f);
        var value = Label(scene, card, caption + " value", "", TopRight, new Vector2(-96f, y + 8f), new Vector2(110f, 34f), 24f, Gold);
        Button(scene, card, caption + " +", "+", TopRight, new Vector2(-40f, y), new Vector2(52f, 50f), Plain, up, 30f);
        y += 60f;
        return value;
    }

    /// <summary>
    /// Lays out a caption and one button as a row and advances y like Stepper. "Off" is only the
    /// first text and reads no setting; the view gets the button back to show the real state.
    /// </summary>
    private static Button Toggle(Scene scene, Transform card, string caption, ref float y, Action flip)
    {
        Label(scene, card, caption, caption, TopLeft, new Vector2(40f, y + 8f), new Vector2(440f, 34f), 24f, Ink, TextAlign.Left);
        var b = Button(scene, card, caption + " toggle", "Off", TopRight, new Vector2(-40f, y), new Vector2(174f, 50f), Plain, flip, 22f);
        y += 60f;
        return b;
    }
}

/// <summary>
/// Keeps the market's tab buttons lit for the page that shows, the welcome card up while none does, and
/// the street's wanted stars out of the shop while it is open.
/// </summary>
internal class MarketTabs : Behaviour
{
    public UI_Manager? manager;
    /// <summary>
    /// The page last painted: 0 guns, 1 clothes, 2 melee, -1 none. The value -2 matches no page, so
    /// the next Update is sure to repaint.
    /// </summary>
    private int _lit = -2;
    private Button? _guns, _clothes, _melee;
    private SceneObject? _welcome, _stars;

    protected override void OnEnable()
    {
        // The canvas is looked up each time the market opens, and the reference is kept so that
        // OnDisable can show the same object again. If none is found, both steps are skipped.
        _stars = Scene.Find("Wanted_Canvas");
        _stars?.SetActive(false);
        _lit = -2;
    }

    protected override void OnDisable() => _stars?.SetActive(true);

    protected override void Start()
    {
        _welcome = Transform.Find("Content/Welcome")?.Object;
        var buttons = new List<Button>();
        Object.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            // Tabs are matched by object name; one that is not found stays null and Update passes
            // over it.
            if (b.Object.Name == "GunsTab") _guns = b;
            else if (b.Object.Name == "ClothesTab") _clothes = b;
            else if (b.Object.Name == "MeleeTab") _melee = b;
        }
    }

    protected override void Update()
    {
        var m = manager;
        if (m == null) return;
        // The first active page wins, in the order guns, clothes, melee. With only the clothes
        // page active the result is 1: its tab is lit, the other two turn plain and the welcome
        // card is hidden.
        int lit = m.guns_system != null && m.guns_system.ActiveSelf ? 0 : m.clothes_system != null && m.clothes_system.ActiveSelf ? 1 : m.melee_combat_system != null && m.melee_combat_system.ActiveSelf ? 2 : -1;
        // Polled every frame, so the colours and the welcome card are touched only when the page
        // has changed.
        if (lit == _lit) return;
        _lit = lit;
        _welcome?.SetActive(lit < 0);
        var on = new Color(0.85f, 0.6f, 0.12f, 0.98f);
        if (_guns != null) _guns.Color = lit == 0 ? on : UiKit.Plain;
        if (_clothes != null) _clothes.Color = lit == 1 ? on : UiKit.Plain;
        if (_melee != null) _melee.Color = lit == 2 ? on : UiKit.Plain;
    }
}
