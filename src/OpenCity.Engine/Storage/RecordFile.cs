using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace OpenCity.Engine;

/// <summary>The primitive kinds a record member may hold.</summary>
public enum RecordMemberType
{
    Int32,
    Boolean,
}

/// <summary>One member of a record: its name, its kind and its value (a boolean as 0 or 1).</summary>
public readonly record struct RecordMember(string Name, RecordMemberType Type, int Value);

/// <summary>How reading a record went.</summary>
public enum RecordReadResult
{
    /// <summary>The values were read.</summary>
    Ok,
    /// <summary>No file of that name: the normal first-run case.</summary>
    Missing,
    /// <summary>A file exists but is not a record of the expected class; it was kept aside as name.dat.bad (or the next free .bad name).</summary>
    Unreadable,
    /// <summary>A file exists but cannot be read now (or could not be kept aside): it is left alone and this run does not write it.</summary>
    Held,
    /// <summary>The record name could leave the data folder and was refused.</summary>
    Refused,
}

/// <summary>
/// Record files in the data folder: a single class record of Int32 and Boolean members in MS-NRBF form
/// (header, one library, one class with members and types, the values, message end), kept as
/// name + ".dat". Writing is our own byte-exact writer; reading goes through the safe NRBF decoder and
/// takes every value by its member name.
/// </summary>
public static class RecordFile
{
    /// <summary>The library every record class is filed under.</summary>
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The file extension of a record.</summary>
    public const string Extension = ".dat";

    private const int LibraryId = 2;
    private const int ObjectId = 1;

    // How much longer than its own layout a record file may be (another writer's padding); anything
    // longer is not one of our records and is not even read into memory.
    private const int SizeMargin = 64;

    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte BinaryTypePrimitive = 0;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    /// <summary>The bytes of a record of class <paramref name="className"/> holding <paramref name="members"/> in order.</summary>
    public static byte[] Encode(string className, ReadOnlySpan<RecordMember> members)
    {
        var bytes = new byte[EncodedSize(className, members)];
        EncodeTo(bytes, className, members);
        return bytes;
    }

    /// <summary>The size in bytes of the record <see cref="Encode"/> makes.</summary>
    public static int EncodedSize(string className, ReadOnlySpan<RecordMember> members)
    {
        int size = 1 + 16;                                  // header
        size += 1 + 4 + StringSize(LibraryName);            // library
        size += 1 + 4 + StringSize(className ?? "") + 4;    // class head
        foreach (var m in members) size += StringSize(m.Name ?? "");
        size += members.Length * 2 + 4;                     // type kinds, primitive kinds, library id
        foreach (var m in members) size += m.Type == RecordMemberType.Boolean ? 1 : 4;
        size += 1;                                          // message end
        return size;
    }

    /// <summary>Writes the record into <paramref name="span"/>, which holds at least <see cref="EncodedSize"/> bytes.</summary>
    public static void EncodeTo(Span<byte> span, string className, ReadOnlySpan<RecordMember> members)
    {
        className ??= "";
        int p = 0;

        span[p++] = SerializedStreamHeader;
        p = PutInt(span, p, 1);                             // root id
        p = PutInt(span, p, -1);                            // header id
        p = PutInt(span, p, 1);                             // major version
        p = PutInt(span, p, 0);                             // minor version

        span[p++] = BinaryLibrary;
        p = PutInt(span, p, LibraryId);
        p = PutString(span, p, LibraryName);

        span[p++] = ClassWithMembersAndTypes;
        p = PutInt(span, p, ObjectId);
        p = PutString(span, p, className);
        p = PutInt(span, p, members.Length);
        foreach (var m in members) p = PutString(span, p, m.Name ?? "");
        for (int i = 0; i < members.Length; i++) span[p++] = BinaryTypePrimitive;
        foreach (var m in members) span[p++] = m.Type == RecordMemberType.Boolean ? PrimitiveBoolean : PrimitiveInt32;
        p = PutInt(span, p, LibraryId);

        foreach (var m in members)
        {
            if (m.Type == RecordMemberType.Boolean) span[p++] = m.Value != 0 ? (byte)1 : (byte)0;
            else p = PutInt(span, p, m.Value);
        }
        span[p++] = MessageEnd;
    }

    /// <summary>
    /// Writes the record as <paramref name="recordName"/>.dat in the folder, replacing any older file of
    /// that name, at the folder's next flush (the end of the frame); a record equal to the one on disk
    /// writes nothing. False (with one log line) when the name is refused.
    /// </summary>
    public static bool Write(DataFolder folder, string recordName, string className, ReadOnlySpan<RecordMember> members)
    {
        if (folder == null) return false;
        var file = folder.File(recordName, Extension);
        if (file == null) return false;
        int size = EncodedSize(className, members);
        Span<byte> bytes = size <= 1024 ? stackalloc byte[size] : new byte[size];
        EncodeTo(bytes, className, members);
        folder.Write(file, bytes);
        return true;
    }

    /// <summary>
    /// Reads the record <paramref name="recordName"/>.dat of class <paramref name="className"/>, writing the
    /// value of <c>memberNames[i]</c> into <c>values[i]</c> (a boolean as 0 or 1). Each member may be Int32 or
    /// Boolean, whichever the file holds. <paramref name="values"/> is left untouched unless the result is Ok; a span shorter than the names is
    /// refused. Missing is the first-run case (no log line); Unreadable has already been logged and kept aside; Held
    /// has been logged and the file is left alone. A record written earlier in this frame reads back as written.
    /// </summary>
    public static RecordReadResult Read(DataFolder folder, string recordName, string className, Span<int> values, ReadOnlySpan<string> memberNames)
    {
        if (folder == null) return RecordReadResult.Missing;
        if (values.Length < memberNames.Length) return TooFewValues(folder);
        return ReadCore(folder, recordName, className, values, memberNames, default);
    }

    /// <summary>
    /// As <see cref="Read(DataFolder, string, string, Span{int}, ReadOnlySpan{string})"/>, but every member must
    /// also hold the kind given in <paramref name="layout"/> (the layout's values are ignored); a member of
    /// another kind makes the file unreadable.
    /// </summary>
    public static RecordReadResult Read(DataFolder folder, string recordName, string className, Span<int> values, ReadOnlySpan<RecordMember> layout)
    {
        if (folder == null) return RecordReadResult.Missing;
        if (values.Length < layout.Length) return TooFewValues(folder);
        return ReadCore(folder, recordName, className, values, default, layout);
    }

    private static int _prepared;

    /// <summary>
    /// Reads a record made in memory on a thread of its own, once per process: the decoder's first use (its code
    /// loaded and compiled) took several milliseconds of the game scene's start on the thread that first read a
    /// record. Nothing of the data folder is touched.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref _prepared, 1) != 0) return;
        new Thread(() =>
        {
            try
            {
                var members = new[] { new RecordMember("warm", RecordMemberType.Boolean, 1), new RecordMember("count", RecordMemberType.Int32, 7) };
                Span<int> values = stackalloc int[2];
                Parse(Encode("warm_up", members), "warm_up", values, default, members);
            }
            catch (Exception)
            {
                // Only a head start: a real read reports its own faults.
            }
        }) { IsBackground = true, Name = "record decoder warm-up" }.Start();
    }

    private static RecordReadResult TooFewValues(DataFolder folder)
    {
        folder.Log.Warn("Record read refused: fewer value slots than member names");
        return RecordReadResult.Refused;
    }

    private static RecordReadResult ReadCore(DataFolder folder, string recordName, string className, Span<int> values,
        ReadOnlySpan<string> names, ReadOnlySpan<RecordMember> layout)
    {
        var file = folder.File(recordName, Extension);
        if (file == null) return RecordReadResult.Refused;
        int count = layout.Length > 0 ? layout.Length : names.Length;

        // The largest record of this class and these members (every member as an Int32) and a margin.
        int bound = 1 + 16 + 1 + 4 + StringSize(LibraryName) + 1 + 4 + StringSize(className ?? "") + 4 + count * 6 + 4 + 1 + SizeMargin;
        for (int i = 0; i < count; i++) bound += StringSize((layout.Length > 0 ? layout[i].Name : names[i]) ?? "");

        var status = folder.Read(file, bound, out var data, out string? why);
        switch (status)
        {
            case FileReadStatus.Missing:
                return RecordReadResult.Missing;
            case FileReadStatus.Refused:
                return RecordReadResult.Refused;
            case FileReadStatus.Unreadable:
                folder.Hold(file, why);
                return RecordReadResult.Held;
        }

        string? fault;
        Span<int> read = count <= 32 ? stackalloc int[count] : new int[count];
        if (status == FileReadStatus.TooLarge) fault = why ?? "file too large";
        else
        {
            try
            {
                fault = Parse(data, className ?? "", read, names, layout);
            }
            catch (Exception e)
            {
                // The decoder refuses a damaged payload with several kinds of error; all of them mean the same here.
                fault = e.GetType().Name + ": " + e.Message;
            }
        }

        if (fault == null)
        {
            read.CopyTo(values);
            return RecordReadResult.Ok;
        }
        string? aside = folder.KeepAside(file, out string? asideWhy);
        if (aside == null)
        {
            folder.Hold(file, "damaged (" + fault + ") and could not be kept aside: " + asideWhy);
            return RecordReadResult.Held;
        }
        folder.Log.Warn("Record " + file.FileName + " unreadable (" + fault + "); kept aside as " + aside + " and read as missing");
        return RecordReadResult.Unreadable;
    }

    /// <summary>Null when every value was read, else what is wrong with the file.</summary>
    private static string? Parse(ReadOnlyMemory<byte> data, string className, Span<int> read, ReadOnlySpan<string> names, ReadOnlySpan<RecordMember> layout)
    {
        if (data.Length == 0) return "empty file";
        using var fs = new MemoryStream(data.ToArray(), writable: false);

        SerializationRecord root = NrbfDecoder.Decode(fs, options: null, leaveOpen: true);
        if (root is not ClassRecord record) return "the root is not a class record";
        if (!string.Equals(record.TypeName.FullName, className, StringComparison.Ordinal))
            return "class " + record.TypeName.FullName + " where " + className + " was expected";

        int count = read.Length;
        for (int i = 0; i < count; i++)
        {
            string name = layout.Length > 0 ? layout[i].Name : names[i];
            if (name == null || !record.HasMember(name)) return "no member " + name;
            object? raw = record.GetRawValue(name);
            bool wantBool = layout.Length > 0 && layout[i].Type == RecordMemberType.Boolean;
            bool wantInt = layout.Length > 0 && layout[i].Type == RecordMemberType.Int32;
            switch (raw)
            {
                case int n when !wantBool:
                    read[i] = n;
                    break;
                case bool b when !wantInt:
                    read[i] = b ? 1 : 0;
                    break;
                default:
                    return "member " + name + " is not of the expected kind";
            }
        }
        return BadBoolean(data.Span);
    }

    /// <summary>
    /// The decoder takes any byte but 0 as true; the game writes only 0 and 1, so another byte (a flipped
    /// bit) is damage. Walks the class record of the layout above (header, libraries, one class whose
    /// members are all primitive) to each Boolean member's byte; other shapes the decoder accepted are not
    /// walked. Null when every Boolean byte is 0 or 1, else what is wrong.
    /// </summary>
    private static string? BadBoolean(ReadOnlySpan<byte> b)
    {
        if (b.Length < 17 || b[0] != SerializedStreamHeader) return null;
        int p = 17;
        while (p < b.Length && b[p] == BinaryLibrary)
        {
            p += 5;
            if (!SkipString(b, ref p, out _)) return null;
        }
        if (p >= b.Length || b[p] != ClassWithMembersAndTypes) return null;
        p += 5;
        if (!SkipString(b, ref p, out _) || p + 4 > b.Length) return null;
        int count = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(p, 4));
        p += 4;
        if (count <= 0 || count > 64) return null;
        Span<(int At, int Length)> names = stackalloc (int, int)[count];
        for (int i = 0; i < count; i++)
        {
            if (!SkipString(b, ref p, out int textAt)) return null;
            names[i] = (textAt, p - textAt);
        }
        if (p + 2 * count + 4 > b.Length) return null;
        for (int i = 0; i < count; i++)
            if (b[p + i] != BinaryTypePrimitive) return null;
        var kinds = b.Slice(p + count, count);
        p += 2 * count + 4;
        for (int i = 0; i < count; i++)
        {
            if (kinds[i] == PrimitiveInt32) p += 4;
            else if (kinds[i] == PrimitiveBoolean)
            {
                if (p >= b.Length) return null;
                if (b[p] > 1)
                    return "member " + Encoding.UTF8.GetString(b.Slice(names[i].At, names[i].Length)) + " holds the byte " + b[p] + ", which is neither false (0) nor true (1)";
                p++;
            }
            else return null;
        }
        return null;
    }

    // Moves p past a length-prefixed string; textAt is where its bytes start. False when it runs past the end.
    private static bool SkipString(ReadOnlySpan<byte> b, ref int p, out int textAt)
    {
        textAt = 0;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (p >= b.Length || shift > 28) return false;
            byte part = b[p++];
            length |= (part & 0x7F) << shift;
            if (part < 0x80) break;
        }
        if (length < 0 || length > b.Length - p) return false;
        textAt = p;
        p += length;
        return true;
    }

    private static int StringSize(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        return VarIntSize(n) + n;
    }

    private static int VarIntSize(int n)
    {
        int size = 1;
        while (n >= 0x80)
        {
            n >>= 7;
            size++;
        }
        return size;
    }

    private static int PutInt(Span<byte> span, int p, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span.Slice(p, 4), value);
        return p + 4;
    }

    /// <summary>A length-prefixed string: the UTF-8 byte count as a 7-bit variable-length integer, then the bytes.</summary>
    private static int PutString(Span<byte> span, int p, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        uint v = (uint)n;
        while (v >= 0x80)
        {
            span[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[p++] = (byte)v;
        return p + Encoding.UTF8.GetBytes(s, span.Slice(p, n));
    }
}
