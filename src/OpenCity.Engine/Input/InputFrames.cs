using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// One frame of what the game read from its virtual input, in the compact form a recording keeps:
/// names by number (a segment's own name table), held buttons and keys, raw axis values, the stick and
/// cursor flags, the pointer, the screen size, the frame time and the wall-clock readings the frame made.
/// </summary>
internal sealed class InputFrame
{
    public const int MaxNames = 512;

    public float Dt;
    public bool[] Buttons = new bool[16];
    public bool[] Keys = new bool[16];
    public float[] Axes = new float[16];
    public byte Flags;
    public Vector2 Pointer;
    public int ScreenW, ScreenH;
    public readonly List<int> ClockReads = new();

    public const byte MoveStick = 1, ActionStick = 2, CursorLocked = 4, CursorVisible = 8, PointerHeld = 16, PointerOverUI = 32;

    public void Ensure(int names)
    {
        if (Buttons.Length >= names) return;
        int n = Buttons.Length;
        while (n < names) n *= 2;
        Array.Resize(ref Buttons, n);
        Array.Resize(ref Keys, n);
        Array.Resize(ref Axes, n);
    }

    /// <summary>The state before anything was recorded: what a fresh input looks like.</summary>
    public void Reset()
    {
        Dt = 0f;
        Array.Clear(Buttons);
        Array.Clear(Keys);
        Array.Clear(Axes);
        Flags = CursorVisible;
        Pointer = default;
        ScreenW = 0;
        ScreenH = 0;
        ClockReads.Clear();
    }

    public void CopyInputFrom(InputFrame o)
    {
        Ensure(o.Buttons.Length);
        Dt = o.Dt;
        Array.Copy(o.Buttons, Buttons, o.Buttons.Length);
        Array.Copy(o.Keys, Keys, o.Keys.Length);
        Array.Copy(o.Axes, Axes, o.Axes.Length);
        Flags = o.Flags;
        Pointer = o.Pointer;
        ScreenW = o.ScreenW;
        ScreenH = o.ScreenH;
    }
}

/// <summary>The operations of a recorded frame stream: each frame is a list of changes ended by End, or a run of unchanged frames.</summary>
internal static class FrameOp
{
    public const byte End = 1, Name = 2, ButtonDown = 3, ButtonUp = 4, KeyDown = 5, KeyUp = 6, Axis = 7, AxisZero = 8,
        Flags = 9, Pointer = 10, Dt = 11, Screen = 12, ClockRead = 13, Repeat = 14;
}

/// <summary>Writes frames as changes from the frame before (names defined on first use, unchanged frames run-length coded).</summary>
internal sealed class FrameEncoder
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _held = new();
    private readonly InputFrame _prev = new();
    private readonly ByteWriter _scratch = new(128);
    private int _pendingRepeat;

    public FrameEncoder() => _prev.Reset();

    /// <summary>The state the next frame is compared with (the replay builds the same one).</summary>
    public InputFrame Current { get; } = new();

    public int NameCount => _ids.Count;

    public void Restart()
    {
        _ids.Clear();
        _prev.Reset();
        Current.Reset();
        _pendingRepeat = 0;
        _scratch.Clear();
    }

    private int Id(string name, ByteWriter into)
    {
        if (_ids.TryGetValue(name, out int id)) return id;
        if (_ids.Count >= InputFrame.MaxNames) return -1;
        id = _ids.Count;
        _ids[name] = id;
        Current.Ensure(id + 1);
        _prev.Ensure(id + 1);
        into.Byte(FrameOp.Name);
        into.Str(name);
        return id;
    }

    /// <summary>Reads the input as the game sees it now into <see cref="Current"/>; name definitions go to the scratch record.</summary>
    public void Capture(InputState input, float dt, int screenW, int screenH)
    {
        var c = Current;
        c.Dt = dt;
        Array.Clear(c.Buttons);
        Array.Clear(c.Keys);
        Array.Clear(c.Axes);
        _held.Clear();
        input.CollectHeld(false, _held);
        for (int i = 0; i < _held.Count; i++)
        {
            int id = Id(_held[i], _scratch);
            if (id >= 0) c.Buttons[id] = true;
        }
        _held.Clear();
        input.CollectHeld(true, _held);
        for (int i = 0; i < _held.Count; i++)
        {
            int id = Id(_held[i], _scratch);
            if (id >= 0) c.Keys[id] = true;
        }
        for (int i = 0; i < input.AxisCount; i++)
        {
            float v = input.RawAxis(i);
            if (BitConverter.SingleToUInt32Bits(v) == 0) continue;
            int id = Id(input.AxisName(i), _scratch);
            if (id >= 0) c.Axes[id] = v;
        }
        byte f = 0;
        if (input.RawMoveStick) f |= InputFrame.MoveStick;
        if (input.RawActionStick) f |= InputFrame.ActionStick;
        if (input.CursorLocked) f |= InputFrame.CursorLocked;
        if (input.CursorVisible) f |= InputFrame.CursorVisible;
        if (input.PointerHeld) f |= InputFrame.PointerHeld;
        if (input.PointerOverUI) f |= InputFrame.PointerOverUI;
        c.Flags = f;
        c.Pointer = input.Pointer;
        c.ScreenW = screenW;
        c.ScreenH = screenH;
    }

    /// <summary>Writes the changes from the last written frame to <see cref="Current"/>, plus its clock readings, into <paramref name="into"/>.</summary>
    public void Write(ByteWriter into)
    {
        var c = Current;
        var p = _prev;
        var w = _scratch;
        if (BitConverter.SingleToUInt32Bits(c.Dt) != BitConverter.SingleToUInt32Bits(p.Dt))
        {
            w.Byte(FrameOp.Dt);
            w.F32(c.Dt);
        }
        int n = _ids.Count;
        for (int id = 0; id < n; id++)
        {
            if (c.Buttons[id] != p.Buttons[id])
            {
                w.Byte(c.Buttons[id] ? FrameOp.ButtonDown : FrameOp.ButtonUp);
                w.VarUInt((ulong)id);
            }
            if (c.Keys[id] != p.Keys[id])
            {
                w.Byte(c.Keys[id] ? FrameOp.KeyDown : FrameOp.KeyUp);
                w.VarUInt((ulong)id);
            }
            uint cb = BitConverter.SingleToUInt32Bits(c.Axes[id]);
            if (cb != BitConverter.SingleToUInt32Bits(p.Axes[id]))
            {
                w.Byte(cb == 0 ? FrameOp.AxisZero : FrameOp.Axis);
                w.VarUInt((ulong)id);
                if (cb != 0) w.F32(c.Axes[id]);
            }
        }
        if (c.Flags != p.Flags)
        {
            w.Byte(FrameOp.Flags);
            w.Byte(c.Flags);
        }
        if (c.Pointer != p.Pointer || BitConverter.SingleToUInt32Bits(c.Pointer.X) != BitConverter.SingleToUInt32Bits(p.Pointer.X)
            || BitConverter.SingleToUInt32Bits(c.Pointer.Y) != BitConverter.SingleToUInt32Bits(p.Pointer.Y))
        {
            w.Byte(FrameOp.Pointer);
            w.F32(c.Pointer.X);
            w.F32(c.Pointer.Y);
        }
        if (c.ScreenW != p.ScreenW || c.ScreenH != p.ScreenH)
        {
            w.Byte(FrameOp.Screen);
            w.VarUInt((ulong)c.ScreenW);
            w.VarUInt((ulong)c.ScreenH);
        }
        for (int i = 0; i < c.ClockReads.Count; i++)
        {
            w.Byte(FrameOp.ClockRead);
            w.VarInt(c.ClockReads[i]);
        }
        c.ClockReads.Clear();
        p.CopyInputFrom(c);

        if (w.Length == 0)
        {
            _pendingRepeat++;
            return;
        }
        FlushRepeat(into);
        into.Bytes(w.Span);
        into.Byte(FrameOp.End);
        w.Clear();
    }

    /// <summary>Writes the run of unchanged frames still pending.</summary>
    public void FlushRepeat(ByteWriter into)
    {
        if (_pendingRepeat == 0) return;
        into.Byte(FrameOp.Repeat);
        into.VarUInt((ulong)_pendingRepeat);
        _pendingRepeat = 0;
    }

    /// <summary>Appends the pending run to a copy (a snapshot written while recording goes on).</summary>
    public void PeekRepeat(ByteWriter into)
    {
        if (_pendingRepeat == 0) return;
        into.Byte(FrameOp.Repeat);
        into.VarUInt((ulong)_pendingRepeat);
    }
}

/// <summary>Reads a recorded frame stream back, one frame at a time, checking every operation.</summary>
internal sealed class FrameDecoder
{
    private readonly ByteReader _r;
    private readonly List<string> _names = new();
    private int _repeatLeft;

    public FrameDecoder(byte[] stream)
    {
        _r = new ByteReader(stream);
        Frame.Reset();
    }

    public InputFrame Frame { get; } = new();
    public IReadOnlyList<string> Names => _names;
    public bool AtEnd => _repeatLeft == 0 && _r.AtEnd;

    private int Id()
    {
        int id = _r.Count(InputFrame.MaxNames, "input name number");
        if (id >= _names.Count) throw new ReplayFileException("the replay file is damaged (an input name is used before it is defined)");
        return id;
    }

    /// <summary>Skips the rest of a run of unchanged frames; returns how many were skipped (counting a long run costs nothing).</summary>
    public int SkipRun()
    {
        int n = _repeatLeft;
        _repeatLeft = 0;
        return n;
    }

    /// <summary>Moves <see cref="Frame"/> to the next recorded frame; false at the end of the stream.</summary>
    public bool Next()
    {
        var f = Frame;
        f.ClockReads.Clear();
        if (_repeatLeft > 0)
        {
            _repeatLeft--;
            return true;
        }
        if (_r.AtEnd) return false;
        int ops = 0;
        while (true)
        {
            if (++ops > 8 * InputFrame.MaxNames + 4096) throw new ReplayFileException("the replay file is damaged (a frame has too many changes)");
            byte op = _r.Byte();
            switch (op)
            {
                case FrameOp.End:
                    return true;
                case FrameOp.Repeat:
                    if (ops != 1) throw new ReplayFileException("the replay file is damaged (a run of frames inside a frame)");
                    int n = _r.Count(int.MaxValue, "run length");
                    if (n == 0) throw new ReplayFileException("the replay file is damaged (an empty run of frames)");
                    _repeatLeft = n - 1;
                    return true;
                case FrameOp.Name:
                    if (_names.Count >= InputFrame.MaxNames) throw new ReplayFileException("the replay file is damaged (too many input names)");
                    _names.Add(_r.Str(128, "input name"));
                    f.Ensure(_names.Count);
                    break;
                case FrameOp.ButtonDown: f.Buttons[Id()] = true; break;
                case FrameOp.ButtonUp: f.Buttons[Id()] = false; break;
                case FrameOp.KeyDown: f.Keys[Id()] = true; break;
                case FrameOp.KeyUp: f.Keys[Id()] = false; break;
                case FrameOp.Axis:
                {
                    int id = Id();
                    f.Axes[id] = _r.Finite(1e6f, "an axis value");
                    break;
                }
                case FrameOp.AxisZero: f.Axes[Id()] = 0f; break;
                case FrameOp.Flags:
                    byte fl = _r.Byte();
                    if (fl > 63) throw new ReplayFileException("the replay file is damaged (unknown input flags)");
                    f.Flags = fl;
                    break;
                case FrameOp.Pointer:
                    f.Pointer = new Vector2(_r.Finite(1e6f, "the pointer"), _r.Finite(1e6f, "the pointer"));
                    break;
                case FrameOp.Dt:
                {
                    float dt = _r.Finite(10f, "a frame time");
                    if (dt < 0f) throw new ReplayFileException("the replay file is damaged (a negative frame time)");
                    f.Dt = dt;
                    break;
                }
                case FrameOp.Screen:
                    f.ScreenW = _r.Count(16384, "screen width");
                    f.ScreenH = _r.Count(16384, "screen height");
                    break;
                case FrameOp.ClockRead:
                    if (f.ClockReads.Count >= 4096) throw new ReplayFileException("the replay file is damaged (too many clock readings in a frame)");
                    f.ClockReads.Add(_r.Int(int.MinValue, int.MaxValue, "clock reading"));
                    break;
                default:
                    throw new ReplayFileException($"the replay file is damaged (unknown operation {op} at byte {_r.Position - 1} of a frame stream)");
            }
        }
    }

    /// <summary>Writes the decoded frame into the game's input (after the frame start cleared it).</summary>
    public void Apply(InputState input)
    {
        var f = Frame;
        for (int id = 0; id < _names.Count; id++)
        {
            if (f.Buttons[id]) input.PressButton(_names[id]);
            if (f.Keys[id]) input.PressKey(_names[id]);
            if (BitConverter.SingleToUInt32Bits(f.Axes[id]) != 0) input.SetAxis(_names[id], f.Axes[id]);
        }
        input.MoveStickTouched = (f.Flags & InputFrame.MoveStick) != 0;
        input.ActionStickTouched = (f.Flags & InputFrame.ActionStick) != 0;
        input.CursorLocked = (f.Flags & InputFrame.CursorLocked) != 0;
        input.CursorVisible = (f.Flags & InputFrame.CursorVisible) != 0;
        input.PointerHeld = (f.Flags & InputFrame.PointerHeld) != 0;
        input.PointerOverUI = (f.Flags & InputFrame.PointerOverUI) != 0;
        input.Pointer = f.Pointer;
    }
}
