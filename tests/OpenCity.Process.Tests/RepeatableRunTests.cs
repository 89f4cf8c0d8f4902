using System.Globalization;
using System.Numerics;
using System.Text;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;

namespace OpenCity.ProcessTests;

using Autoplay = OpenCity.Autoplay.Autoplay;
using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// A seeded run of the game scene with the automatic player repeats exactly: twice in one process (the
/// physics library's ids and every class-wide value carry over from the first run), and in two fresh
/// processes of the desktop program (object and pair hash codes differ from process to process; the
/// class below).
/// </summary>
public class RepeatableRunTests
{
    private const int Frames = 1500;
    internal const int Seed = 7;

    private static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}");

    /// <summary>One line per checkpoint: the player, every person (position and health), the run's counters.</summary>
    private static List<string> Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-repeat-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { Seed = Seed, DataDir = dir, LogToConsole = false, WallClock = () => Seed });
        host.Log.Capture = true;
        host.Ads = new HouseAds(host) { FullScreenSeconds = 0f };
        Scenes.Register(host, true);
        Autoplay.Attach(host);
        host.LoadScene(Scenes.Game);
        var digest = new List<string>();
        var people = new List<Generic_Health_System>();
        for (int f = 1; f <= Frames; f++)
        {
            host.Step(1f / 60f);
            if (f % 50 != 0) continue;
            var scene = host.ActiveScene!;
            var sb = new StringBuilder();
            sb.Append(f).Append(' ').Append(scene.Name);
            var player = Player_Tps_Controller.tps_controller;
            sb.Append(" player ").Append(player == null ? "-" : Bits(player.Transform.Position));
            people.Clear();
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
            {
                var h = all[i].GetComponent<Generic_Health_System>();
                if (h != null) people.Add(h);
            }
            sb.Append(" people ").Append(people.Count);
            foreach (var p in people)
                sb.Append(' ').Append(p.Object.Name).Append(p.Object.ActiveSelf ? '+' : '-')
                    .Append(Bits(p.Transform.Position)).Append(':').Append(p.health);
            foreach (var k in host.Stats.Counters.Keys.OrderBy(k => k, StringComparer.Ordinal))
                sb.Append(' ').Append(k).Append('=').Append(host.Stats.Counters[k]);
            foreach (var k in host.Stats.Maxima.Keys.OrderBy(k => k, StringComparer.Ordinal))
                sb.Append(' ').Append(k).Append('=').Append(host.Stats.Maxima[k].ToString("R", CultureInfo.InvariantCulture));
            digest.Add(sb.ToString());
        }
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        host.LoadScene("empty", _ => { });
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return digest;
    }

    private static void AssertSame(IReadOnlyList<string> first, IReadOnlyList<string> second)
    {
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"the runs part at checkpoint {i}:\n{first[i]}\n{second[i]}");
    }

    [Fact]
    public void Two_seeded_runs_in_one_process_agree_frame_for_frame()
    {
        var first = Run();
        var second = Run();
        // The run did something worth comparing: people placed and the player moved about.
        Assert.Contains("people_placed=", first[^1]);
        Assert.NotEqual(first[0].Split(" people ")[0].Split(' ')[^1], first[^1].Split(" people ")[0].Split(' ')[^1]);
        AssertSame(first, second);
    }
}

/// <summary>The same seeded run in two fresh processes of the desktop program (hash codes differ between them).</summary>
public class RepeatableProcessTests
{
    [Fact]
    public async Task Two_seeded_desktop_processes_print_the_same_statistics()
    {
        static string Stats()
        {
            var dir = Path.Combine(Path.GetTempPath(), "opencity-repeat-" + Guid.NewGuid().ToString("N"));
            var (code, stdout, stderr) = DesktopProcess.Run($"--headless --autoplay --seed {RepeatableRunTests.Seed} --frames 3000 --stats --data-dir \"{dir}\"");
            Assert.True(code == 0, stderr);
            try { Directory.Delete(dir, true); } catch (IOException) { }
            var line = stdout.Split('\n').Last(l => l.StartsWith("{\"frames\"", StringComparison.Ordinal));
            // Wall time, allocation and memory are measurements, not results of the run.
            int cut = line.IndexOf(",\"wall_seconds\"", StringComparison.Ordinal);
            int resume = line.IndexOf(",\"people_placed\"", StringComparison.Ordinal);
            int alloc = line.IndexOf(",\"alloc_bytes_per_frame\"", StringComparison.Ordinal);
            return line[..cut] + line[resume..alloc];
        }
        // Side by side: each a fresh process of its own.
        var runs = await Task.WhenAll(Task.Run(Stats), Task.Run(Stats));
        var (a, b) = (runs[0], runs[1]);
        Assert.Contains("\"people_placed\":", a);
        Assert.Equal(a, b);
    }
}
