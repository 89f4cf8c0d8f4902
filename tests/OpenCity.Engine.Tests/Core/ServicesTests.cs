/*
 * Checks several small engine services: the random source, the typed service slots, the address
 * opener, the preference store and the data folder's name rule. The first two are built directly,
 * while the others are reached through a TestHost that the test makes and disposes. The preference
 * tests build a second Preferences over the same data folder to stand for a restart, so they
 * depend on what the first one has already put on disk.
 */
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void RandomDrawsFollowTheRangeRules()
    {
        var r = new Rng(7);
        // An empty integer range gives its lower bound back instead of throwing.
        Assert.Equal(3, r.Range(3, 3));
        for (int i = 0; i < 2000; i++)
        {
            // The integer upper bound is left out, so Range(0, 4) gives 0 to 3; the float check
            // below admits both ends.
            Assert.InRange(r.Range(0, 4), 0, 3);
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
            Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
        }
        var a = new Rng(5);
        var b = new Rng(5);
        Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        a.InitState(9);
        b.InitState(9);
        Assert.Equal(a.Value, b.Value);
    }

    private interface IGreeter { string Hello { get; } }

    private sealed class Greeter(string hello) : IGreeter { public string Hello => hello; }

    [Fact]
    public void A_service_is_found_by_the_type_it_was_put_in_under_and_null_empties_its_slot()
    {
        var slots = new ServiceSlots();
        Assert.Null(slots.Get<IGreeter>());
        slots.Set<IGreeter>(new Greeter("a"));
        slots.Set<IGreeter>(new Greeter("b"));
        Assert.Equal("b", slots.Get<IGreeter>()!.Hello);
        Assert.Null(slots.Get<Greeter>()); // the slot is the interface's, not the class's
        slots.Set<IGreeter>(null);
        Assert.False(slots.Has<IGreeter>());
    }

    [Theory]
    [InlineData("https://example.org/app?id=1", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url; rm -rf /", false)]
    public void OnlyHttpsAddressesAreOpened(string url, bool accepted)
    {
        using var t = new TestHost();
        t.Host.Urls.DryRun = true;
        Assert.Equal(accepted, t.Host.Urls.Open(url));
    }

    [Fact]
    public void PreferencesDefaultToZeroAndEmptyAndSurviveARestart()
    {
        using var t = new TestHost();
        var p = t.Host.Prefs;
        Assert.Equal(0, p.GetInt("health"));
        Assert.Equal("", p.GetString("Clothes_save"));
        p.SetInt("health", 150);
        p.SetString("Combo2", "Combo2");
        // No save call stands between the setters and this reload, so they must have written the
        // file themselves.
        var again = new Preferences(t.Host.Data, t.Host.Log);
        Assert.Equal(150, again.GetInt("health"));
        Assert.Equal("Combo2", again.GetString("Combo2"));
        Assert.False(File.Exists(p.FilePath + ".tmp"));
    }

    [Fact]
    public void ABrokenPreferenceFileReadsAsEmptyAndIsKeptAside()
    {
        using var t = new TestHost();
        File.WriteAllText(t.Host.Prefs.FilePath, "{ not json");
        var p = new Preferences(t.Host.Data, t.Host.Log);
        Assert.Equal(0, p.GetInt("health"));
        Assert.True(File.Exists(p.FilePath + ".bad"));
        Assert.Equal("{ not json", File.ReadAllText(p.FilePath + ".bad"));
        // Writing after the damage must leave the copy set aside as it was.
        p.SetInt("health", 1);
        Assert.Equal("{ not json", File.ReadAllText(p.FilePath + ".bad"));
        Assert.Single(t.Host.Log.Lines, l => l.Contains("prefs.json is damaged"));
    }

    [Theory]
    [InlineData("Pistol", true)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void RecordNamesMustStayInsideTheDataFolder(string name, bool ok)
    {
        using var t = new TestHost();
        // A refused name gives null, not an exception; the backslash is refused whatever the
        // platform's own separator is.
        var path = t.Host.Data.FileFor(name, ".dat");
        Assert.Equal(ok, path != null);
        if (path != null) Assert.Equal(t.Host.Data.Path, Path.GetDirectoryName(path));
    }
}
