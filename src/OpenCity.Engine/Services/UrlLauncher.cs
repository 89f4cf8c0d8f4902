using System.Diagnostics;

namespace OpenCity.Engine;

/// <summary>
/// Opens a web address in the system browser. Only https addresses are accepted, and the address is
/// handed to a fixed launcher as a single argument, never through a shell. A launcher that cannot be
/// started, or that ends with a failure (no browser on the system), counts in <see cref="Failures"/>, so
/// the game can say so on screen instead of doing nothing visible.
/// </summary>
public sealed class UrlLauncher
{
    private readonly Log _log;
    private Process? _running;
    private string? _runningUrl;
    private int _failures;

    public UrlLauncher(Log log) => _log = log;

    /// <summary>The last address accepted (tests read it); opening is skipped when <see cref="DryRun"/> is set.</summary>
    public string? LastOpened { get; private set; }
    public bool DryRun { get; set; }

    /// <summary>The program given the address: the system's own opener unless set (tests set one).</summary>
    public string Launcher { get; set; } = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Addresses that could not be opened so far (looked at each time it is read).</summary>
    public int Failures
    {
        get
        {
            Poll();
            return _failures;
        }
    }

    /// <summary>The https address of the last failure (null when the address itself was refused).</summary>
    public string? LastFailed { get; private set; }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            _log.Warn("Refused to open a web address that is not https");
            Fail(null);
            return false;
        }
        LastOpened = uri.AbsoluteUri;
        if (DryRun) return true;
        Poll();
        try
        {
            var psi = new ProcessStartInfo(Launcher) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            var p = Process.Start(psi);
            if (p == null)
            {
                Fail(uri.AbsoluteUri);
                return false;
            }
            Forget();
            _running = p;
            _runningUrl = uri.AbsoluteUri;
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"Could not open the browser: {e.Message}");
            Fail(uri.AbsoluteUri);
            return false;
        }
    }

    /// <summary>Looks whether the launcher last started has ended, and how.</summary>
    private void Poll()
    {
        var p = _running;
        if (p == null) return;
        bool exited;
        int code = 0;
        try
        {
            exited = p.HasExited;
            if (exited) code = p.ExitCode;
        }
        catch (Exception)
        {
            exited = true;
            code = 0;
        }
        if (!exited) return;
        string? url = _runningUrl;
        Forget();
        if (code == 0) return;
        _log.Warn($"The browser could not be opened (the launcher ended with {code})");
        Fail(url);
    }

    private void Forget()
    {
        _running?.Dispose();
        _running = null;
        _runningUrl = null;
    }

    private void Fail(string? url)
    {
        _failures++;
        LastFailed = url;
    }
}
