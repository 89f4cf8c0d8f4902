/*
 * Measures the samples of the sound bank's clips and checks how clips are looked up, cached and
 * made in the background. The first two tests and the threaded one work through SoundBank.Names,
 * so a newly listed sound is covered without a change here. Synthesize serves as the reference
 * that stored samples are compared with.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Game.Tests.Content;

public class SoundBankTests
{
    [Fact]
    public void EveryClipIsAudibleBoundedAndFreeOfEdgeClicks()
    {
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Get(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip!.Name);
            var s = clip.Samples;
            Assert.True(clip.Length > 0.02f && clip.Length < 3.5f, name + " length " + clip.Length);
            float peak = 0f;
            double sum = 0;
            foreach (var x in s)
            {
                Assert.False(float.IsNaN(x), name);
                peak = MathF.Max(peak, MathF.Abs(x));
                // Squared and summed in double, so that small samples are not lost to rounding in
                // a long clip.
                sum += x * (double)x;
            }
            float rms = (float)Math.Sqrt(sum / s.Length);
            Assert.True(peak <= 1f && peak > 0.2f, name + " peak " + peak);
            // A lone spike could satisfy the peak check; the mean level shows that there is sound
            // through the clip.
            Assert.True(rms > 0.01f, name + " rms " + rms);
            // Loops need not start or end at silence, so their seam is checked instead.
            if (Array.IndexOf(SoundBank.Loops, name) < 0)
            {
                Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, name + " starts or ends on a click");
            }
            else
            {
                // The seam of a loop is no bigger a jump than the clip's own largest step.
                float maxStep = 0f;
                for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
                Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f, name + " seam");
            }
        }
    }

    [Fact]
    public void ClipsAreDistinctCachedAndRepeatable()
    {
        var names = SoundBank.Names;
        Assert.Equal(names.Length, names.Distinct().Count());
        for (int a = 0; a < names.Length; a++)
        {
            var x = SoundBank.Get(names[a])!.Samples;
            for (int b = a + 1; b < names.Length; b++)
            {
                var y = SoundBank.Get(names[b])!.Samples;
                int n = Math.Min(x.Length, y.Length);
                double diff = 0;
                for (int i = 0; i < n; i++) diff += Math.Abs(x[i] - y[i]);
                // Clips of different length count as distinct. Equal lengths need a mean
                // difference above 0.001 per sample.
                Assert.True(x.Length != y.Length || diff / n > 1e-3, names[a] + " sounds like " + names[b]);
            }
        }
        Assert.Same(SoundBank.Get(SoundBank.GunRifle), SoundBank.Get(SoundBank.GunRifle));
        // Made afresh and compared sample by sample, so any unseeded randomness in a sound would
        // fail here.
        Assert.Equal(SoundBank.Get(SoundBank.Explosion)!.Samples, SoundBank.Synthesize(SoundBank.Explosion));
    }

    [Fact]
    public void ClipsMadeOnTheBanksOwnThreadAreTheSameAsMadeHere()
    {
        SoundBank.PrepareInBackground();
        // One deadline shared by all the clips, not a minute for each.
        var until = DateTime.UtcNow.AddSeconds(60);
        foreach (var name in SoundBank.Names)
        {
            // Get can hand out a clip before its samples are made, so IsReady is polled before
            // they are compared.
            var clip = SoundBank.Get(name)!;
            while (!clip.IsReady && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(clip.IsReady, name + " was never made");
            Assert.Equal(SoundBank.Synthesize(name), clip.Samples);
        }
    }

    [Fact]
    public void HelpersPickTheRightClipsAndUnknownNamesAreSafe()
    {
        Assert.Equal(SoundBank.GunShotgun, SoundBank.Gunshot("Shotgun").Name);
        Assert.Equal(SoundBank.GunPistol, SoundBank.Gunshot("banana").Name);
        Assert.Equal(SoundBank.FootstepGun2, SoundBank.Footstep(1, true).Name);
        // Indices count from 0, and one out of range still gives a clip: 5 gives the third scream,
        // -3 the first.
        Assert.Equal(SoundBank.ScreamFemale3, SoundBank.Scream(true, 5).Name);
        Assert.Equal(SoundBank.ScreamMale1, SoundBank.Scream(false, -3).Name);
        Assert.Equal(SoundBank.KickHit2, SoundBank.Hit(true, 3).Name);

        var log = new Log(new RunStats(), false) { Capture = true };
        // A random name cannot have been asked for before, so its first miss is sure to be new to
        // the bank.
        string missing = "no_such_sound_" + Guid.NewGuid().ToString("N");
        Assert.Null(SoundBank.Get(missing, log));
        Assert.Null(SoundBank.Get(missing, log));
        Assert.Null(SoundBank.Get(null, log));
        // Two misses of one name and a null lookup leave a single line between them.
        Assert.Single(log.Lines);
    }
}
