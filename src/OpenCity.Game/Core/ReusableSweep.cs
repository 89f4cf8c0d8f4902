using System.Collections;

namespace OpenCity.Game.Core;

/// <summary>
/// A timed sequence of one step, one wait and a follow-up, reused from one start to the next, so
/// sequences that restart each other by name every fraction of a second (the population's placing
/// sweeps) build nothing new each time.
/// </summary>
internal sealed class ReusableSweep : IEnumerator
{
    private readonly Action _step;
    private readonly object _wait;
    private readonly Action _then;
    private int _state = -1;

    public ReusableSweep(Action step, object wait, Action then)
    {
        _step = step;
        _wait = wait;
        _then = then;
    }

    /// <summary>
    /// This sequence from its first step, or a fresh copy while this one is still running (or was
    /// stopped half-way); keep the one returned for the next start.
    /// </summary>
    public ReusableSweep Begin()
    {
        var s = _state >= 0 ? new ReusableSweep(_step, _wait, _then) : this;
        s._state = 0;
        return s;
    }

    public object? Current => _state == 1 ? _wait : null;

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _step();
                _state = 1;
                return true;
            case 1:
                // Finished before the follow-up, which may start this very sequence again.
                _state = -1;
                _then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = -1;
}
