using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

using OpenCity.Game.Tests.Flow;

namespace OpenCity.Game.Tests.Missions;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The hardware job's gun, as the city builds it: once the player takes it, nothing of it stays on the
/// street. Its light column used to stand on where it lay (and tinted the screen of a player in it).
/// </summary>
public class MissionGunTests
{
    [Fact]
    public void Taking_the_jobs_gun_takes_its_light_column_too()
    {
        using var game = new GameSceneFixture("gun");
        var host = game.Host;
        var scene = game.Scene;
        void Step(int n) => game.Step(n);
        SceneObject? package = null;
        foreach (var o in scene.AllObjects)
            if (o.Name == "mission_gun") package = o;
        Assert.NotNull(package);
        // Its job under way: the gun lies out on its own.
        package!.Transform.SetParent(null, true);
        package.SetActive(true);
        Step(2);
        var beam = package.Transform.Find("beam")!.Object;
        Assert.True(beam.ActiveInHierarchy);

        var player = Player_Tps_Controller.tps_controller!;
        player.Transform.Position = package.Transform.Position;
        Step(10);
        Assert.False(beam.ActiveInHierarchy);
        // And the gun is in the player's hand, its model gone from the spot.
        Assert.Equal(GunsTable.Rows[2].Name, player.gun_name_selected);

        game.AssertNoExceptions();
    }
}
