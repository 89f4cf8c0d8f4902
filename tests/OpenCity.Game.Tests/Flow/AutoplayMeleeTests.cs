/*
 * Lets the automatic player loose in the game scene with an empty pistol and no guns to pick up,
 * and watches two phases. First it steps until the gun is put away, recording whether the quick
 * weapon panel was seen open; then it steps until a melee kill by the player is reported. The
 * fixed seed and wall clock keep the set-up the same from run to run.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;

namespace OpenCity.Game.Tests.Flow;

using Autoplay = OpenCity.Autoplay.Autoplay;
using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>The automatic player with an empty gun and no pick-up about takes its fists through the quick weapon panel and fights on.</summary>
public class AutoplayMeleeTests
{
    [Fact]
    public void An_empty_gun_with_no_pick_up_about_is_put_away_for_the_fists_through_the_panel_and_the_fight_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-fists-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { Seed = 7, DataDir = dir, LogToConsole = false, WallClock = () => 7 });
        host.Log.Capture = true;
        host.Ads = new HouseAds(host) { FullScreenSeconds = 0f };
        Scenes.Register(host, true);
        var auto = Autoplay.Attach(host);
        host.LoadScene(Scenes.Game);
        host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        var player = Player_Tps_Controller.tps_controller!;
        int meleeDeaths = 0;
        // Subscribed before the fight starts; deaths from other causes are ignored, so a car
        // accident can't pass for a knock-out.
        GameState.Of(scene).PersonDied += (in DeathReport d) =>
        {
            if (d.Cause == DamageCause.PlayerMelee) meleeDeaths++;
        };

        // Every gun lying about is gone, and the one in hand is empty.
        foreach (var tag in new[] { "Pickable_guns", "Pickable_Rifles" })
            foreach (var pick in scene.FindAllWithTag(tag))
                (pick.Transform.Parent?.Object ?? pick).SetActive(false);
        player.Equipped("Pistol");
        player.bullets_in_clip = 0;
        player.total_bullets_selected = 0;
        bool panelOpened = false;
        int frames = 0;
        // Ends as soon as no gun is selected, or after 600 frames, which is ten seconds.
        while (player.gun_name_selected != null && frames < 60 * 10)
        {
            host.Step(1f / 60f);
            frames++;
            // Accumulated over the frames because the panel is open only for part of the time and
            // must be closed again at the end.
            panelOpened |= player.instant_action_gun_combo_panel!.ActiveSelf;
        }
        Assert.True(player.gun_name_selected == null, $"still holding {player.gun_name_selected} after {frames} frames");
        // A switch within half a second would be too quick to have gone through the panel; the
        // log's last lines help explain a failure.
        Assert.True(frames > 30, $"put away after {frames} frames, {string.Join(" | ", host.Log.Lines.TakeLast(5))}");
        Assert.True(panelOpened, "the gun was put away without the quick weapon panel");
        Assert.False(player.instant_action_gun_combo_panel!.ActiveSelf);

        // And it fights on with its hands.
        for (int i = 0; i < 60 * 120 && meleeDeaths == 0; i++) host.Step(1f / 60f);
        Assert.Equal(1, host.Stats.Get(Autoplay.ToFists.SwitchStat));
        Assert.True(meleeDeaths > 0, "nobody was knocked out by the fists in two minutes; autoplay " + auto.State);
        Assert.Equal(0, host.Stats.Exceptions);
        // The static save binding is let go before its directory is deleted; a file still in use
        // only leaves the directory behind.
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
