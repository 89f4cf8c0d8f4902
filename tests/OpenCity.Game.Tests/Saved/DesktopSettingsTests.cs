/*
 * Checks how the desktop settings are loaded, corrected, saved and recovered, using real files in
 * a temporary folder. A test writes or damages settings.json, loads it through the host's data
 * store and looks at the values, the reported state, the log lines and the files left beside it.
 * Saving only queues a write: Flush, which stands for the end of a frame, puts settings.json and
 * its last good copy on disk, so tests that look at written files flush first. A second host on
 * the same folder plays the next start of the game.
 */
using OpenCity.Engine;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Tests.Saved;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly Host _host;
    private readonly string _dir;

    /// <summary>
    /// xUnit makes a new instance for each test case, so a case starts with an empty folder and its
    /// own log, and the fixed file names cannot clash between cases.
    /// </summary>
    public DesktopSettingsTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "opencity-settings-" + Guid.NewGuid().ToString("N"));
        _host = new Host(new HostOptions { DataDir = _dir, LogToConsole = false });
        _host.Log.Capture = true;
    }

    /// <summary>
    /// Runs after each case, so an exception the host caught and counted fails the test even when
    /// its own checks passed. A folder that cannot be deleted does not.
    /// </summary>
    public void Dispose()
    {
        Assert.Equal(0, _host.Stats.Exceptions);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, DesktopSettings.FileName);

    [Fact]
    public void Saved_settings_come_back_in_a_new_run_and_leave_no_temporary_file()
    {
        // There is no file yet, so these are the defaults.
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(1f, s.MouseSensitivity);
        Assert.False(s.Fullscreen);
        s.MouseSensitivity = 1.75f;
        s.InvertLook = true;
        s.Fullscreen = true;
        s.Volume = 0.4f;
        s.ShowTouchControls = true;
        s.WindowWidth = 1920;
        s.WindowHeight = 1080;
        int changed = 0;
        // Subscribed after the values are set, so it counts only what Save raises: one event for
        // the seven changes together.
        s.Changed += _ => changed++;
        Assert.True(s.Save());
        Assert.Equal(1, changed);
        Assert.False(File.Exists(FilePath + ".tmp"));

        // Nothing has been flushed here, so a load through the same data store must already see
        // the saved values.
        var back = DesktopSettings.Load(_host.Data);
        Assert.Equal(1.75f, back.MouseSensitivity);
        Assert.True(back.InvertLook);
        Assert.True(back.Fullscreen);
        Assert.Equal(0.4f, back.Volume, 3);
        Assert.True(back.ShowTouchControls);
        Assert.Equal((1920, 1080), (back.WindowWidth, back.WindowHeight));
    }

    /// <summary>
    /// One text does not parse; the other is valid JSON but an array where an object is needed.
    /// Both count as damage to the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_bad_file_is_kept_aside_with_one_line_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(1f, s.MouseSensitivity);
        // No last good copy exists in this folder, so there is nothing but the defaults to fall
        // back on.
        Assert.Equal(1280, s.WindowWidth);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Single(_host.Log.Lines, l => l.Contains("settings.json is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Joins raw bytes between two pieces of text, because a C# string written as UTF-8 could not
    /// produce the broken sequences needed here.
    /// </summary>
    private static byte[] Bytes(string before, byte[] bad, string after) =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. bad, .. System.Text.Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Damaged contents by name. In the nested case the object itself adds a level to the 65
    /// arrays, giving 66, which is past the limit of 64.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Damages = new()
    {
        ["not UTF-8 in a value"] = Bytes("{\"Volume\": \"", [0xFF, 0xFE], "\"}"),
        ["not UTF-8 in a key"] = Bytes("{\"Vol", [0xE2, 0x82], "ume\": 0.5}"),
        ["an overlong encoding"] = Bytes("{\"Colour\": \"", [0xE0, 0x80, 0xAF], "\"}"),
        ["half a surrogate pair escaped"] = Bytes("{\"Colour\": \"\\ud800\"}", [], ""),
        ["nested past 64"] = Bytes("{\"Volume\": " + new string('[', 65) + new string(']', 65) + "}", [], ""),
        ["empty"] = [],
        ["cut short"] = Bytes("{\"MouseSensitivity\": 1.", [], ""),
    };

    /// <summary>
    /// Hands only the names to xUnit, which keeps the cases readable in the results; the test looks
    /// the bytes up by name.
    /// </summary>
    public static TheoryData<string> DamageNames() => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_file_is_kept_aside_with_one_line_and_the_last_good_settings_come_back(string damage)
    {
        var s = DesktopSettings.Load(_host.Data);
        s.MouseSensitivity = 2f;
        s.InvertLook = true;
        Assert.True(s.Save());
        // Puts both settings.json and its last good copy on disk. Without it there would be no
        // good copy to return to after the damage below, which touches settings.json alone.
        _host.Data.Flush();
        byte[] bytes = Damages[damage];
        File.WriteAllBytes(FilePath, bytes);

        // The next start of the game.
        var next = new Host(new HostOptions { DataDir = _dir, LogToConsole = false });
        next.Log.Capture = true;
        var back = DesktopSettings.Of(next);

        Assert.Equal((2f, true, true), (back.MouseSensitivity, back.InvertLook, back.StartedFromLastGood));
        // Filtering on the bare file name proves that damage and recovery are reported together in
        // a single line, not one each.
        string line = Assert.Single(next.Log.Lines, l => l.Contains("settings.json", StringComparison.Ordinal));
        Assert.Contains("settings.json is damaged", line, StringComparison.Ordinal);
        Assert.Contains("starting from the last good copy settings.json.last-good", line, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bad"));
        // The recovered settings are queued as well; once flushed, settings.json is byte for byte
        // the last good copy again.
        next.Data.Flush();
        Assert.Equal(File.ReadAllBytes(FilePath + ".last-good"), File.ReadAllBytes(FilePath));
        Assert.Equal(0, next.Stats.Exceptions);
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range()
    {
        // Numbers outside their limits move to the nearest limit, such as a volume of -3 to 0.
        // "yes" is no boolean, so InvertLook keeps its default of false.
        File.WriteAllText(FilePath, "{\"MouseSensitivity\": 50, \"Volume\": -3, \"WindowWidth\": 10, \"WindowHeight\": 99999, \"InvertLook\": \"yes\"}");
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(DesktopSettings.MaxSensitivity, s.MouseSensitivity);
        Assert.Equal(0f, s.Volume);
        Assert.Equal(DesktopSettings.MinWidth, s.WindowWidth);
        Assert.Equal(DesktopSettings.MaxHeight, s.WindowHeight);
        Assert.False(s.InvertLook);
    }

    /// <summary>
    /// A file's text with the values expected from it. BadKey names the one entry that must be
    /// dropped, or is null when none is; settings the text leaves out are expected at their
    /// defaults (1, 1, 1280, false).
    /// </summary>
    public sealed record ValueCase(string Json, string? BadKey, float Sensitivity, float Volume, int Width, bool Invert);

    /// <summary>
    /// An unknown key is treated like a value that does not convert. NaN and -Infinity are not
    /// valid JSON, yet they cost only their own entry, not the whole file.
    /// </summary>
    public static TheoryData<ValueCase> ValueCases => new()
    {
        // Turned into their types without loss: taken, nothing kept aside.
        new("{\"MouseSensitivity\": \"1.5\", \"Volume\": 0.25}", null, 1.5f, 0.25f, 1280, false),
        new("{\"WindowWidth\": 1600.0, \"InvertLook\": \"true\"}", null, 1f, 1f, 1600, true),
        new("{\"WindowWidth\": \"1600\", \"InvertLook\": 1}", null, 1f, 1f, 1600, true),
        // Not: that one value is dropped and kept in the .bad copy, the rest is used.
        new("{\"Volume\": \"loud\", \"MouseSensitivity\": 2}", "Volume", 2f, 1f, 1280, false),
        new("{\"WindowWidth\": 1600.5, \"Volume\": 0.5}", "WindowWidth", 1f, 0.5f, 1280, false),
        new("{\"InvertLook\": \"yes\", \"WindowWidth\": 800}", "InvertLook", 1f, 1f, 800, false),
        new("{\"Colour\": \"red\", \"Volume\": 0.5}", "Colour", 1f, 0.5f, 1280, false),
        new("{\"MouseSensitivity\": NaN, \"Volume\": 0.5}", "MouseSensitivity", 1f, 0.5f, 1280, false),
        new("{\"Volume\": -Infinity, \"WindowWidth\": 800}", "Volume", 1f, 1f, 800, false),
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Values_are_taken_when_they_convert_without_loss_and_kept_aside_with_one_line_when_not(ValueCase c)
    {
        // Written with a byte-order mark, as some editors do.
        File.WriteAllText(FilePath, c.Json, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var s = DesktopSettings.Load(_host.Data);
        // Dropping one value still counts as a file that was read; KeptAside is the state for a
        // file damaged as a whole.
        Assert.Equal(DocumentState.Read, s.State);
        Assert.Equal((c.Sensitivity, c.Volume, c.Width, c.Invert), (s.MouseSensitivity, s.Volume, s.WindowWidth, s.InvertLook));
        // The colon picks out the lines that report a single value.
        var named = _host.Log.Lines.Where(l => l.Contains("settings.json:", StringComparison.Ordinal)).ToList();
        if (c.BadKey == null)
        {
            Assert.Empty(named);
            Assert.False(File.Exists(FilePath + ".bad"));
            return;
        }
        Assert.Single(named);
        Assert.Contains("\"" + c.BadKey + "\"", named[0], StringComparison.Ordinal);
        // ReadAllText strips the byte-order mark, so the copy compares equal to the plain text.
        Assert.Equal(c.Json, File.ReadAllText(FilePath + ".bad"));
        // The file is rewritten without the value at the end of the frame, so the next run reads it cleanly.
        _host.Data.Flush();
        Assert.NotEqual(c.Json, File.ReadAllText(FilePath));
        var again = new Host(new HostOptions { DataDir = _dir, LogToConsole = false });
        Assert.Equal(DocumentState.Read, DesktopSettings.Of(again).State);
        // A second copy would mean the rewritten file had been found bad again.
        Assert.False(File.Exists(FilePath + ".bad.1"));
    }

    [Fact]
    public void An_unreadable_file_is_never_written_this_run()
    {
        // A folder in the file's place makes reading fail without telling anything about the
        // contents, so this is neither a missing nor a damaged file.
        Directory.CreateDirectory(FilePath);
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(DocumentState.Unreadable, s.State);
        Assert.Equal(1f, s.MouseSensitivity);
        s.MouseSensitivity = 2f;
        Assert.False(s.Save());
        // Save has refused, and flushing shows that nothing was queued in spite of it.
        _host.Data.Flush();
        Assert.True(Directory.Exists(FilePath));
        // GetFiles leaves out folders, so an empty result means no .bad, temporary or last good
        // file was made.
        Assert.Empty(Directory.GetFiles(_dir, "settings.json*"));
    }

    [Fact]
    public void A_damaged_file_goes_aside_under_a_free_name_and_changes_wait_for_the_end_of_the_frame()
    {
        // The name .bad is taken, so the new damaged file must go to .bad.1 and leave the older
        // copy as it was.
        File.WriteAllText(FilePath + ".bad", "an older damaged copy");
        File.WriteAllText(FilePath, "{ not json");
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(DocumentState.KeptAside, s.State);
        Assert.Equal("settings.json.bad.1", Path.GetFileName(s.KeptAsideAs));
        Assert.Equal("an older damaged copy", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".bad.1"));

        s.Volume = 0.5f;
        Assert.True(s.Save());
        s.Volume = 0.75f;
        Assert.True(s.Save());
        // The damaged file has been moved away and both saves are still waiting, so no
        // settings.json exists yet.
        Assert.False(File.Exists(FilePath));
        long writes = _host.Data.Writes;
        // The two saves become one write with the last value, 0.75.
        _host.Data.Flush();
        // settings.json and its last good copy, once each.
        Assert.Equal(writes + 2, _host.Data.Writes);
        Assert.Equal(0.75f, DesktopSettings.Load(_host.Data).Volume);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }
}
