/*
 * Steps a TestHost to check that the clock's time totals stay exact over a long run, and that
 * loading a scene resets its speed and fixed step.
 */
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

public class ClockTests
{
    [Theory]
    [InlineData(1f, 1800.0)]
    [InlineData(0.5f, 900.0)]
    public void Half_an_hour_of_sixtieths_adds_up_to_the_millisecond(float timeScale, double scaledSeconds)
    {
        using var t = new TestHost();
        t.Load(_ => { });
        t.Host.Clock.TimeScale = timeScale;
        // 108,000 / 60 = 1800 s. 1f / 60f misses a sixtieth by under 1e-9 s, about 0.0001 s in
        // all, so the 0.001 tolerance holds only if the summing itself does not drift.
        for (int i = 0; i < 108_000; i++) t.Host.Step(1f / 60f);

        var c = t.Host.Clock;
        Assert.Equal(1800.0, c.UnscaledTimeAsDouble, 0.001);
        Assert.Equal(1800.0, c.UnscaledTime, 0.001);
        Assert.Equal(scaledSeconds, c.TimeAsDouble, 0.001);
        Assert.Equal(scaledSeconds, c.Time, 0.001);
        Assert.Equal(scaledSeconds, c.TimeSinceLevelLoad, 0.001);
        Assert.Equal(108_000, c.FrameCount);
    }

    [Fact]
    public void A_scene_load_starts_the_clock_again_at_normal_speed()
    {
        using var t = new TestHost();
        t.Load(_ => { });
        // Zero stops scaled time, so a value carried over would leave the next scene frozen.
        t.Host.Clock.TimeScale = 0f;
        t.Host.Clock.FixedDeltaTime = 0.002f;
        t.Load(_ => { });
        Assert.Equal(1f, t.Host.Clock.TimeScale);
        Assert.Equal(Clock.StandardFixedDeltaTime, t.Host.Clock.FixedDeltaTime);
    }
}
