using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Scenes;

namespace OpenCity.ProcessTests;

using Autoplay = OpenCity.Autoplay.Autoplay;

/// <summary>
/// A recording keeps how its run's full-screen ads ended (closing themselves, or waiting for a click), and a
/// replay set up from it plays them the same way whatever the replaying program would do by itself: a
/// headless run watched in the window used to wait on its first interstitial for a click nobody recorded,
/// and from there the world was another.
/// </summary>
public class ReplayAdModeTests
{
    /// <summary>
    /// The run goes on this long after its first interstitial, so the replay plays on past it: the window
    /// run's five-second countdown and the click on its close button, and a few seconds more.
    /// </summary>
    private const int FramesAfterAd = 480;
    /// <summary>An upper bound: the run that meets no interstitial by then fails.</summary>
    private const int MaxFrames = 20000;

    /// <summary>The automatic player's run from the menu, with its ads as a headless run or a window run has them.</summary>
    private static (string root, Recording rec, int frames) Record(bool windowRun)
    {
        var root = Path.Combine(Path.GetTempPath(), "opencity-admode-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(root, "run.ocrp");
        var host = new Host(new HostOptions { Seed = 7, DataDir = Path.Combine(root, "rec"), LogToConsole = false, WallClock = () => 7 });
        host.Log.Capture = true;
        Scenes.Register(host, true);
        var ads = (HouseAds)host.Ads;
        // A headless run: ads close as soon as they show. A window run with the automatic player: a
        // five-second countdown ticked each frame, then the automatic player clicks the close button.
        ads.FullScreenSeconds = windowRun ? 5f : 0f;
        ads.AutoClose = !windowRun;
        Autoplay.Attach(host);
        var rec = new InputRecorder(host, new RecorderOptions
        {
            Path = file, Version = "t", Autoplay = true, Digester = WorldDigests.Take,
            AdSeconds = ads.FullScreenSeconds, TicksAds = windowRun, AdsCloseThemselves = ads.AutoClose,
        });
        rec.Attach();
        host.LoadScene(Scenes.Menu);
        // Until the first interstitial has come and gone, and a while after it.
        int frames = 0, until = MaxFrames;
        while (frames < until)
        {
            host.Step(1f / 60f);
            if (windowRun) host.Ads.Tick(1f / 60f);
            frames++;
            if (until == MaxFrames && ads.InterstitialsShown >= 1) until = frames + FramesAfterAd;
        }
        Assert.True(rec.Finish(true));
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        Assert.True(ads.InterstitialsShown >= 1, "the run should have met an interstitial");
        host.Log.Close();
        return (root, Recording.Load(file, "t"), frames);
    }

    /// <summary>
    /// Replays on a program whose own ad setting is <paramref name="localAutoClose"/>, set up from the
    /// recording unless told not to: the first digest that disagreed (or null), and whether a full-screen
    /// ad still stands on the screen at the end.
    /// </summary>
    private static (string? mismatch, bool adStanding) Replay(string root, Recording rec, int frames, bool localAutoClose, bool fromRecording)
    {
        var seg = rec.Segments[0];
        var dir = Path.Combine(root, "play-" + Guid.NewGuid().ToString("N"));
        SavedState.Restore(seg.Saves, dir);
        var host = new Host(new HostOptions { Seed = rec.Seed, DataDir = dir, LogToConsole = false });
        host.Log.Capture = true;
        Scenes.Register(host, rec.Autoplay);
        var ads = (HouseAds)host.Ads;
        ads.AutoClose = localAutoClose;
        if (fromRecording) ads.PlayBack(rec);
        else ads.FullScreenSeconds = rec.AdSeconds;
        var playback = InputReplay.Start(host, rec, 0, WorldDigests.Take);
        host.LoadScene(seg.Scene);
        while (playback.HasFrame)
        {
            float dt = playback.NextDt;
            host.Step(dt);
            if (rec.TicksAds) host.Ads.Tick(dt);
        }
        Assert.True(playback.DigestsChecked >= frames / 60 - 1, $"{playback.DigestsChecked} digests checked of {frames} frames");
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        bool standing = host.Ads.Showing != null;
        host.Log.Close();
        return (playback.Mismatch, standing);
    }

    [Fact]
    public async Task Each_kind_of_recording_replays_exactly_on_a_program_that_would_close_its_ads_the_other_way()
    {
        // The two kinds side by side, each in a flow of its own, so no game state of one is seen by the other.
        await Task.WhenAll(Task.Run(() => Check(windowRun: false)), Task.Run(() => Check(windowRun: true)));
    }

    private static async Task Check(bool windowRun)
    {
        var (root, rec, frames) = await Task.Run(() => Record(windowRun));
        Assert.Equal(!windowRun, rec.AdsCloseThemselves);
        // The headless recording in the window (which waits for clicks), the window recording headless.
        bool local = windowRun;
        var replay = Task.Run(() => Replay(root, rec, frames, local, fromRecording: true));
        // The fault this guards against: the replaying program's own setting wins, and the first
        // interstitial stands on screen for good (from there every click lands on it and the world
        // goes its own way; how soon depends on when the run clicks next). Played beside the replay
        // above, from a copy of the recording of its own.
        var fault = windowRun ? null : Task.Run(() => Replay(root, Recording.Load(Path.Combine(root, "run.ocrp"), "t"), frames, local, fromRecording: false));
        var (mismatch, standing) = await replay;
        var faultStanding = fault == null ? (bool?)null : (await fault).adStanding;
        Assert.True(mismatch == null, $"window run {windowRun}: {mismatch}");
        Assert.False(standing, $"window run {windowRun}: a full-screen ad still stands at the end of the replay");
        if (faultStanding != null)
            Assert.True(faultStanding.Value, "replayed with the program's own ad setting, the interstitial should have stayed up");
        Directory.Delete(root, true);
    }
}
