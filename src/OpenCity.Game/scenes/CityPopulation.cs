using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>Adds the people of the city: their templates, the population manager and the mission enemies.</summary>
public static class CityPopulation
{
    public static void Add(Scene scene, SceneObject player) { }
}
