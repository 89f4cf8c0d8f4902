using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// The on-screen sticks and buttons are a phone's controls: on the desktop they show while the cursor
/// is free (or the mouse drags one), and fade away while the player looks and moves with the mouse and
/// keys. A setting shows them always.
/// </summary>
public class TouchControlsFade : Behaviour
{
    public float fade_in_per_second = 6f, fade_out_per_second = 2.5f;
    public float shown = 1f;
    private readonly List<UIElement> _controls = new();
    private DesktopSettings? _settings;
    private float _applied = -1f;

    protected override void Start()
    {
        _settings = DesktopSettings.Of(Host);
        var sticks = new List<OnScreenStick>();
        var buttons = new List<OnScreenButton>();
        Object.GetComponentsInChildren(sticks);
        Object.GetComponentsInChildren(buttons);
        foreach (var s in sticks) Keep(s);
        foreach (var b in buttons) Keep(b);
    }

    private void Keep(UIElement e) => _controls.Add(e);

    protected override void Update()
    {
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
