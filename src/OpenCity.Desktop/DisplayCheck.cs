namespace OpenCity.Desktop;

/// <summary>Whether a window can be opened at all, asked before the window library starts.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// On Linux and the BSDs a window needs an X or Wayland display named in the environment; Windows and
    /// macOS always have a desktop for a program started on them.
    /// </summary>
    public static bool Found(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }
}
