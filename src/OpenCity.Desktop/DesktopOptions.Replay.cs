using System.Globalization;

namespace OpenCity.Desktop;

/// <summary>The command line's recording and replay flags.</summary>
public sealed partial record DesktopOptions
{
    public const string ReplayUsage = " [--record FILE] [--replay FILE [--verify] [--replay-speed X] [--replay-paused] [--replay-from N]] [--no-recording]";

    /// <summary>Record the whole run to this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this recording back instead of playing.</summary>
    public string? Replay { get; init; }
    /// <summary>With --replay: compare the replayed world with the recording's digests and statistics.</summary>
    public bool Verify { get; init; }
    /// <summary>A window run keeps no recording of its last minutes.</summary>
    public bool NoRecording { get; init; }
    /// <summary>The window replay's starting speed (0.25, 0.5, 1, 2, 4 or 8) and whether it starts paused.</summary>
    public float ReplaySpeed { get; init; } = 1f;
    public bool ReplayPaused { get; init; }
    /// <summary>The window replay plays the frames before this one without drawing them (the last minutes of a long run).</summary>
    public int ReplayFrom { get; init; }

    /// <summary>Handles one recording or replay flag: true when <paramref name="flag"/> is one (with <paramref name="error"/> set when its value is bad).</summary>
    private static bool ReplayFlag(string flag, Func<string?> value, ref DesktopOptions o, out string? error)
    {
        error = null;
        switch (flag)
        {
            case "--record":
            case "--replay":
            {
                var v = value();
                if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{flag} needs a file";
                    return true;
                }
                o = flag == "--record" ? o with { Record = v } : o with { Replay = v };
                return true;
            }
            case "--verify": o = o with { Verify = true }; return true;
            case "--no-recording": o = o with { NoRecording = true }; return true;
            case "--replay-paused": o = o with { ReplayPaused = true }; return true;
            case "--replay-from":
            {
                var v = value();
                if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int from))
                    error = "--replay-from needs a frame number";
                else o = o with { ReplayFrom = from };
                return true;
            }
            case "--replay-speed":
            {
                var v = value();
                if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || Array.IndexOf(ReplayPlayback.Speeds, s) < 0)
                    error = "--replay-speed needs one of 0.25, 0.5, 1, 2, 4, 8";
                else o = o with { ReplaySpeed = s };
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Flags that do not go together with the recording flags.</summary>
    private static string? ReplayConflict(DesktopOptions o)
    {
        if (o.Replay != null && o.Record != null) return "--record and --replay do not go together";
        if (o.Replay != null && o.Autoplay) return "--autoplay does not go with --replay: the recording drives the game";
        if (o.Replay == null && (o.Verify || o.ReplayPaused || o.ReplayFrom > 0)) return "--verify, --replay-paused and --replay-from need --replay FILE";
        return null;
    }
}
