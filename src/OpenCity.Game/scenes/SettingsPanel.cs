/*
 * Keeps the settings rows in step with the stored DesktopSettings and the host's quality level.
 * The public methods are button actions: each passes a small edit to Change, which applies it,
 * saves and calls Refresh to repaint every row. Refresh also runs when the panel is enabled, and
 * from Update when the quality level differs from the one last painted.
 */
using System.Globalization;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>The settings panel's desktop rows (sensitivity, invert look, fullscreen, volume, on-screen controls) and the quality buttons' lit state.</summary>
public class SettingsPanel : Behaviour
{
    public UI_Manager? manager;
    public Button[] quality = Array.Empty<Button>();
    public Label? sensitivity, volume;
    public Button? invert, fullscreen, touch;
    /// <summary>
    /// The level painted last; -1 stands for none yet.
    /// </summary>
    private int _litQuality = -1;

    private DesktopSettings Settings => DesktopSettings.Of(Host);

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Host.QualityLevel != _litQuality) Refresh();
    }

    /// <summary>
    /// Rounding to one decimal stops float error from building up over repeated steps of 0.1.
    /// </summary>
    public void SensitivityDown() => Change(s => s.MouseSensitivity = MathF.Round(s.MouseSensitivity - 0.1f, 1));
    public void SensitivityUp() => Change(s => s.MouseSensitivity = MathF.Round(s.MouseSensitivity + 0.1f, 1));
    public void VolumeDown() => Change(s => s.Volume = MathF.Round(s.Volume - 0.1f, 1));
    public void VolumeUp() => Change(s => s.Volume = MathF.Round(s.Volume + 0.1f, 1));
    public void ToggleInvert() => Change(s => s.InvertLook = !s.InvertLook);
    public void ToggleFullscreen() => Change(s => s.Fullscreen = !s.Fullscreen);
    public void ToggleTouch() => Change(s => s.ShowTouchControls = !s.ShowTouchControls);

    private void Change(Action<DesktopSettings> edit)
    {
        var s = Settings;
        edit(s);
        s.Save();
        Refresh();
    }

    public void Refresh()
    {
        var s = Settings;
        var inv = CultureInfo.InvariantCulture;
        if (sensitivity != null) sensitivity.Text = s.MouseSensitivity.ToString("0.0", inv) + "x";
        // Rounded before the cast, which would otherwise cut a product just under a whole number
        // down by one percent.
        if (volume != null) volume.Text = ((int)MathF.Round(s.Volume * 100f)).ToString(inv) + "%";
        Flag(invert, s.InvertLook);
        Flag(fullscreen, s.Fullscreen);
        Flag(touch, s.ShowTouchControls);
        _litQuality = Host.QualityLevel;
        // Button order must follow the quality levels, since the index is the level. Null entries
        // are skipped, and a level with no button leaves them all plain.
        for (int i = 0; i < quality.Length; i++)
            if (quality[i] != null) quality[i].Color = i == _litQuality ? new Color(0.85f, 0.6f, 0.12f, 0.98f) : UiKit.Plain;
    }

    private static void Flag(Button? b, bool on)
    {
        if (b == null) return;
        b.Caption = on ? "On" : "Off";
        b.Color = on ? UiKit.Go : UiKit.Plain;
    }
}
