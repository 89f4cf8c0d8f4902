using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;

namespace OpenCity.Game.Traffic;

/// <summary>
/// Who of the police is after the player now, whatever the stars say: police officers and soldiers who
/// fight the player (placed for the wanted level, out of a police car, or a mission's), and police cars
/// chasing the player. Officers on foot keep fighting when the stars have gone, so the heads-up display
/// and the minimap show the hunt from this list rather than from the wanted level.
/// </summary>
internal class PoliceHunt : Behaviour
{
    /// <summary>Seconds between two looks (the list changes slowly: people are placed every 4 s or more).</summary>
    public float every = 0.2f;

    /// <summary>Where the hunters are: the people and the cars after the player at the last look.</summary>
    public readonly List<Transform> Hunters = new();
    /// <summary>Of <see cref="Hunters"/>, how many are on foot (the rest are cars).</summary>
    public int OnFoot { get; private set; }

    /// <summary>Anyone of the police hunts the player.</summary>
    public bool Hunted => Hunters.Count > 0;

    private readonly List<SceneObject> _found = new();
    private police_car_dispatch? _dispatch;
    private float _next;

    protected override void Start() => _dispatch = GetComponent<police_car_dispatch>() ?? Scene.FindObjectOfType<police_car_dispatch>();

    protected override void LateUpdate()
    {
        float now = Time.UnscaledTime;
        if (now < _next) return;
        _next = now + every;
        Look();
    }

    /// <summary>Takes the list anew.</summary>
    public void Look()
    {
        Hunters.Clear();
        OnFoot = 0;
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || player.IsDestroyed) return;
        var me = player.Object;
        Gather(EnemySubscribe.PoliceTag, me);
        Gather(ArmyTag, me);
        OnFoot = Hunters.Count;
        var cars = _dispatch?.police_cars_spawned;
        if (cars == null) return;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i].ActiveSelf ? cars[i].GetComponent<main_car_ai_script>() : null;
            if (car != null && Chases(car)) Hunters.Add(car.Transform);
        }
    }

    public const string ArmyTag = Tags.EnemyArmy;

    private void Gather(string tag, SceneObject player)
    {
        _found.Clear();
        Scene.FindAllWithTag(tag, _found);
        for (int i = 0; i < _found.Count; i++)
        {
            var e = _found[i].GetComponent<EnemySubscribe>();
            if (e != null && Hunts(e, player)) Hunters.Add(e.Transform);
        }
        _found.Clear();
    }

    /// <summary>A person fighting the player: the player is its target, it is in its fight, and alive.</summary>
    public static bool Hunts(EnemySubscribe e, SceneObject player) =>
        e.Enabled && e.Object.ActiveInHierarchy
        && e.ai_behaviour_action == AI_Behaviour_Actions.Melee_Fight_and_shooting
        && e.target == player
        && (e.health_script == null || e.health_script.health > 0);

    /// <summary>A police car on its way to the player with its officer aboard (as the dispatch counts them).</summary>
    public static bool Chases(main_car_ai_script car) => car.police_car && !car.not_more_police && !car.check_player && car.explode_once;
}
