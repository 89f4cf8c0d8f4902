using OpenCity.Engine;

namespace OpenCity.Game.Flow;

/// <summary>What holding an action's key or gamepad button does to the game's virtual input.</summary>
internal enum ControlEffect
{
    /// <summary>Nothing of its own (the mouse's look, the left stick's steering: analog, fed elsewhere).</summary>
    None,
    MoveForward, MoveBack, MoveLeft, MoveRight,
    /// <summary>Holds the action stick: shoot with a gun, melee without one.</summary>
    ActionStick,
    /// <summary>Holds the virtual button named by the action's target.</summary>
    Button,
    /// <summary>Holds the virtual key named by the action's target.</summary>
    Key,
    /// <summary>Handled by the window itself (full screen, the frame-time overlay).</summary>
    Window,
}

/// <summary>The gamepad input an action answers to (fixed: only the keys are the player's to set).</summary>
internal enum PadInput
{
    None, LeftStick, RightStick, LeftStickPress, RightTrigger, LeftTrigger, A, B, X, Y, Start,
}

/// <summary>One row of the controls table: an action, its default key and its gamepad input.</summary>
internal sealed class ControlAction
{
    /// <summary>The action's name in settings.json.</summary>
    public readonly string Id;
    public readonly string Caption;
    /// <summary>The key name (see <see cref="KeyNames"/>) of the controls table in the README.</summary>
    public readonly string DefaultKey;
    public readonly PadInput Pad;
    public readonly ControlEffect Effect;
    /// <summary>The virtual button or key held, for <see cref="ControlEffect.Button"/> and <see cref="ControlEffect.Key"/>.</summary>
    public readonly string Target;
    /// <summary>Shown but not the player's to change: the mouse's look, and Esc's pause.</summary>
    public readonly bool Fixed;
    /// <summary>What the key column says for a fixed action that has no key of its own.</summary>
    public readonly string? FixedCaption;

    public ControlAction(string id, string caption, string defaultKey, PadInput pad, ControlEffect effect, string target = "",
        bool isFixed = false, string? fixedCaption = null)
    {
        Id = id;
        Caption = caption;
        DefaultKey = defaultKey;
        Pad = pad;
        Effect = effect;
        Target = target;
        Fixed = isFixed;
        FixedCaption = fixedCaption;
    }
}

/// <summary>
/// The controls table: every action the player has, in the order of the README's table, with its
/// default key and gamepad input. A new action is one more row (its key must be free among the defaults).
/// </summary>
internal static class Controls
{
    public static readonly ControlAction[] Actions =
    {
        new("MoveForward", "Move forward", "w", PadInput.LeftStick, ControlEffect.MoveForward),
        new("MoveBack", "Move back", "s", PadInput.LeftStick, ControlEffect.MoveBack),
        new("MoveLeft", "Move left", "a", PadInput.LeftStick, ControlEffect.MoveLeft),
        new("MoveRight", "Move right", "d", PadInput.LeftStick, ControlEffect.MoveRight),
        new("Look", "Look", "", PadInput.RightStick, ControlEffect.None, isFixed: true, fixedCaption: "Mouse"),
        new("Shoot", "Shoot / melee", "mouse left", PadInput.RightTrigger, ControlEffect.ActionStick),
        new("Run", "Run", "left shift", PadInput.LeftStickPress, ControlEffect.Button, "Run"),
        new("Jump", "Jump", "space", PadInput.A, ControlEffect.Button, "Jump"),
        new("Crouch", "Crouch", "c", PadInput.B, ControlEffect.Key, "c"),
        new("Reload", "Reload", "r", PadInput.X, ControlEffect.Key, "r"),
        new("Car", "Enter or leave a car", "e", PadInput.Y, ControlEffect.Key, "e"),
        new("Throttle", "Drive: throttle", "up", PadInput.RightTrigger, ControlEffect.Key, "up"),
        new("Brake", "Drive: brake, reverse", "down", PadInput.LeftTrigger, ControlEffect.Key, "down"),
        new("SteerLeft", "Drive: steer left", "left", PadInput.LeftStick, ControlEffect.Key, "left"),
        new("SteerRight", "Drive: steer right", "right", PadInput.LeftStick, ControlEffect.Key, "right"),
        new("Pause", "Pause, back out", "escape", PadInput.Start, ControlEffect.Key, "escape", isFixed: true),
        new("Market", "Market", "m", PadInput.None, ControlEffect.Key, "m"),
        new("Weapons", "Quick weapon panel", "tab", PadInput.None, ControlEffect.Key, "tab"),
        new("Fullscreen", "Full screen (or Alt+Enter)", "f11", PadInput.None, ControlEffect.Window),
        new("Overlay", "Frame-time overlay", "f3", PadInput.None, ControlEffect.Window),
    };

    public static readonly int Fullscreen = IndexOf("Fullscreen");
    public static readonly int Overlay = IndexOf("Overlay");
    /// <summary>The key that pauses and backs out; it never moves to another action.</summary>
    public const string PauseKey = "escape";

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Length; i++)
            if (Actions[i].Id == id) return i;
        return -1;
    }

    public static string PadCaption(PadInput p) => p switch
    {
        PadInput.LeftStick => "Left stick",
        PadInput.RightStick => "Right stick",
        PadInput.LeftStickPress => "Left stick press",
        PadInput.RightTrigger => "Right trigger",
        PadInput.LeftTrigger => "Left trigger",
        PadInput.A => "A",
        PadInput.B => "B",
        PadInput.X => "X",
        PadInput.Y => "Y",
        PadInput.Start => "Start",
        _ => "-",
    };
}

/// <summary>
/// The player's keys: one key (or mouse button) per action, never one key for two actions. Giving an
/// action a key that another action has swaps them; Esc stays with the pause. While the Controls page
/// waits for a key, <see cref="Capturing"/> names the action, and the keyboard does nothing else.
/// </summary>
internal sealed class ControlBindings
{
    private readonly string[] _keys = new string[Controls.Actions.Length];

    public ControlBindings() => ResetToDefaults();

    /// <summary>Counts changes, so a view redraws only when something changed.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a change the player made (the settings file is written).</summary>
    public event Action? Changed;

    /// <summary>The action waiting for a key on the Controls page, or -1.</summary>
    public int Capturing { get; private set; } = -1;

    /// <summary>A key just given to an action: it acts only once released, so the press that chose it does nothing.</summary>
    public string? HeldAfterCapture { get; internal set; }

    public string Key(int action) => _keys[action];

    /// <summary>The action that has <paramref name="key"/>, or -1.</summary>
    public int ActionOf(string key)
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].Length > 0 && string.Equals(_keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Whether every action has its default key.</summary>
    public bool AreDefaults
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++)
                if (_keys[i] != Controls.Actions[i].DefaultKey) return false;
            return true;
        }
    }

    /// <summary>
    /// Gives an action a key; the action that had the key takes this action's old one. False (nothing
    /// changes) for a fixed action, a key of no name known to the game, or Esc.
    /// </summary>
    public bool Assign(int action, string key) => Put(action, key, notify: true);

    /// <summary>The same, while reading settings.json: no one is told.</summary>
    internal bool Load(int action, string key) => Put(action, key, notify: false);

    private bool Put(int action, string key, bool notify)
    {
        if ((uint)action >= (uint)_keys.Length || Controls.Actions[action].Fixed) return false;
        if (!KeyNames.IsKnown(key) || key == Controls.PauseKey) return false;
        string old = _keys[action];
        if (old == key) return true;
        int other = ActionOf(key);
        if (other >= 0) _keys[other] = old;
        _keys[action] = key;
        Version++;
        if (notify) Changed?.Invoke();
        return true;
    }

    public void ResetToDefaults()
    {
        bool was = Version > 0 && !AreDefaults;
        for (int i = 0; i < _keys.Length; i++) _keys[i] = Controls.Actions[i].DefaultKey;
        Version++;
        if (was) Changed?.Invoke();
    }

    /// <summary>The Controls page waits for a key for <paramref name="action"/> (not for a fixed one).</summary>
    public void BeginCapture(int action)
    {
        if ((uint)action >= (uint)_keys.Length || Controls.Actions[action].Fixed) return;
        Capturing = action;
        Version++;
    }

    public void CancelCapture()
    {
        if (Capturing < 0) return;
        Capturing = -1;
        Version++;
    }

    /// <summary>
    /// The key pressed while capturing: Esc cancels, a known key is given to the action (swapping),
    /// anything else is passed over and the page keeps waiting. True when the capture ended.
    /// </summary>
    public bool Captured(string key)
    {
        if (Capturing < 0) return false;
        if (key == Controls.PauseKey)
        {
            // The Esc that cancels does not also back out of the page.
            CancelCapture();
            HeldAfterCapture = key;
            return true;
        }
        int action = Capturing;
        if (!KeyNames.IsKnown(key)) return false;
        Capturing = -1;
        HeldAfterCapture = key;
        if (!Assign(action, key)) Version++;
        return true;
    }

    /// <summary>The short line of the main menu that tells the main keys, in the player's keys.</summary>
    public string MenuHint()
    {
        string Of(string id) => KeyCaption(Controls.IndexOf(id));
        string move = Of("MoveForward") + Of("MoveLeft") + Of("MoveBack") + Of("MoveRight");
        if (move.Length > 4) move = Of("MoveForward") + " " + Of("MoveLeft") + " " + Of("MoveBack") + " " + Of("MoveRight");
        return move + " move · mouse look · " + Of("Shoot") + " shoot\n" +
               Of("Run") + " run · " + Of("Jump") + " jump · " + Of("Car") + " car · Esc pause";
    }

    /// <summary>The key an action has, as the player reads it ("Left Shift", "Mouse" for the look).</summary>
    public string KeyCaption(int action)
    {
        var a = Controls.Actions[action];
        if (a.FixedCaption != null) return a.FixedCaption;
        return KeyNames.Caption(_keys[action]);
    }
}

/// <summary>
/// The names of the keys and mouse buttons an action can have, as settings.json keeps them, with the
/// text the Controls page shows. The window maps each to its device key.
/// </summary>
internal static class KeyNames
{
    public static readonly string[] All = Build(out Captions);
    private static readonly string[] Captions;
    private static readonly Dictionary<string, int> Index = MakeIndex();

    private static string[] Build(out string[] captions)
    {
        var names = new List<string>();
        var caps = new List<string>();
        void Add(string name, string caption)
        {
            names.Add(name);
            caps.Add(caption);
        }
        for (char c = 'a'; c <= 'z'; c++) Add(c.ToString(), char.ToUpperInvariant(c).ToString());
        for (char c = '0'; c <= '9'; c++) Add(c.ToString(), c.ToString());
        for (int f = 1; f <= 12; f++) Add("f" + f, "F" + f);
        Add("space", "Space");
        Add("enter", "Enter");
        Add("tab", "Tab");
        Add("backspace", "Backspace");
        Add("escape", "Esc");
        Add("insert", "Insert");
        Add("delete", "Delete");
        Add("home", "Home");
        Add("end", "End");
        Add("page up", "Page Up");
        Add("page down", "Page Down");
        Add("up", "Up");
        Add("down", "Down");
        Add("left", "Left");
        Add("right", "Right");
        Add("left shift", "Left Shift");
        Add("right shift", "Right Shift");
        Add("left ctrl", "Left Ctrl");
        Add("right ctrl", "Right Ctrl");
        Add("left alt", "Left Alt");
        Add("right alt", "Right Alt");
        Add("caps lock", "Caps Lock");
        Add("minus", "-");
        Add("equal", "=");
        Add("left bracket", "[");
        Add("right bracket", "]");
        Add("backslash", "\\");
        Add("semicolon", ";");
        Add("apostrophe", "'");
        Add("grave", "`");
        Add("comma", ",");
        Add("period", ".");
        Add("slash", "/");
        for (char c = '0'; c <= '9'; c++) Add("keypad " + c, "Keypad " + c);
        Add("keypad enter", "Keypad Enter");
        Add("keypad plus", "Keypad +");
        Add("keypad minus", "Keypad -");
        Add("keypad multiply", "Keypad *");
        Add("keypad divide", "Keypad /");
        Add("keypad decimal", "Keypad .");
        Add("mouse left", "Left mouse");
        Add("mouse right", "Right mouse");
        Add("mouse middle", "Middle mouse");
        captions = caps.ToArray();
        return names.ToArray();
    }

    private static Dictionary<string, int> MakeIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < All.Length; i++) d[All[i]] = i;
        return d;
    }

    public static bool IsKnown(string name) => Index.ContainsKey(name);

    public static string Caption(string name) => Index.TryGetValue(name, out int i) ? Captions[i] : name;
}
