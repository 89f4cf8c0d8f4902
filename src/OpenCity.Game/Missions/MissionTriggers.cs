using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Missions;

/// <summary>A gate the player drives a stolen car through: it hands over the next destination.</summary>
internal class Car_Trigger_Mission_based : Behaviour
{
    public SceneObject? Next_destiny;
    public Mission_Generic_System? mission;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(MissionTags.AI_Cars)) return;
        var car = MissionTags.CarOf(other);
        if (car == null || !car.check_player) return;
        Next_destiny?.SetActive(true);
        if (mission != null) mission.destiny_point_selected = Next_destiny;
        Object.SetActive(false);
    }
}

/// <summary>A delivery yard for stolen cars: counts the cars standing in it and passes the mission at five.</summary>
internal class Car_Trigger_stay_mission_based : Behaviour
{
    public Mission_Generic_System? mission_system;
    public Label? steal_car_text;
    public int count;

    public const string CountText = "Steal Cars : 5 / ";
    public const string BriefText = "Steal 5 cars & leave those to destiny\nSteal Cars : 5 / ";

    private readonly Dictionary<main_car_ai_script, int> _inside = new();

    /// <summary>Changes how many of a car's body colliders are in the yard; returns the new number.</summary>
    private int Inside(main_car_ai_script car, int by)
    {
        _inside.TryGetValue(car, out int n);
        n = Math.Max(0, n + by);
        _inside[car] = n;
        return n;
    }

    protected override void Start()
    {
        if (steal_car_text == null) return;
        steal_car_text.Text = BriefText + IntText.Of(count);
        steal_car_text.Object.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(MissionTags.AI_Cars)) return;
        var car = MissionTags.CarOf(other);
        // A car has more than one body collider: it counts once, when the first of them comes in.
        if (car != null && Inside(car, +1) > 1) return;
        count++;
        if (steal_car_text != null && !steal_car_text.IsDestroyed)
        {
            steal_car_text.Object.SetActive(true);
            steal_car_text.Text = CountText + IntText.Of(count);
        }
        car?.Sensor_collider?.SetActive(false);
        if (count >= 5)
        {
            mission_system?.Mission_Complete();
            if (steal_car_text != null && !steal_car_text.IsDestroyed) Scene.Destroy(steal_car_text.Object);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag(MissionTags.AI_Cars)) return;
        var car = MissionTags.CarOf(other);
        if (car != null && Inside(car, -1) > 0) return;
        count--;
        if (steal_car_text != null && !steal_car_text.IsDestroyed) steal_car_text.Text = CountText + IntText.Of(count);
    }
}

/// <summary>Shows a group of objects (parked cars, a gang) when the player walks into its volume.</summary>
internal class cars_active_mission_based : Behaviour
{
    public SceneObject? cars_object;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(MissionTags.Player)) cars_object?.SetActive(true);
    }
}

/// <summary>Around a mission gun: picking it up hands over the next destination.</summary>
internal class gun_get_mission_based : Behaviour
{
    public SceneObject? next_destiny;
    public Mission_Generic_System? mission;
    /// <summary>The light column over the gun's spot: gone once the gun is taken.</summary>
    public SceneObject? shown_until_taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(MissionTags.Player)) return;
        next_destiny?.SetActive(true);
        if (mission != null) mission.destiny_point_selected = next_destiny;
        Object.SetActive(false);
        shown_until_taken?.SetActive(false);
    }
}

/// <summary>On a marked enemy: its death passes the mission, or (a soldier) sends the player on to the boss.</summary>
internal class enemy_death_mission_based : MissionDeathEar
{
    public Mission_Generic_System? missions_system;
    public SceneObject? goto_boss;

    protected override void OnOwnDeath(in DeathReport death)
    {
        if (CompareTag(Tags.EnemyArmy)) army_mission_complate();
        else mission_complete_enemy_death();
    }

    public void mission_complete_enemy_death() => missions_system?.Mission_Complete();

    public void army_mission_complate()
    {
        if (missions_system != null) missions_system.destiny_point_selected = goto_boss;
        goto_boss?.SetActive(true);
    }
}

/// <summary>Counts the deaths of a kill-all mission's enemies and passes the mission a little after the last.</summary>
internal class multiple_enemy_death_judge_mission_based : Behaviour
{
    public int count;
    public Generic_Health_System?[] enemy_health = Array.Empty<Generic_Health_System?>();
    public Mission_Generic_System? mission;
    public Label? win_text;
    public SceneObject? kill_people_text_off;

    public const string FinalMessage =
        "Congratulations \n Mission Passed \n LVL +1\n You are now in a threat of 'GRUNVALD' \n Story will be continue from here \n Wait for the second part\n Dont forget to say some words about this game session \n Thankyou for playing this game :)\n";

    /// <summary>Which entries of <see cref="enemy_health"/> have been counted dead.</summary>
    private bool[] _counted = Array.Empty<bool>();
    private bool _judged;

    /// <summary>
    /// A marked enemy's death was reported. A body can be reported dead more than once (hurt again
    /// where it lies, or while it gets up), so the judge counts the men it finds dead that it has not
    /// counted yet: each man once, and the mission is passed once, a little after the last.
    /// </summary>
    public void mission_pass()
    {
        if (_counted.Length != enemy_health.Length) Array.Resize(ref _counted, enemy_health.Length);
        int men = 0;
        for (int i = 0; i < enemy_health.Length; i++)
        {
            var h = enemy_health[i];
            if (h == null) continue;
            men++;
            if (_counted[i] || h.health > 0) continue;
            _counted[i] = true;
            count++;
            Log.Info(IntText.Of(count));
        }
        if (!_judged && men > 0 && count >= men)
        {
            _judged = true;
            Invoke(nameof(little_late), 2f);
        }
    }

    public void little_late()
    {
        kill_people_text_off?.SetActive(false);
        if (win_text != null) win_text.FontSize = 20f;
        if (mission == null) return;
        mission.mission_passed_message = FinalMessage;
        mission.Mission_Complete();
    }
}

/// <summary>On each enemy of a kill-all mission: shows the order, sets the enemy on the player, and tells the judge of its death.</summary>
internal class Give_player_target_to_enemy_mission_based : MissionDeathEar
{
    public SceneObject? player;
    public SceneObject? multi_enemy_count_judge;
    public Label? kill_people_text;

    /// <summary>The judge counts the death, unless the enemy's own mission part reports it instead.</summary>
    protected override void OnOwnDeath(in DeathReport death)
    {
        if (GetComponent<enemy_death_mission_based>() != null) return;
        multi_enemy_count_judge?.GetComponent<multiple_enemy_death_judge_mission_based>()?.mission_pass();
    }

    public const string KillText = "Kill All 3 Men";

    protected override void Start()
    {
        player = Scene.FindWithTag(MissionTags.Player);
        if (kill_people_text != null)
        {
            kill_people_text.Object.SetActive(true);
            kill_people_text.Text = KillText;
        }
        Invoke(nameof(TakeOnPlayer), 0.5f);
    }

    public void TakeOnPlayer()
    {
        var ai = GetComponent<EnemySubscribe>();
        if (ai != null && player != null) ai.which_action_behaviour_should_perform_next(player, 30);
    }
}

/// <summary>
/// A mission part on a marked enemy that hears the enemy's own deaths from the scene's one death notice
/// (<see cref="GameState.PersonDied"/>), from its creation on: every death of a person marked as a
/// mission enemy (<c>mission_enemy</c>) whose object this part sits on.
/// </summary>
internal abstract class MissionDeathEar : Behaviour
{
    private GameState? _heard;
    private GameState.PersonDiedHandler? _onDeath;

    protected override void Awake()
    {
        _onDeath ??= Heard;
        _heard = GameState.Of(Scene);
        _heard.PersonDied += _onDeath;
    }

    protected override void OnDestroy()
    {
        if (_heard != null) _heard.PersonDied -= _onDeath;
        _heard = null;
    }

    private void Heard(in DeathReport death)
    {
        if (death.MissionEnemy && ReferenceEquals(death.Object, Object)) OnOwnDeath(death);
    }

    protected abstract void OnOwnDeath(in DeathReport death);
}

/// <summary>
/// On an object first shown with the mission-passed panel: stops the game; its button goes on, and so do
/// Enter, Space and E once the panel has been up for a frame (the press that closed a dialogue onto it
/// does not close the panel too).
/// </summary>
internal class False_object : Behaviour
{
    public SceneObject? mission_pass_panel;

    private bool _started;
    private int _shownFrame;

    protected override void Start()
    {
        _started = true;
        Time.TimeScale = 0f;
    }

    /// <summary>Shown again for a later pass: the game stops again, as on the first.</summary>
    protected override void OnEnable()
    {
        _shownFrame = Time.FrameCount;
        if (_started) Time.TimeScale = 0f;
    }

    protected override void LateUpdate()
    {
        if (Time.FrameCount > _shownFrame && Generic_Dialogues.AdvancePressed(Input)) Continue_btn();
    }

    public void Continue_btn()
    {
        Time.TimeScale = 1f;
        mission_pass_panel?.SetActive(false);
    }
}

/// <summary>The tags the mission parts look for.</summary>
internal static class MissionTags
{
    public const string Player = Tags.Player;
    public const string AI_Cars = Tags.AiCars;

    /// <summary>The car a body collider belongs to: the car part on the parent of the collider's parent.</summary>
    public static main_car_ai_script? CarOf(Collider c) =>
        c.Object.Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
}
