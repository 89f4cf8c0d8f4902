using OpenCity.Engine;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The on-screen sticks and buttons are a phone's controls: on the desktop they show while the cursor
/// is free (or the mouse drags one), and fade away while the player looks and moves with the mouse and
/// keys. A setting shows them always. While a panel that wants the pointer is up (a dialogue, the
/// mission-passed panel, the lose panel) they are off altogether: not drawn over the panel, not in the
/// way of its buttons, and the view is no play view a click could take the cursor back in.
/// </summary>
internal class TouchControlsFade : Behaviour
{
    public float fade_in_per_second = 6f, fade_out_per_second = 2.5f;
    public float shown = 1f;
    public PointerPanels? pointer_panels;
    private readonly List<UIElement> _controls = new();
    private readonly List<UIElement> _all = new();
    private DesktopSettings? _settings;
    private float _applied = -1f;
    private bool _off;

    protected override void Start()
    {
        _settings = DesktopSettings.Of(Host);
        var sticks = new List<OnScreenStick>();
        var buttons = new List<OnScreenButton>();
        Object.GetComponentsInChildren(sticks);
        Object.GetComponentsInChildren(buttons);
        foreach (var s in sticks) _controls.Add(s);
        foreach (var b in buttons) _controls.Add(b);
        // The driving panel is hidden at the start; it is switched off with the rest under a panel.
        sticks.Clear();
        buttons.Clear();
        Object.GetComponentsInChildren(sticks, true);
        Object.GetComponentsInChildren(buttons, true);
        foreach (var s in sticks) _all.Add(s);
        foreach (var b in buttons) _all.Add(b);
    }

    /// <summary>Whether the controls are switched off for a panel.</summary>
    public bool Off => _off;

    protected override void Update()
    {
        bool off = pointer_panels?.Any ?? false;
        if (off != _off)
        {
            _off = off;
            for (int i = 0; i < _all.Count; i++) _all[i].Enabled = !off;
            if (off) shown = 0f;
        }
        if (off) return;
        var input = Input;
        bool dragged = false;
        for (int i = 0; i < _controls.Count; i++)
            if (_controls[i] is OnScreenStick { Touched: true } || _controls[i] is OnScreenButton { Held: true }) dragged = true;
        bool show = (_settings?.ShowTouchControls ?? false) || !input.CursorLocked || dragged;
        float dt = Time.UnscaledDeltaTime;
        shown = show ? MathF.Min(1f, shown + fade_in_per_second * dt) : MathF.Max(0f, shown - fade_out_per_second * dt);
        if (shown == _applied) return;
        _applied = shown;
        for (int i = 0; i < _controls.Count; i++) _controls[i].Opacity = shown;
    }
}
