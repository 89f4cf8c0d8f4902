using System.Runtime.CompilerServices;
using System.Text.Json;
using OpenCity.Engine;
using OpenCity.Game.Flow;

namespace OpenCity.Game.Persistence;

/// <summary>
/// What a desktop player sets for this machine: mouse sensitivity, inverted look, fullscreen, the
/// sound volume, whether the on-screen controls always show, the window's size for the next start,
/// and the player's keys ("Bindings": action name to key name; a file without it, or without an
/// action, has the default keys). Kept in settings.json in the data folder under the same rules as the preference file: a
/// byte-order mark is accepted, a value that turns into its type without loss is taken ("1.5" for a
/// number, 1.0 for a whole number, "true" for a truth value), one that does not is kept in a .bad copy
/// with one log line naming it, a damaged file is kept aside under a free .bad name (the values then
/// come from settings.json.last-good, written beside it with every write) and an unreadable one is
/// never written this run. Changes are written atomically at the end of the frame. Values out of range
/// are brought into range. The quality level and the view distance are not kept.
/// </summary>
internal sealed class DesktopSettings : JsonDocumentFile
{
    public new const string FileName = "settings.json";
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f;
    public const int MinWidth = 640, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;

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
    /// <summary>The player's keys; a change the player makes is saved at once.</summary>
    public ControlBindings Bindings { get; } = new();

    /// <summary>Raised after any change is saved (the desktop applies it).</summary>
    public new event Action<DesktopSettings>? Changed;

    private static readonly ConditionalWeakTable<Host, DesktopSettings> PerHost = new();

    private DesktopSettings(DataFolder folder) : base(folder, FileName)
    {
        Load();
        Clamp();
        Bindings.Changed += () => Save();
    }

    /// <summary>The settings of a host's data folder, read once.</summary>
    public static DesktopSettings Of(Host host) => PerHost.GetValue(host, h => Load(h.Data));

    /// <summary>
    /// Reads settings.json from the folder (what is queued for it and not yet written, if anything).
    /// Missing: the defaults. Unreadable now (permission, not a regular file): the last good copy's
    /// values or the defaults, and the file is held so this run never writes over it. Damaged (not
    /// UTF-8, not JSON, not an object, too large): kept aside under a free .bad name, and the last good
    /// copy's values or the defaults.
    /// </summary>
    public static DesktopSettings Load(DataFolder folder) => new(folder);

    protected override void ReadDocument(JsonElement root, JsonReadIssues issues)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            issues.Damaged("not a JSON object");
            return;
        }
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case nameof(MouseSensitivity):
                    if (JsonValues.TryDouble(v, out double ms)) MouseSensitivity = (float)ms;
                    else issues.BadValue(p.Name, v, "is not a number");
                    break;
                case nameof(Volume):
                    if (JsonValues.TryDouble(v, out double vol)) Volume = (float)vol;
                    else issues.BadValue(p.Name, v, "is not a number");
                    break;
                case nameof(InvertLook):
                    if (JsonValues.TryBoolean(v, out bool inv)) InvertLook = inv;
                    else issues.BadValue(p.Name, v, "is not true or false");
                    break;
                case nameof(Fullscreen):
                    if (JsonValues.TryBoolean(v, out bool fs)) Fullscreen = fs;
                    else issues.BadValue(p.Name, v, "is not true or false");
                    break;
                case nameof(ShowTouchControls):
                    if (JsonValues.TryBoolean(v, out bool touch)) ShowTouchControls = touch;
                    else issues.BadValue(p.Name, v, "is not true or false");
                    break;
                case nameof(WindowWidth):
                    if (JsonValues.TryInt32(v, out int w)) WindowWidth = w;
                    else issues.BadValue(p.Name, v, "is not a whole number of 32 bits");
                    break;
                case nameof(WindowHeight):
                    if (JsonValues.TryInt32(v, out int h)) WindowHeight = h;
                    else issues.BadValue(p.Name, v, "is not a whole number of 32 bits");
                    break;
                case nameof(Bindings):
                    ReadBindings(v, issues);
                    break;
                default:
                    // Not ours: the next write would lose it, so it goes into the .bad copy.
                    issues.BadValue(p.Name, v, "is not a setting of this game");
                    break;
            }
        }
    }

    private void ReadBindings(JsonElement v, JsonReadIssues issues)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            issues.BadValue(nameof(Bindings), v, "is not an object of action names and keys");
            return;
        }
        foreach (var b in v.EnumerateObject())
        {
            string key = nameof(Bindings) + "." + b.Name;
            int action = Controls.IndexOf(b.Name);
            if (action < 0 || Controls.Actions[action].Fixed) issues.BadValue(key, b.Value, "is not an action whose key can be set");
            else if (b.Value.ValueKind != JsonValueKind.String || !KeyNames.IsKnown(b.Value.GetString()!)) issues.BadValue(key, b.Value, "is not the name of a key");
            else if (!Bindings.Load(action, b.Value.GetString()!)) issues.BadValue(key, b.Value, "is a key that stays with its own action");
        }
    }

    protected override void Clear()
    {
        MouseSensitivity = 1f;
        InvertLook = false;
        Fullscreen = false;
        Volume = 1f;
        ShowTouchControls = false;
        WindowWidth = 1280;
        WindowHeight = 720;
        Bindings.ResetToDefaults();
    }

    protected override void WriteDocument(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber(nameof(MouseSensitivity), Math.Round(MouseSensitivity, 3));
        w.WriteBoolean(nameof(InvertLook), InvertLook);
        w.WriteBoolean(nameof(Fullscreen), Fullscreen);
        w.WriteNumber(nameof(Volume), Math.Round(Volume, 3));
        w.WriteBoolean(nameof(ShowTouchControls), ShowTouchControls);
        w.WriteNumber(nameof(WindowWidth), WindowWidth);
        w.WriteNumber(nameof(WindowHeight), WindowHeight);
        w.WriteStartObject(nameof(Bindings));
        for (int i = 0; i < Controls.Actions.Length; i++)
            if (!Controls.Actions[i].Fixed) w.WriteString(Controls.Actions[i].Id, Bindings.Key(i));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Brings every value into its range.</summary>
    public void Clamp()
    {
        MouseSensitivity = float.IsFinite(MouseSensitivity) ? Math.Clamp(MouseSensitivity, MinSensitivity, MaxSensitivity) : 1f;
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f;
        WindowWidth = Math.Clamp(WindowWidth, MinWidth, MaxWidth);
        WindowHeight = Math.Clamp(WindowHeight, MinHeight, MaxHeight);
    }

    /// <summary>
    /// Queues settings.json for the folder's atomic write at the end of the frame and tells the
    /// listeners. False when this run may not write the file (it could not be read at start-up).
    /// </summary>
    public new bool Save()
    {
        Clamp();
        // A change that leaves the bytes as they are touches no disk (the folder compares them).
        base.Changed();
        bool ok = !File.Held;
        try
        {
            Changed?.Invoke(this);
        }
        catch (Exception e)
        {
            Folder.Log.Exception(e, "settings listener");
        }
        return ok;
    }
}
