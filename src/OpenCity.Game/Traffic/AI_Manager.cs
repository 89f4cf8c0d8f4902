using System.Collections;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>
/// Fills the city around its own position with traffic cars, pedestrians and, while the player is wanted,
/// police officers or soldiers, all taken from pools cloned once at start-up. The wanted level it also
/// keeps is in AI_Manager.Wanted.cs.
/// </summary>
internal partial class AI_Manager : Behaviour
{
    public static AI_Manager? ai_manager_singleton { get => GameState.Current.ai_manager_singleton; set => GameState.Current.ai_manager_singleton = value; }

    public int cars;
    public int human;
    public int Police_human;
    public SceneObject[] cars_ai = Array.Empty<SceneObject>();
    public SceneObject[] humans_ai = Array.Empty<SceneObject>();
    public SceneObject[] police_humans_ai = Array.Empty<SceneObject>();
    /// <summary>Police car templates and count, and a mask for near cars: kept for the scene, used by no operation.</summary>
    public SceneObject[] police_cars_ai = Array.Empty<SceneObject>();
    public int police_cars;
    public int mask_for_near_cars = Layers.AllMask;
    public int radius_for_creating_ai_cars = 160;
    public int radius_for_creating_ai_humans = 70;
    public float radius_avoid_near_obstacle = 8f;
    public float radius_avoid_near_human = 1.5f;
    public int mask_for_forward_path = Layers.AllMask;
    public int mask_for_backward_path = Layers.AllMask;
    public int mask_for_humanai_path = Layers.AllMask;

    public List<SceneObject> all_cars_spawned = new();
    public List<SceneObject> all_ai_characters_spawned = new();
    public List<SceneObject> all_ai_police_characters_spawned = new();
    public SceneObject? Player;
    public Camera? cam;
    public List<Collider> ai_path_nodes = new();
    public List<Collider> human_ai_path_nodes = new();
    public List<Collider> avoid_near_obstacle = new();
    public float random_starting_distance;
    public bool visible_fwd;
    public bool visible_bwd;
    public int random_car;
    public int random_human;
    public int repeat_for_cars_ai;
    public int repeat_for_humans_ai;

    public static bool create_car_or_not { get => GameState.Current.create_car_or_not; set => GameState.Current.create_car_or_not = value; }
    public static bool create_human_or_not { get => GameState.Current.create_human_or_not; set => GameState.Current.create_human_or_not = value; }
    public static bool once { get => GameState.Current.once; set => GameState.Current.once = value; }
    public static bool once_human_ai { get => GameState.Current.once_human_ai; set => GameState.Current.once_human_ai = value; }
    public static int count { get => GameState.Current.count; set => GameState.Current.count = value; }

    /// <summary>Runs of the police sequence alive now, and the extra runs an occupied node asked for, started a frame later.</summary>
    public int live_police_runs;
    public int pending_police_runs;
    /// <summary>At most this many police runs live at once; further starts are dropped.</summary>
    public const int MaxPoliceRuns = 12;
    /// <summary>At most this many extra runs wait for the next frame.</summary>
    public const int MaxPendingPoliceRuns = 2;

    private const string PlayerTag = Tags.Player;
    private const string AiCarsTag = Tags.AiCars;
    private const string PoliceCarTag = Tags.PoliceCar;
    private const string PoliceSequence = "Update_police_ai";

    private readonly WaitSeconds _carWait = new(0.4f);
    private readonly WaitSeconds _humanWait = new(0.5f);
    private readonly WaitSeconds _policeWaitLow = new(6f);
    private readonly WaitSeconds _policeWaitHigh = new(4f);
    private readonly FrustumPlane[] _planes = new FrustumPlane[6];
    private int _planesFrame = -1;
    private int _lastActivePeople = -1;

    protected override void Awake()
    {
        ai_manager_singleton ??= this;
        cam = Scene.MainCamera;
    }

    protected override void Start()
    {
        Player = Scene.FindWithTag(PlayerTag);
        FillPool(cars, cars_ai, all_cars_spawned, true, ref repeat_for_cars_ai);
        FillPool(human, humans_ai, all_ai_characters_spawned, true, ref repeat_for_humans_ai);
        int dummy = 0;
        FillPool(Police_human, police_humans_ai, all_ai_police_characters_spawned, false, ref dummy);
        main_car_ai_script.radius_to_destroy_vehicle = radius_for_creating_ai_cars;
        EnemySubscribe.radius_to_destroy_human = radius_for_creating_ai_humans;
        StartCoroutine("update_ai");
        StartCoroutine("update_human_ai");
    }

    private void FillPool(int size, SceneObject[] templates, List<SceneObject> pool, bool wrap, ref int repeat)
    {
        if (templates.Length == 0) return;
        for (int i = 0; i < size; i++)
        {
            SceneObject? t;
            if (i < templates.Length) t = templates[i];
            else if (wrap) t = templates[Random.Range(0, templates.Length)];
            else
            {
                Log.Warn("AI_Manager: more police people asked for than there are templates");
                break;
            }
            repeat = i;
            if (t == null) continue;
            // Side by side, 6 m apart: on one spot every member's shapes overlapped all the others', and each one
            // put into the physics tree (a ragdoll's bones, their rebuilds) was checked against them all.
            var clone = Scene.Instantiate(t, t.Transform.Position + PoolSpot(pool.Count), Quaternion.Identity);
            clone.SetActive(true);
            pool.Add(clone);
        }
    }

    /// <summary>Where the pool's member <paramref name="index"/> waits, from the template's place: ten to a row.</summary>
    internal static Vector3 PoolSpot(int index) => new((index % 10) * 6f, 0f, (index / 10) * 6f);

    protected override void LateUpdate()
    {
        DecayWantedLevel();
        if (pending_police_runs > 0)
        {
            pending_police_runs--;
            StartPoliceRun();
        }
    }

    private void StartPoliceRun()
    {
        if (live_police_runs >= MaxPoliceRuns) return;
        if (StartCoroutine(PoliceSequence) != null) live_police_runs++;
    }

    // ----- node queries -----

    private bool Visible(Collider c)
    {
        cam ??= Scene.MainCamera;
        if (cam == null) return false;
        if (_planesFrame != Time.FrameCount)
        {
            cam.CalculateFrustumPlanes(_planes);
            _planesFrame = Time.FrameCount;
        }
        return Camera.TestPlanesAABB(_planes, c.Bounds);
    }

    /// <summary>Collects the nodes of a sweep and draws its inner radius.</summary>
    private void QueryNodes(List<Collider> into, int radius, int mask, int innerMin, int outer)
    {
        into.Clear();
        Scene.Physics().OverlapSphere(Transform.Position, radius, into, mask);
        random_starting_distance = Random.Range(innerMin, outer);
    }

    private bool Candidate(Collider c, int outer)
    {
        float d = Vector3.Distance(c.Transform.Position, Transform.Position);
        return random_starting_distance < d && d < outer;
    }

    // ----- cars -----

    // The sweeps restart each other by name; each is one step, a wait and the start of the other.
    private ReusableSweep? _carsForward, _carsBackward, _humansInView, _humansOutOfView;

    public IEnumerator update_ai() => _carsForward = (_carsForward ?? new ReusableSweep(
        () => SweepCars(ai_path_nodes, radius_for_creating_ai_cars - 20, mask_for_forward_path, 50, true), _carWait,
        () =>
        {
            once = false;
            StartCoroutine("update_ai_backward_path");
        })).Begin();

    public IEnumerator update_ai_backward_path() => _carsBackward = (_carsBackward ?? new ReusableSweep(
        () => SweepCars(ai_path_nodes, radius_for_creating_ai_cars - 15, mask_for_backward_path, 45, false), _carWait,
        () =>
        {
            once = false;
            StartCoroutine("update_ai");
        })).Begin();

    private void SweepCars(List<Collider> nodes, int radius, int mask, int innerMin, bool forward)
    {
        QueryNodes(nodes, radius, mask, innerMin, radius_for_creating_ai_cars);
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n == null || !Candidate(n, radius_for_creating_ai_cars)) continue;
            bool vis = Visible(n);
            if (forward)
            {
                if (vis && !visible_fwd)
                {
                    if (!once) Create_cars_intelligently(n);
                    visible_fwd = true;
                }
                else if (!vis && visible_fwd)
                {
                    if (!once) Create_cars_intelligently(n);
                    visible_fwd = false;
                }
            }
            else
            {
                if (!vis && !visible_bwd)
                {
                    if (!once) Create_cars_intelligently(n);
                    visible_bwd = true;
                }
                else if (vis && visible_bwd)
                {
                    if (!once) Create_cars_intelligently(n);
                    visible_bwd = false;
                }
            }
        }
        nodes.Clear();
    }

    public void Create_cars_intelligently(Collider node)
    {
        avoid_near_obstacle.Clear();
        Scene.Physics().OverlapSphere(node.Transform.Position, radius_avoid_near_obstacle, avoid_near_obstacle, Layers.AllMask);
        for (int i = 0; i < avoid_near_obstacle.Count; i++)
        {
            var o = avoid_near_obstacle[i].Object;
            if (o.CompareTag(AiCarsTag) || o.CompareTag(PoliceCarTag))
            {
                create_car_or_not = false;
                break;
            }
            create_car_or_not = true;
        }
        avoid_near_obstacle.Clear();
        if (!create_car_or_not || all_cars_spawned.Count == 0) return;
        if (!ClearOfOncomingCars(node.Transform.Position) || !CarFits(node.Transform.Position)) return;
        random_car = Random.Range(0, all_cars_spawned.Count);
        var car = all_cars_spawned[random_car];
        if (car.ActiveSelf) return;
        car.Transform.Position = node.Transform.Position;
        var script = car.GetComponent<main_car_ai_script>();
        if (script != null)
        {
            script.path_ref = node.Transform.Parent?.Object;
            script.currentnode = node.Transform.GetSiblingIndex();
        }
        once = true;
        car.SetActive(true);
        Host.Stats.Count(PeopleStats.CarsPlaced);
    }

    /// <summary>A car coming this way within this distance keeps a node free: one placed in front of it could not stop in time.</summary>
    public float radius_clear_ahead_of_cars = 30f;

    /// <summary>No car is driving toward the spot within <see cref="radius_clear_ahead_of_cars"/> (nor stands on it).</summary>
    private bool ClearOfOncomingCars(Vector3 at)
    {
        var cars = main_car_ai_script.cars_on;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            var to = Mathx.Flat(at - c.Transform.Position);
            float d = to.Length();
            if (d < radius_avoid_near_obstacle) return false;
            bool moving = c.car_rigidbody != null && c.car_rigidbody.Velocity.LengthSquared() > 1f;
            if (moving && d < radius_clear_ahead_of_cars && Vector3.Dot(Mathx.Flat(c.Transform.Forward), to) > 0.8f * d) return false;
        }
        return true;
    }

    private readonly List<Collider> _carRoom = new();

    /// <summary>
    /// Nothing solid stands where a car would be put (a knocked-over pole, a loose bin, a person): a car
    /// switched on inside something is thrown out of it, up into the air.
    /// </summary>
    public bool CarFits(Vector3 at)
    {
        _carRoom.Clear();
        int mask = ~((1 << Layers.Ground) | (1 << Layers.LaneForward) | (1 << Layers.LaneBackward) | (1 << Layers.PedestrianPath) | (1 << Layers.Trigger));
        Scene.Physics().OverlapSphere(new Vector3(at.X, 0.9f, at.Z), 2.6f, _carRoom, mask, QueryTriggers.Ignore);
        bool fits = _carRoom.Count == 0;
        _carRoom.Clear();
        return fits;
    }

    // ----- pedestrians -----

    public IEnumerator update_human_ai() => _humansInView = (_humansInView ?? new ReusableSweep(() => SweepHumans(true), _humanWait,
        () =>
        {
            once_human_ai = false;
            StartCoroutine("update_human_ai_back");
        })).Begin();

    public IEnumerator update_human_ai_back() => _humansOutOfView = (_humansOutOfView ?? new ReusableSweep(() => SweepHumans(false), _humanWait,
        () =>
        {
            once_human_ai = false;
            StartCoroutine("update_human_ai");
        })).Begin();

    private void SweepHumans(bool inView)
    {
        QueryNodes(human_ai_path_nodes, radius_for_creating_ai_humans, mask_for_humanai_path, 7, radius_for_creating_ai_humans);
        for (int i = 0; i < human_ai_path_nodes.Count && !once_human_ai; i++)
        {
            var n = human_ai_path_nodes[i];
            if (n == null || !Candidate(n, radius_for_creating_ai_humans) || Visible(n) != inView) continue;
            Create_humans_intelligently(n);
            once_human_ai = true;
        }
        human_ai_path_nodes.Clear();
        CountActivePeople();
    }

    private static bool IsPersonTag(SceneObject o) =>
        o.CompareTag(EnemySubscribe.CivilianTag) || o.CompareTag(EnemySubscribe.PoliceTag) ||
        o.CompareTag(EnemySubscribe.GangsterTag) || o.CompareTag(EnemySubscribe.ArmyTag);

    public void Create_humans_intelligently(Collider node)
    {
        avoid_near_obstacle.Clear();
        Scene.Physics().OverlapSphere(node.Transform.Position, radius_avoid_near_human, avoid_near_obstacle, Layers.AllMask);
        for (int i = 0; i < avoid_near_obstacle.Count; i++)
        {
            if (IsPersonTag(avoid_near_obstacle[i].Object))
            {
                create_human_or_not = false;
                break;
            }
            create_human_or_not = true;
        }
        avoid_near_obstacle.Clear();
        if (!create_human_or_not || all_ai_characters_spawned.Count == 0) return;
        random_human = Random.Range(0, all_ai_characters_spawned.Count);
        var person = all_ai_characters_spawned[random_human];
        if (person.ActiveSelf) return;
        person.Transform.Position = node.Transform.Position;
        var e = person.GetComponent<EnemySubscribe>();
        if (e != null)
        {
            e.path_ref = node.Transform.Parent?.Object;
            e.currentnode = node.Transform.GetSiblingIndex();
        }
        person.GetComponent<NavMeshAgent>()?.Warp(node.Transform.Position);
        person.SetActive(true);
        if (count > 1) count = 0;
        Host.Stats.Count(PeopleStats.PeoplePlaced);
    }

    private void CountActivePeople()
    {
        // The pools' first frame (every member awake for its start step) is not a street scene.
        if (Time.TimeSinceLevelLoad < 1f) return;
        int n = 0;
        for (int i = 0; i < all_ai_characters_spawned.Count; i++) if (all_ai_characters_spawned[i].ActiveSelf) n++;
        for (int i = 0; i < all_ai_police_characters_spawned.Count; i++) if (all_ai_police_characters_spawned[i].ActiveSelf) n++;
        if (n == _lastActivePeople) return;
        _lastActivePeople = n;
        Host.Stats.Max(PeopleStats.PeopleActiveMax, n);
    }

    // ----- police -----

    public IEnumerator Update_police_ai()
    {
        QueryNodes(human_ai_path_nodes, radius_for_creating_ai_humans, mask_for_humanai_path, 7, radius_for_creating_ai_humans);
        for (int i = 0; i < human_ai_path_nodes.Count; i++)
        {
            var n = human_ai_path_nodes[i];
            if (n == null || !Candidate(n, radius_for_creating_ai_humans) || Visible(n)) continue;
            // The retry an occupied node asked for looks past that node (someone slow may stand on it for a while).
            if (n == _occupiedNode) continue;
            Create_police_man_intelligently(n);
            break;
        }
        human_ai_path_nodes.Clear();

        if (police_star == five_star_police.zero_star)
        {
            live_police_runs--;
            yield break;
        }
        yield return police_star <= five_star_police.secnd_star ? _policeWaitLow : _policeWaitHigh;
        live_police_runs--;
        if (police_star > five_star_police.zero_star) StartPoliceRun();
        else if (police_star_img != null) police_star_img.FillAmount = 0f;
    }

    private Collider? _occupiedNode;

    public void Create_police_man_intelligently(Collider node)
    {
        avoid_near_obstacle.Clear();
        Scene.Physics().OverlapSphere(node.Transform.Position, radius_avoid_near_human, avoid_near_obstacle, Layers.AllMask);
        // Occupied when anybody stands within the clearance: the ground and the node's own marker are
        // always found too, and letting the first of them call the node free put officers inside people.
        create_human_or_not = true;
        for (int i = 0; i < avoid_near_obstacle.Count; i++)
        {
            if (!IsPersonTag(avoid_near_obstacle[i].Object)) continue;
            create_human_or_not = false;
            // The occupied node asks for another run; it starts next frame, and only a few may wait.
            if (pending_police_runs < MaxPendingPoliceRuns) pending_police_runs++;
        }
        avoid_near_obstacle.Clear();
        if (!create_human_or_not)
        {
            _occupiedNode = node;
            return;
        }
        _occupiedNode = null;
        bool five = police_star == five_star_police.fifth_star;
        string tag = five ? EnemySubscribe.ArmyTag : EnemySubscribe.PoliceTag;
        SceneObject? chosen = null;
        for (int i = 0; i < all_ai_police_characters_spawned.Count; i++)
        {
            var p = all_ai_police_characters_spawned[i];
            if (!p.ActiveSelf && p.CompareTag(tag))
            {
                chosen = p;
                break;
            }
        }
        if (chosen == null) return;
        chosen.Transform.Position = node.Transform.Position;
        chosen.GetComponent<NavMeshAgent>()?.Warp(node.Transform.Position);
        chosen.SetActive(true);
        var e = chosen.GetComponent<EnemySubscribe>();
        if (e != null)
        {
            e.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
            e.define_statically_target(Player);
            if (five) e.can_shoot_big_guns = true;
            else e.can_shoot_short_guns = true;
            e.bullets_spawn_again_when_finished_and_respawn_enemy();
        }
        Host.Stats.Count(PeopleStats.PolicePlaced);
    }
}
