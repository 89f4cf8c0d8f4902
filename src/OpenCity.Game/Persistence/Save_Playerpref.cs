using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Persistence;

/// <summary>
/// The game's only way into the preference store: integers and texts by text key. The host's store is bound
/// at start-up; until then reads give 0 or the empty text and writes are dropped (one log line, on the
/// first dropped write). Nothing here throws.
/// </summary>
internal static class Save_Playerpref
{
    private sealed class Binding
    {
        public Preferences? Store;
        public bool Warned;
    }

    /// <summary>The binding follows the flow of execution, like <see cref="GameState.Current"/>: hosts side by side keep their own.</summary>
    private static readonly AsyncLocal<Binding?> Bound = new();

    private static Preferences? _store => Bound.Value?.Store;

    private static bool _warnedUnbound
    {
        get => Bound.Value?.Warned ?? false;
        set => (Bound.Value ??= new Binding()).Warned = value;
    }

    /// <summary>The store every call goes to (null unbinds: tests, scene tear-down).</summary>
    public static void Bind(Preferences? store) => Bound.Value = new Binding { Store = store };

    /// <summary>The bound store, if any.</summary>
    public static Preferences? Store => _store;

    public static void Save_int(string key, int value)
    {
        var store = _store;
        if (store == null)
        {
            DroppedWrite(key);
            return;
        }
        store.SetInt(key, IsMoney(key) && value < 0 ? 0 : value);
    }

    public static void Save_string(string key, string value)
    {
        var store = _store;
        if (store == null)
        {
            DroppedWrite(key);
            return;
        }
        store.SetString(key, value ?? "");
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the stored integer (money, a count), stopping at the 32-bit limits
    /// instead of wrapping, and returns the new value.
    /// </summary>
    public static int Add_int(string key, int amount)
    {
        int value = Saturating.Add(Get_Save_int(key), amount);
        Save_int(key, value);
        return value;
    }

    /// <summary>
    /// The stored integer, or 0 when the key was never written (or holds a text). The money balance is
    /// never below zero: a negative one in the store (a hand edit, a fault of an old build) reads as 0,
    /// and none is written.
    /// </summary>
    public static int Get_Save_int(string key)
    {
        int value = _store?.GetInt(key) ?? 0;
        return value < 0 && IsMoney(key) ? 0 : value;
    }

    private static bool IsMoney(string key) => string.Equals(key, Enum_save_var.score, StringComparison.Ordinal);

    /// <summary>The stored text, or the empty text when the key was never written (or holds an integer).</summary>
    public static string Get_Save_string(string key) => _store?.GetString(key) ?? "";

    /// <summary>Removes the key.</summary>
    public static void delete_playerpref(string key)
    {
        var store = _store;
        if (store == null)
        {
            DroppedWrite(key);
            return;
        }
        store.DeleteKey(key);
    }

    private static void DroppedWrite(string key)
    {
        if (_warnedUnbound) return;
        _warnedUnbound = true;
        try
        {
            Console.Error.WriteLine("[warn] Preference write to \"" + key + "\" dropped: no preference store is bound");
        }
        catch (IOException)
        {
        }
    }
}
