using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Game.Scenes;

/// <summary>The game's two scenes, registered on a host by name.</summary>
internal static class Scenes
{
    public const string Menu = "menu";
    public const string Game = "game";

    /// <summary>Set when the program was started to play by itself; the game scene reads it.</summary>
    public static bool AutoplayRequested { get; set; }

    public static void Register(Host host, bool autoplay = false)
    {
        GameContent.Install(host);
        AutoplayRequested = autoplay;
        host.RegisterScene(Menu, MenuScene.Build);
        host.RegisterScene(Game, GameScene.Build);
        host.RegisterScene(EngineDemoScene.Name, EngineDemoScene.Build);
        host.RegisterScene(ArcadeScene.Name, ArcadeScene.Build);
    }
}
