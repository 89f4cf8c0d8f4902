using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Scenes;

namespace OpenCity.ProcessTests;

using Autoplay = OpenCity.Autoplay.Autoplay;

/// <summary>
/// A recording cut to its newest scene load (as a window run keeps its last minutes) starts the game
/// exactly where the recorded run stood: the automatic player's run from the menu, replayed from the
/// game scene's load only, reaches every recorded digest.
/// </summary>
public class TrimmedReplayTests
{
    [Fact]
    public void A_recording_kept_from_the_game_scene_load_replays_the_game_exactly()
    {
        var root = Path.Combine(Path.GetTempPath(), "opencity-trim-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(root, "trim.ocrp");
        var host = new Host(new HostOptions { Seed = 3, DataDir = Path.Combine(root, "rec"), LogToConsole = false, WallClock = () => 3 });
        host.Log.Capture = true;
        Scenes.Register(host, true);
        if (host.Ads is HouseAds ads) ads.FullScreenSeconds = 0f;
        Autoplay.Attach(host);
        // The menu's stretch is shorter than the second kept, so only the game's stays.
        var rec = new InputRecorder(host, new RecorderOptions { Path = file, Version = "t", Autoplay = true, KeepSeconds = 1f, Digester = WorldDigests.Take });
        rec.Attach();
        host.LoadScene(Scenes.Menu);
        for (int f = 0; f < 2400; f++) host.Step(1f / 60f);
        Assert.Equal(Scenes.Game, host.ActiveScene!.Name);
        Assert.True(rec.Finish(true));
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        long shots = host.Stats.Get("shots_fired");
        host.Log.Close();

        var recording = Recording.Load(file, "t");
        var seg = Assert.Single(recording.Segments);
        Assert.Equal(Scenes.Game, seg.Scene);
        Assert.True(seg.FrameCount > 0, "the kept stretch starts after the menu");
        SavedState.Restore(seg.Saves, Path.Combine(root, "play"));
        var replay = new Host(new HostOptions { Seed = recording.Seed, DataDir = Path.Combine(root, "play"), LogToConsole = false });
        replay.Log.Capture = true;
        Scenes.Register(replay, true);
        if (replay.Ads is HouseAds ads2) ads2.FullScreenSeconds = recording.AdSeconds;
        var playback = InputReplay.Start(replay, recording, 0, WorldDigests.Take);
        replay.LoadScene(seg.Scene);
        while (playback.HasFrame) replay.Step(playback.NextDt);

        Assert.True(playback.Mismatch == null, playback.Mismatch);
        Assert.Equal(seg.Digests.Count, playback.DigestsChecked);
        Assert.True(playback.DigestsChecked >= 35);
        Assert.Null(recording.FinalStats!.FirstDifference(StatsSnapshot.Of(replay.Stats)));
        Assert.Equal(shots, replay.Stats.Get("shots_fired"));
        Assert.True(replay.Stats.Exceptions == 0, string.Join("\n", replay.Log.Lines));
        replay.Log.Close();
        Directory.Delete(root, true);
    }
}
