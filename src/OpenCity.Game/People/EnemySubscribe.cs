/*
 * Sets a person up once and then reuses it through a pool. Start gathers the components and sorts
 * the guns, SetUpByKind draws a temperament and a weapon, and the person then switches itself off
 * unless it is seated or a mission enemy. Later enables restore the body and the path and, at full
 * health, the wandering. RagdollHelper reports knock-downs to
 * which_action_behaviour_should_perform_next, which writes the behaviour and target of this person
 * and its neighbours. Where the kind must follow the tag, Define_kind_from_tag has to run before
 * that call, because the reaction branches on types_of_ai.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.People;

/// <summary>
/// The controller of every person in the city: its kind, its temperament and gun, its current behaviour,
/// and the reaction entry that decides how it and the people around it answer an attack.
/// </summary>
internal partial class EnemySubscribe : CharacterMotor
{
    public ThirdPersonChAI TP_character_ai = new();
    public ShootingAI[] ai_shooting = Array.Empty<ShootingAI>();
    public AI_Behaviour_Wander ai_behaviour_wandering;
    /// <summary>
    /// When true, Start leaves the person active in the scene instead of switching it off to wait
    /// for placement.
    /// </summary>
    public bool mission_enemy;
    public AI_Types types_of_ai;
    public int how_much_it_can_pay;
    public AI_Behaviour_Actions ai_behaviour_action = AI_Behaviour_Actions.Wander;
    public Path_maker? path;
    public AudioClip? nearby_soundeffect;
    public SceneObject? blood_impact;
    public SceneObject? car_blood_impact;
    public AudioClip? blood_impact_sound;
    public AudioSource? audio_source;
    public AudioClip? fight_sound_1, fight_sound_2, fight_sound_3;
    public AudioClip? run_sound_1, run_sound_2, run_sound_3;
    public AudioClip? walksound_1, walksound_2;
    public ParticleEffect? melee_blood;
    public Transform? Left_hand, Right_hand, Left_foot, Right_foot;
    public AudioClip? left_punch_idle_audio, right_punch_idle_audio, left_kick_idle_audio, right_kick_idle_audio;
    public AudioClip? left_punch_hit_audio, right_punch_hit_audio, left_kick_hit_audio, right_kick_hit_audio;
    public float distance_to_shoot = 25f;
    public SceneObject? path_ref;
    public int currentnode;

    /// <summary>Base of the four removal distances; set by the population manager.</summary>
    public static int radius_to_destroy_human { get => GameState.Current.radius_to_destroy_human; set => GameState.Current.radius_to_destroy_human = value; }

    /// <summary>Its integer value is the area mask of flee destinations.</summary>
    public int GroundLayer = NavAreas.AllAreas;
    /// <summary>Layers searched by the alarm.</summary>
    public int Enemy_Layer = 1 << Layers.Enemy;
    public NavMeshAgent? agent;
    public Transform? enemy_spine;

    public string which_gun_animation_will_run = "";
    public int selected_local_bullets;
    public int selected_local_bullets_remain_default;
    public int selected_max_reload;
    public int selected_gun_damage;
    public AudioClip? selected_gun_shoot_sound;
    public SceneObject? selected_gun_muzzleeffect;
    public SceneObject? selected_gun_muzzle_effect_place;
    public bool ai_shoot_eventcall_once;

    /// <summary>Spread of the last shot of any person.</summary>
    public static Vector3 rotation_random_shoot { get => GameState.Current.rotation_random_shoot; set => GameState.Current.rotation_random_shoot = value; }

    public float default_stoppingdistance;
    public AudioClip? selected_reload_sound;
    public bool reload_once;
    /// <summary>
    /// The four temperament flags steer the reactions: run_away is tested ahead of the other three
    /// when an alarm spreads, so a person with run_away set flees even if a fighting flag is set
    /// too.
    /// </summary>
    public bool run_away;
    public bool can_fight;
    public bool can_shoot_short_guns;
    public bool can_shoot_big_guns;
    public Generic_Health_System? health_script;
    /// <summary>
    /// Scratch list for the alarm's sphere query, reused between calls and empty outside them.
    /// </summary>
    public List<Collider> surrounding_ai = new();
    /// <summary>
    /// True once this person has raised its alarm; OnEnable clears it, so each enable allows one
    /// more.
    /// </summary>
    public bool just_one_time;
    /// <summary>
    /// Guards OnEnable until Start has filled the component fields and saved the capsule radius.
    /// </summary>
    public bool start_method_has_passed;
    public Vector3 distance_between_two_objects;
    public float distance_measure;
    public float sqr_root_distance;
    public Vector3 distance_between_camera_human;
    public float distance_measure_cam_human;
    public float sqr_root_distance_cam_human;
    public string must_have_enemy;
    /// <summary>
    /// Index into the small or big gun list the gun was drawn from, not into ai_shooting: with guns
    /// big, small, small, drawing the last one gives 1 here, though it is entry 2 of ai_shooting.
    /// </summary>
    public int decide_gun_ai;
    /// <summary>
    /// Scene object of the drawn gun, null when none was drawn; Generic_Health_System switches it
    /// off when the person dies.
    /// </summary>
    public SceneObject? Gun_to_be_active_while_shooting_AI;
    public bool once_active;

    /// <summary>
    /// What the person goes for: a fighter, a pickable, a waypoint node while walking, or its own
    /// object when a search finds nothing. Code that switches to fighting must therefore make sure
    /// a leftover waypoint is not taken for an opponent.
    /// </summary>
    public SceneObject? target;
    public SceneObject? target_player;

    /// <summary>Target of the last person that was ready to fire.</summary>
    public static SceneObject? get_target_for_bullets_to_go_towards { get => GameState.Current.get_target_for_bullets_to_go_towards; set => GameState.Current.get_target_for_bullets_to_go_towards = value; }

    public List<Collider> hit_front_hurt_boxes = new();
    /// <summary>
    /// Capsule radius as found in Start; OnEnable writes it back, so a change made to the capsule
    /// during play does not survive into the next enable.
    /// </summary>
    public float collider_of_enemy_when_fight_radius;
    public bool go_near_to_target;
    public float time_to_melee_attack;
    public float max_time_to_melee_attack;
    public float min_time_to_melee_attack;
    public int rand;
    public string melee_combos_name = "Melee_Combo1";
    public Vector3 lookPos;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 target_pos;
    public string first_melee_combo_name = "", secnd_melee_combo_name = "", third_melee_combo_name = "", fourth_melee_combo_name = "";
    public Camera? cam;
    public List<ShootingAI> small_guns_for_random_selection;
    public List<ShootingAI> Big_guns_for_random_selection;
    public bool pause_once;

    // Names the scene contract fixes.
    public const string PoliceTag = Tags.EnemyPolice;
    public const string CivilianTag = Tags.EnemyCivilian;
    public const string GangsterTag = Tags.EnemyGangster;
    public const string ArmyTag = Tags.EnemyArmy;
    public const string PlayerTag = Tags.Player;
    private const string SitIdleParam = "Sit_Idle_In_Car";
    private const string PickableTag = Tags.Pickable;

    public EnemySubscribe()
    {
        must_have_enemy = Tags.Enemy;
        max_time_to_melee_attack = 4f;
        min_time_to_melee_attack = 1f;
        small_guns_for_random_selection = new List<ShootingAI>();
        Big_guns_for_random_selection = new List<ShootingAI>();
    }

    protected override void Awake()
    {
        cam = Scene.MainCamera;
    }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        health_script = GetComponent<Generic_Health_System>();
        audio_source = GetComponent<AudioSource>();
        if (agent != null)
        {
            // The navigation agent plans and steers; the movement step and root motion carry the body.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
        // Null when the scene has no player yet; the police reaction searches again in that case.
        target_player = Scene.FindWithTag(PlayerTag);

        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
            collider_of_enemy_when_fight_radius = m_Capsule.Radius;
        }

        first_melee_combo_name = "Melee_Combo1";
        secnd_melee_combo_name = "Melee_Combo2";
        third_melee_combo_name = "Melee_Combo3";
        fourth_melee_combo_name = "Melee_Combo4";
        melee_combos_name = first_melee_combo_name;

        // Keeps physics contacts from tipping the body over; with the constraint gone, a bump
        // could topple an upright walker.
        if (m_Rigidbody != null) m_Rigidbody.Constraints = BodyConstraints.FreezeRotation;
        m_OrigGroundCheckDistance = TP_character_ai.m_GroundCheckDistance;
        enemy_spine = m_Animator?.GetBoneTransform(HumanBone.Spine);

        // A whole number from 4 to 9, the upper bound being exclusive, so people do not share one
        // stopping distance.
        default_stoppingdistance = Random.Range(4, 10);

        // Emptied first so that running Start again cannot list a gun twice.
        small_guns_for_random_selection.Clear();
        Big_guns_for_random_selection.Clear();
        for (int i = 0; i < ai_shooting.Length; i++)
        {
            var g = ai_shooting[i];
            if (g == null) continue;
            if (g.small_gun) small_guns_for_random_selection.Add(g);
            // The two tests are independent: a gun flagged both small and big lands in both lists,
            // and one with neither flag can never be drawn.
            if (g.big_gun) Big_guns_for_random_selection.Add(g);
        }

        // Has to follow the component lookups and the sorting above: SitDown works on the
        // animator, body, capsule and agent, and ChooseGun draws from the two lists.
        SetUpByKind();
        start_method_has_passed = true;
        // Seated people stay active with their car and mission enemies stay where they were put;
        // the others wait switched off until something activates them, which then runs the full
        // OnEnable.
        if (types_of_ai != AI_Types.Sit_in_car && !mission_enemy) Object.SetActive(false);
    }

    private void SetUpByKind()
    {
        switch (types_of_ai)
        {
            case AI_Types.Civilian_AI:
                // An even draw between fighter and runner. Exactly one of the two flags ends up
                // true, which the civilian branch of the reaction relies on.
                if (Random.Range(0, 2) == 0) { can_fight = true; run_away = false; }
                else { run_away = true; can_fight = false; }
                can_shoot_short_guns = false;
                can_shoot_big_guns = false;
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                break;
            case AI_Types.Police_AI:
                can_shoot_short_guns = true;
                run_away = can_fight = can_shoot_big_guns = false;
                ChooseGun(small_guns_for_random_selection);
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                break;
            case AI_Types.Army_AI:
                can_shoot_big_guns = true;
                run_away = can_fight = can_shoot_short_guns = false;
                ChooseGun(Big_guns_for_random_selection);
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                break;
            case AI_Types.Gangster_AI:
                // Drawn before ChooseGun re-seeds the generator; moved below it, the temperament
                // would follow from the clock's millisecond along with the gun.
                if (Random.Range(0, 2) == 0) { can_fight = true; can_shoot_short_guns = false; }
                else { can_shoot_short_guns = true; can_fight = false; }
                run_away = false;
                can_shoot_big_guns = false;
                ChooseGun(small_guns_for_random_selection);
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                break;
            case AI_Types.Thugs_AI:
            {
                // Exactly one flag comes out true: 0 gives melee, 1 short guns, 2 big guns.
                int r = Random.Range(0, 3);
                can_fight = r == 0;
                can_shoot_short_guns = r == 1;
                can_shoot_big_guns = r == 2;
                run_away = false;
                ChooseGun(Big_guns_for_random_selection);
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                break;
            }
            case AI_Types.Sit_in_car:
                SitDown();
                // The kind only says that the person is seated, so its tag decides the weapon. The
                // shooting flag is set only if a matching gun exists; a seated civilian gets
                // neither flag nor gun here.
                if ((CompareTag(PoliceTag) || CompareTag(GangsterTag)) && small_guns_for_random_selection.Count > 0)
                {
                    can_shoot_short_guns = true;
                    ChooseGun(small_guns_for_random_selection);
                }
                else if (CompareTag(ArmyTag) && Big_guns_for_random_selection.Count > 0)
                {
                    can_shoot_big_guns = true;
                    ChooseGun(Big_guns_for_random_selection);
                }
                ai_behaviour_action = AI_Behaviour_Actions.Sit_Car;
                break;
        }
    }

    /// <summary>Draws a gun from a list, re-seeding the shared generator from the wall clock's millisecond.</summary>
    private void ChooseGun(List<ShootingAI> list)
    {
        // Nothing to draw: the gun fields keep their values, so Gun_to_be_active_while_shooting_AI
        // may stay null and its users must allow for that.
        if (list.Count == 0) return;
        // The generator is shared, so draws made afterwards by other code continue from this seed
        // too, and two people choosing at the same millisecond value from lists of equal length
        // get the same index.
        Random.InitState(Random.WallClockMillisecond);
        int i = Random.Range(0, list.Count);
        TakeGun(list[i], i);
    }

    private void TakeGun(ShootingAI g, int index)
    {
        decide_gun_ai = index;
        // Taken from the scene object's name, so renaming a gun object changes this value; without
        // an object it is empty.
        which_gun_animation_will_run = g.Gun_object != null ? g.Gun_object.Name : "";
        selected_local_bullets = g.gun_bullets;
        selected_local_bullets_remain_default = g.gun_bullets;
        selected_max_reload = g.max_reload;
        selected_gun_damage = g.gun_damage;
        selected_reload_sound = g.gun_reload_sound;
        selected_gun_shoot_sound = g.gun_shoot_sound;
        selected_gun_muzzleeffect = g.muzzleeffect;
        selected_gun_muzzle_effect_place = g.muzzle_effect_place;
        Gun_to_be_active_while_shooting_AI = g.Gun_object;
    }

    /// <summary>
    /// Takes the body out of physics and navigation: a live capsule inside the car would push the
    /// car away, and an active agent would go on steering. OnEnable undoes all but the animator
    /// flag for a person whose kind is not Sit_in_car.
    /// </summary>
    private void SitDown()
    {
        m_Animator?.SetBool(SitIdleParam, true);
        if (m_Rigidbody != null) m_Rigidbody.isKinematic = true;
        if (m_Capsule != null) m_Capsule.enabled = false;
        if (agent != null) agent.enabled = false;
    }

    /// <summary>Seats this person as the driver of a car.</summary>
    public void driver_sit_in_car_functionality()
    {
        // Leaves types_of_ai alone. OnEnable and GetUp_Event go by the kind, so the capsule stays
        // off through them only if the kind is Sit_in_car.
        SitDown();
        ai_behaviour_action = AI_Behaviour_Actions.Sit_Car;
    }

    protected override void OnEnable()
    {
        // Before Start the saved radius is still 0 and the components are not looked up, so there
        // is nothing to restore.
        if (!start_method_has_passed) return;
        just_one_time = false;
        once_active = false;
        // Seated people are passed over so that their capsule, body and agent stay as SitDown left
        // them.
        if (types_of_ai != AI_Types.Sit_in_car)
        {
            if (m_Rigidbody != null) m_Rigidbody.isKinematic = false;
            if (agent != null) agent.enabled = true;
            if (m_Capsule != null) m_Capsule.enabled = true;
            // Looked up again on each enable, so a path_ref assigned while the person was switched
            // off takes effect.
            if (path_ref != null) path = path_ref.GetComponent<Path_maker>();
            // Keeps a hurt person's reaction across a get-up, which enables this component again.
            // A knock-down at 20 m/s costs 30, so with a default of 100 the person rises with 70
            // and goes on fleeing or fighting; only one at full health is sent wandering.
            if (health_script != null && health_script.health >= Generic_Health_System.this_object_default_health_save)
            {
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                // A count of 0 gives forward; the increment below then turns the next person
                // backward, unless the count has been set back to 0 in between.
                ai_behaviour_wandering = AI_Manager.count == 0 ? AI_Behaviour_Wander.Wandering_forward : AI_Behaviour_Wander.Wandering_backward;
                AI_Manager.count++;
            }
        }
        if (m_Capsule != null) m_Capsule.Radius = collider_of_enemy_when_fight_radius;
    }

    // ----- reaction entry -----

    /// <summary>
    /// Called on a person that was hurt or provoked: alarms the people within <paramref name="surrounding_radius"/>
    /// (once until the next enable), then applies its own reaction.
    /// </summary>
    public void which_action_behaviour_should_perform_next(SceneObject? fighter, int surrounding_radius)
    {
        if (!just_one_time)
        {
            surrounding_ai.Clear();
            // The sphere is centred on this person, so its own collider can be among the results
            // and it can be alarmed like a neighbour.
            Scene.Physics().OverlapSphere(Transform.Position, surrounding_radius, surrounding_ai, Enemy_Layer);
            for (int i = 0; i < surrounding_ai.Count; i++)
            {
                var c = surrounding_ai[i];
                // A substring test, so one word covers the tags of several kinds; anything else on
                // the searched layers is ignored.
                if (c == null || !c.Object.Tag.Contains(must_have_enemy, StringComparison.Ordinal)) continue;
                var n = c.Object.GetComponent<EnemySubscribe>();
                if (n == null) continue;
                // Runners need no fighter to flee, so they react even when it is null.
                if (n.run_away)
                {
                    n.ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
                    Sound_Method(Pick(run_sound_1, run_sound_2, run_sound_3));
                }
                else if ((n.can_fight || n.can_shoot_short_guns || n.can_shoot_big_guns) && fighter != null)
                {
                    // With nobody to fight (a person knocked down by a car nobody drives) a fighter is left
                    // as it was: turned to fight, it would go for whatever it was walking to.
                    n.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                    n.target = fighter;
                    Sound_Method(Pick(fight_sound_1, fight_sound_2, fight_sound_3));
                }
            }
            surrounding_ai.Clear();
            // Set even if nobody was found, so later hits skip the search and only the own
            // reaction below runs.
            just_one_time = true;
        }

        // Runs on every call. Army_AI, Thugs_AI and Sit_in_car have no case, so their behaviour
        // changes here only through the alarm above.
        switch (types_of_ai)
        {
            case AI_Types.Gangster_AI:
                if (can_fight || can_shoot_short_guns) Fight(fighter);
                break;
            case AI_Types.Police_AI:
                if (can_shoot_short_guns)
                {
                    ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                    // Police do not stay without an opponent: a null fighter falls back to the
                    // player known from Start, then to a fresh search. This also replaces any
                    // waypoint held as target.
                    target = fighter ?? target_player ?? Scene.FindWithTag(PlayerTag);
                }
                break;
            case AI_Types.Civilian_AI:
                // With a fighter, a civilian able to fight drops the fleeing that
                // Define_kind_from_tag may just have set; without one, Fight changes nothing and
                // it keeps fleeing.
                if (run_away) ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
                else if (can_fight) Fight(fighter);
                break;
        }
        // Set to fight (by its tag, after a traffic car knocked it down) with nobody to fight: it would go
        // for the waypoint it was walking to, so it walks on instead.
        if (fighter == null && ai_behaviour_action == AI_Behaviour_Actions.Melee_Fight_and_shooting && IsWaypoint(target))
            ai_behaviour_action = AI_Behaviour_Actions.Wander;
    }

    /// <summary>A node of a waypoint path (what a walker's target is).</summary>
    private static bool IsWaypoint(SceneObject? o) => o?.Transform.Parent?.Object.GetComponent<Path_maker>() != null;

    /// <summary>Turns to fight <paramref name="fighter"/>; with nobody to fight the person is left as it was.</summary>
    private void Fight(SceneObject? fighter)
    {
        if (fighter == null) return;
        ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        target = fighter;
    }

    /// <summary>
    /// Each clip has a one in three chance. An unassigned slot yields null, which Sound_Method
    /// takes as silence.
    /// </summary>
    private AudioClip? Pick(AudioClip? a, AudioClip? b, AudioClip? c)
    {
        int r = Random.Range(0, 3);
        return r == 0 ? a : r == 1 ? b : c;
    }

    /// <summary>Sets kind and behaviour from the person's tag (pulled out of a car, or knocked down by a car).</summary>
    public void Define_kind_from_tag()
    {
        // Changes only kind and behaviour: temperament flags, gun and target stay as they were,
        // and an unmatched tag changes nothing. The fighting kinds may therefore still hold a
        // waypoint as target, which the end of which_action_behaviour_should_perform_next catches.
        if (CompareTag(CivilianTag))
        {
            types_of_ai = AI_Types.Civilian_AI;
            ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
        }
        else if (CompareTag(PoliceTag))
        {
            types_of_ai = AI_Types.Police_AI;
            ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        }
        else if (CompareTag(GangsterTag))
        {
            types_of_ai = AI_Types.Gangster_AI;
            ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        }
        else if (CompareTag(ArmyTag))
        {
            types_of_ai = AI_Types.Army_AI;
            ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        }
    }

    public void define_statically_target(SceneObject? Target) => target = Target;

    // ----- pickables -----

    /// <summary>Retargets to the nearest active object carrying <paramref name="tag"/>.</summary>
    public void FindClosestTarget(string tag)
    {
        var best = Scene.FindClosestWithTag(tag, Transform.Position, Object);
        // A pickable has to be reached exactly, so the agent may not stop short of it; for other
        // targets it halts 5 away.
        if (agent != null) agent.StoppingDistance = tag == PickableTag ? 0f : 5f;
        // With nothing found the person targets itself, so target is not null afterwards and the
        // person has nowhere to go.
        target = best ?? Object;
    }

    public void pickable_disbale_message_call()
    {
        // Moves on only if the pickable this person was heading for is gone; people with another
        // target, or whose pickable is still active, are left alone.
        if (target != null && target.CompareTag(PickableTag) && !target.ActiveInHierarchy) FindClosestTarget(PickableTag);
    }

    // ----- animation events and sounds -----

    public void Sound_Method(AudioClip? fire)
    {
        if (fire != null) audio_source?.PlayOneShot(fire);
    }

    public void walksound() => Sound_Method(walksound_1);
    public void walksound2() => Sound_Method(walksound_2);
    public void walksound_withgun() { }
    public void walksound_withgun2() { }
    public void out_of_car() { }
    /// <summary>The way-out clip a driver plays closes no door of its own.</summary>
    public void out_car_door_close() { }

    public void GetUp_Event()
    {
        // A driver put back in a car's seat while its get-up clip was still playing (its car went to the pool
        // and came back) stays without its capsule: switched on in the seat, it would throw the car aside.
        if (types_of_ai == AI_Types.Sit_in_car) return;
        if (m_Capsule != null) m_Capsule.enabled = true;
    }
}
