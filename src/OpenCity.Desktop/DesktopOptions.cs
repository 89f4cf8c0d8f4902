/*
 * Turns the command-line arguments into an immutable options record, or into null with a reason.
 * Parse walks the arguments once from left to right and replaces the record with a changed copy
 * for each accepted flag, so a repeated flag keeps its last value. Flags it does not know go to
 * ReplayFlag, and combinations are judged by ReplayConflict once the loop is done. The first bad
 * flag or value ends the parse through Fail, and nothing gathered so far is returned.
 */
using System.Globalization;

namespace OpenCity.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed partial record DesktopOptions
{
    public const string Usage =
        "usage: OpenCity.Desktop [--headless] [--frames N] [--seed N] [--data-dir PATH] [--scene NAME] " +
        "[--screenshot PATH] [--stats] [--autoplay] [--no-ads] [--width N] [--height N] [--quality 0-3] [--no-vsync] [--bench-window] [--version]" + ReplayUsage;

    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (0: run until the game quits or the window closes).</summary>
    public int Frames { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Tells an explicit "--seed 1" from the default, since Seed is 1 in both cases.
    /// </summary>
    public bool SeedGiven { get; init; }
    public string? DataDir { get; init; }
    public string Scene { get; init; } = "menu";
    public string? Screenshot { get; init; }
    public bool Stats { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Draw no house ads (the ad calls and log lines still happen).</summary>
    public bool NoAds { get; init; }
    /// <summary>
    /// The range 320 to 7680 is enforced by Parse only; setting the property directly checks
    /// nothing.
    /// </summary>
    public int Width { get; init; } = 1280;
    /// <summary>True when --width or --height was given: the window then ignores the size kept from the last start.</summary>
    public bool SizeGiven { get; init; }
    public int Height { get; init; } = 720;
    /// <summary>Quality level to start with (0 best … 3 lowest); null keeps the game's.</summary>
    public int? Quality { get; init; }
    /// <summary>Vertical sync (on unless --no-vsync).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Runs the window benchmark: the menu and the automatic player's city at each quality level, uncapped.</summary>
    public bool BenchWindow { get; init; }
    /// <summary>Tool mode for the CI: checks that a picture is not a single colour, then exits.</summary>
    public string? CheckImage { get; init; }
    public bool Help { get; init; }
    /// <summary>Prints the build's version (the one its recordings carry) and exits.</summary>
    public bool Version { get; init; }

    /// <summary>Parses the arguments; on a bad flag or value returns null with the reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            // Splits "--name=value" at the first '=', so "--data-dir=a=b" gives the value "a=b".
            // Requiring eq > 2 means at least one character of name: "--=x" stays whole and ends
            // as an unknown flag.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = a[(eq + 1)..];
                a = a[..eq];
            }

            // Fetches the current flag's value: the part after '=' if there was one, else the next
            // argument. The second way advances the loop's own i, so that argument is not read
            // again as a flag; call it once per flag. It does not look at the text it takes, which
            // is what lets "--seed -5" work.
            bool NeedValue(out string v)
            {
                if (value != null)
                {
                    v = value;
                    return true;
                }
                if (i + 1 < args.Count)
                {
                    v = args[++i];
                    return true;
                }
                v = "";
                return false;
            }

            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--bench-window": o = o with { BenchWindow = true }; break;
                case "--quality":
                    if (!NeedValue(out var q) || !TryInt(q, 0, 3, out int quality)) return Fail(out error, "--quality needs a level from 0 (best) to 3 (lowest)");
                    o = o with { Quality = quality };
                    break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--help":
                case "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--frames":
                    // The minimum is 1 because 0 is the default that means no limit.
                    if (!NeedValue(out var f) || !TryInt(f, 1, int.MaxValue, out int frames)) return Fail(out error, "--frames needs a whole number of at least 1");
                    o = o with { Frames = frames };
                    break;
                case "--seed":
                    if (!NeedValue(out var s) || !TryInt(s, int.MinValue, int.MaxValue, out int seed)) return Fail(out error, "--seed needs a whole number");
                    o = o with { Seed = seed, SeedGiven = true };
                    break;
                case "--width":
                    if (!NeedValue(out var w) || !TryInt(w, 320, 7680, out int width)) return Fail(out error, "--width needs a number from 320 to 7680");
                    o = o with { Width = width, SizeGiven = true };
                    break;
                case "--height":
                    if (!NeedValue(out var h) || !TryInt(h, 240, 4320, out int height)) return Fail(out error, "--height needs a number from 240 to 4320");
                    o = o with { Height = height, SizeGiven = true };
                    break;
                case "--data-dir":
                    if (!NeedValue(out var d) || string.IsNullOrWhiteSpace(d)) return Fail(out error, "--data-dir needs a path");
                    o = o with { DataDir = d };
                    break;
                case "--scene":
                    if (!NeedValue(out var sc) || string.IsNullOrWhiteSpace(sc)) return Fail(out error, "--scene needs a scene name");
                    o = o with { Scene = sc };
                    break;
                case "--screenshot":
                    // The ending is compared without regard to case, so "shot.PNG" passes.
                    if (!NeedValue(out var p) || string.IsNullOrWhiteSpace(p) || !p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, "--screenshot needs a path ending in .png");
                    o = o with { Screenshot = p };
                    break;
                case "--check-image":
                    if (!NeedValue(out var ci) || string.IsNullOrWhiteSpace(ci)) return Fail(out error, "--check-image needs a path");
                    o = o with { CheckImage = ci };
                    break;
                default:
                    // The value is passed as a callback so that only a flag that needs one
                    // consumes the next argument; "--verify" leaves it for the loop. A missing
                    // value arrives as null. True with a reason in why means a known flag with a
                    // bad value, false an unknown flag.
                    if (ReplayFlag(a, () => NeedValue(out var rv) ? rv : null, ref o, out var why))
                    {
                        if (why != null) return Fail(out error, why);
                        break;
                    }
                    // No value has been consumed on this path, so args[i] is still the flag as
                    // typed, including any "=value".
                    return Fail(out error, $"unknown flag {args[i]}");
            }
        }
        // Checked after the loop because flags may come in either order: "--verify --replay FILE"
        // is valid although --verify is read first.
        var conflict = ReplayConflict(o);
        return conflict != null ? Fail(out error, conflict) : o;
    }

    /// <summary>
    /// Both bounds are inclusive. Only digits with an optional leading sign are accepted, so " 5",
    /// "1,000" and "2.0" fail, as does a number too big for int. For "--quality 4" the parse
    /// succeeds but 4 &gt; 3 gives false.
    /// </summary>
    private static bool TryInt(string s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>
    /// Returns null every time, so a caller can set the reason and leave Parse in one statement.
    /// </summary>
    private static DesktopOptions? Fail(out string? error, string why)
    {
        error = why;
        return null;
    }
}
