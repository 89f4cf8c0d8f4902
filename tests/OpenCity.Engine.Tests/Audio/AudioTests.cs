/*
 * Checks the audio mixer by what it produces: AudioRig steps a headless host, the mixer writes
 * into a capture output, and tests measure the loudness or count the samples of that stretch.
 * Other checks read IsPlaying and the number of active voices. Sources are added to a scene that
 * is already loaded, and mixing advances only when the host is stepped or the mixer's Update is
 * called. Disposing the rig fails the test if the host counted an exception.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Audio;

/// <summary>A headless host with a camera at the origin looking down +Z and a capture output.</summary>
internal sealed class AudioRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly Host Host;
    public readonly Scene Scene;
    /// <summary>
    /// Uses the same rate as Tone's default, so at pitch 1 one clip sample makes one output frame.
    /// </summary>
    public readonly CaptureOutput Capture = new(22050);
    public readonly Transform Camera;
    private readonly string _dir;

    public AudioRig(bool withOutput = true, bool withCamera = true)
    {
        _dir = Path.Combine(Path.GetTempPath(), "oc-audio-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { DataDir = _dir, LogToConsole = false, WallClock = () => 0 });
        // Keeps log lines readable, which the bad frame time check needs.
        Host.Log.Capture = true;
        if (withOutput) Host.Audio.Output = Capture;
        Scene = Host.LoadScene("audio", _ => { });
        var cam = Scene.CreateObject("camera", Vector3.Zero);
        cam.Tag = "MainCamera";
        if (withCamera) cam.AddComponent<Camera>();
        Camera = cam.Transform;
    }

    /// <summary>
    /// With spatial at 0 the level doesn't depend on position, so tests of loudness alone pass 0.
    /// </summary>
    public AudioSource Source(Vector3 at, AudioClip? clip = null, float spatial = 1f)
    {
        var o = Scene.CreateObject("emitter", at);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = spatial;
        return s;
    }

    public void Run(float seconds)
    {
        // Rounds up to whole frames, so a run may last slightly longer than asked: 0.22 s is 13.2
        // frames and becomes 14, or 0.233 s.
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>RMS of what was mixed while running for <paramref name="seconds"/>.</summary>
    public float Listen(float seconds, int channel = -1)
    {
        // Drops earlier sound so the result covers only this run. The samples stay afterwards, so
        // a caller can still ask Capture for each channel.
        Capture.Clear();
        Run(seconds);
        return Capture.Rms(channel);
    }

    public void Dispose()
    {
        Assert.Equal(0, Host.Stats.Exceptions);
        // Clean-up is best effort: a missing or locked directory must not fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A steady tone, easy to measure.</summary>
    public static AudioClip Tone(float seconds, float freq = 440f, int rate = 22050, string name = "tone")
    {
        var s = new float[(int)(seconds * rate)];
        // A sine of amplitude 0.5 has an RMS of about 0.35, well above the thresholds the tests
        // use for "heard".
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2f * MathF.PI * freq * i / rate);
        return new AudioClip(name, s, rate);
    }
}

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other.
/// </summary>
[Collection(OpenCity.Engine.Tests.AllocationChecks.Name)]
public class AudioMixerTests
{
    [Fact]
    public void OneShotIsHeardThenTheVoiceEnds()
    {
        using var rig = new AudioRig();
        // The source has no clip of its own; PlayOneShot brings one.
        var src = rig.Source(Vector3.Zero, spatial: 0f);
        src.PlayOneShot(AudioRig.Tone(0.5f));
        Assert.Equal(1, rig.Host.Audio.ActiveVoices);
        Assert.True(rig.Listen(0.1f) > 0.05f);
        // Together with the 0.1 s listened to, this makes 0.7 s, past the 0.5 s tone.
        rig.Run(0.6f);
        Assert.Equal(0, rig.Host.Audio.ActiveVoices);
        Assert.Equal(0f, rig.Listen(0.1f));
    }

    /// <summary>
    /// Playback time has to advance even with no output to mix for, or game code waiting on
    /// IsPlaying would behave differently without sound. 27 frames (0.45 s) fall before the end of
    /// the clip, and about 0.55 s after it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayingEndsWhenTheClipEndsWithOrWithoutOutput(bool withOutput)
    {
        using var rig = new AudioRig(withOutput);
        var src = rig.Source(Vector3.Zero, AudioRig.Tone(0.5f));
        src.Play();
        rig.Run(0.45f);
        Assert.True(src.IsPlaying);
        rig.Run(0.1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rig.Host.Audio.ActiveVoices);
    }

    [Theory]
    [InlineData(2f, 0.28f, 0.22f)]    // twice as fast: over in half the time
    [InlineData(0.5f, 1.05f, 0.95f)]  // half speed: still going past the clip's length
    public void PitchChangesHowLongAClipLasts(float pitch, float endsBefore, float stillPlayingAt)
    {
        using var rig = new AudioRig();
        var src = rig.Source(Vector3.Zero, AudioRig.Tone(0.5f));
        src.Pitch = pitch;
        src.Play();
        rig.Run(stillPlayingAt);
        Assert.True(src.IsPlaying);
        // Runs the rest of the way plus one spare frame. At pitch 2 the 0.5 s clip lasts 0.25 s:
        // it is still playing after 14 frames (0.233 s) and over after 19 (0.317 s).
        rig.Run(endsBefore - stillPlayingAt + AudioRig.Frame);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PitchResamplesTheTone()
    {
        using var rig = new AudioRig();
        var src = rig.Source(Vector3.Zero, AudioRig.Tone(2f, 441f), spatial: 0f);
        src.Pitch = 2f;
        src.Play();
        rig.Capture.Clear();
        rig.Run(0.5f);
        // Count rising zero crossings of the left channel: 882 Hz for half a second.
        var s = rig.Capture.Samples;
        int crossings = 0;
        // Samples are interleaved left, right, so frame f has its left sample at 2 * f. Starting
        // at 1 gives each frame a predecessor. The expected count is 882 * 0.5 = 441; the range
        // allows for the edges.
        for (int f = 1; f < rig.Capture.Frames; f++)
            if (s[2 * (f - 1)] < 0f && s[2 * f] >= 0f) crossings++;
        Assert.InRange(crossings, 430, 455);
    }

    [Fact]
    public void StopSilencesAndPauseHoldsThePlace()
    {
        using var rig = new AudioRig();
        var a = rig.Source(Vector3.Zero, AudioRig.Tone(1f), spatial: 0f);
        a.Play();
        Assert.True(rig.Listen(0.1f) > 0.1f);
        a.Stop();
        Assert.False(a.IsPlaying);
        // One frame passes before measuring, so the exact zero applies to settled silence and not
        // to the frame that handles the stop.
        rig.Run(AudioRig.Frame);
        Assert.Equal(0f, rig.Listen(0.1f));

        a.Play();
        rig.Run(0.5f);
        a.Pause();
        Assert.False(a.IsPlaying);
        rig.Run(AudioRig.Frame);
        // Two seconds is longer than the half second left in the clip, so a position that kept
        // running while paused would have reached the end.
        Assert.Equal(0f, rig.Listen(2f));
        a.UnPause();
        Assert.True(a.IsPlaying);
        Assert.True(rig.Listen(0.3f) > 0.1f);   // the second half is still there after the pause
        rig.Run(0.3f);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void LoopKeepsPlayingUntilStoppedAndFollowsLiveVolume()
    {
        using var rig = new AudioRig();
        var src = rig.Source(Vector3.Zero, AudioRig.Tone(1f, 110f, name: "hum"), spatial: 0f);
        src.Loop = true;
        src.Play();
        // Three and a half passes of a one-second clip, so the loop point is crossed several
        // times.
        float loud = rig.Listen(3.5f);
        Assert.True(src.IsPlaying);
        Assert.True(loud > 0.05f);
        src.Volume = 0.25f;
        rig.Run(AudioRig.Frame);
        float quiet = rig.Listen(1f);
        // Volume scales the level linearly and reaches a voice that is already playing: 0.25 gives
        // about a quarter.
        Assert.InRange(quiet / loud, 0.2f, 0.3f);
        src.Loop = false;
        // Clearing Loop lets the current pass finish. At most one second of it is left, so 1.1 s
        // is enough.
        rig.Run(1.1f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void DistanceFadesAndSideSetsThePan()
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Tone(1f);
        var src = rig.Source(new Vector3(0f, 0f, 1f), clip);
        src.Loop = true;
        src.Play();
        float near = rig.Listen(0.5f);
        // The source moves straight ahead of the camera, so only distance changes, not the pan. At
        // 20 m it must be faint but audible, at 80 m exactly silent.
        src.Transform.Position = new Vector3(0f, 0f, 20f);
        rig.Run(AudioRig.Frame);
        float far = rig.Listen(0.5f);
        src.Transform.Position = new Vector3(0f, 0f, 80f);
        rig.Run(AudioRig.Frame);
        float beyond = rig.Listen(0.5f);
        Assert.True(far < near * 0.2f && far > 0f, $"near {near} far {far}");
        Assert.Equal(0f, beyond);

        // Not spatial: the same level anywhere.
        src.SpatialBlend = 0f;
        rig.Run(AudioRig.Frame);
        // The source still stands at 80 m. Matching the 1 m level also shows that 1 m is close
        // enough for no noticeable fade.
        Assert.InRange(rig.Listen(0.5f), near * 0.99f, near * 1.01f);

        // To the camera's right: the right ear hears it louder; turn the camera round and it swaps.
        src.SpatialBlend = 1f;
        src.Transform.Position = new Vector3(2f, 0f, 0f);
        rig.Run(AudioRig.Frame);
        // Called only to fill the capture; the two channels are compared next.
        rig.Listen(0.3f);
        Assert.True(rig.Capture.Rms(1) > rig.Capture.Rms(0) * 3f);
        // After a half turn the source at +X lies to the camera's left.
        rig.Camera.Rotation = Rotations.Euler(0f, 180f, 0f);
        rig.Run(AudioRig.Frame);
        rig.Listen(0.3f);
        Assert.True(rig.Capture.Rms(0) > rig.Capture.Rms(1) * 3f);
    }

    [Fact]
    public void DestroyedOrSwitchedOffEmitterStopsButAOneShotFinishes()
    {
        using var rig = new AudioRig();
        var a = rig.Source(Vector3.Zero, AudioRig.Tone(2f), spatial: 0f);
        a.Loop = true;
        a.Play();
        var b = rig.Source(Vector3.Zero, AudioRig.Tone(2f), spatial: 0f);
        b.Loop = true;
        b.Play();
        var c = rig.Source(Vector3.Zero, spatial: 0f);
        c.PlayOneShot(AudioRig.Tone(1f));
        rig.Run(0.1f);
        // Two loops and one one-shot, each with its own voice.
        Assert.Equal(3, rig.Host.Audio.ActiveVoices);

        rig.Scene.Destroy(a.Object);
        b.Object.SetActive(false);
        rig.Scene.Destroy(c.Object);
        rig.Run(AudioRig.Frame * 2);
        Assert.Equal(1, rig.Host.Audio.ActiveVoices);   // the one-shot plays out
        Assert.True(rig.Listen(0.3f) > 0.05f);
        // Brings the total past the one-shot's length of 1 s.
        rig.Run(0.7f);
        Assert.Equal(0, rig.Host.Audio.ActiveVoices);
    }

    [Fact]
    public void AFullMixerStealsTheQuietestThenTheOldestVoice()
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Tone(5f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < rig.Host.Audio.VoiceLimit; i++)
        {
            var s = rig.Source(Vector3.Zero, clip, spatial: 0f);
            // The quiet voice is neither the first nor the last started, so losing it can only be
            // due to its level, not its age.
            s.Volume = i == 7 ? 0.1f : 1f;
            s.Play();
            sources.Add(s);
        }
        var extra = rig.Source(Vector3.Zero, clip, spatial: 0f);
        extra.Play();
        Assert.True(extra.IsPlaying);
        Assert.False(sources[7].IsPlaying);
        // The new voice takes over a slot, so the active count stays at the limit.
        Assert.Equal(1, rig.Host.Audio.StolenVoices);

        var another = rig.Source(Vector3.Zero, clip, spatial: 0f);
        another.Play();
        Assert.False(sources[0].IsPlaying);   // all equally loud now: the oldest goes
        Assert.True(sources[1].IsPlaying && another.IsPlaying);
        Assert.Equal(rig.Host.Audio.VoiceLimit, rig.Host.Audio.ActiveVoices);
    }

    [Fact]
    public void MixesExactlyTheTimeGivenAndStopAllClears()
    {
        using var rig = new AudioRig();
        var src = rig.Source(Vector3.Zero, AudioRig.Tone(3f));
        src.Play();
        rig.Capture.Clear();
        for (int i = 0; i < 120; i++) rig.Host.Step(1f / 60f);
        // Two seconds at 22050 Hz are 44100 frames. One step needs 367.5, so the half frame must
        // carry over: dropping it each time would give 44040.
        Assert.InRange(rig.Capture.Frames, 44099, 44101);

        rig.Host.Audio.Update(float.NaN);
        rig.Host.Audio.Update(-1f);
        // Two bad times in a row leave a single log line, and neither disturbs the playing source.
        Assert.Single(rig.Host.Log.Lines, l => l.Contains("bad frame time"));
        Assert.True(src.IsPlaying);

        rig.Host.Audio.StopAll();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rig.Host.Audio.ActiveVoices);
    }

    [Fact]
    public void SteadyUpdateAllocatesNothing()
    {
        using var rig = new AudioRig(withOutput: false);
        // The output rate is twice that of the clips, and the pitches run from 0.8 to 1.3, so the
        // measured path includes resampling.
        rig.Host.Audio.Output = new SilentOutput(44100);
        for (int i = 0; i < 6; i++)
        {
            var s = rig.Source(new Vector3(i, 0f, 3f), AudioRig.Tone(1f, 110f, name: "hum"));
            s.Loop = true;
            s.Pitch = 0.8f + i * 0.1f;
            s.Play();
        }
        var shots = rig.Source(new Vector3(-3f, 0f, 2f));
        var clip = AudioRig.Tone(0.3f, 880f, name: "burst");
        // Warm-up: first-use allocations happen here, outside the measurement, including those for
        // one-shots.
        for (int i = 0; i < 30; i++)
        {
            if (i % 5 == 0) shots.PlayOneShot(clip);
            rig.Host.Audio.Update(1f / 60f);
        }
        long allocated = AllocationChecks.LeastOf(() =>
        {
            // Counts the current thread only, so work on other threads doesn't show up in the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                if (i % 5 == 0) shots.PlayOneShot(clip);
                // Moving the emitter makes its distance and side change while the loop is
                // measured.
                shots.Transform.Position = new Vector3(-3f + i * 0.01f, 0f, 2f);
                rig.Host.Audio.Update(1f / 60f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
