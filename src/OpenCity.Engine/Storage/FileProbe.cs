using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace OpenCity.Engine;

/// <summary>What is at a path, looked at without following a link and without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    /// <summary>A pipe, socket or device: never read or written by the game.</summary>
    Special,
    /// <summary>The path could not be looked at (a folder on the way is not searchable, an I/O error).</summary>
    Unknown,
}

/// <summary>
/// The file-system questions .NET does not answer on its own: the kind of a directory entry (a named
/// pipe must never be opened for reading, or the open blocks), the real path behind links, and a
/// non-blocking open that checks the opened file is a regular one. On Linux these go to the C library;
/// elsewhere the .NET view is used (it cannot tell a pipe from a file).
/// </summary>
internal static class FileProbe
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int OpenReadOnly = 0;
    private const int OpenNonBlock = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    private static bool _native = OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPath(string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.Link,
        _ => FileKind.Special,
    };

    /// <summary>The kind of the entry at <paramref name="path"/> (a link is reported as a link) and its size.</summary>
    public static FileKind Probe(string path, out long size, out string? why)
    {
        size = 0;
        why = null;
        if (_native)
        {
            try
            {
                var buf = new byte[256];
                if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, buf) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == ENOENT || errno == ENOTDIR) return FileKind.Missing;
                    why = Marshal.GetPInvokeErrorMessage(errno);
                    return FileKind.Unknown;
                }
                size = BitConverter.ToInt64(buf, StatxSizeOffset);
                return KindOfMode(BitConverter.ToUInt16(buf, StatxModeOffset));
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _native = false;
            }
        }
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.Link;
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!info.Exists) return FileKind.Missing;
            size = info.Length;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return FileKind.Unknown;
        }
    }

    /// <summary>The path with every link on the way resolved, or null (with the reason) when it cannot be resolved.</summary>
    public static string? Resolve(string path, out bool dangling, out string? why)
    {
        dangling = false;
        why = null;
        if (_native)
        {
            try
            {
                IntPtr p = RealPath(path, IntPtr.Zero);
                if (p == IntPtr.Zero)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    dangling = errno == ENOENT || errno == ENOTDIR;
                    why = Marshal.GetPInvokeErrorMessage(errno);
                    return null;
                }
                try
                {
                    return Marshal.PtrToStringUTF8(p);
                }
                finally
                {
                    Free(p);
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _native = false;
            }
        }
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            if (target == null) return System.IO.Path.GetFullPath(path);
            if (!target.Exists && !Directory.Exists(target.FullName))
            {
                dangling = true;
                why = "the link points nowhere";
                return null;
            }
            return target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens a file for reading without blocking and checks that what was opened is a regular file.
    /// Null with the reason (and <paramref name="missing"/> when nothing is there) otherwise.
    /// </summary>
    public static SafeFileHandle? OpenRegularForReading(string path, out bool missing, out string? why)
    {
        missing = false;
        why = null;
        if (_native)
        {
            try
            {
                int fd = Open(path, OpenReadOnly | OpenNonBlock | OpenCloseOnExec);
                if (fd < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    missing = errno == ENOENT || errno == ENOTDIR;
                    why = Marshal.GetPInvokeErrorMessage(errno);
                    return null;
                }
                var buf = new byte[256];
                if (Statx(fd, "", AtEmptyPath, StatxType, buf) != 0)
                {
                    why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                    Close(fd);
                    return null;
                }
                if (KindOfMode(BitConverter.ToUInt16(buf, StatxModeOffset)) != FileKind.Regular)
                {
                    why = "not a regular file";
                    Close(fd);
                    return null;
                }
                return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _native = false;
            }
        }
        try
        {
            if (Directory.Exists(path))
            {
                why = "a folder, not a file";
                return null;
            }
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (FileNotFoundException e)
        {
            missing = true;
            why = e.Message;
            return null;
        }
        catch (DirectoryNotFoundException e)
        {
            missing = true;
            why = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }
}
