using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Missions;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>Adds the people of the city: their templates and the population manager. The shared effects and sounds are handed back for the missions' people.</summary>
internal static class CityPopulation
{
    public const int Pedestrians = 44;
    public const int PolicePeople = 12;

    public static PeopleTemplates.Shared Add(Scene scene, SceneObject player)
    {
        var shared = PeopleTemplates.MakeShared(scene);
        var walkers = new List<SceneObject>();
        foreach (var k in PeopleTemplates.Civilians()) walkers.Add(PeopleTemplates.Make(scene, k, shared));
        foreach (var k in PeopleTemplates.Gangsters()) walkers.Add(PeopleTemplates.Make(scene, k, shared));
        walkers.Add(PeopleTemplates.Make(scene, PeopleTemplates.Thug(), shared));

        // The police pool has one entry per member: officers first, then soldiers for five stars.
        var police = PeopleTemplates.Make(scene, PeopleTemplates.Police(), shared);
        var soldier = PeopleTemplates.Make(scene, PeopleTemplates.Soldier(), shared);
        MissionGroups.AddIcon(scene, police.Transform, "police_icon", MinimapIconKind.Police, true, player.Transform, MissionHud.MapSize);
        MissionGroups.AddIcon(scene, soldier.Transform, "police_icon", MinimapIconKind.Police, true, player.Transform, MissionHud.MapSize);
        var policePool = new SceneObject[PolicePeople];
        for (int i = 0; i < PolicePeople; i++) policePool[i] = i < 8 ? police : soldier;

        var mo = scene.CreateObject("AI_Manager", player.Transform.Position);
        var m = mo.AddComponent<AI_Manager>();
        m.human = Pedestrians;
        m.Police_human = PolicePeople;
        m.humans_ai = walkers.ToArray();
        m.police_humans_ai = policePool;
        m.radius_for_creating_ai_cars = 120;
        m.radius_for_creating_ai_humans = 60;
        m.radius_avoid_near_obstacle = 8f;
        m.radius_avoid_near_human = 1.5f;
        m.mask_for_forward_path = 1 << Layers.LaneForward;
        m.mask_for_backward_path = 1 << Layers.LaneBackward;
        m.mask_for_humanai_path = 1 << Layers.PedestrianPath;
        mo.AddComponent<KeepWithPlayer>().player = player;

        Traffic.Add(scene, player, m, shared);
        var hunt = mo.AddComponent<PoliceHunt>();
        mo.AddComponent<PoliceCallStandDown>().hunt = hunt;
        m.police_star_img = StarBar(scene, hunt);
        return shared;
    }

    /// <summary>
    /// The wanted-level bar: five stars revealed by a horizontal fill, top right; their outlines pulse and a
    /// line under them speaks while the police hunt the player (<see cref="WantedHud"/>).
    /// </summary>
    private static Image StarBar(Scene scene, PoliceHunt hunt)
    {
        var ui = scene.CreateObject("Wanted_Canvas");
        ui.AddComponent<Canvas>().SortOrder = 5;
        var back = scene.CreateObject("Wanted_Back", ui.Transform).AddComponent<Image>();
        back.Anchor = new Vector2(1f, 0f);
        back.Pivot = new Vector2(1f, 0f);
        back.Position = new Vector2(-24f, 104f); // under the money label and the ammunition counter
        back.Size = new Vector2(210f, 38f);
        back.Sprite = "stars";
        back.Color = new Color(0.1f, 0.1f, 0.12f, 0.45f);
        var bar = scene.CreateObject("police_star_img", ui.Transform).AddComponent<Image>();
        bar.Anchor = back.Anchor;
        bar.Pivot = back.Pivot;
        bar.Position = back.Position;
        bar.Size = back.Size;
        bar.Sprite = "stars";
        bar.Fill = FillMode.Horizontal;
        bar.FillAmount = 0f;
        bar.Color = new Color(1f, 0.82f, 0.2f);
        var line = scene.CreateObject("Wanted_Line", ui.Transform).AddComponent<Label>();
        line.Anchor = back.Anchor;
        line.Pivot = back.Pivot;
        // Under the stars and below the car's EXIT button (top right, 142-198): on the stars' row it ran
        // into the objective line, which reaches past them on a 1280-wide screen.
        line.Position = new Vector2(-24f, back.Position.Y + back.Size.Y + 62f);
        line.Size = new Vector2(330f, 28f);
        line.FontSize = 19f;
        line.Align = TextAlign.Right;
        line.Object.SetActive(false);
        var hud = ui.AddComponent<WantedHud>();
        hud.hunt = hunt;
        hud.outline = back;
        hud.line = line;
        return bar;
    }
}
