using System.Globalization;
using System.Text.RegularExpressions;

namespace OpenCity.ProcessTests;

/// <summary>The soak run's memory lines, and the young generation the program is started with.</summary>
public class MemoryLogTests
{
    private static readonly Regex Line = new(
        @"memory at frame (\d+): resident ([\d.]+) MB, managed heap ([\d.]+) MB, committed ([\d.]+) MB, " +
        @"collections (\d+)/(\d+)/(\d+) \(paused [\d.]+ ms\), allocated ([\d.]+) MB, methods compiled (\d+)");

    [Fact]
    public void A_soak_run_logs_its_memory_every_1200_frames_and_at_the_end_with_a_young_generation_collected_every_few_megabytes()
    {
        var dir = DesktopProgramTests.TempDir();
        // Scenes built with the collector running as usual: the cap shows in how often it runs over the start.
        var (code, _, stderr) = DesktopProcess.Run($"--headless --autoplay --frames 1300 --seed 7 --data-dir \"{dir}\"",
            ("OPENCITY_MEMLOG", "1"), ("OPENCITY_QUIET_LOAD", "0"));
        Assert.True(code == 0, stderr);
        var lines = Line.Matches(stderr).ToList();
        Assert.Equal(new[] { "1200", "1300" }, lines.Select(m => m.Groups[1].Value));
        var at1200 = lines[0].Groups;
        double resident = Mb(at1200[2]), allocated = Mb(at1200[8]);
        Assert.InRange(resident, 10, 4096);
        Assert.True(int.Parse(at1200[9].Value, CultureInfo.InvariantCulture) > 0);

        // Starting the city allocates tens of megabytes. Left to size the young generation from the
        // processor's cache, the collector runs a handful of times over it and then not again for many
        // minutes of play, while the resident memory climbs with every new object; the program caps it
        // at 2 MB, so the start alone collects it many times over.
        int young = int.Parse(at1200[5].Value, CultureInfo.InvariantCulture);
        Assert.True(allocated > 20, $"allocated {allocated} MB");
        Assert.True(young >= allocated / 8, $"{young} collections of the young generation for {allocated} MB allocated");
    }

    [Fact]
    public void The_game_scene_is_built_without_young_collections_and_collected_once_after_its_first_frame()
    {
        var dir = DesktopProgramTests.TempDir();
        var (code, _, stderr) = DesktopProcess.Run($"--headless --scene game --frames 30 --seed 7 --data-dir \"{dir}\"", ("OPENCITY_MEMLOG", "1"));
        Assert.True(code == 0, stderr);
        var end = Line.Matches(stderr).Single().Groups;
        int young = int.Parse(end[5].Value, CultureInfo.InvariantCulture), full = int.Parse(end[7].Value, CultureInfo.InvariantCulture);
        Assert.True(Mb(end[8]) > 20, $"allocated {end[8].Value} MB");
        // One full collection as the quiet stretch begins and one (in the background) after the first frame; a dozen young ones without it.
        Assert.True(young <= 3, $"{young} collections of the young generation");
        Assert.True(full >= 1, "no full collection after the first frame");
        // The heap as the last collection left it holds the city: that collection came after the build.
        Assert.True(Mb(end[3]) > 20, $"managed heap {end[3].Value} MB at the last collection");
    }

    private static double Mb(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
}
