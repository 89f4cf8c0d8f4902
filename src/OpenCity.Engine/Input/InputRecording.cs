using System.IO.Compression;
using System.Security.Cryptography;

namespace OpenCity.Engine;

/// <summary>One file of the saved state a recording started from.</summary>
public sealed record SavedFile(string Name, byte[] Bytes);

/// <summary>The run statistics at one moment: frames, caught exceptions, counters and maxima.</summary>
public sealed class StatsSnapshot
{
    public long Frames;
    public long Exceptions;
    public readonly SortedDictionary<string, long> Counters = new(StringComparer.Ordinal);
    public readonly SortedDictionary<string, double> Maxima = new(StringComparer.Ordinal);

    public static StatsSnapshot Of(RunStats s)
    {
        var o = new StatsSnapshot { Frames = s.Frames, Exceptions = s.Exceptions };
        foreach (var kv in s.Counters) o.Counters[kv.Key] = kv.Value;
        foreach (var kv in s.Maxima) o.Maxima[kv.Key] = kv.Value;
        return o;
    }

    public void ApplyTo(RunStats s)
    {
        s.Frames = Frames;
        s.Exceptions = Exceptions;
        s.Counters.Clear();
        s.Maxima.Clear();
        foreach (var kv in Counters) s.Counters[kv.Key] = kv.Value;
        foreach (var kv in Maxima) s.Maxima[kv.Key] = kv.Value;
    }

    /// <summary>The first difference from <paramref name="o"/>, or null when the two agree.</summary>
    public string? FirstDifference(StatsSnapshot o)
    {
        if (Frames != o.Frames) return $"frames {Frames} recorded, {o.Frames} replayed";
        if (Exceptions != o.Exceptions) return $"exceptions {Exceptions} recorded, {o.Exceptions} replayed";
        foreach (var kv in Counters)
            if (!o.Counters.TryGetValue(kv.Key, out long v) || v != kv.Value) return $"{kv.Key} {kv.Value} recorded, {(o.Counters.TryGetValue(kv.Key, out v) ? v : 0)} replayed";
        foreach (var kv in o.Counters)
            if (!Counters.ContainsKey(kv.Key)) return $"{kv.Key} not recorded, {kv.Value} replayed";
        foreach (var kv in Maxima)
            if (!o.Maxima.TryGetValue(kv.Key, out double v) || BitConverter.DoubleToInt64Bits(v) != BitConverter.DoubleToInt64Bits(kv.Value))
                return $"{kv.Key} {kv.Value} recorded, {(o.Maxima.TryGetValue(kv.Key, out v) ? v : 0)} replayed";
        foreach (var kv in o.Maxima)
            if (!Maxima.ContainsKey(kv.Key)) return $"{kv.Key} not recorded, {kv.Value} replayed";
        return null;
    }

    internal void Write(ByteWriter w)
    {
        w.VarUInt((ulong)Frames);
        w.VarUInt((ulong)Exceptions);
        w.VarUInt((ulong)Counters.Count);
        foreach (var kv in Counters)
        {
            w.Str(kv.Key);
            w.VarInt(kv.Value);
        }
        w.VarUInt((ulong)Maxima.Count);
        foreach (var kv in Maxima)
        {
            w.Str(kv.Key);
            w.F64(kv.Value);
        }
    }

    internal static StatsSnapshot Read(ByteReader r)
    {
        var s = new StatsSnapshot
        {
            Frames = r.Count(int.MaxValue, "frame count"),
            Exceptions = r.Count(int.MaxValue, "exception count"),
        };
        int n = r.Count(1024, "counter count");
        for (int i = 0; i < n; i++) s.Counters[r.Str(128, "counter name")] = r.VarInt();
        n = r.Count(1024, "maximum count");
        for (int i = 0; i < n; i++) s.Maxima[r.Str(128, "maximum name")] = r.F64();
        return s;
    }
}

/// <summary>
/// A stretch of play that starts at a scene load: how the host stood then (random numbers, clock,
/// statistics, saved state, the input of the frame before) and every frame from there, with a world
/// digest once a second. A replay can start at any segment; the ones after it follow by themselves.
/// </summary>
public sealed class RecordingSegment
{
    public string Scene = "";
    public ulong Rng0, Rng1;
    public double Time, UnscaledTime, FixedTime;
    public float TimeScale = 1f, FixedDeltaTime = 0.02f, MaximumDeltaTime = 1f / 3f;
    public int FrameCount, TargetFrameRate = -1, MaxFixedSteps = 8, Quality = 2;
    public StatsSnapshot Stats = new();
    public List<SavedFile> Saves = new();
    /// <summary>SHA-256 (first 16 bytes) over the saved files.</summary>
    public byte[] SavesDigest = new byte[16];
    /// <summary>The frame stream: the input before the first frame, then <see cref="Frames"/> frames.</summary>
    public byte[] Stream = Array.Empty<byte>();
    public int Frames;
    public float Seconds;
    public readonly List<WorldDigest> Digests = new();

    internal ByteWriter? Live;

    public static byte[] DigestOf(IReadOnlyList<SavedFile> files)
    {
        var sorted = new List<SavedFile>(files);
        sorted.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[8];
        foreach (var f in sorted)
        {
            var name = System.Text.Encoding.UTF8.GetBytes(f.Name);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(len, name.Length);
            sha.AppendData(len);
            sha.AppendData(name);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(len, f.Bytes.Length);
            sha.AppendData(len);
            sha.AppendData(f.Bytes);
        }
        return sha.GetHashAndReset().AsSpan(0, 16).ToArray();
    }
}

/// <summary>
/// A recording of play: the seed, the build it was made with, how the run was set up, its segments, and
/// at the end the run's statistics. Stored compactly (run-length and delta coded, then deflated) behind
/// a header with the build and a checksum, and read back with every value checked.
/// </summary>
public sealed class Recording
{
    /// <summary>The format this build writes and reads; a file of any other (older or newer) is refused.</summary>
    public const ushort FormatVersion = 4;
    public static ReadOnlySpan<byte> Magic => "OCRP"u8;
    public const int MaxBodyBytes = 64 << 20;
    public const int MaxSavedBytes = 4 << 20;
    public const int MaxSavedFiles = 256;

    public string Version = "";
    public int Seed;
    /// <summary>
    /// How the run was set up, as named numbers the program chooses (what drove it, how its services were
    /// set); a replay sets itself up the same way from them. Names follow <see cref="IsSettingName"/>.
    /// </summary>
    public readonly SortedDictionary<string, double> Settings = new(StringComparer.Ordinal);
    /// <summary>At most this many settings go into the file, each within ±<see cref="MaxSettingValue"/>; others are left out.</summary>
    public const int MaxSettings = 64;
    public const double MaxSettingValue = 1e12;
    /// <summary>True when the run ended normally and <see cref="FinalStats"/> holds its statistics.</summary>
    public bool Complete;
    public StatsSnapshot? FinalStats;
    public readonly List<RecordingSegment> Segments = new();

    /// <summary>A setting's value, or <paramref name="fallback"/> when the recording has none of that name.</summary>
    public double Setting(string name, double fallback = 0) => Settings.TryGetValue(name, out double v) ? v : fallback;

    /// <summary>A setting name: 1 to 40 small letters, digits or underscores.</summary>
    public static bool IsSettingName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 40) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')) return false;
        return true;
    }

    private static bool Writable(KeyValuePair<string, double> kv) =>
        IsSettingName(kv.Key) && double.IsFinite(kv.Value) && Math.Abs(kv.Value) <= MaxSettingValue;

    public int TotalFrames
    {
        get
        {
            int n = 0;
            foreach (var s in Segments) n += s.Frames;
            return n;
        }
    }

    // ----- writing -----

    private ByteWriter? _body;
    private MemoryStream? _packed;
    private readonly Dictionary<string, int> _digestNames = new(StringComparer.Ordinal);
    private readonly List<string> _digestNameOrder = new();

    /// <summary>The whole file as bytes (reusing its buffers between calls).</summary>
    public ReadOnlySpan<byte> ToBytes() => ToBytes(null, CompressionLevel.Optimal);

    internal ReadOnlySpan<byte> ToBytes(FrameEncoder? liveEncoder, CompressionLevel level)
    {
        var w = _body ??= new ByteWriter(4096);
        w.Clear();
        w.VarInt(Seed);
        int settings = 0;
        foreach (var kv in Settings)
            if (Writable(kv)) settings++;
        settings = Math.Min(settings, MaxSettings);
        w.VarUInt((ulong)settings);
        int written = 0;
        foreach (var kv in Settings)
        {
            if (written == settings) break;
            if (!Writable(kv)) continue;
            w.Str(kv.Key);
            w.F64(kv.Value);
            written++;
        }
        w.Bool(Complete && FinalStats != null);
        w.VarUInt((ulong)Segments.Count);
        for (int i = 0; i < Segments.Count; i++)
        {
            var s = Segments[i];
            w.Str(s.Scene);
            w.U64(s.Rng0);
            w.U64(s.Rng1);
            w.F64(s.Time);
            w.F64(s.UnscaledTime);
            w.F64(s.FixedTime);
            w.F32(s.TimeScale);
            w.F32(s.FixedDeltaTime);
            w.F32(s.MaximumDeltaTime);
            w.VarInt(s.FrameCount);
            w.VarInt(s.TargetFrameRate);
            w.VarInt(s.MaxFixedSteps);
            w.VarInt(s.Quality);
            s.Stats.Write(w);
            w.Bytes(s.SavesDigest);
            w.VarUInt((ulong)s.Saves.Count);
            foreach (var f in s.Saves)
            {
                w.Str(f.Name);
                w.Block(f.Bytes);
            }
            w.VarUInt((ulong)s.Frames);
            w.F32(s.Seconds);
            if (s.Live != null)
            {
                // A segment still being recorded: its stream so far plus the run of unchanged frames not yet written.
                int before = s.Live.Length;
                if (i == Segments.Count - 1) liveEncoder?.PeekRepeat(s.Live);
                w.Block(s.Live.Span);
                s.Live.Truncate(before);
            }
            else w.Block(s.Stream);
            WorldDigest.WriteAll(w, s.Digests, _digestNames, _digestNameOrder);
        }
        if (Complete && FinalStats != null) FinalStats.Write(w);

        var ms = _packed ??= new MemoryStream();
        Pack(ms, w.Span, Version, level);
        return ms.GetBuffer().AsSpan(0, (int)ms.Length);
    }

    /// <summary>The file around a body: magic, format, version, body length and checksum, packed length, then the deflated body.</summary>
    internal static void Pack(MemoryStream ms, ReadOnlySpan<byte> body, string version, CompressionLevel level = CompressionLevel.Optimal)
    {
        var fnv = Fnv64.Start();
        fnv.Add(body);
        ms.SetLength(0);
        var head = new ByteWriter(128);
        head.Bytes(Magic);
        head.U16(FormatVersion);
        head.Str(version);
        head.U32((uint)body.Length);
        head.U64(fnv.Value);
        head.U32(0); // the packed length, filled in below
        ms.Write(head.Span);
        using (var z = new DeflateStream(ms, level, leaveOpen: true)) z.Write(body);
        var all = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(all.Slice(head.Length - 4), (uint)(all.Length - head.Length));
    }

    // ----- reading -----

    /// <summary>Reads a recording, checking everything; throws <see cref="ReplayFileException"/> with the reason when it cannot be played.</summary>
    public static Recording Load(string path, string expectedVersion)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) throw new ReplayFileException($"no replay file at {path}");
            // Opened without blocking and taken only when it is a regular file: a named pipe would block the
            // open until something writes to it, a device could be read for ever.
            var handle = FileProbe.OpenRegularForReading(path, out bool missing, out string? why);
            if (handle == null)
                throw new ReplayFileException(missing ? $"no replay file at {path}" : $"the replay file {path} cannot be read: {why}");
            // Read with a cap all the same: the file can grow while it is read.
            const int cap = MaxBodyBytes + 4096;
            using var fs = new FileStream(handle, FileAccess.Read);
            if (fs.CanSeek && fs.Length > cap) throw new ReplayFileException($"{path} is too large to be a replay file");
            using var ms = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                ms.Write(chunk, 0, n);
                if (ms.Length > cap) throw new ReplayFileException($"{path} is too large to be a replay file");
            }
            bytes = ms.ToArray();
        }
        catch (ReplayFileException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"the replay file {path} cannot be read: {e.Message}");
        }
        return Parse(bytes, expectedVersion);
    }

    public static Recording Parse(byte[] bytes, string? expectedVersion)
    {
        var r = new ByteReader(bytes);
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new ReplayFileException("this is not a replay file");
        r.U32();
        ushort format = r.U16();
        if (format < FormatVersion)
            throw new ReplayFileException($"the replay file has format {format}, made by an older build; this game reads format {FormatVersion} only");
        if (format != FormatVersion) throw new ReplayFileException($"the replay file has format {format}; this game reads format {FormatVersion}");
        string version = r.Str(256, "version");
        if (expectedVersion != null && version != expectedVersion)
            throw new ReplayFileException($"the replay was recorded by version {version}; this game is version {expectedVersion}");
        int bodyLength = (int)Math.Min(r.U32(), int.MaxValue);
        if (bodyLength > MaxBodyBytes) throw new ReplayFileException("the replay file is damaged (its body is too large)");
        ulong sum = r.U64();
        long packed = r.U32();
        if (bytes.Length - r.Position < packed) throw new ReplayFileException("the replay file is truncated (it is shorter than its header says)");
        if (bytes.Length - r.Position > packed) throw new ReplayFileException("the replay file is damaged (it is longer than its header says)");
        var body = new byte[bodyLength];
        int got = 0;
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes, r.Position, bytes.Length - r.Position), CompressionMode.Decompress);
            while (got < bodyLength)
            {
                int n = z.Read(body, got, bodyLength - got);
                if (n == 0) break;
                got += n;
            }
            if (got == bodyLength && z.ReadByte() >= 0) throw new ReplayFileException("the replay file is damaged (more data than its header says)");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFileException("the replay file is damaged (its compressed data is broken)");
        }
        if (got < bodyLength) throw new ReplayFileException("the replay file is truncated (it ends before its recorded frames do)");
        var fnv = Fnv64.Start();
        fnv.Add(body);
        if (fnv.Value != sum) throw new ReplayFileException("the replay file is damaged (its checksum does not match)");

        var rec = new Recording { Version = version };
        var b = new ByteReader(body);
        rec.Seed = (int)b.Int(int.MinValue, int.MaxValue, "seed");
        int settings = b.Count(MaxSettings, "setting count");
        for (int i = 0; i < settings; i++)
        {
            string name = b.Str(40, "setting name");
            if (!IsSettingName(name) || rec.Settings.ContainsKey(name)) throw new ReplayFileException("the replay file is damaged (a setting has no plain name of its own)");
            rec.Settings[name] = b.FiniteDouble(MaxSettingValue, "setting " + name);
        }
        rec.Complete = b.Bool();
        int segments = b.Count(4096, "segment count");
        if (segments == 0) throw new ReplayFileException("the replay file holds no play");
        for (int i = 0; i < segments; i++) rec.Segments.Add(ReadSegment(b));
        if (rec.Complete) rec.FinalStats = StatsSnapshot.Read(b);
        if (!b.AtEnd) throw new ReplayFileException("the replay file is damaged (data after its end)");
        return rec;
    }

    private static RecordingSegment ReadSegment(ByteReader b)
    {
        var s = new RecordingSegment { Scene = b.Str(64, "scene name") };
        if (!DataFolder.IsSafeName(s.Scene)) throw new ReplayFileException("the replay file is damaged (a scene name is not a plain name)");
        s.Rng0 = b.U64();
        s.Rng1 = b.U64();
        s.Time = b.FiniteDouble(1e12, "time");
        s.UnscaledTime = b.FiniteDouble(1e12, "time");
        s.FixedTime = b.FiniteDouble(1e12, "time");
        s.TimeScale = b.Finite(100f, "time scale");
        s.FixedDeltaTime = b.Finite(1f, "fixed step");
        s.MaximumDeltaTime = b.Finite(10f, "longest frame");
        if (s.TimeScale < 0f || s.FixedDeltaTime <= 0f || s.MaximumDeltaTime < 0f) throw new ReplayFileException("the replay file is damaged (a clock setting is negative)");
        s.FrameCount = b.Int(0, int.MaxValue, "frame number");
        s.TargetFrameRate = b.Int(-1, 10000, "frame rate");
        s.MaxFixedSteps = b.Int(0, 1000, "physics steps per frame");
        s.Quality = b.Int(0, 100, "quality level");
        s.Stats = StatsSnapshot.Read(b);
        for (int i = 0; i < 16; i++) s.SavesDigest[i] = b.Byte();
        int files = b.Count(MaxSavedFiles, "saved file count");
        long total = 0;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < files; i++)
        {
            string name = b.Str(128, "saved file name");
            if (!SavedState.IsSaveName(name) || !names.Add(name))
                throw new ReplayFileException("the replay file is refused: a saved file in it has a name that is not a plain file name of the data folder");
            var data = b.Block(MaxSavedBytes, "saved file");
            total += data.Length;
            if (total > MaxSavedBytes) throw new ReplayFileException("the replay file is refused: its saved state is too large");
            s.Saves.Add(new SavedFile(name, data));
        }
        s.Frames = b.Count(int.MaxValue, "frame count");
        s.Seconds = b.Finite(1e9f, "length");
        s.Stream = b.Block(MaxBodyBytes, "frame stream");
        WorldDigest.ReadAll(b, s.Digests, Math.Min(s.Frames, int.MaxValue - 1) + 1);

        // Every frame is checked before play starts, so a damaged stream is refused instead of played halfway.
        var dec = new FrameDecoder(s.Stream);
        if (!dec.Next()) throw new ReplayFileException("the replay file is damaged (a segment has no starting input)");
        long n = 0;
        while (n <= s.Frames && dec.Next()) n += 1 + dec.SkipRun();
        if (n != s.Frames) throw new ReplayFileException($"the replay file is truncated or damaged (a segment says {s.Frames} frames and holds {n})");
        return s;
    }
}

/// <summary>The saved state a recording starts from: the plain files directly in the data folder (not the log, the lock, temporaries, files kept aside or recordings).</summary>
public static class SavedState
{
    public static bool IsSaveName(string name) =>
        DataFolder.IsSafeName(name) && name.Length <= 128 && !name.StartsWith('.')
        && !name.StartsWith("opencity.log", StringComparison.OrdinalIgnoreCase)
        && !name.Equals(DataFolderLock.FileName, StringComparison.OrdinalIgnoreCase)
        && !name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".bad", StringComparison.OrdinalIgnoreCase)
        && !name.Contains(".bad.", StringComparison.OrdinalIgnoreCase)
        && !name.EndsWith(".ocrp", StringComparison.OrdinalIgnoreCase);

    public static List<SavedFile> Snapshot(string folder, Log log)
    {
        var list = new List<SavedFile>();
        try
        {
            if (!Directory.Exists(folder)) return list;
            var names = new List<string>();
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(path);
                if (IsSaveName(name)) names.Add(name);
            }
            names.Sort(StringComparer.Ordinal);
            long total = 0;
            foreach (var name in names)
            {
                if (list.Count >= Recording.MaxSavedFiles) break;
                var full = Path.Combine(folder, name);
                // Only plain files: a link, a pipe (whose read would block) or a device is no saved state.
                if (FileProbe.Probe(full, out long length, out _) != FileKind.Regular) continue;
                if (total + length > Recording.MaxSavedBytes)
                {
                    log.Warn($"recording: the saved state is too large to keep; {name} and later files are left out");
                    break;
                }
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warn($"recording: {name} could not be read for the saved state: {e.Message}");
                    continue;
                }
                total += bytes.Length;
                list.Add(new SavedFile(name, bytes));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"recording: the saved state could not be read whole: {e.Message}");
        }
        return list;
    }

    /// <summary>Writes the files of a recording into an empty folder of the replay's own.</summary>
    public static void Restore(IReadOnlyList<SavedFile> files, string folder)
    {
        Directory.CreateDirectory(folder);
        var root = Path.GetFullPath(folder);
        foreach (var f in files)
        {
            if (!IsSaveName(f.Name)) continue;
            var full = Path.GetFullPath(Path.Combine(root, f.Name));
            if (Path.GetDirectoryName(full) != root.TrimEnd(Path.DirectorySeparatorChar)) continue;
            File.WriteAllBytes(full, f.Bytes);
        }
    }
}
