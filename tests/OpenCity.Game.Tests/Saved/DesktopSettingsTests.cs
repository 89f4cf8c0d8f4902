using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Game.Tests.Saved;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly Host _host;
    private readonly string _dir;

    public DesktopSettingsTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "opencity-settings-" + Guid.NewGuid().ToString("N"));
        _host = new Host(new HostOptions { DataDir = _dir, LogToConsole = false });
        _host.Log.Capture = true;
    }

    public void Dispose()
    {
        Assert.Equal(0, _host.Stats.Exceptions);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, DesktopSettings.FileName);

    [Fact]
    public void Saved_settings_come_back_in_a_new_run_and_leave_no_temporary_file()
    {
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
        s.Changed += _ => changed++;
        Assert.True(s.Save());
        Assert.Equal(1, changed);
        Assert.False(File.Exists(FilePath + ".tmp"));

        var back = DesktopSettings.Load(_host.Data);
        Assert.Equal(1.75f, back.MouseSensitivity);
        Assert.True(back.InvertLook);
        Assert.True(back.Fullscreen);
        Assert.Equal(0.4f, back.Volume, 3);
        Assert.True(back.ShowTouchControls);
        Assert.Equal((1920, 1080), (back.WindowWidth, back.WindowHeight));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_bad_file_is_kept_aside_with_one_line_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(1f, s.MouseSensitivity);
        Assert.Equal(1280, s.WindowWidth);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Single(_host.Log.Lines, l => l.Contains("Settings file unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range()
    {
        File.WriteAllText(FilePath, "{\"MouseSensitivity\": 50, \"Volume\": -3, \"WindowWidth\": 10, \"WindowHeight\": 99999, \"InvertLook\": \"yes\"}");
        var s = DesktopSettings.Load(_host.Data);
        Assert.Equal(DesktopSettings.MaxSensitivity, s.MouseSensitivity);
        Assert.Equal(0f, s.Volume);
        Assert.Equal(DesktopSettings.MinWidth, s.WindowWidth);
        Assert.Equal(DesktopSettings.MaxHeight, s.WindowHeight);
        Assert.False(s.InvertLook);
    }
}
