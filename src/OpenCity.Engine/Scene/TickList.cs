/*
 * Runs one hook over a set of behaviours kept in an array in joining order. Each behaviour stores
 * its own index for that hook, so joining and leaving need no search. Leaving only nulls the
 * place; Run goes up to the count it started with, then closes the gaps and rewrites the indexes.
 * Array and stored indexes must change together.
 */
namespace OpenCity.Engine;

/// <summary>
/// Behaviours that take one tick. Removal during iteration leaves a hole that is compacted after the
/// pass; additions during a pass wait for the next pass.
/// </summary>
internal sealed class TickList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private readonly Hooks _hook;

    public TickList(Hooks hook) => _hook = hook;

    /// <summary>
    /// Holes still take places in _count: five places with two holes give 3.
    /// </summary>
    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        // A slot of zero or more means already listed, so a second Add does nothing. New entries
        // go to the end even when there are holes, which keeps the order and puts them past a
        // running pass's limit.
        if (Slot(b) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        SetSlot(b, _count);
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int s = Slot(b);
        if (s < 0) return;
        _items[s] = null;
        SetSlot(b, -1);
        _holes++;
    }

    /// <summary>
    /// One slot field per hook lets a behaviour sit in lists of different hooks at once; two lists
    /// for the same hook would overwrite each other's indexes.
    /// </summary>
    private int Slot(Behaviour b) => _hook switch
    {
        Hooks.Update => b.UpdateSlot,
        Hooks.FixedUpdate => b.FixedSlot,
        _ => b.LateSlot,
    };

    private void SetSlot(Behaviour b, int s)
    {
        switch (_hook)
        {
            case Hooks.Update: b.UpdateSlot = s; break;
            case Hooks.FixedUpdate: b.FixedSlot = s; break;
            default: b.LateSlot = s; break;
        }
    }

    public void Run(Host host)
    {
        if (host.AllocationTally != null)
        {
            RunTallied(host);
            return;
        }
        var log = host.Log;
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null) continue;
            Call(b, log);
        }
        Compact();
    }

    /// <summary>Runs this list's hook on one behaviour; an exception is logged and the others go on.</summary>
    private void Call(Behaviour b, Log log)
    {
        try
        {
            switch (_hook)
            {
                case Hooks.Update: b.Update(); break;
                case Hooks.FixedUpdate: b.FixedUpdate(); break;
                default: b.LateUpdate(); break;
            }
        }
        catch (Exception e)
        {
            log.Exception(e, b.GetType().Name);
        }
    }

    private static readonly string[] HookNames = { "Update", "FixedUpdate", "LateUpdate" };

    private void RunTallied(Host host)
    {
        int n = _count;
        var items = _items;
        string what = _hook switch { Hooks.Update => HookNames[0], Hooks.FixedUpdate => HookNames[1], _ => HookNames[2] };
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Call(b, host.Log);
            host.Tally(b, what, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        // With A, hole, C this moves C from place 2 to 1, sets its slot to 1 and leaves a count of
        // 2.
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            if (w != r)
            {
                _items[w] = b;
                SetSlot(b, w);
            }
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        // Without the reset to -1, a later Add would take these behaviours as still listed and
        // skip them.
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) SetSlot(b, -1);
        Array.Clear(_items);
        _count = 0;
        _holes = 0;
    }
}
