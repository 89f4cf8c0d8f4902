/*
 * Links the player to its scene, restores its saved state and steers it in the late frame. Start
 * stores the camera's resting values before anything moves them, then runs the Restore methods for
 * health, prices, clothes, weapons and combos. LateUpdate stops early while the game is paused;
 * otherwise it handles the action stick, the reload key, running and then the car phases. Letting
 * go of the stick is not a single event: release_steps repeats each frame until the camera pivot
 * is back at first_pos. Trigger contacts arrive outside that loop and offer a car, pay money or
 * hand a weapon to gun_pickup.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Player;

/// <summary>
/// The player character's controller: start-up from the saved state, the late-frame loop (pause,
/// aiming or melee on the action stick, running and the view's zoom, the car phases), the camera
/// steps and the trigger contacts. Guns, melee, health and the shop live in the other files of
/// this class.
/// </summary>
internal partial class Player_Tps_Controller : Behaviour
{
    // ----- class-wide -----
    public static Player_Tps_Controller? tps_controller { get => GameState.Current.tps_controller; set => GameState.Current.tps_controller = value; }
    /// <summary>
    /// These statics store nothing themselves. They read and write GameState.Current, so their
    /// values belong to whichever state is current at the moment of the call.
    /// </summary>
    public static bool shoot_pressed { get => GameState.Current.shoot_pressed; set => GameState.Current.shoot_pressed = value; }
    public static bool not_allowed_to_walk { get => GameState.Current.not_allowed_to_walk; set => GameState.Current.not_allowed_to_walk = value; }
    public static bool switch_camera_towards_car { get => GameState.Current.switch_camera_towards_car; set => GameState.Current.switch_camera_towards_car = value; }
    public static bool run_player { get => GameState.Current.run_player; set => GameState.Current.run_player = value; }
    public static SceneObject? nearest_enemy_target_melee { get => GameState.Current.nearest_enemy_target_melee; set => GameState.Current.nearest_enemy_target_melee = value; }

    /// <summary>Puts the class-wide values back as a fresh game has them (a new game scene, tests).</summary>
    public static void ResetStatics()
    {
        // Goes through the properties, so only the state that is current now is reset; make the
        // new state current before calling this.
        tps_controller = null;
        shoot_pressed = false;
        not_allowed_to_walk = false;
        switch_camera_towards_car = false;
        run_player = false;
        nearest_enemy_target_melee = null;
    }

    // ----- links -----
    public Camera? cam;
    public SceneObject? player_from_tag;
    public Animator? m_Animator;
    public NavMeshAgent? agent;
    public NavMeshObstacle? obstacle_player;
    public FreeLookCam? free_look_cam_script;
    public Transform? spine;
    public CrossHair? cross_hair_script_ref;
    public ThirdPersonCharacter? tp_character;
    public Rigidbody? rb;
    public RagdollHelper? ragdoll_script_functionality;

    // ----- camera -----
    public SceneObject? camera_pivot;
    public Camera? main_cam;
    /// <summary>
    /// Field of view approached while running; default_zoom_cam is the one approached otherwise.
    /// </summary>
    public int zoom = 72;
    public int zoom_smooth = 5;
    public int default_zoom_cam = 65;
    /// <summary>
    /// Copy of the free-look camera's own smoothing, taken in Start. Aiming sets the live value to
    /// 0, and release_steps needs this copy to put it back.
    /// </summary>
    public float camera_smooth_follow_when_not_shooting;
    /// <summary>
    /// Resting local position of the camera pivot. It is read once in Start and is the target of
    /// both methods that return the pivot.
    /// </summary>
    public Vector3 first_pos;
    public Vector3 pos_rand;
    public Vector3 offset;
    public Transform? crosshair;
    public Animator? crosshair_ui_anim;
    public camera_shake_effect_action? shakeit;

    // ----- action and input state -----
    public bool action_joystick_pressed = true;
    public bool gun_active_check;
    public bool melee_attack;
    /// <summary>
    /// True from the first paused frame until the first frame after the pause, so that saving and
    /// restoring the body's state happen once each.
    /// </summary>
    public bool pause_once;
    private bool _kinematic_before_pause;
    public Vector3 first_rot_player;
    public Vector3 player_default_home_pos;
    public Vector3 lookPos;
    public Quaternion rotation = Quaternion.Identity;

    // ----- sound -----
    public AudioSource? audio_source;
    public AudioSource? audio_source2;
    public AudioClip? walk_sound;
    public AudioClip? walk_sound2;
    public AudioClip? jump_start_sound;
    public AudioClip? pickup_sound_effect;

    protected override void Awake()
    {
        // The first controller to wake keeps the place; a later one does not replace it.
        if (tps_controller == null) tps_controller = this;
        cam = Scene.MainCamera;
    }

    protected override void OnDestroy()
    {
        // The check matters when a second controller is destroyed: it must not clear the reference
        // to the first.
        if (tps_controller == this) tps_controller = null;
    }

    protected override void Start()
    {
        // The camera may wake after the player; take it now if creation found none.
        cam ??= Scene.MainCamera;
        Time.TargetFrameRate = 60;
        player_from_tag = Scene.FindWithTag(Tags.Player);
        GameState.Of(Scene).PersonDied += gun_kill_is_a_crime;
        m_Animator = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        obstacle_player = GetComponent<NavMeshObstacle>();

        // The free-look script sits on the pivot's parent. A missing pivot or parent gives null,
        // and later uses check for that.
        free_look_cam_script = camera_pivot?.Transform.Parent?.Object.GetComponent<FreeLookCam>();
        spine = m_Animator?.GetBoneTransform(HumanBone.Spine);

        // Taken before any camera step runs; reading it after the pivot had moved would make the
        // moved place the resting one.
        if (camera_pivot != null) first_pos = camera_pivot.Transform.LocalPosition;
        pos_rand = first_pos;
        first_rot_player = Transform.EulerAngles;

        cross_hair_script_ref = crosshair?.Object.GetComponent<CrossHair>();
        tp_character = GetComponent<ThirdPersonCharacter>();

        melee_combo_selected = Melee_Combos_Selection.melee_combo1;
        if (free_look_cam_script != null) camera_smooth_follow_when_not_shooting = free_look_cam_script.smooth;

        rb = GetComponent<Rigidbody>();
        player_default_home_pos = Transform.Position;
        ragdoll_script_functionality = GetComponent<RagdollHelper>();

        // Relies on player_health and player_stamina still holding their configured values, which
        // become the maxima when nothing is saved.
        RestoreMaxima();
        RestoreUpgradePrices();
        RestoreWardrobe();
        RestoreWeaponRecords();
        RestoreCombos();
        RestoreHeld();
        RefreshBars();
        show_score_or_money();
    }

    private void RestoreMaxima()
    {
        // 0 means that no maximum was saved. The configured value is then used, and the cast to
        // int drops its fraction: 99.5 gives a maximum of 99.
        int h = Save_Playerpref.Get_Save_int("health");
        if (h != 0)
        {
            default_saved_health = h;
            player_health = h;
        }
        else default_saved_health = (int)player_health;
        if (total_health_text_show != null) total_health_text_show.Text = IntText.PercentOf(default_saved_health);

        int s = Save_Playerpref.Get_Save_int("stamina");
        if (s != 0)
        {
            default_saved_stamina = s;
            player_stamina = s;
        }
        else default_saved_stamina = (int)player_stamina;
        if (total_stamina_text_show != null) total_stamina_text_show.Text = IntText.PercentOf(default_saved_stamina);
    }

    private void RestoreUpgradePrices()
    {
        int hp = Save_Playerpref.Get_Save_int("health_inc_price");
        // An absent price reads as 0 and leaves the configured one in place, so a first start
        // shows the configured price on the button.
        if (hp != 0) buy_price_health_storething = hp;
        if (show_price_btn_health_text != null) show_price_btn_health_text.Text = IntText.Of(buy_price_health_storething);
        int sp = Save_Playerpref.Get_Save_int("stamina_inc_price");
        if (sp != 0) buy_price_stamina_storething = sp;
        if (show_price_btn_stamina_text != null) show_price_btn_stamina_text.Text = IntText.Of(buy_price_stamina_storething);
    }

    private void RestoreWardrobe()
    {
        foreach (var dress in clothes_system)
        {
            if (dress == null || string.IsNullOrEmpty(dress.texture)) continue;
            // A dress counts as owned only when the string saved under its texture name is that
            // same name.
            if (Save_Playerpref.Get_Save_string(dress.texture) != dress.texture) continue;
            dress.buy_button?.SetActive(false);
            dress.equipped_btn?.SetActive(true);
        }
        string worn = Save_Playerpref.Get_Save_string("Clothes_save");
        // With nothing worn yet the body keeps the texture it already has.
        if (Player_render == null || string.IsNullOrEmpty(worn)) return;
        foreach (var t in clothes_texture)
        {
            // A saved name missing from the list is ignored, and the body keeps its present
            // texture.
            if (t != worn) continue;
            Player_render.Material.MainTexture = t;
            break;
        }
    }

    private void RestoreWeaponRecords()
    {
        foreach (var g in guns)
        {
            var name = g?.Name;
            if (name == null) continue;
            Load(name);
            // Reached with loaded false when the gun has no record yet. Its configured values are
            // saved and loaded again, so that labels and buttons are set along the same path as
            // for a stored gun.
            if (loaded) continue;
            Save_ALL(name, g!.gun_prize, g.total_bullets, g.clip_size, g.damage, g.gun_Range, g.equipped_gun_bool);
            Load(name);
        }
    }

    private void RestoreCombos()
    {
        // Only the exact mark hides the buy button and shows the equipped one; any other stored
        // value leaves both as the scene set them.
        if (Save_Playerpref.Get_Save_string("Combo2") == "Combo2")
        {
            buy_combo2_btn?.SetActive(false);
            Equipped_combo2_btn?.SetActive(true);
        }
        if (Save_Playerpref.Get_Save_string("Combo3") == "Combo3")
        {
            buy_combo3_btn?.SetActive(false);
            Equipped_combo3_btn?.SetActive(true);
        }
    }

    // ----- the late frame tick -----

    protected override void LateUpdate()
    {
        // Dead: the pointer is needed for the revival buttons.
        if (player_health <= 0f && lose_panel != null && lose_panel.ActiveSelf) Input.CursorLocked = false;
        // Comes before input, stamina and car steps, so none of them advance during a pause. The
        // return below also skips camera easing.
        if (Pause_functionality.pause)
        {
            if (m_Animator != null) m_Animator.Enabled = false;
            // Seated in a car, fallen or walked by the agent the body is kinematic already, and stays so after
            // the pause: a seated player's body made dynamic (its capsule is off) would drop through the world.
            if (!pause_once && rb != null) _kinematic_before_pause = rb.IsKinematic;
            if (rb != null) rb.IsKinematic = true;
            // Must follow the reading of IsKinematic above. Later paused frames would otherwise
            // read the true set by the pause and restore that instead.
            pause_once = true;
            return;
        }
        if (pause_once)
        {
            if (m_Animator != null) m_Animator.Enabled = true;
            // Restores what the body had before the pause instead of plain false, for the reason
            // given above.
            if (rb != null) rb.IsKinematic = _kinematic_before_pause;
            pause_once = false;
        }

        if (tp_character != null)
        {
            // Everything in this block is the on-foot part and needs the character component; the
            // car phases below run without it.
            var input = Input;
            if (input.MoveStickTouched && Drive && !not_allowed_to_walk) open_door_only_when_there_is_Car();

            if (input.ActionStickTouched)
            {
                // Stays true after the stick is let go, which keeps release_steps running on the
                // following frames. It starts out true, so the same settling also happens at the
                // beginning.
                action_joystick_pressed = true;
                if (gun_name_selected != null)
                {
                    selected_gun_animation(gun_name_selected, true);
                    // Remembered in camera_smooth_follow_when_not_shooting and given back on
                    // release.
                    if (free_look_cam_script != null) free_look_cam_script.smooth = 0f;
                    shoot_pressed = true;
                    lock_rotation();
                    camera_zoom();
                    gun_active_check = true;
                }
                else
                {
                    m_Animator?.SetBool("Melee_attack", true);
                    melee_attack = true;
                }
                // Tested after both branches, so a press without a gun reaches the melee step in
                // the same frame that sets the flag.
                if (melee_attack) melee_press_step();
            }
            else if (action_joystick_pressed)
            {
                release_steps();
            }
            if (input.GetKeyDown("r")) reload_now();

            // The stamina call runs only while the button is held, because the && stops before it
            // otherwise. When it returns 0 or less the player drops to the walking branch even
            // with the button down.
            if (input.GetButton("Run") && player_stamina_functionality(0.05f) > 0f)
            {
                // Widens only from at or below the running value, so a wider view is not pulled in
                // here. At 60 frames per second the factor is 5/60, and a view of 65 moves to
                // about 65.6 in one frame towards 72.
                if (main_cam != null && main_cam.FieldOfView <= zoom)
                    main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, zoom, Time.DeltaTime * zoom_smooth);
                run_player = true;
                tp_character.m_MoveSpeedMultiplier = 1.65f;
            }
            else
            {
                // Also runs while aiming on foot without running, so its pull towards the default
                // view acts after camera_zoom in the same frame.
                run_player = false;
                if (main_cam != null)
                    main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, default_zoom_cam, Time.DeltaTime * zoom_smooth);
                tp_character.m_MoveSpeedMultiplier = 1.35f;
                player_stamina_getback(0.01f);
            }
        }

        // Runs last, so the car phases see the input and speed settings already made in this
        // frame.
        if (Drive) car_phases();
    }

    private void release_steps()
    {
        // Repeats while the pivot is settling, so each step here must be harmless when done again.
        // If the gun is put away meanwhile, this part is skipped and the rest still finishes.
        if (gun_name_selected != null)
        {
            shoot_pressed = false;
            camera_zoom_default();
            default_player_rot_pos();
            gun_active_check = false;
            gun_aim_recoil_default();
            // An asked-for reload keeps the gun up until it ends.
            if (!reload_asked) m_Animator?.SetBool(gun_name_selected, false);
            m_Animator?.SetBool("has_gun", false);
        }
        if (m_Animator != null)
        {
            // Cleared whether or not a gun is selected, since the choice may have changed since
            // the press.
            m_Animator.SetBool("Melee_Combo1", false);
            m_Animator.SetBool("Melee_Combo2", false);
            m_Animator.SetBool("Melee_Combo3", false);
            m_Animator.SetBool("Melee_Combo4", false);
        }
        if (free_look_cam_script != null) free_look_cam_script.smooth = camera_smooth_follow_when_not_shooting;
        // Infinity together with the null target means no enemy found: any real distance compares
        // as nearer at the next search.
        distance_near_enemy_melee = float.PositiveInfinity;
        nearest_enemy_target_melee = null;
        m_Animator?.SetBool("Melee_attack", false);
        melee_attack = false;
        // Ends the release, and is the only easing step when no gun is selected. With a gun it is
        // the second one in the frame, so the pivot covers 19 percent of the remaining way instead
        // of 10.
        camera_zoom_default();
    }

    // ----- camera steps -----

    private void camera_zoom()
    {
        // Eases towards 20 while a gun is aimed. The walking branch then pulls back towards 65 in
        // the same frame; with the default numbers at 60 frames per second, and nothing else
        // changing the view, the two settle near 43.
        if (main_cam == null) return;
        if (main_cam.FieldOfView >= 20f)
            main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, 20f, Time.DeltaTime * zoom_smooth);
    }

    private void camera_far()
    {
        // Uses its own rate of 5 and target of 80, so changing zoom or zoom_smooth has no effect
        // on it.
        if (main_cam == null) return;
        main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, 80f, Time.DeltaTime * 5f);
    }

    private void camera_zoom_default()
    {
        // One easing step per call: from 1 unit away the pivot goes to 0.9, then 0.81. Callers
        // must repeat it until the flag is cleared.
        pos_rand = first_pos;
        if (camera_pivot == null)
        {
            // With no pivot there is nothing to wait for; leaving the flag set would repeat the
            // release steps every frame.
            action_joystick_pressed = false;
            return;
        }
        var t = camera_pivot.Transform;
        t.LocalPosition = Mathx.Lerp(t.LocalPosition, pos_rand, 0.1f);
        // Arrival is what ends the release, by stopping LateUpdate from calling release_steps
        // again.
        if (Mathx.Same(t.LocalPosition, pos_rand)) action_joystick_pressed = false;
    }

    private void camera_instant_default()
    {
        // Jumps in one call and leaves action_joystick_pressed alone, unlike the easing version.
        pos_rand = first_pos;
        if (camera_pivot != null) camera_pivot.Transform.LocalPosition = pos_rand;
    }

    private void default_player_rot_pos()
    {
        // Keeps the heading and removes the tilt: angles of 20, 90 and 5 become 0, 90 and 0, so
        // the body stands upright after aiming.
        Transform.LocalRotation = Rotations.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
    }

    // ----- contacts -----

    protected override void OnTriggerEnter(Collider other) => contact_dispatch(other);

    protected override void OnTriggerExit(Collider other) => leave_dispatch(other);

    /// <summary>A collider entered the player's trigger volume.</summary>
    public void contact_dispatch(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag(Tags.CarSitTrigger))
        {
            car_drive_btn?.SetActive(true);
            // Remembers which door was touched, for the car code that runs once the button is
            // pressed.
            object_that_hit = o;
        }
        else if (o.CompareTag(Tags.Money) && !o.IsDestroying && !o.IsDestroyed && o.GetComponent<money_spawned_for_player>() is not { taken: true })
        {
            // The body and the pick-up volume can both touch the money in one step: it pays once.
            Fire_Sound_Method2(pickup_sound_effect);
            // May be null: money without the component passes the test above, since null is not a
            // taken pick-up, and then pays how_much_person_can_pay.
            var pickup = o.GetComponent<money_spawned_for_player>();
            Save_Playerpref.Add_int(Enum_save_var.score, pickup != null ? pickup.pays : how_much_person_can_pay);
            show_score_or_money();
            // Has to be set in this same call, because the object stays in the scene until the
            // frame ends and could be touched again.
            if (pickup != null) pickup.taken = true;
            // Back to its pool at the end of the frame.
            Scene.ReleaseAtFrameEnd(o);
        }

        // A separate test from the car and money chain; the two weapon tags differ only in the
        // name handed to gun_pickup.
        if (o.CompareTag(Tags.PickableRifles)) gun_pickup(other, "Equip_Rifles");
        else if (o.CompareTag(Tags.PickableGuns)) gun_pickup(other, "Equip_Pistols");
    }

    /// <summary>A collider left the player's trigger volume.</summary>
    public void leave_dispatch(Collider other)
    {
        var o = other.Object;
        // Only car doors need work on leaving; money and weapons are dealt with entirely on entry.
        if (!o.CompareTag(Tags.CarSitTrigger)) return;
        // Hidden before the Drive check, so the button also goes away for a player who is already
        // seated.
        car_drive_btn?.SetActive(false);
        // Seated (or on the way in), the player's car stays the player's car: driving past another
        // car's door must not make the exit walk to that car.
        if (Drive) return;
        // Looked up on the root of the door's hierarchy and not on the trigger object itself.
        car_ai_get_components = o.Transform.Root.Object.GetComponent<main_car_ai_script>();
    }
}
