using OpenCity.Engine;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Flow;

/// <summary>
/// What pauses the game besides the HUD's menu button: Esc, and the window losing the focus. Esc also
/// backs out: it leaves the market, goes from the Controls page back to the settings, closes the settings, and resumes from the pause panel. On the
/// keyboard M opens the market and Tab the quick weapon panel (the cursor is freed for its buttons and
/// locked again when it closes).
/// </summary>
internal class PauseTriggers : Behaviour
{
    public UI_Manager? manager;
    private bool _wasFocused = true;

    protected override void Update()
    {
        var m = manager;
        if (m == null) return;
        var input = Input;
        bool focused = input.Focused;
        bool lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        var instant = Player_Tps_Controller.tps_controller?.instant_action_gun_combo_panel;
        bool instantOpen = instant != null && instant.ActiveSelf;
        if (input.GetKeyDown("escape"))
        {
            if (instantOpen) Player_Tps_Controller.tps_controller!.cross_instant_action_panel();
            else Escape(m);
        }
        else if (lostFocus && !Pause_functionality.pause && !Busy(m)) m.pause_panel();
        else if (input.GetKeyDown("m") && !Pause_functionality.pause && !Busy(m)) m.market_btn_click();
        else if (input.GetKeyDown("tab") && !Pause_functionality.pause && !Busy(m))
        {
            if (instantOpen) Player_Tps_Controller.tps_controller!.cross_instant_action_panel();
            else
            {
                Player_Tps_Controller.tps_controller?.Instant_action();
                input.CursorLocked = false;
            }
        }
        instantOpen = instant != null && instant.ActiveSelf;
        if (_instantWasOpen && !instantOpen && !Pause_functionality.pause && FreeLookCam.cam_script is { m_LockCursor: true }) input.CursorLocked = true;
        _instantWasOpen = instantOpen;
    }

    private bool _instantWasOpen;

    /// <summary>The market is opening or closing, the player is down, or a full-screen ad holds the game: nothing to pause.</summary>
    private static bool Busy(UI_Manager m)
    {
        if (m.Host.Ads.Showing != null) return true;
        if (m.MarketOpening || m.MarketClosing) return true;
        if (m.MarketOpen) return true;
        var lose = Player_Tps_Controller.tps_controller?.lose_panel;
        return lose != null && lose.ActiveInHierarchy;
    }

    private static void Escape(UI_Manager m)
    {
        if (m.MarketOpening || m.MarketClosing) return;
        if (m.MarketOpen)
        {
            m.Market_Exit_btn();
            return;
        }
        if (m.settings_panel != null && m.settings_panel.ActiveSelf)
        {
            var view = m.settings_panel.GetComponent<SettingsPanel>();
            if (view != null && view.ControlsOpen) view.ShowGeneral();
            else m.settingsoff();
            return;
        }
        if (m.pausepanel != null && m.pausepanel.ActiveSelf)
        {
            m.resume_pause();
            return;
        }
        if (!Pause_functionality.pause && !Busy(m)) m.pause_panel();
    }
}
