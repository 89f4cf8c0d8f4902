using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Core;

/// <summary>
/// Everything the game shares class-wide during one play of a scene: the singletons the first
/// instance claims, the pause flag, the player's flags, the wanted level, the population's counters
/// and the people's shared values. Each scene gets a fresh one when it is made (a second play starts
/// as the first did), and the class-wide names the game uses (<c>Pause_functionality.pause</c>,
/// <c>AI_Manager.police_star</c>, <c>Player_Tps_Controller.tps_controller</c>, ...) read and write
/// the current one.
/// <para>
/// "Current" is the state of the scene last made or stepped in this flow of execution (it follows
/// the caller, so tests running side by side each see their own). A new class-wide value of the game
/// belongs here, with a static property on its class that reads through to it.
/// </para>
/// </summary>
internal sealed class GameState : SceneSystem
{
    private static readonly AsyncLocal<GameState?> CurrentState = new();

    /// <summary>The state of the scene being played; a loose one (attached to no scene) when none is.</summary>
    public static GameState Current
    {
        get
        {
            var s = CurrentState.Value;
            if (s == null)
            {
                s = new GameState();
                CurrentState.Value = s;
            }
            return s;
        }
    }

    /// <summary>The scene's own state, made (and made current) on first use.</summary>
    public static GameState Of(Scene scene)
    {
        var s = scene.GetSystem<GameState>();
        s.MakeCurrent();
        return s;
    }

    private void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentState.Value, this)) CurrentState.Value = this;
    }

    protected override void OnCreate() => MakeCurrent();

    /// <summary>Each frame of this scene runs with its own state, whichever scene ran before on this thread.</summary>
    protected override void BeginFrame(float deltaTime) => MakeCurrent();

    protected override void OnUnload()
    {
        if (ReferenceEquals(CurrentState.Value, this)) CurrentState.Value = null;
    }

    // ----- singletons (the first instance made claims its slot) -----
    public Player_Tps_Controller? tps_controller;
    public ThirdPersonCharacter? tp_character;
    public ThirdPersonUserControl? tp_usercontrol;
    public FreeLookCam? cam_script;
    public AI_Manager? ai_manager_singleton;
    public Ads_Delivery? ads_;
    public Cash_Manager? cash;
    public camera_shake_effect_action? shakeitcam;
    public Pointer_up_down_script? Buttons_UI;
    public handheldgun_bulletsshowcanvas? bullets_text_canvas;
    public muzzle_impact_all_guns_AI? muzzle;
    public AI_Character_Control? Ai_ch_control;
    public destroy_flamer? flamer_destroy;
    public KnockedProps? knocked_props;

    // ----- pause and the player's flags -----
    public bool pause;
    public bool shoot_pressed;
    public bool not_allowed_to_walk;
    public bool switch_camera_towards_car;
    public bool run_player;
    public SceneObject? nearest_enemy_target_melee;

    // ----- the wanted level -----
    public five_star_police police_star;
    public int counter_increment_star;
    public float timer_decrement_police_stars;
    /// <summary>When (time since the scene loaded) the player last did something the police count as a crime.</summary>
    public float last_player_crime = float.NegativeInfinity;

    // ----- the population's counters and removal distances -----
    public bool create_car_or_not;
    public bool create_human_or_not;
    public bool once;
    public bool once_human_ai;
    public int count;
    public float radius_to_destroy_vehicle = 150f;
    /// <summary>Cars made in this scene so far (each takes the next number).</summary>
    public int cars_made;
    /// <summary>Every car switched on now (traffic, parked, police, the player's): what a driver looks out for.</summary>
    public readonly List<main_car_ai_script> cars_on = new();
    public int radius_to_destroy_human = 120;

    // ----- the people's shared values -----
    public int this_object_default_health_save;
    public Vector3 rotation_random_shoot;
    public SceneObject? get_target_for_bullets_to_go_towards;
    /// <summary>The money pick-ups lying in the scene (each death re-prices them).</summary>
    public readonly List<money_spawned_for_player> lying_money = new();

    // ----- deaths -----

    /// <summary>
    /// The one notice of a person's death in this scene, raised after the death sequence (the money is
    /// down): the run statistics count it as it is raised; the gun's crime report and the mission parts
    /// of a marked enemy listen. Subscribe with <c>GameState.Of(Scene).PersonDied += OnPersonDied</c>
    /// (at creation or start-up; the state goes with its scene).
    /// </summary>
    public event PersonDiedHandler? PersonDied;

    public delegate void PersonDiedHandler(in DeathReport death);

    internal void RaisePersonDied(in DeathReport death)
    {
        if (Scene != null) Scene.Host.Stats.Count(PeopleStats.PeopleKilled);
        PersonDied?.Invoke(death);
    }
}
