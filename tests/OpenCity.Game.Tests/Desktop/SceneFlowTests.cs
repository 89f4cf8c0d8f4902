/*
 * Drives the menu and game scenes on a Host with no window: a test loads a scene, advances it by
 * hand in sixtieth-of-a-second frames, and clicks buttons found by their caption. Each test makes
 * its own host over a fresh temporary directory, so saved data doesn't pass from one to another. A
 * click is followed by at least one step before a scene change is checked. Every test ends on the
 * host's exception count, which catches failures during stepping that the other asserts would
 * miss.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;

namespace OpenCity.Game.Tests.Desktop;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>The menu and game scenes build and run headless, and the menu's buttons do what they say.</summary>
public class SceneFlowTests
{
    /// <summary>
    /// Full-screen ads last zero seconds here, so they use up none of the frames the tests count.
    /// The wall clock is fixed at 1, and the random directory name keeps hosts apart.
    /// </summary>
    private static Host NewHost()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-scene-tests", Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 1 });
        host.Ads = new HouseAds(host) { FullScreenSeconds = 0f };
        Scenes.Register(host);
        return host;
    }

    /// <summary>
    /// Sixty steps are one second of host time, so 120 frames stand for two seconds.
    /// </summary>
    private static void Steps(Host host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60f);
    }

    /// <summary>
    /// Only active buttons count, so a button on a hidden panel fails here, at the lookup, and not
    /// later at the click.
    /// </summary>
    private static Button FindButton(Scene scene, string caption)
    {
        var b = scene.FindObjectOfTypeButton(caption);
        Assert.NotNull(b);
        return b!;
    }

    [Fact]
    public void Play_loads_the_game_and_its_menu_button_comes_back()
    {
        var host = NewHost();
        host.LoadScene(Scenes.Menu);
        Steps(host, 30);
        var menu = host.ActiveScene!;
        Assert.Equal("menu", menu.Name);
        Assert.NotNull(menu.MainCamera);
        Assert.True(menu.Renderers.Count > 20);

        FindButton(menu, "Play").Click();
        // The loading card shows for two seconds first.
        Steps(host, 60);
        Assert.Equal("menu", host.ActiveScene!.Name);
        Assert.True(menu.Find("Loading")!.ActiveSelf);
        // With the 60 frames above this makes 122, or 2.03 seconds: just past the two-second card,
        // so the check before it and the one after it bracket the change.
        Steps(host, 62);
        var game = host.ActiveScene!;
        Assert.Equal("game", game.Name);
        Steps(host, 120);
        Assert.True(game.Renderers.Count > 300);
        Assert.NotEmpty(game.FindAllWithTag("Buildings"));
        Assert.NotNull(game.Find("CrossHair"));

        // The HUD's menu button pauses; the pause panel's main-menu button goes back.
        FindButton(game, "Menu").Click();
        Steps(host, 1);
        Assert.Equal("game", host.ActiveScene!.Name);
        Assert.True(Pause_functionality.pause);
        FindButton(game, "Main menu").Click();
        Steps(host, 1);
        Assert.Equal("menu", host.ActiveScene!.Name);
        // Checked before the click as well, so that the flag can only have come from the Quit
        // button.
        Assert.False(host.QuitRequested);
        FindButton(host.ActiveScene!, "Quit").Click();
        Assert.True(host.QuitRequested);
        Assert.Equal(0, host.Stats.Exceptions);
    }

    /// <summary>
    /// Back to the main menu while the game stands still (the mission-passed panel, a dialogue) or runs
    /// in slow motion: the menu's Play still loads the game, and the game starts at normal speed.
    /// </summary>
    [Theory]
    [InlineData("mission passed")]
    [InlineData("dialogue")]
    [InlineData("slow motion")]
    public void Play_works_after_leaving_a_stopped_game_for_the_menu(string stop)
    {
        var host = NewHost();
        host.LoadScene(Scenes.Game);
        Steps(host, 10);
        var game = host.ActiveScene!;
        // Each case brings the time scale below 1 by its own route. The dialogue and slow-motion
        // coroutines are started directly, so the player doesn't have to be steered into the
        // situation first.
        switch (stop)
        {
            case "mission passed":
                game.FindObjectOfType<Mission_Generic_System>()!.Mission_Complete();
                break;
            case "dialogue":
                var zone = game.FindObjectOfType<Generic_Dialogues>()!;
                zone.dialogues_selected = new[] { "Hello there." };
                zone.StartCoroutine(zone.Type());
                break;
            default:
                var player = game.FindObjectOfType<Player_Tps_Controller>()!;
                player.StartCoroutine(player.slow_mo_effect());
                break;
        }
        Steps(host, 2);
        // Proves the set-up worked; if time still ran normally, the rest would pass without
        // testing anything.
        Assert.True(host.Clock.TimeScale < 1f);

        FindButton(game, "Menu").Click();
        Steps(host, 1);
        FindButton(game, "Main menu").Click();
        Steps(host, 1);
        var menu = host.ActiveScene!;
        Assert.Equal("menu", menu.Name);
        // Both clock values belong to the host and not to the scene, so a leftover from the game
        // would carry on into the menu and the next game.
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.Equal(0.02f, host.Clock.FixedDeltaTime);

        FindButton(menu, "Play").Click();
        // 125 frames are 2.08 seconds, a little over the two seconds of the loading card.
        Steps(host, 125);
        Assert.Equal("game", host.ActiveScene!.Name);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.Equal(0, host.Stats.Exceptions);
    }

    [Fact]
    public void A_store_link_the_system_cannot_open_is_said_on_the_menu_with_its_address()
    {
        var host = NewHost();
        host.LoadScene(Scenes.Menu);
        Steps(host, 2);
        var menu = host.ActiveScene!;
        var notice = menu.FindObjectOfType<LinkNotice>()!;
        Assert.False(notice.panel!.ActiveSelf);
        // A launcher path that doesn't exist makes opening the link fail, and keeps the test from
        // starting a real browser.
        host.Urls.Launcher = "/nonexistent/opener";
        FindButton(menu, "Rate us").Click();
        Steps(host, 1);
        Assert.True(notice.panel.ActiveSelf);
        Assert.Contains(LinkNotice.Head, notice.text!.Text);
        // The expected address is taken from what the host last tried to open, so the test holds
        // no copy of it.
        Assert.Contains(host.Urls.LastOpened!, notice.text.Text);
        // It goes after a while.
        Steps(host, 9 * 60);
        Assert.False(notice.panel.ActiveSelf);
        Assert.Equal(0, host.Stats.Exceptions);
    }

    [Fact]
    public void The_menu_camera_keeps_circling_and_in_the_game_the_player_walks_and_the_view_turns()
    {
        var host = NewHost();
        host.LoadScene(Scenes.Menu);
        var cam = host.ActiveScene!.MainCamera!;
        var before = cam.Transform.Position;
        Steps(host, 120);
        Assert.True(System.Numerics.Vector3.Distance(before, cam.Transform.Position) > 1f);

        var input = new ScriptedInput();
        // The source is added to the host, not to a scene, so it still feeds input after the game
        // scene replaces the menu.
        host.AddInputSource(input);
        host.LoadScene(Scenes.Game);
        Steps(host, 10);
        var player = host.ActiveScene!.FindWithTag("Player")!.Transform;
        var view = host.ActiveScene!.MainCamera!.Transform;
        var pos = player.Position;
        input.SetAxis("Vertical", 1f);
        input.MoveStick = true;
        Steps(host, 90);
        // A second and a half of walking forward covers ground along the view.
        Assert.True(System.Numerics.Vector3.Distance(pos, player.Position) > 1f);
        input.ClearAxes();
        input.MoveStick = false;
        // Read after the walk and with the stick released, so only the mouse axis set next
        // accounts for the turn.
        float yaw = view.EulerAngles.Y;
        input.SetAxis("Mouse X", 2f);
        Steps(host, 30);
        // The difference is taken around the circle: from 350 to 10 degrees counts as 20, not 340.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(yaw, view.EulerAngles.Y)) > 10f);
        Assert.Equal(0, host.Stats.Exceptions);
    }
}

internal static class SceneSearch
{
    /// <summary>The first active button with this caption.</summary>
    public static Button? FindObjectOfTypeButton(this Scene scene, string caption)
    {
        // Goes through the roots in order and each root's buttons in the order they were
        // collected, so when two active buttons share a caption the earlier one wins. The active
        // check skips buttons on hidden panels. Null means no match.
        foreach (var root in scene.Roots)
        {
            var list = new List<Button>();
            root.Object.GetComponentsInChildren(list);
            foreach (var b in list)
                if (b.Caption == caption && b.IsActiveAndEnabled) return b;
        }
        return null;
    }
}
