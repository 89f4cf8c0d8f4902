/*
 * Plays the game scene twice in one process: a first host records the automatic player to a file,
 * then a second host, without that player, is driven from the file. The recording must be finished
 * before its length is read or it is loaded. Both hosts work in separate data folders under one
 * temporary root, which is deleted at the end.
 */
using OpenCity.Engine;
using OpenCity.Game.Flow;

namespace OpenCity.Bench;

using Autoplay = OpenCity.Autoplay.Autoplay;
using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// Recording and replaying the game scene with the automatic player: what recording costs a frame
/// (the periodic file writes included), how many bytes a frame takes in the file, and what a replay
/// costs a frame. The replay must reach every recorded digest.
/// </summary>
public static class ReplayBench
{
    /// <summary>
    /// At 60 frames a second this is 10 s of warm-up and 60 s measured.
    /// </summary>
    private const int Warm = 600, Frames = 3600;
    private const float Dt = 1f / 60f;

    [Bench("replay")]
    public static void Run(BenchOut o)
    {
        var root = Path.Combine(Path.GetTempPath(), "opencity-replaybench-" + Environment.ProcessId);
        var file = Path.Combine(root, "bench.ocrp");
        var host = new Host(new HostOptions { Seed = 7, DataDir = Path.Combine(root, "rec"), LogToConsole = false, WallClock = () => 7 });
        Scenes.Register(host, true);
        Autoplay.Attach(host);
        var rec = new InputRecorder(host, new RecorderOptions { Path = file, Version = "bench", Autoplay = true, Digester = WorldDigests.Take });
        rec.Attach();
        host.LoadScene(Scenes.Game);
        for (int i = 0; i < Warm; i++) host.Step(Dt);
        // Counts whatever the whole frame allocates, the game and the automatic player included,
        // not the recorder alone.
        long alloc = BenchOut.Allocated(() =>
        {
            for (int i = 0; i < Frames; i++) host.Step(Dt);
        });
        rec.Finish(true);
        o.Report("replay_record_alloc_bytes_per_frame", alloc / (double)Frames, "bytes");
        // The recorder was attached before the warm-up, so the file is divided by all 4200 frames.
        o.Report("replay_file_bytes_per_frame", new FileInfo(file).Length / (double)(Warm + Frames), "bytes");
        long exceptions = host.Stats.Exceptions;

        var recording = Recording.Load(file, "bench");
        var seg = recording.Segments[0];
        var playDir = Path.Combine(root, "play");
        // The recorded saves go into the folder before the second host is created on it, so it
        // starts from the same saved state.
        SavedState.Restore(seg.Saves, playDir);
        var replay = new Host(new HostOptions { Seed = recording.Seed, DataDir = playDir, LogToConsole = false });
        Scenes.Register(replay, true);
        var playback = InputReplay.Start(replay, recording, 0, WorldDigests.Take);
        replay.LoadScene(seg.Scene);
        for (int i = 0; i < Warm && playback.HasFrame; i++) replay.Step(playback.NextDt);
        alloc = BenchOut.Allocated(() =>
        {
            while (playback.HasFrame) replay.Step(playback.NextDt);
        });
        o.Report("replay_play_alloc_bytes_per_frame", alloc / (double)Frames, "bytes");
        // A flag, not a count: 1 means that a mismatch was found.
        o.Report("replay_digests_differing", playback.Mismatch == null ? 0 : 1, "digests");
        if (playback.Mismatch != null) Console.Error.WriteLine("replay bench: " + playback.Mismatch);
        if (exceptions + replay.Stats.Exceptions > 0) Console.Error.WriteLine("replay bench: " + (exceptions + replay.Stats.Exceptions) + " exceptions");
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
