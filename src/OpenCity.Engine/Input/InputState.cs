using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Something that writes this frame's input: the desktop's devices, a test script, the automatic player.</summary>
public interface IInputSource
{
    void Feed(InputState input, Host host);
}

/// <summary>
/// The game's virtual input, rebuilt every frame: named buttons and axes, keys, the two stick touch
/// flags, the pointer (in reference pixels) and the cursor lock. Several sources add up.
/// </summary>
public sealed partial class InputState
{
    private sealed class ButtonSlot
    {
        public bool Held, WasHeld;
    }

    private readonly Dictionary<string, ButtonSlot> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonSlot> _keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _axisNames = new();

    private bool _moveStick, _actionStick;

    /// <summary>True while the movement stick is being touched.</summary>
    public bool MoveStickTouched { get => _moveStick && !_modalFrame; set => _moveStick = value; }
    /// <summary>True while the action stick is being touched.</summary>
    public bool ActionStickTouched { get => _actionStick && !_modalFrame; set => _actionStick = value; }

    private bool _modal, _modalFrame, _modalAtFrameStart;

    /// <summary>
    /// A modal layer (a full-screen ad) stands over the game: while it is set, the readers below see no
    /// buttons, keys, axes or stick touches; the pointer still reaches the interface, whose top layer is
    /// the modal one. Set, it holds at once; cleared, it lets go at the next frame, so the key or click
    /// that closed the layer is not seen by the game as well (a layer that came and went within one
    /// frame lets go at once: nothing of this frame's input was its own). The layer reads its own keys
    /// with <see cref="ModalKeyDown"/>.
    /// </summary>
    public bool Modal
    {
        get => _modal;
        set
        {
            _modal = value;
            _modalFrame = value || _modalAtFrameStart;
        }
    }

    /// <summary>True while the game's readers are held by <see cref="Modal"/> (this frame).</summary>
    public bool HeldByModal => _modalFrame;

    /// <summary>A key pressed this frame, as the modal layer reads it (whatever <see cref="Modal"/> says).</summary>
    public bool ModalKeyDown(string key) => _keys.TryGetValue(key, out var s) && s.Held && !s.WasHeld;

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>The window has the keyboard focus (the desktop writes it every frame).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Pointer position in reference pixels (1280×720 canvas, y down), and its button.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    private bool _pointerWasHeld;

    /// <summary>The UI took the pointer this frame (a button or stick is under it).</summary>
    public bool PointerOverUI { get; set; }

    internal void BeginFrame()
    {
        foreach (var b in _buttons.Values)
        {
            b.WasHeld = b.Held;
            b.Held = false;
        }
        foreach (var k in _keys.Values)
        {
            k.WasHeld = k.Held;
            k.Held = false;
        }
        for (int i = 0; i < _axisNames.Count; i++) _axes[_axisNames[i]] = 0f;
        _moveStick = false;
        _actionStick = false;
        _modalFrame = _modalAtFrameStart = _modal;
        _pointerWasHeld = PointerHeld;
        PointerHeld = false;
        PointerOverUI = false;
    }

    /// <summary>Called by the UI after the sources fed the pointer, to derive its edges.</summary>
    internal void ResolvePointerEdges()
    {
        PointerDown = PointerHeld && !_pointerWasHeld;
        PointerUp = !PointerHeld && _pointerWasHeld;
    }

    private ButtonSlot Slot(Dictionary<string, ButtonSlot> d, string name)
    {
        if (!d.TryGetValue(name, out var s))
        {
            s = new ButtonSlot();
            d[name] = s;
        }
        return s;
    }

    // ----- writers -----
    public void PressButton(string name) => Slot(_buttons, name).Held = true;
    public void PressKey(string key) => Slot(_keys, key).Held = true;

    public void AddAxis(string name, float value)
    {
        if (!_axes.TryGetValue(name, out var v)) _axisNames.Add(name);
        _axes[name] = v + value;
    }

    public void SetAxis(string name, float value)
    {
        if (!_axes.ContainsKey(name)) _axisNames.Add(name);
        _axes[name] = value;
    }

    // ----- readers -----
    public bool GetButton(string name) => !_modalFrame && _buttons.TryGetValue(name, out var s) && s.Held;
    public bool GetButtonDown(string name) => !_modalFrame && _buttons.TryGetValue(name, out var s) && s.Held && !s.WasHeld;
    public bool GetButtonUp(string name) => !_modalFrame && _buttons.TryGetValue(name, out var s) && !s.Held && s.WasHeld;
    public bool GetKey(string key) => !_modalFrame && _keys.TryGetValue(key, out var s) && s.Held;
    public bool GetKeyDown(string key) => !_modalFrame && _keys.TryGetValue(key, out var s) && s.Held && !s.WasHeld;
    public bool GetKeyUp(string key) => !_modalFrame && _keys.TryGetValue(key, out var s) && !s.Held && s.WasHeld;

    private readonly HashSet<string> _unitAxes = new(StringComparer.Ordinal);

    /// <summary>Marks an axis whose value reads clamped to [-1, 1] (stick and key axes; mouse deltas are left as they are).</summary>
    public void ClampAxisToUnit(string name) => _unitAxes.Add(name);

    /// <summary>The axis value, clamped to [-1, 1] for an axis marked with <see cref="ClampAxisToUnit"/>.</summary>
    public float GetAxis(string name)
    {
        if (_modalFrame || !_axes.TryGetValue(name, out var v)) return 0f;
        if (_unitAxes.Contains(name)) return Mathx.Clamp(v, -1f, 1f);
        return v;
    }
}

/// <summary>
/// Input written by code: a test or the automatic player holds buttons, keys, axes and sticks, and they
/// are fed again every frame until released.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _tapButtons = new();
    private readonly List<string> _tapKeys = new();

    public bool MoveStick { get; set; }
    public bool ActionStick { get; set; }
    public Vector2? Pointer { get; set; }
    public bool PointerHeld { get; set; }

    public void Hold(string button) => _buttons.Add(button);
    public void Release(string button) => _buttons.Remove(button);
    public void HoldKey(string key) => _keys.Add(key);
    public void ReleaseKey(string key) => _keys.Remove(key);
    /// <summary>Presses a button for exactly one frame.</summary>
    public void Tap(string button) => _tapButtons.Add(button);
    public void TapKey(string key) => _tapKeys.Add(key);
    public void SetAxis(string axis, float value) => _axes[axis] = value;
    public void ClearAxes() => _axes.Clear();

    public void ReleaseAll()
    {
        _buttons.Clear();
        _keys.Clear();
        _axes.Clear();
        MoveStick = false;
        ActionStick = false;
        PointerHeld = false;
    }

    public void Feed(InputState input, Host host)
    {
        foreach (var b in _buttons) input.PressButton(b);
        foreach (var k in _keys) input.PressKey(k);
        foreach (var kv in _axes) input.AddAxis(kv.Key, kv.Value);
        for (int i = 0; i < _tapButtons.Count; i++) input.PressButton(_tapButtons[i]);
        for (int i = 0; i < _tapKeys.Count; i++) input.PressKey(_tapKeys[i]);
        _tapButtons.Clear();
        _tapKeys.Clear();
        if (MoveStick) input.MoveStickTouched = true;
        if (ActionStick) input.ActionStickTouched = true;
        if (Pointer is { } p)
        {
            input.Pointer = p;
            if (PointerHeld) input.PointerHeld = true;
        }
    }
}
