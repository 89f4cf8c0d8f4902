/*
 * Records a scripted run to a file, plays it back in a second host with its own data folder, and
 * compares what the game read in each. Record drives ScriptedInput and leaves a log and a file;
 * Replay restores a segment's saves, registers the same scenes and steps until the frames run out.
 * In both, the Reader behaviour writes one log line per frame, and SumDigest supplies the values
 * that playback checks at intervals. The remaining tests alter recorded bytes or build bodies by
 * hand and expect ReplayFileException. Reader.Skew is static and shared by all the runs, so
 * whoever sets it must put it back to zero.
 */
using System.Globalization;
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

/// <summary>
/// Recording a run's input and playing it back: the replay reads frame for frame what the recorded run
/// read (edges, axes, sticks, pointer, cursor, frame times, wall clock, random numbers), a recording
/// kept to its newest segment replays from there, and a damaged or hostile file is refused.
/// </summary>
public class RecordingTests
{
    /// <summary>Writes down everything the game can read from its input each frame.</summary>
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Has to be set before the first Update; Register does so right after adding the
        /// component.
        /// </summary>
        public List<string> Out = null!;
        /// <summary>
        /// Static because a replay's Reader is made inside the scene's registration, where a test
        /// has no hold on it. Any value but zero shifts Sum each frame and so pulls the world away
        /// from the recording.
        /// </summary>
        public static int Skew;
        /// <summary>
        /// A running total, so one frame that differs still shows at a later digest. It starts
        /// again at zero with each scene load, which makes a new Reader.
        /// </summary>
        public float Sum;

        protected internal override void Update()
        {
            var i = Input;
            // The game changes scene when asked through its input, as a menu button would.
            if (i.GetKeyDown("tab")) Host.LoadScene(Object.Scene.Name == "a" ? "b" : "a");
            int f = Host.Clock.FrameCount;
            // Read only on every seventh frame, so playback has to hand out the recorded readings
            // on the same frames: frame 14 asks for one, frame 15 writes "-".
            string clock = f % 7 == 0 ? Host.Random.WallClockMillisecond.ToString(CultureInfo.InvariantCulture) : "-";
            Sum += i.GetAxis("Horizontal") + i.GetAxis("Mouse X") + Host.Random.Range(0, 100) + Skew;
            // The R format round-trips, so equal lines mean equal floats and not merely equal
            // roundings.
            Out.Add(string.Create(CultureInfo.InvariantCulture,
                $"{f} {Object.Scene.Name} dt={Host.Clock.DeltaTime:R} jump={i.GetButton("Jump")}/{i.GetButtonDown("Jump")}/{i.GetButtonUp("Jump")} " +
                $"e={i.GetKey("e")}/{i.GetKeyDown("E")} h={i.GetAxis("Horizontal"):R} mx={i.GetAxis("Mouse X"):R} " +
                $"sticks={i.MoveStickTouched}/{i.ActionStickTouched} ptr={i.Pointer.X:R},{i.Pointer.Y:R}/{i.PointerHeld} lock={i.CursorLocked} clock={clock} sum={Sum:R}"));
        }
    }

    /// <summary>The scripted player: a pattern of presses, axes and pointer moves that changes every few frames.</summary>
    private static void Script(ScriptedInput s, int f)
    {
        // Held for twelve frames in forty: down at frame 40, up again at frame 52.
        if (f % 40 < 12) s.Hold("Jump"); else s.Release("Jump");
        if (f % 90 == 5) s.TapKey("e");
        s.SetAxis("Horizontal", f % 120 < 60 ? 1f : -0.5f);
        // Exactly zero on every third frame, a changing value on the others, so the axis has both
        // to record.
        s.SetAxis("Mouse X", f % 3 == 0 ? 0f : MathF.Sin(f * 0.1f) * 3f);
        s.MoveStick = f % 50 < 30;
        s.ActionStick = f % 200 > 150;
        s.Pointer = f % 64 < 32 ? new Vector2(f % 1280, 300) : null;
        s.PointerHeld = f % 10 < 3;
    }

    /// <summary>
    /// Uneven on purpose, from 1/60 s up to 0.0052 s more, so a replay that assumed a steady frame
    /// time would drift.
    /// </summary>
    private static float FrameTime(int f) => 1f / 60f + (f % 5) * 0.0013f;

    private const int Digest = 60;

    /// <summary>
    /// Recording and replay must use the same digester for their values to be comparable. Sum is -1
    /// when no Reader exists; the hash is only the length of the scene's name, 1 for both "a" and
    /// "b", so a drift within a scene shows in the sum.
    /// </summary>
    private static readonly WorldDigester SumDigest = (h, d) =>
    {
        var r = h.ActiveScene?.FindObjectOfType<Reader>();
        d.Add("sum", r?.Sum ?? -1f);
        d.Hash = (ulong)(h.ActiveScene?.Name.Length ?? 0);
    };

    /// <summary>
    /// Both hosts need the same scenes under the same names. All Readers of a run share one log,
    /// which therefore runs on across scene changes.
    /// </summary>
    private static void Register(Host host, List<string> log)
    {
        foreach (var name in new[] { "a", "b" })
            host.RegisterScene(name, s =>
            {
                var r = s.CreateObject("reader").AddComponent<Reader>();
                r.Out = log;
            });
    }

    /// <summary>
    /// The caller deletes Dir, which holds the recording as well as the run's saves.
    /// </summary>
    private sealed class Recorded
    {
        public List<string> Log = new();
        public string File = "";
        public string Dir = "";
    }

    /// <summary>Plays <paramref name="frames"/> scripted frames, asking for the other scene at the given frames, and records them.</summary>
    private static Recorded Record(int frames, float keepSeconds, params int[] switchAt)
    {
        var r = new Recorded { Dir = Path.Combine(Path.GetTempPath(), "opencity-rec-" + Guid.NewGuid().ToString("N")) };
        r.File = Path.Combine(r.Dir, "run.ocrp");
        int clockCalls = 0;
        // The clock moves by 37 at each reading (0, 37, 74 and so on, wrapping at 1000), so a
        // skipped or repeated reading shows in the log.
        var host = new Host(new HostOptions { Seed = 11, DataDir = r.Dir, LogToConsole = false, WallClock = () => (clockCalls++ * 37) % 1000 });
        host.Log.Capture = true;
        // WriteAllText makes no folders, so the host must exist first. The file is there before
        // the recorder attaches, as it has to travel with the recording.
        File.WriteAllText(Path.Combine(r.Dir, "prefs.json"), "{\"ints\":{\"score\":5}}");
        Register(host, r.Log);
        var input = new ScriptedInput();
        host.AddInputSource(input);
        host.Random.Range(0, 10); // draws made before the first scene (the automatic player's seed) are part of the start
        var options = new RecorderOptions { Path = r.File, Version = "test", KeepSeconds = keepSeconds, DigestEveryFrames = Digest, WriteEveryFrames = 100, Digester = SumDigest };
        options.Settings["speed"] = 2.5;
        options.Settings["driven"] = 1;
        options.Settings["Not plain"] = 3; // left out of the file
        var rec = new InputRecorder(host, options);
        // Attached before the first scene load, so that the load and all its frames are recorded.
        rec.Attach();
        host.LoadScene("a");
        for (int f = 1; f <= frames; f++)
        {
            Script(input, f);
            // The tap is fed before the step, so Reader sees it in frame f; the new scene's frames
            // start at f + 1.
            if (Array.IndexOf(switchAt, f) >= 0) input.TapKey("tab");
            host.Step(FrameTime(f));
        }
        Assert.True(rec.Finish(true));
        // Exceptions in game code are read from the host's count here, with the captured log as
        // the message.
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        host.Log.Close();
        return r;
    }

    private static (List<string> log, InputReplay playback) Replay(Recording rec, int segment = 0, Action<int>? eachFrame = null)
    {
        var log = new List<string>();
        var dir = Path.Combine(Path.GetTempPath(), "opencity-play-" + Guid.NewGuid().ToString("N"));
        // The saves go into a fresh folder before the host that uses it is made, so the replay
        // starts from the recorded state and not from the recorder's own folder.
        SavedState.Restore(rec.Segments[segment].Saves, dir);
        // No wall clock is given: the readings have to come from the recording.
        var host = new Host(new HostOptions { Seed = rec.Seed, DataDir = dir, LogToConsole = false });
        host.Log.Capture = true;
        Register(host, log);
        // Playback starts before the scene is loaded, in the same order as the recorder was
        // attached.
        var playback = InputReplay.Start(host, rec, segment, SumDigest);
        host.LoadScene(rec.Segments[segment].Scene);
        while (playback.HasFrame)
        {
            // Runs before the step, so what it changes already applies to the frame about to be
            // played.
            eachFrame?.Invoke(playback.Played);
            host.Step(playback.NextDt);
        }
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        host.Log.Close();
        Directory.Delete(dir, true);
        return (log, playback);
    }

    [Fact]
    public void A_replay_reads_frame_for_frame_what_the_recorded_run_read()
    {
        var r = Record(500, 0f, 250);
        var rec = Recording.Load(r.File, "test");
        Assert.Equal(11, rec.Seed);
        // The keys come back in sorted order although "speed" was set first, and "Not plain" is
        // gone.
        Assert.Equal(new[] { "driven", "speed" }, rec.Settings.Keys);
        Assert.Equal(2.5, rec.Setting("speed"));
        Assert.Equal(-1, rec.Setting("missing", -1));
        Assert.Equal(2, rec.Segments.Count);
        Assert.Equal(500, rec.TotalFrames);
        Assert.True(rec.Complete);
        // The saves are carried along, but the recording, which lies in the same folder, must not
        // contain itself.
        Assert.Contains(rec.Segments[0].Saves, f => f.Name == "prefs.json");
        Assert.DoesNotContain(rec.Segments[0].Saves, f => f.Name.StartsWith("run.ocrp", StringComparison.Ordinal));

        // Starting at segment 0 plays through the scene change at frame 250 too, so the whole log
        // can be compared.
        var (log, playback) = Replay(rec);
        Assert.Equal(r.Log, log);
        Assert.Null(playback.Mismatch);
        Assert.False(playback.ClockUnderrun);
        // Integer division: 500 / 60 gives 8, for the digests at frames 60 to 480.
        Assert.Equal(500 / Digest, playback.DigestsChecked);
        // A few bytes a frame: changes only, runs of unchanged frames as one count.
        Assert.True(new FileInfo(r.File).Length < 500 * 12, $"{new FileInfo(r.File).Length} bytes for 500 frames");
        Directory.Delete(r.Dir, true);
    }

    [Fact]
    public void A_recording_kept_to_its_last_seconds_replays_from_its_newest_scene_load()
    {
        // Scenes load at the ends of frames 200 and 400; keeping one second keeps only the stretch from frame 401 on.
        var r = Record(600, 1f, 200, 400);
        var rec = Recording.Load(r.File, "test");
        var only = Assert.Single(rec.Segments);
        // The taps lead from "a" to "b" and back to "a", the scene of the last stretch.
        Assert.Equal("a", only.Scene);
        // FrameCount is the host's count where the segment begins, Frames the number of frames in
        // it. The log lines carry frame numbers, so the replay has to go on from 400 to match.
        Assert.Equal(400, only.FrameCount);
        Assert.Equal(200, only.Frames);

        var (log, playback) = Replay(rec);
        Assert.Equal(200, log.Count);
        Assert.Equal(r.Log.GetRange(r.Log.Count - log.Count, log.Count), log);
        Assert.Null(playback.Mismatch);
        // Digests fall on multiples of 60 in the run's own count: 420, 480, 540 and 600. Counting
        // from the segment's start would give only three.
        Assert.Equal(4, playback.DigestsChecked);
        Directory.Delete(r.Dir, true);
    }

    [Fact]
    public void A_world_that_leaves_the_recorded_play_is_reported_at_the_first_digest_after()
    {
        var r = Record(400, 0f);
        var rec = Recording.Load(r.File, "test");
        try
        {
            // The skew sets in around frame 250, after the digest at 240 has agreed, so the one at
            // 300 is the first that can differ.
            var (_, playback) = Replay(rec, 0, played => Reader.Skew = played >= 250 ? 1 : 0);
            Assert.NotNull(playback.Mismatch);
            Assert.StartsWith("frame 300 (the last agreeing digest was at frame 240): sum ", playback.Mismatch);
            // The game's named value that differs, in words, both readings round-tripped.
            Assert.Matches(@"^frame 300 \(.*\): sum -?[\d.E+-]+ recorded, -?[\d.E+-]+ replayed; recorded sum ", playback.Mismatch);
        }
        finally
        {
            // Reset even when an assertion fails, or later replays in this class would drift as
            // well.
            Reader.Skew = 0;
            Directory.Delete(r.Dir, true);
        }
    }

    [Fact]
    public void A_run_that_stops_inside_a_frame_keeps_every_frame_before_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-rec-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "cut.ocrp");
        var log = new List<string>();
        var host = new Host(new HostOptions { Seed = 2, DataDir = dir, LogToConsole = false, WallClock = () => 1 });
        Register(host, log);
        var input = new ScriptedInput();
        host.AddInputSource(input);
        // With a write every 50 frames, the 120 frames below leave a file that holds 100 until
        // Finish adds the rest.
        var rec = new InputRecorder(host, new RecorderOptions { Path = file, Version = "test", WriteEveryFrames = 50, Digester = SumDigest });
        rec.Attach();
        host.LoadScene("a");
        for (int f = 1; f <= 120; f++)
        {
            Script(input, f);
            host.Step(FrameTime(f));
        }
        // The written-so-far file a crash leaves behind already plays.
        Assert.Equal(100, Recording.Load(file, "test").TotalFrames);
        // The hook is called without a step, so this frame has begun but never ends; the total
        // must stay at 120.
        host.InputFed!(); // a frame begins, and the run dies inside it
        Assert.True(rec.Finish(false));
        host.Log.Close();
        var cut = Recording.Load(file, "test");
        Assert.False(cut.Complete);
        Assert.Equal(120, cut.TotalFrames);
        var (replayed, playback) = Replay(cut);
        Assert.Equal(log, replayed);
        Assert.Null(playback.Mismatch);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// One scene and 300 frames. The folder can go at once, as the bytes and the parsed recording
    /// are held in memory.
    /// </summary>
    private static byte[] Sample(out Recording rec)
    {
        var r = Record(300, 0f);
        var bytes = File.ReadAllBytes(r.File);
        rec = Recording.Parse(bytes, "test");
        Directory.Delete(r.Dir, true);
        return bytes;
    }

    /// <summary>
    /// Assert.Throws accepts exactly this exception type, so a failure of another kind, such as an
    /// index out of range, fails the test.
    /// </summary>
    private static string Refusal(byte[] bytes, string? version = "test") =>
        Assert.Throws<ReplayFileException>(() => Recording.Parse(bytes, version)).Message;

    [Fact]
    public void Damaged_truncated_and_foreign_files_are_refused_with_the_reason()
    {
        var good = Sample(out var rec);
        Assert.Equal(300, rec.TotalFrames);

        Assert.Contains("not a replay file", Refusal(Array.Empty<byte>()));
        Assert.Contains("not a replay file", Refusal("{\"ints\":{}}"u8.ToArray()));
        Assert.Contains("recorded by version test; this game is version 2.0", Refusal(good, "2.0"));

        // An older format (3 kept the game's own fields in its digests) is refused like an unknown one.
        foreach (var (format, says) in new[] { (3, "format 3, made by an older build; this game reads format 4 only"), (9, "format 9; this game reads format 4") })
        {
            var other = (byte[])good.Clone();
            // The format follows the four magic bytes; only its low byte is changed.
            other[4] = (byte)format;
            Assert.Contains(says, Refusal(other));
        }

        // The cuts fall inside the format field (5), just after the version text (12), in the
        // packed body, and one byte before the end.
        foreach (int cut in new[] { 5, 12, good.Length / 2, good.Length - 1 })
            Assert.Contains("truncated", Refusal(good.AsSpan(0, cut).ToArray()));

        var flipped = (byte[])good.Clone();
        flipped[^20] ^= 0x55;
        Assert.Matches("damaged|truncated", Refusal(flipped));

        // Random damage anywhere is refused with a reason, never with another kind of failure.
        var rng = new Random(5);
        // The generator has a fixed seed, so a failure comes back with the same damage.
        for (int n = 0; n < 300; n++)
        {
            var bad = (byte[])good.Clone();
            int at = rng.Next(bad.Length);
            // The mask is never zero, so the byte really changes.
            bad[at] ^= (byte)rng.Next(1, 256);
            try
            {
                // An exception of any other type is not caught here and fails the test.
                Recording.Parse(bad, "test");
            }
            catch (ReplayFileException)
            {
            }
        }
    }

    [Fact]
    public void A_body_damaged_behind_a_good_checksum_is_refused_or_read_but_never_fails_otherwise()
    {
        var good = Sample(out _);
        // 27 bytes in all; the 5 is one length byte and the four letters of "test".
        const int head = 4 + 2 + 5 + 4 + 8 + 4; // magic, format, "test", body length, checksum, packed length
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(good, head, good.Length - head), System.IO.Compression.CompressionMode.Decompress);
        using var plain = new MemoryStream();
        z.CopyTo(plain);
        var body = plain.ToArray();
        var rng = new Random(9);
        int refused = 0;
        using var ms = new MemoryStream();
        for (int n = 0; n < 400; n++)
        {
            var bad = (byte[])body.Clone();
            // Overwrites one to three bytes; a new byte may happen to equal the old one.
            for (int k = rng.Next(1, 4); k > 0; k--) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            // Packing again writes a checksum that fits the damaged body, so the damage gets past
            // the checksum and meets the code that reads the fields.
            Recording.Pack(ms, bad, "test");
            try
            {
                Recording.Parse(ms.ToArray(), "test");
            }
            catch (ReplayFileException)
            {
                refused++;
            }
        }
        // Some damage leaves a readable body, for instance another value in range, so only a share
        // of the 400 has to be refused.
        Assert.True(refused > 100, $"only {refused} of 400 damaged bodies were refused");
    }

    [Fact]
    public void Digest_values_come_back_bit_for_bit_and_a_difference_is_told_by_its_name()
    {
        Sample(out var rec);
        // Values that a careless encoding would alter: whole numbers, negative zero, a float
        // widened to double (0.1f is not 0.1), a large power of ten, NaN and the smallest negative
        // number.
        var values = new[] { 3.0, -7.0, -0.0, 1.5f, 0.1f, 0.1, 1e20, double.NaN, -double.Epsilon };
        var d = new WorldDigest { Frame = 299, Hash = 0xfeed };
        for (int i = 0; i < values.Length; i++) d.Add("v" + i, values[i]);
        d.Add("not/plain", 1); // left out
        var digests = rec.Segments[0].Digests;
        // Clears the digest at 300, so the added one at 299 is the last and the frames stay in
        // rising order.
        digests.RemoveAll(x => x.Frame >= 299);
        digests.Add(d);

        var back = Recording.Parse(rec.ToBytes().ToArray(), "test").Segments[0].Digests[^1];
        Assert.Equal(299, back.Frame);
        Assert.Equal(values.Length, back.Values.Count);
        // Compared as bits, since == finds NaN unequal to itself and negative zero equal to zero.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(BitConverter.DoubleToInt64Bits(values[i]), BitConverter.DoubleToInt64Bits(back.Values[i].Value));
        // Null means no difference, and it has to hold for the NaN as well.
        Assert.Null(d.FirstDifference(back));

        // The object asked counts as recorded, the argument as replayed. The hash is named only
        // because all the values agree.
        back.Hash = 1;
        Assert.StartsWith("hash 000000000000feed recorded, 0000000000000001 replayed (every named value agrees)", d.FirstDifference(back));
        // With v0 equal, v1 is the first value missing from the other side and so the one
        // reported.
        var fewer = new WorldDigest { Hash = 0xfeed };
        fewer.Add("v0", 3);
        Assert.Equal("v1 -7 recorded, not replayed", d.FirstDifference(fewer));
    }

    /// <summary>
    /// The names with a path would leave the folder; "opencity.log" holds no path, yet is refused
    /// with the same message.
    /// </summary>
    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/prefs.json")]
    [InlineData("opencity.log")]
    [InlineData("..")]
    public void A_file_whose_saved_state_would_land_outside_the_data_folder_is_refused(string name)
    {
        Sample(out var rec);
        // ToBytes writes the name as it is, so the refusal comes from parsing.
        rec.Segments[0].Saves.Add(new SavedFile(name, new byte[] { 1, 2, 3 }));
        var bytes = rec.ToBytes().ToArray();
        Assert.Contains("not a plain file name", Refusal(bytes));
    }

    [Fact]
    public void Hostile_counts_are_refused_before_anything_is_allocated_for_them()
    {
        // A body that claims 2^40 segments (or settings) behind a valid header and checksum; settings that are no plain names or numbers.
        static string Body(Action<ByteWriter> settings, ulong segments)
        {
            // The fields must be written in the order the parser reads them: seed, settings, the
            // complete flag, segment count.
            var w = new ByteWriter();
            w.VarInt(1); // seed
            settings(w);
            w.Bool(false); // complete
            w.VarUInt(segments);
            using var ms = new MemoryStream();
            Recording.Pack(ms, w.Span, "test");
            return Refusal(ms.ToArray());
        }
        // Valid, empty settings come first, so that the parser gets as far as the segment count.
        Assert.Contains("segment count", Body(w => w.VarUInt(0), 1UL << 40));
        Assert.Contains("setting count", Body(w => w.VarUInt(1UL << 40), 1));
        // Count and value are in order here, which leaves the name as the only reason to refuse.
        Assert.Contains("no plain name", Body(w =>
        {
            w.VarUInt(1);
            w.Str("../x");
            w.F64(1);
        }, 1));
        // A plain name this time, so the refusal is about the value not being a number.
        Assert.Contains("setting speed", Body(w =>
        {
            w.VarUInt(1);
            w.Str("speed");
            w.F64(double.NaN);
        }, 1));
    }
}
