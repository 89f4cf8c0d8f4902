using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;

namespace OpenCity.Game.Flow;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The game scene's panels: the pause panel with the balance, the settings panel with the four quality
/// levels, and the market, a room of its own with its own camera that opens a second after it is
/// asked for and closes a second after it is left.
/// </summary>
internal class UI_Manager : Behaviour
{
    public SceneObject? pausepanel;
    public SceneObject? settings_panel;
    public Camera? player_cam;
    public SceneObject? selection_ui;
    /// <summary>The mission display (the minimap, the order labels, the dialogue): the market room hides it with the rest of the play display.</summary>
    public SceneObject? mission_ui;
    public SceneObject? market_room_with_cam;
    public SceneObject? market_ui;
    public SceneObject? clothes_system;
    public SceneObject? guns_system;
    public SceneObject? melee_combat_system;
    public Label? total_score_pausepanel;

    /// <summary>Far plane of the best quality level, and of the others.</summary>
    public const float great_far_plane = 500f, normal_far_plane = 250f;

    protected override void Start()
    {
        Pause_functionality.pause = false;
        Ads_Delivery.ads_?.Show_Banner();
    }

    /// <summary>The market was asked for and opens within the second.</summary>
    public bool MarketOpening => IsInvoking(nameof(aftersometime));

    /// <summary>The market was left and closes within the second.</summary>
    public bool MarketClosing => IsInvoking(nameof(market_exit_btn_time));

    /// <summary>The market room is up (after its one-second delay) and not yet left.</summary>
    public bool MarketOpen => market_ui != null && market_ui.ActiveSelf;

    public void pause_panel()
    {
        Ads_Delivery.ads_?.Show_Init();
        Pause_functionality.pause = true;
        pausepanel?.SetActive(true);
        Input.CursorLocked = false;
        if (total_score_pausepanel != null)
            total_score_pausepanel.Text = "$" + IntText.Of(Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Host.Stats.Count("pauses");
    }

    public void resume_pause()
    {
        Pause_functionality.pause = false;
        pausepanel?.SetActive(false);
        settings_panel?.SetActive(false);
        LookAgain();
    }

    /// <summary>Back to play: the mouse looks again where the camera rig locks the cursor.</summary>
    private void LookAgain()
    {
        if (FreeLookCam.cam_script != null && FreeLookCam.cam_script.m_LockCursor) Input.CursorLocked = true;
    }

    public void settings() => settings_panel?.SetActive(true);
    public void settingsoff() => settings_panel?.SetActive(false);

    public void market_btn_click()
    {
        Ads_Delivery.ads_?.Show_Init();
        Pause_functionality.pause = true;
        Input.CursorLocked = false;
        Invoke(nameof(aftersometime), 1f);
    }

    public void aftersometime()
    {
        pausepanel?.SetActive(false);
        settings_panel?.SetActive(false);
        market_room_with_cam?.SetActive(true);
        if (player_cam != null) player_cam.Enabled = false;
        selection_ui?.SetActive(false);
        mission_ui?.SetActive(false);
        market_ui?.SetActive(true);
        Player_Tps_Controller.tps_controller?.show_score_or_money();
        Host.Stats.Count("market_visits");
    }

    public void guns_button_clicked() => page(guns_system);
    public void clothes_button_clicked() => page(clothes_system);
    public void Melee_Combat_button_clicked() => page(melee_combat_system);

    private void page(SceneObject? shown)
    {
        guns_system?.SetActive(shown == guns_system);
        clothes_system?.SetActive(shown == clothes_system);
        melee_combat_system?.SetActive(shown == melee_combat_system);
    }

    public void Market_Exit_btn()
    {
        Pause_functionality.pause = false;
        Invoke(nameof(market_exit_btn_time), 1f);
    }

    public void market_exit_btn_time()
    {
        Pause_functionality.pause = false;
        market_room_with_cam?.SetActive(false);
        if (player_cam != null) player_cam.Enabled = true;
        selection_ui?.SetActive(true);
        mission_ui?.SetActive(true);
        guns_system?.SetActive(false);
        melee_combat_system?.SetActive(false);
        clothes_system?.SetActive(false);
        market_ui?.SetActive(false);
        LookAgain();
    }

    public void cross_this_panel() => Object.SetActive(false);

    public void Great_Quality() => quality(0, great_far_plane);
    public void Normal_Quality() => quality(1, normal_far_plane);
    public void Low_Quality() => quality(2, normal_far_plane);
    public void VeryLow_Quality() => quality(3, normal_far_plane);

    private void quality(int level, float farPlane)
    {
        Host.QualityLevel = level;
        if (player_cam != null) player_cam.FarClipPlane = farPlane;
    }

    /// <summary>Back to the main menu, once the interstitial it shows is closed.</summary>
    public void menu()
    {
        var ads = Ads_Delivery.ads_;
        if (ads == null) ToMenu();
        else ads.Show_Init(_toMenu ??= ToMenu);
    }

    private Action? _toMenu;

    private void ToMenu() => Host.LoadScene(Scenes.Menu);
}
