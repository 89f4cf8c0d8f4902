/*
 * Checks that the game's static values belong to the scene in play and not to the whole process.
 * Two tests build small hosts through NewHost, write static properties, and read them back after
 * another scene has loaded or another host has stepped. The order of calls matters there, because
 * a property answers for the host that loaded or stepped last. The third test uses reflection on
 * the game's assembly to find static fields that would escape this arrangement.
 */
using System.Reflection;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Flow;

public class GameStateTests
{
    private static Host NewHost(string dir)
    {
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        host.Log.Capture = true;
        GameContent.Install(host);
        return host;
    }

    [Fact]
    public void A_new_scene_starts_with_clean_class_wide_values()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-state-" + Guid.NewGuid().ToString("N"));
        var host = NewHost(dir);
        Player_Tps_Controller? claimed = null;
        host.LoadScene("a", s => claimed = s.CreateObject("Player").AddComponent<Player_Tps_Controller>());
        // No frame has been stepped yet, so the controller must have claimed the static slot
        // during the load. Without this check, the null asserted later would also pass on a slot
        // that was never filled.
        Assert.Same(claimed, Player_Tps_Controller.tps_controller);
        // Each value written here differs from the one asserted after the second load, so a value
        // carried over would fail: 10, for example, has to be back at 120.
        Pause_functionality.pause = true;
        Player_Tps_Controller.run_player = true;
        AI_Manager.police_star = five_star_police.third_star;
        EnemySubscribe.radius_to_destroy_human = 10;
        host.LoadScene("b", _ => { });
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        Assert.False(Pause_functionality.pause);
        Assert.False(Player_Tps_Controller.run_player);
        Assert.Null(Player_Tps_Controller.tps_controller);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        Assert.Equal(120, EnemySubscribe.radius_to_destroy_human);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Two_hosts_stepped_in_turn_keep_their_own_values()
    {
        var dirA = Path.Combine(Path.GetTempPath(), "opencity-state-" + Guid.NewGuid().ToString("N"));
        var dirB = Path.Combine(Path.GetTempPath(), "opencity-state-" + Guid.NewGuid().ToString("N"));
        var a = NewHost(dirA);
        var b = NewHost(dirB);
        a.LoadScene("a", s => s.CreateObject("p").AddComponent<Pause_functionality>());
        // Written while host a is current. Loading b then reads false, stepping a brings back
        // true, and stepping b gives false again.
        Pause_functionality.pause = true;
        b.LoadScene("b", s => s.CreateObject("p").AddComponent<Pause_functionality>());
        Assert.False(Pause_functionality.pause);
        a.Step(1f / 60f);
        Assert.True(Pause_functionality.pause);
        b.Step(1f / 60f);
        Assert.False(Pause_functionality.pause);
        Directory.Delete(dirA, true);
        Directory.Delete(dirB, true);
    }

    /// <summary>
    /// A plain class-wide field would outlive its scene and be shared by tests running side by side:
    /// the game keeps such values in <see cref="GameState"/> behind a static property.
    /// </summary>
    [Fact]
    public void The_game_keeps_no_writable_class_wide_field_outside_the_game_state()
    {
        // Program-wide: the launch option and caches of content that is the same for every scene.
        string[] allowed = { "Scenes.AutoplayRequested", "PeopleAnimation._controller", "HumanoidClips._registered", "GameContent._registered", "Enum_save_var.score" };
        var found = new List<string>();
        foreach (var t in typeof(GameState).Assembly.GetTypes())
        {
            // Classes the compiler makes for lambdas hold writable static delegate caches, which
            // are not game values.
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                string name = t.Name + "." + f.Name;
                // The field behind an auto-property Foo is named <Foo>k__BackingField; cutting at
                // the brackets leaves Foo, so the allowed list can use the property's name.
                if (f.Name.Contains("BackingField")) name = t.Name + "." + f.Name.Trim('<').Split('>')[0];
                if (Array.IndexOf(allowed, name) < 0) found.Add(name);
            }
        }
        Assert.Empty(found);
    }
}
