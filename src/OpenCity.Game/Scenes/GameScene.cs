using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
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
        RecordFile.PrepareInBackground();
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
        PrewarmEffects(scene, player.Controller, people);
    }

    /// <summary>
    /// The shots' and hits' effect pools and the dropped money's, made at about the most of each that play has alive
    /// at once, so a fight clones nothing (a gun's first flash was some kilobytes on its frame).
    /// </summary>
    private static void PrewarmEffects(Scene scene, Player_Tps_Controller player, PeopleTemplates.Shared people)
    {
        Prewarm(scene, people.Muzzle, 16);
        Prewarm(scene, people.Money, 8);
        Prewarm(scene, people.Blood, 10);
        Prewarm(scene, people.CarSparks, 6);
        Prewarm(scene, player.blood_impact, 8);
        Prewarm(scene, player.car_collide_particle, 4);
        for (int i = 0; i < player.guns.Length; i++)
        {
            var fx = player.guns[i]?.muzzle_Effect;
            if (fx == null) continue;
            Prewarm(scene, fx, 6);
            Prewarm(scene, fx.GetComponent<muzzleparticle_off>()?.sniperbullet, 8);
        }
    }

    private static void Prewarm(Scene scene, SceneObject? template, int count)
    {
        if (template != null) scene.Prewarm(template, count);
    }
}
