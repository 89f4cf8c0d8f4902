using OpenCity.Engine;

namespace OpenCity.Game.Flow;

/// <summary>The window's keyboard and mouse buttons, by the names of <see cref="KeyNames"/>.</summary>
internal interface IKeyReader
{
    /// <summary>The key or mouse button is held this frame.</summary>
    bool IsDown(string key);

    /// <summary>A key or mouse button of <see cref="KeyNames"/> first pressed this frame, or null.</summary>
    string? FirstPressed();
}

/// <summary>The buttons of a gamepad, in the positions of the usual layout (A at the bottom of the right face).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1, B = 2, X = 4, Y = 8,
    Start = 16, Back = 32,
    LeftStickPress = 64, RightStickPress = 128,
    LeftBumper = 256, RightBumper = 512,
}

/// <summary>
/// One reading of a gamepad: sticks from -1 to 1 (y down when pushed toward the player, as the devices
/// report it), triggers from -1 (released) to 1 (fully pressed), and the buttons held.
/// </summary>
public struct PadState
{
    public bool Connected;
    public float LeftX, LeftY, RightX, RightY;
    public float LeftTrigger, RightTrigger;
    public PadButtons Buttons;
}

/// <summary>
/// How the player's devices become the game's virtual input: the keys through the player's bindings,
/// the gamepad through the fixed gamepad column of the controls table. Both go through the same
/// effects, so a key and its gamepad button do the same thing. Nothing here allocates.
/// </summary>
internal static class ControlMapping
{
    /// <summary>A stick pushed less than this on an axis reads as centred.</summary>
    public const float DeadZone = 0.18f;
    /// <summary>A trigger past this (on its -1 to 1 travel) is pressed.</summary>
    public const float TriggerPressed = 0.3f;
    /// <summary>Look axis units per frame (at 60 frames per second) for a fully pushed right stick.</summary>
    public const float StickLookSpeed = 2.5f;

    /// <summary>
    /// Feeds the keys the player holds. While the Controls page waits for a key, the first key pressed
    /// goes to it and nothing else is fed; a key just chosen acts once it has been released.
    /// </summary>
    public static void FeedKeys(InputState input, ControlBindings bindings, IKeyReader keys)
    {
        if (bindings.Capturing >= 0)
        {
            var pressed = keys.FirstPressed();
            if (pressed != null) bindings.Captured(pressed);
            return;
        }
        var quiet = bindings.HeldAfterCapture;
        if (quiet != null && !keys.IsDown(quiet))
        {
            bindings.HeldAfterCapture = null;
            quiet = null;
        }
        float h = 0f, v = 0f;
        var actions = Controls.Actions;
        for (int i = 0; i < actions.Length; i++)
        {
            var key = bindings.Key(i);
            if (key.Length == 0 || key == quiet || !keys.IsDown(key)) continue;
            Apply(actions[i], input, ref h, ref v);
        }
        Move(input, h, v);
    }

    /// <summary>
    /// Feeds one gamepad reading: the left stick moves (and steers), the right stick looks (inverted
    /// with the player's invert-look setting), and the buttons and triggers act as the controls table's
    /// gamepad column says. <paramref name="unscaledDelta"/> is the frame's real time.
    /// </summary>
    public static void FeedPad(InputState input, in PadState pad, float unscaledDelta, bool invertLook = false)
    {
        if (!pad.Connected) return;
        float lx = Dead(pad.LeftX), ly = Dead(pad.LeftY);
        if (lx != 0f || ly != 0f)
        {
            input.AddAxis("Horizontal", lx);
            input.AddAxis("Vertical", -ly);
            input.MoveStickTouched = true;
        }
        float rx = Dead(pad.RightX), ry = Dead(pad.RightY);
        float frames = Math.Clamp(unscaledDelta * 60f, 0f, 4f);
        if (rx != 0f) input.AddAxis("Mouse X", rx * StickLookSpeed * frames);
        if (ry != 0f) input.AddAxis("Mouse Y", (invertLook ? ry : -ry) * StickLookSpeed * frames);

        float h = 0f, v = 0f;
        var actions = Controls.Actions;
        for (int i = 0; i < actions.Length; i++)
            if (Held(pad, actions[i].Pad)) Apply(actions[i], input, ref h, ref v);
        Move(input, h, v);
    }

    /// <summary>Whether a gamepad input that works as a button (not a stick) is held.</summary>
    public static bool Held(in PadState pad, PadInput p) => p switch
    {
        PadInput.RightTrigger => pad.RightTrigger > TriggerPressed,
        PadInput.LeftTrigger => pad.LeftTrigger > TriggerPressed,
        PadInput.LeftStickPress => (pad.Buttons & PadButtons.LeftStickPress) != 0,
        PadInput.A => (pad.Buttons & PadButtons.A) != 0,
        PadInput.B => (pad.Buttons & PadButtons.B) != 0,
        PadInput.X => (pad.Buttons & PadButtons.X) != 0,
        PadInput.Y => (pad.Buttons & PadButtons.Y) != 0,
        PadInput.Start => (pad.Buttons & PadButtons.Start) != 0,
        _ => false,
    };

    private static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : v;

    private static void Apply(ControlAction a, InputState input, ref float h, ref float v)
    {
        switch (a.Effect)
        {
            case ControlEffect.MoveForward: v += 1f; break;
            case ControlEffect.MoveBack: v -= 1f; break;
            case ControlEffect.MoveLeft: h -= 1f; break;
            case ControlEffect.MoveRight: h += 1f; break;
            case ControlEffect.ActionStick: input.ActionStickTouched = true; break;
            case ControlEffect.Button: input.PressButton(a.Target); break;
            case ControlEffect.Key: input.PressKey(a.Target); break;
        }
    }

    private static void Move(InputState input, float h, float v)
    {
        if (h == 0f && v == 0f) return;
        input.AddAxis("Horizontal", h);
        input.AddAxis("Vertical", v);
        input.MoveStickTouched = true;
    }
}
