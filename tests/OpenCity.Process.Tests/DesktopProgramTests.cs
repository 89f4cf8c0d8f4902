/*
 * Checks the desktop program from outside: a test starts it as a child process through
 * DesktopProcess and judges it by exit code, standard output, standard error and the files it
 * leaves. The exit codes are part of the contract: 0 for success, 1 for a missing display, a
 * folder in use or a failed picture check, 2 for a bad command line, 3 for saves that could not be
 * written. Refusals keep standard output empty, so a caller can read the stats from it. Tests work
 * in their own temporary folder, and small PNG files are written by the helpers at the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace OpenCity.ProcessTests;

/// <summary>Runs the built desktop program as a process: its command line, a headless run and the picture check.</summary>
public class DesktopProgramTests
{
    // The program this project's build made from the same sources (see DesktopProcess).
    internal static (int code, string stdout, string stderr) Desktop(string args) => DesktopProcess.Run(args);

    /// <summary>
    /// A new name for each call keeps runs apart, which matters because a data folder can be held
    /// by only one running copy and keeps its log, cache and saves between runs.
    /// </summary>
    internal static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "opencity-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The data folder is appended after the row's text, so in rows that end in a bare option, such
    /// as --frames or --replay, the next word is --data-dir and must not be taken as the value.
    /// Rows without --headless run with no display and must still exit 2, not 1, so the command
    /// line is judged before the display.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames 0")]
    [InlineData("--frames ten")]
    [InlineData("--frames")]
    [InlineData("--seed 1.5")]
    [InlineData("--width 10")]
    [InlineData("--screenshot shot.txt")]
    [InlineData("--headless --scene nowhere")]
    [InlineData("--replay")]
    [InlineData("--verify")]
    [InlineData("--replay r.ocrp --autoplay")]
    [InlineData("--replay r.ocrp --record s.ocrp")]
    [InlineData("--replay r.ocrp --replay-speed 3")]
    [InlineData("--replay-from 5")]
    [InlineData("--replay r.ocrp --replay-from -1")]
    public void A_bad_command_line_prints_one_usage_line_and_exits_2(string args)
    {
        var dir = TempDir();
        var (code, stdout, stderr) = Desktop($"{args} --data-dir \"{dir}\"");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("usage: ", lines[0]);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("game")]
    public void A_headless_run_steps_the_frames_and_reports_its_stats(string scene)
    {
        var dir = TempDir();
        var (code, stdout, stderr) = Desktop($"--headless --scene {scene} --frames 45 --seed 3 --stats --data-dir \"{dir}\"");
        Assert.True(code == 0, stderr);
        // The stats are the last line of standard output; trimming first keeps the final newline
        // from yielding an empty last element.
        var json = stdout.Trim().Split('\n')[^1];
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var r = doc.RootElement;
        Assert.Equal(45, r.GetProperty("frames").GetInt64());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt64());
        // 45 frames at 60 a second are 0.75 simulated seconds, compared to three decimals. It is
        // simulated time, so the speed of the machine does not affect it.
        Assert.Equal(0.75, r.GetProperty("sim_seconds").GetDouble(), 3);
        // These depend on the machine or on how the simulation goes, so only their presence is
        // checked, and a missing name is used as the failure message.
        foreach (var name in new[] { "wall_seconds", "people_placed", "people_active_max", "police_placed", "cars_placed", "shots_fired",
                     "crimes_reported", "max_wanted_level", "people_killed", "player_deaths", "alloc_bytes_per_frame", "peak_working_set_mb" })
            Assert.True(r.TryGetProperty(name, out _), name);
        // The log goes to a file in the data folder.
        Assert.True(File.Exists(Path.Combine(dir, "opencity.log")));
    }

    [Fact]
    public void A_run_leaves_the_runtimes_start_up_profile_of_its_first_scene_in_the_data_folders_cache()
    {
        var dir = TempDir();
        // The second run starts with the profile of the first already in the cache and must leave
        // a usable one too, not an empty or deleted file.
        for (int run = 0; run < 2; run++)
        {
            var (code, _, stderr) = DesktopProcess.Run($"--headless --scene menu --frames 1 --data-dir \"{dir}\"");
            Assert.True(code == 0, stderr);
            var profile = new FileInfo(Path.Combine(dir, "cache", "startup-menu.jitprofile"));
            Assert.True(profile.Exists && profile.Length > 0, "no start-up profile after run " + run);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(":998")]
    [InlineData("garbage")]
    public void Without_a_display_the_window_program_says_so_in_one_line_and_exits_1(string display)
    {
        // A display that is named but cannot be opened is no display either (the window library would crash on it).
        var dir = TempDir();
        // Both variables are set for the child so that a desktop session on the test machine
        // cannot leak in; a Wayland display left in place would let the window open. The values
        // given here are applied after the helper's own blank DISPLAY and replace it.
        var (code, stdout, stderr) = DesktopProcess.Run($"--frames 5 --data-dir \"{dir}\"", ("DISPLAY", display), ("WAYLAND_DISPLAY", ""));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No display found", line);
        Assert.Contains("--headless", line);
        Assert.Contains("No display found", File.ReadAllText(Path.Combine(dir, "opencity.log")));
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/data", "which is a file, not a folder")]
    [InlineData("/proc/1", "proc file system")]
    public void A_data_folder_that_can_never_hold_saves_is_refused_with_the_usage_line(string where, string why)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "file"), "mine");
        // The first two rows are placed in the temporary folder, where a plain file stands in the
        // way; the /proc row is already absolute and is used as written.
        string path = Path.IsPathRooted(where) ? where : Path.Combine(dir, where);
        // The windowed mode has no display here, yet must exit 2 with the folder's reason and not
        // 1, so the folder is checked before a window is tried.
        foreach (var mode in new[] { "--headless --scene game --frames 30", "--frames 30" })
        {
            var (code, stdout, stderr) = Desktop($"{mode} --data-dir \"{path}\"");
            Assert.True(code == 2, $"{mode}: exit {code}\n{stderr}");
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("usage: ", line);
            Assert.Contains(why, line);
        }
        // The file that was wrongly named as a folder must come through both refusals with its
        // content unchanged.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "file")));
    }

    [Fact]
    public void A_run_whose_saves_cannot_be_written_exits_3_and_still_prints_its_stats()
    {
        // The default data folder would have to be made inside a plain file: nothing can be saved (the
        // same given with --data-dir is refused as a mistake on the command line).
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // The folder is given through the environment and not on the command line, which turns the
        // refusal into a run without saves: the 30 frames are still played, the stats are printed,
        // and only the exit code and save_failures tell of the loss.
        var (code, stdout, stderr) = DesktopProcess.Run("--headless --scene game --frames 30 --stats", ("XDG_DATA_HOME", Path.Combine(dir, "file")));
        Assert.Equal(3, code);
        using var doc = System.Text.Json.JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt64());
        Assert.True(doc.RootElement.GetProperty("save_failures").GetInt64() > 0);
        // Thirty frames may bring several failed saves, but the warning must appear on exactly one
        // line. Other lines on standard error are allowed.
        Assert.Single(stderr.Split('\n'), l => l.Contains("without saving"));
        Assert.Contains("exit status 3", stderr);
    }

    [Fact]
    public void A_second_headless_copy_on_a_folder_in_use_is_refused_and_a_killed_first_copy_leaves_it_free()
    {
        var dir = TempDir();
        // A million frames keeps the first copy running for the whole test; it is ended below, not
        // waited for.
        using var first = DesktopProcess.Start($"--headless --autoplay --seed 3 --frames 1000000 --data-dir \"{dir}\"");
        try
        {
            // The first copy has the folder once its log is open (the lock comes before the log).
            string log = Path.Combine(dir, "opencity.log");
            var waited = Stopwatch.StartNew();
            // Polls the log until the first copy reports its run. An early exit fails at once
            // instead of using up the two minutes, and without this wait the second copy could
            // take the folder first.
            while (!ReadShared(log).Contains("headless run", StringComparison.Ordinal))
            {
                Assert.False(first.HasExited, "the first copy ended early");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(120), "the first copy did not start");
                Thread.Sleep(100);
            }

            var (code, stdout, stderr) = Desktop($"--headless --scene game --frames 30 --stats --data-dir \"{dir}\"");
            Assert.True(code == 1, $"exit {code}\n{stderr}");
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("in use by another copy of the game", line);
            Assert.Contains($"(process {first.Id})", line);
            Assert.Contains("--data-dir", line);
            // The refused copy must not write its message into the log of the copy that owns the
            // folder.
            Assert.DoesNotContain("in use", ReadShared(log));
        }
        finally
        {
            // kill -9: the system lets go of the lock with the process.
            first.Kill();
            // Kill only asks for the end; waiting makes sure the process is gone and its lock
            // released before the next copy tries the same folder.
            first.WaitForExit();
        }
        var next = Desktop($"--headless --scene game --frames 30 --data-dir \"{dir}\"");
        Assert.True(next.code == 0, next.stderr);
        Assert.DoesNotContain("in use", next.stderr);
    }

    /// <summary>
    /// The log is still open for writing in another process, so the reader has to allow shared
    /// writing or the open could fail. A log that does not exist yet reads as empty, which lets the
    /// polling begin before the program has created it.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// The two good files differ only in their colours: one colour throughout fails, two halves of
    /// different colours pass. A missing file gives the same exit code 1 as a flat one.
    /// </summary>
    [Fact]
    public void The_picture_check_fails_a_flat_or_missing_picture_and_passes_a_real_one()
    {
        var dir = TempDir();
        string flat = Path.Combine(dir, "flat.png"), two = Path.Combine(dir, "two.png");
        WritePng(flat, 8, 8, (x, y) => 0x336699u);
        WritePng(two, 8, 8, (x, y) => x < 4 ? 0x336699u : 0xffcc00u);
        Assert.Equal(1, Desktop($"--check-image \"{flat}\"").code);
        Assert.Equal(0, Desktop($"--check-image \"{two}\"").code);
        Assert.Equal(1, Desktop($"--check-image \"{Path.Combine(dir, "none.png")}\"").code);
    }

    /// <summary>A minimal RGB PNG writer for the fixtures.</summary>
    private static void WritePng(string path, int w, int h, Func<int, int, uint> rgb)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the pixels follow unfiltered. An
            // 8 by 8 picture is thus 8 rows of 1 + 24 bytes, 200 in all.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                uint c = rgb(x, y);
                raw.WriteByte((byte)(c >> 16));
                raw.WriteByte((byte)(c >> 8));
                raw.WriteByte((byte)c);
            }
        }
        var z = new MemoryStream();
        // The compressor must be closed before its output is read, because the last block and the
        // checksum are written on closing; the final argument leaves the memory stream open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 2, plain RGB, matching the three bytes written
        // per pixel. The last three header bytes stay 0: standard compression, standard filtering,
        // no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data. For the
    /// header that is a length of 13 and a checksum over 17 bytes; the empty end chunk still has
    /// one over its 4 type letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, td);
        data.CopyTo(td, 4);
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(b4, Crc32(td));
        s.Write(b4);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit without a table, which is fast enough
    /// for files this small. It starts from all ones and is inverted at the end; leaving out either
    /// step gives a checksum that PNG readers reject.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xffffffff;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
