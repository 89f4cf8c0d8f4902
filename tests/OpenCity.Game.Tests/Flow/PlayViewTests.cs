using System.Reflection;
using System.Runtime.CompilerServices;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.View;

namespace OpenCity.Game.Tests.Flow;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>The game's view for the automatic player: its buttons are where the builders put them, and it is all the player sees.</summary>
public class PlayViewTests
{
    [Fact]
    public void Every_button_of_the_view_is_found_in_the_scenes_the_builders_make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-view-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { Seed = 7, DataDir = dir, LogToConsole = false, WallClock = () => 7 });
        try
        {
            host.Log.Capture = true;
            host.Ads = new HouseAds(host) { FullScreenSeconds = 0f };
            Scenes.Register(host, true);
            var view = new PlayView(host);
            host.LoadScene(Scenes.Menu);
            host.Step(1f / 60f);
            Assert.True(view.OnMenu);
            Assert.True(view.Button(UiButton.Play).Shown, "no Play button on the menu");

            host.LoadScene(Scenes.Game);
            host.Step(1f / 60f);
            var scene = host.ActiveScene!;
            // Each button found by a path of names: the path leads to a button, its panel open or not.
            var missing = new List<string>();
            foreach (var which in Enum.GetValues<UiButton>())
            {
                ButtonPaths.Path path;
                try { path = ButtonPaths.Of(which); }
                catch (ArgumentOutOfRangeException) { continue; }
                var root = scene.AllObjects.FirstOrDefault(o => o.Transform.Parent == null && o.Name == path.Root);
                if (root?.Transform.Find(path.Below)?.Object.GetComponent<Button>() == null) missing.Add($"{which} ({path.Root}/{path.Below})");
            }
            Assert.True(missing.Count == 0, "not found: " + string.Join(", ", missing));
            // The ones the view reads off the player and the panels are there too (the drive and exit buttons show only by a car).
            Assert.True(view.PlayerUp);
            foreach (var which in new[] { UiButton.HudMenu, UiButton.HudMarket, UiButton.HudWeapons })
                Assert.True(view.Button(which).Shown, which + " is not shown on the HUD");
            foreach (var which in new[] { UiButton.ReviveWithMoney, UiButton.ReviveWithVideo, UiButton.QuickCombo2, UiButton.QuickCombo3 })
                Assert.False(view.Button(which).IsNone, which + " is not there");
            Assert.True(view.HasPanels && view.HasMissions);
            Assert.Equal(0, host.Stats.Exceptions);
        }
        finally
        {
            Save_Playerpref.Bind(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_automatic_player_sees_only_the_public_view_of_the_game()
    {
        var game = typeof(PlayView).Assembly;
        var friends = game.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();
        Assert.DoesNotContain("OpenCity.Autoplay", friends);
        // Public beside the view: the pad's input types and the people's two behaviour enums, nothing of the game's workings.
        string[] besides = { "PadButtons", "PadState", "AI_Behaviour_Actions", "AI_Behaviour_Wander" };
        var outside = game.GetExportedTypes()
            .Where(t => t.Namespace != typeof(PlayView).Namespace && !besides.Contains(t.Name))
            .Select(t => t.FullName).ToList();
        Assert.Empty(outside);
    }
}
