using System.Globalization;
using System.Text;

namespace OpenCity.Engine;

/// <summary>One named number of a world digest.</summary>
public readonly record struct DigestValue(string Name, double Value);

/// <summary>
/// A small digest of the world at the end of one frame, filled by the game: a hash over everything that
/// moves, and a few named numbers (the game chooses them) so that a replay which leaves the recorded play
/// can say in words where it first differed. Two digests agree when the hash and every value agree bit for bit.
/// </summary>
public sealed class WorldDigest
{
    /// <summary>At most this many values are kept (later ones are left out), each name at most <see cref="MaxNameLength"/> characters of plain text.</summary>
    public const int MaxValues = 32;
    public const int MaxNameLength = 40;

    private readonly List<DigestValue> _values = new();

    public long Frame;
    public ulong Hash;
    public IReadOnlyList<DigestValue> Values => _values;

    /// <summary>Adds a named value; a name that is not plain (see <see cref="IsValueName"/>) or one past <see cref="MaxValues"/> is left out.</summary>
    public void Add(string name, double value)
    {
        if (_values.Count < MaxValues && IsValueName(name)) _values.Add(new DigestValue(name, value));
    }

    public void Clear()
    {
        Frame = 0;
        Hash = 0;
        _values.Clear();
    }

    /// <summary>A value name: 1 to <see cref="MaxNameLength"/> letters, digits, spaces, dots, dashes or underscores.</summary>
    public static bool IsValueName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '-' or '_')) return false;
        return true;
    }

    public bool SameWorld(WorldDigest o) => FirstDifference(o) == null;

    /// <summary>Where <paramref name="replayed"/> first differs from this recorded digest, in words; null when the two agree.</summary>
    public string? FirstDifference(WorldDigest replayed)
    {
        var a = _values;
        var b = replayed._values;
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            if (i >= b.Count) return $"{a[i].Name} {Number(a[i].Value)} recorded, not replayed";
            if (i >= a.Count) return $"{b[i].Name} not recorded, {Number(b[i].Value)} replayed";
            if (a[i].Name != b[i].Name) return $"{a[i].Name} recorded where the replay has {b[i].Name}";
            if (BitConverter.DoubleToInt64Bits(a[i].Value) != BitConverter.DoubleToInt64Bits(b[i].Value))
                return $"{a[i].Name} {Number(a[i].Value)} recorded, {Number(b[i].Value)} replayed";
        }
        if (Hash != replayed.Hash) return string.Create(CultureInfo.InvariantCulture, $"hash {Hash:x16} recorded, {replayed.Hash:x16} replayed (every named value agrees)");
        return null;
    }

    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public override string ToString()
    {
        var s = new StringBuilder();
        foreach (var v in _values) s.Append(v.Name).Append(' ').Append(v.Value.ToString("0.###", CultureInfo.InvariantCulture)).Append(", ");
        return s.Append(CultureInfo.InvariantCulture, $"hash {Hash:x16}").ToString();
    }

    // ----- in a recording -----

    /// <summary>Writes digests: their count, their value names once in a table, then each digest.</summary>
    internal static void WriteAll(ByteWriter w, List<WorldDigest> digests, Dictionary<string, int> names, List<string> order)
    {
        names.Clear();
        order.Clear();
        foreach (var d in digests)
            foreach (var v in d._values)
                if (names.TryAdd(v.Name, order.Count)) order.Add(v.Name);
        w.VarUInt((ulong)digests.Count);
        w.VarUInt((ulong)order.Count);
        foreach (var name in order) w.Str(name);
        long last = 0;
        foreach (var d in digests)
        {
            w.VarUInt((ulong)(d.Frame - last));
            last = d.Frame;
            w.U64(d.Hash);
            w.VarUInt((ulong)d._values.Count);
            foreach (var v in d._values)
            {
                w.VarUInt((ulong)names[v.Name]);
                WriteNumber(w, v.Value);
            }
        }
    }

    internal static void ReadAll(ByteReader r, List<WorldDigest> into, int maxDigests)
    {
        int digests = r.Count(maxDigests, "digest count");
        // Each digest brings at most its own values' names; the table grows as it is read, so a count
        // that claims more than the file holds runs out of file before it takes much room.
        int n = r.Count((int)Math.Min((long)MaxValues * digests, int.MaxValue), "digest name count");
        var names = new List<string>(Math.Min(n, MaxValues));
        for (int i = 0; i < n; i++)
        {
            string name = r.Str(MaxNameLength, "digest value name");
            if (!IsValueName(name)) throw new ReplayFileException("the replay file is damaged (a digest value has no plain name)");
            names.Add(name);
        }
        long frame = 0;
        for (int i = 0; i < digests; i++)
        {
            frame += r.Count(int.MaxValue, "digest frame");
            var d = new WorldDigest { Frame = frame, Hash = r.U64() };
            int values = r.Count(MaxValues, "digest value count");
            if (values > 0 && n == 0) throw new ReplayFileException("the replay file is damaged (a digest has values and the table no names)");
            for (int k = 0; k < values; k++)
            {
                string name = names[r.Count(n - 1, "digest value name")];
                d._values.Add(new DigestValue(name, ReadNumber(r)));
            }
            into.Add(d);
        }
    }

    // A number as a whole number when it is one, as a float when that holds it exactly, else as a double.
    private const byte AsWhole = 0, AsSingle = 1, AsDouble = 2;

    private static void WriteNumber(ByteWriter w, double v)
    {
        if (Math.Abs(v) < 1e15 && v == Math.Floor(v) && BitConverter.DoubleToInt64Bits(v) != BitConverter.DoubleToInt64Bits(-0.0))
        {
            w.Byte(AsWhole);
            w.VarInt((long)v);
        }
        else if (BitConverter.DoubleToInt64Bits((double)(float)v) == BitConverter.DoubleToInt64Bits(v))
        {
            w.Byte(AsSingle);
            w.F32((float)v);
        }
        else
        {
            w.Byte(AsDouble);
            w.F64(v);
        }
    }

    private static double ReadNumber(ByteReader r) => r.Byte() switch
    {
        AsWhole => r.VarInt(),
        AsSingle => r.F32(),
        AsDouble => r.F64(),
        _ => throw new ReplayFileException("the replay file is damaged (a digest value of an unknown kind)"),
    };
}

/// <summary>Fills a digest of the world the host is running now (the game knows what its world holds); the digest comes empty.</summary>
public delegate void WorldDigester(Host host, WorldDigest digest);
