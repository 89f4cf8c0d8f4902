using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Storage;

/// <summary>
/// Two copies of the game on one data folder: the first holds the folder's lock, the second reads what
/// is there and writes, moves and removes nothing. The lock is the system's, so two folders opened in
/// one process stand for two processes here (the desktop tests run two real ones).
/// </summary>
public class DataFolderLockTests
{
    private static readonly RecordMember[] Gun =
    {
        new("gun_prize_data", RecordMemberType.Int32, 1500),
        new("equipped_or_not", RecordMemberType.Boolean, 1),
    };

    private static Dictionary<string, byte[]> Snapshot(string dir)
    {
        var files = new Dictionary<string, byte[]>();
        // The lock file is the holder's (and .NET's own reads of it wait for its lock to go).
        foreach (var f in Directory.GetFileSystemEntries(dir))
            if (Path.GetFileName(f) != DataFolderLock.FileName)
                files[Path.GetFileName(f)] = File.Exists(f) ? File.ReadAllBytes(f) : Array.Empty<byte>();
        return files;
    }

    [Fact]
    public void A_second_copy_reads_the_saves_but_writes_moves_and_removes_nothing()
    {
        using var d = new TempData();
        File.WriteAllText(d.PathOf("prefs.json"), "{\"ints\":{\"score\":500},\"texts\":{}}");
        Assert.True(RecordFile.Write(d.Folder, "Pistol", "serialized_objects", Gun));
        d.Folder.Flush();
        File.WriteAllText(d.PathOf("Rifle.dat"), "not a record");
        // A temporary file old enough to be taken for one a killed run left: the owner would remove it.
        string stale = d.PathOf(".prefs.json.1-1-1.tmp");
        File.WriteAllText(stale, "half");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        using var first = DataFolderLock.Take(d.Dir);
        Assert.Equal(DataFolderLockState.Held, first.State);
        var before = Snapshot(d.Dir);

        var log = new Log(new RunStats(), toConsole: false) { Capture = true };
        var second = new DataFolder(d.Dir, log, null, exclusive: true);
        Assert.True(second.InUseByAnotherCopy);
        Assert.Equal(Environment.ProcessId, second.Lock!.OtherProcess);
        Assert.Equal(DataFolder.InUseNotice, second.Notice);

        // It plays with what is saved, and its own changes are seen within the run.
        var prefs = new Preferences(second, log);
        Assert.Equal(500, prefs.GetInt("score"));
        prefs.SetInt("score", 900);
        Assert.True(RecordFile.Write(second, "Pistol", "serialized_objects", [new("gun_prize_data", RecordMemberType.Int32, 99), Gun[1]]));
        Assert.True(RecordFile.Write(second, "Smg3", "serialized_objects", Gun));
        var values = new int[2];
        Assert.Equal(RecordReadResult.Held, RecordFile.Read(second, "Rifle", "serialized_objects", values, Gun));
        Assert.False(second.Flush(retryFailed: true));
        Assert.Equal(900, prefs.GetInt("score"));
        Assert.True(second.HasUnsavedChanges);
        // The notice stays the one that says why, whatever else happens.
        Assert.Equal(DataFolder.InUseNotice, second.Notice);

        var after = Snapshot(d.Dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
        Assert.DoesNotContain(log.Lines, l => l.Contains("kept aside as"));

        // Once the first copy has gone, the next one owns the folder and saves.
        first.Dispose();
        var third = new DataFolder(d.Dir, log, null, exclusive: true);
        Assert.Equal(DataFolderLockState.Held, third.Lock!.State);
        var prefs3 = new Preferences(third, log);
        prefs3.SetInt("score", 700);
        Assert.True(third.Flush());
        Assert.Contains("700", File.ReadAllText(d.PathOf("prefs.json")));
        third.Lock.Dispose();
    }

    [Fact]
    public void A_lock_file_that_is_not_a_plain_file_is_said_once_and_saving_goes_on()
    {
        using var d = new TempData();
        Directory.CreateDirectory(d.PathOf(DataFolderLock.FileName));
        var log = new Log(new RunStats(), toConsole: false) { Capture = true };
        var folder = new DataFolder(d.Dir, log, null, exclusive: true);
        Assert.Equal(DataFolderLockState.Unavailable, folder.Lock!.State);
        Assert.False(folder.InUseByAnotherCopy);
        Assert.Single(log.Lines, l => l.Contains("could not be locked"));
        Assert.True(RecordFile.Write(folder, "Pistol", "serialized_objects", Gun));
        Assert.True(folder.Flush());
        Assert.True(File.Exists(d.PathOf("Pistol.dat")));
        Assert.Equal("", folder.Notice);
    }
}
