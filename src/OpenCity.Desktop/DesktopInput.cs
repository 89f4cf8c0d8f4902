using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad into the game's virtual input. While the cursor is locked the mouse looks
/// (Mouse X/Y) and its left button holds the action stick; while it is free the mouse is the pointer
/// the on-screen sticks and buttons answer to. Play locks the cursor; Esc frees it; a click in the view
/// outside the interface, or the window getting the focus back, locks it again.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>Look axis units per mouse pixel.</summary>
    public const float MouseSensitivity = 0.1f;
    /// <summary>Look axis units per frame (at 60 frames per second) for a fully pushed right stick.</summary>
    public const float StickLookSpeed = 2.5f;
    private const float DeadZone = 0.18f;

    private static readonly (KeyboardKey key, string name)[] Keys =
    {
        (KeyboardKey.W, "w"), (KeyboardKey.A, "a"), (KeyboardKey.S, "s"), (KeyboardKey.D, "d"),
        (KeyboardKey.C, "c"), (KeyboardKey.E, "e"), (KeyboardKey.F, "f"), (KeyboardKey.Q, "q"), (KeyboardKey.R, "r"),
        (KeyboardKey.G, "g"), (KeyboardKey.M, "m"), (KeyboardKey.P, "p"), (KeyboardKey.Tab, "tab"),
        (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "enter"), (KeyboardKey.KpEnter, "enter"),
        (KeyboardKey.Escape, "escape"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
        (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.LeftShift, "left shift"),
        (KeyboardKey.RightShift, "right shift"), (KeyboardKey.LeftControl, "left ctrl"),
        (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"), (KeyboardKey.Four, "4"),
        (KeyboardKey.Five, "5"), (KeyboardKey.Six, "6"), (KeyboardKey.Seven, "7"), (KeyboardKey.Eight, "8"), (KeyboardKey.Nine, "9"),
    };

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
        if (_locked != Raylib.IsCursorHidden())
        {
            if (_locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        input.CursorLocked = _locked;
        input.CursorVisible = !_locked;
        _lastWritten = _locked;
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) _swallowClick = false;

        // Keyboard.
        float h = 0f, v = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.D)) h += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.A)) h -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.W)) v += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.S)) v -= 1f;
        if (h != 0f || v != 0f)
        {
            input.AddAxis("Horizontal", h);
            input.AddAxis("Vertical", v);
            input.MoveStickTouched = true;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) input.PressButton("Run");
        if (Raylib.IsKeyDown(KeyboardKey.Space)) input.PressButton("Jump");
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].key)) input.PressKey(Keys[i].name);

        // Mouse, with the player's sensitivity and invert-look settings.
        input.Focused = Raylib.IsWindowFocused();
        if (_locked)
        {
            var settings = DesktopSettings.Of(host);
            float k = MouseSensitivity * settings.MouseSensitivity;
            var d = Raylib.GetMouseDelta();
            input.AddAxis("Mouse X", d.X * k);
            input.AddAxis("Mouse Y", (settings.InvertLook ? d.Y : -d.Y) * k);
            if (Raylib.IsMouseButtonDown(MouseButton.Left) && !_swallowClick) input.ActionStickTouched = true;
        }
        else
        {
            input.Pointer = pointer;
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.PointerHeld = true;
        }

        // Gamepad.
        if (Raylib.IsGamepadAvailable(0))
        {
            float lx = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            float ly = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (lx != 0f || ly != 0f)
            {
                input.AddAxis("Horizontal", lx);
                input.AddAxis("Vertical", -ly);
                input.MoveStickTouched = true;
            }
            float rx = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            float ry = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            float frames = Math.Clamp(host.Clock.UnscaledDeltaTime * 60f, 0f, 4f);
            if (rx != 0f) input.AddAxis("Mouse X", rx * StickLookSpeed * frames);
            if (ry != 0f) input.AddAxis("Mouse Y", -ry * StickLookSpeed * frames);
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f)
            {
                input.ActionStickTouched = true;
                input.PressButton("Race"); // the driving panel's throttle while seated
            }
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f) input.PressButton("Brake");
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) input.PressButton("Jump");
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftThumb)) input.PressButton("Run");
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp)) input.PressKey("e");
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft)) input.PressKey("c");
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) input.PressKey("r");
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) input.PressKey("escape");
        }
    }

    private static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : v;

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
