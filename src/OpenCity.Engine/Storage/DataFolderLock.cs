using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace OpenCity.Engine;

/// <summary>What trying to lock a data folder found.</summary>
public enum DataFolderLockState
{
    /// <summary>This process holds the folder: it may save there.</summary>
    Held,
    /// <summary>Another process holds it: that copy of the game saves there, so this one must not.</summary>
    InUse,
    /// <summary>The lock could not be made (a read-only folder without a lock file, a lock file that is not a plain file).</summary>
    Unavailable,
}

/// <summary>
/// One copy of the game saves into a data folder at a time. The lock is an operating-system lock on the
/// file opencity.lock in the folder, held for as long as this object (the run) lives. The system lets go
/// of it when the process ends in any way, a crash or a kill -9 too, so the file on disk never means
/// "locked" by itself and is never removed; the holder writes its process id into it for the message of
/// a second copy. On Linux the lock is flock(2) on a descriptor of our own (so it also holds between two
/// folders opened in one process); elsewhere it is .NET's exclusive share mode.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "opencity.lock";

    private SafeFileHandle? _handle;
    private FileStream? _stream;

    private DataFolderLock(DataFolderLockState state, string? why, int otherProcess)
    {
        State = state;
        Why = why;
        OtherProcess = otherProcess;
    }

    public DataFolderLockState State { get; }
    /// <summary>Why the lock is unavailable (or in use), in words for a log line.</summary>
    public string? Why { get; }
    /// <summary>The process id the holder wrote, when the folder is in use and the id could be read (0 otherwise).</summary>
    public int OtherProcess { get; }

    /// <summary>Tries to take the lock of the (existing) folder <paramref name="folder"/>; never throws and never blocks.</summary>
    public static DataFolderLock Take(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        var kind = FileProbe.Probe(path, out _, out string? probeWhy);
        if (kind != FileKind.Missing && kind != FileKind.Regular)
            return new DataFolderLock(DataFolderLockState.Unavailable, kind == FileKind.Unknown ? probeWhy : $"{FileName} is not a plain file", 0);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return TakeNative(path);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
            }
        }
        return TakeManaged(path);
    }

    // ----- Linux: flock on a descriptor opened without .NET's own share emulation -----

    private const int OpenReadOnly = 0, OpenReadWrite = 2, OpenCreate = 0x40, OpenNonBlock = 0x800, OpenCloseOnExec = 0x80000;
    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int EWOULDBLOCK = 11;
    private const int AtEmptyPath = 0x1000, StatxType = 0x1, StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    private static DataFolderLock TakeNative(string path)
    {
        int fd = Open(path, OpenReadWrite | OpenCreate | OpenNonBlock | OpenCloseOnExec, 0x1A4 /* 0644 */);
        bool writable = fd >= 0;
        // A read-only folder: an existing lock file still locks (flock needs no write access).
        if (fd < 0) fd = Open(path, OpenReadOnly | OpenNonBlock | OpenCloseOnExec, 0);
        if (fd < 0) return new DataFolderLock(DataFolderLockState.Unavailable, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()), 0);
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var stat = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType, stat) != 0 || (BitConverter.ToUInt16(stat, StatxModeOffset) & 0xF000) != 0x8000)
        {
            handle.Dispose();
            return new DataFolderLock(DataFolderLockState.Unavailable, $"{FileName} is not a plain file", 0);
        }
        if (Flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EWOULDBLOCK)
            {
                int other = HolderId(handle);
                handle.Dispose();
                return new DataFolderLock(DataFolderLockState.InUse, "another process holds its lock", other);
            }
            handle.Dispose();
            return new DataFolderLock(DataFolderLockState.Unavailable, Marshal.GetPInvokeErrorMessage(errno), 0);
        }
        var held = new DataFolderLock(DataFolderLockState.Held, null, 0) { _handle = handle };
        if (writable) WriteProcessId(handle);
        return held;
    }

    // ----- elsewhere: an exclusive FileStream (a share lock on Windows, flock on the other systems) -----

    private static DataFolderLock TakeManaged(string path)
    {
        bool existed = File.Exists(path);
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            var held = new DataFolderLock(DataFolderLockState.Held, null, 0) { _stream = fs };
            WriteProcessId(fs.SafeFileHandle);
            return held;
        }
        catch (IOException e) when (existed || File.Exists(path))
        {
            // The file is there and could not be opened for ourselves alone: another process has it.
            return new DataFolderLock(DataFolderLockState.InUse, e.Message, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataFolderLock(DataFolderLockState.Unavailable, e.Message, 0);
        }
    }

    private static void WriteProcessId(SafeFileHandle handle)
    {
        try
        {
            var bytes = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, bytes, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only a courtesy for the message of a second copy: the lock holds without it.
        }
    }

    // The holder writes its id just after taking the lock: a copy started at the same moment can read the
    // id of the run before it. An id of no living process is read again for a little while, then left out.
    private static int HolderId(SafeFileHandle handle)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int pid = ReadProcessId(handle);
            if (pid > 0 && IsAlive(pid)) return pid;
            Thread.Sleep(20);
        }
        return 0;
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static int ReadProcessId(SafeFileHandle handle)
    {
        try
        {
            var buffer = new byte[16];
            int n = RandomAccess.Read(handle, buffer, 0);
            var text = Encoding.ASCII.GetString(buffer, 0, Math.Max(n, 0)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Lets go of the lock (the end of the process does the same).</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
        _stream?.Dispose();
        _stream = null;
    }
}
