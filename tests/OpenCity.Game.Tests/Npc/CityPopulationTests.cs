/*
 * Loads the real game scene and lets it run, to see that the crowd and the police are created in
 * full and placed near the player.
 */
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Npc;

public class CityPopulationTests
{
    [Fact]
    public void TheGameScenePlacesPeopleOnItsPathsAroundThePlayerWithoutFaults()
    {
        using var w = new NpcWorld();
        w.Scene = w.Host.LoadScene(GameScene.Name, GameScene.Build);
        w.Seconds(12f);
        var m = AI_Manager.ai_manager_singleton!;
        Assert.NotNull(m);
        // The list holds all the people created, active or not, so the active ones are counted
        // separately below.
        Assert.Equal(CityPopulation.Pedestrians, m.all_ai_characters_spawned.Count);
        Assert.Equal(CityPopulation.PolicePeople, m.all_ai_police_characters_spawned.Count);
        Assert.True(w.Host.Stats.Get(PeopleStats.PeoplePlaced) > 3, "people placed: " + w.Host.Stats.Get(PeopleStats.PeoplePlaced));
        int active = 0;
        foreach (var p in m.all_ai_characters_spawned) if (p.ActiveSelf) active++;
        Assert.True(active > 0);
        // A wanted player brings police officers out of view.
        m.star_change_third();
        // Officers appear over time, so the scene runs on before the counter is read.
        w.Seconds(9f);
        Assert.True(w.Host.Stats.Get(PeopleStats.PolicePlaced) > 0);
        w.AssertClean();
    }
}
