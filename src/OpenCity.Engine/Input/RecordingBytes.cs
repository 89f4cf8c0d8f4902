/*
 * Turns values into bytes and back, with an exception for bad data and a running 64-bit hash.
 * ByteWriter appends at Length and ByteReader consumes from Position; no field carries a type
 * mark, so reads must follow the order and types of the writes. Fixed-width numbers are
 * little-endian, lengths and signed integers use a variable-length form, and floats travel as raw
 * bits. The reader reports short or out-of-range data as ReplayFileException. Fnv64 begins with
 * Start and folds in each Add, so the order of calls changes its result.
 */
using System.Buffers.Binary;
using System.Text;

namespace OpenCity.Engine;

/// <summary>A replay file that cannot be played: damaged, truncated, hostile, or from another build.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}

/// <summary>A growable little-endian byte buffer with variable-length integers; reused, so writing a frame allocates nothing.</summary>
internal sealed class ByteWriter
{
    private byte[] _buf;

    /// <summary>
    /// The floor of 16 keeps the size above zero, which the doubling in Room needs in order to
    /// grow.
    /// </summary>
    public ByteWriter(int capacity = 256) => _buf = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: later writes can change it, and once Room swaps the
    /// array it shows the old one. Take it after the last write.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>
    /// Can only shorten: a length beyond the current one leaves everything in place, and a negative
    /// one empties the buffer.
    /// </summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    /// <summary>
    /// Ensures n more bytes fit after Length. With 250 of 256 bytes used, a request for 10 doubles
    /// the array to 512.
    /// </summary>
    private void Room(int n)
    {
        if (Length + n <= _buf.Length) return;
        int size = _buf.Length;
        while (size < Length + n) size *= 2;
        Array.Resize(ref _buf, size);
    }

    public void Byte(byte b)
    {
        Room(1);
        _buf[Length++] = b;
    }

    public void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on each byte but the last:
    /// 300 becomes AC 02.
    /// </summary>
    public void VarUInt(ulong v)
    {
        // Ten bytes hold the longest case, since 64 bits at seven per byte need ten.
        Room(10);
        while (v >= 0x80)
        {
            _buf[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[Length++] = (byte)v;
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negatives stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void U16(ushort v)
    {
        Room(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(Length), v);
        Length += 2;
    }

    public void U32(uint v)
    {
        Room(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
        Length += 4;
    }

    public void U64(ulong v)
    {
        Room(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
        Length += 8;
    }

    public void F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));

    public void F64(double v) => U64(BitConverter.DoubleToUInt64Bits(v));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, because the reader needs the byte length to
    /// find the end.
    /// </summary>
    public void Str(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Room(n);
        Length += Encoding.UTF8.GetBytes(s, _buf.AsSpan(Length));
    }

    /// <summary>
    /// Writes no length, so the reader must know the size by other means; Block adds the prefix.
    /// </summary>
    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Block(ReadOnlySpan<byte> bytes)
    {
        VarUInt((ulong)bytes.Length);
        Bytes(bytes);
    }
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; every read is bounds-checked and a short file is refused, never overrun.</summary>
internal sealed class ByteReader
{
    private readonly byte[] _buf;
    private readonly int _end;

    public ByteReader(byte[] buf, int start = 0, int length = -1)
    {
        _buf = buf;
        Position = start;
        // The end is exclusive, and a negative length means up to the end of the array.
        _end = length < 0 ? buf.Length : start + length;
    }

    public int Position { get; private set; }
    public bool AtEnd => Position >= _end;

    private void Need(int n)
    {
        // Subtracting from the end, rather than adding n to Position, keeps a huge n from
        // overflowing past the check.
        if (n < 0 || _end - Position < n) throw new ReplayFileException("the replay file is truncated or damaged (it ends in the middle of a record)");
    }

    public byte Byte()
    {
        Need(1);
        return _buf[Position++];
    }

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) throw new ReplayFileException("the replay file is damaged (a yes/no value is neither)");
        return b == 1;
    }

    public ulong VarUInt()
    {
        ulong v = 0;
        // Shifts run from 0 to 63, so ten bytes are read at most; if the tenth still has its high
        // bit set, the number is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFileException("the replay file is damaged (a number runs on too long)");
    }

    public long VarInt()
    {
        ulong u = VarUInt();
        // Undoes the sign folding of the writer: 3 gives 1 ^ -1, which is -2.
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count or index in [0, max].</summary>
    public int Count(int max, string what)
    {
        ulong v = VarUInt();
        // Compared as unsigned 64-bit before the cast, so a huge value cannot wrap into a valid or
        // negative int.
        if (v > (ulong)max) throw new ReplayFileException($"the replay file is damaged ({what} {v} is out of range)");
        return (int)v;
    }

    public int Int(int min, int max, string what)
    {
        long v = VarInt();
        if (v < min || v > max) throw new ReplayFileException($"the replay file is damaged ({what} {v} is out of range)");
        return (int)v;
    }

    public ushort U16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_buf.AsSpan(Position));
        Position += 2;
        return v;
    }

    public uint U32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_buf.AsSpan(Position));
        Position += 4;
        return v;
    }

    public ulong U64()
    {
        Need(8);
        var v = BinaryPrimitives.ReadUInt64LittleEndian(_buf.AsSpan(Position));
        Position += 8;
        return v;
    }

    public float F32() => BitConverter.UInt32BitsToSingle(U32());

    /// <summary>A finite float within ±<paramref name="limit"/>.</summary>
    public float Finite(float limit, string what)
    {
        float v = F32();
        // NaN and infinity need their own test, because NaN compares false with any limit.
        if (!float.IsFinite(v) || MathF.Abs(v) > limit) throw new ReplayFileException($"the replay file is damaged ({what} is not a usable number)");
        return v;
    }

    public double F64() => BitConverter.UInt64BitsToDouble(U64());

    public double FiniteDouble(double limit, string what)
    {
        double v = F64();
        if (!double.IsFinite(v) || Math.Abs(v) > limit) throw new ReplayFileException($"the replay file is damaged ({what} is not a usable number)");
        return v;
    }

    public string Str(int maxBytes, string what)
    {
        int n = Count(maxBytes, what + " length");
        // Checked before decoding, so a damaged length fails here instead of reaching past the
        // end.
        Need(n);
        string s;
        try
        {
            // This decoder throws on invalid UTF-8 instead of substituting characters; its
            // exception derives from ArgumentException, hence the catch below.
            s = new UTF8Encoding(false, true).GetString(_buf, Position, n);
        }
        catch (ArgumentException)
        {
            throw new ReplayFileException($"the replay file is damaged ({what} is not text)");
        }
        Position += n;
        return s;
    }

    public byte[] Block(int maxBytes, string what)
    {
        int n = Count(maxBytes, what + " size");
        Need(n);
        // Copies the bytes, so the result does not share memory with the reader's buffer.
        var b = _buf.AsSpan(Position, n).ToArray();
        Position += n;
        return b;
    }
}

/// <summary>FNV-1a, 64 bits: the checksum of a replay body and the hash of a world digest.</summary>
public struct Fnv64
{
    private const ulong Prime = 0x100000001B3UL;
    public ulong Value;

    /// <summary>
    /// A default Fnv64 holds zero instead of this starting value and gives different hashes, so
    /// begin here.
    /// </summary>
    public static Fnv64 Start() => new() { Value = 0xCBF29CE484222325UL };

    public void Add(ReadOnlySpan<byte> bytes)
    {
        ulong h = Value;
        for (int i = 0; i < bytes.Length; i++)
        {
            h ^= bytes[i];
            h *= Prime;
        }
        Value = h;
    }

    /// <summary>
    /// Feeds the low byte first, so the result equals hashing the four bytes that ByteWriter.U32
    /// writes, on any machine.
    /// </summary>
    public void Add(uint v)
    {
        ulong h = Value;
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }
        Value = h;
    }

    public void Add(int v) => Add((uint)v);

    /// <summary>
    /// Hashes the exact bits, so 0 and -0 give different results although they compare equal.
    /// </summary>
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(System.Numerics.Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }
}
