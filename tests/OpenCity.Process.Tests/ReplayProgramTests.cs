using OpenCity.Engine;
using System.Text.Json;

namespace OpenCity.ProcessTests;

/// <summary>One recorded run of the real game with the automatic player, shared by the replay tests.</summary>
public sealed class RecordedRun
{
    public const int Frames = 6000;
    public readonly string Dir = DesktopProgramTests.TempDir();
    public readonly string File;
    public readonly string StatsJson;
    public readonly Dictionary<string, byte[]> SavesAfter = new();

    public RecordedRun()
    {
        File = Path.Combine(Dir, "run.ocrp");
        var (code, stdout, stderr) = DesktopProgramTests.Desktop($"--headless --autoplay --seed 7 --frames {Frames} --record \"{File}\" --stats --data-dir \"{Dir}\"");
        Assert.True(code == 0, stderr);
        StatsJson = stdout.Trim().Split('\n')[^1];
        foreach (var f in Directory.GetFiles(Dir)) SavesAfter[Path.GetFileName(f)] = System.IO.File.ReadAllBytes(f);
    }
}

/// <summary>
/// --record and --replay on the desktop program: a recorded automatic run of the game replays headless
/// to the same world digests and statistics without touching the saves, and bad files are refused.
/// </summary>
public class ReplayProgramTests : IClassFixture<RecordedRun>
{
    private readonly RecordedRun _run;

    public ReplayProgramTests(RecordedRun run) => _run = run;

    private static readonly string[] Unrepeatable = { "wall_seconds", "alloc_bytes_per_frame", "peak_working_set_mb" };

    [Fact]
    public void A_recorded_automatic_run_replays_to_the_same_digests_and_statistics_and_leaves_the_saves_alone()
    {
        // Small: a few bytes a frame.
        Assert.True(new FileInfo(_run.File).Length < RecordedRun.Frames * 16, $"{new FileInfo(_run.File).Length} bytes");

        var (code, stdout, stderr) = DesktopProgramTests.Desktop($"--headless --replay \"{_run.File}\" --verify --stats --data-dir \"{_run.Dir}\"");
        Assert.True(code == 0, stdout + stderr);
        var lines = stdout.Trim().Split('\n');
        Assert.Equal($"replay verified: {RecordedRun.Frames} of {RecordedRun.Frames} frames, {RecordedRun.Frames / 60} world digests, the same digests and statistics", lines[^2].Trim());

        using var recorded = JsonDocument.Parse(_run.StatsJson);
        using var replayed = JsonDocument.Parse(lines[^1]);
        foreach (var p in recorded.RootElement.EnumerateObject())
        {
            if (Array.IndexOf(Unrepeatable, p.Name) >= 0) continue;
            Assert.True(replayed.RootElement.TryGetProperty(p.Name, out var v), p.Name);
            Assert.True(p.Value.GetRawText() == v.GetRawText(), $"{p.Name}: recorded {p.Value.GetRawText()}, replayed {v.GetRawText()}");
        }
        Assert.True(recorded.RootElement.GetProperty("shots_fired").GetInt64() > 0, "the automatic player should have fought");

        // The replay played in a folder of its own and left nothing behind; the saves are as the recording run left them.
        foreach (var f in Directory.GetFiles(_run.Dir)) Assert.Equal(_run.SavesAfter[Path.GetFileName(f)], File.ReadAllBytes(f));
        var replays = Path.Combine(_run.Dir, "replays");
        Assert.True(!Directory.Exists(replays) || Directory.GetFileSystemEntries(replays).Length == 0);
    }

    [Fact]
    public void The_first_frames_of_a_recording_verify_as_far_as_they_were_played()
    {
        var dir = DesktopProgramTests.TempDir();
        var (code, stdout, stderr) = DesktopProgramTests.Desktop($"--headless --replay \"{_run.File}\" --verify --frames 600 --data-dir \"{dir}\"");
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal($"replay verified: 600 of {RecordedRun.Frames} frames, 10 world digests, the same digests so far", stdout.Trim());
    }

    [Fact]
    public void A_replay_that_leaves_the_recorded_play_says_which_of_the_games_values_differed_first()
    {
        // The recording says the player had one dollar more at its third digest than the replay will find
        // (the menu's stretch of play comes first and holds fewer).
        var rec = Recording.Parse(File.ReadAllBytes(_run.File), null);
        var all = new List<WorldDigest>();
        foreach (var seg in rec.Segments) all.AddRange(seg.Digests);
        var was = all[2];
        var digests = rec.Segments.First(seg => seg.Digests.Contains(was)).Digests;
        var changed = new WorldDigest { Frame = was.Frame, Hash = was.Hash };
        double money = 0;
        foreach (var v in was.Values)
        {
            if (v.Name == "money") money = v.Value;
            changed.Add(v.Name, v.Name == "money" ? v.Value + 1 : v.Value);
        }
        digests[digests.IndexOf(was)] = changed;
        var dir = DesktopProgramTests.TempDir();
        var file = Path.Combine(dir, "changed.ocrp");
        File.WriteAllBytes(file, rec.ToBytes().ToArray());

        var (code, stdout, stderr) = DesktopProgramTests.Desktop($"--headless --replay \"{file}\" --verify --data-dir \"{dir}\"");
        Assert.True(code == 4, $"exit {code}\n{stdout}{stderr}");
        Assert.StartsWith($"replay differs from the recording at frame {was.Frame} (the last agreeing digest was at frame {all[1].Frame}): money {money + 1} recorded, {money} replayed; recorded player x ",
            stdout.Trim());
    }

    [Fact]
    public void A_damaged_truncated_foreign_or_missing_replay_is_refused_in_one_line_with_exit_2()
    {
        var good = File.ReadAllBytes(_run.File);
        var dir = DesktopProgramTests.TempDir();
        var cases = new List<(string file, string reason)>();
        void Case(string name, byte[] bytes, string reason)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            cases.Add((path, reason));
        }
        Case("cut.ocrp", good.AsSpan(0, good.Length * 2 / 3).ToArray(), "truncated");
        var flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0xFF;
        Case("flipped.ocrp", flipped, "damaged|truncated");
        // The build's version string sits in the header: another build's recording.
        var other = (byte[])good.Clone();
        int plus = Array.IndexOf(other, (byte)'+');
        other[plus + 1] = other[plus + 1] == (byte)'0' ? (byte)'1' : (byte)'0';
        Case("other.ocrp", other, "recorded by version");
        // A recording of the format before this one (its digests held fields of their own).
        var older = (byte[])good.Clone();
        older[4] = 3;
        Case("older.ocrp", older, "format 3, made by an older build");
        Case("text.ocrp", "not a replay"u8.ToArray(), "not a replay file");
        // A well-formed file whose saved state is not the one its digest names.
        var tampered = Recording.Parse(good, null);
        tampered.Segments[0].SavesDigest[0] ^= 0x5A;
        Case("state.ocrp", tampered.ToBytes().ToArray(), "saved state in the file does not match");
        cases.Add((Path.Combine(dir, "missing.ocrp"), "no replay file"));
        // A named pipe: opening it for reading would wait for a writer for ever.
        var fifo = Path.Combine(dir, "pipe.ocrp");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", $"\"{fifo}\""))
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }
        cases.Add((fifo, "not a regular file"));

        foreach (var (file, reason) in cases)
        {
            var (code, stdout, stderr) = DesktopProgramTests.Desktop($"--headless --replay \"{file}\" --verify --data-dir \"{dir}\"");
            Assert.True(code == 2, $"{Path.GetFileName(file)}: exit {code}\n{stderr}");
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("replay refused: ", line);
            Assert.Matches(reason, line);
        }
        // Refusing wrote nothing into the data folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "replays")));
    }
}
