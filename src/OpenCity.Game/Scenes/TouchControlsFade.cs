using OpenCity.Engine;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The on-screen sticks and buttons are a phone's controls. On the desktop they are not drawn (the keys
/// and the mouse do their work) unless the settings turn them on, or a player who plays with the pointer
/// alone (a mouse, a touch screen) uses them: pressing one where it stands brings them all in, and they
/// stay until the cursor is locked for mouse look again. The driving panel's pedals go with them. While a
/// panel that wants the pointer is up (a dialogue, the mission-passed panel, the lose panel) they are off
/// altogether: not drawn over the panel, not in the way of its buttons, and the view is no play view a
/// click could take the cursor back in.
/// </summary>
internal class TouchControlsFade : Behaviour
{
    public float fade_in_per_second = 6f, fade_out_per_second = 2.5f;
    public float shown;
    public PointerPanels? pointer_panels;
    private readonly List<UIElement> _all = new();
    private DesktopSettings? _settings;
    private float _applied = -1f;
    private bool _off;
    private bool _inUse;

    protected override void Start()
    {
        _settings = DesktopSettings.Of(Host);
        // The driving panel is hidden at the start: it is looked for among the hidden too.
        var sticks = new List<OnScreenStick>();
        var buttons = new List<OnScreenButton>();
        Object.GetComponentsInChildren(sticks, true);
        Object.GetComponentsInChildren(buttons, true);
        foreach (var s in sticks) _all.Add(s);
        foreach (var b in buttons) _all.Add(b);
        shown = (_settings?.ShowTouchControls ?? false) ? 1f : 0f;
    }

    /// <summary>Whether the controls are switched off for a panel.</summary>
    public bool Off => _off;

    /// <summary>Whether a player has been using them with the pointer since the cursor was last locked.</summary>
    public bool InUse => _inUse;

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
        bool touched = false;
        for (int i = 0; i < _all.Count; i++)
            if (_all[i] is OnScreenStick { Touched: true } || _all[i] is OnScreenButton { Held: true }) touched = true;
        if (touched) _inUse = true;
        else if (input.CursorLocked) _inUse = false;
        bool show = (_settings?.ShowTouchControls ?? false) || _inUse;
        float dt = Time.UnscaledDeltaTime;
        shown = show ? MathF.Min(1f, shown + fade_in_per_second * dt) : MathF.Max(0f, shown - fade_out_per_second * dt);
        if (shown == _applied) return;
        _applied = shown;
        for (int i = 0; i < _all.Count; i++) _all[i].Opacity = shown;
    }
}
