using System.Text.Json;

namespace OpenCity.Engine;

/// <summary>
/// The preference store: integer and text values by text key, kept in prefs.json in the data folder as
/// <c>{"ints": {...}, "texts": {...}}</c>. Values live in memory; a change is written at the end of the
/// frame (a set that changes nothing writes nothing), and prefs.json.last-good beside it with the same
/// bytes. The file follows the data folder's rules: a damaged file is kept aside as prefs.json.bad (or
/// the next free .bad name) and the store starts from the last good copy (empty without one); an
/// unreadable one is left alone and not written this run; a value that cannot be turned into its kind
/// without loss (a bare NaN among them) is kept in a .bad copy with one log line and the rest is used.
/// </summary>
public sealed class Preferences : JsonDocumentFile
{
    public const string FileNameOnDisk = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public Preferences(DataFolder folder, Log log) : base(folder, FileNameOnDisk)
    {
        _ = log;
        Load();
    }

    protected override void ReadDocument(JsonElement root, JsonReadIssues issues)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            issues.Damaged("not a JSON object");
            return;
        }
        foreach (var section in root.EnumerateObject())
        {
            bool ints = section.NameEquals("ints");
            if (!ints && !section.NameEquals("texts"))
            {
                issues.BadValue(section.Name, section.Value, "is not a section of the store");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                issues.Damaged($"\"{section.Name}\" is not an object");
                return;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (ints)
                {
                    if (JsonValues.TryInt32(p.Value, out int v))
                    {
                        _texts.Remove(p.Name);
                        _ints[p.Name] = v;
                    }
                    else issues.BadValue(p.Name, p.Value, "is not a whole number of 32 bits");
                }
                else if (JsonValues.TryString(p.Value, out string t))
                {
                    _ints.Remove(p.Name);
                    _texts[p.Name] = t;
                }
                else issues.BadValue(p.Name, p.Value, "is not a text");
            }
        }
    }

    protected override void Clear()
    {
        _ints.Clear();
        _texts.Clear();
    }

    protected override void WriteDocument(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("texts");
        foreach (var kv in _texts) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public int GetInt(string key) => key != null && _ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => key != null && _texts.TryGetValue(key, out var v) ? v : "";
    public bool HasKey(string key) => key != null && (_ints.ContainsKey(key) || _texts.ContainsKey(key));

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        if (_ints.TryGetValue(key, out int old) && old == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        if (key == null) return;
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _texts[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        bool removed = _ints.Remove(key) | _texts.Remove(key);
        if (removed) Changed();
    }
}
