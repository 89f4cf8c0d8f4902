/*
 * Damages a data folder, starts the store on it and checks the values read, the copies kept aside,
 * the log lines and what the next save leaves on disk. A test takes a fresh TempData, spoils files
 * in it, then builds Preferences over its DataFolder or calls RecordFile.Read and Write. Changes
 * stay in memory until DataFolder.Flush, which plays the end of a frame. A later start of the game
 * is a second DataFolder on the same directory, often with a TempLog so that its lines are counted
 * apart. Three tables of rows feed the theories, and the facts play longer sequences.
 */
using System.Diagnostics;
using System.Text;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Storage;

/// <summary>
/// Each row is a data folder damaged in one way before the game starts: what the store reads, what is
/// kept aside under which name, what the next save writes, and what the log says.
/// </summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public class DamagedFolderTests
{
    /// <summary>
    /// The sound document behind many rows: where a row can read it in spite of its wrapping, the
    /// expected score is its 500.
    /// </summary>
    private const string Good = "{\"ints\":{\"score\":500,\"health\":150},\"texts\":{\"Combo2\":\"Combo2\"}}";
    /// <summary>
    /// Lies beside the data folders, not in one, to check that links leading out are neither read
    /// nor written through. The process id keeps two test runs on one machine from sharing it.
    /// </summary>
    private static readonly string Outside = Path.Combine(Path.GetTempPath(), "opencity-outside-" + Environment.ProcessId + ".json");

    /// <summary>
    /// One damaged prefs.json and what must follow from it. Damage runs before the store is built,
    /// so the store meets the file as a new start of the game would.
    /// </summary>
    public sealed record PrefsRow(
        string Name,
        Action<TempData> Damage,
        int Score,                 // what GetInt("score") reads at start
        string? AsideName,         // the .bad file holding the original, if any
        string? LogSays,           // a text one logged line contains (none: nothing is logged)
        bool Held = false);        // left alone: shown in the notice, never written this run

    private static void Prefs(TempData d, string text) => File.WriteAllText(d.PathOf("prefs.json"), text);

    /// <summary>
    /// .NET has no call of its own for making a named pipe, so the mkfifo tool does it. The exit
    /// code is checked here because a pipe that was not made would leave the row testing a missing
    /// file instead.
    /// </summary>
    private static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", $"\"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The rows fall into three outcomes. Odd but readable text is used silently; damaged text is
    /// kept aside under a .bad name, with the usable values still read where the document can be
    /// parsed; a path that must not or cannot be read is held.
    /// </summary>
    public static TheoryData<PrefsRow> PrefsRows() => new()
    {
        new("not JSON", d => Prefs(d, "{ \"ints\": { \"score\": 5 "), 0, "prefs.json.bad", "prefs.json is damaged"),
        new("a list, not an object", d => Prefs(d, "[1, 2, 3]"), 0, "prefs.json.bad", "kept aside as prefs.json.bad"),
        new("empty", d => Prefs(d, ""), 0, "prefs.json.bad", "prefs.json is damaged"),
        new("a section of another kind", d => Prefs(d, "{\"ints\":[1],\"texts\":{}}"), 0, "prefs.json.bad", "\"ints\" is not an object"),
        new("aside name taken by a folder", d =>
        {
            // Both the plain name and the first numbered one are taken, one by a folder and one by
            // a file, so the original has to go to prefs.json.bad.2 and neither is overwritten.
            Prefs(d, "garbage");
            Directory.CreateDirectory(d.PathOf("prefs.json.bad"));
            File.WriteAllText(d.PathOf("prefs.json.bad.1"), "older");
        }, 0, "prefs.json.bad.2", "kept aside as prefs.json.bad.2"),
        new("a number as text", d => Prefs(d, "{\"ints\":{\"score\":\"12345\"}}"), 12345, null, null),
        new("a whole number with a point", d => Prefs(d, "{\"ints\":{\"score\":12345.0}}"), 12345, null, null),
        new("a byte-order mark", d => File.WriteAllBytes(d.PathOf("prefs.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]), 500, null, null),
        new("a number past 32 bits", d => Prefs(d, "{\"ints\":{\"score\":3000000000,\"health\":150}}"), 0, "prefs.json.bad", "\"score\" = 3000000000"),
        new("a fraction", d => Prefs(d, "{\"ints\":{\"score\":12.5}}"), 0, "prefs.json.bad", "\"score\" = 12.5"),
        new("a section the store does not know", d => Prefs(d, "{\"ints\":{\"score\":7},\"extra\":{\"a\":1}}"), 7, "prefs.json.bad", "\"extra\""),
        new("larger than 1 MB", d => Prefs(d, "{\"texts\":{\"big\":\"" + new string('x', 1_100_000) + "\"}}"), 0, "prefs.json.bad", "more than the 1048576"),
        new("a folder", d => Directory.CreateDirectory(d.PathOf("prefs.json")), 0, null, "prefs.json could not be read (a folder", Held: true),
        new("a named pipe", d => Fifo(d.PathOf("prefs.json")), 0, null, "a pipe or device", Held: true),
        new("a link to a device", d => File.CreateSymbolicLink(d.PathOf("prefs.json"), "/dev/zero"), 0, null, "outside the data folder", Held: true),
        new("a link out of the folder", d =>
        {
            // The target is a perfectly good document with score 500, so the expected 0 shows that
            // the link was not followed.
            File.WriteAllText(Outside, Good);
            File.CreateSymbolicLink(d.PathOf("prefs.json"), Outside);
        }, 0, null, "outside the data folder", Held: true),
        new("a link inside the folder", d =>
        {
            // The link names its target relative to the data folder, so it stays inside and is
            // read, giving 500.
            File.WriteAllText(d.PathOf("saved.json"), Good);
            File.CreateSymbolicLink(d.PathOf("prefs.json"), "saved.json");
        }, 500, null, null),
        new("a dangling link", d => File.CreateSymbolicLink(d.PathOf("prefs.json"), "nowhere.json"), 0, null, null),
        new("a link loop", d =>
        {
            // The two links name each other, so following them never reaches a file.
            File.CreateSymbolicLink(d.PathOf("prefs.json"), "loop.json");
            File.CreateSymbolicLink(d.PathOf("loop.json"), "prefs.json");
        }, 0, null, "prefs.json could not be read", Held: true),
        new("a bare NaN as one value", d => Prefs(d, "{\"ints\":{\"score\":7,\"health\":NaN}}"), 7, "prefs.json.bad", "\"health\" = \"NaN\""),
        new("bare infinities", d => Prefs(d, "{\"ints\":{\"health\":Infinity,\"score\":8,\"stamina\":-Infinity}}"), 8, "prefs.json.bad", "\"stamina\" = \"-Infinity\""),
        new("a doubled byte-order mark", d => File.WriteAllBytes(d.PathOf("prefs.json"), [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]), 500, null, null),
        new("UTF-16 with its mark", d => File.WriteAllText(d.PathOf("prefs.json"), Good, Encoding.Unicode), 500, null, null),
        new("UTF-16 big-endian without a mark", d => File.WriteAllBytes(d.PathOf("prefs.json"), Encoding.BigEndianUnicode.GetBytes(Good)), 500, null, null),
    };

    /// <summary>
    /// Runs each row through a start, a change, a save and, unless the path is held, a second start
    /// that has to read the same score and the new value.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrefsRows))]
    public void Damaged_preference_file(PrefsRow row)
    {
        using var d = new TempData();
        row.Damage(d);
        string path = d.PathOf("prefs.json");
        // The bytes are taken only from a regular file: reading a folder throws, a pipe with no
        // writer blocks and /dev/zero has no end.
        byte[]? before = FileProbe.Probe(path, out _, out _) == FileKind.Regular ? File.ReadAllBytes(path) : null;
        var outsideBefore = File.Exists(Outside) ? File.ReadAllText(Outside) : null;

        var p = new Preferences(d.Folder, d.Log);

        Assert.Equal(row.Score, p.GetInt("score"));
        if (row.AsideName != null)
        {
            Assert.Equal(row.AsideName, p.KeptAsideAs);
            // The copy has to match byte for byte, so nothing of the player's file is lost by
            // cleaning or rewriting it.
            if (before != null) Assert.Equal(before, File.ReadAllBytes(d.PathOf(row.AsideName)));
        }
        else Assert.Null(p.KeptAsideAs);
        if (row.LogSays != null) Assert.Contains(d.Log.Lines, l => l.Contains(row.LogSays));
        else Assert.Empty(d.Log.Lines);
        // A notice goes with held rows only: a file that was kept aside does not stop later saves,
        // so it is logged without a notice.
        Assert.Equal(row.Held, d.Folder.Notice.Length > 0);

        // Play on: a change, then the end of the frame.
        p.SetInt("stamina", 42);
        Assert.Equal(42, p.GetInt("stamina"));
        d.Folder.Flush();
        if (!row.Held)
        {
            // Whatever stood at the path before, including a link, a save ends with a regular file
            // there.
            Assert.Equal(FileKind.Regular, FileProbe.Probe(path, out _, out _));
            var again = new Preferences(new DataFolder(d.Dir, d.Log), d.Log);
            Assert.Equal(42, again.GetInt("stamina"));
            // The score has to survive the rewrite too: a value rescued from a damaged file is
            // saved again, not just shown for one run.
            Assert.Equal(row.Score, again.GetInt("score"));
            Assert.True(d.Folder.Flush());
        }
        else
        {
            // Held: whatever is there is untouched, and the change is reported as not saved.
            Assert.True(d.Folder.HasUnsavedChanges);
            // The folder, pipe or link is still in place, so the flush has not put a file over it.
            Assert.NotEqual(FileKind.Regular, FileProbe.Probe(path, out _, out _));
        }
        if (outsideBefore != null) Assert.Equal(outsideBefore, File.ReadAllText(Outside));
        // The save replaced the link itself. Had it written through the link, saved.json would now
        // hold the new stamina.
        if (row.Name == "a link inside the folder") Assert.Equal(Good, File.ReadAllText(d.PathOf("saved.json")));
        Assert.Equal(0, d.Stats.Exceptions);
    }

    /// <summary>
    /// Joins text, as UTF-8, with raw bytes, so that a broken sequence can be set in the middle of
    /// otherwise correct JSON. A part has to be a string or a byte array; the cast throws on
    /// anything else.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts) all.AddRange(p is string t ? Encoding.UTF8.GetBytes(t) : (byte[])p);
        return all.ToArray();
    }

    /// <summary>Files no run of the game writes, each damaged in one way: the file as a whole cannot be trusted.</summary>
    private static readonly Dictionary<string, byte[]> Damages = new()
    {
        ["not UTF-8 in a value"] = Bytes("{\"ints\":{\"score\":1},\"texts\":{\"Combo2\":\"Com", new byte[] { 0xFF }, "bo2\"}}"),
        ["not UTF-8 in a key"] = Bytes("{\"ints\":{\"sc", new byte[] { 0xC3, 0x28 }, "ore\":1}}"),
        ["an overlong encoding"] = Bytes("{\"texts\":{\"a\":\"", new byte[] { 0xC0, 0xAF }, "\"}}"),
        ["an encoded surrogate"] = Bytes("{\"texts\":{\"a\":\"", new byte[] { 0xED, 0xA0, 0x80 }, "\"}}"),
        ["half a surrogate pair escaped in a value"] = Bytes("{\"ints\":{\"score\":1},\"texts\":{\"Combo2\":\"\\ud800\"}}"),
        ["half a surrogate pair escaped in a key"] = Bytes("{\"ints\":{\"\\udc00score\":1}}"),
        ["a high surrogate escaped before a letter"] = Bytes("{\"texts\":{\"a\":\"\\uD83Dx\"}}"),
        ["nested past 64"] = Bytes("{\"ints\":{\"score\":" + new string('[', 70) + new string(']', 70) + "}}"),
        ["empty"] = Array.Empty<byte>(),
        ["cut short"] = Bytes("{\"ints\":{\"score\":12"),
        ["a bare NaN as a section"] = Bytes("{\"ints\":NaN}"),
        ["UTF-16 cut in the middle of a character"] = Encoding.Unicode.GetBytes("{\"ints\":{}}")[..^1],
    };

    /// <summary>
    /// Each damage gives two rows, on a first run and after an earlier good one. A row carries only
    /// the name, and the test looks up the bytes with it.
    /// </summary>
    public static TheoryData<string, bool> DamageRows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var name in Damages.Keys)
        {
            rows.Add(name, false);
            rows.Add(name, true);
        }
        return rows;
    }

    /// <summary>
    /// The same damage leads to two starts: with an earlier run the values 500 and "Combo2" come
    /// back from the copy, without one the store begins from its defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageRows))]
    public void A_damaged_preference_file_is_kept_aside_with_one_line_and_play_starts_from_its_last_good_copy(string damage, bool earlierRun)
    {
        using var d = new TempData();
        // The flush writes both prefs.json and its last good copy. Only prefs.json is spoiled
        // afterwards, so the copy is there to start from.
        if (earlierRun)
        {
            var first = new Preferences(d.Folder, d.Log);
            first.SetInt("score", 500);
            first.SetString("Combo2", "Combo2");
            Assert.True(d.Folder.Flush());
        }
        byte[] bytes = Damages[damage];
        File.WriteAllBytes(d.PathOf("prefs.json"), bytes);

        // A log of its own, so that the single line expected below can only come from this start.
        var start = new TempLog();
        var folder = new DataFolder(d.Dir, start.Log, start.Stats);
        var p = new Preferences(folder, start.Log);

        Assert.Equal(earlierRun ? (500, "Combo2") : (0, ""), (p.GetInt("score"), p.GetString("Combo2")));
        Assert.Equal((DocumentState.KeptAside, earlierRun), (p.State, p.StartedFromLastGood));
        string line = Assert.Single(start.Log.Lines);
        Assert.Contains("prefs.json is damaged", line);
        Assert.Contains(earlierRun ? "starting from the last good copy prefs.json.last-good" : "starting from the defaults", line);
        Assert.Equal(bytes, File.ReadAllBytes(d.PathOf("prefs.json.bad")));
        // The original could be put aside and the folder can be written, so there is nothing to
        // warn the player about.
        Assert.Equal("", folder.Notice);

        // The end of the first frame puts prefs.json back; the next start reads it with nothing to say.
        Assert.True(folder.Flush());
        var next = new TempLog();
        var again = new Preferences(new DataFolder(d.Dir, next.Log), next.Log);
        // Without an earlier run there were no values to write back and the damaged file has been
        // moved aside, so the next start finds no file at all. That is a normal first start, which
        // is why it logs nothing either.
        Assert.Equal(earlierRun ? DocumentState.Read : DocumentState.Missing, again.State);
        Assert.Equal(earlierRun ? 500 : 0, again.GetInt("score"));
        Assert.Empty(next.Log.Lines);
        Assert.Equal(0, start.Stats.Exceptions);
    }

    /// <summary>
    /// Counts disk writes as well as contents, because the copy must neither lag behind the file
    /// nor cost a write when nothing changed.
    /// </summary>
    [Fact]
    public void The_last_good_copy_follows_every_write_and_a_folder_from_before_copies_gets_one()
    {
        using var d = new TempData();
        Prefs(d, Good);
        var p = new Preferences(d.Folder, d.Log);
        Assert.True(d.Folder.Flush());
        Assert.Equal(Good, File.ReadAllText(d.PathOf("prefs.json.last-good")));
        // The one write is the missing copy. prefs.json was sound and unchanged, so it was not
        // written again.
        Assert.Equal(1, d.Folder.Writes);

        p.SetInt("score", 600);
        Assert.True(d.Folder.Flush());
        Assert.Equal(File.ReadAllBytes(d.PathOf("prefs.json")), File.ReadAllBytes(d.PathOf("prefs.json.last-good")));
        // One changed value costs two writes, the file and its copy, on top of the first: 1 + 2 =
        // 3.
        Assert.Equal(3, d.Folder.Writes);

        // A start that changes nothing writes nothing.
        var quiet = new DataFolder(d.Dir, d.Log);
        _ = new Preferences(quiet, d.Log);
        Assert.True(quiet.Flush());
        Assert.Equal(0, quiet.Writes);

        // Cut short on disk later: the next start has the latest values.
        File.WriteAllText(d.PathOf("prefs.json"), "{\"ints\":{\"sco");
        Assert.Equal(600, new Preferences(new DataFolder(d.Dir, d.Log), d.Log).GetInt("score"));
        // Every start in this test shares this log, so a single line also shows that the earlier
        // starts had nothing to report.
        Assert.Contains("starting from the last good copy", Assert.Single(d.Log.Lines));
    }

    /// <summary>
    /// The fallback is checked like the file itself: a damaged copy is put aside under its own .bad
    /// name and never used as a source of values.
    /// </summary>
    [Fact]
    public void A_last_good_copy_damaged_as_well_is_kept_aside_too_and_play_starts_from_the_defaults()
    {
        using var d = new TempData();
        Prefs(d, "{\"ints\":{\"score\":");
        File.WriteAllBytes(d.PathOf("prefs.json.last-good"), [0xFF, 0xFE, 0x7B]);

        var p = new Preferences(d.Folder, d.Log);

        Assert.Equal((0, false), (p.GetInt("score"), p.StartedFromLastGood));
        // Two files are damaged but one line tells the whole story, with both names under which
        // they were kept.
        string line = Assert.Single(d.Log.Lines);
        Assert.Contains("kept aside as prefs.json.bad, starting from the defaults", line);
        Assert.Contains("last good copy prefs.json.last-good is damaged too", line);
        Assert.Contains("kept aside as prefs.json.last-good.bad", line);
        Assert.Equal(new byte[] { 0xFF, 0xFE, 0x7B }, File.ReadAllBytes(d.PathOf("prefs.json.last-good.bad")));

        p.SetInt("score", 3);
        Assert.True(d.Folder.Flush());
        // The first save after the double damage restores both files, so the next start has a
        // fallback again.
        Assert.Equal(File.ReadAllBytes(d.PathOf("prefs.json")), File.ReadAllBytes(d.PathOf("prefs.json.last-good")));
    }

    /// <summary>
    /// Here the path is taken by a folder, so nothing can be put aside. The game plays on from the
    /// copy, with the file held for the whole run.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_plays_from_its_last_good_copy_and_writes_neither()
    {
        using var d = new TempData();
        Prefs(d, Good);
        // Building the store and flushing it is enough to make the copy of Good; no value has to
        // change.
        _ = new Preferences(d.Folder, d.Log);
        Assert.True(d.Folder.Flush());
        File.Delete(d.PathOf("prefs.json"));
        Directory.CreateDirectory(d.PathOf("prefs.json"));

        var log = new TempLog();
        var folder = new DataFolder(d.Dir, log.Log, log.Stats);
        var p = new Preferences(folder, log.Log);

        Assert.Equal((500, true, DocumentState.Unreadable), (p.GetInt("score"), p.StartedFromLastGood, p.State));
        string line = Assert.Single(log.Log.Lines);
        Assert.Contains("prefs.json could not be read (a folder", line);
        Assert.Contains("plays with the last good copy prefs.json.last-good and does not write it", line);
        p.SetInt("score", 501);
        folder.Flush();
        Assert.True(folder.HasUnsavedChanges);
        Assert.True(Directory.Exists(d.PathOf("prefs.json")));
        // The copy has to stay at 500 although 501 was set: it is not moved ahead of a file that
        // could not be saved.
        Assert.Equal(Good, File.ReadAllText(d.PathOf("prefs.json.last-good")));
    }

    /// <summary>
    /// The document parses here and only single values are of the wrong kind, so the loss is
    /// limited to those values instead of the whole file.
    /// </summary>
    [Fact]
    public void Values_that_cannot_be_used_are_named_once_each_and_the_rest_is_used()
    {
        using var d = new TempData();
        string text = "{\"ints\":{\"score\":\"lots\",\"health\":150,\"stamina\":[1]},\"texts\":{\"Combo2\":\"Combo2\",\"Clothes_save\":{}}}";
        Prefs(d, text);

        var p = new Preferences(d.Folder, d.Log);

        Assert.Equal((0, 150, 0, "Combo2", ""), (p.GetInt("score"), p.GetInt("health"), p.GetInt("stamina"), p.GetString("Combo2"), p.GetString("Clothes_save")));
        // One line for each of score, stamina and Clothes_save; health and Combo2 are fine and go
        // unmentioned.
        Assert.Equal(3, d.Log.Lines.Count);
        Assert.Contains(d.Log.Lines, l => l.Contains("\"score\"") && l.Contains("prefs.json.bad"));
        Assert.Contains(d.Log.Lines, l => l.Contains("\"stamina\""));
        Assert.Contains(d.Log.Lines, l => l.Contains("\"Clothes_save\""));
        Assert.Equal(text, File.ReadAllText(d.PathOf("prefs.json.bad")));

        // The file is rewritten without them, so the next start copies nothing aside again.
        d.Folder.Flush();
        var next = new TempLog();
        var again = new Preferences(new DataFolder(d.Dir, next.Log), next.Log);
        Assert.Equal(150, again.GetInt("health"));
        Assert.Empty(next.Log.Lines);
        // A second numbered copy would mean that the bad values were still in the file and that
        // each start set another one aside.
        Assert.False(File.Exists(d.PathOf("prefs.json.bad.1")));
    }

    /// <summary>
    /// One Boolean member with the value 1. The same list goes to Write, which stores the value,
    /// and to Read, which returns it in a span with one slot for each member.
    /// </summary>
    private static readonly RecordMember[] Mission = { new("mission_clear_data", RecordMemberType.Boolean, 1) };

    /// <summary>
    /// Like PrefsRow, but for a record file. Written tells whether m1.dat is a regular file after
    /// the flush; it is false for the rows whose path is held. Each row logs something, so LogSays
    /// is not optional.
    /// </summary>
    public sealed record RecordRow(string Name, Action<TempData> Damage, RecordReadResult Result, string? AsideName, bool Written, string LogSays);

    private static readonly byte[] Garbage = Encoding.UTF8.GetBytes("not a record at all");

    public static TheoryData<RecordRow> RecordRows() => new()
    {
        new("garbage", d => File.WriteAllBytes(d.PathOf("m1.dat"), Garbage), RecordReadResult.Unreadable, "m1.dat.bad", true, "kept aside as m1.dat.bad"),
        new("aside name taken by a folder", d =>
        {
            // A folder already has the plain .bad name, so the copy moves on to m1.dat.bad.1.
            File.WriteAllBytes(d.PathOf("m1.dat"), Garbage);
            Directory.CreateDirectory(d.PathOf("m1.dat.bad"));
        }, RecordReadResult.Unreadable, "m1.dat.bad.1", true, "kept aside as m1.dat.bad.1"),
        new("longer than a record", d => File.WriteAllBytes(d.PathOf("m1.dat"), new byte[10_000]), RecordReadResult.Unreadable, "m1.dat.bad", true, "more than the"),
        new("a named pipe", d => Fifo(d.PathOf("m1.dat")), RecordReadResult.Held, null, false, "m1.dat could not be read (a pipe or device"),
        new("a folder", d => Directory.CreateDirectory(d.PathOf("m1.dat")), RecordReadResult.Held, null, false, "m1.dat could not be read (a folder"),
        new("a link to a device", d => File.CreateSymbolicLink(d.PathOf("m1.dat"), "/dev/zero"), RecordReadResult.Held, null, false, "outside the data folder"),
    };

    /// <summary>
    /// The damaged record is read, then written afresh and read again before the flush. In held
    /// rows the second read can succeed only from memory, as the path on disk stays unreadable.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordRows))]
    public void Damaged_record_file(RecordRow row)
    {
        using var d = new TempData();
        row.Damage(d);
        string path = d.PathOf("m1.dat");
        byte[]? before = FileProbe.Probe(path, out _, out _) == FileKind.Regular ? File.ReadAllBytes(path) : null;
        // Starts at 42 so that the 1 expected below must have been put there by the second read.
        Span<int> v = stackalloc int[1] { 42 };

        // Read on a thread of its own, so a read that blocks fails the row instead of hanging the run.
        var result = (RecordReadResult)(-1);
        var reader = new Thread(() =>
        {
            // A lambda cannot capture a span, so the thread needs a buffer of its own instead of
            // v.
            Span<int> inner = stackalloc int[1];
            result = RecordFile.Read(d.Folder, "m1", "serialized_data", inner, Mission);
        }) { IsBackground = true };
        reader.Start();
        // The thread is a background one, so if the read is stuck on the pipe the test fails after
        // ten seconds and the process can still end.
        Assert.True(reader.Join(10_000), "reading blocked");
        Assert.Equal(row.Result, result);
        Assert.Single(d.Log.Lines);
        Assert.Contains(row.LogSays, d.Log.Lines[0]);
        if (row.AsideName != null) Assert.Equal(before, File.ReadAllBytes(d.PathOf(row.AsideName)));

        // Start-up writes the record afresh and reads it back, in the same frame.
        Assert.True(RecordFile.Write(d.Folder, "m1", "serialized_data", Mission));
        Assert.Equal(RecordReadResult.Ok, RecordFile.Read(d.Folder, "m1", "serialized_data", v, Mission));
        Assert.Equal(1, v[0]);
        d.Folder.Flush();
        Assert.Equal(row.Written, FileProbe.Probe(path, out _, out _) == FileKind.Regular);
        // The two outcomes exclude each other: either the new record reached the disk or the
        // folder still counts it as unsaved.
        Assert.Equal(!row.Written, d.Folder.HasUnsavedChanges);
        // Still only the line from the first read: writing, reading back and even a held flush add
        // no second report.
        Assert.Single(d.Log.Lines);
        Assert.Equal(0, d.Stats.Exceptions);
    }

    /// <summary>
    /// A link waits at two likely temporary names for each file, with and without a leading dot,
    /// all leading to one file outside the folder. The saves must succeed and leave that file as it
    /// was.
    /// </summary>
    [Fact]
    public void Links_planted_at_temporary_names_are_never_written_through()
    {
        using var d = new TempData();
        File.WriteAllText(Outside + ".victim", "keep me");
        foreach (var name in new[] { "prefs.json.tmp", ".prefs.json.tmp", "m1.dat.tmp", ".m1.dat.tmp" })
            File.CreateSymbolicLink(d.PathOf(name), Outside + ".victim");

        var p = new Preferences(d.Folder, d.Log);
        p.SetInt("score", 9);
        RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
        Assert.True(d.Folder.Flush());

        Assert.Equal("keep me", File.ReadAllText(Outside + ".victim"));
        Assert.Equal(9, new Preferences(new DataFolder(d.Dir, d.Log), d.Log).GetInt("score"));
        // The length of a complete record with this one Boolean member, so a cut or empty file
        // would show.
        Assert.Equal(145, new FileInfo(d.PathOf("m1.dat")).Length);
        // Any dotted temporary name still there has to be one of the planted links; a regular file
        // would be a leftover of the save itself.
        Assert.DoesNotContain(Directory.GetFiles(d.Dir, ".*.tmp"), f => new FileInfo(f).LinkTarget == null);
        File.Delete(Outside + ".victim");
    }

    /// <summary>
    /// Goes through a whole outage: a good save, two failed flushes, then a repaired folder. Values
    /// stay usable in memory throughout, and the player gets one report at the start and one at the
    /// end.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_retried_quietly_and_cleared_when_a_write_succeeds()
    {
        using var d = new TempData();
        var p = new Preferences(d.Folder, d.Log);
        p.SetInt("score", 1);
        Assert.True(d.Folder.Flush());

        // The folder goes away and a plain file takes its place: nothing can be created in it.
        Directory.Delete(d.Dir, true);
        File.WriteAllText(d.Dir, "in the way");
        p.SetInt("score", 2);
        Assert.False(d.Folder.Flush());
        p.SetInt("score", 3);
        RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
        Assert.False(d.Folder.Flush());
        // Two flushes have failed by now, yet only one line says so; the count of save_failures
        // below goes on to 3.
        Assert.Single(d.Log.Lines, l => l.Contains("Could not save"));
        Assert.Contains("not being saved", d.Folder.Notice);
        Assert.Equal(3, p.GetInt("score"));
        Assert.Equal(3, d.Stats.Get("save_failures"));

        File.Delete(d.Dir);
        Directory.CreateDirectory(d.Dir);
        p.SetInt("score", 4);
        // The record has not been set again since its flush failed. That it exists at the end
        // shows that the retry takes up everything still waiting, not only the value changed last.
        Assert.True(d.Folder.Flush(retryFailed: true));
        Assert.Equal("", d.Folder.Notice);
        Assert.Contains(d.Log.Lines, l => l.Contains("Saving works again"));
        Assert.False(d.Folder.HasUnsavedChanges);
        Assert.Equal(4, new Preferences(new DataFolder(d.Dir, d.Log), d.Log).GetInt("score"));
        Assert.True(File.Exists(d.PathOf("m1.dat")));
    }

    /// <summary>
    /// Unlike a folder lost during play, this one fails when DataFolder is built, so the notice is
    /// up before anything was saved.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_at_start_once_and_cleared_by_the_first_save_that_works()
    {
        using var d = new TempData();
        // A plain file stands where the parent folder should be, so "data" cannot be created below
        // it.
        string blocked = Path.Combine(d.Dir, "file");
        File.WriteAllText(blocked, "");
        var log = new TempLog();
        var folder = new DataFolder(Path.Combine(blocked, "data"), log.Log, log.Stats);
        Assert.Contains("not being saved", folder.Notice);
        var p = new Preferences(folder, log.Log);
        p.SetInt("score", 5);
        Assert.False(folder.Flush());
        // The line is from the start; the failed flush has not added another.
        Assert.Single(log.Log.Lines);
        Assert.Contains("without saving", log.Log.Lines[0]);

        File.Delete(blocked);
        Directory.CreateDirectory(Path.Combine(blocked, "data"));
        p.SetInt("score", 6);
        Assert.True(folder.Flush(retryFailed: true));
        Assert.Equal("", folder.Notice);
        Assert.Contains(log.Log.Lines, l => l.Contains("Saving works again"));
    }

    /// <summary>
    /// A save is decided at the flush by comparing contents, not by counting calls, so repeated or
    /// undone changes cost nothing.
    /// </summary>
    [Fact]
    public void Writes_are_coalesced_per_frame_and_an_unchanged_write_touches_no_disk()
    {
        using var d = new TempData();
        var p = new Preferences(d.Folder, d.Log);
        for (int i = 0; i < 10; i++) p.SetInt("score", i);
        for (int i = 0; i < 10; i++) RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
        // Twenty calls have been made, but the disk is touched only by the flush.
        Assert.False(File.Exists(d.PathOf("prefs.json")));
        d.Folder.Flush();
        // prefs.json, its last good copy and the record: once each.
        Assert.Equal(3, d.Folder.Writes);

        // The same values again: nothing is written.
        p.SetInt("score", 9);
        RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
        d.Folder.Flush();
        Assert.Equal(3, d.Folder.Writes);

        // Changed and changed back within a frame: nothing either.
        p.SetInt("score", 5);
        p.SetInt("score", 9);
        d.Folder.Flush();
        Assert.Equal(3, d.Folder.Writes);
        // The statistics count the same writes as the folder does.
        Assert.Equal(3, d.Stats.Get("disk_writes"));
    }

    /// <summary>
    /// Game code may write a record each frame, so the case in which nothing changed has to be free
    /// of garbage.
    /// </summary>
    [Fact]
    public void An_unchanged_record_write_allocates_nothing()
    {
        using var d = new TempData();
        RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
        d.Folder.Flush();
        // A first unchanged write before measuring, so that one-time costs of this path are not
        // counted.
        RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
        d.Folder.Flush();
        Assert.Equal(0, AllocationChecks.LeastOf(() =>
        {
            // The counter covers this thread only, so other threads do not disturb it. With 100
            // rounds inside, even one small allocation a call adds up to a clear number.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                RecordFile.Write(d.Folder, "m1", "serialized_data", Mission);
                d.Folder.Flush();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }));
    }
}

/// <summary>A capturing log of its own (a second start of the game on the same folder).</summary>
public sealed class TempLog
{
    /// <summary>
    /// Made before the constructor body runs, so the log is built on statistics that exist. A test
    /// can hand the same Stats to its DataFolder and read the counts from one place.
    /// </summary>
    public RunStats Stats { get; } = new();
    public Log Log { get; }
    public TempLog() => Log = new Log(Stats, toConsole: false) { Capture = true };
}
