/*
 * Builds the city alone into a scene, without the registered game scene, and checks that its baked
 * navigation gives a pedestrian route from the player's start to the far corner.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Persistence;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Tests.Flow;

public class CityNavigationTests
{
    [Fact]
    public void PeopleCanWalkFromTheStartAcrossTheCityOnSidewalksAndCrossings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-nav-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        GameContent.Install(host);
        // Preferences are bound before the city is built, inside the scene's own build callback.
        var scene = host.LoadScene("game", s =>
        {
            Save_Playerpref.Bind(s.Host.Prefs);
            City.Build(s);
        });
        var nav = scene.Navigation();
        Assert.True(nav.IsBaked);
        Assert.True(nav.SamplePosition(City.PlayerStart, out var start, 6f, City.WalkMask));
        // A sidewalk corner on the far side of the city.
        float far = City.RoadLine(City.Blocks) - City.RoadWidth / 2f - 1.5f;
        // The point lies 1.5 units inward from the near edge of the last road on both axes.
        // Sampling may move it up to 6 units to walkable ground.
        Assert.True(nav.SamplePosition(new Vector3(far, 0, far), out var end, 6f, City.WalkMask));
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(start.Position, end.Position, City.WalkMask, corners));
        Assert.True(corners.Count >= 2);
        // Nothing inside a building: every corner is on a walkable area.
        foreach (var c in corners) Assert.NotEqual(0, nav.AreaAt(c) & City.WalkMask);
        Assert.Equal(0, host.Stats.Exceptions);
        // Replaces the city with an empty scene before the preferences are unbound and their
        // directory removed.
        host.LoadScene("empty", _ => { });
        Save_Playerpref.Bind(null);
        Directory.Delete(dir, true);
    }
}
