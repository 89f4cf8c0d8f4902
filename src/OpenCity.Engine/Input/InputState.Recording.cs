namespace OpenCity.Engine;

public sealed partial class InputState
{
    /// <summary>Adds the names of the buttons (or keys) held now to <paramref name="into"/>, in a stable order.</summary>
    internal void CollectHeld(bool keys, List<string> into)
    {
        var d = keys ? _keys : _buttons;
        foreach (var kv in d)
            if (kv.Value.Held) into.Add(kv.Key);
    }

    /// <summary>The axes written so far (by name, in the order they were first written) and their raw values.</summary>
    internal int AxisCount => _axisNames.Count;

    internal string AxisName(int i) => _axisNames[i];

    internal float RawAxis(int i) => _axes[_axisNames[i]];

    /// <summary>The stick touches as the sources wrote them (a modal layer does not hide them from a recording).</summary>
    internal bool RawMoveStick => _moveStick;

    internal bool RawActionStick => _actionStick;
}
