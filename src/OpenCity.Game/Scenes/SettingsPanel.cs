using System.Globalization;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using static OpenCity.Game.Scenes.UiKit;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The settings panel's desktop rows (sensitivity, invert look, fullscreen, volume, on-screen controls),
/// the quality buttons' lit state, and its two pages: these settings and the Controls page. It always
/// opens on the first; Esc on the Controls page comes back to it.
/// </summary>
internal class SettingsPanel : Behaviour
{
    public UI_Manager? manager;
    public Button[] quality = Array.Empty<Button>();
    public Label? sensitivity, volume;
    public Button? invert, fullscreen, touch;
    /// <summary>The page of settings, and the Controls page.</summary>
    public SceneObject? general, controls;
    private int _litQuality = -1;

    private DesktopSettings Settings => DesktopSettings.Of(Host);

    protected override void OnEnable()
    {
        ShowGeneral();
        Refresh();
    }

    public bool ControlsOpen => controls != null && controls.ActiveSelf;

    public void ShowControls()
    {
        general?.SetActive(false);
        controls?.SetActive(true);
    }

    public void ShowGeneral()
    {
        controls?.SetActive(false);
        general?.SetActive(true);
    }

    protected override void Update()
    {
        if (Host.QualityLevel != _litQuality) Refresh();
    }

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
        if (volume != null) volume.Text = ((int)MathF.Round(s.Volume * 100f)).ToString(inv) + "%";
        Flag(invert, s.InvertLook);
        Flag(fullscreen, s.Fullscreen);
        Flag(touch, s.ShowTouchControls);
        _litQuality = Host.QualityLevel;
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

/// <summary>
/// The Controls page: every action of the controls table with its key and gamepad input. A click on an
/// action's key waits for the next key or mouse button, which the action takes (an action that had it
/// takes this one's old key); Esc cancels. The choice is kept in settings.json and works at once.
/// </summary>
internal class ControlsPage : Behaviour
{
    public SettingsPanel? panel;
    /// <summary>One key button per action of <see cref="Controls.Actions"/>.</summary>
    public Button[] keys = Array.Empty<Button>();
    public SceneObject? prompt;
    public Label? promptText;
    private int _shown = -1;

    private ControlBindings Bindings => DesktopSettings.Of(Host).Bindings;

    protected override void OnEnable()
    {
        _shown = -1;
        Refresh();
    }

    protected override void OnDisable() => Bindings.CancelCapture();

    protected override void Update()
    {
        if (Bindings.Version != _shown) Refresh();
    }

    /// <summary>Waits for a new key for an action.</summary>
    public void Change(int action)
    {
        Bindings.BeginCapture(action);
        Refresh();
    }

    public void ResetToDefaults()
    {
        Bindings.CancelCapture();
        Bindings.ResetToDefaults();
        Refresh();
    }

    public void Back()
    {
        Bindings.CancelCapture();
        panel?.ShowGeneral();
    }

    public void Refresh()
    {
        var b = Bindings;
        _shown = b.Version;
        for (int i = 0; i < keys.Length && i < Controls.Actions.Length; i++)
        {
            var k = keys[i];
            if (k == null) continue;
            bool waiting = b.Capturing == i;
            k.Caption = waiting ? "..." : b.KeyCaption(i);
            k.Interactable = !Controls.Actions[i].Fixed;
            k.Color = waiting ? Gold : Plain;
        }
        bool capturing = b.Capturing >= 0;
        prompt?.SetActive(capturing);
        if (capturing && promptText != null)
            promptText.Text = "Press a key or mouse button for\n" + Controls.Actions[b.Capturing].Caption + "\n\n<size=18>Esc cancels</size>";
    }

    /// <summary>Builds the page (switched off) in the settings panel's root.</summary>
    public static ControlsPage Build(Scene scene, Transform root, SettingsPanel panel)
    {
        var card = Panel(scene, root, "ControlsCard", Center, Vector2.Zero, new Vector2(1220f, 664f), new Color(0.08f, 0.09f, 0.12f, 1f));
        var t = card.Transform;
        var page = card.Object.AddComponent<ControlsPage>();
        page.panel = panel;
        Label(scene, t, "Title", "CONTROLS", Top, new Vector2(0f, 14f), new Vector2(600f, 50f), 40f, Gold);
        Label(scene, t, "Hint", "Click a key, then press the new one (a key another action has is swapped). Driving also takes the move keys.",
            Top, new Vector2(0f, 64f), new Vector2(1160f, 26f), 17f, Muted);
        var actions = Controls.Actions;
        int perColumn = (actions.Length + 1) / 2;
        page.keys = new Button[actions.Length];
        for (int col = 0; col < 2; col++)
        {
            float x = 30f + col * 600f;
            Label(scene, t, "ActionHeader" + col, "Action", TopLeft, new Vector2(x, 96f), new Vector2(270f, 26f), 16f, Muted, TextAlign.Left);
            Label(scene, t, "KeyHeader" + col, "Key", TopLeft, new Vector2(x + 280f, 96f), new Vector2(160f, 26f), 16f, Muted);
            Label(scene, t, "PadHeader" + col, "Gamepad", TopLeft, new Vector2(x + 450f, 96f), new Vector2(130f, 26f), 16f, Muted, TextAlign.Left);
        }
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            float x = 30f + (i / perColumn) * 600f, y = 126f + (i % perColumn) * 45f;
            Label(scene, t, a.Id, a.Caption, TopLeft, new Vector2(x, y + 4f), new Vector2(275f, 32f), 19f, Ink, TextAlign.Left);
            int index = i;
            page.keys[i] = Button(scene, t, a.Id + " key", "", TopLeft, new Vector2(x + 280f, y), new Vector2(160f, 39f), Plain, () => page.Change(index), 18f);
            Label(scene, t, a.Id + " pad", Controls.PadCaption(a.Pad), TopLeft, new Vector2(x + 450f, y + 4f), new Vector2(140f, 32f), 17f, Muted, TextAlign.Left);
        }
        Button(scene, t, "Reset", "Reset to defaults", Bottom, new Vector2(-150f, -16f), new Vector2(270f, 52f), Plain, page.ResetToDefaults, 22f);
        Button(scene, t, "Back", "Back", Bottom, new Vector2(150f, -16f), new Vector2(270f, 52f), Go, page.Back, 24f);

        // While it waits for a key, a card over the page says so and takes the pointer (a click is a mouse button to bind).
        var prompt = Backdrop(scene, t, "Prompt", 0.55f);
        prompt.Position = new Vector2(-2000f, -2000f);
        var box = Panel(scene, prompt.Transform, "PromptCard", TopLeft, new Vector2(2000f + 610f - 260f, 2000f + 332f - 110f), new Vector2(520f, 220f), Card);
        page.promptText = Label(scene, box.Transform, "PromptText", "", Center, Vector2.Zero, new Vector2(480f, 190f), 26f, Ink);
        page.promptText.RichText = true;
        page.prompt = prompt.Object;
        prompt.Object.SetActive(false);
        card.Object.SetActive(false);
        return page;
    }
}
