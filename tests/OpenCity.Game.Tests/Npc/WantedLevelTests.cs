/*
 * Drives AI_Manager through crimes and direct level changes, and checks the wanted level, its
 * countdown, the star bar and the number of police runs. Build makes a world with one manager
 * wired to a bar image; each test then calls the manager and lets time pass through the world.
 * Level, timer and crime counter are static on AI_Manager, while the run count belongs to the
 * instance. Crimes raise the level a star at a time, but an expired timer drops it straight to
 * zero.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Npc;

public class WantedLevelTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose of it, which each test does with a using
    /// variable. The bar starts empty and is assigned before the first step, so later fill values
    /// come from the manager.
    /// </summary>
    private static (NpcWorld w, AI_Manager m, Image bar) Build()
    {
        var w = new NpcWorld();
        AI_Manager m = null!;
        Image bar = null!;
        w.Load(x =>
        {
            var o = x.Scene.CreateObject("AI_Manager");
            m = o.AddComponent<AI_Manager>();
            var ui = x.Scene.CreateObject("Stars");
            ui.AddComponent<Canvas>();
            bar = x.Scene.CreateObject("Bar", ui.Transform).AddComponent<Image>();
            bar.FillAmount = 0f;
            m.police_star_img = bar;
        });
        w.Step();
        return (w, m, bar);
    }

    [Fact]
    public void CrimesRaiseOneStarAtTheThirdSixthTenthFifteenthAndTwentyFirst()
    {
        var (w, m, bar) = Build();
        using var _ = w;
        var rises = new List<int>();
        var timers = new List<float>();
        var fills = new List<float>();
        var last = AI_Manager.police_star;
        for (int crime = 1; crime <= 22; crime++)
        {
            // No time passes between crimes, so the timer can change only through
            // police_five_stars itself. The last crime is left out of the unchanged check because
            // at five stars it sets the timer without a change of level.
            float timerBefore = AI_Manager.timer_decrement_police_stars;
            m.police_five_stars();
            if (AI_Manager.police_star != last)
            {
                rises.Add(crime);
                timers.Add(AI_Manager.timer_decrement_police_stars);
                fills.Add(bar.FillAmount);
                last = AI_Manager.police_star;
            }
            else if (crime < 22)
            {
                // A crime that only counts does not touch the timer.
                Assert.Equal(timerBefore, AI_Manager.timer_decrement_police_stars);
            }
        }
        Assert.Equal(new[] { 3, 6, 10, 15, 21 }, rises);
        Assert.Equal(new[] { 12f, 20f, 25f, 30f, 35f }, timers);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, fills);
        // The 22nd crime, at five stars, keeps the level and sets 20 s.
        Assert.Equal(five_star_police.fifth_star, AI_Manager.police_star);
        Assert.Equal(20f, AI_Manager.timer_decrement_police_stars);
        // The counter fits crimes that neither raise a star nor arrive at five stars: 2 + 2 + 3 +
        // 4 + 5 = 16, leaving out the five rises and the 22nd crime.
        Assert.Equal(16, AI_Manager.counter_increment_star);
        Assert.Equal(22, w.Host.Stats.Get(PeopleStats.CrimesReported));
        Assert.Equal(5.0, w.Host.Stats.Maxima[PeopleStats.MaxWantedLevel]);
        w.AssertClean();
    }

    [Fact]
    public void TheLevelFallsStraightToZeroInScaledTimeAndCountingStartsAgain()
    {
        var (w, m, bar) = Build();
        using var _ = w;
        m.star_change_fourth();
        Assert.Equal(30f, AI_Manager.timer_decrement_police_stars);
        Assert.Equal(0, AI_Manager.counter_increment_star);
        w.Host.Clock.TimeScale = 0.1f;
        w.Seconds(20f);
        // Twenty real seconds at a tenth are two seconds of game time.
        Assert.Equal(five_star_police.fourth_star, AI_Manager.police_star);
        Assert.InRange(AI_Manager.timer_decrement_police_stars, 27.8f, 28.2f);
        w.Host.Clock.TimeScale = 1f;
        // About 28 s remain, so 28.5 s at full speed is just enough to run the timer out.
        w.Seconds(28.5f);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal(0, AI_Manager.counter_increment_star);
        // Two crimes must leave the level at zero and the third must raise it, which shows that no
        // count was carried over from before the fall.
        m.police_five_stars();
        m.police_five_stars();
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        m.police_five_stars();
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        w.AssertClean();
    }

    [Fact]
    public void TheAdSetterLowersToOneStarKeepingTheCounterAndPoliceRunsDieOutAtZero()
    {
        var (w, m, bar) = Build();
        using var _ = w;
        // Ten crimes reach exactly the third star, and they also start the police runs checked
        // below.
        for (int i = 0; i < 10; i++) m.police_five_stars();
        Assert.Equal(five_star_police.third_star, AI_Manager.police_star);
        int counter = AI_Manager.counter_increment_star;
        m.star_change_first();
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        Assert.Equal(12f, AI_Manager.timer_decrement_police_stars);
        Assert.Equal(counter, AI_Manager.counter_increment_star);
        Assert.True(m.live_police_runs > 0);
        Assert.True(m.live_police_runs <= AI_Manager.MaxPoliceRuns);
        // Thirteen seconds outlast the 12 s timer. The runs get 7 s more to end, so they may
        // outlive the wanted level for a while but not indefinitely.
        w.Seconds(13f);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        w.Seconds(7f);
        Assert.Equal(0, m.live_police_runs);
        Assert.Equal(0f, bar.FillAmount);
        w.AssertClean();
    }

    [Fact]
    public void PoliceRunsStayBoundedUnderManyFiveStarCrimes()
    {
        var (w, m, _) = Build();
        using var __ = w;
        m.star_change_fifth();
        // All hundred crimes arrive without a step between them, so the count must sit exactly at
        // the cap. After a second only the upper bound is checked, as some runs may have ended by
        // then.
        for (int i = 0; i < 100; i++) m.police_five_stars();
        Assert.Equal(AI_Manager.MaxPoliceRuns, m.live_police_runs);
        w.Seconds(1f);
        Assert.True(m.live_police_runs <= AI_Manager.MaxPoliceRuns);
        w.AssertClean();
    }
}
