using System.Diagnostics;

namespace OpenCity.Engine;

/// <summary>
/// Opens a web address in the system browser. Only https addresses are accepted, and the address is
/// handed to a fixed launcher as a single argument, never through a shell.
/// </summary>
public sealed class UrlLauncher
{
    private readonly Log _log;

    public UrlLauncher(Log log) => _log = log;

    /// <summary>The last address accepted (tests read it); opening is skipped when <see cref="DryRun"/> is set.</summary>
    public string? LastOpened { get; private set; }
    public bool DryRun { get; set; }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            _log.Warn("Refused to open a web address that is not https");
            return false;
        }
        LastOpened = uri.AbsoluteUri;
        if (DryRun) return true;
        string launcher = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(launcher) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            _log.Warn($"Could not open the browser: {e.Message}");
            return false;
        }
    }
}
