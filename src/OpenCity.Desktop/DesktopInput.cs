using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;

namespace OpenCity.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad into the game's virtual input. While the cursor is locked the mouse looks
/// (Mouse X/Y) and its left button holds the action stick; while it is free the mouse is the pointer
/// the on-screen sticks and buttons answer to. Play locks the cursor; Esc frees it; a click in the view
/// outside the interface, or the window getting the focus back, locks it again; while a full-screen ad
/// holds the input (<see cref="InputState.Modal"/>) the cursor stays free. The keys and the gamepad
/// become virtual input in <see cref="ControlMapping"/>, through the player's keys kept in settings.json.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>Look axis units per mouse pixel.</summary>
    public const float MouseSensitivity = 0.1f;
    private readonly RaylibKeys _keys;

    public DesktopInput() => _keys = new RaylibKeys(this);

    private bool _locked;
    private bool _lastWritten;
    private bool _freedByUser;
    private bool _relockOnFocus;
    private bool _swallowClick;

    public void Feed(InputState input, Host host)
    {
        float scale = Canvas.ScaleFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (scale <= 0f) scale = 1f;
        var mouse = Raylib.GetMousePosition();
        var pointer = mouse / scale;

        // Cursor lock: the game's own requests are obeyed (it locks when play starts, frees the pointer for
        // its panels); Esc frees it until the next click in the view or the game's next request; losing the
        // focus frees it, and getting the focus back locks it again if it was locked when the focus went.
        bool gameWants = input.CursorLocked;
        bool focused = Raylib.IsWindowFocused();
        if (gameWants != _lastWritten)
        {
            _freedByUser = false;
            _relockOnFocus = false;
            _locked = gameWants && focused;
            if (gameWants && !focused) _relockOnFocus = true;
            if (_locked) _swallowClick = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (_locked) _freedByUser = true;
            _locked = false;
            _relockOnFocus = false;
        }
        if (!focused)
        {
            if (_locked) _relockOnFocus = true;
            _locked = false;
        }
        else if (_relockOnFocus)
        {
            _relockOnFocus = false;
            if (!_freedByUser && PlayView(host))
            {
                _locked = true;
                // The click that brought the window forward is not a shot.
                _swallowClick = Raylib.IsMouseButtonDown(MouseButton.Left);
            }
        }
        if (!_locked && Raylib.IsMouseButtonPressed(MouseButton.Left) && focused && (gameWants || PlayView(host)) && !OverUi(host, pointer))
        {
            _locked = true;
            _freedByUser = false;
            _swallowClick = true;
        }
        // A full-screen ad over the game wants the pointer for its close button: never locked under it.
        // The lock comes back when the game asks for it once the ad is gone.
        if (input.Modal)
        {
            if (_locked) _relockOnFocus = false;
            _locked = false;
        }
        if (_locked != Raylib.IsCursorHidden())
        {
            if (_locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        input.CursorLocked = _locked;
        input.CursorVisible = !_locked;
        _lastWritten = _locked;
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) _swallowClick = false;

        // Keyboard and mouse buttons, through the player's keys.
        var settings = DesktopSettings.Of(host);
        ControlMapping.FeedKeys(input, settings.Bindings, _keys);

        // Mouse, with the player's sensitivity and invert-look settings.
        input.Focused = Raylib.IsWindowFocused();
        if (_locked)
        {
            float k = MouseSensitivity * settings.MouseSensitivity;
            var d = Raylib.GetMouseDelta();
            input.AddAxis("Mouse X", d.X * k);
            input.AddAxis("Mouse Y", (settings.InvertLook ? d.Y : -d.Y) * k);
        }
        else
        {
            input.Pointer = pointer;
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.PointerHeld = true;
        }

        // Gamepad.
        var pad = ReadPad(0);
        ControlMapping.FeedPad(input, pad, host.Clock.UnscaledDeltaTime, settings.InvertLook);
    }

    /// <summary>One reading of a gamepad (nothing when none is plugged in).</summary>
    internal static PadState ReadPad(int pad)
    {
        var s = new PadState();
        if (!Raylib.IsGamepadAvailable(pad)) return s;
        s.Connected = true;
        s.LeftX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        s.LeftY = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        s.RightX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
        s.RightY = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
        s.LeftTrigger = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger);
        s.RightTrigger = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger);
        for (int i = 0; i < PadButtonMap.Length; i++)
            if (Raylib.IsGamepadButtonDown(pad, PadButtonMap[i].device)) s.Buttons |= PadButtonMap[i].button;
        return s;
    }

    private static readonly (GamepadButton device, PadButtons button)[] PadButtonMap =
    {
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X), (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start), (GamepadButton.MiddleLeft, PadButtons.Back),
        (GamepadButton.LeftThumb, PadButtons.LeftStickPress), (GamepadButton.RightThumb, PadButtons.RightStickPress),
        (GamepadButton.LeftTrigger1, PadButtons.LeftBumper), (GamepadButton.RightTrigger1, PadButtons.RightBumper),
    };

    /// <summary>
    /// An action the window itself carries out (full screen, the frame-time overlay) was pressed this
    /// frame on its key; never while the Controls page waits for a key, nor by the press that chose it.
    /// </summary>
    public static bool WindowActionPressed(Host host, int action)
    {
        var b = DesktopSettings.Of(host).Bindings;
        if (b.Capturing >= 0) return false;
        string key = b.Key(action);
        if (key.Length == 0 || key == b.HeldAfterCapture) return false;
        if (RaylibKeys.Mouse(key) is MouseButton m) return Raylib.IsMouseButtonPressed(m);
        return RaylibKeys.Device(key) is KeyboardKey k && Raylib.IsKeyPressed(k);
    }

    /// <summary>The window's keys and mouse buttons by the game's key names.</summary>
    private sealed class RaylibKeys : IKeyReader
    {
        private static readonly Dictionary<string, KeyboardKey> ByName = BuildNames(out ByKey);
        private static readonly Dictionary<KeyboardKey, string> ByKey;
        private readonly DesktopInput _owner;

        public RaylibKeys(DesktopInput owner) => _owner = owner;

        public bool IsDown(string key)
        {
            if (Mouse(key) is MouseButton m)
            {
                // The mouse's buttons act in play, while the cursor is locked (free, they are the pointer's);
                // the click that locked it does nothing.
                if (!_owner._locked) return false;
                if (m == MouseButton.Left && _owner._swallowClick) return false;
                return Raylib.IsMouseButtonDown(m);
            }
            return Device(key) is KeyboardKey k && Raylib.IsKeyDown(k);
        }

        public string? FirstPressed()
        {
            for (int guard = 0; guard < 32; guard++)
            {
                int k = Raylib.GetKeyPressed();
                if (k == 0) break;
                if (ByKey.TryGetValue((KeyboardKey)k, out var name)) return name;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) return "mouse left";
            if (Raylib.IsMouseButtonPressed(MouseButton.Right)) return "mouse right";
            if (Raylib.IsMouseButtonPressed(MouseButton.Middle)) return "mouse middle";
            return null;
        }

        public static MouseButton? Mouse(string key) => key switch
        {
            "mouse left" => MouseButton.Left,
            "mouse right" => MouseButton.Right,
            "mouse middle" => MouseButton.Middle,
            _ => null,
        };

        public static KeyboardKey? Device(string key) => ByName.TryGetValue(key, out var k) ? k : null;

        private static Dictionary<string, KeyboardKey> BuildNames(out Dictionary<KeyboardKey, string> byKey)
        {
            var d = new Dictionary<string, KeyboardKey>(StringComparer.Ordinal);
            for (char c = 'a'; c <= 'z'; c++) d[c.ToString()] = KeyboardKey.A + (c - 'a');
            for (char c = '0'; c <= '9'; c++) d[c.ToString()] = KeyboardKey.Zero + (c - '0');
            for (int f = 1; f <= 12; f++) d["f" + f] = KeyboardKey.F1 + (f - 1);
            for (char c = '0'; c <= '9'; c++) d["keypad " + c] = KeyboardKey.Kp0 + (c - '0');
            d["space"] = KeyboardKey.Space;
            d["enter"] = KeyboardKey.Enter;
            d["tab"] = KeyboardKey.Tab;
            d["backspace"] = KeyboardKey.Backspace;
            d["escape"] = KeyboardKey.Escape;
            d["insert"] = KeyboardKey.Insert;
            d["delete"] = KeyboardKey.Delete;
            d["home"] = KeyboardKey.Home;
            d["end"] = KeyboardKey.End;
            d["page up"] = KeyboardKey.PageUp;
            d["page down"] = KeyboardKey.PageDown;
            d["up"] = KeyboardKey.Up;
            d["down"] = KeyboardKey.Down;
            d["left"] = KeyboardKey.Left;
            d["right"] = KeyboardKey.Right;
            d["left shift"] = KeyboardKey.LeftShift;
            d["right shift"] = KeyboardKey.RightShift;
            d["left ctrl"] = KeyboardKey.LeftControl;
            d["right ctrl"] = KeyboardKey.RightControl;
            d["left alt"] = KeyboardKey.LeftAlt;
            d["right alt"] = KeyboardKey.RightAlt;
            d["caps lock"] = KeyboardKey.CapsLock;
            d["minus"] = KeyboardKey.Minus;
            d["equal"] = KeyboardKey.Equal;
            d["left bracket"] = KeyboardKey.LeftBracket;
            d["right bracket"] = KeyboardKey.RightBracket;
            d["backslash"] = KeyboardKey.Backslash;
            d["semicolon"] = KeyboardKey.Semicolon;
            d["apostrophe"] = KeyboardKey.Apostrophe;
            d["grave"] = KeyboardKey.Grave;
            d["comma"] = KeyboardKey.Comma;
            d["period"] = KeyboardKey.Period;
            d["slash"] = KeyboardKey.Slash;
            d["keypad enter"] = KeyboardKey.KpEnter;
            d["keypad plus"] = KeyboardKey.KpAdd;
            d["keypad minus"] = KeyboardKey.KpSubtract;
            d["keypad multiply"] = KeyboardKey.KpMultiply;
            d["keypad divide"] = KeyboardKey.KpDivide;
            d["keypad decimal"] = KeyboardKey.KpDecimal;
            byKey = new Dictionary<KeyboardKey, string>();
            foreach (var (name, key) in d) byKey[key] = name;
            return d;
        }
    }

    /// <summary>A play view: the scene shows an on-screen stick (menus do not).</summary>
    private static bool PlayView(Host host)
    {
        var ui = host.ActiveScene?.TryGetSystem<UISystem>();
        var stick = ui?.ActionStick;
        return stick != null && stick.IsActiveAndEnabled;
    }

    private static bool OverUi(Host host, Vector2 pointer)
    {
        var ui = host.ActiveScene?.TryGetSystem<UISystem>();
        return ui != null && ui.HitTest(pointer) != null;
    }
}
