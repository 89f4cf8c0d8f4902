using System.Runtime.InteropServices;

namespace OpenCity.Desktop;

/// <summary>Whether a window can be opened at all, asked before the window library starts.</summary>
public static class DisplayCheck
{
    /// <summary>The one line of a window run that has no display to open its window on.</summary>
    public static string NoDisplayLine(string why) => $"No display found ({why}); --headless runs the game without one";

    /// <summary>
    /// On Linux and the BSDs the window library talks to an X display (under Wayland, the X server it
    /// starts for X programs): the display named by DISPLAY must open, or the library, which does not
    /// check that it has one, crashes the process. Windows and macOS always have a desktop for a
    /// program started on them.
    /// </summary>
    public static bool Found(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set, and the window needs an X display (Xwayland) under Wayland";
            return false;
        }
        return Opens(display, out why);
    }

    /// <summary>Opens and closes a connection to the X display, as the window library would open it.</summary>
    private static unsafe bool Opens(string display, out string why)
    {
        why = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            why = $"DISPLAY is {display}, but the X library libX11 is not installed";
            return false;
        }
        // The library stays loaded: the window library uses it next.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            why = "the X library has no XOpenDisplay";
            return false;
        }
        // XOpenDisplay(NULL) reads DISPLAY itself, exactly as the window library will.
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            why = $"the display \"{display}\" named by DISPLAY cannot be opened";
            return false;
        }
        ((delegate* unmanaged<IntPtr, int>)close)(connection);
        return true;
    }
}
