using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace OpenCity.Engine;

/// <summary>How a JSON document file was found at start-up.</summary>
public enum DocumentState
{
    /// <summary>No file: the defaults, written at the first change.</summary>
    Missing,
    /// <summary>Read (values that could not be used are in a .bad copy).</summary>
    Read,
    /// <summary>Damaged (not UTF-8, not JSON, wrong layout, too large): kept aside as .bad; the last good copy or the defaults are used.</summary>
    KeptAside,
    /// <summary>Could not be read now (or kept aside): the last good copy or the defaults are used and the file is never written this run.</summary>
    Unreadable,
}

/// <summary>What a document reader found wrong while it read: values it could not use, or a layout it does not know.</summary>
public sealed class JsonReadIssues
{
    private readonly List<string> _lines = new();

    /// <summary>Set when the whole document is of a layout the reader does not know: the file is damaged.</summary>
    public string? Damage { get; private set; }

    public IReadOnlyList<string> BadValues => _lines;

    /// <summary>The value under <paramref name="key"/> cannot be used: it is dropped and kept in the .bad copy.</summary>
    public void BadValue(string key, JsonElement value, string why)
    {
        string raw = value.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        _lines.Add($"\"{key}\" = {raw} {why}");
    }

    /// <summary>The document as a whole is not of the expected layout.</summary>
    public void Damaged(string why) => Damage ??= why;
}

/// <summary>
/// A JSON file of the data folder under the folder's rules: read once at start-up (a regular file of at
/// most <see cref="DataFolder.MaxDocumentBytes"/>, byte-order marks and UTF-16 accepted, see
/// <see cref="JsonText"/>), damaged files kept aside under a free ".bad" name, unreadable ones held
/// (never written this run, one notice), values the reader cannot use kept in a ".bad" copy with one log
/// line each, and every change written at the end of the frame through a new temporary file renamed over
/// the old one. Each write is followed by the same bytes in the file's last good copy (name.last-good);
/// a damaged or unreadable file starts from that copy when it reads cleanly, else from the defaults,
/// with one log line saying which.
/// A subclass reads its values in <see cref="ReadDocument"/>, forgets them in <see cref="Clear"/>,
/// writes them in <see cref="WriteDocument"/>, calls <see cref="Load"/> at the end of its constructor
/// and <see cref="Changed"/> after every change.
/// </summary>
public abstract class JsonDocumentFile : IStoredDocument
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly int _maxBytes;
    private Utf8JsonWriter? _writer;

    protected JsonDocumentFile(DataFolder folder, string fileName, int maxBytes = DataFolder.MaxDocumentBytes, bool keepLastGood = true)
    {
        Folder = folder;
        _maxBytes = maxBytes;
        FileName = fileName;
        File = folder.File(fileName, "") ?? throw new ArgumentException("not a plain file name: " + fileName, nameof(fileName));
        if (keepLastGood) folder.KeepLastGood(File);
    }

    public DataFolder Folder { get; }
    public string FileName { get; }
    public StoredFile File { get; }
    public string FilePath => File.FullPath;
    public DocumentState State { get; private set; } = DocumentState.Missing;
    /// <summary>The .bad name the original was kept under, if any.</summary>
    public string? KeptAsideAs { get; private set; }
    /// <summary>The file was damaged or could not be read, and the values came from its last good copy.</summary>
    public bool StartedFromLastGood { get; private set; }

    /// <summary>Reads the document's values from <paramref name="root"/>; reports what it cannot use to <paramref name="issues"/>.</summary>
    protected abstract void ReadDocument(JsonElement root, JsonReadIssues issues);

    /// <summary>Forgets every value read (the document turned out damaged).</summary>
    protected abstract void Clear();

    /// <summary>Writes the whole document.</summary>
    protected abstract void WriteDocument(Utf8JsonWriter writer);

    /// <summary>Reads the file; call once, at the end of the subclass's constructor.</summary>
    protected void Load()
    {
        var log = Folder.Log;
        var status = Folder.Read(File, _maxBytes, out var data, out string? why);
        switch (status)
        {
            case FileReadStatus.Missing:
            case FileReadStatus.Refused:
                State = DocumentState.Missing;
                return;
            case FileReadStatus.Unreadable:
                State = DocumentState.Unreadable;
                Folder.Hold(File, why, HeldConsequence(RestoreLastGood()));
                return;
            case FileReadStatus.TooLarge:
                KeepDamagedAside(why ?? "too large");
                return;
        }

        var issues = new JsonReadIssues();
        ReadText(data, issues);
        if (issues.Damage != null)
        {
            Clear();
            KeepDamagedAside(issues.Damage);
            return;
        }
        State = DocumentState.Read;
        if (issues.BadValues.Count == 0)
        {
            KeepLastGoodInStep(data);
            return;
        }

        string? aside = Folder.KeepAside(File, out string? asideWhy, data);
        if (aside == null)
        {
            // The values it could not use would be lost at the next write: leave the whole file alone.
            State = DocumentState.Unreadable;
            Folder.Hold(File, $"values it cannot use, and no copy could be kept aside: {asideWhy}");
            return;
        }
        KeptAsideAs = aside;
        foreach (var line in issues.BadValues) log.Warn($"{FileName}: {line}; dropped, the original is kept as {aside}");
        // Write the file without them, so the next run does not copy them aside again.
        Changed();
    }

    // Parses the bytes and hands the document to the reader; what is wrong goes to the issues.
    private void ReadText(ReadOnlyMemory<byte> data, JsonReadIssues issues)
    {
        var text = JsonText.Prepare(data, out string? damage);
        if (damage != null)
        {
            issues.Damaged(damage);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            ReadDocument(doc.RootElement, issues);
        }
        catch (JsonException e)
        {
            issues.Damaged(e.Message);
        }
        catch (ArgumentException e)
        {
            issues.Damaged(e.Message);
        }
    }

    private void KeepDamagedAside(string why)
    {
        string from = RestoreLastGood();
        string? aside = Folder.KeepAside(File, out string? asideWhy);
        if (aside == null)
        {
            State = DocumentState.Unreadable;
            Folder.Hold(File, $"damaged ({why}) and could not be kept aside: {asideWhy}", HeldConsequence(from));
            return;
        }
        State = DocumentState.KeptAside;
        KeptAsideAs = aside;
        Folder.Log.Warn($"{FileName} is damaged ({why}); kept aside as {aside}, starting from {from}");
        // The file is gone from its place: write it again at once, so the next start finds it.
        if (StartedFromLastGood) Changed();
    }

    private static string? HeldConsequence(string from) =>
        from == Defaults ? null : $"this run plays with {from} and does not write it";

    private const string Defaults = "the defaults";

    /// <summary>
    /// The file is damaged or cannot be read: take the values of its last good copy when that reads
    /// cleanly. What the values now come from, for the log line: the copy, or the defaults (with why not the copy).
    /// </summary>
    private string RestoreLastGood()
    {
        var copy = File.LastGood;
        if (copy == null) return Defaults;
        var status = Folder.Read(copy, _maxBytes, out var data, out string? why);
        switch (status)
        {
            case FileReadStatus.Missing:
            case FileReadStatus.Refused:
                return Defaults;
            case FileReadStatus.Unreadable:
                Folder.Hold(copy, why, $"this run keeps no last good copy of {FileName}");
                return Defaults;
        }
        string? fault = status == FileReadStatus.TooLarge ? why ?? "too large" : null;
        if (fault == null)
        {
            var issues = new JsonReadIssues();
            ReadText(data, issues);
            if (issues.Damage == null && issues.BadValues.Count == 0)
            {
                StartedFromLastGood = true;
                return "the last good copy " + copy.FileName;
            }
            fault = issues.Damage ?? "values it cannot use: " + issues.BadValues[0];
        }
        // Damaged too (it would be written over at the next save): kept aside as well.
        Clear();
        string? aside = Folder.KeepAside(copy, out string? asideWhy);
        string kept = aside != null ? "kept aside as " + aside : "left as it is: " + asideWhy;
        return $"{Defaults} (its last good copy {copy.FileName} is damaged too: {fault}; {kept})";
    }

    // The file read cleanly: its last good copy holds the same bytes, or gets them at the end of the frame
    // (a folder from before there were copies, or a copy damaged since).
    private void KeepLastGoodInStep(ReadOnlyMemory<byte> data)
    {
        var copy = File.LastGood;
        if (copy == null) return;
        var status = Folder.Read(copy, _maxBytes, out var held, out string? why);
        if (status == FileReadStatus.Ok && held.Span.SequenceEqual(data.Span)) return;
        if (status == FileReadStatus.Unreadable)
        {
            Folder.Hold(copy, why, $"this run keeps no last good copy of {FileName}");
            return;
        }
        if (status == FileReadStatus.Refused) return;
        Folder.Write(copy, data.Span);
    }

    /// <summary>The values changed: the file is written at the end of the frame (never while it is held).</summary>
    protected void Changed() => Folder.Changed(File, this);

    /// <summary>Writes the file now if it has changes. False when it could not be written or is held.</summary>
    public bool Save()
    {
        Folder.Changed(File, this);
        Folder.Flush();
        return !File.HasUnsavedChanges;
    }

    void IStoredDocument.Serialize(ArrayBufferWriter<byte> into)
    {
        if (_writer == null) _writer = new Utf8JsonWriter(into, new JsonWriterOptions { Indented = true });
        else _writer.Reset(into);
        WriteDocument(_writer);
        _writer.Flush();
    }
}

/// <summary>Turning JSON values into the store's types, only where that loses nothing.</summary>
public static class JsonValues
{
    /// <summary>A whole number in the 32-bit range, given as a number (12345, 12345.0, 1.2345e4) or as its text ("12345").</summary>
    public static bool TryInt32(JsonElement e, out int value)
    {
        value = 0;
        decimal d;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt32(out value)) return true;
                if (!e.TryGetDecimal(out d)) return false;
                break;
            case JsonValueKind.String:
                string s = e.GetString() ?? "";
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
                if (!decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
                break;
            default:
                return false;
        }
        if (d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    /// <summary>A text, or a number or truth value as the text it is written with.</summary>
    public static bool TryString(JsonElement e, out string value)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                value = e.GetString() ?? "";
                return true;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                value = e.GetRawText();
                return true;
            default:
                value = "";
                return false;
        }
    }

    /// <summary>true or false, also as the texts "true" and "false" or the numbers 1 and 0.</summary>
    public static bool TryBoolean(JsonElement e, out bool value)
    {
        value = false;
        switch (e.ValueKind)
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.String:
                return bool.TryParse(e.GetString(), out value);
            case JsonValueKind.Number:
                if (!e.TryGetInt32(out int n) || (n != 0 && n != 1)) return false;
                value = n == 1;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A finite number, also given as its text.</summary>
    public static bool TryDouble(JsonElement e, out double value)
    {
        value = 0;
        bool ok = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetDouble(out value),
            JsonValueKind.String => double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        return ok && double.IsFinite(value);
    }
}
