/*
 * Gives a storage test a DataFolder over a uniquely named directory under the temp path, wired to
 * a Log and a RunStats that the test can read back.
 */
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Storage;

/// <summary>A fresh data folder with a capturing log, removed afterwards.</summary>
public sealed class TempData : IDisposable
{
    public TempData()
    {
        Dir = Path.Combine(Path.GetTempPath(), "opencity-storage-" + Guid.NewGuid().ToString("N"));
        Stats = new RunStats();
        Log = new Log(Stats, toConsole: false) { Capture = true };
        Folder = new DataFolder(Dir, Log, Stats);
    }

    public string Dir { get; }
    public RunStats Stats { get; }
    public Log Log { get; }
    public DataFolder Folder { get; }

    public string PathOf(string file) => Path.Combine(Dir, file);

    public void Dispose()
    {
        // A folder that is already gone raises an IOException subclass, so it does not fail the
        // test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
