namespace OpenCity.Desktop;

/// <summary>
/// The folder given with --data-dir, looked at before the game starts: a path that can never hold saved
/// games (a file, a place under a file, a folder of the kernel's own file systems such as /proc) is a
/// mistake on the command line, and refused with the usage line. A folder that only cannot be written
/// now (read-only, full, not ours) is not refused: the game plays on without saving, as it says then.
/// </summary>
public static class DataDirCheck
{
    // The file systems through which the kernel shows itself (processes, devices, control groups...).
    private static readonly string[] KernelFileSystems =
    {
        "proc", "sysfs", "devtmpfs", "devpts", "cgroupfs", "cgroup2fs", "debugfs", "securityfs", "tracefs",
        "configfs", "bpf_fs", "pstorefs", "efivarfs", "mqueue", "binfmt_misc", "fusectl", "nsfs",
    };

    /// <summary>Why <paramref name="path"/> cannot be a data folder, or null when it can.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir {path} is not a usable path: {e.Message}";
        }
        // The path itself, or the nearest part of it that exists.
        string? existing = full;
        while (existing != null && !Directory.Exists(existing) && !File.Exists(existing) && !IsLink(existing))
            existing = Path.GetDirectoryName(existing);
        if (existing == null) return null;
        if (!Directory.Exists(existing))
        {
            string what = File.Exists(existing) ? "a file, not a folder" : "a link to nothing";
            return existing == full ? $"--data-dir {path} is {what}" : $"--data-dir {path} is under {existing}, which is {what}";
        }
        string? kind = FileSystemOf(existing);
        if (kind != null && Array.IndexOf(KernelFileSystems, kind) >= 0)
            return $"--data-dir {path} is on the system's {kind} file system, where no game can keep its saves";
        return null;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? FileSystemOf(string folder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return new DriveInfo(folder).DriveFormat;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
