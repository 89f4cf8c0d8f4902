/*
 * Checks that a seeded run of the game repeats exactly, both within one process and between
 * processes. In process, Run steps a fresh host and writes its state as text checkpoints, and
 * AssertSame compares two such digests line by line. Across processes, DesktopProcess launches the
 * desktop program twice, and the statistics line each prints is compared once its measured fields
 * are cut out. The program is located and built on first use and that result is shared by later
 * launches.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Game.Tests.Flow;

/// <summary>
/// A seeded run of the game scene with the automatic player repeats exactly: twice in one process (the
/// physics library's ids and every class-wide value carry over from the first run), and in two fresh
/// processes of the desktop program (object and pair hash codes differ from process to process).
/// </summary>
public class RepeatableRunTests
{
    /// <summary>
    /// At one checkpoint per 50 frames this gives a digest of 30 lines, covering 25 seconds of game
    /// time at 60 steps a second.
    /// </summary>
    private const int Frames = 1500;
    private const int Seed = 7;

    /// <summary>
    /// Writes the raw bits of each float as eight hex digits, so 1 becomes 3f800000 and a position
    /// becomes 24 digits. Rounded decimals could hide a difference in the last bit.
    /// </summary>
    private static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}");

    /// <summary>One line per checkpoint: the player, every person (position and health), the run's counters.</summary>
    private static List<string> Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-repeat-" + Guid.NewGuid().ToString("N"));
        // The wall clock is pinned to a constant, so a time reading cannot differ between runs.
        // The new directory name keeps data saved by the first run away from the second.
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
            // The list is reused between checkpoints, so it must be emptied first. People stay in
            // the order of the scene's object list, which makes a changed order show up as a
            // difference too.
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
            // Sorted by ordinal, so the text does not depend on the order in which the counters
            // are enumerated.
            foreach (var k in host.Stats.Counters.Keys.OrderBy(k => k, StringComparer.Ordinal))
                sb.Append(' ').Append(k).Append('=').Append(host.Stats.Counters[k]);
            foreach (var k in host.Stats.Maxima.Keys.OrderBy(k => k, StringComparer.Ordinal))
                sb.Append(' ').Append(k).Append('=').Append(host.Stats.Maxima[k].ToString("R", CultureInfo.InvariantCulture));
            digest.Add(sb.ToString());
        }
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        // The game scene is replaced before the class-wide save binding is dropped and the
        // directory deleted. A directory that cannot be removed because of an IOException does not
        // fail the run.
        host.LoadScene("empty", _ => { });
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return digest;
    }

    private static void AssertSame(IReadOnlyList<string> first, IReadOnlyList<string> second)
    {
        // Equal counts are checked first, so the loop below cannot index past the end of the
        // second digest.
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
        // The text before " people " ends with the player's position bits, so its last word is
        // that position. It must differ between frame 50 and frame 1500, or two idle runs would
        // pass as equal.
        Assert.NotEqual(first[0].Split(" people ")[0].Split(' ')[^1], first[^1].Split(" people ")[0].Split(' ')[^1]);
        AssertSame(first, second);
    }

    [Fact]
    public void Two_seeded_desktop_processes_print_the_same_statistics()
    {
        string Stats()
        {
            var dir = Path.Combine(Path.GetTempPath(), "opencity-repeat-" + Guid.NewGuid().ToString("N"));
            var (code, stdout, stderr) = DesktopProcess.Run($"--headless --autoplay --seed {Seed} --frames 3000 --stats --data-dir \"{dir}\"");
            Assert.True(code == 0, stderr);
            try { Directory.Delete(dir, true); } catch (IOException) { }
            var line = stdout.Split('\n').Last(l => l.StartsWith("{\"frames\"", StringComparison.Ordinal));
            // Wall time, allocation and memory are measurements, not results of the run.
            int cut = line.IndexOf(",\"wall_seconds\"", StringComparison.Ordinal);
            int resume = line.IndexOf(",\"people_placed\"", StringComparison.Ordinal);
            int alloc = line.IndexOf(",\"alloc_bytes_per_frame\"", StringComparison.Ordinal);
            // Joins the text before wall_seconds to the stretch from people_placed up to
            // alloc_bytes_per_frame, dropping the rest. This relies on the fields being printed in
            // that order, and a missing one gives index -1, which makes the slice throw.
            return line[..cut] + line[resume..alloc];
        }
        var a = Stats();
        var b = Stats();
        Assert.Contains("\"people_placed\":", a);
        Assert.Equal(a, b);
    }
}

/// <summary>Runs the built desktop program in a child process.</summary>
internal static class DesktopProcess
{
    /// <summary>
    /// The factory runs once, on first use, so several launches share one build. A failed build is
    /// remembered as well and is thrown again at each later use.
    /// </summary>
    private static readonly Lazy<string> App = new(FindOrBuild);

    private static string FindOrBuild()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "OpenCity.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The configuration is read from the folder this test assembly runs in, so a Release test
        // run builds and launches a Release program. The separators make sure a whole folder name
        // matches.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string project = Path.Combine(dir!.FullName, "src", "OpenCity.Desktop");
        string dll = Path.Combine(project, "bin", config, "net10.0", "OpenCity.Desktop.dll");
        // Build every time: a stale program would compare old code.
        var (code, _, err) = Exec("dotnet", $"build \"{project}\" -c {config} -nologo -v quiet");
        Assert.True(code == 0, err);
        Assert.True(File.Exists(dll), $"{dll} was not built");
        return dll;
    }

    public static (int code, string stdout, string stderr) Run(string args, params (string name, string value)[] env) => Exec("dotnet", $"\"{App.Value}\" {args}", env);

    /// <summary>Starts the program and leaves it running (its output is thrown away); the caller ends it.</summary>
    public static Process Start(string args)
    {
        var psi = Info("dotnet", $"\"{App.Value}\" {args}");
        var p = Process.Start(psi)!;
        // Both redirected pipes have to be drained even though the text is not wanted, because the
        // child would block once a pipe filled up.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static ProcessStartInfo Info(string file, string args, params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Set before the caller's variables are applied, so a caller can still override it.
        psi.Environment["DISPLAY"] = "";
        foreach (var (name, value) in env) psi.Environment[name] = value;
        return psi;
    }

    private static (int code, string stdout, string stderr) Exec(string file, string args, params (string name, string value)[] env)
    {
        using var p = Process.Start(Info(file, args, env))!;
        // Both reads start before the wait. Reading one stream to its end first could deadlock
        // with a child blocked on the other, full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), $"{file} {args} did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
