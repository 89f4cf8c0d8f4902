/*
 * Checks that preferences come back after a restart, with defaults for unset keys, and that an
 * unparsable file is moved aside so a fresh one can take its place.
 */
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_defaults_are_zero_and_empty()
    {
        using var d = new TempData();
        var p = new Preferences(d.Folder, d.Log);
        Assert.Equal(0, p.GetInt("score"));
        Assert.Equal("", p.GetString("Clothes_save"));
        p.SetInt("score", 250);
        p.SetString("Combo2", "Combo2");

        // No flush in between: the shared DataFolder hands its pending contents to the second
        // store.
        var again = new Preferences(d.Folder, d.Log);
        Assert.Equal(250, again.GetInt("score"));
        Assert.Equal("Combo2", again.GetString("Combo2"));
        // Numbers and texts are kept apart, so a key set as a number is still unset as a text.
        Assert.Equal("", again.GetString("score"));
        Assert.Empty(d.Log.Lines);
    }

    [Theory]
    [InlineData("{ \"ints\": { \"score\": 5 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void Broken_preference_file_starts_empty_and_is_kept_aside(string contents)
    {
        using var d = new TempData();
        string path = d.PathOf("prefs.json");
        File.WriteAllText(path, contents);

        var p = new Preferences(d.Folder, d.Log);

        Assert.Equal(0, p.GetInt("score"));
        Assert.Single(d.Log.Lines);
        Assert.Equal(contents, File.ReadAllText(path + ".bad"));
        // The broken file was moved, not copied, so nothing is left under the old name.
        Assert.False(File.Exists(path));

        p.SetInt("score", 9);
        Assert.Equal(9, new Preferences(d.Folder, d.Log).GetInt("score"));
        Assert.Equal(contents, File.ReadAllText(path + ".bad"));
    }
}
