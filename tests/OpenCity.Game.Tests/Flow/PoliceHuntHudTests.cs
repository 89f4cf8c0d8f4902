using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using OpenCity.Game.Tests.Npc;

namespace OpenCity.Game.Tests.Flow;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// In the game scene as built: while anyone of the police fights the player the heads-up display says so
/// (the star outlines flash, a line under them, the hunters on the minimap), also at zero stars; and the
/// four-minute ad routine's star comes with the reason.
/// </summary>
public class PoliceHuntHudTests
{
    [Fact]
    public void An_officer_fighting_the_player_at_zero_stars_shows_on_the_display_until_he_falls_and_the_ad_routine_says_why_it_called()
    {
        using var game = new GameSceneFixture("hunt");
        var host = game.Host;
        var scene = game.Scene;
        void Step(int n) => game.Step(n);
        var hud = scene.FindObjectOfType<WantedHud>()!;
        var hunt = scene.FindObjectOfType<PoliceHunt>()!;
        Assert.Same(hunt, hud.hunt);
        Assert.Same(hunt, scene.FindObjectOfType<MinimapView>()!.hunt);
        Assert.False(hunt.Hunted);
        Assert.False(hud.line!.Object.ActiveSelf);
        Assert.Equal(WantedHud.Calm, hud.outline!.Color);

        // An officer of the pool, already fighting the player, with no star at all.
        var player = Player_Tps_Controller.tps_controller!;
        var officer = AI_Manager.ai_manager_singleton!.all_ai_police_characters_spawned[0].GetComponent<EnemySubscribe>()!;
        officer.Transform.Position = player.Transform.Position + new Vector3(4f, 0f, 4f);
        officer.Object.SetActive(true);
        officer.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        officer.define_statically_target(player.Object);
        Step(15);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        Assert.Contains(officer.Transform, hunt.Hunters);
        Assert.Equal(1, hunt.OnFoot);
        Assert.True(hud.line.Object.ActiveSelf);
        Assert.Equal(WantedHud.HuntedText, hud.line.Text);
        // On a 1280 x 720 screen the line clears the objective line, the stars and the car's EXIT button.
        var lineRect = hud.line.CanvasRect;
        foreach (var other in new UIElement[]
        {
            scene.FindObjectOfType<MissionObjective>()!.box!.GetComponent<Panel>()!, hud.outline, player.car_exit_btn!.GetComponent<Button>()!,
        })
        {
            var r = other.CanvasRect;
            bool apart = lineRect.X >= r.X + r.Z || r.X >= lineRect.X + lineRect.Z || lineRect.Y >= r.Y + r.W || r.Y >= lineRect.Y + lineRect.W;
            Assert.True(apart, other.Object.Name + " " + r + " under the line " + lineRect);
        }
        Assert.NotEqual(WantedHud.Calm, hud.outline.Color);

        // Down: the hunt is over and the display calms.
        officer.health_script!.health = 0;
        Step(15);
        Assert.False(hunt.Hunted);
        Assert.False(hud.line.Object.ActiveSelf);
        Assert.Equal(WantedHud.Calm, hud.outline.Color);

        // The ad routine's star to a player nobody was after comes with its reason, for a while.
        var ads = scene.FindObjectOfType<ads_ai>()!;
        ads.show();
        Step(2);
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        Assert.True(hud.ShowingCall);
        Step(7 * 60);
        Assert.False(hud.ShowingCall);
        // A player the police are already after (three stars) needs no reason.
        AI_Manager.ai_manager_singleton.star_change_third();
        ads.show();
        Step(2);
        Assert.False(hud.ShowingCall);

        game.AssertNoExceptions();
    }

    /// <summary>
    /// The ad routine's call sends the police to a player who did nothing: when its star runs out with no
    /// crime since, the officers after the player go back to their rounds (a quiet player is not beaten
    /// to death by a call); a crime in between keeps them at it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Officers_sent_by_the_ad_routines_call_stand_down_when_its_star_runs_out_unless_the_player_did_something(bool crime)
    {
        using var game = new GameSceneFixture("call");
        var host = game.Host;
        var scene = game.Scene;
        void Step(int n) => game.Step(n);
        var hunt = scene.FindObjectOfType<PoliceHunt>()!;
        var player = Player_Tps_Controller.tps_controller!;
        var ads = scene.FindObjectOfType<ads_ai>()!;
        ads.show();
        Step(2);
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);

        // One officer of the pool, come for the call and fighting the player.
        var officer = AI_Manager.ai_manager_singleton!.all_ai_police_characters_spawned[0].GetComponent<EnemySubscribe>()!;
        officer.Transform.Position = player.Transform.Position + new Vector3(4f, 0f, 4f);
        officer.agent?.Warp(officer.Transform.Position);
        officer.Object.SetActive(true);
        officer.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        officer.define_statically_target(player.Object);
        Step(60);
        Assert.Contains(officer.Transform, hunt.Hunters);
        if (crime) AI_Manager.last_player_crime = host.Clock.TimeSinceLevelLoad;

        // The call's star lasts 12 s.
        Step(12 * 60);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        Step(30);
        if (crime)
        {
            Assert.Contains(officer.Transform, hunt.Hunters);
            Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, officer.ai_behaviour_action);
        }
        else
        {
            Assert.False(hunt.Hunted);
            Assert.Equal(AI_Behaviour_Actions.Wander, officer.ai_behaviour_action);
            Assert.NotSame(player.Object, officer.target);
            // And he stays off the player: walking on to a node of his path, or standing where he is
            // (he used to walk on into the player with the last step of the fight, pinning him to a wall).
            float health = player.player_health;
            var from = officer.Transform.Position;
            float gap = Vector3.Distance(from, player.Transform.Position);
            Step(10 * 60);
            if (officer.target == null) Assert.True(Vector3.Distance(from, officer.Transform.Position) < 0.3f, "walked on " + Vector3.Distance(from, officer.Transform.Position));
            else Assert.True(Vector3.Distance(officer.Transform.Position, player.Transform.Position) > gap - 0.5f);
            Assert.False(hunt.Hunted);
            Assert.Equal(health, player.player_health);
        }

        game.AssertNoExceptions();
    }

    /// <summary>
    /// An officer stood down at the player's side, with no path to walk on, leaves the player free: he
    /// stands clear of him, not pressed on him with his fighting girth (which pinned the player to a wall).
    /// </summary>
    [Fact]
    public void An_officer_stood_down_beside_the_player_at_a_wall_lets_him_walk_away()
    {
        var input = new ScriptedInput();
        using var game = new GameSceneFixture("pin", input);
        var host = game.Host;
        var scene = game.Scene;
        void Step(int n) => game.Step(n);
        var player = Player_Tps_Controller.tps_controller!;
        var p = player.Transform.Position;
        var wall = scene.CreateObject("Wall", p + new Vector3(0f, 1.5f, -0.7f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 0.4f);

        var officer = AI_Manager.ai_manager_singleton!.all_ai_police_characters_spawned[0].GetComponent<EnemySubscribe>()!;
        officer.Transform.Position = p + new Vector3(0f, 0f, 1.6f);
        officer.agent?.Warp(officer.Transform.Position);
        officer.Object.SetActive(true);
        officer.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        officer.define_statically_target(player.Object);
        Step(90);
        Assert.True(Vector3.Distance(officer.Transform.Position, player.Transform.Position) < 1.6f, "not at the player");

        officer.path = null;
        officer.StopFighting(null);
        var at = player.Transform.Position;
        Step(120);
        // Left alone, neither of them is shoved.
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 0.2f, "player shoved " + Vector3.Distance(at, player.Transform.Position));
        Assert.True(Vector3.Distance(officer.Transform.Position, player.Transform.Position) > 1.1f, "officer on the player");
        // And the player walks off along the wall at his ordinary pace.
        input.SetAxis("Horizontal", 1f);
        input.MoveStick = true;
        Step(180);
        input.ClearAxes();
        input.MoveStick = false;
        Assert.True(Vector3.Distance(at, player.Transform.Position) > 2f, "walked " + Vector3.Distance(at, player.Transform.Position));

        game.AssertNoExceptions();
    }
}
