using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;

namespace OpenCity.Desktop;

using Scenes = OpenCity.Game.Scenes.Scenes;

public static class Program
{
    public const float FixedFrame = 1f / 60f;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"{DesktopOptions.Usage} ({error})");
            return ExitCodes.BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Open City {Recordings.GameVersion}");
            return 0;
        }
        if (options.CheckImage != null) return ImageCheck.Run(options.CheckImage);
        if (options.DataDir != null && DataDirCheck.Problem(options.DataDir) is { } badFolder)
        {
            Console.Error.WriteLine($"{DesktopOptions.Usage} ({badFolder})");
            return ExitCodes.BadCommandLine;
        }
        if (options.Replay != null) return ReplayRun.Run(options);
        JitProfile.Start(options);

        var host = new Host(new HostOptions
        {
            // OPENCITY_QUIET_LOAD=0 lets the collector run as usual while scenes are built (to compare).
            QuietLoading = Environment.GetEnvironmentVariable("OPENCITY_QUIET_LOAD") != "0",
            Seed = options.Seed,
            DataDir = options.DataDir,
            LogToConsole = true,
            LogToFile = true,
            LockDataFolder = true,
            // Runs with a frame count and the window benchmark are repeatable: the wall clock is pinned to
            // the seed (else the benchmark's play, and what it draws, differs from run to run).
            WallClock = options.Headless || options.Frames > 0 || options.BenchWindow ? () => options.Seed : null,
        });
        GameConfig.Of(host);
        Scenes.Register(host, options.Autoplay);
        // --no-ads: the ad calls and their log lines still happen; nothing is drawn.
        host.Ads.DisplayEnabled = !options.NoAds;
        // In the window a full-screen ad stands for its countdown until it is closed (by the player, the
        // automatic player, or itself in runs nobody drives); nobody looks at a headless run.
        host.Ads.FullScreenSeconds = options.Headless ? 0f : HouseAds.PersonSeconds;
        if (!host.HasScene(options.Scene))
        {
            Console.Error.WriteLine($"{DesktopOptions.Usage} (no scene named {options.Scene})");
            host.Log.Close();
            return ExitCodes.BadCommandLine;
        }
        host.Screen.Width = options.Width;
        host.Screen.Height = options.Height;
        if (options.Autoplay) AutoplayHook.Attach(host);
        // The window library must not start without a display: it would crash the process.
        if (!options.Headless && !DisplayCheck.Found(out string why))
        {
            host.Log.Error(DisplayCheck.NoDisplayLine(why));
            host.Shutdown();
            host.Log.Close();
            return ExitCodes.CouldNotStart;
        }
        if (host.Data.InUseByAnotherCopy)
        {
            // A window copy plays on under the notice; a headless run (a script, nobody watching) is refused.
            string who = host.Data.Lock!.OtherProcess > 0 ? $" (process {host.Data.Lock.OtherProcess})" : "";
            if (options.Headless)
            {
                host.Log.Error($"The data folder {host.Data.Path} is in use by another copy of the game{who}; give this run a folder of its own with --data-dir");
                host.Log.Close();
                return ExitCodes.CouldNotStart;
            }
            host.Log.Warn($"The data folder {host.Data.Path} is in use by another copy of the game{who}: this copy plays on and saves nothing (progress, settings, recording)");
        }

        // Ctrl+C and a polite kill end the run as Quit does, so the last changes are written.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal(host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal(host));

        var recorder = Recordings.Attach(host, options);
        bool crashed = false;

        var stats = new StatsRecorder(options.Frames);
        int code;
        try
        {
            if (options.Headless)
            {
                if (options.Screenshot != null) host.Log.Warn("--screenshot needs a window: no picture is saved in a headless run");
                code = RunHeadless(host, options, stats);
            }
            else code = DesktopWindow.Run(host, options, stats);
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "desktop");
            code = host.Stats.Frames > 0 ? ExitCodes.Faults : ExitCodes.CouldNotStart;
            crashed = true;
        }
        Recordings.Finish(recorder, host, options, crashed);
        code = ExitCodes.AtEnd(host, code);
        if (options.Stats) Console.WriteLine(stats.Json(host));
        host.Log.Close();
        return code;
    }

    private static int _signals;

    // The first signal asks the game to quit at the end of the frame; a second one (the game did not get
    // there) ends the process at once, as the signal would have without us.
    private static Action<PosixSignalContext> QuitOnSignal(Host host) => context =>
    {
        if (Interlocked.Increment(ref _signals) > 1) return;
        context.Cancel = true;
        host.Quit();
    };

    private static int RunHeadless(Host host, DesktopOptions options, StatsRecorder stats)
    {
        // Nobody looks at a headless run: a house ad closes itself as soon as it is shown (and is still counted and logged).
        host.Ads.AutoClose = true;
        host.Ads.FullScreenSeconds = 0f;
        host.Log.Info("headless run: no window, no sound");
        host.LoadScene(options.Scene);
        while (!host.QuitRequested && (options.Frames == 0 || host.Stats.Frames < options.Frames))
        {
            stats.BeginFrame(host);
            host.Step(FixedFrame);
            stats.EndFrame(host);
            if (MemoryLog.Due(host.Stats.Frames)) MemoryLog.Write(host);
        }
        if (MemoryLog.Enabled) MemoryLog.Write(host);
        return 0;
    }
}

/// <summary>Measures a run for --stats: wall time, allocation per frame after warm-up, peak memory.</summary>
public sealed class StatsRecorder
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly long _warmup;
    private long _allocStart = -1;
    private long _measuredFrames;
    private long _allocAtFrameStart;
    private long _allocTotal;

    public StatsRecorder(int frames) => _warmup = frames > 0 ? Math.Min(120, frames / 4) : 120;

    public void BeginFrame(Host host)
    {
        if (host.Stats.Frames < _warmup) return;
        _allocAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        if (_allocStart < 0) _allocStart = _allocAtFrameStart;
    }

    public void EndFrame(Host host)
    {
        if (_allocStart < 0) return;
        _allocTotal += GC.GetAllocatedBytesForCurrentThread() - _allocAtFrameStart;
        _measuredFrames++;
    }

    private static readonly string[] Fields =
    {
        "people_placed", "people_active_max", "police_placed", "cars_placed", "shots_fired", "crimes_reported",
        "max_wanted_level", "people_killed", "people_retired", "player_deaths", "disk_writes", "save_failures",
        "cars_exploded_unprovoked", "ai_car_crashes", "player_deaths_unprovoked", "player_fell_below_world",
        "people_fled_arrived", "player_stuck_seconds_max", "player_distance_m",
        "purchases", "upgrades", "money_spent", "market_visits", "pauses", "interstitials_shown", "rewarded_shown",
        "missions_passed", "dialogue_lines_shown", "destinations_reached",
    };

    public string Json(Host host)
    {
        var s = host.Stats;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append('{');
        sb.Append("\"frames\":").Append(s.Frames.ToString(inv));
        sb.Append(",\"sim_seconds\":").Append(host.Clock.UnscaledTimeAsDouble.ToString("0.000", inv));
        sb.Append(",\"wall_seconds\":").Append(_wall.Elapsed.TotalSeconds.ToString("0.###", inv));
        foreach (var f in Fields)
        {
            double v = s.Counters.TryGetValue(f, out long c) ? c : s.Maxima.TryGetValue(f, out double m) ? m : 0;
            sb.Append(",\"").Append(f).Append("\":").Append(v.ToString("0.###", inv));
        }
        // Every other named counter and maximum the run kept, in name order.
        var more = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var (k, c) in s.Counters) if (Array.IndexOf(Fields, k) < 0) more[k] = c;
        foreach (var (k, m) in s.Maxima) if (Array.IndexOf(Fields, k) < 0) more[k] = m;
        foreach (var (k, v) in more) sb.Append(",\"").Append(k).Append("\":").Append(v.ToString("0.###", inv));
        sb.Append(",\"exceptions\":").Append(s.Exceptions.ToString(inv));
        double perFrame = _measuredFrames > 0 ? (double)_allocTotal / _measuredFrames : 0;
        sb.Append(",\"alloc_bytes_per_frame\":").Append(perFrame.ToString("0.#", inv));
        double peak;
        using (var p = Process.GetCurrentProcess()) peak = p.PeakWorkingSet64 / (1024.0 * 1024.0);
        sb.Append(",\"peak_working_set_mb\":").Append(peak.ToString("0.#", inv));
        sb.Append('}');
        return sb.ToString();
    }
}
