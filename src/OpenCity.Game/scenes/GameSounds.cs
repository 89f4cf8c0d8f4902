using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>The sounds the city's scene values name, looked up once by name.</summary>
public static class GameSounds
{
    public static AudioClip? Get(string name) => null;
}
