using System.Runtime.InteropServices;

namespace OpenCity.Desktop;

/// <summary>
/// A Windows release build is a windowed program with no console of its own. Started from a command
/// prompt, it writes to that prompt's console (the usage line, --stats, the log), as it does elsewhere.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const uint AttachParentProcess = unchecked((uint)-1);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output sent to a file or a pipe already has somewhere to go; a console program has its own.
        nint handle = GetStdHandle(StdOutput);
        if (handle != 0 && handle != -1) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
