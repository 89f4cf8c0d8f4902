using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;

namespace OpenCity.Desktop;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// --replay FILE: plays a recording back, headless or in the window, from a copy of the saved state it
/// started from in a temporary folder of the data folder (the player's saves are never touched), and
/// with --verify compares the world and the statistics with the recording.
/// Exit codes: 0 played (and agreed), 2 the file was refused, 3 exceptions were caught, 4 the replayed world differs.
/// </summary>
internal static class ReplayRun
{
    public const int Differs = 4;

    public static int Run(DesktopOptions options)
    {
        Recording rec;
        try
        {
            rec = Recording.Load(options.Replay!, Recordings.GameVersion);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"replay refused: {e.Message}");
            return ExitCodes.BadCommandLine;
        }
        const int first = 0;
        var seg = rec.Segments[first];
        if (!RecordingSegment.DigestOf(seg.Saves).AsSpan().SequenceEqual(seg.SavesDigest))
        {
            Console.Error.WriteLine("replay refused: the saved state in the file does not match the one the recording started from");
            return ExitCodes.BadCommandLine;
        }

        string dataRoot = Path.GetFullPath(options.DataDir ?? DataFolder.DefaultPath());
        string temp = Path.Combine(dataRoot, Recordings.Folder, $"play-{Environment.ProcessId}-{Guid.NewGuid():N}");
        RemoveStale(Path.Combine(dataRoot, Recordings.Folder));
        try
        {
            SavedState.Restore(seg.Saves, temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"replay refused: its saved state could not be laid out in {temp}: {e.Message}");
            return ExitCodes.CouldNotStart;
        }

        var host = new Host(new HostOptions { Seed = rec.Seed, DataDir = temp, LogToConsole = true, LogToFile = false });
        Scenes.Register(host, rec.Autoplay);
        if (host.Ads is HouseAds house) house.PlayBack(rec);
        if (!host.HasScene(seg.Scene))
        {
            Console.Error.WriteLine($"replay refused: the recording starts in scene {seg.Scene}, which this game does not have");
            host.Log.Close();
            TryDelete(temp);
            return ExitCodes.BadCommandLine;
        }
        if (options.SeedGiven) host.Log.Warn("--seed is ignored: a replay uses the recording's seed");
        host.Log.Info($"replay of {Path.GetFullPath(options.Replay!)}: {rec.TotalFrames} frames from scene {seg.Scene}, seed {rec.Seed}");

        if (!options.Headless && !DisplayCheck.Found(out string noDisplay))
        {
            host.Log.Error(DisplayCheck.NoDisplayLine(noDisplay));
            host.Log.Close();
            TryDelete(temp);
            return ExitCodes.CouldNotStart;
        }

        var playback = InputReplay.Start(host, rec, first, WorldDigests.Take);
        var stats = new StatsRecorder(options.Frames > 0 ? options.Frames : rec.TotalFrames);
        int code = 0;
        try
        {
            if (options.Headless)
            {
                if (options.Screenshot != null) host.Log.Warn("--screenshot needs a window: no picture is saved in a headless run");
                host.LoadScene(seg.Scene);
                while (playback.HasFrame && !host.QuitRequested && (options.Frames == 0 || playback.Played < options.Frames))
                {
                    stats.BeginFrame(host);
                    StepOne(host, playback, rec);
                    stats.EndFrame(host);
                    if (options.Verify && playback.Mismatch != null) break;
                }
            }
            else code = DesktopWindow.Run(host, options with { Scene = seg.Scene }, stats, new ReplayPlayback(playback, rec, options));
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "replay");
            code = host.Stats.Frames > 0 ? ExitCodes.Faults : ExitCodes.CouldNotStart;
        }
        // Asked before the player lets go of the host (which drops its waiting frame): a run cut short by
        // --frames is checked as far as it went, not against the statistics of the whole recording.
        bool whole = !playback.HasFrame;
        playback.Detach();

        if (options.Verify && code == 0) code = Verify(host, playback, rec, whole);
        else if (code == 0 && host.Stats.Exceptions > seg.Stats.Exceptions) code = ExitCodes.Faults;
        if (options.Stats) Console.WriteLine(stats.Json(host));
        host.Log.Close();
        TryDelete(temp);
        return code;
    }

    /// <summary>One recorded frame: the recorded frame time, and the ad service ticked as the recording run ticked it.</summary>
    internal static void StepOne(Host host, InputReplay playback, Recording rec)
    {
        float dt = playback.NextDt;
        host.Step(dt);
        if (rec.TicksAds) host.Ads.Tick(dt);
    }

    private static int Verify(Host host, InputReplay playback, Recording rec, bool whole)
    {
        if (playback.Mismatch != null)
        {
            Console.WriteLine($"replay differs from the recording at {playback.Mismatch}");
            return Differs;
        }
        if (playback.ClockUnderrun)
        {
            Console.WriteLine("replay differs from the recording: the game read the clock more often than in the recorded run");
            return Differs;
        }
        if (whole && rec.Complete && rec.FinalStats != null)
        {
            var diff = rec.FinalStats.FirstDifference(StatsSnapshot.Of(host.Stats));
            if (diff != null)
            {
                Console.WriteLine($"replay differs from the recording in its statistics: {diff}");
                return Differs;
            }
        }
        string how = whole && rec.Complete ? "the same digests and statistics" : whole ? "the same digests (the recording has no end: its run did not finish)" : "the same digests so far";
        Console.WriteLine($"replay verified: {playback.Played} of {playback.Total} frames, {playback.DigestsChecked} world digests, {how}");
        return 0;
    }

    /// <summary>Removes the folders of replays whose program is gone (one that was killed could not clean up).</summary>
    private static void RemoveStale(string folder)
    {
        // GetDirectories throws on a missing folder, which is the case before any replay has been
        // laid out.
        if (!Directory.Exists(folder)) return;
        foreach (var dir in Directory.GetDirectories(folder, "play-*"))
        {
            var parts = Path.GetFileName(dir).Split('-');
            // Folders not named the way Run names them are left alone.
            if (parts.Length != 3 || !int.TryParse(parts[1], out int pid)) continue;
            bool alive;
            try
            {
                // GetProcessById throws ArgumentException when no process has this id. If the id
                // now belongs to another program, the folder counts as in use and stays until a
                // later replay.
                using var p = System.Diagnostics.Process.GetProcessById(pid);
                alive = !p.HasExited;
            }
            catch (ArgumentException)
            {
                alive = false;
            }
            catch (InvalidOperationException)
            {
                alive = false;
            }
            if (!alive) TryDelete(dir);
        }
    }

    /// <summary>
    /// Best effort: a locked or protected folder must not change the exit code. What is left behind
    /// is tried again by RemoveStale in a later replay.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
