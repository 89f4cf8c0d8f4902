using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Scenes;

/// <summary>The "game" scene: the first city, the player with its camera and display, then the people and traffic.</summary>
internal static class GameScene
{
    public const string Name = "game";

    public static void Build(Scene scene)
    {
        // The city's sounds, its physics world and the people's clips are made on other threads while the city is built.
        SoundBank.PrepareInBackground();
        PhysicsWorld.PrepareNext();
        ClipLibrary.PrepareAllInBackground();
        Save_Playerpref.Bind(scene.Host.Prefs);
        City.Build(scene);
        var player = PlayerBuilder.Build(scene, City.PlayerStart);
        var hud = Hud.Build(scene, player.Controller);
        var ads = scene.CreateObject("Ads").AddComponent<Ads_Delivery>();
        Ads_Delivery.ads_ ??= ads;
        var panels = GamePanels.Build(scene, player.Controller, hud, player.Camera);
        HouseAdCards.Build(scene);
        var people = CityPopulation.Add(scene, player.Player);
        var missionHud = MissionHud.Build(scene, player.Player);
        panels.Manager.mission_ui = missionHud.Canvas.Object;
        missionHud.Minimap.hunt = scene.FindObjectOfType<PoliceHunt>();
        MissionGroups.Build(scene, player.Player, missionHud, people);
        CityDetails.Build(scene, player.Controller, missionHud);
        scene.CreateObject("PlayerTravel").AddComponent<PlayerTravel>();
    }
}
