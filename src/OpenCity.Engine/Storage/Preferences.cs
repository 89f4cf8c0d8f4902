using System.Text.Json;

namespace OpenCity.Engine;

/// <summary>
/// The preference store: integer and text values by text key, kept in prefs.json in the data folder.
/// Every write replaces the file atomically. A file that is not valid JSON is moved aside as
/// prefs.json.bad with one log line and the store starts empty.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly DataFolder _folder;
    private readonly Log _log;
    private readonly string _path;

    public Preferences(DataFolder folder, Log log)
    {
        _folder = folder;
        _log = log;
        _path = Path.Combine(folder.Path, "prefs.json");
        Read();
    }

    public string FilePath => _path;

    /// <summary>When false, writes stay in memory until <see cref="Save"/> (benchmarks).</summary>
    public bool WriteThrough { get; set; } = true;

    private void Read()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (root.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
                foreach (var p in ints.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) _ints[p.Name] = v;
            if (root.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Object)
                foreach (var p in texts.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) _texts[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _ints.Clear();
            _texts.Clear();
            _log.Warn($"Preference file unreadable ({e.Message}); kept aside as prefs.json.bad, starting empty");
            _folder.KeepAside(_path);
        }
    }

    public int GetInt(string key) => key != null && _ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => key != null && _texts.TryGetValue(key, out var v) ? v : "";
    public bool HasKey(string key) => key != null && (_ints.ContainsKey(key) || _texts.ContainsKey(key));

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        _texts.Remove(key);
        _ints[key] = value;
        if (WriteThrough) Save();
    }

    public void SetString(string key, string value)
    {
        if (key == null) return;
        _ints.Remove(key);
        _texts[key] = value ?? "";
        if (WriteThrough) Save();
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        bool removed = _ints.Remove(key) | _texts.Remove(key);
        if (removed && WriteThrough) Save();
    }

    public bool Save()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
        return _folder.WriteAtomic(_path, buffer.WrittenSpan);
    }
}
