/*
 * Pins down RecordFile from both ends: the exact bytes Encode produces, and what Write and Read do
 * with a record in a temporary folder. The layout tests walk a map of fixed offsets, with
 * AssertCommonHead checking the start that both record shapes share. The folder tests flush before
 * they look at a saved file on disk, then compare its bytes or read it back by member name. The
 * others hand Read a missing or damaged file, a bad name or too few slots, and expect a result
 * code instead of an exception.
 */
using System.Buffers.Binary;
using System.Text;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Storage;

public class RecordFileTests
{
    /// <summary>
    /// Its 70 ASCII characters are the 70 expected at byte 22; a text of another length would shift
    /// each offset from 93 on in both layout tests.
    /// </summary>
    private const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The order counts, because the layout test expects names, type codes and values in this
    /// sequence. A negative number and int.MaxValue exercise the sign and all four bytes, and the
    /// Boolean carries its state as 1 in the same integer value.
    /// </summary>
    private static readonly RecordMember[] Weapon =
    {
        new("gun_prize_data", RecordMemberType.Int32, 1500),
        new("total_bullets_data", RecordMemberType.Int32, 120),
        new("clip_size_data", RecordMemberType.Int32, 30),
        new("damage_data", RecordMemberType.Int32, -7),
        new("gun_range_data", RecordMemberType.Int32, int.MaxValue),
        new("equipped_or_not", RecordMemberType.Boolean, 1),
    };

    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at, 4));

    /// <summary>
    /// Checks one length byte, then the text right after it, so the next field starts at the offset
    /// plus 1 plus the length. Comparing a character count with a byte count holds because the
    /// strings here are short ASCII.
    /// </summary>
    private static void AssertString(byte[] b, int at, string text)
    {
        Assert.Equal(text.Length, b[at]);
        Assert.Equal(text, Encoding.UTF8.GetString(b, at + 1, text.Length));
    }

    /// <summary>
    /// Covers bytes 0 to 97. The library string fills 23 to 92, which puts the next marker at 93
    /// and the class name, the first part that differs between the two records, at 98.
    /// </summary>
    private static void AssertCommonHead(byte[] b)
    {
        Assert.Equal(0x00, b[0]);
        Assert.Equal(1, I32(b, 1));
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, b[5..9]);
        Assert.Equal(1, I32(b, 9));
        Assert.Equal(0, I32(b, 13));
        Assert.Equal(0x0C, b[17]);
        Assert.Equal(2, I32(b, 18));
        Assert.Equal(70, b[22]);
        AssertString(b, 22, Library);
        Assert.Equal(0x05, b[93]);
        Assert.Equal(1, I32(b, 94));
    }

    [Fact]
    public void Weapon_record_is_laid_out_byte_by_byte()
    {
        byte[] b = RecordFile.Encode("serialized_objects", Weapon);
        Assert.Equal(251, b.Length);
        AssertCommonHead(b);
        AssertString(b, 98, "serialized_objects");
        Assert.Equal(6, I32(b, 117));
        // The class name's 18 characters end at 116 and the four-byte member count fills 117 to
        // 120, so names start at 121. Six length bytes plus 86 characters then bring the offset to
        // 213.
        int at = 121;
        foreach (var m in Weapon)
        {
            AssertString(b, at, m.Name);
            at += 1 + m.Name.Length;
        }
        Assert.Equal(213, at);
        Assert.Equal(new byte[6], b[213..219]);
        // One type code per member, in member order: five Int32 members, then the Boolean.
        Assert.Equal(new byte[] { 8, 8, 8, 8, 8, 1 }, b[219..225]);
        Assert.Equal(2, I32(b, 225));
        // Values follow with no names or padding: five integers fill 229 to 248, the Boolean takes
        // the single byte 249, and the end byte at 250 makes 251 in all.
        Assert.Equal(1500, I32(b, 229));
        Assert.Equal(120, I32(b, 233));
        Assert.Equal(30, I32(b, 237));
        Assert.Equal(-7, I32(b, 241));
        Assert.Equal(int.MaxValue, I32(b, 245));
        Assert.Equal(1, b[249]);
        Assert.Equal(0x0B, b[250]);
    }

    [Theory]
    [InlineData(true, 0x01)]
    [InlineData(false, 0x00)]
    public void Mission_record_is_laid_out_byte_by_byte(bool cleared, byte flag)
    {
        byte[] b = RecordFile.Encode("serialized_data", new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, cleared ? 1 : 0) });
        Assert.Equal(145, b.Length);
        AssertCommonHead(b);
        byte[] weapon = RecordFile.Encode("serialized_objects", Weapon);
        // The class and its members must have no influence on the first 93 bytes, so the two
        // records are compared there directly.
        Assert.Equal(weapon[..93], b[..93]);
        AssertString(b, 98, "serialized_data");
        // This class name is three characters shorter than the weapon's, so the member count sits
        // at 114 instead of 117.
        Assert.Equal(1, I32(b, 114));
        AssertString(b, 118, "mission_clear_data");
        Assert.Equal(0, b[137]);
        Assert.Equal(1, b[138]);
        Assert.Equal(2, I32(b, 139));
        Assert.Equal(flag, b[143]);
        Assert.Equal(0x0B, b[144]);
    }

    [Fact]
    public void Written_record_reads_back_by_member_name_in_any_order()
    {
        using var d = new TempData();
        Assert.True(RecordFile.Write(d.Folder, "AK47", "serialized_objects", Weapon));
        d.Folder.Flush();
        Assert.Equal(251, new FileInfo(d.PathOf("AK47.dat")).Length);

        Span<int> v = stackalloc int[3];
        // Asks by bare names, in an order unlike the file's and for half the members; each value
        // must land in the slot of its name, with true read as 1.
        var r = RecordFile.Read(d.Folder, "AK47", "serialized_objects", v, new[] { "equipped_or_not", "damage_data", "gun_prize_data" });
        Assert.Equal(RecordReadResult.Ok, r);
        Assert.Equal(new[] { 1, -7, 1500 }, v.ToArray());

        Span<int> all = stackalloc int[6];
        Assert.Equal(RecordReadResult.Ok, RecordFile.Read(d.Folder, "AK47", "serialized_objects", all, Weapon));
        Assert.Equal(new[] { 1500, 120, 30, -7, int.MaxValue, 1 }, all.ToArray());
        Assert.Empty(d.Log.Lines);
    }

    [Fact]
    public void Saving_twice_leaves_one_record_with_the_second_values()
    {
        using var d = new TempData();
        var first = new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, 0) };
        var second = new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, 1) };
        Assert.True(RecordFile.Write(d.Folder, "m1", "serialized_data", first));
        Assert.True(RecordFile.Write(d.Folder, "m1", "serialized_data", second));
        d.Folder.Flush();
        byte[] bytes = File.ReadAllBytes(d.PathOf("m1.dat"));
        Assert.Equal(RecordFile.Encode("serialized_data", second), bytes);
        // The folder must hold nothing else, so a temporary file left behind by either save would
        // fail here.
        Assert.Equal(new[] { "m1.dat" }, Directory.GetFiles(d.Dir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void Missing_record_reads_as_missing_without_a_log_line()
    {
        using var d = new TempData();
        // 42 is a value no Boolean gives, so finding it afterwards shows that Read left the
        // caller's slot alone.
        Span<int> v = stackalloc int[1] { 42 };
        Assert.Equal(RecordReadResult.Missing, RecordFile.Read(d.Folder, "none", "serialized_data", v, new[] { "mission_clear_data" }));
        Assert.Equal(42, v[0]);
        Assert.Empty(d.Log.Lines);
    }

    /// <summary>
    /// Each row spoils one thing, and its text is only the message shown on failure. The valid
    /// record is 145 bytes: cutting at 144 loses just the end byte, a length of 0x7F at 22 claims
    /// text up to byte 149, and offset 143 is the flag, where only 0 and 1 are accepted.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] good = RecordFile.Encode("serialized_data", new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, 1) });
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "truncated", good[..100] },
            { "cut before the end record", good[..144] },
            { "garbage", Encoding.UTF8.GetBytes("not a record at all, just some text") },
            { "other class", RecordFile.Encode("serialized_objects", new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, 1) }) },
            { "member of another kind", RecordFile.Encode("serialized_data", new[] { new RecordMember("mission_clear_data", RecordMemberType.Int32, 1) }) },
            { "member missing", RecordFile.Encode("serialized_data", new[] { new RecordMember("other", RecordMemberType.Boolean, 1) }) },
            { "bad library length", Patch(good, 22, 0x7F) },
            { "a flag byte of 2", Patch(good, 143, 2) },
            { "a flag byte of 0xFF", Patch(good, 143, 0xFF) },
        };
    }

    /// <summary>
    /// Works on a clone because several rows are cut or patched from the same valid record.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_record_reads_as_missing_is_logged_once_and_kept_aside(string why, byte[] contents)
    {
        using var d = new TempData();
        File.WriteAllBytes(d.PathOf("m1.dat"), contents);
        var layout = new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, 0) };
        Span<int> v = stackalloc int[1] { 42 };

        var r = RecordFile.Read(d.Folder, "m1", "serialized_data", v, layout);

        Assert.True(r == RecordReadResult.Unreadable, why);
        Assert.Equal(42, v[0]);
        Assert.Single(d.Log.Lines);
        Assert.False(File.Exists(d.PathOf("m1.dat")));
        Assert.Equal(contents, File.ReadAllBytes(d.PathOf("m1.dat.bad")));
        // A damaged save is an expected case: it gives one log line but must not count as an
        // exception.
        Assert.Equal(0, d.Stats.Exceptions);

        // The next save writes a fresh record, which then reads back.
        layout[0] = layout[0] with { Value = 1 };
        // No Flush comes between this save and the read, so Read has to see the new record at
        // once. The copy set aside must survive the save unchanged.
        Assert.True(RecordFile.Write(d.Folder, "m1", "serialized_data", layout));
        Assert.Equal(RecordReadResult.Ok, RecordFile.Read(d.Folder, "m1", "serialized_data", v, layout));
        Assert.Equal(1, v[0]);
        Assert.Equal(contents, File.ReadAllBytes(d.PathOf("m1.dat.bad")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/name")]
    [InlineData("sub\\name")]
    [InlineData("")]
    [InlineData(null)]
    public void Record_name_that_could_leave_the_folder_is_refused(string? name)
    {
        using var d = new TempData();
        var layout = new[] { new RecordMember("mission_clear_data", RecordMemberType.Boolean, 1) };
        Assert.False(RecordFile.Write(d.Folder, name!, "serialized_data", layout));
        Span<int> v = stackalloc int[1];
        Assert.Equal(RecordReadResult.Refused, RecordFile.Read(d.Folder, name!, "serialized_data", v, layout));
        Assert.Equal(2, d.Log.Lines.Count);
        Assert.Empty(Directory.GetFiles(d.Dir));
        // "../escape" would land beside the data folder, where the check of the folder's own files
        // cannot see it.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(d.Dir)!, "escape.dat")));
    }

    [Fact]
    public void Too_few_value_slots_is_refused_not_thrown()
    {
        using var d = new TempData();
        Span<int> v = stackalloc int[1];
        // Six members against one slot. No AK47 record exists here either, so Refused instead of
        // Missing shows that the slot count is checked before the file is looked for.
        Assert.Equal(RecordReadResult.Refused, RecordFile.Read(d.Folder, "AK47", "serialized_objects", v, Weapon));
        Assert.Single(d.Log.Lines);
    }
}
