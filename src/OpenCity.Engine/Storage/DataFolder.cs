namespace OpenCity.Engine;

/// <summary>The persistent data folder and the safe, atomic file operations the game uses in it.</summary>
public sealed class DataFolder
{
    private readonly Log _log;

    public DataFolder(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception e)
        {
            log.Warn($"Data folder {Path} not created: {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>The log the folder's operations write their single failure lines to.</summary>
    public Log Log => _log;

    /// <summary>$XDG_DATA_HOME/opencity, else ~/.local/share/opencity (the platform's app data folder elsewhere).</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "opencity");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "opencity");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "opencity");
    }

    /// <summary>
    /// The full path of a file named <paramref name="name"/> + <paramref name="extension"/> directly in the
    /// folder, or null (with a log line) when the name could leave the folder.
    /// </summary>
    public string? FileFor(string? name, string extension)
    {
        if (!IsSafeName(name))
        {
            _log.Warn($"Refused file name {Quote(name)}: it must be a plain name inside the data folder");
            return null;
        }
        return System.IO.Path.Combine(Path, name + extension);
    }

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name == "." || name == ".." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || c == '\0' || char.IsControl(c)) return false;
        }
        return true;
    }

    private static string Quote(string? s) => s == null ? "(none)" : "\"" + s + "\"";

    /// <summary>Writes all bytes through a temporary file that is flushed and then renamed over the old file.</summary>
    public bool WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"Could not write {System.IO.Path.GetFileName(path)}: {e.Message}");
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (IOException)
            {
            }
            return false;
        }
    }

    /// <summary>Moves an unreadable file aside as name.bad (replacing an older .bad), so it is never silently overwritten.</summary>
    public void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", true);
        }
        catch (Exception e)
        {
            _log.Warn($"Could not keep {System.IO.Path.GetFileName(path)} aside: {e.Message}");
        }
    }
}
