using System.Buffers;

namespace OpenCity.Engine;

/// <summary>How reading a file of the data folder went.</summary>
public enum FileReadStatus
{
    /// <summary>The bytes were read (or are the ones written earlier in this frame).</summary>
    Ok,
    /// <summary>Nothing is there: the normal first-run case.</summary>
    Missing,
    /// <summary>Something is there but cannot be read now (permission, I/O error, lock, not a regular file, a link out of the folder).</summary>
    Unreadable,
    /// <summary>A regular file larger than its kind may be: not ours, treat it as damaged.</summary>
    TooLarge,
    /// <summary>The name could leave the folder and was refused (logged).</summary>
    Refused,
}

/// <summary>A file whose bytes are made when they are written (a JSON document): the folder asks for them at a flush.</summary>
public interface IStoredDocument
{
    /// <summary>Writes the whole file's bytes into <paramref name="into"/> (which starts empty).</summary>
    void Serialize(ArrayBufferWriter<byte> into);
}

/// <summary>One file of the data folder as the game knows it: what is on disk and what waits to be written.</summary>
public sealed class StoredFile
{
    internal StoredFile(string stem, string extension, string path)
    {
        Stem = stem;
        Extension = extension;
        FileName = stem + extension;
        FullPath = path;
    }

    public string Stem { get; }
    public string Extension { get; }
    public string FileName { get; }
    public string FullPath { get; }

    /// <summary>The file could not be read, so this run never writes it (its values live in memory only).</summary>
    public bool Held { get; internal set; }
    /// <summary>The last write of it failed (read-only or full folder); later writes retry.</summary>
    public bool Failing { get; internal set; }
    /// <summary>Changes wait to be written (or cannot be: held or failing).</summary>
    public bool HasUnsavedChanges => Dirty || DocumentDirty;
    /// <summary>The copy of this file written after each of its writes (see <see cref="DataFolder.KeepLastGood"/>), if it keeps one.</summary>
    public StoredFile? LastGood { get; internal set; }

    internal byte[] Disk = Array.Empty<byte>();
    internal int DiskLength;
    internal bool DiskKnown;
    internal bool Probed;
    internal byte[] Pending = Array.Empty<byte>();
    internal int PendingLength;
    internal bool Dirty;
    internal IStoredDocument? Document;
    internal ArrayBufferWriter<byte>? DocumentBuffer;
    internal bool DocumentDirty;
    internal bool Listed;
    internal long LastAttempt = long.MinValue;
    internal string? HeldReason;
}

/// <summary>
/// The persistent data folder and the safe file operations the game uses in it. Reads take only regular
/// files of a bounded size, follow links only inside the folder and never block on a pipe or device.
/// A damaged file is kept aside under a free ".bad" name; one that cannot be read now (or kept aside) is
/// held: the run plays with its defaults and never writes it. Writes are coalesced: owners queue the new
/// bytes (or mark a document changed) and <see cref="Flush"/> writes each changed file once, through a
/// new temporary file that is flushed and renamed over the old one. A write that changes nothing touches
/// no disk, and reads within a frame see what was queued.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The largest preference or settings document read.</summary>
    public const int MaxDocumentBytes = 1 << 20;

    /// <summary>What a file's last good copy adds to its name: prefs.json.last-good.</summary>
    public const string LastGoodExtension = ".last-good";

    // A failing file is retried by an unchanged write request at most this often (in flushes, one a frame).
    private const int RetryEveryFlushes = 60;
    private const int MaxAsideNames = 100;

    private readonly Log _log;
    private readonly RunStats? _stats;
    private readonly Dictionary<(string, string), StoredFile> _files = new();
    private readonly List<StoredFile> _all = new();
    private readonly List<StoredFile> _dirty = new();
    private readonly string _realRoot;
    private long _flushes;
    private int _failing;
    private int _tempCounter;

    /// <summary>
    /// Opens the folder (making it when it is missing). With <paramref name="exclusive"/> the folder is
    /// locked for this run (see <see cref="DataFolderLock"/>); when another copy of the game holds it, this
    /// one writes nothing in it (<see cref="InUseByAnotherCopy"/>), and says nothing: its owner does.
    /// </summary>
    public DataFolder(string path, Log log, RunStats? stats = null, bool exclusive = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _stats = stats;
        bool created = true;
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception e)
        {
            created = false;
            log.Warn($"Data folder {Path} not created ({e.Message}); the game plays on without saving and tries again at each save");
        }
        _realRoot = FileProbe.Resolve(Path, out _, out _) ?? Path;
        if (exclusive && created)
        {
            Lock = DataFolderLock.Take(Path);
            if (Lock.State == DataFolderLockState.InUse)
            {
                UpdateNotice();
                return;
            }
        }
        RemoveStaleTemporaries();
        // Say at once (on the menu already) when nothing can be saved, not only at the first save.
        if (!created) _unwritable = true;
        else if (!CanCreateFiles(out string? why))
        {
            _unwritable = true;
            log.Warn($"The data folder {Path} cannot be written ({why}); the game plays on without saving and tries again at each save");
        }
        if (_unwritable) UpdateNotice();
        else if (Lock is { State: DataFolderLockState.Unavailable } unlocked)
            log.Warn($"The data folder {Path} could not be locked ({unlocked.Why}); a second copy of the game on it would not be noticed");
    }

    // The folder could not be made or written at start-up; cleared by the first write that succeeds.
    private bool _unwritable;

    private bool CanCreateFiles(out string? why)
    {
        why = null;
        string probe = System.IO.Path.Combine(Path, ".write-check." + TempSuffix() + ".tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    public string Path { get; }

    /// <summary>The folder's lock when it was asked for (null otherwise, or when the folder could not be made).</summary>
    public DataFolderLock? Lock { get; }

    /// <summary>
    /// Another copy of the game holds the folder: this run reads what is there but never writes, moves or
    /// removes anything in it; its changes live in memory only.
    /// </summary>
    public bool InUseByAnotherCopy => Lock is { State: DataFolderLockState.InUse };

    /// <summary>The log the folder's operations write their single failure lines to.</summary>
    public Log Log => _log;

    /// <summary>Files written to disk in this run.</summary>
    public long Writes { get; private set; }
    /// <summary>Write attempts that failed in this run.</summary>
    public long WriteFailures { get; private set; }

    /// <summary>A short text for the screen while a file could not be read or saving fails; empty otherwise.</summary>
    public string Notice { get; private set; } = "";
    /// <summary>Changes whenever <see cref="Notice"/> does (labels refresh on a change only).</summary>
    public int NoticeVersion { get; private set; }

    /// <summary>Some change of this run is not on disk (a held file was changed, or a write failed).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            foreach (var f in _all)
                if (f.HasUnsavedChanges) return true;
            return false;
        }
    }

    /// <summary>$XDG_DATA_HOME/opencity, else ~/.local/share/opencity (the platform's app data folder elsewhere).</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "opencity");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "opencity");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "opencity");
    }

    /// <summary>
    /// The full path of a file named <paramref name="name"/> + <paramref name="extension"/> directly in the
    /// folder, or null (with a log line) when the name could leave the folder.
    /// </summary>
    public string? FileFor(string? name, string extension)
    {
        if (!IsSafeName(name))
        {
            _log.Warn($"Refused file name {Quote(name)}: it must be a plain name inside the data folder");
            return null;
        }
        return System.IO.Path.Combine(Path, name + extension);
    }

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name == "." || name == ".." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || c == '\0' || char.IsControl(c)) return false;
        }
        return true;
    }

    private static string Quote(string? s) => s == null ? "(none)" : "\"" + s + "\"";

    /// <summary>The file <paramref name="stem"/> + <paramref name="extension"/>, or null (logged) when the name is refused.</summary>
    public StoredFile? File(string? stem, string extension)
    {
        if (stem != null && _files.TryGetValue((stem, extension), out var known)) return known;
        string? path = FileFor(stem, extension);
        if (path == null) return null;
        var f = new StoredFile(stem!, extension, path);
        _files[(stem!, extension)] = f;
        _all.Add(f);
        return f;
    }

    /// <summary>
    /// From now on every write of <paramref name="file"/> is followed, in the same flush, by a write of the
    /// same bytes to its last good copy (name + <see cref="LastGoodExtension"/>, through the same temporary
    /// file and rename), so a file damaged later on disk can be replaced by what the game last wrote. The copy.
    /// </summary>
    public StoredFile KeepLastGood(StoredFile file)
    {
        if (file.LastGood != null) return file.LastGood;
        var copy = File(file.FileName, LastGoodExtension) ?? throw new ArgumentException("not a plain file name: " + file.FileName, nameof(file));
        file.LastGood = copy;
        return copy;
    }

    // ----- reading -----

    /// <summary>
    /// Reads the file, at most <paramref name="maxBytes"/> of it. Bytes queued for it and not yet written are
    /// what is read. On Unreadable the reason is in <paramref name="why"/>; nothing is logged here (see <see cref="Hold"/>).
    /// </summary>
    public FileReadStatus Read(StoredFile file, int maxBytes, out ReadOnlyMemory<byte> data, out string? why)
    {
        data = default;
        why = null;
        if (file.DocumentDirty) Serialize(file);
        if (file.Dirty)
        {
            data = new ReadOnlyMemory<byte>(file.Pending, 0, file.PendingLength);
            return FileReadStatus.Ok;
        }
        if (file.Held)
        {
            why = file.HeldReason;
            return FileReadStatus.Unreadable;
        }
        var status = ReadFromDisk(file.FullPath, maxBytes, out var bytes, out int length, out why);
        file.Probed = true;
        if (status == FileReadStatus.Ok)
        {
            file.Disk = bytes;
            file.DiskLength = length;
            file.DiskKnown = true;
            data = new ReadOnlyMemory<byte>(bytes, 0, length);
        }
        else file.DiskKnown = false;
        return status;
    }

    private FileReadStatus ReadFromDisk(string path, int maxBytes, out byte[] bytes, out int length, out string? why)
    {
        bytes = Array.Empty<byte>();
        length = 0;
        string target = path;
        var kind = FileProbe.Probe(path, out long size, out why);
        if (kind == FileKind.Link)
        {
            string? real = FileProbe.Resolve(path, out bool dangling, out why);
            if (real == null) return dangling ? FileReadStatus.Missing : FileReadStatus.Unreadable;
            if (!IsInside(real))
            {
                why = "a link to a place outside the data folder";
                return FileReadStatus.Unreadable;
            }
            target = real;
            kind = FileProbe.Probe(real, out size, out why);
        }
        switch (kind)
        {
            case FileKind.Missing: return FileReadStatus.Missing;
            case FileKind.Directory:
                why = "a folder, not a file";
                return FileReadStatus.Unreadable;
            case FileKind.Special:
                why = "a pipe or device, not a file";
                return FileReadStatus.Unreadable;
            case FileKind.Unknown:
            case FileKind.Link:
                why ??= "cannot be looked at";
                return FileReadStatus.Unreadable;
        }
        if (size > maxBytes)
        {
            why = $"{size} bytes, more than the {maxBytes} a file of this kind may hold";
            return FileReadStatus.TooLarge;
        }

        using var handle = FileProbe.OpenRegularForReading(target, out bool missing, out why);
        if (handle == null) return missing ? FileReadStatus.Missing : FileReadStatus.Unreadable;
        try
        {
            // The size can change between the look and the read: never read more than the bound allows.
            var buffer = new byte[(int)Math.Min(size, maxBytes) + 1];
            long offset = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        why = $"more than the {maxBytes} bytes a file of this kind may hold";
                        return FileReadStatus.TooLarge;
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(length), offset);
                if (n <= 0) break;
                length += n;
                offset += n;
            }
            if (length > maxBytes)
            {
                why = $"more than the {maxBytes} bytes a file of this kind may hold";
                return FileReadStatus.TooLarge;
            }
            bytes = buffer;
            return FileReadStatus.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            length = 0;
            return FileReadStatus.Unreadable;
        }
    }

    private bool IsInside(string realPath)
    {
        string root = _realRoot.EndsWith(System.IO.Path.DirectorySeparatorChar) ? _realRoot : _realRoot + System.IO.Path.DirectorySeparatorChar;
        return realPath.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>
    /// The file could not be read (or kept aside): this run never writes it and plays with its defaults
    /// (or what <paramref name="consequence"/> says instead, for the log line). Logged once and shown in <see cref="Notice"/>.
    /// </summary>
    public void Hold(StoredFile file, string? reason, string? consequence = null)
    {
        if (file.Held) return;
        file.Held = true;
        file.HeldReason = reason ?? "unreadable";
        _stats?.Count("files_unreadable");
        _log.Warn($"{file.FileName} could not be read ({file.HeldReason}); it is left as it is, and {consequence ?? "this run plays with its defaults and does not write it"}");
        UpdateNotice();
    }

    /// <summary>
    /// Moves the damaged file aside under the first free name of name.bad, name.bad.1, ...; with
    /// <paramref name="copyOf"/> given, writes those bytes there instead and leaves the file in place.
    /// The name used, or null (with the reason) when it could not be kept aside.
    /// </summary>
    public string? KeepAside(StoredFile file, out string? why, ReadOnlyMemory<byte>? copyOf = null)
    {
        why = null;
        if (InUseByAnotherCopy)
        {
            why = "another copy of the game is using the data folder";
            return null;
        }
        for (int i = 0; i < MaxAsideNames; i++)
        {
            string name = i == 0 ? file.FileName + ".bad" : file.FileName + ".bad." + i;
            string aside = System.IO.Path.Combine(Path, name);
            if (FileProbe.Probe(aside, out _, out _) != FileKind.Missing) continue;
            try
            {
                if (copyOf is { } bytes)
                {
                    if (!WriteCopy(aside, bytes.Span, out why)) return null;
                }
                else
                {
                    System.IO.File.Move(file.FullPath, aside, overwrite: false);
                    file.DiskKnown = false;
                }
                _stats?.Count("files_kept_aside");
                return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Taken between the look and the move: try the next name; anything else ends the search.
                bool taken = FileProbe.Probe(aside, out _, out _) != FileKind.Missing;
                bool sourceGone = copyOf == null && FileProbe.Probe(file.FullPath, out _, out _) == FileKind.Missing;
                if (taken && !sourceGone) continue;
                why = e.Message;
                return null;
            }
        }
        why = $"all of {file.FileName}.bad to .bad.{MaxAsideNames - 1} are taken";
        return null;
    }

    // A new file holding the bytes; a copy that could not be finished is removed again.
    private static bool WriteCopy(string path, ReadOnlySpan<byte> bytes, out string? why)
    {
        why = null;
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Taken between the look and the create: the caller tries the next name.
            if (FileProbe.Probe(path, out _, out _) != FileKind.Missing) throw;
            why = e.Message;
            return false;
        }
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            try
            {
                System.IO.File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    // ----- writing -----

    /// <summary>
    /// Queues the file's new bytes for the next <see cref="Flush"/>. Bytes equal to what is on disk (or
    /// already queued) change nothing. A held file keeps them in memory only. False when the name is refused.
    /// </summary>
    public bool Write(string? stem, string extension, ReadOnlySpan<byte> bytes)
    {
        var file = File(stem, extension);
        if (file == null) return false;
        Write(file, bytes);
        return true;
    }

    /// <inheritdoc cref="Write(string?, string, ReadOnlySpan{byte})"/>
    public void Write(StoredFile file, ReadOnlySpan<byte> bytes)
    {
        if (file.Dirty)
        {
            if (bytes.SequenceEqual(file.Pending.AsSpan(0, file.PendingLength)))
            {
                RetryIfFailing(file);
                return;
            }
        }
        else if (file.DiskKnown && bytes.SequenceEqual(file.Disk.AsSpan(0, file.DiskLength))) return;
        if (file.Pending.Length < bytes.Length || file.Pending == file.Disk) file.Pending = new byte[Math.Max(bytes.Length, 64)];
        bytes.CopyTo(file.Pending);
        file.PendingLength = bytes.Length;
        file.Dirty = true;
        List(file);
    }

    /// <summary>The document's contents changed: it is serialised and written at the next flush.</summary>
    public void Changed(StoredFile file, IStoredDocument document)
    {
        file.Document = document;
        if (file.DocumentDirty)
        {
            RetryIfFailing(file);
            return;
        }
        file.DocumentDirty = true;
        List(file);
    }

    private void RetryIfFailing(StoredFile file)
    {
        if (file.Listed || !file.Failing) return;
        if (_flushes - file.LastAttempt >= RetryEveryFlushes) List(file);
    }

    private void List(StoredFile file)
    {
        if (file.Listed || file.Held || InUseByAnotherCopy) return;
        file.Listed = true;
        _dirty.Add(file);
    }

    private void Serialize(StoredFile file)
    {
        file.DocumentDirty = false;
        var doc = file.Document;
        if (doc == null) return;
        var buffer = file.DocumentBuffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        doc.Serialize(buffer);
        Write(file, buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes every file changed since the last flush (the host calls it at the end of each frame, at a
    /// scene change and at quit). With <paramref name="retryFailed"/>, files whose last write failed are
    /// tried again too. True when nothing is left unsaved.
    /// </summary>
    public bool Flush(bool retryFailed = false)
    {
        if (InUseByAnotherCopy) return !HasUnsavedChanges;
        _flushes++;
        if (retryFailed)
        {
            foreach (var f in _all)
                if ((f.Dirty || f.DocumentDirty) && !f.Held) List(f);
        }
        // Files stay marked as listed while they are written, so serialising one does not list it again.
        for (int i = 0; i < _dirty.Count; i++) FlushFile(_dirty[i]);
        for (int i = 0; i < _dirty.Count; i++) _dirty[i].Listed = false;
        _dirty.Clear();
        return _failing == 0;
    }

    private void FlushFile(StoredFile f)
    {
        if (f.DocumentDirty) Serialize(f);
        if (!f.Dirty || f.Held) return;
        if (!f.Probed)
        {
            // Never replace what is there without having read it: look first (once a run).
            var status = ReadFromDisk(f.FullPath, MaxDocumentBytes, out var bytes, out int length, out string? why);
            f.Probed = true;
            if (status == FileReadStatus.Ok)
            {
                f.Disk = bytes;
                f.DiskLength = length;
                f.DiskKnown = true;
            }
            else if (status != FileReadStatus.Missing)
            {
                Hold(f, status == FileReadStatus.TooLarge ? why : why ?? "unreadable");
                return;
            }
        }
        if (f.DiskKnown && f.Pending.AsSpan(0, f.PendingLength).SequenceEqual(f.Disk.AsSpan(0, f.DiskLength)))
        {
            f.Dirty = false;
            return;
        }
        f.LastAttempt = _flushes;
        if (WriteAtomic(f.FullPath, f.Pending.AsSpan(0, f.PendingLength), out string? reason))
        {
            (f.Disk, f.Pending) = (f.Pending, f.Disk);
            f.DiskLength = f.PendingLength;
            f.DiskKnown = true;
            f.Dirty = false;
            Writes++;
            _stats?.Count("disk_writes");
            if (f.Failing || _unwritable)
            {
                if (f.Failing)
                {
                    f.Failing = false;
                    _failing--;
                }
                if (_failing == 0)
                {
                    _unwritable = false;
                    _log.Info("Saving works again");
                    UpdateNotice();
                }
            }
            if (f.LastGood is { } copy)
            {
                // Now, not at a later turn of the loop: the copy may have been listed (and passed) already.
                Write(copy, f.Disk.AsSpan(0, f.DiskLength));
                FlushFile(copy);
            }
            return;
        }
        WriteFailures++;
        _stats?.Count("save_failures");
        if (f.Failing) return;
        f.Failing = true;
        _failing++;
        if (_failing == 1 && !_unwritable)
        {
            _log.Warn($"Could not save {f.FileName} ({reason}); the game plays on and tries again at the next save");
            UpdateNotice();
        }
    }

    /// <summary>
    /// Writes all bytes through a new temporary file (created exclusively, under a unique name beside the
    /// target) that is flushed and then renamed over the old file, so a crash never leaves half a file.
    /// Nothing is logged; the reason of a failure is returned.
    /// </summary>
    public bool WriteAtomic(string path, ReadOnlySpan<byte> bytes, out string? why)
    {
        why = null;
        string dir = System.IO.Path.GetDirectoryName(path) ?? Path;
        string tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + TempSuffix() + ".tmp");
        bool created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(true);
            }
            System.IO.File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            if (created)
            {
                try
                {
                    System.IO.File.Delete(tmp);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
            }
            return false;
        }
    }

    private string TempSuffix()
    {
        _tempCounter++;
        return Environment.ProcessId.ToString("x") + "-" + _tempCounter.ToString("x") + "-" + System.Random.Shared.Next().ToString("x8");
    }

    // Temporary files left by a run that was killed between create and rename: only ours, only plain files, only old ones.
    private void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Path)) return;
            var cutoff = DateTime.UtcNow.AddMinutes(-10);
            foreach (var tmp in Directory.EnumerateFiles(Path, ".*.tmp"))
            {
                if (FileProbe.Probe(tmp, out _, out _) != FileKind.Regular) continue;
                if (System.IO.File.GetLastWriteTimeUtc(tmp) > cutoff) continue;
                System.IO.File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True when nothing or a plain file is at the name (the log file is never opened through a link, pipe or device).</summary>
    public bool IsPlainFileOrMissing(string fileName)
    {
        if (!IsSafeName(fileName)) return false;
        var kind = FileProbe.Probe(System.IO.Path.Combine(Path, fileName), out _, out _);
        return kind == FileKind.Missing || kind == FileKind.Regular;
    }

    /// <summary>The notice of a run whose folder another copy of the game holds.</summary>
    public const string InUseNotice = "Another copy of the game is using this data folder: progress made in this one is not saved.";

    private void UpdateNotice()
    {
        string text = InUseByAnotherCopy ? InUseNotice : HeldOrFailingNotice();
        if (text == Notice) return;
        Notice = text;
        NoticeVersion++;
    }

    private string HeldOrFailingNotice()
    {
        string text = "";
        int held = 0;
        string names = "";
        foreach (var f in _all)
        {
            if (!f.Held) continue;
            held++;
            if (held <= 2) names += (held > 1 ? ", " : "") + f.FileName;
        }
        if (held > 2) names += $" and {held - 2} more";
        if (held > 0) text = $"Could not read {names}: left untouched, so this run's progress in it is not saved.";
        if (_failing > 0 || _unwritable) text += (text.Length > 0 ? "\n" : "") + "Progress is not being saved: the data folder is read-only or full.";
        return text;
    }
}
