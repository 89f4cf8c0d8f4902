using System.Runtime.CompilerServices;
using System.Text.Json;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// What a desktop player sets for this machine: mouse sensitivity, inverted look, fullscreen, the
/// sound volume, whether the on-screen controls always show, and the window's size for the next
/// start. Kept in settings.json in the data folder, replaced atomically on every save. A file that is
/// not valid JSON is kept aside as settings.json.bad with one log line and the defaults are used;
/// values out of range are brought into range. The quality level and the view distance are not kept.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f;
    public const int MinWidth = 640, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;
    private const long MaxFileBytes = 16 * 1024;

    /// <summary>Multiplies the mouse's look speed (1 is the game's own speed).</summary>
    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertLook { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Show the on-screen sticks and buttons all the time, not only while the cursor is free.</summary>
    public bool ShowTouchControls { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Raised after any change is saved (the desktop applies it).</summary>
    public event Action<DesktopSettings>? Changed;

    private DataFolder? _folder;
    private StoredFile? _file;

    private static readonly ConditionalWeakTable<Host, DesktopSettings> PerHost = new();

    /// <summary>The settings of a host's data folder, read once.</summary>
    public static DesktopSettings Of(Host host) => PerHost.GetValue(host, h => Load(h.Data));

    /// <summary>
    /// Reads settings.json from the folder. Missing: the defaults. Unreadable now (permission, not a
    /// regular file): the defaults, and the file is held so this run never writes over it. Damaged (not
    /// JSON, too large): kept aside under a free .bad name, and the defaults.
    /// </summary>
    public static DesktopSettings Load(DataFolder folder)
    {
        var s = new DesktopSettings { _folder = folder };
        var file = folder.File("settings", ".json");
        s._file = file;
        if (file == null) return s;
        var status = folder.Read(file, (int)MaxFileBytes, out var data, out string? why);
        if (status == FileReadStatus.Missing || status == FileReadStatus.Refused) return s;
        if (status == FileReadStatus.Unreadable)
        {
            folder.Hold(file, why);
            return s;
        }
        try
        {
            if (status == FileReadStatus.TooLarge) throw new JsonException("file too large");
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (TryFloat(root, nameof(MouseSensitivity), out float ms)) s.MouseSensitivity = ms;
            if (TryBool(root, nameof(InvertLook), out bool inv)) s.InvertLook = inv;
            if (TryBool(root, nameof(Fullscreen), out bool fs)) s.Fullscreen = fs;
            if (TryFloat(root, nameof(Volume), out float vol)) s.Volume = vol;
            if (TryBool(root, nameof(ShowTouchControls), out bool touch)) s.ShowTouchControls = touch;
            if (root.TryGetProperty(nameof(WindowWidth), out var w) && JsonValues.TryInt32(w, out int wi)) s.WindowWidth = wi;
            if (root.TryGetProperty(nameof(WindowHeight), out var h) && JsonValues.TryInt32(h, out int hi)) s.WindowHeight = hi;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            string? aside = folder.KeepAside(file, out string? asideWhy);
            if (aside != null) folder.Log.Warn($"Settings file unreadable ({e.Message}); kept aside as {aside}, using the defaults");
            else folder.Hold(file, $"damaged ({e.Message}) and could not be kept aside ({asideWhy})");
            s = new DesktopSettings { _folder = folder, _file = file };
        }
        s.Clamp();
        return s;
    }

    private static bool TryFloat(JsonElement root, string name, out float v)
    {
        v = 0f;
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        if (double.IsNaN(d) || double.IsInfinity(d)) return false;
        v = (float)d;
        return true;
    }

    private static bool TryBool(JsonElement root, string name, out bool v)
    {
        v = false;
        if (!root.TryGetProperty(name, out var e)) return false;
        if (e.ValueKind == JsonValueKind.True) v = true;
        else if (e.ValueKind != JsonValueKind.False) return false;
        return true;
    }

    /// <summary>Brings every value into its range.</summary>
    public void Clamp()
    {
        MouseSensitivity = float.IsFinite(MouseSensitivity) ? Math.Clamp(MouseSensitivity, MinSensitivity, MaxSensitivity) : 1f;
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f;
        WindowWidth = Math.Clamp(WindowWidth, MinWidth, MaxWidth);
        WindowHeight = Math.Clamp(WindowHeight, MinHeight, MaxHeight);
    }

    /// <summary>Queues settings.json for the folder's next atomic write and tells the listeners.</summary>
    public bool Save()
    {
        Clamp();
        bool ok = false;
        if (_folder != null)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber(nameof(MouseSensitivity), Math.Round(MouseSensitivity, 3));
                w.WriteBoolean(nameof(InvertLook), InvertLook);
                w.WriteBoolean(nameof(Fullscreen), Fullscreen);
                w.WriteNumber(nameof(Volume), Math.Round(Volume, 3));
                w.WriteBoolean(nameof(ShowTouchControls), ShowTouchControls);
                w.WriteNumber(nameof(WindowWidth), WindowWidth);
                w.WriteNumber(nameof(WindowHeight), WindowHeight);
                w.WriteEndObject();
            }
            if (_file != null)
            {
                // Queued: the folder writes it atomically at the end of the frame (never over a held file).
                _folder.Write(_file, buffer.WrittenSpan);
                ok = !_file.Held;
            }
        }
        try
        {
            Changed?.Invoke(this);
        }
        catch (Exception e)
        {
            _folder?.Log.Exception(e, "settings listener");
        }
        return ok;
    }
}
